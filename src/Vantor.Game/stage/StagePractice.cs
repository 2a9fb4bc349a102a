using System.Globalization;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Timeline;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Rules.Charts;

namespace Vantor.Game.Stage;

/// <summary>
/// A practice run on the stage: starts the song at a bar, slows the music to the plan's rate with its pitch kept,
/// runs the game clock at the same rate (so the notes and the judgement windows follow the music), and plays a
/// loop of bars over and over, each lap after a count-in of whole bars (at least one) before the loop. The stage
/// plays a chart cut to the practised bars, so nothing outside them comes; a looping run never reaches the
/// song's end and is left through the pause panel.
/// </summary>
public sealed class StagePractice : GameBehaviour
{
    /// <summary>Song seconds after the loop's last note (or hold end) before the next lap begins.</summary>
    public const double LapTail = 0.3;

    public PracticePlan Plan = null!;
    public ChartPlayer? ChartPlayer;
    public AudioSource? Music;
    public NoteSpawner? Generator;
    public BarMap? Bars;

    /// <summary>Song seconds the practised section starts and ends at, and where a lap's music starts (the count-in).</summary>
    public double SectionStart { get; private set; }
    public double SectionEnd { get; private set; }
    public double CountInStart { get; private set; }
    public int CountInBars { get; private set; }
    /// <summary>Laps begun so far (1 during the first).</summary>
    public int Lap { get; private set; }

    private double lapEnd;
    private double lead;
    private bool started;

    /// <summary>The practice running on the stage, if any.</summary>
    public static StagePractice? Of(GameEngine engine)
    {
        var p = engine.FindObjectOfType<StagePractice>();
        return p != null && p.isActiveAndEnabled ? p : null;
    }

    /// <summary>The game clock's rate on the stage: the practice's music rate, else 1.</summary>
    public static float TimeScaleOf(GameEngine engine) => Of(engine) is { } p ? p.Plan.Rate : 1f;

    protected override void Awake() => Plan ??= PracticePlan.Of(engine);

    protected override void Start()
    {
        ChartPlayer ??= StageTimeline.Find(engine);
        Generator ??= FindObjectOfType<NoteSpawner>();
        Music ??= Find("background_music")?.GetComponent<AudioSource>();
        var chart = ChartPlayer != null ? ChartPlayer.chart : null;
        if (ChartPlayer == null || chart == null || Music == null)
        {
            Log.Warn("practice: no timeline, chart or music on the stage; it plays as a normal stage");
            enabled = false;
            return;
        }
        var timeline = ChartPlayer.audioSource;
        if (Music.clip == null) Music.clip = timeline.clip;
        var seconds = timeline.clip?.length ?? 0f;
        Bars = new BarMap(chart, Settings.NowSongName, seconds);
        var from = Math.Clamp(Plan.FromBar, 1, Bars.Count);
        var to = Plan.Loops ? Math.Clamp(Plan.ToBar, from, Bars.Count) : 0;
        SectionStart = Bars.Start(from);
        SectionEnd = to > 0 ? Bars.End(to) : Bars.SongSeconds;
        lead = Math.Max(0, MusicController.MusicLead(Settings));
        // Whole bars of count-in, enough for the loop's first notes to travel in from the right.
        var bar = Math.Max(1e-3, Bars.BarBefore(from));
        CountInBars = Math.Max(1, (int)Math.Ceiling((lead - 1e-6) / bar));
        CountInStart = SectionStart - CountInBars * bar;

        var cut = Cut(chart, chart.frequency, to > 0, out var lastEnd);
        lapEnd = Math.Max(SectionEnd, lastEnd) + LapTail;
        ChartPlayer.LoadChart(cut);
        Time.timeScale = Plan.Rate;
        Log.Info($"practice: {Settings.NowSongName} {Settings.NowSongDifficulty} {Plan.Describe()}, count-in {CountInBars} bar(s)");
        ShowLabel();
        BeginLap();
        started = true;
    }

    /// <summary>
    /// The chart cut to the practised bars: every track's events that start inside them; of the stage track, its
    /// end only when the run plays on to the end. A boss woken before the section is woken at the first lap.
    /// </summary>
    private ChartResource Cut(ChartResource chart, int frequency, bool looping, out double lastEnd)
    {
        var from = (int)Math.Round(SectionStart * frequency);
        var to = looping ? (int)Math.Round(SectionEnd * frequency) : int.MaxValue;
        var cut = new ChartResource(chart.clipName)
        {
            name = chart.name + " (practice)", frequency = chart.frequency, length = chart.length, grid = chart.grid,
        };
        cut.tempoSections.AddRange(chart.tempoSections);
        var stageTrack = Settings.NowSongName + "Stage";
        var end = 0;
        wakeBoss = false;
        foreach (var track in chart.tracks)
        {
            var kept = new ChartTrack(track.id);
            var isStage = track.id == stageTrack;
            foreach (var e in track.GetAllEvents())
            {
                if (isStage && e.GetIntValue() == StagePhases.WakeUpEvent && e.startSample < from) wakeBoss = true;
                if (e.startSample < from || e.startSample >= to) continue;
                if (isStage && looping && e.GetIntValue() == StagePhases.EndEvent) continue;
                kept.AddEvent(e.Clone());
                if (!isStage) end = Math.Max(end, Math.Max(e.startSample, e.endSample));
            }
            cut.AddTrack(kept);
        }
        lastEnd = end / (double)Math.Max(1, frequency);
        return cut;
    }

    private bool wakeBoss;
    private Vantor.Engine.UI.Text? label;

    /// <summary>What is practised, at the foot of the stage, so a slowed stage is never taken for a real one.</summary>
    private void ShowLabel()
    {
        var canvas = Vantor.Engine.UI.UIBuilder.CreateCanvas(engine, "practice_canvas", sortingOrder: 50);
        label = Ui.Kit.Label(canvas.gameObject, "practice_label", "", Ui.TypeScale.Body, Ui.Palette.Highlight,
            Vantor.Engine.UI.TextAnchor.MiddleCenter, new System.Numerics.Vector2(700, 30));
        label.rectTransform.anchorMin = label.rectTransform.anchorMax = new System.Numerics.Vector2(0.5f, 0);
        label.rectTransform.anchoredPosition = new System.Numerics.Vector2(0, 28);
    }

    /// <summary>Starts a lap: what is still on its way goes, the song stands at the count-in, music and timeline at the rate.</summary>
    private void BeginLap()
    {
        Lap++;
        if (label != null)
            label.text = Plan.Loops ? Strings.Format("practice.stage_loop", Plan.RateText, Plan.FromBar, Plan.ToBar, Lap)
                : Strings.Format("practice.stage_from", Plan.RateText, Plan.FromBar);
        foreach (var ball in FindObjectsOfType<Note>())
            if (!ball.IsInSettingMode) Destroy(ball.gameObject);
        if (Generator != null)
        {
            Generator.TopCallCount = Generator.BottomCallCount = 1;
            Generator.LastTopBarEventEnd = Generator.LastBottomBarEventEnd = 0;
        }
        if (wakeBoss && Lap == 1) FindObjectOfType<StagePhases>()?.WakeUp();

        var timeline = ChartPlayer!.audioSource;
        var rate = Plan.Rate;
        // The music is heard `lead` behind the timeline, as on a stage started from the beginning; the lead is taken
        // anew each lap (the pause panel may have moved the judge offset), never so far that the loop's first notes are lost.
        lead = Math.Max(0, MusicController.MusicLead(Settings));
        var timelineAt = Math.Min(CountInStart + lead, SectionStart);
        Schedule(timeline, timelineAt, rate);
        Schedule(Music!, timelineAt - lead, rate);
    }

    /// <summary>Plays <paramref name="source"/> from song second <paramref name="at"/>; a time before the song's start waits for it.</summary>
    private static void Schedule(AudioSource source, double at, float rate)
    {
        source.Stop();
        source.tempo = rate;
        source.timeAsDouble = Math.Max(0, at);
        source.PlayDelayed(Math.Max(0, -at) / rate);
    }

    protected override void Update()
    {
        if (!started || !Plan.Loops || Music == null || !Music.isPlaying || Music.isPaused) return;
        if (Music.timeAsDouble >= lapEnd) BeginLap();
    }

    protected override void OnDestroy()
    {
        // The results and the menus run at the normal rate.
        if (started) Time.timeScale = 1;
        if (ChartPlayer != null) ChartPlayer.audioSource.tempo = 1;
        if (Music != null) Music.tempo = 1;
    }
}
