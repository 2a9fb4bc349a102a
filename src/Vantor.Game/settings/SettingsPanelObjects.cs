using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Ui;

namespace Vantor.Game.Settings;

/// <summary>The settings panel's pages and controls, for the screen that opens it and for tests.</summary>
public sealed class SettingsPanelObjects
{
    public required GameObject Root;
    public required SoundSettingsPage Volume;
    public required FrameRateSetting Frames;
    public required PlaySettingsPage Other;
    public required KeyBindingPage Keys;
    public required TouchSettingsPage Operation;
    public required SettingsBase Chooser;
    public required Slider[] Sliders;
    public required Toggle Mute, ManualKeys, ManualTouch, LeftRight;
    public required Button[] FpsButtons, UpSlots, DownSlots, Tabs;
    public required CalibrationPanelObjects Calibration;
    public required Modal Modal;
    /// <summary>The language choices in the title bar, English then 中文.</summary>
    public required Button[] Languages;
    public required Button BulletSlot, KeysDone, HitPrev, HitNext, LockOn, LockOff, EarlyOn, EarlyOff, Standard, Pro, CloseButton;
    public required AccessSettings Access;
    /// <summary>Lane colours (standard, safe), judgement text (standard, high contrast), flashing (full, soft, off), size (−, +).</summary>
    public required Button[] LaneButtons, JudgeButtons, FlashButtons, ScaleButtons;

    public void Open() => Root.SetActive(true);

    public void Close()
    {
        Keys.Leave();
        Root.SetActive(false);
    }
}
