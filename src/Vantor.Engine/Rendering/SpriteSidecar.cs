/*
 * Reads pivot, pixels per unit and border from a JSON file next to the image; a missing file or
 * property leaves the default, and a malformed one is logged.
 */
using System.Numerics;
using System.Text.Json;
using Vantor.Engine.Core;

namespace Vantor.Engine.Rendering;

/// <summary>The optional NAME.sprite.json beside a sprite's PNG.</summary>
internal static class SpriteSidecar
{
    public static (Vector2 pivot, float ppu, Vector4 border) Read(string pngPath, Log log)
    {
        var pivot = new Vector2(0.5f, 0.5f);
        var ppu = 100f;
        var border = Vector4.Zero;
        // Replaces the extension, so "Bg0.png" looks for "Bg0.sprite.json".
        var side = Path.ChangeExtension(pngPath, null) + ".sprite.json";
        if (!File.Exists(side)) return (pivot, ppu, border);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(side));
            var root = doc.RootElement;
            if (root.TryGetProperty("pivot", out var p)) pivot = new Vector2(Num(p, 0), Num(p, 1));
            if (root.TryGetProperty("pixelsPerUnit", out var u))
            {
                ppu = u.GetSingle();
                // Thrown into the catch below, so a zero or negative value means defaults here
                // instead of an exception from Sprite.Create.
                if (ppu <= 0) throw new FormatException("pixelsPerUnit must be positive");
            }
            if (root.TryGetProperty("border", out var b)) border = new Vector4(Num(b, 0), Num(b, 1), Num(b, 2), Num(b, 3));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IndexOutOfRangeException or IOException)
        {
            log.Warn($"sprite settings \"{side}\" unreadable ({e.Message}); using defaults");
            // Returns fresh defaults, not the locals: a valid pivot already read is dropped when a
            // later border has too few numbers.
            return (new Vector2(0.5f, 0.5f), 100f, Vector4.Zero);
        }
        return (pivot, ppu, border);
    }

    private static float Num(JsonElement array, int i) => array[i].GetSingle();
}
