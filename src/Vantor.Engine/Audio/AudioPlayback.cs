namespace Vantor.Engine.Audio;

/// <summary>
/// The mixer-side state of one audio source: clip, position and schedule, plus its one-shot voices.
/// Positions are 32.32 fixed-point clip frames so that clips of any rate advance exactly and the same
/// whatever block sizes the clock is advanced in. Every member is used under the system's lock.
/// Nothing it plays starts or stops on a step: its gain follows volume, mute and fades along a ramp of a few
/// milliseconds, a start in the middle of a waveform fades in, and what a pause, stop, seek or restart cuts off
/// fades out as a short tail of its own while the position does what was asked at once.
/// </summary>
internal sealed class AudioPlayback
{
    internal enum State : byte { Stopped, Scheduled, Playing }

    internal const long One = 1L << 32;
    private const double FracScale = 1.0 / One;

    private readonly List<Voice> shots = new();
    private readonly List<Voice> tails = new();

    /// <summary>Frames a gain change, a fade-in at a start or a tail's fade-out takes: 5 ms.</summary>
    internal const int RampFrames = 220;

    /// <summary>Frames over which a clip played to its end without looping fades to silence: 1.5 ms.</summary>
    internal const int EdgeFrames = 64;

    /// <summary>A clip starting at or under this (about -54 dBFS) starts at full gain: it has its own attack.</summary>
    private const float QuietStart = 1f / 512;

    /// <summary>The gain the main voice is played at now; it moves towards its target by at most 1/RampFrames a frame.</summary>
    internal float gainNow;

    /// <summary>The gain one-shots are played at now (the source's volume, mute and fade, ramped like the main voice's).</summary>
    private float shotGain = -1f;

    /// <summary>The next rendered frame decides whether the main voice fades in (its first sample is not silent).</summary>
    private bool pendingStart;

    // An equal-power fade of the level that multiplies the volume: level = sin(phase).
    private double fadePhase = Math.PI / 2, fadeTarget = Math.PI / 2, fadeStep;

    internal AudioSystem? system;
    internal bool registered;
    internal AudioClip? clip;
    internal long step = One;
    internal float volume = 1f;
    internal bool mute;
    internal bool audible = true;
    internal bool loop;
    /// <summary>Playback speed with the pitch kept (1 plays the clip as it is); rendered through <see cref="stretch"/> otherwise.</summary>
    internal double tempo = 1;
    private TimeStretch? stretch;
    internal State state;
    internal bool paused;

    /// <summary>Render head (what the mixer plays next), fixed point.</summary>
    internal long pos;

    /// <summary>Output frame at which a scheduled start begins rendering.</summary>
    internal long startDsp;

    /// <summary>Frames a scheduled start still had to wait when it was paused.</summary>
    internal long pausedDelay;

    /// <summary>Output frames rendered since the last start or seek; the heard position lags the render head by at most this.</summary>
    internal long played;

    /// <summary>Counts jumps of the position (seek, stop, restart, new clip), so a timeline can re-arm from <see cref="jumpedTo"/>.</summary>
    internal int jumps;
    internal int jumpedTo;

    private struct Voice
    {
        public AudioClip clip;
        public long pos;
        public long step;
        public float scale;
        /// <summary>A tail's frames still to sound; it fades from <see cref="scale"/> to silence over them.</summary>
        public int left;
        public bool wrap;
    }

    internal bool idle => state == State.Stopped && shots.Count == 0 && tails.Count == 0;
    internal int tailCount => tails.Count;

    /// <summary>The fade level, 0 to 1, that multiplies the volume.</summary>
    internal float fadeLevel => (float)Math.Sin(fadePhase);

    internal bool fading => fadePhase != fadeTarget;

    private float TargetGain => mute || !audible ? 0f : volume;

    /// <summary>Fades the level to <paramref name="level"/> over <paramref name="seconds"/> of playing (at once if 0), on an equal-power curve.</summary>
    internal void FadeTo(float level, double seconds)
    {
        fadeTarget = Math.Asin(Math.Clamp(float.IsFinite(level) ? level : 0f, 0f, 1f));
        var frames = double.IsFinite(seconds) ? seconds * AudioSystem.OutputFrequency : 0;
        if (frames < 1)
        {
            fadePhase = fadeTarget;
            fadeStep = 0;
        }
        else fadeStep = Math.Abs(fadeTarget - fadePhase) / frames;
    }

    /// <summary>What the main voice is sounding now fades out on its own, so the position can jump or stop at once.</summary>
    private void CutMain()
    {
        if (state == State.Playing && !paused && clip is { samples: > 0 } c && gainNow > 0f && pos < End)
            tails.Add(new Voice { clip = c, pos = pos, step = step, scale = gainNow, left = RampFrames, wrap = loop });
        gainNow = 0f;
        pendingStart = true;
    }
    internal bool isPlaying => !paused && state != State.Stopped;
    internal int shotCount => shots.Count;

    internal static long StepOf(AudioClip? c) =>
        c is null || c.frequency == AudioSystem.OutputFrequency ? One : ((long)c.frequency << 32) / AudioSystem.OutputFrequency;

    internal long End => clip is null ? 0 : (long)clip.samples << 32;

    /// <summary>Clip frames (fixed point) the main voice moves per output frame: its rate's step times the tempo.</summary>
    internal long Advance => tempo == 1 ? step : (long)Math.Round(step * tempo);

    internal void SetClip(AudioClip? value)
    {
        if (ReferenceEquals(clip, value)) return;
        CutMain();
        clip = value;
        step = StepOf(value);
        state = State.Stopped;
        paused = false;
        pos = 0;
        played = 0;
        Jumped(0);
    }

    private void Jumped(int to)
    {
        stretch?.Reset();
        jumps++;
        jumpedTo = to;
    }

    /// <summary>The position the listener hears now: the render head minus what is still queued in the device.</summary>
    internal long HeardPos(double lagFrames)
    {
        if (paused && state != State.Stopped) return pausedHeard;
        var lag = Math.Min(played, lagFrames);
        if (lag <= 0 || state == State.Stopped) return pos;
        var p = pos - (long)(lag * Advance);
        var end = End;
        if (p < 0) p = loop && end > 0 ? (p % end + end) % end : 0;
        return Math.Min(p, end);
    }

    internal void Seek(long frames)
    {
        var max = clip?.samples ?? 0;
        var to = Math.Clamp(frames, 0, max);
        CutMain();
        pos = to << 32;
        pausedHeard = pos;
        played = 0;
        Jumped((int)to);
    }

    internal void Start(long atDsp)
    {
        if (clip is null || clip.samples == 0) return;
        // Play on a playing source starts the clip over; otherwise it plays from where the source stands.
        if ((state == State.Playing && !paused) || pos >= End)
        {
            CutMain();
            pos = 0;
            Jumped(0);
        }
        gainNow = 0f;
        pendingStart = true;
        played = 0;
        paused = false;
        state = State.Scheduled;
        startDsp = atDsp;
    }

    internal void Stop()
    {
        CutMain();
        // One-shots still sounding fade out too.
        foreach (var v in shots)
            if (v.scale * shotGain > 0f) tails.Add(v with { scale = v.scale * shotGain, left = RampFrames });
        state = State.Stopped;
        paused = false;
        pos = 0;
        Jumped(0);
        played = 0;
        shots.Clear();
    }

    /// <summary>The heard position when paused: it holds there while the mixer's head and clock move on.</summary>
    private long pausedHeard;

    internal void Pause(long now, double lagFrames)
    {
        if (paused) return;
        pausedHeard = HeardPos(lagFrames);
        CutMain();
        paused = true;
        if (state == State.Scheduled) pausedDelay = Math.Max(0, startDsp - now);
    }

    internal void UnPause(long now, long shift = 0)
    {
        if (!paused) return;
        paused = false;
        gainNow = 0f;
        pendingStart = true;
        if (state == State.Scheduled) startDsp = now + Math.Max(0, pausedDelay + shift);
    }

    internal void AddShot(AudioClip c, float scale)
    {
        if (c.samples == 0) return;
        shots.Add(new Voice { clip = c, pos = 0, step = StepOf(c), scale = scale });
    }

    /// <summary>Advances by <paramref name="frames"/> output frames from <paramref name="blockStart"/>, adding sound into <paramref name="mix"/> when it is not empty.</summary>
    internal void Process(Span<float> mix, int frames, long blockStart, long latencyFrames, float[] scratch)
    {
        if (tails.Count > 0) RunTails(mix, frames);
        if (paused) return;
        if (state == State.Scheduled)
        {
            var rel = startDsp - blockStart;
            if (rel < frames)
            {
                state = State.Playing;
                var offset = (int)Math.Max(0, rel);
                RunMain(mix, offset, frames - offset, latencyFrames, scratch);
            }
        }
        else if (state == State.Playing)
        {
            RunMain(mix, 0, frames, latencyFrames, scratch);
        }
        if (shots.Count > 0) RunShots(mix, frames, scratch);
        else shotGain = -1f;
    }

    /// <summary>
    /// Fills <paramref name="env"/> with the main voice's gain for each of its frames (volume, mute, fade and the
    /// ramps between them) and the fade-out at the end of a clip that does not loop; false when the gain holds at
    /// <paramref name="constant"/> for all of them.
    /// </summary>
    private bool Envelope(Span<float> env, long p, long advance, long end, out float constant)
    {
        var target = TargetGain;
        var edge = loop ? long.MaxValue : end - (long)EdgeFrames * advance;
        var lastPos = p + (env.Length - 1) * advance;
        if (!fading && gainNow == target * fadeLevel && lastPos < edge)
        {
            constant = gainNow;
            return false;
        }
        constant = 0f;
        const float rampStep = 1f / RampFrames;
        for (var k = 0; k < env.Length; k++, p += advance)
        {
            if (fading) StepFade(1);
            var want = target * fadeLevel;
            var g = gainNow;
            g = want > g ? Math.Min(want, g + rampStep) : Math.Max(want, g - rampStep);
            gainNow = g;
            env[k] = p >= edge ? g * (float)Math.Max(0, (end - p) / (double)(end - edge)) : g;
        }
        return true;
    }

    private void StepFade(long frames)
    {
        var move = fadeStep * frames;
        fadePhase = fadeTarget > fadePhase ? Math.Min(fadeTarget, fadePhase + move) : Math.Max(fadeTarget, fadePhase - move);
    }

    /// <summary>Unheard time passes: the gain arrives where a heard one would have.</summary>
    private void Settle(int frames)
    {
        if (fading) StepFade(frames);
        var want = TargetGain * fadeLevel;
        var move = frames / (float)RampFrames;
        gainNow = want > gainNow ? Math.Min(want, gainNow + move) : Math.Max(want, gainNow - move);
    }

    private void RunMain(Span<float> mix, int offset, int n, long latencyFrames, float[] scratch)
    {
        var c = clip;
        if (c is null || c.samples == 0)
        {
            state = State.Stopped;
            return;
        }
        var end = End;
        var advance = Advance;
        if (pendingStart)
        {
            pendingStart = false;
            // A start on a silent sample keeps the clip's own attack; one in the middle of a waveform fades in.
            gainNow = !mix.IsEmpty && audible && StartsLoud(c, pos, end) ? 0f : TargetGain * fadeLevel;
        }
        var i = 0;
        while (i < n)
        {
            if (pos >= end)
            {
                if (loop)
                {
                    pos %= end;
                    continue;
                }
                // Past the end: nothing left to render; the position runs on until the listener has heard the end.
                var rest = n - i;
                pos += rest * advance;
                played += rest;
                Settle(rest);
                break;
            }
            var untilEnd = (end - pos + advance - 1) / advance;
            var count = (int)Math.Min(n - i, untilEnd);
            var silent = gainNow == 0f && TargetGain * fadeLevel == 0f && !fading;
            if (mix.IsEmpty || silent)
            {
                // Unheard stretches pick up afresh, not from a grain that no longer matches the position.
                stretch?.Reset();
                Settle(count);
            }
            else
            {
                var env = scratch.AsSpan(0, count);
                var ramped = Envelope(env, pos, advance, end, out var gain);
                if (advance == step)
                {
                    stretch?.Reset();
                    if (ramped) MixRamped(mix, offset + i, count, c, pos, step, env, loop);
                    else Mix(mix, offset + i, count, c, pos, step, gain, loop);
                }
                else if (!ramped)
                {
                    (stretch ??= new TimeStretch()).Render(mix, offset + i, count, c, pos, advance, gain, loop);
                }
                else
                {
                    // Stretched and ramped: rendered at unit gain, then shaped.
                    var wet = scratch.AsSpan(count, count * 2);
                    wet.Clear();
                    (stretch ??= new TimeStretch()).Render(wet, 0, count, c, pos, advance, 1f, loop);
                    var o = mix.Slice((offset + i) * 2, count * 2);
                    for (var k = 0; k < count; k++)
                    {
                        o[2 * k] += wet[2 * k] * env[k];
                        o[2 * k + 1] += wet[2 * k + 1] * env[k];
                    }
                }
            }
            pos += count * advance;
            played += count;
            i += count;
        }
        if (!loop && pos >= end && pos - Math.Min(played, latencyFrames) * advance >= end)
        {
            state = State.Stopped;
            pos = end;
            played = 0;
        }
    }

    private static bool StartsLoud(AudioClip c, long p, long end)
    {
        if (p >= end) return false;
        var d = c.pcm;
        var at = (int)(p >> 32) * c.channels;
        for (var ch = 0; ch < c.channels; ch++)
            if (Math.Abs(d[at + ch]) > QuietStart) return true;
        return false;
    }

    private void RunShots(Span<float> mix, int frames, float[] scratch)
    {
        var want = TargetGain * fadeLevel;
        if (shotGain < 0f) shotGain = want;
        var ramped = shotGain != want && !mix.IsEmpty;
        var env = scratch.AsSpan(0, ramped ? frames : 0);
        if (ramped)
        {
            const float rampStep = 1f / RampFrames;
            for (var k = 0; k < frames; k++)
                env[k] = shotGain = want > shotGain ? Math.Min(want, shotGain + rampStep) : Math.Max(want, shotGain - rampStep);
        }
        else if (mix.IsEmpty)
        {
            shotGain = want;
        }
        var g0 = shotGain;
        for (var s = shots.Count - 1; s >= 0; s--)
        {
            var v = shots[s];
            var end = (long)v.clip.samples << 32;
            var count = (int)Math.Min(frames, (end - v.pos + v.step - 1) / v.step);
            if (count > 0 && !mix.IsEmpty)
            {
                if (ramped) MixRamped(mix, 0, count, v.clip, v.pos, v.step, env[..count], false, v.scale);
                else if (g0 * v.scale != 0f) Mix(mix, 0, count, v.clip, v.pos, v.step, g0 * v.scale, false);
            }
            v.pos += (long)count * v.step;
            if (v.pos >= end) shots.RemoveAt(s);
            else shots[s] = v;
        }
    }

    /// <summary>Sounds the fading tails of what a pause, stop or jump cut off, each to silence over what it has left.</summary>
    private void RunTails(Span<float> mix, int frames)
    {
        for (var s = tails.Count - 1; s >= 0; s--)
        {
            var v = tails[s];
            var end = (long)v.clip.samples << 32;
            var count = Math.Min(frames, v.left);
            if (!v.wrap) count = (int)Math.Min(count, (end - v.pos + v.step - 1) / v.step);
            if (count > 0 && !mix.IsEmpty)
            {
                var g0 = v.scale * v.left / RampFrames;
                var g1 = v.scale * (v.left - count) / RampFrames;
                MixLine(mix, count, v.clip, v.pos, v.step, g0, g1, v.wrap);
            }
            v.pos += (long)count * v.step;
            if (v.wrap && v.pos >= end) v.pos %= end;
            v.left -= count;
            if (v.left <= 0 || (!v.wrap && v.pos >= end)) tails.RemoveAt(s);
            else tails[s] = v;
        }
    }

    /// <summary>Adds <paramref name="count"/> frames of <paramref name="c"/> from fixed position <paramref name="p"/> into stereo <paramref name="mix"/> at frame <paramref name="at"/>.</summary>
    private static void Mix(Span<float> mix, int at, int count, AudioClip c, long p, long step, float gain, bool wrap)
    {
        var data = c.pcm;
        var ch = c.channels;
        var right = ch > 1 ? 1 : 0;
        var o = mix.Slice(at * 2, count * 2);
        if (step == One && (p & (One - 1)) == 0)
        {
            var src = (int)(p >> 32) * ch;
            for (var k = 0; k < count; k++, src += ch)
            {
                o[2 * k] += data[src] * gain;
                o[2 * k + 1] += data[src + right] * gain;
            }
            return;
        }
        // Another rate: linear interpolation between neighbouring frames.
        var frames = c.samples;
        for (var k = 0; k < count; k++, p += step)
        {
            var idx = (int)(p >> 32);
            var f = (float)((p & (One - 1)) * FracScale);
            var next = idx + 1 < frames ? idx + 1 : wrap ? 0 : idx;
            var a = idx * ch;
            var b = next * ch;
            var l = data[a] + (data[b] - data[a]) * f;
            var r = data[a + right] + (data[b + right] - data[a + right]) * f;
            o[2 * k] += l * gain;
            o[2 * k + 1] += r * gain;
        }
    }

    /// <summary>Like <see cref="Mix"/>, with a gain for every frame (times <paramref name="scale"/>).</summary>
    private static void MixRamped(Span<float> mix, int at, int count, AudioClip c, long p, long step, ReadOnlySpan<float> env, bool wrap, float scale = 1f)
    {
        var data = c.pcm;
        var ch = c.channels;
        var right = ch > 1 ? 1 : 0;
        var o = mix.Slice(at * 2, count * 2);
        var frames = c.samples;
        for (var k = 0; k < count; k++, p += step)
        {
            var idx = (int)(p >> 32);
            if (idx >= frames) idx = wrap ? idx % frames : frames - 1;
            var f = (float)((p & (One - 1)) * FracScale);
            var next = idx + 1 < frames ? idx + 1 : wrap ? 0 : idx;
            var a = idx * ch;
            var b = next * ch;
            var g = env[k] * scale;
            o[2 * k] += (data[a] + (data[b] - data[a]) * f) * g;
            o[2 * k + 1] += (data[a + right] + (data[b + right] - data[a + right]) * f) * g;
        }
    }

    /// <summary>Adds a tail from the start of <paramref name="mix"/> with its gain moving in a line from <paramref name="g0"/> to <paramref name="g1"/>.</summary>
    private static void MixLine(Span<float> mix, int count, AudioClip c, long p, long step, float g0, float g1, bool wrap)
    {
        var data = c.pcm;
        var ch = c.channels;
        var right = ch > 1 ? 1 : 0;
        var frames = c.samples;
        var dg = (g1 - g0) / count;
        for (var k = 0; k < count; k++, p += step)
        {
            var idx = (int)(p >> 32);
            if (idx >= frames)
            {
                if (!wrap) break;
                idx %= frames;
            }
            var f = (float)((p & (One - 1)) * FracScale);
            var next = idx + 1 < frames ? idx + 1 : wrap ? 0 : idx;
            var a = idx * ch;
            var b = next * ch;
            var g = g0 + dg * k;
            mix[2 * k] += (data[a] + (data[b] - data[a]) * f) * g;
            mix[2 * k + 1] += (data[a + right] + (data[b + right] - data[a + right]) * f) * g;
        }
    }
}
