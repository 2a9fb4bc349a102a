using System.Security.Cryptography;
using System.Text;

namespace Vantor.Rules.Charts;

/// <summary>A chart's identity for replays: SHA-256 over every event of the song's five tracks, in track order.</summary>
public static class ChartHash
{
    public static string Of(ChartResource chart, string song)
    {
        var sb = new StringBuilder();
        foreach (var suffix in ChartXmlFile.TrackSuffixes)
        {
            sb.Append(suffix).Append('\n');
            foreach (var e in chart.GetTrack(song + suffix).GetAllEvents().OrderBy(e => e.startSample).ThenBy(e => e.endSample))
                sb.Append(e).Append('\n');
        }
        return "sha256:" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString()))).ToLowerInvariant();
    }
}
