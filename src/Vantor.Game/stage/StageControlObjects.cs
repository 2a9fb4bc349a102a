using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Animation;
using Vantor.Engine.Rigs;
using Vantor.Engine.Video;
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
    public required StageControlWidgets Widgets;
}
