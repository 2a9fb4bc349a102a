/*
 * Writes a staged four-on-the-floor track and derives its charts from the same notes. Compose
 * stores the parts in fields and fills them section by section; WriteBuild and WriteDrop are each
 * called twice, for the first drop and for the boss. Chart and ChartDrop read those fields, so
 * Song has to be read before them to make Compose run. Sections start at bars 0, 4, 12, 16, 32,
 * 40, 44 and 60, and these literals recur on both sides, so a moved section has to be changed in
 * the music and in the chart.
 */
using Vantor.Content.Music.Charts;
using Vantor.Content.Music.Compose;
using static Vantor.Content.Music.Compose.Write;

namespace Vantor.Content.Music.Songs;

/// <summary>Bright synth-pop / electro house, 128 BPM, C major / A minor, four-on-the-floor with a tresillo hook.</summary>
public sealed class Sablet : Piece
{
    /// <summary>
    /// Filled by Compose and null before it; Chart turns the notes stored in them into items, so
    /// renaming or splitting a part affects the chart too.
    /// </summary>
    Part kick = null!, clap = null!, snare = null!, hats = null!, open = null!, crash = null!, bass = null!, pad = null!, stab = null!,
        arp = null!, lead = null!, leadHi = null!, verse = null!, piano = null!, hit = null!, fx = null!;

    const string Verse = "Am:4 F:4 C:4 G:4";
    /// <summary>
    /// Four bars, one for each chord, the same length as HookA and HookB. WriteDrop repeats it four
    /// times for 16 bars.
    /// </summary>
    const string Hook = "F:4 G:4 Em:4 Am:4";
    const string Build = "F:4 G:4 Am:4 G:4";
    const string BreakChords = "Fmaj7:8 G6:8 Em7:8 Am7:8";

    /// <summary>
    /// HookA and HookB open with the same bar and then part ways: this one sinks to A4 and ends on
    /// a rest, while HookB climbs to D6 and ends on a held A5. Alternated, they work as question
    /// and answer.
    /// </summary>
    const string HookA = "A5:2 r:1 A5:1 G5:2 F5:2 r:2 E5:2 F5:2 G5:2 | G5:3 F5:3 E5:2 D5:4 r:2 B4:2 | E5:2 r:1 E5:1 D5:2 E5:2 r:2 G5:2 E5:2 D5:2 | C5:6 B4:2 A4:6 r:2";
    const string HookB = "A5:2 r:1 A5:1 G5:2 F5:2 r:2 E5:2 F5:2 G5:2 | G5:3 A5:3 B5:2 D6:4 r:2 B5:2 | B5:2 r:1 B5:1 G5:2 E5:2 r:2 G5:2 A5:2 B5:2 | C6:6 B5:2 A5:8";
    /// <summary>
    /// Eight bars, so it spans two passes of the Verse chords. Each group between bar lines adds up
    /// to 16 sixteenths; a group that does not would shift everything after it.
    /// </summary>
    const string VerseTune = "r:4 E5:2 A5:2 G5:2 E5:2 r:2 D5:2 | C5:6 r:2 A4:2 C5:2 D5:2 E5:2 | E5:2 G5:4 E5:2 D5:2 C5:2 r:2 C5:2 | D5:8 r:4 B4:2 C5:2 |"
        + " r:4 E5:2 A5:2 G5:2 E5:2 r:2 D5:2 | C5:4 A4:2 C5:2 F5:4 E5:2 D5:2 | E5:4 G5:2 C6:4 B5:2 G5:2 E5:2 | D5:12 r:4";
    const string BreakTune = "A5:8 G5:4 E5:4 | F5:12 r:4 | G5:8 A5:4 B5:4 | D6:12 r:4 | B5:8 G5:4 E5:4 | G5:12 r:4 | E5:8 C5:4 B4:4 | A4:16";

    /// <summary>
    /// The first 12 of the drop's 16 bars, which is three passes of the four-bar hook.
    /// </summary>
    public override (int FromBar, int Bars)? Preview => (16, 12);
    public override bool Staged => true;

    protected override Song Compose()
    {
        var s = new Song("Sablet", 128) { TailSeconds = 5.0 };
        s.AddSection("intro", 4, SectionKind.Intro);
        s.AddSection("verse", 8, SectionKind.Verse);
        s.AddSection("build", 4, SectionKind.Build);
        s.AddSection("drop", 16, SectionKind.Drop);
        s.AddSection("break", 8, SectionKind.Break);
        s.AddSection("build2", 4, SectionKind.Build);
        s.AddSection("boss", 16, SectionKind.Boss);
        s.AddSection("outro", 1, SectionKind.Outro);

        kick = s.AddPart(new Part("kick", Role.Kick, Kit.Electronic, drums: true) { Gain = 0.95, Reverb = 0, SubKick = 0.45, Humanize = 2 });
        clap = s.AddPart(new Part("clap", Role.Snare, Kit.Electronic, drums: true) { Gain = 0.75, Reverb = 50 });
        snare = s.AddPart(new Part("snare", Role.Perc, Kit.Standard, drums: true) { Gain = 0.45, Reverb = 45 });
        hats = s.AddPart(new Part("hats", Role.Hat, Kit.Electronic, drums: true) { Gain = 0.9, Pan = 0.2, Reverb = 20 });
        open = s.AddPart(new Part("open", Role.Hat, Kit.Standard, drums: true) { Gain = 0.9, Pan = -0.15, Reverb = 30 });
        crash = s.AddPart(new Part("crash", Role.Cymbal, Kit.Standard, drums: true) { Gain = 0.32, Reverb = 60 });
        bass = s.AddPart(new Part("bass", Role.Bass, 38) { LowShelf = 4, Gain = 0.62, Reverb = 5, Gate = 0.8, Duck = 0.35 });
        pad = s.AddPart(new Part("pad", Role.Pad, 89) { Gain = 0.5, Reverb = 70, Chorus = 40, Duck = 0.6 });
        stab = s.AddPart(new Part("stab", Role.Chords, 90) { Gain = 0.30, Reverb = 55, Duck = 0.35, Gate = 0.9 });
        arp = s.AddPart(new Part("arp", Role.Arp, 80) { Gain = 0.45, Pan = -0.3, Reverb = 60, Gate = 0.45, Duck = 0.3 });
        lead = s.AddPart(new Part("lead", Role.Lead, 81) { Gain = 0.40, Reverb = 55, Chorus = 35, Gate = 0.92 });
        leadHi = s.AddPart(new Part("leadHi", Role.Counter, 80) { Gain = 0.3, Pan = 0.25, Reverb = 70, Gate = 0.9 });
        verse = s.AddPart(new Part("verse", Role.Lead, 5) { Gain = 0.55, Reverb = 55, Chorus = 30 });
        piano = s.AddPart(new Part("piano", Role.Lead, 0) { Gain = 0.58, Reverb = 80 });
        hit = s.AddPart(new Part("hit", Role.Fx, 55) { Gain = 0.35, Reverb = 60 });
        fx = s.AddPart(new Part("fx", Role.Fx, 119) { Gain = 0.25, Reverb = 40 });

        // intro: filtered pad and arp opening up, kick from bar 2
        Pad(pad, Verse, s.Bar(0), 57, 72, 62);
        Arp(arp, Verse, s.Bar(0), 60, 79, new[] { 0, 1, 2, 3, 2, 1, 0, 2 }, T.Sixteenth, 80, 0.5);
        arp.Cutoff.AddRange(new[] { (s.Bar(0), 500.0), (s.Bar(4), 4000.0), (s.Bar(12), 6000.0), (s.Bar(16), 9000.0) });
        // The filter closes during each build, to 1200 at bar 15.5 and 1500 at bar 43.5, and is
        // wide open again at 12000 when the drop lands. Repeated values, as at bars 4 and 12, hold
        // a level between two moves.
        pad.Cutoff.AddRange(new[] { (s.Bar(0), 700.0), (s.Bar(4), 6000.0), (s.Bar(12), 6000.0), (s.Bar(15.5), 1200.0), (s.Bar(16), 12000.0),
            (s.Bar(40), 12000.0), (s.Bar(43.5), 1500.0), (s.Bar(44), 12000.0) });
        Pattern(s, kick, Drum.Kick, "x...x...x...x...", 2, 2, vel: 100);
        Pattern(s, hats, Drum.HatClosed, "..x...x...x...x.", 2, 2, vel: 70);

        // verse
        Pattern(s, kick, Drum.Kick, "x...x...x...x...", 4, 8);
        Pattern(s, clap, Drum.Clap, "....x.......x...", 4, 8, vel: 96);
        Pattern(s, hats, Drum.HatClosed, "o.x.o.x.o.x.o.xo", 4, 8, vel: 80);
        Bass(bass, Verse + " " + Verse, s.Bar(4), 40, "..x...x...x...x.", T.Sixteenth, T.Eighth, 96);
        Pad(pad, Verse + " " + Verse, s.Bar(4), 57, 72, 58);
        Arp(arp, Verse + " " + Verse, s.Bar(4), 60, 79, new[] { 0, 1, 2, 3, 2, 1, 0, 2 }, T.Sixteenth, 76, 0.5);
        Melody(verse, VerseTune, s.Bar(4), vel: 92);
        Hit(s, crash, Drum.Crash, 4, 96);

        // build: snare roll thickens, everything stops on beat 3 of the last bar
        WriteBuild(s, 12);
        // drop
        WriteDrop(s, 16, boss: false);
        // break: drums out, piano and long bass
        Pad(pad, BreakChords, s.Bar(32), 55, 72, 64);
        Melody(piano, BreakTune, s.Bar(32), vel: 88);
        // The root is held for nearly the whole chord: eight beats less an eighth give 7.5. Chart
        // builds its bass holds on these notes.
        foreach (var (tick, dur, chord) in Notation.Chords(BreakChords, s.Bar(32)))
            bass.Add(tick, dur - T.Eighth, Pitch.RootKey(chord, 40), 82);
        Arp(arp, BreakChords, s.Bar(36), 60, 79, new[] { 0, 2, 1, 3 }, T.Eighth, 66, 0.6);
        Pattern(s, kick, Drum.Kick, "x.......x.......", 36, 4, vel: 84);
        Pattern(s, hats, Drum.HatClosed, "..x...x...x...x.", 36, 4, vel: 60);
        Hit(s, crash, Drum.Crash, 32, 110);
        WriteBuild(s, 40);
        WriteDrop(s, 44, boss: true);

        // outro: the last chord rings
        Pad(pad, "C:16", s.Bar(60), 55, 72, 70);
        Pad(stab, "Cadd9:8", s.Bar(60), 60, 76, 90);
        bass.Add(s.Bar(60), T.Beat * 6, Pitch.Parse("C2"), 105);
        Hit(s, kick, Drum.Kick, 60, 120);
        Hit(s, crash, Drum.Crash, 60, 118);
        Hit(s, hit, Pitch.Parse("C4"), 60, 100, T.Beat * 2);
        lead.Add(s.Bar(60), T.Beat * 4, Pitch.Parse("C6"), 100);
        lead.Add(s.Bar(60), T.Beat * 4, Pitch.Parse("G5"), 80);
        // The end tick is the attack of the last chord. The pad, bass and lead notes written from
        // bar 60 ring on past it.
        s.EndTick = s.Bar(60);
        return s;
    }

    /// <summary>
    /// Writes a four-bar build that goes quiet for its last two beats. For bar 12 the stop is at
    /// bar 15.5 and the drop follows at 16.
    /// </summary>
    void WriteBuild(Song s, int bar)
    {
        Pad(pad, Build, s.Bar(bar), 57, 72, 60);
        Arp(arp, Build, s.Bar(bar), 60, 79, new[] { 0, 1, 2, 3 }, T.Sixteenth, 80, 0.45);
        Bass(bass, Build, s.Bar(bar), 40, "x.x.x.x.x.x.x.x.", T.Sixteenth, T.Sixteenth, 90);
        Pattern(s, kick, Drum.Kick, "x...x...x...x...", bar, 3);
        // Eight steps instead of 16: the kick plays beats one and two of the last bar and then
        // leaves the silence.
        Pattern(s, kick, Drum.Kick, "x...x...", bar + 3, 1);
        // The roll doubles its rate twice, from beats to eighths to sixteenths, while velocity
        // climbs from 60 to 118. Chart relies on the sixteenths starting at bar + 2.
        Roll(snare, Drum.Snare, s.Bar(bar), s.Bar(bar + 1), T.Beat, 60, 70);
        Roll(snare, Drum.Snare, s.Bar(bar + 1), s.Bar(bar + 2), T.Eighth, 70, 85);
        Roll(snare, Drum.Snare, s.Bar(bar + 2), s.Bar(bar + 3.5), T.Sixteenth, 80, 118);
        Pattern(s, hats, Drum.HatClosed, "x.x.x.x.x.x.x.x.", bar, 3, vel: 70);
        // Six beats from bar + 2.5 reach exactly to the drop. This part is not in the list cut
        // below, so it carries across the silence.
        fx.Add(s.Bar(bar + 2.5), T.Beat * 6, Pitch.Parse("C4"), 100);
        // silence for the last two beats: cut the sustained parts
        foreach (var p in new[] { pad, arp, bass })
            for (int i = 0; i < p.Notes.Count; i++)
            {
                var n = p.Notes[i];
                long stop = s.Bar(bar + 3.5);
                // Notes starting in the silence are kept but shrunk to one tick at velocity 1, so
                // indexes stay valid; the next branch shortens notes that reach into it. A
                // four-beat pad chord from bar 15 is left with two beats. Notes from bar + 4 on
                // belong to the drop and are not touched.
                if (n.Tick >= stop && n.Tick < s.Bar(bar + 4)) p.Notes[i] = n with { Vel = 1, Dur = 1 };
                else if (n.Tick < stop && n.Tick + n.Dur > stop) p.Notes[i] = n with { Dur = stop - n.Tick };
            }
    }

    /// <summary>
    /// Writes 16 bars of drop. The boss version doubles the lead on leadHi, adds hits on the
    /// BossBars and brings in a ride for its second half.
    /// </summary>
    void WriteDrop(Song s, int bar, bool boss)
    {
        string prog = string.Join(" ", Enumerable.Repeat(Hook, 4));
        Pattern(s, kick, Drum.Kick, "x...x...x...x...", bar, 16, vel: 112);
        Pattern(s, clap, Drum.Clap, "....x.......x...", bar, 16, vel: 104);
        Pattern(s, snare, Drum.SnareAlt, "....x.......x...", bar, 16, vel: 60);
        Pattern(s, hats, Drum.HatClosed, "oxooxxooxooxoxoo", bar, 16, vel: 78);
        Pattern(s, open, Drum.HatOpen, "..x...x...x...x.", bar, 16, vel: 76);
        Bass(bass, prog, s.Bar(bar), 40, "..x...x...x..8x.", T.Sixteenth, T.Eighth, 108);
        Pad(pad, prog, s.Bar(bar), 57, 72, 66);
        Stabs(stab, prog, s.Bar(bar), 60, 76, "..x...x...x...x.", T.Sixteenth, T.Eighth, 88);
        Arp(arp, prog, s.Bar(bar), 64, 84, new[] { 0, 2, 1, 3, 2, 4, 3, 1 }, T.Sixteenth, 70, 0.4);
        for (int i = 0; i < 4; i++)
        {
            // Even passes take HookA and odd ones HookB, so the order is A, B, A, B at bars 0, 4,
            // 8 and 12 of the drop.
            Melody(lead, i % 2 == 0 ? HookA : HookB, s.Bar(bar + 4 * i), vel: 100);
            if (boss) Melody(leadHi, i % 2 == 0 ? HookA : HookB, s.Bar(bar + 4 * i), vel: 90);
        }
        if (boss) leadHi.Transpose = 0;
        Hit(s, crash, Drum.Crash, bar, 118);
        Hit(s, crash, Drum.Crash, bar + 8, 110);
        if (boss)
        {
            foreach (var b in BossBars(bar)) { Hit(s, hit, Pitch.Parse("A3"), b, 112, T.Beat); Hit(s, crash, Drum.Crash2, b, 100); }
            // The ride is written to the open-hat part, so it shares that part's kit, gain and
            // pan.
            Pattern(s, open, Drum.Ride, "x.x.x.x.x.x.x.x.", bar + 8, 8, vel: 60);
        }
        // fill into the next section
        Roll(snare, Drum.Snare, s.Bar(bar + 15.5), s.Bar(bar + 16), T.Sixteenth, 80, 115);
    }

    /// <summary>
    /// Every second bar after the start: for bar 44 these are 46, 48 and so on up to 58. The
    /// accents in WriteDrop and the boss moves in ChartDrop both use it, so they fall together.
    /// </summary>
    static IEnumerable<int> BossBars(int bar) => Enumerable.Range(1, 7).Select(i => bar + 2 * i);

    /// <summary>
    /// Chart sets WakeTick and EndTick to the same two bars; keep them in step. The wake is at the
    /// second build, four bars before the boss drop.
    /// </summary>
    public override (long Wake, long End) TemplateStages => (Song.Bar(40), Song.Bar(61.25));

    public override void Chart(Charter c)
    {
        // Reading Song first makes sure Compose has filled the part fields used from here on.
        var s = Song;
        c.WakeTick = s.Bar(40);
        c.EndTick = s.Bar(61.25);
        // intro
        c.Taps(kick, 2, 4, Lane.Bottom, 0, 3, every: c.Easy ? T.Half * 2 : c.Normal ? T.Half : T.Beat);
        if (c.Hard) c.Taps(hats, 2, 4, Lane.Top, 12, 1);
        // verse
        c.Taps(kick, 4, 12, Lane.Bottom, 0, 4, every: c.Easy ? T.Half * 2 : c.Normal ? T.Half : T.Beat);
        c.Taps(clap, 4, 12, Lane.Top, 10, 4);
        c.Melody(verse, 4, 12, c.Easy ? T.Half : c.Normal ? T.Eighth : T.Sixteenth, 2, 11, 1,
            split: c.Hard ? 74 : null, holdMin: c.Easy ? T.Beat * 2 : T.Beat + T.Eighth, holdLane: Lane.Top);
        // builds: the roll climbs, then the music stops and the player jumps the gap
        foreach (int b in new[] { 12, 40 })
        {
            // On hard this stops at b + 2, where the next call takes over the sixteenths. The
            // other charts have no such call, so they keep these wider-spaced taps up to the
            // silence at b + 3.5.
            c.Taps(snare, b, c.Hard ? b + 2 : b + 3.5, Lane.Top, 10, 3, every: c.Easy ? T.Beat : T.Eighth);
            if (c.Hard) c.Melody(snare, b + 2, b + 3.5, T.Sixteenth, 3.5, 12, 2, alternate: true);
            c.Taps(kick, b, b + 3.5, Lane.Bottom, 0, 3.2, every: c.Easy ? T.Half : T.Beat);
            // Placed on the tick where WriteBuild cuts the music, bar 15.5 or 43.5. Outside easy a
            // second jump follows one beat later.
            c.Obstacle(s.Bar(b + 3.5));
            if (!c.Easy) c.Obstacle(s.Bar(b + 3.75));
        }
        ChartDrop(c, 16, boss: false);
        // break: the long piano notes are holds, the long bass notes too on the harder charts
        c.Melody(piano, 32, 40, T.Beat, 4, 11, 1, holdMin: T.Beat * 2, holdLane: Lane.Top);
        // Only the bass notes of bars 32 and 34 are in range. Each hold starts four beats in and
        // lasts two, so it covers bars 33 to 33.5 and 35 to 35.5 and is over before the obstacles
        // at 33.75 and 35.75.
        if (!c.Easy)
            foreach (var n in c.NotesOf(bass, 32, 36)) c.Hold(n.Tick + T.Beat * 4, T.Beat * 2, Lane.Bottom, 5);
        if (c.Hard)
        {
            // Takes both lanes for three beats under the piano's last long note. The arp taps
            // below stop at bar 39 so that they do not run into it.
            c.Hold(s.Bar(39), T.Beat * 3, Lane.Both, 7);
            c.Taps(arp, 36, 39, Lane.Bottom, 2, 1.5, every: T.Eighth);
        }
        foreach (double b in new[] { 33.75, 35.75, 37.75 }) c.Obstacle(s.Bar(b), 5);
        ChartDrop(c, 44, boss: true);
        // final chord
        if (c.Easy) c.Half(s.Bar(60), Lane.Top, 9); else c.Double(s.Bar(60), 9);
    }

    void ChartDrop(Charter c, int bar, bool boss)
    {
        var s = Song;
        // Item codes for this drop; the boss version swaps the whole set while the rhythm sources
        // stay the same.
        int kickCode = boss ? 3 : 0, clapCode = boss ? 13 : 10, leadTop = boss ? 17 : 11, leadLow = boss ? 7 : 4;
        if (boss) foreach (var b in BossBars(bar)) c.Boss(s.Bar(b));
        c.Taps(kick, bar, bar + 16, Lane.Bottom, kickCode, 4, every: c.Easy ? T.Half * 2 : c.Normal ? T.Half : T.Beat);
        c.Taps(clap, bar, bar + 16, Lane.Top, clapCode, c.Easy ? 3 : 4);
        c.Melody(lead, bar, bar + 16, c.Easy ? T.Half : c.Normal ? T.Eighth : T.Sixteenth, c.Easy ? 2 : 3, leadTop, leadLow,
            split: c.Hard ? 76 : null, holdMin: c.Easy ? T.Beat + T.Eighth : T.Sixteenth * 6, holdLane: Lane.Top);
        // The bass plays between the kicks, on steps 2, 6, 10 and 14, so both can share the bottom
        // lane. Its extra note on step 13 is off the eighth grid.
        if (c.Hard) c.Taps(bass, bar, bar + 16, Lane.Bottom, boss ? 4 : 1, 1.2, every: T.Eighth);
        if (c.Easy) c.Half(s.Bar(bar), Lane.Bottom, 9);
        else c.Double(s.Bar(bar), 9);
        // Here only hard gets the double, while at the drop's first beat normal gets one too.
        if (c.Hard) c.Double(s.Bar(bar + 8), 8);
        else c.Half(s.Bar(bar + 8), Lane.Top, 8);
        // The arpeggio is charted only for the last four boss bars on hard, which makes the end of
        // the song its densest stretch.
        if (c.Hard && boss) c.Taps(arp, bar + 12, bar + 16, Lane.Top, 14, 0.8, every: T.Eighth);
    }
}
