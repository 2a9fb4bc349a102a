/*
 * Tests the results scene from stored run to finished reveal. ResultsStage fills a headless
 * engine's preferences with a finished run and registers the scene, but builds nothing until Load.
 * Tests therefore change preferences, language or song between the constructor and Load, then read
 * the panel, the preferences written back and the calls recorded by FakeMenuMusic. Tests of the
 * animation also step the host frame by frame until the reveal reports that it is over.
 */
using System.Numerics;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.Headless;
using Vantor.Engine.Storage;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Core.Lang;
using Vantor.Game.Results;
using Vantor.Game.Stage;
using Vantor.Game.Ui;

namespace Vantor.Game.Tests.Results;

/// <summary>Stands in for the persistent menu music: records which sounds and tunes were asked for.</summary>
public sealed class FakeMenuMusic : Behaviour, IMenuMusic
{
    /// <summary>
    /// Both lists keep the order of the calls, so a test can compare the whole sequence and notice
    /// a repeated or extra sound.
    /// </summary>
    public readonly List<int> clicks = new();
    public readonly List<string> tunes = new();
    public AudioSource? music;
    public AudioSource? MusicSource => music;
    public void OnClick(int i) => clicks.Add(i);
    public void ChooseBGM(string songName) => tunes.Add(songName);
}

/// <summary>The results scene over a store holding a finished stage of "Sablet" by "irsa".</summary>
public sealed class ResultsStage : IDisposable
{
    public readonly HeadlessHost host = new();
    public EndSceneObjects scene = null!;
    public FakeMenuMusic? menu;

    public PlayerPrefs Prefs => host.Engine.PlayerPrefs;
    public RunSettings Settings => RunSettings.Of(host.Engine);
    /// <summary>
    /// Builds the preference key of member "irsa" and song 0: "hardRecord" becomes
    /// "song_irsa_0_hardRecord". Runs of another member need their own key.
    /// </summary>
    public string RecordKey(string suffix) => "song_irsa_0_" + suffix;

    /// <summary>
    /// The defaults describe a run on difficulty 3, hard, that beats the stored record by 200
    /// points. Scores and counts are stored as ints and accuracy as a float, while records and the
    /// difficulty are strings.
    /// </summary>
    public ResultsStage(int score = 1200, string stored = "1000", string difficulty = "3", int perfect = 90, int great = 6, int pass = 2,
        int miss = 2, int maxCombo = 150, float accuracy = 97.5f, string level = "S", bool withMenu = true)
    {
        var e = host.Engine;
        var p = e.PlayerPrefs;
        // The song group's values go in first, so the explicit values below win wherever the keys
        // coincide.
        foreach (var (k, v) in PlayerStore.SongGroup(e.Service<GameCatalogue>()).Values) p.SetString(k, v);
        p.SetString("MemberName", "irsa");
        p.SetInt("songId", 0);
        p.SetInt("thisSongId", 0);
        p.SetString(RecordKey("difficulty"), difficulty);
        // Each difficulty gets the same record, so a test can tell that only the played one was
        // changed.
        foreach (var d in PlayerStore.Difficulties) p.SetString(RecordKey(d + "Record"), stored);
        p.SetInt("score", score);
        p.SetInt("maxCombo", maxCombo);
        p.SetFloat("accuracy", accuracy);
        p.SetString("level", level);
        (int, string)[] counts = { (perfect, "perfect"), (great, "great"), (pass, "pass"), (miss, "miss") };
        foreach (var (n, key) in counts) p.SetInt(key, n);
        // Both marks start at "0", so a mark set by the results scene shows up as "1".
        p.SetString("player_sabletEasy_isLock", "0");
        p.SetString("player_sabletHard_isLock", "0");
        // These counts are kept on the catalogue service, not in the preferences. The panel shows
        // them beside the perfect count, as in "90(3/4)".
        var data = e.Service<GameCatalogue>();
        (data.EarlyCount, data.LateCount) = (3, 4);
        Settings.Choose(song: "Sablet");
        if (withMenu)
        {
            var audio = new GameObject(e, "Audio");
            menu = audio.AddComponent<FakeMenuMusic>();
            menu.music = audio.AddComponent<AudioSource>();
            // Starts as looping so that a test can see the results scene switch it off.
            menu.music.loop = true;
            // The audio object has to outlive the scene change, since the results scene looks for
            // menu music that is already there.
            e.DontDestroyOnLoad(audio);
        }
        // The builder runs during the load, so the scene field is null until Load has been called.
        e.SceneManager.Register(EndScene.Name, en => scene = EndScene.Build(en));
    }

    /// <summary>
    /// Returns the stage itself so that construction and loading fit in one using declaration.
    /// </summary>
    public ResultsStage Load()
    {
        host.LoadScene(EndScene.Name);
        return this;
    }

    public void Dispose() => host.Dispose();
}

public class ResultsSceneTests
{
    [Fact]
    public void PanelShowsTheResultRecord()
    {
        using var r = new ResultsStage().Load();
        var m = r.scene.Manager;
        Assert.Equal("1200", m.ScoreText!.text);
        Assert.Equal("150", m.MaxComboText!.text);
        Assert.Equal("97.50%", m.AccuracyLabel!.text);
        Assert.Equal("90(3/4)", m.PerfectText!.text);
        Assert.Equal(("6", "2", "2"), (m.GreatText!.text, m.PassText!.text, m.MissText!.text));
        Assert.Equal("< SABLET >", m.SongNameText!.text);
        Assert.Equal(360 / 6 - 2, m.SongNameText.fontSize);
        Assert.Equal(new Vector2(35, 12), m.DifficultyImg!.rectTransform.sizeDelta);
        // Sprites by resource path: grade, difficulty, song cover and the member's backdrop of this song.
        Assert.Equal(new[] { "S", "hard", "Sablet", "irsa_bg0" }, new[] { m.Level!, m.DifficultyImg, m.SongImg!, m.Bg! }.Select(i => i.sprite?.name));
        Assert.Equal(r.menu!.tunes, new[] { "End" });
        Assert.Equal(new[] { 2 }, r.menu.clicks);
        Assert.False(r.menu.music!.loop);
        Assert.True(r.scene.Reveal.IsActive);
    }

    [Theory]
    [InlineData(100f, "100%")]
    [InlineData(97.5f, "97.50%")]
    [InlineData(0f, "0.00%")]
    [InlineData(99.999f, "100.00%")]
    public void AccuracyShowsTwoDecimalsExceptAClean100(float accuracy, string shown)
    {
        // Only an exact 100 loses its decimals: 99.999 rounds up to the same number but still
        // reads "100.00%".
        Assert.Equal(shown, ResultsPanel.AccuracyText(accuracy));
    }

    /// <summary>
    /// Equalling the record counts as a new one and shows "+0". A lower score, 900 against 1000,
    /// shows the old record with an empty difference and leaves the store as it was.
    /// </summary>
    [Theory]
    // score, stored record, best shown, difference shown, record after
    [InlineData(1200, "1000", "1200", "+200", "1200")]
    [InlineData(1000, "1000", "1000", "+0", "1000")]
    [InlineData(500, "0", "500", "+500", "500")]
    [InlineData(900, "1000", "1000", "", "1000")]
    public void ScoreAgainstTheStoredRecord(int score, string stored, string best, string difference, string after)
    {
        using var r = new ResultsStage(score: score, stored: stored).Load();
        var m = r.scene.Manager;
        Assert.Equal(best, m.BestText!.text);
        Assert.Equal(difference, m.DifferenceText!.text);
        Assert.Equal(after, r.Prefs.GetString(r.RecordKey("hardRecord")));
        var newRecord = score >= int.Parse(stored);
        string[] details = { "Combo", "Rate", "Perfect", "Great", "Pass", "Miss", "Class" };
        // The details are replaced only together with the record. A score below it must leave the
        // zeros and the "D" class in place, even though this run had 90 perfects.
        var expected = newRecord ? new[] { "150", "97.5", "90", "6", "2", "2", "S" } : new[] { "0", "0", "0", "0", "0", "0", "D" };
        Assert.Equal(expected, details.Select(d => r.Prefs.GetString(r.RecordKey("hard" + d))));
        // The other difficulties keep their records.
        Assert.Equal(stored, r.Prefs.GetString(r.RecordKey("easyRecord")));
    }

    /// <summary>
    /// Row one has no miss and no great, which earns two achievements despite its five passes; a
    /// combo of 15 is too short for the combo one, while 200 is enough. Row two has no perfect at
    /// all and so misses all_perfect. Row three has a miss, which rules out not_be_hit.
    /// </summary>
    [Theory]
    // difficulty, perfect, great, pass, miss, maxCombo, flags set, achievements earned
    [InlineData("1", 10, 0, 5, 0, 15, "", "_Easy_", "achievement_not_be_hit achievement_all_perfect")]
    [InlineData("2", 0, 0, 5, 0, 200, "full_combo", "_Normal_", "achievement_not_be_hit skillball_combo_reach full_combo")]
    [InlineData("3", 300, 1, 0, 1, 250, "skillball_full_collect beat_boss", "_Hard_", "skillball_combo_reach skillball_full_collect beat_boss")]
    public void AchievementsOfTheRun(string difficulty, int perfect, int great, int pass, int miss, int combo, string flags, string part, string earned)
    {
        using var r = new ResultsStage(difficulty: difficulty, perfect: perfect, great: great, pass: pass, miss: miss, maxCombo: combo);
        // Each flag is written explicitly, with "false" for those the row does not name, before
        // the scene reads them.
        foreach (var f in new[] { "skillball_full_collect", "full_combo", "beat_boss" })
            r.Prefs.SetString(f, flags.Split(' ').Contains(f) ? "true" : "false");
        r.Load();
        string[] all = { "achievement_not_be_hit", "skillball_combo_reach", "skillball_full_collect", "full_combo", "beat_boss", "achievement_all_perfect" };
        // Filters in the order of the list above, so the earned column must name its achievements
        // in that same order.
        var got = all.Where(a => r.Prefs.GetString("Song_Sablet" + part + a) == "true");
        Assert.Equal(earned.Split(' '), got);
        // Nothing may be written under another song or another difficulty than the one played.
        Assert.DoesNotContain(r.Prefs.Entries(), e => e.key.StartsWith("Song_") && !e.key.StartsWith("Song_Sablet" + part));
    }

    [Fact]
    public void AnUnknownDifficultyLeavesRecordsAndAchievementsAlone()
    {
        // 7 matches no difficulty, so there is no record to compare with or to replace. The score
        // itself does not depend on the difficulty and is still shown.
        using var r = new ResultsStage(difficulty: "7").Load();
        var m = r.scene.Manager;
        Assert.Equal(("", ""), (m.BestText!.text, m.DifferenceText!.text));
        Assert.All(PlayerStore.Difficulties, d => Assert.Equal("1000", r.Prefs.GetString(r.RecordKey(d + "Record"))));
        Assert.DoesNotContain(r.Prefs.Entries(), e => e.key.StartsWith("Song_"));
        Assert.Equal(("0", "0"), (r.Prefs.GetString("player_sabletEasy_isLock"), r.Prefs.GetString("player_sabletHard_isLock")));
        Assert.Equal("1200", m.ScoreText!.text);
    }

    /// <summary>
    /// Marks are set only when both the member and the song match. Difficulties 1 and 2 share the
    /// easy mark, 3 sets the hard one, and the last two rows each break one condition.
    /// </summary>
    [Theory]
    [InlineData("irsa", "Sablet", "1", "1", "0")]
    [InlineData("irsa", "Sablet", "2", "1", "0")]
    [InlineData("irsa", "Sablet", "3", "0", "1")]
    [InlineData("irsa", "Tallowmere", "3", "0", "0")]
    [InlineData("mavi", "Sablet", "1", "0", "0")]
    public void FirstPlayMarksOfTheFirstSong(string member, string song, string difficulty, string easy, string hard)
    {
        using var r = new ResultsStage();
        r.Prefs.SetString("MemberName", member);
        // The constructor stored a difficulty for "irsa" only, so another member needs one under
        // its own key.
        r.Prefs.SetString("song_" + member + "_0_difficulty", difficulty);
        r.Settings.Choose(song: song);
        r.Load();
        Assert.Equal((easy, hard), (r.Prefs.GetString("player_sabletEasy_isLock"), r.Prefs.GetString("player_sabletHard_isLock")));
    }

    [Fact]
    public void AStoredRecordThatIsNotANumberIsLeftAloneAndThePanelStillReveals()
    {
        using var r = new ResultsStage(stored: "lots").Load();
        Assert.Equal("lots", r.Prefs.GetString(r.RecordKey("hardRecord")));
        // The failed parse must leave a log line naming the key, so that the bad value can be
        // found.
        Assert.Contains(r.host.Engine.Log.Lines, l => l.Contains("hardRecord"));
        Assert.True(r.host.RunUntil(() => r.scene.Reveal.IsRevealOver, 30));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheRevealEndsWithTheButtonsAndTheUnlockBannerOnce(bool unlocked)
    {
        using var r = new ResultsStage();
        if (unlocked) r.Prefs.SetString("isLock", "true");
        r.Load();
        var reveal = r.scene.Reveal;
        var bannerRect = r.scene.Banner.Unlock!.GetComponent<RectTransform>()!;
        // Taken before any frame runs, so that without an unlock the banner can be shown to end
        // where it began.
        var startX = bannerRect.anchoredPosition.X;
        Assert.False(r.scene.Back.gameObject.activeSelf);
        var slides = 0;
        var wasSliding = false;
        Assert.True(r.host.RunUntil(() =>
        {
            // Counts a slide only when IsLock turns from false to true between two checks. A slide
            // lasting many frames therefore counts once, and a second one would make two.
            if (r.scene.Banner.IsLock && !wasSliding) slides++;
            wasSliding = r.scene.Banner.IsLock;
            // Waits for the banner as well, because the reveal being over does not by itself mean
            // that the slide has ended.
            return reveal.IsRevealOver && !r.scene.Banner.IsLock;
        }, 30));
        // The extra frames give a banner that wrongly starts again time to show up as a further
        // sound or a changed position.
        r.host.Step(60);
        Assert.True(r.scene.Back.gameObject.activeSelf && r.scene.Again.gameObject.activeSelf);
        Assert.Equal(Color.white, r.scene.Back.GetComponent<Image>()!.color);
        Assert.Equal(unlocked ? 1 : 0, slides);
        Assert.Equal(unlocked ? UnlockMove.TargetX : startX, bannerRect.anchoredPosition.X);
        Assert.Equal(unlocked ? new[] { 2, 5 } : new[] { 2 }, r.menu!.clicks);
        // The slide resets the flag to "false", so the banner is not due again next time. Without
        // an unlock the key is never written and reads as empty.
        Assert.Equal(unlocked ? "false" : "", r.Prefs.GetString("isLock"));
        Assert.Equal(0f, reveal.Score!.GetComponent<TextSpacing>()!.Spacing);
        Assert.Equal(ResultsReveal.DifferenceColour, reveal.Dif!.color);
    }

    [Fact]
    public void EachRevealPhaseBeginsOnTheFrameItsCueIsCrossed()
    {
        using var r = new ResultsStage().Load();
        var a = r.scene.Reveal;
        var order = new List<string>();
        // Each phase, its flag, and the cue that starts it with the threshold the cue crosses.
        (string name, Func<bool> on, Func<float> cue, float threshold)[] phases =
        {
            ("height", () => a.IsHeight, () => a.Member!.color.a, 0.9f),
            ("num1", () => a.IsNum1, () => a.Border2!.rectTransform.anchoredPosition.X, -20.3f),
            ("num2", () => a.IsNum2, () => a.Score!.color.a, 0.6f),
            ("num3", () => a.IsNum3, () => a.Combo!.color.a, 0.6f),
            ("img", () => a.IsImg, () => a.Pass!.color.a, 0.6f),
            ("button", () => a.IsButton, () => a.ClassImg!.color.a, 0.6f),
        };
        // Samples the cues before the first frame, so that a phase starting on that frame also has
        // an earlier value to be judged by.
        var before = phases.Select(p => p.cue()).ToArray();
        Assert.True(r.host.RunUntil(() =>
        {
            for (var i = 0; i < phases.Length; i++)
            {
                var (name, on, cue, threshold) = phases[i];
                if (on() && !order.Contains(name))
                {
                    order.Add(name);
                    // The flag is seen for the first time here, so the previous frame's cue must
                    // not have passed the threshold yet and the present one must have. For num2, a
                    // score alpha going from 0.58 to 0.61 passes, while 0.61 before the flag means
                    // a late start. The height phase is exempt from the second check.
                    Assert.True(before[i] <= threshold, $"{name} began late: its cue was already {before[i]}");
                    Assert.True(cue() > threshold || name == "height", $"{name} began early: its cue is {cue()}");
                }
                // Saved after the checks, so the next frame compares against this one.
                before[i] = cue();
            }
            return a.IsRevealOver;
        }, 30));
        Assert.Equal(phases.Select(p => p.name), order);
        Assert.Equal(new Vector2(4.4f, EndScene.GlassY), a.Border2!.rectTransform.anchoredPosition);
        Assert.Equal(new Vector2(1, 132), a.Line!.rectTransform.sizeDelta, new Vec2Near(0.5f));
        Assert.Equal(Vector3.One, a.ClassImg!.transform.localScale);
    }

    /// <summary>
    /// A count of zero shows no text, and one note takes the singular in English. The count and the
    /// language are both set before Load.
    /// </summary>
    [Theory]
    [InlineData(0, "en", "")]
    [InlineData(12, "en", "12 NOTES TOO CLOSE TO PLAY")]
    [InlineData(1, "en", "1 NOTE TOO CLOSE TO PLAY")]
    [InlineData(12, "zh", "12 个音符过近，无法击打")]
    public void NotesTheStageCouldNotPlaceAreCountedOnTheResults(int count, string language, string shown)
    {
        using var r = new ResultsStage();
        Strings.Of(r.host.Engine).Set(language);
        NotesTooClose.Of(r.host.Engine).Count = count;
        r.Load();
        Assert.True(r.host.RunUntil(() => r.scene.Reveal.IsRevealOver, 30));
        r.host.Step(2);
        Assert.Equal(shown, r.scene.Extras.TooClose.text);
    }

    [Fact]
    public void AgainPlaysTheStageAgainAndBackTriesTheSongSelection()
    {
        using var r = new ResultsStage();
        r.Prefs.SetString("isLock", "true");
        // Only the stage is registered, not the song selection, which is why Back and Again end
        // differently below.
        r.host.Engine.SceneManager.Register(EndScene.AgainScene, e => _ = new GameObject(e, "stage"));
        r.Load();
        r.scene.Back.onClick.Invoke();
        r.host.Step();
        // Until the song selection exists its name is unknown: logged, and the results stay.
        Assert.Equal(EndScene.Name, r.host.Engine.SceneManager.activeSceneName);
        // Pressing Back clears the unlock flag and restores looping at once, although the reveal
        // has not been run to its end and the scene change itself fails.
        Assert.Equal("false", r.Prefs.GetString("isLock"));
        Assert.True(r.menu!.music!.loop);
        r.scene.Again.onClick.Invoke();
        r.host.Step();
        Assert.Equal(EndScene.AgainScene, r.host.Engine.SceneManager.activeSceneName);
    }

    [Fact]
    public void WithoutThePersistentAudioTheResultsStillShow()
    {
        using var r = new ResultsStage(withMenu: false).Load();
        Assert.Equal("1200", r.scene.Manager.ScoreText!.text);
        Assert.True(r.host.RunUntil(() => r.scene.Reveal.IsRevealOver, 30));
        // Leaving must not throw either when there is no menu music to restore.
        r.scene.Manager.Leave();
    }

    /// <summary>
    /// Compares vectors by distance, for sizes that an animation brings close to their target but
    /// not exactly onto it.
    /// </summary>
    private sealed class Vec2Near(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) <= tolerance;
        /// <summary>
        /// Two vectors within the tolerance count as equal but could hash differently, so all share
        /// one hash code.
        /// </summary>
        public int GetHashCode(Vector2 obj) => 0;
    }
}
