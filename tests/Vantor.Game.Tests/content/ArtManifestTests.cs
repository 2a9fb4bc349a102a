/*
 * Checks the files under assets against the names listed in the art tool's manifest.txt.
 * Manifest() turns that text into entries, and the sprite, rig and video tests each take the
 * entries with their own path prefix and open the matching files. CheckPng and PngSize judge an
 * image from its first 24 bytes, without decoding pixels. Those three tests gather their findings
 * in a list and assert that it is empty at the end, so one run reports many faults together. The
 * font test reads its folder directly and does not use the manifest.
 */
using System.Buffers.Binary;
using System.Text.Json;

namespace Vantor.Game.Tests.Content;

/// <summary>
/// The committed art matches the art manifest: every sprite is a readable PNG of sane size, every rig
/// parses, names bones, parts and images that exist and carries the animations the game plays, and every
/// video clip has its sheets. Reads only the files, so it runs without the generator's packages.
/// </summary>
public class ArtManifestTests
{
    /// <summary>
    /// Static fields are initialised in the order they are written, so Repo has to stand before
    /// Assets, which is built from it.
    /// </summary>
    static readonly string Repo = FindRepo();
    static readonly string Assets = Path.Combine(Repo, "assets");

    static string FindRepo()
    {
        // Climbs from the test binaries' folder until a folder holds Vantor.sln; Parent is null
        // above the drive's root, which ends the loop.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vantor.sln"))) return d.FullName;
        throw new InvalidOperationException("repository root (Vantor.sln) not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Path is relative to assets and has no extension; each test adds the one its kind of file
    /// uses. Animations is empty when the line names none.
    /// </summary>
    sealed record Entry(string Path, string[] Animations);

    static List<Entry> Manifest()
    {
        var file = Path.Combine(Repo, "tools", "Vantor.Content.Art", "manifest.txt");
        // The comment is cut off before the trim and the empty check, so a line holding only a
        // comment disappears. For example "Rigwork/x | idle | run # note" becomes the path
        // "Rigwork/x" with the animations "idle" and "run", while empty columns are dropped.
        return File.ReadAllLines(file)
            .Select(l => l.Split('#')[0].Trim())
            .Where(l => l.Length > 0)
            .Select(l => l.Split('|').Select(s => s.Trim()).ToArray())
            .Select(c => new Entry(c[0], c.Skip(1).Where(s => s.Length > 0).ToArray()))
            .ToList();
    }

    /// <summary>Width and height from a PNG's IHDR chunk, or an error text.</summary>
    static (int W, int H, string? Error) PngSize(string file)
    {
        if (!File.Exists(file)) return (0, 0, "missing");
        // Enough for the fixed start of a PNG: signature in bytes 0 to 7, chunk length in 8 to 11,
        // chunk type in 12 to 15, width in 16 to 19 and height in 20 to 23.
        var head = new byte[24];
        using (var f = File.OpenRead(file))
            if (f.Read(head, 0, 24) < 24) return (0, 0, "truncated");
        byte[] sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!head.AsSpan(0, 8).SequenceEqual(sig)) return (0, 0, "not a PNG");
        if (head[12] != 'I' || head[13] != 'H' || head[14] != 'D' || head[15] != 'R') return (0, 0, "no IHDR");
        // PNG stores its numbers with the high byte first. A value too large for a signed int
        // comes out negative, which CheckPng rejects as smaller than 1.
        return (BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20)), null);
    }

    /// <summary>
    /// Returns null for a good image and otherwise a text that names the resource, so callers can
    /// add the result to their list as it is.
    /// </summary>
    static string? CheckPng(string resource, int maxSide = 4096)
    {
        var (w, h, err) = PngSize(Path.Combine(Assets, resource + ".png"));
        // The error goes first, because a failed read also returns 0x0 and would otherwise be
        // reported as a wrong size.
        if (err is not null) return $"{resource}: {err}";
        if (w < 1 || h < 1 || w > maxSide || h > maxSide) return $"{resource}: size {w}x{h}";
        return null;
    }

    [Fact]
    public void Manifest_lists_each_resource_once_and_covers_the_names_the_game_builds()
    {
        var paths = Manifest().Select(e => e.Path).ToList();
        // The comparison is ordinal, so two paths that differ only in case count as different
        // entries.
        Assert.Equal(paths.Count, paths.Distinct(StringComparer.Ordinal).Count());
        Assert.All(paths, p => Assert.Matches("^(Image|Rigwork|Video)/", p));
        // Names put together at run time from ids: variants, ghosts and note rigs must all be there.
        foreach (var id in new[] { "irsa_vell", "irsa_quen", "irsa_dovrik" })
        {
            Assert.Contains($"Rigwork/{id}_rigwork", paths);
            Assert.Contains($"Rigwork/up_blue_{id}_rigwork", paths);
            Assert.Contains($"Rigwork/down_blue_{id}_rigwork", paths);
        }
        foreach (var song in new[] { "Sablet", "Tallowmere", "Quorvane", "VORTELLIS" }) Assert.Contains($"Image/{song}", paths);
        // Five rewards in three states make fifteen images, from irsa0 to irsa4 in each state's
        // folder.
        for (var i = 0; i < 5; i++)
            foreach (var state in new[] { "not", "stay", "already" }) Assert.Contains($"Image/Reward/{state}/irsa{i}", paths);
        foreach (var clip in new[] { "logo", "intro", "stage_background", "tutorial_background" }) Assert.Contains($"Video/{clip}", paths);
        Assert.Contains("Rigwork/boss_strike_rigwork", paths);
        Assert.Contains("Rigwork/boss_vyr_rigwork", paths);
    }

    [Fact]
    public void Every_sprite_is_a_png_of_sane_size_with_a_valid_sidecar()
    {
        var problems = new List<string>();
        foreach (var e in Manifest().Where(e => e.Path.StartsWith("Image/", StringComparison.Ordinal)))
        {
            // An image that fails here is skipped, since the border check below needs a real width
            // and height.
            if (CheckPng(e.Path) is { } p) { problems.Add(p); continue; }
            var sidecar = Path.Combine(Assets, e.Path + ".sprite.json");
            // The sidecar is optional, and so is each of the three properties read from it.
            if (!File.Exists(sidecar)) continue;
            using var doc = JsonDocument.Parse(File.ReadAllText(sidecar));
            var root = doc.RootElement;
            if (root.TryGetProperty("pivot", out var pivot) && pivot.GetArrayLength() != 2) problems.Add($"{e.Path}: pivot needs two numbers");
            if (root.TryGetProperty("pixelsPerUnit", out var ppu) && ppu.GetDouble() <= 0) problems.Add($"{e.Path}: pixelsPerUnit must be positive");
            if (root.TryGetProperty("border", out var border))
            {
                var b = border.EnumerateArray().Select(x => x.GetInt32()).ToArray();
                var (w, h, _) = PngSize(Path.Combine(Assets, e.Path + ".png"));
                // The length test comes first and stops the evaluation, so the indexes after it
                // are valid. Opposite borders must leave at least one pixel between them: on a 64
                // wide image, 32 + 32 is reported and 31 + 32 passes.
                if (b.Length != 4 || b.Any(v => v < 0) || b[0] + b[2] >= w || b[1] + b[3] >= h)
                    problems.Add($"{e.Path}: border [{string.Join(",", b)}] does not fit {w}x{h}");
            }
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void Every_rig_parses_uses_existing_images_and_has_the_animations_the_game_plays()
    {
        var problems = new List<string>();
        foreach (var e in Manifest().Where(e => e.Path.StartsWith("Rigwork/", StringComparison.Ordinal)))
        {
            var file = Path.Combine(Assets, e.Path + ".rig.json");
            // Nothing more can be checked without the file, so the loop goes on to the next rig.
            if (!File.Exists(file)) { problems.Add($"{e.Path}: missing"); continue; }
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var root = doc.RootElement;
            if (root.GetProperty("format").GetString() != "vantor-rig 1") problems.Add($"{e.Path}: wrong format");
            var bones = new HashSet<string>();
            foreach (var b in root.GetProperty("bones").EnumerateArray())
            {
                var name = b.GetProperty("name").GetString()!;
                // Bones are collected in file order, so a parent is known only if it was listed
                // earlier. The bone's own name is added after this check, which means that a bone
                // naming itself as parent is reported too.
                if (b.TryGetProperty("parent", out var parent) && !bones.Contains(parent.GetString()!))
                    problems.Add($"{e.Path}: bone {name} comes before its parent");
                bones.Add(name);
            }
            var parts = new HashSet<string>();
            foreach (var p in root.GetProperty("parts").EnumerateArray())
            {
                parts.Add(p.GetProperty("name").GetString()!);
                // By now the bone set is complete, so the order of parts against bones does not
                // matter here.
                if (!bones.Contains(p.GetProperty("bone").GetString()!)) problems.Add($"{e.Path}: part {p.GetProperty("name")} on unknown bone");
            }
            var skins = root.GetProperty("skins");
            // When the skin is missing, defaultSkin stays an undefined element. The set-up
            // attachment check below tests its ValueKind for that reason, as reading a property
            // from it would throw.
            if (!skins.TryGetProperty("default", out var defaultSkin)) problems.Add($"{e.Path}: no default skin");
            foreach (var skin in skins.EnumerateObject())
                foreach (var part in skin.Value.EnumerateObject())
                {
                    if (!parts.Contains(part.Name)) problems.Add($"{e.Path}: skin {skin.Name} dresses unknown part {part.Name}");
                    foreach (var att in part.Value.EnumerateObject())
                    {
                        var image = att.Value.GetProperty("image").GetString()!;
                        // The image name is a path under assets without extension, like a manifest
                        // path, so the sprite check serves here as well. It looks at the file on
                        // disk and not at whether the manifest lists it.
                        if (CheckPng(image) is { } err) problems.Add($"{e.Path}: {err}");
                        if (att.Value.GetProperty("width").GetDouble() <= 0 || att.Value.GetProperty("height").GetDouble() <= 0)
                            problems.Add($"{e.Path}: {image} has no size");
                    }
                }
            // A part's set-up attachment must be one the default skin defines.
            foreach (var p in root.GetProperty("parts").EnumerateArray())
                if (p.TryGetProperty("attachment", out var a) && a.ValueKind == JsonValueKind.String &&
                    !(defaultSkin.ValueKind == JsonValueKind.Object && defaultSkin.TryGetProperty(p.GetProperty("name").GetString()!, out var dp) && dp.TryGetProperty(a.GetString()!, out _)))
                    problems.Add($"{e.Path}: part {p.GetProperty("name")} starts with undefined attachment {a}");
            var anims = root.GetProperty("animations");
            // The manifest gives the least a rig must have; further animations are allowed, and
            // the loop below checks them just the same.
            foreach (var name in e.Animations)
                if (!anims.TryGetProperty(name, out _)) problems.Add($"{e.Path}: no animation \"{name}\"");
            foreach (var anim in anims.EnumerateObject())
            {
                var duration = anim.Value.GetProperty("duration").GetDouble();
                if (duration <= 0) problems.Add($"{e.Path}/{anim.Name}: duration {duration}");
                foreach (var b in anim.Value.GetProperty("bones").EnumerateObject())
                {
                    if (!bones.Contains(b.Name)) problems.Add($"{e.Path}/{anim.Name}: unknown bone {b.Name}");
                    foreach (var track in b.Value.EnumerateObject())
                    {
                        var times = track.Value.EnumerateArray().Select(k => k.GetProperty("t").GetDouble()).ToList();
                        // The small margin lets a last key that was rounded pass: with a duration
                        // of 0.5, a key at 0.5000005 is accepted and one at 0.51 is reported.
                        if (times.Any(t => t < 0 || t > duration + 1e-6)) problems.Add($"{e.Path}/{anim.Name}: {b.Name}.{track.Name} key outside 0..{duration}");
                        // Compares the times with their sorted copy, so two keys at the same time
                        // still count as ordered.
                        if (!times.SequenceEqual(times.Order())) problems.Add($"{e.Path}/{anim.Name}: {b.Name}.{track.Name} keys out of order");
                    }
                }
                // Only the part names are checked here, not the keys on their tracks.
                foreach (var p in anim.Value.GetProperty("parts").EnumerateObject())
                    if (!parts.Contains(p.Name)) problems.Add($"{e.Path}/{anim.Name}: unknown part {p.Name}");
            }
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void Every_video_clip_has_sheets_that_hold_its_frames()
    {
        var problems = new List<string>();
        foreach (var e in Manifest().Where(e => e.Path.StartsWith("Video/", StringComparison.Ordinal)))
        {
            var file = Path.Combine(Assets, e.Path + ".vclip.json");
            if (!File.Exists(file)) { problems.Add($"{e.Path}: missing"); continue; }
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var r = doc.RootElement;
            if (r.GetProperty("format").GetString() != "vantor-vclip 1") problems.Add($"{e.Path}: wrong format");
            int w = r.GetProperty("width").GetInt32(), h = r.GetProperty("height").GetInt32();
            int cols = r.GetProperty("columns").GetInt32(), rows = r.GetProperty("rows").GetInt32();
            var frames = r.GetProperty("frames").GetInt32();
            var sheets = r.GetProperty("sheets").EnumerateArray().Select(s => s.GetString()!).ToList();
            if (r.GetProperty("fps").GetDouble() <= 0 || frames < 1) problems.Add($"{e.Path}: no frames");
            // The sheet count must be exactly what the frames need. With 8 columns and 4 rows a
            // sheet holds 32 frames, so 70 frames need 3 sheets: 96 is enough and 64 is not. A
            // fourth sheet would be reported, because three already hold them.
            if (sheets.Count * cols * rows < frames || (sheets.Count - 1) * cols * rows >= frames)
                problems.Add($"{e.Path}: {sheets.Count} sheets for {frames} frames");
            foreach (var s in sheets)
            {
                // Sheet names carry their extension and are resolved beside the clip's json,
                // unlike image names, which start from assets.
                var (sw, sh, err) = PngSize(Path.Combine(Path.GetDirectoryName(file)!, s));
                if (err is not null) problems.Add($"{e.Path}: sheet {s} {err}");
                else if (sw != cols * w || sh != rows * h) problems.Add($"{e.Path}: sheet {s} is {sw}x{sh}, expected {cols * w}x{rows * h}");
            }
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void Fonts_are_truetype_files_with_their_licences()
    {
        var fonts = Directory.GetFiles(Path.Combine(Assets, "Fonts"), "*.ttf");
        Assert.Contains(fonts, f => Path.GetFileName(f) == "DejaVuSans.ttf");
        Assert.Contains(fonts, f => Path.GetFileName(f) == "DroidSansFallbackFull.ttf");
        foreach (var f in fonts)
        {
            var head = new byte[4];
            // ReadExactly throws on a file shorter than four bytes, so such a font fails the test
            // here.
            using (var s = File.OpenRead(f)) s.ReadExactly(head);
            // A TrueType file opens with version 1.0 as four bytes, or with the tag "true".
            Assert.True(head.SequenceEqual(new byte[] { 0, 1, 0, 0 }) || head.SequenceEqual("true"u8.ToArray()), $"{f} is not a TrueType file");
        }
        var licences = Directory.GetFiles(Path.Combine(Assets, "Fonts", "LICENSES"));
        // The size limit keeps an empty or token licence file from passing.
        Assert.True(licences.Length >= 2 && licences.All(l => new FileInfo(l).Length > 100));
    }
}
