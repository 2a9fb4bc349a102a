using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Headless;
using Vantor.Engine.Timeline;
using Vantor.Game.Core;
using Vantor.Game.Stage;

namespace Vantor.Game.Tests.Stage;

/// <summary>Stands in for the score keeper: counts what the hit points report.</summary>
public sealed class FakeKeeper : Behaviour, IScoreKeeper
{
    public int perfect_count { get; set; }
    public int great_count { get; set; }
    public int pass_count { get; set; }
    public int early_count { get; set; }
    public int late_count { get; set; }
    public int skillball_count { get; set; }
    public int skillball_count_total { get; set; }
    public int boss_attack_count { get; set; }
    public int boss_attack_count_total { get; set; }
    public int score, combo, misses;
    /// <summary>Colliders other than obstacles that got past the hit points into the keeper's area, as the real keeper counts them.</summary>
    public int passed;
    public float skill;
    public void combo_update() => combo++;
    public void ScoreUpdate(int points) => score += points;
    public void SkillUpdate(float amount) => skill += amount;
    public void reset_combo()
    {
        combo = 0;
        misses++;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("Obstacle")) passed++;
    }
}

/// <summary>Stands in for the character: records hurt reactions and lane requests.</summary>
public sealed class FakeCharacter : Behaviour, IStageCharacter
{
    public bool touch_normal_top_performance { get; set; }
    public bool touch_normal_bottom_performance { get; set; }
    public float click_top_time { get; set; }
    public float click_bottom_time { get; set; }
    public int injured;
    public void player_injured_behaviour() => injured++;
}

/// <summary>A boss strike due at a set time, its collider tagged "Boss".</summary>
public sealed class FakeBoss : Behaviour, IBossStrike
{
    public string bossAttackEvent { get; set; } = "";
    public float attack_time { get; set; }
    public bool boss_strike_has_been_countered { get; set; }
    public int reactions;
    public void play_countered_reaction() => reactions++;
}

/// <summary>
/// The stage scene with a chart made in code, a silent song, and stand-ins for the score keeper and
/// the character, wired the way the stage controller wires it. The timeline starts after the first frame.
/// </summary>
public sealed class StageHarness : IDisposable
{
    public const string Song = "Sablet";
    public const int Rate = 44100;

    public readonly HeadlessHost host;
    public readonly ChartResource chart;
    public StageSceneObjects scene = null!;
    public FakeKeeper keeper = null!;
    public FakeCharacter character = null!;
    public ChartPlayer player = null!;
    public readonly List<Judgement> judgements = new();
    /// <summary>Game time at which the timeline started playing.</summary>
    public double timelineStart;

    public GameEngine Engine => host.Engine;
    public RunSettings Settings => host.Engine.Service<RunSettings>();

    public StageHarness(int fps = 60, float rate = 1f, bool earlyLate = true, Action<StageHarness>? before = null, Action<StageSceneObjects>? wire = null,
        string? chartPath = null, RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        host = new HeadlessHost(fps, platform: platform);
        chart = chartPath is null ? new ChartResource("stage_test") : host.Engine.Resources.Load<ChartResource>(chartPath)!;
        var e = host.Engine;
        Settings.BallSpeed = Settings.XueQingSpeed = 12f * rate;
        Settings.now_song_name = Song;
        e.PlayerPrefs.SetString("early_late_on", earlyLate ? "1" : "0");
        e.Resources.Register("Audio/stage_test", AudioClip.Create("stage_test", Rate * 30, 2, Rate));
        e.Service<JudgementFeed>().judged += j => judgements.Add(j);
        before?.Invoke(this);
        e.SceneManager.Register(StageScene.Name, en =>
        {
            scene = StageScene.Build(en);
            keeper = scene.game_manager.AddComponent<FakeKeeper>();
            character = scene.player.AddComponent<FakeCharacter>();
            player = en.Instantiate(scene.base_chart_player.gameObject).GetComponent<ChartPlayer>()!;
            player.LoadChart(chart);
            player.LoadSong(0, 0);
            scene.generator.chart_player = player;
            wire?.Invoke(scene);
        });
        host.LoadScene(StageScene.Name);
        player.audioSource.Play();
        timelineStart = host.Now;
    }

    public ChartEvent Add(string suffix, double seconds, int value, double spanSeconds = 0)
    {
        var start = (int)Math.Round(seconds * Rate);
        var ev = ChartEvent.WithInt(start, start + (int)Math.Round(spanSeconds * Rate), value);
        chart.GetOrAddTrack(Song + suffix).AddEvent(ev);
        return ev;
    }

    public ChartEvent AddText(string suffix, double seconds, string text)
    {
        var start = (int)Math.Round(seconds * Rate);
        var ev = ChartEvent.WithText(start, start, text);
        chart.GetOrAddTrack(Song + suffix).AddEvent(ev);
        return ev;
    }

    public GameObject[] Tagged(string tag) => Engine.FindGameObjectsWithTag(tag);

    public SkillBall[] Notes() => Engine.FindObjectsOfType<SkillBall>();

    /// <summary>Steps until a note exists that has started (its due time is set), and returns it.</summary>
    public SkillBall WaitForNote(string tag = "SkillBall", double maxSeconds = 10)
    {
        SkillBall? found = null;
        Assert.True(host.RunUntil(() =>
        {
            found = Notes().FirstOrDefault(n => n.CompareTag(tag) && n.leave_time > 0);
            return found is not null;
        }, maxSeconds), $"no {tag} spawned");
        return found!;
    }

    /// <summary>Presses <paramref name="key"/> <paramref name="offset"/> seconds after <paramref name="due"/> (landing on that frame).</summary>
    public void PressAt(double due, double offset, string key, double hold = 0.05)
    {
        var at = due + offset - 1e-4;
        host.Input.Press(at, key).Release(at + hold, key);
    }

    /// <summary>Runs for <paramref name="seconds"/> and lists every note object as it was in the frame it appeared.</summary>
    public List<(string name, Vector3 position, Vector3 euler, double time, SkillBall ball)> RecordSpawns(double seconds)
    {
        var seen = new HashSet<SkillBall>(Notes());
        var list = new List<(string, Vector3, Vector3, double, SkillBall)>();
        var end = Engine.Time.timeAsDouble + seconds;
        while (Engine.Time.timeAsDouble < end)
        {
            host.Step();
            foreach (var n in Notes())
                if (seen.Add(n)) list.Add((n.gameObject.name, n.transform.position, n.transform.eulerAngles, Engine.Time.timeAsDouble - timelineStart, n));
        }
        return list;
    }

    public void StepUntil(double gameTime) => host.RunUntil(() => Engine.Time.timeAsDouble >= gameTime, 60);

    public void Dispose() => host.Dispose();
}
