using Vantor.Engine;
using Vantor.Game.Core;

namespace Vantor.Game.Stage;

/// <summary>
/// Shakes a camera for <see cref="set_shake_time"/> seconds each time it is switched on: <see cref="shake_fps"/>
/// times a second the viewport jumps to a random small offset; then it switches itself off and the viewport
/// returns to the whole window.
/// </summary>
public sealed class shake_camera_on_hit : GameBehaviour
{
    public float shake_level = 3f;
    public float set_shake_time = 0.5f;
    public float shake_fps = 45f;
    public bool start_shake;
    public float shakeTime;
    public float frameTime;
    public float shakeDelta = 0.005f;
    public Camera? camera_to_shake;

    private readonly Random random = new();

    protected override void OnEnable()
    {
        start_shake = true;
        shakeTime = set_shake_time;
        frameTime = 1f / shake_fps;
    }

    protected override void Update()
    {
        if (!start_shake || shakeTime <= 0) return;
        var dt = Time.deltaTime;
        shakeTime -= dt;
        if (shakeTime <= 0)
        {
            enabled = false;
            return;
        }
        frameTime += dt;
        if (frameTime < 1f / shake_fps) return;
        frameTime = 0;
        if (camera_to_shake != null)
            camera_to_shake.rect = new Rect(
                shakeDelta * (shake_level * random.NextSingle() - 1f),
                shakeDelta * (shake_level * random.NextSingle() - 1f), 1, 1);
    }

    protected override void OnDisable()
    {
        if (camera_to_shake != null) camera_to_shake.rect = new Rect(0, 0, 1, 1);
        start_shake = false;
    }
}

/// <summary>On the boss: an animation event of its strike shakes the stage camera.</summary>
public sealed class boss_strike_camera_shake : Behaviour
{
    public shake_camera_on_hit? shake;

    public void shake_camera()
    {
        if (shake == null) return;
        // Switched off and on again, so a strike during a shake starts it afresh.
        shake.enabled = false;
        shake.enabled = true;
    }
}
