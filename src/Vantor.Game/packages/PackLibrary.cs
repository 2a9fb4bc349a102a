using System.Globalization;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Game.Core;
using Vantor.Game.Core.Profile;
using Vantor.Rules.Charts;

namespace Vantor.Game.Packages;

/// <summary>
/// The scene packages a running game has loaded: their files answer resource paths the shipped assets do not
/// (the shipped ones always win), and their songs join the main member's songs with record keys of their own,
/// so the song selection and the stage offer them like the built-in ones. Installed packs are loaded at start.
/// </summary>
public sealed class PackLibrary
{
    /// <summary>The selection's backdrop for a pack song that brings none.</summary>
    public const string DefaultBackdrop = "Image/Bg0";

    private GameEngine? engine;
    private readonly List<(PackageManifest manifest, string folder)> mounted = new();

    public IReadOnlyList<PackageManifest> Packs => mounted.Select(m => m.manifest).ToList();

    public static PackLibrary Of(GameEngine engine)
    {
        var library = engine.Service<PackLibrary>();
        if (library.engine is null)
        {
            library.engine = engine;
            library.RegisterLoaders();
            // A wiped or first-run store rewrites every song's record; the packs' songs get theirs back before a scene reads them.
            engine.SceneManager.sceneLoaded += _ => library.WriteRecords();
        }
        return library;
    }

    /// <summary>Loads every pack installed in the data folder; one that was changed since is left out with a log line.</summary>
    public static void LoadInstalled(GameEngine engine)
    {
        var packs = ScenePackage.PacksPath(engine);
        if (!Directory.Exists(packs)) return;
        foreach (var folder in Directory.GetDirectories(packs).Order(StringComparer.Ordinal))
        {
            if (Path.GetFileName(folder).StartsWith('.')) continue;
            var m = ScenePackage.ReadInstalled(folder, out var problem);
            if (m is null)
            {
                engine.Log.Warn($"package \"{Path.GetFileName(folder)}\" not loaded: {problem}");
                continue;
            }
            var library = Of(engine);
            if (library.Refusal(m) is { } why)
            {
                engine.Log.Warn($"package \"{m.id}\" not loaded: {why}");
                continue;
            }
            library.Mount(m, folder);
        }
    }

    /// <summary>Why a pack may not join this game: a song it adds is a built-in one or another pack's.</summary>
    public string? Refusal(PackageManifest m) => Refusal(m, Packs);

    /// <summary>The same against a list of loaded packs taken earlier (the check runs off the frame loop).</summary>
    public static string? Refusal(PackageManifest m, IReadOnlyList<PackageManifest> loaded)
    {
        var builtIn = new GameCatalogue().IrsaSongName;
        foreach (var song in m.songs)
        {
            if (builtIn.Contains(song, StringComparer.OrdinalIgnoreCase)) return $"song \"{song}\" is one of the game's own";
            foreach (var other in loaded)
                if (other.id != m.id && other.songs.Contains(song, StringComparer.OrdinalIgnoreCase))
                    return $"song \"{song}\" comes with package \"{other.id}\" already";
        }
        return null;
    }

    /// <summary>Makes the pack's files and songs part of the game.</summary>
    public void Mount(PackageManifest m, string folder)
    {
        var e = engine!;
        mounted.RemoveAll(x => x.manifest.id == m.id);
        mounted.Add((m, folder));
        // Misses are cached: what was missing may be in the pack now.
        e.Resources.ClearCache();
        var data = e.Service<GameCatalogue>();
        var member = data.MemberEName[0];
        foreach (var song in m.songs)
        {
            if (!data.IrsaSongName.Contains(song)) data.IrsaSongName.Add(song);
            var index = data.IrsaSongName.IndexOf(song);
            // The selection's backdrops go by song number: the pack's own, or the city night the hub shows.
            var backdrop = FileOf("Image/" + song + "_bg", [".png"]) is not null ? "Image/" + song + "_bg" : DefaultBackdrop;
            if (e.Resources.Load<Sprite>(backdrop) is { } picture)
                e.Resources.Register("Image/" + member + "_bg" + index.ToString(CultureInfo.InvariantCulture), picture);
        }
        WriteRecords();
        e.Log.Info($"package \"{m.id}\" loaded: {string.Join(", ", m.songs)}");
    }

    /// <summary>Each pack song's record keys, as a first run writes them where missing; uncharted difficulties locked.</summary>
    private void WriteRecords()
    {
        var e = engine!;
        var data = e.Service<GameCatalogue>();
        var progress = PlayerProfile.Of(e).Progress;
        var member = data.MemberEName[0];
        var group = ProgressArea.FirstRun(data).Values;
        foreach (var (m, _) in mounted)
        {
            foreach (var song in m.songs)
            {
                var index = data.IrsaSongName.IndexOf(song);
                if (index < 0) continue;
                var prefix = ProgressArea.SongKey(member, index, "_");
                foreach (var (key, value) in group)
                    if (key.StartsWith(prefix, StringComparison.Ordinal) && !progress.HasSong(member, index, key[(prefix.Length - 1)..]))
                        progress.SetSong(member, index, key[(prefix.Length - 1)..], value);
                // A difficulty the pack has no chart for stays locked, so the selection never starts it.
                foreach (var d in ProgressArea.Difficulties)
                {
                    var locked = m.files.Any(f => f.path == ScenePackage.ChartFile(song, d)) ? "0" : "1";
                    if (progress.RecordField(member, index, d, ProgressArea.IsLock) != locked) progress.SetRecordField(member, index, d, ProgressArea.IsLock, locked);
                }
            }
        }
    }

    private string? FileOf(string path, string[] extensions)
    {
        if (path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path)) return null;
        for (var i = mounted.Count - 1; i >= 0; i--)
        {
            var (m, folder) = mounted[i];
            foreach (var ext in extensions)
            {
                var rel = path + ext;
                if (m.files.Any(f => f.path == rel)) return Path.Combine(folder, rel);
            }
        }
        return null;
    }

    private void RegisterLoaders()
    {
        var e = engine!;
        var res = e.Resources;
        res.RegisterLoader<AudioClip>(path => FileOf(path, AudioDecoder.Extensions) is { } f ? AudioDecoder.FromFile(f, e.Log) : null);
        res.RegisterLoader<ChartResource>(path => FileOf(path, [ChartFormat.Extension]) is { } f ? ChartFormat.Load(f, e.Log.Warn) : null);
        res.RegisterLoader<Sprite>(path =>
        {
            if (FileOf(path, [".png"]) is not { } f) return null;
            var tex = Texture2D.FromPngFile(f, out var error);
            if (tex is null)
            {
                e.Log.Error($"image \"{f}\" unreadable: {error}");
                return null;
            }
            return Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new System.Numerics.Vector2(0.5f, 0.5f), 100f, default, Path.GetFileName(path));
        });
    }
}
