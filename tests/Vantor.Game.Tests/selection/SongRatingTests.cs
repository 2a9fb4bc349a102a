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
        Assert.Equal(ChartRating.Label(card.RatingAt(card.Difficulty)!.Value), card.RatingText!.text);
        var easy = card.RatingText.text;

        var centre = SelectStage.Centre(s.scene.Handle);
        s.Drag(centre + new Vector2(80, 0), centre + 80 * new Vector2(MathF.Cos(100 * MathF.PI / 180), MathF.Sin(100 * MathF.PI / 180)));
        s.host.Step(5);
        Assert.Equal(3, card.Difficulty);
        Assert.StartsWith("★ ", card.RatingText.text);
        Assert.NotEqual(easy, card.RatingText.text);
    }
}
