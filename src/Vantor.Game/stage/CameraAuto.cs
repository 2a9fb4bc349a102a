using Vantor.Engine.Core;
using Vantor.Engine.Rendering;

namespace Vantor.Game.Stage;

/// <summary>
/// Fits an orthographic camera to the screen's aspect ratio: narrower screens than 16:9 see more height
/// rather than less width, so the runner at the left edge and the notes coming in stay in view.
/// </summary>
public sealed class CameraAuto : Behaviour
{
    public Camera? Camera;
    /// <summary>Orthographic size wanted at 16:9; the fit curve is scaled to it (our stage is framed at 5).</summary>
    public float SizeAt169 = 5f;

    // The fit curve: linear from 4:3 up to just above 16:9, then flat.
    private const float WideAspect = 1.7807486f;
    private const float WideSize = 2.431552f;

    public static float FitSize(float aspect) => aspect < WideAspect ? (aspect - 2.834722f) / -0.445505f : WideSize;

    protected override void Start() => Fit();

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        var cam = Camera ?? GetComponent<Camera>();
        if (cam == null || Input.screenHeight <= 0) return;
        var aspect = (float)Input.screenWidth / Input.screenHeight;
        cam.orthographicSize = FitSize(aspect) * (SizeAt169 / FitSize(16f / 9f));
    }
}
