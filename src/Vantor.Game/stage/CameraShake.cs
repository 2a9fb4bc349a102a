using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Game.Core;

namespace Vantor.Game.Stage;

/// <summary>
/// Shakes a camera for <see cref="SetShakeTime"/> seconds each time it is switched on: <see cref="ShakeFps"/>
/// times a second the viewport jumps to a random small offset; then it switches itself off and the viewport
/// returns to the whole window.
/// </summary>
public sealed class CameraShake : GameBehaviour
{
    public float ShakeLevel = 3f;
    public float SetShakeTime = 0.5f;
    public float ShakeFps = 45f;
    public bool StartShake;
    public float ShakeTime;
    public float FrameTime;
    public float ShakeDelta = 0.005f;
    public Camera? CameraToShake;

    private readonly Random random = new();

    protected override void OnEnable()
    {
        StartShake = true;
        ShakeTime = SetShakeTime;
        FrameTime = 1f / ShakeFps;
    }

    protected override void Update()
    {
        if (!StartShake || ShakeTime <= 0) return;
        var dt = Time.deltaTime;
        ShakeTime -= dt;
        if (ShakeTime <= 0)
        {
            enabled = false;
            return;
        }
        FrameTime += dt;
        if (FrameTime < 1f / ShakeFps) return;
        FrameTime = 0;
        if (CameraToShake != null)
            CameraToShake.rect = new Rect(
                ShakeDelta * (ShakeLevel * random.NextSingle() - 1f),
                ShakeDelta * (ShakeLevel * random.NextSingle() - 1f), 1, 1);
    }

    protected override void OnDisable()
    {
        if (CameraToShake != null) CameraToShake.rect = new Rect(0, 0, 1, 1);
        StartShake = false;
    }
}
