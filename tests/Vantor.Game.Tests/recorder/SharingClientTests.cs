using System.Text;
using System.Text.Json;
using Vantor.Engine.UI;
using Vantor.Game.Recorder;

namespace Vantor.Game.Tests.Recorder;

/// <summary>The sharing client's list, search, names and author field, on a list file already in the data folder.</summary>
public sealed class SharingClientTests
{
    private const string Sep = self_build_song_control.Separator;

    private static string Line(string song, string author, string id) => $"{song}_easy{Sep}{author}{Sep}2026-12-24-20-00-00{Sep}{id}";

    private static RecorderRun WithList(IEnumerable<string> lines, string ending = "\n")
    {
        var r = new RecorderRun();
        r.OpenShare();
        File.WriteAllText(Path.Combine(r.dataDir, "list.txt"), string.Join(ending, lines) + ending, new UTF8Encoding(false));
        return r;
    }

    private static List<float> RowYs(self_build_song_control c) =>
        c.show_self_build_song_list_content_transform!.GetComponentsInChildren<show_self_build_song_information_button_control>()
            .Where(r => r.gameObject.activeSelf).Select(r => r.GetComponent<RectTransform>()!.anchoredPosition.Y).ToList();

    [Fact]
    public void RowsAreMadeTenAtOnceThenOneAtATimeAsTheListScrolls()
    {
        var ids = Enumerable.Range(0, 3).Select(i => $"0000000{i}-aaaa-4aaa-8aaa-aaaaaaaaaaaa").ToList();
        using (var r = WithList(ids.Select(id => Line("Sablet", "Ann", id)), "\r\n"))
        {
            var c = r.Control;
            c.show_self_build_song_list("list.txt");
            Assert.Equal(new[] { -180f, -275f, -370f }, RowYs(c));
            c.show_self_build_song_list_content_transform!.anchoredPosition = new System.Numerics.Vector2(0, 900);
            c.update_self_build_song_list_content();
            Assert.Equal(3, c.now_button_count);
        }

        using (var r = WithList(Enumerable.Range(0, 8).Select(i => Line("Tallowmere", "Bo", $"{i}"))))
        {
            var c = r.Control;
            c.max_button_count = 5;
            var content = c.show_self_build_song_list_content_transform!;
            c.show_self_build_song_list("list.txt");
            Assert.Equal(5, c.now_button_count);
            content.anchoredPosition = new System.Numerics.Vector2(0, 60);
            c.update_self_build_song_list_content();
            Assert.Equal(6, c.now_button_count);
            Assert.Equal(self_build_song_control.ContentHeight + 100, content.sizeDelta.Y);
            c.update_self_build_song_list_content();
            Assert.Equal(6, c.now_button_count);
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
        c.show_self_build_song_list("list.txt");
        r.Play("0.1 dump shown");
        var rows = r.Engine.FindObjectsOfType<show_self_build_song_information_button_control>().Where(x => x.gameObject.activeSelf)
            .OrderBy(x => x.this_button_count).ToList();
        Assert.Equal(5, rows.Count);
        Assert.Equal("Sablet_easy", rows[0].information_text!.text);
        Assert.Equal("BY Ann", rows[0].author_text!.text);
        Assert.Equal("ID 117f3aaa-aaaa-4aaa-8aaa-aaaaaaaaaaaa", rows[0].song_ID_text!.text);
        Assert.Equal("Sablet", rows[0].this_song_name);
        Assert.NotNull(rows[0].song_imgage!.sprite);
        Assert.Equal("Quorvane", rows[1].this_song_name);
        Assert.Equal("", rows[3].this_song_name);
        Assert.Null(rows[3].song_imgage!.sprite);
        Assert.Equal("a line of no fields", rows[4].information_text!.text);
        // A row of no built-in song does nothing when clicked.
        rows[3].click_button_enter_play_mode();
        Assert.False(c.is_self_build_mode);

        var field = r.Engine.Find("search_field")!.GetComponent<InputField>()!;
        field.text = "7f3";
        c.search_song_ID(field);
        r.Play("0.1 dump searched");
        Assert.Equal(new[] { 0, 1 }, r.Engine.FindObjectsOfType<show_self_build_song_information_button_control>()
            .Where(x => x.gameObject.activeSelf && !x.IsDestroyed).Select(x => x.this_button_count).Order());
        field.text = "";
        c.search_song_ID(field);
        Assert.Equal(2, c.now_button_count);
        field.text = "7F3";
        c.search_song_ID(field);
        r.Play("0.1 dump none");
        Assert.Equal(0, c.now_button_count);
        Assert.True(r.Engine.Find("no_search_result")!.activeInHierarchy);
    }

    [Theory]
    [InlineData("Ann", true)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("x(〃'▽'〃)y", false)]
    [InlineData("", false)]
    public void AnAuthorNameIsStoredUnlessItHoldsASlashOrTheSeparator(string typed, bool kept)
    {
        using var r = new RecorderRun();
        r.OpenShare();
        var c = r.Control;
        var stored = r.run.Prefs.GetString(self_build_song_control.NameKey, self_build_song_control.DefaultAuthor);
        var shown = kept ? typed : stored;
        var hint = r.Engine.Find("share_left")!.transform.Find("name_hint")!.gameObject;
        c.input_field_to_change_name!.text = typed;
        c.change_author_name(hint);
        Assert.Equal(!kept, hint.activeSelf);
        Assert.Equal(shown, c.input_field_to_change_name.text);
        Assert.Equal(shown, r.run.Prefs.GetString(self_build_song_control.NameKey, self_build_song_control.DefaultAuthor));
    }

    [Fact]
    public void SharedNamesNoticesAndCopiedIdsTakeTheirExactForms()
    {
        var t = new DateTime(2026, 12, 24, 21, 5, 9);
        Assert.Equal("Sablet_hard(〃'▽'〃)Ann(〃'▽'〃)2026-12-24-21-05-09(〃'▽'〃)id",
            self_build_song_control.SharedName("Sablet", "hard", "Ann", t, "id", full: true));
        Assert.Equal("Sablet_hard_2026-12-24-21-05-09", self_build_song_control.SharedName("Sablet", "hard", "Ann", t, "id", full: false));
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", self_build_song_control.NewSongId());
        var body = JsonSerializer.Serialize(new Json_Post_Form("Sablet_hard(〃'▽'〃)Ann"));
        Assert.DoesNotContain(" ", body);
        Assert.Equal("Sablet_hard(〃'▽'〃)Ann", JsonDocument.Parse(body).RootElement.GetProperty("file_content").GetString());

        using var r = new RecorderRun();
        r.OpenShare();
        var label = r.Engine.Find("song_id")!.GetComponent<Text>()!;
        label.text = "SONG ID: aaa" + "bbb";
        r.Control.button_copy_guid(label);
        Assert.Equal("SONG ID: aaabbb", r.Engine.Application.systemCopyBuffer);
    }

    [Fact]
    public void AChartWithNoNotesIsRefusedInWordsAndNothingIsSent()
    {
        using var r = new RecorderRun();
        r.OpenShare();
        var c = r.Control;
        c.clear_all_events_of_chart();
        var label = r.Engine.Find("song_id")!.GetComponent<Text>()!;
        c.upload_chart(label);
        Assert.Equal("SONG ID: ", label.text);
        Assert.Equal(0, c.uploads_running);
        Assert.Contains("NOT UPLOADED", c.share_status_text!.text);
        Assert.Contains("no notes", c.share_status_text.text);
        Assert.Empty(Directory.GetFiles(r.dataDir, "Sablet_easy*.xml"));
    }

    [Fact]
    public void AnUploadThatCannotConnectKeepsItsFileAndSaysSo()
    {
        using var r = new RecorderRun();
        File.WriteAllText(Path.Combine(r.dataDir, SharingSettings.FileName), """
            <Sharing><ChartApi>http://127.0.0.1:9/api/charts</ChartApi><ChartFolder>ftp://127.0.0.1:9/</ChartFolder>
            <FtpUser>u</FtpUser><FtpPassword>secret-pw</FtpPassword><FtpSecurity>Plain</FtpSecurity></Sharing>
            """);
        r.Play("0.05 scene " + RecorderScene.Name + "\n0.1 click \"RECORD\"\n0.2 click \"START\"\n2.5 tap f\n2.7 dump x");
        r.Control.enter_edit_mode_and_update_slider_value();
        r.Play("0.1 click \"SHARE\"\n0.2 dump share");
        var c = r.Control;
        var label = r.Engine.Find("song_id")!.GetComponent<Text>()!;
        c.upload_chart(label);
        Assert.Matches("^SONG ID: [0-9a-f-]{36}$", label.text);
        r.StepUntil(() => c.uploads_running == 0);
        Assert.False(c.last_upload_succeeded);
        Assert.Contains("UPLOAD FAILED", c.share_status_text!.text);
        Assert.Single(Directory.GetFiles(r.dataDir, "Sablet_easy*.xml"));
        Assert.DoesNotContain("secret-pw", File.ReadAllText(Path.Combine(r.dataDir, "vantor.log")) + string.Join("\n", r.Engine.Log.Lines.Select(l => l.ToString())));
        Assert.DoesNotContain("secret-pw", c.share_status_text.text);
    }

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
        Assert.Equal(plain, self_build_song_control.IsPlainFileName(name));
    }

    [Fact]
    public void AListLineThatClimbsOutOfTheDataFolderIsNotFetched()
    {
        using var r = new RecorderRun();
        r.OpenShare();
        var c = r.Control;
        Assert.False(c.fetch_chart("../escaped.xml"));
        Assert.Contains("CANNOT BE DOWNLOADED", c.share_status_text!.text);
        Assert.False(File.Exists(Path.Combine(r.dataDir, "..", "escaped.xml")));
    }
}
