using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Rules.Charts;

namespace Vantor.Engine.Timeline;

/// <summary>
/// Plays a chart's song on its own audio source and calls the handlers registered per track as
/// playback passes the events. Every frame it delivers, in start order, each one-off event whose
/// start sample playback has passed since the previous frame (once, however many a frame passes),
/// and each span event on every frame in which playback is inside its span. Moving playback
/// backwards re-arms the events after the new position.
/// </summary>
public sealed class ChartPlayer : Behaviour
{
    private AudioSource? source;
    private Dictionary<string, Action<ChartEvent>?> handlers = new(StringComparer.Ordinal);
    private List<Due> due = new();
    private int swept;
    private int jumpsSeen;
    private bool sweptValid;

    private struct Due
    {
        public ChartEvent e;
        public string trackId;
        public int pass;
        public int order;
    }

    private sealed class DueOrder : IComparer<Due>
    {
        public static readonly DueOrder Instance = new();

        public int Compare(Due a, Due b)
        {
            var c = a.pass.CompareTo(b.pass);
            if (c == 0) c = a.e.startSample.CompareTo(b.e.startSample);
            return c != 0 ? c : a.order.CompareTo(b.order);
        }
    }

    /// <summary>The loaded chart resource (null until one is loaded).</summary>
    public ChartResource? chart { get; private set; }

    /// <summary>
    /// The source the timeline reads the song's position from: the one set here, else the object's own (added when
    /// missing). It is the stage's clock and is never heard; the song the player hears plays on a source of its own.
    /// </summary>
    public AudioSource audioSource
    {
        get
        {
            if (source is null || source.destroyed)
            {
                source = gameObject.GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
                source.audible = false;
            }
            return source;
        }
        set
        {
            source = value;
            if (value is not null) value.audible = false;
        }
    }

    public AudioClip? clip => audioSource.clip;

    public int currentSample => GetCurrentSample();

    /// <summary>The song position in samples, as heard.</summary>
    public int GetCurrentSample() => source is null && chart is null ? 0 : audioSource.timeSamples;

    /// <summary>The song's length in samples: the loaded clip's, else the length the chart file gives.</summary>
    public int GetSampleLength() => clip?.samples ?? chart?.length ?? 0;

    /// <summary>The rate the chart's samples count at.</summary>
    public int GetSampleRate() => clip?.frequency ?? chart?.frequency ?? AudioSystem.OutputFrequency;

    public void LoadChart(ChartResource? resource)
    {
        chart = resource;
        sweptValid = false;
    }

    /// <summary>Loads a chart resource by path; false (nothing loaded, one log line) when it is missing or does not parse.</summary>
    public bool LoadChart(string resourcePath)
    {
        var loaded = Resources.Load<ChartResource>(resourcePath);
        if (loaded is null) return false;
        LoadChart(loaded);
        return true;
    }

    /// <summary>
    /// Puts chart <paramref name="index"/>'s clip ("Audio/" + its clip name) on the audio source at
    /// <paramref name="startSample"/>, playing it only when <paramref name="play"/> is set.
    /// </summary>
    public void LoadSong(int index, int startSample, bool play = false)
    {
        if (chart is null || index < 0 || index >= chart.charts.Count)
        {
            Log.Warn($"timeline: {gameObject.name} has no chart {index} to load as its song");
            return;
        }
        var song = chart.charts[index];
        var src = audioSource;
        var loaded = Resources.Load<AudioClip>("Audio/" + song.clipName);
        if (loaded is not null) src.clip = loaded;
        src.timeSamples = startSample;
        swept = src.timeSamples;
        jumpsSeen = src.jumps.count;
        sweptValid = true;
        if (play) src.Play();
    }

    public void RegisterForEvents(string trackId, Action<ChartEvent> handler)
    {
        ArgumentNullException.ThrowIfNull(trackId);
        ArgumentNullException.ThrowIfNull(handler);
        handlers.TryGetValue(trackId, out var existing);
        handlers[trackId] = existing + handler;
    }

    public void UnregisterForEvents(string trackId, Action<ChartEvent> handler)
    {
        if (!handlers.TryGetValue(trackId, out var existing)) return;
        var left = existing - handler;
        if (left is null) handlers.Remove(trackId);
        else handlers[trackId] = left;
    }

    public void UnregisterForAllEvents() => handlers.Clear();

    /// <summary>A track of the loaded chart; a missing track reads as an empty one that is not added.</summary>
    public ChartTrack GetTrack(string trackId) => chart?.GetTrack(trackId) ?? new ChartTrack(trackId);

    /// <summary>Events of <paramref name="trackId"/> in the chart of clip <paramref name="clipName"/> that touch the inclusive sample range.</summary>
    public List<ChartEvent> GetAllEventsInRange(string trackId, string clipName, int startSample, int endSample)
    {
        if (chart is null) return new List<ChartEvent>();
        foreach (var c in chart.charts)
            if (string.Equals(c.clipName, clipName, StringComparison.Ordinal))
                return c.GetEventsInRange(trackId, startSample, endSample);
        return new List<ChartEvent>();
    }

    protected override void Update() => Deliver();

    /// <summary>Delivers what playback has passed since the last call (the player's per-frame step).</summary>
    internal void Deliver()
    {
        if (chart is null) return;
        var src = audioSource;
        var cur = src.timeSamples;
        var (jumpCount, jumpTo) = src.jumps;
        if (!sweptValid)
        {
            swept = cur;
            jumpsSeen = jumpCount;
            sweptValid = true;
            return;
        }
        var from = swept;
        var wrapped = false;
        if (jumpCount != jumpsSeen)
        {
            // Moved (seek, stop, restart): the events from the new position on are armed again.
            jumpsSeen = jumpCount;
            from = Math.Min(jumpTo, cur);
        }
        else if (cur < from)
        {
            wrapped = src.loop;
            if (!wrapped) from = cur;
        }
        swept = cur;
        if (handlers.Count == 0 || (cur == from && !wrapped)) return;

        due.Clear();
        if (wrapped)
        {
            // A looping song came round: the tail of the last lap, then the start of this one.
            Collect(from, src.clip?.samples ?? int.MaxValue, 0);
            Collect(0, cur, 1);
        }
        else
        {
            Collect(from, cur, 0);
        }
        if (due.Count == 0) return;
        if (due.Count > 1) due.Sort(DueOrder.Instance);
        for (var k = 0; k < due.Count; k++)
        {
            var d = due[k];
            // Looked up now: a handler may have unregistered one of this frame's receivers.
            if (!handlers.TryGetValue(d.trackId, out var h) || h is null) continue;
            try
            {
                h(d.e);
            }
            catch (Exception ex)
            {
                engine.ReportException(this, $"chart event handler for {d.trackId}", ex);
            }
            if (destroyed) break;
        }
        due.Clear();
    }

    /// <summary>Queues one-offs starting in [from, to) and spans that touch it, for every track with a handler.</summary>
    private void Collect(int from, int to, int pass)
    {
        var order = due.Count;
        foreach (var (trackId, _) in handlers)
        {
            var track = chart!.FindTrack(trackId);
            if (track is null || track.count == 0) continue;
            var list = track.Sorted();
            // Spans that began before `from` may still be running: look back by the longest span.
            var i = ChartTrack.LowerBound(list, ChartTrack.SaturatingSub(from, track.LongestSpan()));
            for (; i < list.Count; i++)
            {
                var e = list[i];
                if (e.startSample >= to) break;
                var hit = e.IsOneOff() ? e.startSample >= from : e.endSample >= from;
                if (hit) due.Add(new Due { e = e, trackId = trackId, pass = pass, order = order++ });
            }
        }
    }

    protected internal override void OnCopied()
    {
        // The copy delivers to its own receivers, from wherever its song is loaded.
        handlers = new Dictionary<string, Action<ChartEvent>?>(StringComparer.Ordinal);
        due = new List<Due>();
        sweptValid = false;
    }
}
