/*
 * Generates charts from the audio of songs and prints how near they come to the built-in ones. For
 * each song Run decodes the audio, times the generator, and measures the found beat grid with
 * GridError. Each chart made is then scored against the built-in chart of the same difficulty,
 * passed through the checker, and played by AutoPlay unless that is switched off. The results are
 * only printed; a poor score does not stop the run, but a missing song file does.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Vantor.Engine.Audio;
using Vantor.Game;
using Vantor.Game.Recorder.Generate;
using Vantor.Game.Stage;
using Vantor.Rules.Charts;

namespace Vantor.Bench;

/// <summary>
/// Charts generated from the built-in songs' audio, set against what the songs were composed on: tempo and beat
/// grid error, the notes' F1 against the built-in charts (±50 ms), the time to decode and to generate on one core,
/// the rating of each chart, and auto-play of every generated chart. The generator reads only the audio; the
/// built-in charts are read here, after it, to compare.
/// </summary>
public static class ChartGenerationBench
{
    // dotnet run -c Release --project bench/Vantor.Bench -- generate [song ...] [--no-play]
    public static void Run(string[] args)
    {
        var play = !args.Contains("--no-play");
        // Whatever starts with two dashes is an option and the rest are song names. Besides
        // --no-play, --steps prints the generator's step times and --dump the note positions of
        // the hard charts.
        var songs = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        if (songs.Length == 0) songs = BuiltInSongs.Ids.ToArray();
        var assets = FindAssets();
        // The value is a bit mask, so 1 means the first processor. The property works only on
        // Linux and Windows, hence the test.
        if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()) Process.GetCurrentProcess().ProcessorAffinity = 1; // one core
        Console.WriteLine("song        bpm(true)  bpm(found)  first beat ms  grid err ms (max over song)  decode ms  generate ms min/med/max");
        // The hook is static: set once here, it stays in force for every song.
        if (args.Contains("--steps")) ChartGenerator.Timing = (step, ms) => Console.WriteLine($"      {step} at {ms:0} ms");
        foreach (var song in songs)
        {
            var audio = Path.Combine(assets, "Audio", song + ".ogg");
            var clock = Stopwatch.StartNew();
            var clip = AudioDecoder.FromFile(audio) ?? throw new InvalidOperationException("no audio " + audio);
            var mono = ChartGenerator.Mono(clip);
            var decodeMs = clock.Elapsed.TotalMilliseconds;
            GeneratedSong? made = null;
            var times = new List<double>();
            // The first of the six runs also pays for compiling the code and is left out. Five
            // times remain, so after sorting, index 5 / 2 = 2 is the median; the chart kept is
            // that of the last run.
            for (var i = 0; i < 6; i++)
            {
                clock.Restart();
                made = ChartGenerator.Generate(mono, clip.frequency, song);
                if (i > 0) times.Add(clock.Elapsed.TotalMilliseconds);
            }
            times.Sort();
            // The hard chart stands for the song when tempo and offset are compared, and only its
            // first tempo section is read.
            var truth = ChartFormat.Load(Path.Combine(assets, "MyChartwright", $"{song}_hard", $"{song}_hard.chart"))!;
            var trueBpm = truth.tempoSections[0].bpm;
            var gridErr = GridError(made!.Grid, trueBpm, truth.tempoSections[0].startSample / 44100.0, clip.length);
            Console.WriteLine($"{song,-11} {trueBpm,8:0.00}  {made.Grid.Bpm,10:0.000}  {made.Grid.FirstBeat * 1000,13:0.0}  {gridErr.First,8:0.0} ({gridErr.Max:0.0})            " +
                $"{decodeMs,9:0}  {times[0],6:0} / {times[times.Count / 2]:0} / {times[^1]:0}");
            foreach (var chart in made.Charts)
            {
                var built = ChartFormat.Load(Path.Combine(assets, "MyChartwright", $"{song}_{chart.Difficulty}", $"{song}_{chart.Difficulty}.chart"))!;
                // The tolerance is in samples: 2205 / 44100 = 50 ms.
                var (p, r, f1) = OnsetMatch.Score(OnsetMatch.NoteStarts(chart.Chart, song), OnsetMatch.NoteStarts(built, song), 2205);
                // The checker gets the chart as written text, so what it judges is the serialised
                // form.
                var problems = ChartChecker.Check(ChartFormat.Write(chart.Chart), new ChartExpectation(ChartKind.Song, song, chart.Difficulty));
                var grade = play ? AutoPlay(song, chart) : "-";
                if (args.Contains("--dump") && chart.Difficulty == "hard")
                {
                    // Samples in a sixteenth of the found tempo; at 120 bpm, 44100 * 60 / 120 / 4
                    // = 5512.5.
                    var step = 44100 * 60.0 / made.Grid.Bpm / 4;
                    // Note starts as whole sixteenths from the first found bar, with simultaneous
                    // notes merged, up to 400 (25 bars of 16). Both charts are laid on the found
                    // grid, so an error in that grid moves the numbers of the built-in chart.
                    string Ks(ChartResource c) => string.Join(" ", OnsetMatch.NoteStarts(c, song).Distinct().OrderBy(x => x).Select(x => (x - made.Grid.FirstBar * 44100) / step).Where(k => k < 400).Select(k => Math.Round(k).ToString(CultureInfo.InvariantCulture)));
                    Console.WriteLine("      truth: " + Ks(built));
                    Console.WriteLine("      found: " + Ks(chart.Chart));
                }
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"    {chart.Difficulty,-6} notes {chart.Notes,4} holds {chart.Holds,3} doubles {chart.Chart.GetTrack(song + "Ball").GetAllEvents().Count(e => e.GetIntValue() >= 20),3} jumps {chart.Chart.GetTrack(song + "Obstacle").count,2} strikes {chart.Chart.GetTrack(song + "BossAttack").count,2} {chart.NotesPerSecond,5:0.00} n/s  densest 8 bars {ChartChecker.DensestEightBars(ChartChecker.Parse(ChartFormat.Write(chart.Chart)), song),5:0.00}  " +
                    $"F1 {f1:0.000} (P {p:0.000} R {r:0.000})  rating {ChartRating.Of(chart.Chart, song):0.0} (built-in {ChartRating.Of(built, song):0.0})  " +
                    $"checker {(problems.Count == 0 ? "ok" : string.Join("; ", problems.Take(3)))}  auto-play {grade}"));
            }
        }
    }

    /// <summary>Error of the found beat grid against the true one, in ms: at the first beat and the worst over the song.</summary>
    static (double First, double Max) GridError(FoundGrid found, double bpm, double offset, double seconds)
    {
        var period = 60.0 / bpm;
        // Signed distance to the nearest true beat. With 120 bpm and an offset of 0.1 s, t = 0.62
        // gives d = 1.04 and thus +20 ms. It cannot exceed half a beat, so a grid that is off by a
        // whole beat reads as 0.
        double Err(double t)
        {
            var d = (t - offset) / period;
            return (d - Math.Round(d)) * period * 1000;
        }
        var first = Err(found.FirstBeat);
        double max = 0;
        // Walks the beats of the found grid, so a small tempo error builds up: 0.1 ms a beat
        // reaches 30 ms after 300 beats. This figure has no sign, while the one for the first beat
        // keeps it.
        for (var t = found.FirstBeat; t < seconds; t += found.BeatSeconds) max = Math.Max(max, Math.Abs(Err(t)));
        return (first, max);
    }

    /// <summary>
    /// Plays the chart through a full stage run and returns the level from its result. A result
    /// without a level gives up to 200 characters of its JSON instead, so the reason can be read in
    /// the table; a null level gives a question mark.
    /// </summary>
    static string AutoPlay(string song, GeneratedChart chart)
    {
        // Holds both the chart file and the run's data. The run is disposed on leaving the try
        // block, before the directory is deleted.
        var dir = Directory.CreateTempSubdirectory("vantor-bench-generate-").FullName;
        try
        {
            var file = Path.Combine(dir, song + ".xml");
            ChartXmlFile.Write(chart.Chart, song, chart.Chart.length, file);
            using var run = new StagePlayRun(new StagePlayOptions { Song = song, Difficulty = chart.Difficulty, AutoPlay = true, ChartFile = file, DataDir = dir });
            run.RunToEnd();
            using var json = JsonDocument.Parse(run.ResultJson());
            var r = json.RootElement;
            return r.TryGetProperty("level", out var level) ? level.GetString() ?? "?" : r.ToString()[..Math.Min(200, r.ToString().Length)];
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static string FindAssets()
    {
        // Climbs from the program's own directory, not the working directory, so the benchmark can
        // be started from anywhere. The nearest parent with assets/MyChartwright wins; past the
        // root the parent is null and the search ends in the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "assets", "MyChartwright"))) return Path.Combine(d.FullName, "assets");
        throw new DirectoryNotFoundException("assets/");
    }
}
