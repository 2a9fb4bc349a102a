/*
 * Collects the rig names that the loaded stage's note looks can use on either lane, and checks
 * that each is on the preload list and loads as rig data.
 */
using Vantor.Engine.Rendering;
using Vantor.Engine.Rigs;
using Vantor.Game.Stage;

namespace Vantor.Game.Tests.Stage;

public class StagePreloadTests
{
    [Fact]
    public void EveryLaneRigANoteCanTakeIsLoadedBeforeTheSong()
    {
        using var h = new StageControlHarness();
        var preload = h.Engine.FindObjectsOfType<PreloadPictures>(true).SingleOrDefault();
        Assert.NotNull(preload);
        var looks = h.Engine.FindObjectsOfType<NoteLook>(true);
        Assert.NotEmpty(looks);
        // Empty names stand for no rig and are dropped; the two checks below make sure that both
        // lanes still contribute some.
        var rigs = looks.SelectMany(l => new[] { l.TopRig, l.BottomRig }).Where(r => r.Length > 0).Distinct().ToList();
        Assert.Contains(rigs, r => r.Contains("top", StringComparison.Ordinal));
        Assert.Contains(rigs, r => r.Contains("bottom", StringComparison.Ordinal));
        foreach (var rig in rigs)
        {
            Assert.Contains(rig, preload!.Rigs);
            Assert.NotNull(h.Engine.Resources.Load<RigData>(rig));
        }
    }
}
