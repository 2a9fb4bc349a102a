using System.Diagnostics;
using System.Text;
using Vantor.Engine.Net;

namespace Vantor.Server.Tests;

/// <summary>Attacks and slow clients replayed against a server with short sweeps and small budgets.</summary>
public sealed class ServerAbuseTests
{
    const string Sep = SharedCharts.Separator;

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

    static string Write(TestServer server, string text)
    {
        var path = Path.Combine(server.Root, Guid.NewGuid().ToString("N")[..8] + ".xml");
        File.WriteAllText(path, text, new UTF8Encoding(false));
        return path;
    }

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
        using (var first = await RawFtp.ConnectAsync(server.Server.FtpPort)) { }
        await Task.Delay(2500);

        using var idle = await RawFtp.ConnectAsync(server.Server.FtpPort);
        var local = Write(server, LongChart(2500));
        var clock = Stopwatch.StartNew();
        var (code, output) = curl.Run("-u", curl.Account(), "--limit-rate", "12K", "-T", local, curl.Url(Uri.EscapeDataString(ChartName(1) + ".xml")));
        Assert.True(clock.Elapsed.TotalSeconds > 4, $"the upload was not slow ({clock.Elapsed.TotalSeconds:0.0} s)");
        Assert.True(code == 0, $"curl {code}: {output}");
        Assert.Equal(200, await Notice(server, ChartName(1)));

        // The connection that did nothing meanwhile was closed by the sweep.
        Assert.Equal("", await idle.SendAsync("NOOP"));
    }
}
