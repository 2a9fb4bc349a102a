/*
 * Runs a server per test and attacks its chart sharing from three sides: curl as a separate
 * process, a control connection typed by hand, and the game's own transfer client. xUnit builds a
 * new instance of the class for each test, so InitializeAsync gives it a server whose files and
 * count of failed logins start afresh. Most tests follow one path: upload over FTP, send the HTTP
 * notice that asks for the chart to be listed, then compare the reply with what lies in the chart,
 * incoming and quarantine folders. A refusal seen by the client is usually backed by a look at the
 * store or the disk.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vantor.Engine.Net;
using Vantor.Game.Recorder.Sharing;

namespace Vantor.Server.Tests;

/// <summary>What a player with the shared account and an ordinary FTP client tries, and is refused.</summary>
public sealed class FtpAttackTests : IAsyncLifetime
{
    const string Sep = SharedCharts.Separator;
    /// <summary>
    /// The name has no extension: uploads add ".xml", while the notice sends it bare and the list
    /// holds it bare.
    /// </summary>
    const string Name = "Sablet_HARD" + Sep + "rin" + Sep + "2026-12-23-08-15-42" + Sep + "1c9e7f3a-52d4-4b8e-9a01-7f3c2b6d4e10";
    /// <summary>
    /// Never uploaded; it appears only as a line in the forged list, so finding it on the server
    /// would mean the list was replaced or extended.
    /// </summary>
    const string Other = "Quorvane_EASY" + Sep + "mavi" + Sep + "2026-12-23-08-20-00" + Sep + "0a1b2c3d-4e5f-4a6b-8c7d-8e9f0a1b2c3d";

    TestServer _server = null!;
    /// <summary>
    /// Stays null where curl is not installed, so only tests marked CurlFact or CurlTheory, which
    /// are skipped there, may use it.
    /// </summary>
    Curl _curl = null!;
    string _local = null!;

    public async Task InitializeAsync()
    {
        // The one-second idle limit lets the stalled upload test finish quickly. It holds for the
        // other tests too, so an upload in them must not pause that long.
        _server = await TestServer.StartAsync(settings: "--Charts:UploadIdleSeconds=1");
        _local = Directory.CreateDirectory(Path.Combine(_server.Root, "client")).FullName;
        // Needs the running server, because the constructor writes the server's certificate into
        // its root folder for curl to check against.
        if (Curl.Path is not null) _curl = new Curl(_server);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The random prefix keeps two files of the same name apart within a test. It stays local,
    /// since callers give the remote name separately. The text is written without a byte order
    /// mark, so the uploaded bytes are just the given text.
    /// </summary>
    string LocalFile(string name, string text)
    {
        var path = Path.Combine(_local, Guid.NewGuid().ToString("N")[..6] + "-" + name);
        File.WriteAllText(path, text, new UTF8Encoding(false));
        return path;
    }

    (int Code, string Output) CurlUpload(string local, string remote) =>
        _curl.Run("-u", _curl.Account(), "-T", local, _curl.Url(Uri.EscapeDataString(remote)));

    /// <summary>
    /// Posts the name as a JSON string, escaped by the serializer, and polls until the request is
    /// done. An HTTP error comes back as a response code for the caller to check, not as an
    /// exception.
    /// </summary>
    async Task<NetRequest> Notice(string name)
    {
        var request = NetRequest.Post(_server.NoticeUrl, "{\"file_content\":" + System.Text.Json.JsonSerializer.Serialize(name) + "}",
            "application/json;charset=utf-8").Send();
        while (!request.isDone) await Task.Delay(2);
        return request;
    }

    /// <summary>
    /// Gives one "name=hex bytes" line per file, sorted by ordinal so that the order in which the
    /// disk lists them cannot change the result. It covers files directly in the chart folder only;
    /// new folders need a check of their own.
    /// </summary>
    string Snapshot() => string.Join("\n", Directory.GetFiles(_server.ChartFolder).Order(StringComparer.Ordinal)
        .Select(f => Path.GetFileName(f) + "=" + Convert.ToHexString(File.ReadAllBytes(f))));

    [CurlFact]
    public async Task A_listed_chart_and_the_list_cannot_be_overwritten_deleted_renamed_or_joined_by_folders()
    {
        // A listed chart must exist first, or the attempts to delete, rename and overwrite would
        // fail merely because there is nothing there.
        Assert.Equal(0, CurlUpload(LocalFile("a.xml", TestServer.ValidChart), Name + ".xml").Code);
        Assert.Equal(200, (await Notice(Name)).responseCode);
        var before = Snapshot();
        var forged = LocalFile("forged.txt", Other + "\nforged line\n");
        var list = _server.Server.Charts.ListFile;

        // Commands given with -Q run before the transfer, and curl exits with an error at the
        // first one refused. The rename pairs therefore count as accepted only if both RNFR and
        // RNTO succeed. The bare URL after the account just gives curl a folder to list.
        var attempts = new (string What, string[] Args)[]
        {
            ("overwrite the list", ["-u", _curl.Account(), "-T", forged, _curl.Url(list)]),
            ("overwrite a chart", ["-u", _curl.Account(), "-T", forged, _curl.Url(Uri.EscapeDataString(Name + ".xml"))]),
            ("append to the list", ["-u", _curl.Account(), "--append", "-T", forged, _curl.Url(list)]),
            ("delete a chart", ["-u", _curl.Account(), _curl.Url(), "-Q", "DELE " + Name + ".xml"]),
            ("delete the list", ["-u", _curl.Account(), _curl.Url(), "-Q", "DELE " + list]),
            ("rename a chart", ["-u", _curl.Account(), _curl.Url(), "-Q", "RNFR " + Name + ".xml", "-Q", "RNTO mine.xml"]),
            ("rename over the list", ["-u", _curl.Account(), _curl.Url(), "-Q", "RNFR " + Name + ".xml", "-Q", "RNTO " + list]),
            ("make a folder", ["-u", _curl.Account(), _curl.Url(), "-Q", "MKD sub"]),
            ("upload into a new folder", ["-u", _curl.Account(), "--ftp-create-dirs", "-T", forged, _curl.Url("sub/x.xml")]),
            ("change a file's time", ["-u", _curl.Account(), _curl.Url(), "-Q", "MFMT 20000101000000 " + list]),
            ("site command", ["-u", _curl.Account(), _curl.Url(), "-Q", "SITE CHMOD 777 " + list]),
            ("resume into a chart", ["-u", _curl.Account(), "-C", "10", "-T", forged, _curl.Url(Uri.EscapeDataString(Name + ".xml"))]),
        };
        foreach (var (what, args) in attempts)
        {
            // Any non-zero exit counts as a refusal here; the snapshot after the loop shows that
            // no refused attempt changed a file on its way.
            var (code, output) = _curl.Run(args);
            Assert.True(code != 0, $"{what} was accepted: {output}");
        }

        Assert.Equal(before, Snapshot());
        Assert.Equal(Name + "\n", _server.ListedNames());
        Assert.Equal([], Directory.GetDirectories(_server.ChartFolder));
        // Reading is still allowed.
        var (read, text) = _curl.Run("-u", _curl.Account(), _curl.Url(list));
        Assert.Equal((0, Name + "\n"), (read, TestServer.Names(text)));
    }

    [CurlFact]
    public void Plain_ftp_logins_are_refused_before_the_password_is_sent()
    {
        // RunRaw adds no TLS option, so curl logs in over the clear connection. The 530 is found
        // in its error text, which RunRaw appends to the standard output.
        var (code, output) = _curl.RunRaw("-u", _curl.Account(), _curl.Url(_server.Server.Charts.ListFile));
        Assert.NotEqual(0, code);
        Assert.Contains("530", output);
        // Over TLS but with clear data connections: refused too.
        var (clear, why) = _curl.RunClearData("-u", _curl.Account(), _curl.Url(_server.Server.Charts.ListFile));
        Assert.NotEqual(0, clear);
        Assert.Contains("521", why);
    }

    [CurlFact]
    public void A_client_that_does_not_know_the_certificate_refuses_the_server()
    {
        // TLS is required but no --cacert is given, so curl falls back on its usual authorities,
        // which do not know the server's own certificate. The handshake fails before any login.
        var (code, output) = _curl.RunRaw("--ssl-reqd", "-u", _curl.Account(), _curl.Url(_server.Server.Charts.ListFile));
        Assert.Equal(60, code); // peer certificate cannot be authenticated
        Assert.DoesNotContain(TestServer.Password, output);
    }

    [Theory]
    [InlineData("PORT {0},{1},{2}")]
    [InlineData("EPRT |1|{3}|{4}|")]
    public async Task Active_data_connections_go_only_to_the_client_itself(string command)
    {
        // 127.0.0.2 is this machine too, but not the address the client connects from: a bounce target.
        using var target = new TcpListener(IPAddress.Parse("127.0.0.2"), 0);
        // Port 0 lets the system pick a free port, which can be read only once the listener has
        // started.
        target.Start();
        var port = ((IPEndPoint)target.LocalEndpoint).Port;
        // Accepting starts before the command is sent, so a connection made at any moment from
        // here on completes this task.
        var accepted = target.AcceptTcpClientAsync();
        using var ftp = await RawFtp.ConnectAsync(_server.Server.FtpPort);
        Assert.StartsWith("230", await ftp.LoginAsync());
        // Clear data connections are refused with 521, so protection is switched on first;
        // otherwise the refusal could have nothing to do with the address.
        Assert.StartsWith("200", await ftp.SendAsync("PBSZ 0"));
        Assert.StartsWith("200", await ftp.SendAsync("PROT P"));

        // PORT carries the port as two bytes: 50000 becomes 195,80, since 195 × 256 + 80 = 50000.
        // Each command template uses only its own placeholders, and Format ignores the other
        // arguments.
        var reply = await ftp.SendAsync(string.Format(command, "127,0,0,2", port / 256, port % 256, "127.0.0.2", port));
        Assert.StartsWith("501", reply);
        // The reply is not awaited, because what matters is whether a connection reaches the
        // target within the next 300 ms.
        await ftp.SendOnlyAsync("RETR " + _server.Server.Charts.ListFile);
        Assert.False(await Task.WhenAny(accepted, Task.Delay(300)) == accepted, "the server connected to the bounce target");

    }

    [Fact]
    public async Task Active_data_connections_to_system_ports_of_the_client_are_refused()
    {
        using var ftp = await RawFtp.ConnectAsync(_server.Server.FtpPort);
        Assert.StartsWith("230", await ftp.LoginAsync());
        // The address is the client's own, so only the port can be the reason for refusal: 0 × 256
        // + 25 = 25.
        Assert.StartsWith("501", await ftp.SendAsync("PORT 127,0,0,1,0,25"));
        Assert.StartsWith("501", await ftp.SendAsync("EPRT |1|127.0.0.1|22|"));
        // 300 does not fit in a byte. Cut down to eight bits it would be 44, giving the ordinary
        // port 44 × 256 + 1 = 11265, so the range has to be checked before the port is computed.
        Assert.StartsWith("501", await ftp.SendAsync("PORT 127,0,0,1,300,1"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_games_client_uploads_and_reads_back_over_tls_in_passive_and_active_mode(bool passive)
    {
        var settings = _server.ClientSettings();
        settings.Passive = passive;
        var ftp = new FtpTransfers(settings);
        var upload = ftp.Upload(LocalFile("c.xml", TestServer.ValidChart), "/" + Name + ".xml");
        // Run returns a routine that moves only when stepped, as the game would do each frame;
        // Drive steps it here, and the result is read afterwards.
        TestServer.Drive(upload.Run());
        Assert.True(upload.isSuccess, upload.error);
        var copy = Path.Combine(_local, "copy.xml");
        var download = ftp.Download("/" + Name + ".xml", copy);
        TestServer.Drive(download.Run());
        Assert.True(download.isSuccess, download.error);
        Assert.Equal(TestServer.ValidChart, File.ReadAllText(copy));
    }

    [Fact]
    public void The_games_client_refuses_a_server_whose_certificate_is_not_the_pinned_one()
    {
        var settings = _server.ClientSettings();
        // As long as a real SHA-256 in hex, so the pin is refused for not matching and not for its
        // form.
        settings.CertificateSha256 = new string('a', 64);
        var upload = new FtpTransfers(settings).Upload(LocalFile("c.xml", TestServer.ValidChart), "/" + Name + ".xml");
        TestServer.Drive(upload.Run());
        Assert.StartsWith("Secure connection failed", upload.error);
        Assert.Null(_server.Server.Charts.Store.Find(Name + ".xml"));
    }

    [Fact]
    public async Task Wrong_passwords_close_the_connection_and_slow_the_next_wrong_answer_while_a_right_one_is_answered_at_once()
    {
        using (var ftp = await RawFtp.ConnectAsync(_server.Server.FtpPort))
        {
            // All three wrong answers come on one connection; the server then sends 421 unasked,
            // which is why the next line reads a reply without sending a command.
            for (var i = 0; i < 3; i++) Assert.StartsWith("530", await ftp.LoginAsync("wrong-" + i));
            Assert.StartsWith("421", await ftp.ReplyAsync());
            // The right password no longer gets in on this connection.
            Assert.Equal("", await ftp.SendAsync("USER " + TestServer.User));
        }

        // Three failures so far: the next wrong answer waits 20 ms × 2³ (timers may fire a little early); the right
        // password is answered without a wait.
        using (var ftp = await RawFtp.ConnectAsync(_server.Server.FtpPort))
        {
            var timer = Stopwatch.StartNew();
            Assert.StartsWith("530", await ftp.LoginAsync("wrong-again"));
            // 20 × 8 = 160 ms, less a tenth for early timers, gives a floor of 144 ms. The count
            // of failures outlives the connection, as this is a new one.
            Assert.True(timer.ElapsedMilliseconds >= 160 * 0.9, $"answered after {timer.ElapsedMilliseconds} ms");
            timer.Restart();
            Assert.StartsWith("230", await ftp.LoginAsync());
            // The limit lies below the 160 ms a wrong answer has just cost, so a right password
            // that had to wait as well would fail here.
            Assert.True(timer.ElapsedMilliseconds < 150, $"answered after {timer.ElapsedMilliseconds} ms");
        }

        // Parallel guesses from one network: two wait for their answer, the rest are told when to retry.
        var tries = Enumerable.Range(0, 5).Select(async i =>
        {
            using var ftp = await RawFtp.ConnectAsync(_server.Server.FtpPort);
            return await ftp.LoginAsync("parallel-" + i);
        }).ToArray();
        // ToArray has already started all five logins, so they overlap. Awaited one by one they
        // would never compete for the two waiting places.
        var answers = await Task.WhenAll(tries);
        Assert.Equal(2, answers.Count(a => a.StartsWith("530")));
        Assert.All(answers.Where(a => !a.StartsWith("530")), a => Assert.Matches(@"^421 Too many failed logins from your network; try again in \d+ s", a));
    }

    [CurlFact]
    public void An_oversized_upload_is_cut_off_and_leaves_nothing()
    {
        // Each line is 29 bytes, so 50,000 of them and the root tags make 1,450,013 bytes, more
        // than the 1,048,576 checked next. The content is well-formed, which leaves size as the
        // reason for refusal.
        var big = LocalFile("big.xml", "<Root>" + string.Concat(Enumerable.Repeat("<Ball payload=\"1\">100</Ball>\n", 50_000)) + "</Root>");
        Assert.True(new FileInfo(big).Length > 1 << 20);
        // Exit code 70 is how curl reports a 552; 18, 55 and 56 stand for a partial transfer, a
        // failed send and a failed receive.
        var (code, output) = CurlUpload(big, Name + ".xml");
        // curl sees the refusal (552) or the data connection closed under it, depending on how far it got.
        Assert.True(code is 70 or 18 or 55 or 56, $"curl exit {code}: {output}");
        Assert.Null(_server.Server.Charts.Store.Find(Name + ".xml"));
        Assert.Empty(Directory.GetFiles(Path.Combine(_server.StateFolder, "incoming")));
    }

    /// <summary>
    /// Pairs a label, used only in the failure message, with a chart holding one kind of defect. In
    /// "hold without span", for example, start and end are both 9, so the hold lasts zero samples.
    /// </summary>
    public static TheoryData<string, string> BadCharts => new()
    {
        { "not xml", "this is not a chart" },
        { "cut off", TestServer.ValidChart[..(TestServer.ValidChart.Length / 2)] },
        { "other root", "<Chart><Ball payload=\"1\">5</Ball></Chart>" },
        { "no payload", "<Root><Ball>88200</Ball></Root>" },
        { "not a number", "<Root><Ball payload=\"1\">soon</Ball></Root>" },
        { "unknown note code", "<Root><Ball payload=\"55\">88200</Ball></Root>" },
        { "hold without span", "<Root><Bar payload=\"1\" start_sample=\"9\" end_sample=\"9\" /></Root>" },
        { "negative sample", "<Root><Ball payload=\"1\">-5</Ball></Root>" },
        { "entity expansion", "<!DOCTYPE r [<!ENTITY a \"aaaa\">]><Root><Ball payload=\"1\">&a;</Ball></Root>" },
    };

    [CurlTheory]
    [MemberData(nameof(BadCharts))]
    public async Task A_chart_that_fails_the_games_reader_or_checker_is_quarantined_and_its_notice_refused(string why, string content)
    {
        // The verdict arrives as the reply that ends the transfer, so curl itself fails although
        // all bytes were sent.
        var (code, output) = CurlUpload(LocalFile("bad.xml", content), Name + ".xml");
        Assert.True(code != 0, $"{why}: accepted ({output})");
        Assert.Null(_server.Server.Charts.Store.Find(Name + ".xml"));

        var notice = await Notice(Name);
        // 400 and not 404: the server still knows that a chart of this name was refused, and says
        // so to whoever sends the notice.
        Assert.Equal(400, notice.responseCode);
        Assert.StartsWith("the chart was refused", notice.text);
        Assert.Equal("", File.ReadAllText(_server.ListPath));
        var kept = Directory.GetFiles(Path.Combine(_server.StateFolder, "quarantine"), "*.xml");
        Assert.Equal(content, File.ReadAllText(Assert.Single(kept)));
    }

    [CurlFact]
    public async Task A_client_killed_mid_upload_leaves_no_chart_to_list()
    {
        var body = new StringBuilder("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<Root>\n");
        // The file comes to about 697 KB. At 100K a second it takes nearly seven seconds, so a
        // kill soon after 50,000 bytes lands well inside the upload.
        for (var i = 0; i < 20_000; i++) body.Append("  <Ball payload=\"1\">").Append(1000 + i * 441).Append("</Ball>\n");
        body.Append("</Root>\n");
        var local = LocalFile("long.xml", body.ToString());
        using var curl = _curl.Start("-u", _curl.Account(), "--limit-rate", "100K", "-T", local, _curl.Url(Uri.EscapeDataString(Name + ".xml")));
        var clock = Stopwatch.StartNew();
        while (!Directory.EnumerateFiles(Path.Combine(_server.StateFolder, "incoming")).Any(f => new FileInfo(f).Length > 50_000))
        {
            Assert.True(clock.Elapsed.TotalSeconds < 15, "the upload did not start");
            await Task.Delay(20);
        }
        curl.Kill();
        // Waiting for the exit makes sure the client's sockets are closed before the server is
        // given time to clean up.
        await curl.WaitForExitAsync();

        // Whatever arrived is either discarded or kept aside; it is never a chart under its name.
        clock.Restart();
        while (Directory.EnumerateFiles(Path.Combine(_server.StateFolder, "incoming")).Any() && clock.Elapsed.TotalSeconds < 25)
            await Task.Delay(50);
        Assert.Null(_server.Server.Charts.Store.Find(Name + ".xml"));
        // Either outcome fits the range: 400 if the partial file was kept aside as a bad chart,
        // 404 if nothing of that name remains.
        Assert.InRange((await Notice(Name)).responseCode, 400, 404);
        Assert.Equal("", File.ReadAllText(_server.ListPath));
    }

    [CurlFact]
    public async Task An_upload_that_stops_sending_is_given_up_and_leaves_nothing()
    {
        // With "-T -" the upload lasts as long as the test holds curl's standard input open, so a
        // pause can be staged without ending the file.
        using var curl = _curl.StartWithInput("-u", _curl.Account(), "-T", "-", _curl.Url(Uri.EscapeDataString(Name + ".xml")));
        await curl.StandardInput.WriteAsync("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<Root>\n<Ball payload=\"1\">5</Ball>\n");
        await curl.StandardInput.FlushAsync();

        // The client keeps the connection open and sends nothing more; the server lets go after a second.
        var incoming = Path.Combine(_server.StateFolder, "incoming");
        var clock = Stopwatch.StartNew();
        while (!Directory.EnumerateFiles(incoming).Any() && clock.Elapsed.TotalSeconds < 10) await Task.Delay(10);
        // Without seeing the file appear first, the next loop would find the folder empty at once
        // and pass without any upload.
        Assert.True(Directory.EnumerateFiles(incoming).Any(), "the upload did not start");
        clock.Restart();
        while (Directory.EnumerateFiles(incoming).Any() && clock.Elapsed.TotalSeconds < 10) await Task.Delay(20);
        Assert.True(clock.Elapsed.TotalSeconds < 10, "the server kept waiting for the stalled upload");

        // Whatever the client sends afterwards goes nowhere.
        await curl.StandardInput.WriteAsync("<Stage payload=\"99\">9</Stage>\n</Root>\n");
        // Closing the input ends curl's upload; left open, curl could go on waiting for more and
        // the next line with it.
        curl.StandardInput.Close();
        await curl.WaitForExitAsync();
        Assert.NotEqual(0, curl.ExitCode);
        Assert.Null(_server.Server.Charts.Store.Find(Name + ".xml"));
    }

    [Fact]
    public async Task An_upload_the_game_abandons_midway_is_never_a_chart()
    {
        var body = new StringBuilder("<Root>\n");
        for (var i = 0; i < 5_000; i++) body.Append("<Ball payload=\"1\">").Append(1000 + i * 441).Append("</Ball>\n");
        // Chunks of 1024 bytes keep each step small against a file of about 162 KB, so the abort
        // at 20,000 bytes comes with most of it unsent.
        var upload = _server.Ftp().Upload(LocalFile("long.xml", body.Append("</Root>\n").ToString()), "/" + Name + ".xml", chunkSize: 1024);
        var routine = upload.Run();
        var clock = Stopwatch.StartNew();
        while (upload.bytesTransferred < 20_000 && clock.Elapsed.TotalSeconds < 15)
        {
            // A routine that ends this early has failed or finished before the abort, and either
            // would make the test meaningless.
            Assert.True(routine.MoveNext(), upload.error);
            await Task.Delay(1);
        }
        // Nothing else advances the routine, so it must be stepped to its end after the abort for
        // its remaining work to run.
        upload.Abort();
        while (routine.MoveNext()) await Task.Delay(1);

        clock.Restart();
        while (Directory.EnumerateFiles(Path.Combine(_server.StateFolder, "incoming")).Any() && clock.Elapsed.TotalSeconds < 25)
            await Task.Delay(50);
        Assert.Null(_server.Server.Charts.Store.Find(Name + ".xml"));
        Assert.InRange((await Notice(Name)).responseCode, 400, 404);
        Assert.Equal("", File.ReadAllText(_server.ListPath));
    }

    [CurlFact]
    public async Task Links_in_the_chart_folder_are_not_followed()
    {
        var secret = Path.Combine(_server.Root, "secret.xml");
        // A valid chart, so a refusal below cannot be blamed on its content.
        File.WriteAllText(secret, TestServer.ValidChart);
        File.CreateSymbolicLink(Path.Combine(_server.ChartFolder, Name + ".xml"), secret);
        // Leads from the chart folder to the server's root, where secret.xml lies; "up/secret.xml"
        // would reach it if folder links were followed.
        Directory.CreateSymbolicLink(Path.Combine(_server.ChartFolder, "up"), _server.Root);

        var (code, _) = _curl.Run("-u", _curl.Account(), _curl.Url(Uri.EscapeDataString(Name + ".xml")));
        Assert.NotEqual(0, code);
        Assert.NotEqual(0, _curl.Run("-u", _curl.Account(), _curl.Url("up/secret.xml")).Code);
        var (listed, names) = _curl.Run("-u", _curl.Account(), "--list-only", _curl.Url());
        Assert.Equal(0, listed);
        // Neither link may show up in the listing; the "." and ".." entries are dropped because a
        // server may or may not send them.
        Assert.Equal([_server.Server.Charts.ListFile], names.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Where(n => n is not ("." or "..")));
        // The link counts as no chart at all, so the notice gets the answer for a missing file and
        // the list stays empty.
        Assert.Equal(404, (await Notice(Name)).responseCode);
        Assert.Equal("", File.ReadAllText(_server.ListPath));
    }
}
