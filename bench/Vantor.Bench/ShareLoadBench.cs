/*
 * Starts a real server in a temporary folder, lets many simulated players upload a chart and post
 * its name at once, then downloads the published list and checks it against the names sent. Run
 * parses the arguments and blocks on RunAsync, which does the rest in a fixed order: optional
 * Prefill, uploads behind a shared start gate, a publish, then the list check. The names generated
 * before the uploads are the reference for that final check. Results go to the console only, as
 * counts and latencies.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Vantor.Game.Recorder.Sharing;
using Vantor.Server;

namespace Vantor.Bench;

/// <summary>
/// The chart-sharing server under load: many players upload a chart over FTPS with the game's own client and
/// announce it at the same moment. Reports the notice latencies, and checks that the list names every chart once
/// and is well-formed. With a prefilled index it shows what a notice costs at that many listed charts.
/// </summary>
public static class ShareLoadBench
{
    const string Sep = SharedCharts.Separator;
    const string User = "benchup1";
    const string Password = "bench-pw";

    /// <summary>
    /// Each player sends this same small chart; only the names differ, and the names are what the
    /// list check compares.
    /// </summary>
    const string Chart = """
        <?xml version="1.0" encoding="UTF-8"?>
        <Root>
          <Ball payload="1">88200</Ball>
          <Ball payload="11">132300</Ball>
          <Bar payload="2" start_sample="176400" end_sample="220500" />
          <Stage payload="99">441000</Stage>
        </Root>
        """;

    // dotnet run -c Release --project bench/Vantor.Bench -- share [uploads=200] [prefilled index rows=0] [list wait ms=server default] [server settings…]
    // e.g. … share 200 0 250 --Charts:Store=Postgres --Charts:PostgresConnection="Host=…" (prefill works on the local index only)
    public static void Run(string[] args)
    {
        var uploads = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        var prefill = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 0;
        // The third argument becomes a server option and the ones after it pass through unchanged,
        // so extra server settings need the wait given first. For example, "200 0 250" adds
        // --Charts:ListWaitMilliseconds=250, while "200 0" adds nothing.
        string[] wait = args.Length > 2 ? ["--Charts:ListWaitMilliseconds=" + int.Parse(args[2], CultureInfo.InvariantCulture), .. args.Skip(3)] : [];
        RunAsync(uploads, prefill, wait).GetAwaiter().GetResult();
    }

    static async Task RunAsync(int uploads, int prefill, string[] extra)
    {
        var root = Directory.CreateTempSubdirectory("vantor-bench-share-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "update"));
            // Port 0 lets the system pick free ports, which are read back below from FtpPort and
            // HttpAddress. Being declared inside the try, the server is disposed before the
            // finally block deletes the folder it works in.
            await using var server = await VantorServer.StartAsync(
            [
                "--urls", "http://127.0.0.1:0", "--ftp-port", "0",
                "--Update:Folder=update", "--Charts:Folder=charts", "--Charts:StateFolder=state",
                "--Ftp:User=" + User, "--Ftp:Password=" + Password,
                "--Logging:LogLevel:Default=Warning",
                .. extra,
            ], contentRoot: root);

            // Prefill has to come before the size is read, so that the printed size includes its
            // rows. A list file that does not exist yet counts as 0 bytes.
            if (prefill > 0) await Prefill(server, Path.Combine(root, "state", "charts.db"), prefill);
            var listBytes = server.Charts.Store.Find(server.Charts.ListFile)?.Size ?? 0;
            Console.WriteLine($"chart sharing: {uploads} players upload over FTPS and announce at once; index holds {prefill} charts ({listBytes / 1e6:0.0} MB list)");

            var local = Directory.CreateDirectory(Path.Combine(root, "players")).FullName;
            var settings = new FtpSettings
            {
                Host = "127.0.0.1", Port = server.FtpPort, User = User, Password = Password,
                ExplicitTls = true, CertificateSha256 = server.CertificateSha256, ConnectTimeout = 30, Timeout = 60,
            };
            // Four fields joined by the separator. The player number and a fresh GUID keep the
            // names distinct, which the exactly-once count relies on.
            var names = Enumerable.Range(0, uploads)
                .Select(i => $"Sablet_HARD{Sep}player {i}{Sep}2026-12-25-08-00-00{Sep}{Guid.NewGuid():D}").ToList();
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
            var noticeUrl = server.HttpAddress + "api/charts";

            // Holds the players until they have all been created. Without
            // RunContinuationsAsynchronously, SetResult could run the waiting players one after
            // another on its own thread instead of letting them go together.
            var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var clock = Stopwatch.StartNew();
            var players = names.Select(name => Task.Run<(bool Ok, double Ms, string Why)>(async () =>
            {
                await start.Task;
                // A name of its own for each local file keeps simultaneous players from writing to
                // the same path.
                var file = Path.Combine(local, Guid.NewGuid().ToString("N") + ".xml");
                await File.WriteAllTextAsync(file, Chart);
                var upload = new FtpTransfers(settings).Upload(file, "/" + name + ".xml");
                // The transfer is a routine stepped by hand until it ends, with a short delay
                // between steps that gives the thread back to other players. Success and error are
                // read only after the last step.
                var routine = upload.Run();
                while (routine.MoveNext()) await Task.Delay(1);
                if (!upload.isSuccess) return (false, 0.0, "upload: " + upload.error);
                var body = new StringContent("{\"file_content\":" + JsonSerializer.Serialize(name) + "}", Encoding.UTF8, "application/json");
                // Started after the upload, so the latency covers the notice alone. PostAsync
                // buffers the response body by default, so receiving it is included.
                var sent = Stopwatch.StartNew();
                using var response = await http.PostAsync(noticeUrl, body);
                var ms = sent.Elapsed.TotalMilliseconds;
                var text = await response.Content.ReadAsStringAsync();
                // Success needs both status 200 and the exact text "listed"; anything else is kept
                // as the reason for the failure.
                return ((int)response.StatusCode == 200 && text == "listed", ms, $"notice: {(int)response.StatusCode} {text}");
            })).ToArray();
            start.SetResult();
            // A refused upload or notice comes back as a result and is counted, but an exception
            // in a player, such as a request timeout, ends the whole run here.
            var results = await Task.WhenAll(players);
            var wall = clock.Elapsed;
            // Waits for a publish before the list is downloaded, so the check does not depend on
            // when the server would next write it.
            await server.Charts.RequestPublish();

            var failures = results.Where(r => !r.Ok).ToList();
            var latencies = results.Where(r => r.Ok).Select(r => r.Ms).Order().ToArray();
            Console.WriteLine($"  {results.Length - failures.Count}/{results.Length} uploads listed in {wall.TotalSeconds:0.00} s");
            foreach (var f in failures.Take(5)) Console.WriteLine("  failed: " + f.Why);
            // If every player failed there are no latencies, and Pct cannot take an empty array.
            if (latencies.Length > 0)
                Console.WriteLine($"  notice latency ms: p50 {Pct(latencies, 50):0.0}  p95 {Pct(latencies, 95):0.0}  p99 {Pct(latencies, 99):0.0}  max {latencies[^1]:0.0}");

            // The list as a player downloads it.
            var copy = Path.Combine(local, "list.txt");
            var download = new FtpTransfers(settings).Download("/" + server.Charts.ListFile, copy);
            var wait = download.Run();
            while (wait.MoveNext()) await Task.Delay(1);
            var bytes = await File.ReadAllBytesAsync(copy);
            // An empty list passes; otherwise the last byte must be a newline, which shows that
            // the last line was not cut short.
            var wellFormed = bytes.Length == 0 || bytes[^1] == (byte)'\n';
            // Each line is a chart name, then its rating as a fifth field.
            var lines = Encoding.UTF8.GetString(bytes).Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => string.Join(Sep, l.Split(Sep).Take(4))).ToArray();
            // NameRefusal returns null for a name it accepts, so a single refused line turns the
            // result to NO.
            wellFormed &= lines.All(l => SharedCharts.NameRefusal(l) is null);
            var counts = lines.GroupBy(l => l).ToDictionary(g => g.Key, g => g.Count());
            // Looks up only the names uploaded in this run, so a missing or repeated one lowers
            // the count. Prefilled rows still enter the line and duplicate totals.
            var listedOnce = names.Count(n => counts.TryGetValue(n, out var c) && c == 1);
            Console.WriteLine($"  list: {lines.Length} lines, well-formed: {(wellFormed ? "yes" : "NO")}, new charts listed exactly once: {listedOnce}/{names.Count}, duplicates: {counts.Count(c => c.Value > 1)}");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>Fills the index straight through SQLite (no chart files: only the list's length matters here).</summary>
    static async Task Prefill(VantorServer server, string database, int count)
    {
        // With pooling off, disposing the connection really closes it, so no idle handle to the
        // database outlives this block.
        await using (var db = new SqliteConnection("Data Source=" + database + ";Pooling=false"))
        {
            db.Open();
            // One transaction for all the rows; otherwise SQLite would commit each insert by
            // itself, which is far slower at large counts. The command is reused and only its
            // parameter value changes.
            await using var tx = db.BeginTransaction();
            var cmd = db.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO listed(name, listed_at) VALUES($n, '2026-01-01')";
            var p = cmd.Parameters.Add("$n", SqliteType.Text);
            for (var i = 0; i < count; i++)
            {
                p.Value = $"Tallowmere_NORMAL{Sep}earlier player {i}{Sep}2026-01-01-00-00-00{Sep}{Guid.NewGuid():D}";
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
        }
        // The rows went in without passing through the server, so it is asked to publish once they
        // are committed.
        await server.Charts.RequestPublish();
    }

    /// <summary>
    /// Nearest-rank percentile of an ascending, non-empty array. With 10 values, p50 gives ceil(5)
    /// - 1 = index 4 and p95 gives ceil(9.5) - 1 = index 9; the clamp keeps the index inside the
    /// array.
    /// </summary>
    static double Pct(double[] sorted, int p) => sorted[Math.Clamp((int)Math.Ceiling(p / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1)];
}
