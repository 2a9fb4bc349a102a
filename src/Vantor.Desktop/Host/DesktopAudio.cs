using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Audio;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;

namespace Vantor.Desktop.Host;

/// <summary>
/// The sound output of the window. A feeding thread streams the engine's mix into an OpenAL source of its own
/// (on the context the window's audio opened), refilling each buffer as soon as the device has played it, so
/// the device never waits on a frame; after every refill it tells the engine what the device still holds,
/// which steers the engine's smooth heard clock.
/// </summary>
/// <remarks>
/// Written against OpenAL directly: the window's own streaming instance takes back played buffers only once a
/// frame on the game thread, so fed from another thread it underruns between frames. The window's audio keeps
/// every OpenAL source in its pool, so the stream borrows the source of a streaming instance that is never
/// played through the window.
/// </remarks>
internal sealed class DesktopAudio : IDisposable
{
    /// <summary>
    /// 256 frames (5.8 ms) a buffer, six queued: about 35 ms, refilled every millisecond. The shortest queue that did
    /// not run dry with every core of the machine busy: four ran dry 14 times in a minute, six and eight never.
    /// </summary>
    public const int BufferFrames = 256;
    public const int DefaultBuffers = 6;

    /// <summary>Buffers queued; the benchmark shortens it to find where the device starts to run dry.</summary>
    public static int Buffers { get; set; } = DefaultBuffers;

    private readonly IAudioOutput mixer;
    private readonly float[] mix = new float[BufferFrames * 2];
    private readonly byte[] pcm = new byte[BufferFrames * 4];
    private readonly DynamicSoundEffectInstance owner;
    private readonly uint source;
    private readonly uint[] buffers;
    private readonly Thread feeder;
    private readonly Log log;
    private volatile bool stopping;
    private bool disposed;
    private bool deviceUnreadable;
    private readonly double[] offsetAndLatency = new double[2];

    /// <summary>The output latency last reported to the engine, in seconds.</summary>
    public double LastLatency { get; private set; }

    /// <summary>Times the device ran dry and was restarted.</summary>
    public int Underruns { get; private set; }

    private const int AlSourceState = 0x1010, AlPlaying = 0x1012, AlBuffersQueued = 0x1015, AlBuffersProcessed = 0x1016;
    private const int AlSampleOffset = 0x1025, AlFormatStereo16 = 0x1103, AlSecOffsetLatency = 0x1201;

    [DllImport(NativeLibs.OpenAl, CallingConvention = CallingConvention.Cdecl)]
    private static extern void alGenBuffers(int n, [Out] uint[] buffers);

    [DllImport(NativeLibs.OpenAl, CallingConvention = CallingConvention.Cdecl)]
    private static extern void alDeleteBuffers(int n, uint[] buffers);

    [DllImport(NativeLibs.OpenAl, CallingConvention = CallingConvention.Cdecl)]
    private static extern unsafe void alBufferData(uint buffer, int format, byte* data, int size, int frequency);

    [DllImport(NativeLibs.OpenAl, CallingConvention = CallingConvention.Cdecl)]
    private static extern void alSourceQueueBuffers(uint source, int n, ref uint buffer);

    [DllImport(NativeLibs.OpenAl, CallingConvention = CallingConvention.Cdecl)]
    private static extern void alSourceUnqueueBuffers(uint source, int n, ref uint buffer);

    [DllImport(NativeLibs.OpenAl, CallingConvention = CallingConvention.Cdecl)]
    private static extern void alSourcePlay(uint source);

    [DllImport(NativeLibs.OpenAl, CallingConvention = CallingConvention.Cdecl)]
    private static extern void alSourceStop(uint source);

    [DllImport(NativeLibs.OpenAl, CallingConvention = CallingConvention.Cdecl)]
    private static extern void alGetSourcei(uint source, int param, out int value);

    [DllImport(NativeLibs.OpenAl, CallingConvention = CallingConvention.Cdecl)]
    private static extern int alGetError();

    // AL_SOFT_source_latency: the play position and the time until it is heard, in seconds.
    [DllImport(NativeLibs.OpenAl, CallingConvention = CallingConvention.Cdecl)]
    private static extern void alGetSourcedvSOFT(uint source, int param, double[] values);

    [DllImport("libc", EntryPoint = "usleep")]
    private static extern int USleep(uint microseconds);

    [DllImport(NativeLibs.OpenAl, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr alcGetCurrentContext();

    [DllImport(NativeLibs.OpenAl, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr alcGetContextsDevice(IntPtr context);

    [DllImport(NativeLibs.OpenAl, CallingConvention = CallingConvention.Cdecl)]
    private static extern bool alcIsExtensionPresent(IntPtr device, string name);

    [DllImport(NativeLibs.OpenAl, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr alcGetProcAddress(IntPtr device, string name);

    [DllImport(NativeLibs.OpenAl, CallingConvention = CallingConvention.Cdecl)]
    private static extern void alcGetIntegerv(IntPtr device, int param, int size, out int value);

    private const int AlcFrequency = 0x1007, AlcRefresh = 0x1008;

    /// <summary>Mixer updates a second asked of the device: one a buffer of ours, so its period is one of our buffers.</summary>
    public const int Refresh = (AudioSystem.OutputFrequency + BufferFrames - 1) / BufferFrames;

    /// <summary>
    /// Asks the open device for 44.1 kHz (the content's rate: nothing resampled) and a mixer update every 256 frames
    /// through its context attributes (ALC_SOFT_HRTF's device reset; the window's audio opened the context with
    /// none) when it runs at another rate. OpenAL Soft 1.24 takes the frequency but keeps the period of its config
    /// for a playback device (ALC_REFRESH is read back as its config's), so the period comes from the config the
    /// game writes; a device already at 44.1 kHz is left alone, as a reset restarts its stream. Returns what the
    /// device runs at.
    /// </summary>
    private static unsafe string AskDeviceForShortPeriod()
    {
        var device = alcGetContextsDevice(alcGetCurrentContext());
        if (device == IntPtr.Zero) return "no context";
        alcGetIntegerv(device, AlcFrequency, 1, out var frequency);
        if (frequency != AudioSystem.OutputFrequency && alcIsExtensionPresent(device, "ALC_SOFT_HRTF")
            && alcGetProcAddress(device, "alcResetDeviceSOFT") is var reset && reset != IntPtr.Zero)
        {
            int* attributes = stackalloc int[] { AlcFrequency, AudioSystem.OutputFrequency, AlcRefresh, Refresh, 0 };
            if (((delegate* unmanaged[Cdecl]<IntPtr, int*, byte>)reset)(device, attributes) == 0) return $"device at {frequency} Hz (reset refused)";
            alcGetIntegerv(device, AlcFrequency, 1, out frequency);
        }
        alcGetIntegerv(device, AlcRefresh, 1, out var refresh);
        return $"device at {frequency} Hz, {refresh} updates a second";
    }

    private const int SchedFifo = 1;

    [DllImport("libc", EntryPoint = "pthread_self")]
    private static extern nuint PthreadSelf();

    [DllImport("libc", EntryPoint = "pthread_setschedparam")]
    private static extern int PthreadSetSchedParam(nuint thread, int policy, ref int priority);

    [DllImport("libc", EntryPoint = "sched_get_priority_max")]
    private static extern int SchedGetPriorityMax(int policy);

    [DllImport("libc", EntryPoint = "setpriority", SetLastError = true)]
    private static extern int SetPriority(int which, int who, int niceness);

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetTid();

    /// <summary>
    /// The feeding thread at the highest priority the system gives this user: real-time (first in, first out) where
    /// allowed, else the lowest niceness allowed. .NET's thread priority does nothing on Linux for a normal user.
    /// </summary>
    internal static string RaiseFeederPriority()
    {
        if (!OperatingSystem.IsLinux()) return "highest thread priority";
        try
        {
            var fifo = SchedGetPriorityMax(SchedFifo);
            // Below the top: a real-time thread that never blocks must not starve the kernel's own.
            var priority = Math.Max(1, fifo - 10);
            if (PthreadSetSchedParam(PthreadSelf(), SchedFifo, ref priority) == 0) return $"real-time priority {priority}";
            var tid = GetTid();
            for (var nice = -20; nice < 0; nice++)
                if (SetPriority(0, tid, nice) == 0) return $"niceness {nice}";
            return "normal priority (the system allows no higher)";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "normal priority";
        }
    }

    /// <summary>What the feeding thread got, for the log.</summary>
    private volatile string priorityTaken = "";
    private readonly ManualResetEventSlim priorityKnown = new();

    private DesktopAudio(IAudioOutput mixer, DynamicSoundEffectInstance owner, uint source, uint[] buffers, Log log)
    {
        this.owner = owner;
        this.mixer = mixer;
        this.source = source;
        this.buffers = buffers;
        this.log = log;
        feeder = new Thread(Feed) { IsBackground = true, Name = "audio feeder", Priority = ThreadPriority.Highest };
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
    /// OpenAL buffers about 70 ms of its own by default and mixes at 48 kHz, resampling our 44.1 kHz; a config with
    /// two 256-frame periods at 44.1 kHz cuts that to about 12 ms with nothing resampled. It is written to the data
    /// folder (where a player may edit it) and only used when none is set.
    /// </summary>
    private static void UseShortDeviceBuffers(GameEngine engine)
    {
        if (OperatingSystem.IsWindows() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSOFT_CONF"))) return;
        try
        {
            var conf = Path.Combine(engine.Application.persistentDataPath, "openal.conf");
            if (!File.Exists(conf)) File.WriteAllText(conf, "# Sound device buffering of the game (OpenAL Soft).\n[general]\nfrequency = 44100\nperiod_size = 256\nperiods = 2\n");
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
        NativeLibs.Install();
        uint source;
        DynamicSoundEffectInstance owner;
        var deviceTook = "";
        var buffers = new uint[Buffers];
        try
        {
            // The window's first sound object opens the device and its context; ours streams on that context.
            owner = new DynamicSoundEffectInstance(AudioSystem.OutputFrequency, AudioChannels.Stereo);
            if (typeof(SoundEffectInstance).GetField("SourceId", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)?.GetValue(owner) is not int id)
            {
                owner.Dispose();
                throw new InvalidOperationException("the window's audio has no source to stream on");
            }
            source = (uint)id;
            deviceTook = AskDeviceForShortPeriod();
            alGetError();
            alGenBuffers(Buffers, buffers);
            var error = alGetError();
            if (error != 0)
            {
                owner.Dispose();
                throw new InvalidOperationException($"OpenAL error 0x{error:x} creating the stream");
            }
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or EntryPointNotFoundException
                                      or InvalidOperationException or TypeInitializationException)
        {
            var reason = e is TypeInitializationException { InnerException: { } inner } ? inner.Message : e.Message;
            engine.Log.Info($"audio: no sound device ({reason.Trim()}); null output, the audio clock follows real time");
            return null;
        }
        var output = engine.Audio.AttachDevice(Buffers * BufferFrames / (double)AudioSystem.OutputFrequency);
        var audio = new DesktopAudio(output, owner, source, buffers, engine.Log);
        foreach (var b in buffers)
        {
            audio.Fill(b);
            var q = b;
            alSourceQueueBuffers(source, 1, ref q);
        }
        alSourcePlay(source);
        audio.Report();
        audio.feeder.Start();
        audio.priorityKnown.Wait(500);
        engine.Log.Info($"audio: device output fed by its own thread ({audio.priorityTaken}), {Buffers} buffers of {BufferFrames} frames, " +
                        $"{deviceTook}, {audio.LastLatency * 1000:0} ms from mixing to hearing");
        return audio;
    }

    private unsafe void Fill(uint buffer)
    {
        mixer.Render(mix);
        ToPcm16(mix, pcm);
        fixed (byte* p = pcm) alBufferData(buffer, AlFormatStereo16, p, pcm.Length, AudioSystem.OutputFrequency);
    }

    private void Feed()
    {
        priorityTaken = RaiseFeederPriority();
        priorityKnown.Set();
        while (!stopping)
        {
            try
            {
                alGetSourcei(source, AlBuffersProcessed, out var processed);
                for (var i = 0; i < processed; i++)
                {
                    uint b = 0;
                    alSourceUnqueueBuffers(source, 1, ref b);
                    Fill(b);
                    alSourceQueueBuffers(source, 1, ref b);
                }
                alGetSourcei(source, AlSourceState, out var state);
                if (state != AlPlaying)
                {
                    Underruns++;
                    alSourcePlay(source);
                }
                if (processed > 0 || state != AlPlaying) Report();
            }
            catch (Exception e)
            {
                log.Error($"audio: the feeding thread stopped: {e.GetType().Name}: {e.Message}");
                return;
            }
            USleep(1000);
        }
    }

    /// <summary>Tells the engine how long the device takes to play what it holds, as of now.</summary>
    private void Report()
    {
        var now = Stopwatch.GetTimestamp();
        var latency = Latency(ReadDevice(), Buffers);
        mixer.ReportLatency(latency, now);
        LastLatency = latency;
    }

    /// <summary>Seconds of our queue still to play and of the device's own buffering; null where the device cannot tell.</summary>
    private (double queued, double device)? ReadDevice()
    {
        if (deviceUnreadable) return null;
        alGetSourcei(source, AlBuffersQueued, out var queued);
        var queuedSeconds = queued * BufferFrames / (double)AudioSystem.OutputFrequency;
        try
        {
            alGetSourcedvSOFT(source, AlSecOffsetLatency, offsetAndLatency);
            // The offset counts from the start of the queue, including played buffers not yet taken back.
            return (Math.Max(0, queuedSeconds - offsetAndLatency[0]), Math.Max(0, offsetAndLatency[1]));
        }
        catch (EntryPointNotFoundException)
        {
            alGetSourcei(source, AlSampleOffset, out var offset);
            return (Math.Max(0, queuedSeconds - offset / (double)AudioSystem.OutputFrequency), 0);
        }
        catch (DllNotFoundException)
        {
            deviceUnreadable = true;
            return null;
        }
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
        stopping = true;
        feeder.Join(500);
        alSourceStop(source);
        alGetSourcei(source, AlBuffersProcessed, out var processed);
        for (var i = 0; i < processed; i++)
        {
            uint b = 0;
            alSourceUnqueueBuffers(source, 1, ref b);
        }
        alDeleteBuffers(Buffers, buffers);
        owner.Dispose();
        if (Underruns > 0) log.Info($"audio: the device ran dry {Underruns} times");
    }
}
