/*
 * Builds the controls the results add around their panel and draws the timing modal from the run's
 * StageTimingLog. Build creates the objects, wires the buttons and adds a ResultsExtras, which
 * shows the row, and the offer when there is one, after the reveal. Fill redraws the statistics,
 * the histogram and the miss strip at each opening of the modal, clearing the previous drawing
 * first. Offer and the Apply button both take their shift from log.SuggestedShiftMs, so the
 * sentence and the change agree.
 */
using System.Globalization;
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Core.Lang;
using Vantor.Game.Stage;
using Vantor.Game.Ui;

namespace Vantor.Game.Results;

/// <summary>What the results add below their panel: the timing of the run, its replay, and an offset worth applying.</summary>
public sealed class ResultsExtrasObjects
{
    public required GameObject Row;
    public required Button Timing, Watch;
    public required Modal TimingModal;
    /// <summary>
    /// Stays inactive unless ResultsExtras finds no reason against records and the log suggests a
    /// shift.
    /// </summary>
    public required GameObject Offer;
    public required Text OfferText;
    public required Button Apply;
    public required Text NoRecords;
    /// <summary>How many of the chart's notes the stage could not place, too close to play.</summary>
    public required Text TooClose;
    /// <summary>The leaderboard of the chart just played.</summary>
    public required Vantor.Game.Online.LeaderboardPanel Board;
}

/// <summary>
/// The timing of a stage on the results: a histogram of hit offsets (early left, late right) with the Perfect and
/// Great windows marked, the mean and spread, a strip along the song where misses fell, and, when the hits were off
/// alike, an offer to shift the judge offset by their median.
/// </summary>
public static class TimingPanel
{
    /// <summary>
    /// The histogram's axis runs from -150 to 150 ms. Fill works out the bar centres from these two
    /// values, so they must be the same ones it passes to Histogram.
    /// </summary>
    public const float RangeMs = 150f, BinMs = 10f;
    private static readonly Vector2 ChartSize = new(560, 170);

    /// <summary>
    /// The returned object is the same instance that the added ResultsExtras later fills, so
    /// callers share it with that component.
    /// </summary>
    public static ResultsExtrasObjects Build(GameEngine engine, RectTransform frame, ResultsReveal reveal)
    {
        var log = StageTimingLog.Of(engine);
        var row = Kit.Row(frame.gameObject, "results_extras", new Vector2(560, 44), spacing: 16, at: new Vector2(0, -275)).gameObject;
        var timing = Kit.Button(row, "timing", "@timing.open", new Vector2(160, 40));
        var watch = Kit.Button(row, "watch_replay", "@timing.watch_replay", new Vector2(200, 40));
        // The board and the modal below hang on the frame's parent, not on the frame, so the frame
        // must already have a parent when Build is called.
        var board = Vantor.Game.Online.LeaderboardPanel.Build(frame.transform.parent!.gameObject, Vector2.Zero, Vantor.Game.Online.LeaderboardPanel.Played, buttonIn: row);

        var offer = Kit.Row(frame.gameObject, "offset_offer", new Vector2(560, 40), spacing: 12, at: new Vector2(0, 262)).gameObject;
        var offerText = Kit.Label(offer, "offer_text", "", TypeScale.Small, Palette.Text, TextAnchor.MiddleRight, new Vector2(420, 30));
        var apply = Kit.Button(offer, "apply_offset", "@timing.apply", new Vector2(110, 34), fontSize: TypeScale.Small);

        var noRecords = Kit.Label(frame.gameObject, "no_records", "", TypeScale.Small, Palette.Highlight, TextAnchor.MiddleCenter,
            new Vector2(560, 24), new Vector2(0, 252));

        var tooClose = Kit.Label(frame.gameObject, "too_close", "", TypeScale.Small, Palette.Highlight, TextAnchor.MiddleCenter,
            new Vector2(560, 24), new Vector2(0, -307));

        // Under the glass, as the no-records line is over it: the glass ends 325 below the centre, the buttons' row fills it.
        var online = Kit.Label(frame.gameObject, "online_verdict", "", TypeScale.Small, Palette.Highlight, TextAnchor.MiddleCenter,
            new Vector2(560, 24), new Vector2(0, -340));
        online.gameObject.AddComponent<OnlineVerdictLine>().Label = online;

        var modal = Kit.Modal(frame.transform.parent!.gameObject, "timing_modal", new Vector2(640, 420), "@timing.title");
        var panel = modal.Panel.gameObject;
        var stats = Kit.Label(panel, "timing_stats", "", TypeScale.Body, Palette.Text, TextAnchor.MiddleLeft, new Vector2(580, 28), new Vector2(0, 140));
        var chart = Kit.Box(panel, "histogram", ChartSize, new Vector2(0, 10));
        UIBuilder.CreateStretched(chart.gameObject, "chart_back").gameObject.AddComponent<Image>().color = Palette.Dim(Palette.Violet, 0.5f);
        Kit.Outline(chart, Palette.Dim(Palette.Cyan, 0.5f));
        Kit.Label(panel, "early_caption", "@timing.early", TypeScale.Small, Palette.Early, TextAnchor.MiddleLeft, new Vector2(120, 20), new Vector2(-220, -92));
        Kit.Label(panel, "late_caption", "@timing.late", TypeScale.Small, Palette.Late, TextAnchor.MiddleRight, new Vector2(120, 20), new Vector2(220, -92));
        var windows = Kit.Label(panel, "window_caption", "", TypeScale.Small, Palette.Quiet, TextAnchor.MiddleCenter, new Vector2(320, 20), new Vector2(0, -92));
        windows.supportRichText = true;
        Kit.Label(panel, "misses_caption", "@timing.misses", TypeScale.Small, Palette.Quiet, TextAnchor.MiddleLeft, new Vector2(300, 20), new Vector2(-130, -118));
        var strip = Kit.Box(panel, "miss_strip", new Vector2(560, 16), new Vector2(0, -142));
        UIBuilder.CreateStretched(strip.gameObject, "track").gameObject.AddComponent<Image>().color = Palette.Dim(Palette.Violet, 0.9f);
        var close = Kit.Button(panel, "close", "@timing.close", new Vector2(140, 40), new Vector2(0, -182));
        close.onClick.AddListener(modal.Hide);

        var extras = new ResultsExtrasObjects
        {
            Row = row, Timing = timing, Watch = watch, TimingModal = modal, Offer = offer, OfferText = offerText, Apply = apply, NoRecords = noRecords, TooClose = tooClose, Board = board,
        };
        timing.onClick.AddListener(() =>
        {
            Fill(engine, log, stats, chart, strip, windows);
            modal.Open();
        });
        apply.onClick.AddListener(() =>
        {
            // The log is read at the click, and without a suggestion the button does nothing.
            if (log.SuggestedShiftMs is not { } shift) return;
            var s = RunSettings.Of(engine);
            // Late hits mean the music is heard late: it starts that much earlier from now on.
            var ms = (int)MathF.Round(s.JudgeOffset * 1000f) - shift;
            // The sum is done in whole milliseconds, while JudgeOffset is in seconds: an offset of
            // 0.020 with a suggested shift of 15 gives 20 - 15 = 5, passed on as 0.005.
            StageLaunch.SetJudgeOffset(engine, ms / 1000f);
            offerText.text = engine.Strings().Format("timing.offset_set", Signed(ms));
            // Nothing here changes the log's suggestion, so a second press would subtract the same
            // shift again. Hiding the button prevents that.
            apply.gameObject.SetActive(false);
        });
        watch.onClick.AddListener(() =>
        {
            // The path is looked up at the click, not in Build, so a replay written in between is
            // found.
            var path = ReplayRecorder.Of(engine)?.LastWritten;
            if (path is not null) ReplayPlayback.Watch(engine, path);
        });

        // ResultsExtras sits on the frame, not on the row or the offer it switches on, since both
        // are made inactive just below.
        var show = frame.gameObject.AddComponent<ResultsExtras>();
        show.Reveal = reveal;
        show.Objects = extras;
        show.log = log;
        row.SetActive(false);
        offer.SetActive(false);
        return extras;
    }

    /// <summary>
    /// Negative numbers bring their own minus, so only zero and above need a sign: 5 gives "+5", 0
    /// gives "+0" and -5 gives "-5".
    /// </summary>
    private static string Signed(int ms) => (ms >= 0 ? "+" : "") + ms.ToString(CultureInfo.InvariantCulture);

    /// <summary>The sentence that offers the shift, or null when the run gives none.</summary>
    public static string? Offer(Strings strings, StageTimingLog log) => log.SuggestedShiftMs is { } shift
        ? strings.Format(shift > 0 ? "timing.offer_late" : "timing.offer_early", Math.Abs(shift))
        : null;

    /// <summary>
    /// Positions are measured from the middle of the chart and of the strip. Both are 560 wide, so
    /// x runs from -280 to 280 on each.
    /// </summary>
    private static void Fill(GameEngine engine, StageTimingLog log, Text stats, RectTransform chart, RectTransform strip, Text windows)
    {
        var strings = engine.Strings();
        stats.text = log.OffsetsMs.Count == 0
            ? strings["timing.no_hits"]
            : strings.Format("timing.stats", log.OffsetsMs.Count, Signed((int)MathF.Round(log.Mean)), log.Spread.ToString("0.0", CultureInfo.InvariantCulture),
                Signed((int)MathF.Round(log.Median)));
        // Removes the bands and bars of an earlier opening, which would otherwise pile up, but
        // spares the backdrop and the outline's edge_ children. Counting down keeps the indexes
        // still to be visited valid while children are destroyed.
        for (var c = chart.transform.childCount - 1; c >= 0; c--)
        {
            var child = chart.transform.GetChild(c).gameObject;
            if (child.name != "chart_back" && !child.name.StartsWith("edge_", StringComparison.Ordinal)) engine.DestroyImmediate(child);
        }
        // The judging windows come from the scene's HitPoint, in seconds, and fall back to 60 and
        // 120 ms when there is none.
        var point = engine.FindObjectOfType<HitPoint>();
        var perfect = (point?.PerfectTime ?? 0.06f) * 1000f;
        var great = (point?.GreatTime ?? 0.12f) * 1000f;
        windows.text = strings.Format("timing.windows", Palette.Perfect.ToHex(), perfect.ToString("0", CultureInfo.InvariantCulture),
            Palette.Great.ToHex(), great.ToString("0", CultureInfo.InvariantCulture));
        // Turns milliseconds into a chart x: 75 ms gives 75 / 150 * 280 = 140, and anything beyond
        // 150 ms either way lands on the edge.
        float X(float ms) => Math.Clamp(ms, -RangeMs, RangeMs) / RangeMs * ChartSize.X / 2;
        // Windows behind the bars: Great, then Perfect over it, and the centre line.
        Band(chart, "great_window", X(-great), X(great), Palette.Dim(Palette.Great, 0.12f));
        Band(chart, "perfect_window", X(-perfect), X(perfect), Palette.Dim(Palette.Perfect, 0.16f));
        Band(chart, "centre", -0.5f, 0.5f, Palette.Dim(Palette.Text, 0.6f));
        var bins = log.Histogram(RangeMs, BinMs);
        var most = Math.Max(1, bins.Max());
        var w = ChartSize.X / bins.Length;
        for (var i = 0; i < bins.Length; i++)
        {
            if (bins[i] == 0) continue;
            // The bar's colour is judged at the middle of its bin: i = 21 gives -150 + 21.5 * 10 =
            // 65 ms, which is outside a Perfect window of 60 and so takes the Great colour.
            var mid = -RangeMs + (i + 0.5f) * BinMs;
            // The fullest bin is 170 - 8 = 162 high and the others scale with it, so half its
            // count gives 81. The bar's centre is raised by h / 2 to stand it on the chart's
            // bottom edge.
            var h = (ChartSize.Y - 8) * bins[i] / most;
            var bar = UIBuilder.CreateImage(chart.gameObject, "bin_" + i.ToString(CultureInfo.InvariantCulture),
                new Vector2(-ChartSize.X / 2 + (i + 0.5f) * w, -ChartSize.Y / 2 + h / 2), new Vector2(w - 2, h),
                Math.Abs(mid) <= perfect ? Palette.Perfect : Math.Abs(mid) <= great ? Palette.Great : Palette.Pass);
            bar.raycastTarget = false;
        }
        // Only the old ticks go, because the strip's track is a child too and must stay.
        for (var c = strip.transform.childCount - 1; c >= 0; c--)
            if (strip.transform.GetChild(c).gameObject.name == "miss") engine.DestroyImmediate(strip.transform.GetChild(c).gameObject);
        // Without a song length the latest miss takes its place and so sits at the right end. The
        // default and the floor of 1 keep the division below valid when there are no misses or
        // only very early ones.
        var length = log.SongSeconds > 0 ? log.SongSeconds : Math.Max(1, log.MissTimes.DefaultIfEmpty(1).Max());
        foreach (var at in log.MissTimes)
        {
            // 560 repeats the strip's width from Build, so the two must change together. A miss at
            // 30 s in a song of 120 s lands at 0.25 * 560 - 280 = -140.
            var x = Math.Clamp(at / length, 0, 1) * 560 - 280;
            var tick = UIBuilder.CreateImage(strip.gameObject, "miss", new Vector2(x, 0), new Vector2(3, 16), Palette.Miss);
            tick.raycastTarget = false;
        }
    }

    private static void Band(RectTransform chart, string name, float x0, float x1, Color color)
    {
        // The band covers the chart's full height, and the minimum width of 1 keeps it visible
        // when its two ends meet.
        var band = UIBuilder.CreateImage(chart.gameObject, name, new Vector2((x0 + x1) / 2, 0), new Vector2(Math.Max(1, x1 - x0), ChartSize.Y), color);
        band.raycastTarget = false;
    }
}
