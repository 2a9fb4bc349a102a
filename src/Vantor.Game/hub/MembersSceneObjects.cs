/*
 * Holds direct references to the hub scene's components so a test can reach them without searching
 * the scene. It has no logic, and because the fields are required, an object initializer that
 * omits one does not compile.
 */
using System.Numerics;
using Vantor.Game.Archive;
using Vantor.Game.Core;
using Vantor.Game.Settings;
using Vantor.Game.Start;

namespace Vantor.Game.Hub;

/// <summary>The objects of the hub, for tests.</summary>
public sealed class MembersSceneObjects
{
    public required HubPages Menu;
    public required MemberManager Members;
    public required PlayerCard Card;
    public required ArchiveBoard Board;
    public required ArchiveFileViewer Viewer;
    public required RewardTrack Rewards;
    public required DossierRewardNew RewardNew;
    public required AnnouncementPanel Announcement;
    public required SettingsPanelObjects Settings;
    public required ScenesChange Scenes;
    public required List<ArchiveGroupCard> Groups;
}
