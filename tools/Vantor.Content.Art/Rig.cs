/*
 * Builds skeletal rigs, exports them and paints them. A generator fills a Rig with AddBone,
 * AddPart, Attach and Anim, adds keys through chained RigAnimation calls, and ends with Write,
 * which draws the part images, writes the JSON and records the rig in Output. RigPainter needs no
 * files: it poses the same Rig in memory and paints its vector art. Bones, parts and attachments
 * are linked by case-sensitive names that are not checked when added, so a track with a misspelt
 * name is silently ignored when painting.
 */
using System.Text.Json.Nodes;
using SkiaSharp;

namespace Vantor.Content.Art;

/// <summary>
/// Vector art of one rig part, drawn in its bone's space (world units, y up). The bounds say which area
/// the art covers; the generator rasterises that area into the part's image.
/// </summary>
sealed record PartArt(SKRect Bounds, Action<SKCanvas> Paint, float Ppu = Rig.ImagePpu);

/// <summary>
/// Position, rotation in degrees and scale are relative to the parent; a null parent makes a root.
/// </summary>
sealed class Bone
{
    public required string Name;
    public string? Parent;
    public float X, Y, Rotation, ScaleX = 1, ScaleY = 1, Length;
}

/// <summary>
/// Lower Order is painted first, and equal orders keep the sequence in which they were added. A
/// null Attachment means the part is hidden in the set-up pose.
/// </summary>
sealed class RigPart
{
    public required string Name;
    public required string Bone;
    public int Order;
    public string? Attachment;
}

/// <summary>
/// X and Y are the image's centre in bone space, in units. Without Art the attachment is still
/// exported, but Write draws no image for it and RigPainter skips it.
/// </summary>
sealed class RigAttachment
{
    public required string Image;
    public float X, Y, Width, Height;
    public float Rotation { get; init; }
    public PartArt? Art;
}

/// <summary>
/// Rotate and Translate keys are added to the set-up pose and Scale keys multiply it. Keys may be
/// added in any time order, since the readers sort them.
/// </summary>
sealed class BoneTrack
{
    public readonly List<(float T, float V)> Rotate = [];
    public readonly List<(float T, float X, float Y)> Translate = [];
    public readonly List<(float T, float X, float Y)> Scale = [];
}

/// <summary>
/// A null Name hides the part from that time on. Color multiplies the art, so opaque white leaves
/// it unchanged.
/// </summary>
sealed class PartTrack
{
    public readonly List<(float T, string? Name)> Attachment = [];
    public readonly List<(float T, SKColor C)> Color = [];
}

sealed class RigAnimation(string name, float duration)
{
    public string Name { get; } = name;
    public float Duration { get; } = duration;
    public readonly Dictionary<string, BoneTrack> Bones = new(StringComparer.Ordinal);
    public readonly Dictionary<string, PartTrack> Parts = new(StringComparer.Ordinal);
    public readonly List<(float T, string Name)> Events = [];

    /// <summary>
    /// Returns the bone's track, creating it on first use. Callers ask for it once per key, so a
    /// call without keys leaves no empty track behind.
    /// </summary>
    BoneTrack B(string bone) => Bones.TryGetValue(bone, out var t) ? t : Bones[bone] = new BoneTrack();
    PartTrack P(string part) => Parts.TryGetValue(part, out var t) ? t : Parts[part] = new PartTrack();

    /// <summary>Rotation keys as (time, degrees) pairs, offsets from the set-up pose.</summary>
    public RigAnimation Rot(string bone, params (float t, float v)[] keys)
    {
        foreach (var k in keys) B(bone).Rotate.Add((k.t, k.v));
        return this;
    }

    /// <summary>
    /// Keys are appended, so a second call for the same bone extends the track and does not replace
    /// it.
    /// </summary>
    public RigAnimation Move(string bone, params (float t, float x, float y)[] keys)
    {
        foreach (var k in keys) B(bone).Translate.Add((k.t, k.x, k.y));
        return this;
    }

    public RigAnimation Scale(string bone, params (float t, float x, float y)[] keys)
    {
        foreach (var k in keys) B(bone).Scale.Add((k.t, k.x, k.y));
        return this;
    }

    public RigAnimation Show(string part, params (float t, string? name)[] keys)
    {
        foreach (var k in keys) P(part).Attachment.Add((k.t, k.name));
        return this;
    }

    public RigAnimation Tint(string part, params (float t, SKColor c)[] keys)
    {
        foreach (var k in keys) P(part).Color.Add((k.t, k.c));
        return this;
    }

    public RigAnimation Event(float t, string name)
    {
        Events.Add((t, name));
        return this;
    }

    /// <summary>A looping rotation: values at evenly spaced phases of the animation, the first repeated at the end.</summary>
    public RigAnimation CycleRot(string bone, float phase, params float[] values)
    {
        foreach (var (t, v) in CycleKeys(phase, values)) B(bone).Rotate.Add((t, v));
        return this;
    }

    /// <summary>
    /// Shares the Translate list with Move and writes x as 0. Using both on one bone interleaves
    /// their keys by time; the movements are not summed.
    /// </summary>
    public RigAnimation CycleMoveY(string bone, float phase, params float[] values)
    {
        foreach (var (t, v) in CycleKeys(phase, values)) B(bone).Translate.Add((t, 0, v));
        return this;
    }

    /// <summary>
    /// Needs at least one value. Example with duration 1.2, phase 0.1 and values 0, 3, 0, -3: the
    /// keys fall at 0.12, 0.42, 0.72 and 1.02. Time 0 lies between the last key and the first of
    /// the next round, 0.18 s into a 0.3 s gap from -3 to 0, so -1.2 is added at both 0 and 1.2 and
    /// the loop closes without a jump.
    /// </summary>
    IEnumerable<(float t, float v)> CycleKeys(float phase, float[] values)
    {
        // Keys at phase-shifted positions, wrapped into [0, duration], with exact values at both ends.
        var n = values.Length;
        var keys = new List<(float t, float v)>();
        for (var i = 0; i < n; i++)
        {
            var p = (i / (float)n + phase) % 1f;
            // The % operator keeps the sign, so a negative phase such as -0.25 is moved to 0.75.
            if (p < 0) p += 1f;
            keys.Add((p * Duration, values[i]));
        }
        keys.Sort((a, b) => a.t.CompareTo(b.t));
        float At(float time)
        {
            // Sample the wrapped cycle at a time.
            for (var i = 0; i < keys.Count; i++)
            {
                var a = keys[i];
                // After the last key comes the first one again, one duration later. The minimum
                // span below avoids dividing by zero when two keys coincide.
                var b = i + 1 < keys.Count ? keys[i + 1] : (t: keys[0].t + Duration, keys[0].v);
                if (time >= a.t && time <= b.t) return a.v + (b.v - a.v) * ((time - a.t) / Math.Max(b.t - a.t, 1e-6f));
            }
            // Reached when the time lies before the first key; it is then moved one round on, into
            // the gap that crosses the loop's end.
            var last = keys[^1];
            var first = (t: keys[0].t + Duration, keys[0].v);
            var tt = time + Duration;
            return last.v + (first.v - last.v) * ((tt - last.t) / Math.Max(first.t - last.t, 1e-6f));
        }
        var start = At(0);
        // With a key already at 0, as for phase 0, nothing is added in front; the closing key
        // below still repeats the start value.
        if (keys[0].t > 1e-4f) yield return (0, start);
        foreach (var k in keys) yield return (k.t, k.v);
        if (keys[^1].t < Duration - 1e-4f) yield return (Duration, start);
    }
}

/// <summary>A skeletal rig in the game's rig format, with the vector art of every attachment.</summary>
sealed class Rig(string resourceName, string folder)
{
    public const float ImagePpu = 200f;

    /// <summary>Resource name without the "Rigwork/" prefix, e.g. "irsa_vell_rigwork".</summary>
    public string Name { get; } = resourceName;
    /// <summary>Folder of the part images under Rigwork/.</summary>
    public string Folder { get; } = folder;
    /// <summary>
    /// Only written to the JSON. The part images are drawn at PartArt.Ppu, which is 200 unless the
    /// art sets its own.
    /// </summary>
    public float PixelsPerUnit = 100;
    public readonly List<Bone> Bones = [];
    public readonly List<RigPart> Parts = [];
    /// <summary>
    /// Keyed by skin, then part, then attachment name.
    /// </summary>
    public readonly Dictionary<string, Dictionary<string, Dictionary<string, RigAttachment>>> Skins = new(StringComparer.Ordinal);
    public readonly Dictionary<string, RigAnimation> Animations = new(StringComparer.Ordinal);

    /// <summary>
    /// Add a parent before its children: Pose walks the list once and fails on a parent it has not
    /// met.
    /// </summary>
    public Bone AddBone(string name, string? parent, float x, float y, float rotation = 0, float length = 0)
    {
        var b = new Bone { Name = name, Parent = parent, X = x, Y = y, Rotation = rotation, Length = length };
        Bones.Add(b);
        return b;
    }

    public RigPart AddPart(string name, string bone, int order, string? attachment)
    {
        var p = new RigPart { Name = name, Bone = bone, Order = order, Attachment = attachment };
        Parts.Add(p);
        return p;
    }

    /// <summary>Adds an attachment drawn from vector art; its image is "Rigwork/{Folder}/{imageName}".</summary>
    public void Attach(string skin, string part, string attachment, string imageName, PartArt art)
    {
        var b = art.Bounds;
        // Three pixels at 200 per unit, or 0.015 units, on every side, so soft edges at the bounds
        // are not cut off. Art 1.4 units wide gets an image 1.43 units wide.
        const float pad = 3f / ImagePpu;
        var att = new RigAttachment
        {
            Image = $"Rigwork/{Folder}/{imageName}",
            X = b.MidX, Y = b.MidY, Width = b.Width + 2 * pad, Height = b.Height + 2 * pad, Art = art,
        };
        if (!Skins.TryGetValue(skin, out var s)) Skins[skin] = s = new(StringComparer.Ordinal);
        if (!s.TryGetValue(part, out var p)) s[part] = p = new(StringComparer.Ordinal);
        // Attaching the same skin, part and name again replaces the earlier art.
        p[attachment] = att;
    }

    public RigAnimation Anim(string name, float duration)
    {
        var a = new RigAnimation(name, duration);
        Animations[name] = a;
        return a;
    }

    /// <summary>Writes the part images and the .rig.json.</summary>
    public void Write(Output output)
    {
        // Skins may share an image name. It is drawn once, from the first attachment that has it,
        // so whatever shares a name gets that picture.
        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach (var att in Skins.Values.SelectMany(s => s.Values).SelectMany(p => p.Values))
        {
            if (att.Art is null || !written.Add(att.Image)) continue;
            var art = att.Art;
            var ppu = art.Ppu;
            var w = (int)MathF.Ceiling(att.Width * ppu);
            var h = (int)MathF.Ceiling(att.Height * ppu);
            output.Sprite(att.Image, w, h, c =>
            {
                // Canvas transforms apply to the art in reverse: its centre moves to the origin,
                // units become pixels with y flipped, and the origin moves to the image's middle.
                c.Translate(w / 2f, h / 2f);
                c.Scale(ppu, -ppu);
                c.Translate(-att.X, -att.Y);
                art.Paint(c);
            });
        }
        output.Json($"Rigwork/{Name}.rig.json", ToJson());
        output.Rigs.Add($"Rigwork/{Name}");
    }

    static double R(float v) => Output.Round(v);

    public JsonObject ToJson()
    {
        var bones = new JsonArray();
        foreach (var b in Bones)
        {
            var o = new JsonObject { ["name"] = b.Name };
            // Roots are written with their name alone, while Pose also applies their offset,
            // rotation and scale.
            if (b.Parent is not null)
            {
                o["parent"] = b.Parent;
                o["x"] = R(b.X); o["y"] = R(b.Y); o["rotation"] = R(b.Rotation);
                o["scaleX"] = R(b.ScaleX); o["scaleY"] = R(b.ScaleY); o["length"] = R(b.Length);
            }
            bones.Add(o);
        }
        var parts = new JsonArray();
        foreach (var p in Parts)
            parts.Add(new JsonObject { ["name"] = p.Name, ["bone"] = p.Bone, ["order"] = p.Order, ["attachment"] = p.Attachment });
        var skins = new JsonObject();
        foreach (var (skinName, skin) in Skins)
        {
            var so = new JsonObject();
            foreach (var (partName, atts) in skin)
            {
                var po = new JsonObject();
                foreach (var (attName, a) in atts)
                    po[attName] = new JsonObject
                    {
                        ["image"] = a.Image, ["x"] = R(a.X), ["y"] = R(a.Y), ["rotation"] = R(a.Rotation),
                        ["width"] = R(a.Width), ["height"] = R(a.Height),
                    };
                so[partName] = po;
            }
            skins[skinName] = so;
        }
        // Manifest.Check reads the animation names back from this object, so they must match those
        // in manifest.txt.
        var anims = new JsonObject();
        foreach (var (name, a) in Animations)
        {
            var ao = new JsonObject { ["duration"] = R(a.Duration) };
            var bo = new JsonObject();
            foreach (var (bone, t) in a.Bones)
            {
                var to = new JsonObject();
                // Sorted by time, with keys at equal times kept in the order added. Empty lists
                // are left out here, but "bones", "parts" and "events" are written even when
                // empty.
                if (t.Rotate.Count > 0) to["rotate"] = new JsonArray(t.Rotate.OrderBy(k => k.T).Select(k => (JsonNode)new JsonObject { ["t"] = R(k.T), ["v"] = R(k.V) }).ToArray());
                if (t.Translate.Count > 0) to["translate"] = new JsonArray(t.Translate.OrderBy(k => k.T).Select(k => (JsonNode)new JsonObject { ["t"] = R(k.T), ["x"] = R(k.X), ["y"] = R(k.Y) }).ToArray());
                if (t.Scale.Count > 0) to["scale"] = new JsonArray(t.Scale.OrderBy(k => k.T).Select(k => (JsonNode)new JsonObject { ["t"] = R(k.T), ["x"] = R(k.X), ["y"] = R(k.Y) }).ToArray());
                bo[bone] = to;
            }
            ao["bones"] = bo;
            var po = new JsonObject();
            foreach (var (part, t) in a.Parts)
            {
                var to = new JsonObject();
                // A null name becomes a JSON null, which keeps "hide the part" distinct from
                // having no key.
                if (t.Attachment.Count > 0) to["attachment"] = new JsonArray(t.Attachment.OrderBy(k => k.T).Select(k => (JsonNode)new JsonObject { ["t"] = R(k.T), ["name"] = k.Name }).ToArray());
                if (t.Color.Count > 0) to["color"] = new JsonArray(t.Color.OrderBy(k => k.T).Select(k => (JsonNode)new JsonObject { ["t"] = R(k.T), ["c"] = Palette.Hex(k.C) }).ToArray());
                po[part] = to;
            }
            ao["parts"] = po;
            ao["events"] = new JsonArray(a.Events.OrderBy(e => e.T).Select(e => (JsonNode)new JsonObject { ["t"] = R(e.T), ["name"] = e.Name }).ToArray());
            anims[name] = ao;
        }
        return new JsonObject
        {
            ["format"] = "vantor-rig 1",
            ["pixelsPerUnit"] = R(PixelsPerUnit),
            ["bones"] = bones,
            ["parts"] = parts,
            ["skins"] = skins,
            ["animations"] = anims,
        };
    }
}

/// <summary>
/// Poses a rig the way the game's rig player does (bone world = parent x translate x rotate x scale; keys
/// linear, attachments stepped) and paints it from the vector art. Used for previews and for the large
/// character pictures, which are the rig's own pose drawn at poster size.
/// </summary>
static class RigPainter
{
    /// <summary>
    /// Before the first key its value holds, and after the last key that one does. Between keys the
    /// value is linear: (0, 0) and (0.5, 35) give 17.5 at 0.25. The fallback serves an empty track,
    /// so callers pass 0 for offsets and 1 for scales.
    /// </summary>
    static float Sample(List<(float T, float V)> keys, float t, float fallback)
    {
        if (keys.Count == 0) return fallback;
        var k = keys.OrderBy(x => x.T).ToList();
        if (t <= k[0].T) return k[0].V;
        for (var i = 0; i + 1 < k.Count; i++)
            if (t <= k[i + 1].T)
            {
                var span = k[i + 1].T - k[i].T;
                var f = span <= 0 ? 1 : (t - k[i].T) / span;
                return k[i].V + (k[i + 1].V - k[i].V) * f;
            }
        return k[^1].V;
    }

    /// <summary>
    /// Returns each bone's matrix from bone space to rig space. A null animation gives the set-up
    /// pose.
    /// </summary>
    public static Dictionary<string, SKMatrix> Pose(Rig rig, RigAnimation? anim, float t)
    {
        var world = new Dictionary<string, SKMatrix>(StringComparer.Ordinal);
        foreach (var b in rig.Bones)
        {
            float rot = b.Rotation, x = b.X, y = b.Y, sx = b.ScaleX, sy = b.ScaleY;
            if (anim is not null && anim.Bones.TryGetValue(b.Name, out var tr))
            {
                rot += Sample(tr.Rotate.Select(k => (k.T, k.V)).ToList(), t, 0);
                x += Sample(tr.Translate.Select(k => (k.T, k.X)).ToList(), t, 0);
                y += Sample(tr.Translate.Select(k => (k.T, k.Y)).ToList(), t, 0);
                sx *= Sample(tr.Scale.Select(k => (k.T, k.X)).ToList(), t, 1);
                sy *= Sample(tr.Scale.Select(k => (k.T, k.Y)).ToList(), t, 1);
            }
            var local = SKMatrix.CreateTranslation(x, y)
                .PreConcat(SKMatrix.CreateRotationDegrees(rot))
                .PreConcat(SKMatrix.CreateScale(sx, sy));
            world[b.Name] = b.Parent is null ? local : world[b.Parent].PreConcat(local);
        }
        return world;
    }

    /// <summary>Paints the rig in world units (y up) onto a canvas whose matrix already maps world to pixels.</summary>
    public static void Paint(SKCanvas canvas, Rig rig, string skin, RigAnimation? anim, float t, SKColor? tint = null)
    {
        var world = Pose(rig, anim, t);
        foreach (var part in rig.Parts.OrderBy(p => p.Order))
        {
            var attName = part.Attachment;
            var color = SKColors.White;
            if (anim is not null && anim.Parts.TryGetValue(part.Name, out var pt))
            {
                var keys = pt.Attachment.OrderBy(k => k.T).ToList();
                if (keys.Count > 0)
                {
                    // Attachment keys replace the part's own attachment, and the first one counts
                    // even before its time. The small tolerance lets a frame time that rounding
                    // left just short of a key still reach it.
                    attName = keys[0].Name;
                    foreach (var k in keys) if (k.T <= t + 1e-5f) attName = k.Name;
                }
                var ck = pt.Color.OrderBy(k => k.T).ToList();
                if (ck.Count > 0)
                {
                    float Ch(Func<SKColor, byte> f) => Sample(ck.Select(k => (k.T, (float)f(k.C))).ToList(), t, 255);
                    color = new SKColor((byte)Ch(c => c.Red), (byte)Ch(c => c.Green), (byte)Ch(c => c.Blue), (byte)Ch(c => c.Alpha));
                }
            }
            if (attName is null) continue;
            RigAttachment? att = null;
            if (rig.Skins.TryGetValue(skin, out var s) && s.TryGetValue(part.Name, out var ps)) ps.TryGetValue(attName, out att);
            // A skin need only hold what differs: whatever it lacks for this part and name comes
            // from "default".
            if (att is null && rig.Skins.TryGetValue("default", out var d) && d.TryGetValue(part.Name, out var pd)) pd.TryGetValue(attName, out att);
            if (att?.Art is null) continue;
            // Multiplies the tint into the animated colour, alpha included: a channel of 200 with
            // a tint of 70 becomes 54.
            if (tint is { } tc)
                color = new SKColor((byte)(color.Red * tc.Red / 255), (byte)(color.Green * tc.Green / 255), (byte)(color.Blue * tc.Blue / 255), (byte)(color.Alpha * tc.Alpha / 255));
            canvas.Save();
            canvas.Concat(world[part.Bone]);
            if (color != SKColors.White)
            {
                // The art is painted into a layer and coloured as a whole when the layer is
                // restored. Fading each stroke by itself would let overlapping strokes show
                // through each other. Plain white changes nothing, so it skips the layer.
                using var layer = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(color, SKBlendMode.Modulate) };
                canvas.SaveLayer(layer);
                att.Art.Paint(canvas);
                canvas.Restore();
            }
            else att.Art.Paint(canvas);
            canvas.Restore();
        }
    }

    /// <summary>A strip of frames of one animation, for checking motion by eye.</summary>
    public static void PreviewSheet(Output output, string resource, Rig rig, string skin, string animName, int frames,
        float ppu = 80, float left = -1.4f, float right = 1.6f, float bottom = -1.2f, float top = 4.8f)
    {
        var anim = rig.Animations[animName];
        // With the default limits a frame is 3 by 6 units, or 240 by 480 pixels.
        var fw = (int)((right - left) * ppu);
        var fh = (int)((top - bottom) * ppu);
        // At most five frames per row, with rows rounded up: 12 frames give 5 columns and 3 rows.
        // At least one frame is needed, as 0 would divide by zero.
        var cols = Math.Min(frames, 5);
        var rows = (frames + cols - 1) / cols;
        output.Sprite(resource, fw * cols, fh * rows, c =>
        {
            using var bg = Draw.Fill(Palette.Violet);
            c.DrawRect(0, 0, fw * cols, fh * rows, bg);
            for (var i = 0; i < frames; i++)
            {
                c.Save();
                c.Translate(i % cols * fw, i / cols * fh);
                using var line = Draw.Stroke(Palette.Indigo, 1);
                c.DrawLine(0, 0, 0, fh, line);
                // Puts the world origin inside the cell, by default 112 pixels from its left and
                // 384 from its top, before y is flipped.
                c.Translate(-left * ppu, top * ppu);
                c.Scale(ppu, -ppu);
                using var ground = Draw.Stroke(Palette.Cyan.WithAlpha(0.3f), 0.01f);
                c.DrawLine(left, -0.955f, right, -0.955f, ground);
                c.DrawLine(left, 2.045f, right, 2.045f, ground);
                // Dividing by frames - 1 places the last frame exactly at the end: five frames of
                // a 1.2 s animation show 0, 0.3, 0.6, 0.9 and 1.2. A single frame shows time 0.
                Paint(c, rig, skin, anim, anim.Duration * i / Math.Max(frames - 1, 1));
                c.Restore();
            }
        });
    }
}
