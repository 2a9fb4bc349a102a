namespace Vantor.Engine;

/// <summary>
/// The mixer-side state of one audio source: clip, position and schedule, plus its one-shot voices.
/// Positions are 32.32 fixed-point clip frames so that clips of any rate advance exactly and the same
/// whatever block sizes the clock is advanced in. Every member is used under the system's lock.
/// </summary>
internal sealed class AudioPlayback
{
    internal enum State : byte { Stopped, Scheduled, Playing }

    internal const long One = 1L << 32;
    private const double FracScale = 1.0 / One;

    private readonly List<Voice> shots = new();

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
    }

    internal bool idle => state == State.Stopped && shots.Count == 0;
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
            pos = 0;
            Jumped(0);
        }
        played = 0;
        paused = false;
        state = State.Scheduled;
        startDsp = atDsp;
    }

    internal void Stop()
    {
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
        paused = true;
        if (state == State.Scheduled) pausedDelay = Math.Max(0, startDsp - now);
    }

    internal void UnPause(long now)
    {
        if (!paused) return;
        paused = false;
        if (state == State.Scheduled) startDsp = now + pausedDelay;
    }

    internal void AddShot(AudioClip c, float scale)
    {
        if (c.samples == 0) return;
        shots.Add(new Voice { clip = c, pos = 0, step = StepOf(c), scale = scale });
    }

    /// <summary>Advances by <paramref name="frames"/> output frames from <paramref name="blockStart"/>, adding sound into <paramref name="mix"/> when it is not empty.</summary>
    internal void Process(Span<float> mix, int frames, long blockStart, long latencyFrames)
    {
        if (paused) return;
        var gain = mute || !audible ? 0f : volume;
        if (state == State.Scheduled)
        {
            var rel = startDsp - blockStart;
            if (rel < frames)
            {
                state = State.Playing;
                var offset = (int)Math.Max(0, rel);
                RunMain(mix, offset, frames - offset, gain, latencyFrames);
            }
        }
        else if (state == State.Playing)
        {
            RunMain(mix, 0, frames, gain, latencyFrames);
        }
        if (shots.Count > 0) RunShots(mix, frames, gain);
    }

    private void RunMain(Span<float> mix, int offset, int n, float gain, long latencyFrames)
    {
        var c = clip;
        if (c is null || c.samples == 0)
        {
            state = State.Stopped;
            return;
        }
        var end = End;
        var advance = Advance;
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
                break;
            }
            var untilEnd = (end - pos + advance - 1) / advance;
            var count = (int)Math.Min(n - i, untilEnd);
            var heard = !mix.IsEmpty && gain != 0f;
            if (advance == step)
            {
                stretch?.Reset();
                if (heard) Mix(mix, offset + i, count, c, pos, step, gain, loop);
            }
            else if (heard)
            {
                (stretch ??= new TimeStretch()).Render(mix, offset + i, count, c, pos, advance, gain, loop);
            }
            else
            {
                // Unheard stretches pick up afresh, not from a grain that no longer matches the position.
                stretch?.Reset();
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

    private void RunShots(Span<float> mix, int frames, float gain)
    {
        for (var s = shots.Count - 1; s >= 0; s--)
        {
            var v = shots[s];
            var end = (long)v.clip.samples << 32;
            var count = (int)Math.Min(frames, (end - v.pos + v.step - 1) / v.step);
            var g = gain * v.scale;
            if (count > 0 && !mix.IsEmpty && g != 0f) Mix(mix, 0, count, v.clip, v.pos, v.step, g, false);
            v.pos += (long)count * v.step;
            if (v.pos >= end) shots.RemoveAt(s);
            else shots[s] = v;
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
}
