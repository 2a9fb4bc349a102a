/*
 * Holds the practice choices (first bar, last bar, loop, rate) and keeps the dialog's controls in
 * agreement with them. Open loads the chart, builds the bar map and picks starting values; after
 * that each control goes through a setter or step method that corrects the values and ends in
 * Show, which writes them back without raising change events. Begin stores the choices in the
 * shared PracticePlan and starts the fade that loads the stage. Open has to succeed before the bar
 * limits mean anything, because Bars is null until then.
 */
using System.Globalization;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Stage;
using Vantor.Game.Ui;
using Vantor.Rules.Charts;

namespace Vantor.Game.Selection;

/// <summary>
/// The practice panel of the song selection: for the open song and difficulty, the bar to start at, whether to
/// loop up to a second bar, and the music rate (0.5× to 1×); its start control plays the stage as a practice.
/// </summary>
public sealed class PracticeSetup : GameBehaviour
{
    public const int DefaultLoopBars = 8;
    public const float DefaultRate = 0.75f;

    public SongManager Manager = null!;
    public Button OpenButton = null!;
    public Modal Modal = null!;
    public Slider FromSlider = null!, ToSlider = null!;
    public Toggle LoopToggle = null!;
    public Text SongText = null!, FromText = null!, ToText = null!, RateLabel = null!, InfoText = null!;
    public Button StartButton = null!;

    public BarMap? Bars { get; private set; }
    public int FromBar { get; private set; } = 1;
    public int ToBar { get; private set; } = DefaultLoopBars;
    public bool Loop { get; private set; } = true;
    public float Rate { get; private set; } = DefaultRate;

    /// <summary>
    /// Song and difficulty the current values belong to. Reopening the dialog for the same pair
    /// keeps what the player last set.
    /// </summary>
    private string shownFor = "";

    protected override void Start()
    {
        OpenButton.onClick.AddListener(Open);
        FromSlider.onValueChanged.AddListener(v => SetFrom((int)MathF.Round(v)));
        ToSlider.onValueChanged.AddListener(v => SetTo((int)MathF.Round(v)));
        LoopToggle.onValueChanged.AddListener(on =>
        {
            Loop = on;
            Show();
        });
        StartButton.onClick.AddListener(Begin);
        OpenButton.gameObject.SetActive(false);
    }

    // Offered once a song is opened, as the start control is.
    protected override void Update()
    {
        // The button hides while the dialog is open; the comparison below avoids setting the
        // active state again on every frame.
        var shown = Manager.IsSongChoose && !Modal.IsOpen;
        if (OpenButton.gameObject.activeSelf != shown) OpenButton.gameObject.SetActive(shown);
    }

    public void Open()
    {
        var song = Settings.NowSongName;
        var difficulty = Settings.NowSongDifficulty;
        // A null result from Check means nothing stands against playing this chart. Any other
        // result, like a chart that fails to load, ends in the toast below and leaves the dialog
        // closed.
        var chart = StageLaunch.Check(engine, song, difficulty, externalChart: false) is null
            ? Resources.Load<ChartResource>(StageLaunch.ChartPath(song, difficulty)) : null;
        if (chart is null)
        {
            Manager.Toast?.Show(Strings.Format("practice.no_chart", song, Strings["difficulty." + difficulty]));
            return;
        }
        // Length over frequency gives seconds: 8,820,000 / 44,100 = 200. The cast keeps the
        // fraction, and Math.Max prevents a division by zero.
        Bars = new BarMap(chart, song, chart.length / (double)Math.Max(1, chart.frequency));
        var key = song + "/" + difficulty;
        if (key != shownFor)
        {
            // The last practice of this song is where the player left off; another song starts at its first bars.
            var plan = PracticePlan.Of(engine);
            var again = plan.Song == song && plan.Difficulty == difficulty;
            FromBar = again ? plan.FromBar : 1;
            Loop = !again || plan.Loops;
            // Both ends are inclusive, hence the - 1: starting at bar 1 with eight bars ends at
            // bar 8. A resumed practice that did not loop gets the same default length from its
            // own start.
            ToBar = again && plan.Loops ? plan.ToBar : FromBar + DefaultLoopBars - 1;
            Rate = again ? plan.Rate : DefaultRate;
            shownFor = key;
        }
        SongText.text = Strings.Format("practice.song_line", song.ToUpperInvariant(), Strings["difficulty." + difficulty], Bars.Count);
        FromSlider.minValue = ToSlider.minValue = 1;
        FromSlider.maxValue = ToSlider.maxValue = Bars.Count;
        LoopToggle.SetIsOnWithoutNotify(Loop);
        // Goes through the setter so that both bars are clamped to this song and the controls are
        // filled before the dialog appears.
        SetFrom(FromBar);
        Modal.Open();
    }

    public void SetFrom(int bar)
    {
        var count = Bars?.Count ?? 1;
        // Measured before FromBar changes. Bars 1 to 8 moved to start at 5 become 5 to 12; in a
        // song of 10 bars they become 5 to 10, and the shorter length is what the next move keeps.
        var length = Math.Max(0, ToBar - FromBar);
        FromBar = Math.Clamp(bar, 1, count);
        // The loop moves with its start and keeps its length.
        ToBar = Math.Min(count, FromBar + length);
        Show();
    }

    public void SetTo(int bar)
    {
        var count = Bars?.Count ?? 1;
        ToBar = Math.Clamp(bar, 1, count);
        // An end set before the start pulls the start along, so 5 to 12 with the end set to 3
        // becomes 3 to 3.
        if (FromBar > ToBar) FromBar = ToBar;
        Show();
    }

    public void StepFrom(int by) => SetFrom(FromBar + by);

    public void StepTo(int by) => SetTo(ToBar + by);

    public void StepRate(int by)
    {
        Rate = PracticePlan.Snap(Rate + by * PracticePlan.RateStep);
        Show();
    }

    private void Show()
    {
        // Math.Clamp throws if its lower bound exceeds the upper one, so FromBar must already be
        // within the song when Show is called; SetFrom and SetTo see to that.
        ToBar = Math.Clamp(ToBar, FromBar, Bars?.Count ?? ToBar);
        FromSlider.SetValueWithoutNotify(FromBar);
        ToSlider.SetValueWithoutNotify(ToBar);
        ToSlider.interactable = Loop;
        FromText.text = FromBar.ToString(CultureInfo.InvariantCulture);
        ToText.text = Loop ? ToBar.ToString(CultureInfo.InvariantCulture) : Strings["practice.end"];
        RateLabel.text = RateText(Rate);
        if (Bars is null) return;
        var end = Loop ? Bars.End(ToBar) : Bars.SongSeconds;
        InfoText.text = Strings.Format(Loop ? "practice.span_loop" : "practice.span_to_end", Clock(Bars.Start(FromBar)), Clock(end));
    }

    public static string RateText(float r) => r.ToString("0.00", CultureInfo.InvariantCulture) + "×";

    /// <summary>
    /// Minutes, then seconds with one decimal, so 83.2 becomes 1:23.2.
    /// </summary>
    private static string Clock(double seconds) =>
        $"{(int)(seconds / 60)}:{(seconds % 60).ToString("00.0", CultureInfo.InvariantCulture)}";

    /// <summary>Plays the stage as this practice, through the selection's own fade.</summary>
    public void Begin()
    {
        SpeedRate.Apply(Profile.Settings, Settings);
        // The plan is filled before the fade starts, so the stage finds it when it loads. An end
        // bar of 0 stands for playing without a loop.
        PracticePlan.Of(engine).Begin(engine, FromBar, Loop ? ToBar : 0, Rate);
        Modal.Hide();
        if (Manager.Black2 is null) return;
        Manager.Black2.SetActive(true);
        Manager.Black2.GetComponent<StageEntryFade>()?.LoadNewScene();
    }
}
