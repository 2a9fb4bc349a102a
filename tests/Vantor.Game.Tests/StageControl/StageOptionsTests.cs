/*
 * Drives the pause panel of a running stage and checks that its controls and the game's settings
 * agree. A test builds a StageControlHarness, whose `before` callback changes settings early
 * enough for the panel to show them, then works a slider, drop-down, toggle or button and reads
 * back settings, stored preferences or the text on screen. Controls are found by object name, so
 * renaming one in the stage breaks the lookup here. The last test leaves the panel alone and
 * follows the song's progress bar.
 */
using Vantor.Engine.UI;
using Vantor.Game.Stage;

namespace Vantor.Game.Tests.StageControl;

public class StageOptionsTests
{
    /// <summary>
    /// Single throws when no slider or more than one has the name, so a missing or doubled bar
    /// fails at the lookup.
    /// </summary>
    private static Slider Slider(StageControlHarness h, string name) => h.Engine.FindObjectsOfType<Slider>().Single(s => s.name == name);

    /// <summary>
    /// The slider counts in milliseconds and the setting in seconds, so -15 becomes -15 / 1000 =
    /// -0.015. The text carries a sign even at zero, hence +0ms.
    /// </summary>
    [Theory]
    [InlineData(-15, -0.015f, "-0.015", "-15ms")]
    [InlineData(20, 0.02f, "0.02", "+20ms")]
    [InlineData(0, 0f, "0", "+0ms")]
    public void TheJudgeOffsetSliderSetsTheOffsetStoresItAndShowsIt(float ms, float seconds, string stored, string shown)
    {
        using var h = new StageControlHarness();
        h.Control.Pause();
        var slider = h.Control.change_judge_offset_slider!;
        slider.value = ms == 0 ? 1 : 0; // a change either way, so the value below is news to the slider
        slider.value = ms;

        Assert.Equal(seconds, h.Settings.judge_offset);
        Assert.Equal(stored, h.Engine.PlayerPrefs.GetString("settings_judgeOffset"));
        Assert.Equal(shown, h.Engine.FindObjectsOfType<Text>().Single(t => t.name == "judge_offset_text").text);
    }

    [Fact]
    public void ThePlusAndMinusButtonsMoveTheOffsetByAMillisecond()
    {
        using var h = new StageControlHarness(before: x => x.Settings.judge_offset = 0.01f);
        h.Control.Pause();
        var text = h.Engine.FindObjectsOfType<Text>().Single(t => t.name == "judge_offset_text");
        var plus = h.Engine.FindObjectsOfType<Button>().Single(b => b.name == "add_judge_offset");
        var minus = h.Engine.FindObjectsOfType<Button>().Single(b => b.name == "minus_judge_offset");

        plus.onClick.Invoke();
        Assert.Equal((0.011f, "+11ms"), (h.Settings.judge_offset, text.text));
        // From 11 ms, thirteen steps down cross zero and end at 11 - 13 = -2 ms. The comparison is
        // exact, so rounding errors that pile up over the steps would fail it.
        for (var i = 0; i < 13; i++) minus.onClick.Invoke();
        Assert.Equal((-0.002f, "-2ms"), (h.Settings.judge_offset, text.text));
    }

    [Fact]
    public void TheSpeedSliderDropDownsAndTogglesChangeWhatTheyName()
    {
        using var h = new StageControlHarness();
        h.Control.Pause();
        h.Control.slider_to_change_speed_rate!.value = 1.5f;
        // Both speeds are a base of 12 times the rate: 12 * 1.5 = 18.
        Assert.Equal((18f, 18f, 1.5f), (h.Settings.BallSpeed, h.Settings.XueQingSpeed, h.Settings.speed_rate));
        Assert.Equal("1.5 x", h.Engine.FindObjectsOfType<Text>().Single(t => t.name == "speed_rate_text").text);

        h.Control.dropdown_to_change_sign_type!.value = 3;
        h.Control.dropdown_to_change_hit_audio_type!.value = 2;
        Assert.Equal((3, 2), (h.Settings.sign_object_type, h.Settings.hit_audio_clip_type));

        var points = h.Engine.FindObjectsOfType<point_in_self_build_scene>();
        var toggles = h.Engine.FindObjectsOfType<Toggle>();
        toggles.Single(t => t.name == "auto_play").isOn = true;
        Assert.All(points, p => Assert.True(p.is_auto_play));
        toggles.Single(t => t.name == "clear_screen").isOn = true;
        Assert.True(h.Engine.FindObjectOfType<game_manager_in_self_build_scene>()!.chaosuan_clear_screen);
    }

    [Fact]
    public void ThePanelShowsTheOptionsAsTheyStandAndComesAndGoesWithThePause()
    {
        using var h = new StageControlHarness(before: x =>
        {
            x.Settings.judge_offset = -0.03f;
            x.Settings.speed_rate = 1.2f;
            // This moves BallSpeed to 12 * 1.7 = 20.4 and leaves speed_rate at 1.2, so the checks
            // below can tell the two rates apart.
            x.Settings.SetSpeedRate(1.7f);
            x.Settings.sign_object_type = 2;
        });
        var c = h.Control;
        Assert.False(c.pause_panel!.activeSelf);
        Assert.False(c.pause_to_triangle_img!.activeSelf);
        Assert.Equal((-30f, 1.2f, 2), (c.change_judge_offset_slider!.value, c.slider_to_change_speed_rate!.value, c.dropdown_to_change_sign_type!.value));
        // Showing the in-stage speed does not undo the speed chosen before the stage.
        Assert.Equal(12f * 1.7f, h.Settings.BallSpeed);

        h.Engine.FindObjectsOfType<Button>().Single(b => b.name == "pause_button").onClick.Invoke();
        Assert.True(c.has_paused);
        Assert.True(c.pause_panel.activeSelf && c.pause_to_triangle_img.activeSelf);
        h.Engine.FindObjectsOfType<Button>().Single(b => b.name == "resume").onClick.Invoke();
        Assert.False(c.has_paused);
        Assert.False(c.pause_panel.activeSelf || c.pause_to_triangle_img.activeSelf);
    }

    /// <summary>
    /// Progress is the music time over the song's length, 10 / 40 = 0.25, but Sablet counts to 110
    /// of its 120 seconds: 55 / 110 = 0.5, and full at 110.
    /// </summary>
    [Theory]
    [InlineData("Sablet", 120, 55, 0.5f)]
    [InlineData("Sablet", 120, 110, 1f)]
    [InlineData("other_song", 40, 10, 0.25f)]
    public void TheProgressBarSpansTheSongOr110SecondsForSablet(string clip, double seconds, float musicTime, float progress)
    {
        using var h = new StageControlHarness(songSeconds: seconds, clipName: clip);
        h.host.RunUntil(() => h.Music.isPlaying && h.Music.timeSamples > 0, 3);
        h.Music.time = musicTime;
        // The bar takes up the new time when a frame runs; comparing two decimals leaves room for
        // the music moving on meanwhile.
        h.host.Step();
        Assert.Equal(progress, Slider(h, "progress_bar").value, 2);
    }
}
