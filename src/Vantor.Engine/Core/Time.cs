namespace Vantor.Engine.Core;

/// <summary>The game clock of one engine. Scaled time stops while <see cref="timeScale"/> is 0.</summary>
public sealed class Time
{
    public float time { get; private set; }
    public float deltaTime { get; private set; }
    public float unscaledTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public double timeAsDouble { get; private set; }
    public double unscaledTimeAsDouble { get; private set; }
    public float timeScale { get; set; } = 1f;
    public float fixedDeltaTime { get; set; } = 0.02f;
    public float fixedTime { get; internal set; }
    public int frameCount { get; private set; }
    /// <summary>Frame time is clamped to this after a stall, so a hitch never leaps the game forward.</summary>
    public float maximumDeltaTime { get; set; } = 0.1f;
    public float realtimeSinceStartup => (float)unscaledTimeAsDouble;
    public bool inFixedTimeStep { get; internal set; }

    internal void BeginFrame(double unscaledDelta)
    {
        if (unscaledDelta < 0) unscaledDelta = 0;
        unscaledDeltaTime = (float)unscaledDelta;
        unscaledTimeAsDouble += unscaledDelta;
        unscaledTime = (float)unscaledTimeAsDouble;
        var clamped = Math.Min(unscaledDelta, maximumDeltaTime);
        var scaled = clamped * Math.Max(0f, timeScale);
        deltaTime = (float)scaled;
        timeAsDouble += scaled;
        time = (float)timeAsDouble;
        frameCount++;
    }
}
