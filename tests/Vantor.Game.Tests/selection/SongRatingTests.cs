/*
 * Checks that the rating on a song card follows the difficulty in view and is visible just when
 * the card's name is. The first test turns the dial on a SelectStage; the second dumps a scripted
 * run at rest and with a song open, at two window widths.
 */
using System.Numerics;
using Vantor.Rules.Charts;

namespace Vantor.Game.Tests.Selection;

public sealed class SongRatingTests
{
    [Fact]
    public void TheCardShowsTheShownDifficultysRating()
    {
        using var s = new SelectStage().Load();
        s.host.Step(5);
        var card = s.Centred;
        Assert.NotNull(card.RatingText);
        // The rating may be null for a difficulty, so reading Value also asserts that this one has
        // a rating.
        Assert.Equal(ChartRating.Label(card.RatingAt(card.Difficulty)!.Value), card.RatingText!.text);
        // The text is kept now, because the same label is rewritten when the difficulty changes.
        var easy = card.RatingText.text;

        var centre = SelectStage.Centre(s.scene.Handle);
        s.Drag(centre + new Vector2(80, 0), centre + 80 * new Vector2(MathF.Cos(100 * MathF.PI / 180), MathF.Sin(100 * MathF.PI / 180)));
        s.host.Step(5);
        Assert.Equal(3, card.Difficulty);
        Assert.StartsWith("★ ", card.RatingText.text);
        Assert.NotEqual(easy, card.RatingText.text);
    }

    /// <summary>A card's rating is seen exactly when its name is: far cards and those under the open song's panels show neither.</summary>
    [Theory]
    [InlineData(1280)]
    [InlineData(960)]
    public void ARatingFadesAndHidesWithItsCardsName(int width)
    {
        var dir = Directory.CreateTempSubdirectory("vantor-rating-").FullName;
        try
        {
            using var run = new SceneRun(new SceneRunOptions { Scene = "SelectSongScene", DataDir = dir, MaxSeconds = 60, Width = width, Height = 720 });
            run.Run("1.5 dump rest\n1.6 tap return\n3.5 dump open");
            foreach (var dump in new[] { "rest", "open" })
            {
                var shown = run.Dumps[dump].Elements.Where(e => e.Visible).ToList();
                // Cutting the ending off leaves the path of the card, so names and ratings can be
                // compared card by card, in sorted order.
                IEnumerable<string> Cards(string end) => shown.Where(e => e.Path.EndsWith(end, StringComparison.Ordinal)).Select(e => e.Path[..^end.Length]).Order();
                // Two empty lists would be equal, so at least one rating must be visible first.
                Assert.NotEmpty(Cards("/song_rating"));
                Assert.Equal(Cards("/song_name"), Cards("/song_rating"));
            }
            // Open, the neighbours lie under the panels: only the open song's rating is left.
            Assert.Single(run.Dumps["open"].Elements, e => e.Visible && e.Path.EndsWith("/song_rating", StringComparison.Ordinal));
        }
        finally { Directory.Delete(dir, true); }
    }
}
