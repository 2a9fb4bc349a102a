/*
 * Plays misbehaving clients against a real server: slow or idle connections, uploads over budget,
 * held passive ports, floods and misleading names. Each test starts its own server with limits
 * small enough to reach in seconds, so the counts of one do not affect another. Uploads mostly go
 * through curl, while RawFtp is used where a connection must stay open or the exact reply matters.
 * The results are then read from the chart store, the state folder or the log.
 */
using System.Diagnostics;
using System.Text;
using Vantor.Engine.Net;

namespace Vantor.Server.Tests;

/// <summary>Attacks and slow clients replayed against a server with short sweeps and small budgets.</summary>
public sealed class ServerAbuseTests
{
    const string Sep = SharedCharts.Separator;

    /// <summary>
    /// The index is written as 12 hex digits to complete the GUID, so different numbers give
    /// different valid names: 2 ends in 000000000002.
    /// </summary>
    static string ChartName(int i) =>
        "Sablet_HARD" + Sep + "rin" + Sep + "2026-12-23-08-15-42" + Sep + $"1c9e7f3a-52d4-4b8e-9a01-{i:x12}";

    /// <summary>A valid chart of about <paramref name="notes"/> × 30 bytes.</summary>
    static string LongChart(int notes)
    {
        var body = new StringBuilder("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<Root>\n");
        for (var i = 0; i < notes; i++) body.Append("  <Ball payload=\"1\">").Append(88200 + i * 441).Append("</Ball>\n");
        body.Append("  <Stage payload=\"99\">").Append(88200 + notes * 441 + 44100).Append("</Stage>\n</Root>\n");
        return body.ToString();
    }

    /// <summary>
    /// Written without a byte order mark, so the file starts directly with the text given.
    /// </summary>
    static string Write(TestServer server, string text)
    {
        var path = Path.Combine(server.Root, Guid.NewGuid().ToString("N")[..8] + ".xml");
        File.WriteAllText(path, text, new UTF8Encoding(false));
        return path;
    }

    /// <summary>
    /// Returns only the status code; the request runs on its own and is polled until done.
    /// </summary>
    static async Task<int> Notice(TestServer server, string name)
    {
        var request = NetRequest.Post(server.NoticeUrl, "{\"file_content\":" + System.Text.Json.JsonSerializer.Serialize(name) + "}",
            "application/json;charset=utf-8").Send();
        while (!request.isDone) await Task.Delay(2);
        return (int)request.responseCode;
    }

    [CurlFact]
    public async Task A_slow_upload_on_a_server_past_its_first_idle_timeout_is_acknowledged_and_an_idle_connection_still_goes()
    {
        // Sweeps every 0.5 s, idle after 2 s: in server time this server is many sweeps past the first
        // connection's timeout, as a production server is after five minutes.
        await using var server = await TestServer.StartAsync(settings: ["--Ftp:IdleSweepSeconds=0.5", "--Ftp:IdleTimeoutSeconds=2"]);
        var curl = new Curl(server);
        // Opened and closed at once, then left behind for longer than the 2 s timeout, so the
        // server has been up past a whole idle period when the upload begins.
        using (var first = await RawFtp.ConnectAsync(server.Server.FtpPort)) { }
        await Task.Delay(2500);

        // Opened before the upload and never used, so it is idle for the upload's whole length.
        using var idle = await RawFtp.ConnectAsync(server.Server.FtpPort);
        var local = Write(server, LongChart(2500));
        var clock = Stopwatch.StartNew();
        // 2500 notes at about 34 bytes are some 85 kB, which takes about 7 s at 12K a second. That
        // is well past the idle timeout, so the control connection survives only if a running
        // transfer counts as activity.
        var (code, output) = curl.Run("-u", curl.Account(), "--limit-rate", "12K", "-T", local, curl.Url(Uri.EscapeDataString(ChartName(1) + ".xml")));
        Assert.True(clock.Elapsed.TotalSeconds > 4, $"the upload was not slow ({clock.Elapsed.TotalSeconds:0.0} s)");
        Assert.True(code == 0, $"curl {code}: {output}");
        Assert.Equal(200, await Notice(server, ChartName(1)));

        // The connection that did nothing meanwhile was closed by the sweep.
        Assert.Equal("", await idle.SendAsync("NOOP"));
    }

    static (int Code, string Output) Upload(Curl curl, string local, string name, params string[] extra) =>
        curl.Run(["-u", curl.Account(), .. extra, "-T", local, curl.Url(Uri.EscapeDataString(name + ".xml"))]);

    [CurlFact]
    public async Task Uploads_past_a_networks_hourly_files_or_bytes_are_refused_with_552_and_the_reason_and_not_kept()
    {
        await using var server = await TestServer.StartAsync(settings: ["--Charts:NetworkFilesPerHour=3", "--Charts:NetworkBytesPerHour=40000"]);
        var curl = new Curl(server);
        var small = Write(server, TestServer.ValidChart);
        // Two small charts leave one file and most of the 40000 bytes, so the third upload is let
        // in and fails on bytes: 2000 notes are about 68 kB.
        for (var i = 0; i < 2; i++) Assert.Equal(0, Upload(curl, small, ChartName(i)).Code);

        // The third upload passes the byte budget midway: cut off, and nothing of it stays.
        var (code, output) = Upload(curl, Write(server, LongChart(2000)), ChartName(2));
        // curl reports 552 as exit 70, "Exceeded storage allocation", or 55 when it was still sending as the
        // server closed the data connection.
        Assert.True(code is 70 or 55, $"curl {code}: {output}");
        Assert.Null(server.Server.Charts.Store.Find(ChartName(2) + ".xml"));

        // And the fourth is past the file budget before it starts.
        (code, output) = Upload(curl, small, ChartName(3));
        Assert.Contains("552", output);
        Assert.Null(server.Server.Charts.Store.Find(ChartName(3) + ".xml"));
        using var raw = await RawFtp.ConnectAsync(server.Server.FtpPort);
        Assert.StartsWith("230", await raw.LoginAsync());
        await raw.SendAsync("PBSZ 0");
        await raw.SendAsync("PROT P");
        // No PASV comes before this STOR, so the refusal does not depend on a data connection, and
        // the reply can be read in full.
        Assert.Matches("^552 your network has uploaded .* this hour", await raw.SendAsync("STOR " + ChartName(4) + ".xml"));
    }

    [CurlFact]
    public async Task Below_the_disk_floor_an_upload_is_refused_with_452_before_anything_is_written()
    {
        // The division is done before the text is joined and gives about 2.3 × 10^18 bytes, a
        // floor no test disk can meet.
        await using var server = await TestServer.StartAsync(settings: ["--Charts:MinFreeDiskBytes=" + long.MaxValue / 4]);
        var curl = new Curl(server);
        var (code, output) = Upload(curl, Write(server, TestServer.ValidChart), ChartName(1));
        Assert.NotEqual(0, code);
        Assert.Contains("452", output);
        Assert.Empty(Directory.GetFiles(Path.Combine(server.StateFolder, "incoming")));
        Assert.Null(server.Server.Charts.Store.Find(ChartName(1) + ".xml"));
    }

    [CurlFact]
    public async Task Refused_uploads_are_kept_only_as_a_bounded_sample()
    {
        await using var server = await TestServer.StartAsync(settings: ["--Charts:QuarantinePerNetwork=2"]);
        var curl = new Curl(server);
        // The time "x" is not a number, so the chart fails the check after it has been received
        // and a sample of it can be kept.
        var bad = Write(server, "<Root><Ball payload=\"1\">x</Ball></Root>");
        for (var i = 0; i < 5; i++) Assert.NotEqual(0, Upload(curl, bad, ChartName(i)).Code);
        // A sample is a pair: the chart and, under the same name with .reason.txt added, why it
        // was refused. The pattern matches only the charts, so the two counts should agree.
        var kept = Directory.GetFiles(Path.Combine(server.StateFolder, "quarantine"), "*.xml");
        Assert.Equal(2, kept.Length);
        Assert.Equal(2, Directory.GetFiles(Path.Combine(server.StateFolder, "quarantine"), "*.reason.txt").Length);
        // The newest are the ones kept.
        Assert.Contains(kept.Select(k => File.ReadAllText(k + ".reason.txt")), r => r.StartsWith(ChartName(4)));
    }

    [CurlFact]
    public async Task A_chart_never_announced_in_time_is_removed_and_never_listed()
    {
        // 0.02 minutes are 1.2 s, so chart 2 has to be announced right after its upload.
        await using var server = await TestServer.StartAsync(settings: ["--Charts:UnannouncedMinutes=0.02"]);
        var curl = new Curl(server);
        var chart = Write(server, TestServer.ValidChart);
        Assert.Equal(0, Upload(curl, chart, ChartName(1)).Code);
        Assert.Equal(0, Upload(curl, chart, ChartName(2)).Code);
        Assert.Equal(200, await Notice(server, ChartName(2)));

        // Polls for up to 10 s instead of sleeping for a fixed time, as the removal happens some
        // time after the deadline.
        var clock = Stopwatch.StartNew();
        while (server.Server.Charts.Store.Find(ChartName(1) + ".xml") is not null && clock.Elapsed.TotalSeconds < 10) await Task.Delay(50);
        Assert.Null(server.Server.Charts.Store.Find(ChartName(1) + ".xml"));
        // A late notice cannot bring the chart back: it is answered as unknown.
        Assert.Equal(404, await Notice(server, ChartName(1)));
        // The announced one stays.
        Assert.NotNull(server.Server.Charts.Store.Find(ChartName(2) + ".xml"));
        Assert.Equal(ChartName(2) + "\n", server.ListedNames());
    }

    /// <summary>
    /// PBSZ and PROT P turn on encrypted data connections, which must be settled before PASV is
    /// useful. The caller disposes of the connection.
    /// </summary>
    static async Task<RawFtp> LoggedIn(TestServer server, string? from = null)
    {
        var ftp = await RawFtp.ConnectAsync(server.Server.FtpPort, from: from);
        Assert.StartsWith("230", await ftp.LoginAsync());
        await ftp.SendAsync("PBSZ 0");
        await ftp.SendAsync("PROT P");
        return ftp;
    }

    [CurlFact]
    public async Task Passive_ports_held_without_connecting_are_capped_per_address_and_freed_after_the_deadline()
    {
        // Picks a block of ten ports at a random multiple of ten, so blocks of different runs
        // either coincide or do not overlap at all.
        var low = 41000 + Random.Shared.Next(0, 2000) * 10;
        await using var server = await TestServer.StartAsync(settings:
            ["--Ftp:PassiveMinPort=" + low, "--Ftp:PassiveMaxPort=" + (low + 9), "--Ftp:PassivePerAddress=3", "--Ftp:PassiveAcceptSeconds=1.5"]);
        var hogs = new List<RawFtp>();
        try
        {
            var answers = new List<string>();
            // Six sessions ask for a port and none connects to it. With 3 allowed per address, the
            // first three get 227 and the rest 425, although seven of the ten ports are still
            // free.
            for (var i = 0; i < 6; i++)
            {
                var ftp = await LoggedIn(server);
                hogs.Add(ftp);
                answers.Add(await ftp.SendAsync("PASV"));
            }
            Assert.Equal(3, answers.Count(a => a.StartsWith("227")));
            Assert.All(answers.Skip(3), a => Assert.Matches("^425 .*try again in 2 s", a));

            // Another address still gets a port while this one holds its share.
            using (var neighbour = await LoggedIn(server, from: "127.0.0.2"))
                Assert.StartsWith("227", await neighbour.SendAsync("PASV"));

            // Nobody connected: after the deadline the ports are free again, and an ordinary listing works.
            await Task.Delay(2000);
            var curl = new Curl(server);
            var (code, output) = curl.Run("-u", curl.Account(), "--list-only", curl.Url());
            Assert.True(code == 0, $"curl {code}: {output}");
            // This session was refused before; it gets a port now on the same connection, so a 425
            // does not end the session.
            Assert.StartsWith("227", await hogs[5].SendAsync("PASV"));
        }
        finally
        {
            foreach (var h in hogs) h.Dispose();
        }
    }

    [Fact]
    public async Task Connections_over_the_cap_of_an_address_are_refused_with_421_and_the_refusals_logged_with_a_count()
    {
        await using var server = await TestServer.StartAsync(settings: ["--Ftp:MaxConnectionsPerAddress=3"]);
        var open = new List<RawFtp>();
        try
        {
            // TLS is off because the refusal is sent as the greeting, before a client could start
            // TLS.
            for (var i = 0; i < 3; i++) open.Add(await RawFtp.ConnectAsync(server.Server.FtpPort, tls: false));
            for (var i = 0; i < 30; i++)
            {
                using var extra = await RawFtp.ConnectAsync(server.Server.FtpPort, tls: false);
                Assert.StartsWith("421 Too many connections from your address", await extra.ReplyAsync());
            }
            using (var neighbour = await RawFtp.ConnectAsync(server.Server.FtpPort, tls: false, from: "127.0.0.2"))
                Assert.StartsWith("211", await neighbour.SendAsync("FEAT"));
            // Thirty refusals leave a single line, so the flood cannot fill the log.
            Assert.Single(server.Log.Lines, l => l.Contains("connection refused for 127.0.0.0/24"));

            // A notice flood costs a line per interval, not a line per notice.
            for (var i = 0; i < 200; i++) Assert.Equal(400, await Notice(server, "not a chart name " + i));
            Assert.Single(server.Log.Lines, l => l.Contains("notice refused for 127.0.0.0/24"));
        }
        finally
        {
            foreach (var o in open) o.Dispose();
        }
    }

    [CurlFact]
    public async Task A_spoofing_name_is_refused_over_ftp_and_in_a_notice_with_the_games_words()
    {
        await using var server = await TestServer.StartAsync();
        var curl = new Curl(server);
        // U+0456 is a Cyrillic letter that looks like the Latin i, so the author reads as "rin"
        // while mixing two scripts.
        var spoof = ChartName(1).Replace(Sep + "rin" + Sep, Sep + "r\u0456n" + Sep);
        var (code, output) = Upload(curl, Write(server, TestServer.ValidChart), spoof);
        // Refused with 553; curl may instead die of the closed data connection (55) before it reads the answer.
        Assert.True(code != 0 && (output.Contains("553") || code == 55), $"curl {code}: {output}");
        Assert.Null(server.Server.Charts.Store.Find(spoof + ".xml"));

        // Sent here rather than through Notice, because the answer's text is needed as well as its
        // code.
        var request = NetRequest.Post(server.NoticeUrl, "{\"file_content\":" + System.Text.Json.JsonSerializer.Serialize(spoof) + "}",
            "application/json;charset=utf-8").Send();
        while (!request.isDone) await Task.Delay(2);
        Assert.Equal(400, (int)request.responseCode);
        Assert.Equal(Vantor.Rules.Text.NameRules.Words(Vantor.Rules.Text.NameProblem.MixedScripts), request.text);
    }
}
