using System.Globalization;
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Core.Lang;
using Vantor.Game.Core.Profile;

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
    /// <summary>
    /// Used by SongDrag.Cards: a drag of 70 px already moves one card, and one of 69 px springs
    /// back.
    /// </summary>
    public const float SnapThreshold = 70f;
    /// <summary>String ids of the hints under a locked card.</summary>
    public const string LockHint = "select.hint_locked_first_play";
    public const string UnlockHint = "select.hint_unlock_in_rewards";

    public GameObject? SongTemplate;
    public List<GameObject> SongList = new();
    public int SongCount = 1;
    public Text? FractionText, Fraction2Text;
    public DifficultySelect? DifficultySelect;
    public bool IsSongChoose;
    public bool IsDrag = true;
    public bool IsAudio;
    public Image? ClassImg;
    public bool IsOnclick = true;
    public IMenuMusic? BgMusic;
    public GameObject? MidButton;
    public string MemberName = "";
    public List<int> IsLocklst = new();
    public List<Image> BgImg = new();
    public GameObject? Broder1Button;
    public Image? Black;
    public int MaxSongCount;
    public int BgImgSongCount;
    public List<bool> MemberIsReady = new();
    /// <summary>The variant the player chose, which a forced first-play variant of "Sablet" never replaces for good.</summary>
    public int OwnMember;
    private bool variantsKnown;
    /// <summary>Says what happens when a start would not play the variant in view.</summary>
    public Vantor.Game.Ui.Toast? Toast;
    public GameObject? Black2;
    public GameObject? Black3;
    public Image? Black3Bg;
    public RectTransform? RectBg;
    public Image? Background, Point;
    public float TargetH, TargetImgA;
    public bool IsRateConfirm;
    public float Speed = 10f;
    public Text? RateText;
    public GameObject? RateConfirmPanel;
    public bool StartInstantBallForRateConfirm;
    public float LastGenerateBallTime;
    public GameObject? Note;

    /// <summary>Canvas pixels per world unit of the speed preview, whose notes move at 0.4 × the note speed.</summary>
    public float PreviewPixelsPerUnit = 40f;

    /// <summary>Set-up stopped at a song record that does not parse.</summary>
    public bool SetupFailed { get; private set; }

    public SongCard? CentredSong => SongCount >= 1 && SongCount <= SongList.Count ? SongList[SongCount - 1].GetComponent<SongCard>() : null;
    public CarouselCard? CentredMove => SongCount >= 1 && SongCount <= SongList.Count ? SongList[SongCount - 1].GetComponent<CarouselCard>() : null;

    protected override void Start()
    {
        BgMusic ??= Find("Audio")?.GetComponent<IMenuMusic>();
        MemberName = Profile.Journey.MemberName;
        // The characters list is the only writer of the member; a carousel opened without it plays the main character.
        if (MemberName.Length == 0) MemberName = GameData.MemberEName[0];
        SongInstan(MemberName);
        for (var i = Profile.Journey.SongId; i > 0; i--) RightButton();
        if (CentredSong is { } centred) SongDateSynchoronization(centred.Id);
        if (BgImg.Count > 0) BgImg[0].sprite = Picture(0);
        if (BgImg.Count > 1) BgImg[1].color = new Color(1, 1, 1, 0);
        BGMSwitch();
        MemberIsReady.Clear();
        for (var n = 0; n < GameData.CharacterSlots; n++)
            MemberIsReady.Add(GameData.SlotMember(n) is { } other ? !Profile.Members.Locked(GameData.MemberEName.IndexOf(other)) : Profile.Player.MemberLockText(n) == "0");
        // A stored variant that is still locked was forced by a first play; the player's own is then the first.
        OwnMember = Profile.Player.PlayMember is { } own && Ready(own) ? own : 0;
        variantsKnown = true;
        if (Profile.Rewards.MemberFirstUnlock)
        {
            SongOnclick();
            Profile.Rewards.MemberFirstUnlock = false;
        }
        if (RateText is not null) RateText.text = SpeedRate.Display(Profile.Settings);
        SpeedRate.Apply(Profile.Settings, Settings);
    }

    /// <summary>Creates one card per built-in song (the argument is not used).</summary>
    public void SongInstan(string name)
    {
        if (SongTemplate is null) return;
        for (var s = 0; s < GameData.IrsaSongName.Count; s++)
        {
            var card = Instantiate(SongTemplate, transform);
            card.SetActive(true);
            var rt = card.GetComponent<RectTransform>()!;
            rt.anchoredPosition = new Vector2(CardSpacing * MaxSongCount, 0);
            var song = card.GetComponent<SongCard>()!;
            if (!SongInitialization(s, song))
            {
                SetupFailed = true;
                Destroy(card);
                return;
            }
            SongList.Add(card);
            MaxSongCount++;
            if (card.GetComponent<CarouselCard>() is { } move) move.TargetTrans = new Vector3(rt.anchoredPosition, 0);
        }
    }

    /// <summary>Loads song record <paramref name="id"/> of the member; false at the first value that does not parse.</summary>
    public bool SongInitialization(int id, SongCard song)
    {
        song.Id = id;
        string Key(string suffix) => ProgressArea.SongKey(MemberName, id, suffix);
        string Stored(string suffix) => Profile.Progress.Song(MemberName, id, suffix);
        var bad = "";
        int I(string suffix)
        {
            if (int.TryParse(Stored(suffix), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
            if (bad.Length == 0) bad = Key(suffix);
            return 0;
        }
        float F(string suffix)
        {
            if (float.TryParse(Stored(suffix), NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) return v;
            if (bad.Length == 0) bad = Key(suffix);
            return 0;
        }
        song.SongName = Stored(ProgressArea.SongName);
        song.EasyIsLock = I(ProgressArea.Field("easy", ProgressArea.IsLock));
        song.NormalIsLock = I(ProgressArea.Field("normal", ProgressArea.IsLock));
        song.HardIsLock = I(ProgressArea.Field("hard", ProgressArea.IsLock));
        song.IsLockLst = new List<int> { song.EasyIsLock, song.NormalIsLock, song.HardIsLock };
        song.Difficulty = I(ProgressArea.ShownDifficulty);
        song.EasyRecord = I(ProgressArea.Field("easy", ProgressArea.Record));
        song.NormalRecord = I(ProgressArea.Field("normal", ProgressArea.Record));
        song.HardRecord = I(ProgressArea.Field("hard", ProgressArea.Record));
        song.EasyRate = F(ProgressArea.Field("easy", ProgressArea.Rate));
        song.NormalRate = F(ProgressArea.Field("normal", ProgressArea.Rate));
        song.HardRate = F(ProgressArea.Field("hard", ProgressArea.Rate));
        (song.EasyCombo, song.EasyPerfect, song.EasyGreat, song.EasyPass, song.EasyMiss) = (I(ProgressArea.Field("easy", ProgressArea.Combo)), I(ProgressArea.Field("easy", ProgressArea.Perfect)), I(ProgressArea.Field("easy", ProgressArea.Great)), I(ProgressArea.Field("easy", ProgressArea.Pass)), I(ProgressArea.Field("easy", ProgressArea.Miss)));
        (song.NormalCombo, song.NormalPerfect, song.NormalGreat, song.NormalPass, song.NormalMiss) = (I(ProgressArea.Field("normal", ProgressArea.Combo)), I(ProgressArea.Field("normal", ProgressArea.Perfect)), I(ProgressArea.Field("normal", ProgressArea.Great)), I(ProgressArea.Field("normal", ProgressArea.Pass)), I(ProgressArea.Field("normal", ProgressArea.Miss)));
        (song.HardCombo, song.HardPerfect, song.HardGreat, song.HardPass, song.HardMiss) = (I(ProgressArea.Field("hard", ProgressArea.Combo)), I(ProgressArea.Field("hard", ProgressArea.Perfect)), I(ProgressArea.Field("hard", ProgressArea.Great)), I(ProgressArea.Field("hard", ProgressArea.Pass)), I(ProgressArea.Field("hard", ProgressArea.Miss)));
        song.EasyClss = Stored(ProgressArea.Field("easy", ProgressArea.Class));
        song.NormalClss = Stored(ProgressArea.Field("normal", ProgressArea.Class));
        song.HardClss = Stored(ProgressArea.Field("hard", ProgressArea.Class));
        if (bad.Length == 0) return true;
        Log.Warn($"song record \"{bad}\" of member \"{MemberName}\" is missing or unreadable; the carousel stops there");
        return false;
    }

    /// <summary>Shows song <paramref name="id"/>'s record at its difficulty and publishes the choice.</summary>
    public void SongDateSynchoronization(int id)
    {
        if (id < 0 || id >= SongList.Count || SongList[id].GetComponent<SongCard>() is not { } song) return;
        var (name, number) = song.Difficulty switch { 2 => ("normal", 2), 1 => ("easy", 1), _ => ("hard", 3) };
        var r = song.RecordAt(number)!.Value;
        if (FractionText is not null) FractionText.text = r.record.ToString(CultureInfo.InvariantCulture);
        if (Fraction2Text is not null) Fraction2Text.text = SongCard.RateText(r.rate);
        if (ClassImg is not null) SongCard.ShowGrade(ClassImg, r, Resources);
        if (!Forced(number)) RestoreOwnVariant();
        Settings.Choose(difficulty: name);
        Profile.Journey.SelectedDifficulty = number;
        if (DifficultySelect is not null)
        {
            DifficultySelect.Difficulty = song.Difficulty;
            DifficultySelect.ThisActive = true;
        }
        Settings.Choose(songCount: SongCount);
        if (CentredSong is { } centred) Settings.Choose(song: centred.SongName);
    }

    /// <summary>Sets the centred song's difficulty, stores it with the song and publishes it.</summary>
    public void DifficultyChange(int difficultyNum)
    {
        if (CentredSong is not { } song) return;
        song.Difficulty = difficultyNum;
        song.TextUpdate(difficultyNum);
        MemberLockMode(difficultyNum);
        Profile.Progress.SetShownDifficulty(MemberName, song.Id, difficultyNum);
        SongDateSynchoronization(song.Id);
    }

    private bool Ready(int variant) => variant == 0 || variant >= 0 && variant < MemberIsReady.Count && MemberIsReady[variant];

    /// <summary>Whether the centred card is held to a first-play variant of "Sablet" at <paramref name="difficultyNum"/>.</summary>
    private bool MainCharacter => MemberName == GameData.MemberEName[0];

    private bool Forced(int difficultyNum) => MainCharacter && CentredSong is { SongName: "Sablet" } &&
        ((difficultyNum is 1 or 2 && Profile.Player.SabletEasyLockText == "0") || (difficultyNum == 3 && Profile.Player.SabletHardLockText == "0"));

    /// <summary>Off a forced song (or once its lock is lifted) the player's own variant plays again and every card shows it.</summary>
    public void RestoreOwnVariant()
    {
        var names = GameData.ControlPlayerName;
        // Another member plays as herself; the variants are the main character's.
        if (!variantsKnown || !MainCharacter || OwnMember < 0 || OwnMember >= names.Count) return;
        Profile.Player.SetPlayMember(OwnMember);
        Profile.Player.ControlPlayer = names[OwnMember];
        foreach (var card in SongList)
        {
            if (card.GetComponent<CarouselCard>() is not { } m) continue;
            if (m.IsOnlock) continue;
            m.ThisMember = OwnMember;
            if (m.MemberName is not null) m.MemberName.text = m.VariantName(OwnMember);
        }
    }

    private void FirstChildOfBorder(bool show)
    {
        if (Broder1Button is not null && Broder1Button.transform.childCount > 0) Broder1Button.transform.GetChild(0).gameObject.SetActive(show);
    }

    private static void Hint(CarouselCard move, string id)
    {
        if (move.OnlockText is not null) move.OnlockText.text = Strings.Of(move.engine)[id];
    }

    /// <summary>Applies or lifts the first-play lock of "Sablet" on the centred card for <paramref name="difficultyNum"/>.</summary>
    public void MemberLockMode(int difficultyNum)
    {
        if (CentredMove is not { } move || CentredSong is not { } song) return;
        if (!Forced(difficultyNum)) RestoreOwnVariant();
        if (!MainCharacter) return;
        var names = GameData.ControlPlayerName;
        if (Profile.Player.MemberLockText(1) == "1" && move.MemberLock.Count > 1) move.MemberLock[1].SetActive(true);
        var easyCleared = Profile.Player.SabletEasyLockText == "1";
        var hardCleared = Profile.Player.SabletHardLockText == "1";
        var lockedEasy = false;
        if ((difficultyNum == 1 || difficultyNum == 2) && Profile.Player.SabletEasyLockText == "0" && song.SongName == "Sablet")
        {
            Profile.Player.SetPlayMember(0);
            Profile.Player.ControlPlayer = names[0];
            move.MemberLockMode(true);
            move.Labels(true);
            Hint(move, LockHint);
            lockedEasy = true;
        }
        else if (easyCleared)
        {
            move.MemberOnlock();
            FirstChildOfBorder(true);
            Hint(move, UnlockHint);
            move.Labels(move.ThisMember == 1 && Profile.Player.MemberLockText(1) == "1");
        }
        if (difficultyNum == 3 && Profile.Player.SabletHardLockText == "0" && song.SongName == "Sablet")
        {
            Profile.Player.SetPlayMember(1);
            Profile.Player.ControlPlayer = names[1];
            move.MemberLockMode(false);
            move.Labels(true);
            Hint(move, LockHint);
            return;
        }
        if (!lockedEasy && hardCleared)
        {
            move.MemberOnlock();
            FirstChildOfBorder(true);
            Hint(move, UnlockHint);
            move.Labels(move.ThisMember != 0);
        }
    }

    public void RightButton()
    {
        if (!IsOnclick) return;
        if (SongCount < MaxSongCount && !IsSongChoose)
        {
            foreach (var card in SongList)
                if (card.GetComponent<CarouselCard>() is { } m) m.TargetTrans.X -= CardSpacing;
            SongCount++;
            if (CentredSong is { } s) SongDateSynchoronization(s.Id);
            BGMSwitch();
        }
        CloseOpenSong();
    }

    public void LeftButton()
    {
        if (!IsOnclick) return;
        if (SongCount > 1 && !IsSongChoose)
        {
            foreach (var card in SongList)
                if (card.GetComponent<CarouselCard>() is { } m) m.TargetTrans.X += CardSpacing;
            SongCount--;
            if (CentredSong is { } s) SongDateSynchoronization(s.Id);
            BGMSwitch();
        }
        CloseOpenSong();
    }

    /// <summary>Closes the opened song, as moving the carousel does; true when one was open.</summary>
    public bool CloseSong()
    {
        var was = IsSongChoose;
        CloseOpenSong();
        return was;
    }

    private void CloseOpenSong()
    {
        if (!IsSongChoose) return;
        IsSongChoose = false;
        IsDrag = true;
        MidButton?.SetActive(false);
        FirstChildOfBorder(true);
        Broder1Button?.SetActive(false);
        if (CentredMove is { } move) move.IsSongChoose = false;
        SetMiss(false);
    }

    private void SetMiss(bool miss)
    {
        foreach (var i in new[] { SongCount - 2, SongCount })
            if (i >= 0 && i < SongList.Count && SongList[i].GetComponent<CarouselCardSize>() is { } size) size.IsMiss = miss;
    }

    public void LRAudio()
    {
        if (!IsOnclick) return;
        if (!IsAudio) BgMusic?.OnClick(1);
        else
        {
            BgMusic?.OnClick(2);
            IsAudio = false;
        }
    }

    /// <summary>Opens the centred song; the first play of "Sablet" shows the variant it is locked to.</summary>
    public void SongOnclick()
    {
        if (!IsOnclick || CentredSong is not { } song || CentredMove is not { } move) return;
        IsAudio = true;
        IsSongChoose = true;
        IsDrag = false;
        MidButton?.SetActive(true);
        Broder1Button?.SetActive(true);
        SetMiss(true);
        move.IsSongChoose = true;
        Profile.Journey.ThisSongId = SongCount - 1;
        Settings.Choose(song: song.SongName);
        if (song.SongName != "Sablet" || !MainCharacter) return;
        var dif = DifficultySelect?.Difficulty ?? song.Difficulty;
        var names = GameData.ControlPlayerName;
        if (Profile.Player.SabletEasyLockText == "0" && (dif == 1 || dif == 2))
        {
            FirstChildOfBorder(false);
            move.ThisMember = 0;
            if (move.MemberName is not null) move.MemberName.text = names[0];
            Hint(move, LockHint);
            move.Labels(true);
        }
        if (Profile.Player.SabletHardLockText == "0" && dif == 3)
        {
            FirstChildOfBorder(false);
            move.ThisMember = 1;
            move.Rbutton?.SetActive(false);
            if (move.MemberName is not null) move.MemberName.text = names[1];
            Hint(move, LockHint);
            move.Labels(true);
        }
    }

    /// <summary>Fades card <paramref name="id"/> out.</summary>
    public void SongMiss(int id)
    {
        if (id >= 0 && id < SongList.Count && SongList[id].GetComponent<CarouselCardSize>() is { } size) size.IsMiss = true;
    }

    /// <summary>Plays the centred song's preview on the menu music.</summary>
    public void BGMSwitch()
    {
        if (CentredSong is { } s) BgMusic?.ChooseBGM(s.SongName + "_short_version");
    }

    public void SongListPositionUpdate()
    {
        for (var i = 0; i < SongList.Count; i++)
            if (SongList[i].GetComponent<CarouselCard>() is { } m) m.TargetTrans = new Vector3((i + 1 - SongCount) * CardSpacing, 0, 0);
    }

    /// <summary>Shows the next variant on the centred card; only an unlocked one becomes the played variant.</summary>
    public void MemberSwitch()
    {
        CentredMove?.MemberSwitch();
        var k = CentredMove?.ThisMember ?? Profile.Player.PlayMember ?? 0;
        if (GameData.SlotMember(k) is { } other)
        {
            if (Ready(k)) PlayAs(other);
        }
        else if (k >= 0 && k < MemberIsReady.Count && MemberIsReady[k] && k < GameData.ControlPlayerName.Count)
        {
            PlayAs(GameData.MemberEName[0]);
            Profile.Player.ControlPlayer = GameData.ControlPlayerName[k];
            OwnMember = k;
        }
        foreach (var card in SongList)
            if (card.GetComponent<CarouselCard>() is { } m) m.ThisMember = k;
    }

    /// <summary>Another character plays from here: the cards show her records, and the stage builds her runner.</summary>
    public void PlayAs(string memberId)
    {
        if (memberId == MemberName) return;
        MemberName = memberId;
        Profile.Journey.MemberName = memberId;
        foreach (var card in SongList)
            if (card.GetComponent<SongCard>() is { } song && SongInitialization(song.Id, song))
                song.TextUpdate(song.Difficulty);
        if (CentredSong is { } centred)
        {
            SongDateSynchoronization(centred.Id);
            MemberLockMode(centred.Difficulty);
        }
    }

    /// <summary>The start control: shows the speed preview, or goes straight to the stage fade when the preview is off.</summary>
    public void RateConfirm()
    {
        SpeedRate.Apply(Profile.Settings, Settings);
        SayLockedVariant();
        if (!Profile.Settings.RateConfirm)
        {
            if (Black2 is null) return;
            Black2.SetActive(true);
            Black2.GetComponent<StageEntryFade>()?.LoadNewScene();
            return;
        }
        Black3?.SetActive(true);
        IsRateConfirm = true;
        StartInstantBallForRateConfirm = true;
        TargetH = 162.5f;
        TargetImgA = 1f;
        SpawnPreviewNote();
    }

    /// <summary>A start with a locked variant in view (not a forced first play) says which variant plays instead.</summary>
    private void SayLockedVariant()
    {
        if (CentredMove is not { } move || move.IsOnlock || Ready(move.ThisMember)) return;
        var names = GameData.ControlPlayerName;
        var playing = !MainCharacter ? GameData.SlotOf(MemberName, 0) : Profile.Player.PlayMember is { } k && Ready(k) ? k : OwnMember;
        if (playing < 0 || playing >= MemberIsReady.Count) return;
        Toast?.Show(Strings.Format("select.variant_locked", move.VariantName(move.ThisMember), move.VariantName(playing)));
    }

    /// <summary>Stores whether the speed preview shows next time.</summary>
    public void RateConfirm(int a)
    {
        Profile.Settings.RateConfirm = a != 0;
        RateConfirmPanel?.SetActive(a == 0);
    }

    public void RateChange(int a)
    {
        if (RateText is not null) SpeedRate.Step(RateText, a, Profile.Settings, Settings);
    }

    public void RateConfirmClose()
    {
        TargetH = 0;
        TargetImgA = 0;
        StartInstantBallForRateConfirm = false;
    }

    /// <summary>When the stage fade starts: the start sound, and the preview music stops.</summary>
    public void DesAudio()
    {
        BgMusic?.OnClick(0);
        BgMusic?.ChooseBGM("");
    }

    private void SpawnPreviewNote()
    {
        LastGenerateBallTime = Time.time;
        if (Note is null || Point is null) return;
        var note = Instantiate(Note, Point.transform.parent);
        note.SetActive(true);
        var lead = Settings.BallSpeed * 0.4f * Settings.DelayTime * PreviewPixelsPerUnit;
        note.GetComponent<RectTransform>()!.anchoredPosition = Point.rectTransform.anchoredPosition + new Vector2(lead, 0);
        if (note.GetComponent<PreviewNote>() is { } n)
        {
            n.Speed = Settings.BallSpeed * 0.4f * PreviewPixelsPerUnit;
            n.Lifetime = Settings.DelayTime * 1.5f;
        }
    }

    protected override void Update()
    {
        Backdrop();
        if (IsRateConfirm)
        {
            var g = Math.Clamp(Speed * Time.deltaTime, 0f, 1f);
            if (RectBg is not null) RectBg.sizeDelta = new Vector2(RectBg.sizeDelta.X, RectBg.sizeDelta.Y + (TargetH - RectBg.sizeDelta.Y) * g);
            var to = new Color(1, 1, 1, TargetImgA);
            if (Background is not null) Background.color = Color.Lerp(Background.color, to, g);
            if (Point is not null) Point.color = Color.Lerp(Point.color, to, g);
            if (Black3Bg is not null) Black3Bg.color = Color.Lerp(Black3Bg.color, new Color(Black3Bg.color.r, Black3Bg.color.g, Black3Bg.color.b, TargetImgA * 0.8f), g);
            if (TargetImgA == 0 && (Background?.color.a ?? 0) < 0.1f)
            {
                if (Background is not null) Background.color = new Color(1, 1, 1, 0);
                if (Point is not null) Point.color = new Color(1, 1, 1, 0);
                if (Black3Bg is not null) Black3Bg.color = new Color(Black3Bg.color.r, Black3Bg.color.g, Black3Bg.color.b, 0);
                if (RectBg is not null) RectBg.sizeDelta = new Vector2(RectBg.sizeDelta.X, 0);
                IsRateConfirm = false;
                Black3?.SetActive(false);
            }
        }
        if (StartInstantBallForRateConfirm && Time.time - LastGenerateBallTime >= Settings.DelayTime) SpawnPreviewNote();
    }

    /// <summary>Cross-fades the member's per-song backdrops with the scroll position of the cards.</summary>
    private void Backdrop()
    {
        if (SongList.Count == 0 || BgImg.Count < 2) return;
        var x0 = SongList[0].GetComponent<RectTransform>()!.anchoredPosition.X;
        var c = (int)MathF.Floor(x0 / -CardSpacing);
        BgImgSongCount = c;
        var t = (x0 + CardSpacing * c) / -CardSpacing;
        var centreX = CentredMove?.GetComponent<RectTransform>()?.anchoredPosition.X ?? 0;
        if (centreX >= 0 && c + 1 > 0)
        {
            Show(BgImg[0], c + 1, t);
            Show(BgImg[1], c, 1 - t);
            if (Black is not null) Black.sprite = Picture(c);
        }
        else if (centreX < 0 && c + 1 < MaxSongCount)
        {
            Show(BgImg[0], c, 1 - t);
            Show(BgImg[1], c + 1, t);
            if (Black is not null) Black.sprite = Picture(c + 1);
        }
    }

    // The songs' backdrops are the main character's; every member plays in front of them. Past either end of the
    // list there is no song, so no picture to ask for.
    private Sprite? Picture(int k) => k < 0 || k >= SongList.Count ? null : Resources.Load<Sprite>("Image/" + GameData.MemberEName[0] + "_bg" + k.ToString(CultureInfo.InvariantCulture));

    private void Show(Image img, int k, float alpha)
    {
        img.sprite = Picture(k);
        // A backdrop that does not load makes its layer fully transparent, whatever the fade asks
        // for.
        img.color = new Color(1, 1, 1, img.sprite is null ? 0 : alpha);
    }
}
