/*
 * Measures the replay judging of the online service in one of three modes, picked by the first
 * argument. The top-level code makes a temporary work folder and, for the judge and load modes,
 * has Bench.Record play a stage headless and hand back the replay text that both take as input.
 * Judge times the re-judging inside this process, while Load starts servers and verifiers as child
 * processes and follows them over HTTPS, through their captured output lines and through the
 * database. Cleanup of the folder, the processes and the schema sits in finally blocks, so it also
 * runs when a mode throws.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Npgsql;
using Vantor.Game;
using Vantor.Game.Stage;
using Vantor.Rules.Replays;
using Vantor.Verifier;

// dotnet run -c Release --project bench/Vantor.Bench.Online -- judge [runs=10]
//   verification throughput: one replay of a whole stage re-judged, on one core.
// VANTOR_BENCH_POSTGRES="Host=…;Username=…" dotnet run -c Release --project bench/Vantor.Bench.Online -- load [clients=500]
//   two server processes and two verifiers on one PostgreSQL; the clients submit at once; one verifier is killed
//   (SIGKILL) during verification; every score must be judged exactly once and both servers must show the same board.
//   Add "cold" to time the submissions with their TLS handshakes.
// dotnet run -c Release --project bench/Vantor.Bench.Online -- charts [fps=60]
//   every built-in chart auto-played headless: score, max combo and hold ticks, to compare judging before and after.
var mode = args.Length > 0 ? args[0] : "judge";
// The count is positional and parsed as a number, so "cold" has to come after it, as in load 500
// cold. Without a count, load gets 500 and the other modes get 10.
var n = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : mode == "load" ? 500 : 10;
var work = Directory.CreateTempSubdirectory("vantor-bench-online-").FullName;
try
{
    if (mode == "charts")
    {
        // A 10 with fewer than two arguments is the default from above, not a choice, and becomes
        // 60 fps. An explicit "charts 10" has two arguments and stays at 10.
        Bench.Charts(n == 10 && args.Length < 2 ? 60 : n, work);
        return 0;
    }
    Console.WriteLine("recording a replay of Sablet easy on the headless stage…");
    var (replay, songSeconds) = Bench.Record(work);
    if (mode == "judge") Bench.Judge(replay, songSeconds, n, work);
    else if (mode == "load") return await Bench.Load(replay, n, work, args);
    return 0;
}
finally
{
    // An IOException here is dropped so that a file that cannot be deleted does not replace the
    // result or the exception already on its way out.
    try { Directory.Delete(work, true); } catch (IOException) { }
}

static class Bench
{
    static string Repo()
    {
        // Climbs from the folder of the running binary, not from the current directory, so the
        // bench can be started from anywhere.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vantor.sln"))) return d.FullName;
        throw new InvalidOperationException("Vantor.sln not found above the bench");
    }

    /// <summary>A replay the game recorded: presses on the first 60 notes, the rest of the song left to miss.</summary>
    public static (string Text, double SongSeconds) Record(string work)
    {
        var output = new StringWriter();
        // The autoplay run comes first because its JSON result supplies the note times for the
        // presses below. It has a data folder of its own, apart from that of the recorded run.
        StagePlayCommand.Run(["--song", "Sablet", "--difficulty", "easy", "--autoplay", "--data-dir", Path.Combine(work, "auto")], output, new StringWriter());
        var result = JsonDocument.Parse(output.ToString()).RootElement;
        var due = result.GetProperty("judgements").EnumerateArray().Where(j => j.GetProperty("object").GetString() == "note")
            .Select(j => (time: j.GetProperty("time").GetDouble(), top: j.GetProperty("lane").GetString() == "top")).Take(60).ToList();
        // Assigned inside the setup callback, since the recorder needs the engine that the scene
        // run passes in; it is read only after the run has returned.
        ReplayRecorder? recorder = null;
        using var run = new SceneRun(new SceneRunOptions { Scene = StageScene.Name, Song = "Sablet", Difficulty = "easy", DataDir = Path.Combine(work, "player") },
            e => { GameScenes.Register(e); recorder = ReplayRecorder.Install(e); });
        // Turns each note into a tap line, key a for the top lane and h otherwise. The offsets
        // cycle through -8, -4, 0, +4 and +8 ms: the note at index 3, due at 1.5 s, is pressed at
        // 1.5 + 0.012 - 0.008 = 1.5040.
        run.Run(string.Join("\n", due.Select((d, i) => string.Create(CultureInfo.InvariantCulture, $"{d.time + 0.004 * (i % 5) - 0.008:0.0000} tap {(d.top ? "a" : "h")}"))) + "\n200 expect \"SCORE\"");
        // The text is the replay file of the scripted run, but the seconds come from the autoplay
        // result, which played the same song and difficulty.
        return (File.ReadAllText(recorder!.LastWritten!), result.GetProperty("seconds").GetDouble());
    }

    public static void Charts(int fps, string work)
    {
        foreach (var song in new[] { "Quorvane", "Sablet", "Tallowmere", "VORTELLIS" })
            foreach (var difficulty in new[] { "easy", "normal", "hard" })
            {
                var output = new StringWriter();
                // The data folder is named after song, difficulty and frame rate, so no run finds
                // files that another one left.
                StagePlayCommand.Run(["--song", song, "--difficulty", difficulty, "--autoplay", "--fps", fps.ToString(CultureInfo.InvariantCulture),
                    "--data-dir", Path.Combine(work, song + difficulty + fps)], output, new StringWriter());
                var result = JsonDocument.Parse(output.ToString()).RootElement;
                var ticks = result.GetProperty("judgements").EnumerateArray().Count(j => j.GetProperty("object").GetString() == "tick");
                Console.WriteLine($"{song} {difficulty} @{fps}: score {result.GetProperty("score")} combo {result.GetProperty("maxCombo")} ticks {ticks}");
            }
    }

    public static void Judge(string replay, double runSeconds, int runs, string work)
    {
        var judge = new ReplayJudge(new SharedChartFiles(null), TimeSpan.FromMinutes(1), work);
        var bytes = Encoding.UTF8.GetBytes(replay);
        // Two untimed passes first, so that JIT compilation and first-time loading do not land in
        // the samples.
        for (var i = 0; i < 2; i++) judge.Judge(bytes);
        var wall = new List<double>();
        var cpu = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            // This counter covers the whole process, so work on other threads, such as garbage
            // collection, is included and the CPU time can exceed the wall time.
            var c0 = Environment.CpuUsage.TotalTime;
            var clock = Stopwatch.StartNew();
            judge.Judge(bytes);
            wall.Add(clock.Elapsed.TotalMilliseconds);
            cpu.Add((Environment.CpuUsage.TotalTime - c0).TotalMilliseconds);
        }
        Console.WriteLine($"re-judging one run of Sablet easy ({runSeconds:0} s from start to revealed results), {runs} runs");
        // Needs at least one sample, so runs must be 1 or more.
        Console.WriteLine($"  wall ms min/median/max: {Stats(wall)}");
        Console.WriteLine($"  CPU ms  min/median/max: {Stats(cpu)}");
        // Scales linearly by song length: a median of 300 ms for a 150 s run is shown as 300 * 120
        // / 150 = 240 ms.
        Console.WriteLine($"  per 2-minute chart (scaled by length), median CPU: {Median(cpu) * 120 / runSeconds:0} ms");
        Breakdown(replay, work);
    }

    /// <summary>Where a re-judge's CPU goes: loading the stage, playing it to its end, then to the verdict.</summary>
    static void Breakdown(string replay, string work)
    {
        // Parsed once, outside the timed part, and shared by the five rounds.
        var read = ReplayFile.Read(new MemoryStream(Encoding.UTF8.GetBytes(replay)), out _)!;
        var h = read.Header;
        List<double> load = [], stage = [], after = [];
        int frames = 0, stageFrames = 0, collections = 0;
        var allocated = 0.0;
        for (var i = 0; i < 5; i++)
        {
            // The settings come from the replay's header so that the stage is played under the
            // conditions it was recorded with. Each round gets a fresh data folder.
            var options = new StagePlayOptions
            {
                Song = h.Song, Difficulty = h.Difficulty, Rate = h.Rate, JudgeOffsetMs = h.JudgeOffsetMs, EarlyLate = h.EarlyLate,
                ExpectedChartHash = h.ChartHash, DataDir = Path.Combine(work, "breakdown-" + i), JudgeOnly = true, Fps = Vantor.Game.ReplayRejudge.JudgeOnlyFps,
            };
            var c0 = Environment.CpuUsage.TotalTime;
            // Counts only what this thread allocates, unlike the CPU time and the collection
            // count, which cover the whole process.
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var g0 = GC.CollectionCount(0);
            // The constructor is what the loading figure measures, as nothing else happens between
            // c0 and c1.
            using var run = new StagePlayRun(options, read);
            var c1 = Environment.CpuUsage.TotalTime;
            // Reset in each round, so the frame counts printed at the end are those of the last
            // round, as are the allocation and collection figures. The first loop stops at the end
            // scene or when Step returns false, and the second goes on until Step returns false.
            frames = stageFrames = 0;
            while (run.Host.Engine.SceneManager.activeSceneName != StagePlayRun.EndScene && run.Step()) stageFrames++;
            var c2 = Environment.CpuUsage.TotalTime;
            while (run.Step()) frames++;
            var c3 = Environment.CpuUsage.TotalTime;
            allocated = (GC.GetAllocatedBytesForCurrentThread() - a0) / 1e6;
            collections = GC.CollectionCount(0) - g0;
            load.Add((c1 - c0).TotalMilliseconds);
            stage.Add((c2 - c1).TotalMilliseconds);
            after.Add((c3 - c2).TotalMilliseconds);
        }
        Console.WriteLine($"  CPU ms min/median/max of 5: loading the stage {Stats(load)}; {stageFrames} frames to its end {Stats(stage)}; {frames} frames more to the verdict {Stats(after)}; {allocated:0} MB allocated, {collections} collections a run");
    }

    /// <summary>
    /// Takes the upper of the two middle values when the count is even: of 10 values, the sixth
    /// smallest. An empty list throws.
    /// </summary>
    static double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);

    static string Stats(List<double> v)
    {
        // Sorts a copy and leaves the caller's list in order. The middle value follows the same
        // rule as Median.
        var s = v.Order().ToList();
        return string.Create(CultureInfo.InvariantCulture, $"{s[0]:0} / {s[s.Count / 2]:0} / {s[^1]:0}");
    }

    static string Pct(List<double> v, double p)
    {
        var s = v.Order().ToList();
        // Nearest rank, with p as a fraction above 0 and up to 1. For 500 values, 0.99 gives
        // ceil(495) - 1 = index 494, and 1 gives index 499, the maximum. The list must not be
        // empty.
        return s[Math.Min(s.Count - 1, (int)Math.Ceiling(p * s.Count) - 1)].ToString("0", CultureInfo.InvariantCulture);
    }

    static int FreePort()
    {
        // Port 0 lets the operating system pick an unused port. The listener is stopped before the
        // number is returned so that the server process can bind it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    static Process Start(string dll, string folder, IEnumerable<string> args, Dictionary<string, string> env, ConcurrentQueue<string> lines)
    {
        var info = new ProcessStartInfo("dotnet") { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (k, v) in env) info.Environment[k] = v;
        var p = Process.Start(info)!;
        // Both streams are read all the time, because a child blocks once a redirected pipe is
        // full. The handlers run on other threads, hence the concurrent queue.
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        // The prefix marks error output and also keeps such a line from matching the "score "
        // start that Judged looks for.
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue("! " + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Returns the process exit code: 0 when all checks hold, 1 when one fails, 2 when no database
    /// is configured. At least 8 clients are needed, since the steps after the submissions use
    /// fixed client indexes up to 7.
    /// </summary>
    public static async Task<int> Load(string replay, int clients, string work, string[] args)
    {
        var pg = Environment.GetEnvironmentVariable("VANTOR_BENCH_POSTGRES");
        if (string.IsNullOrEmpty(pg))
        {
            Console.Error.WriteLine("set VANTOR_BENCH_POSTGRES to a PostgreSQL connection string (a fresh schema is made in it)");
            return 2;
        }
        // Letters and digits only, so the name can stand unquoted in the SQL, and random, so runs
        // on the same database do not meet.
        var schema = "bench" + Guid.NewGuid().ToString("N")[..12];
        await using (var db = new NpgsqlConnection(pg))
        {
            await db.OpenAsync();
            await new NpgsqlCommand($"CREATE SCHEMA {schema}", db).ExecuteNonQueryAsync();
        }
        // The search path makes unqualified table names resolve to the new schema, both in the
        // child processes and in the queries further down.
        var connection = new NpgsqlConnectionStringBuilder(pg) { SearchPath = schema, MaxPoolSize = 100 }.ToString();
        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name; // bin/<Configuration>/net10.0
        var repo = Repo();
        // Server and verifier are run from their own build folders, in the configuration the bench
        // was built in, so both must already be built there.
        var serverDll = Path.Combine(repo, "src", "Vantor.Server", "bin", configuration, "net10.0", "Vantor.Server.dll");
        var verifierDll = Path.Combine(repo, "src", "Vantor.Verifier", "bin", configuration, "net10.0", "vantor-verifier.dll");

        // The order matters: servers take indexes 0 and 1, verifiers 2 and 3. The registration
        // error message and the kill below rely on it.
        var processes = new List<Process>();
        var logs = new List<ConcurrentQueue<string>>();
        var servers = new List<string>();
        var pins = new List<string>();
        try
        {
            for (var i = 0; i < 2; i++)
            {
                var folder = Path.Combine(work, "server" + i);
                Directory.CreateDirectory(Path.Combine(folder, "update"));
                var https = FreePort();
                var log = new ConcurrentQueue<string>();
                logs.Add(log);
                // All clients share one loopback address, so the per-prefix limits are raised far
                // above what the run sends; otherwise the limiter would be measured.
                processes.Add(Start(serverDll, folder,
                [
                    "--urls", $"http://127.0.0.1:{FreePort()}", "--ftp-port", "0", "--Update:Folder=update", "--Charts:Folder=charts", "--Charts:StateFolder=state",
                    "--Ftp:User=bench", "--Ftp:Password=bench-password",
                    "--Online:Enabled=true", $"--Online:HttpsUrl=https://127.0.0.1:{https}", "--Online:Database=Postgres",
                    "--Online:RequestsPerMinutePerPrefix=1000000", "--Online:LoginsPerMinutePerPrefix=1000000",
                    "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Vantor.Server.Scores=Information",
                ], new() { ["Online__PostgresConnection"] = connection }, log));
                servers.Add($"https://127.0.0.1:{https}/api/online/");
                // Server 0 must answer before server 1 is started, so it has the empty schema to
                // itself while it comes up.
                if (i == 0) await WaitFor(servers[0], log);
            }
            await WaitFor(servers[1], logs[1]);
            using var any = Client(servers[0], null);
            var verifierLogs = new List<ConcurrentQueue<string>>();
            for (var i = 0; i < 2; i++)
            {
                var log = new ConcurrentQueue<string>();
                verifierLogs.Add(log);
                // The short lease keeps down the wait before the surviving verifier can take over
                // the jobs of the killed one.
                processes.Add(Start(verifierDll, work, ["--postgres", "--name", "v" + i, "--lease-seconds", "5"],
                    new() { ["VANTOR_VERIFIER_POSTGRES"] = connection }, log));
            }

            Console.WriteLine($"{clients} clients register, half on each server…");
            // WhenAll keeps the order of the tasks, so tokens[i] belongs to player i, who
            // registered on server i % 2.
            var tokens = await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
            {
                using var c = Client(servers[i % 2], null);
                HttpResponseMessage answer;
                try
                {
                    answer = await c.PostAsJsonAsync("accounts", new { name = "player" + i, password = "bench password " + i });
                    answer.EnsureSuccessStatusCode();
                }
                catch (HttpRequestException)
                {
                    Console.Error.WriteLine($"server {i % 2} (exited: {processes[i % 2].HasExited}) said:\n" + string.Join("\n", logs[i % 2].TakeLast(20)));
                    throw;
                }
                return JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
            }));

            // Each client's run: the recorded presses moved by a few microseconds, so every replay differs.
            var header = ReplayHeader.Read(new StringReader(replay))!;
            // Header lines starting with # and empty lines stay as they are; elsewhere only the
            // number before the first space changes. For client 250, a time of 1.504 becomes
            // 1.50425. Client 0 keeps its times.
            string Variant(int i) => string.Join('\n', replay.Split('\n').Select(l =>
                l.Length == 0 || l.StartsWith('#') ? l
                : (double.Parse(l[..l.IndexOf(' ')], CultureInfo.InvariantCulture) + i * 1e-6).ToString("0.############", CultureInfo.InvariantCulture) + l[l.IndexOf(' ')..]));
            Console.WriteLine($"{clients} clients submit at once…");
            var latencies = new ConcurrentBag<double>();
            var statuses = new ConcurrentBag<HttpStatusCode>();
            using var go = new ManualResetEventSlim();
            var clientsReady = tokens.Select((t, i) => Client(servers[i % 2], t)).ToList();
            // Connected (TLS done) beforehand, as a game that has logged in is; "cold" measures with the handshake.
            var cold = args.Contains("cold");
            // Any request opens the connection, and the handler keeps it for the submission that
            // follows.
            if (!cold) await Task.WhenAll(clientsReady.Select(c => c.GetAsync("me")));
            var sends = Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
            {
                // Built before the gate, so the text work is not part of the latency, which runs
                // from the opened gate to the received answer.
                var body = Variant(i);
                go.Wait();
                var clock = Stopwatch.StartNew();
                var answer = await clientsReady[i].PostAsync("scores", new StringContent(body, Encoding.UTF8, "text/plain"));
                latencies.Add(clock.Elapsed.TotalMilliseconds);
                statuses.Add(answer.StatusCode);
            })).ToList();
            go.Set();
            await Task.WhenAll(sends);
            Console.WriteLine($"  submissions ({(cold ? "new connections" : "connected clients")}): {statuses.Count(s => s == HttpStatusCode.Accepted)} accepted of {clients}; latency ms p50 {Pct(latencies.ToList(), 0.5)}, p99 {Pct(latencies.ToList(), 0.99)}, max {Pct(latencies.ToList(), 1)}");

            // Faults: a forged header, another account's run, oversized and malformed bodies.
            var forged = await clientsReady[0].PostAsync("scores", new StringContent(replay.Replace($"# score: {header.Score}\n", $"# score: {header.Score + 9999}\n"), Encoding.UTF8, "text/plain"));
            // Variant(0) is the very text client 0 has submitted, now sent with client 1's token.
            var stolen = await clientsReady[1].PostAsync("scores", new StringContent(Variant(0), Encoding.UTF8, "text/plain"));
            var huge = await clientsReady[2].PostAsync("scores", new ByteArrayContent(new byte[2 << 20]));
            var junk = await clientsReady[3].PostAsync("scores", new StringContent("# vantor replay 2\n\u0000\u202e"));
            Console.WriteLine($"  forged header {(int)forged.StatusCode}, another account's run {(int)stolen.StatusCode}, 2 MiB body {(int)huge.StatusCode}, malformed {(int)junk.StatusCode}");
            // The forged run has to be accepted for judging, because its id is read here and it is
            // the extra one in the expected total.
            var forgedId = JsonDocument.Parse(await forged.Content.ReadAsStringAsync()).RootElement.GetProperty("id").GetInt64();

            // Kill a verifier in the middle of its work; its leased jobs must finish on the other.
            var total = clients + 1;
            var clock2 = Stopwatch.StartNew();
            while (Judged(verifierLogs).Count < total / 4 && clock2.Elapsed < TimeSpan.FromMinutes(5)) await Task.Delay(50);
            processes[2].Kill();
            Console.WriteLine($"  killed verifier v0 (SIGKILL) after {Judged(verifierLogs).Count} verdicts");
            await using var source = NpgsqlDataSource.Create(connection);
            while (clock2.Elapsed < TimeSpan.FromMinutes(20))
            {
                // An empty jobs table means the judging is over. After 20 minutes, counted from
                // before the kill, the loop gives up and the check below decides.
                await using var cmd = source.CreateCommand("SELECT COUNT(*) FROM jobs");
                if (Convert.ToInt64(await cmd.ExecuteScalarAsync()) == 0) break;
                await Task.Delay(200);
            }
            // One entry per counted verdict, so a score judged twice makes the list longer than
            // its distinct ids, and a score never judged leaves it short of the total.
            var verdicts = Judged(verifierLogs);
            await using (var cmd = source.CreateCommand("SELECT state, COUNT(*) FROM scores GROUP BY state ORDER BY state"))
            await using (var r = await cmd.ExecuteReaderAsync())
                while (await r.ReadAsync()) Console.WriteLine($"  scores {r.GetString(0)}: {r.GetInt64(1)}");
            Console.WriteLine($"  all judged in {clock2.Elapsed.TotalSeconds:0.0} s; counted verdicts {verdicts.Count} for {verdicts.Distinct().Count()} scores of {total}; taken over from the killed verifier: {verifierLogs[1].Count(x => x.Contains("(attempt 2)"))}");
            var forgedState = await clientsReady[0].GetStringAsync($"scores/{forgedId}");
            Console.WriteLine($"  forged: {forgedState}");

            var boards = new List<string>();
            foreach (var s in servers)
            {
                // The same player asks both servers, so nothing in the answers can differ because
                // of who is asking.
                using var c = Client(s, tokens[7]);
                boards.Add(await c.GetStringAsync($"leaderboards/Sablet/easy/{Uri.EscapeDataString(header.ChartHash)}"));
            }
            var board = JsonDocument.Parse(boards[0]).RootElement;
            Console.WriteLine($"  leaderboard: {board.GetProperty("total").GetInt32()} ranked, the same from both servers: {boards[0] == boards[1]}");
            // The boards are compared as raw text, so a different order of rows counts as a
            // difference too. The forged score's state is only printed, not checked.
            var ok = verdicts.Count == total && verdicts.Distinct().Count() == total && boards[0] == boards[1];
            Console.WriteLine(ok ? "every score judged exactly once" : "FAILED");
            return ok ? 0 : 1;
        }
        finally
        {
            // The processes are stopped before the schema is dropped, because they still work in
            // its tables.
            foreach (var p in processes)
            {
                if (!p.HasExited) p.Kill();
                p.WaitForExit(5000);
            }
            await using var db = new NpgsqlConnection(pg);
            await db.OpenAsync();
            await new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", db).ExecuteNonQueryAsync();
        }
    }

    /// <summary>Score ids of the verdicts that counted, as the verifiers logged them.</summary>
    static List<long> Judged(List<ConcurrentQueue<string>> logs) =>
        logs.SelectMany(l => l).Where(l => l.StartsWith("score ", StringComparison.Ordinal) && !l.Contains("taken over"))
            .Select(l => long.Parse(l[6..l.IndexOf(':')], CultureInfo.InvariantCulture)).ToList();

    static HttpClient Client(string address, string? token)
    {
        // The bench's own servers: their generated certificate is trusted as it is.
        var c = new HttpClient(new SocketsHttpHandler { SslOptions = { RemoteCertificateValidationCallback = (_, _, _, _) => true }, MaxConnectionsPerServer = 1000 })
        {
            // The base address must end in a slash, as the callers' do, or a relative path such as
            // "scores" would replace its last segment instead of being added.
            BaseAddress = new Uri(address), Timeout = TimeSpan.FromMinutes(2),
        };
        if (token is not null) c.DefaultRequestHeaders.Authorization = new("Bearer", token);
        return c;
    }

    static async Task WaitFor(string address, ConcurrentQueue<string> log)
    {
        using var c = Client(address, null);
        var clock = Stopwatch.StartNew();
        // Polls until the server gives a success status. A refused connection or another status
        // only means waiting 200 ms more, up to 60 seconds in all.
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            try
            {
                if ((await c.GetAsync("openapi.json")).IsSuccessStatusCode) return;
            }
            catch (HttpRequestException)
            {
            }
            await Task.Delay(200);
        }
        // The captured output goes into the message because it is the only trace of why the child
        // did not come up.
        throw new TimeoutException("the server did not start: " + string.Join("\n", log));
    }
}
