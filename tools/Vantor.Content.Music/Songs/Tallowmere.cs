/*
 * Writes a 46-bar triplet-shuffle song and derives a playable chart from its notes. Compose lays
 * out the sections, creates the parts and fills them section by section: Groove, Comp, Bassline
 * and VibesArp write the repeating layers, and the imported writing helpers add tunes, pads and
 * single hits. Chart then reads the same part fields to place taps, melodies, holds and obstacles
 * by difficulty, so Compose must have run on this instance first. Both methods address the song by
 * absolute bar number, so moving a section means changing the literals in both.
 */
using Vantor.Content.Music.Charts;
using Vantor.Content.Music.Compose;
using static Vantor.Content.Music.Compose.Write;

namespace Vantor.Content.Music.Songs;

/// <summary>Lo-fi, 96 BPM in a triplet shuffle (chart grid 12), F major with ninth chords on a Rhodes, tape and vinyl.</summary>
public sealed class Tallowmere : Piece
{
    const int S = T.Triplet; // one step = a triplet eighth, 12 to the bar

    /// <summary>
    /// Null until Compose assigns them; Chart and the writer methods below use them without a
    /// check.
    /// </summary>
    Part kick = null!, snare = null!, rim = null!, hats = null!, ride = null!, crash = null!, bass = null!, keys = null!, vibes = null!,
        flute = null!, pad = null!, bell = null!;

    /// <summary>
    /// Chord lengths count beats. Each of these progressions totals 16 beats, or four bars, so an
    /// eight-bar section joins one to itself. The last bar of B is split into two chords of two
    /// beats.
    /// </summary>
    const string A = "Gm9:4 C13:4 Fmaj9:4 Dm9:4";
    const string B = "Bbmaj7:4 Am7:4 Gm9:4 C7sus4:2 C7:2";
    const string Brk = "Bbmaj9:4 Am7:4 Gm9:4 C7sus4:4";

    /// <summary>
    /// Tune lengths count triplet steps, not beats, so a bar has to add up to 12 to stay level with
    /// the chords: the first is 2+1+2+1+4+2.
    /// </summary>
    const string TuneA = "r:2 D5:1 F5:2 A5:1 G5:4 F5:2 | E5:3 D5:2 C5:1 D5:6 | r:2 C5:1 E5:2 G5:1 A5:5 G5:1 | F5:6 E5:2 D5:1 C5:3 |"
        + " r:2 D5:1 F5:2 A5:1 Bb5:4 A5:2 | G5:3 F5:2 E5:1 G5:6 | A5:3 G5:2 E5:1 F5:3 C5:3 | D5:12";
    const string TuneB = "D6:6 C6:6 | C6:6 A5:6 | Bb5:9 A5:3 | G5:12 | F5:6 A5:6 | E5:6 G5:6 | D5:9 F5:3 | E5:12";
    const string TuneBrk = "F5:12 | E5:9 r:3 | D5:6 F5:6 | G5:9 r:3";

    public override (int FromBar, int Bars)? Preview => (4, 8);
    public override bool Staged => true;

    protected override Song Compose()
    {
        var s = new Song("Tallowmere", 96, grid: 12) { TailSeconds = 6.0, LoFi = true };
        // The lengths add up to section starts at bars 0, 4, 12, 20, 24, 32, 40 and 44, ending at
        // 46. The calls below and Chart repeat these starts as literals and do not follow a
        // changed length.
        s.AddSection("intro", 4, SectionKind.Intro);
        s.AddSection("a1", 8, SectionKind.Verse);
        s.AddSection("b1", 8, SectionKind.Drop);
        s.AddSection("break", 4, SectionKind.Break);
        s.AddSection("a2", 8, SectionKind.Verse);
        s.AddSection("boss", 8, SectionKind.Boss);
        s.AddSection("a3", 4, SectionKind.Verse);
        s.AddSection("outro", 2, SectionKind.Outro);

        kick = s.AddPart(new Part("kick", Role.Kick, Kit.Room, drums: true) { Gain = 0.95, Reverb = 10, SubKick = 0.2 });
        snare = s.AddPart(new Part("snare", Role.Snare, Kit.Room, drums: true) { Gain = 0.7, Reverb = 40 });
        rim = s.AddPart(new Part("rim", Role.Perc, Kit.Room, drums: true) { Gain = 0.5, Reverb = 30, Pan = 0.2 });
        hats = s.AddPart(new Part("hats", Role.Hat, Kit.Jazz, drums: true) { Gain = 1.3, Reverb = 25, Pan = 0.25 });
        ride = s.AddPart(new Part("ride", Role.Cymbal, Kit.Jazz, drums: true) { Gain = 0.6, Reverb = 40, Pan = -0.25 });
        crash = s.AddPart(new Part("crash", Role.Cymbal, Kit.Jazz, drums: true) { Gain = 0.4, Reverb = 50 });
        bass = s.AddPart(new Part("bass", Role.Bass, 33) { LowShelf = 3, Gain = 0.8, Reverb = 10, Gate = 0.9 });
        keys = s.AddPart(new Part("keys", Role.Chords, 4) { Gain = 0.48, Reverb = 55, Chorus = 45, LateMs = 16 });
        vibes = s.AddPart(new Part("vibes", Role.Lead, 11) { Gain = 1.3, Reverb = 60, Pan = 0.1 });
        flute = s.AddPart(new Part("flute", Role.Counter, 73) { Gain = 0.34, Reverb = 75, Pan = -0.15 });
        pad = s.AddPart(new Part("pad", Role.Pad, 49) { Gain = 0.35, Reverb = 80 });
        bell = s.AddPart(new Part("bell", Role.Fx, 14) { Gain = 0.3, Reverb = 80 });

        // intro: keys alone, muffled, the tape already rolling
        Comp(s, A, 0);
        // The filter reaches 12000 exactly at bar 4, where the groove enters; no later point is
        // added, so this is the last value set for the keys.
        keys.Cutoff.AddRange(new[] { (s.Bar(0), 700.0), (s.Bar(3.5), 5000.0), (s.Bar(4), 12000.0) });
        // Six steps of rest put the pickup in the second half of bar 3, leading into TuneA at bar
        // 4.
        Melody(vibes, "r:6 C5:2 D5:1 F5:3", s.Bar(3), S, 80);

        Groove(s, 4, 8, b: false);
        Comp(s, A + " " + A, 4);
        Bassline(s, A + " " + A, 4);
        Melody(vibes, TuneA, s.Bar(4), S, 92);
        Hit(s, crash, Drum.Crash, 4, 80);

        Groove(s, 12, 8, b: true);
        Comp(s, B + " " + B, 12);
        Bassline(s, B + " " + B, 12);
        Melody(flute, TuneB, s.Bar(12), S, 88);
        for (int bar = 12; bar < 20; bar++) VibesArp(s, B, bar, half: true);
        Pad(pad, B + " " + B, s.Bar(12), 53, 70, 50);

        // break: the band drops out but for a heartbeat kick; the player jumps the holes
        Comp(s, Brk, 20);
        Pad(pad, Brk, s.Bar(20), 53, 70, 56);
        Melody(vibes, TuneBrk, s.Bar(20), S, 86);
        // Each four-beat chord gives one root of 11 steps, leaving a one-step gap before the next.
        // Chart turns these four notes into holds on Hard.
        foreach (var (tick, dur, chord) in Notation.Chords(Brk, s.Bar(20))) bass.Add(tick, dur - S, Pitch.BassKey(chord, 33), 86);
        Pattern(s, kick, Drum.Kick, "x.. ... ... ...", 20, 4, S, 80);
        Melody(bell, "F6:12 | r:12 | D6:12 | r:12", s.Bar(20), S, 70);

        Groove(s, 24, 8, b: false);
        Comp(s, A + " " + A, 24);
        Bassline(s, A + " " + A, 24);
        Melody(vibes, TuneA, s.Bar(24), S, 96);
        Melody(flute, TuneA, s.Bar(28), S, 60);
        flute.Transpose = 0;
        Hit(s, crash, Drum.Crash, 24, 90);

        // boss: the whole band leans in, vibes running triplets, big hits every other bar
        Groove(s, 32, 8, b: true);
        Comp(s, B + " " + B, 32);
        Bassline(s, B + " " + B, 32);
        Melody(flute, TuneB, s.Bar(32), S, 96);
        for (int bar = 32; bar < 40; bar++) VibesArp(s, B, bar, half: false);
        Pad(pad, B + " " + B, s.Bar(32), 53, 70, 60);
        foreach (var b in BossBars) { Hit(s, crash, Drum.Crash, b, 112); Hit(s, kick, Drum.KickAlt, b, 120); }

        Groove(s, 40, 4, b: false);
        Comp(s, A, 40);
        Bassline(s, A, 40);
        // This section is four bars long, so the eight-bar tune is cut at its bar marks and the
        // first four pieces are joined again.
        Melody(vibes, TuneA.Split('|').Take(4).Aggregate((x, y) => x + "|" + y), s.Bar(40), S, 92);

        // outro: the last chord rings out on the Rhodes and a bell
        Comp(s, "Gm9:4 C13:4", 44);
        Bassline(s, "Gm9:4 C13:4", 44);
        Groove(s, 44, 2, b: false);
        // The closing chord starts at the end of the last section, on EndTick itself. Its 8 beats
        // last 5 seconds at 96 BPM, which is shorter than the 6.0 TailSeconds set above.
        Pad(keys, "Fmaj9:8", s.Bar(46), 55, 72, 80);
        bass.Add(s.Bar(46), T.Beat * 6, Pitch.Parse("F1"), 96);
        Hit(s, crash, Drum.Crash, 46, 84);
        Hit(s, kick, Drum.Kick, 46, 100);
        vibes.Add(s.Bar(46), T.Beat * 6, Pitch.Parse("A5"), 90);
        bell.Add(s.Bar(46), T.Beat * 6, Pitch.Parse("F6"), 70);
        s.EndTick = s.Bar(46);
        return s;
    }

    /// <summary>
    /// Absolute bars inside the boss section, 32 to 39. Compose puts the crash and kick hits on
    /// them and Chart the boss strikes, so sharing the array keeps sound and play together.
    /// </summary>
    static readonly int[] BossBars = { 33, 35, 37, 39 };

    void Groove(Song s, int bar, int bars, bool b)
    {
        for (int i = 0; i < bars; i++)
        {
            // True for the last bar of each group of four, counted from the start of the call and
            // not of the song. A two-bar call therefore gets no fill.
            bool fill = i % 4 == 3;
            // The b groove keeps one kick pattern throughout; in its fourth bars only the snare
            // changes.
            Pattern(s, kick, Drum.Kick, b ? "x.. ..x ..x ..." : fill ? "x.. ..x x.. .x." : "x.. ..x x.. ...", bar + i, 1, S, 104);
            Pattern(s, snare, Drum.Snare, fill ? "... x.. ... x.x" : "... x.. ... x..", bar + i, 1, S, 100);
            Pattern(s, rim, Drum.Rim, "... ..o ... .o.", bar + i, 1, S, 90);
            // The ride replaces the closed hats in b sections. Chart picks the same instrument by
            // section start for its Hard shuffle taps, so the two choices must agree.
            if (b) Pattern(s, ride, Drum.Ride, "x.o x.o x.o x.o", bar + i, 1, S, 84);
            else Pattern(s, hats, Drum.HatClosed, "x.o x.o x.o x.o", bar + i, 1, S, 86);
            Pattern(s, hats, Drum.HatPedal, "... x.. ... x..", bar + i, 1, S, 60);
        }
    }

    /// <summary>Rhodes comping: a long chord on the beat, a push on the last triplet of beat two, a short one after three.</summary>
    void Comp(Song s, string prog, int bar)
    {
        // The average key of one voicing is handed to the next as its centre, which ties
        // successive chords together. It starts as null in each call, so a new section does not
        // continue from the previous one.
        double? centre = null;
        foreach (var (tick, dur, chord) in Notation.Chords(prog, s.Bar(bar)))
        {
            var v = Pitch.Voice(chord, 53, 72, centre);
            centre = v.Average();
            for (long t = tick; t < tick + dur; t += s.BarTicks)
            {
                // Steps left in the chord decide which hits fit. A full bar has 12 and gets hits
                // at 0, 5 and 8; a two-beat chord has 6, so it gets 0 and 5 and the hit at 8 is
                // dropped.
                long left = tick + dur - t;
                foreach (var k in v)
                {
                    keys.Add(t, Math.Min(left, 4 * S), k, 74);
                    if (left > 5 * S) keys.Add(t + 5 * S, S, k, 62);
                    if (left > 8 * S) keys.Add(t + 8 * S, 3 * S, k, 66);
                }
            }
        }
    }

    /// <summary>Root on one, fifth and root around beat two, an approach note into the next chord.</summary>
    void Bassline(Song s, string prog, int bar)
    {
        var chords = Notation.Chords(prog, s.Bar(bar));
        for (int i = 0; i < chords.Count; i++)
        {
            var (tick, dur, chord) = chords[i];
            int root = Pitch.BassKey(chord, 33);
            // The last chord has no successor, so its own root stands in and the approach note
            // leads back to it.
            int next = i + 1 < chords.Count ? Pitch.BassKey(chords[i + 1].Chord, 33) : root;
            bass.Add(tick, 4 * S, root, 100);
            // Steps 0, 5, 6, 9 and 11 fill one bar, the last a semitone below the next root. The
            // figure is not repeated for chords longer than a bar.
            if (dur >= s.BarTicks)
            {
                bass.Add(tick + 5 * S, S, root + 7, 78);
                bass.Add(tick + 6 * S, 2 * S, root + 12, 92);
                bass.Add(tick + 9 * S, 2 * S, root + 7, 84);
                bass.Add(tick + 11 * S, S, next - 1, 80);
            }
            else
            {
                // A two-beat chord has six steps: the root takes four, the fifth one, and a note a
                // whole tone above the next root takes the last.
                bass.Add(tick + 4 * S, S, root + 7, 76);
                bass.Add(tick + 5 * S, S, next + 2, 74);
            }
        }
    }

    void VibesArp(Song s, string prog, int bar, bool half)
    {
        // The progression is laid from the nearest multiple of four at or below bar, so it must be
        // four bars long and the section must start on such a bar. Bar 17 reads it from bar 16.
        var chords = Notation.Chords(prog, s.Bar(bar - bar % 4));
        int[] up = { 0, 1, 2, 3, 2, 1 };
        // Starting at step 6 leaves the first half of the bar empty, and since the figure has six
        // entries it still begins on its lowest note.
        for (int i = half ? 6 : 0; i < 12; i++)
        {
            long t = s.Bar(bar) + i * S;
            // Takes the chord sounding at this step, so the arpeggio changes in mid-bar where B
            // does: in bar 15, steps 0 to 5 use C7sus4 and 6 to 11 use C7.
            var v = Pitch.Voice(chords.Last(x => x.Tick <= t).Chord, 65, 84);
            vibes.Add(t, S, v[up[i % up.Length] % v.Length], i % 3 == 0 ? 80 : 64);
        }
    }

    /// <summary>
    /// Must stay equal to the WakeTick and EndTick that Chart sets.
    /// </summary>
    public override (long Wake, long End) TemplateStages => (Song.Bar(24), Song.Bar(47));

    public override void Chart(Charter c)
    {
        var s = Song;
        c.WakeTick = s.Bar(24);
        c.EndTick = s.Bar(47);
        long beat = T.Beat;
        // intro: only the pickup
        c.Melody(vibes, 3, 4, S, 2, 11, 1);
        foreach (var (from, to, boss) in new[] { (4, 12, false), (12, 20, false), (24, 32, false), (32, 40, true), (40, 46, false) })
        {
            int kc = boss ? 3 : 0, sc = boss ? 13 : 10, lt = boss ? 17 : 11, lb = boss ? 7 : 1;
            c.Taps(kick, from, to, Lane.Bottom, kc, 4, every: c.Easy ? s.BarTicks : S);
            c.Taps(snare, from, to, Lane.Top, sc, 4, every: c.Easy ? beat : S);
            // The flute carries the tune in the sections at 12 and 32, where the vibes play
            // arpeggios; Hard adds those arpeggios as a second layer below.
            var tune = from is 12 or 32 ? flute : vibes;
            c.Melody(tune, from, to, c.Easy ? beat : S, 3, lt, lb, split: c.Hard ? 77 : null,
                holdMin: c.Easy ? 6 * S : 4 * S, holdLane: Lane.Top);
            if (c.Hard && from is 12 or 32) c.Melody(vibes, from, to, S, 1.5, boss ? 14 : 12, boss ? 4 : 2, alternate: true);
            // hard rides the shuffle: the late triplet of every beat on the bottom lane
            if (c.Hard) c.Taps(from is 12 or 32 ? ride : hats, from, to, Lane.Bottom, boss ? 4 : 2, 0.5, every: beat, phase: 2 * S);
            if (c.Easy) c.Half(s.Bar(from), Lane.Bottom, 9); else c.Double(s.Bar(from), 9);
            if (boss) foreach (var b in BossBars) c.Boss(s.Bar(b));
        }
        // break: long vibes notes to hold, jumps where the beat drops out
        c.Melody(vibes, 20, 24, S, 4, 11, 1, holdMin: 6 * S, holdLane: c.Hard ? Lane.Both : Lane.Top);
        if (!c.Easy) c.Taps(kick, 20, 24, Lane.Bottom, 0, 3);
        // The break tune rests for its last three steps in bars 21 and 23. Nine steps of twelve is
        // 0.75 of a bar, so these jumps land as the note ends.
        foreach (double b in new[] { 21.75, 23.75 }) c.Obstacle(s.Bar(b));
        if (!c.Easy) { c.Obstacle(s.Bar(20.5)); c.Obstacle(s.Bar(22.5)); }
        if (c.Hard) foreach (var n in c.NotesOf(bass, 20, 24)) c.Hold(n.Tick, 4 * S, Lane.Bottom, 2);
        // last chord
        if (c.Easy) c.Half(s.Bar(46), Lane.Top, 9); else c.Double(s.Bar(46), 9);
    }
}
