/*
 * Runs the tutorial and the cooking stage headless, from the first-run question through to the hub
 * or the results. Input is a timed script or, on the phone, scheduled touches, worked out from the
 * chart's own events; judgements are collected from the JudgementFeed and compared with what an
 * accurate player should get. Chart positions are samples at 44100 a second, and a note is due
 * DelayTime after its position on the song's timeline. The second class lets the hit points play
 * by themselves and checks, frame by frame, that no lesson's first note comes before its dialog
 * line has been read.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.Inputs;
using Vantor.Engine.Physics;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Core.Profile;
using Vantor.Game.Core.Lang;
using Vantor.Game.Guided;
using Vantor.Game.Hub;
using Vantor.Game.Results;
using Vantor.Game.Runs;
using Vantor.Game.Stage;
using Vantor.Rules.Charts;
using Vantor.Rules.Judging;

namespace Vantor.Game.Tests.Guided;

/// <summary>The tutorial and the cooking stage played as a player would, headless, on a fresh store.</summary>
public sealed class GuidedStageTests : IDisposable
{
    private const string Hub = "MembersScene";
    /// <summary>
    /// The test framework makes a new instance for each test case, so each starts in an unused
    /// directory with no stored answers, keys or records.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "vantor-guided-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dataDir, true); } catch (DirectoryNotFoundException) { }
    }

    private static void Register(GameEngine e) => GameScenes.Register(e);

    private SceneRun Run(string scene) => new(new SceneRunOptions { Scene = scene, DataDir = dataDir }, Register);

    private static Tutorial? TutorialOf(SceneRun run) => run.Engine.FindObjectOfType<Tutorial>();

    /// <summary>
    /// Steps whole frames until the condition holds, testing it before each step, so one that
    /// already holds costs no frame. The limit is counted on the run's own clock from this call,
    /// not on the wall clock; passing it fails the test with the given description.
    /// </summary>
    private static void StepUntil(SceneRun run, Func<bool> condition, double seconds, string what)
    {
        var until = run.Seconds + seconds;
        while (!condition())
        {
            Assert.True(run.Seconds < until, $"{what} within {seconds} s");
            run.Host.Step();
        }
    }

    /// <summary>
    /// Script times need a decimal point on a machine of any culture, hence the invariant format:
    /// 12.3456 becomes 12.346.
    /// </summary>
    private static string T(double t) => t.ToString("0.000", CultureInfo.InvariantCulture);

    /// <summary>
    /// A player who presses every object of the tutorial chart on time: taps and doubles on their lanes, holds
    /// held to their ends, jumps over obstacles and counters on the boss strikes. Times count from step 1,
    /// when the song starts again and is heard one lead time later.
    /// </summary>
    private static string Player(GameEngine engine, double sinceStep1)
    {
        // Plays on the first key of each row as the settings hold them now, so call it only when
        // the run's keys are in place.
        var s = RunSettings.Of(engine);
        return Player(engine, sinceStep1, s.KeycodeControlToUp[0], s.KeycodeControlToDown[0]);
    }

    /// <summary>
    /// Takes the keys from the caller, so that a test of the key settings can press known keys
    /// instead of asking the settings it is checking.
    /// </summary>
    private static string Player(GameEngine engine, double sinceStep1, string up, string down)
    {
        var chart = engine.Resources.Load<ChartResource>(Tutorial.Chart)!;
        var s = RunSettings.Of(engine);
        var lines = new List<(double t, string line)>();
        // Turns a chart position into a script time. The script starts when the song has already
        // played sinceStep1 seconds, so that part is taken off: with 0.5 s played, sample 88200 is
        // due at DelayTime + 2 - 0.5, that is DelayTime + 1.5.
        double Due(int sample) => s.DelayTime + sample / 44100.0 - sinceStep1;
        foreach (var e in chart.GetTrack("tutorialBall").GetAllEvents())
        {
            var code = e.GetIntValue();
            var t = Due(e.startSample);
            // The code of a ball tells its lane: 20 to 29 is a double and needs both keys at the
            // same time, other codes from 10 up are the top lane, and those below 10 the bottom
            // lane. So 3 taps down, 12 taps up and 25 taps both.
            if (code is >= 20 and <= 29) { lines.Add((t, "tap " + up)); lines.Add((t, "tap " + down)); }
            else lines.Add((t, "tap " + (code >= 10 ? up : down)));
        }
        foreach (var e in chart.GetTrack("tutorialBar").GetAllEvents())
        {
            // On the bar track the value 1 means the top lane and any other value the bottom one.
            var key = e.GetIntValue() == 1 ? up : down;
            lines.Add((Due(e.startSample), "press " + key));
            // Let go slightly after the end, so that the hold is not cut short by rounding or by a
            // frame.
            lines.Add((Due(e.endSample) + 0.05, "release " + key));
        }
        // The jump starts a tenth of a second early, so that she is already off the ground when
        // the obstacle is due.
        foreach (var e in chart.GetTrack("tutorialObstacle").GetAllEvents()) lines.Add((Due(e.startSample) - 0.1, "tap " + up));
        foreach (var e in chart.GetTrack("tutorialBossAttack").GetAllEvents()) lines.Add((Due(e.startSample), "tap " + down));
        var sb = new StringBuilder();
        // Lines were gathered track by track, so they are sorted into one timeline. The sort is
        // stable, so the two taps of a double keep their order.
        foreach (var (t, line) in lines.OrderBy(l => l.t)) sb.Append(T(t)).Append(' ').Append(line).Append('\n');
        return sb.ToString();
    }

    [Fact]
    public void AFirstRunPlayerAnswersYesPlaysTheWholeTutorialAndReachesTheHubAtPageZeroThenPageTwoNextTime()
    {
        using var run = Run("StartScene");
        var judgements = new List<Judgement>();
        // Subscribed before anything is played, so that no judgement of the run is missed.
        run.Engine.Service<JudgementFeed>().Judged += j => judgements.Add(j);
        run.Play(Script.Parse("23 click \"YES\""));
        // TutorialOf gives null until the tutorial scene has loaded; the pattern treats that as
        // not yet in control.
        StepUntil(run, () => TutorialOf(run) is { EnablePlayerControl: true }, 70, "the tutorial gives control");
        // Starting the tutorial does not yet mark the player as experienced; the flag is 1 only in
        // the check after it has been played.
        Assert.Equal(0, run.Prefs.GetInt(PlayerStore.IsNovice));

        var step1 = run.Engine.Time.timeAsDouble;
        // The song's position now is handed over as the time already played since step 1. The quit
        // at 100 is only a backstop: if it comes before the hub is reached, the scene check below
        // fails.
        run.Play(Script.Parse(Player(run.Engine, TutorialOf(run)!.ChartPlayer!.audioSource.time) + "100 quit"));
        var overclock = false;
        while (run.Step())
        {
            // Overclock comes and goes during the song, so it is looked for on every frame rather
            // than at the end.
            if (run.Engine.FindObjectOfType<ScoreKeeper>() is { IsInOverclock: true }) overclock = true;
            if (run.Engine.SceneManager.activeSceneName == Hub) break;
        }
        Assert.Null(run.Error);
        Assert.Equal(Hub, run.Engine.SceneManager.activeSceneName);
        Assert.Contains(Tutorial.Scene, run.Engine.SceneManager.LoadedHistory);
        Assert.Equal((1, 0), (run.Prefs.GetInt(PlayerStore.IsNovice), run.Prefs.GetInt(PlayerStore.MenuNum)));
        // Gives the hub two frames to set itself up before its page is read.
        run.Host.Step(2);
        Assert.Equal(0, run.Engine.FindObjectOfType<HubPages>()!.MenuNum);
        var notes = judgements.Where(j => j.kind == JudgedObject.Note).ToList();
        Assert.True(notes.Count >= 50, $"{notes.Count} notes judged");
        // Nine in ten must be hit, in whole numbers rounded down: of 55 notes, 495 / 10 gives 49.
        // The message lists how many notes got each result.
        Assert.True(notes.Count(j => j.result != JudgementResult.Miss) >= notes.Count * 9 / 10,
            string.Join(", ", notes.GroupBy(j => j.result).Select(g => $"{g.Key} {g.Count()}")));
        Assert.Contains(judgements, j => j.kind == JudgedObject.Hold && j.result != JudgementResult.Miss);
        Assert.Contains(judgements, j => j.kind == JudgedObject.Boss && j.result != JudgementResult.Miss);
        Assert.True(overclock, "a player who hits the lessons sees an overclock");
        Assert.True(run.Engine.Time.timeAsDouble - step1 < 85, "the tutorial leaves at its last step");

        // Again from the hub's own control, left through the pause panel: the characters page opens this time.
        run.Run("1 click \"TUTORIAL\"\n4 tap escape\n4.5 expect \"PAUSED\"\n5 click \"LEAVE\"\n7 dump hub");
        // The history has one entry for the first run and one for this visit, which shows that the
        // hub's control really opened the tutorial again.
        Assert.Equal(2, run.Engine.SceneManager.LoadedHistory.Count(n => n == Tutorial.Scene));
        Assert.Equal(Hub, run.Engine.SceneManager.activeSceneName);
        Assert.Equal((1, 2), (run.Prefs.GetInt(PlayerStore.IsNovice), run.Prefs.GetInt(PlayerStore.MenuNum)));
        Assert.Equal(2, run.Engine.FindObjectOfType<HubPages>()!.MenuNum);
        // Leaving was done from the pause panel, where the clock stands at 0, so it must be
        // running again in the hub.
        Assert.Equal(1f, run.Engine.Time.timeScale);
    }

    [Fact]
    public void ATutorialStartedFromTheFirstRunQuestionPlaysOnThePlayersStoredKeys()
    {
        using var run = Run("StartScene");
        var judgements = new List<Judgement>();
        run.Engine.Service<JudgementFeed>().Judged += j => judgements.Add(j);
        run.Host.Step(3);
        // Keys stored before the answer; the title, which once copied them, never runs on this way in.
        for (var slot = 1; slot <= 4; slot++)
        {
            // Slots are numbered from 1 and the letters from 0: slot 1 stores q for the top lane
            // and u for the bottom one, slot 4 stores r and p.
            run.Prefs.SetString($"settings_up_{slot}", "qwer"[slot - 1].ToString());
            run.Prefs.SetString($"settings_down_{slot}", "uiop"[slot - 1].ToString());
        }
        run.Play(Script.Parse("23 click \"YES\""));
        StepUntil(run, () => TutorialOf(run) is { EnablePlayerControl: true }, 70, "the tutorial gives control");
        // The first lessons' taps: half a minute is enough to tell whether the lanes listen to q and u.
        var firstLessons = Player(run.Engine, TutorialOf(run)!.ChartPlayer!.audioSource.time, "q", "u").Split('\n')
            .Where(l => l.Length > 0 && double.Parse(l.Split(' ')[0], CultureInfo.InvariantCulture) < 30);
        // Only lines due before 30 were kept, so the quit comes last and ends the loop below.
        run.Play(Script.Parse(string.Join("\n", firstLessons) + "\n30 quit"));
        while (run.Step()) { }
        var notes = judgements.Where(j => j.kind == JudgedObject.Note).ToList();
        // A minimum is needed because nine tenths of no notes would be satisfied by an empty list.
        Assert.True(notes.Count >= 5, $"{notes.Count} notes judged");
        Assert.True(notes.Count(j => j.result != JudgementResult.Miss) >= notes.Count * 9 / 10,
            string.Join(", ", notes.GroupBy(j => j.result).Select(g => $"{g.Key} {g.Count()}")));
    }

    [Fact]
    public void RebindingTheTopLaneChangesWhatTheTutorialSays()
    {
        using var run = Run("StartScene");
        // The game's own words, in 中文 all the way.
        Strings.Of(run.Engine).Set(Strings.Chinese);
        // Declines the tutorial, opens the key settings from the song selection, replaces the key
        // shown as "a" by q, and only then enters the tutorial. The dump at 62 falls while the
        // line about the top lane is on show.
        run.Run("""
            23 click "否"
            27 scene SelectSongScene
            28 click "设置"
            29 click "按键"
            31 click "a"
            31.5 tap q
            32 click "完成"
            32.5 click "关闭"
            33 scene tutorial_scene
            62 dump lesson2
            """);
        var text = run.Dumps["lesson2"].Elements.Single(e => e.Path == "guided_canvas/dialogs/dialog_panel/content" && e.Visible).Text;
        // Only the first key has changed, and s, d and f are still the stored ones. The dump gives
        // the line as it is displayed, without the colour tags that the text component holds.
        Assert.Equal("上路的交给我：上路的无人机到圈上时，按q/s/d/f键。", text);
    }

    [Fact]
    public void EscapePausesFreezingTheDialogAndTheClockAndAgainResumesWithoutControlBeforeStepOne()
    {
        using var run = Run(Tutorial.Scene);
        // The two dumps are almost four seconds apart, both inside the pause, so any typing that
        // went on would show as a difference.
        run.Run("1.0 tap escape\n1.2 dump paused\n5 dump still\n5.1 expect \"PAUSED\"");
        var tutorial = TutorialOf(run)!;
        string Content(string dump) => run.Dumps[dump].Elements.Single(e => e.Path == "guided_canvas/dialogs/dialog_panel/content").Text ?? "";
        Assert.Equal(Content("paused"), Content("still"));
        // Without this, two empty lines would count as equal and prove nothing about a frozen
        // dialog.
        Assert.True(Content("paused").Length > 0);
        Assert.Equal(0f, run.Engine.Time.timeScale);
        var character = tutorial.PlayerObjectInPlayMode!.GetComponent<Runner>()!;
        Assert.False(character.enabled);
        Assert.False(tutorial.TopPointInPlayMode!.GetComponent<HitPoint>()!.enabled);
        // She has dropped in and landed, as the tutorial's own fixed figure, and waits idle.
        Assert.NotNull(character.IrsaRig);
        Assert.Same(character.IrsaQuenRigInTutorial, character.IrsaRig);
        Assert.Equal(Runner.GroundPosition, tutorial.PlayerObjectInPlayMode.transform.position);
        Assert.Equal("idle", character.IrsaRig!.AnimationState.GetCurrent(0)?.Animation?.Name);

        // Resuming gives back what was active before the pause and no more: the clock and the hit
        // points run again, while the character stays disabled because step 1 has not yet handed
        // over control.
        run.Run("0.1 tap escape\n2 dump typing");
        Assert.Equal(1f, run.Engine.Time.timeScale);
        Assert.True(tutorial.TopPointInPlayMode.GetComponent<HitPoint>()!.enabled);
        Assert.False(character.enabled);
        // The text must have moved on, which shows that the dialog was only held and did not end
        // with the pause.
        Assert.NotEqual(Content("still"), Content("typing"));
    }

    [Fact]
    public void TheKeyboardAloneChoosesInThePausePanel()
    {
        using var run = Run(Tutorial.Scene);
        // Moving right three times reaches the choice that leaves, and return takes it; no click
        // is involved. The gaps between taps make each one a separate move.
        run.Run("1 tap escape\n1.5 tap right\n1.7 tap right\n1.9 tap right\n2.1 tap return\n3 quit");
        Assert.Equal(Hub, run.Engine.SceneManager.activeSceneName);
        Assert.Equal(1f, run.Engine.Time.timeScale);
    }

    /// <summary>
    /// The swap matters only outside pro mode: with both set, the top and bottom group is shown, as
    /// the last row has it.
    /// </summary>
    [Theory]
    [InlineData(false, false, "left_right")]
    [InlineData(false, true, "toggled")]
    [InlineData(true, true, "top_bottom")]
    public void StepOneGivesControlOnceWithTheTouchLayoutOfTheOperationMode(bool pro, bool swapped, string shown)
    {
        using var run = Run(Tutorial.Scene);
        // The mode and the swap are set before step 1 is sent, since that step chooses the touch
        // group.
        PlayerProfile.Of(run.Engine).Settings.ProMode = pro;
        run.Prefs.SetString("settings_toggle_left_right", swapped ? "true" : "false");
        run.Host.Step(3);
        var tutorial = TutorialOf(run)!;
        // Counts the dialog panels on show, so that a lesson wrongly let through would be noticed
        // by its extra panel.
        int Panels() => run.Engine.FindObjectsOfType<DialogPlayer>().Count(p => p.gameObject.activeInHierarchy);
        var before = Panels();

        // Lessons before control are ignored.
        foreach (var step in new[] { 2, 3, 4 }) tutorial.ChangeTutorialStage(ChartEvent.WithInt(0, 0, step));
        run.Host.Step();
        Assert.Equal(before, Panels());
        Assert.False(tutorial.EnablePlayerControl);

        // Step 1 while the opening has not yet said the first lesson's key: the song stands still, control waits.
        tutorial.ChangeTutorialStage(ChartEvent.WithInt(0, 0, 1));
        run.Host.Step(5);
        Assert.False(tutorial.EnablePlayerControl);
        Assert.True(tutorial.HoldingSong);
        Assert.False(tutorial.ChartPlayer!.audioSource.isPlaying);
        // Ends the opening conversation by hand instead of waiting for it to be typed, which
        // removes what step 1 is waiting for. The 30 frames after it leave time for the song to
        // start again and control to be given.
        run.Engine.FindObjectsOfType<DialogPlayer>().Single(d => d.DialogTitleName == Tutorial.Dialog1).EndDialogPerformance();
        run.Host.Step(30);
        Assert.True(tutorial.EnablePlayerControl);
        var timeline = tutorial.ChartPlayer!.audioSource.time;
        var groups = new Dictionary<string, GameObject>
        {
            ["top_bottom"] = tutorial.TopBottomTouchButtonGroup!,
            ["left_right"] = tutorial.LeftRightTouchButtonGroup!,
            ["toggled"] = tutorial.ToggleLeftRightTouchButtonGroup!,
        };
        // The one expected group must be on and the other two off; two active groups would lay
        // touch areas over each other.
        foreach (var (name, group) in groups) Assert.Equal(name == shown, group.activeSelf);
        Assert.True(tutorial.PlayerObjectInPlayMode!.GetComponent<Runner>()!.enabled);
        Assert.False(tutorial.BackgroundMusic!.GetComponent<AudioSource>()!.mute);

        // A second step 1 changes nothing: the song does not start again.
        tutorial.ChangeTutorialStage(ChartEvent.WithInt(0, 0, 1));
        run.Host.Step();
        // A restart would put the song back to its beginning, so a position later than the one
        // noted above shows that it simply played on.
        Assert.True(tutorial.ChartPlayer.audioSource.time > timeline);

        // The outro takes the character away, and a pause and resume does not give her back.
        tutorial.ChangeTutorialStage(ChartEvent.WithInt(0, 0, 4));
        var character = tutorial.PlayerObjectInPlayMode.GetComponent<Runner>()!;
        Assert.Equal("run_2", character.IrsaRig!.AnimationState.GetCurrent(0)?.Animation?.Name);
        run.Run("0.1 tap escape\n0.5 tap escape\n2 dump outro");
        // On resume the pause must not enable what the outro had switched off, neither the
        // character nor her collider.
        Assert.False(character.enabled);
        Assert.False(tutorial.PlayerObjectInPlayMode.GetComponent<BoxCollider2D>()!.enabled);
        Assert.Equal(Tutorial.OutroPosition, tutorial.PlayerObjectInPlayMode.transform.position);
        // One lap of the run, then she stands.
        Assert.Equal("idle", character.IrsaRig!.AnimationState.GetCurrent(0)?.Animation?.Name);
    }

    [Theory]
    [InlineData("en", "Kitchen shift tonight", "The head chef is charging")]
    [InlineData("zh", "今晚是厨房班", "主厨推着餐车")]
    public void TheCookingStageSpeaksOfCookingBeforeItsFirstOrdersAndBeforeItsBoss(string language, string opening, string warning)
    {
        // The language goes into the preferences while the engine is being set up, before the
        // first scene can read it.
        using var run = new SceneRun(new SceneRunOptions { Scene = Hub, DataDir = dataDir }, e =>
        {
            Register(e);
            e.PlayerPrefs.SetString(Vantor.Game.Core.Profile.SettingsArea.LanguageKey, language);
        });
        run.Run("0.1 scene " + CookStage.Scene + "\n0.2 dump loaded");
        var chart = run.Engine.Resources.Load<ChartResource>(CookStage.Chart)!;
        // The earliest event of a track, turned from samples into seconds: sample 441000 would
        // give 10 s. This and the boss time below set how long the waits may last.
        var first = chart.GetTrack("cookBall").GetAllEvents().Min(e => e.startSample) / 44100.0;
        var boss = chart.GetTrack("cookBossAttack").GetAllEvents().Min(e => e.startSample) / 44100.0;
        // Joins the current lines of the dialog panels found, so the test need not know which
        // panel speaks; a panel without an entry adds nothing.
        string Shown() => string.Join(" ", run.Engine.FindObjectsOfType<DialogPlayer>().Select(d => d.NowDialogContent?.Content));
        // Its opening is up before the first order reaches its hit point; no tutorial line is said.
        StepUntil(run, () => Shown().Contains(opening, StringComparison.Ordinal), first + 2, "the opening lines");
        StepUntil(run, () => Shown().Contains(warning, StringComparison.Ordinal), boss + 2, "the warning before the boss");
        // Both stages use the same kind of panel, so the titles are checked to make sure that no
        // tutorial conversation is among them.
        Assert.DoesNotContain(run.Engine.FindObjectsOfType<DialogPlayer>(), d => d.DialogTitleName.StartsWith("start_tutorial", StringComparison.Ordinal));
    }

    [Fact]
    public void TheCookingStageOpensFromTheHubAndPlaysToItsResultsWithItsDialogKeepingNoSongRecords()
    {
        using var run = Run("StartScene");
        var judgements = new List<Judgement>();
        run.Engine.Service<JudgementFeed>().Judged += j => judgements.Add(j);
        // Answering NO leads to the hub without the tutorial, and from there COOK opens the stage.
        run.Run("23 click \"NO\"\n28 click \"COOK\"");
        Assert.Equal(CookStage.Scene, run.Engine.SceneManager.activeSceneName);
        run.Run("6 dump dialog");
        Assert.Contains(run.Dumps["dialog"].Elements, e => e.Path == "guided_canvas/dialogs/dialog_panel/speaker" && e.Visible && e.Text is "Irsa" or "Mavi");
        Assert.True(BackgroundMusicMuted(run), "the menu music is silent under the cooking song");
        // No key is pressed during the song, so the stage has to reach its results by itself, and
        // the notes counted below include the missed ones.
        StepUntil(run, () => run.Engine.SceneManager.activeSceneName == "EndScene", 90, "the cooking stage reaches its results");
        Assert.True(judgements.Count(j => j.kind == JudgedObject.Note) > 100);
        // The mute belongs to the cooking song only and must be lifted by the time the results are
        // open.
        Assert.False(BackgroundMusicMuted(run));
        // The results show the cooking stage's own picture and no other song's difficulty; AGAIN cooks again.
        run.Run("6 dump results");
        // Hidden images are left out, because a picture that is present but not shown would say
        // nothing about what the player sees.
        var shown = run.Dumps["results"].Elements.Where(e => e.Visible && e.Kind == "image").Select(e => e.Sprite).ToList();
        Assert.Contains("Image/cook", shown);
        Assert.DoesNotContain(shown, sprite => sprite is "Image/easy" or "Image/normal" or "Image/hard");
        Assert.Equal(CookStage.Scene, EndScene.AgainSceneAfter(run.Engine));
        // Whatever song was chosen last keeps its records; the selection's next stage counts again.
        Assert.DoesNotContain(run.Prefs.Entries(), e => e.key.EndsWith("_completed", StringComparison.Ordinal));
        run.Run("1 scene SelectSongScene");
        Assert.Equal("", RunSettings.Of(run.Engine).NoRecordsReason);
    }

    [Fact]
    public void OnAPhoneANewPlayerTapsYesAndPlaysTheTutorialWithTouchesOnTheScreenHalvesItNames()
    {
        // A bare host is used here because the platform has to be Android; its data goes into a
        // folder below dataDir, so Dispose removes it too. Scenes must be registered by hand
        // before the first load.
        using var host = new HeadlessHost(60, Path.Combine(dataDir, "phone"), platform: RuntimePlatform.Android);
        var e = host.Engine;
        Register(e);
        var judgements = new List<Judgement>();
        e.Service<JudgementFeed>().Judged += j => judgements.Add(j);
        Strings.Of(e).Set(Strings.Chinese);
        host.LoadScene("StartScene");
        // Gives null until the prompt is up, so it serves both as the condition to wait for and as
        // the way to find the button.
        UiElement? Yes() => UiTree.Capture(e).Elements.FirstOrDefault(x => x.Visible && x.IsControl && x.Text == "是");
        Assert.True(host.RunUntil(() => Yes() != null, 30), "the first-run prompt asks");
        // The element's point is in the UI tree's own coordinates and must be converted to screen
        // coordinates before it can be touched.
        var yes = UiTree.ToScreen(Yes()!.Point, host.Input.ScreenWidth, host.Input.ScreenHeight);
        host.Input.TouchDown(host.Now, 1, yes).TouchUp(host.Now + 0.05, 1);
        Assert.True(host.RunUntil(() => e.SceneManager.activeSceneName == Tutorial.Scene, 10), "the tutorial opens");
        DialogPlayer? Panel() => e.FindObjectsOfType<DialogPlayer>().FirstOrDefault(p => p.gameObject.activeInHierarchy);
        // Waits for an entry whose raw text has the bottom-lane placeholder, and for its typing to
        // be finished; earlier, the text component would hold only part of the line.
        Assert.True(host.RunUntil(() => Panel()?.NowDialogContent?.Content.Contains('}') == true && !Panel()!.StartUpdateBottomText, 30));
        Assert.Equal("先练下路：下路的无人机到圈上时，按<color=#FF7878>右半屏幕</color>。", Panel()!.BottomContentText!.text);
        var tutorial = e.FindObjectOfType<Tutorial>()!;
        Assert.True(host.RunUntil(() => tutorial.EnablePlayerControl, 30));
        Assert.True(tutorial.LeftRightTouchButtonGroup!.activeSelf);

        // The left half is the top lane and the right half the bottom one; a double takes a finger on each.
        var chart = e.Resources.Load<ChartResource>(Tutorial.Chart)!;
        // Step 1 started the song again a while ago: the timeline tells how long.
        var start = host.Now - tutorial.ChartPlayer!.audioSource.time;
        // A note's time on the host's clock is the moment the song started, plus this delay, plus
        // its chart position. If the song started at 40 s, sample 88200 is touched at 42 s plus
        // the delay.
        var delay = RunSettings.Of(e).DelayTime;
        Vector2 left = new(320, 360), right = new(960, 360);
        foreach (var ev in chart.GetTrack("tutorialBall").GetAllEvents())
        {
            var t = start + delay + ev.startSample / 44100.0;
            var code = ev.GetIntValue();
            // Code 20 to 29 passes both this test and the next, so a double puts finger 1 on the
            // left and finger 2 on the right at the same moment. Separate finger numbers keep the
            // two touches apart.
            if (code is >= 20 and <= 29 || code >= 10) host.Input.TouchDown(t, 1, left).TouchUp(t + 0.05, 1);
            if (code is >= 20 and <= 29 || code < 10) host.Input.TouchDown(t, 2, right).TouchUp(t + 0.05, 2);
        }
        // Only the ball track is touched. Holds, obstacles and boss strikes go unanswered, and the
        // tutorial must still reach the hub.
        Assert.True(host.RunUntil(() => e.SceneManager.activeSceneName == Hub, 90), "the tutorial leaves for the hub");
        var notes = judgements.Where(j => j.kind == JudgedObject.Note).ToList();
        Assert.True(notes.Count(j => j.result != JudgementResult.Miss) >= notes.Count * 9 / 10,
            string.Join(", ", notes.GroupBy(j => j.result).Select(g => $"{g.Key} {g.Count()}")));
        Assert.Equal(1, e.PlayerPrefs.GetInt(PlayerStore.IsNovice));
    }

    private static bool BackgroundMusicMuted(SceneRun run) => Vantor.Game.Core.MenuAudio.S(run.Engine)!.MusicSource!.mute;
}

/// <summary>Each lesson's notes come after the line that teaches them has been read, whatever the language or the typing speed.</summary>
public sealed class TutorialLessonTimingTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "vantor-lessons-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dataDir, true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// A slow value is the time per typed character and stretches the lines far beyond their usual
    /// length; 0 leaves the panel's own speed alone.
    /// </summary>
    [Theory]
    [InlineData("en", 0)]
    [InlineData("zh", 0)]
    [InlineData("en", 0.2f)]
    [InlineData("zh", 0.25f)]
    public void ALessonsFirstNoteIsMadeOnlyOnceItsLineHasBeenRead(string language, float slowTyping)
    {
        // The time limit is raised so that the run does not end first: the loop below sets its
        // own, much shorter, limits.
        using var run = new SceneRun(new SceneRunOptions { Scene = Tutorial.Scene, DataDir = dataDir, MaxSeconds = 3000 }, e =>
        {
            GameScenes.Register(e);
            e.PlayerPrefs.SetString(Vantor.Game.Core.Profile.SettingsArea.LanguageKey, language);
        });
        run.Run("0.1 dump loaded");
        var chart = run.Engine.Resources.Load<ChartResource>(Tutorial.Chart)!;
        // The earliest sample on a track among events whose value passes the filter. The ball
        // track serves three lessons, so its codes have to be told apart: 0 to 9 bottom, 10 to 19
        // top, 20 to 29 twins.
        int First(string track, Func<int, bool> which) => chart.GetTrack("tutorial" + track).GetAllEvents().Where(e => which(e.GetIntValue())).Min(e => e.startSample);
        // Pairs each lesson's first note with the conversation and the entry number that teach it.
        var lessons = new (string what, int sample, string dialog, int line)[]
        {
            ("bottom lane", First("Ball", c => c is >= 0 and <= 9), Tutorial.Dialog1, Tutorial.Dialog1Instruction),
            ("top lane", First("Ball", c => c is >= 10 and <= 19), Tutorial.Dialog2, 1),
            ("holds", First("Bar", _ => true), Tutorial.Dialog2, 4),
            ("jumps", First("Obstacle", _ => true), Tutorial.Dialog2, 5),
            ("twins", First("Ball", c => c is >= 20 and <= 29), Tutorial.Dialog3, 1),
            ("the mech", First("BossAttack", _ => true), Tutorial.Dialog3, 2),
        };
        // A line counts as read once it has been on show, typed out, for the reading time, or the talk has moved past it.
        var read = new HashSet<(string, int)>();
        // Lessons whose first note has been reached; each is checked once, at the first frame on
        // which that is so, and the loop ends when all are in.
        var made = new List<string>();
        var tutorial = run.Engine.FindObjectOfType<Tutorial>()!;
        // The hit points play by themselves, so the test needs no input and looks only at timing.
        foreach (var p in run.Engine.FindObjectsOfType<HitPoint>()) p.IsAutoPlay = true;
        void Look()
        {
            foreach (var d in run.Engine.FindObjectsOfType<DialogPlayer>())
                for (var id = 1; id <= d.ShownId; id++)
                    if (d.HasBeenRead(id, Tutorial.ReadSeconds)) read.Add((d.DialogTitleName, id));
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (made.Count < lessons.Length)
        {
            // Two limits for two kinds of failure: 120 s on the wall clock for a run that has
            // become too slow, and 400 s of the run's own time for a lesson that never comes.
            Assert.True(clock.Elapsed.TotalSeconds < 120 && run.Seconds < 400, $"the lessons came ({string.Join(", ", made)})");
            // Set again on every pass, so that panels and lines which start typing later are
            // slowed as well.
            foreach (var d in run.Engine.FindObjectsOfType<DialogPlayer>())
                if (slowTyping > 0 && d.StartUpdateBottomText) d.TextUpdateTime = slowTyping;
            // Looking on both sides of the step matters: before it, a panel that the step may
            // close is still there to be asked; after it, a line that became read during the step
            // counts for the notes checked below.
            Look();
            run.Host.Step();
            Look();
            // Control comes after the song starts again: only then are the lesson's notes made from the timeline.
            if (!tutorial.EnablePlayerControl || tutorial.ChartPlayer is not { } player) continue;
            // The position is in samples, the same unit as the lesson table, so the two compare
            // directly.
            var now = player.GetCurrentSample();
            foreach (var (what, sample, dialog, line) in lessons)
            {
                if (made.Contains(what) || now < sample) continue;
                // Reached only on the first frame at or past the lesson's sample, so a line read
                // even one frame later fails the test.
                Assert.True(read.Contains((dialog, line)), $"{what}: its first note is made before line {line} of {dialog} has been read");
                made.Add(what);
            }
        }
    }
}
