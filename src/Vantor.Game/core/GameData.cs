namespace Vantor.Game.Core;

/// <summary>
/// The fixed catalogue of members, built-in songs and counts, plus the Early/Late counts of the last
/// finished stage. One per engine (<c>engine.Service&lt;GameData&gt;()</c>), kept across scene changes.
/// </summary>
public sealed class GameData
{
    public List<int> member_song_count = new() { 4, 0, 0, 0 };
    public List<string> member_name = new() { "Irsa", "Mavi", "Tavren", "Kesh" };
    public List<string> member_img_name = new() { "Irsa", "Mavi", "Tavren", "Kesh" };
    public List<string> member_eName = new() { "irsa", "mavi", "tavren", "kesh" };
    public List<string> irsa_song_name = new() { "Sablet", "Tallowmere", "Quorvane", "VORTELLIS" };
    public int player_head_count = 4;
    public int file_count = 25;
    public int member_count = 3;
    public List<string> control_player_name = new() { "Irsa·Vell", "Irsa·Quen", "Irsa·Dovrik" };
    public int early_count;
    public int late_count;
}
