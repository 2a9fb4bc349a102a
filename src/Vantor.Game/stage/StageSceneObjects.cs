using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Engine.Timeline;
using Vantor.Game.Stage;
using Vantor.Rules.Charts;
using Vantor.Rules.Judging;

namespace Vantor.Game.Stage;

/// <summary>The objects of the stage scene, for the code that wires its controller and for tests.</summary>
public sealed class StageSceneObjects
{
    public required Camera Camera;
    public required GameObject Player;
    /// <summary>The character's moving and fixed shadows (the fixed one shows once the entry ends).</summary>
    public required GameObject SelfShadow, StaticShadow;
    public required GameObject TopPoint, BottomPoint;
    public required HitPoint Top, Bottom;
    public required GameObject Reach;
    public required ReachArea ReachJudge;
    public required GameObject GameManager;
    public required GameObject StageManager;
    public required GameObject Boss;
    public required GameObject BackgroundMusic;
    public required GameObject SkillGenerator;
    public required NoteSpawner Generator;
    /// <summary>Template of the timeline player; the stage controller copies it and loads the chart.</summary>
    public required ChartPlayer BaseChartPlayer;
    public required List<GameObject> NoteTemplates;
    public required JudgeIndicators Indicators;
}
