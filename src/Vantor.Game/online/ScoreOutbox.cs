using Vantor.Rules.Replays;

namespace Vantor.Game.Online;

/// <summary>
/// Replays waiting to be sent: "online_outbox/" in the data folder, one file each. A replay stays until the server
/// has kept it (or refused it for good), so a run played offline or while the server is down is sent later; the
/// server keeps each replay once, by its hash, so sending one twice after a lost answer counts once.
/// </summary>
public sealed class ScoreOutbox(string dataFolder)
{
    public const string Folder = "online_outbox";

    public string FolderPath => Path.Combine(dataFolder, Folder);

    public IReadOnlyList<string> Waiting =>
        Directory.Exists(FolderPath) ? Directory.EnumerateFiles(FolderPath, "*.txt").Order(StringComparer.Ordinal).ToList() : [];

    /// <summary>Queues a copy of a replay file; the copy is named by the replay's own name, so queuing it twice keeps one.</summary>
    public string Add(string replayPath)
    {
        Directory.CreateDirectory(FolderPath);
        var target = Path.Combine(FolderPath, Path.GetFileName(replayPath));
        if (!File.Exists(target))
        {
            File.Copy(replayPath, target + ".writing", overwrite: true);
            File.Move(target + ".writing", target, overwrite: true);
        }
        return target;
    }

    /// <summary>Sends every waiting replay once; stops at the first that must wait (offline, server down). The statuses of the kept ones by file name.</summary>
    public async Task<Dictionary<string, ScoreStatus>> SendAllAsync(OnlineClient client, string token, Action<string>? log = null)
    {
        var kept = new Dictionary<string, ScoreStatus>(StringComparer.Ordinal);
        foreach (var file in Waiting)
        {
            string text;
            try
            {
                text = await File.ReadAllTextAsync(file);
            }
            catch (IOException)
            {
                continue;
            }
            if (ReplayHeader.Read(new StringReader(text)) is null)
            {
                File.Delete(file);
                continue;
            }
            var (outcome, status, reason) = await client.SubmitAsync(token, text);
            if (outcome == SendOutcome.TryLater)
            {
                log?.Invoke($"online: {Path.GetFileName(file)} waits to be sent ({reason})");
                break;
            }
            if (outcome == SendOutcome.Kept) kept[Path.GetFileName(file)] = status!;
            else log?.Invoke($"online: {Path.GetFileName(file)} was refused: {reason}");
            File.Delete(file);
        }
        return kept;
    }
}
