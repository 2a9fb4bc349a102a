using System.Numerics;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.Inputs;
using Vantor.Engine.Physics;
using Vantor.Engine.Timeline;
using Vantor.Game.Core;
using Vantor.Game.Stage;
using Vantor.Rules.Charts;
using Vantor.Rules.Judging;

namespace Vantor.Game.Tests.Stage;

/// <summary>Stands in for the score keeper: counts what the hit points report.</summary>
public sealed class FakeKeeper : Behaviour, IScoreKeeper
{
    public int PerfectCount { get; set; }
    public int GreatCount { get; set; }
    public int PassCount { get; set; }
    public int EarlyCount { get; set; }
    public int LateCount { get; set; }
    public int NoteCount { get; set; }
    public int NoteCountTotal { get; set; }
    public int BossAttackCount { get; set; }
    public int BossAttackCountTotal { get; set; }
    public int score, combo, misses;
    /// <summary>Colliders other than obstacles that got past the hit points into the keeper's area, as the real keeper counts them.</summary>
    public int passed;
    public float skill;
    public void ComboUpdate() => combo++;
    public void ScoreUpdate(int points) => score += points;
    public void SkillUpdate(float amount) => skill += amount;
    public void ResetCombo()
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
    public bool TouchNormalTopPerformance { get; set; }
    public bool TouchNormalBottomPerformance { get; set; }
    public float ClickTopTime { get; set; }
    public float ClickBottomTime { get; set; }
    public int injured;
    public void PlayerInjuredBehaviour() => injured++;
}

/// <summary>A boss strike due at a set time, its collider tagged "Boss".</summary>
public sealed class FakeBoss : Behaviour, IBossStrike
{
    public string BossAttackEvent { get; set; } = "";
    public float AttackTime { get; set; }
    public bool BossStrikeHasBeenCountered { get; set; }
    public int reactions;
    public void PlayCounteredReaction() => reactions++;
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
    public RunSettings Settings => RunSettings.Of(host.Engine);

    public StageHarness(int fps = 60, float rate = 1f, bool earlyLate = true, Action<StageHarness>? before = null, Action<StageSceneObjects>? wire = null,
        string? chartPath = null, RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        host = new HeadlessHost(fps, platform: platform);
        chart = chartPath is null ? new ChartResource("stage_test") : host.Engine.Resources.Load<ChartResource>(chartPath)!;
        var e = host.Engine;
        Settings.SetSpeedRate(rate);
        Settings.Choose(song: Song);
        e.PlayerPrefs.SetString("early_late_on", earlyLate ? "1" : "0");
        e.Resources.Register("Audio/stage_test", AudioClip.Create("stage_test", Rate * 30, 2, Rate));
        e.Service<JudgementFeed>().Judged += j => judgements.Add(j);
        before?.Invoke(this);
        e.SceneManager.Register(StageScene.Name, en =>
        {
            scene = StageScene.Build(en);
            keeper = scene.GameManager.AddComponent<FakeKeeper>();
            character = scene.Player.AddComponent<FakeCharacter>();
            player = en.Instantiate(scene.BaseChartPlayer.gameObject).GetComponent<ChartPlayer>()!;
            player.LoadChart(chart);
            player.LoadSong(0, 0);
            scene.Generator.ChartPlayer = player;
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

    public Note[] Notes() => Engine.FindObjectsOfType<Note>();

    /// <summary>Steps until a note exists that has started (its due time is set), and returns it.</summary>
    public Note WaitForNote(string tag = "SkillBall", double maxSeconds = 10)
    {
        Note? found = null;
        Assert.True(host.RunUntil(() =>
        {
            found = Notes().FirstOrDefault(n => n.CompareTag(tag) && n.LeaveTime > 0);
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
    public List<(string name, Vector3 position, Vector3 euler, double time, Note ball)> RecordSpawns(double seconds)
    {
        var seen = new HashSet<Note>(Notes());
        var list = new List<(string, Vector3, Vector3, double, Note)>();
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
