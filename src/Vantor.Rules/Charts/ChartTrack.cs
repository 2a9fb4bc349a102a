namespace Vantor.Rules.Charts;

/// <summary>
/// A named list of chart events kept in start order (events with equal starts keep the order they
/// were added in).
/// </summary>
public sealed class ChartTrack
{
    private List<ChartEvent> events = new();
    private bool unsorted;
    private bool spansDirty;
    private int longestSpan;

    public ChartTrack(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        this.id = id;
    }

    public string id { get; set; }

    public int count => events.Count;

    /// <summary>Every event, in start order.</summary>
    public IReadOnlyList<ChartEvent> GetAllEvents() => Sorted();

    /// <summary>Adds the event in start order; an event held by another track moves here.</summary>
    public void AddEvent(ChartEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (ReferenceEquals(e.owner, this)) return;
        e.owner?.RemoveEvent(e);
        var list = Sorted();
        list.Insert(UpperBound(list, e.startSample), e);
        e.owner = this;
        if (!e.IsOneOff()) spansDirty = true;
    }

    public bool RemoveEvent(ChartEvent? e)
    {
        if (e is null || !ReferenceEquals(e.owner, this)) return false;
        events.Remove(e);
        e.owner = null;
        if (!e.IsOneOff()) spansDirty = true;
        return true;
    }

    public void RemoveAllEvents()
    {
        foreach (var e in events) e.owner = null;
        events.Clear();
        unsorted = false;
        spansDirty = false;
        longestSpan = 0;
    }

    /// <summary>The first event that starts exactly at <paramref name="sample"/>, or null.</summary>
    public ChartEvent? GetEventAtStartSample(int sample)
    {
        var list = Sorted();
        var i = LowerBound(list, sample);
        return i < list.Count && list[i].startSample == sample ? list[i] : null;
    }

    /// <summary>Events that touch the inclusive range [<paramref name="startSample"/>, <paramref name="endSample"/>], in start order.</summary>
    public List<ChartEvent> GetEventsInRange(int startSample, int endSample)
    {
        var result = new List<ChartEvent>();
        GetEventsInRange(startSample, endSample, result);
        return result;
    }

    public void GetEventsInRange(int startSample, int endSample, List<ChartEvent> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (endSample < startSample) return;
        var list = Sorted();
        var first = LowerBound(list, SaturatingSub(startSample, LongestSpan()));
        for (var i = first; i < list.Count; i++)
        {
            var e = list[i];
            if (e.startSample > endSample) break;
            if (Math.Max(e.startSample, e.endSample) >= startSample) result.Add(e);
        }
    }

    internal List<ChartEvent> Sorted()
    {
        if (unsorted)
        {
            // A moved start sample: re-sort, keeping equal starts in their order.
            events = events.OrderBy(static e => e.startSample).ToList();
            unsorted = false;
        }
        return events;
    }

    /// <summary>The longest span among the events (0 when all are one-offs).</summary>
    internal int LongestSpan()
    {
        if (spansDirty)
        {
            longestSpan = 0;
            foreach (var e in events) longestSpan = Math.Max(longestSpan, e.span);
            spansDirty = false;
        }
        return longestSpan;
    }

    internal void MarkUnsorted()
    {
        unsorted = true;
        spansDirty = true;
    }

    internal void MarkSpansChanged() => spansDirty = true;

    /// <summary>Index of the first event starting at or after <paramref name="sample"/>.</summary>
    internal static int LowerBound(List<ChartEvent> list, int sample)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (list[mid].startSample < sample) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>Index of the first event starting after <paramref name="sample"/>.</summary>
    internal static int UpperBound(List<ChartEvent> list, int sample)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (list[mid].startSample <= sample) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    internal static int SaturatingSub(int a, int b) => (int)Math.Max(int.MinValue, (long)a - b);

    public override string ToString() => $"{id} ({events.Count} events)";
}
