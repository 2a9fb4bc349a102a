/*
 * Turns rig JSON text into a finished RigData, or fails with one exception that names the source.
 * LoadFile reads the text and passes it to Parse, which opens the document and hands its root to
 * Read. Read fills a single RigData in a fixed order of bones, parts, skins and animations,
 * because each step resolves names against what the steps before it stored. Small helpers near the
 * end check value kinds and supply defaults, so the readers hold mostly rules about the rig
 * itself. Any broken rule is thrown as a private exception that Parse converts.
 */
using System.Globalization;
using System.Text.Json;
using Vantor.Engine.Core;

namespace Vantor.Engine.Rigs;

/// <summary>
/// Reads the rig format ("vantor-rig 1", files named NAME.rig.json). A file that breaks the format fails
/// as a whole with a <see cref="FormatException"/> that names the file and the offending entry.
/// </summary>
public static class RigJson
{
    /// <summary>
    /// Compared exactly, including case and spacing, so changing this text makes every file
    /// carrying the old tag fail to load.
    /// </summary>
    public const string FormatTag = "vantor-rig 1";

    /// <summary>
    /// System.Text.Json rejects comments and trailing commas by default; with these options a file
    /// containing either still loads.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// Names the rig after its file and uses the full path as the source in error messages.
    /// Failures to read the file, such as a missing one, leave as the I/O exceptions of
    /// File.ReadAllText and not as FormatException.
    /// </summary>
    public static RigData LoadFile(string path)
    {
        var name = Path.GetFileName(path);
        // The double extension is cut in one go, in any letter case: "irsa.rig.json" gives "irsa".
        // A file name with another ending is kept whole as the rig name.
        if (name.EndsWith(".rig.json", StringComparison.OrdinalIgnoreCase)) name = name[..^".rig.json".Length];
        return Parse(File.ReadAllText(path), name, path);
    }

    /// <param name="source">Named in error messages (usually the file path).</param>
    public static RigData Parse(string json, string name, string source = "rig")
    {
        try
        {
            // The document is disposed on return and its elements are unusable afterwards, so Read
            // must copy strings and numbers out and leave no lazy query over elements inside the
            // RigData.
            using var doc = JsonDocument.Parse(json, Options);
            return Read(doc.RootElement, name);
        }
        catch (JsonException e)
        {
            throw new FormatException($"{source}: not valid JSON: {e.Message}", e);
        }
        catch (RigFormatError e)
        {
            throw new FormatException($"{source}: {e.Message}");
        }
    }

    /// <summary>
    /// Lets the readers describe only the offending entry, since they don't know the source. It is
    /// private and so must not escape Parse, which adds the source and rethrows it as
    /// FormatException.
    /// </summary>
    private sealed class RigFormatError(string message) : Exception(message);

    private static RigData Read(JsonElement root, string name)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new RigFormatError("the top level is not an object");
        var format = Str(root, "format");
        // A missing tag comes back from Str as null and fails here too, before anything else in
        // the file is interpreted.
        if (format != FormatTag) throw new RigFormatError($"format is \"{format}\", expected \"{FormatTag}\"");
        var rig = new RigData { Name = name, PixelsPerUnit = Num(root, "pixelsPerUnit", 100) };
        if (rig.PixelsPerUnit <= 0) throw new RigFormatError("pixelsPerUnit must be positive");

        // The order matters: parts look up their bones, skins look up part indices, and animations
        // need the final indices of both.
        ReadBones(root, rig);
        ReadParts(root, rig);
        ReadSkins(root, rig);
        if (root.TryGetProperty("animations", out var anims))
        {
            if (anims.ValueKind != JsonValueKind.Object) throw new RigFormatError("animations is not an object");
            foreach (var a in anims.EnumerateObject())
            {
                var anim = ReadAnimation(a.Name, a.Value, rig);
                // Assigning through the indexer means that a repeated animation name replaces the
                // earlier one, unlike bones and parts, where a duplicate is an error.
                rig.animations[a.Name] = anim;
            }
        }
        return rig;
    }

    /// <summary>
    /// Works in three passes: create every bone, link parents by name, then sort and number them.
    /// Linking waits until all names are known, so a child may be declared before its parent.
    /// </summary>
    private static void ReadBones(JsonElement root, RigData rig)
    {
        if (!root.TryGetProperty("bones", out var bones) || bones.ValueKind != JsonValueKind.Array || bones.GetArrayLength() == 0)
            throw new RigFormatError("bones must be a non-empty array");
        var declared = new List<(BoneData bone, string? parent)>();
        foreach (var b in bones.EnumerateArray())
        {
            var bone = new BoneData
            {
                Name = Str(b, "name") ?? throw new RigFormatError("a bone has no name"),
                X = Num(b, "x", 0),
                Y = Num(b, "y", 0),
                Rotation = Num(b, "rotation", 0),
                ScaleX = Num(b, "scaleX", 1),
                ScaleY = Num(b, "scaleY", 1),
                Length = Num(b, "length", 0),
            };
            if (!rig.bonesByName.TryAdd(bone.Name, bone)) throw new RigFormatError($"bone \"{bone.Name}\" is declared twice");
            declared.Add((bone, Str(b, "parent")));
        }
        foreach (var (bone, parent) in declared)
        {
            // A bone without a parent is a root; several roots are accepted.
            if (parent is null) continue;
            bone.Parent = rig.bonesByName.GetValueOrDefault(parent) ?? throw new RigFormatError($"bone \"{bone.Name}\" has unknown parent \"{parent}\"");
        }
        // Parents first, whatever the file's order, so world transforms compute in one pass.
        var ordered = new List<BoneData>(declared.Count);
        var placed = new HashSet<BoneData>();
        // Adds a bone after its ancestors, skipping those already placed. In a valid rig of n
        // bones the depth never exceeds n - 1, so going past n proves a cycle. With two bones a
        // and b that are each other's parent, the calls run a at 0, b at 1, a at 2, and b at 3
        // throws. Without the check the recursion would not end.
        void Place(BoneData b, int depth)
        {
            if (placed.Contains(b)) return;
            if (depth > declared.Count) throw new RigFormatError($"bone \"{b.Name}\" is its own ancestor");
            if (b.Parent is not null) Place(b.Parent, depth + 1);
            // The index is the position in the sorted list, not in the file, so a parent's index
            // is lower than its child's. If "hand" is declared before its parent "arm", arm gets 0
            // and hand gets 1. Bone timelines store this number.
            b.Index = ordered.Count;
            ordered.Add(b);
            placed.Add(b);
        }
        foreach (var (bone, _) in declared) Place(bone, 0);
        rig.Bones = ordered;
    }

    /// <summary>
    /// Part indices follow declaration order and key both skin attachments and part timelines; the
    /// draw order is a separate sorted list and doesn't change them. A rig without "parts" gets
    /// empty lists.
    /// </summary>
    private static void ReadParts(JsonElement root, RigData rig)
    {
        var parts = new List<PartData>();
        if (root.TryGetProperty("parts", out var arr))
        {
            if (arr.ValueKind != JsonValueKind.Array) throw new RigFormatError("parts is not an array");
            foreach (var p in arr.EnumerateArray())
            {
                var name = Str(p, "name") ?? throw new RigFormatError("a part has no name");
                var boneName = Str(p, "bone") ?? throw new RigFormatError($"part \"{name}\" has no bone");
                // An omitted order defaults to the part's own index, and a fractional one is cut
                // towards zero. Three parts with no order, order 5 and no order get 0, 5 and 2, so
                // they are drawn first, third, second.
                var part = new PartData
                {
                    Name = name,
                    Index = parts.Count,
                    Bone = rig.FindBone(boneName) ?? throw new RigFormatError($"part \"{name}\" follows unknown bone \"{boneName}\""),
                    Order = (int)Num(p, "order", parts.Count),
                    AttachmentName = Str(p, "attachment"),
                    Color = p.TryGetProperty("color", out var c) ? ParseColor(c, $"part \"{name}\"") : Color.white,
                };
                if (!rig.partsByName.TryAdd(name, part)) throw new RigFormatError($"part \"{name}\" is declared twice");
                parts.Add(part);
            }
        }
        rig.Parts = parts;
        rig.DrawOrder = parts.OrderBy(p => p.Order).ThenBy(p => p.Index).ToList();
    }

    /// <summary>
    /// Files each attachment under its part's index and its own name. A name repeated within one
    /// part replaces the earlier attachment, and a repeated skin name replaces the whole earlier
    /// skin.
    /// </summary>
    private static void ReadSkins(JsonElement root, RigData rig)
    {
        if (root.TryGetProperty("skins", out var skins))
        {
            if (skins.ValueKind != JsonValueKind.Object) throw new RigFormatError("skins is not an object");
            foreach (var s in skins.EnumerateObject())
            {
                var skin = new RigSkin(s.Name);
                if (s.Value.ValueKind != JsonValueKind.Object) throw new RigFormatError($"skin \"{s.Name}\" is not an object");
                foreach (var p in s.Value.EnumerateObject())
                {
                    var part = rig.FindPart(p.Name) ?? throw new RigFormatError($"skin \"{s.Name}\" names unknown part \"{p.Name}\"");
                    if (p.Value.ValueKind != JsonValueKind.Object) throw new RigFormatError($"skin \"{s.Name}\" part \"{p.Name}\" is not an object");
                    foreach (var a in p.Value.EnumerateObject())
                    {
                        var where = $"skin \"{s.Name}\" attachment \"{p.Name}/{a.Name}\"";
                        var att = new RigAttachment
                        {
                            Name = a.Name,
                            Image = Str(a.Value, "image") ?? throw new RigFormatError($"{where} has no image"),
                            X = Num(a.Value, "x", 0),
                            Y = Num(a.Value, "y", 0),
                            Rotation = Num(a.Value, "rotation", 0),
                            Width = Num(a.Value, "width", 0),
                            Height = Num(a.Value, "height", 0),
                        };
                        // Zero passes, and is also what an omitted width or height becomes.
                        if (att.Width < 0 || att.Height < 0) throw new RigFormatError($"{where} has a negative size");
                        skin.Add(part.Index, att);
                    }
                }
                rig.skins[s.Name] = skin;
            }
        }
        // RigData.DefaultSkin indexes this entry directly and would throw without it. TryAdd
        // leaves a "default" skin from the file untouched.
        rig.skins.TryAdd("default", new RigSkin("default"));
    }

    /// <summary>
    /// Builds one timeline per animated bone or part, then the events, tracking the latest key time
    /// on the way as the fallback duration. Names are resolved to indices here, so an unknown one
    /// fails at load.
    /// </summary>
    private static RigAnimation ReadAnimation(string name, JsonElement a, RigData rig)
    {
        var where = $"animation \"{name}\"";
        if (a.ValueKind != JsonValueKind.Object) throw new RigFormatError($"{where} is not an object");
        // NaN marks an omitted duration, which keeps it distinct from an explicit 0.
        var duration = Num(a, "duration", float.NaN);
        var bones = new List<BoneTimeline>();
        var parts = new List<PartTimeline>();
        var events = new List<RigEvent>();
        var lastKey = 0f;

        if (a.TryGetProperty("bones", out var bs))
        {
            foreach (var b in Obj(bs, where + " bones"))
            {
                var bone = rig.FindBone(b.Name) ?? throw new RigFormatError($"{where} animates unknown bone \"{b.Name}\"");
                var w = $"{where} bone \"{b.Name}\"";
                var tl = new BoneTimeline { Bone = bone.Index };
                if (b.Value.TryGetProperty("rotate", out var r))
                    tl.Rotate = Keys(r, w + " rotate", k => new ScalarKey { T = Time(k, w), V = Num(k, "v", 0) });
                if (b.Value.TryGetProperty("translate", out var t))
                    tl.Translate = Keys(t, w + " translate", k => new PairKey { T = Time(k, w), X = Num(k, "x", 0), Y = Num(k, "y", 0) });
                // An omitted scale axis means 1, not 0 as for translation: a key with only x = 2
                // stretches x and leaves y unscaled.
                if (b.Value.TryGetProperty("scale", out var s))
                    tl.Scale = Keys(s, w + " scale", k => new PairKey { T = Time(k, w), X = Num(k, "x", 1), Y = Num(k, "y", 1) });
                lastKey = Math.Max(lastKey, Last(tl.Rotate, tl.Translate, tl.Scale));
                bones.Add(tl);
            }
        }
        if (a.TryGetProperty("parts", out var ps))
        {
            foreach (var p in Obj(ps, where + " parts"))
            {
                var part = rig.FindPart(p.Name) ?? throw new RigFormatError($"{where} animates unknown part \"{p.Name}\"");
                var w = $"{where} part \"{p.Name}\"";
                var tl = new PartTimeline { Part = part.Index };
                // A key without a name, or with a null one, is kept with a null Name and not
                // rejected.
                if (p.Value.TryGetProperty("attachment", out var at))
                    tl.Attachment = Keys(at, w + " attachment", k => new NameKey { T = Time(k, w), Name = Str(k, "name") });
                if (p.Value.TryGetProperty("color", out var c))
                    tl.Color = Keys(c, w + " color", k => new ColorKey
                    {
                        T = Time(k, w),
                        C = k.TryGetProperty("c", out var cv) ? ParseColor(cv, w) : throw new RigFormatError($"{w} has a colour key without \"c\""),
                    });
                foreach (var k in tl.Attachment) lastKey = Math.Max(lastKey, k.T);
                foreach (var k in tl.Color) lastKey = Math.Max(lastKey, k.T);
                parts.Add(tl);
            }
        }
        if (a.TryGetProperty("events", out var evs))
        {
            if (evs.ValueKind != JsonValueKind.Array) throw new RigFormatError($"{where} events is not an array");
            foreach (var e in evs.EnumerateArray())
            {
                var ev = new RigEvent
                {
                    Time = Time(e, where + " event"),
                    Name = Str(e, "name") ?? throw new RigFormatError($"{where} has an event without a name"),
                    Int = (int)Num(e, "int", 0),
                    Float = Num(e, "float", 0),
                    String = Str(e, "string"),
                };
                lastKey = Math.Max(lastKey, ev.Time);
                events.Add(ev);
            }
        }
        // With bone keys up to 1.2 and an event at 1.5 the duration becomes 1.5; with no keys it
        // is 0. A duration given in the file is used as it stands, even if keys lie beyond it.
        if (float.IsNaN(duration)) duration = lastKey;
        if (duration < 0) throw new RigFormatError($"{where} has a negative duration");
        var anim = new RigAnimation(name, duration)
        {
            boneTimelines = bones.ToArray(),
            partTimelines = parts.ToArray(),
            events = events.OrderBy(e => e.Time).ToArray(),
        };
        // Runs once the timelines are assigned, and takes the rig-wide counts because timelines
        // refer to bones and parts by index.
        anim.Index(rig.Bones.Count, rig.Parts.Count);
        return anim;
    }

    /// <summary>
    /// Starts from 0, so empty channels add nothing to the fallback duration.
    /// </summary>
    private static float Last(ScalarKey[] a, PairKey[] b, PairKey[] c)
    {
        var m = 0f;
        foreach (var k in a) m = Math.Max(m, k.T);
        foreach (var k in b) m = Math.Max(m, k.T);
        foreach (var k in c) m = Math.Max(m, k.T);
        return m;
    }

    /// <summary>
    /// Converts and sorts the keys of one channel by time, so the file may list them in any order.
    /// Times 0.5, 0, 0.5 come out as 0, then the two 0.5 keys as written.
    /// </summary>
    private static T[] Keys<T>(JsonElement arr, string where, Func<JsonElement, T> read) where T : struct, ITimedKey
    {
        if (arr.ValueKind != JsonValueKind.Array) throw new RigFormatError($"{where} is not an array of keys");
        var list = new List<T>();
        foreach (var k in arr.EnumerateArray())
        {
            // Checked before read runs, since a callback may call TryGetProperty directly, which
            // throws InvalidOperationException on anything but an object.
            if (k.ValueKind != JsonValueKind.Object) throw new RigFormatError($"{where} has a key that is not an object");
            list.Add(read(k));
        }
        // Stable, so keys sharing a time keep their file order.
        return list.Select((k, i) => (k, i)).OrderBy(x => x.k.Time).ThenBy(x => x.i).Select(x => x.k).ToArray();
    }

    private static JsonElement.ObjectEnumerator Obj(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Object ? e.EnumerateObject() : throw new RigFormatError($"{where} is not an object");

    private static float Time(JsonElement k, string where)
    {
        // The NaN fallback sends a missing time into the same error as a negative one.
        var t = Num(k, "t", float.NaN);
        if (float.IsNaN(t) || t < 0) throw new RigFormatError($"{where} has a key without a time \"t\" of 0 or more");
        return t;
    }

    /// <summary>
    /// Returns null for a missing property, a JSON null or an element that isn't an object; callers
    /// needing a value turn that into an error with ??. Other kinds give their raw text, so a name
    /// written as 12 reads as "12".
    /// </summary>
    private static string? Str(JsonElement e, string prop)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(prop, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
    }

    /// <summary>
    /// The fallback covers only a missing or null property; a value that is present but unreadable
    /// throws, so typing mistakes don't turn into defaults. Numbers in strings are parsed with the
    /// invariant culture: "1.5" reads the same on every machine, while "1,5" is refused.
    /// </summary>
    private static float Num(JsonElement e, string prop, float fallback)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(prop, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        if (v.ValueKind == JsonValueKind.Number) return v.GetSingle();
        if (v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return f;
        throw new RigFormatError($"\"{prop}\" is not a number: {v.GetRawText()}");
    }

    /// <summary>
    /// There is no fallback colour: callers decide what an absent property means, and a value that
    /// fails to parse is quoted in the error as it stands in the file.
    /// </summary>
    private static Color ParseColor(JsonElement v, string where)
    {
        if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString() ?? "", out var c)) return c;
        throw new RigFormatError($"{where} has a colour that is not \"#RRGGBB\" or \"#RRGGBBAA\": {v.GetRawText()}");
    }
}
