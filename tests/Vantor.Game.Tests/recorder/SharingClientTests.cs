/*
 * Checks the sharing side of the recorder: listing shared charts, searching them, naming the
 * author, and uploading or fetching a chart. The list tests write list.txt into the run's data
 * folder and have the ChartRecorder read it, so no server takes part. Most other tests open the
 * share panel, call the recorder's method directly with the label or hint it writes to, and read
 * the status text. The naming and file name rules are static and are checked on plain strings.
 */
using System.Text;
using System.Text.Json;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Recorder;

using Vantor.Rules.Text;

namespace Vantor.Game.Tests.Recorder;

/// <summary>The sharing client's list, search, names and author field, on a list file already in the data folder.</summary>
public sealed class SharingClientTests
{
    private const string Sep = ChartRecorder.Separator;

    /// <summary>
    /// Builds a list line of four fields in the order the rows read them: song with difficulty,
    /// author, time and id.
    /// </summary>
    private static string Line(string song, string author, string id) => $"{song}_easy{Sep}{author}{Sep}2026-12-24-20-00-00{Sep}{id}";

    /// <summary>
    /// Opens the share panel, then writes the list without a byte order mark and with the ending
    /// after the last line too. The ending can be varied to check that carriage returns neither
    /// spoil a field nor add a row. The caller disposes the run.
    /// </summary>
    private static RecorderRun WithList(IEnumerable<string> lines, string ending = "\n")
    {
        var r = new RecorderRun();
        r.OpenShare();
        File.WriteAllText(Path.Combine(r.dataDir, "list.txt"), string.Join(ending, lines) + ending, new UTF8Encoding(false));
        return r;
    }

    /// <summary>
    /// Heights of the visible rows; inactive rows are left out, so the result also tells how many
    /// are showing.
    /// </summary>
    private static List<float> RowYs(ChartRecorder c) =>
        c.ShowRecorderSongListContentTransform!.GetComponentsInChildren<SharedChartRow>()
            .Where(r => r.gameObject.activeSelf).Select(r => r.GetComponent<RectTransform>()!.anchoredPosition.Y).ToList();

    [Fact]
    public void RowsAreMadeTenAtOnceThenOneAtATimeAsTheListScrolls()
    {
        var ids = Enumerable.Range(0, 3).Select(i => $"0000000{i}-aaaa-4aaa-8aaa-aaaaaaaaaaaa").ToList();
        using (var r = WithList(ids.Select(id => Line("Sablet", "Ann", id)), "\r\n"))
        {
            var c = r.Control;
            c.ShowRecorderSongList("list.txt");
            // The first row sits at -180 and the next ones 95 lower each.
            Assert.Equal(new[] { -180f, -275f, -370f }, RowYs(c));
            // Scrolling far down may not create rows past the three lines in the list.
            c.ShowRecorderSongListContentTransform!.anchoredPosition = new System.Numerics.Vector2(0, 900);
            c.UpdateRecorderSongListContent();
            Assert.Equal(3, c.NowButtonCount);
        }

        using (var r = WithList(Enumerable.Range(0, 8).Select(i => Line("Tallowmere", "Bo", $"{i}"))))
        {
            var c = r.Control;
            // A first batch of five leaves three of the eight lines waiting, so there is something
            // for scrolling to add.
            c.MaxButtonCount = 5;
            var content = c.ShowRecorderSongListContentTransform!;
            c.ShowRecorderSongList("list.txt");
            Assert.Equal(5, c.NowButtonCount);
            content.anchoredPosition = new System.Numerics.Vector2(0, 60);
            // A scroll of 60 is enough for one more row, and the content grows by 100 to hold it.
            // The second call at the same position must add nothing, or rows would pile up frame
            // after frame without any scrolling.
            c.UpdateRecorderSongListContent();
            Assert.Equal(6, c.NowButtonCount);
            Assert.Equal(ChartRecorder.ContentHeight + 100, content.sizeDelta.Y);
            c.UpdateRecorderSongListContent();
            Assert.Equal(6, c.NowButtonCount);
        }
    }

    [Fact]
    public void RowsShowTheirLineAndSearchFindsSongIdsByPart()
    {
        using var r = WithList(new[]
        {
            Line("Sablet", "Ann", "117f3aaa-aaaa-4aaa-8aaa-aaaaaaaaaaaa"),
            Line("Quorvane", "Bo", "22222222-7f3b-4aaa-8aaa-aaaaaaaaaaaa"),
            Line("Tallowmere", "Cy", "33333333-aaaa-4aaa-8aaa-aaaaaaaaaaaa"),
            $"Mystery_easy{Sep}Dee{Sep}2026-12-24-20-00-00{Sep}44444444-aaaa-4aaa-8aaa-aaaaaaaaaaaa",
            "a line of no fields",
        });
        var c = r.Control;
        c.ShowRecorderSongList("list.txt");
        r.Play("0.1 dump shown");
        var rows = r.Engine.FindObjectsOfType<SharedChartRow>().Where(x => x.gameObject.activeSelf)
            .OrderBy(x => x.ThisButtonCount).ToList();
        Assert.Equal(5, rows.Count);
        Assert.Equal("Sablet_easy", rows[0].InformationText!.text);
        Assert.Equal("BY Ann", rows[0].AuthorText!.text);
        Assert.Equal("ID 117f3aaa-aaaa-4aaa-8aaa-aaaaaaaaaaaa", rows[0].SongIDText!.text);
        Assert.Equal("Sablet", rows[0].ThisSongName);
        Assert.NotNull(rows[0].SongImgage!.sprite);
        Assert.Equal("Quorvane", rows[1].ThisSongName);
        // A song that is not built in gets an empty name and no picture, while its row is still
        // listed. A line without separators is shown whole as the row's information text.
        Assert.Equal("", rows[3].ThisSongName);
        Assert.Null(rows[3].SongImgage!.sprite);
        Assert.Equal("a line of no fields", rows[4].InformationText!.text);
        // A row of no built-in song does nothing when clicked.
        rows[3].ClickButtonEnterPlayMode();
        Assert.False(c.IsRecorderMode);

        var field = r.Engine.Find("search_field")!.GetComponent<InputField>()!;
        field.text = "7f3";
        c.SearchSongID(field);
        // The rows of the earlier list need a little engine time to go away, so the script runs
        // before counting, and destroyed or inactive rows are filtered out.
        r.Play("0.1 dump searched");
        // Only the first two ids contain 7f3, in one case in the middle of the first group and in
        // the other at the start of the second.
        Assert.Equal(new[] { 0, 1 }, r.Engine.FindObjectsOfType<SharedChartRow>()
            .Where(x => x.gameObject.activeSelf && !x.IsDestroyed).Select(x => x.ThisButtonCount).Order());
        // An empty search leaves the previous two results standing and does not bring back the
        // full list. The capital 7F3 then finds nothing, because case counts.
        field.text = "";
        c.SearchSongID(field);
        Assert.Equal(2, c.NowButtonCount);
        field.text = "7F3";
        c.SearchSongID(field);
        r.Play("0.1 dump none");
        Assert.Equal(0, c.NowButtonCount);
        Assert.True(r.Engine.Find("no_search_result")!.activeInHierarchy);
    }

    /// <summary>
    /// A null kept value means the name is refused. The accepted cases show trimming and composing:
    /// a plain e followed by U+0301 is stored as the single letter é. The last three hold a
    /// Cyrillic letter among Latin ones, a zero-width space and a right-to-left override, each with
    /// its own problem.
    /// </summary>
    [Theory]
    [InlineData("Ann", "Ann", NameProblem.None)]
    [InlineData(" Ame\u0301lie ", "Amélie", NameProblem.None)]
    [InlineData("a/b", null, NameProblem.Reserved)]
    [InlineData("a\\b", null, NameProblem.Reserved)]
    [InlineData("x(〃'▽'〃)y", null, NameProblem.Reserved)]
    [InlineData("", null, NameProblem.Empty)]
    [InlineData("p\u0430ypal", null, NameProblem.MixedScripts)]
    [InlineData("r\u200Bin", null, NameProblem.Invisible)]
    [InlineData("rin\u202Egnp", null, NameProblem.Direction)]
    public void AnAuthorNameIsStoredComposedOrRefusedWithTheServersWords(string typed, string? kept, NameProblem problem)
    {
        using var r = new RecorderRun();
        r.OpenShare();
        var c = r.Control;
        var stored = r.run.Prefs.GetString(ChartRecorder.NameKey, ChartRecorder.DefaultAuthor);
        // After a refusal the field goes back to the stored name, so field and preference agree in
        // either case.
        var shown = kept ?? stored;
        var hint = r.Engine.Find("share_left")!.transform.Find("name_hint")!.gameObject;
        c.InputFieldToChangeName!.text = typed;
        c.ChangeAuthorName(hint);
        Assert.Equal(kept is null, hint.activeSelf);
        Assert.Equal(shown, c.InputFieldToChangeName.text);
        Assert.Equal(shown, r.run.Prefs.GetString(ChartRecorder.NameKey, ChartRecorder.DefaultAuthor));
        if (kept is null) Assert.Equal(NameRules.Words(problem), hint.GetComponent<Text>()!.text);
    }

    [Fact]
    public void SharedNamesNoticesAndCopiedIdsTakeTheirExactForms()
    {
        var t = new DateTime(2026, 12, 24, 21, 5, 9);
        // The full form joins four fields with the separator, the short one drops author and id.
        // Time parts are padded to two digits, so 21:05:09 becomes 21-05-09.
        Assert.Equal("Sablet_hard(〃'▽'〃)Ann(〃'▽'〃)2026-12-24-21-05-09(〃'▽'〃)id",
            ChartRecorder.SharedName("Sablet", "hard", "Ann", t, "id", full: true));
        Assert.Equal("Sablet_hard_2026-12-24-21-05-09", ChartRecorder.SharedName("Sablet", "hard", "Ann", t, "id", full: false));
        // The pattern is that of a version 4 UUID in lower case: a 4 opens the third group, and 8,
        // 9, a or b the fourth.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", ChartRecorder.NewSongId());
        var body = JsonSerializer.Serialize(new SharePostForm("Sablet_hard(〃'▽'〃)Ann"));
        Assert.DoesNotContain(" ", body);
        // The value is compared after parsing, since the serializer may write the non-ASCII
        // characters of the separator as escapes.
        Assert.Equal("Sablet_hard(〃'▽'〃)Ann", JsonDocument.Parse(body).RootElement.GetProperty("file_content").GetString());

        using var r = new RecorderRun();
        r.OpenShare();
        var label = r.Engine.Find("song_id")!.GetComponent<Text>()!;
        label.text = "SONG ID: aaa" + "bbb";
        r.Control.ButtonCopyGuid(label);
        // The label is copied whole, with its SONG ID prefix.
        Assert.Equal("SONG ID: aaabbb", r.Engine.Application.systemCopyBuffer);
    }

    [Fact]
    public void AChartWithNoNotesIsRefusedInWordsAndNothingIsSent()
    {
        using var r = new RecorderRun();
        r.OpenShare();
        var c = r.Control;
        // With the tracks emptied, the upload must stop before an id is made, a file is written or
        // a transfer is started.
        c.ClearAllEventsOfChart();
        var label = r.Engine.Find("song_id")!.GetComponent<Text>()!;
        c.UploadChart(label);
        Assert.Equal("SONG ID: ", label.text);
        Assert.Equal(0, c.UploadsRunning);
        Assert.Contains("NOT UPLOADED", c.ShareStatusText!.text);
        Assert.Contains("no notes", c.ShareStatusText.text);
        Assert.Empty(Directory.GetFiles(r.dataDir, "Sablet_easy*.xml"));
    }

    [Fact]
    public void AnUploadThatCannotConnectKeepsItsFileAndSaysSo()
    {
        using var r = new RecorderRun();
        // The settings are written before the scene is loaded again, so the recorder starts with
        // them in place. Both addresses point at this machine, on a port where nothing is expected
        // to answer.
        File.WriteAllText(Path.Combine(r.dataDir, SharingSettings.FileName), """
            <Sharing><ChartApi>http://127.0.0.1:9/api/charts</ChartApi><ChartFolder>ftp://127.0.0.1:9/</ChartFolder>
            <FtpUser>u</FtpUser><FtpPassword>secret-pw</FtpPassword><FtpSecurity>Plain</FtpSecurity></Sharing>
            """);
        r.Play("0.05 scene " + RecorderScene.Name + "\n0.1 click \"RECORD\"\n0.2 click \"START\"\n2.5 tap f\n2.7 dump x");
        r.Control.EnterEditModeAndUpdateSliderValue();
        r.Play("0.1 click \"SHARE\"\n0.2 dump share");
        var c = r.Control;
        var label = r.Engine.Find("song_id")!.GetComponent<Text>()!;
        c.UploadChart(label);
        // The id is on the label as soon as UploadChart returns, before the transfer has ended.
        Assert.Matches("^SONG ID: [0-9a-f-]{36}$", label.text);
        // The transfer runs in real time, so frames are stepped until none is running; after 30
        // seconds StepUntil throws instead of hanging the test.
        r.StepUntil(() => c.UploadsRunning == 0);
        Assert.False(c.LastUploadSucceeded);
        Assert.Contains("UPLOAD FAILED", c.ShareStatusText!.text);
        Assert.Single(Directory.GetFiles(r.dataDir, "Sablet_easy*.xml"));
        // The password from the settings must appear neither in the log file, nor in the log lines
        // held in memory, nor in the status shown to the player.
        Assert.DoesNotContain("secret-pw", File.ReadAllText(Path.Combine(r.dataDir, "vantor.log")) + string.Join("\n", r.Engine.Log.Lines.Select(l => l.ToString())));
        Assert.DoesNotContain("secret-pw", c.ShareStatusText.text);
    }

    /// <summary>
    /// Separators and spaces are allowed in a name, but slashes of either kind, a line break, the
    /// parent folder and an empty name are refused. This keeps a downloaded file directly inside
    /// the data folder.
    /// </summary>
    [Theory]
    [InlineData("Sablet_easy(〃'▽'〃)Ann(〃'▽'〃)2026-12-24-20-00-00(〃'▽'〃)id.xml", true)]
    [InlineData("shared_chart_list.txt", true)]
    [InlineData("../../.bashrc", false)]
    [InlineData("..", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a/b.xml", false)]
    [InlineData("a\\b.xml", false)]
    [InlineData("line\nbreak.xml", false)]
    [InlineData("", false)]
    public void OnlyPlainFileNamesFromTheListAreDownloaded(string name, bool plain)
    {
        Assert.Equal(plain, ChartRecorder.IsPlainFileName(name));
    }

    [Fact]
    public void AListLineThatClimbsOutOfTheDataFolderIsNotFetched()
    {
        using var r = new RecorderRun();
        r.OpenShare();
        var c = r.Control;
        // The refusal comes back at once as false with words in the status, and nothing appears
        // beside the data folder.
        Assert.False(c.FetchChart("../escaped.xml"));
        Assert.Contains("CANNOT BE DOWNLOADED", c.ShareStatusText!.text);
        Assert.False(File.Exists(Path.Combine(r.dataDir, "..", "escaped.xml")));
    }
}
