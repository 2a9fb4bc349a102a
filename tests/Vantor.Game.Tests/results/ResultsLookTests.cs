/*
 * Loads the results scene, steps it two frames and checks that the unlock banner has a sprite and
 * a single "UNLOCKED" text, inactive children included, and that the EARLY and LATE labels exist.
 */
using Vantor.Engine.Core;
using Vantor.Engine.UI;

namespace Vantor.Game.Tests.Results;

public class ResultsLookTests
{
    [Fact]
    public void TheBannerSaysItOnceOverItsWordlessPictureAndThePerfectCountHasItsEarlyLateLegend()
    {
        using var r = new ResultsStage().Load();
        r.host.Step(2);
        var banner = r.scene.Banner.Unlock!;
        Assert.NotNull(banner.GetComponent<Image>()!.sprite);
        Assert.Single(banner.GetComponentsInChildren<Text>(true), t => t.text.Contains("UNLOCKED"));
        var texts = r.host.Engine.FindObjectsOfType<Text>().Select(t => t.text).ToList();
        Assert.Contains("EARLY", texts);
        Assert.Contains("LATE", texts);
    }
}
