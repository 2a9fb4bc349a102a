/*
 * Turns compact text patterns and chord progressions into notes on a song's parts, and names the
 * drum keys and kit programs those parts use. The writers read text through Notation, get chord
 * and bass keys from Pitch, and end in Part.Add, which drops notes without positive length or
 * velocity, transposes non-drum parts and clamps velocity to 1..127. Nothing is remembered between
 * calls, and notes are only appended, so writing the same span twice layers it. Times are in
 * ticks, 48 to a beat.
 */
namespace Vantor.Content.Music.Compose;

/// <summary>General MIDI drum keys.</summary>
public static class Drum
{
    /// <summary>
    /// Part.Add leaves these keys untransposed only on a part built with drums set to true.
    /// </summary>
    public const int Kick = 36, KickAlt = 35, Rim = 37, Snare = 38, Clap = 39, SnareAlt = 40, TomLow = 41, HatClosed = 42, TomMid = 45,
        HatPedal = 44, TomHigh = 48, HatOpen = 46, Crash = 49, Ride = 51, China = 52, RideBell = 53, Tambourine = 54, Splash = 55,
        Cowbell = 56, Crash2 = 57, Shaker = 70, WoodHigh = 76, WoodLow = 77, Cabasa = 69, TriangleOpen = 81, TriangleMute = 80,
        BongoHigh = 60, BongoLow = 61, CongaHigh = 62, CongaLow = 64, Claves = 75;
}

/// <summary>General MIDI kits of the sound font (bank 128 programs).</summary>
public static class Kit
{
    public const int Standard = 0, Room = 8, Power = 16, Electronic = 24, Tr808 = 25, Jazz = 32, Brush = 40, Orchestra = 48;
}

/// <summary>Helpers shared by the compositions.</summary>
public static class Write
{
    /// <summary>Drum line repeated every bar from `fromBar` for `bars` bars.</summary>
    public static void Pattern(Song s, Part p, int key, string pattern, double fromBar, int bars, int stepTicks = T.Sixteenth, int vel = 100, long dur = T.Sixteenth)
    {
        int steps = Notation.Steps(pattern);
        // The repeat length comes from the pattern, not the bar: 16 steps of 12 ticks give 192,
        // one bar of four beats, while 32 steps span two.
        long len = steps * stepTicks;
        long start = s.Bar(fromBar);
        // The end is exclusive and cuts a last repeat that overruns it, though a hit just before
        // it keeps its full length.
        long end = s.Bar(fromBar + bars);
        for (long t = start; t < end; t += len)
            foreach (var (tick, v) in Notation.Hits(pattern, t, stepTicks, vel))
                if (tick < end) p.Add(tick, dur, key, v);
    }

    /// <summary>
    /// Fractional bars work: bar 2.5 in four-beat time is tick 480.
    /// </summary>
    public static void Hit(Song s, Part p, int key, double bar, int vel = 110, long dur = T.Beat) => p.Add(s.Bar(bar), dur, key, vel);

    public static void Melody(Part p, string text, long start, int stepTicks = T.Sixteenth, int vel = 96)
    {
        foreach (var n in Notation.Melody(text, start, stepTicks, vel)) p.Add(n.Tick, n.Dur, n.Key, n.Vel);
    }

    /// <summary>Sustained chords, voiced near the previous chord.</summary>
    public static void Pad(Part p, string progression, long start, int low, int high, int vel = 70, long? restrike = null)
    {
        double? centre = null;
        foreach (var (tick, dur, chord) in Notation.Chords(progression, start))
        {
            // With no previous centre, the first chord is voiced nearest the middle of low..high.
            var keys = Pitch.Voice(chord, low, high, centre);
            centre = keys.Average();
            // Without restrike the chord sounds once; a 192-tick chord restruck at 72 gives
            // lengths 72, 72 and 48.
            long step = restrike ?? dur;
            for (long t = tick; t < tick + dur; t += step)
                foreach (var k in keys) p.Add(t, Math.Min(step, tick + dur - t), k, vel);
        }
    }

    /// <summary>Chords struck on a rhythm (one character per step as in drum lines), each strike `len` ticks long.</summary>
    public static void Stabs(Part p, string progression, long start, int low, int high, string rhythm, int stepTicks, long len, int vel = 90)
    {
        double? centre = null;
        foreach (var (tick, dur, chord) in Notation.Chords(progression, start))
        {
            var keys = Pitch.Voice(chord, low, high, centre);
            centre = keys.Average();
            // The rhythm restarts with each chord, and strikes due after the chord ends are
            // skipped, but one already struck may ring past it.
            long rlen = Notation.Steps(rhythm) * (long)stepTicks;
            for (long t = tick; t < tick + dur; t += rlen)
                foreach (var (h, v) in Notation.Hits(rhythm, t, stepTicks, vel))
                    if (h < tick + dur) foreach (var k in keys) p.Add(h, len, k, v);
        }
    }

    /// <summary>Arpeggio through the chord tones: `order` indexes the voiced chord (0 = lowest), one per step.</summary>
    public static void Arp(Part p, string progression, long start, int low, int high, int[] order, int stepTicks, int vel = 80, double gate = 1)
    {
        double? centre = null;
        foreach (var (tick, dur, chord) in Notation.Chords(progression, start))
        {
            var keys = Pitch.Voice(chord, low, high, centre);
            centre = keys.Average();
            int i = 0;
            for (long t = tick; t < tick + dur; t += stepTicks, i++)
            {
                int idx = order[i % order.Length];
                // Indexes beyond the chord climb by octaves: in a three-note chord, 4 is the
                // second key raised 12.
                int k = keys[idx % keys.Length] + 12 * (idx / keys.Length);
                p.Add(t, (long)(stepTicks * gate), k, vel - (i % 4 == 0 ? 0 : 12));
            }
        }
    }

    /// <summary>Bass on a rhythm, root (or slash bass) of each chord; "x" root, "o" softer root, "8" octave up, "5" fifth.</summary>
    public static void Bass(Part p, string progression, long start, int low, string rhythm, int stepTicks, long len, int vel = 100)
    {
        foreach (var (tick, dur, chord) in Notation.Chords(progression, start))
        {
            int root = Pitch.BassKey(chord, low);
            long rlen = Notation.Steps(rhythm) * (long)stepTicks;
            for (long t = tick; t < tick + dur; t += rlen)
            {
                long at = t;
                foreach (char ch in rhythm)
                {
                    if (ch == ' ' || ch == '|') continue;
                    // Stops at the chord's end, so a shorter chord plays only the start of the
                    // rhythm.
                    if (at >= tick + dur) break;
                    // Intervals count from the slash bass: C/E with low 28 gives 28, "8" gives 40
                    // and "5" gives 35.
                    int key = ch switch { '8' => root + 12, '5' => root + 7, _ => root };
                    if (ch is 'x' or 'X' or 'o' or '8' or '5')
                        p.Add(at, Math.Min(len, tick + dur - at), key, ch == 'o' ? vel - 25 : ch == 'X' ? vel + 15 : vel);
                    // Characters without a note still take a step, so they act as rests.
                    at += stepTicks;
                }
            }
        }
    }

    /// <summary>A roll whose velocity rises from `v0` to `v1`.</summary>
    public static void Roll(Part p, int key, long from, long to, long step, int v0, int v1)
    {
        for (long t = from; t < to; t += step)
        {
            // The last hit falls short of v1: 40 to 100 over four steps gives 40, 55, 70, 85.
            double f = (t - from) / (double)Math.Max(1, to - from);
            p.Add(t, step, key, (int)(v0 + (v1 - v0) * f));
        }
    }
}
