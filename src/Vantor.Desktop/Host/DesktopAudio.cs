using System.Reflection;
using System.Runtime.InteropServices;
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
    private readonly int sourceId = -1;

    /// <summary>The output latency last reported to the engine, in seconds.</summary>
    public double LastLatency { get; private set; }
    private bool disposed;

    private DesktopAudio(DynamicSoundEffectInstance instance, IAudioOutput mixer)
    {
        this.instance = instance;
        this.mixer = mixer;
        NativeLibs.Install();
        // The device's own source lets the position be read within the playing buffer.
        if (typeof(SoundEffectInstance).GetField("SourceId", BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(instance) is int id)
            sourceId = id;
    }

    private const int AlBuffersQueued = 0x1015;
    private const int AlSecOffsetLatency = 0x1201;
    private readonly double[] offsetAndLatency = new double[2];
    private bool deviceUnreadable;

    [DllImport(NativeLibs.OpenAl, CallingConvention = CallingConvention.Cdecl)]
    private static extern void alGetSourcei(int source, int param, out int value);

    // AL_SOFT_source_latency: the play position and the time until it is heard, in seconds.
    [DllImport(NativeLibs.OpenAl, CallingConvention = CallingConvention.Cdecl)]
    private static extern void alGetSourcedvSOFT(int source, int param, double[] values);

    /// <summary>Seconds of our queue still to play and of the device's own buffering; null where the device cannot tell.</summary>
    private (double queued, double device)? ReadDevice()
    {
        if (sourceId < 0 || deviceUnreadable) return null;
        try
        {
            alGetSourcei(sourceId, AlBuffersQueued, out var queued);
            alGetSourcedvSOFT(sourceId, AlSecOffsetLatency, offsetAndLatency);
            // The offset counts from the start of the queue, including played buffers not yet taken back.
            var left = Math.Max(0, queued * BufferFrames / (double)AudioSystem.OutputFrequency - offsetAndLatency[0]);
            return (left, Math.Max(0, offsetAndLatency[1]));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            deviceUnreadable = true;
            return null;
        }
    }

    /// <summary>
    /// Seconds between a frame being mixed and heard: what the device still holds plus its own buffering, or,
    /// where it cannot be read, the queued buffers less half of the one playing.
    /// </summary>
    internal static double Latency((double queued, double device)? read, int pendingBuffers) =>
        read is { } r ? r.queued + r.device : Math.Max(0, pendingBuffers * BufferFrames - BufferFrames / 2) / (double)AudioSystem.OutputFrequency;

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>
    /// OpenAL buffers about 70 ms of its own by default; a config with two 512-frame periods cuts that to about
    /// 23 ms. It is written to the data folder (where a player may edit it) and only used when none is set.
    /// </summary>
    private static void UseShortDeviceBuffers(GameEngine engine)
    {
        if (OperatingSystem.IsWindows() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSOFT_CONF"))) return;
        try
        {
            var conf = Path.Combine(engine.Application.persistentDataPath, "openal.conf");
            if (!File.Exists(conf)) File.WriteAllText(conf, "# Sound device buffering of the game (OpenAL Soft).\n[general]\nperiod_size = 512\nperiods = 2\n");
            // The native library reads the process environment, which the managed one does not change.
            SetEnv("ALSOFT_CONF", conf, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            engine.Log.Warn($"audio: default device buffering ({e.Message})");
        }
    }

    /// <summary>Opens the device, or returns null (one log line says why) so the audio clock follows the frames' real time.</summary>
    public static DesktopAudio? Open(GameEngine engine, bool realDevice)
    {
        if (!realDevice)
        {
            engine.Log.Info("audio: fixed-frame run, no device; the audio clock follows the frames");
            return null;
        }
        UseShortDeviceBuffers(engine);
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
        engine.Log.Info($"audio: device output, {BufferFrames}-frame buffers, {MinBuffers * 10} ms queued at 60 frames/s, " +
                        $"{audio.LastLatency * 1000:0} ms from mixing to hearing");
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
        var latency = Latency(ReadDevice(), instance.PendingBufferCount);
        mixer.SetOutputLatency(latency);
        LastLatency = latency;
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
