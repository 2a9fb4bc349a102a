/*
 * Checks the chart generator on made-up audio with a known beat, on audio it must refuse, and on
 * the built-in songs. Loop renders drums at an exact tempo, so the tempo, grid and lanes that come
 * back can be compared with the numbers that went in. For the built-in songs the hard chart in the
 * assets serves as the reference, and each generated chart is also checked by Problems and played
 * to the end by AutoPlay. That test gathers its mismatches in one list, so a single run reports on
 * all the songs.
 */
using Vantor.Engine.Audio;
using Vantor.Game.Recorder.Generate;
using Vantor.Game.Stage;
using Vantor.Rules.Charts;
using Vantor.Rules.Judging;

namespace Vantor.Game.Tests.Recorder.Generate;

public sealed class ChartGeneratorTests
{
    const int Rate = 44100;

    /// <summary>
    /// Walks up from the test output until a folder holds the solution file, so it does not depend
    /// on how deep the build output lies. Throws if the root of the drive is passed.
    /// </summary>
    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vantor.sln"))) return d.FullName;
        throw new InvalidOperationException("no Vantor.sln above " + AppContext.BaseDirectory);
    }

    /// <summary>A drum loop: a low kick on beats 1 and 3, a noisy snare on 2 and 4, a quiet hat on every off-beat (straight or swung).</summary>
    static float[] Loop(double bpm, double firstBeat, double seconds, bool shuffle, int seed = 7)
    {
        var x = new float[(int)(seconds * Rate)];
        var rnd = new Random(seed);
        // Adds the sound to what is already in the buffer, so overlapping hits mix. Samples before
        // the start or past the end are dropped, which lets a hit run over the edge of the loop.
        void Hit(double at, Func<double, double> sound, double length)
        {
            var from = (int)Math.Round(at * Rate);
            for (var i = 0; i < length * Rate && from + i < x.Length; i++)
                if (from + i >= 0) x[from + i] += (float)sound(i / (double)Rate);
        }
        var beat = 60 / bpm;
        for (var n = 0; firstBeat + n * beat < seconds; n++)
        {
            var t = firstBeat + n * beat;
            // Even beats get the kick, a sine whose frequency factor falls from 115 towards 55;
            // odd beats get noise plus a 190 Hz tone. The lane check in the tempo test relies on
            // this even and odd split.
            if (n % 2 == 0) Hit(t, u => 0.8 * Math.Sin(2 * Math.PI * (55 + 60 * Math.Exp(-u * 40)) * u) * Math.Exp(-u * 12), 0.3);
            else Hit(t, u => 0.5 * (rnd.NextDouble() * 2 - 1) * Math.Exp(-u * 25) + 0.3 * Math.Sin(2 * Math.PI * 190 * u) * Math.Exp(-u * 30), 0.2);
            // At 100 bpm a beat lasts 0.6 s, so the hat comes 0.3 s after it when straight and 0.4
            // s after it when swung.
            Hit(t + beat * (shuffle ? 2 / 3.0 : 0.5), u => 0.15 * (rnd.NextDouble() * 2 - 1) * Math.Exp(-u * 80), 0.05);
        }
        return x;
    }

    /// <summary>
    /// Joins the check of the chart as written text with the check of the chart object; an empty
    /// list means both passed. Going through ChartFormat.Write also covers what writing does to the
    /// chart.
    /// </summary>
    static IReadOnlyList<string> Problems(GeneratedChart c, string song) =>
        ChartChecker.Check(ChartFormat.Write(c.Chart), new ChartExpectation(ChartKind.Song, song, c.Difficulty))
            .Concat(ChartChecker.CheckShared(c.Chart, song, c.Chart.length)).ToList();

    [Theory]
    [InlineData(100.0, 0.31, false)]
    [InlineData(123.0, 0.05, false)]
    [InlineData(174.0, 0.2, false)]
    [InlineData(96.0, 0.4, true)]
    public void FindsTempoAndGridOfADrumLoop(double bpm, double firstBeat, bool shuffle)
    {
        var made = ChartGenerator.Generate(Loop(bpm, firstBeat, 40, shuffle), Rate, "loop");
        Assert.InRange(made.Grid.Bpm, bpm - 0.1, bpm + 0.1);
        var beat = 60 / bpm;
        // The grid may start on any beat of the loop, so only the distance to the nearest whole
        // beat counts. With 100 bpm and a first beat at 0.31, a grid starting at 0.912 is 1.0033
        // beats off, which leaves 0.002 s and passes.
        var off = (made.Grid.FirstBeat - firstBeat) / beat;
        Assert.InRange((off - Math.Round(off)) * beat, -0.005, 0.005);
        // Swung hats fall at two thirds of a beat; a grid of 12 has a line there and one of 16
        // does not.
        Assert.Equal(shuffle ? 12 : 16, made.Grid.Grid);
        // The loop's bar starts on the kick, and kicks go to the bottom lane, snares to the top.
        var bar = (made.Grid.FirstBar - firstBeat) / beat;
        // The remainder in C# keeps the sign, so 4 is added before the second modulo: a bar
        // starting at beat -3 gives 1, not -3. The last modulo accepts beat 1 or 3, since both
        // carry a kick.
        Assert.Equal(0, ((int)Math.Round(bar) % 4 + 4) % 4 % 2);
        foreach (var chart in made.Charts)
        {
            Assert.Empty(Problems(chart, "loop"));
            // Only events with a value under 20 are looked at; among them a value under 10 is
            // expected on kicks and 10 or more on snares.
            var taps = chart.Chart.GetTrack("loopBall").GetAllEvents().Where(e => e.GetIntValue() < 20).ToList();
            var right = taps.Count(e =>
            {
                // Takes the beat nearest to the tap. The tap is right when it lies within 10 ms of
                // that beat and its lane matches the beat's even or odd number.
                var n = (int)Math.Round((e.startSample / (double)Rate - firstBeat) / beat);
                return Math.Abs(e.startSample / (double)Rate - (firstBeat + n * beat)) < 0.01 && (n % 2 == 0) == (e.GetIntValue() < 10);
            });
            // The 80 percent is measured against taps less than 0.05 past a whole beat, so taps on
            // the hats, at 0.5 or 0.67, do not count against the lanes.
            Assert.True(right >= 0.8 * taps.Count(e => Math.Abs(((e.startSample / (double)Rate - firstBeat) / beat) % 1) < 0.05),
                $"{chart.Difficulty}: {right} of {taps.Count} taps on the right lane");
        }
    }

    /// <summary>Audio with no beat gets no chart (a chart filled to the density floor over silence plays nothing).</summary>
    [Fact]
    public void AudioWithNoBeatAndShortAudioAreRefused()
    {
        var sine = Enumerable.Range(0, Rate * 30).Select(i => (float)(0.5 * Math.Sin(2 * Math.PI * 440 * i / Rate))).ToArray();
        var rnd = new Random(5);
        // Random steps of -1, 0 or 1 in 16-bit scale: nearly silent, but not all zeros, so a plain
        // test for silence would not catch it.
        var dither = Enumerable.Range(0, Rate * 12).Select(_ => (rnd.Next(3) - 1) / 32768f).ToArray();
        foreach (var audio in new[] { new float[Rate * 10], sine, dither })
            Assert.Contains("no beat", Assert.Throws<NoBeatException>(() => ChartGenerator.Generate(audio, Rate, "quiet")).Message);
        // Assert.Throws wants this exact type, so three seconds of silence must fail for its
        // length and not as audio without a beat.
        var e = Assert.Throws<ArgumentException>(() => ChartGenerator.Generate(new float[Rate * 3], Rate, "short"));
        Assert.Contains("too short", e.Message);
    }

    [Fact]
    public void ProgressRunsUpToOne()
    {
        var seen = new List<double>();
        ChartGenerator.Generate(Loop(120, 0.1, 20, false), Rate, "loop", ["easy"], seen.Add);
        // Equal neighbours are allowed, but progress may not go back, and the last report must be
        // exactly 1.
        Assert.True(seen.Count > 2 && seen[^1] == 1 && seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First));
    }

    /// <summary>
    /// The built-in songs' music was composed on the same grid as their charts: the generated grid and notes are
    /// set against them here, after generating from the audio alone.
    /// </summary>
    [Fact]
    public void BuiltInSongsAudioGivesTheirTempoGridAndNotes()
    {
        var assets = Path.Combine(RepoRoot(), "assets");
        var failures = new List<string>();
        foreach (var song in BuiltInSongs.Ids)
        {
            var clip = AudioDecoder.FromFile(Path.Combine(assets, "Audio", song + ".ogg"))!;
            var made = ChartGenerator.Generate(clip, song);
            var hard = ChartFormat.Load(Path.Combine(assets, "MyChartwright", $"{song}_hard", $"{song}_hard.chart"))!;
            var truth = hard.tempoSections[0];
            if (Math.Abs(made.Grid.Bpm - truth.bpm) > 0.5) failures.Add($"{song}: tempo {made.Grid.Bpm} against {truth.bpm}");
            var beat = 60 / truth.bpm;
            // Follows the generated beats through the whole clip, because a small tempo error adds
            // up. 120.1 bpm against 120 passes the tempo check, yet is more than 10 ms off after
            // 25 beats. Only the first stray beat of a song is reported.
            for (var t = made.Grid.FirstBeat; t < clip.length; t += made.Grid.BeatSeconds)
            {
                var d = (t - truth.startSample / 44100.0) / beat;
                if (Math.Abs(d - Math.Round(d)) * beat > 0.010) { failures.Add($"{song}: beat at {t:0.000} s is off the song's grid"); break; }
            }
            var generated = made.Charts.Single(c => c.Difficulty == "hard");
            // F1 falls both for notes the generator missed and for notes it added, so filling the
            // chart with extra notes does not raise the score.
            var f1 = OnsetMatch.Score(OnsetMatch.NoteStarts(generated.Chart, song), OnsetMatch.NoteStarts(hard, song), 2205).F1;
            if (f1 < 0.8) failures.Add($"{song}: hard F1 {f1:0.000}");
            foreach (var c in made.Charts)
            {
                failures.AddRange(Problems(c, song).Select(p => $"{song} {c.Difficulty}: {p}"));
                var grade = AutoPlay(song, c);
                if (grade != "S") failures.Add($"{song} {c.Difficulty}: auto-play ends in {grade}");
            }
            var ratings = made.Charts.Select(c => ChartRating.Of(c.Chart, song)).ToArray();
            // Relies on the charts coming in rising difficulty; each rating must be strictly
            // higher than the one before.
            if (!(ratings[0] < ratings[1] && ratings[1] < ratings[2])) failures.Add($"{song}: ratings {string.Join(" / ", ratings)}");
        }
        Assert.Empty(failures);
    }

    /// <summary>
    /// Writes the chart to a temporary file, plays it on a stage with auto-play and returns the
    /// grade from the result. A miss or an unfinished run fails the test at once instead of joining
    /// the caller's list.
    /// </summary>
    static string AutoPlay(string song, GeneratedChart chart)
    {
        var dir = Directory.CreateTempSubdirectory("vantor-generated-").FullName;
        try
        {
            var file = Path.Combine(dir, "chart.xml");
            Assert.Null(ChartXmlFile.Write(chart.Chart, song, chart.Chart.length, file));
            // Disposed when the try block ends, before the finally deletes the folder that holds
            // its chart and data.
            using var run = new StagePlayRun(new StagePlayOptions { Song = song, Difficulty = chart.Difficulty, AutoPlay = true, ChartFile = file, DataDir = Path.Combine(dir, "data") });
            run.RunToEnd();
            Assert.True(run.Finished);
            var json = System.Text.Json.JsonDocument.Parse(run.ResultJson()).RootElement;
            Assert.Equal(0, run.Judgements.Count(j => j.result == JudgementResult.Miss));
            return json.GetProperty("level").GetString()!;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
