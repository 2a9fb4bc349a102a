// Written here rather than taken from a library: the package is our own format (a zip of resources with a JSON
// manifest); the standard library's zip, JSON and SHA-256 do the heavy lifting.
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Game.Core;
using Vantor.Rules.Charts;

namespace Vantor.Game.Packages;

/// <summary>A package that may not be used: it does not parse, fails its hashes or asks for what it may not.</summary>
public sealed class PackageRefusedException(string message) : Exception(message);

/// <summary>One file of a package as its manifest lists it.</summary>
public sealed record PackageFile(string path, long size, string sha256);

/// <summary>
/// Scene packages: reading and checking one, installing it into the data folder ("packs/ID/") so that nothing is
/// left behind when it is refused, and building one (the tools and the tests make packs with it).
/// </summary>
public static partial class ScenePackage
{
    public const string PacksFolder = "packs";
    public const int MaxEntries = 512;
    public const long MaxUnpacked = 256L << 20;
    public static readonly string[] Extensions = [".ogg", ".wav", ".mp3", ".png", ".chart"];

    [GeneratedRegex("^[a-z0-9_-]{1,64}$")]
    private static partial Regex IdPattern();

    [GeneratedRegex("^[A-Za-z0-9_]{1,40}$")]
    private static partial Regex SongPattern();

    [GeneratedRegex("^(Audio|Image|MyChartwright)(/[A-Za-z0-9_][A-Za-z0-9_ .-]{0,79}){1,3}$")]
    private static partial Regex PathPattern();

    [GeneratedRegex("^[0-9a-f]{64}$")]
    private static partial Regex HashPattern();

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    public static string PacksPath(GameEngine engine) => Path.Combine(engine.Application.persistentDataPath, PacksFolder);

    /// <summary>The song's chart resource path for a difficulty.</summary>
    public static string ChartFile(string song, string difficulty) => $"MyChartwright/{song}_{difficulty}/{song}_{difficulty}.chart";

    /// <summary>Reads and checks the manifest of an opened package (not yet its files' contents).</summary>
    /// <exception cref="PackageRefusedException"/>
    public static PackageManifest ReadManifest(ZipArchive zip)
    {
        if (zip.Entries.Count > MaxEntries) throw new PackageRefusedException($"more than {MaxEntries} files");
        var entry = zip.GetEntry(PackageManifest.FileName) ?? throw new PackageRefusedException("no manifest.json");
        if (entry.Length > 1 << 20) throw new PackageRefusedException("manifest.json is larger than 1 MB");
        PackageManifest? m;
        try
        {
            using var s = entry.Open();
            m = JsonSerializer.Deserialize<PackageManifest>(s);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or NotSupportedException)
        {
            throw new PackageRefusedException("manifest.json does not parse: " + e.Message);
        }
        if (m is null || m.format != PackageManifest.Format) throw new PackageRefusedException($"not a \"{PackageManifest.Format}\" package");
        if (m.id is null || !IdPattern().IsMatch(m.id)) throw new PackageRefusedException("the package id must be 1 to 64 of a-z, 0-9, _ and -");
        if (string.IsNullOrEmpty(m.scene)) throw new PackageRefusedException("the manifest names no scene");
        if (m.files is null || m.songs is null || m.content_sha256 is null) throw new PackageRefusedException("the manifest lacks files, songs or content_sha256");
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        long total = 0;
        foreach (var f in m.files)
        {
            if (f?.path is null || !PathPattern().IsMatch(f.path) || f.path.Contains("..", StringComparison.Ordinal)
                || !Extensions.Contains(Path.GetExtension(f.path), StringComparer.Ordinal))
                throw new PackageRefusedException($"file \"{Shorten(f?.path)}\" may not be in a package");
            if (!seen.Add(f.path)) throw new PackageRefusedException($"file \"{f.path}\" is listed twice");
            if (f.sha256 is null || !HashPattern().IsMatch(f.sha256) || f.size < 0) throw new PackageRefusedException($"file \"{f.path}\" has no valid size and sha256");
            total += f.size;
            if (total > MaxUnpacked) throw new PackageRefusedException($"the files unpack to more than {MaxUnpacked >> 20} MB");
        }
        // Every entry is listed and every listed file is there: nothing rides along unchecked.
        foreach (var e in zip.Entries)
        {
            if (e.FullName == PackageManifest.FileName || e.FullName.EndsWith('/')) continue;
            if (!seen.Contains(e.FullName)) throw new PackageRefusedException($"\"{Shorten(e.FullName)}\" is in the package but not in its manifest");
        }
        if (PackageManifest.ContentHash(m.files) != m.content_sha256) throw new PackageRefusedException("the content hash does not match the files listed");
        foreach (var song in m.songs)
        {
            if (song is null || !SongPattern().IsMatch(song)) throw new PackageRefusedException($"song name \"{Shorten(song)}\" is not allowed");
            if (!PlayerStore.Difficulties.Any(d => seen.Contains(ChartFile(song, d)))) throw new PackageRefusedException($"song \"{song}\" has no chart");
        }
        return m;
    }

    private static string Shorten(string? s) => s is null ? "" : s.Length > 80 ? s[..80] + "…" : s;

    /// <summary>
    /// Checks the package file at <paramref name="packageFile"/> and installs it as "packs/ID/" under
    /// <paramref name="packsPath"/>, replacing an earlier install of the same id. Refused, it leaves nothing behind
    /// and an earlier install stays as it was.
    /// </summary>
    /// <param name="expectedContentHash">When given, the manifest's content hash must be this one.</param>
    /// <param name="refusal">Why the game will not take this manifest (a song it has already), or null.</param>
    /// <exception cref="PackageRefusedException"/>
    public static PackageManifest Install(string packageFile, string packsPath, string? expectedContentHash = null,
        Func<PackageManifest, string?>? refusal = null)
    {
        Directory.CreateDirectory(packsPath);
        var staging = Path.Combine(packsPath, ".staging-" + Guid.NewGuid().ToString("N"));
        try
        {
            PackageManifest m;
            using (var zip = Open(packageFile))
            {
                m = ReadManifest(zip);
                if (expectedContentHash is { Length: > 0 } && !string.Equals(expectedContentHash, m.content_sha256, StringComparison.OrdinalIgnoreCase))
                    throw new PackageRefusedException("the content hash is not the one expected for this package");
                if (refusal?.Invoke(m) is { } why) throw new PackageRefusedException(why);
                foreach (var f in m.files) Extract(zip, f, staging);
            }
            CheckContent(m, staging);
            File.WriteAllText(Path.Combine(staging, PackageManifest.FileName), JsonSerializer.Serialize(m, Json));
            var target = Path.Combine(packsPath, m.id);
            string? old = null;
            if (Directory.Exists(target))
            {
                old = Path.Combine(packsPath, ".old-" + Guid.NewGuid().ToString("N"));
                Directory.Move(target, old);
            }
            try
            {
                Directory.Move(staging, target);
            }
            catch
            {
                if (old is not null) Directory.Move(old, target);
                throw;
            }
            if (old is not null) TryDelete(old);
            return m;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackageRefusedException("cannot install: " + e.Message);
        }
        finally
        {
            TryDelete(staging);
        }
    }

    private static ZipArchive Open(string file)
    {
        try
        {
            return ZipFile.OpenRead(file);
        }
        catch (InvalidDataException e)
        {
            throw new PackageRefusedException("not a zip file: " + e.Message);
        }
    }

    /// <summary>Writes one listed file, reading no more than its listed size and checking its hash.</summary>
    private static void Extract(ZipArchive zip, PackageFile f, string staging)
    {
        var entry = zip.GetEntry(f.path) ?? throw new PackageRefusedException($"\"{f.path}\" is listed but not in the package");
        if (entry.Length != f.size) throw new PackageRefusedException($"\"{f.path}\" is not the size its manifest says");
        var path = Path.Combine(staging, f.path.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        try
        {
            using var input = entry.Open();
            using var output = File.Create(path);
            var buffer = new byte[81920];
            long written = 0;
            int n;
            while ((n = input.Read(buffer)) > 0)
            {
                written += n;
                if (written > f.size) throw new PackageRefusedException($"\"{f.path}\" unpacks to more than its manifest says");
                hash.AppendData(buffer, 0, n);
                output.Write(buffer, 0, n);
            }
            if (written != f.size) throw new PackageRefusedException($"\"{f.path}\" is not the size its manifest says");
        }
        catch (InvalidDataException e)
        {
            throw new PackageRefusedException($"\"{f.path}\" is damaged: {e.Message}");
        }
        if (PackageManifest.Hex(hash.GetHashAndReset()) != f.sha256) throw new PackageRefusedException($"\"{f.path}\" fails its hash");
    }

    /// <summary>
    /// A chart in a package is held to the limits of a shared chart: its size (the sharing server's upload limit), its
    /// events, and how many events come in any one second (well above the densest hard chart).
    /// </summary>
    public const long MaxChartBytes = 1 << 20;
    public const int MaxChartEvents = 20_000, MaxChartEventsPerSecond = 40;

    /// <summary>Why a chart breaks the limits of a shared chart, or null.</summary>
    public static string? ChartBeyondLimits(ChartResource chart)
    {
        var samples = new List<int>();
        foreach (var t in chart.tracks)
        {
            if (samples.Count + t.count > MaxChartEvents) return $"it has more than {MaxChartEvents} events";
            foreach (var e in t.GetAllEvents()) samples.Add(e.startSample);
        }
        samples.Sort();
        const int second = 44100;
        for (int i = 0, j = 0; i < samples.Count; i++)
        {
            while (samples[i] - samples[j] >= second) j++;
            if (i - j + 1 > MaxChartEventsPerSecond) return $"it has more than {MaxChartEventsPerSecond} events in one second (from sample {samples[j]})";
        }
        return null;
    }

    /// <summary>Charts parse, keep to the limits of a shared chart and name a clip of the package, clips decode, pictures are PNG.</summary>
    private static void CheckContent(PackageManifest m, string staging)
    {
        string Local(string path) => Path.Combine(staging, path.Replace('/', Path.DirectorySeparatorChar));
        foreach (var f in m.files)
        {
            var ext = Path.GetExtension(f.path);
            if (ext == ".chart")
            {
                // Measured before it is read: a small package can hold a chart that unpacks large.
                var size = new FileInfo(Local(f.path)).Length;
                if (size > MaxChartBytes) throw new PackageRefusedException($"chart \"{f.path}\" is {size} bytes, more than a chart may be ({MaxChartBytes})");
                var chart = ChartFormat.Parse(File.ReadAllText(Local(f.path)), out var error)
                    ?? throw new PackageRefusedException($"chart \"{f.path}\" does not parse: {error}");
                if (ChartBeyondLimits(chart) is { } beyond) throw new PackageRefusedException($"chart \"{f.path}\": {beyond}");
                if (!AudioDecoder.Extensions.Any(e => m.files.Any(x => x.path == "Audio/" + chart.clipName + e)))
                    throw new PackageRefusedException($"chart \"{f.path}\" plays clip \"{chart.clipName}\", which the package does not hold");
            }
            else if (ext == ".png")
            {
                if (!Vantor.Engine.Rendering.PngInfo.TryReadSize(Local(f.path), out _, out _, out var error))
                    throw new PackageRefusedException($"picture \"{f.path}\" is not a PNG: {error}");
            }
            else if (AudioDecoder.FromFile(Local(f.path)) is null)
            {
                throw new PackageRefusedException($"clip \"{f.path}\" does not decode");
            }
        }
    }

    private static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>An installed package's manifest, when its folder holds every file it lists at its size; null otherwise.</summary>
    public static PackageManifest? ReadInstalled(string folder, out string? problem)
    {
        problem = null;
        try
        {
            var m = JsonSerializer.Deserialize<PackageManifest>(File.ReadAllText(Path.Combine(folder, PackageManifest.FileName)));
            if (m?.files is null || m.songs is null || m.format != PackageManifest.Format || m.id != Path.GetFileName(folder))
            {
                problem = "its manifest is not one this game wrote";
                return null;
            }
            foreach (var f in m.files)
            {
                if (!PathPattern().IsMatch(f.path) || f.path.Contains("..", StringComparison.Ordinal)) { problem = $"it lists \"{Shorten(f.path)}\""; return null; }
                var info = new FileInfo(Path.Combine(folder, f.path));
                if (!info.Exists || info.Length != f.size) { problem = $"\"{f.path}\" is missing or changed"; return null; }
            }
            return m;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Makes a package of <paramref name="files"/> (resource path with extension → bytes).</summary>
    public static byte[] Build(string id, string title, string scene, IReadOnlyList<string> songs, IReadOnlyDictionary<string, byte[]> files)
    {
        var listed = files.OrderBy(f => f.Key, StringComparer.Ordinal)
            .Select(f => new PackageFile(f.Key, f.Value.Length, PackageManifest.Hex(SHA256.HashData(f.Value)))).ToList();
        var manifest = new PackageManifest(PackageManifest.Format, id, title, scene, songs, listed, PackageManifest.ContentHash(listed));
        var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            // A fixed time on every entry: the same files make the same package.
            var stamp = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
            var entry = zip.CreateEntry(PackageManifest.FileName);
            entry.LastWriteTime = stamp;
            using (var s = entry.Open())
                JsonSerializer.Serialize(s, manifest, Json);
            foreach (var (path, bytes) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
            {
                var e = zip.CreateEntry(path);
                e.LastWriteTime = stamp;
                using var s = e.Open();
                s.Write(bytes);
            }
        }
        return buffer.ToArray();
    }
}
