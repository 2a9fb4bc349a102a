using System.Globalization;
using Vantor.Engine;
using Vantor.Engine.Timeline;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Stage;
using Vantor.Game.Ui;

namespace Vantor.Game.Selection;

/// <summary>
/// The practice panel of the song selection: for the open song and difficulty, the bar to start at, whether to
/// loop up to a second bar, and the music rate (0.5× to 1×); its start control plays the stage as a practice.
/// </summary>
public sealed class PracticeSetup : GameBehaviour
{
    public const int DefaultLoopBars = 8;
    public const float DefaultRate = 0.75f;

    public SongManager manager = null!;
    public Button open = null!;
    public Modal modal = null!;
    public Slider fromSlider = null!, toSlider = null!;
    public Toggle loopToggle = null!;
    public Text songText = null!, fromText = null!, toText = null!, rateText = null!, infoText = null!;
    public Button start = null!;

    public BarMap? bars { get; private set; }
    public int from_bar { get; private set; } = 1;
    public int to_bar { get; private set; } = DefaultLoopBars;
    public bool loop { get; private set; } = true;
    public float rate { get; private set; } = DefaultRate;

    private string shownFor = "";

    protected override void Start()
    {
        open.onClick.AddListener(Open);
        fromSlider.onValueChanged.AddListener(v => SetFrom((int)MathF.Round(v)));
        toSlider.onValueChanged.AddListener(v => SetTo((int)MathF.Round(v)));
        loopToggle.onValueChanged.AddListener(on =>
        {
            loop = on;
            Show();
        });
        start.onClick.AddListener(Begin);
        open.gameObject.SetActive(false);
    }

    // Offered once a song is opened, as the start control is.
    protected override void Update()
    {
        var shown = manager.isSongChoose && !modal.isOpen;
        if (open.gameObject.activeSelf != shown) open.gameObject.SetActive(shown);
    }

    public void Open()
    {
        var song = Settings.now_song_name;
        var difficulty = Settings.now_song_difficulty;
        var chart = StageLaunch.Check(engine, song, difficulty, externalChart: false) is null
            ? Resources.Load<ChartResource>(StageLaunch.ChartPath(song, difficulty)) : null;
        if (chart is null)
        {
            manager.toast?.Show(Strings.Format("practice.no_chart", song, Strings["difficulty." + difficulty]));
            return;
        }
        bars = new BarMap(chart, song, chart.length / (double)Math.Max(1, chart.frequency));
        var key = song + "/" + difficulty;
        if (key != shownFor)
        {
            // The last practice of this song is where the player left off; another song starts at its first bars.
            var plan = PracticePlan.Of(engine);
            var again = plan.song == song && plan.difficulty == difficulty;
            from_bar = again ? plan.from_bar : 1;
            loop = !again || plan.loops;
            to_bar = again && plan.loops ? plan.to_bar : from_bar + DefaultLoopBars - 1;
            rate = again ? plan.rate : DefaultRate;
            shownFor = key;
        }
        songText.text = Strings.Format("practice.song_line", song.ToUpperInvariant(), Strings["difficulty." + difficulty], bars.count);
        fromSlider.minValue = toSlider.minValue = 1;
        fromSlider.maxValue = toSlider.maxValue = bars.count;
        loopToggle.SetIsOnWithoutNotify(loop);
        SetFrom(from_bar);
        modal.Open();
    }

    public void SetFrom(int bar)
    {
        var count = bars?.count ?? 1;
        var length = Math.Max(0, to_bar - from_bar);
        from_bar = Math.Clamp(bar, 1, count);
        // The loop moves with its start and keeps its length.
        to_bar = Math.Min(count, from_bar + length);
        Show();
    }

    public void SetTo(int bar)
    {
        var count = bars?.count ?? 1;
        to_bar = Math.Clamp(bar, 1, count);
        if (from_bar > to_bar) from_bar = to_bar;
        Show();
    }

    public void StepFrom(int by) => SetFrom(from_bar + by);

    public void StepTo(int by) => SetTo(to_bar + by);

    public void StepRate(int by)
    {
        rate = PracticePlan.Snap(rate + by * PracticePlan.RateStep);
        Show();
    }

    private void Show()
    {
        to_bar = Math.Clamp(to_bar, from_bar, bars?.count ?? to_bar);
        fromSlider.SetValueWithoutNotify(from_bar);
        toSlider.SetValueWithoutNotify(to_bar);
        toSlider.interactable = loop;
        fromText.text = from_bar.ToString(CultureInfo.InvariantCulture);
        toText.text = loop ? to_bar.ToString(CultureInfo.InvariantCulture) : Strings["practice.end"];
        rateText.text = RateText(rate);
        if (bars is null) return;
        var end = loop ? bars.End(to_bar) : bars.songSeconds;
        infoText.text = Strings.Format(loop ? "practice.span_loop" : "practice.span_to_end", Clock(bars.Start(from_bar)), Clock(end));
    }

    public static string RateText(float r) => r.ToString("0.00", CultureInfo.InvariantCulture) + "×";

    private static string Clock(double seconds) =>
        $"{(int)(seconds / 60)}:{(seconds % 60).ToString("00.0", CultureInfo.InvariantCulture)}";

    /// <summary>Plays the stage as this practice, through the selection's own fade.</summary>
    public void Begin()
    {
        SpeedRate.Apply(PlayerPrefs, Settings);
        PracticePlan.Of(engine).Begin(engine, from_bar, loop ? to_bar : 0, rate);
        modal.Hide();
        if (manager.black2 is null) return;
        manager.black2.SetActive(true);
        manager.black2.GetComponent<BlackBackground>()?.LoadNewSence();
    }
}
