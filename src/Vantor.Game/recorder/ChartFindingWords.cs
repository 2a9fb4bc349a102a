using System.Globalization;
using Vantor.Game.Core.Lang;
using Vantor.Rules.Charts;

namespace Vantor.Game.Recorder;

public static class ChartFindingWords
{
    /// <summary>The finding in the player's language: "{kind} at sample {n}: {what}".</summary>
    public static string Say(this ChartFinding finding, Strings strings) =>
        strings.Format("check.at", strings[ChartFinding.KindId(finding.Kind)], finding.Sample.ToString(CultureInfo.InvariantCulture),
            strings.Format(finding.Id, finding.Values));
}
