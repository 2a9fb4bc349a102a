using Vantor.Game.Core.Profile;

namespace Vantor.Game.Core;

/// <summary>
/// What opens the three members after the main character, each by a different kind of play: every built-in song
/// cleared on NORMAL (Mavi), a number of archive files open (Tavren), an A or better on any HARD chart (Kesh).
/// A finished stage is the only thing that moves any of them, so the results' saving asks <see cref="Check"/> for the
/// keys to write together with the rest of the stage.
/// </summary>
public static class CharacterUnlocks
{
    public enum Kind { NormalClears, OpenFiles, HardGrade }

    /// <summary>One member's goal: the string that states it (with progress and target) and how far the player is.</summary>
    public sealed record Goal(int Member, string MemberId, Kind Kind, int Target, string TextId);

    public const int FilesForTavren = 10;
    public const int Normal = 2, Hard = 3;
    /// <summary>Grades that count as "an A or better".</summary>
    public static readonly string[] GoodGrades = { "S", "A" };
    /// <summary>
    /// Grades that clear a song: C or better. A finish graded D (every note missed, say) was played, not cleared; the
    /// stored "_completed" flag keeps saying "finished", so the clear is read from the song's record instead.
    /// </summary>
    public static readonly string[] ClearGrades = { "S", "A", "B", "C" };

    /// <summary>Whether <paramref name="member"/>'s record of a song at a difficulty (1 to 3) holds a clearing grade.</summary>
    public static bool Cleared(ProgressArea progress, string member, int song, int difficulty) =>
        difficulty is >= 1 and <= 3
        && ClearGrades.Contains(progress.RecordField(member, song, ProgressArea.Difficulties[difficulty - 1], ProgressArea.Class));

    public static readonly Goal[] Goals =
    {
        new(1, "mavi", Kind.NormalClears, 4, "hub.unlock.normal_clears"),
        new(2, "tavren", Kind.OpenFiles, FilesForTavren, "hub.unlock.open_files"),
        new(3, "kesh", Kind.HardGrade, 1, "hub.unlock.hard_grade"),
    };

    /// <summary>A stage just finished and counted for records: its song (built-in index), difficulty (1 to 3) and grade.</summary>
    public readonly record struct FinishedStage(int SongIndex, int Difficulty, string Grade);

    public static Goal? GoalOf(int member) => Goals.FirstOrDefault(g => g.Member == member);

    public static Goal? GoalOf(string memberId) => Goals.FirstOrDefault(g => g.MemberId == memberId);

    /// <summary>How far the player is towards <paramref name="goal"/>, at most its target.</summary>
    public static int Progress(PlayerProfile p, GameCatalogue data, Goal goal, FinishedStage? stage = null)
    {
        var songs = data.IrsaSongName.Count;
        var n = goal.Kind switch
        {
            // A song counts once, whoever cleared it.
            Kind.NormalClears => Enumerable.Range(0, songs).Count(s => data.MemberEName.Any(m => Cleared(p.Progress, m, s, Normal))
                || stage is { Difficulty: Normal } st && st.SongIndex == s && ClearGrades.Contains(st.Grade)),
            Kind.OpenFiles => p.Archive.OpenCount(data.FileCount),
            Kind.HardGrade => stage is { Difficulty: Hard } h && GoodGrades.Contains(h.Grade)
                || Enumerable.Range(0, songs).Any(s => data.MemberEName.Any(m => GoodGrades.Contains(p.Progress.RecordField(m, s, "hard", ProgressArea.Class)))) ? 1 : 0,
            _ => 0,
        };
        return Math.Min(n, goal.Target);
    }

    /// <summary>The sentence a click on her locked card shows: "Mavi joins you once you clear … (2/4)".</summary>
    public static string HowToOpen(Lang.Strings strings, PlayerProfile p, GameCatalogue data, Goal goal, string name) =>
        strings.Format(goal.TextId + "_how", name, Progress(p, data, goal), goal.Target);

    /// <summary>The locked card's line: "Clear every song on NORMAL with C or better — 2/4".</summary>
    public static string Condition(Lang.Strings strings, PlayerProfile p, GameCatalogue data, Goal goal) =>
        strings.Format(goal.TextId, Progress(p, data, goal), goal.Target);

    /// <summary>
    /// The keys a finished stage writes for every member whose goal it has met: her lock opened, her portrait and
    /// card character open on the player card, her song records started, and her id added to the results' news.
    /// Empty when nothing opens.
    /// </summary>
    public static List<KeyValuePair<string, string>> Check(PlayerProfile p, GameCatalogue data, FinishedStage? stage)
    {
        var keys = new List<KeyValuePair<string, string>>();
        var opened = new List<string>();
        foreach (var goal in Goals)
        {
            if (!p.Members.Locked(goal.Member) || Progress(p, data, goal, stage) < goal.Target) continue;
            keys.AddRange(MembersArea.Opening(goal.Member, goal.MemberId, data, p.Progress));
            opened.Add(goal.MemberId);
        }
        if (opened.Count > 0) keys.Add(MembersArea.NewsEntry(p.Members.JustJoined.Concat(opened)));
        return keys;
    }
}
