using System.Globalization;
using Vantor.Engine;
using Vantor.Engine.Timeline;
using Vantor.Game.Core;
using Vantor.Rules.Charts;

namespace Vantor.Game.Stage;

/// <summary>
/// What the song selection asked a practice run to play: from which bar, up to which bar in a loop (0 plays on to
/// the end), at which music rate. Kept per running game until it leaves the stage and its results.
/// </summary>
public sealed class PracticePlan
{
    public const string Reason = "practice";
    public const float MinRate = 0.5f, MaxRate = 1f, RateStep = 0.05f;

    public bool Active { get; private set; }
    public string Song { get; private set; } = "";
    public string Difficulty { get; private set; } = "";
    /// <summary>First bar played (1-based), and the last bar of the loop (0: no loop, play on to the end).</summary>
    public int FromBar { get; private set; } = 1;
    public int ToBar { get; private set; }
    public float Rate { get; private set; } = 1f;

    public bool Loops => ToBar > 0;

    private bool installed;

    public static PracticePlan Of(GameEngine engine)
    {
        var plan = engine.Service<PracticePlan>();
        if (!plan.installed)
        {
            plan.installed = true;
            engine.SceneManager.sceneLoaded += name => plan.OnSceneLoaded(engine, name);
        }
        return plan;
    }

    /// <summary>The rate as the selection steps it: 0.5 to 1 in twentieths.</summary>
    public static float Snap(float rate) => Math.Clamp(MathF.Round(rate / RateStep) * RateStep, MinRate, MaxRate);

    /// <summary>Readies a practice of the song and difficulty the selection has chosen; the next stage plays it.</summary>
    public void Begin(GameEngine engine, int fromBar, int toBar, float musicRate)
    {
        var s = engine.Service<RunSettings>();
        Song = s.NowSongName;
        Difficulty = s.NowSongDifficulty;
        FromBar = Math.Max(1, fromBar);
        ToBar = toBar <= 0 ? 0 : Math.Max(FromBar, toBar);
        Rate = Snap(float.IsFinite(musicRate) ? musicRate : 1f);
        Active = true;
        s.NoRecordsReason = Reason;
    }

    public void End(GameEngine engine)
    {
        Active = false;
        var s = engine.Service<RunSettings>();
        if (s.NoRecordsReason == Reason) s.NoRecordsReason = "";
    }

    /// <summary>A short description for the stage and the log: "0.75× · BARS 17–24 LOOP".</summary>
    public string RateText => Rate.ToString("0.00", CultureInfo.InvariantCulture) + "×";

    public string Describe()
    {
        return Loops ? $"{RateText} · bars {FromBar}–{ToBar} loop" : $"{RateText} · from bar {FromBar}";
    }

    private void OnSceneLoaded(GameEngine engine, string name)
    {
        if (!Active) return;
        var s = engine.Service<RunSettings>();
        if (name == StageLaunch.StageScene && s.NowSongName == Song && s.NowSongDifficulty == Difficulty)
        {
            s.NoRecordsReason = Reason;
            new GameObject(engine, "practice").AddComponent<StagePractice>();
            return;
        }
        // The results of the practice still say so; anything else ends it.
        if (name != StartRoutes.Results) End(engine);
    }
}

/// <summary>
/// Bars of a song from its chart's tempo map; a chart without one (an older or a shared chart) takes the tempo
/// the song is composed at.
/// </summary>
public sealed class BarMap
{
    // The built-in songs' tempos and metres, as the content tools compose them.
    private static readonly Dictionary<string, (double bpm, int beats)> Composed = new(StringComparer.Ordinal)
    {
        ["Sablet"] = (128, 4), ["Tallowmere"] = (96, 4), ["Quorvane"] = (172, 4), ["VORTELLIS"] = (180, 4),
        ["tutorial"] = (110, 4), ["cook"] = (120, 4),
    };

    private readonly List<double> starts = new();

    /// <summary>Seconds each bar starts at; bar 1 at index 0, and one more entry for the end of the last bar.</summary>
    public IReadOnlyList<double> BarStarts => starts;

    /// <summary>Bars in the song (the last one may be cut short by its end).</summary>
    public int Count => Math.Max(1, starts.Count - 1);

    public double SongSeconds { get; }

    public BarMap(ChartResource chart, string song, double seconds)
    {
        SongSeconds = seconds > 0 ? seconds : chart.length / (double)Math.Max(1, chart.frequency);
        var sections = chart.tempoSections.Where(t => t.bpm > 0 && t.beatsPerBar > 0).OrderBy(t => t.startSample).ToList();
        if (sections.Count == 0)
        {
            var (bpm, beats) = Composed.TryGetValue(song, out var c) ? c : (120, 4);
            sections.Add(new TempoSection(0, bpm, beats));
        }
        var f = (double)Math.Max(1, chart.frequency);
        var t = 0.0;
        var k = 0;
        // Bars run on from each tempo change; a change inside a bar starts a new bar there.
        while (t < SongSeconds - 1e-6 && starts.Count < 100000)
        {
            starts.Add(t);
            while (k + 1 < sections.Count && sections[k + 1].startSample / f <= t + 1e-9) k++;
            var sec = sections[k];
            var next = t + sec.beatsPerBar * 60.0 / sec.bpm;
            if (k + 1 < sections.Count) next = Math.Min(next, Math.Max(t + 1e-3, sections[k + 1].startSample / f));
            t = next;
        }
        if (starts.Count == 0) starts.Add(0);
        // The last bar ends with the song, however short it is cut.
        starts.Add(Math.Max(SongSeconds, starts[^1]));
    }

    /// <summary>Seconds bar <paramref name="bar"/> (1-based, clamped) starts at.</summary>
    public double Start(int bar) => starts[Math.Clamp(bar - 1, 0, Count - 1)];

    /// <summary>Seconds bar <paramref name="bar"/> ends at (the next one's start, or the song's end).</summary>
    public double End(int bar) => starts[Math.Clamp(bar, 1, Count)];

    /// <summary>Length of the bar before bar <paramref name="bar"/>, or of bar 1: the count-in's bar.</summary>
    public double BarBefore(int bar) => bar >= 2 ? Start(bar) - Start(bar - 1) : End(1) - Start(1);
}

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
