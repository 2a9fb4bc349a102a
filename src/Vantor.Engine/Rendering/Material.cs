using Vantor.Engine.Core;

namespace Vantor.Engine.Rendering;

/// <summary>
/// A named shader with float, colour and texture properties ("_NoiseStrength", "_NoiseSeed"). The host picks
/// its effect by <see cref="shader"/> and reads the properties every frame; <see cref="version"/> grows on writes.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);

    public string name { get; set; }
    public string shader { get; set; }
    public int version { get; private set; }

    public Material(string shader, string? name = null)
    {
        this.shader = shader;
        this.name = name ?? shader;
    }

    /// <summary>A copy with the same shader and property values.</summary>
    public Material(Material source) : this(source.shader, source.name)
    {
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
    }

    public Color color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public Texture2D? mainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public void SetFloat(string property, float value)
    {
        floats[property] = value;
        version++;
    }

    /// <summary>The value, or 0 for a property never set.</summary>
    public float GetFloat(string property) => floats.TryGetValue(property, out var v) ? v : 0f;

    public void SetColor(string property, Color value)
    {
        colors[property] = value;
        version++;
    }

    public Color GetColor(string property) => colors.TryGetValue(property, out var v) ? v : Color.white;

    public void SetTexture(string property, Texture2D? value)
    {
        textures[property] = value;
        version++;
    }

    public Texture2D? GetTexture(string property) => textures.TryGetValue(property, out var v) ? v : null;

    public bool HasProperty(string property) => floats.ContainsKey(property) || colors.ContainsKey(property) || textures.ContainsKey(property);

    public IReadOnlyDictionary<string, float> floatProperties => floats;
    public IReadOnlyDictionary<string, Color> colorProperties => colors;

    public override string ToString() => $"Material {name} ({shader})";
}
