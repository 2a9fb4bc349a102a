using System.Globalization;
using System.Text;
using System.Text.Json;
using Vantor.Game;
using Xunit.Abstractions;

namespace Vantor.Desktop.Tests;

/// <summary>Run alone: on a machine short of CPU a window can still judge a stage's first note otherwise than the
/// even re-judge of its replay (seen once, right after a 1.9 s first build); until that is understood the test
/// keeps the window from competing with the other window tests.</summary>
[CollectionDefinition(nameof(ReplayWindowTests), DisableParallelization = true)]
[Collection(nameof(ReplayWindowTests))]
public class ReplayWindowTests(ITestOutputHelper output)
{
    /// <summary>Notes a quarter-second apart on alternating lanes from 1 s to 5 s, an obstacle, and the end at 7 s.</summary>
    private static string Chart()
    {
        var sb = new StringBuilder("<Root>\n");
        for (var i = 0; i < 17; i++) sb.Append(CultureInfo.InvariantCulture, $"  <Ball payload=\"{(i % 2 == 0 ? 0 : 10)}\">{44100 + i * 11025}</Ball>\n");
        sb.Append("  <Obstacle payload=\"0\">275625</Obstacle>\n  <Stage payload=\"99\">308700</Stage>\n</Root>\n");
        return sb.ToString();
    }

    [DisplayFact]
    public void A_stage_played_in_the_window_re_judges_headless_from_its_replay_to_the_same_judgement_for_every_note()
    {
        var dir = Directory.CreateTempSubdirectory("vantor-replay-window-").FullName;
        try
        {
            var chart = Path.Combine(dir, "chart.xml");
            File.WriteAllText(chart, Chart());
            // Presses around the notes, early, late and missing some (the window's start is not known to the script),
            // a pause, auto-play switched on while paused, the stage resumed and played to its results.
            var script = new StringBuilder();
            for (var i = 0; i < 14; i++)
                script.Append(CultureInfo.InvariantCulture, $"{1.2 + i * 0.27:0.00} tap {(i % 2 == 0 ? "a" : "h")}\n");
            script.Append("5.2 tap escape\n5.8 click \"AUTO-PLAY\"\n6.4 tap escape\n26 expect \"AUTO-PLAY — NO RECORDS KEPT\"\n26.5 quit\n");
            var scriptFile = Path.Combine(dir, "script.txt");
            File.WriteAllText(scriptFile, script.ToString());
            var data = Path.Combine(dir, "data");
            var judgedFile = Path.Combine(dir, "judged.jsonl");
            // A sound device with its latency (OpenAL Soft's wave writer): the heard clock runs behind the mixer, as for a player.
            var conf = Path.Combine(dir, "alsoft.conf");
            File.WriteAllText(conf, $"[wave]\nfile={Path.Combine(dir, "heard.wav")}\n");
            var device = new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = "wave", ["ALSOFT_CONF"] = conf };
            var (code, log) = WindowRun.Run(device, "--song", "Sablet", "--difficulty", "easy", "--chart", chart, "--script", scriptFile,
                "--data-dir", data, "--judgements", judgedFile);
            output.WriteLine(log);
            Assert.True(code == 0, log);
            Assert.Contains("audio: device attached", log);

            var window = File.ReadAllLines(judgedFile).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            Assert.Contains(window, j => j.GetProperty("result").GetString() == "Miss");
            Assert.Contains(window, j => j.GetProperty("result").GetString() is "Perfect" or "Great");
            var replay = Assert.Single(Directory.GetFiles(Path.Combine(data, "replays"), "*.txt"));
            var again = ReplayRejudge.Judge(replay, 60, chart);
            Assert.True(again.Problem is null, again.Problem);
            Assert.True(again.Claimed.AutoPlay);
            // Note by note (lane, then the instant the note was due): which frame reports a Miss may differ.
            var windowByNote = window.Select((j, i) => (j, i)).OrderBy(x => x.j.GetProperty("lane").GetString() == "top" ? 0 : 1)
                .ThenBy(x => x.j.GetProperty("due").ValueKind == JsonValueKind.Number ? x.j.GetProperty("due").GetDouble() : double.MaxValue)
                .ThenBy(x => x.i).Select(x => x.j).ToList();
            var rejudged = JudgementOrder.ByNote(again.Judgements);
            string Key(string lane, string kind, string result, string mark) => $"{lane} {kind} {result} {mark}";
            Assert.Equal(windowByNote.Select(j => Key(j.GetProperty("lane").GetString()!, j.GetProperty("object").GetString()!, j.GetProperty("result").GetString()!, j.GetProperty("mark").GetString()!)),
                rejudged.Select(j => Key(j.top ? "top" : "bottom", j.kind.ToString(), j.result.ToString(), j.mark.ToString())));
            for (var i = 0; i < windowByNote.Count; i++)
            {
                if (windowByNote[i].GetProperty("due").ValueKind == JsonValueKind.Number)
                    Assert.Equal(windowByNote[i].GetProperty("due").GetDouble(), rejudged[i].due, 6);
                if (windowByNote[i].GetProperty("offset").ValueKind == JsonValueKind.Number)
                    Assert.True(Math.Abs(windowByNote[i].GetProperty("offset").GetDouble() - rejudged[i].offset) <= 1e-4,
                        $"judgement {i}: {windowByNote[i].GetProperty("offset").GetDouble()} in the window, {rejudged[i].offset} re-judged");
            }
            Assert.True(again.Matches, $"{again.Result} against the claimed {again.Claimed.Score} {again.Claimed.Level}");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Holds held in the window (caught early and late, let go of at various instants or held through, on both lanes)
    /// tick as their headless re-judge does: the same ticks at the same instants, score, combo and grade.
    /// </summary>
    [DisplayFact]
    public void Holds_held_in_the_window_re_judge_headless_to_the_same_ticks()
    {
        var dir = Directory.CreateTempSubdirectory("vantor-replay-window-holds-").FullName;
        try
        {
            var chart = new StringBuilder("<Root>\n");
            var script = new StringBuilder();
            for (var i = 0; i < 10; i++)
            {
                var start = 1.0 + 0.8 * i;
                chart.Append(CultureInfo.InvariantCulture, $"  <Bar payload=\"{i % 2}\" start_sample=\"{(int)(start * 44100)}\" end_sample=\"{(int)((start + 0.5) * 44100)}\"/>\n");
                // Due two seconds after their event; the window's start is not known to the script: presses sweep from
                // early to late so some catch their head.
                var press = start + 2 - 0.1 + 0.022 * i;
                var key = i % 2 == 1 ? "a" : "h";
                script.Append(CultureInfo.InvariantCulture, $"{press:0.000} press {key}\n{press + (i % 3 == 0 ? 0.7 : 0.13 + 0.05 * i):0.000} release {key}\n");
            }
            chart.Append("  <Stage payload=\"99\">441000</Stage>\n</Root>\n");
            script.Append("31 expect \"SCORE\"\n31.5 quit\n");
            var chartFile = Path.Combine(dir, "chart.xml");
            File.WriteAllText(chartFile, chart.ToString());
            var scriptFile = Path.Combine(dir, "script.txt");
            File.WriteAllText(scriptFile, script.ToString());
            var data = Path.Combine(dir, "data");
            var judgedFile = Path.Combine(dir, "judged.jsonl");
            var (code, log) = WindowRun.Run(new Dictionary<string, string>(), "--song", "Sablet", "--difficulty", "easy", "--chart", chartFile, "--script", scriptFile,
                "--data-dir", data, "--judgements", judgedFile);
            output.WriteLine(log);
            Assert.True(code == 0, log);

            var window = File.ReadAllLines(judgedFile).Select(l => JsonDocument.Parse(l).RootElement)
                .Where(j => j.GetProperty("object").GetString() == "Tick")
                .Select(j => (top: j.GetProperty("lane").GetString() == "top", due: j.GetProperty("due").GetDouble())).OrderBy(t => t.top).ThenBy(t => t.due).ToList();
            Assert.True(window.Count >= 10, $"{window.Count} ticks in the window: {string.Join("\n", File.ReadAllLines(judgedFile))}");
            var replay = Assert.Single(Directory.GetFiles(Path.Combine(data, "replays"), "*.txt"));
            var again = ReplayRejudge.Judge(replay, 60, chartFile);
            Assert.True(again.Problem is null, again.Problem);
            var rejudged = again.Judgements.Where(j => j.kind == Vantor.Rules.Judging.JudgedObject.Tick).Select(j => (j.top, j.due)).OrderBy(t => t.top).ThenBy(t => t.due).ToList();
            Assert.Equal(window.Count, rejudged.Count);
            for (var i = 0; i < window.Count; i++)
                Assert.True(window[i].top == rejudged[i].top && Math.Abs(window[i].due - rejudged[i].due) <= 1e-4, $"tick {i}: {window[i]} in the window, {rejudged[i]} re-judged");
            Assert.True(again.Matches, $"{again.Result} against the claimed {again.Claimed.Score} {again.Claimed.Level} {again.Claimed.MaxCombo}");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
