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
    public int EarlyCount;
    public int LateCount;
}
