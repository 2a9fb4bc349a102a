/*
 * Implements the chart sub-command: Run looks at the first argument and hands the rest to Generate
 * or Info, each of which returns the exit status. Generate decodes audio, has charts made from it,
 * writes them to disk and describes them; Info loads one chart file and prints its statistics.
 * Both build their JSON in memory and print it only once it is complete, so the output writer gets
 * either a whole object or nothing. Problems go through Fail to the error writer.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Game.Recorder.Generate;
using Vantor.Rules.Charts;

namespace Vantor.Desktop.Cli;

/// <summary><c>vantor chart</c>: charts generated from an audio file, and what a chart file holds.</summary>
public sealed class ChartCommand : ISubCommand
{
    /// <summary>
    /// UsageError also covers input files that cannot be used; RunError is returned only when a
    /// generated chart cannot be written.
    /// </summary>
    public const int UsageError = 2, RunError = 1;

    public string Name => "chart";

    public string Summary => "generate charts from an audio file (chart generate), or describe a chart file (chart info)";

    public const string Usage = """
        vantor chart generate AUDIO [--difficulty easy|normal|hard|all] [--out DIR]
            Makes charts from the audio (OGG, MP3 or WAV) and writes them as chart XML files, AUDIO-NAME_DIFFICULTY.xml,
            in DIR (the current folder by default); prints one JSON object: the tempo, the first beat's offset in ms,
            and for each chart its difficulty, path, notes, holds, notes per second and rating.
        vantor chart info CHART
            Prints what a chart XML file holds as one JSON object: notes, holds, length in seconds, peak and mean notes
            per second, and its rating.

        Exit status: 0 when the JSON was printed; 2 for bad arguments or files (audio that is missing, does not
        read or has no beat to chart, a chart file that does not read), as "vantor play" says; 1 when the run
        failed (a chart could not be written).

        """;

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        // Both cases print the same text, but a missing sub-command counts as a usage error while
        // an explicit request for help returns 0.
        if (args.Count == 0 || args[0] is "--help" or "-h")
        {
            output.Write(Usage);
            return args.Count == 0 ? UsageError : 0;
        }
        return args[0] switch
        {
            "generate" => Generate(args.Skip(1).ToArray(), output, errors),
            "info" => Info(args.Skip(1).ToArray(), output, errors),
            _ => Fail(errors, $"unknown chart command \"{args[0]}\" (generate, info)"),
        };
    }

    /// <summary>
    /// Prints the message and returns the code, so that callers can report and leave in one return
    /// statement.
    /// </summary>
    static int Fail(TextWriter errors, string message, int code = UsageError)
    {
        errors.WriteLine("vantor chart: " + message);
        return code;
    }

    static int Generate(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        string? audio = null, outDir = null;
        // Leaving out --difficulty therefore means the full set, the same as "all".
        var difficulties = ChartChecker.Difficulties;
        for (var i = 0; i < args.Count; i++)
        {
            // The index is passed by ref to the value reader below, so that it can step past a
            // value given as a separate argument.
            var name = Game.Core.OptionReader.Split(args[i], out var inline);
            switch (name)
            {
                case "--difficulty":
                    var d = Game.Core.OptionReader.Value(args, ref i, inline);
                    // A repeated --difficulty replaces the earlier choice. A missing value arrives
                    // as null and ends in the same error as an unknown one.
                    if (d == "all") difficulties = ChartChecker.Difficulties;
                    else if (d is not null && ChartChecker.Difficulties.Contains(d)) difficulties = [d];
                    else return Fail(errors, $"--difficulty takes easy, normal, hard or all (got \"{d}\")");
                    break;
                case "--out":
                    outDir = Game.Core.OptionReader.Value(args, ref i, inline);
                    if (outDir is null) return Fail(errors, "--out needs a folder");
                    break;
                default:
                    if (name.StartsWith("--", StringComparison.Ordinal)) return Fail(errors, $"unknown option \"{name}\"");
                    if (audio is not null) return Fail(errors, $"one audio file at a time (got \"{audio}\" and \"{name}\")");
                    // Takes the argument as typed rather than the split name, so the path stays
                    // whole.
                    audio = args[i];
                    break;
            }
        }
        if (audio is null) return Fail(errors, "chart generate needs an audio file");
        outDir ??= Directory.GetCurrentDirectory();
        // The output folder must already exist; it is not created. This and the audio check come
        // before decoding, so that a mistyped path fails early.
        if (!Directory.Exists(outDir)) return Fail(errors, $"--out: folder \"{outDir}\" does not exist");
        if (!File.Exists(audio)) return Fail(errors, $"no audio file \"{audio}\"");

        // Echo is off because the decoder's messages are not printed as they come: the last one is
        // picked out below as the reason for a failure.
        using var log = new Log { EchoToConsole = false };
        var clip = AudioDecoder.FromFile(audio, log);
        if (clip is null || clip.samples == 0)
        {
            // Drops the prefix that ends at the first "] ", so "[x] bad header" becomes "bad
            // header". With no log line the audio was read but is empty.
            var why = log.Lines.LastOrDefault() is { } line ? line[(line.IndexOf("] ", StringComparison.Ordinal) + 2)..] : "it holds no sound";
            return Fail(errors, $"cannot read audio \"{audio}\": {why}");
        }
        var song = Path.GetFileNameWithoutExtension(audio);
        GeneratedSong made;
        try
        {
            // An ArgumentException is treated as audio that cannot be charted and reported as a
            // usage error; other exceptions pass through to the caller.
            made = ChartGenerator.Generate(clip, song, difficulties);
        }
        catch (ArgumentException e)
        {
            return Fail(errors, $"cannot chart \"{audio}\": {e.Message}");
        }

        // Holds the JSON back until each chart has been written. If a later chart fails, nothing
        // is printed, but the files written before it stay on disk.
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("audio", audio);
            w.WriteNumber("tempo", Math.Round(made.Grid.Bpm, 3));
            // FirstBeat is in seconds: 0.1234 becomes 123.4 ms.
            w.WriteNumber("offsetMs", Math.Round(made.Grid.FirstBeat * 1000, 1));
            w.WriteNumber("grid", made.Grid.Grid);
            w.WriteStartArray("charts");
            foreach (var chart in made.Charts)
            {
                // The song name is the audio file's name without its extension, so "tune.mp3" at
                // hard gives "tune_hard.xml" in the output folder.
                var path = Path.Combine(outDir, $"{song}_{chart.Difficulty}.xml");
                // Write returns null on success and the problem otherwise. It runs before the
                // entry is started, so the JSON describes only charts that were written.
                if (ChartXmlFile.Write(chart.Chart, song, made.LengthSamples, path) is { } problem)
                    return Fail(errors, $"cannot write \"{path}\": {problem}", RunError);
                w.WriteStartObject();
                w.WriteString("difficulty", chart.Difficulty);
                w.WriteString("path", path);
                w.WriteNumber("notes", chart.Notes);
                w.WriteNumber("holds", chart.Holds);
                w.WriteNumber("notesPerSecond", Math.Round(chart.NotesPerSecond, 2));
                w.WriteNumber("rating", ChartRating.Of(chart.Chart, song));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // Read only after the using block has ended, because disposing the writer is what flushes
        // its last bytes into the buffer.
        output.WriteLine(Encoding.UTF8.GetString(buffer.ToArray()));
        return 0;
    }

    /// <summary>
    /// The chart, the loader, the statistics and the rating must be given the same song name, so
    /// Info takes it from here. It is not printed.
    /// </summary>
    const string InfoSong = "chart";

    static int Info(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        // Takes exactly one argument and no options, so "chart info --help" also ends in this
        // error.
        if (args.Count != 1 || args[0].StartsWith("--", StringComparison.Ordinal)) return Fail(errors, "chart info takes one chart file");
        var file = args[0];
        var chart = new ChartResource(InfoSong);
        // A non-null result is the reason the file did not load, reported as a usage error before
        // any statistics are computed.
        if (ChartXmlFile.ReplaceEvents(chart, InfoSong, file) is { } error)
            return Fail(errors, $"chart file \"{file}\": {error}");
        var stats = ChartStats.Of(chart, InfoSong);
        var buffer = new MemoryStream();
        // As in Generate, the writer has to be disposed before the buffer is read.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("chart", file);
            w.WriteNumber("notes", stats.Notes);
            w.WriteNumber("holds", stats.Holds);
            w.WriteNumber("lengthSeconds", Math.Round(stats.LengthSeconds, 3));
            w.WriteNumber("peakNotesPerSecond", Math.Round(stats.PeakNotesPerSecond, 2));
            w.WriteNumber("meanNotesPerSecond", Math.Round(stats.MeanNotesPerSecond, 2));
            w.WriteNumber("rating", ChartRating.Of(chart, InfoSong));
            w.WriteEndObject();
        }
        output.WriteLine(Encoding.UTF8.GetString(buffer.ToArray()));
        return 0;
    }
}
