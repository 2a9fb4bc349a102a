/*
 * Checks what the score keeper leaves behind when a stage ends, and how its skill meter fills,
 * starts the overclock and drains. The ending tests share one path: build a fresh KeeperStage,
 * seed prefs or set the keeper's counters, call End, then read the prefs, the active scene or the
 * menu audio. Seeds have to be in place before End, because that is where records are compared,
 * flags written and files drawn. The meter tests call SkillUpdate and then step the host, since
 * the shown meter and the overclock move with frames, not with the call.
 */
using Vantor.Engine.Animation;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Storage;
using Vantor.Game.Core;
using Vantor.Game.Core.Profile;
using Vantor.Game.Results;
using Vantor.Game.Stage;

namespace Vantor.Game.Tests.Results;

public class ScoreKeeperTests
{
    /// <summary>
    /// One channel at 44100 samples a second, so Silence(2) holds 88200 samples.
    /// </summary>
    private static AudioClip Silence(float seconds) => AudioClip.Create("silence", (int)(44100 * seconds), 1, 44100);

    /// <summary>
    /// A Great counts half and a Pass counts in full: 10 Perfects and 10 Greats give (10 + 5) / 20
    /// = 75, and 9 Passes with 1 Miss give 90. A run with no notes ends at 0 and D instead of
    /// dividing by zero. The rows at 95 and 95.01 pin the edge between A and S: exactly 95 is still
    /// an A.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0f, "D")]
    [InlineData(10, 10, 0, 0, 75f, "C")]
    [InlineData(19, 0, 0, 1, 95f, "A")]
    [InlineData(9501, 0, 0, 499, 95.01f, "S")]
    [InlineData(17, 0, 0, 3, 85f, "B")]
    [InlineData(11, 0, 0, 9, 55f, "D")]
    [InlineData(0, 0, 9, 1, 90f, "A")]
    public void EndingGradesTheRun(int perfect, int great, int pass, int miss, float accuracy, string grade)
    {
        using var s = new KeeperStage();
        var k = s.Keeper;
        (k.PerfectCount, k.GreatCount, k.PassCount, k.MissCount) = (perfect, great, pass, miss);
        s.End();
        Assert.Equal(accuracy, s.Prefs.GetFloat("accuracy"));
        Assert.Equal(grade, s.Prefs.GetString("level"));
        Assert.Equal(EndScene.Name, s.Engine.SceneManager.activeSceneName);
    }

    [Fact]
    public void EndingStoresMemberRecordsFlagsAndTheResultRecord()
    {
        using var s = new KeeperStage();
        var p = s.Prefs;
        p.SetString("MemberName", "irsa");
        p.SetInt("selected_song_difficulty", 3);
        // The seeds sit on both sides of the coming run: 500 is below its 600 points and a combo
        // of 10 below its 12, while 99 is above its accuracy of 12 / 13, about 92.3. Two records
        // must therefore rise and one must stay.
        p.SetInt("irsa_Best", 500);
        p.SetFloat("irsa_Accuracy", 99f);
        p.SetInt("irsa_MaxCombo", 10);
        p.SetString("full_combo", "true");
        // With a song count of 2 the run is stored under song id 1, which is the 1 in
        // irsa_1_3_completed; the 3 is the difficulty set above.
        s.Settings.Choose(songCount: 2);
        var k = s.Keeper;
        for (var i = 0; i < 12; i++)
        {
            k.ComboUpdate();
            k.ScoreUpdate(50);
            k.PerfectCount++;
            k.NoteCount++;
        }
        // Breaking the combo also counts a miss: no MissCount is set here, yet one miss is stored
        // below. The best combo of 12 outlives the reset.
        k.ResetCombo();
        k.NoteCountTotal = 12;
        (k.EarlyCount, k.LateCount) = (2, 3);
        // A stage without boss strikes must not count as a beaten boss, so beat_boss ends up
        // "false".
        k.BossAttackCountTotal = 0;
        s.End();

        Assert.Equal("true", p.GetString("irsa_1_3_completed"));
        Assert.Equal(600, p.GetInt("irsa_Best"));
        Assert.Equal(99f, p.GetFloat("irsa_Accuracy"));
        Assert.Equal(12, p.GetInt("irsa_MaxCombo"));
        Assert.Equal("true", p.GetString("skillball_full_collect"));
        // The pref was seeded "true", so this shows that End overwrites an old flag and does not
        // merely leave it unset.
        Assert.Equal("false", p.GetString("full_combo"));
        Assert.Equal("false", p.GetString("beat_boss"));
        Assert.Equal((600, 12, 12, 1, 1, "irsa"), (p.GetInt("score"), p.GetInt("maxCombo"), p.GetInt("perfect"), p.GetInt("miss"), p.GetInt("songId"), p.GetString("MemberName")));
        var data = s.Engine.Service<GameCatalogue>();
        Assert.Equal((2, 3), (data.EarlyCount, data.LateCount));
    }

    [Fact]
    public void MemberRecordsRiseOnlyAndFlagsNeedEveryNoteAndStrike()
    {
        using var s = new KeeperStage();
        var p = s.Prefs;
        p.SetString("MemberName", "irsa");
        p.SetInt("irsa_Best", 100);
        var k = s.Keeper;
        // The score only equals the stored best of 100, so the record stays as it is.
        k.ScoreUpdate(100);
        k.PerfectCount = 4;
        (k.NoteCount, k.NoteCountTotal) = (0, 0);
        (k.BossAttackCount, k.BossAttackCountTotal) = (3, 3);
        s.End();
        Assert.Equal(100, p.GetInt("irsa_Best"));
        Assert.Equal(100f, p.GetFloat("irsa_Accuracy"));
        // Zero of zero notes is not a full collection, although the two counts are equal; the boss
        // flag below does pass with 3 of 3.
        Assert.Equal("false", p.GetString("skillball_full_collect"));
        Assert.Equal("true", p.GetString("full_combo"));
        Assert.Equal("true", p.GetString("beat_boss"));
    }

    [Fact]
    public void EndingPlaysTheEndSoundAtTheHitLevelThroughTheMenuMuteAndLeavesTheMenuMusicAlone()
    {
        // The player muted the menu sound: the stage's end sound is a stage sound and is heard all the same.
        using var s = new KeeperStage();
        // Hit volume is kept in percent, so 40 becomes a source volume of 0.4 below.
        RunSettings.Of(s.Engine).HitVol = 40;
        var menu = Vantor.Game.Core.MenuAudio.CreateObject(s.Engine).GetComponent<Vantor.Game.Core.MenuAudio>()!;
        var music = menu.MusicSource!;
        (music.loop, music.mute) = (true, true);
        var tune = Silence(2);
        s.Keeper.EndAudioClip = tune;
        s.End();
        var end = menu.StageEndSource!;
        Assert.Same(tune, end.clip);
        Assert.True(end.isPlaying);
        Assert.False(end.mute);
        Assert.Equal(0.4f, end.volume, 3);
        // The end sound has its own source. Had it borrowed the music source, the menu tune would
        // have been replaced and its mute would have silenced the ending.
        Assert.NotSame(tune, music.clip);
        Assert.True(music.mute);
    }

    [Fact]
    public void InTheRecorderEndingWritesNothingAndReturnsThere()
    {
        // The recorder scene has to be registered for End to have somewhere to go; an empty object
        // is enough, as only the active scene's name is checked.
        using var s = new KeeperStage(before: st => st.host.Engine.SceneManager.Register("test_for_self_build_song", e => _ = new GameObject(e, "recorder")));
        s.Prefs.SetString("MemberName", "irsa");
        s.Keeper.IsInRecorderSongMode = true;
        s.Keeper.PerfectCount = 5;
        s.End();
        Assert.Equal("test_for_self_build_song", s.Engine.SceneManager.activeSceneName);
        Assert.False(s.Prefs.HasKey("score"));
        Assert.False(s.Prefs.HasKey("full_combo"));
        // Matching on the suffix covers a completion flag for whichever song and difficulty the
        // stage holds.
        Assert.DoesNotContain(s.Prefs.Entries(), e => e.key.EndsWith("_completed"));
    }

    [Fact]
    public void EndingUnlocksTheOnlyLockedFile()
    {
        using var s = new KeeperStage();
        var files = s.Engine.Service<GameCatalogue>().FileCount;
        // "1" is locked and "0" is open. With file 7 as the one locked file the draw has a single
        // possible outcome, so no seed is needed.
        for (var i = 0; i < files; i++) s.Prefs.SetString(PlayerStore.FileLockKey(i), i == 7 ? "1" : "0");
        s.End();
        Assert.Equal("0", s.Prefs.GetString("file_7_isLock"));
        Assert.Equal("0", s.Prefs.GetString("file_7_isRead"));
        Assert.Equal("true", s.Prefs.GetString("isLock"));
        Assert.Equal("7", s.Prefs.GetString("unlock_file_id"));
    }

    [Fact]
    public void WithEveryFileOpenNothingIsDrawn()
    {
        using var s = new KeeperStage();
        var files = s.Engine.Service<GameCatalogue>().FileCount;
        for (var i = 0; i < files; i++) s.Prefs.SetString(PlayerStore.FileLockKey(i), "0");
        s.End();
        // The keys must be absent, not "false" or empty: nothing about an unlock is written when
        // no file is left to open.
        Assert.False(s.Prefs.HasKey("isLock"));
        Assert.False(s.Prefs.HasKey("unlock_file_id"));
    }

    [Fact]
    public void TwoOrThreeFilesAreDrawnPerStage()
    {
        var counts = new HashSet<int>();
        for (var seed = 0; seed < 40; seed++)
        {
            using var s = new KeeperStage();
            var files = s.Engine.Service<GameCatalogue>().FileCount;
            for (var i = 0; i < files; i++) s.Prefs.SetString(PlayerStore.FileLockKey(i), "1");
            // The draw happens inside End, so the seeded generator must be set first. Fixed seeds
            // 0 to 39 make the outcome repeatable.
            s.Keeper.Random = new Random(seed);
            s.End();
            var unlocked = Enumerable.Range(0, files).Count(i => s.Prefs.GetString(PlayerStore.FileLockKey(i)) == "0");
            // Draws may hit the same file twice, so a stage that draws two can open just one. That
            // is why 1 is allowed here, while the checks after the loop ask that both 2 and 3 turn
            // up among the forty runs.
            Assert.InRange(unlocked, 1, 3);
            counts.Add(unlocked);
        }
        Assert.Contains(3, counts);
        Assert.Contains(2, counts);
    }

    [Fact]
    public void OverclockMultipliesPointsAndEarnsNoSkill()
    {
        using var s = new KeeperStage();
        var k = s.Keeper;
        k.ScoreUpdate(25);
        Assert.Equal(25, k.ScoreNum);
        // Fifty Perfects' worth of skill, one a frame: the shown meter lags behind and the overclock starts.
        for (var i = 0; i < 50; i++)
        {
            // Checked before each gain, so the overclock cannot start before the fiftieth round,
            // when the gains add up to 50 × 2 = 100.
            Assert.False(k.IsInOverclock);
            k.SkillUpdate(2);
            s.host.Step();
        }
        Assert.True(k.IsInOverclock);
        Assert.True(k.GetComponent<AudioSource>()!.isPlaying, "the overclock sound plays");
        Assert.NotNull(k.EndAudioClip);
        k.ScoreUpdate(25);
        // During the overclock a hit of 25 adds 37 whole points, making 62. The label is compared
        // without a step in between, so ScoreUpdate itself has to refresh it.
        Assert.Equal(25 + 37, k.ScoreNum);
        Assert.Equal("62", s.parts.Score.text);
        k.SkillUpdate(2);
        Assert.Equal(0f, k.CurSkill);
    }

    [Fact]
    public void OverclockLastsAboutThreeTimesTheLogOfTheMeterAndDucksTheMusic()
    {
        using var s = new KeeperStage();
        var k = s.Keeper;
        s.Settings.MusicVol = 80;
        k.GetComponent<AudioSource>()!.clip = Silence(3);
        // Setting the target and the shown value together skips the slow fill, so a single step
        // starts the overclock.
        k.CurSkill = k.SkillNum = 100;
        s.host.Step();
        Assert.True(k.IsInOverclock);
        var started = s.Engine.Time.time;
        var anim = s.parts.ScreenChange.Anim!;
        s.host.Step(2);
        // The player's 80 percent is scaled by 0.35, giving 0.28, and returns to 0.8 once the
        // overclock is over.
        Assert.Equal(0.8f * 0.35f, s.controller.music!.volume, 4);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("White"));
        Assert.False(anim.GetBool("ScreenToWhite2"));

        Assert.True(s.host.RunUntil(() => !k.IsInOverclock, 20));
        // 3 × ln(100) is about 13.8 seconds, well inside the 20 second limit above; the 0.1 on
        // each side allows for whole frames.
        Assert.InRange(s.Engine.Time.time - started, 3 * MathF.Log(100) - 0.1f, 3 * MathF.Log(100) + 0.1f);
        Assert.Equal(0.8f, s.controller.music!.volume, 4);
        Assert.True(anim.GetBool("ScreenToWhite2"));
        Assert.Equal(new Color(1, 1, 1, 0.8f), k.SkillBar!.color);

        // Filling again follows the target with 3 × frame time.
        var before = k.SkillNum;
        k.SkillUpdate(10);
        s.host.Step();
        // At 60 frames a second 3 × frame time is 0.05, so each step closes a twentieth of the
        // gap: from 0 towards 10 the first step reaches 0.5 and the bar fills to 0.005.
        Assert.Equal(before + (10 - before) * 0.05f, k.SkillNum, 3);
        Assert.Equal(k.SkillNum / 100f, k.SkillBar.fillAmount, 5);
    }

    [Fact]
    public void APausedControllerHoldsTheMeter()
    {
        using var s = new KeeperStage();
        var k = s.Keeper;
        k.SkillUpdate(40);
        s.controller.paused = true;
        s.host.Step(30);
        // The target of 40 is already set, so a meter still at 0 after 30 frames shows that the
        // pause stops the following, not the earning.
        Assert.Equal(0f, k.SkillNum);
        s.controller.paused = false;
        s.host.Step(30);
        // Thirty frames at a twentieth of the gap bring the meter to about 31 of 40, far above the
        // bound.
        Assert.True(k.SkillNum > 10);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ManualOverclockWaitsForTheKeyOrTheButton(bool byKey)
    {
        using var s = new KeeperStage();
        PlayerProfile.Of(s.Engine).Keys.ManualOverclock = true;
        var k = s.Keeper;
        k.SkillUpdate(100);
        // 120 frames bring the shown meter to within a fraction of 100, so it is the manual
        // setting, not the lag, that holds the overclock back.
        s.host.Step(120);
        Assert.False(k.IsInOverclock);
        Assert.True(k.SkillBar!.GetComponent<Animator>()!.enabled);
        k.SkillUpdate(4);
        // While waiting, the target is not capped at 100.
        Assert.Equal(104f, k.CurSkill);

        // The tap is stamped just after the present moment so that the coming steps read it.
        if (byKey) s.host.Input.Tap(s.host.Now + 0.001, "space");
        else k.EnableOverclockManuallyWithButton();
        s.host.Step(2);
        Assert.True(k.IsInOverclock);
        // Starting spends the whole target, the 4 above 100 included, and takes back the
        // permission to start by hand.
        Assert.Equal(0f, k.CurSkill);
        Assert.False(k.EnableOverclockManually);
    }

    [Fact]
    public void ClearScreenEmptiesTheLanesWhileTheMeterIsFull()
    {
        using var s = new KeeperStage();
        PlayerProfile.Of(s.Engine).Keys.ManualOverclock = true;
        var k = s.Keeper;
        k.ToggleChangeChaosuanClearScreen();
        k.SkillUpdate(100);
        GameObject Tagged(string tag) => new(s.Engine, tag) { tag = tag };
        var doomed = new[] { Tagged("SkillBall"), Tagged("Item"), Tagged("Obstacle") };
        var kept = Tagged("Boss");
        // One step is enough although the shown meter has covered only about 5 of 100 by then: the
        // full target is what clears the lanes.
        s.host.Step();
        // The engine's == treats a destroyed object as null although the reference is still there,
        // so Assert.Null would not do here.
        Assert.All(doomed, d => Assert.True(d == null));
        // An object that appears later goes too, so the clearing repeats while the meter is full
        // and is not a single sweep.
        var late = Tagged("SkillBall");
        s.host.Step();
        Assert.True(late == null);
        Assert.False(kept == null);

        k.EnableOverclockManuallyWithButton();
        s.host.Step();
        // The overclock has emptied the meter, so new notes stay in their lanes again.
        var afterStart = Tagged("SkillBall");
        s.host.Step();
        Assert.False(afterStart == null);
    }

    [Fact]
    public void ANoteThatGotPastBreaksTheFullComboAnObstacleDoesNot()
    {
        using var s = new KeeperStage();
        s.Prefs.SetString("full_combo", "true");
        s.Passer("Obstacle", -1);
        s.host.StepSeconds(0.5);
        // The half second lets the passer go by; an obstacle that got past leaves the count at 0,
        // whereas the note below raises it to 1.
        Assert.Equal(0, s.Keeper.CountForJudgeFullCombo);
        s.Passer("SkillBall");
        s.host.StepSeconds(0.5);
        Assert.Equal(1, s.Keeper.CountForJudgeFullCombo);
        s.End();
        Assert.Equal("false", s.Prefs.GetString("full_combo"));
    }
}
