/*
 * Runs a worker that takes replay verification jobs from a SQLite or PostgreSQL store and
 * re-judges them until it is stopped. The arguments pick the store, the shared charts, the
 * worker's name and its two time limits; an unknown option or a missing connection prints one line
 * and exits with 2 before anything is opened. The store, the chart source and the judge are then
 * built around a fresh temporary folder and handed to Verifier, whose loop ends on Ctrl+C or
 * process exit.
 */
using Vantor.Server.Data;
using Vantor.Verifier;

// vantor-verifier --sqlite FILE | --postgres (connection string from VANTOR_VERIFIER_POSTGRES)
//                 [--charts FOLDER (default with --postgres: the servers' chart store)] [--name NAME] [--cpu-seconds N] [--lease-seconds N]
string? sqlite = null, charts = null, name = $"{Environment.MachineName}:{Environment.ProcessId}";
var postgres = false;
double cpu = 20, lease = 120;
for (var i = 0; i < args.Length; i++)
{
    // Advances i past the value, so the loop does not read it as an option. At the end of args i
    // stays put and the message still names the option.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--sqlite": sqlite = Next(); break;
        case "--postgres": postgres = true; break;
        case "--charts": charts = Next(); break;
        case "--name": name = Next(); break;
        case "--cpu-seconds": cpu = double.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
        case "--lease-seconds": lease = double.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine($"vantor-verifier: unknown option {args[i]}");
            return 2;
    }
}
var connection = postgres ? Environment.GetEnvironmentVariable("VANTOR_VERIFIER_POSTGRES") : sqlite;
if (string.IsNullOrEmpty(connection))
{
    Console.Error.WriteLine("vantor-verifier: give --sqlite FILE, or --postgres with VANTOR_VERIFIER_POSTGRES set");
    return 2;
}
await using var store = await SqlOnlineStore.OpenAsync(postgres ? OnlineDatabaseKind.Postgres : OnlineDatabaseKind.Sqlite, connection);
var work = Directory.CreateTempSubdirectory("vantor-verifier-").FullName;
using var stop = new CancellationTokenSource();
// Cancelling the event keeps the process alive, so RunAsync can return and the clean-up below
// still runs.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();
// With PostgreSQL and no folder named, shared charts are read from the chart store the servers share.
await using var chartDb = postgres && charts is null ? Npgsql.NpgsqlDataSource.Create(connection) : null;
using var chartStore = chartDb is null ? null : new PostgresChartStore(chartDb, Path.Combine(work, "state"), new Vantor.Server.ChartOptions().ListFile);
var shared = new SharedChartFiles(charts, chartStore, Path.Combine(work, "shared"));
var verifier = new Verifier(store, new ReplayJudge(shared, TimeSpan.FromSeconds(cpu), work), name,
    TimeSpan.FromSeconds(lease), new ConsoleLog());
Console.WriteLine($"vantor-verifier {name}: verifying");
await verifier.RunAsync(TimeSpan.FromMilliseconds(200), stop.Token);
try { Directory.Delete(work, true); } catch (IOException) { }
return 0;

sealed class ConsoleLog : IVerifierLog
{
    public void Info(string line) => Console.WriteLine(line);
}
