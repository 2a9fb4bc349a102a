/*
 * Drives one long test in which each step feeds the next: the edited track is uploaded under a new
 * ID, the ID finds the chart in both games, and the fetched file is replayed with presses built
 * from the first player's notes. Input goes to SceneRun.Run as script lines of a time and an
 * action, while results are read directly from the recorder's objects. StepUntil keeps the engine
 * going while an upload runs, and Events turns a chart into text for comparison.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Engine.UI;
using Vantor.Game;
using Vantor.Game.Recorder;
using Vantor.Game.Stage;
using Vantor.Rules.Charts;

namespace Vantor.Server.Tests;

/// <summary>
/// A chart made in the recorder by one player and played by another from the shared list: the server on local
/// ports, each player's game a headless run over a data folder of its own that points at it.
/// </summary>
public sealed class ChartWorkshopEndToEndTests : IAsyncLifetime
{
    TestServer _server = null!;
    readonly List<string> _dirs = new();

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        foreach (var d in _dirs)
            if (Directory.Exists(d)) Directory.Delete(d, true);
    }

    /// <summary>
    /// Writes the sharing settings before a game is started on the folder. The security mode
    /// follows the server: a non-empty fingerprint means explicit TLS, an empty one plain FTP.
    /// </summary>
    string DataDir(string password = TestServer.Password)
    {
        var dir = Directory.CreateTempSubdirectory("vantor-workshop-").FullName;
        _dirs.Add(dir);
        File.WriteAllText(Path.Combine(dir, SharingSettings.FileName), $"""
            <?xml version="1.0" encoding="utf-8"?>
            <Sharing>
              <ChartApi>{_server.NoticeUrl}</ChartApi>
              <ChartFolder>ftp://127.0.0.1:{_server.Server.FtpPort}/</ChartFolder>
              <ListFile>shared_chart_list.txt</ListFile>
              <FtpUser>{TestServer.User}</FtpUser>
              <FtpPassword>{password}</FtpPassword>
              <FtpSecurity>{(_server.Server.CertificateSha256.Length > 0 ? "ExplicitTls" : "Plain")}</FtpSecurity>
              <CertificateSha256>{_server.Server.CertificateSha256}</CertificateSha256>
            </Sharing>
            """);
        return dir;
    }

    static SceneRun Recorder(string dataDir)
    {
        var run = new SceneRun(new SceneRunOptions { Scene = RecorderScene.Name, DataDir = dataDir, Song = "Sablet", Difficulty = "easy", MaxSeconds = 3000 });
        // Set before the scene is loaded, so that no tutorial stands between the script and the
        // buttons.
        run.Prefs.SetString("should_have_tutorial", "false");
        run.Run("0.02 scene " + RecorderScene.Name + "\n0.1 dump loaded");
        return run;
    }

    static ChartRecorder Control(SceneRun run) => run.Engine.FindObjectOfType<ChartRecorder>()!;

    /// <summary>
    /// The limit is in real seconds, not game time, because the network runs on the real clock. The
    /// engine has to be stepped in the loop for the upload's progress to reach the recorder, and
    /// the short sleep gives the transfer time.
    /// </summary>
    static void StepUntil(SceneRun run, Func<bool> done, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("the recorder did not get there in time");
            run.Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Scripts need a decimal point whatever the culture of the machine.
    /// </summary>
    static string Inv(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Lists each event as start-end:value, track by track in the order of the suffixes. An empty
    /// track still leaves its place, so the same events on different tracks give different text.
    /// </summary>
    static string Events(ChartResource chart) => string.Join(" | ", ChartXmlFile.TrackSuffixes.Select(s =>
        string.Join(" ", chart.GetTrack("Sablet" + s).GetAllEvents().Select(e => $"{e.startSample}-{e.endSample}:{e.GetIntValue()}"))));

    [Fact]
    public void RecordedEditedUploadedFoundDownloadedAndPlayedBackWithTheRecordedJudgements()
    {
        // Player one records eight presses, alternating the lanes, a second apart from 3 s into the song.
        using var one = Recorder(DataDir());
        var keys = new StringBuilder("0.1 click \"RECORD\"\n0.2 click \"START\"\n");
        // The taps fall at 3.2, 4.2 and so on to 10.2, even ones on f and odd ones on h, all
        // before the switch to editing at 11.5.
        for (var i = 0; i < 8; i++) keys.Append(Inv(3.2f + i)).Append(i % 2 == 0 ? " tap f\n" : " tap h\n");
        keys.Append("11.5 click \"EDIT\"\n11.6 dump edit");
        one.Run(keys.ToString());
        var c = Control(one);
        Assert.Equal(8, c.NoteTrack!.count);

        // Two notes edited on screen: the third moved a quarter beat later, the sixth deleted.
        var events = c.NoteTrack.GetAllEvents().ToList();
        var moved = events[2];
        var deleted = events[5];
        // The move changes the event object itself, so its old start has to be kept for the
        // comparison below.
        var oldMoved = moved.startSample;
        foreach (var (e, button) in new[] { (moved, ChartRecorder.MoveRightButton), (deleted, ChartRecorder.DeleteButton) })
        {
            // The slider holds a share of the song, so samples become seconds and are divided by
            // the length. A note at sample 220500 lies at 5 s, and playback is set to 4.8 s, which
            // leaves the note slightly ahead and on screen.
            c.ChangePlaybackTimeSlider!.value = (e.startSample / 44100f - 0.2f) / c.TotalMusicLength;
            var note = one.Engine.FindObjectsOfType<Note>().Single(b => b.RelatedEvent == e);
            var at = Pixel(one, note.transform.position);
            one.Run($"0.05 click {Inv(at.X)} {Inv(at.Y)}\n0.2 dump picked");
            // The buttons are looked up only after the click on the note, which is what brings
            // them up.
            var target = note.transform.Find(NoteEditButtons.GroupName)!.Find(button)!;
            var bp = Pixel(one, target.position);
            one.Run($"0.05 click {Inv(bp.X)} {Inv(bp.Y)}\n0.2 dump edited");
        }
        Assert.Equal(7, c.NoteTrack.count);
        Assert.NotEqual(oldMoved, moved.startSample);
        Assert.DoesNotContain(deleted, c.NoteTrack.GetAllEvents());
        // Taken after the edits and before the upload, as the reference for what player two has to
        // receive.
        var recorded = Events(c.ChartPlayer!.chart!);

        // Upload from the shared-charts panel, opened from the edit bar; the song ID lands in the label at once.
        // An author name in Chinese: the shared name crosses FTP and the notice as UTF-8.
        one.Run("0.1 click \"SHARE\"\n0.4 dump naming");
        var field = one.Engine.Find("input_field_to_change_name")!.GetComponent<Vantor.Engine.UI.InputField>()!;
        field.text = "指挥官七号";
        one.Run("0.1 click \"SAVE\"\n0.3 click \"UPLOAD\"\n0.5 dump uploading");
        // The script can end while the upload is still running, so its result is read only once no
        // upload is left.
        StepUntil(one, () => c.UploadsRunning == 0);
        var status = c.ShareStatusText!.text;
        Assert.True(c.LastUploadSucceeded, status);
        var label = one.Engine.Find("song_id")!.GetComponent<Vantor.Engine.UI.Text>()!.text;
        var id = label["SONG ID: ".Length..];
        // The pattern is a lower-case version 4 GUID: a 4 opens the third group and 8, 9, a or b
        // the fourth.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", id);
        Assert.Empty(Directory.GetFiles(Path.Combine(one.Engine.Application.persistentDataPath), "Sablet_easy*.xml"));

        one.Run("0.1 click \"REFRESH\"\n0.3 dump listed");
        Assert.Contains(c.RecorderSongListString, l => l.Split("(〃'▽'〃)")[3] == id && l.Contains("(〃'▽'〃)指挥官七号(〃'▽'〃)", StringComparison.Ordinal));
        // The first eight characters of the ID are enough for the search to leave a single row.
        one.Run($"0.1 click \"song ID\"\n0.2 type \"{id[..8]}\"\n0.3 click \"SEARCH\"\n0.5 dump found");
        Assert.Equal(1, c.NowButtonCount);

        // Player two, on another data folder, finds it by its ID and plays it in the recorder.
        using var two = Recorder(DataDir());
        two.Run($"0.1 click \"SHARED CHARTS\"\n0.2 click \"REFRESH\"\n0.4 click \"song ID\"\n0.5 type \"{id}\"\n0.6 click \"SEARCH\"\n0.8 dump found");
        var c2 = Control(two);
        // Rows that are switched off are skipped, and Single fails unless exactly one is showing.
        var row = two.Engine.FindObjectsOfType<SharedChartRow>().Single(r => r.gameObject.activeInHierarchy);
        Assert.Equal("Sablet", row.ThisSongName);
        // The server's rating from the list line shows before the chart is fetched.
        var given = double.Parse(row.Line.Split("(〃'▽'〃)")[4], CultureInfo.InvariantCulture);
        Assert.EndsWith(ChartRating.Label(given), row.InformationText!.text);
        row.ClickButtonEnterPlayMode();
        Assert.False(c2.IsRecorderMode);
        // The events are compared right after the call, so the chart has to be fetched and loaded
        // by the time it returns.
        Assert.Equal(recorded, Events(c2.ChartPlayer!.chart!));

        // The same file fetched into player two's folder plays with vantor play --chart, pressed where it was recorded.
        var line = c2.RecorderSongListString.Single(l => l.Split("(〃'▽'〃)")[3] == id);
        var chartFile = ChartRecorder.ChartFileOf(line);
        Assert.True(c2.FetchFileFromFtp(chartFile));
        var file = Path.Combine(two.Engine.Application.persistentDataPath, chartFile);
        var inputs = new StringBuilder();
        var notes = c.NoteTrack.GetAllEvents();
        foreach (var e in notes)
            inputs.Append(Inv((e.startSample + 2 * 44100) / 44100f)).Append(e.GetIntValue() >= 10 ? " tap f\n" : " tap h\n");
        var inputsFile = Path.Combine(two.Engine.Application.persistentDataPath, "presses.txt");
        File.WriteAllText(inputsFile, inputs.ToString());
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = StagePlayCommand.Run(["--song", "Sablet", "--difficulty", "easy", "--chart", file, "--inputs", inputsFile,
            "--data-dir", Directory.CreateTempSubdirectory("vantor-workshop-play-").FullName], output, errors);
        Assert.True(code == 0, errors.ToString());
        using var result = JsonDocument.Parse(output.ToString());
        var r = result.RootElement;
        // Every note has to be hit, but Perfect and Great both count, so small timing differences
        // do not fail the test.
        Assert.Equal(notes.Count, r.GetProperty("perfect").GetInt32() + r.GetProperty("great").GetInt32());
        Assert.Equal(0, r.GetProperty("miss").GetInt32());
    }

    static System.Numerics.Vector2 Pixel(SceneRun run, System.Numerics.Vector3 world)
    {
        var s = Camera.Main(run.Engine)!.WorldToScreenPoint(world);
        // Screen points count up from the bottom and clicks count down from the top of a view 720
        // high, so a Y of 200 becomes 520.
        return new System.Numerics.Vector2(s.X, 720f - s.Y);
    }
}
