/*
 * Exercises the notice endpoint and the stored list against a running server. A chart file is put
 * straight into the chart folder, a notice naming it is posted, and then the answer text, the log
 * and the list file are checked. The restart tests stop the server, change its files on disk and
 * start another over the same root. Bodies are sent as raw bytes, or through a bare socket, where
 * an ordinary JSON client could not produce the broken input.
 */
using System.Net.Sockets;
using System.Text;
using Vantor.Game.Recorder.Sharing;

namespace Vantor.Server.Tests;

/// <summary>The notice API and the list behind it: bad bodies, restarts after a crash, many notices at once.</summary>
public sealed class ChartListTests : IAsyncLifetime
{
    const string Sep = SharedCharts.Separator;

    TestServer _server = null!;

    /// <summary>
    /// One second keeps the stalled-body test short; the other tests send their bodies whole.
    /// </summary>
    public async Task InitializeAsync() => _server = await TestServer.StartAsync(settings: "--Charts:NoticeReadSeconds=1");

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Each call makes a new GUID, so the same number gives a different name every time and callers
    /// have to keep the result.
    /// </summary>
    static string NameFor(int i) => $"Sablet_HARD{Sep}player {i}{Sep}2026-12-23-08-15-42{Sep}{Guid.NewGuid():D}";

    /// <summary>Puts a chart in the folder as a finished upload would.</summary>
    void Uploaded(string name) => File.WriteAllText(Path.Combine(_server.ChartFolder, name + ".xml"), TestServer.ValidChart);

    /// <summary>
    /// Takes bytes rather than a string so that invalid UTF-8 reaches the server unchanged.
    /// </summary>
    static async Task<(int Status, string Text)> Post(string url, byte[] body)
    {
        using var http = new HttpClient();
        using var content = new ByteArrayContent(body);
        content.Headers.TryAddWithoutValidation("Content-Type", "application/json;charset=utf-8");
        using var response = await http.PostAsync(url, content);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The server is a parameter because after a restart the notice has to go to the new one.
    /// </summary>
    static async Task<string> Notice(TestServer server, string name) =>
        (await Post(server.NoticeUrl, Encoding.UTF8.GetBytes("{\"file_content\":" + System.Text.Json.JsonSerializer.Serialize(name) + "}"))).Text;

    /// <summary>
    /// Strings are encoded as UTF-8 and byte arrays pass through as they are; another type would
    /// fail the cast.
    /// </summary>
    static byte[] Bytes(params object[] parts) => parts.SelectMany(p => p is string s ? Encoding.UTF8.GetBytes(s) : (byte[])p).ToArray();

    public static TheoryData<string, byte[]> BadBodies => new()
    {
        { "byte 0xff", Bytes("{\"file_content\":\"", new byte[] { 0xff }, "\"}") },
        { "escaped lone surrogate", Bytes("{\"file_content\":\"Sablet_HARD\\ud800\"}") },
        { "encoded surrogate", Bytes("{\"file_content\":\"", new byte[] { 0xed, 0xa0, 0x80 }, "\"}") },
        { "overlong slash", Bytes("{\"file_content\":\"", new byte[] { 0xc0, 0xaf }, "\"}") },
        { "cut off", Bytes("{\"file_content\":\"Sab") },
        { "empty", [] },
        { "deep", Bytes(new string('[', 64) + new string(']', 64)) },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task A_bad_notice_body_is_a_400_with_one_log_line_and_no_trace(string why, byte[] body)
    {
        // The log already holds earlier lines, so only those added after this count are examined.
        var before = _server.Log.Lines.Count;
        var (status, text) = await Post(_server.NoticeUrl, body);

        Assert.True(status == 400, $"{why}: {status} {text}");
        Assert.DoesNotContain("   at ", text);
        var lines = _server.Log.Lines.Skip(before).ToList();
        Assert.Single(lines, l => l.Contains("notice refused for"));
        Assert.DoesNotContain(lines, l => l.Contains("   at ") || l.Contains("Exception"));
        // ReadAllText throws on a missing file, so the list has to exist, empty, before the first
        // chart is listed.
        Assert.Equal("", File.ReadAllText(_server.ListPath));
    }

    [Fact]
    public async Task A_stalled_notice_body_is_a_400_after_the_read_time()
    {
        var address = new Uri(_server.Server.HttpAddress);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(address.Host, address.Port);
        var stream = tcp.GetStream();
        // The header promises 100 bytes but only 10 follow, and the connection stays open, so the
        // server is left waiting for the rest.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            $"POST /api/charts HTTP/1.1\r\nHost: {address.Authority}\r\nContent-Type: application/json\r\nContent-Length: 100\r\n\r\n{{\"file_con"));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var reader = new StreamReader(stream, Encoding.ASCII);
        // The ten-second limit turns a server that never answers into a failure instead of a hung
        // run.
        var status = await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));

        Assert.StartsWith("HTTP/1.1 400", status);
        // The lower bound shows that the server did wait for the body; the upper one leaves slack
        // around the one-second setting.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.5, 5);
        Assert.Single(_server.Log.Lines, l => l.Contains("notice refused for") && l.Contains("the body did not arrive"));
        var traces = _server.Log.Lines.Where(l => l.Contains("   at ")).ToList();
        Assert.True(traces.Count == 0, string.Join("\n", traces));
    }

    [Fact]
    public async Task A_restart_clears_what_a_crash_left_and_lists_only_charts_still_there()
    {
        var kept = NameFor(1);
        var gone = NameFor(2);
        foreach (var n in new[] { kept, gone })
        {
            Uploaded(n);
            Assert.Equal("listed", await Notice(_server, n));
        }
        // The server has to be down before its files are changed, or it could still write to them.
        await _server.StopAsync();
        // What a kill -9 in the middle of writing the list leaves, and a chart an operator removed by hand.
        File.WriteAllText(Path.Combine(_server.ChartFolder, ".shared_chart_list.txt.1a2b3c4d.writing"), "half a li");
        File.WriteAllText(Path.Combine(_server.ChartFolder, "shared_chart_list.txt.writing"), "older leftover");
        File.Delete(Path.Combine(_server.ChartFolder, gone + ".xml"));
        Directory.CreateDirectory(Path.Combine(_server.StateFolder, "incoming"));
        File.WriteAllText(Path.Combine(_server.StateFolder, "incoming", "0123.part"), "<Root><Ba");

        await using var again = await TestServer.StartAsync(root: _server.Root);

        Assert.Equal(kept + "\n", again.ListedNames());
        Assert.DoesNotContain(Directory.GetFiles(again.ChartFolder), f => f.EndsWith(".writing"));
        Assert.Empty(Directory.GetFiles(Path.Combine(again.StateFolder, "incoming")));
        // The name is known from what the first server stored, so a repeat after a restart is not
        // listed twice.
        Assert.Equal("already listed", await Notice(again, kept));
        var fresh = NameFor(3);
        File.WriteAllText(Path.Combine(again.ChartFolder, fresh + ".xml"), TestServer.ValidChart);
        Assert.Equal("listed", await Notice(again, fresh));
        Assert.Equal(fresh + "\n" + kept + "\n", again.ListedNames());
    }

    [Fact]
    public async Task A_list_from_before_the_index_is_taken_over_in_its_order()
    {
        await _server.StopAsync();
        // Without the state folder, the list file is the only record the next server can start
        // from.
        Directory.Delete(_server.StateFolder, recursive: true);
        var names = Enumerable.Range(0, 3).Select(NameFor).ToList();
        foreach (var n in names) Uploaded(n);
        // The names are written without ratings, and the last line is no chart name, so it has to
        // be dropped on takeover.
        File.WriteAllText(_server.ListPath, string.Join("", names.Select(n => n + "\n")) + "forged line\n");

        await using var again = await TestServer.StartAsync(root: _server.Root);

        Assert.Equal(string.Join("", names.Select(n => n + "\n")), again.ListedNames());
        var newest = NameFor(9);
        File.WriteAllText(Path.Combine(again.ChartFolder, newest + ".xml"), TestServer.ValidChart);
        Assert.Equal("listed", await Notice(again, newest));
        Assert.Equal(newest + "\n", TestServer.Names(File.ReadLines(again.ListPath).First()));
    }

    [Fact]
    public async Task Many_notices_at_once_list_every_chart_once_and_readers_always_see_a_whole_list()
    {
        var names = Enumerable.Range(0, 60).Select(NameFor).ToList();
        foreach (var n in names) Uploaded(n);
        using var done = new CancellationTokenSource();
        var reads = 0;
        var reader = Task.Run(async () =>
        {
            // The token is looked at only between downloads, so one already begun is finished and
            // checked, and the loop ends without a cancellation exception.
            while (!done.IsCancellationRequested)
            {
                var download = new FtpTransfers(_server.ClientSettings()).Download("/" + _server.Server.Charts.ListFile,
                    Path.Combine(_server.Root, "read-" + reads + ".txt"));
                while (!download.Start().isDone) await Task.Delay(1);
                Assert.True(download.isSuccess, download.error);
                var text = File.ReadAllText(download.localPath);
                Assert.True(text.Length == 0 || text.EndsWith('\n'), "a list read ended mid-line");
                // A name cut short would not match any of the 60, so this also catches a list torn
                // inside a line.
                Assert.All(TestServer.Names(text).Split('\n', StringSplitOptions.RemoveEmptyEntries), l => Assert.Contains(l, names));
                reads++;
            }
        });

        // 60 names plus the first ten again make 70 notices at once. Which of a pair arrives first
        // is open, so the answers are counted rather than matched to names.
        var answers = await Task.WhenAll(names.Concat(names.Take(10)).Select(n => Notice(_server, n)));
        done.Cancel();
        // Awaiting the reader brings its failed assertions into the test; otherwise they would be
        // lost in the task.
        await reader;

        Assert.Equal(60, answers.Count(a => a == "listed"));
        Assert.Equal(10, answers.Count(a => a == "already listed"));
        var listed = _server.ListedNames().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Arrival order is not fixed, so both sides are sorted; equal sequences also rule out
        // duplicates.
        Assert.Equal(names.Order(), listed.Order());
        // Without one finished read the checks in the loop would have proved nothing.
        Assert.True(reads > 0);
    }
}
