using Vantor.Engine.Core;

namespace Vantor.Engine.Tests.Core;

public class LogTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vantor-log-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void The_file_rolls_over_at_its_limit_keeping_one_old_file()
    {
        var path = Path.Combine(dir, "vantor.log");
        using var log = new Log { EchoToConsole = false, MaxFileBytes = 1000 };
        log.OpenFile(path);
        for (var i = 0; i < 100; i++) log.Info($"line {i:D3} " + new string('x', 40));
        log.Dispose();

        Assert.True(new FileInfo(path).Length < 1000);
        Assert.True(new FileInfo(path + ".1").Length >= 1000 - 80);
        Assert.Contains("line 099", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".2"));
    }

    [Fact]
    public void A_full_file_left_by_an_earlier_run_is_moved_aside_at_start()
    {
        var path = Path.Combine(dir, "vantor.log");
        File.WriteAllText(path, new string('o', 2000));
        using var log = new Log { EchoToConsole = false, MaxFileBytes = 1000 };
        log.OpenFile(path);
        log.Info("fresh");
        log.Dispose();

        Assert.Equal(2000, new FileInfo(path + ".1").Length);
        Assert.Contains("fresh", File.ReadAllText(path));
        Assert.DoesNotContain("ooo", File.ReadAllText(path));
    }

    [Fact]
    public void A_file_on_a_full_disk_stops_being_written_said_once_and_never_fails_the_game()
    {
        if (!File.Exists("/dev/full")) return;
        var told = new List<string>();
        var log = new Log { EchoToConsole = false };
        log.FileStopped += told.Add;
        log.OpenFile("/dev/full");
        for (var i = 0; i < 50; i++) log.Info($"line {i}");
        log.Dispose();

        Assert.Single(told);
        Assert.NotNull(log.FileProblem);
        Assert.Single(log.Lines, l => l.Contains("is no longer written", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.EndsWith("line 49", StringComparison.Ordinal));
    }
}
