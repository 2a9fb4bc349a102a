/*
 * Builds the hub's row of character cards from the player's profile and decides what a click on
 * one does. Start clones the template per member, loads each clone through MemberInit, marks
 * locked ones with their unlock goal, and finally restores the saved highlight. Clicks arrive at
 * MemberOn: a locked card only produces a notice, while an open one toggles the highlight.
 * MemberOnNum and Profile.Journey.MemberId change together, with -1 meaning no selection.
 */
using System.Globalization;
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Core.Profile;

namespace Vantor.Game.Hub;

/// <summary>The characters list: one card per member; at most one highlighted, remembered under "memberId".</summary>
public sealed class MemberManager : GameBehaviour
{
    public GameObject? Member;
    public int ListCount;
    public int MemberOnNum = -1;
    public GameObject? View;
    public IMenuMusic? BGM;
    /// <summary>Says what opens a locked card when it is clicked.</summary>
    public Vantor.Game.Ui.Toast? Notice;

    /// <summary>
    /// A card's index here equals its MemberNum, because Start ends the list at the first
    /// unreadable member rather than leaving a gap.
    /// </summary>
    public readonly List<MemberMove> Cards = new();

    public const float CardStep = 209f, CardLeft = 13f, WidthPerCard = 198f, WidthExtra = 35f;

    protected override void Start()
    {
        ListCount = GameData.MemberName.Count;
        var rt = gameObject.GetComponent<RectTransform>();
        // Sized for the full member count, even if the loop ends early: 5 members give 5 * 198 +
        // 35 = 1025.
        if (rt != null) rt.sizeDelta = new Vector2(ListCount * WidthPerCard + WidthExtra, rt.sizeDelta.Y);
        if (Member == null) return;
        for (var n = 0; n < ListCount; n++)
        {
            var card = Instantiate(Member, transform);
            card.name = "member_card_" + n;
            var crt = card.GetComponent<RectTransform>()!;
            crt.anchoredPosition = new Vector2(n * CardStep + CardLeft, 0);
            var data = card.GetComponent<MemberCard>()!;
            // A card whose stored counts do not parse stops the list here.
            if (!MemberInit(n.ToString(CultureInfo.InvariantCulture), data))
            {
                Destroy(card);
                break;
            }
            // Child positions in the template are fixed: child 1 is the body, holding the colour
            // at 0, the character picture at 1 and the lock overlay at 5.
            var body = card.transform.GetChild(1);
            Picture(body.GetChild(0), "Image/Color" + (n + 1));
            Picture(body.GetChild(1), "Image/Character" + (n + 1));
            var move = card.GetComponent<MemberMove>()!;
            move.MemberNum = n;
            move.Manager = this;
            if (data.IsLock)
            {
                body.GetChild(5).gameObject.SetActive(true);
                // Still clickable: a click says what opens her.
                if (body.GetChild(0).gameObject.GetComponent<Image>() is { } color) color.color = Color.black;
                // Shows current progress against the target on the overlay; a member without a
                // goal keeps the template's text.
                if (data.LockGoalText != null && CharacterUnlocks.GoalOf(n) is { } goal)
                    Strings.Bind(data.LockGoalText, goal.TextId, CharacterUnlocks.Progress(Profile, GameData, goal), goal.Target);
            }
            card.SetActive(true);
            Cards.Add(move);
        }
        var stored = Profile.Journey.MemberId;
        // A locked card is filtered out here because MemberOn would answer it with a notice as
        // soon as the list opens. For an open card MemberOnNum is still -1, so the call turns the
        // highlight on.
        if (stored != -1 && stored >= 0 && stored < Cards.Count && Cards[stored].GetComponent<MemberCard>() is { IsLock: false }) MemberOn(stored);
    }

    private void Picture(Transform t, string path)
    {
        if (t.gameObject.GetComponent<Image>() is { } img) img.sprite = Resources.Load<Sprite>(path);
    }

    /// <summary>Loads member <paramref name="id"/>'s card from the store; false when a stored number does not parse.</summary>
    public bool MemberInit(string id, MemberCard member)
    {
        var members = Profile.Members;
        if (!int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out member.Id)) return false;
        member.MemberName = members.Field(id, MembersArea.Name);
        member.MemberEnName = members.Field(id, MembersArea.EName);
        // Any text other than "0" counts as locked, including an empty field.
        member.IsLock = members.Field(id, MembersArea.IsLock) != "0";
        bool Int(string suffix, out int v) => int.TryParse(members.Field(id, suffix), NumberStyles.Integer, CultureInfo.InvariantCulture, out v);
        // Evaluation stops at the first field that does not parse, so on false the card is only
        // partly filled and Start destroys it.
        if (!Int(MembersArea.EasyCount, out member.EasyCount) || !Int(MembersArea.NormalCount, out member.NormalCount) || !Int(MembersArea.HardCount, out member.HardCount)
            || !Int(MembersArea.MaxEasyCount, out member.MaxEasyCount) || !Int(MembersArea.MaxNormalCount, out member.MaxNormalCount)
            || !Int(MembersArea.MaxHardCount, out member.MaxHardCount) || !Int(MembersArea.Best, out member.Best)
            || !float.TryParse(members.Field(id, MembersArea.Accuracy), NumberStyles.Float, CultureInfo.InvariantCulture, out member.Accuracy)
            || !Int(MembersArea.MaxCombo, out member.MaxCombo))
        {
            Log.Error($"characters: member {id}'s stored counts do not read");
            return false;
        }
        return true;
    }

    public void MemberOn(int a)
    {
        if (a < 0 || a >= Cards.Count) return;
        // Returns before the toggle, so clicking a locked card leaves the current highlight and
        // the saved selection alone, even when it has no goal to announce.
        if (Cards[a].GetComponent<MemberCard>() is { IsLock: true } locked)
        {
            if (CharacterUnlocks.GoalOf(a) is { } goal)
                Notice?.Show(CharacterUnlocks.HowToOpen(Strings, Profile, GameData, goal, locked.MemberName), 4f);
            return;
        }
        // A different card takes over the highlight; the same card again clears it. From card 1,
        // MemberOn(1) saves -1 and MemberOn(2) saves 2.
        if (a != MemberOnNum)
        {
            MemberOnNum = a;
            foreach (var c in Cards) c.SetHighlight(false);
            Cards[a].SetHighlight(true);
            Profile.Journey.MemberId = a;
        }
        else
        {
            Cards[a].SetHighlight(false);
            Profile.Journey.MemberId = -1;
            MemberOnNum = -1;
        }
    }

    public void PlayAudio() => Music()?.OnClick(0);

    /// <summary>
    /// Searches until a music component is found and then reuses it; without one, PlayAudio is
    /// silent.
    /// </summary>
    private IMenuMusic? Music() => BGM ??= Find("Audio")?.GetComponent<IMenuMusic>();
}
