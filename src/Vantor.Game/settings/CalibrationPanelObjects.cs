using System.Numerics;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Timeline;
using Vantor.Engine.UI;
using Vantor.Rules.Charts;

namespace Vantor.Game.Settings;

/// <summary>The calibration panel's controls and practice objects, for the settings panel and for tests.</summary>
public sealed class CalibrationPanelObjects : Behaviour
{
    public JudgeCalibration Adjust = null!;
    public GameObject World = null!;
    public ChartPlayer Timeline = null!;
    public AudioSource Music = null!;
    public Button OpenButton = null!, Back = null!, Plus = null!, Minus = null!, Clear = null!, TapArea = null!;
    public Slider PointSlider = null!, TextSlider = null!;
    /// <summary>The key page, whose capture must end before the practice reads the lane keys.</summary>
    public KeyBindingPage? Keys;
    public bool IsOpen;

    public void Open()
    {
        if (IsOpen) return;
        Keys?.Leave();
        IsOpen = true;
        gameObject.SetActive(true);
        World.SetActive(true);
        Adjust.InitMusicForAdjust();
    }

    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        Adjust.PauseMusicInAdjust();
        World.SetActive(false);
        if (gameObject.activeSelf) gameObject.SetActive(false);
    }

    // Closing the settings panel while calibrating hides this too: stop the practice with it.
    protected override void OnDisable() => Close();
}
