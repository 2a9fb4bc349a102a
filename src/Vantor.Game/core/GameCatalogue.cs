using Vantor.Rules.Charts;

namespace Vantor.Game.Core;

/// <summary>
/// The fixed catalogue of members, built-in songs and counts, plus the Early/Late counts of the last
/// finished stage. One per engine (<c>engine.Service&lt;GameData&gt;()</c>), kept across scene changes.
/// </summary>
public sealed class GameCatalogue
{
    public List<int> MemberSongCount = new() { 4, 0, 0, 0 };
    public List<string> MemberName = new() { "Irsa", "Mavi", "Tavren", "Kesh" };
    public List<string> MemberImgName = new() { "Irsa", "Mavi", "Tavren", "Kesh" };
    public List<string> MemberEName = new() { "irsa", "mavi", "tavren", "kesh" };
    public List<string> IrsaSongName = new(BuiltInSongs.Ids);
    public int PlayerHeadCount = 4;
    public int FileCount = 25;
    public int MemberCount = 3;
    public List<string> ControlPlayerName = new() { "Irsa·Vell", "Irsa·Quen", "Irsa·Dovrik" };
    /// <summary>Places on the selection's character arrow: the main character's variants, then each other member.</summary>
    public int CharacterSlots => MemberCount + MemberEName.Count - 1;

    /// <summary>The member a slot past the variants stands for, or null for a variant's slot.</summary>
    public string? SlotMember(int slot) => slot >= MemberCount && slot - MemberCount + 1 < MemberEName.Count ? MemberEName[slot - MemberCount + 1] : null;

    /// <summary>The slot of a member; the main character's is her variant's.</summary>
    public int SlotOf(string memberId, int variant)
    {
        var n = MemberEName.IndexOf(memberId);
        return n > 0 ? MemberCount + n - 1 : variant;
    }

    public int EarlyCount;
    public int LateCount;
}
