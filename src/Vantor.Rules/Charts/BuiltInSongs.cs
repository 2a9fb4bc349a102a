namespace Vantor.Rules.Charts;

/// <summary>The songs the game ships, by id: the song list starts with them and the server takes charts for them.</summary>
public static class BuiltInSongs
{
    public static readonly IReadOnlyList<string> Ids = ["Sablet", "Tallowmere", "Quorvane", "VORTELLIS"];
}
