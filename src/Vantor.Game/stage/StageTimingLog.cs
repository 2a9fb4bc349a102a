using Vantor.Engine.Core;
using Vantor.Engine.Timeline;
using Vantor.Rules.Judging;

namespace Vantor.Game.Stage;

/// <summary>
/// The timing of the last stage, for the results: every judged hit's offset (negative early, positive late) and where
/// in the song each miss fell, timed from the chart timeline's start.
/// </summary>
public sealed class StageTimingLog : IFrameSystem
{
    /// <summary>Fewest hits before an offset is worth suggesting, and the median beyond which it is.</summary>
    public const int SuggestAfterHits = 50;
    public const float SuggestBeyondMs = 8f;

    private readonly GameEngine engine;
    private readonly List<float> offsetsMs = new();
    private readonly List<float> missTimes = new();
    private double? start;
    private bool onStage;

    private StageTimingLog(GameEngine engine) => this.engine = engine;

    public int Order => 6;

    public IReadOnlyList<float> OffsetsMs => offsetsMs;
    public IReadOnlyList<float> MissTimes => missTimes;

    /// <summary>Seconds of the song's chart (0 until a stage has started).</summary>
    public float SongSeconds { get; private set; }

    public static StageTimingLog Of(GameEngine engine)
    {
        if (engine.GetFrameSystem<StageTimingLog>() is { } log) return log;
        var l = new StageTimingLog(engine);
        engine.RegisterFrameSystem(l);
        engine.SceneManager.sceneLoaded += l.OnSceneLoaded;
        engine.Service<JudgementFeed>().Judged += l.OnJudged;
        return l;
    }

    private void OnSceneLoaded(string name)
    {
        onStage = name == StageLaunch.StageScene;
        if (!onStage) return;
        offsetsMs.Clear();
        missTimes.Clear();
        start = null;
        SongSeconds = 0;
    }

    public void OnFrame(FramePhase phase)
    {
        if (phase != FramePhase.EndOfFrame || !onStage || start is not null) return;
        var timeline = StageTimeline.Find(engine);
        if (timeline == null || !timeline.audioSource.isPlaying) return;
        start = engine.Time.timeAsDouble;
        SongSeconds = timeline.audioSource.clip?.length ?? 0;
    }

    private void OnJudged(Judgement j)
    {
        if (!onStage) return;
        if (j.result == JudgementResult.Miss) missTimes.Add((float)(j.time - (start ?? j.time)));
        else if (float.IsFinite(j.offset)) offsetsMs.Add(j.offset * 1000f);
    }

    public float Mean => offsetsMs.Count == 0 ? 0 : offsetsMs.Average();

    /// <summary>Standard deviation of the offsets, in ms.</summary>
    public float Spread
    {
        get
        {
            if (offsetsMs.Count < 2) return 0;
            var m = Mean;
            return MathF.Sqrt(offsetsMs.Sum(o => (o - m) * (o - m)) / (offsetsMs.Count - 1));
        }
    }

    public float Median
    {
        get
        {
            if (offsetsMs.Count == 0) return 0;
            var sorted = offsetsMs.Order().ToArray();
            var n = sorted.Length;
            return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
        }
    }

    /// <summary>Whole milliseconds the player's hits were off, when enough of them were off alike to be worth a change; else null.</summary>
    public int? SuggestedShiftMs
    {
        get
        {
            if (offsetsMs.Count < SuggestAfterHits) return null;
            var m = Median;
            return MathF.Abs(m) > SuggestBeyondMs ? (int)MathF.Round(m) : null;
        }
    }

    /// <summary>Counts of offsets in bins of <paramref name="binMs"/> from −<paramref name="rangeMs"/> to +<paramref name="rangeMs"/>; outliers go to the end bins.</summary>
    public int[] Histogram(float rangeMs, float binMs)
    {
        var bins = new int[(int)MathF.Ceiling(2 * rangeMs / binMs)];
        foreach (var o in offsetsMs)
        {
            var i = (int)MathF.Floor((o + rangeMs) / binMs);
            bins[Math.Clamp(i, 0, bins.Length - 1)]++;
        }
        return bins;
    }
}
