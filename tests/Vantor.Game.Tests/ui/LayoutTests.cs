/*
 * Loads scenes at 1280 and 960 pixels wide, both 720 high, and compares the rectangles of their
 * elements. All but the title test go through Run, which plays a script and then dumps the screen;
 * Shown picks visible elements out of that dump by path, and AssertApart fails if any pair
 * overlaps. Some lookups read the dump directly, for elements that may be hidden or covered. In a
 * dump y grows downward, so yMin is an element's top. Elements are found by the ending or a
 * fragment of their path, so renaming an object in a scene changes what a test finds.
 */
using Vantor.Engine.Core;
using Vantor.Engine.UI;

namespace Vantor.Game.Tests.Ui;

/// <summary>What a player reads is never drawn over by a neighbour, on a wide and on a 4:3 screen.</summary>
public sealed class LayoutTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vantor-layout-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// The dump comes from a second script, so it is taken after the last step of the caller's
    /// script. The caller owns the returned run and disposes it.
    /// </summary>
    private SceneRun Run(string scene, int width, string script)
    {
        var run = new SceneRun(new SceneRunOptions { Scene = scene, DataDir = dir, MaxSeconds = 120, Width = width, Height = 720 });
        run.Run(script);
        run.Run("0.1 dump screen");
        return run;
    }

    /// <summary>
    /// Returns an empty list when nothing visible matches; it does not fail by itself.
    /// </summary>
    private static List<UiElement> Shown(SceneRun run, Func<string, bool> path) =>
        run.Dumps["screen"].Elements.Where(e => e.Visible && path(e.Path)).ToList();

    /// <summary>
    /// Rectangles clash only if they share more than half a unit on both axes. Spans 0 to 100 and
    /// 99.6 to 200 share 0.4 and count as apart: 99.6 is not below 100 - 0.5.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax - 0.5f && b.xMin < a.xMax - 0.5f && a.yMin < b.yMax - 0.5f && b.yMin < a.yMax - 0.5f;

    /// <summary>
    /// Compares each element of one list with each of the other and reports all clashes together.
    /// An empty list passes, and an element in both lists would clash with itself, so the lists
    /// must not share members.
    /// </summary>
    private static void AssertApart(IEnumerable<UiElement> one, IEnumerable<UiElement> other)
    {
        var clashes = (from a in one from b in other where Overlap(a.Rect, b.Rect) select $"{a.Path} {a.Rect} over {b.Path} {b.Rect}").ToList();
        Assert.True(clashes.Count == 0, string.Join("\n", clashes));
    }

    [Theory]
    [InlineData(1280)]
    [InlineData(960)]
    public void TheOpenSongsStartLeavesItsCoverAndTheRingsLettersClearOfTheLabel(int width)
    {
        using var run = Run("SelectSongScene", width, "1 tap return\n2.5 expect \"START\"");
        var start = Shown(run, p => p.EndsWith("song_card/start", StringComparison.Ordinal));
        Assert.Single(start);
        var covers = Shown(run, p => p.EndsWith("song_card/song_img", StringComparison.Ordinal));
        AssertApart(start, covers);
        var marks = Shown(run, p => p.Contains("difficulty_circle/mark_", StringComparison.Ordinal));
        // The bottom letter (the sixth, straight down) is the one nearest the label.
        Assert.Contains(marks, m => m.Path.EndsWith("mark_6", StringComparison.Ordinal));
        AssertApart(marks, Shown(run, p => p.EndsWith("difficulty_labels", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(1280)]
    [InlineData(960)]
    public void TheHubsPlacesAreClearOfItsTabs(int width)
    {
        using var run = Run("MembersScene", width, "1 expect \"ENDLESS\"");
        // Glow elements are left out, so only the places themselves are measured. The count below
        // keeps the comparison from passing on an empty list.
        var places = Shown(run, p => p.Contains("/places/", StringComparison.Ordinal) && !p.Contains("/glow", StringComparison.Ordinal));
        Assert.True(places.Count >= 6, string.Join(", ", places.Select(p => p.Path)));
        AssertApart(places, Shown(run, p => p.Contains("tabs/", StringComparison.Ordinal) && !p.Contains("/glow", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(1280)]
    [InlineData(960)]
    public void TheResultsLinesUnderTheButtonsNeitherStraddleTheFrameNorTouchTheButtons(int width)
    {
        using var run = Run("EndScene", width, "7 expect \"TIMING\"");
        var elements = run.Dumps["screen"].Elements;
        var frame = Assert.Single(Shown(run, p => p.EndsWith("result_frame/border1", StringComparison.Ordinal))).Rect;
        // Searches the whole dump, not just the visible elements, so a line that this result does
        // not show is still measured.
        UiElement Line(string name) => Assert.Single(elements, e => e.Path.EndsWith("result_frame/" + name, StringComparison.Ordinal));
        var buttons = Shown(run, p => p.Contains("results_extras/", StringComparison.Ordinal) && !p.Contains("/glow", StringComparison.Ordinal));
        foreach (var line in new[] { Line("too_close"), Line("online_verdict") })
        {
            var r = line.Rect;
            // A line may lie wholly inside or wholly outside the frame, but not across its bottom
            // (here) or its top (next). With the bottom at 600, a line from 590 to 610 fails: 590
            // < 599.5 and 600 < 609.5.
            Assert.False(r.yMin < frame.yMax - 0.5f && frame.yMax < r.yMax - 0.5f, $"{line.Path} {r} lies across the frame's edge {frame}");
            Assert.False(r.yMin < frame.yMin - 0.5f && frame.yMin < r.yMax - 0.5f, $"{line.Path} {r} lies across the frame's edge {frame}");
            AssertApart(new[] { line }, buttons);
        }
        AssertApart(new[] { Line("too_close") }, new[] { Line("online_verdict") });
    }

    [Theory]
    [InlineData(1280)]
    [InlineData(960)]
    public void TheResultsExtrasSitInsideTheResultsFrame(int width)
    {
        using var run = Run("EndScene", width, "7 expect \"TIMING\"");
        var frame = Assert.Single(Shown(run, p => p.EndsWith("result_frame/border1", StringComparison.Ordinal))).Rect;
        var extras = Shown(run, p => p.Contains("results_extras/", StringComparison.Ordinal) && !p.Contains("/glow", StringComparison.Ordinal));
        Assert.NotEmpty(extras);
        // Containment is exact here, without the half unit that Overlap allows.
        foreach (var e in extras)
            Assert.True(e.Rect.xMin >= frame.xMin && e.Rect.xMax <= frame.xMax && e.Rect.yMin >= frame.yMin && e.Rect.yMax <= frame.yMax,
                $"{e.Path} {e.Rect} outside the frame {frame}");
    }

    [Theory]
    [InlineData(1280)]
    [InlineData(960)]
    public void ACharacterCardsPictureFillsItsRaisedTopAndItsWordsStayOnTheCard(int width)
    {
        using var run = Run("MembersScene", width, "1.5 expect \"Irsa\"");
        var all = run.Dumps["screen"].Elements;
        Rect Card(int n) => all.Single(e => e.Path.EndsWith($"member_card_{n}/card_button", StringComparison.Ordinal)).Rect;
        // The first card starts highlighted: its figure has risen to the card's top, leaving no empty band.
        var art = Assert.Single(Shown(run, p => p.EndsWith("member_card_0/body/character", StringComparison.Ordinal))).Rect;
        Assert.InRange(art.yMin - Card(0).yMin, -1f, 1f);
        for (var n = 0; n < 4; n++)
        {
            var card = Card(n);
            // Captions, values, lock texts and the progress track must stay within the card's top
            // and bottom; their left and right are not compared.
            var words = Shown(run, p => p.Contains($"member_card_{n}/", StringComparison.Ordinal) && !p.EndsWith("/character", StringComparison.Ordinal)
                && (p.Contains("/caption_", StringComparison.Ordinal) || p.Contains("/value_", StringComparison.Ordinal) || p.Contains("/lock_", StringComparison.Ordinal)
                    || p.EndsWith("/progress_track", StringComparison.Ordinal)));
            Assert.NotEmpty(words);
            foreach (var w in words)
                Assert.True(w.Rect.yMin >= card.yMin - 0.5f && w.Rect.yMax <= card.yMax + 0.5f, $"{w.Path} {w.Rect} outside its card {card}");
        }
        // A locked card's goal sits under its word LOCKED and over the name band, never on either.
        var goal = Assert.Single(Shown(run, p => p.EndsWith("member_card_1/body/lock/lock_goal", StringComparison.Ordinal)));
        AssertApart([goal], Shown(run, p => p.EndsWith("member_card_1/body/lock/lock_text", StringComparison.Ordinal)
            || p.EndsWith("member_card_1/body/shade/member_name", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(1280)]
    [InlineData(960)]
    public void TheTitlesQuitAndNoticesSitAtTheScreensTopCorners(int width)
    {
        // The title itself, without waiting out the intro and the cards before it.
        var run = new SceneRun(new SceneRunOptions { Scene = "StartScene", DataDir = dir, MaxSeconds = 60, Width = width, Height = 720 });
        using var _ = run;
        run.Run("0.2 dump intro");
        // The search takes in inactive buttons, since quit's parent is switched on by hand here;
        // the second dump then records where it lies.
        run.Engine.FindObjectsOfType<Button>(true).Single(b => b.gameObject.name == "quit").transform.parent!.gameObject.SetActive(true);
        run.Run("0.1 dump screen");
        foreach (var name in new[] { "/quit", "/announcement_button" })
        {
            // Where it is drawn (the intro still lies over it here).
            var button = Assert.Single(run.Dumps["screen"].Elements, e => e.Path.EndsWith(name, StringComparison.Ordinal)).Rect;
            Assert.InRange(button.yMin, 0f, 40f);
        }
    }
}
