/*
 * Checks that each control of the settings panel writes its preference, takes effect in the engine
 * or audio, and updates its own label or marker. Most tests start a SettingsStage, optionally with
 * stored values, click or drag in window positions, and compare the store with the live objects.
 * Controls on a lower part of the page need ShowTab first, because a click lands where the control
 * is at that moment. The last test starts from the song selection instead, to cover opening and
 * closing the panel there.
 */
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Settings;
using Vantor.Game.Tests.Selection;

namespace Vantor.Game.Tests.Settings;

public class SoundDisplayTests
{
    /// <summary>Window point at fraction <paramref name="t"/> along a 0–100 slider.</summary>
    private static Vector2 Along(Slider s, float t)
    {
        var r = s.gameObject.GetComponent<RectTransform>()!.canvasRect;
        return new Vector2(r.xMin + r.width * t, r.center.Y);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void DraggingASliderStoresTheRoundedUpPercentAndAppliesIt(int n)
    {
        using var s = new SettingsStage();
        var slider = s.panel.Sliders[n - 1];
        // The press lands in the middle, so the drag to 0.372 has to change the value to about 37.
        s.MoveTo(Along(slider, 0.5f));
        s.Pointer(true);
        s.MoveTo(Along(slider, 0.372f));
        var v = slider.value;
        // A whole number would give the same text under any rounding, so the value must be
        // fractional; 37.2, for example, has to be stored as 38.
        Assert.True(v > 36 && v < 38 && v != MathF.Ceiling(v), $"slider at {v}");
        var percent = (int)MathF.Ceiling(v);
        Assert.Equal(percent.ToString(), s.Prefs.GetString("settings_vol_" + n));
        Assert.Equal(percent.ToString(), s.panel.Volume.TextList[n - 1].text);
        var field = n switch { 1 => s.Settings.MusicVol, 2 => s.Settings.MenuVol, _ => s.Settings.HitVol };
        // The settings field keeps the unrounded slider value, while the audio sources get the
        // rounded percent divided by 100.
        Assert.Equal(v, field);
        // Music goes to the music source, interface sounds to every interface source, hit sounds only to the settings;
        // the others stay at the stored 80.
        Assert.Equal(n == 1 ? percent / 100f : 0.8f, s.Audio.MusicSource!.volume, 4);
        Assert.All(s.Audio.A, a => Assert.Equal(n == 2 ? percent / 100f : 0.8f, a.volume, 4));
        // n % 3 + 1 names another slider (1 gives 2, 2 gives 3, 3 gives 1), which must still hold
        // its default of 80.
        Assert.Equal("80", s.Prefs.GetString("settings_vol_" + (n % 3 + 1)));

        // Once released, moving the pointer changes nothing.
        s.Pointer(false);
        s.MoveTo(Along(slider, 0.9f));
        Assert.Equal(percent.ToString(), s.Prefs.GetString("settings_vol_" + n));
    }

    [Fact]
    public void StoredVolumesFillTheSlidersAndLabels()
    {
        // The second volume is left out on purpose, so its 80 comes from the defaults the stage
        // writes before this callback.
        using var s = new SettingsStage(p => { p.SetString("settings_vol_1", "12"); p.SetString("settings_vol_3", "100"); });
        Assert.Equal(new[] { "12", "80", "100" }, s.panel.Volume.TextList.Select(t => t.text));
        Assert.Equal(new[] { 12f, 80f, 100f }, s.panel.Sliders.Select(x => x.value));
    }

    [Fact]
    public void MutedAtStartShowsTheMarkAndTheSwitchUnmutesMusicAndInterfaceSounds()
    {
        using var s = new SettingsStage(p => p.SetString("settings_isMute", "1"));
        Assert.True(s.panel.Volume.Off!.activeSelf);
        Assert.True(s.panel.Mute.isOn);
        // The switch is on while muted, so the first click unmutes and the second mutes again;
        // both directions are checked in the store, the settings and every audio source.
        s.Click(s.panel.Mute);
        Assert.Equal("0", s.Prefs.GetString("settings_isMute"));
        Assert.False(s.Settings.IsMute);
        Assert.False(s.Audio.MusicSource!.mute);
        Assert.All(s.Audio.A, a => Assert.False(a.mute));
        s.Click(s.panel.Mute);
        Assert.Equal("1", s.Prefs.GetString("settings_isMute"));
        Assert.True(s.Settings.IsMute);
        Assert.True(s.Audio.MusicSource!.mute);
        Assert.All(s.Audio.A, a => Assert.True(a.mute));
    }

    [Fact]
    public void TabsMoveThePageBy266PerStepAndTheTabsFollow()
    {
        using var s = new SettingsStage();
        var vm = s.panel.Volume;
        s.Click(s.panel.Tabs[2]);
        // The target is -531 plus 266 for each tab index: tab 2 gives 1, tab 1 gives -265. It is
        // set by the click itself, so no wait for the scroll is needed here.
        Assert.Equal(-531f + 532f, vm.ScrollTargetY);
        s.Click(s.panel.Tabs[1]);
        Assert.Equal(-531f + 266f, vm.ScrollTargetY);
        Assert.Equal(new[] { false, true, false, false }, vm.VolButtonList.Select(b => b.IsOnClick));
        // The page and the tabs glide to their places, so positions are only compared after 90
        // frames and to one decimal.
        s.host.Step(90);
        Assert.Equal(-265f, vm.Scroll!.anchoredPosition.Y, 1);
        Assert.Equal(0f, s.panel.Tabs[1].GetComponent<RectTransform>()!.anchoredPosition.X, 1);
        // The chosen tab rests at X 0 and one that is not chosen at 58.3.
        Assert.Equal(58.3f, s.panel.Tabs[0].GetComponent<RectTransform>()!.anchoredPosition.X, 1);
    }

    [Fact]
    public void FrameRateButtonsStoreTheRateAndShowOneMarker()
    {
        using var s = new SettingsStage();
        Assert.Equal(60, s.Engine.Application.targetFrameRate);
        // The frame rate buttons must be scrolled into view before one can be clicked.
        s.ShowTab(1);
        Assert.Equal(new[] { true, false, false }, s.panel.Frames.ButtonGroup.Select(m => m!.activeSelf));
        s.Click(s.panel.FpsButtons[1]);
        Assert.Equal(90, s.Prefs.GetInt("settings_fps"));
        Assert.Equal(90, s.Engine.Application.targetFrameRate);
        Assert.Equal(new[] { false, true, false }, s.panel.Frames.ButtonGroup.Select(m => m!.activeSelf));
    }

    [Fact]
    public void AStoredRateThatIsNotOfferedIsAppliedWithoutMovingAMarker()
    {
        // The rate is stored as an integer, unlike the volumes, which are strings.
        using var s = new SettingsStage(p => p.SetInt("settings_fps", 75));
        Assert.Equal(75, s.Engine.Application.targetFrameRate);
        Assert.Equal(75, s.Prefs.GetInt("settings_fps"));
        // All markers keep the state they were built with.
        Assert.All(s.panel.Frames.ButtonGroup, m => Assert.True(m!.activeSelf));
    }

    /// <summary>
    /// Types run from 1 to 4 as strings; the first two rows cover the wrap at each end, the last
    /// two an ordinary step.
    /// </summary>
    [Theory]
    [InlineData("4", true, "1")]
    [InlineData("1", false, "4")]
    [InlineData("2", true, "3")]
    [InlineData("3", false, "2")]
    public void HitSoundStepsAndWraps(string from, bool next, string to)
    {
        using var s = new SettingsStage(p => p.SetString("hit_audio_clip_type", from));
        Assert.Equal(from, s.panel.Other.AudioClip!.text);
        s.ShowTab(1);
        s.Click(next ? s.panel.HitNext : s.panel.HitPrev);
        Assert.Equal(to, s.Prefs.GetString("hit_audio_clip_type"));
        Assert.Equal(to, s.panel.Other.AudioClip!.text);
    }

    [Fact]
    public void LockOnAndEarlyLateSwitchesStoreAndShowTheirMarks()
    {
        // Only early/late is stored as off, so the two marks start in opposite states and each
        // click below has something to change.
        using var s = new SettingsStage(p => p.SetString("early_late_on", "0"));
        var o = s.panel.Other;
        Assert.True(o.LockEnemyToggle!.activeSelf);
        Assert.False(o.EarlyLateToggle!.activeSelf);
        s.ShowTab(1);
        s.Click(s.panel.LockOff);
        s.Click(s.panel.EarlyOn);
        Assert.Equal(("0", "1"), (s.Prefs.GetString("lock_enemy_on"), s.Prefs.GetString("early_late_on")));
        Assert.False(o.LockEnemyToggle.activeSelf);
        Assert.True(o.EarlyLateToggle.activeSelf);
    }

    [Fact]
    public void SettingsButtonOnTheSongSelectionOpensThePanelAndCloseHidesIt()
    {
        using var s = new Selection.SelectStage().Load();
        var open = s.Engine.Find("settings")!.GetComponent<Button>()!;
        var panel = s.Engine.FindObjectOfType<SoundSettingsPage>();
        // No page can be found before the click, so the lookup has to be repeated afterwards.
        Assert.Null(panel);
        s.Click(open);
        var vm = s.Engine.FindObjectOfType<SoundSettingsPage>()!;
        Assert.True(vm.gameObject.activeInHierarchy);
        s.Click(vm.gameObject.transform.Find("glass")!.Find("close")!.gameObject.GetComponent<Button>()!);
        Assert.False(vm.gameObject.activeInHierarchy);
    }
}
