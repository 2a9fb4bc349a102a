/*
 * Fills the player card from the stored profile at Start, then serves its choosers for character,
 * name and portrait. Characters and portraits are numbered from one in the fields, cell ids and
 * sprite names but from zero in the profile, so reads add one and writes and lock checks subtract
 * one. Stepping or clicking changes only ThisMemberNum or ThisHead; ModifyMember and ModifyHead
 * then store the number and redraw the card. A portrait click goes from its ShareHead cell to
 * ChoiceHead, which moves the border through HeadList.
 */
using System.Globalization;
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Core.Profile;

namespace Vantor.Game.Hub;

/// <summary>
/// The player card: commander name and self-introduction, the chosen portrait and card character with their
/// choosers, and the play statistics read from the store. Choices take effect only through the Modify operations.
/// </summary>
public sealed class PlayerCard : GameBehaviour
{
    public GameObject? ChangeMemberTrans, ChangeNameTrans, ChangeImgTrans;
    public GameObject? PlayName;
    public InputField? ChangeNameText;
    public int MemberCount;
    /// <summary>
    /// The character shown in the chooser, from one. It stays 0 when the stored text is not a
    /// number, and ModifyMember then stores nothing.
    /// </summary>
    public int ThisMemberNum;
    public Image? MemberImg;
    public Text? MemberName;
    public Image? ShareMemberImg, ShareMemberImgShadow;
    /// <summary>
    /// Cell k sits at index k - 1. Locked cells are added too, because ChoiceHead finds a cell by
    /// that position.
    /// </summary>
    public List<ShareHead> HeadList = new();
    public GameObject? ShareHead;
    public RectTransform? HeadPanel;
    /// <summary>
    /// The portrait last clicked, from one. Start leaves it at 0 even when a portrait is stored, so
    /// ModifyHead does nothing until a cell is clicked.
    /// </summary>
    public int ThisHead;
    public Image? HeadImg;
    public Text? SelfText;
    public InputField? InputSelfText;
    public IMenuMusic? Bgm;
    public Text? SongText, MaxSongText, DossierText, MaxDossierText, MaxScore, FullComboText, MaxFullComboText;

    public const int OpenSound = 5, CloseSound = 2;
    public static readonly string[] LevelWords = ProgressArea.LevelWords;
    public static readonly string[] RecordSuffixes = ProgressArea.Difficulties.Select(d => ProgressArea.Field(d, ProgressArea.Record)).ToArray();

    protected override void Start()
    {
        var p = Profile.Player;
        if (PlayName?.GetComponentInChildren<Text>(true) is { } name) name.text = p.Name;
        if (int.TryParse(p.MemberText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var a))
        {
            ThisMemberNum = a + 1;
            ShowCardCharacter(a + 1);
            ShowChooser();
        }
        var heads = GameData.PlayerHeadCount;
        if (HeadPanel != null) HeadPanel.sizeDelta = new Vector2(HeadPanel.sizeDelta.X, heads / 5 * 65 + 10);
        if (ShareHead != null && HeadPanel != null)
            for (var k = 1; k <= heads; k++)
            {
                var go = Instantiate(ShareHead, HeadPanel.transform);
                go.name = "head_" + k;
                var cell = go.GetComponent<ShareHead>()!;
                HeadList.Add(cell);
                // Five cells to a row. Multiples of five need the special case, or they would land
                // in column 0 of the next row: k = 5 gives column 5 at (325.7, -31.5), and k = 6
                // gives column 1 one row down at (26.5, -96.5).
                var col = k % 5 == 0 ? 5 : k % 5;
                go.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(col * 74.8f - 48.3f, ((k % 5 == 0 ? 1 : 0) - k / 5) * 65 - 31.5f);
                cell.Id = k;
                cell.Change = this;
                if (go.GetComponent<Image>() is { } img) img.sprite = Resources.Load<Sprite>("Image/MemHeadImg" + k);
                go.SetActive(true);
                if (p.HeadLocked(k - 1)) cell.Lock();
            }
        if (SelfText != null) SelfText.text = p.Message;
        MemberCount = GameData.MemberImgName.Count;
        Statistics();
        // A stored 0 shows MemHeadImg1; text that is not a number leaves the image as it was.
        if (int.TryParse(p.HeadText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var h) && HeadImg != null)
            HeadImg.sprite = Resources.Load<Sprite>("Image/MemHeadImg" + (h + 1));
        if (ChangeNameText != null && PlayName?.GetComponentInChildren<Text>(true) is { } shown) ChangeNameText.text = shown.text;
        if (InputSelfText != null) InputSelfText.text = p.Message;
    }

    /// <summary>
    /// Recounts everything from the stored progress and archive on each call. The labels are not
    /// updated in between, so call it again after progress changes while the card is alive.
    /// </summary>
    public void Statistics()
    {
        var p = Profile;
        var data = GameData;
        int songs = 0, best = 0;
        foreach (var song in Enumerable.Range(0, data.IrsaSongName.Count))
        {
            // A song and difficulty counts once, cleared (C or better) by whoever, as the member cards and goals count.
            for (var d = 1; d <= ProgressArea.Difficulties.Length; d++)
                if (data.MemberEName.Any(m => CharacterUnlocks.Cleared(p.Progress, m, song, d))) songs++;
            // The best score is the highest single record over all songs, characters and
            // difficulties, not a sum. A missing record reads as "0" and one that does not parse
            // is skipped.
            for (var n = 0; n < data.MemberName.Count; n++)
                foreach (var suffix in RecordSuffixes)
                    if (int.TryParse(p.Progress.Song(data.MemberEName[n], song, suffix, "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > best)
                        best = v;
        }
        var files = 0;
        for (var i = 0; i < data.FileCount; i++)
            if (!p.Archive.Locked(i)) files++;
        // Full combos are looked up by song and level word without a character, so a pair counts
        // once at most.
        var fullCombos = 0;
        foreach (var id in data.IrsaSongName)
            foreach (var word in LevelWords)
                if (p.Progress.Achieved(id, word, ProgressArea.FullCombo)) fullCombos++;
        // Both totals assume three difficulties per song, so 20 songs show "/60". The 3 is not
        // tied to Difficulties or LevelWords and has to change along with them.
        var all = data.IrsaSongName.Count * 3;
        Set(SongText, songs.ToString(CultureInfo.InvariantCulture));
        Set(MaxSongText, "/" + all);
        Set(MaxScore, best.ToString(CultureInfo.InvariantCulture));
        Set(DossierText, files.ToString(CultureInfo.InvariantCulture));
        Set(MaxDossierText, "/" + data.FileCount);
        Set(FullComboText, fullCombos.ToString(CultureInfo.InvariantCulture));
        Set(MaxFullComboText, "/" + all);
    }

    private static void Set(Text? t, string s)
    {
        if (t != null) t.text = s;
    }

    /// <summary>
    /// The audio object is looked up on first use and kept in Bgm. While none is found the sound is
    /// skipped and the next call looks again.
    /// </summary>
    private void Sound(int i) => (Bgm ??= Find("Audio")?.GetComponent<IMenuMusic>())?.OnClick(i);

    public void OnClickOpen() { ChangeMemberTrans?.SetActive(true); Sound(OpenSound); }
    public void OpenChangeName() { ChangeNameTrans?.SetActive(true); Sound(OpenSound); }
    public void OpenChangeImg() { ChangeImgTrans?.SetActive(true); Sound(OpenSound); }
    public void OnClickClose() { ChangeMemberTrans?.SetActive(false); Sound(CloseSound); }
    public void CloseChangeName() { ChangeNameTrans?.SetActive(false); Sound(CloseSound); }
    public void CloseChangeImg() { ChangeImgTrans?.SetActive(false); Sound(CloseSound); }

    public void ModifyName()
    {
        var typed = ChangeNameText?.text ?? "";
        // An empty name is refused, leaving both label and profile unchanged. An empty
        // introduction, by contrast, is accepted by ModifySelfIntro and clears the text.
        if (typed.Length == 0) return;
        if (PlayName?.GetComponentInChildren<Text>(true) is { } name) name.text = typed;
        Profile.Player.Name = typed;
    }

    public void ModifySelfIntro()
    {
        var typed = InputSelfText?.text ?? "";
        if (SelfText != null) SelfText.text = typed;
        Profile.Player.Message = typed;
    }

    /// <summary>Steps the card-character chooser; a locked neighbour stops it.</summary>
    public void ChoiceMember(int a)
    {
        // 1 steps forward and any other value steps back. The ends do not wrap.
        if (a == 1)
        {
            if (ThisMemberNum == MemberCount) return;
            ThisMemberNum += 1;
            // The step is taken first and undone if it lands on a locked character: from 3 with 4
            // locked, the number returns to 3 and the chooser is not redrawn. Locked characters
            // are therefore not jumped over.
            if (Locked(ThisMemberNum)) { ThisMemberNum -= 1; return; }
        }
        else
        {
            if (ThisMemberNum == 1) return;
            ThisMemberNum -= 1;
            if (Locked(ThisMemberNum)) { ThisMemberNum += 1; return; }
        }
        ShowChooser();
    }

    /// <summary>
    /// Character k and portrait k share one lock flag in the profile, so unlocking one opens the
    /// other.
    /// </summary>
    private bool Locked(int k) => Profile.Player.HeadLocked(k - 1);

    private void ShowChooser()
    {
        if (MemberName != null) MemberName.text = Profile.Player.MemberName(ThisMemberNum - 1);
        if (MemberImg != null) MemberImg.sprite = Resources.Load<Sprite>("Image/ShareMember" + ThisMemberNum);
    }

    private void ShowCardCharacter(int k)
    {
        if (ShareMemberImg != null) ShareMemberImg.sprite = Resources.Load<Sprite>("Image/ShareMember" + k);
        if (ShareMemberImgShadow != null) ShareMemberImgShadow.sprite = Resources.Load<Sprite>("Image/ShareMemberShadow" + k);
    }

    public void ModifyMember()
    {
        if (ThisMemberNum == 0) return;
        Profile.Player.SetMember(ThisMemberNum - 1);
        ShowCardCharacter(ThisMemberNum);
    }

    public void ChoiceHead(int i)
    {
        // Clearing all borders first keeps at most one cell marked. A number outside the grid
        // marks none but is still kept in ThisHead.
        foreach (var h in HeadList) h.Choice(false);
        if (i >= 1 && i <= HeadList.Count) HeadList[i - 1].Choice(true);
        ThisHead = i;
    }

    public void ModifyHead()
    {
        if (ThisHead == 0) return;
        if (HeadImg != null) HeadImg.sprite = Resources.Load<Sprite>("Image/MemHeadImg" + ThisHead);
        Profile.Player.SetHead(ThisHead - 1);
    }
}

/// <summary>The portrait grid, which knows its player card.</summary>
public sealed class PlayerHead : GameBehaviour
{
    /// <summary>
    /// The fallback ShareHead uses when a cell has no card of its own.
    /// </summary>
    public PlayerCard? Change;
}

/// <summary>
/// One picture of the unlocked strip. UnlockedCharsManager sets its number and manager on creation,
/// and a click hands the number back to ImgChange.
/// </summary>
public sealed class UnlockedImg : GameBehaviour
{
    public int ImgId;
    public UnlockedCharsManager? Manager;

    public void OnClick() => Manager?.ImgChange(ImgId);
}
