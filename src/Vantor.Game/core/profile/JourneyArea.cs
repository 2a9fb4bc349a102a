using Vantor.Engine.Storage;

namespace Vantor.Game.Core.Profile;

/// <summary>Where the player is: hub tab, tutorial and first-run steps, announcements, and the song and character chosen.</summary>
public sealed class JourneyArea(PlayerPrefs store) : ProfileArea(store)
{
    /// <summary>Int: hub tab (0 to 3); character highlighted (−1 none); 1 once the tutorial was declined or done.</summary>
    public const string MenuNumKey = "MenuNum", MemberIdKey = "memberId", IsNoviceKey = "isNovice";
    /// <summary>Text "true"/"false", read with "true": the recorder's tutorial is still to be shown.</summary>
    public const string RecorderTutorialKey = "should_have_tutorial";
    /// <summary>Announcements: text, text "true"/"false", text, int.</summary>
    public const string AnnouncementVersionKey = "player_announcement_version",
        NewAnnouncementKey = "should_have_new_tip_for_announcement",
        AnnouncementKey = "player_now_announcement", AnnouncementBottomKey = "player_now_announcement_bottom_value";
    /// <summary>Text: member id of the chosen character ("irsa").</summary>
    public const string MemberNameKey = "MemberName";
    /// <summary>Int: song index last opened in the carousel; int 1 to 3: difficulty it shows; int: song index of the results.</summary>
    public const string ThisSongIdKey = "thisSongId", SelectedDifficultyKey = "selected_song_difficulty", SongIdKey = "songId";

    public int MenuNum { get => Store.GetInt(MenuNumKey); set => Store.SetInt(MenuNumKey, value); }
    public int MemberId { get => Store.GetInt(MemberIdKey); set => Store.SetInt(MemberIdKey, value); }
    public bool Novice { get => Store.GetInt(IsNoviceKey) == 1; set => Store.SetInt(IsNoviceKey, value ? 1 : 0); }

    public bool RecorderTutorial { get => Text(RecorderTutorialKey, "true") == "true"; set => SetWord(RecorderTutorialKey, value); }

    public string AnnouncementVersion { get => Text(AnnouncementVersionKey); set => SetText(AnnouncementVersionKey, value); }
    public bool NewAnnouncement { get => Word(NewAnnouncementKey); set => SetWord(NewAnnouncementKey, value); }
    public string Announcement { get => Text(AnnouncementKey); set => SetText(AnnouncementKey, value); }
    public int AnnouncementBottom { get => Store.GetInt(AnnouncementBottomKey); set => Store.SetInt(AnnouncementBottomKey, value); }

    public string MemberName { get => Text(MemberNameKey); set => SetText(MemberNameKey, value); }
    public int ThisSongId { get => Store.GetInt(ThisSongIdKey); set => Store.SetInt(ThisSongIdKey, value); }
    public int SelectedDifficulty { get => Store.GetInt(SelectedDifficultyKey); set => Store.SetInt(SelectedDifficultyKey, value); }
    public int SongId { get => Store.GetInt(SongIdKey); set => Store.SetInt(SongIdKey, value); }
}
