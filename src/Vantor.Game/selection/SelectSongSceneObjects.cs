/*
 * Carries references to the carousel, its buttons and its panels in one object, with no logic of
 * its own; whoever creates it fills it through an object initializer.
 */
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Selection;
using Vantor.Game.Settings;
using Vantor.Game.Ui;

namespace Vantor.Game.Selection;

/// <summary>The objects of the song selection, for tests.</summary>
public sealed class SelectSongSceneObjects
{
    public required SongManager Manager;
    public required SongDrag Drag;
    public required DifficultySelect Selector;
    public required ArrowRotation Handle;
    public required StageEntryFade Fade;
    public required LoadingPanel Loading;
    public required Button Left, Right, Open, Start, Cycle, RatePlus, RateMinus, PreviewStart, PreviewClose, PreviewOption;
    public required GameObject PreviewPanel;
    public required SettingsPanelObjects Settings;
    public required Button SettingsButton, Back;
    public required Toast Toast;
    public required MenuNavigator Navigator;
    /// <summary>
    /// Not required, unlike the fields above, so an initializer may omit it without a compile
    /// error; check for null before use.
    /// </summary>
    public PracticeSetup? Practice;
}
