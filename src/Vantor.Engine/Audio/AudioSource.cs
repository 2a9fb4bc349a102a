using Vantor.Engine.Core;

namespace Vantor.Engine.Audio;

/// <summary>
/// Plays a clip through the engine's mixer. Its time reads the audio clock corrected for the output
/// latency, so it tells what the player hears. The game clock's time scale does not touch it: a
/// paused stage pauses its sources itself.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioPlayback playback = new();
    private bool warnedDisabled;

    /// <summary>Starts the clip when the source is first enabled.</summary>
    public bool playOnAwake;

    private AudioSystem System
    {
        get
        {
            var s = engine.Audio;
            playback.system ??= s;
            return s;
        }
    }

    public AudioClip? clip
    {
        get => playback.clip;
        set
        {
            lock (System.gate) playback.SetClip(value);
        }
    }

    /// <summary>Gain from 0 to 1.</summary>
    public float volume
    {
        get => playback.volume;
        set => playback.volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public bool mute
    {
        get => playback.mute;
        set => playback.mute = value;
    }

    /// <summary>
    /// False for a source that only keeps time (a chart's clock): it plays and reports its position like any other
    /// but adds nothing to the mix, whatever its volume and mute say.
    /// </summary>
    public bool audible
    {
        get => playback.audible;
        set => playback.audible = value;
    }

    public bool loop
    {
        get => playback.loop;
        set => playback.loop = value;
    }

    /// <summary>
    /// Playback speed from 0.5 to 2 with the pitch kept (a practice run slows the music); 1 plays the clip as it is.
    /// Positions stay in clip samples, so a timeline on the source follows the slowed song.
    /// </summary>
    public float tempo
    {
        get { lock (System.gate) return (float)playback.tempo; }
        set
        {
            var t = float.IsFinite(value) ? Math.Clamp(value, MinTempo, MaxTempo) : 1f;
            lock (System.gate) playback.tempo = t;
        }
    }

    public const float MinTempo = 0.5f, MaxTempo = 2f;

    /// <summary>Playing or scheduled to play, and not paused.</summary>
    public bool isPlaying
    {
        get { lock (System.gate) return playback.isPlaying; }
    }

    /// <summary>Paused with <see cref="Pause"/> (and not yet continued, played again or stopped).</summary>
    public bool isPaused
    {
        get { lock (System.gate) return playback.paused; }
    }

    /// <summary>Position in sample frames of the clip, as heard.</summary>
    public int timeSamples
    {
        get
        {
            var s = System;
            lock (s.gate) return (int)(playback.HeardPos(s.heardLagNow) >> 32);
        }
        set
        {
            lock (System.gate) playback.Seek(value);
        }
    }

    /// <summary>Position in seconds, as heard.</summary>
    public float time
    {
        get => (float)timeAsDouble;
        set => timeAsDouble = value;
    }

    public double timeAsDouble
    {
        get
        {
            var c = playback.clip;
            if (c is null) return 0;
            var s = System;
            long p;
            lock (s.gate) p = playback.HeardPos(s.heardLagNow);
            return p / (double)AudioPlayback.One / c.frequency;
        }
        set
        {
            var c = playback.clip;
            if (c is null || !double.IsFinite(value)) return;
            lock (System.gate) playback.Seek((long)Math.Round(value * c.frequency));
        }
    }

    /// <summary>How often the position has jumped (seek, stop, restart, new clip) and where to, last.</summary>
    internal (int count, int to) jumps
    {
        get { lock (System.gate) return (playback.jumps, playback.jumpedTo); }
    }

    /// <summary>Plays from the current position (from the start if playing already or at the clip's end).</summary>
    public void Play() => PlayAt(null);

    /// <summary>Plays after <paramref name="delay"/> seconds, to the sample on the audio clock.</summary>
    public void PlayDelayed(float delay) => PlayDelayed((double)delay);

    public void PlayDelayed(double delay)
    {
        var s = System;
        long at;
        lock (s.gate) at = s.dspFramesUnlocked + AudioSystem.ToFrames(delay);
        PlayAt(at);
    }

    /// <summary>
    /// Plays so that the clip is heard from <paramref name="unscaledTime"/> (engine seconds, as input events are timed):
    /// exactly then where that instant is still ahead of what the mixer has rendered (a press known in advance), else
    /// from the first frame not yet rendered, so a press is heard one output latency after it and no later.
    /// </summary>
    public void PlayAtInstant(double unscaledTime)
    {
        var s = System;
        long at;
        lock (s.gate) at = Math.Max(s.FrameHeardAt(unscaledTime), s.dspFramesUnlocked);
        PlayAt(at);
    }

    /// <summary>Plays when the audio clock reaches <paramref name="dspTime"/> seconds (at once if that has passed).</summary>
    public void PlayScheduled(double dspTime) =>
        PlayAt(double.IsFinite(dspTime) ? (long)Math.Round(Math.Max(0, dspTime) * AudioSystem.OutputFrequency) : 0);

    private void PlayAt(long? dsp)
    {
        if (!CanPlay()) return;
        var s = System;
        lock (s.gate)
        {
            playback.Start(dsp ?? s.dspFramesUnlocked);
            if (playback.state != AudioPlayback.State.Stopped) s.Register(playback);
        }
    }

    /// <summary>Takes over a sound already started for this source (by an input thread): it plays on as if played here.</summary>
    internal void Adopt(AudioPlayback started)
    {
        var s = System;
        lock (s.gate)
        {
            var old = playback;
            started.loop = old.loop;
            started.tempo = old.tempo;
            started.audible = old.audible;
            // What the old one was sounding fades out on its own; the mixer lets go of it once it is silent.
            old.Stop();
            if (old.idle) s.Unregister(old);
            playback = started;
        }
    }

    public void Pause()
    {
        var s = System;
        lock (s.gate) playback.Pause(s.dspFramesUnlocked, s.heardLagNow);
    }

    public void UnPause()
    {
        var s = System;
        lock (s.gate) playback.UnPause(s.dspFramesUnlocked);
    }

    /// <summary>
    /// Continues from a pause; a start that was still waiting waits what it had left plus <paramref name="laterSeconds"/>
    /// (earlier where negative, never before now), so it keeps its place to the sample against sources paused with it.
    /// </summary>
    public void UnPause(double laterSeconds)
    {
        var s = System;
        var shift = double.IsFinite(laterSeconds) ? (long)Math.Round(laterSeconds * AudioSystem.OutputFrequency) : 0;
        lock (s.gate) playback.UnPause(s.dspFramesUnlocked, shift);
    }

    /// <summary>Started with a delay that has not run out yet (paused or not): nothing of the clip has played.</summary>
    public bool isScheduled
    {
        get { lock (System.gate) return playback.state == AudioPlayback.State.Scheduled; }
    }

    /// <summary>
    /// Fades the source's level (which multiplies <see cref="volume"/>, so a volume setting keeps acting) to
    /// <paramref name="level"/> over <paramref name="seconds"/> of playing, on an equal-power curve: a fade out on one
    /// source and a fade in on another over the same time crossfade at constant loudness. 0 seconds sets it at once.
    /// </summary>
    public void FadeTo(float level, double seconds)
    {
        lock (System.gate) playback.FadeTo(level, seconds);
    }

    /// <summary>The level a fade has reached, 0 to 1 (1 unless faded).</summary>
    public float fadeLevel
    {
        get { lock (System.gate) return playback.fadeLevel; }
    }

    /// <summary>Stops the clip and every one-shot; the position returns to 0.</summary>
    public void Stop()
    {
        lock (System.gate) playback.Stop();
    }

    /// <summary>Plays <paramref name="shotClip"/> once over whatever the source is doing, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? shotClip, float volumeScale = 1f)
    {
        if (shotClip is null || !CanPlay()) return;
        var s = System;
        lock (s.gate)
        {
            playback.AddShot(shotClip, Math.Max(0f, volumeScale));
            if (!playback.idle) s.Register(playback);
        }
    }

    private bool CanPlay()
    {
        if (isActiveAndEnabled) return true;
        if (!warnedDisabled)
        {
            warnedDisabled = true;
            Log.Warn($"audio: source on {gameObject.name} is disabled or inactive and cannot play");
        }
        return false;
    }

    protected override void OnEnable()
    {
        if (playOnAwake && !isPlaying) Play();
    }

    protected override void OnDisable() => Pause();

    protected override void OnDestroy()
    {
        var s = System;
        lock (s.gate)
        {
            playback.Stop();
            // What was sounding fades out on its own; the mixer lets go of it once it is silent.
            if (playback.idle) s.Unregister(playback);
        }
    }

    protected internal override void OnCopied()
    {
        // A copy gets its own mixer state with the template's settings, stopped.
        var old = playback;
        playback = new AudioPlayback { volume = old.volume, mute = old.mute, loop = old.loop, tempo = old.tempo, audible = old.audible };
        playback.FadeTo(old.fadeLevel, 0);
        playback.SetClip(old.clip);
        warnedDisabled = false;
    }
}
