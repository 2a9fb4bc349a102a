using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Vantor.Server;

public enum NoticeOutcome { Listed, AlreadyListed, NoSuchChart }

/// <summary>
/// The shared-chart list file: one shared chart name per line ("\n" ends each line), newest first, each naming
/// the chart file name + ".xml" in the same folder. Only the notice endpoint writes it.
/// </summary>
public sealed partial class SharedCharts
{
    /// <summary>Separates song_difficulty, author, upload time and song ID in a shared chart name.</summary>
    public const string Separator = "(〃'▽'〃)";

    // Linux and most file systems cap a file name at 255 bytes.
    const int MaxFileNameBytes = 255;

    readonly SemaphoreSlim _gate = new(1, 1);

    public SharedCharts(string folder, string listFile)
    {
        Folder = Path.GetFullPath(folder);
        if (!IsPlainFileName(listFile))
            throw new ArgumentException($"the list file name \"{listFile}\" must be a plain file name", nameof(listFile));
        ListFile = listFile;
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }
    public string ListFile { get; }
    public string ListPath => Path.Join(Folder, ListFile);

    [GeneratedRegex(@"^[0-9]{4}-[0-9]{2}-[0-9]{2}-[0-9]{2}-[0-9]{2}-[0-9]{2}$")]
    private static partial Regex UploadTime();

    [GeneratedRegex(@"^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$")]
    private static partial Regex SongId();

    /// <summary>Reads a notice body {"file_content": name}; returns the name, or null with the reason.</summary>
    public static string? ReadNotice(ReadOnlySpan<byte> body, out string? refusal)
    {
        refusal = null;
        try
        {
            using var doc = JsonDocument.Parse(body.ToArray(), new JsonDocumentOptions { AllowDuplicateProperties = false, MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object ||
                !doc.RootElement.TryGetProperty("file_content", out var content) ||
                content.ValueKind != JsonValueKind.String)
            {
                refusal = "the notice must be a JSON object with a string \"file_content\"";
                return null;
            }
            var name = content.GetString()!;
            refusal = NameRefusal(name);
            return refusal is null ? name : null;
        }
        catch (JsonException)
        {
            refusal = "the notice is not valid JSON";
            return null;
        }
    }

    /// <summary>Why a name cannot be listed, or null for a full shared chart name (song_difficulty, author, time, ID).</summary>
    public static string? NameRefusal(string name)
    {
        if (!IsPlainFileName(name) || Encoding.UTF8.GetByteCount(name + ".xml") > MaxFileNameBytes)
            return "the chart name is not a plain file name";
        var fields = name.Split(Separator);
        if (fields.Length != 4)
            return "the chart name must have four fields: song_difficulty, author, upload time and song ID";
        if (fields[0].Length == 0 || fields[1].Length == 0)
            return "the chart name lacks its song or author";
        if (!UploadTime().IsMatch(fields[2]))
            return "the upload time must read yyyy-MM-dd-HH-mm-ss";
        if (!SongId().IsMatch(fields[3]))
            return "the song ID must be a lower-case version 4 GUID";
        return null;
    }

    /// <summary>A name that stays one line and one entry of a single folder on every desktop system.</summary>
    static bool IsPlainFileName(string name)
    {
        if (name.Length == 0 || name is "." or ".." || name.EndsWith('.') || name.EndsWith(' ')) return false;
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (char.IsControl(c) || c is '/' or '\\' or '\u2028' or '\u2029') return false;
            if (char.IsHighSurrogate(c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1])) i++;
            else if (char.IsSurrogate(c)) return false;
        }
        return name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
    }

    /// <summary>Puts an announced chart at the top of the list, once, if its file is in the folder.</summary>
    public async Task<NoticeOutcome> AddAsync(string name, CancellationToken cancel = default)
    {
        if (NameRefusal(name) is { } refusal) throw new ArgumentException(refusal, nameof(name));
        var chart = Path.GetFullPath(Path.Join(Folder, name + ".xml"));
        if (!string.Equals(Path.GetDirectoryName(chart), Folder.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
            throw new ArgumentException("the chart name leaves the folder", nameof(name));

        await _gate.WaitAsync(cancel);
        try
        {
            if (!File.Exists(chart)) return NoticeOutcome.NoSuchChart;
            var lines = File.Exists(ListPath)
                ? (await File.ReadAllLinesAsync(ListPath, Encoding.UTF8, cancel)).Where(l => l.Length > 0).ToList()
                : [];
            if (lines.Contains(name, StringComparer.Ordinal)) return NoticeOutcome.AlreadyListed;
            lines.Insert(0, name);
            // Written beside the list and moved over it, so a download never sees half a list.
            var temp = ListPath + ".writing";
            await File.WriteAllTextAsync(temp, string.Join("", lines.Select(l => l + "\n")), new UTF8Encoding(false), cancel);
            File.Move(temp, ListPath, overwrite: true);
            return NoticeOutcome.Listed;
        }
        finally
        {
            _gate.Release();
        }
    }
}
