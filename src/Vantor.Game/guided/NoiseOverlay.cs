using System.Globalization;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Engine.UI;

namespace Vantor.Game.Guided;

/// <summary>The panel's opening noise: a material's "_NoiseStrength" held up with a new "_NoiseSeed" every frame until stopped.</summary>
public sealed class NoiseOverlay : Behaviour
{
    public const string StrengthProperty = "_NoiseStrength", SeedProperty = "_NoiseSeed";

    public Material? NoiseMaterial;
    public bool StartNoiseEffect;
    public float NoiseStrengthValue = 0.35f;

    private readonly Random random = new();

    protected override void Awake()
    {
        // Each copy of the panel has its own noise, so two panels never share a seed or a strength.
        if (NoiseMaterial == null) return;
        var shared = NoiseMaterial;
        NoiseMaterial = new Material(shared);
        foreach (var g in GetComponentsInChildren<Graphic>(true))
            if (ReferenceEquals(g.material, shared)) g.material = NoiseMaterial;
    }

    protected override void Start() => NoiseMaterial?.SetFloat(StrengthProperty, 0);

    protected override void Update()
    {
        if (!StartNoiseEffect || NoiseMaterial == null) return;
        NoiseMaterial.SetFloat(StrengthProperty, NoiseStrengthValue);
        NoiseMaterial.SetFloat(SeedProperty, (float)random.NextDouble());
    }

    public void StopNoise()
    {
        StartNoiseEffect = false;
        NoiseMaterial?.SetFloat(StrengthProperty, 0);
    }
}
