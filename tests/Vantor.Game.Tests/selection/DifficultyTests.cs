/*
 * Checks how a difficulty is chosen on the dial, how the label strip follows it and how the speed
 * rate is stepped. Angles are degrees counter-clockwise from plus X: easy lies at 0 and 180, hard
 * at 90 and 270, normal on the diagonals. A choice made by dragging or cycling goes from the
 * selector to the centred card, the store and the run settings at once, while the triangle turns
 * over the following frames. Tests therefore step the host before they read an angle. The rate is
 * kept as text and multiplies a base speed of 12.
 */
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Selection;

namespace Vantor.Game.Tests.Selection;

public class DifficultyTests
{
    /// <summary>
    /// Sectors are 45 degrees wide around the multiples of 45, and a border belongs to the sector
    /// above it: 22.5 is already normal and 67.5 already hard. The easy sector at 0 wraps, running
    /// from 337.5 through 360 to just below 22.5, which is why 350 and 10 agree.
    /// </summary>
    [Theory]
    [InlineData(10f, 1)]
    [InlineData(350f, 1)]
    [InlineData(180f, 1)]
    [InlineData(100f, 3)]
    [InlineData(270f, 3)]
    [InlineData(300f, 2)]
    [InlineData(22.5f, 2)]
    [InlineData(67.5f, 3)]
    [InlineData(157.5f, 1)]
    [InlineData(337.5f, 1)]
    public void ReleasedAngleChoosesTheDifficulty(float angle, int difficulty) => Assert.Equal(difficulty, ArrowRotation.DifficultyOf(angle));

    /// <summary>
    /// A target may lie beyond a full turn: normal asked from 340 gives 405, which is 45 plus 360,
    /// so the triangle turns on through zero by 65 degrees. Likewise easy asked from 300 gives 360
    /// and not 0.
    /// </summary>
    [Theory]
    [InlineData(3, 100f, 90f)]
    [InlineData(3, 250f, 270f)]
    [InlineData(1, 250f, 0f)]
    [InlineData(1, 150f, 180f)]
    [InlineData(1, 300f, 360f)]
    [InlineData(2, 100f, 135f)]
    [InlineData(2, 340f, 405f)]
    public void TriangleTurnsToTheNearestPositionOfItsDifficulty(int difficulty, float angle, float target) =>
        Assert.Equal(target, DifficultySelect.Target(difficulty, angle));

    [Fact]
    public void AngleOfAVectorRunsCounterClockwiseFromPlusX()
    {
        var a = new ArrowRotation();
        Assert.Equal(0f, a.Angle(new Vector2(5, 0)), 3);
        Assert.Equal(90f, a.Angle(new Vector2(0, 3)), 3);
        // The arc tangent of (-1, -1) is -135 degrees, so negative results have to be brought into
        // 0 to 360.
        Assert.Equal(225f, a.Angle(new Vector2(-1, -1)), 3);
        // A zero vector has no direction; the result is a plain 0, not NaN.
        Assert.Equal(0f, a.Angle(Vector2.Zero));
    }

    [Fact]
    public void DraggingTheHandleToHardStoresAndPublishesIt()
    {
        using var s = new SelectStage().Load();
        var centre = SelectStage.Centre(s.scene.Handle);
        // A point on a circle of 80 pixels around the handle, at 100 degrees. The drag starts at 0
        // degrees and is released here, inside the hard sector from 67.5 to 112.5.
        var at100 = centre + 80 * new Vector2(MathF.Cos(100 * MathF.PI / 180), MathF.Sin(100 * MathF.PI / 180));
        s.Drag(centre + new Vector2(80, 0), at100);
        Assert.Equal(3, s.scene.Selector.Difficulty);
        Assert.Equal(3, s.Centred.Difficulty);
        // The song's own key holds the difficulty as text, while selected_song_difficulty below
        // holds it as an integer.
        Assert.Equal("3", s.Prefs.GetString("song_irsa_0_difficulty"));
        Assert.Equal("hard", s.Settings.NowSongDifficulty);
        Assert.Equal(3, s.Prefs.GetInt("selected_song_difficulty"));
        // Leaves time for the triangle to turn from the released 100 degrees to hard's resting
        // position at 90.
        s.host.Step(120);
        Assert.False(s.scene.Selector.ThisActive);
        Assert.Equal(90f, s.scene.Selector.TriangleZ, 1);
        Assert.Equal(90f, s.scene.Selector.Angle, 1);
        // The label strip moved two labels along: HARD is centred.
        Assert.Equal(-150f, s.scene.Selector.SAScroll!.GetComponent<Vantor.Engine.UI.RectTransform>()!.anchoredPosition.X, 1);
    }

    [Fact]
    public void CyclingGoesThroughNormalAndPicksByTheDiagonal()
    {
        using var s = new SelectStage().Load();
        var sel = s.scene.Selector;
        s.Click(s.scene.Cycle);
        Assert.Equal(2, sel.Difficulty);
        // The next click must wait for the turn to end: normal is passed twice, and the settled
        // diagonal decides where it leads, 45 to hard and 135 to easy.
        s.host.Step(120);
        Assert.Equal(45f, sel.Angle, 1);
        s.Click(s.scene.Cycle);
        Assert.Equal(3, sel.Difficulty);
        Assert.Equal("hard", s.Settings.NowSongDifficulty);
        s.host.Step(120);
        s.Click(s.scene.Cycle);
        Assert.Equal(2, sel.Difficulty);
        s.host.Step(120);
        Assert.Equal(135f, sel.Angle, 1);
        s.Click(s.scene.Cycle);
        Assert.Equal(1, sel.Difficulty);
        s.host.Step(120);
        Assert.Equal(180f, sel.Angle, 1);
    }

    [Fact]
    public void SelectorStartWritesOnlyAsManyLabelsAsItHas()
    {
        using var s = new SelectStage().Load();
        var labels = s.scene.Selector.SAScroll!.LabelList.Select(DifficultyStrip.GetText).ToArray();
        Assert.Equal(new[] { "EASY", "NORMAL", "HARD", "NORMAL", "EASY", "NORMAL", "HARD", "NORMAL", "EASY" }, labels);
        var scroll = s.scene.Selector.SAScroll;
        // Dropping the last label: a restart writes the first eight texts and nothing more.
        s.host.Engine.DestroyImmediate(scroll.LabelList[^1]);
        // The destroyed label is also taken out of the list by hand, so that the restart finds
        // eight entries.
        scroll.LabelList.RemoveAt(8);
        // Blanked first, so that the texts read afterwards must have been written by
        // DifficultyInit.
        foreach (var l in scroll.LabelList) DifficultyStrip.SetText(l, "");
        s.scene.Selector.DifficultyInit(0);
        Assert.Equal(new[] { "EASY", "NORMAL", "HARD", "NORMAL", "EASY", "NORMAL", "HARD", "NORMAL" }, scroll.LabelList.Select(DifficultyStrip.GetText));
    }

    [Fact]
    public void RecycledLabelsContinueTheSequence()
    {
        using var s = new SelectStage().Load();
        var scroll = s.scene.Selector.SAScroll!;
        var strip = scroll.GetComponent<Vantor.Engine.UI.RectTransform>()!;
        strip.anchoredPosition = new Vector2(-333, 0); // past the left border
        // Called directly, without stepping the host, so one call recycles one label: the first
        // moves to the end and takes the next text.
        scroll.ScrollMananger();
        // … NORMAL, EASY is followed by NORMAL.
        Assert.Equal("NORMAL", DifficultyStrip.GetText(scroll.LabelList[^1]));
        Assert.Equal("NORMAL", DifficultyStrip.GetText(scroll.LabelList[0]));
        strip.anchoredPosition = new Vector2(333, 0);
        scroll.ScrollMananger();
        // NORMAL, HARD … is preceded by EASY.
        Assert.Equal("EASY", DifficultyStrip.GetText(scroll.LabelList[0]));
        // Labels are moved round, so the count is the same after a shift either way.
        Assert.Equal(9, scroll.LabelList.Count);
    }

    [Fact]
    public void SpeedRateStepsByATenthBetweenOneAndTwo()
    {
        using var s = new SelectStage().Load();
        var rate = s.Manager.RateText!;
        Assert.Equal("1.0x", rate.text);
        s.Click(s.scene.RateMinus);
        Assert.Equal("1.0x", rate.text);
        Assert.Equal("1.0", s.Prefs.GetString("speed_rate"));
        s.Click(s.scene.RatePlus);
        Assert.Equal("1.1", s.Prefs.GetString("speed_rate"));
        // 12 × 1.1 = 13.2.
        Assert.Equal(13.2f, s.Settings.BallSpeed, 4);
        Assert.Equal(13.2f, s.Settings.HoldSpeed, 4);
        var seen = new List<string>();
        // From 1.1, nine clicks reach 2.0 and the last two must stay there.
        for (var i = 0; i < 11; i++)
        {
            s.Click(s.scene.RatePlus);
            seen.Add(rate.text);
        }
        // One format on screen whatever the store holds ("2" after the last step up).
        Assert.Equal(new[] { "1.2x", "1.3x", "1.4x", "1.5x", "1.6x", "1.7x", "1.8x", "1.9x", "2.0x", "2.0x", "2.0x" }, seen);
        Assert.Equal("2", s.Prefs.GetString("speed_rate"));
        Assert.Equal(24f, s.Settings.BallSpeed, 4);
        seen.Clear();
        // Ten steps back down show that repeated tenths do not drift in the displayed text.
        for (var i = 0; i < 10; i++)
        {
            s.Click(s.scene.RateMinus);
            seen.Add(rate.text);
        }
        Assert.Equal(new[] { "1.9x", "1.8x", "1.7x", "1.6x", "1.5x", "1.4x", "1.3x", "1.2x", "1.1x", "1.0x" }, seen);
    }

    [Fact]
    public void StoredRateSetsTheSpeedsAtStart()
    {
        using var s = new SelectStage(p => p.SetString("speed_rate", "1.5")).Load();
        Assert.Equal("1.5x", s.Manager.RateText!.text);
        // 12 × 1.5 = 18, set from the store without a click.
        Assert.Equal(18f, s.Settings.BallSpeed, 4);
    }
}
