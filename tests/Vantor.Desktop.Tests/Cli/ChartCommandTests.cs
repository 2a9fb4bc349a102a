/*
 * Drives the chart command in-process and feeds what it writes to the play command, checking exit
 * codes, JSON output and error text. Audio is synthesised into a temporary folder, so the expected
 * tempo is known exactly and no sound file has to be shipped. The main test goes from generate to
 * info to play and then compares the player's stored preferences with those of a fresh profile;
 * the others cover silent audio, unreadable or missing audio and wrong arguments.
 */
using System.Text.Json;
using Vantor.Desktop.Cli;
using Vantor.Game;

namespace Vantor.Desktop.Tests.Cli;

/// <summary><c>vantor chart</c> and <c>vantor play --chart --audio</c> on a drum loop written as a WAV file.</summary>
public sealed class ChartCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder and Dispose
    /// removes it with everything the commands wrote there.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("vantor-chart-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>Twenty seconds at 120 BPM: a low thump on every beat, a click on every off-beat.</summary>
    private string Loop()
    {
        const int rate = 44100;
        var samples = new short[rate * 20];
        // One hit each quarter second, 80 in all: even n falls on a beat (0.5 s apart, hence 120
        // BPM), odd n halfway between two beats.
        for (var n = 0; n * 0.25 < 20; n++)
        {
            var from = (int)(n * 0.25 * rate);
            // A hit lasts 5512 samples, half the 11025 between hits, so hits never overlap and
            // plain assignment is enough without mixing.
            for (var i = 0; i < rate / 8 && from + i < samples.Length; i++)
            {
                var t = i / (double)rate;
                // Both sounds decay exponentially, which gives each a sharp start. The peaks of
                // 0.7 and 0.4 keep the cast to short in range.
                var v = n % 2 == 0 ? 0.7 * Math.Sin(2 * Math.PI * 60 * t) * Math.Exp(-t * 15) : 0.4 * Math.Sin(2 * Math.PI * 3000 * t) * Math.Exp(-t * 60);
                samples[from + i] = (short)(v * 32767);
            }
        }
        var path = Path.Combine(dir, "loop.wav");
        using var w = new BinaryWriter(File.Create(path));
        // The RIFF size counts the bytes after its own field: 36 of remaining header plus two per
        // sample.
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        // The casts set the field widths: PCM format, channel count, block size and bit depth take
        // two bytes each, the other numbers four. One channel of 16 bits makes two bytes per
        // sample, hence rate * 2 bytes a second.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        return path;
    }

    /// <summary>
    /// Captures both streams, so a test can check that results go to one and complaints to the
    /// other.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = new ChartCommand().Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void GenerateWritesChartsAndInfoAndPlayReadThem()
    {
        var (code, output, errors) = Run("generate", Loop(), "--out", dir);
        // The error text is the assertion message, so a failing run shows why the command refused.
        Assert.True(code == 0, errors);
        var json = JsonDocument.Parse(output).RootElement;
        Assert.InRange(json.GetProperty("tempo").GetDouble(), 119.9, 120.1);
        var charts = json.GetProperty("charts").EnumerateArray().ToList();
        // The order matters too: the hard chart is picked by index below.
        Assert.Equal(["easy", "normal", "hard"], charts.Select(c => c.GetProperty("difficulty").GetString()));
        var hard = charts[2];
        var path = hard.GetProperty("path").GetString()!;
        Assert.True(File.Exists(path));

        (code, output, errors) = Run("info", path);
        Assert.True(code == 0, errors);
        var info = JsonDocument.Parse(output).RootElement;
        // The info command is given only the written file, so equal figures show that the chart
        // survived being saved and read back.
        Assert.Equal(hard.GetProperty("notes").GetInt32(), info.GetProperty("notes").GetInt32());
        Assert.Equal(hard.GetProperty("rating").GetDouble(), info.GetProperty("rating").GetDouble());
        Assert.True(info.GetProperty("peakNotesPerSecond").GetDouble() >= info.GetProperty("meanNotesPerSecond").GetDouble());

        var play = new StringWriter();
        var playErrors = new StringWriter();
        Assert.Equal(0, StagePlayCommand.Run(["--chart", path, "--audio", Path.Combine(dir, "loop.wav"), "--autoplay", "--data-dir", Path.Combine(dir, "data")], play, playErrors));
        var result = JsonDocument.Parse(play.ToString()).RootElement;
        Assert.True(result.GetProperty("finished").GetBoolean());
        Assert.Equal("S", result.GetProperty("level").GetString());
        // Auto-play takes every item at its best: Perfect, and Pass for a jump (the one result an obstacle has).
        Assert.All(result.GetProperty("judgements").EnumerateArray(), j =>
            Assert.Equal(j.GetProperty("object").GetString() == "obstacle" ? "pass" : "perfect", j.GetProperty("result").GetString()));

        // The song's stage only stands in for the outside audio: its records, goals, archive and members are untouched.
        Assert.False(result.GetProperty("saved").GetBoolean());
        Assert.Equal("imported", result.GetProperty("noRecords").GetString());
        var prefs = result.GetProperty("prefs");
        var fresh = new StringWriter();
        // A very short run in a separate data folder gives the baseline: the preferences of a
        // profile that has not played the imported chart.
        Assert.Equal(0, StagePlayCommand.Run(["--song", "Sablet", "--difficulty", "hard", "--max-seconds", "0.1", "--data-dir", Path.Combine(dir, "fresh")], fresh, new StringWriter()));
        var untouched = JsonDocument.Parse(fresh.ToString()).RootElement.GetProperty("prefs");
        // A missing key becomes null, which differs from any stored text, so added and removed
        // keys show up as changes.
        string? Value(JsonElement store, string key) => store.TryGetProperty(key, out var v) ? v.ToString() : null;
        // Keys come from both stores; taking them from one alone would miss those present only in
        // the other.
        var keys = untouched.EnumerateObject().Concat(prefs.EnumerateObject()).Select(p => p.Name).Where(Kept).Distinct().ToList();
        // Guards the check below, which would pass on an empty list if the filter matched nothing.
        Assert.Contains("song_irsa_0_hardRecord", keys);
        Assert.All(keys, key => Assert.True(Value(prefs, key) == Value(untouched, key), $"{key}: {Value(untouched, key)} became {Value(prefs, key)}"));
    }

    /// <summary>A built-in song's records and goals, and what a stage unlocks: archive files, members, rewards.</summary>
    private static bool Kept(string key) =>
        key.Contains("Record", StringComparison.Ordinal) || key.Contains("islock", StringComparison.OrdinalIgnoreCase) || key.StartsWith("member_", StringComparison.Ordinal)
        || key.Contains("achiev", StringComparison.OrdinalIgnoreCase) || key.Contains("Class", StringComparison.Ordinal) || key.Contains("Rate", StringComparison.Ordinal);

    [Fact]
    public void AudioWithNoBeatIsRefusedInOneLine()
    {
        var path = Path.Combine(dir, "quiet.wav");
        // The block closes the writer before the command runs; the file would otherwise still be
        // open and perhaps not fully written.
        using (var w = new BinaryWriter(File.Create(path)))
        {
            const int rate = 44100, n = rate * 10;
            w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
            w.Write("data"u8); w.Write(n * 2);
            // Zero samples are silence: a valid ten-second WAV, so the refusal is about the beat
            // and not the format.
            w.Write(new byte[n * 2]);
        }
        var (code, output, errors) = Run("generate", path, "--out", dir);
        Assert.Equal(ChartCommand.UsageError, code);
        Assert.Equal("", output);
        Assert.Contains("no beat found", errors);
        Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // A refused file must leave no partial chart behind.
        Assert.Empty(Directory.GetFiles(dir, "*.xml"));
    }

    /// <summary>
    /// Null content means that the file is not created at all, which separates a missing file from
    /// an unreadable one.
    /// </summary>
    [Theory]
    [InlineData("not audio at all", "cannot read audio")]
    [InlineData(null, "no audio file")]
    public void BadAudioIsOneLineAndTheSameExitCodeFromBothCommands(string? content, string said)
    {
        var path = Path.Combine(dir, "song.mp3");
        if (content is not null) File.WriteAllText(path, content);
        var (code, output, errors) = Run("generate", path, "--out", dir);
        // A bad file is a bad argument, as "vantor play" counts it.
        Assert.Equal(ChartCommand.UsageError, code);
        Assert.Equal("", output);
        Assert.Contains(said, errors);
        Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));

        // The play half needs a file that exists but cannot be decoded, so the missing-file case
        // ends here.
        if (content is null) return;
        // A small chart document is supplied so that the audio is what the play command complains
        // about.
        File.WriteAllText(Path.Combine(dir, "c.xml"), "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<Root><Stage payload=\"99\">44100</Stage></Root>");
        var play = new StringWriter();
        var playErrors = new StringWriter();
        Assert.Equal(code, StagePlayCommand.Run(["--chart", Path.Combine(dir, "c.xml"), "--audio", path, "--data-dir", Path.Combine(dir, "data")], play, playErrors));
        Assert.Contains("cannot read audio", playErrors.ToString());
    }

    /// <summary>
    /// No a.ogg is created, so the second row also requires the bad difficulty to be reported
    /// rather than the absent file.
    /// </summary>
    [Theory]
    [InlineData(new[] { "generate" }, "needs an audio file")]
    [InlineData(new[] { "generate", "a.ogg", "--difficulty", "extreme" }, "--difficulty")]
    [InlineData(new[] { "info" }, "one chart file")]
    [InlineData(new[] { "frobnicate" }, "unknown chart command")]
    public void UsageErrorsSayWhy(string[] args, string said)
    {
        var (code, _, errors) = Run(args);
        Assert.Equal(ChartCommand.UsageError, code);
        Assert.Contains(said, errors);
    }
}
