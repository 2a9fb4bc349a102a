/*
 * Checks the options on the pause panel, the progress bar and the count that follows a resume. The
 * tests drive the widgets in three ways, by setting a value, by invoking a click and by simulated
 * mouse or key input, and then read back the run settings, the stored preferences and the shown
 * text. Widgets without a property on the control are looked up by object name, and Single makes a
 * missing or doubled name fail at once. Most tests pause first, as the panel belongs to the pause.
 */
using Vantor.Game.Core.Profile;
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Stage;

namespace Vantor.Game.Tests.Stage;

public class StageOptionsTests
{
    private static Slider Slider(StageControlHarness h, string name) => h.Engine.FindObjectsOfType<Slider>().Single(s => s.name == name);

    /// <summary>
    /// The slider counts in milliseconds while the setting and the store hold seconds: -15 becomes
    /// -0.015. Zero is shown with a plus sign.
    /// </summary>
    [Theory]
    [InlineData(-15, -0.015f, "-0.015", "-15ms")]
    [InlineData(20, 0.02f, "0.02", "+20ms")]
    [InlineData(0, 0f, "0", "+0ms")]
    public void TheJudgeOffsetSliderSetsTheOffsetStoresItAndShowsIt(float ms, float seconds, string stored, string shown)
    {
        using var h = new StageControlHarness();
        h.Control.Pause();
        var slider = h.Control.ChangeJudgeOffsetSlider!;
        slider.value = ms == 0 ? 1 : 0; // a change either way, so the value below is news to the slider
        slider.value = ms;

        Assert.Equal(seconds, h.Settings.JudgeOffset);
        Assert.Equal(stored, h.Engine.PlayerPrefs.GetString("settings_judgeOffset"));
        Assert.Equal(shown, h.Engine.FindObjectsOfType<Text>().Single(t => t.name == "judge_offset_text").text);
    }

    [Fact]
    public void ThePlusAndMinusButtonsMoveTheOffsetByAMillisecond()
    {
        using var h = new StageControlHarness(before: x => PlayerProfile.Of(x.Engine).Settings.JudgeOffset = 0.01f);
        h.Control.Pause();
        var text = h.Engine.FindObjectsOfType<Text>().Single(t => t.name == "judge_offset_text");
        var plus = h.Engine.FindObjectsOfType<Button>().Single(b => b.name == "add_judge_offset");
        var minus = h.Engine.FindObjectsOfType<Button>().Single(b => b.name == "minus_judge_offset");

        plus.onClick.Invoke();
        Assert.Equal((0.011f, "+11ms"), (h.Settings.JudgeOffset, text.text));
        // From 11 ms, thirteen steps down cross zero to -2 ms. The comparison is exact, so
        // rounding errors piling up over the steps would fail it.
        for (var i = 0; i < 13; i++) minus.onClick.Invoke();
        Assert.Equal((-0.002f, "-2ms"), (h.Settings.JudgeOffset, text.text));
    }

    [Fact]
    public void TheSpeedSliderDropDownsAndTogglesChangeWhatTheyName()
    {
        using var h = new StageControlHarness();
        h.Control.Pause();
        // Setting the value in code does change the speed: 12 * 1.5 = 18 for balls and holds
        // alike. A drag by the player is another matter, tested further down.
        h.Control.SliderToChangeSpeedRate!.value = 1.5f;
        Assert.Equal((18f, 18f, 1.5f), (h.Settings.BallSpeed, h.Settings.HoldSpeed, h.Settings.SpeedRate));
        Assert.Equal("1.5 x", h.Engine.FindObjectsOfType<Text>().Single(t => t.name == "speed_rate_text").text);

        h.Control.DropdownToChangeSignType!.value = 3;
        h.Control.DropdownToChangeHitAudioType!.value = 2;
        Assert.Equal((3, 2), (h.Settings.SignObjectType, h.Settings.HitAudioClipType));

        var points = h.Engine.FindObjectsOfType<HitPoint>();
        var toggles = h.Engine.FindObjectsOfType<Toggle>();
        toggles.Single(t => t.name == "auto_play").isOn = true;
        // One toggle has to reach every hit point in the scene, not just the first found.
        Assert.All(points, p => Assert.True(p.IsAutoPlay));
        toggles.Single(t => t.name == "clear_screen").isOn = true;
        Assert.True(h.Engine.FindObjectOfType<ScoreKeeper>()!.ChaosuanClearScreen);
    }

    [Fact]
    public void ThePanelShowsTheOptionsAsTheyStandAndComesAndGoesWithThePause()
    {
        // The rate is chosen as 1.2 and then set to 1.7, so the two differ and the panel must show
        // the one in force.
        using var h = new StageControlHarness(before: x =>
        {
            PlayerProfile.Of(x.Engine).Settings.JudgeOffset = -0.03f;
            x.Settings.ChooseSpeedRate(1.2f);
            x.Settings.SetSpeedRate(1.7f);
            x.Settings.SetRunOptions(signType: 2);
        });
        var c = h.Control;
        Assert.False(c.PausePanel!.activeSelf);
        Assert.False(c.PauseToTriangleImg!.activeSelf);
        // The speed shown is the one the notes run at, and showing it does not change it.
        Assert.Equal((-30f, 1.7f, 2), (c.ChangeJudgeOffsetSlider!.value, c.SliderToChangeSpeedRate!.value, c.DropdownToChangeSignType!.value));
        Assert.Equal(12f * 1.7f, h.Settings.BallSpeed);

        h.Engine.FindObjectsOfType<Button>().Single(b => b.name == "pause_button").onClick.Invoke();
        Assert.True(c.HasPaused);
        Assert.True(c.PausePanel.activeSelf && c.PauseToTriangleImg.activeSelf);
        h.Engine.FindObjectsOfType<Button>().Single(b => b.name == "resume").onClick.Invoke();
        // The panel goes as soon as resume is pressed, while the stage stays paused until the
        // count is over.
        Assert.False(c.PausePanel.activeSelf);
        h.host.RunUntil(() => !c.HasPaused, 3);
        Assert.False(c.PausePanel.activeSelf || c.PauseToTriangleImg.activeSelf);
    }

    /// <summary>
    /// For Sablet the bar is full at 110 s although the clip lasts 120 s: 55 / 110 = 0.5. Another
    /// song uses its own length: 10 / 40 = 0.25.
    /// </summary>
    [Theory]
    [InlineData("Sablet", 120, 55, 0.5f)]
    [InlineData("Sablet", 120, 110, 1f)]
    [InlineData("other_song", 40, 10, 0.25f)]
    public void TheProgressBarSpansTheSongOr110SecondsForSablet(string clip, double seconds, float musicTime, float progress)
    {
        using var h = new StageControlHarness(songSeconds: seconds, clipName: clip);
        // The music has to be really playing before its position is moved, and it starts only
        // after the lead-in.
        h.host.RunUntil(() => h.Music.isPlaying && h.Music.timeSamples > 0, 3);
        h.Music.time = musicTime;
        h.host.Step();
        // Two decimals leave room for the frame played since the jump, about 0.017 s, which is
        // under 0.001 of the bar.
        Assert.Equal(progress, Slider(h, "progress_bar").value, 2);
    }
    private static Text Label(StageControlHarness h, string name) => h.Engine.FindObjectsOfType<Text>().Single(t => t.name == name);

    /// <summary>The panel reads the offset and the speed in force, and the speed cannot be changed with notes on their way.</summary>
    [Fact]
    public void ThePanelShowsTheStoredOffsetAndTheRealSpeedAndKeepsTheSpeed()
    {
        using var h = new StageControlHarness(before: x =>
        {
            PlayerProfile.Of(x.Engine).Settings.JudgeOffset = -0.015f;
            x.Settings.ChooseSpeedRate(1.5f);
        });
        h.host.StepSeconds(1);
        h.Tap("escape");
        Assert.Equal("-15ms", Label(h, "judge_offset_text").text);
        Assert.Equal("1.5 x", Label(h, "speed_rate_text").text);

        // A drag across the speed slider leaves the notes' speed alone.
        var slider = h.Control.SliderToChangeSpeedRate!;
        var r = slider.GetComponent<RectTransform>()!.canvasRect;
        // Presses 4 units inside the left end and lets go 4 units inside the right end, so a
        // slider that took the drag would end near its maximum. The last input is due 0.08 s from
        // now, and the eight frames that follow get past it.
        h.host.Input.MouseMove(h.host.Now, new Vector2(r.xMin + 4, r.center.Y)).MouseButton(h.host.Now + 0.02, 0, true)
            .MouseMove(h.host.Now + 0.05, new Vector2(r.xMax - 4, r.center.Y)).MouseButton(h.host.Now + 0.08, 0, false);
        h.host.Step(8);
        Assert.Equal((18f, 18f), (h.Settings.BallSpeed, h.Settings.HoldSpeed));
        Assert.Equal("1.5 x", Label(h, "speed_rate_text").text);
        Assert.Equal(1.5f, slider.value, 3);
    }

    /// <summary>After Resume a 3-2-1 runs over the frozen stage; play goes on after it, and Escape during it goes back.</summary>
    [Fact]
    public void ResumeCountsThreeTwoOneOverTheFrozenStage()
    {
        using var h = new StageControlHarness();
        // An event at 3 s has put its note on the way by 3.5 s, so there is something moving to
        // freeze.
        h.Add("Ball", 3.0, 11);
        h.host.StepSeconds(3.5);
        h.Tap("escape");
        var note = h.Engine.FindObjectsOfType<Vantor.Game.Stage.Note>().Single();
        // Position, game clock and music are taken together, because all three have to stand still
        // through the count.
        var (x, clock, music) = (note.transform.position.X, h.Engine.Time.time, h.Music.timeSamples);

        var counted = new List<string>();
        var count = h.Control.ResumeCountText!;
        // Escape on the open panel resumes, so this press starts the count.
        h.Tap("escape");
        Assert.False(h.Control.PausePanel!.activeSelf);
        h.host.RunUntil(() =>
        {
            // The condition runs every frame, so a number is added only when it differs from the
            // last one listed; otherwise "3" would appear once for each frame it is shown.
            if (count.isActiveAndEnabled && (counted.Count == 0 || counted[^1] != count.text)) counted.Add(count.text);
            // Checked on every frame of the count, not just at its end, so a brief slip of any of
            // the three is caught.
            if (h.Control.HasPaused) Assert.Equal((x, clock, music), (note.transform.position.X, h.Engine.Time.time, h.Music.timeSamples));
            return !h.Control.HasPaused;
        }, 3);
        Assert.Equal(["3", "2", "1"], counted);
        Assert.False(count.isActiveAndEnabled);
        h.host.Step(5);
        // Notes travel towards lower X, so a smaller value shows that play goes on.
        Assert.True(note.transform.position.X < x);

        // Escape in the middle of the count: back to the panel, still paused.
        h.Tap("escape");
        // The first press paused the running stage and this one starts the count; the press ten
        // frames later breaks it off.
        h.Tap("escape");
        h.host.Step(10);
        h.Tap("escape");
        Assert.True(h.Control.HasPaused);
        Assert.True(h.Control.PausePanel.activeSelf);
        Assert.False(count.isActiveAndEnabled);
        // Waits on to show that the abandoned count does not resume the stage after all.
        h.host.StepSeconds(2.5);
        Assert.True(h.Control.HasPaused);
    }
}
