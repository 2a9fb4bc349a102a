/*
 * Runs two servers in one process on the same PostgreSQL schema and checks that charts, upload
 * budgets and login failures are shared. The single test uploads through _a, announces and
 * downloads through _b, then crosses over for the hourly file limit and the login delay. Its steps
 * build on each other: the first upload already uses one of the two files allowed.
 */
using System.Diagnostics;
using Microsoft.Extensions.DependencyInjection;
using Vantor.Game.Recorder.Sharing;
using Vantor.Server.Tests.Online;

namespace Vantor.Server.Tests;

/// <summary>Two server processes' worth of servers on one PostgreSQL: what one takes, the other serves and counts.</summary>
public sealed class ScaleOutTests : IAsyncLifetime
{
    const string Sep = SharedCharts.Separator;
    readonly string _local = Directory.CreateTempSubdirectory("vantor-scale-client-").FullName;
    TestServer? _a, _b;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (_a is not null) await _a.DisposeAsync();
        if (_b is not null) await _b.DisposeAsync();
        Directory.Delete(_local, true);
    }

    static string NameFor(string author) => $"Sablet_HARD{Sep}{author}{Sep}2026-12-23-08-15-42{Sep}{Guid.NewGuid():D}";

    /// <summary>
    /// Returns the finished transfer without judging it, since the test expects one upload to fail
    /// and reads its error.
    /// </summary>
    FtpUpload Upload(TestServer server, string name)
    {
        var local = Path.Combine(_local, Guid.NewGuid().ToString("N") + ".xml");
        File.WriteAllText(local, TestServer.ValidChart);
        var upload = server.Ftp().Upload(local, "/" + name + ".xml");
        TestServer.Drive(upload.Run());
        return upload;
    }

    string Download(TestServer server, string file)
    {
        var local = Path.Combine(_local, Guid.NewGuid().ToString("N"));
        var download = server.Ftp().Download("/" + file, local);
        TestServer.Drive(download.Run());
        Assert.True(download.isSuccess, download.error);
        return File.ReadAllText(local);
    }

    static async Task<string> Notice(TestServer server, string name)
    {
        using var http = new HttpClient();
        using var response = await http.PostAsync(server.NoticeUrl,
            new StringContent("{\"file_content\":" + System.Text.Json.JsonSerializer.Serialize(name) + "}", System.Text.Encoding.UTF8, "application/json"));
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// The clock starts once connected, so just the login and its delay are measured.
    /// </summary>
    static async Task<TimeSpan> WrongLogin(TestServer server)
    {
        using var ftp = await RawFtp.ConnectAsync(server.Server.FtpPort);
        var clock = Stopwatch.StartNew();
        Assert.StartsWith("530", await ftp.LoginAsync("not-the-password"));
        return clock.Elapsed;
    }

    [SkippableFact]
    public async Task A_chart_uploaded_through_one_server_is_listed_and_served_by_the_other_which_counts_its_failures_and_uploads()
    {
        var connection = await OnlineDatabases.FreshPostgresAsync();
        string[] shared = ["--Charts:Store=Postgres", "--Charts:PostgresConnection=" + connection, "--Charts:NetworkFilesPerHour=2",
            "--Ftp:LoginDelayMilliseconds=100"];
        _a = await TestServer.StartAsync(settings: shared);
        _b = await TestServer.StartAsync(settings: shared);

        var name = NameFor("rin");
        var upload = Upload(_a, name);
        Assert.True(upload.isSuccess, upload.error);
        Assert.Equal("listed", await Notice(_b, name));
        // The second server knows of the listing made through the first, so it does not list the
        // chart twice.
        Assert.Equal("already listed", await Notice(_a, name));

        var list = Download(_a, _a.Server.Charts.ListFile);
        Assert.Equal(name + "\n", TestServer.Names(list));
        // The name itself has four parts, so a line of the list carries one more field after it,
        // which Names leaves out.
        Assert.Equal(5, list.TrimEnd('\n').Split(Sep).Length);
        Assert.Equal(TestServer.ValidChart, Download(_b, name + ".xml"));

        // One hourly budget of files for the network, whichever server takes them.
        Assert.True(Upload(_b, NameFor("mika")).isSuccess);
        // The charts of rin through _a and mika through _b fill the budget of 2, so the third is
        // refused although _a has taken just one.
        var over = Upload(_a, NameFor("kai"));
        Assert.False(over.isSuccess);
        Assert.Contains("uploaded 2 files", over.error);

        // Wrong passwords through one server make the other answer the next wrong one later: 100 ms doubled per failure.
        for (var i = 0; i < 3; i++) await WrongLogin(_a);
        // Failures are counted per network and user name together, so the key must be built in the
        // same way to find them.
        var key = NetworkKey.Of(System.Net.IPAddress.Loopback) + " " + TestServer.User;
        Assert.Equal(3, _b.Server.Services.GetRequiredService<ILoginFailureStore>().Failures(key, DateTimeOffset.UtcNow.AddMinutes(-10)));
        // Three failures double 100 ms to 800 ms; 700 leaves some slack, yet is far above the 100
        // ms of a server that saw none.
        Assert.True(await WrongLogin(_b) >= TimeSpan.FromMilliseconds(700), "the other server's failures did not count");
    }
}
