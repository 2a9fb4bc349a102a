using Vantor.Engine.Audio;
using Vantor.Engine.Storage;
using Vantor.Engine.UI;
using Vantor.Game.Settings;
using Vantor.Game.Stage;
using Vantor.Game.Tests.Listening;

namespace Vantor.Game.Tests.Settings;

public class CalibrationTests
{
    /// <summary>The settings panel with the calibration opened from its button, stepping at 1 ms a frame.</summary>
    private static (SettingsStage s, CalibrationPanelObjects c) Opened(Action<PlayerPrefs>? store = null)
    {
        var s = new SettingsStage(store);
        var c = s.panel.Calibration;
        s.Click(c.OpenButton);
        s.host.Fps = 1000;
        return (s, c);
    }

    private static float Now(SettingsStage s) => s.Engine.Time.time;

    /// <summary>The floating offset texts on show, oldest first.</summary>
    private static Text[] Shown(CalibrationPanelObjects c) => c.GetComponentsInChildren<Text>()
        .Where(t => t.gameObject.name.StartsWith("offset_text", StringComparison.Ordinal) && t.gameObject.activeInHierarchy).ToArray();

    [Fact]
    public void ThePanelStatesTheSoundOutputLatency()
    {
        var (s, c) = Opened();
        using var _ = s;
        var label = c.GetComponentsInChildren<Text>(true).Single(t => t.gameObject.name == "output_latency");
        var ms = (int)Math.Round(s.Engine.Audio.outputLatency * 1000);
        Assert.Equal($"SOUND OUTPUT LATENCY {ms} MS", label.text);
    }

    [Fact]
    public void OpeningStartsTheMusicTwoSecondsAfterThePracticeTimelineAndMutesTheMenuMusic()
    {
        var (s, c) = Opened();
        using var _ = s;
        Assert.True(c.gameObject.activeInHierarchy);
        Assert.True(c.Timeline.audioSource.isPlaying);
        Assert.True(s.Audio.MusicSource!.mute);
        s.host.StepSeconds(2.5);
        Assert.Equal(2.5, c.Timeline.audioSource.time, 1);
        Assert.Equal(0.5, c.Music.time, 1);
        Assert.Equal(2.0, c.Timeline.audioSource.time - c.Music.time, 2);

        // The panel covers the world, so its lane shows the notes on their way to the marker.
        var view = c.GetComponent<CalibrationLaneView>()!;
        var shown = view.NoteImages.Where(i => i.gameObject.activeSelf).Select(i => i.rectTransform.anchoredPosition.X).ToArray();
        Assert.Equal(c.Adjust.LiveNotes.Count, shown.Length);
        Assert.True(shown.Length >= 4);
        // From the spawn point, 2 s of travel to the right, to where a missed note leaves 0.8 s past the marker.
        var perSecond = 12 * CalibrationPanel.SpeedRate * CalibrationPanel.PixelsPerUnit;
        Assert.All(shown, x => Assert.InRange(x, CalibrationPanel.LaneX - 0.8f * perSecond, CalibrationPanel.LaneX + 2 * perSecond + 1));
    }

    [Fact]
    public void TapsShowTheirOffsetEarlyPositiveLateNegativeAndKeepTheAverage()
    {
        var (s, c) = Opened();
        using var _ = s;
        var adjust = c.Adjust;
        Assert.True(s.host.RunUntil(() => adjust.LiveNotes.Count >= 2, 3));
        var first = adjust.LiveNotes[0];
        var second = adjust.LiveNotes[1];

        // Frames are 1 ms; the key is seen one frame after the wait, the click two (move, then press).
        // A lane key pressed 30 ms after the first note is due: late, negative, red.
        Assert.True(s.host.RunUntil(() => Now(s) >= first.ArriveTime + 0.0285f, 5));
        s.Press("a");
        Assert.True(first.AlreadyBeJudge);
        var late = Shown(c).Single();
        Assert.Equal("-30ms", late.text);
        Assert.Equal(JudgeCalibration.Late, late.color);
        Assert.Equal("-30ms", adjust.AverageValueText!.text);

        // A tap on the panel 20 ms before the second: early, positive, cyan; the average of +20 and −30 is −5.
        Assert.True(s.host.RunUntil(() => Now(s) >= second.ArriveTime - 0.0225f, 2));
        s.Click(c.TapArea);
        Assert.True(second.AlreadyBeJudge);
        var early = Shown(c).Last();
        Assert.Equal("+20ms", early.text);
        Assert.Equal(JudgeCalibration.Early, early.color);
        Assert.Equal("-5ms", adjust.AverageValueText.text);
        Assert.Equal(-10, adjust.TotalValue, 0);
        Assert.Equal(2, adjust.CountValue);

        // A press far from any note judges nothing.
        s.host.StepSeconds(0.25);
        s.Press("j");
        Assert.Equal(2, adjust.CountValue);

        s.Click(c.Clear);
        Assert.Equal("+0ms", adjust.AverageValueText.text);
        Assert.Equal(0, adjust.CountValue);
    }

    [Fact]
    public void SlidersMirrorEachOtherAndButtonsStepAndEveryChangeIsStoredAtOnce()
    {
        var (s, c) = Opened(p => p.SetString("settings_judgeOffset", "0.05"));
        using var _ = s;
        s.host.Step(2);
        Assert.Equal(50, c.PointSlider.value);
        Assert.Equal(50, c.TextSlider.value);
        Assert.Equal(0.05f, s.Settings.JudgeOffset, 5);

        c.Adjust.BallSpeedRateInSetting = 1;
        c.PointSlider.value = 25;
        Assert.Equal("0.025", s.Prefs.GetString("settings_judgeOffset"));
        Assert.Equal(0.025f, s.Settings.JudgeOffset, 5);
        Assert.Equal(25, c.TextSlider.value);
        Assert.Equal("+25ms", c.Adjust.JudgeOffsetValueText!.text);
        Assert.Equal(CalibrationPanel.JudgeX + 0.3f, c.Adjust.JudgePoint!.transform.position.X, 4);
        s.host.Step();
        Assert.Equal(CalibrationPanel.LaneX + 0.3f * CalibrationPanel.PixelsPerUnit, c.GetComponent<CalibrationLaneView>()!.Marker.rectTransform.anchoredPosition.X, 2);

        s.Click(c.Plus);
        Assert.Equal("0.026", s.Prefs.GetString("settings_judgeOffset"));
        Assert.Equal(26, c.TextSlider.value);
        s.Click(c.Minus);
        s.Click(c.Minus);
        Assert.Equal("0.024", s.Prefs.GetString("settings_judgeOffset"));

        c.TextSlider.value = -40;
        Assert.Equal(-40, c.PointSlider.value);
        Assert.Equal("-0.04", s.Prefs.GetString("settings_judgeOffset"));
        Assert.Equal("-40ms", c.Adjust.JudgeOffsetValueText.text);
        Assert.Equal(CalibrationPanel.JudgeX - 0.48f, c.Adjust.JudgePoint.transform.position.X, 4);
    }

    [Fact]
    public void TheLoopRestartsWithTheSameLeadOfTheTimelineOverTheMusic()
    {
        var (s, c) = Opened();
        using var _ = s;
        s.host.Fps = 60;
        // The replay event sits at 18 s of the practice chart: the timeline starts over 2 s later, the music 4 s later.
        s.host.StepSeconds(23);
        Assert.True(c.Timeline.audioSource.isPlaying);
        Assert.Equal(3.0, c.Timeline.audioSource.time, 1);
        Assert.Equal(1.0, c.Music.time, 1);
        Assert.True(s.host.RunUntil(() => c.Adjust.LiveNotes.Count > 0, 1));
    }

    [Fact]
    public void ALapRestartFadesTheMusicOutStartsItOverAndFadesItInAtTheMusicLevelHeardOnce()
    {
        using var s = new SettingsStage();
        s.Settings.MusicVol = 50;
        var c = s.panel.Calibration;
        var capture = s.Engine.Audio.StartCapture();
        s.Click(c.OpenButton);
        s.host.Fps = 250;
        s.host.StepSeconds(23.5);
        var heard = capture.ToArray();
        var clip = s.Engine.Resources.Load<AudioClip>(CalibrationPanel.MusicClip)!;
        var laps = Listening.Listen.Copies(heard, clip).Where(Listening.Listen.Audible).ToList();
        Assert.True(laps.Count == 2, string.Join("; ", laps));
        Assert.All(laps, l => Assert.InRange(l.GainDb, Listening.Listen.Db(0.5) - 1, Listening.Listen.Db(0.5) + 1));
        // The replay comes 16 s into the music; the next lap starts 4 s after it, the timeline's lead kept.
        var cut = laps[0].OffsetSeconds + 16;
        Assert.InRange(laps[1].OffsetSeconds - cut, 3.99, 4.01);
        // Fading: still well heard 10-40 ms after the replay, gone by 100 ms, silent until the next lap.
        var fading = Listening.Listen.RmsDb(heard, 2, cut + 0.01, cut + 0.04);
        var before = Listening.Listen.RmsDb(heard, 2, cut - 0.2, cut);
        Assert.True(fading > before - 6, $"10-40 ms after the replay {fading:0.0} dBFS, before it {before:0.0} dBFS");
        Assert.True(Listening.Listen.RmsDb(heard, 2, cut + 0.1, laps[1].OffsetSeconds - 0.01) < -80);
        var around = heard[(int)(2 * (cut - 0.02) * Listening.Listen.Rate)..(int)(2 * (cut + 0.12) * Listening.Listen.Rate)];
        var step = Listening.Listen.LargestStep(around, 2);
        Assert.True(step.Size <= Listening.Listen.StepBound(0.01, (clip, 0.5)), $"largest step at the restart {step}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ClosingStopsMusicAndTimelineRemovesThePracticeNotesAndUnmutesTheMenu(bool closeWholeSettings)
    {
        var (s, c) = Opened();
        using var _ = s;
        Assert.True(s.host.RunUntil(() => c.Adjust.LiveNotes.Count >= 3 && c.Music.isPlaying, 4));
        if (closeWholeSettings) s.panel.Close();
        else s.Click(c.Back);
        s.host.Step(2);
        Assert.False(c.Music.isPlaying);
        Assert.False(c.Timeline.audioSource.isPlaying);
        Assert.Empty(s.Engine.FindGameObjectsWithTag(JudgeCalibration.NoteTag));
        Assert.False(s.Audio.MusicSource!.mute);
        Assert.False(c.gameObject.activeInHierarchy);

        // Nothing comes back while closed, and opening again starts over.
        s.host.StepSeconds(1);
        Assert.Empty(s.Engine.FindGameObjectsWithTag(JudgeCalibration.NoteTag));
        s.panel.Open();
        s.host.Fps = 60;
        s.Click(c.OpenButton);
        Assert.True(c.Timeline.audioSource.isPlaying);
        Assert.True(c.Timeline.audioSource.time < 0.2f);
    }

    [Fact]
    public void ClosingIsSafeWithoutTheMenuMusicObject()
    {
        var (s, c) = Opened();
        using var _ = s;
        s.Engine.DestroyImmediate(s.Audio.gameObject);
        s.host.Step();
        s.Click(c.Back);
        Assert.False(c.Music.isPlaying);
    }

    [Theory]
    [InlineData(30f, "+30")]
    [InlineData(-30f, "-30")]
    [InlineData(-0.4f, "+0")]
    [InlineData(-4.6f, "-5")]
    public void OffsetsAreWrittenWithoutDecimals(float value, string shown) => Assert.Equal(shown, JudgeCalibration.Signed(value));
}
