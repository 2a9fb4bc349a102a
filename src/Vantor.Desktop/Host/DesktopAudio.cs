using Vantor.Engine;

namespace Vantor.Desktop.Host;

/// <summary>The sound output of the window: pulls the engine's mixer into the audio device.</summary>
internal sealed class DesktopAudio : IDisposable
{
    private DesktopAudio() { }

    public static DesktopAudio? Open(GameEngine engine, bool realDevice)
    {
        engine.Log.Info(realDevice
            ? "audio: no output yet; the audio clock follows the frames"
            : "audio: fixed-frame run, no device; the audio clock follows the frames");
        return null;
    }

    public void Pump(double frameSeconds) { }

    public void Dispose() { }
}
