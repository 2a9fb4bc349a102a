using Vantor.Engine.Core;
using Vantor.Engine.Storage;
using Vantor.Engine.UI;
using Vantor.Game.Archive;
using Vantor.Game.Core;
using Vantor.Game.Core.Lang;
using Vantor.Game.Hub;
using Vantor.Game.Selection;
using Vantor.Game.Stage;
using Vantor.Game.Start;
using Vantor.Game.Ui;

namespace Vantor.Game.Tests.Hub;

/// <summary>The roads into and out of the hub, by keys alone as well as by pointer, and the board and chooser at their limits.</summary>
public class HubRoadTests
{
    [Fact]
    public void TheTitleLeadsIntoTheHubAndTheTitlesQuitSavesAndCloses()
    {
        using var h = new HubRun(scene: StartScene.Name, before: e => e.PlayerPrefs.SetInt(PlayerStore.IsNovice, 1));
        h.Play($"""
            25 tap return
            29 expect "CHARACTERS"
            """);
        Assert.Equal(MembersScene.Name, h.Engine.SceneManager.activeSceneName);

        h.Play("0.1 scene StartScene");
        h.run.Play(Vantor.Game.Runs.Script.Parse("25 click \"QUIT\""));
        h.run.RunToEnd();
        Assert.True(h.Engine.Application.quitRequested);
    }

    [Fact]
    public void ByKeysAloneANewPlayerGoesFromTheHubToAStageAndBackReadsAFileClaimsAndPlaysWithTheNewVariant()
    {
        using var h = new HubRun(before: e => e.PlayerPrefs.SetInt(PlayerStore.MemberId, -1));
        // The first card, Enter to take it, then its PLAY.
        h.Play("""
            0.2 tap tab
            0.3 tap down
            0.4 tap return
            0.8 tap down
            0.9 tap return
            2.0 expect "SELECT SONG"
            """);
        Assert.Equal(("irsa", SelectSongScene.Name), (h.Prefs.GetString("MemberName"), h.Engine.SceneManager.activeSceneName));
        // Stages until the first reward, each time back to the hub through the song selection's way back.
        while (RewardTrack.UnlockedFiles(h.Engine) < 6)
        {
            h.FinishStage();
            h.Play("0.1 scene SelectSongScene\n1.0 tap escape\n2.0 expect \"CHARACTERS\"");
        }
        // The archive tab, then the first unlocked file by Tab, read with Enter and put away with Escape.
        h.Play("""
            0.1 tap tab
            0.2 tap right
            0.3 tap return
            1.0 dump archive
            """);
        Assert.Equal(1, h.Find<HubPages>().MenuNum);
        var icon = h.Engine.FindObjectsOfType<RewardAttribute>(true).Where(a => !a.gameObject.IsTemplate && a.GetComponent<Button>()!.interactable).OrderBy(a => a.OrderNumber).First();
        var nav = h.Engine.FindObjectOfType<Vantor.Game.Ui.MenuNavigator>()!;
        // Its group card first: Enter fans its files out.
        var order = nav.Candidates(null);
        var card = h.Engine.FindObjectsOfType<ArchiveGroupCard>().Single(c => icon.transform.IsChildOf(c.transform)).GetComponent<Button>()!;
        var toCard = order.IndexOf(card) - order.IndexOf(nav.Focused!);
        Assert.True(toCard > 0);
        h.Play(string.Join("\n", Enumerable.Range(0, toCard).Select(i => $"{0.1 + i * 0.05:0.00} tap tab")) + $"\n{0.2 + toCard * 0.05:0.00} tap return\n{2.5 + toCard * 0.05:0.00} dump fanned");
        order = nav.Candidates(null);
        // The file may come before its card in the walk (it lies above the card's centre): Shift+Tab then.
        var steps = order.IndexOf(icon.GetComponent<Button>()!) - order.IndexOf(nav.Focused!);
        Assert.NotEqual(0, steps);
        var back = steps < 0;
        steps = Math.Abs(steps);
        var keys = (back ? "0.05 press left shift\n" : "") + string.Join("\n", Enumerable.Range(0, steps).Select(i => $"{0.1 + i * 0.05:0.00} tap tab"))
            + (back ? $"\n{0.12 + steps * 0.05:0.00} release left shift" : "");
        h.Play(keys + $"\n{0.2 + steps * 0.05:0.00} tap return\n{0.9 + steps * 0.05:0.00} dump viewer");
        Assert.Equal("1", h.Prefs.GetString(PlayerStore.FileReadKey(icon.OrderNumber)));
        h.Play("0.1 tap escape\n1.0 dump closed");
        Assert.False(h.Find<ArchiveBoard>().Dossier!.activeSelf);

        // Tab walks on to the waiting reward's claim.
        var claim = h.Find<RewardTrack>().IconOf(0)!.Button!.GetComponent<Button>()!;
        order = nav.Candidates(null);
        var to = order.IndexOf(claim);
        var from = nav.Focused is { } f ? order.IndexOf(f) : -1;
        var n = to - from;
        var walk = string.Join("\n", Enumerable.Range(0, n).Select(i => $"{0.1 + i * 0.05:0.00} tap tab"));
        h.Play(walk + $"\n{0.2 + n * 0.05:0.00} tap return\n{1.2 + n * 0.05:0.00} expect \"{Strings.Of(h.Engine)[RewardTrack.MemberGuideText]}\"");
        Assert.Equal("0", h.Prefs.GetString("player_playerMember_1_isLock"));
        // GO THERE is the guide's first control.
        h.Play("0.1 tap tab\n0.2 tap return\n1.5 dump selection");
        Assert.Equal(SelectSongScene.Name, h.Engine.SceneManager.activeSceneName);
        Assert.True(h.Find<SongManager>().MemberIsReady[1]);
    }

    [Fact]
    public void TheWheelZoomsTheBoardByAQuarterOfAxisBetweenItsLimits()
    {
        using var h = new HubRun(before: e => e.PlayerPrefs.SetInt(PlayerStore.MenuNum, 1));
        h.Play("0.3 dump board");
        var board = h.Find<ArchiveBoard>();
        var r = h.Element("archive_page/board").Rect;
        var corner = $"{r.x + 6:0} {r.y + 6:0}";
        h.Play($"0.1 click {corner}\n0.3 wheel 1\n0.5 dump one");
        Assert.Equal(0.92f + 0.05f, board.DossierContent!.transform.localScale.X, 4);
        h.Play("0.1 wheel 10\n0.3 dump in");
        Assert.Equal(ArchiveBoard.MaxScale, board.DossierContent.transform.localScale.X);
        h.Play("0.1 wheel -20\n0.3 dump out");
        Assert.Equal(ArchiveBoard.MinScale, board.DossierContent.transform.localScale.X);
    }

    [Fact]
    public void AFreshArchiveHasTwentyFiveLockedFilesAndNoMarks()
    {
        using var h = new HubRun(before: e => e.PlayerPrefs.SetInt(PlayerStore.MenuNum, 1));
        h.Play("0.3 dump board");
        var icons = h.Engine.FindObjectsOfType<RewardAttribute>(true).Where(a => !a.gameObject.IsTemplate).ToArray();
        Assert.Equal(25, icons.Length);
        Assert.All(icons, i => Assert.Equal(("Lock", "", false), (i.LogoImg!.sprite?.name, i.Text!.text, i.GetComponent<Button>()!.interactable)));
        Assert.All(h.Engine.FindObjectsOfType<ArchiveGroupCard>(), c => Assert.False(c.NewObj!.activeSelf));
        Assert.False(h.Find<DossierRewardNew>().RewardNew!.activeSelf);
    }

    [Fact]
    public void SongsClearedAtEasyShowOnTheCardAndTheChooserStopsAtALockedCharacter()
    {
        using var h = new HubRun();
        // Two songs played well, a third ended with every note missed: a D is a finish, not a clear.
        foreach (var (song, seconds) in new[] { ("Sablet", 15.0), ("Tallowmere", 15.0), ("Quorvane", 0) })
        {
            StageLaunch.ChooseSong(h.Engine, song, "easy");
            h.FinishStage(autoPlaySeconds: seconds);
        }
        h.Play("0.1 scene MembersScene\n0.5 dump hub");
        var first = h.Find<MemberManager>().Cards[0].GetComponent<MemberCard>()!;
        Assert.Equal(("002/004", "000/004"), (first.EasyCountText!.text, first.HardCountText!.text));
        Assert.Equal(2f / 12, first.ProgressImage!.fillAmount, 4);

        // Card character 1 is open; 2 is not until portrait 2 is: the chooser stays at 1.
        h.Play("0.1 click \"PLAYER CARD\"\n0.4 click \"CHARACTER\"\n0.8 dump chooser");
        var card = h.Find<PlayerCard>();
        card.ChoiceMember(1);
        Assert.Equal(1, card.ThisMemberNum);
        card.ChoiceMember(0);
        Assert.Equal(1, card.ThisMemberNum);
    }
}

/// <summary>The unlock rules as a new player finds them, and the first song's forced variant lifted by finishing it.</summary>
public class UnlockRuleTests
{
    [Fact]
    public void ANewPlayerHasEverySongAndDifficultyOpenOnlyTheFirstMemberAndNothingFromTheTrackUntilAStageEnds()
    {
        using var h = new HubRun();
        h.Play("0.3 dump start");
        var p = h.Prefs;
        foreach (var s in Enumerable.Range(0, 4))
            foreach (var d in new[] { "easy", "normal", "hard" })
                Assert.Equal("0", p.GetString(PlayerStore.SongKey("irsa", s, "_" + d + "IsLock")));
        Assert.Equal(new[] { "0", "1", "1", "1" }, Enumerable.Range(0, 4).Select(n => p.GetString($"member_{n}_isLock")));
        Assert.Equal(new[] { "0", "1", "1", "1" }, Enumerable.Range(0, 4).Select(n => p.GetString($"player_playerHead_{n}_isLock")));
        Assert.Equal(new[] { "0", "1", "1" }, Enumerable.Range(0, 3).Select(n => p.GetString($"player_playerMember_{n}_isLock")));
        Assert.Equal(("0", "0"), (p.GetString("player_sabletEasy_isLock"), p.GetString("player_sabletHard_isLock")));

        h.FinishStage();
        var files = RewardTrack.UnlockedFiles(h.Engine);
        Assert.InRange(files, 1, 3);
        Assert.Equal("1", p.GetString("player_sabletEasy_isLock"));
        Assert.Equal("0", p.GetString("player_sabletHard_isLock"));
        // Files alone unlock nothing: the track's rewards are claimed.
        Assert.Equal("1", p.GetString("player_playerMember_1_isLock"));
    }
}
