/*
 * Drives the hub through scripted runs and checks what a player would see: archive groups, the
 * reward track, the file viewer, character cards and the name editor's hints. Each test builds its
 * own HubRun, so stored progress does not carry from one test to another. Preferences are written
 * first, then Play runs a script of timed steps, and only then is the element tree read. A tree is
 * fetched again after a further Play, because the assertions concern the screen as that script
 * left it.
 */
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Archive;

namespace Vantor.Game.Tests.Hub;

/// <summary>The archive's group cards and reward track as a player presses them.</summary>
public sealed class ArchiveCardTests
{
    private static void OpenFiles(HubRun h, params int[] files)
    {
        // The flag is stored as a string, and "0" means open. Callers write it before the script
        // that loads MembersScene.
        foreach (var f in files) h.Prefs.SetString("file_" + f + "_isLock", "0");
    }

    [Fact]
    public void AGroupFansItsFilesOutWhenPressedAndGathersThemAwayOnTheNextPress()
    {
        using var h = new HubRun(before: e => e.PlayerPrefs.SetInt(Vantor.Game.Core.PlayerStore.MenuNum, 1));
        var data = ArchiveCatalogue.Of(h.Engine);
        // A group of five: its middle file is the one the others' names crowd.
        var group = data.FileGroup.GroupBy(g => g).First(g => g.Count() == 5).Key;
        var files = Enumerable.Range(0, data.FileGroup.Count).Where(i => data.FileGroup[i] == group).ToList();
        OpenFiles(h, files.ToArray());
        h.Play("0.05 scene MembersScene\n0.5 dump closed");
        // Files are found on screen by their catalogue title, so the title doubles as the
        // control's label.
        string Title(int f) => data.FileTitle[f];
        // Closed: no file is on show or pressable.
        Assert.All(files, f => Assert.Null(h.Tree().FindControl(Title(f))));
        Assert.Equal("group_" + group, h.Tree().FindControl(data.GroupTitle(group))?.GameObject.name);

        h.Play(h.OpenGroupOf(files[0], 0.1) + "\n3.0 dump open");
        var tree = h.Tree();
        // Single also fails when a title is missing or printed twice. Names and icons both follow
        // the order of files, which the index arithmetic below depends on.
        var names = files.Select(f => tree.Elements.Single(e => e.Visible && e.Kind == "text" && e.Text == UiTree.Clean(Title(f))).Rect).ToList();
        var icons = files.Select(f => tree.FindControl(Title(f))).ToList();
        // Every file is pressable, on its own spot, and no name is printed over another or over a file.
        Assert.All(icons, Assert.NotNull);
        Assert.Equal(files.Count, icons.Select(i => i!.Rect.center).Distinct().Count());
        var boxes = names.Concat(icons.Select(i => i!.Rect)).ToList();
        // The list holds all names, then all icons, so a name's own icon sits files.Count places
        // later and is the one pair allowed to overlap. With five files, name 1 skips box 6 but is
        // still checked against 5 and 7; 40 of the 45 pairs are compared.
        for (var a = 0; a < boxes.Count; a++)
            for (var b = a + 1; b < boxes.Count; b++)
                if (b != a + files.Count) Assert.False(boxes[a].Overlaps(boxes[b]), $"{a} and {b} overlap");

        // The same press is played again, so the group has to act as a toggle for the titles to
        // vanish.
        h.Play(h.OpenGroupOf(files[0], 0.1) + "\n3.0 dump gathered");
        Assert.All(files, f => Assert.Null(h.Tree().FindControl(Title(f))));
    }

    [Fact]
    public void OfTwoWaitingRewardsOnlyTheTopOneShowsItsClaimAndTheNextComesUpAfterIt()
    {
        using var h = new HubRun(before: e => e.PlayerPrefs.SetInt(Vantor.Game.Core.PlayerStore.MenuNum, 1));
        OpenFiles(h, Enumerable.Range(0, 12).ToArray());
        h.Play("0.05 scene MembersScene\n0.8 dump two");
        int Claims() => h.Tree().Elements.Count(e => e.Visible && e.Kind == "text" && e.Text == "CLAIM");
        Assert.Equal(1, Claims());
        Assert.True(h.Find<RewardTrack>().IconOf(0)!.Button!.activeInHierarchy);
        h.Play("0.1 click \"CLAIM\"\n0.5 tap escape\n2.5 dump one");
        Assert.Equal("2", h.Prefs.GetString(RewardTrack.StateKey("irsa", 0)));
        // The count is 1 before and after the claim, so it cannot tell which reward is offered;
        // the button check on icon 1 shows that the offer moved on.
        Assert.Equal(1, Claims());
        Assert.True(h.Find<RewardTrack>().IconOf(1)!.Button!.activeInHierarchy);
    }

    [Fact]
    public void TheViewerReadsOnTheKitsTypeScaleWithButtonsOfTheKitsSize()
    {
        using var h = new HubRun(before: e => e.PlayerPrefs.SetInt(Vantor.Game.Core.PlayerStore.MenuNum, 1));
        OpenFiles(h, 0);
        h.Play("0.05 scene MembersScene\n0.5 dump board");
        var data = ArchiveCatalogue.Of(h.Engine);
        h.Play(h.OpenGroupOf(0, 0.1) + $"\n2.0 click \"{data.FileTitle[0]}\"\n3.5 dump viewer");
        var tree = h.Tree();
        // Drawn size in reference pixels: the font's size times the scale the label is drawn at.
        float Px(string name)
        {
            var e = tree.Elements.Single(x => x.Path.EndsWith("dossier_viewer/glass/body/" + name, StringComparison.Ordinal));
            var text = e.GameObject.GetComponent<Text>()!;
            // Drawn height over laid-out height gives the scale: a size 20 font in a label 50 high
            // but drawn 40 high reads as 16. This needs sizeDelta.Y to be the label's real,
            // non-zero height.
            return text.fontSize * e.Rect.height / text.rectTransform.sizeDelta.Y;
        }
        // Half a pixel of slack absorbs rounding in the measured rectangles.
        Assert.True(Px("content") >= Vantor.Game.Ui.TypeScale.Body - 0.5f, $"text {Px("content")}");
        Assert.True(Px("place") >= Vantor.Game.Ui.TypeScale.Small - 0.5f, $"place {Px("place")}");
        foreach (var b in new[] { "< PREV", "NEXT >", "CLOSE" })
        {
            var button = tree.FindControl(b)!;
            Assert.True(button.Rect.height >= 44 && button.Rect.width >= 120, $"{b} is {button.Rect.width}×{button.Rect.height}");
        }
    }
}

public sealed class CharacterCardLookTests
{
    [Fact]
    public void ACardShowsOneFigureNoBakedNameUnderItsRecordsAndRecordsOnTheKitsSmallestSize()
    {
        using var h = new HubRun();
        h.Play("0.5 dump cards");
        var tree = h.Tree();
        var cards = tree.Elements.Where(e => e.Path.EndsWith("/body/color", StringComparison.Ordinal) || e.Path.EndsWith("/body/character", StringComparison.Ordinal)).ToList();
        // Assert.All passes on an empty list, so this stops the test from succeeding when the
        // paths match nothing.
        Assert.NotEmpty(cards);
        // Only the card picture draws a figure; the larger colour figure behind it is not drawn.
        Assert.All(cards.Where(e => e.Path.EndsWith("color", StringComparison.Ordinal)), e => Assert.False(e.Visible));
        // The limit is about 0.792 of the picture, so a fill of 0.79 passes and 0.8 fails. The
        // float literal matters: integer division would make the limit 0.
        foreach (var picture in h.Engine.FindObjectsOfType<Image>().Where(i => i.name == "character" && i.sprite != null))
            Assert.True(picture.type == ImageType.Filled && picture.fillAmount <= 380f / 480, "the picture's name band is drawn");
        var stats = tree.Elements.Where(e => e.Visible && e.Kind == "text" && (e.Path.Contains("/shade/caption_") || e.Path.Contains("/shade/value_"))).ToList();
        Assert.NotEmpty(stats);
        Assert.All(stats, e => Assert.True(e.GameObject.GetComponent<Text>()!.fontSize >= Vantor.Game.Ui.TypeScale.Small, e.Path));
    }
}

public sealed class PlayerCardWordsTests
{
    [Theory]
    [InlineData("en", "Commander name", "A line or two about you")]
    [InlineData("zh", "指挥官名称", "一两句关于你的话")]
    public void TheNameEditorsHintsAreInThePlayersLanguage(string language, string name, string about)
    {
        // The language is set in the before callback, ahead of the script, so the hints are read
        // from a hub that ran with it.
        using var h = new HubRun(before: e => e.PlayerPrefs.SetString(Vantor.Game.Core.Profile.SettingsArea.LanguageKey, language));
        h.Play("0.3 dump hub");
        // The script never opens the editor, so the search passes true to take in inactive fields
        // too.
        string Hint(string field) => (h.Engine.FindObjectsOfType<InputField>(true).Single(f => f.name == field).placeholder as Text)!.text;
        Assert.Equal((name, about), (Hint("name_field"), Hint("intro_field")));
    }
}
