/*
 * Polls the engine's online verdict on each update and rewrites the label only when that verdict
 * compares unequal to the one last drawn.
 */
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Online;

namespace Vantor.Game.Results;

/// <summary>The results' line on the run's score online: verifying, verified with its rank, or why not.</summary>
public sealed class OnlineVerdictLine : GameBehaviour
{
    public Text Label = null!;
    private OnlineVerdict? shown;

    protected override void Update()
    {
        var verdict = OnlineScores.Of(engine)?.Verdict;
        // shown starts as null, so until there is a verdict the label keeps the text it was built
        // with.
        if (verdict == shown) return;
        shown = verdict;
        Label.text = verdict?.State switch
        {
            OnlineVerdict.Verifying => Strings["online.verifying"],
            OnlineVerdict.Verified => Strings.Format("online.verified", verdict.Rank ?? 0, verdict.Of ?? 0),
            OnlineVerdict.Rejected => Strings.Format("online.not_verified", verdict.Reason ?? ""),
            OnlineVerdict.Waiting => Strings["online.waiting"],
            _ => "",
        };
    }
}
