using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Inputs;
using Vantor.Engine.Net;

namespace Vantor.Engine.Headless;

/// <summary>
/// Runs an engine without a window: a fixed frame rate, scripted input, and the audio clock advancing
/// exactly with unscaled time, so a run is reproducible to the sample.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool ownsDataDir;
    public GameEngine Engine { get; }
    public ScriptedInput Input { get; } = new();
    public int Fps { get; set; }
    public double FrameSeconds => 1.0 / Fps;
    public string DataDir { get; }

    /// <param name="modules">The engine's modules; the standard set when null (a run that presents nothing may give fewer).</param>
    public HeadlessHost(int fps = 60, string? dataDir = null, string? assetsDir = null, RuntimePlatform platform = RuntimePlatform.Desktop, bool rethrow = true,
        IEnumerable<IEngineModule>? modules = null)
    {
        Fps = fps;
        ownsDataDir = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "vantor-test-" + Guid.NewGuid().ToString("N"));
        Engine = new GameEngine(new EngineOptions
        {
            DataDir = DataDir,
            AssetsDir = assetsDir,
            Platform = platform,
            LogToConsole = false,
            RethrowBehaviourExceptions = rethrow,
            Modules = modules?.ToList() ?? EngineModules.Standard(),
        });
        Engine.Input.Source = Input;
    }

    /// <summary>Unscaled seconds since the host started (the time scripted input refers to).</summary>
    public double Now => Engine.Time.unscaledTimeAsDouble;

    /// <summary>
    /// Real milliseconds a frame may wait for a request or transfer in flight. The headless clock runs far ahead of
    /// real time, while the network answers in real time: without the wait a scripted second could pass before a
    /// loopback server has even been reached.
    /// </summary>
    public int NetworkWaitMs { get; set; } = 25;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            WaitForNetwork();
            Engine.Frame(1.0 / Fps);
        }
    }

    private void WaitForNetwork()
    {
        var net = Engine.GetFrameSystem<Net.NetOperations>();
        if (net is null || NetworkWaitMs <= 0 || !net.AnyRunning) return;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (net.AnyRunning && clock.ElapsedMilliseconds < NetworkWaitMs) Thread.Sleep(1);
    }

    public void StepSeconds(double seconds)
    {
        var frames = (int)Math.Round(seconds * Fps);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Steps until the condition holds; false if <paramref name="maxSeconds"/> of game frames pass first.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        var limit = (int)Math.Ceiling(maxSeconds * Fps);
        for (var i = 0; i < limit; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Builds the named scene at once and runs one frame of it.</summary>
    public void LoadScene(string name)
    {
        Engine.SceneManager.LoadSceneNow(name);
        Step();
    }

    public GameObject? Find(string name) => Engine.Find(name);

    public void Dispose()
    {
        Engine.Dispose();
        if (ownsDataDir)
        {
            try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
