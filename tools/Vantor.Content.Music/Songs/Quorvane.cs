/*
 * Writes a staged drum and bass track and derives its charts from the same notes. Compose creates
 * the parts, stores them in fields and fills them section by section, with HalfTime, Sub and Drop
 * writing the repeated material. Chart reads those fields back, so it has to read Song first:
 * until Compose has run they are null. Sections start at bars 0, 8, 40, 56 and 88, and these
 * literals recur in Compose, Chart and TemplateStages, so moving a section means changing them
 * together. Gap and BossBars serve both music and chart, which keeps obstacles and boss moves on
 * the matching bars.
 */
using Vantor.Content.Music.Charts;
using Vantor.Content.Music.Compose;
using static Vantor.Content.Music.Compose.Write;

namespace Vantor.Content.Music.Songs;

/// <summary>Liquid drum and bass at 172 BPM in F minor: half-time intro and break (felt at 86), two-step drops, deep sub.</summary>
public sealed class Quorvane : Piece
{
    /// <summary>
    /// Fields and not locals because Chart reads the notes back from them. The null! only quiets
    /// the compiler; Compose does the real assignment.
    /// </summary>
    Part kick = null!, snare = null!, ghost = null!, hats = null!, shaker = null!, ride = null!, crash = null!, sub = null!, reese = null!,
        ep = null!, pad = null!, choir = null!, lead = null!, box = null!, piano = null!, fx = null!;

    /// <summary>
    /// Four chords of eight beats make eight bars. Drop repeats this four times for its 32 bars,
    /// and P1 and P2 each span one pass.
    /// </summary>
    const string Cycle = "Fm9:8 Dbmaj7:8 Bbm9:8 C7b9:8";
    const string P1 = "C6:6 Ab5:2 G5:4 F5:4 | Eb5:8 F5:4 G5:4 | Ab5:6 F5:2 C6:8 | Bb5:4 Ab5:4 F5:8 | Db6:6 C6:2 Bb5:4 Ab5:4 | F5:12 r:4 | E5:4 G5:4 Bb5:4 C6:4 | Db6:6 C6:2 G5:8";
    const string P2 = "F6:6 Eb6:2 C6:4 Ab5:4 | G5:6 Ab5:2 Bb5:4 C6:4 | Ab5:4 C6:4 Eb6:4 Db6:4 | C6:12 r:4 | Db6:4 F6:4 Eb6:2 Db6:2 C6:4 | Bb5:8 Ab5:4 Bb5:4 | C6:6 Bb5:2 G5:4 E5:4 | F5:16";
    /// <summary>
    /// Sixteen bars, for two passes of Cycle. It falls silent from the middle of bar 54, so the
    /// snare roll into the boss drop has no tune over it.
    /// </summary>
    const string BreakTune = "C6:16 | Ab5:8 G5:8 | Ab5:16 | F5:8 C6:8 | Db6:16 | C6:8 Bb5:8 | Bb5:16 | G5:8 E5:8 |"
        + " C6:16 | Eb6:8 Db6:8 | C6:16 | Ab5:8 F5:8 | F6:16 | Db6:8 C6:8 | C6:8 r:8 | r:16";

    /// <summary>
    /// Bars 16 to 31 are the part of the first drop where the lead plays P1 and then P2; the drop's
    /// first eight bars have no lead.
    /// </summary>
    public override (int FromBar, int Bars)? Preview => (16, 16);
    public override bool Staged => true;

    protected override Song Compose()
    {
        var s = new Song("Quorvane", 172) { TailSeconds = 5.0 };
        s.AddSection("intro", 8, SectionKind.Intro);
        s.AddSection("drop", 32, SectionKind.Drop);
        s.AddSection("break", 16, SectionKind.Break);
        s.AddSection("boss", 32, SectionKind.Boss);
        s.AddSection("outro", 1, SectionKind.Outro);

        kick = s.AddPart(new Part("kick", Role.Kick, Kit.Power, drums: true) { Gain = 0.9, Reverb = 5, SubKick = 0.25, Humanize = 2 });
        snare = s.AddPart(new Part("snare", Role.Snare, Kit.Standard, drums: true) { Gain = 0.8, Reverb = 45 });
        ghost = s.AddPart(new Part("ghost", Role.Perc, Kit.Standard, drums: true) { Gain = 1.0, Reverb = 30, Pan = -0.1 });
        hats = s.AddPart(new Part("hats", Role.Hat, Kit.Standard, drums: true) { Gain = 1.2, Reverb = 25, Pan = 0.2 });
        shaker = s.AddPart(new Part("shaker", Role.Hat, Kit.Standard, drums: true) { Gain = 0.5, Reverb = 20, Pan = -0.3 });
        ride = s.AddPart(new Part("ride", Role.Cymbal, Kit.Standard, drums: true) { Gain = 0.9, Reverb = 35, Pan = 0.3 });
        crash = s.AddPart(new Part("crash", Role.Cymbal, Kit.Standard, drums: true) { Gain = 0.4, Reverb = 55 });
        sub = s.AddPart(new Part("sub", Role.Bass, 80, bank: 8) { Gain = 0.65, Reverb = 0, Gate = 0.95 });
        reese = s.AddPart(new Part("reese", Role.Bass, 39) { Gain = 0.32, Reverb = 10, Chorus = 70, Gate = 0.95 });
        ep = s.AddPart(new Part("ep", Role.Chords, 4) { Gain = 0.45, Reverb = 60, Chorus = 50 });
        pad = s.AddPart(new Part("pad", Role.Pad, 94) { Gain = 0.45, Reverb = 90, Chorus = 40 });
        choir = s.AddPart(new Part("choir", Role.Pad, 52) { Gain = 0.35, Reverb = 90 });
        lead = s.AddPart(new Part("lead", Role.Lead, 81) { Gain = 0.42, Reverb = 75, Chorus = 40 });
        box = s.AddPart(new Part("box", Role.Arp, 10) { Gain = 0.5, Reverb = 80, Pan = 0.25 });
        piano = s.AddPart(new Part("piano", Role.Lead, 0) { Gain = 1.2, Reverb = 85 });
        fx = s.AddPart(new Part("fx", Role.Fx, 119) { Gain = 0.3, Reverb = 50 });
        lead.Cutoff.AddRange(new[] { (0L, 3500.0), (s.Bar(88), 3500.0) });

        // intro: half-time break under a filtered pad, music box
        Pad(pad, Cycle, s.Bar(0), 53, 72, 66);
        Arp(box, Cycle, s.Bar(0), 72, 91, new[] { 0, 2, 4, 3, 1, 3, 2, 4 }, T.Eighth, 70, 0.9);
        // The pad's cutoff goes from 600 to 8000 by bar 8, where the drop starts. The second 8000
        // at bar 88 holds it open until the outro.
        pad.Cutoff.AddRange(new[] { (s.Bar(0), 600.0), (s.Bar(8), 8000.0), (s.Bar(88), 8000.0) });
        HalfTime(s, 4, 4);
        Pattern(s, hats, Drum.HatClosed, "x.x.x.x.x.x.x.x.", 0, 4, vel: 60);
        Sub(s, Cycle, 0, halfTime: true);
        fx.Add(s.Bar(7), T.Beat * 4, 60, 100);

        Drop(s, 8, boss: false);

        // break: no drums at first, piano over choir and pad, long sub notes; a roll brings the drums back
        Pad(pad, Cycle + " " + Cycle, s.Bar(40), 53, 72, 70);
        Pad(choir, Cycle + " " + Cycle, s.Bar(40), 60, 76, 60);
        Melody(piano, BreakTune, s.Bar(40), vel: 86);
        foreach (var (tick, dur, chord) in Notation.Chords(Cycle + " " + Cycle, s.Bar(40)))
            sub.Add(tick, dur - T.Beat, Pitch.BassKey(chord, 29), 90);
        HalfTime(s, 48, 4);
        Arp(box, Cycle, s.Bar(48), 72, 91, new[] { 0, 2, 4, 3 }, T.Eighth, 64, 0.9);
        Pattern(s, kick, Drum.Kick, "x.........x.....", 52, 3);
        // Two bars of eighths, then a bar and a half of sixteenths, climbing from velocity 60 to
        // 120. The roll stops at bar 55.5, so the last two beats before the drop have no drums,
        // and Chart places obstacles there.
        Roll(snare, Drum.Snare, s.Bar(52), s.Bar(54), T.Eighth, 60, 90);
        Roll(snare, Drum.Snare, s.Bar(54), s.Bar(55.5), T.Sixteenth, 85, 120);
        fx.Add(s.Bar(54), T.Beat * 8, 60, 110);
        Hit(s, crash, Drum.Crash, 40, 100);

        Drop(s, 56, boss: true);

        // outro: one last hit and the pad fades
        Pad(pad, "Fm9:16", s.Bar(88), 53, 72, 70);
        Pad(ep, "Fm9:4", s.Bar(88), 55, 72, 80);
        sub.Add(s.Bar(88), T.Beat * 6, Pitch.Parse("F1"), 110);
        Hit(s, kick, Drum.Kick, 88, 120);
        Hit(s, crash, Drum.Crash, 88, 120);
        lead.Add(s.Bar(88), T.Beat * 6, Pitch.Parse("F5"), 96);
        s.EndTick = s.Bar(88);
        return s;
    }

    /// <summary>
    /// The snare falls once a bar, on step 8, where Drop has it on steps 4 and 12. That makes the
    /// unchanged tempo feel half as fast.
    /// </summary>
    void HalfTime(Song s, int bar, int bars)
    {
        Pattern(s, kick, Drum.Kick, "x.....x...x.....", bar, bars, vel: 100);
        Pattern(s, snare, Drum.Snare, "........x.......", bar, bars, vel: 104);
        Pattern(s, ghost, Drum.Snare, "...g......g...g.", bar, bars, vel: 100);
    }

    /// <summary>
    /// Writes the bass line from the chord roots. With halfTime a chord gets one note that stops an
    /// eighth early (8 beats give 7.5). Otherwise each bar gets three notes on sub, doubled by
    /// reese. That loop steps in whole bars, so chords must last whole bars or the notes would run
    /// into the next chord.
    /// </summary>
    void Sub(Song s, string prog, int bar, bool halfTime)
    {
        foreach (var (tick, dur, chord) in Notation.Chords(prog, s.Bar(bar)))
        {
            int root = Pitch.BassKey(chord, 29);
            if (halfTime) { sub.Add(tick, dur - T.Eighth, root, 96); continue; }
            for (long t = tick; t < tick + dur; t += s.BarTicks)
            {
                sub.Add(t, 5 * T.Sixteenth, root, 104);
                sub.Add(t + 6 * T.Sixteenth, 3 * T.Sixteenth, root, 92);
                // The notes start on sixteenths 0, 6 and 10 and last 5, 3 and 6, filling the 16
                // with a one-sixteenth breath after the first two. The last stays on the root in a
                // chord's first bar and jumps an octave in later bars, so a two-bar chord does not
                // simply repeat.
                sub.Add(t + 10 * T.Sixteenth, 6 * T.Sixteenth, root + (t == tick ? 0 : 12), 96);
                reese.Add(t, 5 * T.Sixteenth, root + 12, 90);
                reese.Add(t + 6 * T.Sixteenth, 3 * T.Sixteenth, root + 12, 80);
                reese.Add(t + 10 * T.Sixteenth, 6 * T.Sixteenth, root + 12, 86);
            }
        }
    }

    /// <summary>Bars in a drop whose last beat drops out: the player jumps the hole.</summary>
    static bool Gap(int barInDrop) => barInDrop % 8 == 7;

    /// <summary>
    /// Writes 32 bars from the given bar. The boss version adds a ride from its ninth bar, ends on
    /// P2 instead of P1, gives box that tune instead of an arpeggio, and adds hits on the BossBars.
    /// </summary>
    void Drop(Song s, int bar, bool boss)
    {
        for (int i = 0; i < 32; i++)
        {
            int b = bar + i;
            bool gap = Gap(i);
            Pattern(s, kick, Drum.Kick, i % 4 == 3 ? "x.........x..x.." : "x.........x.....", b, 1, vel: 112);
            // In a gap bar the string has 12 steps instead of 16, so nothing is written for the
            // last beat. Ghost, hats, shaker and ride follow the same scheme.
            Pattern(s, snare, Drum.Snare, gap ? "....x......." : "....x.......x...", b, 1, vel: 112);
            Pattern(s, ghost, Drum.Snare, gap ? "......g..g.." : "......g..g....g.", b, 1, vel: 100);
            Pattern(s, hats, Drum.HatClosed, gap ? "..x...x...x." : "..x...x...x...x.", b, 1, vel: 88);
            Pattern(s, shaker, Drum.Shaker, gap ? "oxoxoxoxoxox" : "oxoxoxoxoxoxoxox", b, 1, vel: 70);
            if (boss && i >= 8) Pattern(s, ride, Drum.Ride, gap ? "x.x.x.x.x.x." : "x.x.x.x.x.x.x.x.", b, 1, vel: 66);
        }
        var cycles = string.Join(" ", Enumerable.Repeat(Cycle, 4));
        Sub(s, cycles, bar, halfTime: false);
        Pad(pad, cycles, s.Bar(bar), 53, 72, 60);
        Stabs(ep, cycles, s.Bar(bar), 55, 74, "..x...x...x..x..", T.Sixteenth, T.Eighth, 70);
        Melody(lead, P1, s.Bar(bar + 8), vel: 98);
        Melody(lead, P2, s.Bar(bar + 16), vel: 100);
        Melody(lead, boss ? P2 : P1, s.Bar(bar + 24), vel: 100);
        if (boss) Melody(box, P2, s.Bar(bar + 24), vel: 70);
        else Arp(box, Cycle, s.Bar(bar + 24), 72, 91, new[] { 0, 2, 4, 3, 1, 3, 2, 4 }, T.Eighth, 62, 0.9);
        // the holes: everything but the pad stops for the last beat
        foreach (var p in new[] { sub, reese, ep })
            for (int i = 0; i < p.Notes.Count; i++)
            {
                // Runs after Sub and Stabs have written their notes, and by index because entries
                // are replaced while the list is walked.
                var n = p.Notes[i];
                for (int g = 0; g < 32; g++)
                {
                    if (!Gap(g)) continue;
                    // For the drop at bar 8 the first hole is bar 15.75 to 16. The sub note on
                    // sixteenth 10 would last to the bar line, so it is cut from six sixteenths to
                    // two.
                    long stop = s.Bar(bar + g + 0.75), resume = s.Bar(bar + g + 1);
                    // A note that starts inside the hole stays in the list but shrinks to velocity
                    // 1 and one tick, so no index shifts during the loop.
                    if (n.Tick >= stop && n.Tick < resume) p.Notes[i] = n with { Vel = 1, Dur = 1 };
                    else if (n.Tick < stop && n.Tick + n.Dur > stop) p.Notes[i] = n with { Dur = stop - n.Tick };
                }
            }
        Hit(s, crash, Drum.Crash, bar, 118);
        Hit(s, crash, Drum.Crash, bar + 16, 108);
        if (boss) foreach (var b in BossBars(bar)) { Hit(s, crash, Drum.China, b, 110); Hit(s, kick, Drum.KickAlt, b, 124); }
    }

    /// <summary>
    /// Every fourth bar after the start: for bar 56 these are 60, 64 and so on up to 84. Drop puts
    /// its china hits here and Chart its boss moves, so they coincide.
    /// </summary>
    static IEnumerable<int> BossBars(int bar) => Enumerable.Range(1, 7).Select(i => bar + 4 * i);

    /// <summary>
    /// Repeats the bars Chart assigns to WakeTick and EndTick, so change them together. Bar 89.75
    /// is seven beats past the song's EndTick, about 2.4 s, which the 5 s tail covers.
    /// </summary>
    public override (long Wake, long End) TemplateStages => (Song.Bar(48), Song.Bar(89.75));

    public override void Chart(Charter c)
    {
        // Must come before any part field is used: reading Song runs Compose if that has not
        // happened yet.
        var s = Song;
        c.WakeTick = s.Bar(48);
        c.EndTick = s.Bar(89.75);
        long st = T.Sixteenth;
        // intro: half-time, so even hard stays on the big beats
        c.Taps(kick, 4, 8, Lane.Bottom, 0, 3, every: c.Easy ? s.BarTicks : T.Eighth);
        c.Taps(snare, 4, 8, Lane.Top, 10, 3);
        if (c.Hard) c.Taps(box, 0, 4, Lane.Top, 12, 1, every: T.Beat);
        foreach (var (bar, boss) in new[] { (8, false), (56, true) })
        {
            // Item codes for the kick, the snare and the lead's upper and lower lanes; the boss
            // drop uses its own set.
            int kc = boss ? 4 : 0, sc = boss ? 14 : 10, lt = boss ? 17 : 11, lb = boss ? 3 : 2;
            if (boss) foreach (var b in BossBars(bar)) c.Boss(s.Bar(b));
            c.Taps(kick, bar, bar + 32, Lane.Bottom, kc, 4, every: c.Easy ? s.BarTicks : st);
            // Drop's snares sit on sixteenths 4 and 12, never on the bar line. The one-bar spacing
            // of easy therefore needs a phase of 12 sixteenths to meet one.
            c.Taps(snare, bar, bar + 32, Lane.Top, sc, 4, every: c.Easy ? s.BarTicks : st, phase: c.Easy ? 12 * st : 0);
            // The shortest hold is eight sixteenths on easy and six otherwise, so a note such as
            // C6:6 in P1 stays below the easy limit.
            c.Melody(lead, bar, bar + 32, c.Easy ? T.Half : c.Normal ? T.Eighth : st, 3, lt, lb, split: c.Hard ? 80 : null,
                holdMin: c.Easy ? T.Beat * 2 : T.Beat + T.Eighth, holdLane: Lane.Top);
            if (c.Hard) c.Taps(ghost, bar, bar + 32, Lane.Bottom, 1, 1);
            if (c.Hard) c.Melody(box, bar + 24, bar + 32, T.Eighth, 1.2, 12, 1, alternate: true);
            for (int g = 0; g < 32; g++)
                if (Gap(g)) c.Obstacle(s.Bar(bar + g + 0.75), 7);
            if (c.Easy) c.Half(s.Bar(bar), Lane.Top, 9); else c.Double(s.Bar(bar), 9);
            if (!c.Easy) c.Double(s.Bar(bar + 16), 8); else c.Half(s.Bar(bar + 16), Lane.Bottom, 8);
        }
        // break: the piano's long notes are holds; on hard the sub's too, on both lanes where they meet
        c.Melody(piano, 40, 56, T.Beat, 4, 11, 1, holdMin: T.Beat * 2, holdLane: Lane.Top);
        // The sub notes here last seven beats (an 8-beat chord less one). Each hold starts four
        // beats in and runs three, so it ends with its note: the first covers bar 41 up to its
        // last beat.
        if (!c.Easy)
            foreach (var n in c.NotesOf(sub, 40, 48).Where(n => n.Dur >= T.Beat * 4))
                c.Hold(n.Tick + T.Beat * 4, T.Beat * 3, c.Hard ? Lane.Both : Lane.Bottom, 3);
        c.Taps(kick, 48, 55.5, Lane.Bottom, 0, 2, every: c.Easy ? s.BarTicks : T.Beat);
        c.Taps(snare, 48, 55.5, Lane.Top, 10, 2, every: c.Easy ? T.Half : c.Normal ? T.Beat : T.Eighth);
        if (c.Hard) c.Melody(snare, 54, 55.5, st, 3, 12, 2, alternate: true);
        // The drums stop at bar 55.5, so the player jumps into the silence; harder charts add a
        // second jump one beat later.
        c.Obstacle(s.Bar(55.5));
        if (!c.Easy) c.Obstacle(s.Bar(55.75));
        if (c.Easy) c.Half(s.Bar(88), Lane.Top, 9); else c.Double(s.Bar(88), 9);
    }
}
