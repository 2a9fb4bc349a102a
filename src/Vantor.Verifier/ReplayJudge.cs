using System.Text;
using System.Text.Json;
using Vantor.Game;
using Vantor.Game.Runs;
using Vantor.Game.Stage;
using Vantor.Rules.Replays;

namespace Vantor.Verifier;

/// <summary>What re-judging a replay gave: the run's result, or why there is none.</summary>
public sealed record Rejudged(int Score, int Perfect, int Great, int Pass, int Miss, int MaxCombo);

public sealed class ReplayRefused(string reason) : Exception(reason);

/// <summary>
/// The one place the verifier plays a replay: on the game's headless stage (<see cref="StagePlayRun"/>), against the
/// verifier's own copy of the chart, under a CPU-time cap. When the game gains a re-judge function of its own,
/// only this class changes.
/// </summary>
public sealed class ReplayJudge(SharedChartFiles charts, TimeSpan cpuCap, string workFolder)
{
    /// <summary>The re-judged result of a replay.</summary>
    /// <exception cref="ReplayRefused">The replay is malformed, names an unknown chart, holds impossible input or runs over the cap.</exception>
    public Rejudged Judge(byte[] replay)
    {
        try
        {
            _ = new UTF8Encoding(false, true).GetString(replay);
        }
        catch (DecoderFallbackException)
        {
            throw new ReplayRefused("malformed replay: not UTF-8 text");
        }
        var read = ReplayFile.Read(new MemoryStream(replay), out var problem);
        // A line of the inputs that is no input, or goes back in time, is input no player could give.
        if (read is null) throw new ReplayRefused((problem?.StartsWith("line ", StringComparison.Ordinal) == true ? "impossible input: " : "malformed replay: ") + problem);
        var header = read.Header;
        var script = read;
        var options = new StagePlayOptions
        {
            Song = header.Song, Difficulty = header.Difficulty, Rate = header.Rate, JudgeOffsetMs = header.JudgeOffsetMs,
            EarlyLate = header.EarlyLate, ExpectedChartHash = header.ChartHash, JudgeOnly = true, Fps = ReplayRejudge.JudgeOnlyFps,
        };
        foreach (var chartFile in Candidates(header))
        {
            var data = Path.Combine(workFolder, "run-" + Guid.NewGuid().ToString("N"));
            try
            {
                return Play(options with { ChartFile = chartFile, DataDir = data }, script, header);
            }
            catch (StagePlayException e) when (e.Message.Contains("recorded on another chart", StringComparison.Ordinal))
            {
                // Not this chart; try the next.
            }
            catch (StagePlayException e)
            {
                throw new ReplayRefused("unknown chart: " + e.Message);
            }
            finally
            {
                try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        throw new ReplayRefused($"unknown chart: no chart of {header.Song} {header.Difficulty} has the hash {header.ChartHash}");
    }

    /// <summary>The built-in chart first (null), then the shared charts of the song and difficulty.</summary>
    IEnumerable<string?> Candidates(ReplayHeader header)
    {
        if (charts.Find(header.ChartHash) is { } known)
        {
            yield return known;
            yield break;
        }
        yield return null;
        foreach (var file in charts.Of(header.Song, header.Difficulty)) yield return file;
    }

    Rejudged Play(StagePlayOptions options, Replay script, ReplayHeader header)
    {
        var cpu0 = Environment.CpuUsage.TotalTime;
        // The game's re-judge: the replay's inputs at their instants on the chart timeline.
        using var run = new StagePlayRun(options, script);
        if (options.ChartFile is { } file) charts.Remember(header.ChartHash, file);
        var frames = 0;
        while (run.Step())
        {
            if (++frames % 60 == 0 && Environment.CpuUsage.TotalTime - cpu0 > cpuCap)
                throw new ReplayRefused($"the replay ran over the CPU-time cap of {cpuCap.TotalSeconds:0.#} s");
        }
        if (!run.Finished) throw new ReplayRefused("impossible input: the run never reached its results");
        var songEnd = run.Seconds - (run.Script.Origin ?? 0);
        if (script.Events.Count > 0 && script.Events[^1].At > songEnd)
            throw new ReplayRefused($"impossible input: an input at {script.Events[^1].At:0.###} s, after the run's end");
        var r = JsonDocument.Parse(run.ResultJson()).RootElement;
        int N(string name) => r.GetProperty(name).GetInt32();
        return new Rejudged(N("score"), N("perfect"), N("great"), N("pass"), N("miss"), N("maxCombo"));
    }
}

/// <summary>
/// The shared charts the verifier has a copy of, found by song and difficulty, remembered by hash once played: in a
/// folder, or in the servers' chart store (PostgreSQL when several servers share it), copied into
/// <paramref name="copies"/> as they are asked for.
/// </summary>
public sealed class SharedChartFiles(string? folder, Vantor.Server.IChartStore? store = null, string? copies = null)
{
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> _byHash = new();

    public string? Find(string hash) => _byHash.TryGetValue(hash, out var f) && File.Exists(f) ? f : null;

    public void Remember(string hash, string file) => _byHash[hash] = file;

    public IEnumerable<string> Of(string song, string difficulty) =>
        store is not null && copies is not null ? FromStore(store, copies, $"{song}_{difficulty}")
        : folder is null || !Directory.Exists(folder)
            ? []
            : Directory.EnumerateFiles(folder, $"{song}_{difficulty}*.xml").Where(f => !new FileInfo(f).Attributes.HasFlag(FileAttributes.ReparsePoint)).Order(StringComparer.Ordinal);

    static IEnumerable<string> FromStore(Vantor.Server.IChartStore store, string copies, string prefix)
    {
        var names = store.Files().Select(f => f.Name)
            .Where(n => n != store.ListFile && n.StartsWith(prefix, StringComparison.Ordinal) && n.EndsWith(".xml", StringComparison.Ordinal)
                && Path.GetFileName(n) == n)
            .Order(StringComparer.Ordinal).ToList();
        Directory.CreateDirectory(copies);
        foreach (var name in names)
        {
            var copy = Path.Combine(copies, name);
            if (!File.Exists(copy))
            {
                using var from = store.OpenRead(name);
                using var to = File.Create(copy);
                from.CopyTo(to);
            }
            yield return copy;
        }
    }
}
