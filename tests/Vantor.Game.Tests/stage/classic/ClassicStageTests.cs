/*
 * Plays the classic endless stage headless, in two ways. ClassicStageTests builds the scene
 * directly, makes single notes by index, sends keys or touches timed from a note's ArriveTime, and
 * reads score, health and runner state from the scene objects. ClassicStageRunTests drives
 * complete runs through SceneRun with text scripts that click, expect labels and dump the screen.
 * Load must come first in the direct tests, because it fills the scene field and decides whether
 * random notes appear. Each test works in its own temporary data directory, deleted in Dispose.
 */
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.Physics;
using Vantor.Engine.StateMachines;
using Vantor.Game.Stage;
using Vantor.Game.Stage.Classic;
using Runner = Vantor.Game.Stage.Classic.ClassicRunner;

namespace Vantor.Game.Tests.Stage.Classic;

public sealed class ClassicStageTests : IDisposable
{
    private readonly HeadlessHost host = new(60, Path.Combine(Path.GetTempPath(), "vantor-classic-" + Guid.NewGuid().ToString("N")));
    private ClassicStageObjects scene = null!;

    public void Dispose()
    {
        var dir = host.DataDir;
        host.Dispose();
        try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>The classic stage with its random spawner held back unless <paramref name="random"/>.</summary>
    private ClassicStageObjects Load(bool random = false)
    {
        GameScenes.Register(host.Engine);
        ClassicStageObjects? built = null;
        host.Engine.SceneManager.Register("classic_probe", e => built = ClassicStageScene.Build(e));
        host.Engine.SceneManager.LoadSceneNow("classic_probe");
        scene = built!;
        scene.Spawner.enabled = random;
        // The fixed seed makes the random notes the same on each run, so the outcome does not
        // vary. It is set before the first step, ahead of any spawning.
        if (random) scene.Spawner.Seed = 7;
        host.Step(2);
        return scene;
    }

    /// <summary>
    /// Counts only active objects whose name matches exactly, so hidden templates are left out.
    /// </summary>
    private int Count(string name) => host.Engine.FindObjectsOfType<Transform>().Count(t => t.gameObject.name == name && t.gameObject.activeInHierarchy);

    [Fact]
    public void APressOnTimeScoresAndOneNearlyTooLateCountsAMissThatKeepsTheCombo()
    {
        Load();
        var k = scene.Keeper;
        var first = scene.Spawner.Make(0, top: true).GetComponent<Note>()!;
        // A tap 0.01 s late is a Perfect: 10 points, a combo of 1 and one Perfect counted.
        host.Input.Tap(first.ArriveTime + 0.01, "a");
        host.StepSeconds(first.ArriveTime + 0.1 - host.Now);
        Assert.True(first.IsDestroyed || first.gameObject.IsDestroyed);
        Assert.Equal((10, 1, 1), (k.ScoreNum, k.ComBoNum, k.PerfectCount));

        var late = scene.Spawner.Make(1, top: false).GetComponent<Note>()!;
        // This tap comes 0.14 s before the note arrives. It uses the note up as a miss, yet the
        // score stays at 10 and the combo at 1.
        host.Input.Tap(late.ArriveTime - 0.14, "j");
        // Stops 0.05 s before the arrival, so the miss can only come from the early tap, not from
        // the note getting past.
        host.StepSeconds(late.ArriveTime - 0.05 - host.Now);
        Assert.Equal((10, 1, 1), (k.ScoreNum, k.ComBoNum, k.MissCount));
        Assert.True(late.gameObject.IsDestroyed);
        // The word's object may be named with or without the "(Clone)" ending; the two counts
        // together must give exactly one.
        Assert.Equal(1, Count("classic_miss(Clone)") + Count("classic_miss"));
        // The skill meter holds 2 after the hit and the miss together.
        Assert.Equal(2f, k.CurSkill, 3);
    }

    /// <summary>
    /// The two rows sit on either side of the border: 375 itself belongs to the top point, 374 to
    /// the bottom.
    /// </summary>
    [Theory]
    [InlineData(375f, true)]
    [InlineData(374f, false)]
    public void ATouchCountsForTheTopPointFromScreenHeight375Up(float y, bool top)
    {
        Load();
        host.Input.TouchDown(host.Now + 0.01, 0, new Vector2(640, y)).TouchUp(host.Now + 0.2, 0);
        host.Step(2);
        // Only the touched point records a click time; the other must stay at zero or below.
        Assert.Equal(top, scene.Top.ClickTime > 0);
        Assert.Equal(!top, scene.Bottom.ClickTime > 0);
        // The top press is a jump.
        Assert.Equal(top, scene.Player.transform.position.Y > 2);
    }

    [Fact]
    public void HealthAtExactlyNoughtKillsTheRunnerAndItsOwnResultsFollowWithoutASongRecord()
    {
        Load();
        // Cleared first, so that finding the key at the end could only mean this run had written
        // it.
        host.Engine.PlayerPrefs.DeleteKey("score");
        var k = scene.Keeper;
        // Taking away the full health lands on exactly 0, the edge case where a test for "below
        // zero" would leave her alive.
        k.HealthUpdate(k.Healthnum);
        Assert.Equal(0f, k.CurHealth);
        Assert.Equal(Runner.Die, scene.Player.State);
        Assert.False(scene.Player.PlayerCollider!.enabled);
        // The results wait for the death to play out: still closed 0.6 s after it, open by 0.7 s.
        // By then the runner is back at ground position.
        host.StepSeconds(0.6);
        Assert.False(k.Results!.IsOpen);
        Assert.Equal(Runner.Ground, scene.Player.transform.position);
        host.StepSeconds(0.1);
        Assert.True(k.Results.IsOpen);
        Assert.Equal("classic_probe", host.Engine.SceneManager.activeSceneName);
        Assert.False(host.Engine.PlayerPrefs.HasKey("score"));
    }

    [Fact]
    public void LeftAloneTheRunnerIsWornDownByTheEndlessNotesAndDies()
    {
        // With no keys pressed the score must stay 0, and the seeded notes alone must use up her
        // health within 60 s.
        Load(random: true);
        var k = scene.Keeper;
        Assert.True(host.RunUntil(() => k.IsDead, 60), $"still alive at {k.CurHealth}");
        Assert.Equal(Runner.Die, scene.Player.State);
        Assert.Equal(0, k.ScoreNum);
        Assert.Contains("0/100", k.HealthUI!.text);
        Assert.True(host.RunUntil(() => k.Results!.IsOpen, 1));
    }

    [Fact]
    public void AHeldHoldScoresEachStepUntilItsTailArrivesAndTheRunnerFloatsMeanwhile()
    {
        Load();
        var k = scene.Keeper;
        var hold = scene.Spawner.Make(5, top: true);
        var due = hold.GetComponent<Note>()!.ArriveTime;
        // The key is pressed exactly when the hold arrives and stays down past its end, so the end
        // of the hold comes from its tail and not from a release.
        host.Input.Press(due, "a");
        host.StepSeconds(due + 0.2 - host.Now);
        // The holding flag lives in state shared through the engine, not on one hit point.
        Assert.True(ClassicHitPoint.SharedOf(host.Engine).IsGetting);
        Assert.Equal(Runner.HitUp2, scene.Player.State);
        Assert.Equal(Runner.Air, scene.Player.transform.position);
        Assert.True(k.ScoreNum > 0);
        // Now 0.8 s after the arrival: the tail has come in, the hold is gone and the flag is
        // cleared although the key is still down.
        host.StepSeconds(0.6);
        Assert.True(hold.IsDestroyed);
        Assert.False(ClassicHitPoint.SharedOf(host.Engine).IsGetting);
        host.Input.Release(host.Now + 0.01, "a");
        host.Step(3);
        // After the release she must leave the floating state, and the finished hold must not have
        // hurt her.
        Assert.NotEqual(Runner.HitUp2, scene.Player.State);
        Assert.NotEqual(Runner.Injured, scene.Player.State);
    }

    /// <summary>
    /// Times are relative to the hold's arrival. A press 0.1 s early scores, while one 0.3 s or 1 s
    /// early does not, even though the key is still down when the hold arrives.
    /// </summary>
    [Theory]
    [InlineData(-1.0, false)]
    [InlineData(-0.3, false)]
    [InlineData(-0.1, true)]
    public void AHoldScoresOnlyForAPressWithinItsWindow(double pressedBy, bool scores)
    {
        Load();
        var hold = scene.Spawner.Make(5, top: true);
        var due = hold.GetComponent<Note>()!.ArriveTime;
        host.Input.Press(due + pressedBy, "a");
        host.StepSeconds(due + 0.3 - host.Now);
        Assert.Equal(scores, scene.Keeper.ScoreNum > 0);
    }

    [Fact]
    public void ABossStrikeMetWithinThreeTenthsOfAPressIsCounteredAndSentBack()
    {
        Load();
        var k = scene.Keeper;
        // The boss is put together by hand from what this test uses: the tag, a trigger collider
        // and a state machine with two states. It starts at x = 10, away from the hit point.
        var boss = new GameObject(host.Engine, "boss") { tag = "Boss" };
        boss.transform.position = new Vector3(10, -0.5f, 0);
        boss.AddComponent<BoxCollider2D>().isTrigger = true;
        var states = boss.AddComponent<Vantor.Engine.StateMachines.StateMachine>().State("Charge").State("Back");
        states.SetState("Charge");
        // The bottom point needs this reference, since it is the machine expected to move from
        // Charge to Back.
        scene.Bottom.BossStateMachine = states;
        host.Input.Tap(host.Now + 0.01, "j");
        host.Step(3);
        // Moved onto the point about 0.04 s after the press, well inside the three tenths allowed.
        boss.transform.position = new Vector3(ClassicStageScene.PointX, -0.5f, 0);
        host.Step(3);
        Assert.Equal("Back", states.activeStateName);
        Assert.Equal((10, 1), (k.ScoreNum, k.ComBoNum));
        Assert.Equal(2f, k.CurSkill, 3);

        // Too long after the press, the strike is not met.
        states.SetState("Charge");
        // Moving the boss away first makes its return a fresh contact with the point.
        boss.transform.position = new Vector3(10, -0.5f, 0);
        host.Input.Tap(host.Now + 0.01, "j");
        // Half a second passes after the press, beyond the limit, so the same contact leaves the
        // state and the score alone.
        host.StepSeconds(0.5);
        boss.transform.position = new Vector3(ClassicStageScene.PointX, -0.5f, 0);
        host.Step(3);
        Assert.Equal("Charge", states.activeStateName);
        Assert.Equal(10, k.ScoreNum);
    }

    [Fact]
    public void EscapePausesTheClockAndRetreatLetsItRunAgainInTheHub()
    {
        Load();
        host.Input.Tap(host.Now + 0.01, "escape");
        // Frames still advance at a time scale of 0, which is why the pause can be seen and left
        // again.
        host.Step(3);
        Assert.True(scene.Pause.gameObject.activeSelf);
        Assert.Equal(0f, host.Engine.Time.timeScale);
        scene.Retreat.onClick.Invoke();
        host.Step(2);
        Assert.Equal("MembersScene", host.Engine.SceneManager.activeSceneName);
        // The time scale belongs to the engine and outlives the scene; if Retreat did not restore
        // it, the hub would open frozen.
        Assert.Equal(1f, host.Engine.Time.timeScale);
    }
}

/// <summary>
/// Runs the stage as a player would, by clicks, keys and visible labels, and follows it through to
/// the results and the saved records.
/// </summary>
public sealed class ClassicStageRunTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "vantor-classic-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dataDir, true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void APlayerPausesResumesAndIsThenWornDownToTheResults()
    {
        using var run = new Vantor.Game.SceneRun(new Vantor.Game.SceneRunOptions { Scene = ClassicStageScene.Name, DataDir = dataDir, MaxSeconds = 120 });
        // Each line is a time in seconds and a command. The expectations come 0.3 s after the
        // action they check, and escape is tapped twice to show that it both opens and closes the
        // pause menu.
        run.Run("""
            0.5 expect "CLASSIC · ENDLESS"
            0.5 expect-not "RESUME"
            # The pause button in the top right corner.
            1.0 click 1230 47
            1.3 expect "PAUSED"
            1.3 dump paused
            1.5 click "RESUME"
            1.8 expect-not "RESUME"
            2.0 tap escape
            2.3 expect "RETREAT"
            2.5 tap escape
            2.8 expect-not "RETREAT"
            """);
        Assert.Contains("RESTART", run.Dumps["paused"].VisibleLabels());
        var keeper = run.Engine.FindObjectOfType<ClassicScoreKeeper>()!;
        // After the script nobody plays, so the notes wear the runner down until the results label
        // shows.
        Assert.True(run.Host.RunUntil(() => run.Tree().IsLabelVisible("RUN OVER"), 100), $"health {keeper.CurHealth}");
        Assert.Equal(ClassicStageScene.Name, run.Engine.SceneManager.activeSceneName);
        Assert.False(run.Prefs.HasKey("score"));
    }

    [Fact]
    public void TheHubOpensTheClassicStageWhoseResultsShowItsOwnRunAndKeepItsOwnRecords()
    {
        using var run = new Vantor.Game.SceneRun(new Vantor.Game.SceneRunOptions { Scene = "MembersScene", DataDir = dataDir, MaxSeconds = 400 });
        run.Run("1 click \"ENDLESS\"\n3 expect \"CLASSIC · ENDLESS\"");
        Assert.Equal(ClassicStageScene.Name, run.Engine.SceneManager.activeSceneName);

        // Plays the current run to its end and returns what the results show. The keeper is looked
        // up on each call, so the second run gets its own, and the dump named "results" is taken
        // again each time.
        ClassicRun Die(Action<ClassicScoreKeeper> before)
        {
            var keeper = run.Engine.FindObjectOfType<ClassicScoreKeeper>()!;
            before(keeper);
            Assert.True(run.Host.RunUntil(() => keeper.Results!.IsOpen, 100), $"health {keeper.CurHealth}");
            run.Run("0.1 dump results");
            return keeper.Results!.Shown!;
        }

        // A first run: everything is a record.
        var first = Die(k => { k.ScoreNum = 420; k.MaxCombo = 17; });
        Assert.True(first is { Score: 420, MaxCombo: 17, NewScore: true, NewCombo: true, NewDistance: true, NewTime: true });
        Assert.True(first.Seconds > 5 && first.Distance > 50, $"{first}");
        var shown = run.Dumps["results"].VisibleLabels();
        foreach (var word in new[] { "RUN OVER", "DISTANCE", "SCORE", "MAX COMBO", "TIME", "420", "17", $"{first.Distance} m", ClassicRun.Clock(first.Seconds), "NEW RECORD", "AGAIN", "LEAVE" })
            Assert.Contains(word, shown);
        Assert.DoesNotContain("< SABLET >", shown);
        // Read once here and checked again after the second run, so the object must follow the
        // later changes to the records.
        var p = Vantor.Game.Core.Profile.PlayerProfile.Of(run.Engine).Classic;
        Assert.Equal((first.Distance, 420, 17, 1), (p.BestDistance, p.BestScore, p.BestCombo, p.Runs));
        Assert.False(run.Prefs.HasKey("score"));

        // AGAIN runs again; a lower score keeps the record, a better combo beats its own.
        run.Run("0.1 click \"AGAIN\"\n1 expect-not \"RUN OVER\"");
        // Removing the full health at once ends this run early, so its distance and time are not
        // checked. A score of 100 stays under 420, but a combo of 30 beats 17: each record is kept
        // on its own.
        var second = Die(k => { k.ScoreNum = 100; k.MaxCombo = 30; k.HealthUpdate(k.Healthnum); });
        Assert.True(second is { NewScore: false, NewCombo: true });
        Assert.Equal((420, 30, 2), (p.BestScore, p.BestCombo, p.Runs));
        // This run scored 100, so 420 can only be on screen as the record that still stands.
        Assert.Contains("420", run.Dumps["results"].VisibleLabels());

        run.Run("0.1 click \"LEAVE\"\n1 expect \"ENDLESS\"");
        Assert.Equal("MembersScene", run.Engine.SceneManager.activeSceneName);
        // Leaving from the results must also hand the hub a running clock.
        Assert.Equal(1f, run.Engine.Time.timeScale);
    }
}
