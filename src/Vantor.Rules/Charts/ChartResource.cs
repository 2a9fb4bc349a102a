namespace Vantor.Rules.Charts;

/// <summary>A tempo from a sample on: beats per minute and beats per bar.</summary>
public readonly record struct TempoSection(int startSample, double bpm, int beatsPerBar)
{
    public double SamplesPerBeat(int frequency) => frequency * 60.0 / bpm;
}

/// <summary>
/// A chart resource: the song clip it plays (by name), the rate its samples count at, its tempo map
/// and its named event tracks. A resource holds one chart; <see cref="charts"/> lists it, so that
/// "the first chart of the resource" reads as it does in the game's code.
/// </summary>
public sealed class ChartResource
{
    private readonly List<ChartTrack> trackList = new();
    private readonly ChartResource[] self;

    public ChartResource(string clipName = "")
    {
        this.clipName = clipName;
        self = [this];
    }

    /// <summary>Where the chart came from (resource path or file), for log lines.</summary>
    public string name { get; set; } = "";

    /// <summary>Audio clip resource name: the clip is "Audio/" + this.</summary>
    public string clipName { get; set; }

    /// <summary>Sample rate the event samples count at.</summary>
    public int frequency { get; set; } = 44100;

    /// <summary>Clip length in samples as written in the file; 0 when not given. A loaded clip's own length wins.</summary>
    public int length { get; set; }

    /// <summary>Grid points per whole note that the chart's events sit on (16, or 12 for triplets).</summary>
    public int grid { get; set; } = 16;

    public List<TempoSection> tempoSections { get; } = new();

    public IReadOnlyList<ChartTrack> tracks => trackList;

    public IReadOnlyList<ChartResource> charts => self;

    /// <summary>The track with that id, or an empty track that is not part of the chart.</summary>
    public ChartTrack GetTrack(string id) => FindTrack(id) ?? new ChartTrack(id);

    public ChartTrack? FindTrack(string id)
    {
        foreach (var t in trackList)
            if (string.Equals(t.id, id, StringComparison.Ordinal)) return t;
        return null;
    }

    public ChartTrack GetOrAddTrack(string id)
    {
        var t = FindTrack(id);
        if (t is not null) return t;
        t = new ChartTrack(id);
        trackList.Add(t);
        return t;
    }

    /// <summary>Adds a track; false when the chart already has one with that id.</summary>
    public bool AddTrack(ChartTrack track)
    {
        ArgumentNullException.ThrowIfNull(track);
        if (FindTrack(track.id) is not null) return false;
        trackList.Add(track);
        return true;
    }

    public bool RemoveTrack(string id)
    {
        var t = FindTrack(id);
        return t is not null && trackList.Remove(t);
    }

    public string[] GetTrackIds() => trackList.Select(static t => t.id).ToArray();

    /// <summary>Events of a track that touch the inclusive sample range; empty for a missing track.</summary>
    public List<ChartEvent> GetEventsInRange(string trackId, int startSample, int endSample) =>
        FindTrack(trackId)?.GetEventsInRange(startSample, endSample) ?? new List<ChartEvent>();

    /// <summary>Reads a chart file; null (and one warning) when it does not parse.</summary>
    public static ChartResource? Load(string path, Action<string>? warn = null) => ChartFormat.Load(path, warn);

    public override string ToString() => $"{name} ({clipName}, {trackList.Count} tracks)";
}
