/*
 * Runs chart sharing against a live server: a chart goes up over FTP, a notice over HTTP puts its
 * name on the list, and list and chart come back down over FTP. The upload has to come before the
 * notice, because a notice for an absent chart is answered with 404. The first class covers that
 * path and the input it refuses, the second the FTP security settings, and the third a chart
 * folder behind a symbolic link.
 */
using System.Net;
using System.Text;
using Vantor.Engine.Net;
using Vantor.Game.Recorder.Sharing;

namespace Vantor.Server.Tests;

/// <summary>
/// xUnit creates a new instance for each test case, so every case, including each theory row, gets
/// its own server and client folder.
/// </summary>
public sealed class ChartSharingTests : IAsyncLifetime
{
    const string Sep = SharedCharts.Separator;
    /// <summary>
    /// Song with difficulty, author, time and id, joined by the separator. The Chinese author takes
    /// non-ASCII text through both the FTP path and the JSON notice.
    /// </summary>
    const string Name = "Sablet_HARD" + Sep + "一名路过的指挥官" + Sep + "2026-12-23-08-15-42" + Sep + "1c9e7f3a-52d4-4b8e-9a01-7f3c2b6d4e10";
    const string Other = "Quorvane_EASY" + Sep + "rin" + Sep + "2026-12-23-08-20-00" + Sep + "0a1b2c3d-4e5f-4a6b-8c7d-8e9f0a1b2c3d";

    TestServer _server = null!;
    /// <summary>
    /// The client's files live in a folder of their own, so they do not show up in checks of the
    /// server's folders.
    /// </summary>
    readonly string _local = Directory.CreateTempSubdirectory("vantor-server-client-").FullName;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_local, recursive: true);
    }

    /// <summary>
    /// Writes the chart locally and sends it under the same name. Failure is not asserted here:
    /// callers read isSuccess and error, since some tests expect a refusal.
    /// </summary>
    FtpUpload Upload(string fileName, string password = TestServer.Password)
    {
        var local = Path.Combine(_local, fileName);
        File.WriteAllText(local, TestServer.ValidChart);
        var upload = _server.Ftp(password).Upload(local, "/" + fileName);
        TestServer.Drive(upload.Run());
        return upload;
    }

    NetRequest Notice(string json) => TestServer.Wait(
        NetRequest.Post(_server.NoticeUrl, json, "application/json;charset=utf-8").Send());

    /// <summary>A chart XML text as the server reads it, to rate.</summary>
    Vantor.Rules.Charts.ChartResource Parsed(string xml, string song = "Sablet")
    {
        // A random file name lets the method be called repeatedly in one test without overwriting
        // an earlier text.
        var path = Path.Combine(_local, Guid.NewGuid().ToString("N") + ".xml");
        File.WriteAllText(path, xml);
        var chart = new Vantor.Rules.Charts.ChartResource(song);
        // The events are read into the chart passed in; the return value is null when the file was
        // accepted.
        Assert.Null(Vantor.Rules.Charts.ChartXmlFile.ReplaceEvents(chart, song, path));
        return chart;
    }

    /// <summary>
    /// The serializer escapes line breaks, NULs and backslashes, so the body stays valid JSON and a
    /// refusal is due to the name itself.
    /// </summary>
    static string NoticeFor(string name) => "{\"file_content\":" + System.Text.Json.JsonSerializer.Serialize(name) + "}";

    [Fact]
    public void Upload_and_notice_put_the_chart_on_the_list_the_game_downloads()
    {
        var upload = Upload(Name + ".xml");
        Assert.True(upload.isSuccess, upload.error);
        Assert.True(File.Exists(Path.Combine(_server.ChartFolder, Name + ".xml")));

        Assert.Equal(200, Notice(NoticeFor(Name)).responseCode);
        Assert.True(Upload(Other + ".xml").isSuccess);
        Assert.Equal(200, Notice(NoticeFor(Other)).responseCode);
        // A repeated notice is answered with 200 and does not move the name: Other is still on top
        // in the list checked below.
        var again = Notice(NoticeFor(Name));
        Assert.Equal(200, again.responseCode);
        Assert.Equal("already listed", again.text);

        // Newest first, each name once with the chart's rating after it, "\n" after every line, no BOM.
        var rating = Vantor.Rules.Charts.ChartRating.Of(Parsed(TestServer.ValidChart), "Sablet").ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        // Both uploads hold the same chart text, so one rating serves both lines. Bytes are
        // compared because reading as text would hide a byte order mark.
        Assert.Equal(Encoding.UTF8.GetBytes(Other + Sep + rating + "\n" + Name + Sep + rating + "\n"), File.ReadAllBytes(_server.ListPath));
        var listCopy = Path.Combine(_local, "list.txt");
        var download = _server.Ftp().Download("/shared_chart_list.txt", listCopy);
        TestServer.Drive(download.Run());
        Assert.True(download.isSuccess, download.error);
        Assert.Equal([Other + Sep + rating, Name + Sep + rating], File.ReadAllLines(listCopy, Encoding.UTF8));

        // A player that knows only four fields fetches the line as it reads and still gets the chart.
        var old = _server.Ftp().Download("/" + Name + Sep + rating + ".xml", Path.Combine(_local, "old.xml"));
        TestServer.Drive(old.Run());
        Assert.True(old.isSuccess, old.error);
        // The file was stored without the rating in its name, so the server has to find it from
        // the five-field name asked for.
        Assert.Equal(TestServer.ValidChart, File.ReadAllText(Path.Combine(_local, "old.xml")));
    }

    [Fact]
    public void A_wrong_password_is_refused_and_stores_nothing()
    {
        var upload = Upload(Name + ".xml", password: "wrong-pw");
        Assert.False(upload.isSuccess);
        Assert.Contains("Login refused", upload.error);
        // The folder has to hold the list and nothing else, so a partly written upload would fail
        // here too.
        Assert.Equal([_server.ListPath], Directory.GetFiles(_server.ChartFolder));
    }

    [Fact]
    public void A_notice_for_a_chart_that_was_never_uploaded_lists_nothing()
    {
        Assert.Equal(404, Notice(NoticeFor(Name)).responseCode);
        Assert.Empty(File.ReadAllBytes(_server.ListPath));
    }

    [Fact]
    public void The_ftp_account_sees_only_the_chart_folder()
    {
        // The file lies in the server root but outside the chart folder, so the path below has to
        // climb out to reach it.
        File.WriteAllText(Path.Combine(_server.Root, "outside.txt"), "not shared");
        var download = _server.Ftp().Download("/../outside.txt", Path.Combine(_local, "got.txt"));
        TestServer.Drive(download.Run());
        Assert.False(download.isSuccess);
        // A failed download must not leave an empty or partial local file either.
        Assert.False(File.Exists(Path.Combine(_local, "got.txt")));
    }

    [Theory]
    [InlineData("--Ftp:User=")]
    [InlineData("--Ftp:Password=")]
    public async Task The_server_will_not_start_without_a_configured_account(string blank)
    {
        var root = Directory.CreateTempSubdirectory("vantor-server-noaccount-").FullName;
        try
        {
            // The blank option comes last, and for a repeated key the later command-line value
            // wins, so each row blanks one half of the account. Port 0 lets the system choose a
            // free port.
            var e = await Assert.ThrowsAsync<InvalidOperationException>(() => VantorServer.StartAsync(
                ["--urls", "http://127.0.0.1:0", "--ftp-port", "0", "--Ftp:User=u", "--Ftp:Password=p", blank], contentRoot: root));
            // The message has to name the password setting in both rows, also when only the user
            // is blank.
            Assert.Contains("Ftp:Password", e.Message);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Most rows take a valid notice and spoil one thing, so the refusal can be traced to it. In
    /// "field twice" the second value is a valid name, which a reader keeping the last one would
    /// accept. In "too long" the author is 90 characters of three bytes each, 270 bytes in UTF-8.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "not json", "file_content=" + Name },
        { "array", "[" + NoticeFor(Name) + "]" },
        { "no field", "{\"name\":\"x\"}" },
        { "number", "{\"file_content\":7}" },
        { "field twice", "{\"file_content\":\"x\",\"file_content\":" + System.Text.Json.JsonSerializer.Serialize(Name) + "}" },
        { "short name", NoticeFor("Sablet_HARD_2026-12-23-08-15-42") },
        { "three fields", NoticeFor("Sablet_HARD" + Sep + "rin" + Sep + "2026-12-23-08-15-42") },
        { "upper-case id", NoticeFor(Name.ToUpperInvariant()) },
        { "bad time", NoticeFor(Name.Replace("2026-12-23-08-15-42", "2026-12-23 08:15")) },
        { "with .xml", NoticeFor(Name + ".xml") },
        { "parent folder", NoticeFor("../" + Name) },
        { "backslash", NoticeFor("..\\..\\" + Name) },
        { "absolute", NoticeFor("/tmp/" + Name) },
        { "author with slash", NoticeFor(Name.Replace("一名路过的指挥官", "../../etc")) },
        { "line break", NoticeFor(Name + "\n" + Other) },
        { "nul", NoticeFor(Name.Replace("rin", "r\u0000n").Replace("一名", "一\u0000名")) },
        { "too long", NoticeFor(Name.Replace("一名路过的指挥官", new string('长', 90))) },
        { "direction override", NoticeFor(Name.Replace("一名路过的指挥官", "rin\u202Eekaf")) },
        { "zero-width space", NoticeFor(Name.Replace("一名路过的指挥官", "r\u200Bin")) },
        { "Cyrillic in Latin", NoticeFor(Name.Replace("一名路过的指挥官", "p\u0430ypal")) },
        { "decomposed", NoticeFor(Name.Replace("一名路过的指挥官", "Ame\u0301lie")) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_malformed_or_escaping_notice_is_refused_and_changes_nothing(string why, string body)
    {
        // With the chart uploaded and listed first, a notice that slipped through would have a
        // real file to refer to and a list to disturb.
        Assert.True(Upload(Name + ".xml").isSuccess);
        Assert.Equal(200, Notice(NoticeFor(Name)).responseCode);
        // Taken after the valid upload and notice, so that only the refused request lies between
        // the two snapshots.
        var folderBefore = Snapshot(_server.Root);

        using var http = new HttpClient();
        using var response = await http.PostAsync(_server.NoticeUrl, new StringContent(body, Encoding.UTF8, "application/json"));

        Assert.True(response.StatusCode == HttpStatusCode.BadRequest, why);
        Assert.Equal(folderBefore, Snapshot(_server.Root));
    }

    [Fact]
    public async Task An_oversized_notice_is_refused_before_it_is_read()
    {
        using var http = new HttpClient();
        // The body is well-formed JSON of 5019 bytes, so its size alone is the ground for the 413.
        var body = "{\"file_content\":\"" + new string('a', 5000) + "\"}";
        using var response = await http.PostAsync(_server.NoticeUrl, new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Empty(File.ReadAllBytes(_server.ListPath));
    }

    /// <summary>
    /// Turns every file under the root into a line of path and content in hex, so an added, removed
    /// or altered file changes the text. Sorting is needed because GetFiles promises no order;
    /// empty folders are not seen.
    /// </summary>
    static string Snapshot(string root) => string.Join("\n", Directory
        .GetFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
        .Select(f => f + "=" + Convert.ToHexString(File.ReadAllBytes(f))));
}

/// <summary>
/// Each test starts its own server, because the settings under test are fixed at start.
/// </summary>
public sealed class FtpSecuritySettingsTests
{
    const string Name = "Sablet_HARD" + SharedCharts.Separator + "rin" + SharedCharts.Separator + "2026-12-23-08-15-42" +
                        SharedCharts.Separator + "1c9e7f3a-52d4-4b8e-9a01-7f3c2b6d4e10";

    [Fact]
    public async Task Plain_ftp_is_a_setting_and_then_the_games_client_goes_without_tls()
    {
        await using var server = await TestServer.StartAsync(settings: "--Ftp:Security=Plain");
        // An empty fingerprint is how the server reports that it has no certificate, and the
        // client settings follow from it.
        Assert.Equal("", server.Server.CertificateSha256);
        var local = Path.Combine(server.Root, "up.xml");
        File.WriteAllText(local, TestServer.ValidChart);

        var settings = server.ClientSettings();
        Assert.False(settings.ExplicitTls);
        var upload = new FtpTransfers(settings).Upload(local, "/" + Name + ".xml");
        TestServer.Drive(upload.Run());
        Assert.True(upload.isSuccess, upload.error);

        // A client that insists on TLS is not talked down to plain FTP.
        settings.ExplicitTls = true;
        var secure = new FtpTransfers(settings).Upload(local, "/other.xml");
        TestServer.Drive(secure.Run());
        Assert.False(secure.isSuccess);
    }

    [Fact]
    public async Task A_configured_certificate_is_served_and_none_is_generated()
    {
        var root = Directory.CreateTempSubdirectory("vantor-server-cert-").FullName;
        using var key = System.Security.Cryptography.ECDsa.Create();
        var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=charts.example", key,
            System.Security.Cryptography.HashAlgorithmName.SHA256);
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
        // The file has to exist before the server starts. PKCS#12 carries the private key along
        // with the certificate, which a TLS server needs, and the relative path in the setting is
        // resolved against the root.
        File.WriteAllBytes(Path.Combine(root, "server.pfx"),
            cert.Export(System.Security.Cryptography.X509Certificates.X509ContentType.Pkcs12, "pfx-pw"));

        await using var server = await TestServer.StartAsync(root: root, settings: ["--Ftp:CertificatePath=server.pfx", "--Ftp:CertificatePassword=pfx-pw"]);

        // The fingerprint is the SHA-256 of the encoded certificate in upper-case hex, so it can
        // be compared as plain text.
        Assert.Equal(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(cert.RawData)), server.Server.CertificateSha256);
        Assert.False(File.Exists(Path.Combine(server.StateFolder, FtpCertificate.GeneratedFileName)));
        var local = Path.Combine(root, "up.xml");
        File.WriteAllText(local, TestServer.ValidChart);
        var upload = server.Ftp().Upload(local, "/" + Name + ".xml");
        TestServer.Drive(upload.Run());
        // The transfer shows that the certificate works in a real TLS session and is not merely
        // reported.
        Assert.True(upload.isSuccess, upload.error);
    }
}

public sealed class ChartFolderPathTests
{
    [Fact]
    public async Task A_chart_folder_reached_through_a_linked_folder_is_still_served()
    {
        var root = Directory.CreateTempSubdirectory("vantor-server-linked-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "real"));
        // The link has to be in place before the server starts, as the chart folder is given
        // through it. On Windows, creating one can need extra rights.
        Directory.CreateSymbolicLink(Path.Combine(root, "data"), Path.Combine(root, "real"));
        await using var server = await TestServer.StartAsync(root: root, settings: "--Charts:Folder=data/charts");
        var name = "Sablet_HARD" + SharedCharts.Separator + "rin" + SharedCharts.Separator + "2026-12-23-08-15-42" +
                   SharedCharts.Separator + "1c9e7f3a-52d4-4b8e-9a01-7f3c2b6d4e10";
        var local = Path.Combine(root, "up.xml");
        File.WriteAllText(local, TestServer.ValidChart);

        var upload = server.Ftp().Upload(local, "/" + name + ".xml");
        TestServer.Drive(upload.Run());
        Assert.True(upload.isSuccess, upload.error);
        var copy = Path.Combine(root, "copy.xml");
        var download = server.Ftp().Download("/" + name + ".xml", copy);
        TestServer.Drive(download.Run());
        Assert.True(download.isSuccess, download.error);
        // Looking through the real folder proves that the upload went through the link and not
        // into a separate folder named data.
        Assert.True(File.Exists(Path.Combine(root, "real", "charts", name + ".xml")));
    }
}
