/*
 * Carries references to the recorder scene's objects in one place, so a caller can reach them
 * without searching; each field is required, so an object initialiser that leaves one out does not
 * compile.
 */
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Stage;
using Vantor.Game.Ui;
using Vantor.Rules.Charts;

namespace Vantor.Game.Recorder;

/// <summary>What the chart recorder scene is made of, for tests.</summary>
public sealed class RecorderSceneObjects
{
    public required StageSceneObjects Stage;
    public required ChartRecorder Control;
    public required ScoreKeeper Keeper;
    public required GameObject Canvas;
    public required Text SongIdText, StatusText, ShareStatusText;
    public required Modal SharePanel, PausePanel;
    public required InputField NameField, SearchField;
    public required GameObject NameHint;
}
