using Vantor.Engine.Core;

namespace Vantor.Engine.Rigs;

/// <summary>
/// Plays a rig's animations on numbered tracks. Track 0 poses the whole skeleton from the set-up pose; higher
/// tracks lie on top and change only what their animations key. Each track plays one entry and may queue
/// more; a new entry blends in over its mix duration while the old one blends out.
/// </summary>
public sealed class AnimationState
{
    internal enum EventKind { Start, Interrupt, End, Complete, Event }

    /// <summary>Seconds within which a time counts as reached (sums of frame times drift by a few ulps).</summary>
    internal const float Epsilon = 1e-5f;

    private readonly List<TrackEntry?> tracks = new();
    private readonly Queue<(EventKind kind, TrackEntry entry, RigEvent? e)> pending = new();
    private readonly List<TrackEntry> chain = new();
    private bool draining;
    private Pose before;

    public AnimationState(AnimationStateData data) => Data = data;

    public AnimationStateData Data { get; }
    /// <summary>Speed of every track (0 stands still).</summary>
    public float TimeScale { get; set; } = 1;
    public IReadOnlyList<TrackEntry?> Tracks => tracks;

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Interrupt;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry, RigEvent>? Event;

    public TrackEntry? GetCurrent(int track) => track >= 0 && track < tracks.Count ? tracks[track] : null;

    private RigAnimation Find(string name) =>
        Data.Rig.FindAnimation(name) ?? throw new ArgumentException($"rig \"{Data.Rig.Name}\" has no animation \"{name}\"", nameof(name));

    /// <summary>Plays the animation now, dropping whatever was queued; the current entry blends out.</summary>
    /// <exception cref="ArgumentException">The rig has no animation of that name.</exception>
    public TrackEntry SetAnimation(int track, string name, bool loop) => SetAnimation(track, Find(name), loop);

    public TrackEntry SetAnimation(int track, RigAnimation animation, bool loop)
    {
        var entry = NewEntry(track, animation, loop, GetCurrent(track));
        Replace(track, entry);
        return entry;
    }

    /// <summary>
    /// Queues the animation after the last entry of the track. A positive delay is measured from the start of
    /// that entry; zero or less means at its end (the end of its current loop) minus the mix, plus the delay.
    /// On an empty track the entry becomes current at once and waits <paramref name="delay"/> seconds.
    /// </summary>
    /// <exception cref="ArgumentException">The rig has no animation of that name.</exception>
    public TrackEntry AddAnimation(int track, string name, bool loop, float delay) => AddAnimation(track, Find(name), loop, delay);

    public TrackEntry AddAnimation(int track, RigAnimation animation, bool loop, float delay)
    {
        var last = LastOf(track);
        var entry = NewEntry(track, animation, loop, last);
        Queue(track, entry, last, delay);
        return entry;
    }

    /// <summary>Blends the track out to what lies beneath (the set-up pose on track 0) over the mix, then clears it.</summary>
    public TrackEntry SetEmptyAnimation(int track, float mixDuration)
    {
        var entry = NewEmpty(track, mixDuration);
        Replace(track, entry);
        return entry;
    }

    /// <summary>Queues a blend out to what lies beneath; the delay works as in <see cref="AddAnimation(int,string,bool,float)"/>.</summary>
    public TrackEntry AddEmptyAnimation(int track, float mixDuration, float delay)
    {
        var entry = NewEmpty(track, mixDuration);
        Queue(track, entry, LastOf(track), delay);
        return entry;
    }

    public void SetEmptyAnimations(float mixDuration)
    {
        for (var i = 0; i < tracks.Count; i++)
            if (tracks[i] is not null) SetEmptyAnimation(i, mixDuration);
    }

    /// <summary>Stops every track at once. The pose stays as it was last applied.</summary>
    public void ClearTracks()
    {
        for (var i = 0; i < tracks.Count; i++) ClearTrackNoDrain(i);
        tracks.Clear();
        Drain();
    }

    public void ClearTrack(int track)
    {
        ClearTrackNoDrain(track);
        Drain();
    }

    private void ClearTrackNoDrain(int track)
    {
        var cur = GetCurrent(track);
        if (cur is null) return;
        DropQueue(cur);
        EndChain(cur);
        tracks[track] = null;
    }

    private TrackEntry NewEntry(int track, RigAnimation animation, bool loop, TrackEntry? after)
    {
        if (track < 0) throw new ArgumentOutOfRangeException(nameof(track), "tracks are numbered from 0");
        var e = new TrackEntry(track, animation, loop);
        if (after is not null) e.MixDuration = Data.GetMix(after.Animation, animation);
        return e;
    }

    private TrackEntry NewEmpty(int track, float mixDuration)
    {
        var e = NewEntry(track, RigAnimation.Empty, false, null);
        e.MixDuration = Math.Max(0, mixDuration);
        e.TrackEnd = e.MixDuration;
        return e;
    }

    private TrackEntry? LastOf(int track)
    {
        var last = GetCurrent(track);
        while (last?.Next is not null) last = last.Next;
        return last;
    }

    private void Replace(int track, TrackEntry entry)
    {
        var cur = GetCurrent(track);
        if (cur is not null)
        {
            DropQueue(cur);
            if (!cur.started)
            {
                // Still waiting for its delay: it never showed, so there is nothing to blend from.
                cur.ended = true;
                cur = null;
            }
        }
        SetCurrent(track, entry, cur);
        Drain();
    }

    private void Queue(int track, TrackEntry entry, TrackEntry? last, float delay)
    {
        if (last is null)
        {
            entry.Delay = Math.Max(0, delay);
            SetCurrent(track, entry, null);
            Drain();
            return;
        }
        if (delay <= 0) delay = Math.Max(0, delay + CompleteTime(last) - entry.MixDuration);
        entry.Delay = delay;
        last.Next = entry;
        entry.Previous = last;
    }

    /// <summary>Track time at which <paramref name="e"/> finishes: its duration, or the end of its current loop.</summary>
    private static float CompleteTime(TrackEntry e)
    {
        if (e.IsEmptyAnimation) return e.TrackEnd;
        var d = e.Animation.Duration;
        if (!e.Loop || d <= 0) return d;
        return d * (MathF.Floor(e.TrackTime / d) + 1);
    }

    private static void DropQueue(TrackEntry cur)
    {
        for (var n = cur.Next; n is not null; n = n.Next) n.ended = true;
        cur.Next = null;
    }

    private void SetCurrent(int track, TrackEntry entry, TrackEntry? from)
    {
        while (tracks.Count <= track) tracks.Add(null);
        tracks[track] = entry;
        entry.Previous = null;
        if (from is not null)
        {
            if (from.started) Enqueue(EventKind.Interrupt, from);
            if (entry.MixDuration > 0 && from.started)
            {
                entry.MixingFrom = from;
                entry.MixTime = 0;
            }
            else EndChain(from);
        }
        if (entry.Delay <= 0) Begin(entry);
    }

    private void Begin(TrackEntry e)
    {
        e.Delay = 0;
        e.started = true;
        e.windowLast = -1;
        Enqueue(EventKind.Start, e);
    }

    private void EndChain(TrackEntry e)
    {
        for (var x = e; x is not null; x = x.MixingFrom)
        {
            if (x.ended) continue;
            x.ended = true;
            if (x.started) Enqueue(EventKind.End, x);
        }
        e.MixingFrom = null;
    }

    // Advancing

    /// <summary>Advances every track by <paramref name="delta"/> seconds and raises the events that passed.</summary>
    public void Update(float delta)
    {
        delta = Math.Max(0, delta * TimeScale);
        for (var i = 0; i < tracks.Count; i++)
        {
            var cur = tracks[i];
            if (cur is null) continue;
            if (!cur.started)
            {
                cur.Delay -= delta * cur.TimeScale;
                if (cur.Delay > 0) continue;
                var left = cur.TimeScale > 0 ? -cur.Delay / cur.TimeScale : 0;
                Begin(cur);
                Advance(i, cur, left, 0);
            }
            else Advance(i, cur, delta, 0);
        }
        Drain();
    }

    private void Advance(int track, TrackEntry e, float delta, int depth)
    {
        // An entry past its end with nothing to follow was applied in full last frame; now it goes.
        if (e.Next is null && e.MixingFrom is null && e.TrackTime + Epsilon >= e.TrackEnd)
        {
            tracks[track] = null;
            EndChain(e);
            return;
        }
        e.TrackTime += delta * e.TimeScale;
        var next = e.Next;
        if (next is not null && e.TrackTime + Epsilon >= next.Delay && depth < 32)
        {
            ProcessWindow(e);
            UpdateMixingFrom(e, delta);
            // Carry the time past the hand-over into the next entry, but never more than this frame's.
            var over = e.TimeScale > 0 ? (e.TrackTime - next.Delay) / e.TimeScale : 0;
            over = Math.Clamp(over, 0, delta);
            e.Next = null;
            next.Previous = null;
            next.Delay = 0;
            SetCurrent(track, next, e);
            Advance(track, next, over, depth + 1);
            return;
        }
        ProcessWindow(e);
        UpdateMixingFrom(e, delta);
    }

    private void UpdateMixingFrom(TrackEntry to, float delta)
    {
        var from = to.MixingFrom;
        if (from is null) return;
        UpdateMixingFrom(from, delta);
        from.TrackTime += delta * from.TimeScale;
        to.MixTime += delta * to.TimeScale;
        if (to.MixTime + Epsilon >= to.MixDuration)
        {
            EndChain(from);
            to.MixingFrom = null;
        }
    }

    /// <summary>Raises the keyed events and completions between the last processed time and now.</summary>
    private void ProcessWindow(TrackEntry e)
    {
        var from = e.windowLast;
        var to = e.TrackTime;
        e.windowLast = to;
        if (to <= from) return;
        // Frame times rarely add up exactly: a key a hair ahead counts as reached.
        if (from >= 0) from += Epsilon;
        to += Epsilon;
        var dur = e.Animation.Duration;
        var events = e.Animation.events;
        if (!e.Loop || dur <= 0)
        {
            foreach (var ev in events)
                if (ev.Time > from && ev.Time <= to && ev.Time <= dur) Enqueue(EventKind.Event, e, ev);
            if (from < dur && to >= dur) Enqueue(EventKind.Complete, e);
            return;
        }
        var k0 = from < 0 ? 0 : (int)MathF.Floor(from / dur);
        var k1 = (int)MathF.Floor(to / dur);
        // A long stall passes at most a few loops' worth of events, not thousands.
        if (k1 - k0 > 4) k0 = k1 - 4;
        for (var k = k0; k <= k1; k++)
        {
            var start = k * dur;
            if (k > 0 && start > from && start <= to) Enqueue(EventKind.Complete, e);
            foreach (var ev in events)
            {
                var t = start + ev.Time;
                if (t > from && t <= to) Enqueue(EventKind.Event, e, ev);
            }
        }
    }

    private void Enqueue(EventKind kind, TrackEntry e, RigEvent? ev = null) => pending.Enqueue((kind, e, ev));

    private void Drain()
    {
        if (draining) return;
        draining = true;
        try
        {
            // Handlers may set or queue animations; their events join the same queue.
            while (pending.Count > 0)
            {
                var (kind, entry, ev) = pending.Dequeue();
                entry.Raise(kind, ev);
                switch (kind)
                {
                    case EventKind.Start: Start?.Invoke(entry); break;
                    case EventKind.Interrupt: Interrupt?.Invoke(entry); break;
                    case EventKind.End: End?.Invoke(entry); break;
                    case EventKind.Complete: Complete?.Invoke(entry); break;
                    case EventKind.Event: Event?.Invoke(entry, ev!); break;
                }
            }
        }
        finally
        {
            draining = false;
        }
    }

    // Posing

    /// <summary>
    /// Poses the skeleton from its set-up pose and every track, lowest first. Does nothing when no track is set,
    /// so a skeleton posed by hand keeps its pose. Call <see cref="Skeleton.UpdateWorldTransform"/> afterwards.
    /// </summary>
    public void Apply(Skeleton skeleton)
    {
        var any = false;
        foreach (var t in tracks) any |= t is not null;
        if (!any) return;
        skeleton.SetBonesToSetupPose();
        skeleton.SetSlotsToSetupPose();
        foreach (var entry in tracks)
        {
            if (entry is null || !entry.started) continue;
            ApplyTrack(entry, skeleton);
        }
    }

    private void ApplyTrack(TrackEntry entry, Skeleton skeleton)
    {
        if (entry.MixingFrom is null && entry.Alpha >= 1)
        {
            ApplyAnimation(entry.Animation, entry.AnimationTime, 1, skeleton);
            return;
        }
        before.Capture(skeleton);
        chain.Clear();
        for (var e = entry; e is not null; e = e.MixingFrom) chain.Add(e);
        chain.Reverse();
        for (var i = 0; i < chain.Count; i++)
        {
            var e = chain[i];
            var w = i == 0 ? 1 : Mix(e);
            ApplyAnimation(e.Animation, e.AnimationTime, w, skeleton);
            // What the newer entry leaves alone blends back to what lay beneath the track.
            if (i > 0) FadeUnkeyed(e.Animation, w, skeleton);
        }
        if (entry.Alpha < 1) before.BlendInto(skeleton, Math.Max(0, entry.Alpha));
    }

    private static float Mix(TrackEntry e) => e.MixDuration <= 0 ? 1 : Math.Clamp(e.MixTime / e.MixDuration, 0, 1);

    private static void ApplyAnimation(RigAnimation anim, float time, float w, Skeleton skeleton)
    {
        if (w <= 0) return;
        var bones = skeleton.bones;
        foreach (var tl in anim.boneTimelines)
        {
            var bone = bones[tl.Bone];
            var data = bone.Data;
            if (tl.Rotate.Length > 0)
            {
                var target = data.Rotation + RigAnimation.Sample(tl.Rotate, time);
                bone.Rotation += (target - bone.Rotation) * w;
            }
            if (tl.Translate.Length > 0)
            {
                var (x, y) = RigAnimation.Sample(tl.Translate, time);
                bone.X += (data.X + x - bone.X) * w;
                bone.Y += (data.Y + y - bone.Y) * w;
            }
            if (tl.Scale.Length > 0)
            {
                var (x, y) = RigAnimation.Sample(tl.Scale, time);
                bone.ScaleX += (data.ScaleX * x - bone.ScaleX) * w;
                bone.ScaleY += (data.ScaleY * y - bone.ScaleY) * w;
            }
        }
        var slots = skeleton.slots;
        foreach (var tl in anim.partTimelines)
        {
            var slot = slots[tl.Part];
            if (tl.Attachment.Length > 0) slot.SetAttachment(RigAnimation.Sample(tl.Attachment, time));
            if (tl.Color.Length > 0) slot.Color = Color.Lerp(slot.Color, RigAnimation.Sample(tl.Color, time), w);
        }
    }

    private void FadeUnkeyed(RigAnimation anim, float w, Skeleton skeleton)
    {
        var bones = skeleton.bones;
        for (var i = 0; i < bones.Length; i++)
        {
            var b = bones[i];
            if (!anim.KeysRotate(i)) b.Rotation += (before.rotation[i] - b.Rotation) * w;
            if (!anim.KeysTranslate(i))
            {
                b.X += (before.x[i] - b.X) * w;
                b.Y += (before.y[i] - b.Y) * w;
            }
            if (!anim.KeysScale(i))
            {
                b.ScaleX += (before.scaleX[i] - b.ScaleX) * w;
                b.ScaleY += (before.scaleY[i] - b.ScaleY) * w;
            }
        }
        var slots = skeleton.slots;
        for (var i = 0; i < slots.Length; i++)
        {
            var s = slots[i];
            if (!anim.KeysColor(i)) s.Color = Color.Lerp(s.Color, before.color[i], w);
            if (!anim.KeysAttachment(i) && w >= 0.5f) s.SetAttachment(before.attachment[i]);
        }
    }

    /// <summary>A copy of the local pose, taken before a blended track is applied.</summary>
    private struct Pose
    {
        public float[] x, y, rotation, scaleX, scaleY;
        public Color[] color;
        public string?[] attachment;

        public void Capture(Skeleton s)
        {
            var nb = s.bones.Length;
            var ns = s.slots.Length;
            if (x is null || x.Length != nb)
            {
                x = new float[nb]; y = new float[nb]; rotation = new float[nb]; scaleX = new float[nb]; scaleY = new float[nb];
            }
            if (color is null || color.Length != ns)
            {
                color = new Color[ns];
                attachment = new string?[ns];
            }
            for (var i = 0; i < nb; i++)
            {
                var b = s.bones[i];
                x[i] = b.X; y[i] = b.Y; rotation[i] = b.Rotation; scaleX[i] = b.ScaleX; scaleY[i] = b.ScaleY;
            }
            for (var i = 0; i < ns; i++)
            {
                color[i] = s.slots[i].Color;
                attachment[i] = s.slots[i].AttachmentName;
            }
        }

        /// <summary>pose = before + (pose − before) · alpha.</summary>
        public readonly void BlendInto(Skeleton s, float alpha)
        {
            for (var i = 0; i < s.bones.Length; i++)
            {
                var b = s.bones[i];
                b.X = x[i] + (b.X - x[i]) * alpha;
                b.Y = y[i] + (b.Y - y[i]) * alpha;
                b.Rotation = rotation[i] + (b.Rotation - rotation[i]) * alpha;
                b.ScaleX = scaleX[i] + (b.ScaleX - scaleX[i]) * alpha;
                b.ScaleY = scaleY[i] + (b.ScaleY - scaleY[i]) * alpha;
            }
            for (var i = 0; i < s.slots.Length; i++)
            {
                var sl = s.slots[i];
                sl.Color = Color.Lerp(color[i], sl.Color, alpha);
                if (alpha < 0.5f) sl.SetAttachment(attachment[i]);
            }
        }
    }
}
