using Microsoft.Xna.Framework.Audio;
using Vantor.Engine;

namespace Vantor.Desktop.Host;

/// <summary>
/// The sound output of the window: the audio device pulls the engine's mixer through small buffers,
/// topped up every frame, and the time they wait in the queue is reported to the engine as output latency
/// so that sources read the time the player hears.
/// </summary>
internal sealed class DesktopAudio : IDisposable
{
    /// <summary>441 frames: 10 ms a buffer.</summary>
    public const int BufferFrames = AudioSystem.OutputFrequency / 100;
    private const int MinBuffers = 3;
    private const int MaxBuffers = 12;

    private readonly DynamicSoundEffectInstance instance;
    private readonly IAudioOutput mixer;
    private readonly float[] mix = new float[BufferFrames * 2];
    private readonly byte[] pcm = new byte[BufferFrames * 4];
    private bool disposed;

    private DesktopAudio(DynamicSoundEffectInstance instance, IAudioOutput mixer)
    {
        this.instance = instance;
        this.mixer = mixer;
    }

    /// <summary>Opens the device, or returns null (one log line says why) so the audio clock follows the frames' real time.</summary>
    public static DesktopAudio? Open(GameEngine engine, bool realDevice)
    {
        if (!realDevice)
        {
            engine.Log.Info("audio: fixed-frame run, no device; the audio clock follows the frames");
            return null;
        }
        DynamicSoundEffectInstance instance;
        try
        {
            instance = new DynamicSoundEffectInstance(AudioSystem.OutputFrequency, AudioChannels.Stereo);
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or InvalidOperationException or TypeInitializationException)
        {
            var reason = e is TypeInitializationException { InnerException: { } inner } ? inner.Message : e.Message;
            engine.Log.Info($"audio: no sound device ({reason.Trim()}); null output, the audio clock follows real time");
            return null;
        }
        var output = engine.Audio.AttachDevice(MinBuffers * BufferFrames / (double)AudioSystem.OutputFrequency);
        var audio = new DesktopAudio(instance, output);
        audio.Pump(1.0 / 60);
        instance.Play();
        engine.Log.Info($"audio: device output, {BufferFrames}-frame buffers, at least {MinBuffers * 10} ms queued");
        return audio;
    }

    /// <summary>How many 10 ms buffers keep the device fed until the next frame, with some room for a late frame.</summary>
    internal static int BuffersFor(double frameSeconds)
    {
        var needed = (int)Math.Ceiling(frameSeconds * 150 - 1e-6);
        return Math.Clamp(needed, MinBuffers, MaxBuffers);
    }

    /// <summary>Called every frame before the engine's tick: tops the queue up and reports how long it is.</summary>
    public void Pump(double frameSeconds)
    {
        if (disposed) return;
        var target = BuffersFor(frameSeconds);
        while (instance.PendingBufferCount < target)
        {
            mixer.Render(mix);
            ToPcm16(mix, pcm);
            instance.SubmitBuffer(pcm);
        }
        mixer.SetOutputLatency(instance.PendingBufferCount * BufferFrames / (double)AudioSystem.OutputFrequency);
    }

    internal static void ToPcm16(ReadOnlySpan<float> samples, Span<byte> into)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            var v = (short)Math.Clamp((int)MathF.Round(samples[i] * 32767f), short.MinValue, short.MaxValue);
            into[i * 2] = (byte)v;
            into[i * 2 + 1] = (byte)(v >> 8);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        instance.Stop();
        instance.Dispose();
    }
}
