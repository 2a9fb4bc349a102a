/*
 * Turns JSON text into AnimationClip and AnimatorController objects by walking a parsed document
 * and calling the builder methods of those types. Both public parsers run inside Guard, which owns
 * the document, hands its root to a callback and rewords failures so that they start with the
 * source. The callback checks the format tag first, then ReadClip or ReadController builds the
 * result. ReadController passes each layer to ReadLayer, which comes back to ReadClip for inline
 * clips, so both formats share one clip reader. Small typed getters at the end decide how absent,
 * null and mistyped properties behave, and nothing is kept between calls.
 */
using System.Globalization;
using System.Text.Json;

namespace Vantor.Engine.Animation;

/// <summary>
/// Reads animation clips ("vantor-clip 1", NAME.anim.json) and animator controllers ("vantor-animator 1",
/// NAME.animator.json). A file that breaks the format fails whole with a <see cref="FormatException"/>
/// naming the file and the entry.
/// </summary>
/// <remarks>
/// Clip: <c>{ "format": "vantor-clip 1", "length": 0.5, "loop": false,
/// "curves": [ { "path": "arm", "type": "Transform", "property": "localPosition.y", "interpolation": "linear", "keys": [[0, 0], [0.5, 1]] } ],
/// "objects": [ { "path": "", "property": "sprite", "keys": [[0, "Image/a"], [0.25, "Image/b"]] } ],
/// "events": [ { "t": 0.5, "function": "on_end" } ] }</c>.
/// Controller: <c>{ "format": "vantor-animator 1", "parameters": [ { "name": "go", "type": "trigger" } ],
/// "layers": [ { "name": "Base Layer", "default": "idle", "states": [ { "name": "idle", "clip": "Anim/idle", "speed": 1, "speedParameter": "k" } ],
/// "transitions": [ { "from": "idle", "to": "run", "exitTime": 0.9, "duration": 0.1, "offset": 0,
/// "conditions": [ { "mode": "if", "parameter": "go" } ] } ] } ] }</c>; a state's "clip" is a resource path or an inline
/// clip object; "from": "*" means from any state (with "toSelf": false to keep it from restarting its own state);
/// top-level "states" and "transitions" fill the base layer.
/// </remarks>
public static class AnimationJson
{
    /// <summary>
    /// Compared exactly and case-sensitively with the "format" property, so changing either tag
    /// makes existing files with the old tag fail to load.
    /// </summary>
    public const string ClipFormat = "vantor-clip 1";
    public const string ControllerFormat = "vantor-animator 1";

    /// <summary>
    /// JsonDocument rejects comments and trailing commas by default; these options let files
    /// contain both.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Raised by the readers, which don't know the source name. Guard catches it and adds that
    /// name, so callers of the public methods see a FormatException instead.
    /// </summary>
    private sealed class Bad(string message) : Exception(message);

    /// <summary>
    /// Cuts the whole double extension, ignoring case: "x/Walk.Anim.json" gives "Walk", where
    /// Path.GetFileNameWithoutExtension would leave "Walk.Anim". A name with another ending is kept
    /// whole.
    /// </summary>
    private static string Stem(string path, string ext)
    {
        var n = Path.GetFileName(path);
        return n.EndsWith(ext, StringComparison.OrdinalIgnoreCase) ? n[..^ext.Length] : n;
    }

    /// <summary>
    /// The file is read before Guard is entered, so a missing or unreadable file surfaces as the
    /// I/O exception itself, not as a FormatException.
    /// </summary>
    public static AnimationClip LoadClipFile(string path) => ParseClip(File.ReadAllText(path), Stem(path, ".anim.json"), path);

    public static AnimationClip ParseClip(string json, string name, string source = "clip") =>
        Guard(source, json, root =>
        {
            RequireFormat(root, ClipFormat);
            return ReadClip(root, name);
        });

    /// <param name="loadClip">Resolves a state's clip given by resource path.</param>
    public static AnimatorController LoadControllerFile(string path, Func<string, AnimationClip?>? loadClip) =>
        ParseController(File.ReadAllText(path), Stem(path, ".animator.json"), path, loadClip);

    /// <summary>
    /// Without loadClip a controller can still be read as long as its states use inline clips or
    /// none; the first state that names a clip by path fails.
    /// </summary>
    public static AnimatorController ParseController(string json, string name, string source = "controller", Func<string, AnimationClip?>? loadClip = null) =>
        Guard(source, json, root =>
        {
            RequireFormat(root, ControllerFormat);
            return ReadController(root, name, loadClip);
        });

    /// <summary>
    /// The document is disposed when this returns, so read must finish its work inside the call and
    /// return nothing that still holds a JsonElement of it. A FormatException thrown within read,
    /// for instance by a loadClip that parses another file through this class, is not caught here
    /// and keeps the name of that inner file.
    /// </summary>
    private static T Guard<T>(string source, string json, Func<JsonElement, T> read)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, Options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new Bad("the top level is not an object");
            return read(doc.RootElement);
        }
        catch (JsonException e)
        {
            throw new FormatException($"{source}: not valid JSON: {e.Message}", e);
        }
        catch (Bad e)
        {
            throw new FormatException($"{source}: {e.Message}");
        }
        catch (ArgumentException e)
        {
            // Covers argument checks in the objects being built, such as the AnimationCurve
            // constructor, and also an ArgumentException coming out of loadClip.
            throw new FormatException($"{source}: {e.Message}");
        }
    }

    private static void RequireFormat(JsonElement root, string tag)
    {
        var f = Str(root, "format");
        if (f != tag) throw new Bad($"format is \"{f}\", expected \"{tag}\"");
    }

    private static AnimationClip ReadClip(JsonElement o, string fallbackName)
    {
        // A length that is absent, zero or negative leaves the clip to compute it: with a last key
        // at 0.5 and an event at 0.6 the length becomes 0.6.
        var clip = new AnimationClip(Str(o, "name") ?? fallbackName, Num(o, "length", 0), Bool(o, "loop"));
        foreach (var c in Arr(o, "curves"))
        {
            var (path, type, property) = Target(c, "curve");
            var interp = Str(c, "interpolation") switch
            {
                null or "linear" => CurveInterpolation.Linear,
                "constant" => CurveInterpolation.Constant,
                var other => throw new Bad($"curve {property}: interpolation \"{other}\" is not linear or constant"),
            };
            // Booleans become 1 or 0, but interpolation stays linear unless the entry says
            // "constant": [[0, true], [1, false]] evaluates to 0.5 at time 0.5. Numbers written as
            // strings are refused here, although Num accepts them elsewhere.
            var keys = Keys(c, property).Select(k => (k.t, k.v.ValueKind == JsonValueKind.Number ? k.v.GetSingle()
                : k.v.ValueKind is JsonValueKind.True or JsonValueKind.False ? (k.v.GetBoolean() ? 1f : 0f)
                : throw new Bad($"curve {property}: a key value is not a number"))).ToArray();
            clip.Curve(path, type, property, interp, keys);
        }
        foreach (var c in Arr(o, "objects"))
        {
            var (path, type, property) = Target(c, "object curve");
            // A string stays a plain path in the curve; nothing is loaded at this point.
            var keys = Keys(c, property).Select(k => (k.t, (object?)(k.v.ValueKind switch
            {
                JsonValueKind.String => k.v.GetString(),
                JsonValueKind.Null => null,
                _ => throw new Bad($"object curve {property}: a key value is not a resource path or null"),
            }))).ToArray();
            clip.Objects(path, type, property, keys);
        }
        foreach (var e in Arr(o, "events"))
        {
            // NaN marks an absent time. It needs its own test below because NaN < 0 is false and
            // would slip past the range check.
            var t = Num(e, "t", float.NaN);
            var f = Str(e, "function");
            if (float.IsNaN(t) || t < 0 || string.IsNullOrEmpty(f)) throw new Bad("an event needs a time \"t\" of 0 or more and a \"function\"");
            clip.Event(t, f);
        }
        return clip;
    }

    private static (string path, string? type, string property) Target(JsonElement c, string what)
    {
        var property = Str(c, "property") ?? throw new Bad($"a {what} has no \"property\"");
        return (Str(c, "path") ?? "", Str(c, "type"), property);
    }

    /// <summary>
    /// Checks only the shape and time of each key; the caller judges the value, since curves and
    /// object curves accept different kinds. Keys may be listed in any order because the curve
    /// constructors sort them by time, keeping file order for equal times.
    /// </summary>
    private static IEnumerable<(float t, JsonElement v)> Keys(JsonElement c, string property)
    {
        var list = new List<(float, JsonElement)>();
        foreach (var k in Arr(c, "keys"))
        {
            // The kind is tested first because GetArrayLength and indexing throw on an element
            // that is not an array.
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 2 || k[0].ValueKind != JsonValueKind.Number)
                throw new Bad($"curve {property}: a key is not [time, value]");
            var t = k[0].GetSingle();
            if (t < 0) throw new Bad($"curve {property}: a key has a negative time");
            list.Add((t, k[1].Clone()));
        }
        if (list.Count == 0) throw new Bad($"curve {property} has no keys");
        return list;
    }

    private static AnimatorController ReadController(JsonElement root, string fallbackName, Func<string, AnimationClip?>? loadClip)
    {
        var ctl = new AnimatorController(Str(root, "name") ?? fallbackName);
        foreach (var p in Arr(root, "parameters"))
        {
            var name = Str(p, "name") ?? throw new Bad("a parameter has no name");
            var type = Str(p, "type") switch
            {
                "float" => AnimatorParameterType.Float,
                "int" => AnimatorParameterType.Int,
                "bool" => AnimatorParameterType.Bool,
                "trigger" => AnimatorParameterType.Trigger,
                var other => throw new Bad($"parameter \"{name}\" has type \"{other}\"; expected float, int, bool or trigger"),
            };
            // A boolean default is stored as 1 or 0, since AddParameter is given a number for
            // every type; otherwise Num reads it, with 0 when absent.
            var def = p.TryGetProperty("default", out var d) && d.ValueKind is JsonValueKind.True or JsonValueKind.False ? (d.GetBoolean() ? 1 : 0) : Num(p, "default", 0);
            ctl.AddParameter(name, type, def);
        }
        var layers = Arr(root, "layers").ToList();
        if (root.TryGetProperty("states", out _)) ReadLayer(root, ctl.baseLayer, loadClip);
        for (var i = 0; i < layers.Count; i++)
        {
            var l = layers[i];
            // The first entry fills the base layer only if top-level "states" has not claimed it.
            // With top-level states, layers[0] becomes an added layer, called "Layer 0" if
            // unnamed; without them, the first added layer is layers[1], "Layer 1" if unnamed.
            var layer = i == 0 && !root.TryGetProperty("states", out _) ? ctl.baseLayer : ctl.AddLayer(Str(l, "name") ?? $"Layer {i}");
            ReadLayer(l, layer, loadClip);
        }
        return ctl;
    }

    /// <summary>
    /// All states are added before the default and the transitions are checked, so these may name a
    /// state listed anywhere in the layer.
    /// </summary>
    private static void ReadLayer(JsonElement l, AnimatorControllerLayer layer, Func<string, AnimationClip?>? loadClip)
    {
        foreach (var s in Arr(l, "states"))
        {
            var name = Str(s, "name") ?? throw new Bad($"a state of layer \"{layer.name}\" has no name");
            AnimationClip? clip = null;
            if (s.TryGetProperty("clip", out var c))
            {
                // An inline clip needs no "format" tag and takes the state's name unless it has
                // its own. An absent or null "clip" leaves the state without one.
                if (c.ValueKind == JsonValueKind.Object) clip = ReadClip(c, name);
                else if (c.ValueKind == JsonValueKind.String)
                    clip = (loadClip ?? throw new Bad($"state \"{name}\" names clip \"{c.GetString()}\" but clips cannot be loaded here"))(c.GetString()!)
                        ?? throw new Bad($"state \"{name}\": clip \"{c.GetString()}\" not found");
                else if (c.ValueKind != JsonValueKind.Null) throw new Bad($"state \"{name}\": clip is neither a resource path nor a clip");
            }
            var state = layer.AddState(name, clip);
            state.speed = Num(s, "speed", 1);
            state.speedParameter = Str(s, "speedParameter");
        }
        layer.defaultState = Str(l, "default");
        if (layer.defaultState is { } def && layer.Find(def) is null) throw new Bad($"layer \"{layer.name}\": default state \"{def}\" does not exist");
        foreach (var t in Arr(l, "transitions"))
        {
            var from = Str(t, "from") ?? throw new Bad("a transition has no \"from\"");
            var to = Str(t, "to") ?? throw new Bad("a transition has no \"to\"");
            if (layer.Find(to) is null) throw new Bad($"transition {from} -> {to}: no state \"{to}\"");
            AnimatorTransition tr;
            // Tested before the lookup, so "*" always means any state, even if a state bears that
            // name.
            if (from == "*") tr = layer.AddAnyStateTransition(to);
            else if (layer.Find(from) is null) throw new Bad($"transition {from} -> {to}: no state \"{from}\"");
            else tr = layer.AddTransition(from, to);
            // Called only when the property exists, so a transition without it keeps the exit
            // setting it was created with. An explicit null counts as present and gives 1.
            if (t.TryGetProperty("exitTime", out _)) tr.ExitTime(Num(t, "exitTime", 1));
            tr.Duration(Num(t, "duration", 0));
            tr.Offset(Num(t, "offset", 0));
            if (t.TryGetProperty("toSelf", out var ts) && ts.ValueKind == JsonValueKind.False) tr.NotToSelf();
            foreach (var cond in Arr(t, "conditions"))
            {
                var param = Str(cond, "parameter") ?? throw new Bad($"transition {from} -> {to}: a condition has no parameter");
                var mode = Str(cond, "mode") switch
                {
                    "if" => AnimatorConditionMode.If,
                    "ifNot" => AnimatorConditionMode.IfNot,
                    "greater" => AnimatorConditionMode.Greater,
                    "less" => AnimatorConditionMode.Less,
                    "equals" => AnimatorConditionMode.Equals,
                    "notEqual" => AnimatorConditionMode.NotEqual,
                    var other => throw new Bad($"transition {from} -> {to}: condition mode \"{other}\" is not if, ifNot, greater, less, equals or notEqual"),
                };
                tr.When(mode, param, Num(cond, "threshold", 0));
            }
        }
    }

    /// <summary>
    /// Absent and null both read as an empty list, which makes every array optional unless the
    /// caller checks the count, as Keys does.
    /// </summary>
    private static IEnumerable<JsonElement> Arr(JsonElement o, string prop)
    {
        if (!o.TryGetProperty(prop, out var a) || a.ValueKind == JsonValueKind.Null) return [];
        if (a.ValueKind != JsonValueKind.Array) throw new Bad($"\"{prop}\" is not an array");
        return a.EnumerateArray().ToList();
    }

    /// <summary>
    /// Absent, null and non-string values all give null, so the caller chooses between a default
    /// and an error.
    /// </summary>
    private static string? Str(JsonElement e, string prop) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(prop, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Only a literal true counts; 1 and "true" read as false.
    /// </summary>
    private static bool Bool(JsonElement e, string prop) =>
        e.TryGetProperty(prop, out var v) && v.ValueKind == JsonValueKind.True;

    /// <summary>
    /// The fallback serves absent and null values only; anything else unreadable is an error.
    /// Strings are parsed with the invariant culture, so "0.5" works on every machine and "0,5"
    /// fails.
    /// </summary>
    private static float Num(JsonElement e, string prop, float fallback)
    {
        if (!e.TryGetProperty(prop, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        if (v.ValueKind == JsonValueKind.Number) return v.GetSingle();
        if (v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return f;
        throw new Bad($"\"{prop}\" is not a number: {v.GetRawText()}");
    }
}
