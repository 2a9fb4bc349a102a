/*
 * Carries the stage scene's object references as one value; every field is required, so code
 * creating it must assign them all or fail to compile.
 */
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Game.Stage;

namespace Vantor.Game.Stage;

/// <summary>The stage scene's control, phases and boss.</summary>
public sealed class StageControlObjects
{
    public required GameObject RecorderControl;
    public required MainStageControl Control;
    public required MusicController MusicController;
    public required StagePhases StageManager;
    public required Boss Boss;
    public required GameObject NormalBackground;
    public required CameraShake CameraShake;
    /// <summary>
    /// A nested bundle with required fields of its own, to be filled first.
    /// </summary>
    public required StageControlWidgets Widgets;
}
