using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;

namespace Vantor.Game.Stage;

/// <summary>The stage control's widgets, for tests and for the code that wires them.</summary>
public sealed class StageControlWidgets
{
    public required Slider ProgressBar;
    public required Button PauseButton;
    public required GameObject PausePanel, PauseToTriangleImg;
    public required Button Resume, Restart, Retreat, AddJudgeOffset, MinusJudgeOffset;
    public required Slider JudgeOffset, SpeedRate;
    public required Text JudgeOffsetText, SpeedRateText;
    /// <summary>The 3-2-1 over the frozen stage after Resume.</summary>
    public required Text ResumeCount;
    public required Dropdown SignType, HitAudioType;
    public required Toggle AutoPlay, ClearScreen;
    public required GameObject TopBottomTouch, LeftRightTouch, ToggleLeftRightTouch;
    /// <summary>Starts a full meter's overclock in manual mode; on the touch canvas, over every layout.</summary>
    public required Button Overclock;
}
