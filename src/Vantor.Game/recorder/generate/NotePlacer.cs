using Vantor.Rules.Charts;

namespace Vantor.Game.Recorder.Generate;

/// <summary>
/// Places one difficulty's items on a found grid. Every grid point of the difficulty's step (the finest of half,
/// quarter, eighth or sixteenth notes that is no shorter than the difficulty allows) gets the onset strength found
/// around it; strong points become notes, the lane from which band moved more (low to the bottom, high to the top,
/// alternating where neither says), a double where both bands hit hardest. The densest eight bars are then thinned,
/// weakest and off-beat first, to the difficulty's ceiling, or filled to its floor; long held sound on a free lane
/// becomes a hold, a lone low accent a jump, and a strong beat in a wide enough gap a boss strike after the boss
/// wakes. The stage ends two seconds and a bit after the last item.
/// </summary>
public sealed class NotePlacer
{
    const int Bottom = 0, Top = 1, Both = 2;
    enum Kind { Tap, Hold, Obstacle }

    sealed class Item
    {
        public long K, EndK;
        public int Lane;
        public Kind Kind;
        public double Prio, Low, High;
    }

    /// <summary>How much stronger an onset between the beats of a straight grid must be than one on them (a shuffle's triplets are its groove).</summary>
    public static double OffBeat { get; set; } = 1.5;

    /// <summary>A shuffle's onsets are softer (swung, smeared by its swing): its threshold is lower throughout.</summary>
    public static double Shuffle { get; set; } = 0.7;

    readonly record struct Point(long K, double Strength, double Low, double High);

    /// <summary>What one difficulty asks: the shortest grid step in seconds, the onset threshold, the density floor and ceiling.</summary>
    public readonly record struct Level(double MinStep, double Threshold, double Floor, double Ceiling, double DoubleShare);

    public static Level LevelOf(string difficulty) => difficulty switch
    {
        "easy" => new Level(0.33, 0.3, 0.8, 1.7, 0.01),
        "normal" => new Level(0.2, 0.2, 2.3, 3.6, 0.02),
        _ => new Level(0.14, 0.15, 4.4, 6.3, 0.03),
    };

    readonly Spectrum s;
    readonly float[] novelty;
    readonly FoundGrid grid;
    readonly string song;
    readonly int length;
    readonly int barSample;
    readonly double gap = ChartGenerator.LaneGapSeconds;
    /// <summary>Grid points per beat.</summary>
    readonly int u;
    /// <summary>Grid points per bar.</summary>
    long BarK => 4 * u;

    public NotePlacer(Spectrum spectrum, float[] novelty, FoundGrid grid, string songId, int lengthSamples)
    {
        s = spectrum;
        // Placement leans on the body of the sound (hats keep time but are seldom played); the tempo read everything.
        var body = BeatGridFinder.AboveMean(spectrum, spectrum.BodyFlux);
        this.novelty = new float[body.Length];
        for (var i = 0; i < body.Length; i++) this.novelty[i] = 0.5f * (body[i] + novelty[i]);
        this.grid = grid;
        song = songId;
        length = lengthSamples;
        barSample = (int)Math.Round(grid.FirstBar * ChartGenerator.Frequency);
        u = grid.PointsPerBeat;
    }

    int Sample(long k) => ChartChecker.GridSample(barSample, grid.Bpm, grid.Grid, k, ChartGenerator.Frequency);
    double Seconds(long k) => Sample(k) / (double)ChartGenerator.Frequency;
    long KAt(double seconds) => (long)Math.Ceiling((seconds * ChartGenerator.Frequency - barSample) / (ChartGenerator.Frequency * 60.0 / grid.Bpm / u) - 1e-9);

    /// <summary>A bonus for strong beats, so thinning keeps downbeats and backbeats.</summary>
    double Metric(long k) => k % (4 * u) == 0 ? 0.35 : k % (2 * u) == 0 ? 0.25 : k % u == 0 ? 0.15 : u == 4 && k % 2 == 0 ? 0.05 : 0;

    /// <summary>The strongest novelty, low and high band novelty within about 12 ms of a time.</summary>
    (double All, double Low, double High) Around(double seconds)
    {
        var f = s.FrameAt(seconds + BeatGridFinder.PeakDelaySeconds);
        double a = 0, l = 0, h = 0;
        for (var j = Math.Max(1, f - 2); j <= Math.Min(s.Frames - 1, f + 2); j++)
        {
            a = Math.Max(a, novelty[j]);
            l = Math.Max(l, s.LowFlux[j]);
            h = Math.Max(h, s.HighFlux[j]);
        }
        return (a, l, h);
    }

    double[] LocalScale(List<Point> points, double global)
    {
        var result = new double[points.Count];
        var reach = 4 * BarK;
        for (var i = 0; i < points.Count; i++)
        {
            var near = new List<double>();
            for (var j = 0; j < points.Count; j++)
                if (Math.Abs(points[j].K - points[i].K) <= reach) near.Add(points[j].Strength);
            result[i] = Math.Max(0.3 * global, Percentile(near, 0.9));
        }
        return result;
    }

    static double Percentile(IEnumerable<double> values, double p)
    {
        var v = values.Where(x => x > 0).OrderBy(x => x).ToArray();
        return v.Length == 0 ? 1 : v[Math.Min(v.Length - 1, (int)(p * v.Length))];
    }

    public GeneratedChart Make(string difficulty)
    {
        var level = LevelOf(difficulty);
        var point = grid.BeatSeconds / u;
        // Steps of the grid: sixteenth, eighth, quarter, half; or in a shuffle triplet eighth, quarter, half.
        var steps = u == 4 ? new long[] { 1, 2, 4, 8 } : new long[] { 1, 3, 6 };
        var step = steps.FirstOrDefault(x => x * point >= level.MinStep, steps[^1]);
        // An empty first bar: nothing before the second bar line, nor in the song's first second.
        var firstK = Math.Max(BarK, KAt(1.0));
        firstK = (firstK + step - 1) / step * step;
        var lastK = KAt(length / (double)ChartGenerator.Frequency - ChartChecker.LeadSeconds - 0.5) - 1;

        var points = new List<Point>();
        for (var k = firstK; k <= lastK; k += step)
        {
            var (a, l, h) = Around(Seconds(k));
            points.Add(new Point(k, a, l, h));
        }
        double scale = Percentile(points.Select(p => p.Strength), 0.95);
        double lowScale = Percentile(points.Select(p => p.Low), 0.95), highScale = Percentile(points.Select(p => p.High), 0.95);
        var items = new List<Item>();
        var all = points.Select(p => new Item
        {
            K = p.K, EndK = p.K, Kind = Kind.Tap,
            Prio = p.Strength / scale + Metric(p.K),
            Low = p.Low / lowScale, High = p.High / highScale,
        }).ToList();
        // Strength against the loudness around it (four bars either way), so a quiet verse keeps its notes.
        var local = LocalScale(points, scale);
        var strength = points.Select((p, i) => (p.K, p.Strength / local[i])).ToDictionary(x => x.K, x => x.Item2);
        var accent = Percentile(points.Select(p => p.Strength / scale), 1 - level.DoubleShare);

        var lastEnd = new double[] { double.NegativeInfinity, double.NegativeInfinity };
        var alternate = Top;
        foreach (var it in all)
        {
            // Off the beat a note needs a clearer onset: a weak one there is more likely a hat or an echo.
            if (strength[it.K] < level.Threshold * (u == 3 ? Shuffle : it.K % u == 0 ? 1 : OffBeat)) continue;
            if (Place(it, lastEnd, ref alternate, strength[it.K] >= accent && difficulty != "easy" || strength[it.K] >= 1.2 * accent))
                items.Add(it);
        }

        Thin(items, level.Ceiling);
        Fill(items, all, level.Floor, level.Ceiling);
        Holds(items, difficulty, lowScale, highScale, lastK);
        Jumps(items);
        var boss = Strikes(items, strength);
        return Build(difficulty, items, boss);
    }

    bool Free(int lane, double t, double[] lastEnd) => t >= lastEnd[lane] + gap;

    /// <summary>Gives the item its lane (or both) and takes it when the lane is free.</summary>
    bool Place(Item it, double[] lastEnd, ref int alternate, bool accent)
    {
        var t = Seconds(it.K);
        var lane = it.Low > 1.25 * it.High ? Bottom : it.High > 1.25 * it.Low ? Top : 1 - alternate;
        if (accent && it.Low >= 0.5 && it.High >= 0.5 && Free(Top, t, lastEnd) && Free(Bottom, t, lastEnd)) lane = Both;
        else if (!Free(lane, t, lastEnd)) lane = 1 - lane;
        if (lane != Both && !Free(lane, t, lastEnd)) return false;
        it.Lane = lane;
        if (lane != Top) lastEnd[Bottom] = t;
        if (lane != Bottom) lastEnd[Top] = t;
        if (lane != Both) alternate = lane;
        return true;
    }

    /// <summary>Eight-bar windows from each bar line, as the checker counts density.</summary>
    IEnumerable<(long From, long To, double Seconds)> Windows(long lastK)
    {
        for (long from = 0; from <= lastK; from += BarK)
            yield return (from, from + 8 * BarK, Seconds(from + 8 * BarK) - Seconds(from));
    }

    void Thin(List<Item> items, double ceiling)
    {
        if (items.Count == 0) return;
        foreach (var (from, to, secs) in Windows(items[^1].K))
        {
            var allowed = (int)Math.Floor(ceiling * secs);
            var inside = items.Where(i => i.K >= from && i.K < to).ToList();
            if (inside.Count <= allowed) continue;
            foreach (var drop in inside.OrderBy(i => i.Prio).ThenBy(i => i.K % 2 == 0 ? 0 : 1).Take(inside.Count - allowed))
                items.Remove(drop);
        }
    }

    double Densest(List<Item> items) => items.Count == 0 ? 0
        : Windows(items[^1].K).Max(w => items.Count(i => i.K >= w.From && i.K < w.To) / w.Seconds);

    /// <summary>Where the music is too sparse for the difficulty, the strongest unused points of the busiest eight bars are added.</summary>
    void Fill(List<Item> items, List<Item> all, double floor, double ceiling)
    {
        if (all.Count == 0 || Densest(items) >= floor) return;
        var last = all[^1].K;
        var (from, to, secs) = Windows(last).MaxBy(w => all.Where(i => i.K >= w.From && i.K < w.To).Sum(i => i.Prio));
        var need = (int)Math.Ceiling(floor * secs) - items.Count(i => i.K >= from && i.K < to);
        var taken = items.Select(i => i.K).ToHashSet();
        foreach (var it in all.Where(i => i.K >= from && i.K < to && !taken.Contains(i.K)).OrderByDescending(i => i.Prio))
        {
            if (need <= 0) break;
            var t = Seconds(it.K);
            bool FreeAt(int lane) => items.All(o => o.Lane != lane && o.Lane != Both || Math.Abs(Seconds(o.K) - t) >= gap);
            var lane = it.Low >= it.High ? Bottom : Top;
            if (!FreeAt(lane)) lane = 1 - lane;
            if (!FreeAt(lane)) continue;
            it.Lane = lane;
            items.Add(it);
            need--;
        }
        items.Sort((a, b) => a.K.CompareTo(b.K));
    }

    /// <summary>A tap whose band keeps sounding (within 6 dB of its onset, with no strong new onset in its band) for two beats or more becomes a hold.</summary>
    void Holds(List<Item> items, string difficulty, double lowScale, double highScale, long lastK)
    {
        var maxBeats = difficulty == "easy" ? 4 : 8;
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            // Only a sound that starts there can be held (not a note the fill put on a quiet beat).
            if (it.Kind != Kind.Tap || it.Lane == Both || (it.Lane == Bottom ? it.Low : it.High) < 0.3) continue;
            var energy = it.Lane == Bottom ? s.LowEnergy : s.UpperEnergy;
            var flux = it.Lane == Bottom ? s.LowFlux : s.HighFlux;
            var fluxScale = it.Lane == Bottom ? lowScale : highScale;
            long nextSame = long.MaxValue;
            for (var j = i + 1; j < items.Count; j++)
                if (items[j].Lane == it.Lane || items[j].Lane == Both || items[j].Kind == Kind.Obstacle && it.Lane == Bottom) { nextSame = items[j].K; break; }
            var f0 = s.FrameAt(Seconds(it.K) + BeatGridFinder.PeakDelaySeconds);
            if (f0 < 1 || f0 + 4 >= s.Frames) continue;
            var onset = double.NegativeInfinity; // energies are logs
            for (var j = f0; j <= f0 + 4; j++) onset = Math.Max(onset, energy[j]);
            var beats = 0;
            var f = f0 + 5;
            for (var b = 1; b <= maxBeats; b++)
            {
                var endK = it.K + u * b;
                if (endK > lastK) break;
                if (nextSame != long.MaxValue && Seconds(nextSame) - Seconds(endK) < gap) break;
                var fEnd = Math.Min(s.Frames - 1, s.FrameAt(Seconds(endK)));
                var held = true;
                for (; f <= fEnd && held; f++)
                    held = energy[f] >= onset - Math.Log(4) && flux[f] < fluxScale;
                if (!held) break;
                beats = b;
            }
            if (beats < 2) continue;
            it.Kind = Kind.Hold;
            it.EndK = it.K + u * beats;
        }
    }

    /// <summary>A lone strong low accent, nothing near it on either lane, becomes an obstacle to jump; one in eight bars at most.</summary>
    void Jumps(List<Item> items)
    {
        long lastJump = long.MinValue / 2;
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Kind != Kind.Tap || it.Lane != Bottom || it.Low < 0.8 || it.K - lastJump < 8 * BarK) continue;
            var t = Seconds(it.K);
            var before = i > 0 ? Seconds(items[i - 1].EndK) : double.NegativeInfinity;
            var after = i + 1 < items.Count ? Seconds(items[i + 1].K) : double.PositiveInfinity;
            if (t - before < 0.3 || after - t < 0.3) continue;
            if (items.Any(o => o.Kind == Kind.Hold && o.K < it.K && o.EndK + 2 * u > it.K)) continue;
            it.Kind = Kind.Obstacle;
            lastJump = it.K;
        }
    }

    /// <summary>Boss strikes on strong beats in gaps wide enough for the run-up and the clearance, from a bar after the song's middle.</summary>
    List<long> Strikes(List<Item> items, Dictionary<long, double> strength)
    {
        var strikes = new List<long>();
        if (items.Count == 0) return strikes;
        var bars = items[^1].K / BarK;
        var wakeK = bars / 2 * BarK;
        var firstStrike = wakeK + KAt(ChartChecker.MinWakeToStrikeSeconds + 0.1 + Seconds(0)) - KAt(Seconds(0));
        double last = double.NegativeInfinity;
        foreach (var (k, st) in strength.OrderBy(x => x.Key))
        {
            if (k < firstStrike || k % u != 0 || st < 0.4 || k > items[^1].K) continue;
            var t = Seconds(k);
            if (t - last < ChartChecker.MinBossGapSeconds + 0.1) continue;
            var clear = items.All(o => Seconds(o.EndK) < t - ChartChecker.BossRunUpSeconds - 0.03 || Seconds(o.K) > t + ChartChecker.BossClearSeconds + 0.03);
            if (!clear) continue;
            strikes.Add(k);
            last = t;
        }
        return strikes;
    }

    GeneratedChart Build(string difficulty, List<Item> items, List<long> strikes)
    {
        var chart = new ChartResource(song) { name = $"{song}_{difficulty}", frequency = ChartGenerator.Frequency, length = length, grid = grid.Grid };
        chart.tempoSections.Add(new TempoSection(0, grid.Bpm, 4));
        if (barSample > 0) chart.tempoSections.Add(new TempoSection(barSample, grid.Bpm, 4));
        var ball = chart.GetOrAddTrack(song + "Ball");
        var obstacle = chart.GetOrAddTrack(song + "Obstacle");
        var bar = chart.GetOrAddTrack(song + "Bar");
        var boss = chart.GetOrAddTrack(song + "BossAttack");
        var stage = chart.GetOrAddTrack(song + "Stage");
        int look = 0, notes = 0, holds = 0, lastEnd = 0;
        foreach (var it in items)
        {
            var at = Sample(it.K);
            switch (it.Kind)
            {
                case Kind.Tap:
                    var code = it.Lane == Both ? 20 : (it.Lane == Top ? 10 : 0) + look++ % 3;
                    ball.AddEvent(ChartEvent.WithInt(at, at, code));
                    break;
                case Kind.Hold:
                    bar.AddEvent(ChartEvent.WithInt(at, Sample(it.EndK), it.Lane == Top ? 1 : 0));
                    holds++;
                    break;
                case Kind.Obstacle:
                    obstacle.AddEvent(ChartEvent.WithInt(at, at, 0));
                    break;
            }
            notes++;
            lastEnd = Math.Max(lastEnd, Sample(it.EndK));
        }
        if (strikes.Count > 0)
        {
            var wake = items[^1].K / BarK / 2 * BarK;
            stage.AddEvent(ChartEvent.WithInt(Sample(wake), Sample(wake), 1));
            foreach (var k in strikes) boss.AddEvent(ChartEvent.WithInt(Sample(k), Sample(k), 0));
            lastEnd = Math.Max(lastEnd, Sample(strikes[^1]));
        }
        var endK = KAt(lastEnd / (double)ChartGenerator.Frequency + ChartChecker.LeadSeconds + 0.05);
        endK = (endK + u - 1) / u * u;
        var end = Math.Min(Sample(endK), Sample(KAt(length / (double)ChartGenerator.Frequency) - 1));
        stage.AddEvent(ChartEvent.WithInt(end, end, 99));
        var span = items.Count > 0 ? Seconds(items[^1].EndK) - Seconds(items[0].K) : 0;
        return new GeneratedChart(difficulty, chart, notes, holds, span > 0 ? notes / span : 0);
    }
}
