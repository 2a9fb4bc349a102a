/*
 * Describes a video stored as sheets of frames and finds the place of a frame in them. LoadFile
 * reads the description and hands it to Parse, which checks it and fills the clip; the setters are
 * private, so a clip keeps its values afterwards. Locate then maps a frame number to a sheet index
 * and pixel rectangle. That index fits both sheet lists, which are built from the same names in
 * the same order. Bad content surfaces as a FormatException that begins with the source.
 */
using System.Globalization;
using System.Text.Json;
using Vantor.Engine.Core;

namespace Vantor.Engine.Video;

/// <summary>
/// A video as frame sheets ("vantor-vclip 1", Video/NAME.vclip.json): frames fill sheet 0 row by row from the
/// top-left, then sheet 1, and so on; each sheet holds columns × rows frames of width × height pixels.
/// </summary>
public sealed class VideoClip
{
    public const string FormatTag = "vantor-vclip 1";

    private string[] sheetFiles = [];
    private string[] sheetResources = [];

    public string name { get; private set; } = "";
    public float frameRate { get; private set; }
    public int width { get; private set; }
    public int height { get; private set; }
    public long frameCount { get; private set; }
    public bool loop { get; private set; }
    public int columns { get; private set; }
    public int rows { get; private set; }
    /// <summary>Full paths of the sheet images.</summary>
    public IReadOnlyList<string> sheets => sheetFiles;
    /// <summary>Sprite resource paths of the sheet images ("Video/logo_0").</summary>
    public IReadOnlyList<string> sheetResourcePaths => sheetResources;
    public int sheetWidth => columns * width;
    public int sheetHeight => rows * height;
    /// <summary>Seconds.</summary>
    public double length => frameCount / (double)frameRate;

    /// <summary>The sheet holding <paramref name="frame"/> and the frame's pixel rectangle in it, measured from the sheet's top-left.</summary>
    public (int sheet, Rect source) Locate(long frame)
    {
        // Frames outside the clip show its first or last frame.
        frame = Math.Clamp(frame, 0, frameCount - 1);
        var perSheet = columns * rows;
        var sheet = (int)(frame / perSheet);
        var cell = (int)(frame % perSheet);
        // With 4 columns, 2 rows and 100×50 frames, frame 13 is cell 5 of sheet 1: column 1, row
        // 1, so the rectangle starts at (100, 50).
        return (sheet, new Rect(cell % columns * width, cell / columns * height, width, height));
    }

    public static VideoClip LoadFile(string path, string? resourceFolder = null)
    {
        var file = Path.GetFileName(path);
        var name = file.EndsWith(".vclip.json", StringComparison.OrdinalIgnoreCase) ? file[..^".vclip.json".Length] : file;
        // The full path is taken before its folder, so a relative path still yields full sheet
        // paths. The path as given becomes the source named in errors.
        return Parse(File.ReadAllText(path), name, Path.GetDirectoryName(Path.GetFullPath(path))!, resourceFolder, path);
    }

    /// <param name="folder">Folder the sheet names are relative to.</param>
    /// <param name="resourceFolder">That folder as a resource path ("Video"), for the sheets' resource paths.</param>
    public static VideoClip Parse(string json, string name, string folder, string? resourceFolder = null, string source = "video clip")
    {
        try
        {
            // Comments and trailing commas are accepted, as these files may be edited by hand.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            // A missing or non-text format becomes null and fails the comparison below, with the
            // same error as a wrong tag.
            var format = r.TryGetProperty("format", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString() : null;
            if (format != FormatTag) throw new FormatException($"format is \"{format}\", expected \"{FormatTag}\"");
            var clip = new VideoClip
            {
                name = name,
                frameRate = (float)Positive(r, "fps"),
                width = (int)Positive(r, "width"),
                height = (int)Positive(r, "height"),
                frameCount = (long)Positive(r, "frames"),
                columns = (int)Positive(r, "columns"),
                rows = (int)Positive(r, "rows"),
                loop = r.TryGetProperty("loop", out var l) && l.ValueKind == JsonValueKind.True,
            };
            if (!r.TryGetProperty("sheets", out var sh) || sh.ValueKind != JsonValueKind.Array) throw new FormatException("\"sheets\" is not an array");
            var names = new List<string>();
            foreach (var s in sh.EnumerateArray())
            {
                var n = s.ValueKind == JsonValueKind.String ? s.GetString()! : throw new FormatException("a sheet name is not text");
                // Names are joined to the clip's folder, so empty, rooted and upward names are
                // refused, as are backslashes. A forward slash into a subfolder passes.
                if (n.Length == 0 || n.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(n) || n.Contains('\\'))
                    throw new FormatException($"sheet \"{n}\" is not a plain file name beside the clip");
                names.Add(n);
            }
            // Rounds up: 17 frames on 4×2 sheets need (17 + 7) / 8 = 3 sheets. Extra sheets are
            // allowed; too few would leave Locate pointing past the list.
            var needed = (clip.frameCount + clip.columns * clip.rows - 1) / (clip.columns * clip.rows);
            if (names.Count < needed) throw new FormatException($"{clip.frameCount} frames need {needed} sheets of {clip.columns}x{clip.rows}, but {names.Count} are listed");
            clip.sheetFiles = names.Select(n => Path.Combine(folder, n)).ToArray();
            var prefix = string.IsNullOrEmpty(resourceFolder) ? "" : resourceFolder.TrimEnd('/') + "/";
            // "logo_0.png" in "Video" becomes "Video/logo_0". Without a resource folder the bare
            // name remains, and a name without a slash makes VideoPlayer read the sheet from its
            // file.
            clip.sheetResources = names.Select(n => prefix + (n.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? n[..^4] : n)).ToArray();
            return clip;
        }
        catch (JsonException e)
        {
            throw new FormatException($"{source}: not valid JSON: {e.Message}", e);
        }
        catch (FormatException e) when (!e.Message.StartsWith(source, StringComparison.Ordinal))
        {
            // Adds the source to errors thrown above; the filter lets a message that already
            // starts with it pass unchanged.
            throw new FormatException($"{source}: {e.Message}");
        }
    }

    /// <summary>
    /// Accepts a JSON number or a number written as text, read with a point as decimal sign
    /// whatever the system's culture.
    /// </summary>
    private static double Positive(JsonElement r, string prop)
    {
        if (!r.TryGetProperty(prop, out var v)) throw new FormatException($"\"{prop}\" is missing");
        double d;
        if (v.ValueKind == JsonValueKind.Number) d = v.GetDouble();
        else if (v.ValueKind != JsonValueKind.String || !double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out d))
            throw new FormatException($"\"{prop}\" is not a number");
        // Written as a negated comparison so that NaN, which fails every comparison, is refused
        // too.
        if (!(d > 0) || double.IsInfinity(d)) throw new FormatException($"\"{prop}\" must be above 0");
        return d;
    }

    public override string ToString() => name;
}
