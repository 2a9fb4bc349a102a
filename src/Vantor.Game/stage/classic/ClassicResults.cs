/*
 * Compares a finished classic run with the bests in Profile.Classic, raises those it beat, and
 * shows both over the stage. Build makes the panel once, hidden, and wires its buttons. When the
 * run is over, ClassicScoreKeeper stops the clock and calls Show, which updates the records, fills
 * the texts and opens the panel. From then on Update listens for the keys, and both ways out set
 * the time scale back to 1 before they change scene.
 */
using System.Globalization;
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Ui;

namespace Vantor.Game.Stage.Classic;

/// <summary>One finished classic run, and whether each of its measures beat the stored best.</summary>
public sealed record ClassicRun(int Distance, int Score, int MaxCombo, float Seconds)
{
    /// <summary>
    /// Show sets these right after construction. As instance fields of a record they count in its
    /// equality, so two runs with the same numbers but different marks are not equal.
    /// </summary>
    public bool NewDistance, NewScore, NewCombo, NewTime;

    /// <summary>"m:ss" of the run's time.</summary>
    public static string Clock(float seconds)
    {
        // Negative time counts as 0 and fractions are dropped: 125.9 becomes 125, shown as "2:05".
        // Minutes do not roll over into hours, so 3600 seconds read "60:00".
        var s = (int)MathF.Floor(MathF.Max(0, seconds));
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The classic stage's own results, over the stage once the runner has fallen: how far she ran, the score, the
/// longest combo and the time, each beside the best of every classic run, marked when it is new. The records are
/// the classic stage's own and never touch a song's. AGAIN runs again (Enter), LEAVE goes back to the hub (Escape).
/// </summary>
public sealed class ClassicResults : GameBehaviour
{
    public Modal? Modal;
    public Text? DistanceText, ScoreText, ComboText, TimeText;
    public Text? BestDistanceText, BestScoreText, BestComboText, BestTimeText;
    public GameObject? NewDistance, NewScore, NewCombo, NewTime;

    public ClassicRun? Shown { get; private set; }
    public bool IsOpen => Modal != null && Modal.gameObject.activeSelf;

    /// <summary>Keeps the run's records and opens the panel.</summary>
    public ClassicRun Show(int distance, int score, int maxCombo, float seconds)
    {
        var records = Profile.Classic;
        // The flags must be worked out before the bests are overwritten below, or no run could
        // beat them. The test is strict: a run of 300 against a best of 300 is not a new record.
        var run = new ClassicRun(distance, score, maxCombo, seconds)
        {
            NewDistance = distance > records.BestDistance, NewScore = score > records.BestScore,
            NewCombo = maxCombo > records.BestCombo, NewTime = seconds > records.BestSeconds,
        };
        if (run.NewDistance) records.BestDistance = distance;
        if (run.NewScore) records.BestScore = score;
        if (run.NewCombo) records.BestCombo = maxCombo;
        if (run.NewTime) records.BestSeconds = seconds;
        // Each call counts as one run, so Show belongs once at the end of a run and is no way to
        // refresh the panel.
        records.Runs++;

        Set(DistanceText, Metres(distance));
        Set(ScoreText, Whole(score));
        Set(ComboText, Whole(maxCombo));
        Set(TimeText, ClassicRun.Clock(seconds));
        // Read after the update above, so on a new record this column shows the same number as the
        // run's own.
        Set(BestDistanceText, Metres(records.BestDistance));
        Set(BestScoreText, Whole(records.BestScore));
        Set(BestComboText, Whole(records.BestCombo));
        Set(BestTimeText, ClassicRun.Clock(records.BestSeconds));
        NewDistance?.SetActive(run.NewDistance);
        NewScore?.SetActive(run.NewScore);
        NewCombo?.SetActive(run.NewCombo);
        NewTime?.SetActive(run.NewTime);
        // Opened only once the texts are filled. IsOpen is true from here, which lets Update take
        // keys and stops the keeper from answering the pause key.
        Modal?.gameObject.SetActive(true);
        Shown = run;
        return run;
    }

    protected override void Update()
    {
        // The component sits on the root and not on the hidden modal, so this check keeps Enter
        // and Escape from acting during the run.
        if (!IsOpen) return;
        if (Input.GetKeyDown("return") || Input.GetKeyDown("enter")) Again();
        else if (Input.GetKeyDown("escape")) Leave();
    }

    public void Again()
    {
        // The keeper sets the time scale to 0 before it shows the results; without this the
        // reloaded stage would be entered with a stopped clock.
        Time.timeScale = 1;
        SceneManager.LoadScene(SceneManager.activeSceneName);
    }

    public void Leave()
    {
        Time.timeScale = 1;
        StartRoutes.OpenHub(engine);
    }

    private static string Whole(int n) => n.ToString(CultureInfo.InvariantCulture);
    private static string Metres(int m) => m.ToString(CultureInfo.InvariantCulture) + " m";

    private static void Set(Text? t, string s)
    {
        if (t != null) t.text = s;
    }

    /// <summary>The panel: a row per measure (caption, this run, best, a NEW RECORD mark), then AGAIN and LEAVE.</summary>
    public static ClassicResults Build(GameObject root)
    {
        var modal = Kit.Modal(root, "classic_results", new Vector2(640, 420), "@classic.run_over");
        var glass = modal.Panel.gameObject;
        var results = root.AddComponent<ClassicResults>();
        results.Modal = modal;
        var table = Kit.Column(glass, "rows", new Vector2(580, 230), spacing: 8, at: new Vector2(0, 10)).gameObject;
        var head = Kit.Row(table, "head", new Vector2(580, 26), spacing: 10).gameObject;
        // Empty labels keep the caption and mark columns in the heading row. Widths 160 + 140 +
        // 140 + 110 plus three gaps of 10 make 580, the same as in the rows below, so the headings
        // stand over their numbers.
        Kit.Label(head, "blank", "", TypeScale.Small, box: new Vector2(160, 22));
        Kit.Caption(head, "@classic.this_run", align: TextAnchor.MiddleRight, box: new Vector2(140, 22));
        Kit.Caption(head, "@classic.best", align: TextAnchor.MiddleRight, box: new Vector2(140, 22));
        Kit.Label(head, "blank_mark", "", TypeScale.Small, box: new Vector2(110, 22));
        (Text value, Text best, GameObject mark) Row(string name, string caption)
        {
            var row = Kit.Row(table, name + "_row", new Vector2(580, 40), spacing: 10).gameObject;
            Kit.Label(row, name + "_caption", caption, TypeScale.Body, Palette.Quiet, TextAnchor.MiddleLeft, new Vector2(160, 36));
            var value = Kit.Label(row, name, "0", TypeScale.Heading, Palette.Text, TextAnchor.MiddleRight, new Vector2(140, 36), bold: true);
            var best = Kit.Label(row, name + "_best", "0", TypeScale.Body, Palette.Cyan, TextAnchor.MiddleRight, new Vector2(140, 36));
            var mark = Kit.Label(row, name + "_new", "@classic.new_record", TypeScale.Small, Palette.Perfect, TextAnchor.MiddleCenter, new Vector2(110, 36), bold: true);
            // Hidden until Show finds that this measure is a new best.
            mark.gameObject.SetActive(false);
            return (value, best, mark.gameObject);
        }
        (results.DistanceText, results.BestDistanceText, results.NewDistance) = Row("distance", "@classic.distance");
        (results.ScoreText, results.BestScoreText, results.NewScore) = Row("score", "@classic.score");
        (results.ComboText, results.BestComboText, results.NewCombo) = Row("max_combo", "@classic.max_combo");
        (results.TimeText, results.BestTimeText, results.NewTime) = Row("time", "@classic.time");
        var buttons = Kit.Row(glass, "buttons", new Vector2(440, 52), spacing: 20).Anchor(Place.Bottom, new Vector2(0, 24)).gameObject;
        Kit.Button(buttons, "leave", "@classic.leave", new Vector2(200, 52)).onClick.AddListener(results.Leave);
        Kit.Button(buttons, "again", "@classic.again", new Vector2(200, 52)).onClick.AddListener(results.Again);
        // Closing through the modal leaves by the same path as the LEAVE button, so the clock is
        // started again there too.
        modal.Close = results.Leave;
        modal.gameObject.SetActive(false);
        return results;
    }
}
