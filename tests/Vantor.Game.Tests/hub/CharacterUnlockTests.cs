using System.Globalization;
using Vantor.Engine.Core;
using Vantor.Engine.Rigs;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Core.Profile;
using Vantor.Game.Hub;
using Vantor.Game.Results;
using Vantor.Game.Selection;
using Vantor.Game.Stage;

namespace Vantor.Game.Tests.Hub;

/// <summary>The three members who open by play: their goals on the cards, the stage that opens one, and her first stage.</summary>
public class CharacterUnlockTests
{
    /// <summary>A real stage of <paramref name="song"/> at <paramref name="difficulty"/>, played by the hit points and ended early; left on its results.</summary>
    private static void StageToResults(HubRun h, string song, string difficulty, double autoPlaySeconds = 6, double resultsSeconds = 8)
    {
        StageLaunch.ChooseSong(h.Engine, song, difficulty);
        h.run.Run("0.05 scene self_build_song_scene\n0.3 dump loaded");
        foreach (var point in h.Engine.FindObjectsOfType<HitPoint>()) point.IsAutoPlay = true;
        h.run.Run($"{autoPlaySeconds.ToString(CultureInfo.InvariantCulture)} dump played");
        End(h, resultsSeconds);
        Assert.Equal(EndScene.Name, h.Engine.SceneManager.activeSceneName);
    }

    /// <summary>The end shortcut, then the results for a while.</summary>
    private static void End(HubRun h, double resultsSeconds = 8) =>
        h.run.Run($"0.2 press tab\n0.25 tap backspace\n0.3 release tab\n{resultsSeconds.ToString(CultureInfo.InvariantCulture)} dump results");

    private static string GoalText(HubRun h, int card) => h.Find<MemberManager>().Cards[card].GetComponent<MemberCard>()!.LockGoalText!.text;

    [Fact]
    public void EveryLockedCardSaysWhatOpensHerAndHowFarThePlayerIsInEitherLanguage()
    {
        using var h = new HubRun();
        StageToResults(h, "Tallowmere", "normal", autoPlaySeconds: 15);
        h.Play("0.1 scene MembersScene\n0.6 dump hub");
        Assert.Equal("Clear every NORMAL song with C or better — 1/4", GoalText(h, 1));
        // A clear opens two or three files drawn at random, and a draw may repeat one already open.
        var open = PlayerProfile.Of(h.Engine).Archive.OpenCount(new GameCatalogue().FileCount);
        Assert.InRange(open, 1, 3);
        Assert.Equal($"Open 10 archive files — {open}/10", GoalText(h, 2));
        Assert.Equal("An A or better on any HARD song — 0/1", GoalText(h, 3));
        // A lock line is no longer than its card is wide, on two lines at most.
        Assert.True(h.Element("member_card_1/body/lock/lock_goal").Visible);

        Vantor.Game.Core.Lang.Strings.Of(h.Engine).Set("zh");
        h.Play("0.2 dump chinese");
        // Broken where the words allow, never inside one (以上 stays whole).
        Assert.Equal("普通难度全部歌曲\n评级 C 以上 — 1/4", GoalText(h, 1));
        Assert.Equal("任一困难难度歌曲\n评级 A 以上 — 0/1", GoalText(h, 3));
    }

    [Fact]
    public void AnAOnAHardChartOpensKeshWhomTheResultsAnnounceAndWhoseCardThenPlaysHerOwnRunner()
    {
        using var h = new HubRun();
        // An easy clear opens nobody: no banner, no news left behind.
        StageToResults(h, "Sablet", "easy");
        Assert.Empty(h.Engine.FindObjectOfType<MemberJoined>()!.Announced);
        Assert.Equal("1", h.Prefs.GetString("member_3_isLock"));

        // All Perfect on HARD is an S.
        StageToResults(h, "Quorvane", "hard", resultsSeconds: 4);
        Assert.Equal("S", h.Prefs.GetString("level"));
        var joined = h.Engine.FindObjectOfType<MemberJoined>()!;
        Assert.Equal(["kesh"], joined.Announced);
        Assert.Equal("KESH JOINS YOU", joined.BannerText!.text);
        Assert.True(h.Element("member_banner/member_joined_text").Visible);
        Assert.Equal("kesh_join", joined.Voice!.clip?.name);
        Assert.True(joined.Voice.isPlaying);
        // Opened with the stage's results: her card, her portrait (and card character), her song records; the news is spent.
        Assert.Equal(("0", "0", "Sablet", ""), (h.Prefs.GetString("member_3_isLock"), h.Prefs.GetString("player_playerHead_3_isLock"),
            h.Prefs.GetString("song_kesh_0_songName"), h.Prefs.GetString("member_just_joined")));

        // The hub: her card is open; its PLAY takes her to the selection, and the stage runs her.
        h.Play("0.1 scene MembersScene\n0.6 dump hub");
        var list = h.Find<MemberManager>();
        var card = list.Cards[3];
        Assert.False(card.transform.GetChild(1).GetChild(5).gameObject.activeSelf);
        h.Click("member_card_3/card_button");
        Assert.True(card.IsButtonDown);
        h.Play("0.1 click \"PLAY\"\n2.0 dump selection");
        Assert.Equal((SelectSongScene.Name, "kesh"), (h.Engine.SceneManager.activeSceneName, h.Prefs.GetString("MemberName")));
        var centred = h.Find<SongManager>().CentredMove!;
        Assert.Equal("Kesh", centred.MemberName!.text);
        h.Play("0.1 scene self_build_song_scene\n0.5 dump stage");
        var runner = h.Find<Runner>();
        Assert.Equal("Rigwork/kesh_rigwork", runner.IrsaRig!.skeletonDataPath);
        Assert.Equal("up_blue_kesh_rigwork", runner.UpBlueIrsaRig!.name);
        Assert.Equal("Rigwork/fx_hit_kesh_rigwork", runner.TopPoint!.GetComponent<HitPoint>()!.HitEffect!.GetComponent<SkeletonAnimation>()!.skeletonDataPath);
        Assert.NotNull(runner.IrsaRig.Skeleton.Data.FindAnimation("overclock"));

        // Her stage counts for her: its records and completion are hers, and the results show her.
        foreach (var point in h.Engine.FindObjectsOfType<HitPoint>()) point.IsAutoPlay = true;
        h.Play("10 dump played");
        End(h);
        Assert.Equal("true", h.Prefs.GetString(ProgressArea.CompletedKey("kesh", h.Prefs.GetInt("songId"), h.Prefs.GetInt("selected_song_difficulty"))));
        Assert.Equal("ShareMember4", h.Engine.FindObjectOfType<ResultsReveal>()!.Member!.sprite?.name);
        Assert.True(h.Prefs.GetInt("score") > 0);
        var level = ProgressArea.Difficulties[h.Prefs.GetInt("selected_song_difficulty") - 1];
        Assert.Equal(h.Prefs.GetInt("score").ToString(CultureInfo.InvariantCulture),
            h.Prefs.GetString(ProgressArea.SongKey("kesh", h.Prefs.GetInt("songId"), ProgressArea.Field(level, ProgressArea.Record))));
        Assert.Equal("0", h.Prefs.GetString(ProgressArea.SongKey("irsa", h.Prefs.GetInt("songId"), ProgressArea.Field(level, ProgressArea.Record))));
    }

    [Fact]
    public void TheFourthSongClearedOnNormalOpensMaviAndTheSelectionsArrowThenReachesHer()
    {
        using var h = new HubRun();
        // The main character clears three songs on NORMAL; a clear on EASY or a second clear of the same song adds nothing.
        foreach (var (song, level) in new[] { ("Sablet", "normal"), ("Tallowmere", "normal"), ("Tallowmere", "normal"), ("Quorvane", "easy"), ("Quorvane", "normal") })
            StageToResults(h, song, level, autoPlaySeconds: 15, resultsSeconds: 6);
        Assert.Equal("1", h.Prefs.GetString("member_1_isLock"));
        h.Play("0.1 scene MembersScene\n0.6 dump hub");
        Assert.Equal("Clear every NORMAL song with C or better — 3/4", GoalText(h, 1));

        // A finish with every note missed is no clear: Mavi waits for a played one.
        StageToResults(h, "VORTELLIS", "normal", autoPlaySeconds: 0);
        Assert.Equal(("D", "1"), (h.Prefs.GetString("level"), h.Prefs.GetString("member_1_isLock")));
        StageToResults(h, "VORTELLIS", "normal", autoPlaySeconds: 15);
        Assert.Contains("mavi", h.Engine.FindObjectOfType<MemberJoined>()!.Announced);

        // The selection's arrow: past the variants to Mavi, who then plays and whose records the cards show.
        h.Play("0.1 scene SelectSongScene\n1.0 dump selection");
        var manager = h.Find<SongManager>();
        manager.SongOnclick();
        var move = manager.CentredMove!;
        var arrow = move.Rbutton!.GetComponent<Button>()!;
        for (var i = 0; i < 6 && move.ThisMember != 3; i++)
        {
            arrow.onClick.Invoke();
            h.Play("0.1 dump step");
        }
        Assert.Equal((3, "Mavi", "mavi"), (move.ThisMember, move.MemberName!.text, h.Prefs.GetString("MemberName")));
        Assert.Equal("0", manager.FractionText!.text);
        h.Play("0.1 scene self_build_song_scene\n0.5 dump stage");
        Assert.Equal("Rigwork/mavi_rigwork", h.Find<Runner>().IrsaRig!.skeletonDataPath);
    }
}

/// <summary>The goals' arithmetic on prepared stores: where each one stands and what a stage that meets it writes.</summary>
public class CharacterGoalTests
{
    private static (PlayerProfile profile, GameCatalogue data, IDisposable host) Store(Action<PlayerProfile> prepare)
    {
        var host = new Vantor.Engine.Headless.HeadlessHost();
        var data = new GameCatalogue();
        var profile = new PlayerProfile(host.Engine.PlayerPrefs);
        profile.WriteFirstRun(data);
        prepare(profile);
        return (profile, data, host);
    }

    public static TheoryData<string, int, CharacterUnlocks.FinishedStage?, string[]> Cases => new()
    {
        // Nine files open, none drawn by this stage: Tavren waits; the tenth opens her.
        { "files", 9, null, [] },
        { "files", 10, null, ["tavren"] },
        // A B on HARD, or an S on NORMAL, is not an A on HARD.
        { "grade", 0, new(1, 3, "B"), [] },
        { "grade", 0, new(1, 2, "S"), [] },
        { "grade", 0, new(1, 3, "A"), ["kesh"] },
        // Three songs cleared on NORMAL before, the fourth by this stage.
        { "normal", 3, new(3, 2, "C"), ["mavi"] },
        { "normal", 3, new(2, 2, "C"), [] },
        // A D is a finish, not a clear: neither this stage's nor the three finished before count.
        { "normal", 3, new(3, 2, "D"), [] },
        { "finished", 3, new(3, 2, "C"), [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AStageOpensAMemberExactlyWhenItMeetsHerGoal(string kind, int amount, CharacterUnlocks.FinishedStage? stage, string[] opened)
    {
        var (p, data, host) = Store(p =>
        {
            if (kind == "files")
                for (var f = 0; f < amount; f++) p.Archive.Unlock(f);
            for (var s = 0; s < amount && kind is "normal" or "finished"; s++)
            {
                p.Progress.SetCompleted("irsa", s, 2);
                p.Progress.SetRecordField("irsa", s, "normal", ProgressArea.Class, kind == "normal" ? "C" : "D");
            }
        });
        using (host)
        {
            var keys = CharacterUnlocks.Check(p, data, stage).ToDictionary(k => k.Key, k => k.Value);
            Assert.Equal(opened.Length == 0 ? "" : string.Join(",", opened), keys.GetValueOrDefault(MembersArea.JustJoinedKey, ""));
            foreach (var id in opened)
            {
                var n = data.MemberEName.IndexOf(id);
                Assert.Equal(("0", "0"), (keys[MembersArea.FieldKey(n.ToString(CultureInfo.InvariantCulture), MembersArea.IsLock)], keys[PlayerArea.HeadLockKey(n)]));
            }
        }
    }

    [Fact]
    public void AnOpenMemberIsNotOpenedAgainAndHerRecordsAreNeverOverwritten()
    {
        var (p, data, host) = Store(p => { });
        using (host)
        {
            var stage = new CharacterUnlocks.FinishedStage(0, 3, "S");
            p.Members.Write(CharacterUnlocks.Check(p, data, stage));
            Assert.False(p.Members.Locked(3));
            p.Progress.SetRecordField("kesh", 0, "hard", ProgressArea.Record, "900000");
            p.Progress.SetRecordField("kesh", 0, "hard", ProgressArea.Class, "A");
            p.Members.ClearJustJoined();
            // The same feat again: nothing new to write, her record stays.
            Assert.Empty(CharacterUnlocks.Check(p, data, stage));
            Assert.Equal("900000", p.Progress.RecordField("kesh", 0, "hard", ProgressArea.Record));
            // Her own A on HARD counts from her records as well as the main character's.
            Assert.Equal(1, CharacterUnlocks.Progress(p, data, CharacterUnlocks.GoalOf("kesh")!));
        }
    }
}
