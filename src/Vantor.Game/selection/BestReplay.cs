/*
 * Reads the replay headers from disk once, then picks from that cached list whenever the selected
 * song or difficulty changes. Update leaves the winner's path in best, which decides whether the
 * button shows and what a click plays. A replay saved after the list was read is not considered by
 * this instance.
 */
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Stage;
using Vantor.Rules.Charts;
using Vantor.Rules.Replays;

namespace Vantor.Game.Selection;

/// <summary>
/// Offers the best run of the centred song and difficulty to watch again: the highest-scoring replay kept as a
/// personal best on the chart as it is now. Hidden when there is none.
/// </summary>
public sealed class BestReplay : GameBehaviour
{
    public Button Button = null!;
    private List<(string path, ReplayHeader header)>? replays;
    private (string song, string difficulty) shownFor;
    private string? best;

    protected override void Start()
    {
        Button.onClick.AddListener(() =>
        {
            // Reads best at click time, so the single listener serves every later selection.
            if (best is not null) ReplayPlayback.Watch(engine, best);
        });
        Button.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        var key = (Settings.NowSongName, Settings.NowSongDifficulty);
        // The null test lets the first pass through even if the key equals shownFor's default.
        if (key == shownFor && replays is not null) return;
        shownFor = key;
        replays ??= Read();
        best = null;
        var hash = "";
        // Starting at -1 lets a score of 0 qualify; on equal scores the first one listed stays.
        var top = -1;
        foreach (var (path, h) in replays)
        {
            if (!h.PersonalBest || h.Song != key.Item1 || h.Difficulty != key.Item2 || h.Score <= top) continue;
            // The chart is loaded and hashed only once a candidate passes the header tests, then
            // reused for the rest. The "-" for a missing chart is not empty, so the load is not
            // retried.
            if (hash.Length == 0)
            {
                var chart = StageLaunch.Check(engine, key.Item1, key.Item2, externalChart: false) is null
                    ? Resources.Load<ChartResource>(StageLaunch.ChartPath(key.Item1, key.Item2)) : null;
                hash = chart is null ? "-" : ChartHash.Of(chart, key.Item1);
            }
            if (h.ChartHash != hash) continue;
            best = path;
            // Raised only after the hash matches, so a 900 on a changed chart does not shut out an
            // 800 on the current one.
            top = h.Score;
        }
        Button.gameObject.SetActive(best is not null);
    }

    private List<(string, ReplayHeader)> Read()
    {
        var dir = Path.Combine(engine.Application.persistentDataPath, ReplayRecorder.Folder);
        var list = new List<(string, ReplayHeader)>();
        if (!Directory.Exists(dir)) return list;
        var skipped = new List<string>();
        foreach (var f in Directory.EnumerateFiles(dir, "*.txt"))
        {
            // A file larger than any replay is left unread.
            var size = new FileInfo(f).Length;
            if (size > ReplayFile.MaxBytes)
            {
                skipped.Add($"{Path.GetFileName(f)} ({size} bytes)");
                continue;
            }
            // Files that yield no header are dropped here, as are autoplay runs.
            if (ReplayHeader.Read(f) is { } h && !h.AutoPlay) list.Add((f, h));
        }
        if (skipped.Count > 0)
            Log.Warn($"replays: {skipped.Count} file(s) larger than a replay can be ({ReplayFile.MaxBytes} bytes) skipped: {string.Join(", ", skipped.Take(5))}{(skipped.Count > 5 ? ", …" : "")}");
        return list;
    }
}
