using Vantor.Content.Music.Charts;
using Vantor.Content.Music.Compose;
using static Vantor.Content.Music.Compose.Write;

namespace Vantor.Content.Music.Songs;

/// <summary>
/// The tutorial: 110 BPM in G, friendly. Its chart teaches one thing at a time: the bottom lane, the top lane,
/// both, holds, jumps, then the boss; the "tutorial_stage" script shows the dialogs between the lessons.
/// </summary>
public sealed class Tutorial : Piece
{
    /// <summary>
    /// Null until Compose assigns them; Chart takes its taps from the kick and snare kept here.
    /// </summary>
    Part kick = null!, snare = null!, hats = null!, crash = null!, toms = null!, bass = null!, ep = null!, marimba = null!, strings = null!, hit = null!;

    /// <summary>
    /// Chord lengths count beats, while tune lengths count sixteenths: G:4 fills one bar, and so do
    /// the 4+4+2+2+4 of the tune's first bar.
    /// </summary>
    const string Cycle = "G:4 Em:4 C:4 D:4";
    const string Tune = "B5:4 D6:4 B5:2 A5:2 G5:4 | E5:4 G5:4 A5:4 B5:4 | C6:4 B5:2 A5:2 G5:4 E5:4 | D5:8 F#5:4 A5:4";

    // the script, in bars: control at 3 (a bar before the first note: the step restarts the song, so a note due
    // with it would fly at a song that starts again), dialogs at 6.5 and 20 (early enough that the top lane's and the
    // twins' lines are read, in either language, before their notes), outro at 31, boss retreat at 33, leave at 35
    public static readonly (double Bar, int Step)[] Steps = { (3, 1), (6.5, 2), (20, 3), (31, 4), (33, 5), (35, 99) };

    // a sixteenth before each lesson's first note, the lesson waits until its line has been read: 20 + the line of
    // dialog 2 (top lane, both lanes, holds, jumps), 30 + the line of dialog 3 (twins, the mech's charge)
    public static readonly (double Bar, int Step)[] Gates =
        { (9.9375, 21), (13.9375, 23), (17.9375, 24), (20.4375, 25), (23.9375, 31), (24.9375, 32) };
    static readonly int[] BossBars = { 25, 27, 29 };

    protected override Song Compose()
    {
        // With no tail the clip stops at EndTick, so everything that must be heard has to fit
        // before it.
        var s = new Song("tutorial", 110) { TailSeconds = 0 };
        // The lengths add up to the bar numbers used below: lessons start at 4, the warning at 22,
        // the boss at 24 and the outro at 30.
        s.AddSection("intro", 4, SectionKind.Intro);
        s.AddSection("lessons", 18, SectionKind.Verse);
        s.AddSection("warning", 2, SectionKind.Build);
        s.AddSection("boss", 6, SectionKind.Boss);
        s.AddSection("outro", 7, SectionKind.Outro);

        kick = s.AddPart(new Part("kick", Role.Kick, Kit.Standard, drums: true) { Gain = 0.9, Reverb = 10, SubKick = 0.25 });
        snare = s.AddPart(new Part("snare", Role.Snare, Kit.Standard, drums: true) { Gain = 0.7, Reverb = 40 });
        hats = s.AddPart(new Part("hats", Role.Hat, Kit.Standard, drums: true) { Gain = 0.7, Reverb = 20, Pan = 0.2 });
        crash = s.AddPart(new Part("crash", Role.Cymbal, Kit.Standard, drums: true) { Gain = 0.4, Reverb = 55 });
        toms = s.AddPart(new Part("toms", Role.Perc, Kit.Standard, drums: true) { Gain = 0.6, Reverb = 50 });
        bass = s.AddPart(new Part("bass", Role.Bass, 37) { LowShelf = 4, Gain = 0.75, Reverb = 10, Gate = 0.85 });
        ep = s.AddPart(new Part("ep", Role.Chords, 5) { Gain = 0.45, Reverb = 60, Chorus = 40 });
        marimba = s.AddPart(new Part("marimba", Role.Lead, 12) { Gain = 0.7, Reverb = 55 });
        strings = s.AddPart(new Part("strings", Role.Pad, 44) { Gain = 0.35, Reverb = 70 });
        hit = s.AddPart(new Part("hit", Role.Fx, 55) { Gain = 0.35, Reverb = 60 });

        // Repeats the four-bar cycle n times as one chord string, so cycles(2) covers eight bars.
        string cycles(int n) => string.Join(" ", Enumerable.Repeat(Cycle, n));
        Stabs(ep, cycles(8), 0, 55, 72, "x.....x...x.....", T.Sixteenth, T.Eighth * 3, 72);
        Pattern(s, hats, Drum.HatClosed, "..x...x...x...x.", 0, 30, vel: 70);
        // bottom lane lesson: kick and bass
        Pattern(s, kick, Drum.Kick, "x.......x.......", 4, 4, vel: 108);
        // Uses the same steps as the kick above, so the bass backs up each bottom lane tap.
        Bass(bass, cycles(1), s.Bar(4), 43, "x.......x.......", T.Sixteenth, T.Beat * 2, 96);
        // top lane lesson: snare on two and four
        Pattern(s, snare, Drum.Snare, "....x.......x...", 10, 4, vel: 104);
        // Only keeps the pulse, softer than in the lessons around it: Chart takes no kick taps
        // from bars 10 to 14.
        Pattern(s, kick, Drum.Kick, "x...............", 10, 4, vel: 80);
        // both, with the tune
        Pattern(s, kick, Drum.Kick, "x.......x.......", 14, 8, vel: 108);
        // Six bars, not eight: bars 20 and 21 get their own snare line below, without the hit on
        // beat four.
        Pattern(s, snare, Drum.Snare, "....x.......x...", 14, 6, vel: 104);
        Bass(bass, cycles(4), s.Bar(10), 43, "x.....x.x.......", T.Sixteenth, T.Eighth * 3, 92);
        Melody(marimba, Tune, s.Bar(14), vel: 96);
        // holds: long notes
        Melody(marimba, "E6:12 r:4 | D6:12 r:4", s.Bar(18), vel: 96);
        // Doubles the marimba an octave lower for the same 12 sixteenths, the three beats that the
        // chart's holds last.
        Melody(strings, "E5:12 r:4 | D5:12 r:4", s.Bar(18), vel: 80);
        // jumps: the beat stops on three
        Pattern(s, snare, Drum.Snare, "....x...........", 20, 2, vel: 104);
        // Must come after the lines above, since Cut edits notes already written. The snare needs
        // no cut, as its only hit in these bars is on beat two.
        Cut(s, 20.5, 21, ep, bass, hats, kick);
        Cut(s, 21.5, 22, ep, bass, hats, kick);
        // warning: tremolo strings and toms, the boss arrives
        Pad(strings, "C:4 D:4", s.Bar(22), 55, 74, 84);
        Roll(toms, Drum.TomLow, s.Bar(22), s.Bar(24), T.Eighth, 60, 110);
        // boss: the tune again, big hits for the strikes
        Pattern(s, kick, Drum.Kick, "x.......x.x.....", 24, 6, vel: 112);
        Pattern(s, snare, Drum.Snare, "....x.......x...", 24, 6, vel: 110);
        Bass(bass, cycles(2), s.Bar(24), 43, "x.x...x.x.x...x.", T.Sixteenth, T.Eighth, 100);
        Melody(marimba, Tune, s.Bar(24), vel: 100);
        // The tune lasts four bars and the boss section six, so its first two bars are played
        // again to fill the rest.
        Melody(marimba, "B5:4 D6:4 B5:2 A5:2 G5:4 | E5:4 G5:4 A5:4 B5:4", s.Bar(28), vel: 100);
        Pad(strings, cycles(2), s.Bar(24), 55, 74, 66);
        // The crashes on bars 24, 28 and 30 fall where the chart places its doubles.
        Hit(s, crash, Drum.Crash, 24, 118);
        Hit(s, crash, Drum.Crash, 28, 110);
        foreach (var b in BossBars) { Hit(s, hit, Pitch.Parse("G3"), b, 110); Hit(s, crash, Drum.China, b, 100); }
        // final hit, then a soft outro that carries the last dialogs
        Hit(s, crash, Drum.Crash, 30, 120);
        Hit(s, kick, Drum.Kick, 30, 120);
        Pad(ep, "G:4", s.Bar(30), 55, 72, 90);
        Pad(strings, "G:8 Em:8 C:8 D:4", s.Bar(30), 55, 74, 60);
        Stabs(ep, "Em:4 C:4 D:4 G:4 Em:4 C:4", s.Bar(31), 55, 72, "x.......x.......", T.Sixteenth, T.Beat * 2, 56);
        // Each bass note stops a beat before its chord ends, so a four-beat chord sounds for
        // three. A chord of one beat or less would leave no length.
        foreach (var (t, d, c) in Notation.Chords("G:4 G:4 Em:4 C:4 D:4 G:4 Em:4 C:4", s.Bar(30))) bass.Add(t, d - T.Beat, Pitch.BassKey(c, 43), 70);
        // Half a bar short of the outro's end. At 110 BPM, 36.5 bars of four beats last about 79.6
        // seconds, which leaves room for the last script step at bar 35.
        s.EndTick = s.Bar(36.5);
        return s;
    }

    /// <summary>
    /// Silences the given parts from one bar position up to, but not including, another. Notes are
    /// replaced in place by index, so their number and order do not change.
    /// </summary>
    static void Cut(Song s, double from, double to, params Part[] parts)
    {
        long stop = s.Bar(from), resume = s.Bar(to);
        foreach (var p in parts)
            for (int i = 0; i < p.Notes.Count; i++)
            {
                var n = p.Notes[i];
                // A note starting inside the gap is kept but made as quiet and short as possible;
                // one that rings into it is shortened. With a gap from 100 to 200, a note at 80
                // lasting 50 now lasts 20, and a note at 200 is untouched.
                if (n.Tick >= stop && n.Tick < resume) p.Notes[i] = n with { Vel = 1, Dur = 1 };
                else if (n.Tick < stop && n.Tick + n.Dur > stop) p.Notes[i] = n with { Dur = stop - n.Tick };
            }
    }

    public override void Chart(Charter c)
    {
        var s = Song;
        foreach (var (bar, step) in Steps.Concat(Gates).OrderBy(g => g.Bar)) c.Script.Add(("tutorial_stage", s.Bar(bar), step));
        c.WakeTick = s.Bar(23);
        c.Taps(kick, 4, 8, Lane.Bottom, 0, 4);
        c.Taps(snare, 10, 14, Lane.Top, 10, 4);
        c.Taps(kick, 14, 18, Lane.Bottom, 0, 4);
        c.Taps(snare, 14, 18, Lane.Top, 10, 4);
        c.Hold(s.Bar(18), T.Beat * 3, Lane.Top);
        c.Hold(s.Bar(19), T.Beat * 3, Lane.Bottom);
        c.Obstacle(s.Bar(20.5));
        c.Obstacle(s.Bar(21.5));
        foreach (var b in BossBars) c.Boss(s.Bar(b));
        c.Double(s.Bar(24));
        c.Taps(kick, 24, 30, Lane.Bottom, 0, 3, every: T.Half);
        c.Taps(snare, 24, 30, Lane.Top, 10, 3);
        c.Double(s.Bar(28));
        c.Double(s.Bar(30));
    }
}

/// <summary>The cooking stage: 120 BPM in F, pizzicato, xylophone and an oom-pah tuba; a running boss in the second half.</summary>
public sealed class Cook : Piece
{
    Part kick = null!, snare = null!, block = null!, crash = null!, tuba = null!, pizz = null!, xylo = null!, glock = null!, hit = null!;

    /// <summary>
    /// Eight chords of four beats make eight bars, the length of each tune and of each pass in
    /// Compose.
    /// </summary>
    const string A = "F:4 C:4 Dm:4 Bb:4 F:4 C:4 Bb:4 C:4";
    const string B = "Bb:4 F:4 Gm:4 C:4 Bb:4 F:4 G7:4 C7:4";
    const string TuneA = "C6:2 A5:2 F5:2 A5:2 C6:4 F6:4 | E6:2 D6:2 C6:2 Bb5:2 G5:8 | F5:2 A5:2 D6:4 C6:2 A5:2 F5:4 | D6:4 Bb5:4 F5:8 |"
        + " C6:2 A5:2 F5:2 A5:2 C6:4 F6:4 | G6:2 F6:2 E6:2 D6:2 C6:8 | D6:4 Bb5:4 G5:4 Bb5:4 | C6:12 r:4";
    const string TuneB = "D6:4 F6:4 D6:4 Bb5:4 | A5:4 C6:4 F6:8 | G5:2 Bb5:2 D6:4 G6:4 D6:4 | E6:8 C6:8 |"
        + " D6:4 F6:4 D6:4 Bb5:4 | A5:4 C6:4 F6:8 | B5:2 D6:2 F6:4 G6:4 F6:4 | E6:8 r:4 C6:4";
    /// <summary>
    /// All four lie inside the boss section, bars 18 to 26. Compose puts the hits on them and Chart
    /// the strikes.
    /// </summary>
    static readonly int[] BossBars = { 19, 21, 23, 25 };
    /// <summary>
    /// The last beat of bars 9, 17 and 25, just before the sections at 10, 18 and 26. Compose
    /// empties these beats and Chart sets an obstacle on each.
    /// </summary>
    static readonly double[] Breaths = { 9.75, 17.75, 25.75 };

    protected override Song Compose()
    {
        var s = new Song("cook", 120) { TailSeconds = 4.0 };
        s.AddSection("intro", 2, SectionKind.Intro);
        s.AddSection("a", 8, SectionKind.Verse);
        s.AddSection("b", 8, SectionKind.Drop);
        s.AddSection("boss", 8, SectionKind.Boss);
        s.AddSection("b2", 8, SectionKind.Drop);
        s.AddSection("end", 1, SectionKind.Outro);

        kick = s.AddPart(new Part("kick", Role.Kick, Kit.Room, drums: true) { Gain = 0.8, Reverb = 15 });
        snare = s.AddPart(new Part("snare", Role.Snare, Kit.Brush, drums: true) { Gain = 0.9, Reverb = 40 });
        block = s.AddPart(new Part("block", Role.Perc, Kit.Standard, drums: true) { Gain = 0.6, Reverb = 30, Pan = 0.3 });
        crash = s.AddPart(new Part("crash", Role.Cymbal, Kit.Standard, drums: true) { Gain = 0.35, Reverb = 55 });
        tuba = s.AddPart(new Part("tuba", Role.Bass, 58) { Gain = 0.6, Reverb = 30, Gate = 0.7 });
        pizz = s.AddPart(new Part("pizz", Role.Chords, 45) { Gain = 0.55, Reverb = 50, Pan = -0.2 });
        xylo = s.AddPart(new Part("xylo", Role.Lead, 13) { Gain = 0.7, Reverb = 45, Pan = 0.1 });
        glock = s.AddPart(new Part("glock", Role.Counter, 9) { Gain = 0.3, Reverb = 70, Pan = 0.3 });
        hit = s.AddPart(new Part("hit", Role.Fx, 55) { Gain = 0.35, Reverb = 60 });

        Stabs(pizz, "F:4 C:4", 0, 60, 77, "x.x.....x.x.....", T.Sixteenth, T.Eighth, 80);
        // Four passes of eight bars fill bars 2 to 34 without a gap, alternating A and B.
        foreach (var (start, prog, tune) in new[] { (2, A, TuneA), (10, B, TuneB), (18, A, TuneA), (26, B, TuneB) })
        {
            Bass(tuba, prog, s.Bar(start), 29, "x.......5.......", T.Sixteenth, T.Beat, 96);
            Stabs(pizz, prog, s.Bar(start), 60, 77, "....x.......x...", T.Sixteenth, T.Eighth, 84);
            Melody(xylo, tune, s.Bar(start), vel: 96);
            Pattern(s, kick, Drum.Kick, "x.......x.......", start, 8, vel: 100);
            Pattern(s, snare, Drum.Snare, "....x.......x...", start, 8, vel: 96);
            // From the boss section on, the block plays all eight eighths of the bar instead of
            // only the four offbeats.
            Pattern(s, block, Drum.WoodHigh, start >= 18 ? "x.x.x.x.x.x.x.x." : "..x...x...x...x.", start, 8, vel: 80);
            Hit(s, crash, Drum.Crash, start, 104);
        }
        Arp(glock, B, s.Bar(26), 79, 96, new[] { 0, 1, 2, 1 }, T.Eighth, 70, 0.6);
        // a breath before each new section: the band stops for the last beat, the player jumps
        foreach (var b in Breaths)
        {
            long stop = s.Bar(b), resume = s.Bar(b + 0.25);
            // The xylophone is left out of this list, so its pickup note at the end of bar 17
            // still leads into the next section. Only notes that start in the gap are removed; one
            // already sounding keeps its length.
            foreach (var p in new[] { kick, snare, block, tuba, pizz })
                p.Notes.RemoveAll(n => n.Tick >= stop && n.Tick < resume);
        }
        foreach (var b in BossBars) { Hit(s, hit, Pitch.Parse("F3"), b, 104); Hit(s, block, Drum.Cowbell, b, 110); }
        // the end: a last oom-pah and a flourish
        Pad(pizz, "F:4", s.Bar(34), 60, 77, 96);
        tuba.Add(s.Bar(34), T.Beat * 2, Pitch.Parse("F1"), 110);
        xylo.Add(s.Bar(34), T.Beat * 2, Pitch.Parse("F6"), 110);
        Hit(s, crash, Drum.Crash, 34, 120);
        Hit(s, kick, Drum.Kick, 34, 110);
        // The final chord starts on this tick, so it sounds entirely within the tail. At 120 BPM,
        // 34 bars last 68 seconds and the 4 second tail makes the clip 72.
        s.EndTick = s.Bar(34);
        return s;
    }

    public override void Chart(Charter c)
    {
        var s = Song;
        // the opening lines a bar before the first order; the head chef's warning two bars before his first charge
        c.Script.Add(("cook_stage", s.Bar(1), 2));
        c.Script.Add(("cook_stage", s.Bar(BossBars[0] - 2), 3));
        c.WakeTick = s.Bar(16);
        c.EndTick = s.Bar(35.25);
        foreach (var b in BossBars) c.Boss(s.Bar(b));
        c.Taps(kick, 2, 34, Lane.Bottom, 0, 4);
        c.Taps(snare, 2, 34, Lane.Top, 10, 4);
        c.Melody(xylo, 2, 34, T.Eighth, 3, 11, 1, holdMin: T.Beat * 2, holdLane: Lane.Top);
        foreach (var b in new[] { 10, 18, 26 }) c.Double(s.Bar(b));
        foreach (var b in Breaths) c.Obstacle(s.Bar(b));
        c.Double(s.Bar(34));
    }
}
