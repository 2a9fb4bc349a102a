/*
 * Drives the chart editor through scripted clicks and key presses, then checks both the objects on
 * screen and the XML files left on disk. LegacyEditorRun opens the editor scene in its
 * constructor. The tests then alternate Play, which runs a timed script, with StepUntil, which
 * steps frames until something not tied to script time has happened. The long test is one chain:
 * import a song, record keys into its chart, reopen the editor and play that chart back, so each
 * stage relies on the files and state of the one before.
 */
using System.Globalization;
using System.Xml;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Engine.Xml;
using Vantor.Game.Charts;
using Vantor.Game.Runs;
using Vantor.Game.Scenes;
using Vantor.Game.Stage;

namespace Vantor.Game.Tests.Charts;

/// <summary>The XML chart editor run headless on a data folder of its own.</summary>
public sealed class LegacyEditorRun : IDisposable
{
    /// <summary>
    /// A new GUID gives each run an empty folder, so a file found there was put there by that run.
    /// </summary>
    public readonly string dataDir = Path.Combine(Path.GetTempPath(), "vantor-legacy-" + Guid.NewGuid().ToString("N"));
    public readonly SceneRun run;

    public LegacyEditorRun(bool ordinaryStage = false)
    {
        // The run starts in another scene, so the setting below is in place before the script
        // opens the editor at 0.02.
        run = new SceneRun(new SceneRunOptions { Scene = MembersScene.Name, DataDir = dataDir, Song = "Sablet", Difficulty = "easy", MaxSeconds = 3000 }, GameScenes.Register);
        run.Engine.Service<Settings>().is_original_game_mode = ordinaryStage;
        run.Run("0.02 scene " + LegacyEditorScene.Name + "\n0.1 dump loaded");
    }

    public GameEngine Engine => run.Engine;
    /// <summary>
    /// Looked up on each access, because reopening the scene leaves an earlier reference pointing
    /// at the old control.
    /// </summary>
    public original_self_build_song_control Control => Engine.FindObjectOfType<original_self_build_song_control>()!;

    public LegacyEditorRun Play(string script)
    {
        run.Run(script);
        return this;
    }

    public List<string> Options => Control.select_song_dropdown!.options.Select(o => o.text).ToList();

    /// <summary>
    /// Tests the condition before the first step, so one that already holds costs no frame. The
    /// limit is in real seconds, not game time, and is checked only between steps.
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

    /// <summary>
    /// The run is disposed first, since files it still holds open could stop the folder from being
    /// deleted.
    /// </summary>
    public void Dispose()
    {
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
        Assert.False(c.is_original_game_mode);
        Assert.Equal("0. Kestrel_Drift.mp3", c.now_song_name);
        Assert.Equal(new[] { "0. Kestrel_Drift.mp3", original_self_build_song_control.AddSongOption }, r.Options);
        Assert.NotNull(c.original_song_clip);
        Assert.True(File.Exists(Path.Combine(r.dataDir, "self_build_song_0. Kestrel_Drift.mp3.xml")));
        Assert.True(File.Exists(Path.Combine(r.dataDir, "vantor_game_keycode_setting.xml")));
        Assert.True(File.Exists(Path.Combine(r.dataDir, "self_build_song_list.xml")));
    }
}

public sealed class LegacyEditorRoundTripTests : IDisposable
{
    private readonly string music = Directory.CreateTempSubdirectory("vantor-legacy-music-").FullName;
    /// <summary>
    /// Five levels up from the build output folder is the repository root.
    /// </summary>
    private static readonly string Song = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "assets", "Audio", "0. Kestrel_Drift.mp3");

    public LegacyEditorRoundTripTests() => File.Copy(Song, Path.Combine(music, "mine.mp3"));

    public void Dispose() => Directory.Delete(music, true);

    /// <summary>
    /// Hold notes keep their start in an attribute, while other notes have it as the element's
    /// text.
    /// </summary>
    private static float Time(XmlNode n) => float.Parse(n is XmlElement { Name: "top_xue_qing" or "bottom_xue_qing" } e ? e.GetAttribute("start_hold_time") : n.InnerText, CultureInfo.InvariantCulture);

    [Fact]
    public void AnImportedSongIsRecordedByKeysIntoItsFileAndPlayedBackAtTheRecordedTimes()
    {
        using var r = new LegacyEditorRun();
        var importer = r.Engine.FindObjectOfType<load_self_song>()!;
        // With no desktop chooser the import goes through the in-game browser, which a script can
        // click.
        importer.desktop_chooser = null;
        importer.browser_start_folder = music;

        // Import: the drop-down's last entry opens the in-game browser.
        r.Play("0.05 click \"0. Kestrel_Drift.mp3\"\n0.3 click \"添加歌曲\"\n0.6 click \"mine.mp3\"\n0.9 dump imported");
        var entry = "1. mine.mp3";
        r.StepUntil(() => File.Exists(Path.Combine(r.dataDir, entry)));
        Assert.Equal(new[] { "0. Kestrel_Drift.mp3", entry, original_self_build_song_control.AddSongOption }, r.Options);
        Assert.Equal(entry, r.Control.now_song_name);
        var list = XmlFiles.LoadFile(Path.Combine(r.dataDir, "self_build_song_list.xml"));
        Assert.Contains(entry, XmlFiles.Select(list, "Root/self_build_song").Select(n => n.InnerText));
        var chartPath = Path.Combine(r.dataDir, "self_build_song_1. mine.mp3.xml");
        // The new chart starts empty, so every element read after recording came from the keys.
        Assert.Empty(XmlFiles.LoadFile(chartPath).DocumentElement!.ChildNodes);
        // Recording must wait until the imported clip has replaced the shipped one.
        r.StepUntil(() => r.Control.background_music!.GetComponent<AudioSource>()!.clip?.name.Contains("mine") == true);

        // Record: the start button, then lane keys, an obstacle and a held hold key.
        r.Play("0.1 click \"RECORD\"\n0.3 click \"START\"\n2.8 tap f\n3.3 tap h\n3.7 tap i\n4.0 press c\n4.6 release c\n5.2 tap j\n5.5 dump recorded");
        var doc = XmlFiles.LoadFile(chartPath);
        var recorded = doc.DocumentElement!.ChildNodes.OfType<XmlElement>().ToList();
        Assert.Equal(new[] { "top_skillball", "bottom_skillball", "ground_obstacle", "top_xue_qing", "bottom_skillball" }, recorded.Select(e => e.Name));
        var times = recorded.Select(Time).ToList();
        // Seconds from the start button to each press, to the frame.
        var expected = new[] { 2.5f, 3.0f, 3.4f, 3.7f, 4.9f };
        // START is clicked at 0.3, so the tap at 2.8 is expected at 2.5 and the one at 5.2 at 4.9.
        for (var i = 0; i < times.Count; i++) Assert.InRange(times[i], expected[i] - 0.04f, expected[i] + 0.04f);
        // Pressed at 4.0 and released at 4.6, a hold of 0.6 s.
        Assert.InRange(float.Parse(recorded[3].GetAttribute("holding_time"), CultureInfo.InvariantCulture), 0.55f, 0.65f);
        // The live key marked the song being edited, once.
        Assert.Single(r.Control.recorded_track!.GetAllEvents());

        // Back in again, the imported song is still offered; played, each note is due when it was recorded.
        r.Play("0.1 scene " + LegacyEditorScene.Name + "\n0.3 dump again");
        Assert.Equal(new[] { "0. Kestrel_Drift.mp3", entry, original_self_build_song_control.AddSongOption }, r.Options);
        var d = r.Control.select_song_dropdown!;
        // Index 1 is the imported song. No frame runs before the next check, so setting the value
        // must itself load the chart.
        d.value = 1;
        Assert.Equal(recorded.Count, r.Control.xml_to_load.DocumentElement!.ChildNodes.Count);
        // The player presses the two lane notes as they were recorded.
        r.run.Play(Script.Parse("0.1 click \"PLAY\"\n0.3 click \"START\"\n2.8 tap f\n3.3 tap h\n6.5 dump played"));
        var c = r.Control;
        // Maps each note to its due time in seconds from the game's start. NaN marks a note seen
        // before its arrival time was set; one that stays NaN fails the range check at the end.
        var due = new Dictionary<SkillBall, float>();
        // Stepped by hand so that notes are caught while they exist, as they may be destroyed
        // before the script ends.
        while (r.run.Step())
        {
            foreach (var b in r.Engine.FindObjectsOfType<SkillBall>())
                if (!b.gameObject.IsTemplate && !due.ContainsKey(b)) due[b] = float.NaN;
            foreach (var b in due.Keys.ToList())
                if (float.IsNaN(due[b]) && !b.IsDestroyed && b.arrive_time > 0) due[b] = b.arrive_time - c.game_start_time;
        }
        Assert.Null(r.run.Error);
        var arrivals = due.Values.Order().ToList();
        Assert.Equal(times.Count, arrivals.Count);
        // Both lists are sorted and paired by rank, because notes need not be found in chart
        // order. The margin is 2 ms, against 40 ms above, as this compares with the stored time
        // and not with a key press.
        foreach (var (t, a) in times.Order().Zip(arrivals)) Assert.InRange(a, t - 0.002f, t + 0.002f);
        // Only the taps at 2.8 and 3.3 are replayed, 2.5 and 3.0 s after START as recorded, so two
        // of the five notes score.
        Assert.Equal(2, r.Engine.Find("game_manager")!.GetComponent<game_manager_in_self_build_scene>()!.perfect_count);
    }
}
