using Vantor.Content.Music.Audio;

namespace Vantor.Content.Music.Sfx;

/// <summary>
/// The game's sound effects, synthesised sample by sample: hit sounds with a sharp attack and no tail to smear
/// the timing, interface blips in the key of the menu music (D), and the stage's impacts and sweeps.
/// </summary>
public static class Effects
{
    const int R = Stereo.Rate;

    static int N(double seconds) => (int)Math.Round(seconds * R);

    /// <summary>Exponential decay with a short linear attack (so the first sample is no click of its own).</summary>
    static double Env(double t, double attack, double decay) => t < attack ? t / attack : Math.Exp(-(t - attack) / decay);

    static double Sine(double phase) => Math.Sin(2 * Math.PI * phase);

    static Stereo Mono(double[] x, double width = 0)
    {
        var s = new Stereo(x.Length);
        for (int i = 0; i < x.Length; i++) { s.L[i] = (float)x[i]; s.R[i] = (float)x[i]; }
        if (width > 0) Widen(s, width);
        return s;
    }

    /// <summary>A few milliseconds of Haas delay on one side for space without reverb.</summary>
    static void Widen(Stereo s, double ms)
    {
        int d = N(ms / 1000);
        for (int i = s.Length - 1; i >= d; i--) s.R[i] = (float)(0.7 * s.R[i] + 0.3 * s.R[i - d]);
    }

    // Levels against the -16 LUFS music, as K-weighted loudness over the loudest 400 ms (BS.1770's momentary
    // window). Hit sounds are set by a stream of them at 8 a second, the densest a chart asks for: at -27 LUFS
    // they sit on the music like its own snare; where one lands on the music's -2 dBFS peaks the limiter takes off a dB or so.
    // The character's hit sounds ring with every hit sound, 4 LU under it; interface sounds sit 6 LU under the
    // menu music (a cursor step 10, since it repeats), and the stage's events 4 LU under the music.
    const double HitStream = -27, PressStream = -31, Cue = -22, Event = -20, Move = -26;

    /// <summary>Scales a sound to `loudness` (momentary, or of an 8-a-second stream of it), its peak at most `maxPeakDb`.</summary>
    static void Level(Stereo s, double loudness, double maxPeakDb, bool stream = false)
    {
        double now = stream ? Momentary(Repeat(s, R / 8, 3 * R)) : Momentary(s);
        double g = Math.Pow(10, (loudness - now) / 20);
        double p = s.Peak() * g, cap = Math.Pow(10, maxPeakDb / 20);
        if (p > cap) g *= cap / p;
        s.Scale(g);
        Dsp.Edges(s, 1, 3);
    }

    /// <summary>Loudness of the loudest 400 ms (a shorter sound counts as 400 ms with silence after it).</summary>
    public static double Momentary(Stereo s)
    {
        int w = (int)(0.4 * R);
        var padded = new Stereo(Math.Max(w, s.Length));
        padded.Mix(s, 1);
        double best = -70;
        for (int from = 0; from + w <= padded.Length; from += R / 20)
            best = Math.Max(best, Dsp.Lufs(padded.Slice(from, w)));
        return best;
    }

    /// <summary>The stage-end jingle, rendered from the sound font, at an event's level.</summary>
    public static Stereo StageEnd(Stereo jingle) { Level(jingle, Event, -6); return jingle; }

    /// <summary>`s` started every `every` samples for `length` samples.</summary>
    public static Stereo Repeat(Stereo s, int every, int length)
    {
        var y = new Stereo(length);
        for (int at = 0; at < length; at += every) y.Mix(s, 1, at);
        return y;
    }

    static void FadeOut(double[] x, double seconds)
    {
        int n = Math.Min(x.Length, N(seconds));
        for (int i = 0; i < n; i++) x[x.Length - 1 - i] *= i / (double)n;
    }

    /// <summary>Hit sound 1: a bright tick, a high ping over a click.</summary>
    public static Stereo Note1()
    {
        var x = new double[N(0.05)];
        var rng = new Random(11);
        var hp = Biquad.HighPass(3000, 0.7);
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)R;
            x[i] = 0.7 * Sine(2637 * t) * Env(t, 0.0005, 0.012) + 0.6 * hp.Process(rng.NextDouble() * 2 - 1) * Env(t, 0.0002, 0.003);
        }
        FadeOut(x, 0.008);
        var s = Mono(x, 0.4); Level(s, HitStream, -12, stream: true); return s;
    }

    /// <summary>Hit sound 2: a woodblock, two inharmonic partials that die fast.</summary>
    public static Stereo Note2()
    {
        var x = new double[N(0.07)];
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)R;
            x[i] = (Sine(880 * t) * 0.8 + Sine(1410 * t) * 0.5 + Sine(2590 * t) * 0.25) * Env(t, 0.0006, 0.016);
        }
        FadeOut(x, 0.01);
        var s = Mono(x, 0.3); Level(s, HitStream, -12, stream: true); return s;
    }

    /// <summary>Hit sound 3: a snap, band-passed noise in two bursts like a finger snap.</summary>
    public static Stereo Note3()
    {
        var x = new double[N(0.06)];
        var rng = new Random(13);
        var bp = Biquad.BandPass(2200, 1.4);
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)R;
            double env = Env(t, 0.0003, 0.009) + 0.5 * (t > 0.008 ? Env(t - 0.008, 0.0003, 0.008) : 0);
            x[i] = bp.Process(rng.NextDouble() * 2 - 1) * env + 0.2 * Sine(180 * t) * Env(t, 0.0005, 0.01);
        }
        FadeOut(x, 0.01);
        var s = Mono(x, 0.6); Level(s, HitStream, -12, stream: true); return s;
    }

    /// <summary>Hit sound 4: a short FM bell on A5.</summary>
    public static Stereo Note4()
    {
        var x = new double[N(0.075)];
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)R;
            double mod = 2.2 * Env(t, 0.0003, 0.02) * Sine(880 * 3.5 * t);
            x[i] = Math.Sin(2 * Math.PI * 880 * t + mod) * Env(t, 0.0005, 0.028);
        }
        FadeOut(x, 0.015);
        var s = Mono(x, 0.5); Level(s, HitStream, -12, stream: true); return s;
    }

    /// <summary>Plucked sine-and-triangle tones, one after another (interface blips).</summary>
    static double[] Blips((double Hz, double At, double Len, double Vel)[] tones, double total, double decay)
    {
        var x = new double[N(total)];
        foreach (var (hz, at, len, vel) in tones)
        {
            int from = N(at), to = Math.Min(x.Length, from + N(len));
            for (int i = from; i < to; i++)
            {
                double t = (i - from) / (double)R;
                double tri = 2 / Math.PI * Math.Asin(Sine(hz * t));
                x[i] += vel * (0.7 * Sine(hz * t) + 0.3 * tri + 0.15 * Sine(2 * hz * t)) * Env(t, 0.001, decay);
            }
        }
        return x;
    }

    static Stereo Echo(double[] x, double delay, double feedback, int repeats)
    {
        var y = (double[])x.Clone();
        int d = N(delay);
        for (int r = 1; r <= repeats; r++)
            for (int i = d * r; i < y.Length; i++) y[i] += x[i - d * r] * Math.Pow(feedback, r);
        FadeOut(y, 0.02);
        return Mono(y, 7);
    }

    static double Hz(int midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>Interface sound 0 (start): a rising D major arpeggio.</summary>
    public static Stereo Ui0()
    {
        var x = Blips(new[] { (Hz(74), 0.0, 0.3, 0.6), (Hz(78), 0.06, 0.3, 0.6), (Hz(81), 0.12, 0.3, 0.65), (Hz(86), 0.18, 0.45, 0.75) }, 0.7, 0.09);
        var s = Echo(x, 0.11, 0.3, 3); Level(s, Cue, -8); return s;
    }

    /// <summary>Interface sound 1 (move): a soft tick.</summary>
    public static Stereo Ui1()
    {
        var x = Blips(new[] { (Hz(93), 0.0, 0.04, 0.8) }, 0.045, 0.01);
        var s = Mono(x, 0.3); Level(s, Move, -8); return s;
    }

    /// <summary>Interface sound 2 (close): two notes falling a fifth.</summary>
    public static Stereo Ui2()
    {
        var x = Blips(new[] { (Hz(81), 0.0, 0.1, 0.7), (Hz(74), 0.07, 0.12, 0.6) }, 0.2, 0.03);
        var s = Mono(x, 0.4); Level(s, Cue, -8); return s;
    }

    /// <summary>Interface sound 3 (confirm): two notes rising a fifth, brighter.</summary>
    public static Stereo Ui3()
    {
        var x = Blips(new[] { (Hz(74), 0.0, 0.1, 0.7), (Hz(81), 0.07, 0.2, 0.8), (Hz(86), 0.07, 0.2, 0.3) }, 0.3, 0.05);
        var s = Echo(x, 0.09, 0.25, 2); Level(s, Cue, -8); return s;
    }

    /// <summary>Interface sound 4 (tab): a click with a breath of noise.</summary>
    public static Stereo Ui4()
    {
        var x = new double[N(0.07)];
        var rng = new Random(17);
        var bp = Biquad.BandPass(1800, 0.9);
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)R;
            x[i] = 0.6 * Sine(Hz(86) * t) * Env(t, 0.0005, 0.008) + 0.5 * bp.Process(rng.NextDouble() * 2 - 1) * Env(t, 0.004, 0.012);
        }
        FadeOut(x, 0.01);
        var s = Mono(x, 0.5); Level(s, Move, -8); return s;
    }

    /// <summary>Interface sound 5 (open): a short rising whoosh ending on a ping.</summary>
    public static Stereo Ui5()
    {
        var x = new double[N(0.32)];
        var rng = new Random(19);
        var bp = Biquad.BandPass(500, 1.2);
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)R;
            if (i % 32 == 0) bp = ReTune(bp, 500 * Math.Pow(7, Math.Min(1, t / 0.14)), 1.2);
            double sweep = bp.Process(rng.NextDouble() * 2 - 1) * (t < 0.14 ? t / 0.14 : Math.Exp(-(t - 0.14) / 0.03));
            double ping = t > 0.12 ? Sine(Hz(90) * (t - 0.12)) * Env(t - 0.12, 0.001, 0.05) : 0;
            x[i] = 0.6 * sweep + 0.5 * ping;
        }
        FadeOut(x, 0.02);
        var s = Mono(x, 5); Level(s, Cue, -8); return s;
    }

    // band-pass filters keep no tuning state worth keeping across a sweep step; a fresh one per step is fine here
    static Biquad ReTune(Biquad _, double hz, double q) => Biquad.BandPass(Math.Min(hz, 16000), q);

    /// <summary>The character's jump: an airy upward sweep.</summary>
    public static Stereo Jump()
    {
        var x = new double[N(0.2)];
        var rng = new Random(23);
        var bp = Biquad.BandPass(800, 1.0);
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)R;
            if (i % 32 == 0) bp = ReTune(bp, 800 + 5000 * t / 0.2, 1.0);
            double f = 260 + 700 * Math.Min(1, t / 0.12);
            phase += f / R;
            x[i] = 0.5 * Sine(phase) * Env(t, 0.002, 0.05) + 0.45 * bp.Process(rng.NextDouble() * 2 - 1) * Env(t, 0.01, 0.05);
        }
        FadeOut(x, 0.03);
        var s = Mono(x, 4); Level(s, HitStream, -12, stream: true); return s;
    }

    /// <summary>Upper hit: a bright slash, high noise and a metallic ring.</summary>
    public static Stereo HitUp()
    {
        var x = new double[N(0.14)];
        var rng = new Random(29);
        var hp = Biquad.HighPass(3500, 0.8);
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)R;
            double ring = (Sine(2210 * t) + 0.6 * Sine(3730 * t) + 0.3 * Sine(5140 * t)) * Env(t, 0.0005, 0.03);
            x[i] = 0.6 * hp.Process(rng.NextDouble() * 2 - 1) * Env(t, 0.0005, 0.02) + 0.35 * ring;
        }
        FadeOut(x, 0.02);
        var s = Mono(x, 3); Level(s, PressStream, -18, stream: true); return s;
    }

    /// <summary>Lower hit: a body blow, a falling thump under a short slash.</summary>
    public static Stereo HitDown()
    {
        var x = new double[N(0.15)];
        var rng = new Random(31);
        var bp = Biquad.BandPass(2500, 0.8);
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)R;
            phase += (90 + 140 * Math.Exp(-t / 0.02)) / R;
            x[i] = 0.9 * Sine(phase) * Env(t, 0.0008, 0.04) + 0.45 * bp.Process(rng.NextDouble() * 2 - 1) * Env(t, 0.0005, 0.015);
        }
        FadeOut(x, 0.02);
        var s = Mono(x, 2); Level(s, PressStream, -18, stream: true); return s;
    }

    /// <summary>The boss's strike: a low boom, a crunch and a clang.</summary>
    public static Stereo BossStrike()
    {
        var x = new double[N(0.75)];
        var rng = new Random(37);
        var lp = Biquad.LowPass(2500, 0.8);
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)R;
            phase += (38 + 70 * Math.Exp(-t / 0.05)) / R;
            double boom = Sine(phase) * Env(t, 0.001, 0.22);
            double crunch = Math.Tanh(3 * lp.Process(rng.NextDouble() * 2 - 1)) * Env(t, 0.0005, 0.05);
            double clang = (Sine(412 * t) + 0.8 * Sine(1037 * t) + 0.5 * Sine(1741 * t) + 0.3 * Sine(2690 * t)) * Env(t, 0.001, 0.16);
            x[i] = 0.9 * boom + 0.5 * crunch + 0.25 * clang;
        }
        for (int i = 0; i < x.Length; i++) x[i] = Math.Tanh(1.4 * x[i]);
        FadeOut(x, 0.08);
        var s = Mono(x, 6); Level(s, Event, -6); return s;
    }

    /// <summary>Countering the boss: a bright clang and a rising shimmer.</summary>
    public static Stereo BossCounter()
    {
        var x = new double[N(0.65)];
        var rng = new Random(41);
        var hp = Biquad.HighPass(5000, 0.7);
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)R;
            double clang = (Sine(1318 * t) + 0.7 * Sine(2093 * t) + 0.5 * Sine(3322 * t) + 0.3 * Sine(4705 * t)) * Env(t, 0.0005, 0.09);
            double shimmer = 0;
            for (int k = 0; k < 4; k++) shimmer += Sine((Hz(86 + 4 * k) * (1 + 0.3 * t)) * t) * Env(Math.Max(0, t - 0.05 * k), 0.03, 0.15) * (t > 0.05 * k ? 1 : 0);
            x[i] = 0.5 * clang + 0.2 * shimmer + 0.4 * hp.Process(rng.NextDouble() * 2 - 1) * Env(t, 0.0005, 0.01);
        }
        FadeOut(x, 0.08);
        var s = Mono(x, 8); Level(s, Event, -6); return s;
    }

    /// <summary>Overclock: a saw chord sweeping open, with a rising riser under it.</summary>
    public static Stereo Overclock()
    {
        var x = new double[N(1.5)];
        var rng = new Random(43);
        var lp = Biquad.LowPass(200, 1.6);
        double[] notes = { Hz(50), Hz(57), Hz(62), Hz(66), Hz(69) };
        var ph = new double[notes.Length];
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)R;
            if (i % 32 == 0) lp.SetLowPass(200 * Math.Pow(40, Math.Min(1, t / 0.9)), 1.6);
            double saw = 0;
            for (int k = 0; k < notes.Length; k++)
            {
                ph[k] += notes[k] * (1 + 0.003 * k) / R;
                saw += 2 * (ph[k] - Math.Floor(ph[k])) - 1;
            }
            double riser = (rng.NextDouble() * 2 - 1) * Math.Min(1, t / 0.9) * 0.3;
            double env = t < 0.9 ? 0.4 + 0.6 * t / 0.9 : Math.Exp(-(t - 0.9) / 0.25);
            x[i] = lp.Process(saw * 0.25 + riser) * env;
        }
        for (int i = 0; i < x.Length; i++) x[i] = Math.Tanh(1.5 * x[i]);
        FadeOut(x, 0.1);
        var s = Mono(x, 10); Level(s, Event, -6); return s;
    }
}
