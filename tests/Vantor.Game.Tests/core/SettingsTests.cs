/*
 * Checks that run settings belong to one engine and outlive its scenes, and that floats are turned
 * into short text for the store.
 */
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Game.Core;

namespace Vantor.Game.Tests.Core;

public class SettingsTests
{
    /// <summary>
    /// Empty on purpose: it only gives access to the Settings that a GameBehaviour inherits.
    /// </summary>
    private sealed class Reader : GameBehaviour
    {
    }

    [Fact]
    public void EachEngineHasItsOwnRecordsKeptAcrossScenes()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        var sa = RunSettings.Of(a.Engine);
        Assert.Equal(("Sablet", "easy", 2f, 12f, 12f, 0f), (sa.NowSongName, sa.NowSongDifficulty, sa.DelayTime, sa.BallSpeed, sa.HoldSpeed, sa.JudgeOffset));
        sa.Choose(song: "Quorvane");
        sa.SetSpeedRate(1.5f);
        // Both speeds are the base of 12 times the rate: 12 × 1.5 = 18.
        Assert.Equal((18f, 18f), (sa.BallSpeed, sa.HoldSpeed));
        // The second engine still has the default song, so the records are not shared between
        // engines.
        Assert.Equal("Sablet", RunSettings.Of(b.Engine).NowSongName);
        a.Engine.SceneManager.Register("x", e => new GameObject(e, "r").AddComponent<Reader>());
        a.LoadScene("x");
        a.LoadScene("x");
        Assert.Same(sa, a.Engine.FindObjectOfType<Reader>()!.Settings);
        Assert.Equal("Quorvane", a.Engine.FindObjectOfType<Reader>()!.Settings.NowSongName);
    }
}

public class StoreTextTests
{
    /// <summary>
    /// A whole number gets no decimal part, and 97.123456 is cut to seven significant digits,
    /// 97.12346.
    /// </summary>
    [Theory]
    [InlineData(1.1f, "1.1")]
    [InlineData(2f, "2")]
    [InlineData(-0.015f, "-0.015")]
    [InlineData(1.5f, "1.5")]
    [InlineData(97.123456f, "97.12346")]
    public void FloatsAreStoredAsShortPointText(float value, string text) => Assert.Equal(text, PlayerStore.FloatText(value));
}
