using Vantor.Desktop.Host;

namespace Vantor.Desktop.Tests;

public class CrashReportTests
{
    [Fact]
    public void A_report_names_the_error_and_the_last_log_lines_and_the_player_is_told_where_it_is()
    {
        var dir = Directory.CreateTempSubdirectory("vantor-crash-").FullName;
        try
        {
            Exception error;
            try { throw new InvalidOperationException("the stage lost its chart"); }
            catch (Exception e) { error = e; }
            var log = Enumerable.Range(0, 50).Select(i => $"log line {i}").ToList();
            var at = new DateTime(2026, 12, 25, 8, 30, 0);

            var first = CrashReport.Write(dir, error, "1.1", log, at);
            var second = CrashReport.Write(dir, error, "1.1", log, at);

            Assert.NotNull(first);
            Assert.NotEqual(first, second);
            var text = File.ReadAllText(first!);
            Assert.Contains("InvalidOperationException: the stage lost its chart", text);
            Assert.Contains("log line 49", text);
            Assert.DoesNotContain("log line 19", text);
            Assert.Contains(first!, CrashReport.Message(first));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void An_unwritable_folder_is_said_rather_than_thrown()
    {
        var file = Path.GetTempFileName();
        try
        {
            Assert.Null(CrashReport.Write(Path.Combine(file, "sub"), new Exception("x"), "1.1", [], DateTime.Now));
            Assert.Contains("could not be saved", CrashReport.Message(null));
        }
        finally { File.Delete(file); }
    }
}
