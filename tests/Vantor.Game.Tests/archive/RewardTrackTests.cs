/*
 * Plays the archive scene through HubRun with a chosen number of unlocked files and compares the
 * reward track's display with the stored reward states. Unlock writes the files before the script
 * loads MembersScene, so the scene starts from the finished save. The theory covers counts on both
 * sides of a reward's threshold, and the fact claims the five rewards one after another and checks
 * what is left.
 */
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Archive;
using Vantor.Game.Core;
using Vantor.Game.Stage;
using Vantor.Game.Tests.Hub;

namespace Vantor.Game.Tests.Archive;

/// <summary>The reward track's counter, strip and waiting rewards at the file counts that matter.</summary>
public class RewardTrackTests
{
    /// <summary>Files unlocked as a stage end hands them over.</summary>
    private static void Unlock(GameEngine e, int files)
    {
        // Hands over file indexes from zero, so 5 files means 0 to 4.
        var save = new GameObject(e, "stage_end").AddComponent<ResultsHandover>();
        save.DateSave(0, "D", 0, 0, 0, 0, 0, 0, 0, 0, 0, "irsa", Enumerable.Range(0, files).ToList());
        e.PlayerPrefs.SetString(PlayerStore.IsLock, "false");
    }

    [Theory]
    [InlineData(5, "05/25", 6, 5, -1)]
    [InlineData(6, "06/25", 6, 0, 0)]
    [InlineData(19, "19/25", 2, 1, 0)]
    [InlineData(20, "20/25", 4, 0, 0)]
    [InlineData(24, "24/25", 4, 4, 0)]
    [InlineData(25, "25/25", 4, 4, 0)]
    public void CounterStripAndHighlightFollowTheUnlockedFiles(int files, string counter, int nodes, int on, int waitingFirst)
    {
        using var h = new HubRun(before: e => e.PlayerPrefs.SetInt("MenuNum", 1));
        Unlock(h.Engine, files);
        h.Play("0.1 scene MembersScene\n0.6 dump archive");
        var track = h.Find<RewardTrack>();
        Assert.Equal(counter, track.FileNum!.text);
        // A child without a sprite gives a null name: it counts as a node but not as one that is
        // on.
        var strip = Enumerable.Range(0, track.ProgressBar!.childCount).Select(i => track.ProgressBar.GetChild(i).gameObject.GetComponent<Image>()!.sprite?.name).ToList();
        Assert.Equal(nodes, strip.Count);
        Assert.Equal(on, strip.Count(s => s == "NodeOn"));
        // State "0" is a reward that waits to be claimed. With 5 files none does and the expected
        // first is -1; with 6 files reward 0 does.
        var waiting = Enumerable.Range(0, 5).Where(i => h.Prefs.GetString($"irsa_reward_{i}_isLock") == "0").ToList();
        Assert.Equal(waitingFirst, waiting.Count > 0 ? waiting[0] : -1);
        Assert.Equal(waiting.Count > 0, h.Find<DossierRewardNew>().RewardNew!.activeSelf);
        Assert.Equal(0, track.HighlightReward);
        // The icon on top sits at its slot, 12 units a reward from -31.5.
        var top = track.transform.GetChild(track.transform.childCount - 1).gameObject.GetComponent<Reward>()!;
        // An icon with Id 2 belongs at -31.5 + 24 = -7.5, compared to three decimals.
        Assert.Equal(-31.5f + 12 * top.Id, top.GetComponent<RectTransform>()!.anchoredPosition.X, 3);
    }

    [Fact]
    public void AllRewardsClaimedLeaveRewardZeroOnTopAndNoMark()
    {
        using var h = new HubRun(before: e => e.PlayerPrefs.SetInt("MenuNum", 1));
        Unlock(h.Engine, 25);
        h.Play("0.1 scene MembersScene\n0.6 dump archive");
                // The first variant and the first portrait each bring their guide once; Escape puts it away.
        for (var i = 0; i < 5; i++) h.Play("0.1 click \"CLAIM\"\n0.4 tap escape\n1.6 expect-not \"LATER\"");
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal("2", h.Prefs.GetString($"irsa_reward_{i}_isLock")));
        // A key holding "0" is open, so this checks the unlocks themselves and not just the
        // claimed states.
        Assert.All(h.Find<RewardTrack>().IrsaRewardlst, k => Assert.Equal("0", h.Prefs.GetString(k)));
        var track = h.Find<RewardTrack>();
        Assert.Equal(0, track.transform.GetChild(track.transform.childCount - 1).gameObject.GetComponent<Reward>()!.Id);
        Assert.False(h.Find<DossierRewardNew>().RewardNew!.activeSelf);
    }
}
