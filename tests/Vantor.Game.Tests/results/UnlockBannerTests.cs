/*
 * Plays a stage to its results with the file draws fixed in advance, and checks the unlock
 * banner's heading and file names.
 */
using Vantor.Engine.UI;
using Vantor.Game.Archive;
using Vantor.Game.Stage;
using Vantor.Game.Tests.Hub;

namespace Vantor.Game.Tests.Results;

public sealed class UnlockBannerTests
{
    /// <summary>
    /// Drawing file 4 twice opens one file, so the heading turns singular and its title appears
    /// once.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 6, 9 }, "3 ARCHIVE FILES UNLOCKED")]
    [InlineData(new[] { 4, 4 }, "ARCHIVE FILE UNLOCKED")]
    public void TheBannerSaysHowManyFilesTheStageOpenedAndNamesThem(int[] draws, string heading)
    {
        using var h = new HubRun();
        h.Play("0.05 scene self_build_song_scene\n0.3 dump loaded");
        // Replaced after the stage has loaded, when its keeper exists, and before the end shortcut
        // below makes it draw.
        h.Engine.FindObjectOfType<ScoreKeeper>()!.Random = new ChosenDraws(h.Prefs, draws);
        h.Play("0.2 press tab\n0.25 tap backspace\n0.3 release tab\n8.0 dump results");
        Assert.Equal("EndScene", h.Engine.SceneManager.activeSceneName);
        var data = ArchiveCatalogue.Of(h.Engine);
        var tree = h.Tree();
        Assert.True(tree.IsLabelVisible(heading), string.Join(" | ", tree.VisibleLabels()));
        var names = tree.Elements.Single(e => e.Path.EndsWith("unlock_banner/unlocked_files", StringComparison.Ordinal));
        Assert.True(names.Visible);
        Assert.Equal(string.Join(" · ", draws.Distinct().Select(d => data.FileTitle[d])), names.Text);
    }
}
