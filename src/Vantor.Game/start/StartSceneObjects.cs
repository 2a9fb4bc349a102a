/*
 * Hands the references wired up in StartScene.Build to its caller; each field is required, so a
 * new one must also be set in Build's initializer.
 */
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Engine.Video;
using Vantor.Game.Core;
using Vantor.Game.Ui;

namespace Vantor.Game.Start;

/// <summary>The objects of the start scene, for tests.</summary>
public sealed class StartSceneObjects
{
    public required FirstRunStore Init;
    public required GameObject Audio;
    public required StartVideo Intro;
    public required TitleScreen Title;
    public required FirstRunPrompt Prompt;
    /// <summary>
    /// Neither plays on awake: StartLogo starts the logo, whose end or error starts the intro.
    /// </summary>
    public required VideoPlayer LogoPlayer, IntroPlayer;
    public required Button Tap, PromptYes, PromptNo, UpdateYes, UpdateNo;
    public required AnnouncementPanel Announcement;
    public required Button AnnouncementButton, AnnouncementClose;
    /// <summary>
    /// While this is active, the navigator's Confirm key does not invoke Tap.
    /// </summary>
    public required GameObject AnnouncementPanel;
    public required MenuNavigator Navigator;
}
