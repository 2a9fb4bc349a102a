using System.Globalization;
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Lang;

namespace Vantor.Game.Selection;

/// <summary>
/// The song carousel: one card per built-in song of the chosen member, moved by buttons or drags, the centred
/// song's record at its difficulty, opening a song, the character variant that plays it, the first-play lock of
/// "Sablet", the cross-faded backdrop, the speed preview and the start of the stage. Whatever it shows is
/// published to the run-time settings so the stage plays it.
/// </summary>
public sealed class SongManager : GameBehaviour
{
    public const float CardSpacing = 215f;
    public const float SnapThreshold = 70f;
    /// <summary>String ids of the hints under a locked card.</summary>
    public const string LockHint = "select.hint_locked_first_play";
    public const string UnlockHint = "select.hint_unlock_in_rewards";

    public GameObject? songTemplate;
    public List<GameObject> songList = new();
    public int songCount = 1;
    public Text? fractionText, fraction2Text;
    public DifficultySelect? difficultySelect;
    public bool isSongChoose;
    public bool isDrag = true;
    public bool isAudio;
    public Image? classImg;
    public bool isOnclick = true;
    public IMenuMusic? bgMusic;
    public GameObject? midButton;
    public string memberName = "";
    public List<int> isLocklst = new();
    public List<Image> bgImg = new();
    public GameObject? broder1Button;
    public Image? black;
    public int maxSongCount;
    public int bgImgSongCount;
    public List<bool> memberIsReady = new();
    /// <summary>The variant the player chose, which a forced first-play variant of "Sablet" never replaces for good.</summary>
    public int ownMember;
    private bool variantsKnown;
    /// <summary>Says what happens when a start would not play the variant in view.</summary>
    public Vantor.Game.Ui.Toast? toast;
    public GameObject? black2;
    public GameObject? black3;
    public Image? black3Bg;
    public RectTransform? rectBg;
    public Image? background, point;
    public float targetH, targetImgA;
    public bool isRateConfirm;
    public float speed = 10f;
    public Text? rateText;
    public GameObject? rateConfirm;
    public bool start_instant_ball_for_rate_confirm;
    public float last_generate_ball_time;
    public GameObject? skillball;

    /// <summary>Canvas pixels per world unit of the speed preview, whose notes move at 0.4 × the note speed.</summary>
    public float previewPixelsPerUnit = 40f;

    /// <summary>Set-up stopped at a song record that does not parse.</summary>
    public bool setupFailed { get; private set; }

    public Song? CentredSong => songCount >= 1 && songCount <= songList.Count ? songList[songCount - 1].GetComponent<Song>() : null;
    public SongMove? CentredMove => songCount >= 1 && songCount <= songList.Count ? songList[songCount - 1].GetComponent<SongMove>() : null;

    protected override void Start()
    {
        bgMusic ??= Find("Audio")?.GetComponent<IMenuMusic>();
        memberName = PlayerPrefs.GetString(PlayerStore.MemberName);
        // The characters list is the only writer of the member; a carousel opened without it plays the main character.
        if (memberName.Length == 0) memberName = GameData.member_eName[0];
        SongInstan(memberName);
        for (var i = PlayerPrefs.GetInt(PlayerStore.SongId); i > 0; i--) RightButton();
        if (CentredSong is { } centred) SongDateSynchoronization(centred.id);
        if (bgImg.Count > 0) bgImg[0].sprite = Resources.Load<Sprite>("Image/" + memberName + "_bg0");
        if (bgImg.Count > 1) bgImg[1].color = new Color(1, 1, 1, 0);
        BGMSwitch();
        memberIsReady.Clear();
        for (var n = 0; n < GameData.member_count; n++) memberIsReady.Add(PlayerPrefs.GetString($"player_playerMember_{n}_isLock") == "0");
        // A stored variant that is still locked was forced by a first play; the player's own is then the first.
        ownMember = int.TryParse(PlayerPrefs.GetString("player_playMember"), out var own) && Ready(own) ? own : 0;
        variantsKnown = true;
        if (PlayerPrefs.GetString(PlayerStore.MemberFirstOnlock) == "1")
        {
            SongOnclick();
            PlayerPrefs.SetString(PlayerStore.MemberFirstOnlock, "0");
        }
        if (rateText is not null) rateText.text = SpeedRate.Display(PlayerPrefs);
        SpeedRate.Apply(PlayerPrefs, Settings);
    }

    /// <summary>Creates one card per built-in song (the argument is not used).</summary>
    public void SongInstan(string name)
    {
        if (songTemplate is null) return;
        for (var s = 0; s < GameData.irsa_song_name.Count; s++)
        {
            var card = Instantiate(songTemplate, transform);
            card.SetActive(true);
            var rt = card.GetComponent<RectTransform>()!;
            rt.anchoredPosition = new Vector2(CardSpacing * maxSongCount, 0);
            var song = card.GetComponent<Song>()!;
            if (!SongInitialization(s, song))
            {
                setupFailed = true;
                Destroy(card);
                return;
            }
            songList.Add(card);
            maxSongCount++;
            if (card.GetComponent<SongMove>() is { } move) move.targetTrans = new Vector3(rt.anchoredPosition, 0);
        }
    }

    /// <summary>Loads song record <paramref name="id"/> of the member; false at the first value that does not parse.</summary>
    public bool SongInitialization(int id, Song song)
    {
        song.id = id;
        string Key(string suffix) => PlayerStore.SongKey(memberName, id, suffix);
        var bad = "";
        int I(string suffix)
        {
            if (int.TryParse(PlayerPrefs.GetString(Key(suffix)), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
            if (bad.Length == 0) bad = Key(suffix);
            return 0;
        }
        float F(string suffix)
        {
            if (float.TryParse(PlayerPrefs.GetString(Key(suffix)), NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) return v;
            if (bad.Length == 0) bad = Key(suffix);
            return 0;
        }
        song.songName = PlayerPrefs.GetString(Key("_songName"));
        song.easyIsLock = I("_easyIsLock");
        song.normalIsLock = I("_normalIsLock");
        song.hardIsLock = I("_hardIsLock");
        song.isLockLst = new List<int> { song.easyIsLock, song.normalIsLock, song.hardIsLock };
        song.difficulty = I("_difficulty");
        song.easyRecord = I("_easyRecord");
        song.normalRecord = I("_normalRecord");
        song.hardRecord = I("_hardRecord");
        song.easyRate = F("_easyRate");
        song.normalRate = F("_normalRate");
        song.hardRate = F("_hardRate");
        (song.easyCombo, song.easyPerfect, song.easyGreat, song.easyPass, song.easyMiss) = (I("_easyCombo"), I("_easyPerfect"), I("_easyGreat"), I("_easyPass"), I("_easyMiss"));
        (song.normalCombo, song.normalPerfect, song.normalGreat, song.normalPass, song.normalMiss) = (I("_normalCombo"), I("_normalPerfect"), I("_normalGreat"), I("_normalPass"), I("_normalMiss"));
        (song.hardCombo, song.hardPerfect, song.hardGreat, song.hardPass, song.hardMiss) = (I("_hardCombo"), I("_hardPerfect"), I("_hardGreat"), I("_hardPass"), I("_hardMiss"));
        song.easyClss = PlayerPrefs.GetString(Key("_easyClass"));
        song.normalClss = PlayerPrefs.GetString(Key("_normalClass"));
        song.hardClss = PlayerPrefs.GetString(Key("_hardClass"));
        if (bad.Length == 0) return true;
        Log.Warn($"song record \"{bad}\" of member \"{memberName}\" is missing or unreadable; the carousel stops there");
        return false;
    }

    /// <summary>Shows song <paramref name="id"/>'s record at its difficulty and publishes the choice.</summary>
    public void SongDateSynchoronization(int id)
    {
        if (id < 0 || id >= songList.Count || songList[id].GetComponent<Song>() is not { } song) return;
        var (name, number) = song.difficulty switch { 2 => ("normal", 2), 1 => ("easy", 1), _ => ("hard", 3) };
        var r = song.RecordAt(number)!.Value;
        if (fractionText is not null) fractionText.text = r.record.ToString(CultureInfo.InvariantCulture);
        if (fraction2Text is not null) fraction2Text.text = Song.RateText(r.rate);
        if (classImg is not null) Song.ShowGrade(classImg, r, Resources);
        if (!Forced(number)) RestoreOwnVariant();
        Settings.now_song_difficulty = name;
        PlayerPrefs.SetInt(PlayerStore.SelectedSongDifficulty, number);
        if (difficultySelect is not null)
        {
            difficultySelect.difficulty = song.difficulty;
            difficultySelect.thisActive = true;
        }
        Settings.now_song_count = songCount;
        if (CentredSong is { } centred) Settings.now_song_name = centred.songName;
    }

    /// <summary>Sets the centred song's difficulty, stores it with the song and publishes it.</summary>
    public void DifficultyChange(int difficultyNum)
    {
        if (CentredSong is not { } song) return;
        song.difficulty = difficultyNum;
        song.TextUpdate(difficultyNum);
        MemberLockMode(difficultyNum);
        PlayerPrefs.SetString(PlayerStore.SongKey(memberName, song.id, "_difficulty"), difficultyNum.ToString(CultureInfo.InvariantCulture));
        SongDateSynchoronization(song.id);
    }

    private bool Reads(string key, string value) => PlayerPrefs.GetString(key) == value;

    private bool Ready(int variant) => variant == 0 || variant >= 0 && variant < memberIsReady.Count && memberIsReady[variant];

    /// <summary>Whether the centred card is held to a first-play variant of "Sablet" at <paramref name="difficultyNum"/>.</summary>
    private bool Forced(int difficultyNum) => CentredSong is { songName: "Sablet" } &&
        ((difficultyNum is 1 or 2 && Reads("player_sabletEasy_isLock", "0")) || (difficultyNum == 3 && Reads("player_sabletHard_isLock", "0")));

    /// <summary>Off a forced song (or once its lock is lifted) the player's own variant plays again and every card shows it.</summary>
    public void RestoreOwnVariant()
    {
        var names = GameData.control_player_name;
        if (!variantsKnown || ownMember < 0 || ownMember >= names.Count) return;
        PlayerPrefs.SetString("player_playMember", ownMember.ToString(CultureInfo.InvariantCulture));
        PlayerPrefs.SetString("now_control_player", names[ownMember]);
        foreach (var card in songList)
        {
            if (card.GetComponent<SongMove>() is not { } m) continue;
            if (m.isOnlock) continue;
            m.thisMember = ownMember;
            if (m.memberName is not null) m.memberName.text = m.VariantName(ownMember);
        }
    }

    private void FirstChildOfBorder(bool show)
    {
        if (broder1Button is not null && broder1Button.transform.childCount > 0) broder1Button.transform.GetChild(0).gameObject.SetActive(show);
    }

    private static void Hint(SongMove move, string id)
    {
        if (move.onlockText is not null) move.onlockText.text = Strings.Of(move.engine)[id];
    }

    /// <summary>Applies or lifts the first-play lock of "Sablet" on the centred card for <paramref name="difficultyNum"/>.</summary>
    public void MemberLockMode(int difficultyNum)
    {
        if (CentredMove is not { } move || CentredSong is not { } song) return;
        if (!Forced(difficultyNum)) RestoreOwnVariant();
        var names = GameData.control_player_name;
        if (Reads("player_playerMember_1_isLock", "1") && move.memberLock.Count > 1) move.memberLock[1].SetActive(true);
        var easyCleared = Reads("player_sabletEasy_isLock", "1");
        var hardCleared = Reads("player_sabletHard_isLock", "1");
        var lockedEasy = false;
        if ((difficultyNum == 1 || difficultyNum == 2) && Reads("player_sabletEasy_isLock", "0") && song.songName == "Sablet")
        {
            PlayerPrefs.SetString("player_playMember", "0");
            PlayerPrefs.SetString("now_control_player", names[0]);
            move.memberLockMode(true);
            move.Labels(true);
            Hint(move, LockHint);
            lockedEasy = true;
        }
        else if (easyCleared)
        {
            move.memberOnlock();
            FirstChildOfBorder(true);
            Hint(move, UnlockHint);
            move.Labels(move.thisMember == 1 && Reads("player_playerMember_1_isLock", "1"));
        }
        if (difficultyNum == 3 && Reads("player_sabletHard_isLock", "0") && song.songName == "Sablet")
        {
            PlayerPrefs.SetString("player_playMember", "1");
            PlayerPrefs.SetString("now_control_player", names[1]);
            move.memberLockMode(false);
            move.Labels(true);
            Hint(move, LockHint);
            return;
        }
        if (!lockedEasy && hardCleared)
        {
            move.memberOnlock();
            FirstChildOfBorder(true);
            Hint(move, UnlockHint);
            move.Labels(move.thisMember != 0);
        }
    }

    public void RightButton()
    {
        if (!isOnclick) return;
        if (songCount < maxSongCount && !isSongChoose)
        {
            foreach (var card in songList)
                if (card.GetComponent<SongMove>() is { } m) m.targetTrans.X -= CardSpacing;
            songCount++;
            if (CentredSong is { } s) SongDateSynchoronization(s.id);
            BGMSwitch();
        }
        CloseOpenSong();
    }

    public void LeftButton()
    {
        if (!isOnclick) return;
        if (songCount > 1 && !isSongChoose)
        {
            foreach (var card in songList)
                if (card.GetComponent<SongMove>() is { } m) m.targetTrans.X += CardSpacing;
            songCount--;
            if (CentredSong is { } s) SongDateSynchoronization(s.id);
            BGMSwitch();
        }
        CloseOpenSong();
    }

    /// <summary>Closes the opened song, as moving the carousel does; true when one was open.</summary>
    public bool CloseSong()
    {
        var was = isSongChoose;
        CloseOpenSong();
        return was;
    }

    private void CloseOpenSong()
    {
        if (!isSongChoose) return;
        isSongChoose = false;
        isDrag = true;
        midButton?.SetActive(false);
        FirstChildOfBorder(true);
        broder1Button?.SetActive(false);
        if (CentredMove is { } move) move.isSongChoose = false;
        SetMiss(false);
    }

    private void SetMiss(bool miss)
    {
        foreach (var i in new[] { songCount - 2, songCount })
            if (i >= 0 && i < songList.Count && songList[i].GetComponent<SongSize>() is { } size) size.isMiss = miss;
    }

    public void LRAudio()
    {
        if (!isOnclick) return;
        if (!isAudio) bgMusic?.OnClick(1);
        else
        {
            bgMusic?.OnClick(2);
            isAudio = false;
        }
    }

    /// <summary>Opens the centred song; the first play of "Sablet" shows the variant it is locked to.</summary>
    public void SongOnclick()
    {
        if (!isOnclick || CentredSong is not { } song || CentredMove is not { } move) return;
        isAudio = true;
        isSongChoose = true;
        isDrag = false;
        midButton?.SetActive(true);
        broder1Button?.SetActive(true);
        SetMiss(true);
        move.isSongChoose = true;
        PlayerPrefs.SetInt(PlayerStore.ThisSongId, songCount - 1);
        Settings.now_song_name = song.songName;
        if (song.songName != "Sablet") return;
        var dif = difficultySelect?.difficulty ?? song.difficulty;
        var names = GameData.control_player_name;
        if (Reads("player_sabletEasy_isLock", "0") && (dif == 1 || dif == 2))
        {
            FirstChildOfBorder(false);
            move.thisMember = 0;
            if (move.memberName is not null) move.memberName.text = names[0];
            Hint(move, LockHint);
            move.Labels(true);
        }
        if (Reads("player_sabletHard_isLock", "0") && dif == 3)
        {
            FirstChildOfBorder(false);
            move.thisMember = 1;
            move.Rbutton?.SetActive(false);
            if (move.memberName is not null) move.memberName.text = names[1];
            Hint(move, LockHint);
            move.Labels(true);
        }
    }

    /// <summary>Fades card <paramref name="id"/> out.</summary>
    public void SongMiss(int id)
    {
        if (id >= 0 && id < songList.Count && songList[id].GetComponent<SongSize>() is { } size) size.isMiss = true;
    }

    /// <summary>Plays the centred song's preview on the menu music.</summary>
    public void BGMSwitch()
    {
        if (CentredSong is { } s) bgMusic?.ChooseBGM(s.songName + "_short_version");
    }

    public void SongListPositionUpdate()
    {
        for (var i = 0; i < songList.Count; i++)
            if (songList[i].GetComponent<SongMove>() is { } m) m.targetTrans = new Vector3((i + 1 - songCount) * CardSpacing, 0, 0);
    }

    /// <summary>Shows the next variant on the centred card; only an unlocked one becomes the played variant.</summary>
    public void MemberSwitch()
    {
        CentredMove?.MemberSwitch();
        var k = int.TryParse(PlayerPrefs.GetString("player_playMember"), out var v) ? v : 0;
        if (k >= 0 && k < memberIsReady.Count && memberIsReady[k] && k < GameData.control_player_name.Count)
        {
            PlayerPrefs.SetString("now_control_player", GameData.control_player_name[k]);
            ownMember = k;
        }
        foreach (var card in songList)
            if (card.GetComponent<SongMove>() is { } m) m.thisMember = k;
    }

    /// <summary>The start control: shows the speed preview, or goes straight to the stage fade when the preview is off.</summary>
    public void RateConfirm()
    {
        SpeedRate.Apply(PlayerPrefs, Settings);
        SayLockedVariant();
        if (PlayerPrefs.GetString("rate_confirm_open") != "1")
        {
            if (black2 is null) return;
            black2.SetActive(true);
            black2.GetComponent<BlackBackground>()?.LoadNewSence();
            return;
        }
        black3?.SetActive(true);
        isRateConfirm = true;
        start_instant_ball_for_rate_confirm = true;
        targetH = 162.5f;
        targetImgA = 1f;
        SpawnPreviewNote();
    }

    /// <summary>A start with a locked variant in view (not a forced first play) says which variant plays instead.</summary>
    private void SayLockedVariant()
    {
        if (CentredMove is not { } move || move.isOnlock || Ready(move.thisMember)) return;
        var names = GameData.control_player_name;
        var playing = int.TryParse(PlayerPrefs.GetString("player_playMember"), out var k) && Ready(k) ? k : ownMember;
        if (playing < 0 || playing >= names.Count) return;
        toast?.Show(Strings.Format("select.variant_locked", move.VariantName(move.thisMember), names[playing]));
    }

    /// <summary>Stores whether the speed preview shows next time.</summary>
    public void RateConfirm(int a)
    {
        PlayerPrefs.SetString("rate_confirm_open", a != 0 ? "1" : "0");
        rateConfirm?.SetActive(a == 0);
    }

    public void RateChange(int a)
    {
        if (rateText is not null) SpeedRate.Step(rateText, a, PlayerPrefs, Settings);
    }

    public void RateConfirmClose()
    {
        targetH = 0;
        targetImgA = 0;
        start_instant_ball_for_rate_confirm = false;
    }

    /// <summary>When the stage fade starts: the start sound, and the preview music stops.</summary>
    public void DesAudio()
    {
        bgMusic?.OnClick(0);
        bgMusic?.ChooseBGM("");
    }

    private void SpawnPreviewNote()
    {
        last_generate_ball_time = Time.time;
        if (skillball is null || point is null) return;
        var note = Instantiate(skillball, point.transform.parent);
        note.SetActive(true);
        var lead = Settings.BallSpeed * 0.4f * Settings.DelayTime * previewPixelsPerUnit;
        note.GetComponent<RectTransform>()!.anchoredPosition = point.rectTransform.anchoredPosition + new Vector2(lead, 0);
        if (note.GetComponent<PreviewNote>() is { } n)
        {
            n.speed = Settings.BallSpeed * 0.4f * previewPixelsPerUnit;
            n.lifetime = Settings.DelayTime * 1.5f;
        }
    }

    protected override void Update()
    {
        Backdrop();
        if (isRateConfirm)
        {
            var g = Math.Clamp(speed * Time.deltaTime, 0f, 1f);
            if (rectBg is not null) rectBg.sizeDelta = new Vector2(rectBg.sizeDelta.X, rectBg.sizeDelta.Y + (targetH - rectBg.sizeDelta.Y) * g);
            var to = new Color(1, 1, 1, targetImgA);
            if (background is not null) background.color = Color.Lerp(background.color, to, g);
            if (point is not null) point.color = Color.Lerp(point.color, to, g);
            if (black3Bg is not null) black3Bg.color = Color.Lerp(black3Bg.color, new Color(black3Bg.color.r, black3Bg.color.g, black3Bg.color.b, targetImgA * 0.8f), g);
            if (targetImgA == 0 && (background?.color.a ?? 0) < 0.1f)
            {
                if (background is not null) background.color = new Color(1, 1, 1, 0);
                if (point is not null) point.color = new Color(1, 1, 1, 0);
                if (black3Bg is not null) black3Bg.color = new Color(black3Bg.color.r, black3Bg.color.g, black3Bg.color.b, 0);
                if (rectBg is not null) rectBg.sizeDelta = new Vector2(rectBg.sizeDelta.X, 0);
                isRateConfirm = false;
                black3?.SetActive(false);
            }
        }
        if (start_instant_ball_for_rate_confirm && Time.time - last_generate_ball_time >= Settings.DelayTime) SpawnPreviewNote();
    }

    /// <summary>Cross-fades the member's per-song backdrops with the scroll position of the cards.</summary>
    private void Backdrop()
    {
        if (songList.Count == 0 || bgImg.Count < 2) return;
        var x0 = songList[0].GetComponent<RectTransform>()!.anchoredPosition.X;
        var c = (int)MathF.Floor(x0 / -CardSpacing);
        bgImgSongCount = c;
        var t = (x0 + CardSpacing * c) / -CardSpacing;
        var centreX = CentredMove?.GetComponent<RectTransform>()?.anchoredPosition.X ?? 0;
        if (centreX >= 0 && c + 1 > 0)
        {
            Show(bgImg[0], c + 1, t);
            Show(bgImg[1], c, 1 - t);
            if (black is not null) black.sprite = Picture(c);
        }
        else if (centreX < 0 && c + 1 < maxSongCount)
        {
            Show(bgImg[0], c, 1 - t);
            Show(bgImg[1], c + 1, t);
            if (black is not null) black.sprite = Picture(c + 1);
        }
    }

    private Sprite? Picture(int k) => k < 0 ? null : Resources.Load<Sprite>("Image/" + memberName + "_bg" + k.ToString(CultureInfo.InvariantCulture));

    private void Show(Image img, int k, float alpha)
    {
        img.sprite = Picture(k);
        img.color = new Color(1, 1, 1, img.sprite is null ? 0 : alpha);
    }
}
