using System.Globalization;
using System.Text;

namespace Vantor.Rules.Charts;

/// <summary>
/// One fault of a shared chart: what is wrong (a string id), the track kind and sample of the event it is about,
/// and any value it names. <see cref="ToString"/> gives the server's English wording; the game words it in the player's language.
/// </summary>
public sealed record ChartFinding(string Id, string Kind, int Sample, object[] Values)
{
    public const string Negative = "check.negative", EndsBeforeStart = "check.ends_before_start", PastEnd = "check.past_end",
        NoNote = "check.no_note", NoHold = "check.no_hold", HoldSpan = "check.hold_span", NoPhase = "check.no_phase";

    // The server has no string tables: these are its words, and the English table's too.
    static readonly Dictionary<string, string> English = new(StringComparer.Ordinal)
    {
        [Negative] = "negative sample", [EndsBeforeStart] = "ends before it starts", [PastEnd] = "past the song's end",
        [NoNote] = "payload {0} makes no note", [NoHold] = "payload {0} makes no hold", [HoldSpan] = "a hold needs a span",
        [NoPhase] = "payload {0} is no stage phase",
    };

    public static IEnumerable<string> Ids => English.Keys;

    /// <summary>The string id naming an event of <paramref name="kind"/> ("Ball", "Bar" …) to a player.</summary>
    public static string KindId(string kind) => "check.kind." + kind.ToLowerInvariant();

    public override string ToString() =>
        $"{Kind} at sample {Sample.ToString(CultureInfo.InvariantCulture)}: " + string.Format(CultureInfo.InvariantCulture, English[Id], Values);
}
