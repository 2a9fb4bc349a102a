using Vantor.Engine;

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
            PlayerPrefs.DeleteAll();
            SceneManager.LoadScene(StartSceneName);
        }
    }

    public void PlayerInit() => PlayerStore.WriteOnce(PlayerPrefs, PlayerStore.PlayerGroup(GameData));
    public void MemberInit() => PlayerStore.WriteOnce(PlayerPrefs, PlayerStore.MemberGroup(GameData));
    public void SongInit() => PlayerStore.WriteOnce(PlayerPrefs, PlayerStore.SongGroup(GameData));
    public void SettingsInit() => PlayerStore.WriteOnce(PlayerPrefs, PlayerStore.SettingsGroup());
    public void FileInit() => PlayerStore.WriteOnce(PlayerPrefs, PlayerStore.FileGroup(GameData));
    public void RewardTrackInit() => PlayerStore.WriteOnce(PlayerPrefs, PlayerStore.RewardGroup());

    /// <summary>Deletes every key of the store (bound to a control).</summary>
    public void Init() => PlayerPrefs.DeleteAll();
}
