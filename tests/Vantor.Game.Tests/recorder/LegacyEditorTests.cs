/*
 * Drives the XML chart editor without a window, from start-up through import, recording, playback,
 * restart, key editing and the swap to the ordinary stage. LegacyEditorRun owns the engine and a
 * temporary data folder, and its constructor leaves the editor scene loaded before a test does
 * anything. Tests then feed it timed scripts of clicks and key presses through Play, or step
 * frames through StepUntil when the end of a job has no fixed time. Results are read from the live
 * editor found through Control and from the XML files in the data folder. Times in a script count
 * from the start of that script, so they restart with the next Play.
 */
using System.Globalization;
using System.Xml;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Engine.Xml;
using Vantor.Game.Core;
using Vantor.Game.Hub;
using Vantor.Game.Recorder;
using Vantor.Game.Runs;
using Vantor.Game.Stage;
using Vantor.Game.Tests.Listening;

namespace Vantor.Game.Tests.Recorder;

/// <summary>The XML chart editor run headless on a data folder of its own.</summary>
public sealed class LegacyEditorRun : IDisposable
{
    /// <summary>
    /// The GUID gives a run a folder of its own, so charts and song lists written by one test
    /// cannot show up in another. Dispose deletes it.
    /// </summary>
    public readonly string dataDir = Path.Combine(Path.GetTempPath(), "vantor-legacy-" + Guid.NewGuid().ToString("N"));
    public readonly SceneRun run;

    public LegacyEditorRun(bool ordinaryStage = false)
    {
        run = new SceneRun(new SceneRunOptions { Scene = MembersScene.Name, DataDir = dataDir, Song = "Sablet", Difficulty = "easy", MaxSeconds = 3000 }, GameScenes.Register);
        // The mode has to be chosen before the scene change below, because the editor takes it up
        // as it loads; with ordinaryStage true it comes up with IsOriginalGameMode set.
        RunSettings.Of(run.Engine).Choose(originalMode: ordinaryStage);
        run.Run("0.02 scene " + LegacyEditorScene.Name + "\n0.1 dump loaded");
    }

    public GameEngine Engine => run.Engine;
    /// <summary>
    /// Looked up again on each read, because a scene change replaces the editor object. A test that
    /// kept an earlier result must fetch it anew after a script that changes scene.
    /// </summary>
    public LegacyChartEditor Control => Engine.FindObjectOfType<LegacyChartEditor>()!;

    public LegacyEditorRun Play(string script)
    {
        run.Run(script);
        return this;
    }

    public List<string> Options => Control.SelectSongDropdown!.options.Select(o => o.text).ToList();

    /// <summary>
    /// Steps frames until done holds, testing it before the first step, so a condition already met
    /// costs no frame. The limit is wall-clock seconds, not game time, and the short sleep gives
    /// work on other threads a chance to finish between frames.
    /// </summary>
    public void StepUntil(Func<bool> done, double seconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("the editor did not get there in time");
            run.Host.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        // The engine goes first, so that the folder is not deleted under a run that may still be
        // using its files.
        run.Dispose();
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
    }
}

public sealed class LegacyEditorTests
{
    [Fact]
    public void TheEditorOpensOnTheShippedSongWithItsChartFileAndTheTemplatesCopiedIn()
    {
        using var r = new LegacyEditorRun();
        var c = r.Control;
        Assert.False(c.IsOriginalGameMode);
        Assert.Equal("0. Kestrel_Drift.mp3", c.NowSongName);
        // The entry that adds a song comes after the real songs, so a song's number in its name is
        // also its position in the drop-down.
        Assert.Equal(new[] { "0. Kestrel_Drift.mp3", LegacyChartEditor.AddSongOption }, r.Options);
        Assert.NotNull(c.OriginalSongClip);
        Assert.True(File.Exists(Path.Combine(r.dataDir, "self_build_song_0. Kestrel_Drift.mp3.xml")));
        Assert.True(File.Exists(Path.Combine(r.dataDir, "vantor_game_keycode_setting.xml")));
        Assert.True(File.Exists(Path.Combine(r.dataDir, "self_build_song_list.xml")));
    }
}

public sealed class LegacyEditorRoundTripTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the constructor's copy and the
    /// deletion in Dispose happen once per test and not once per class.
    /// </summary>
    private readonly string music = Directory.CreateTempSubdirectory("vantor-legacy-music-").FullName;
    /// <summary>
    /// Five steps up from the build output, through framework, configuration, bin, project and
    /// tests folders, reach the root that holds assets. A different output depth breaks the path
    /// and the constructor's copy fails.
    /// </summary>
    private static readonly string Song = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "assets", "Audio", "0. Kestrel_Drift.mp3");

    public LegacyEditorRoundTripTests() => File.Copy(Song, Path.Combine(music, "mine.mp3"));

    public void Dispose() => Directory.Delete(music, true);

    /// <summary>
    /// Hold elements carry their time in the start_hold_time attribute, while the other kinds carry
    /// it as text. Parsing is culture-invariant, so "3.7" reads the same on a machine that writes
    /// decimal commas.
    /// </summary>
    private static float Time(XmlNode n) => float.Parse(n is XmlElement { Name: "top_xue_qing" or "bottom_xue_qing" } e ? e.GetAttribute("start_hold_time") : n.InnerText, CultureInfo.InvariantCulture);

    [Fact]
    public void TheAddMp3ButtonImportsASongAsTheDropDownsEntryDoes()
    {
        using var r = new LegacyEditorRun();
        var importer = r.Engine.FindObjectOfType<SongImporter>()!;
        // Without a desktop chooser the importer falls back to the in-game browser, which a script
        // can click through; BrowserStartFolder makes it open where mine.mp3 lies.
        importer.DesktopChooser = null;
        importer.BrowserStartFolder = music;
        r.Play("0.05 expect \"ADD MP3\"\n0.1 click \"ADD MP3\"\n0.4 click \"mine.mp3\"\n0.7 dump imported");
        // The import is awaited by its result on disk: the copy takes the next free number as a
        // prefix, so mine.mp3 becomes "1. mine.mp3".
        r.StepUntil(() => File.Exists(Path.Combine(r.dataDir, "1. mine.mp3")));
        Assert.Equal(new[] { "0. Kestrel_Drift.mp3", "1. mine.mp3", LegacyChartEditor.AddSongOption }, r.Options);
        Assert.Equal("1. mine.mp3", r.Control.NowSongName);
    }

    [Fact]
    public void AnImportedSongIsRecordedByKeysIntoItsFileAndPlayedBackAtTheRecordedTimes()
    {
        using var r = new LegacyEditorRun();
        var importer = r.Engine.FindObjectOfType<SongImporter>()!;
        importer.DesktopChooser = null;
        importer.BrowserStartFolder = music;

        // Import: the drop-down's last entry opens the in-game browser.
        r.Play("0.05 click \"0. Kestrel_Drift.mp3\"\n0.3 click \"添加歌曲\"\n0.6 click \"mine.mp3\"\n0.9 dump imported");
        var entry = "1. mine.mp3";
        r.StepUntil(() => File.Exists(Path.Combine(r.dataDir, entry)));
        Assert.Equal(new[] { "0. Kestrel_Drift.mp3", entry, LegacyChartEditor.AddSongOption }, r.Options);
        Assert.Equal(entry, r.Control.NowSongName);
        var list = XmlFiles.LoadFile(Path.Combine(r.dataDir, "self_build_song_list.xml"));
        Assert.Contains(entry, XmlFiles.Select(list, "Root/self_build_song").Select(n => n.InnerText));
        var chartPath = Path.Combine(r.dataDir, "self_build_song_1. mine.mp3.xml");
        // An import also creates the song's chart, with a root and no notes. The recorded elements
        // read below therefore all come from the key presses that follow.
        Assert.Empty(XmlFiles.LoadFile(chartPath).DocumentElement!.ChildNodes);
        // The file on disk does not mean the clip is loaded. Recording waits until the audio
        // source holds the imported song; a clip that is still null counts as not ready.
        r.StepUntil(() => r.Control.BackgroundMusic!.GetComponent<AudioSource>()!.clip?.name.Contains("mine") == true);

        // Record: the start button, then lane keys, an obstacle and a held hold key.
        r.Play("0.1 click \"RECORD\"\n0.3 click \"START\"\n2.8 tap f\n3.3 tap h\n3.7 tap i\n4.0 press c\n4.6 release c\n5.2 tap j\n5.5 dump recorded");
        var doc = XmlFiles.LoadFile(chartPath);
        var recorded = doc.DocumentElement!.ChildNodes.OfType<XmlElement>().ToList();
        Assert.Equal(new[] { "top_skillball", "bottom_skillball", "ground_obstacle", "top_xue_qing", "bottom_skillball" }, recorded.Select(e => e.Name));
        // START is clicked at 0.3 s of the script, so f at 2.8 s should be stored as 2.5 and j at
        // 5.2 s as 4.9. The hold on c runs from 4.0 to 4.6 s, giving a start of 3.7 and a
        // holding_time near 0.6.
        var times = recorded.Select(Time).ToList();
        // Seconds from the start button to each press, to the frame.
        var expected = new[] { 2.5f, 3.0f, 3.4f, 3.7f, 4.9f };
        for (var i = 0; i < times.Count; i++) Assert.InRange(times[i], expected[i] - 0.04f, expected[i] + 0.04f);
        Assert.InRange(float.Parse(recorded[3].GetAttribute("holding_time"), CultureInfo.InvariantCulture), 0.55f, 0.65f);
        // The live key marked the song being edited, once.
        var mark = Assert.Single(r.Control.RecordedTrack!.GetAllEvents());
        // A tap is stored as an event without length, so its two ends share a sample.
        Assert.Equal(mark.startSample, mark.endSample);
        // 4.9 s after the start is 2.9 s into the song (it starts 2 s late): the mark has no lead-time shift.
        Assert.InRange(mark.startSample, (int)(2.86 * 44100), (int)(2.94 * 44100));

        // Back in again, the imported song is still offered; played, each note is due when it was recorded.
        r.Play("0.1 scene " + LegacyEditorScene.Name + "\n0.3 dump again");
        Assert.Equal(new[] { "0. Kestrel_Drift.mp3", entry, LegacyChartEditor.AddSongOption }, r.Options);
        var d = r.Control.SelectSongDropdown!;
        // Setting the value acts as a choice in the drop-down: position 1 is the imported song,
        // and its chart is in XmlToLoad at once, without a frame being stepped.
        d.value = 1;
        Assert.Equal(recorded.Count, r.Control.XmlToLoad.DocumentElement!.ChildNodes.Count);
        // The player presses the two lane notes as they were recorded.
        r.run.Play(Script.Parse("0.1 click \"PLAY\"\n0.3 click \"START\"\n2.8 tap f\n3.3 tap h\n6.5 dump played"));
        var c = r.Control;
        // Notes are gathered while the song plays, since a note may be destroyed before the script
        // ends. NaN marks one that has been seen but has no arrival time yet; the first positive
        // ArriveTime is kept, made relative to the start of the game as the recorded times are.
        var due = new Dictionary<Note, float>();
        while (r.run.Step())
        {
            foreach (var b in r.Engine.FindObjectsOfType<Note>())
                if (!b.gameObject.IsTemplate && !due.ContainsKey(b)) due[b] = float.NaN;
            foreach (var b in due.Keys.ToList())
                if (float.IsNaN(due[b]) && !b.IsDestroyed && b.ArriveTime > 0) due[b] = b.ArriveTime - c.GameStartTime;
        }
        Assert.Null(r.run.Error);
        var arrivals = due.Values.Order().ToList();
        // The count shows that no note is missing or doubled. A note that never got an arrival
        // time is still NaN here; it sorts first and fails the range check below.
        Assert.Equal(times.Count, arrivals.Count);
        // Both sides are sorted, because the dictionary promises no order. The tolerance is 2 ms
        // against 40 ms for the recording above: playback is compared with what the file says, not
        // with when the key went down.
        foreach (var (t, a) in times.Order().Zip(arrivals)) Assert.InRange(a, t - 0.002f, t + 0.002f);
        Assert.Equal(2, r.Engine.Find("game_manager")!.GetComponent<ScoreKeeper>()!.PerfectCount);
    }

    [Fact]
    public void PlayingAChartSoundsItsSongOnceAtTheMusicLevelAndEachHitAtTheHitLevel()
    {
        using var r = new LegacyEditorRun();
        // The two levels differ, so a sound played at the other one's volume would miss its 1 dB
        // window below.
        var s = RunSettings.Of(r.Engine);
        (s.MusicVol, s.HitVol) = (40, 50);
        r.Engine.PlayerPrefs.SetString(Vantor.Game.Settings.PlaySettingsPage.HitSoundKey, "3");
        // The notes go into the loaded document and not into the chart file, so nothing may reload
        // the chart before PLAY is clicked.
        var root = r.Control.XmlToLoad.DocumentElement!;
        // Due 3.3 s and 4.1 s after the start: 1.3 s and 2.1 s into the song, which starts a lead later.
        XmlFiles.AppendElement(root, "top_skillball", "3.3");
        XmlFiles.AppendElement(root, "bottom_skillball", "4.1");
        r.Play("0.1 click \"PLAY\"\n0.2 dump chosen");
        // Capture begins before START is clicked, so the song's first sample is in the recording.
        // The unknown silence ahead of it does not matter, since hits are measured from the song's
        // own offset.
        var capture = r.Engine.Audio.StartCapture();
        r.Play("0.1 click \"START\"\n3.4 tap f\n4.2 tap h\n5.5 dump played");
        var heard = capture.ToArray();
        var song = Assert.Single(Vantor.Game.Tests.Listening.Listen.Copies(heard, r.Engine.Resources.Load<AudioClip>(LegacyEditorScene.OriginalSongResource)!, out var over),
            Vantor.Game.Tests.Listening.Listen.Audible);
        Assert.InRange(song.GainDb, Db(0.4) - 1, Db(0.4) + 1);
        // Hits are searched for in what the song search handed back in over, not in the full
        // recording, and weak matches are dropped by the correlation limit. NOTE_3 corresponds to
        // the "3" stored under HitSoundKey above.
        var hits = Vantor.Game.Tests.Listening.Listen.Copies(Vantor.Game.Tests.Listening.Listen.Stereo(over), r.Engine.Resources.Load<AudioClip>("Audio/NOTE/NOTE_3")!)
            .Where(h => h.Correlation > 0.5).ToList();
        Assert.True(hits.Count == 2, $"song {song}; hits {string.Join("; ", hits)}");
        double[] at = { 1.3, 2.1 };
        for (var i = 0; i < 2; i++)
        {
            // Pressed on the frame the note is due, judged and sounded in the frame the press is read: within a frame
            // (60 fps) of the song's own time for it.
            Assert.InRange(hits[i].OffsetSeconds - song.OffsetSeconds - at[i], -0.02, 0.04);
            Assert.InRange(hits[i].GainDb, Db(0.5) - 1, Db(0.5) + 1);
        }
        Assert.Equal(2, r.Engine.Find("game_manager")!.GetComponent<ScoreKeeper>()!.PerfectCount);
    }

    private static double Db(double level) => Vantor.Game.Tests.Listening.Listen.Db(level);
}

public sealed class LegacyEditorModeTests
{
    private static string ChartOfTheShippedSong(LegacyEditorRun r) => Path.Combine(r.dataDir, "self_build_song_0. Kestrel_Drift.mp3.xml");

    [Fact]
    public void ChartFilesAreCreatedOnceAndNeverOverwrittenAndAMissingFileIsNotWritten()
    {
        using var r = new LegacyEditorRun();
        var c = r.Control;
        var path = Path.Combine(r.dataDir, "self_build_song_x.xml");
        Assert.Equal(LegacyChartEditor.Created, c.CreateXml(path));
        c.AddElementIntoXml(path, "top_skillball", "1.5");
        // Read after the element was added, so a second CreateXml that wrote a fresh empty chart
        // would change these bytes.
        var before = File.ReadAllBytes(path);
        Assert.Equal(LegacyChartEditor.AlreadyExists, c.CreateXml(path));
        Assert.Equal(before, File.ReadAllBytes(path));
        var doc = XmlFiles.LoadFile(path);
        Assert.Equal("1.0", ((XmlDeclaration)doc.FirstChild!).Version);
        Assert.Equal("1.5", XmlFiles.SelectOne(doc, "Root/top_skillball")!.InnerText);

        // Adding to a chart that does not exist must neither throw nor create the file.
        var missing = Path.Combine(r.dataDir, "nothing_here.xml");
        c.AddElementIntoXml(missing, "top_skillball", "1");
        Assert.False(File.Exists(missing));
    }

    [Fact]
    public void RestartKeepsOrClearsTheLoadedChartAndStartsTheSongAgain()
    {
        using var r = new LegacyEditorRun();
        var path = ChartOfTheShippedSong(r);
        // Written while the editor is already open, so the script below enters the scene again to
        // have this chart loaded.
        File.WriteAllText(path, "<?xml version=\"1.0\" encoding=\"UTF-8\"?><Root><top_skillball>9.5</top_skillball><bottom_xue_qing start_hold_time=\"12\" holding_time=\"1\" /></Root>");
        r.Play("0.05 scene " + LegacyEditorScene.Name + "\n0.2 click \"PLAY\"\n0.4 click \"START\"\n1.4 press tab\n1.45 tap escape\n1.5 release tab\n1.7 expect \"CLEAR THE CHART\"\n1.8 click \"KEEP THE CHART\"\n2.0 dump kept");
        var c = r.Control;
        Assert.Equal(2, c.XmlToLoad.DocumentElement!.ChildNodes.Count);
        Assert.Equal(2, XmlFiles.LoadFile(path).DocumentElement!.ChildNodes.Count);
        // KEEP THE CHART is clicked at 1.8 s and the script ends at 2.0 s, so a restarted clock
        // reads about 0.2 s. One carried on from START at 0.4 s would be past 1 s.
        Assert.InRange(c.Elapsed, 0.05f, 0.4f);
        Assert.False(c.HasPaused);

        // Escape pauses and Escape again resumes, once each.
        r.Play("0.1 tap escape\n0.3 expect \"PAUSED\"\n0.5 tap escape\n0.7 dump resumed");
        Assert.False(c.HasPaused);
        Assert.Equal(1f, r.Engine.Time.timeScale);

        r.Play("0.1 press tab\n0.15 tap escape\n0.2 release tab\n0.4 click \"CLEAR THE CHART\"\n0.6 dump cleared");
        // Clearing has to reach both the loaded document and the file, and it leaves the Root
        // element in place so that the file stays a valid chart.
        Assert.Empty(c.XmlToLoad.DocumentElement!.ChildNodes);
        var saved = XmlFiles.LoadFile(path);
        Assert.Equal("Root", saved.DocumentElement!.Name);
        Assert.Empty(saved.DocumentElement.ChildNodes);
        Assert.Equal(1f, r.Engine.Time.timeScale);
    }

    [Fact]
    public void ACancelledImportSelectsTheSongAgainAndAddsNothing()
    {
        using var r = new LegacyEditorRun();
        var importer = r.Engine.FindObjectOfType<SongImporter>()!;
        importer.DesktopChooser = null;
        importer.BrowserStartFolder = r.dataDir;
        r.Play("0.05 click \"0. Kestrel_Drift.mp3\"\n0.3 click \"添加歌曲\"\n0.6 click \"CANCEL\"\n0.9 dump cancelled");
        Assert.Equal(new[] { "0. Kestrel_Drift.mp3", LegacyChartEditor.AddSongOption }, r.Options);
        // The click on the add entry had moved the selection away from the song; cancelling must
        // bring it back to position 0.
        Assert.Equal(0, r.Control.SelectSongDropdown!.value);
        Assert.Equal(1, r.Control.SongNum);
        Assert.Single(XmlFiles.Select(XmlFiles.LoadFile(Path.Combine(r.dataDir, "self_build_song_list.xml")), "Root/self_build_song"));
    }

    [Fact]
    public void TheKeyPageEditsTheKeyFileAndMutesTheSong()
    {
        using var r = new LegacyEditorRun();
        r.Play("0.05 click \"KEYS\"\n0.3 expect \"EDITOR KEY FILE\"\n0.4 click \"f\"\n0.6 type \"7\"\n0.7 tap return\n0.9 click \"d\"\n1.1 type \"A\"\n1.2 tap return\n1.4 dump keys");
        var file = XmlFiles.LoadFile(Path.Combine(r.dataDir, "vantor_game_keycode_setting.xml"));
        // The two edits end differently: 7 replaces f for top_note, while the capital A is not
        // accepted for high_top_note and its d stays in the file.
        Assert.Equal("7", XmlFiles.SelectOne(file, "Root/top_note")!.InnerText);
        Assert.Equal("d", XmlFiles.SelectOne(file, "Root/high_top_note")!.InnerText);
        Assert.True(r.Control.BackgroundMusic!.GetComponent<AudioSource>()!.mute);
    }

    [Fact]
    public void TheOrdinaryStagePlaysTheChosenChartAndTabOSwapsToTheEditorAndBack()
    {
        using var r = new LegacyEditorRun(ordinaryStage: true);
        var c = r.Control;
        Assert.True(c.IsOriginalGameMode);
        // In this mode the choice between recording and playing is hidden, and the chart starts
        // without PLAY or START being clicked, which is why the script below merely waits.
        Assert.False(c.SelectModeUI!.activeInHierarchy);
        r.Play("4.0 dump playing");
        Assert.Contains(r.Engine.FindObjectsOfType<Note>(), b => !b.gameObject.IsTemplate);
        Assert.True(c.ProgressBarUI!.value > 0);

        r.Play("0.1 press tab\n0.15 tap o\n0.2 release tab\n0.5 dump editor");
        Assert.False(RunSettings.Of(r.Engine).IsOriginalGameMode);
        // Control is read afresh here, because the swap loads another scene and c belongs to the
        // one that was left.
        Assert.False(r.Control.IsOriginalGameMode);
        Assert.True(r.Control.SelectModeUI!.activeInHierarchy);

        r.Play("0.1 press tab\n0.15 tap o\n0.2 release tab\n0.5 dump stage");
        Assert.True(RunSettings.Of(r.Engine).IsOriginalGameMode);
        Assert.Equal(StageScene.Name, r.Engine.SceneManager.activeSceneName);
    }
}
