using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Stage;
using Vantor.Game.Ui;

namespace Vantor.Game.Guided;

/// <summary>What a guided stage is made of, for tests and for the code that wires it.</summary>
public sealed class GuidedSceneObjects
{
    public required StageSceneObjects Stage;
    public required GuidedStage Control;
    public required ScoreKeeper Keeper;
    public required Boss Boss;
    public required GameObject Canvas;
    public required DialogPlayer DialogTemplate;
    public required Modal PausePanel;
    public required Button PauseButton, Resume, Restart, Leave;
    public required GameObject TopBottomTouch, LeftRightTouch, ToggleLeftRightTouch;
}
