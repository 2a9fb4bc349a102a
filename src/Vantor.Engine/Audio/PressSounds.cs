using Vantor.Engine.Inputs;

namespace Vantor.Engine.Audio;

/// <summary>
/// Hit sounds started by the thread that hears key presses as they come, before the frame that reads them. Each
/// frame the game publishes, per lane, its keys and what a press would sound (time windows, each with its clip);
/// a press from that thread inside a window starts the clip on the mixer at the press's own instant. The frame that
/// judges the press claims the started sound (it does not start it again), and one the judgement does not sound is
/// stopped (it fades out over the mixer's ramp).
/// </summary>
public sealed class PressSounds
{
    /// <summary>A press from <see cref="from"/> to <see cref="to"/> (unscaled seconds) sounds <see cref="clip"/>.</summary>
    public readonly record struct Target(double from, double to, AudioClip clip, float volume, bool mute);

    /// <summary>What a lane's press sounds, as one frame saw it; immutable once published.</summary>
    public sealed record Lane(KeyCode[] keys, Target[] targets);

    /// <summary>A press and the two instants must be this close (seconds) to be the same press.</summary>
    public const double SamePress = 0.005;

    /// <summary>A started sound no frame has claimed after this long (seconds past its press) is stopped.</summary>
    public const double Unclaimed = 0.1;

    private sealed class Early(int lane, double at, Target target, AudioPlayback playback)
    {
        public readonly int lane = lane;
        public readonly double at = at;
        public readonly Target target = target;
        public readonly AudioPlayback playback = playback;
    }

    private readonly AudioSystem audio;
    private readonly Lane?[] lanes = new Lane?[2];
    // Never taken by the audio thread.
    private readonly List<Early> started = new();

    internal PressSounds(AudioSystem audio) => this.audio = audio;

    /// <summary>Publishes what a press on <paramref name="lane"/> (0 or 1) sounds from now on; null: nothing starts early.</summary>
    public void Publish(int lane, Lane? what) => Volatile.Write(ref lanes[lane], what);

    /// <summary>
    /// A key went down at <paramref name="unscaledTime"/> (any thread): starts the hit sound its lane's press would
    /// make, heard one stated output latency after the press (or from the first sample not yet rendered, if that is
    /// later): started at the write head instead, it would be heard up to a device period sooner or later by where
    /// the device's pulls stand. The first window holding the press that no earlier unclaimed press took is hit.
    /// Returns whether a sound started.
    /// </summary>
    public bool Press(KeyCode key, double unscaledTime)
    {
        for (var lane = 0; lane < lanes.Length; lane++)
        {
            var l = Volatile.Read(ref lanes[lane]);
            if (l is null || Array.IndexOf(l.keys, key) < 0) continue;
            lock (started)
            {
                foreach (var t in l.targets)
                {
                    if (unscaledTime < t.from || unscaledTime > t.to || Taken(lane, t)) continue;
                    var p = new AudioPlayback { volume = t.volume, mute = t.mute };
                    lock (audio.gate)
                    {
                        p.SetClip(t.clip);
                        p.Start(Math.Max(audio.FrameHeardAt(unscaledTime) + audio.latencyFramesUnlocked, audio.dspFramesUnlocked));
                        audio.Register(p);
                    }
                    started.Add(new Early(lane, unscaledTime, t, p));
                    return true;
                }
            }
            return false;
        }
        return false;
    }

    private bool Taken(int lane, Target t)
    {
        foreach (var e in started)
            if (e.lane == lane && e.target.Equals(t)) return true;
        return false;
    }

    /// <summary>
    /// The frame judges a press of <paramref name="lane"/> at <paramref name="unscaledTime"/> that sounds: the sound
    /// started for it already, if any, becomes <paramref name="source"/>'s. False when none started (the frame plays it).
    /// </summary>
    public bool Claim(int lane, double unscaledTime, AudioSource source)
    {
        Early? found = null;
        lock (started)
        {
            foreach (var e in started)
                if (e.lane == lane && Math.Abs(e.at - unscaledTime) <= SamePress &&
                    (found is null || Math.Abs(e.at - unscaledTime) < Math.Abs(found.at - unscaledTime))) found = e;
            if (found is null) return false;
            started.Remove(found);
        }
        if (!ReferenceEquals(found.target.clip, source.clip))
        {
            // Judged against another note than the input thread thought: that one's sound is not this press's.
            lock (audio.gate) found.playback.Stop();
            return false;
        }
        source.Adopt(found.playback);
        return true;
    }

    /// <summary>
    /// The frame has judged every press of <paramref name="lane"/> up to <paramref name="unscaledTime"/>: a sound
    /// started for one that no judgement claimed is stopped, as is any left unclaimed too long.
    /// </summary>
    public void Settle(int lane, double unscaledTime, double now)
    {
        lock (started)
        {
            for (var i = started.Count - 1; i >= 0; i--)
            {
                var e = started[i];
                if (!(e.lane == lane && e.at <= unscaledTime + SamePress) && e.at >= now - Unclaimed) continue;
                started.RemoveAt(i);
                lock (audio.gate) e.playback.Stop();
            }
        }
    }

    /// <summary>Unclaimed sounds, for tests.</summary>
    internal int pending
    {
        get { lock (started) return started.Count; }
    }
}
