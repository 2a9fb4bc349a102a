/*
 * Checks conversations from their text format to the panel that plays them. The first class parses
 * shipped, handwritten and faulty conversations, and expands placeholders into the player's
 * controls. The second builds a one-panel scene whose loader writes in-memory conversations to
 * disk and reads them back through DialogFormat.Load. Its tests copy the panel template with Show,
 * advance it by whole frames, and look at typing, choices, auto-play, the noise effect and
 * closing.
 */
using Vantor.Engine.Core;
using Vantor.Engine.Inputs;
using Vantor.Engine.Rendering;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Core.Profile;
using Vantor.Game.Guided;

namespace Vantor.Game.Tests.Guided;

public sealed class DialogFormatTests
{
    /// <summary>
    /// The compiler fills in the path of this source file, and three folders up from there lies the
    /// root that holds assets. The sources must therefore still be where they were built when the
    /// test runs.
    /// </summary>
    private static string AssetsDialogs([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "../../../assets/Dialog"));

    [Fact]
    public void EveryShippedConversationIsAcceptedAndTheGameNamesThemAll()
    {
        var files = Directory.GetFiles(AssetsDialogs(), "*" + DialogFormat.Extension);
        var names = files.Select(Path.GetFileNameWithoutExtension).ToHashSet();
        foreach (var title in new[] { "start_tutorial_dialog_1", "start_tutorial_dialog_2", "start_tutorial_dialog_3", "start_tutorial_dialog_4", "self_build_tutorial_dialog" })
            Assert.Contains(title, names);
        foreach (var file in files)
        {
            var group = DialogFormat.Parse(File.ReadAllText(file), file, out var problems);
            Assert.True(group != null, string.Join("\n", problems));
            // Entries are numbered from 1 and the end id is one past the last, so a conversation
            // of three entries has EndID 4.
            Assert.Equal(group!.EndID - 1, group.DialogContent.Length);
            // Short lines a player reads in a second or two, from speakers with a portrait.
            foreach (var c in group.DialogContent)
            {
                Assert.InRange(c.Content.Length, 1, 40);
                Assert.Contains(c.Speaker, new[] { "Irsa", "Mavi" });
            }
        }
    }

    [Fact]
    public void AConversationIsReadWithItsChoicesEscapesAndComments()
    {
        // Entry 2 stands before entry 1 here, yet DialogContent comes out in number order. The raw
        // string keeps \n as a backslash and a letter, which the parser must turn into a line
        // break. A # starts a comment only at the head of a line, and option 3 may point at the
        // end id.
        var group = DialogFormat.Parse("""
            # a comment line
            vantor-dialog 1
            end_ID 3
            entry 2
            speaker Mavi
            content 第二句 # 不是注释
            entry 1
            speaker Irsa
            content 第一行\n第二行
            option 2 好的 走吧
            option 3 算了
            """, "t.dialog", out var problems);
        Assert.Empty(problems);
        Assert.Equal(3, group!.EndID);
        var first = group.DialogContent[0];
        Assert.Equal(("Irsa", "第一行\n第二行", true), (first.Speaker, first.Content, first.ShouldHaveOptions));
        Assert.Equal(("好的 走吧", 2, "算了", 3), (first.Option1Text, first.Option1GoalID, first.Option2Text, first.Option2GoalID));
        Assert.Equal("第二句 # 不是注释", group.DialogContent[1].Content);
    }

    [Theory]
    [InlineData("end_ID 4\nentry 1\nspeaker Irsa\ncontent 一\nentry 3\nspeaker Irsa\ncontent 三", "bad.dialog entry 2: missing")]
    [InlineData("entry 1\nspeaker Irsa\ncontent 一\nentry 2\nspeaker Irsa\ncontent 末尾@", "bad.dialog entry 2: \"@\" at the end")]
    [InlineData("entry 1\nspeaker Irsa\ncontent 一\noption 2 去\noption 9 飞", "bad.dialog entry 1: option goes to entry 9")]
    [InlineData("entry 1\nspeaker Irsa\ncontent 一\noption 2 去", "bad.dialog entry 1: has one option")]
    [InlineData("entry 1\nspeaker Irsa\nwords 一", "bad.dialog line 4: unknown line")]
    [InlineData("entry 1\nspeaker Irsa", "bad.dialog entry 1: has no content")]
    // Numbers far beyond the file's own entries: said in a line or two, not by listing every entry missing.
    [InlineData("end_ID 2147483647\nentry 1\nspeaker Irsa\ncontent 一", "bad.dialog end_ID: 2147483647 is beyond the file's 1 entries")]
    [InlineData("entry 1\nspeaker Irsa\ncontent 一\nentry 2147483647\nspeaker Irsa\ncontent 二", "bad.dialog entry 2147483647: numbered beyond")]
    public void AFaultyConversationIsRefusedNamingItsFileAndEntry(string body, string problem)
    {
        Assert.Null(DialogFormat.Parse("vantor-dialog 1\n" + body, "bad.dialog", out var problems));
        Assert.Contains(problems, p => p.StartsWith(problem, StringComparison.Ordinal));
        // A huge entry number must not flood the report, so the count is held to three; a failure
        // prints only the first five.
        Assert.True(problems.Count <= 3, string.Join("\n", problems.Take(5)));
    }

    [Fact]
    public void AConversationFileLargerThanAnyConversationIsRefusedUnread()
    {
        var file = Path.Combine(Path.GetTempPath(), "vantor-huge-" + Guid.NewGuid().ToString("N") + ".dialog");
        try
        {
            // Setting the length makes a file one byte over the limit without writing any content,
            // so the refusal expected below must be about size.
            using (var f = File.OpenWrite(file)) f.SetLength(DialogFormat.MaxBytes + 1);
            var log = new Vantor.Engine.Core.Log { EchoToConsole = false };
            Assert.Null(DialogFormat.Load(file, log));
            Assert.Single(log.Lines, l => l.Contains("more than a conversation can be", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// With no top keys given the default top row is used; the bottom row is the default one either
    /// way.
    /// </summary>
    private static LaneControls Keys(bool pro, params string[] top) =>
        new(top.Length > 0 ? top : KeysArea.UpDefaults, KeysArea.DownDefaults, pro);

    /// <summary>
    /// In these rows { is the top lane, } the bottom lane, # the general word for the input, and @
    /// colours the one character after it. Swapping exchanges the left and right halves, but pro
    /// mode names top and bottom halves and ignores the swap. The platform counts only as desktop
    /// or touch screen.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Desktop, false, false, "{", "<color=#FF7878>q/w/e/r</color>键")]
    [InlineData(RuntimePlatform.Desktop, false, false, "#", "按键")]
    [InlineData(RuntimePlatform.Android, false, false, "#", "屏幕")]
    [InlineData(RuntimePlatform.Android, false, false, "{}", "<color=#FF7878>左半屏幕</color><color=#FF7878>右半屏幕</color>")]
    [InlineData(RuntimePlatform.IPhone, false, true, "{}", "<color=#FF7878>右半屏幕</color><color=#FF7878>左半屏幕</color>")]
    [InlineData(RuntimePlatform.Android, true, true, "{}", "<color=#FF7878>上半屏幕</color><color=#FF7878>下半屏幕</color>")]
    [InlineData(RuntimePlatform.Desktop, false, false, "@圈了", "<color=#54DDD3>圈</color>了")]
    public void PlaceholdersBecomeThePlayersControls(RuntimePlatform platform, bool pro, bool swapped, string raw, string shown)
    {
        var s = Keys(pro, "q", "w", "e", "r");
        Assert.Equal(shown, DialogText.ExpandAll(raw, s, platform != RuntimePlatform.Desktop, swapped));
        // A coloured placeholder is typed in one step.
        if (raw == "{") Assert.Equal((shown, 1), DialogText.Expand(raw, 0, s, platform != RuntimePlatform.Desktop, swapped));
    }
}

/// <summary>A dialog panel played on an empty canvas, with conversations given in code.</summary>
public sealed class DialogPanelTests : IDisposable
{
    private const string Scene = "dialog_probe";
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "vantor-dialog-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Conversation text by name. The loader looks here at the moment a panel asks, so a test may
    /// add an entry after the constructor has run, as long as it does so before Show.
    /// </summary>
    private readonly Dictionary<string, string> files = new();
    private readonly SceneRun run;
    /// <summary>
    /// Both this and the template are set by the scene builder registered in the constructor, so
    /// Show works only once that scene has loaded.
    /// </summary>
    private GameObject canvas = null!;
    private DialogPlayer template = null!;

    public DialogPanelTests()
    {
        Directory.CreateDirectory(dataDir);
        files["choice"] = """
            vantor-dialog 1
            entry 1
            speaker Irsa
            content 一二三四五六七八九十
            option 3 去三
            option 4 结束
            entry 2
            speaker Mavi
            content 第二条
            entry 3
            speaker Mavi
            content 第三条
            """;
        files["broken"] = "vantor-dialog 1\nentry 1\nspeaker Irsa\ncontent 最后是@";
        run = new SceneRun(new SceneRunOptions { Scene = Scene, DataDir = dataDir }, e =>
        {
            GameScenes.Register(e);
            e.Resources.RegisterLoader<DialogGroup>(path =>
            {
                // Assumes the path begins with the dialog folder: the folder followed by "choice"
                // becomes "choice", then choice.dialog in the data directory. Going through a real
                // file gives problems the file name that the tests look for.
                var name = path[DialogFormat.Folder.Length..];
                if (!files.TryGetValue(name, out var text)) return null;
                var file = Path.Combine(dataDir, name + DialogFormat.Extension);
                File.WriteAllText(file, text);
                return DialogFormat.Load(file, e.Log);
            });
            e.SceneManager.Register(Scene, en =>
            {
                canvas = UIBuilder.CreateCanvas(en, "Canvas").gameObject;
                template = DialogPanel.BuildTemplate(canvas, autoPlay: false);
            });
        });
    }

    public void Dispose()
    {
        // The run goes first, because it works in the directory deleted next.
        run.Dispose();
        try { Directory.Delete(dataDir, true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// Makes a playing panel from the template. The title is set on the template before copying so
    /// that the copy carries it, and the auto-play values are set before activation so that they
    /// hold from the panel's first frame.
    /// </summary>
    private DialogPlayer Show(string title, bool autoPlay = false, float autoPlaySeconds = 1f)
    {
        template.DialogTitleName = title;
        var copy = run.Engine.Instantiate(template.gameObject, parent: canvas.transform).GetComponent<DialogPlayer>()!;
        copy.ShouldAutoPlay = autoPlay;
        copy.AutoPlaySpeed = autoPlaySeconds;
        copy.gameObject.SetActive(true);
        return copy;
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) run.Host.Step();
    }

    [Fact]
    public void NextDuringTypingFinishesAtOneCharacterAFrameShowsTheChoicesAndAChoiceJumpsToItsGoal()
    {
        var panel = Show("choice");
        // Two frames let the panel open and begin typing, well short of the ten characters of
        // entry 1, so the click below falls in the middle of typing.
        Frames(2);
        Assert.Equal("Irsa", panel.BottomSpeakerText!.text);
        Assert.True(panel.SpeakerImage[0]!.activeSelf && !panel.SpeakerImage[1]!.activeSelf);
        var typed = panel.BottomContentText!.text.Length;
        Assert.InRange(typed, 0, 3);
        // Pressed during typing, next does not leave the entry: it brings up the choices at once
        // and speeds the typing to one character a frame.
        panel.ClickBottomButtonChangeDialogContent();
        Assert.True(panel.OptionsPanel!.activeSelf);
        Frames(1);
        Assert.Equal(typed + 1, panel.BottomContentText.text.Length);
        // With the frame above this makes 13 frames, more than the ten characters need even if
        // none had been typed before the click.
        Frames(12);
        Assert.Equal("一二三四五六七八九十", panel.BottomContentText.text);

        run.Run("0.1 click \"去三\"\n0.3 dump after");
        Assert.Equal("第三条", panel.NowDialogContent!.Content);
        Assert.False(panel.OptionsPanel.activeSelf);
        Assert.Equal("Mavi", run.Dumps["after"].Elements.Single(e => e.Path == "Canvas/dialog_panel/speaker" && e.Visible).Text);
        Assert.True(panel.SpeakerImage[1]!.activeSelf && !panel.SpeakerImage[0]!.activeSelf);
        // The next button's own count was not moved by the choice: the entry after its last target is 2.
        Frames(30);
        // The line is fully typed by now, so this press moves on instead of hurrying the typing.
        panel.ClickBottomButtonChangeDialogContent();
        Assert.Equal("第二条", panel.NowDialogContent!.Content);
        Frames(30);
        panel.ClickBottomButtonChangeDialogContent();
        Assert.Equal("第三条", panel.NowDialogContent!.Content);
        Frames(30);
        // Entry 4 is the end id: the panel closes and goes.
        panel.ClickBottomButtonChangeDialogContent();
        // Ending starts at the press, but the object lives on for some frames while it closes.
        Assert.True(panel.IsEnding);
        Frames(30);
        Assert.True(panel.gameObject.IsDestroyed);
    }

    [Fact]
    public void TypingAndAutoPlayStandStillWhileTheGameClockIsStopped()
    {
        files["two"] = "vantor-dialog 1\nentry 1\nspeaker Irsa\ncontent 一二三\nentry 2\nspeaker Irsa\ncontent 四五六";
        var panel = Show("two", autoPlay: true, autoPlaySeconds: 1f);
        Frames(3);
        run.Engine.Time.timeScale = 0;
        var typed = panel.BottomContentText!.text;
        Frames(120);
        Assert.Equal(typed, panel.BottomContentText.text);
        run.Engine.Time.timeScale = 1;
        // Enough running frames to finish three characters, but too few to use up the one-second
        // auto-play wait.
        Frames(20);
        Assert.Equal("一二三", panel.BottomContentText.text);
        // The second stop falls in the wait between entries. At 60 frames a second, 120 frames are
        // two seconds, twice the wait, so a timer that ignored the game clock would already have
        // moved to entry 2.
        run.Engine.Time.timeScale = 0;
        Frames(120);
        Assert.Equal("一二三", panel.NowDialogContent!.Content);
        run.Engine.Time.timeScale = 1;
        // Just over one second at 60 frames a second, so the wait ends here whatever part of it
        // had passed before the stop.
        Frames(62);
        Assert.Equal("四五六", panel.NowDialogContent!.Content);
    }

    [Fact]
    public void TheOpeningNoiseFlickersForOneAndAHalfGameSecondsOnTheCopysOwnMaterial()
    {
        var panel = Show("choice");
        var noise = panel.GetComponent<NoiseOverlay>()!;
        noise.StartNoiseEffect = true;
        Frames(10);
        var material = noise.NoiseMaterial!;
        // The effect writes into its material, so a material shared with the template would carry
        // the noise into later copies.
        Assert.NotSame(template.GetComponent<NoiseOverlay>()!.NoiseMaterial, material);
        Assert.Same(material, panel.transform.Find("glass")!.GetComponent<Graphic>()!.material);
        Assert.Equal(noise.NoiseStrengthValue, material.GetFloat(NoiseOverlay.StrengthProperty));
        // A seed that differs after a single frame shows that the noise is redrawn and not merely
        // left on.
        var seed = material.GetFloat(NoiseOverlay.SeedProperty);
        Frames(1);
        Assert.NotEqual(seed, material.GetFloat(NoiseOverlay.SeedProperty));
        // With the 11 frames before, this makes 91; at 60 a second, one and a half seconds are 90.
        // The effect must then have cleared its own flag and strength.
        Frames(80);
        Assert.False(noise.StartNoiseEffect);
        Assert.Equal(0f, material.GetFloat(NoiseOverlay.StrengthProperty));
    }

    [Fact]
    public void AFaultyConversationLogsOneLineAndThePanelClosesInsteadOfWaiting()
    {
        // Problems already in the log before the panel opens are skipped by count, so only those
        // caused by the panel are examined.
        var before = run.LogProblems().Count;
        var panel = Show("broken");
        Frames(30);
        // The test's loader adds a "not found" of its own; the game's file loader does not.
        var lines = run.LogProblems().Skip(before).Where(l => !l.Contains("not found", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.Contains("broken.dialog entry 1", lines[0]);
        Assert.True(panel.gameObject.IsDestroyed);
    }
}
