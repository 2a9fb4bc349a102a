/*
 * Writes a fast boss song in sixteenth steps and derives its chart from the same notes. Compose
 * creates the parts and fills the sections in order, with Riff, PowerChords and ChorusAt writing
 * the band layers, and Cut silencing sustained parts just before a new section. Chart later reads
 * those parts to place taps, melodies, obstacles and boss strikes by difficulty, so it depends on
 * Compose having run on this instance. Section starts are absolute bar numbers repeated in both
 * methods, and the gaps made by Cut match the obstacles in Chart.
 */
using Vantor.Content.Music.Charts;
using Vantor.Content.Music.Compose;
using static Vantor.Content.Music.Compose.Write;

namespace Vantor.Content.Music.Songs;

/// <summary>The boss track: 180 BPM, E minor with a harmonic-minor V, palm-muted riffs, brass and choir; the last chorus rises a tone.</summary>
public sealed class Vortellis : Piece
{
    /// <summary>
    /// Null until Compose assigns them; Riff, PowerChords, ChorusAt and Chart use them without a
    /// check.
    /// </summary>
    Part kick = null!, snare = null!, hats = null!, toms = null!, crash = null!, ride = null!, guitar = null!, chug = null!, bass = null!,
        lead = null!, leadHi = null!, brass = null!, strings = null!, choir = null!, timpani = null!, hit = null!, fx = null!;

    /// <summary>
    /// Eight notes of two sixteenths fill one bar. Riff alternates the two lines, and the notes
    /// other than E are the ones it accents.
    /// </summary>
    const string RiffA = "E3:2 E3:2 E3:2 E3:2 G3:2 E3:2 F3:2 E3:2";
    const string RiffB = "E3:2 E3:2 E3:2 E3:2 C4:2 B3:2 G3:2 F3:2";
    const string Chorus = "Em:4 C:4 D:4 B:4";
    /// <summary>
    /// Lengths count sixteenths, 16 to a bar, and the hook is eight bars long. ChorusAt plays it
    /// twice to fill 16 bars.
    /// </summary>
    const string Hook = "B4:4 E5:4 D5:2 B4:2 G4:4 | E5:6 D5:2 C5:4 G4:4 | F#5:4 A5:4 G5:2 F#5:2 D5:4 | D#5:8 F#5:4 B4:4 |"
        + " B4:4 E5:4 D5:2 B4:2 G4:4 | G5:6 F#5:2 E5:4 C5:4 | A5:4 F#5:4 D5:4 A4:4 | B4:16";
    /// <summary>
    /// Also eight bars, so the two entries at bars 64 and 72 run up to the last chorus at 80.
    /// </summary>
    const string Dark = "E5:8 F5:8 | E5:4 D5:4 B4:8 | C5:8 B4:8 | A4:4 B4:4 G4:8 | E5:8 F5:8 | G5:4 F5:4 E5:8 | F5:8 E5:4 D5:4 | E5:16";

    public override (int FromBar, int Bars)? Preview => (32, 16);
    public override bool Staged => true;

    protected override Song Compose()
    {
        var s = new Song("VORTELLIS", 180) { TailSeconds = 5.0 };
        // The lengths put the sections at bars 0, 8, 24, 32, 48, 56, 80 and 96. Those numbers are
        // literals in the calls below and in Chart, so a changed length must be carried through by
        // hand.
        s.AddSection("intro", 8, SectionKind.Intro);
        s.AddSection("riff", 16, SectionKind.Verse);
        s.AddSection("pre", 8, SectionKind.Build);
        s.AddSection("chorus", 16, SectionKind.Drop);
        s.AddSection("breakdown", 8, SectionKind.Break);
        s.AddSection("boss", 24, SectionKind.Boss);
        s.AddSection("chorus2", 16, SectionKind.Drop);
        s.AddSection("outro", 1, SectionKind.Outro);

        kick = s.AddPart(new Part("kick", Role.Kick, Kit.Power, drums: true) { Gain = 0.6, Reverb = 10, SubKick = 0.55, Humanize = 2 });
        snare = s.AddPart(new Part("snare", Role.Snare, Kit.Power, drums: true) { Gain = 0.8, Reverb = 45 });
        hats = s.AddPart(new Part("hats", Role.Hat, Kit.Power, drums: true) { Gain = 0.9, Reverb = 20, Pan = 0.25 });
        toms = s.AddPart(new Part("toms", Role.Perc, Kit.Power, drums: true) { Gain = 0.75, Reverb = 50 });
        crash = s.AddPart(new Part("crash", Role.Cymbal, Kit.Power, drums: true) { Gain = 0.45, Reverb = 55 });
        ride = s.AddPart(new Part("ride", Role.Cymbal, Kit.Power, drums: true) { Gain = 0.4, Reverb = 35, Pan = -0.25 });
        guitar = s.AddPart(new Part("guitar", Role.Chords, 30) { HighShelf = -5, Gain = 0.34, Reverb = 35, Pan = -0.35, Gate = 0.95 });
        chug = s.AddPart(new Part("chug", Role.Chords, 28) { HighShelf = -3, Gain = 0.5, Reverb = 20, Pan = 0.35, Gate = 0.7 });
        bass = s.AddPart(new Part("bass", Role.Bass, 34) { LowShelf = 5, Gain = 0.7, Reverb = 5, Gate = 0.8 });
        lead = s.AddPart(new Part("lead", Role.Lead, 81) { Gain = 0.55, Reverb = 55, Chorus = 30 });
        leadHi = s.AddPart(new Part("leadHi", Role.Counter, 80) { Gain = 0.2, Reverb = 65, Pan = 0.2 });
        brass = s.AddPart(new Part("brass", Role.Pad, 61) { Gain = 0.45, Reverb = 60 });
        strings = s.AddPart(new Part("strings", Role.Pad, 44) { Gain = 0.4, Reverb = 70 });
        choir = s.AddPart(new Part("choir", Role.Pad, 52) { Gain = 0.4, Reverb = 85 });
        timpani = s.AddPart(new Part("timpani", Role.Perc, 47) { Gain = 0.7, Reverb = 60 });
        hit = s.AddPart(new Part("hit", Role.Fx, 55) { Gain = 0.45, Reverb = 60 });
        fx = s.AddPart(new Part("fx", Role.Fx, 119) { Gain = 0.3, Reverb = 50 });

        // intro: war drums under tremolo strings, brass swelling on the dominant
        Pad(strings, "Em:16 C:8 B:8", s.Bar(0), 52, 71, 70);
        for (int b = 0; b < 8; b++)
        {
            Pattern(s, toms, Drum.TomLow, "x..x..x.x.......", b, 1, vel: 100);
            // The middle tom answers in odd bars; the even bars get a pattern with no hits.
            Pattern(s, toms, Drum.TomMid, b % 2 == 1 ? "............x.x." : "................", b, 1, vel: 96);
            timpani.Add(s.Bar(b), T.Beat, Pitch.Parse("E2"), 100);
        }
        Pad(brass, "Em:8 C:8 B:16", s.Bar(4), 52, 67, 80);
        // The roll fills the last intro bar and grows from 60 to 110 into the riff. Chart stops
        // its timpani taps at bar 7, so the roll is not charted.
        Roll(timpani, Pitch.Parse("B1"), s.Bar(7), s.Bar(8), T.Sixteenth, 60, 110);
        fx.Add(s.Bar(7), T.Beat * 4, 60, 110);

        Riff(s, 8, 16, 0);
        // 64+32+32 sixteenths make eight bars, so the choir covers the second half of the riff
        // section.
        Melody(choir, "E5:64 F5:32 E5:32", s.Bar(16), vel: 60);
        Hit(s, crash, Drum.Crash, 8, 118);

        // pre-chorus: half-time, strings climb, the snare runs into a two-beat stop
        string pre = "C:4 D:4 Em:4 B:4 C:4 D:4 Em:4 B:4";
        Pad(strings, pre, s.Bar(24), 55, 76, 76);
        PowerChords(s, pre, 24, "x...............", T.Beat * 4, 0);
        Bass(bass, pre, s.Bar(24), 28, "x.......x.......", T.Sixteenth, T.Beat * 2, 100);
        Pattern(s, kick, Drum.Kick, "x.......x.x.....", 24, 4);
        Pattern(s, snare, Drum.Snare, "........x.......", 24, 4, vel: 110);
        Pattern(s, ride, Drum.RideBell, "x...x...x...x...", 24, 4, vel: 80);
        Pattern(s, kick, Drum.Kick, "x...x...x...x...", 28, 3);
        Roll(snare, Drum.Snare, s.Bar(28), s.Bar(30), T.Eighth, 80, 100);
        // The roll doubles its speed at bar 30 and ends at 31.5, where the silence starts. The
        // effect below is six beats long from bar 30 and ends at the same point.
        Roll(snare, Drum.Snare, s.Bar(30), s.Bar(31.5), T.Sixteenth, 90, 124);
        fx.Add(s.Bar(30), T.Beat * 6, 60, 110);
        // Cut edits notes already in the lists, so it must follow the calls that write these parts
        // up to bar 32. The chorus starts on the resume point and is left untouched.
        Cut(s, 31.5, 32, strings, bass, guitar);

        ChorusAt(s, 32, 0);

        // breakdown: heavy half-time, the boss wakes
        string bd = "Em:16 C:8 B:8";
        PowerChords(s, bd, 48, "x.......x.x.....", T.Beat * 2, 0);
        Bass(bass, bd, s.Bar(48), 28, "x.......x.x.....", T.Sixteenth, T.Beat * 2, 108);
        Pattern(s, kick, Drum.Kick, "x.......x.x.....", 48, 8, vel: 120);
        Pattern(s, snare, Drum.Snare, "........x.......", 48, 8, vel: 118);
        Pattern(s, crash, Drum.China, "x.......x.......", 48, 8, vel: 90);
        Pad(choir, bd, s.Bar(48), 55, 72, 78);
        for (int b = 48; b < 56; b += 2) { timpani.Add(s.Bar(b), T.Beat * 2, Pitch.Parse("E2"), 120); Hit(s, hit, Pitch.Parse("E4"), b, 100, T.Beat); }
        // Bars 55.5 to 56 hold the two late guitar and bass hits of the rhythm, which are silenced
        // here, while the choir chord from bar 54 is shortened from eight beats to six.
        Cut(s, 55.5, 56, guitar, chug, bass, choir);

        // boss: the riff returns with a darker lead; orchestra hits land the strikes
        Riff(s, 56, 24, 0);
        // The riff runs alone under the choir for eight bars before the lead enters; the second
        // pass adds leadHi on the same keys.
        Melody(lead, Dark, s.Bar(64), vel: 100);
        Melody(lead, Dark, s.Bar(72), vel: 104);
        Melody(leadHi, Dark, s.Bar(72), vel: 90);
        Pad(choir, "Em:32 F:32 Em:32", s.Bar(56), 55, 72, 70);
        foreach (var b in BossBars) { Hit(s, hit, Pitch.Parse("E4"), b, 120, T.Beat); Hit(s, crash, Drum.China, b, 120); timpani.Add(s.Bar(b), T.Beat, Pitch.Parse("E2"), 124); }

        // last chorus a tone higher
        fx.Add(s.Bar(79), T.Beat * 4, 60, 110);
        ChorusAt(s, 80, 2);

        // outro: one big chord in the new key
        PowerChords(s, "F#m:8", 96, "x...............", T.Beat * 6, 0);
        bass.Add(s.Bar(96), T.Beat * 6, Pitch.Parse("F#1"), 120);
        Pad(brass, "F#m:8", s.Bar(96), 54, 69, 100);
        Pad(choir, "F#m:8", s.Bar(96), 57, 73, 90);
        Hit(s, kick, Drum.Kick, 96, 127);
        Hit(s, crash, Drum.Crash, 96, 127);
        Hit(s, hit, Pitch.Parse("F#4"), 96, 120, T.Beat * 2);
        timpani.Add(s.Bar(96), T.Beat * 4, Pitch.Parse("F#2"), 127);
        lead.Add(s.Bar(96), T.Beat * 6, Pitch.Parse("F#5"), 110);
        // The song ends on the tick where the last chord starts. Its longest notes last 8 beats,
        // about 2.7 seconds at 180 BPM, within the 5.0 TailSeconds.
        s.EndTick = s.Bar(96);
        return s;
    }

    /// <summary>
    /// Absolute bars, three apart, inside the boss section of 56 to 79. Compose places the
    /// orchestra hits and Chart the boss strikes from this one list, so they stay together.
    /// </summary>
    static readonly int[] BossBars = { 59, 62, 65, 68, 71, 74, 77 };

    /// <summary>Silence between two bar positions for sustained parts.</summary>
    static void Cut(Song s, double from, double to, params Part[] parts)
    {
        // The window includes its start and excludes its end, so a note exactly on the resume
        // point plays in full.
        long stop = s.Bar(from), resume = s.Bar(to);
        foreach (var p in parts)
            for (int i = 0; i < p.Notes.Count; i++)
            {
                var n = p.Notes[i];
                // A note starting in the window is reduced to velocity 1 and duration 1 instead of
                // being removed, so the list keeps its length and the index loop stays valid.
                if (n.Tick >= stop && n.Tick < resume) p.Notes[i] = n with { Vel = 1, Dur = 1 };
                else if (n.Tick < stop && n.Tick + n.Dur > stop) p.Notes[i] = n with { Dur = stop - n.Tick };
            }
    }

    void Riff(Song s, int bar, int bars, int transpose)
    {
        for (int i = 0; i < bars; i++)
        {
            string riff = i % 2 == 0 ? RiffA : RiffB;
            foreach (var n in Notation.Melody(riff, s.Bar(bar + i), T.Sixteenth, 100))
            {
                int k = n.Key + transpose;
                // Keys with remainder 4 are E, the repeated low note of the riff. At the transpose
                // of 0 that both calls pass, RiffA has two accents, G3 and F3, and RiffB four.
                bool accent = k % 12 != 4;
                chug.Add(n.Tick, n.Dur, k, accent ? 110 : 96);
                chug.Add(n.Tick, n.Dur, k + 7, accent ? 104 : 90);
                // The guitar doubles just the accents, an octave above the chug and its fifth.
                // Chart taps the guitar part, so its extra notes in the riff follow these accents.
                if (accent) { guitar.Add(n.Tick, n.Dur, k + 12, 100); guitar.Add(n.Tick, n.Dur, k + 19, 96); }
                bass.Add(n.Tick, n.Dur, k - 12, 104);
            }
            // Kick fills fall in each fourth bar and snare fills in each eighth, counted from the
            // start of the call.
            Pattern(s, kick, Drum.Kick, i % 4 == 3 ? "x.x.x.x.x.x.x.xx" : "x.x.x.x.x.x.x.x.", bar + i, 1, vel: 110);
            Pattern(s, snare, Drum.Snare, i % 8 == 7 ? "....x.......x.xx" : "....x.......x...", bar + i, 1, vel: 116);
            Pattern(s, hats, Drum.HatClosed, "x.o.x.o.x.o.x.o.", bar + i, 1, vel: 90);
        }
    }

    void PowerChords(Song s, string prog, int bar, string rhythm, long len, int transpose)
    {
        foreach (var (tick, dur, chord) in Notation.Chords(prog, s.Bar(bar)))
        {
            int root = Pitch.RootKey(chord, 40) + transpose;
            // The rhythm is one bar long and restarts for each bar of the chord.
            for (long t = tick; t < tick + dur; t += s.BarTicks)
                foreach (var (h, v) in Notation.Hits(rhythm, t, T.Sixteenth, 110))
                    if (h < tick + dur)
                        foreach (var k in new[] { root, root + 7, root + 12 }) guitar.Add(h, Math.Min(len, tick + dur - h), k, v);
        }
    }

    void ChorusAt(Song s, int bar, int transpose)
    {
        // The raised chords are spelled out a whole tone above Chorus, while the tune below adds
        // transpose itself. The two agree for 0 and 2; another value would need its own chord
        // line.
        string key(string prog) => transpose == 0 ? prog : "F#m:4 D:4 E:4 C#:4";
        // Four bars repeated four times give the 16 bars that the hook and the drum loop also
        // assume.
        string prog = string.Join(" ", Enumerable.Repeat(key(Chorus), 4));
        foreach (var (tick, dur, chord) in Notation.Chords(prog, s.Bar(bar)))
        {
            int root = Pitch.RootKey(chord, 40);
            // The eighth-note pattern is written once per chord, which fills it because each chord
            // lasts exactly one bar.
            foreach (var (h, v) in Notation.Hits("x.x.x.x.x.x.x.x.", tick, T.Sixteenth, 104))
            {
                chug.Add(h, T.Eighth, root, v); chug.Add(h, T.Eighth, root + 7, v - 6);
                bass.Add(h, T.Eighth, root - 12, v);
            }
            guitar.Add(tick, dur, root + 12, 100); guitar.Add(tick, dur, root + 19, 96);
        }
        Stabs(brass, prog, s.Bar(bar), 55, 72, "x.....x.........", T.Sixteenth, T.Beat, 96);
        Pad(strings, prog, s.Bar(bar), 60, 79, 72);
        // The choir joins in the raised chorus alone, which sets it apart from the first.
        if (transpose != 0) Pad(choir, prog, s.Bar(bar), 57, 74, 72);
        foreach (var n in Notation.Melody(Hook + " | " + Hook, s.Bar(bar), T.Sixteenth, 104))
        {
            lead.Add(n.Tick, n.Dur, n.Key + transpose, n.Vel);
            // The second lead plays an octave higher and 10 softer, so it colours the tune without
            // covering it.
            leadHi.Add(n.Tick, n.Dur, n.Key + transpose + 12, n.Vel - 10);
        }
        for (int i = 0; i < 16; i++)
        {
            Pattern(s, kick, Drum.Kick, i % 4 == 3 ? "x.x.x.x.x.x.x.xx" : "x...x.x.x...x.x.", bar + i, 1, vel: 112);
            Pattern(s, snare, Drum.Snare, "....x.......x...", bar + i, 1, vel: 118);
            Pattern(s, ride, Drum.Ride, "x.x.x.x.x.x.x.x.", bar + i, 1, vel: 84);
        }
        Hit(s, crash, Drum.Crash, bar, 124);
        Hit(s, crash, Drum.Crash, bar + 8, 116);
        // The last two beats pass from high to low tom, one beat each, rising in velocity up to
        // the next section.
        Roll(toms, Drum.TomHigh, s.Bar(bar + 15.5), s.Bar(bar + 15.75), T.Sixteenth, 100, 110);
        Roll(toms, Drum.TomLow, s.Bar(bar + 15.75), s.Bar(bar + 16), T.Sixteenth, 110, 120);
    }

    /// <summary>
    /// Must stay equal to the WakeTick and EndTick that Chart sets.
    /// </summary>
    public override (long Wake, long End) TemplateStages => (Song.Bar(48), Song.Bar(98));

    public override void Chart(Charter c)
    {
        var s = Song;
        // the boss track is the hardest of the four
        if (c.Normal) c.Ceiling = 3.85;
        // Easy matches neither test and keeps the ceiling the charter came with.
        if (c.Hard) c.Ceiling = 6.7;
        c.WakeTick = s.Bar(48);
        // Two bars past the song's EndTick, so the closing hit at bar 96 lies inside the charted
        // range.
        c.EndTick = s.Bar(98);
        long st = T.Sixteenth;
        // intro: the war drums
        c.Taps(toms, 0, 8, Lane.Bottom, 2, 3, every: c.Easy ? s.BarTicks : c.Normal ? T.Beat : T.Eighth);
        if (!c.Easy) c.Taps(timpani, 0, 7, Lane.Top, 12, 2, every: s.BarTicks);
        // riff: kick on the bottom, snare on top; hard chugs along with the accent notes
        foreach (var (from, to, boss) in new[] { (8, 24, false), (56, 80, true) })
        {
            int kc = boss ? 7 : 0, sc = boss ? 13 : 10, gc = boss ? 4 : 1;
            c.Taps(kick, from, to, Lane.Bottom, kc, 4, every: c.Easy ? s.BarTicks : c.Normal ? T.Half : T.Beat);
            // The snare falls on steps 4 and 12. Easy looks once a bar, so the phase of 12
            // sixteenths moves that point onto the second stroke; step 0 has no snare.
            c.Taps(snare, from, to, Lane.Top, sc, 4, every: c.Easy ? s.BarTicks : st, phase: c.Easy ? 12 * st : 0);
            if (!c.Easy) c.Taps(guitar, from, to, Lane.Top, boss ? 14 : 12, c.Hard ? 3 : 2);
            if (c.Hard) c.Taps(chug, from, to, Lane.Bottom, gc, 1, every: T.Eighth);
            if (boss)
            {
                foreach (var b in BossBars) c.Boss(s.Bar(b));
                // The range starts at 64 because the lead is silent in the first eight boss bars.
                c.Melody(lead, 64, 80, c.Easy ? T.Half : T.Eighth, 3.5, 17, 3, split: c.Hard ? 76 : null, holdMin: T.Beat * 2, holdLane: Lane.Top);
            }
            if (c.Easy) c.Half(s.Bar(from), Lane.Top, 9); else c.Double(s.Bar(from), 9);
        }
        // pre-chorus: big half-time beats, then the roll and the jump
        c.Taps(kick, 24, 28, Lane.Bottom, 0, 3, every: c.Easy ? s.BarTicks : T.Half);
        c.Taps(snare, 24, 28, Lane.Top, 10, 3);
        c.Taps(snare, 28, 31.5, Lane.Top, 10, 3, every: c.Easy ? T.Beat * 2 : c.Normal ? T.Beat : T.Eighth);
        if (c.Hard) c.Melody(snare, 30, 31.5, st, 3.5, 11, 2, alternate: true);
        c.Taps(kick, 28, 31.5, Lane.Bottom, 0, 2.5, every: c.Easy ? T.Beat * 2 : T.Beat);
        // The jump sits at the start of the silence made by Cut, and the taps above stop at the
        // same 31.5. The harder levels add a second jump one beat later.
        c.Obstacle(s.Bar(31.5));
        if (!c.Easy) c.Obstacle(s.Bar(31.75));
        // choruses: the hook on top, kick below, accents doubled
        foreach (var bar in new[] { 32, 80 })
        {
            // Easy keeps the eighth grid but takes only holds. In the hook, D#5:8 and B4:16 are
            // the notes that last the required two beats.
            c.Melody(lead, bar, bar + 16, c.Normal ? T.Beat : T.Eighth, 3, 11, 2, split: c.Hard ? 76 : null,
                holdMin: T.Beat * 2, holdLane: c.Hard ? Lane.Both : Lane.Top, holdsOnly: c.Easy);
            c.Taps(kick, bar, bar + 16, Lane.Bottom, 0, 4, every: c.Easy ? s.BarTicks : c.Normal ? T.Half : T.Beat);
            c.Taps(snare, bar, bar + 16, Lane.Top, 10, 4, every: c.Easy ? s.BarTicks : st, phase: c.Easy ? 12 * st : 0);
            if (c.Hard) c.Taps(kick, bar, bar + 16, Lane.Bottom, 1, 1, every: T.Eighth);
            if (c.Easy) c.Half(s.Bar(bar), Lane.Bottom, 9); else c.Double(s.Bar(bar), 9);
            // These two accents fall on the crashes that ChorusAt places at its first and ninth
            // bars.
            if (c.Easy) c.Half(s.Bar(bar + 8), Lane.Top, 8); else c.Double(s.Bar(bar + 8), 8);
        }
        // breakdown: heavy hits, the stop is a jump
        c.Taps(guitar, 48, 55.5, Lane.Bottom, 3, 4, every: c.Easy ? T.Half * 2 : T.Half);
        c.Taps(snare, 48, 55.5, Lane.Top, 13, 4);
        if (c.Hard) c.Taps(kick, 48, 55.5, Lane.Bottom, 4, 2);
        // Same pattern as before the first chorus: the taps end at 55.5, where the guitar, bass
        // and choir go silent.
        c.Obstacle(s.Bar(55.5));
        if (!c.Easy) c.Obstacle(s.Bar(55.75));
        if (c.Easy) c.Half(s.Bar(96), Lane.Top, 9); else c.Double(s.Bar(96), 9);
    }
}
