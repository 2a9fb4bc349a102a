namespace Vantor.Game.Recorder.Generate;

/// <summary>A steady tempo fitted to a song: beats per minute, the first beat and the first bar line, in seconds.</summary>
public readonly record struct FoundGrid(double Bpm, double FirstBeat, double FirstBar, double Confidence, int Grid = 16)
{
    /// <summary>Grid points in a beat: 4 (sixteenths) or 3 (triplet eighths, a shuffle).</summary>
    public int PointsPerBeat => Grid / 4;

    public double BeatSeconds => 60.0 / Bpm;
    public double BarSeconds => 4 * BeatSeconds;
}

/// <summary>
/// Finds the tempo and the beat grid from the spectral novelty: the novelty's autocorrelation picks the beat
/// period, folded into one octave of tempos; the period and phase are then fitted over the whole song, each
/// onset peak pulling on the phase at its time (the length of the sum of those pulls is the fit). The bar line
/// is the beat of four where the low band hits hardest. One steady tempo is fitted: a song that changes tempo
/// gets the best single tempo, and its notes still go to the onsets nearest that grid.
/// </summary>
public static class BeatGridFinder
{
    /// <summary>The octave tempos are folded into: a 90 BPM song is charted at 180, a 200 BPM one at 100.</summary>
    public const double SlowestBpm = 92, FastestBpm = 184;

    /// <summary>Seconds from an onset to the frame centre where the novelty peaks (measured on drum loops and on the game's songs).</summary>
    public const double PeakDelaySeconds = -0.002;

    /// <summary>The onset novelty: the whole band's novelty above its local mean.</summary>
    public static float[] Novelty(Spectrum s) => AboveMean(s, s.Flux);

    /// <summary>A novelty curve above its mean over a fifth of a second around each frame.</summary>
    public static float[] AboveMean(Spectrum s, float[] flux)
    {
        var n = new float[s.Frames];
        var half = Math.Max(1, (int)Math.Round(0.1 * s.Rate / s.Hop));
        double sum = 0;
        int lo = 0, hi = -1;
        for (var i = 0; i < s.Frames; i++)
        {
            while (hi < Math.Min(s.Frames - 1, i + half)) sum += flux[++hi];
            while (lo < i - half) sum -= flux[lo++];
            var mean = sum / (hi - lo + 1);
            n[i] = (float)Math.Max(0, flux[i] - mean);
        }
        return n;
    }

    /// <summary>Local maxima of the novelty, each at its interpolated frame, with its height.</summary>
    public static List<(double Frame, double Height)> Peaks(float[] n, int radius = 3)
    {
        var peaks = new List<(double, double)>();
        for (var i = 1; i < n.Length - 1; i++)
        {
            var v = n[i];
            if (v <= 0) continue;
            var top = true;
            for (var j = Math.Max(0, i - radius); j <= Math.Min(n.Length - 1, i + radius) && top; j++)
                if (j != i && (n[j] > v || n[j] == v && j < i)) top = false;
            if (!top) continue;
            double a = n[i - 1], b = v, c = n[i + 1];
            var den = a - 2 * b + c;
            var shift = den < 0 ? Math.Clamp(0.5 * (a - c) / den, -0.5, 0.5) : 0;
            peaks.Add((i + shift, b));
        }
        return peaks;
    }

    public static FoundGrid Find(Spectrum s, float[] novelty, List<(double Frame, double Height)> peaks)
    {
        var fps = (double)s.Rate / s.Hop;
        var candidates = CoarseBpms(novelty, fps);
        if (candidates.Count == 0) return new FoundGrid(120, 0, 0, 0);
        // Fine fit: period and phase over the whole song, for each of the strongest periods; the best pull wins.
        var times = peaks.Select(p => s.FrameSeconds(p.Frame) - PeakDelaySeconds).ToArray();
        var weights = peaks.Select(p => p.Height).ToArray();
        double best = -1, bestBpm = candidates[0], bestPhase = 0;
        foreach (var bpm in candidates)
            for (var b = bpm - 2.5; b <= bpm + 2.5; b += 0.01)
            {
                var (len, phase) = Pull(times, weights, 60.0 / b);
                if (len > best) (best, bestBpm, bestPhase) = (len, b, phase);
            }
        // A last, finer step around the best.
        var around = bestBpm;
        for (var b = around - 0.01; b <= around + 0.01; b += 0.0005)
        {
            var (len, phase) = Pull(times, weights, 60.0 / b);
            if (len > best) (best, bestBpm, bestPhase) = (len, b, phase);
        }
        // The beat's phase is taken where most onsets fall within the beat (a mean would be pulled by syncopation
        // and by sounds that speak late).
        bestPhase = 2 * Math.PI * Mode(times, weights, 60.0 / bestBpm) / (60.0 / bestBpm);
        var period = 60.0 / bestBpm;
        var first = bestPhase / (2 * Math.PI) * period;
        (period, first) = Straighten(times, weights, period, first);
        bestBpm = 60.0 / period;
        first = ((first % period) + period) % period;
        var total = weights.Sum();
        var bar = BarPhase(s, first, period);
        return new FoundGrid(bestBpm, first, first + bar * period, total > 0 ? best / total : 0, Shuffled(times, weights, period, first) ? 12 : 16);
    }

    /// <summary>
    /// Period and first beat refitted by least squares to the onsets that lie within a few ms of the grid's sixteenths,
    /// each at its sixteenth's index: the song's whole length then fixes the period to a few thousandths of a BPM.
    /// </summary>
    static (double Period, double First) Straighten(double[] times, double[] weights, double period, double first)
    {
        for (var round = 0; round < 3; round++)
        {
            var sixteenth = period / 4;
            double sw = 0, sk = 0, st = 0, skk = 0, skt = 0;
            for (var i = 0; i < times.Length; i++)
            {
                var k = Math.Round((times[i] - first) / sixteenth);
                var off = times[i] - (first + k * sixteenth);
                if (Math.Abs(off) > 0.012) continue;
                var w = weights[i];
                sw += w; sk += w * k; st += w * times[i]; skk += w * k * k; skt += w * k * times[i];
            }
            var den = sw * skk - sk * sk;
            if (sw <= 0 || Math.Abs(den) < 1e-9) break;
            var slope = (sw * skt - sk * st) / den;
            var at = (st - slope * sk) / sw;
            if (slope <= 0 || Math.Abs(slope * 4 - period) > 0.01 * period) break;
            period = slope * 4;
            first = ((at % period) + period) % period;
        }
        return (period, first);
    }

    /// <summary>
    /// Whether the off-beat onsets sit on triplet eighths rather than on straight sixteenths: the onsets' weight
    /// near the points only the triplet grid has against the weight near the points only the straight grid has.
    /// </summary>
    static bool Shuffled(double[] times, double[] weights, double period, double first)
    {
        double straight = 0, triplet = 0;
        const double Near = 0.015;
        for (var i = 0; i < times.Length; i++)
        {
            var ph = (times[i] - first) / period;
            ph -= Math.Floor(ph);
            var at = ph * period;
            foreach (var f in new[] { 0.25, 0.5, 0.75 }) if (Math.Abs(at - f * period) < Near) straight += weights[i];
            foreach (var f in new[] { 1 / 3.0, 2 / 3.0 }) if (Math.Abs(at - f * period) < Near) triplet += weights[i];
        }
        // Two triplet points against three straight ones.
        return triplet / 2 > straight / 3;
    }

    /// <summary>The phase (seconds into the period) where the onsets, folded on the period, crowd most, within a few ms.</summary>
    static double Mode(double[] times, double[] weights, double period)
    {
        const double Sigma = 0.004, Step = 0.0005;
        var bins = (int)Math.Ceiling(period / Step);
        var hist = new double[bins];
        for (var i = 0; i < times.Length; i++)
        {
            var ph = times[i] % period;
            if (ph < 0) ph += period;
            hist[(int)(ph / Step) % bins] += weights[i];
        }
        var reach = (int)Math.Ceiling(3 * Sigma / Step);
        var kernel = new double[2 * reach + 1];
        for (var j = -reach; j <= reach; j++) kernel[j + reach] = Math.Exp(-0.5 * (j * Step / Sigma) * (j * Step / Sigma));
        double best = -1;
        var at = 0;
        for (var b = 0; b < bins; b++)
        {
            double sum = 0;
            for (var j = -reach; j <= reach; j++) sum += hist[((b + j) % bins + bins) % bins] * kernel[j + reach];
            if (sum > best) (best, at) = (sum, b);
        }
        return (at + 0.5) * Step;
    }

    /// <summary>The sum of unit pulls at each onset's phase for a beat period: its length and angle.</summary>
    static (double Length, double Phase) Pull(double[] times, double[] weights, double period)
    {
        double re = 0, im = 0, w = 2 * Math.PI / period;
        for (var i = 0; i < times.Length; i++)
        {
            var (sin, cos) = Math.SinCos(w * times[i]);
            re += weights[i] * cos;
            im += weights[i] * sin;
        }
        return (Math.Sqrt(re * re + im * im), Math.Atan2(im, re));
    }

    /// <summary>The beat periods with the strongest autocorrelation (with their double and half), in the octave, strongest first.</summary>
    static List<double> CoarseBpms(float[] n, double fps)
    {
        var minLag = (int)Math.Floor(fps * 60 / (FastestBpm * 2.2));
        var maxLag = (int)Math.Ceiling(fps * 60 / (SlowestBpm / 2.2));
        if (n.Length < maxLag * 2) return new List<double>();
        var acf = new double[maxLag + 2];
        for (var lag = minLag; lag <= maxLag + 1; lag++)
        {
            double sum = 0;
            for (var i = 0; i + lag < n.Length; i++) sum += n[i] * n[i + lag];
            acf[lag] = sum / (n.Length - lag);
        }
        double At(double lag) => lag < minLag || lag > maxLag ? 0 : Lerp(acf, lag);
        var scores = new List<(double Bpm, double Score)>();
        for (var b = SlowestBpm; b < FastestBpm; b += 0.25)
        {
            var lag = fps * 60 / b;
            scores.Add((b, At(lag) + 0.5 * At(2 * lag) + 0.5 * At(lag / 2)));
        }
        // Local maxima, strongest first, three at most.
        var found = new List<double>();
        foreach (var (b, _) in scores.Where((x, i) => (i == 0 || x.Score >= scores[i - 1].Score) && (i == scores.Count - 1 || x.Score >= scores[i + 1].Score))
                     .OrderByDescending(x => x.Score))
        {
            if (found.Any(f => Math.Abs(f - b) < 3)) continue;
            found.Add(b);
            if (found.Count == 3) break;
        }
        return found;
    }

    static double Lerp(double[] a, double x)
    {
        var i = (int)x;
        var f = x - i;
        return i + 1 < a.Length ? a[i] * (1 - f) + a[i + 1] * f : a[i];
    }

    /// <summary>Which of four beats starts the bar: the one where the low band's novelty adds up highest.</summary>
    static int BarPhase(Spectrum s, double first, double period)
    {
        var sums = new double[4];
        var k = 0;
        for (var t = first; ; t += period, k++)
        {
            var f = s.FrameAt(t + PeakDelaySeconds);
            if (f >= s.Frames) break;
            if (f < 1) continue;
            double m = 0;
            for (var j = Math.Max(1, f - 2); j <= Math.Min(s.Frames - 1, f + 2); j++) m = Math.Max(m, s.LowFlux[j]);
            sums[k % 4] += m;
        }
        var best = 0;
        for (var i = 1; i < 4; i++) if (sums[i] > sums[best]) best = i;
        return best;
    }
}
