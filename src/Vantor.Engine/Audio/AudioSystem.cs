using System.Diagnostics;
using Vantor.Engine.Core;
using Vantor.Rules.Charts;

namespace Vantor.Engine.Audio;

/// <summary>
/// The software mixer of one engine. Every playing source is summed to 44.1 kHz stereo float; the
/// count of frames rendered is the audio clock. With a device attached, the device's pulls drive the
/// clock; without one (headless, or no sound card) each frame advances it by the frame's unscaled time.
/// </summary>
public sealed class AudioSystem : IAudioOutput
{
    public const int OutputFrequency = 44100;

    // The device may pull from its own thread; sources and the mixer share this lock.
    internal readonly object gate = new();
    private readonly List<AudioPlayback> active = new();
    private readonly Log? log;
    private long frames;
    private long latencyFrames;
    private long headlessMark;
    private double lastUnscaled;
    private float masterVolume = 1f;

    public AudioSystem(Log? log = null)
    {
        this.log = log;
        presses = new PressSounds(this);
    }

    /// <summary>Hit sounds started by an input thread before the frame reads the press.</summary>
    public PressSounds presses { get; }

    /// <summary>
    /// Gives an engine its mixer: the headless clock as a frame system, and resource loaders for clips
    /// and for the chart files whose timeline runs on them.
    /// </summary>
    internal static AudioSystem Install(GameEngine engine)
    {
        var audio = new AudioSystem(engine.Log);
        engine.RegisterFrameSystem(new HeadlessClock(audio, engine.Time));
        // Without a device nothing is heard, so music is decoded only if something reads its samples.
        engine.Resources.RegisterLoader(AudioDecoder.Extensions, path => AudioDecoder.FromFile(path, engine.Log, lazy: !audio.deviceAttached));
        engine.Resources.RegisterLoader([ChartFormat.Extension], path => ChartFormat.Load(path, engine.Log.Warn));
        return audio;
    }

    /// <summary>Advances the clock by each frame's unscaled time when no device pulls the mixer.</summary>
    private sealed class HeadlessClock(AudioSystem audio, Time time) : IFrameSystem
    {
        // Before every other system, so the whole frame sees one audio position.
        public int Order => int.MinValue;

        public void OnFrame(FramePhase phase)
        {
            if (phase != FramePhase.AfterInput) return;
            audio.AdvanceTo(time.unscaledTimeAsDouble);
            audio.SampleClock(Stopwatch.GetTimestamp());
        }
    }

    // The smooth clock. A device tells its position in steps (a buffer, a mixing period), so the heard position
    // is carried forward by the monotonic clock every frame and slewed towards what the device reports: by at
    // most 5 % of the frame's time and 0.8 ms a frame, so a frame's step stays within a millisecond of its
    // length. It never runs backwards: 30 ms ahead of the device (the device stalled) it stands still until the
    // device is near, so it is back within a second; 0.1 s behind it catches up at once.
    private const double SlewRate = 0.05, SlewPerFrame = 0.0008, SlewGainPerSecond = 3, BehindSnap = 0.1, AheadHold = 0.03;
    private bool reported, smoothing;
    private double reportedHeard;
    private long reportedAt;
    private double heard;
    private long sampledAt;

    /// <summary>How often the smooth clock had to jump forward or stand still (it slews otherwise).</summary>
    public int clockJumps { get; private set; }

    /// <summary>The device's own estimate of the frame heard at <paramref name="now"/>; never ahead of what has been mixed.</summary>
    private double RawHeard(long now) =>
        Math.Min(frames, reportedHeard + (now - reportedAt) * (double)OutputFrequency / Stopwatch.Frequency);

    /// <summary>The device's own (unsmoothed) heard time in seconds at <paramref name="now"/>, for measuring the smooth clock against.</summary>
    internal double DeviceHeardTime(long now)
    {
        lock (gate) return reported ? RawHeard(now) / OutputFrequency : double.NaN;
    }

    /// <summary>Samples the smooth clock for the frame that starts at <paramref name="now"/> (Stopwatch ticks).</summary>
    internal void SampleClock(long now)
    {
        lock (gate)
        {
            if (!reported || !deviceAttached) return;
            var raw = RawHeard(now);
            if (!smoothing)
            {
                heard = raw;
                sampledAt = now;
                smoothing = true;
                return;
            }
            var elapsed = Math.Max(0, (now - sampledAt) / (double)Stopwatch.Frequency);
            sampledAt = now;
            var predicted = heard + elapsed * OutputFrequency;
            var error = raw - predicted;
            double next;
            if (error > BehindSnap * OutputFrequency)
            {
                next = raw;
                clockJumps++;
            }
            else if (error < -AheadHold * OutputFrequency)
            {
                next = heard;
                clockJumps++;
            }
            else
            {
                var cap = Math.Min(SlewPerFrame, elapsed * SlewRate) * OutputFrequency;
                next = predicted + Math.Clamp(error * Math.Min(1, elapsed * SlewGainPerSecond), -cap, cap);
            }
            heard = Math.Max(heard, Math.Min(next, frames));
        }
    }

    /// <summary>
    /// Output frames between the mixer's head and what is heard: with a reporting device, as the smooth clock
    /// had it at the start of this frame (the head moves on, so a source's heard position holds still within a frame).
    /// </summary>
    internal double heardLagNow => smoothing ? Math.Max(0, frames - heard) : latencyFrames;

    /// <summary>
    /// The mixer frame that is heard at <paramref name="unscaledTime"/> (engine seconds, the clock input events carry):
    /// the heard clock of this frame carried forward or back by real time. A sound started on it is heard at that instant.
    /// </summary>
    internal long FrameHeardAt(double unscaledTime)
    {
        var heardNow = smoothing ? heard : frames - latencyFrames;
        var at = heardNow + (double.IsFinite(unscaledTime) ? unscaledTime - lastUnscaled : 0) * OutputFrequency;
        return (long)Math.Round(at);
    }

    /// <summary>The audio clock as heard, in seconds: the smooth clock of this frame with a reporting device.</summary>
    public double heardTime
    {
        get { lock (gate) return (smoothing ? heard : frames - latencyFrames) / OutputFrequency; }
    }

        /// <summary>Frames rendered so far: the audio clock.</summary>
    public long dspFrames
    {
        get { lock (gate) return frames; }
    }

    /// <summary>The audio clock in seconds.</summary>
    public double dspTime => dspFrames / (double)OutputFrequency;

    public double outputLatency
    {
        get { lock (gate) return latencyFrames / (double)OutputFrequency; }
    }

    internal long dspFramesUnlocked => frames;

    internal long latencyFramesUnlocked => latencyFrames;

    public bool deviceAttached { get; private set; }

    /// <summary>Master gain applied to the whole mix, 0 to 1.</summary>
    public float volume
    {
        get => masterVolume;
        set => masterVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sources currently known to the mixer (playing, scheduled, paused or sounding one-shots).</summary>
    public int activeSourceCount
    {
        get { lock (gate) return active.Count; }
    }

    /// <summary>The host has a device that will call <see cref="Render"/>; frames no longer advance the clock.</summary>
    public IAudioOutput AttachDevice(double latencySeconds = 0)
    {
        lock (gate)
        {
            deviceAttached = true;
            latencyFrames = ToFrames(latencySeconds) + MasterDelayFrames;
        }
        log?.Info($"audio: device attached, {latencySeconds * 1000:0.#} ms output latency");
        return this;
    }

    /// <summary>The device is gone; the clock goes on with the frames' unscaled time from here.</summary>
    public void DetachDevice()
    {
        lock (gate)
        {
            deviceAttached = false;
            latencyFrames = 0;
            reported = smoothing = false;
            headlessMark = (long)Math.Round(lastUnscaled * OutputFrequency);
        }
    }

    public void SetOutputLatency(double seconds)
    {
        lock (gate) latencyFrames = ToFrames(seconds) + (deviceAttached ? MasterDelayFrames : 0);
    }

    public void ReportLatency(double latencySeconds, long timestamp)
    {
        lock (gate)
        {
            latencyFrames = ToFrames(latencySeconds) + MasterDelayFrames;
            reportedHeard = frames - Math.Max(0, latencySeconds) * OutputFrequency - MasterDelayFrames;
            reportedAt = timestamp;
            reported = true;
        }
    }

    public void Render(Span<float> interleavedStereo)
    {
        interleavedStereo.Clear();
        var n = interleavedStereo.Length / 2;
        if (n == 0) return;
        var mix = interleavedStereo[..(n * 2)];
        lock (gate)
        {
            Run(mix, n);
        }
        var g = masterVolume;
        if (g != 1f)
            for (var i = 0; i < mix.Length; i++) mix[i] *= g;
        float lowest;
        long reduced;
        lock (limiter)
        {
            limiter.Process(mix);
            limiterFrames += n;
            if (limiterFrames < LimiterReportFrames) return;
            limiterFrames = 0;
            (lowest, reduced) = limiter.TakeLowest();
        }
        // Outside the lock: a line in the log must not hold up the next pull.
        if (lowest < LimiterReportGain)
            log?.Info($"audio: the limiter held the mix down by up to {-20 * Math.Log10(lowest):0.0} dB " +
                      $"({reduced * 100.0 / LimiterReportFrames:0.#} % of the last {LimiterReportFrames / OutputFrequency} s)");
    }

    private readonly MasterLimiter limiter = new();
    private long limiterFrames;

    // A line in the log every 10 s in which the limiter took more than 3 dB off: the mix is too hot somewhere.
    private const long LimiterReportFrames = 10L * OutputFrequency;
    private const float LimiterReportGain = 0.7079458f;

    /// <summary>
    /// Frames the master stage delays the output by (its look-ahead). A device hears every frame this much later
    /// than it was mixed; headless, positions are told without it, and a capture is this much behind them.
    /// </summary>
    public const int MasterDelayFrames = MasterLimiter.Delay;

    /// <summary>Advances the clock and every source by <paramref name="frameCount"/> frames without producing sound.</summary>
    public void Advance(long frameCount)
    {
        if (frameCount <= 0) return;
        lock (gate)
        {
            while (frameCount > 0)
            {
                var n = (int)Math.Min(frameCount, int.MaxValue / 2);
                Run(Span<float>.Empty, n);
                frameCount -= n;
            }
        }
    }

    /// <summary>Headless clock: brings the audio clock to <paramref name="unscaledSeconds"/> of engine time, to the frame.</summary>
    internal void AdvanceTo(double unscaledSeconds)
    {
        long due;
        AudioCapture? into;
        lock (gate)
        {
            lastUnscaled = unscaledSeconds;
            if (deviceAttached) return;
            var target = (long)Math.Round(unscaledSeconds * OutputFrequency);
            due = target - headlessMark;
            headlessMark = target;
            into = capture;
        }
        if (into is null) Advance(due);
        else into.Take(this, due);
    }

    private AudioCapture? capture;

    /// <summary>
    /// Without a device, renders the mix every frame, exactly as a device would have pulled it, and keeps it, so a
    /// headless run can be listened to. Until <see cref="StopCapture"/>; a capture already running is returned.
    /// </summary>
    public AudioCapture StartCapture()
    {
        lock (gate) return capture ??= new AudioCapture();
    }

    public void StopCapture()
    {
        lock (gate) capture = null;
    }

    // Room for a block's gain envelope and a stretched voice's render.
    private float[] scratch = new float[3 * 1024];

    private void Run(Span<float> mix, int n)
    {
        var start = frames;
        var removed = false;
        if (!mix.IsEmpty && scratch.Length < 3 * n) scratch = new float[3 * n];
        for (var i = 0; i < active.Count; i++)
        {
            var p = active[i];
            p.Process(mix, n, start, latencyFrames, scratch);
            if (p.idle)
            {
                p.registered = false;
                removed = true;
            }
        }
        if (removed) active.RemoveAll(static p => !p.registered);
        frames = start + n;
    }

    internal void Register(AudioPlayback p)
    {
        p.system = this;
        if (p.registered) return;
        p.registered = true;
        active.Add(p);
    }

    internal void Unregister(AudioPlayback p)
    {
        if (!p.registered) return;
        p.registered = false;
        active.Remove(p);
    }

    internal static long ToFrames(double seconds) =>
        double.IsFinite(seconds) && seconds > 0 ? (long)Math.Round(seconds * OutputFrequency) : 0;
}
