/*
 * Holds the English conversations and story files to the same structure as the game's own, then
 * checks through a headless engine which version is served. The first half parses files straight
 * from the repository's assets folder, found by walking up from the test binaries, so the tests
 * need a source checkout. The second half switches the language on one host and looks paths,
 * placeholders and titles up again, while the keys used for storage must stay the same.
 */
using Vantor.Engine.Headless;
using Vantor.Game.Archive;
using Vantor.Game.Core;
using Vantor.Game.Core.Lang;
using Vantor.Game.Guided;

namespace Vantor.Game.Tests.Core.Lang;

/// <summary>Conversations and story files in English beside the game's own.</summary>
public sealed class TranslatedTextTests
{
    static readonly string Assets = Path.Combine(FindRepo(), "assets");

    static string FindRepo()
    {
        // The walk ends when Parent is null at the drive root, which leads to the exception below
        // instead of a wrong path.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vantor.sln"))) return d.FullName;
        throw new InvalidOperationException("repository root (Vantor.sln) not found above " + AppContext.BaseDirectory);
    }

    static DialogGroup Parse(string file)
    {
        // A file that can't be parsed gives a null group, and the parser's problems become the
        // failure message.
        var group = DialogFormat.Parse(File.ReadAllText(file), file, out var problems);
        Assert.True(group is not null, string.Join("; ", problems));
        return group!;
    }

    public static TheoryData<string> Conversations()
    {
        // GetFiles looks in the Dialog folder itself and not below it, so the English copies in
        // the subfolder don't become cases of their own. The ordinal sort keeps the case order the
        // same on each machine.
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(Assets, "Dialog"), "*" + DialogFormat.Extension).Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Conversations))]
    public void EveryConversationHasAnEnglishOneOfTheSameShape(string name)
    {
        var zh = Parse(Path.Combine(Assets, "Dialog", name + DialogFormat.Extension));
        var en = Parse(Path.Combine(Assets, "Dialog", Strings.English, name + DialogFormat.Extension));
        Assert.Equal(zh.EndID, en.EndID);
        // The lengths must agree before the loop, which indexes both arrays by the same i.
        Assert.Equal(zh.DialogContent.Length, en.DialogContent.Length);
        for (var i = 0; i < zh.DialogContent.Length; i++)
        {
            var (a, b) = (zh.DialogContent[i], en.DialogContent[i]);
            // Option goals decide where a conversation goes next, so a translation may change the
            // words but not these ids or the speaker.
            Assert.Equal((a.Speaker, a.ShouldHaveOptions, a.Option1GoalID, a.Option2GoalID), (b.Speaker, b.ShouldHaveOptions, b.Option1GoalID, b.Option2GoalID));
            // The same placeholders: each lane's controls and the device word are named as often in both.
            foreach (var mark in new[] { DialogText.TopLaneMark, DialogText.BottomLaneMark, DialogText.DeviceMark })
                Assert.True(a.Content.Count(c => c == mark) == b.Content.Count(c => c == mark), $"{name} entry {i + 1}: '{mark}' differs");
            // The three texts are joined so one match covers content and both options; a null
            // option adds nothing to the string.
            Assert.DoesNotMatch(@"\p{IsCJKUnifiedIdeographs}", b.Content + b.Option1Text + b.Option2Text);
        }
    }

    [Fact]
    public void TheConversationFollowsTheLanguageAndItsPlaceholdersSpeakItToo()
    {
        using var host = new HeadlessHost();
        var strings = Strings.Of(host.Engine);
        strings.Set(Strings.English);
        Assert.Equal("Dialog/en/start_tutorial_dialog_1", DialogFormat.PathFor(host.Engine, "start_tutorial_dialog_1"));
        // A conversation with no translation falls back on the game's own.
        Assert.Equal("Dialog/no_such_talk", DialogFormat.PathFor(host.Engine, "no_such_talk"));
        var s = LaneControls.Of(RunSettings.Of(host.Engine));
        var hi = DialogText.HighlightColour;
        // In English the whole word after @ is coloured and stops at the comma, while # becomes
        // "keys". With touchScreen true, as in the next check, the same # becomes "screen".
        Assert.Equal($"watch <color={hi}>cyan</color>, the keys", DialogText.ExpandAll("watch @cyan, the #", s, touchScreen: false, false, strings: strings));
        Assert.Equal("tap the screen", DialogText.ExpandAll("tap the #", s, touchScreen: true, false, strings: strings));

        strings.Set(Strings.Chinese);
        Assert.Equal("Dialog/start_tutorial_dialog_1", DialogFormat.PathFor(host.Engine, "start_tutorial_dialog_1"));
        // One Chinese character is coloured, as before.
        Assert.Equal($"<color={hi}>青</color>色按键", DialogText.ExpandAll("@青色#", s, touchScreen: false, false, strings: strings));
    }

    [Fact]
    public void TheStoryFilesReadInEnglishWhileTheirKeysStayTheGamesOwn()
    {
        // Groups are compared by where they first appear, since their names differ by language:
        // rows A, A, B give true, false, true, and the English rows must give the same flags.
        var zh = ArchiveCatalogue.FromFile(Path.Combine(Assets, "Text", "dossier.json"))!;
        var en = ArchiveCatalogue.FromFile(Path.Combine(Assets, "Text", "dossier.en.json"))!;
        Assert.True(en.Matches(zh), "the English story files are the same files in the same order");
        // Groups split where the game's own split.
        Assert.Equal(zh.FileGroup.Select((g, i) => zh.FileGroup.IndexOf(g) == i), en.FileGroup.Select((g, i) => en.FileGroup.IndexOf(g) == i));
        Assert.Equal(zh.FileGroup.Distinct().Count(), en.FileGroup.Distinct().Count());
        Assert.All(en.FileContents.Concat(en.FileName).Concat(en.Place), t => Assert.DoesNotMatch(@"\p{IsCJKUnifiedIdeographs}", t));
        // The credit texts may differ, but a file that has one in the game's own data must have
        // one in English too, and the reverse.
        Assert.Equal(zh.CV.Select(c => c.Length > 0), en.CV.Select(c => c.Length > 0));

        using var host = new HeadlessHost();
        var strings = Strings.Of(host.Engine);
        strings.Set(Strings.Chinese);
        var shown = ArchiveCatalogue.Of(host.Engine);
        Assert.Equal(zh.FileName, shown.FileTitle);
        strings.Set(Strings.English);
        // The catalogue is fetched again after the switch, and the titles are checked on what that
        // second call returns.
        shown = ArchiveCatalogue.Of(host.Engine);
        Assert.Equal(en.FileName, shown.FileTitle);
        Assert.Equal(en.FileContents, shown.FileContents);
        // The lookup goes in with the game's own group name as key and comes out with the English
        // title.
        Assert.Equal(en.FileGroup[0], shown.GroupTitle(zh.FileGroup[0]));
        // Keys the archive stores and loads by (voice clips by file name, groups) do not change.
        Assert.Equal(zh.FileName, shown.FileName);
        Assert.Equal(zh.FileGroup, shown.FileGroup);
    }
}
