using Vantor.Game.Core.Profile;

namespace Vantor.Game.Core;

/// <summary>
/// Writes the first-run values of the preferences store, each group once, and wipes the store on the
/// reset chord (Tab and Space held, Backspace pressed), going back to the start scene.
/// </summary>
public sealed class FirstRunStore : GameBehaviour
{
    public const string StartSceneName = "StartScene";

    protected override void Start()
    {
        PlayerInit();
        MemberInit();
        SongInit();
        SettingsInit();
        FileInit();
        RewardTrackInit();
    }

    protected override void Update()
    {
        if (Input.GetKey("tab") && Input.GetKey("space") && Input.GetKeyDown("backspace"))
        {
            Profile.Wipe();
            SceneManager.LoadScene(StartSceneName);
        }
    }

    public void PlayerInit() => Profile.WriteOnce(PlayerArea.FirstRun(GameData));
    public void MemberInit() => Profile.WriteOnce(MembersArea.FirstRun(GameData));
    public void SongInit() => Profile.WriteOnce(ProgressArea.FirstRun(GameData));
    public void SettingsInit() => Profile.WriteOnce(SettingsArea.FirstRun());
    public void FileInit() => Profile.WriteOnce(ArchiveArea.FirstRun(GameData));
    public void RewardTrackInit() => Profile.WriteOnce(RewardsArea.FirstRun());

    /// <summary>Deletes every key of the store (bound to a control).</summary>
    public void Init() => Profile.Wipe();
}
