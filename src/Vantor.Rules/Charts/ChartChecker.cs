using System.Globalization;
using System.Text;
namespace Vantor.Rules.Charts;

/// <summary>One event of a checked chart, with the line it came from.</summary>
public readonly record struct CheckedEvent(int Start, int End, int? Int, string? Text, int Line);

/// <summary>One `tempo` line: from sample, beats per minute, beats per bar.</summary>
public readonly record struct CheckedTempo(int From, double Bpm, int BeatsPerBar);

public enum ChartKind { Song, Tutorial, Cook, Template, Frame, Calibration }

/// <summary>What a chart at a given resource path has to satisfy.</summary>
public sealed record ChartExpectation(ChartKind Kind, string SongId, string? Difficulty);

/// <summary>
/// Checks the built-in charts: the tempo grid, holds, lane spacing, boss timing, the end event,
/// payloads and the easy/normal/hard density ladder. Used by the content tool and by the tests.
/// </summary>
public static class ChartChecker
{
    /// <summary>Seconds the timeline runs ahead of the music; notes must be done before the stage stops.</summary>
    public const double LeadSeconds = 2.0;
    /// <summary>Closer than this on one lane and the spawner's lane guard (the Perfect window) or the player's hand gets in the way.</summary>
    public const double MinLaneGapSeconds = 0.1;
    /// <summary>No note this soon after a boss strike, so a press meant for the strike is not taken by a note.</summary>
    public const double BossClearSeconds = 0.3;
    /// <summary>No note while the boss runs up: it starts 10.5 units / 15 units per second before the strike lands.</summary>
    public const double BossRunUpSeconds = 10.5 / 15.0;
    public const double MinBossGapSeconds = 3.0;
    /// <summary>The boss wakes when the music reaches the wake event; its first strike must be announced after that.</summary>
    public const double MinWakeToStrikeSeconds = LeadSeconds + 0.5;

    public static readonly string[] Difficulties = { "easy", "normal", "hard" };
    public static readonly string[] NoteSuffixes = { "Ball", "Obstacle", "Bar", "BossAttack", "Stage" };

    /// <summary>Density ladder: notes per second in the densest eight bars.</summary>
    public static (double Min, double Max) DensityRange(string difficulty) => difficulty switch
    {
        "easy" => (0.0, 2.0),
        "normal" => (2.0, 4.0),
        "hard" => (4.0, 7.0),
        _ => (0.0, double.MaxValue),
    };

    /// <summary>Sample of grid point k counted from a tempo line; the generator places events with this too.</summary>
    public static int GridSample(int from, double bpm, int grid, long k, int frequency = 44100)
        => (int)Math.Round(from + k * (frequency * 60.0 / bpm) / (grid / 4.0), MidpointRounding.AwayFromZero);

    /// <summary>A chart file read by the game's own reader, as the checks see it; <see cref="FormatException"/> when it does not parse.</summary>
    public static CheckedChart Parse(string text)
    {
        var lines = new ChartLines();
        var read = ChartFormat.Parse(text, out var error, lines) ?? throw new FormatException(error);
        if (lines.Directives.TryGetValue("grid", out var gridLine) && (read.grid < 4 || read.grid % 4 != 0 && read.grid != 12))
            throw new FormatException($"line {gridLine}: bad grid");
        var chart = new CheckedChart
        {
            Clip = read.clipName,
            // A line the file lacks is reported as missing, not taken at the reader's default.
            Frequency = lines.Directives.ContainsKey("frequency") ? read.frequency : 0,
            Length = lines.Directives.ContainsKey("length") ? read.length : null,
            Grid = read.grid,
        };
        foreach (var t in read.tempoSections) chart.Tempos.Add(new CheckedTempo(t.startSample, t.bpm, t.beatsPerBar));
        foreach (var t in read.tracks) chart.Tracks[t.id] = new List<CheckedEvent>();
        foreach (var (track, e, line) in lines.Events)
            chart.Tracks[track.id].Add(new CheckedEvent(e.startSample, e.endSample, e.HasIntPayload() ? e.GetIntValue() : null,
                e.HasTextPayload() ? e.GetTextValue() : null, line));
        return chart;
    }

    /// <summary>What a chart at this path (relative to assets/, with or without ".chart") must satisfy; null for paths that hold no chart of ours.</summary>
    public static ChartExpectation? ExpectationFor(string relativePath)
    {
        var p = relativePath.Replace('\\', '/');
        if (p.EndsWith(".chart", StringComparison.Ordinal)) p = p.Substring(0, p.Length - 6);
        var seg = p.Split('/');
        if (seg.Length != 3 || seg[1] != seg[2]) return null;
        string name = seg[1];
        switch (seg[0])
        {
            case "MyChartwright":
                if (name == "tutorial") return new ChartExpectation(ChartKind.Tutorial, "tutorial", null);
                if (name == "cook") return new ChartExpectation(ChartKind.Cook, "cook", null);
                if (name == "adjust") return new ChartExpectation(ChartKind.Calibration, "adjust", null);
                return SplitSong(name) is var (song, diff) ? new ChartExpectation(ChartKind.Song, song, diff) : null;
            case "self_build_Chartwright":
                return SplitSong(name) is var (s2, d2) ? new ChartExpectation(ChartKind.Template, s2, d2) : null;
            case "temp_self_build_Chartwright":
                return new ChartExpectation(ChartKind.Frame, name, null);
            default:
                return null;
        }
    }

    static (string, string)? SplitSong(string name)
    {
        int us = name.LastIndexOf('_');
        if (us <= 0) return null;
        string diff = name.Substring(us + 1);
        return Array.IndexOf(Difficulties, diff) >= 0 ? (name.Substring(0, us), diff) : null;
    }

    public static IReadOnlyList<string> Check(string text, ChartExpectation expect)
    {
        CheckedChart chart;
        try { chart = Parse(text); }
        catch (FormatException e) { return new[] { "does not parse: " + e.Message }; }
        return Check(chart, expect);
    }

    public static IReadOnlyList<string> Check(CheckedChart chart, ChartExpectation expect)
    {
        var problems = new List<string>();
        CheckFrame(chart, expect, problems);
        if (problems.Count > 0) return problems;
        CheckGrid(chart, problems);
        switch (expect.Kind)
        {
            case ChartKind.Song: CheckPlayable(chart, expect, problems, "Stage", requireEnd: true); break;
            case ChartKind.Tutorial: CheckPlayable(chart, expect, problems, "tutorial_stage", requireEnd: false); break;
            case ChartKind.Cook: CheckPlayable(chart, expect, problems, "cook_stage", requireEnd: false); break;
            case ChartKind.Template: CheckTemplate(chart, expect, problems, frameOnly: false); break;
            case ChartKind.Frame: CheckTemplate(chart, expect, problems, frameOnly: true); break;
            case ChartKind.Calibration: CheckCalibration(chart, problems); break;
        }
        return problems;
    }

    static void CheckFrame(CheckedChart c, ChartExpectation e, List<string> problems)
    {
        if (string.IsNullOrEmpty(c.Clip)) problems.Add("no clip");
        else if (e.Kind != ChartKind.Calibration && c.Clip != e.SongId) problems.Add($"clip '{c.Clip}' is not the song '{e.SongId}'");
        if (c.Frequency != 44100) problems.Add($"frequency {c.Frequency}, expected 44100");
        if (c.Tempos.Count == 0 || c.Tempos[0].From != 0) problems.Add("tempo map must start at sample 0");
        for (int i = 1; i < c.Tempos.Count; i++)
            if (c.Tempos[i].From <= c.Tempos[i - 1].From) problems.Add("tempo lines out of order");
        foreach (var (id, events) in c.Tracks)
        {
            for (int i = 0; i < events.Count; i++)
            {
                var ev = events[i];
                if (ev.End < ev.Start) problems.Add($"{id} line {ev.Line}: ends before it starts");
                if (ev.Start < 0) problems.Add($"{id} line {ev.Line}: negative sample");
                if (i > 0 && ev.Start < events[i - 1].Start) problems.Add($"{id} line {ev.Line}: not sorted by start");
                if (c.Length is int len && ev.End > len) problems.Add($"{id} line {ev.Line}: past the clip's end");
            }
        }
    }

    static void CheckGrid(CheckedChart c, List<string> problems)
    {
        foreach (var (id, events) in c.Tracks)
            foreach (var ev in events)
            {
                if (!OnGrid(c, ev.Start)) problems.Add($"{id} line {ev.Line}: start {ev.Start} is off the grid");
                if (ev.End != ev.Start && !OnGrid(c, ev.End)) problems.Add($"{id} line {ev.Line}: end {ev.End} is off the grid");
            }
    }

    static CheckedTempo TempoAt(CheckedChart c, int sample)
    {
        var t = c.Tempos[0];
        foreach (var x in c.Tempos) if (x.From <= sample) t = x;
        return t;
    }

    static double StepSamples(CheckedChart c, CheckedTempo t) => c.Frequency * 60.0 / t.Bpm / (c.Grid / 4.0);

    public static bool OnGrid(CheckedChart c, int sample) => GridIndex(c, sample) != null;

    /// <summary>Grid index of a sample counted from its tempo line, or null when the sample is not a grid point.</summary>
    public static long? GridIndex(CheckedChart c, int sample)
    {
        var t = TempoAt(c, sample);
        long k = (long)Math.Round((sample - t.From) / StepSamples(c, t));
        return GridSample(t.From, t.Bpm, c.Grid, k, c.Frequency) == sample ? k : null;
    }

    static double Seconds(CheckedChart c, int samples) => samples / (double)c.Frequency;

    enum Lane { Top, Bottom }

    readonly record struct LaneItem(int Start, int End, bool Hold, string What, int Line);

    static void CheckPlayable(CheckedChart c, ChartExpectation e, List<string> problems, string scriptSuffix, bool requireEnd)
    {
        string s = e.SongId;
        string scriptTrack = e.Kind == ChartKind.Song ? s + "Stage" : scriptSuffix;
        var allowed = new HashSet<string>(NoteSuffixes.Select(x => s + x)) { scriptTrack };
        foreach (var id in c.Tracks.Keys)
            if (!allowed.Contains(id)) problems.Add($"unknown track '{id}'");

        var top = new List<LaneItem>();
        var bottom = new List<LaneItem>();
        foreach (var ev in c.Track(s + "Ball"))
        {
            if (ev.End != ev.Start) problems.Add($"{s}Ball line {ev.Line}: a tap has no span");
            var lanes = BallLanes(ev);
            if (lanes == null) { problems.Add($"{s}Ball line {ev.Line}: payload {Describe(ev)} makes no note"); continue; }
            foreach (var lane in lanes)
                (lane == Lane.Top ? top : bottom).Add(new LaneItem(ev.Start, ev.End, false, "tap", ev.Line));
        }
        foreach (var ev in c.Track(s + "Obstacle"))
        {
            if (ev.End != ev.Start) problems.Add($"{s}Obstacle line {ev.Line}: an obstacle has no span");
            if (ev.Text != null) problems.Add($"{s}Obstacle line {ev.Line}: payload must be an integer");
            bottom.Add(new LaneItem(ev.Start, ev.End, false, "obstacle", ev.Line));
        }
        foreach (var ev in c.Track(s + "Bar"))
        {
            if (ev.End <= ev.Start) problems.Add($"{s}Bar line {ev.Line}: a hold needs a span");
            if (ev.Int is not (0 or 1 or 2)) { problems.Add($"{s}Bar line {ev.Line}: payload {Describe(ev)} makes no hold"); continue; }
            if (ev.Int is 1 or 2) top.Add(new LaneItem(ev.Start, ev.End, true, "hold", ev.Line));
            if (ev.Int is 0 or 2) bottom.Add(new LaneItem(ev.Start, ev.End, true, "hold", ev.Line));
        }
        CheckLane(c, "top", top, problems);
        CheckLane(c, "bottom", bottom, problems);

        var boss = c.Track(s + "BossAttack");
        foreach (var ev in boss)
        {
            if (ev.End != ev.Start) problems.Add($"{s}BossAttack line {ev.Line}: a strike has no span");
            if (ev.Text != null) problems.Add($"{s}BossAttack line {ev.Line}: payload must be an integer");
        }
        for (int i = 1; i < boss.Count; i++)
            if (Seconds(c, boss[i].Start - boss[i - 1].Start) < MinBossGapSeconds)
                problems.Add($"{s}BossAttack line {boss[i].Line}: less than {MinBossGapSeconds} s after the strike before");
        var notes = top.Concat(bottom).ToList();
        foreach (var b in boss)
            foreach (var n in notes)
            {
                // the note (or hold) must end before the run-up starts or start after the strike has cleared
                double before = Seconds(c, b.Start - n.End), after = Seconds(c, n.Start - b.Start);
                if (before < BossRunUpSeconds && after < BossClearSeconds)
                    problems.Add($"line {n.Line}: {n.What} too close to the boss strike of line {b.Line}");
            }

        var stage = c.Track(s + "Stage");
        foreach (var ev in stage)
        {
            bool valid = e.Kind == ChartKind.Tutorial ? ev.Int == 1 : ev.Int is 1 or 99;
            if (!valid) problems.Add($"{s}Stage line {ev.Line}: payload {Describe(ev)} is no stage phase here");
        }
        var wake = stage.Where(x => x.Int == 1).ToList();
        if (boss.Count > 0)
        {
            if (wake.Count == 0) problems.Add("boss strikes but no wake event (Stage 1)");
            else if (Seconds(c, boss[0].Start - wake[0].Start) < MinWakeToStrikeSeconds)
                problems.Add($"the first boss strike comes less than {MinWakeToStrikeSeconds} s after the wake event");
        }

        int lastNote = 0;
        foreach (var n in notes) lastNote = Math.Max(lastNote, n.End);
        foreach (var b in boss) lastNote = Math.Max(lastNote, b.End);

        var ends = stage.Where(x => x.Int == 99).ToList();
        if (requireEnd && ends.Count != 1) problems.Add($"expected one end event (Stage 99), found {ends.Count}");
        if (ends.Count > 1 && !requireEnd) problems.Add("more than one end event (Stage 99)");
        foreach (var end in ends)
            if (Seconds(c, end.Start - lastNote) < LeadSeconds)
                problems.Add($"the end event (line {end.Line}) comes less than {LeadSeconds} s after the last note");

        if (e.Kind == ChartKind.Tutorial) CheckTutorialScript(c, problems, notes, lastNote);
        if (e.Kind == ChartKind.Cook)
        {
            var script = c.Track("cook_stage");
            if (script.Count == 0) problems.Add("cook_stage has no event");
            foreach (var ev in script)
                // 2 the opening lines, 3 the lines before the boss
                if (ev.Int is not (2 or 3)) problems.Add($"cook_stage line {ev.Line}: payload {Describe(ev)} is no cook step");
        }

        if (e.Kind == ChartKind.Song && e.Difficulty != null)
        {
            double d = DensestEightBars(c, s);
            var (min, max) = DensityRange(e.Difficulty);
            if (d < min || d > max)
                problems.Add($"densest eight bars have {d.ToString("0.00", CultureInfo.InvariantCulture)} notes/s, outside {min}-{max} for {e.Difficulty}");
        }
    }

    static void CheckTutorialScript(CheckedChart c, List<string> problems, List<LaneItem> notes, int lastNote)
    {
        var script = c.Track("tutorial_stage");
        var step = new Dictionary<int, int>();
        foreach (var ev in script)
        {
            // 21-29 and 31-39: a lesson waits until line 1-9 of dialog 2 or 3 has been read
            if (ev.Int is >= 21 and <= 29 or >= 31 and <= 39) continue;
            if (ev.Int is not (1 or 2 or 3 or 4 or 5 or 99)) { problems.Add($"tutorial_stage line {ev.Line}: payload {Describe(ev)} is no tutorial step"); continue; }
            if (!step.TryAdd(ev.Int.Value, ev.Start)) problems.Add($"tutorial_stage line {ev.Line}: step {ev.Int} twice");
        }
        int[] order = { 1, 2, 3, 4, 5, 99 };
        foreach (var k in order)
            if (!step.ContainsKey(k)) problems.Add($"tutorial_stage has no step {k}");
        if (problems.Count > 0) return;
        for (int i = 1; i < order.Length; i++)
            if (step[order[i]] <= step[order[i - 1]]) problems.Add($"tutorial step {order[i]} does not come after step {order[i - 1]}");
        // Notes before step 1 would fly past while the player has no control (the music restarts at step 1).
        foreach (var n in notes)
            if (n.Start < step[1]) problems.Add($"line {n.Line}: {n.What} before the player gets control (step 1)");
        if (Seconds(c, step[4] - lastNote) < LeadSeconds)
            problems.Add($"step 4 takes the control away less than {LeadSeconds} s after the last note");
    }

    static void CheckLane(CheckedChart c, string laneName, List<LaneItem> items, List<string> problems)
    {
        items.Sort((a, b) => a.Start != b.Start ? a.Start.CompareTo(b.Start) : a.Line.CompareTo(b.Line));
        int gap = (int)Math.Round(MinLaneGapSeconds * c.Frequency);
        for (int i = 0; i < items.Count; i++)
        {
            var a = items[i];
            for (int j = i + 1; j < items.Count; j++)
            {
                var b = items[j];
                int blockedUntil = a.Hold ? a.End + gap : a.Start + gap;
                if (b.Start >= blockedUntil) break;
                if (a.Hold && b.Hold) problems.Add($"{laneName} lane: holds of lines {a.Line} and {b.Line} overlap");
                else if (a.Hold) problems.Add($"{laneName} lane: {b.What} of line {b.Line} falls inside the hold of line {a.Line}");
                else problems.Add($"{laneName} lane: {b.What} of line {b.Line} is less than {MinLaneGapSeconds} s after line {a.Line}");
            }
        }
    }

    static Lane[]? BallLanes(CheckedEvent ev)
    {
        if (ev.Text == "double_up") return new[] { Lane.Top };
        if (ev.Text == "double_down") return new[] { Lane.Bottom };
        if (ev.Int is not int code) return null; // a stray text would fall back to code 0: never intended in our charts
        if (code is >= 0 and <= 4 or 7) return new[] { Lane.Bottom };
        if (code is >= 10 and <= 14 or 17) return new[] { Lane.Top };
        if (code is >= 20 and <= 29) return new[] { Lane.Top, Lane.Bottom };
        return null;
    }

    static string Describe(CheckedEvent ev) => ev.Text != null ? $"'{ev.Text}'" : ev.Int?.ToString(CultureInfo.InvariantCulture) ?? "none";

    static void CheckTemplate(CheckedChart c, ChartExpectation e, List<string> problems, bool frameOnly)
    {
        string s = e.SongId;
        foreach (var suffix in NoteSuffixes)
            if (!c.Tracks.ContainsKey(s + suffix)) problems.Add($"track {s + suffix} missing");
        foreach (var id in c.Tracks.Keys)
            if (!NoteSuffixes.Any(x => id == s + x)) problems.Add($"unknown track '{id}'");
        foreach (var suffix in new[] { "Ball", "Obstacle", "Bar", "BossAttack" })
            if (c.Track(s + suffix).Count > 0) problems.Add($"{s + suffix} must be empty");
        var stage = c.Track(s + "Stage");
        if (frameOnly)
        {
            if (stage.Count > 0) problems.Add($"{s}Stage must be empty in a frame");
            return;
        }
        var wake = stage.Where(x => x.Int == 1).ToList();
        var end = stage.Where(x => x.Int == 99).ToList();
        if (wake.Count != 1 || end.Count != 1 || stage.Count != 2) problems.Add($"{s}Stage must hold one wake (1) and one end (99) event");
        else if (wake[0].Start >= end[0].Start) problems.Add("the wake event must come before the end event");
    }

    static void CheckCalibration(CheckedChart c, List<string> problems)
    {
        foreach (var id in c.Tracks.Keys)
            if (id is not ("generate_ball_event" or "replay_music_event")) problems.Add($"unknown track '{id}'");
        var beats = c.Track("generate_ball_event");
        var replay = c.Track("replay_music_event");
        if (beats.Count == 0) problems.Add("no practice notes");
        if (replay.Count != 1) { problems.Add($"expected one replay event, found {replay.Count}"); return; }
        int perBeat = c.Grid / 4;
        foreach (var b in beats)
        {
            if (GridIndex(c, b.Start) is long k && k % perBeat != 0) problems.Add($"generate_ball_event line {b.Line}: not on a beat");
            if (b.Start >= replay[0].Start) problems.Add($"generate_ball_event line {b.Line}: after the replay event");
        }
    }

    /// <summary>Notes per second (Ball, Obstacle and Bar events) in the densest run of eight bars.</summary>
    public static double DensestEightBars(CheckedChart c, string songId)
    {
        var starts = c.Track(songId + "Ball").Concat(c.Track(songId + "Obstacle")).Concat(c.Track(songId + "Bar"))
            .Select(x => x.Start).OrderBy(x => x).ToList();
        if (starts.Count == 0) return 0;
        var bars = BarLines(c, starts[^1]);
        double best = 0;
        for (int i = 0; i + 8 < bars.Count; i++)
        {
            int from = bars[i], to = bars[i + 8];
            int n = starts.Count(x => x >= from && x < to);
            best = Math.Max(best, n / Seconds(c, to - from));
        }
        return best;
    }

    /// <summary>Bar lines from the tempo map, continued until eight bars past the given sample.</summary>
    public static List<int> BarLines(CheckedChart c, int until)
    {
        var bars = new List<int>();
        for (int t = 0; t < c.Tempos.Count; t++)
        {
            var tempo = c.Tempos[t];
            long stepsPerBar = (long)tempo.BeatsPerBar * c.Grid / 4;
            int next = t + 1 < c.Tempos.Count ? c.Tempos[t + 1].From : int.MaxValue;
            for (long k = 0; ; k += stepsPerBar)
            {
                int s = GridSample(tempo.From, tempo.Bpm, c.Grid, k, c.Frequency);
                if (s >= next) break;
                bars.Add(s);
                if (next == int.MaxValue && bars.Count > 8 && bars[^9] > until) break;
            }
        }
        return bars;
    }

    /// <summary>What a chart uses, as labels such as "ball:12", "ball:double_up", "bar:2", "obstacle", "boss", "stage:1".</summary>
    public static ISet<string> Features(CheckedChart c, string songId)
    {
        var set = new HashSet<string>();
        foreach (var ev in c.Track(songId + "Ball")) set.Add("ball:" + (ev.Text ?? ev.Int?.ToString(CultureInfo.InvariantCulture) ?? "none"));
        foreach (var ev in c.Track(songId + "Bar")) set.Add("bar:" + ev.Int?.ToString(CultureInfo.InvariantCulture));
        if (c.Track(songId + "Obstacle").Count > 0) set.Add("obstacle");
        if (c.Track(songId + "BossAttack").Count > 0) set.Add("boss");
        foreach (var ev in c.Track(songId + "Stage")) set.Add("stage:" + ev.Int?.ToString(CultureInfo.InvariantCulture));
        return set;
    }

    /// <summary>Every code the stage knows; the built-in song charts together must use them all.</summary>
    public static IEnumerable<string> RequiredFeatures()
    {
        foreach (var code in new[] { 0, 1, 2, 3, 4, 7, 10, 11, 12, 13, 14, 17 }) yield return "ball:" + code;
        for (int code = 20; code <= 29; code++) yield return "ball:" + code;
        yield return "ball:double_up";
        yield return "ball:double_down";
        yield return "bar:0";
        yield return "bar:1";
        yield return "bar:2";
        yield return "obstacle";
        yield return "boss";
        yield return "stage:1";
        yield return "stage:99";
    }

    /// <summary>Checks every chart file under an assets folder; returns "path: problem" lines and the number of charts seen.</summary>
    public static (List<string> Problems, int Count) CheckAssets(string assetsRoot)
    {
        var problems = new List<string>();
        int count = 0;
        foreach (var file in Directory.EnumerateFiles(assetsRoot, "*.chart", SearchOption.AllDirectories).OrderBy(x => x, StringComparer.Ordinal))
        {
            string rel = Path.GetRelativePath(assetsRoot, file).Replace('\\', '/');
            count++;
            var expect = ExpectationFor(rel);
            if (expect == null) { problems.Add($"{rel}: not a chart path the game loads"); continue; }
            string text = File.ReadAllText(file, Encoding.UTF8);
            foreach (var p in Check(text, expect)) problems.Add($"{rel}: {p}");
        }
        return (problems, count);
    }

    /// <summary>
    /// Checks a player's chart as read from a chart XML file: every event must be one the stage can play
    /// (a note code it knows, a hold with a span, a stage phase), at no negative sample and, when the song's
    /// length is known, within it. Findings name the track and the event's sample.
    /// </summary>
    /// <summary>The shared check's findings in the server's words (English), for the server and the logs.</summary>
    public static IReadOnlyList<string> CheckShared(ChartResource chart, string songId, int lengthSamples = 0) =>
        FindShared(chart, songId, lengthSamples).Select(f => f.ToString()).ToList();

    /// <summary>What is wrong with a player's chart, each finding a string id with its values so a player reads it in the game's language.</summary>
    public static IReadOnlyList<ChartFinding> FindShared(ChartResource chart, string songId, int lengthSamples = 0)
    {
        var problems = new List<ChartFinding>();
        foreach (var suffix in NoteSuffixes)
        {
            var track = chart.FindTrack(songId + suffix);
            if (track is null) continue;
            foreach (var e in track.GetAllEvents())
            {
                var ev = new CheckedEvent(e.startSample, e.endSample, e.HasIntPayload() ? e.GetIntValue() : null,
                    e.HasTextPayload() ? e.GetTextValue() : null, 0);
                void Add(string what, params object[] more) => problems.Add(new ChartFinding(what, suffix, ev.Start, more));
                if (ev.Start < 0) Add(ChartFinding.Negative);
                if (ev.End < ev.Start) Add(ChartFinding.EndsBeforeStart);
                if (lengthSamples > 0 && ev.End > lengthSamples) Add(ChartFinding.PastEnd);
                switch (suffix)
                {
                    case "Ball" when BallLanes(ev) is null:
                        Add(ChartFinding.NoNote, Describe(ev));
                        break;
                    case "Bar" when ev.Int is not (0 or 1 or 2):
                        Add(ChartFinding.NoHold, Describe(ev));
                        break;
                    case "Bar" when ev.End <= ev.Start:
                        Add(ChartFinding.HoldSpan);
                        break;
                    case "Stage" when ev.Int is not (1 or 99):
                        Add(ChartFinding.NoPhase, Describe(ev));
                        break;
                }
            }
        }
        return problems;
    }
}
