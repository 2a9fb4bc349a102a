using System.Globalization;
using System.Text;
using Vantor.Content.Music.Compose;
using Vantor.Rules.Charts;

namespace Vantor.Content.Music.Charts;

public enum Lane { Top, Bottom, Both }

public enum ItemKind { Tap, Hold, Obstacle, Boss }

/// <summary>A chart item proposed from the music, with a priority that decides which survives conflicts and thinning.</summary>
public sealed record Item(long Tick, long Dur, Lane Lane, ItemKind Kind, int Code, string? Text, double Prio);

/// <summary>
/// Builds one chart of a song: the song's plan proposes items taken from its parts, and the charter keeps
/// those that fit (lane spacing, holds, boss clearance) and thins the densest bars down to the difficulty's ceiling.
/// </summary>
public sealed class Charter
{
    // a little above the checker's limits so rounding to samples never lands on the edge
    const double LaneGap = ChartChecker.MinLaneGapSeconds + 0.01;
    const double BossClear = ChartChecker.BossClearSeconds + 0.02;
    const double BossRunUp = ChartChecker.BossRunUpSeconds + 0.02;
    // a jump is an up press: keep other presses out of its way on both lanes
    const double ObstacleGap = 0.2;

    /// <summary>No item comes before this bar.</summary>
    public const double FirstNoteBar = 1;

    readonly List<Item> proposed = new();
    int doubleCounter;

    public Charter(Song song, string difficulty)
    {
        Song = song;
        Difficulty = difficulty;
        // each difficulty starts the double-note codes elsewhere, so the set uses all ten
        doubleCounter = Math.Max(0, Array.IndexOf(ChartChecker.Difficulties, difficulty)) * 3 + song.Name.Length;
        Ceiling = difficulty switch { "easy" => 1.75, "normal" => 3.5, "hard" => 6.2, _ => double.MaxValue };
    }

    public Song Song { get; }
    public string Difficulty { get; }
    public bool Easy => Difficulty == "easy";
    public bool Normal => Difficulty == "normal";
    public bool Hard => Difficulty == "hard";
    /// <summary>Densest eight bars are thinned to this many notes per second (under the ladder's upper bound).</summary>
    public double Ceiling { get; set; }
    public long? WakeTick { get; set; }
    public long? EndTick { get; set; }
    public List<Item> Kept { get; private set; } = new();
    /// <summary>Script tracks of the guided stages (track id, tick, payload), written after the five note tracks.</summary>
    public List<(string Track, long Tick, int Payload)> Script { get; } = new();

    public long Bar(double bar) => Song.Bar(bar);

    static bool In(long tick, long from, long to) => tick >= from && tick < to;

    public IEnumerable<Note> NotesOf(Part part, double fromBar, double toBar) =>
        part.Notes.Where(n => In(n.Tick, Bar(fromBar), Bar(toBar))).OrderBy(n => n.Tick);

    public void Add(Item item) => proposed.Add(item);

    /// <summary>Taps on a part's onsets that fall on multiples of `every` ticks (offset by `phase`).</summary>
    public void Taps(Part part, double fromBar, double toBar, Lane lane, int code, double prio, long every = T.Sixteenth, long phase = 0, int minVel = 0)
    {
        long? last = null;
        foreach (var n in NotesOf(part, fromBar, toBar))
        {
            if (n.Vel < minVel || (n.Tick - phase) % every != 0 || n.Tick == last) continue;
            last = n.Tick;
            Add(new Item(n.Tick, 0, lane, ItemKind.Tap, code, null, prio + Metric(n.Tick)));
        }
    }

    /// <summary>A bonus for strong beats, so thinning keeps downbeats and backbeats.</summary>
    public double Metric(long tick)
    {
        long inBar = tick % Song.BarTicks;
        if (inBar == 0) return 0.6;
        if (inBar % T.Half == 0) return 0.45;
        if (inBar % T.Beat == 0) return 0.35;
        if (inBar % T.Eighth == 0) return 0.15;
        return 0;
    }

    /// <summary>
    /// Melody onsets. Long notes become holds, the rest taps; `split` sends notes at or above that key to the top lane
    /// and lower ones to the bottom (null = all top); runs faster than a lane allows switch lanes.
    /// </summary>
    public void Melody(Part part, double fromBar, double toBar, long every, double prio, int topCode, int bottomCode,
        int? split = null, long holdMin = 0, Lane holdLane = Lane.Top, long minGapTicks = 0, bool alternate = false, bool holdsOnly = false)
    {
        var notes = NotesOf(part, fromBar, toBar).Where(n => n.Tick % every == 0).ToList();
        // keep the highest note of a chord only
        notes = notes.GroupBy(n => n.Tick).Select(g => g.OrderByDescending(n => n.Key).First()).ToList();
        Lane prev = Lane.Top;
        long prevTick = long.MinValue / 4;
        for (int i = 0; i < notes.Count; i++)
        {
            var n = notes[i];
            if (n.Tick - prevTick < minGapTicks) continue;
            long next = i + 1 < notes.Count ? notes[i + 1].Tick : n.Tick + n.Dur;
            Lane lane = alternate ? (prev == Lane.Top ? Lane.Bottom : Lane.Top) : split is int s ? (n.Key >= s ? Lane.Top : Lane.Bottom) : Lane.Top;
            if (Song.Seconds(n.Tick - prevTick) < LaneGap + 0.02 && lane == prev && split != null) lane = lane == Lane.Top ? Lane.Bottom : Lane.Top;
            if (holdMin > 0 && n.Dur >= holdMin)
            {
                // end a little before the next onset so the lane is free again
                long end = Math.Min(n.Tick + n.Dur, next) - T.Eighth;
                end -= end % Step;
                if (end - n.Tick >= holdMin / 2 && end - n.Tick >= T.Beat / 2)
                {
                    var hl = holdLane == Lane.Both ? Lane.Both : (split != null ? lane : holdLane);
                    Add(new Item(n.Tick, end - n.Tick, hl, ItemKind.Hold, 0, null, prio + 2 + Metric(n.Tick)));
                    prev = hl == Lane.Both ? Lane.Top : hl;
                    prevTick = n.Tick;
                    continue;
                }
            }
            if (holdsOnly) continue;
            Add(new Item(n.Tick, 0, lane, ItemKind.Tap, lane == Lane.Top ? topCode : bottomCode, null, prio + Metric(n.Tick)));
            prev = lane;
            prevTick = n.Tick;
        }
    }

    /// <summary>One tick per chart grid step.</summary>
    public long Step => T.Beat * 4 / Song.Grid;

    public void Hold(long tick, long dur, Lane lane, double prio = 6) => Add(new Item(tick, dur, lane, ItemKind.Hold, 0, null, prio));

    public void Tap(long tick, Lane lane, int code, double prio = 5) => Add(new Item(tick, 0, lane, ItemKind.Tap, code, null, prio));

    /// <summary>Accent on both lanes (codes 20 to 29, cycled).</summary>
    public void Double(long tick, double prio = 8) => Add(new Item(tick, 0, Lane.Both, ItemKind.Tap, 20 + doubleCounter++ % 10, null, prio));

    /// <summary>One half of a double note on one lane.</summary>
    public void Half(long tick, Lane lane, double prio = 6) =>
        Add(new Item(tick, 0, lane, ItemKind.Tap, 0, lane == Lane.Top ? "double_up" : "double_down", prio));

    public void Obstacle(long tick, double prio = 7) => Add(new Item(tick, 0, Lane.Both, ItemKind.Obstacle, 0, null, prio));

    public void Boss(long tick) => Add(new Item(tick, 0, Lane.Both, ItemKind.Boss, 0, null, 100));

    /// <summary>Resolves conflicts and thins to the density ceiling; returns the kept items.</summary>
    public List<Item> Resolve()
    {
        // the player hears at least a bar of the song before the first note is due
        proposed.RemoveAll(p => p.Tick < Bar(FirstNoteBar));
        var kept = new List<Item>();
        foreach (var it in proposed.Where(p => p.Kind == ItemKind.Boss).OrderBy(p => p.Tick)) kept.Add(it);
        foreach (var it in proposed.Where(p => p.Kind != ItemKind.Boss).OrderByDescending(p => p.Prio).ThenBy(p => p.Tick))
        {
            if (Fits(it, kept)) { kept.Add(it); continue; }
            // a hold that collides may still fit when it lets go earlier
            for (long d = it.Dur - Step; it.Kind == ItemKind.Hold && d >= T.Beat / 2; d -= Step)
                if (Fits(it with { Dur = d }, kept)) { kept.Add(it with { Dur = d }); break; }
        }
        double max = Ceiling;
        while (true)
        {
            var (from, to, d) = Densest(kept);
            if (d <= max) break;
            var victim = kept.Where(k => k.Kind != ItemKind.Boss && k.Tick >= from && k.Tick < to)
                .OrderBy(k => k.Prio).ThenByDescending(k => k.Tick % T.Eighth).ThenBy(k => k.Tick).First();
            kept.Remove(victim);
        }
        Kept = kept.OrderBy(k => k.Tick).ToList();
        return Kept;
    }

    bool Fits(Item it, List<Item> kept)
    {
        double s0 = Song.Seconds(it.Tick), s1 = Song.Seconds(it.Tick + it.Dur);
        foreach (var k in kept)
        {
            double k0 = Song.Seconds(k.Tick), k1 = Song.Seconds(k.Tick + k.Dur);
            if (k.Kind == ItemKind.Boss || it.Kind == ItemKind.Boss)
            {
                double b = k.Kind == ItemKind.Boss ? k0 : s0;
                double n0 = k.Kind == ItemKind.Boss ? s0 : k0, n1 = k.Kind == ItemKind.Boss ? s1 : k1;
                // clear while the boss runs up and until its strike has passed
                if (b - n1 < BossRunUp && n0 - b < BossClear) return false;
                continue;
            }
            // easy asks for one lane at a time: no press on one lane while the other is due
            if (Easy && it.Lane != k.Lane && it.Lane != Lane.Both && k.Lane != Lane.Both
                && s0 < k1 + LaneGap && k0 < s1 + LaneGap) return false;
            if (!Shares(it.Lane, k.Lane)) continue;
            double gap = it.Kind == ItemKind.Obstacle || k.Kind == ItemKind.Obstacle ? ObstacleGap : LaneGap;
            if (s0 < k1 + gap && k0 < s1 + gap) return false;
        }
        return true;
    }

    static bool Shares(Lane a, Lane b) => a == Lane.Both || b == Lane.Both || a == b;

    public (long From, long To, double PerSecond) Densest(List<Item> items)
    {
        var notes = items.Where(i => i.Kind != ItemKind.Boss).Select(i => i.Tick).OrderBy(t => t).ToList();
        (long, long, double) best = (0, 0, 0);
        if (notes.Count == 0) return best;
        for (long bar = 0; Bar(bar) <= notes[^1]; bar++)
        {
            long from = Bar(bar), to = Bar(bar + 8);
            int n = notes.Count(t => t >= from && t < to);
            double d = n / Song.Seconds(to - from);
            if (d > best.Item3) best = (from, to, d);
        }
        return best;
    }

    public int SampleOf(long tick)
    {
        if (tick % Step != 0) throw new InvalidOperationException($"{Song.Name}: tick {tick} is off the {Song.Grid} grid");
        return ChartChecker.GridSample(0, Song.Bpm, Song.Grid, tick / Step);
    }

    /// <summary>The chart text in the game's format.</summary>
    public string Write(int clipLength)
    {
        string id = Song.Name;
        var sb = Header(Song, id, clipLength);
        var taps = Kept.Where(k => k.Kind == ItemKind.Tap).ToList();
        Track(sb, id + "Ball", taps.Select(t => (SampleOf(t.Tick), SampleOf(t.Tick), t.Text != null ? "text " + t.Text : "int " + t.Code.ToString(CultureInfo.InvariantCulture))));
        Track(sb, id + "Obstacle", Kept.Where(k => k.Kind == ItemKind.Obstacle).Select(t => (SampleOf(t.Tick), SampleOf(t.Tick), "int 0")));
        Track(sb, id + "Bar", Kept.Where(k => k.Kind == ItemKind.Hold).Select(t => (SampleOf(t.Tick), SampleOf(t.Tick + t.Dur),
            "int " + (t.Lane == Lane.Bottom ? 0 : t.Lane == Lane.Top ? 1 : 2))));
        Track(sb, id + "BossAttack", Kept.Where(k => k.Kind == ItemKind.Boss).Select(t => (SampleOf(t.Tick), SampleOf(t.Tick), "int 0")));
        var stage = new List<(int, int, string)>();
        if (WakeTick is long w) stage.Add((SampleOf(w), SampleOf(w), "int 1"));
        if (EndTick is long e) stage.Add((SampleOf(e), SampleOf(e), "int 99"));
        Track(sb, id + "Stage", stage);
        foreach (var g in Script.GroupBy(x => x.Track))
            Track(sb, g.Key, g.Select(x => (SampleOf(x.Tick), SampleOf(x.Tick), "int " + x.Payload.ToString(CultureInfo.InvariantCulture))));
        return sb.ToString();
    }

    public static StringBuilder Header(Song song, string clip, int clipLength)
    {
        var sb = new StringBuilder();
        sb.Append("vantor-chart 1\n");
        sb.Append("# made by tools/Vantor.Content.Music from the song's composition; regenerate instead of editing\n");
        sb.Append("clip ").Append(clip).Append('\n');
        sb.Append("frequency 44100\n");
        sb.Append("length ").Append(clipLength.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("tempo 0 ").Append(song.Bpm.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(song.BeatsPerBar.ToString(CultureInfo.InvariantCulture)).Append('\n');
        if (song.Grid != 16) sb.Append("grid ").Append(song.Grid.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return sb;
    }

    public static void Track(StringBuilder sb, string id, IEnumerable<(int Start, int End, string Payload)> events)
    {
        sb.Append("track ").Append(id).Append('\n');
        foreach (var (s, e, p) in events.OrderBy(x => x.Start))
            sb.Append("event ").Append(s.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(e.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(p).Append('\n');
    }

    public string Summary()
    {
        var (_, _, d) = Densest(Kept);
        int taps = Kept.Count(k => k.Kind == ItemKind.Tap), holds = Kept.Count(k => k.Kind == ItemKind.Hold);
        int obs = Kept.Count(k => k.Kind == ItemKind.Obstacle), boss = Kept.Count(k => k.Kind == ItemKind.Boss);
        double len = Song.Seconds(Song.EndTick);
        return string.Create(CultureInfo.InvariantCulture,
            $"{Song.Name} {Difficulty}: {taps} taps, {holds} holds, {obs} obstacles, {boss} boss strikes; {(taps + holds + obs) / len:0.00} notes/s overall, densest 8 bars {d:0.00}/s");
    }
}
