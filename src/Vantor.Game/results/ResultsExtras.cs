/*
 * Waits for the reveal to set IsRevealOver, then in a single pass switches on the button row and
 * fills the texts and the offer that TimingPanel.Build left hidden or empty. Build assigns Reveal,
 * Objects and log right after adding the component, and Update relies on all three.
 */
using System.Globalization;
using System.Numerics;
using Vantor.Game.Core;
using Vantor.Game.Stage;

namespace Vantor.Game.Results;

/// <summary>Shows the results' extra controls once the panel has been revealed, and the offset offer when there is one.</summary>
public sealed class ResultsExtras : GameBehaviour
{
    public ResultsReveal Reveal = null!;
    public ResultsExtrasObjects Objects = null!;
    public StageTimingLog log = null!;
    private bool shown;

    protected override void Update()
    {
        if (shown || !Reveal.IsRevealOver) return;
        shown = true;
        Objects.Row.SetActive(true);
        Objects.Watch.gameObject.SetActive(ReplayRecorder.Of(engine)?.LastWritten is not null && !ReplayPlayback.Watching(engine));
        var reason = Settings.NoRecordsReason;
        // A reason from the settings wins, and auto-play is looked at only when there is none. Any
        // reason left here also withholds the offset offer below.
        if (reason.Length == 0 && engine.Service<StageInputs>().AutoPlayUsed) reason = "auto-play";
        Objects.NoRecords.text = reason switch
        {
            "" => "",
            ReplayPlayback.Reason => Strings["timing.replay_no_records"],
            "auto-play" => Strings["timing.autoplay_no_records"],
            _ => Strings["timing.practice_no_records"],
        };
        var tooClose = NotesTooClose.Of(engine).Count;
        Objects.TooClose.text = tooClose switch { 0 => "", 1 => Strings.Format("results.too_close_one"), _ => Strings.Format("results.too_close", tooClose) };
        if (reason.Length == 0 && TimingPanel.Offer(Strings, log) is { } offer)
        {
            Objects.OfferText.text = offer;
            Objects.Offer.SetActive(true);
        }
    }
}
