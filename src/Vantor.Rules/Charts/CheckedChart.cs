using System.Globalization;
using System.Text;

namespace Vantor.Rules.Charts;

/// <summary>A chart file as the checks see it: its events per track in file order, each with its line.</summary>
public sealed class CheckedChart
{
    public string? Clip { get; set; }
    public int Frequency { get; set; }
    public int? Length { get; set; }
    public int Grid { get; set; } = 16;
    public List<CheckedTempo> Tempos { get; } = new();
    public Dictionary<string, List<CheckedEvent>> Tracks { get; } = new(StringComparer.Ordinal);

    public List<CheckedEvent> Track(string id) => Tracks.TryGetValue(id, out var list) ? list : new List<CheckedEvent>();
}
