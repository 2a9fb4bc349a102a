/*
 * Drives a hub panel where the player edits a name, an introduction, a card character and a
 * portrait, kept as strings in PlayerPrefs. Start restores the saved values, builds the portrait
 * cells and sets the chooser's upper limit. Clicking a ShareHead cell calls back into ChoiceHead,
 * which only marks a candidate; ModifyHead then saves it, and ChoiceMember and ModifyMember split
 * the character choice the same way. Character and portrait numbers are one-based in fields and
 * image paths but zero-based in the store. The small classes at the end show unlocked characters
 * and pin a list's position.
 */
using System.Globalization;
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Hub;

/// <summary>
/// The player card: commander name and self-introduction, the chosen portrait and card character with their
/// choosers, and the play statistics read from the store. Choices take effect only through the Modify operations.
/// </summary>
public sealed class ChangeMember : GameBehaviour
{
    public GameObject? changeMemberTrans, changeNameTrans, changeImgTrans;
    public GameObject? playName;
    public GameObject? xmlLoad;
    public InputField? changeNameText;
    /// <summary>
    /// Upper limit for thisMemberNum in ChoiceMember; Start takes it from the number of member
    /// image names.
    /// </summary>
    public int memberCount;
    /// <summary>
    /// One-based number of the character in the chooser. It is 0 until a stored choice parses or
    /// the chooser is stepped, and ModifyMember saves nothing while it is 0.
    /// </summary>
    public int thisMemberNum;
    public Image? memberImg;
    public Text? memberName;
    public Image? shareMemberImg, shareMemberImgShadow;
    /// <summary>
    /// Start adds the cells in id order from 1, so the cell with id i sits at index i - 1;
    /// ChoiceHead relies on this.
    /// </summary>
    public List<ShareHead> headList = new();
    public GameObject? shareHead;
    public RectTransform? headPanel;
    /// <summary>
    /// One-based candidate portrait. Start does not load the saved portrait into it, so ModifyHead
    /// does nothing until a cell has been picked.
    /// </summary>
    public int thisHead;
    public Image? headImg;
    public Text? selfText;
    public InputField? inputSelfText;
    public IMenuMusic? bgm;
    public Text? songText, maxSongText, dossierText, maxDossierText, maxScore, fullComboText, maxFullComboText;

    public const int OpenSound = 5, CloseSound = 2;
    public static readonly string[] LevelWords = { "_Easy_", "_Normal_", "_Hard_" };
    public static readonly string[] RecordSuffixes = { "_easyRecord", "_normalRecord", "_hardRecord" };

    protected override void Start()
    {
        var p = PlayerPrefs;
        if (playName?.GetComponentInChildren<Text>(true) is { } name) name.text = p.GetString("player_playerName");
        // The stored index is zero-based: "2" gives character 3 and the image ShareMember3. Text
        // that does not parse leaves the card and the chooser as the scene set them.
        if (int.TryParse(p.GetString("player_member"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var a))
        {
            thisMemberNum = a + 1;
            ShowCardCharacter(a + 1);
            ShowChooser();
        }
        var heads = GameData.player_head_count;
        if (headPanel != null) headPanel.sizeDelta = new Vector2(headPanel.sizeDelta.X, heads / 5 * 65 + 10);
        if (shareHead != null && headPanel != null)
            for (var k = 1; k <= heads; k++)
            {
                var go = Instantiate(shareHead, headPanel.transform);
                go.name = "head_" + k;
                var cell = go.GetComponent<ShareHead>()!;
                headList.Add(cell);
                var col = k % 5 == 0 ? 5 : k % 5;
                // Five cells fill a row. k % 5 is 0 in the last column, so that case maps to
                // column 5 and pulls the row back by one: k = 5 lands at x 325.7, y -31.5, and k =
                // 6 at x 26.5, y -96.5.
                go.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(col * 74.8f - 48.3f, ((k % 5 == 0 ? 1 : 0) - k / 5) * 65 - 31.5f);
                cell.id = k;
                // Gives the cell a direct way back to ChoiceHead, so its OnClick does not have to
                // look for a PlayerHead on the parent.
                cell.change = this;
                if (go.GetComponent<Image>() is { } img) img.sprite = Resources.Load<Sprite>("Image/MemHeadImg" + k);
                go.SetActive(true);
                if (p.GetString($"player_playerHead_{k - 1}_isLock") == "1") cell.Lock();
            }
        if (selfText != null) selfText.text = p.GetString("player_message");
        memberCount = GameData.member_img_name.Count;
        Statistics();
        if (int.TryParse(p.GetString("player_head"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var h) && headImg != null)
            headImg.sprite = Resources.Load<Sprite>("Image/MemHeadImg" + (h + 1));
        // Must follow the write of the stored name into the label, because the edit field copies
        // whatever the label shows.
        if (changeNameText != null && playName?.GetComponentInChildren<Text>(true) is { } shown) changeNameText.text = shown.text;
        if (inputSelfText != null) inputSelfText.text = p.GetString("player_message");
    }

    /// <summary>
    /// Recounts everything from the store on each call and keeps no totals, so calling it again is
    /// enough to refresh the labels.
    /// </summary>
    public void Statistics()
    {
        var p = PlayerPrefs;
        var data = GameData;
        int songs = 0, best = 0;
        foreach (var song in Enumerable.Range(0, data.irsa_song_name.Count))
            for (var n = 0; n < data.member_name.Count; n++)
                foreach (var suffix in RecordSuffixes)
                {
                    // The default "0" makes a missing record look the same as an unplayed one, and
                    // both are skipped.
                    var record = p.GetString(PlayerStore.SongKey(data.member_eName[n], song, suffix), "0");
                    if (record == "0") continue;
                    songs++;
                    // Best is the highest record over all members, songs and difficulties; a
                    // record that is not a whole number cannot raise it.
                    if (int.TryParse(record, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > best) best = v;
                }
        var files = 0;
        // Only the exact value "1" marks a file as locked; with any other value it counts as open.
        for (var i = 0; i < data.file_count; i++)
            if (p.GetString(PlayerStore.FileLockKey(i)) != "1") files++;
        var fullCombos = 0;
        foreach (var id in data.irsa_song_name)
            foreach (var word in LevelWords)
                if (p.GetString(PlayerStore.AchievementKey(id, word, "full_combo")) == "true") fullCombos++;
        // Each song has three difficulties, so 10 songs show "/30" for both the song and the full
        // combo totals.
        var all = data.irsa_song_name.Count * 3;
        Set(songText, songs.ToString(CultureInfo.InvariantCulture));
        Set(maxSongText, "/" + all);
        Set(maxScore, best.ToString(CultureInfo.InvariantCulture));
        Set(dossierText, files.ToString(CultureInfo.InvariantCulture));
        Set(maxDossierText, "/" + data.file_count);
        Set(fullComboText, fullCombos.ToString(CultureInfo.InvariantCulture));
        Set(maxFullComboText, "/" + all);
    }

    private static void Set(Text? t, string s)
    {
        if (t != null) t.text = s;
    }

    /// <summary>
    /// The music component is looked up on first use and then kept. While none is found, the sound
    /// is skipped and the next call searches again.
    /// </summary>
    private void Sound(int i) => (bgm ??= Find("Audio")?.GetComponent<IMenuMusic>())?.OnClick(i);

    public void OnClickOpen() { changeMemberTrans?.SetActive(true); Sound(OpenSound); }
    public void OpenChangeName() { changeNameTrans?.SetActive(true); Sound(OpenSound); }
    public void OpenChangeImg() { changeImgTrans?.SetActive(true); Sound(OpenSound); }
    public void OnClickClose() { changeMemberTrans?.SetActive(false); Sound(CloseSound); }
    public void CloseChangeName() { changeNameTrans?.SetActive(false); Sound(CloseSound); }
    public void CloseChangeImg() { changeImgTrans?.SetActive(false); Sound(CloseSound); }

    public void ModifyName()
    {
        var typed = changeNameText?.text ?? "";
        // An empty field cancels the change: label and store both keep the old name.
        if (typed.Length == 0) return;
        if (playName?.GetComponentInChildren<Text>(true) is { } name) name.text = typed;
        PlayerPrefs.SetString("player_playerName", typed);
    }

    /// <summary>
    /// Unlike ModifyName, this accepts empty text, which is how a player clears the introduction.
    /// </summary>
    public void ModifySelfIntro()
    {
        var typed = inputSelfText?.text ?? "";
        if (selfText != null) selfText.text = typed;
        PlayerPrefs.SetString("player_message", typed);
    }

    /// <summary>Steps the card-character chooser; a locked neighbour stops it.</summary>
    public void ChoiceMember(int a)
    {
        // The value 1 steps forward and any other value steps back.
        if (a == 1)
        {
            if (thisMemberNum == memberCount) return;
            thisMemberNum += 1;
            // The step is made first so the neighbour can be tested, then undone if it is locked:
            // at 2 with 3 locked the chooser stays at 2, even if 4 is open.
            if (Locked(thisMemberNum)) { thisMemberNum -= 1; return; }
        }
        else
        {
            if (thisMemberNum == 1) return;
            thisMemberNum -= 1;
            if (Locked(thisMemberNum)) { thisMemberNum += 1; return; }
        }
        ShowChooser();
    }

    /// <summary>
    /// Takes a one-based number and reads the zero-based key, the same flag that locks portrait
    /// cell k in Start, so one flag governs both choices.
    /// </summary>
    private bool Locked(int k) => PlayerPrefs.GetString($"player_playerHead_{k - 1}_isLock") == "1";

    /// <summary>
    /// Redraws only the chooser's preview; the card itself changes through ShowCardCharacter, once
    /// ModifyMember has saved the choice.
    /// </summary>
    private void ShowChooser()
    {
        if (memberName != null) memberName.text = PlayerPrefs.GetString($"player_playerMember_{thisMemberNum - 1}_name");
        if (memberImg != null) memberImg.sprite = Resources.Load<Sprite>("Image/ShareMember" + thisMemberNum);
    }

    private void ShowCardCharacter(int k)
    {
        if (shareMemberImg != null) shareMemberImg.sprite = Resources.Load<Sprite>("Image/ShareMember" + k);
        if (shareMemberImgShadow != null) shareMemberImgShadow.sprite = Resources.Load<Sprite>("Image/ShareMemberShadow" + k);
    }

    public void ModifyMember()
    {
        if (thisMemberNum == 0) return;
        // Converts back to the zero-based form that Start reads: character 3 is saved as "2".
        PlayerPrefs.SetString("player_member", (thisMemberNum - 1).ToString(CultureInfo.InvariantCulture));
        ShowCardCharacter(thisMemberNum);
    }

    public void ChoiceHead(int i)
    {
        // Clearing all borders first keeps at most one cell marked. An i outside the list leaves
        // none marked, yet is still kept in thisHead.
        foreach (var h in headList) h.Choice(false);
        if (i >= 1 && i <= headList.Count) headList[i - 1].Choice(true);
        thisHead = i;
    }

    public void ModifyHead()
    {
        if (thisHead == 0) return;
        if (headImg != null) headImg.sprite = Resources.Load<Sprite>("Image/MemHeadImg" + thisHead);
        PlayerPrefs.SetString("player_head", (thisHead - 1).ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>One portrait cell of the player card's grid.</summary>
public sealed class ShareHead : GameBehaviour
{
    public GameObject? thisLock;
    public int id;
    public GameObject? border;
    public ChangeMember? change;

    public bool locked { get; private set; }

    /// <summary>
    /// Locking is one-way within this class: it sets the flag, shows the lock picture and stops the
    /// button from responding.
    /// </summary>
    public void Lock()
    {
        locked = true;
        thisLock?.SetActive(true);
        if (GetComponent<Button>() is { } b) b.interactable = false;
    }

    public void Choice(bool b) => border?.SetActive(b);

    /// <summary>
    /// Uses the card assigned to the cell, and otherwise the one held by a PlayerHead on the direct
    /// parent; with neither, the click does nothing.
    /// </summary>
    public void OnClick() => (change ?? transform.parent?.gameObject.GetComponent<PlayerHead>()?.change)?.ChoiceHead(id);
}

/// <summary>The portrait grid, which knows its player card.</summary>
public sealed class PlayerHead : GameBehaviour
{
    public ChangeMember? change;
}

/// <summary>The strip of unlocked characters; fed by keys nothing writes, so it stays empty.</summary>
public sealed class UnlockedCharsManager : GameBehaviour
{
    public GameObject? character;
    public Image? img;
    public int listCount;

    protected override void Start()
    {
        listCount = PlayerPrefs.GetInt(PlayerStore.MemberCount);
        if (character == null) return;
        for (var i = 1; i <= listCount; i++)
        {
            // Here the value 1 is what gets a character shown; the others are skipped.
            if (PlayerPrefs.GetInt(PlayerStore.MemberIsLockKey(i)) != 1) continue;
            var go = Instantiate(character, transform);
            // The place depends on the character's number, not on how many are shown, so skipped
            // ones leave gaps: number 1 sits at x 18.75 and number 3 at 123.75.
            go.GetComponent<RectTransform>()!.anchoredPosition = new Vector2((i - 1) * 52.5f + 18.75f, -9);
            if (go.GetComponent<Image>() is { } pic) pic.sprite = Resources.Load<Sprite>("Image/Character" + i);
            if (go.GetComponent<UnlockedImg>() is { } u)
            {
                // The picture needs both its number and its manager, since its click only passes
                // the number on to ImgChange.
                u.imgId = i;
                u.manager = this;
            }
            go.SetActive(true);
        }
    }

    public void ImgChange(int a)
    {
        if (img != null) img.sprite = Resources.Load<Sprite>("Image/Character" + a);
    }
}

/// <summary>
/// Passes a click on one small picture to its manager, which shows that character in the large
/// image; without a manager the click is ignored.
/// </summary>
public sealed class UnlockedImg : GameBehaviour
{
    public int imgId;
    public UnlockedCharsManager? manager;

    public void OnClick() => manager?.ImgChange(imgId);
}

/// <summary>Keeps the name list at its place.</summary>
public sealed class NameListMove : GameBehaviour
{
    public float targetY = -140f;
    public float scrollValue = 1f;

    protected override void Update()
    {
        // Rewritten on every update, so a position set elsewhere does not last; move the list
        // vertically through targetY.
        if (gameObject.GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = new Vector2(-17.1f, targetY);
    }
}
