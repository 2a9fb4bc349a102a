/*
 * Composes five non-stage pieces: a menu loop, a results theme, a calibration beat, an editor song
 * and a short fanfare. The Song getter in Piece runs Compose on first read and keeps the result,
 * so each piece is built once per instance. Each Compose declares its sections, adds its parts,
 * writes notes into them by tick and sets EndTick before returning. None of them overrides Chart,
 * so they propose no chart items. Section lengths, chord strings, tunes and drum bar counts are
 * separate literals that have to add up to the same bars by hand.
 */
using Vantor.Content.Music.Compose;
using static Vantor.Content.Music.Compose.Write;

namespace Vantor.Content.Music.Songs;

/// <summary>Menu music "Quillmere": ambient pads at 90 BPM in D, 24 bars that loop without a seam.</summary>
public sealed class Quillmere : Piece
{
    /// <summary>
    /// Chord lengths count beats: 8 + 8 + 8 + 4 + 4 = 32 beats, or 8 bars of four, so three cycles
    /// fill the 24-bar loop.
    /// </summary>
    const string Cycle = "Dmaj9:8 F#m7:8 Gmaj9:8 Asus4:4 A:4";

    protected override Song Compose()
    {
        var s = new Song("Quillmere", 90);
        s.AddSection("loop", 24, SectionKind.Intro);
        // Set before the last lines of the method, which read LoopTicks.Value for EndTick; a null
        // there would throw.
        s.LoopTicks = s.Bar(24);
        var pad = s.AddPart(new Part("pad", Role.Pad, 89) { Gain = 0.5, Reverb = 100, Chorus = 60 });
        var halo = s.AddPart(new Part("halo", Role.Pad, 94) { Gain = 0.3, Reverb = 110, Pan = 0.2 });
        var glass = s.AddPart(new Part("glass", Role.Pad, 92) { Gain = 0.25, Reverb = 110, Pan = -0.25 });
        var bass = s.AddPart(new Part("bass", Role.Bass, 35) { Gain = 0.45, Reverb = 40 });
        var piano = s.AddPart(new Part("piano", Role.Arp, 0) { Gain = 0.35, Reverb = 100, Pan = -0.1 });
        var celesta = s.AddPart(new Part("celesta", Role.Lead, 8) { Gain = 0.45, Reverb = 110, Pan = 0.15 });
        var tick = s.AddPart(new Part("tick", Role.Hat, Kit.Brush, drums: true) { Gain = 0.3, Reverb = 60, Pan = 0.3 });

        string all = Cycle + " " + Cycle + " " + Cycle;
        Pad(pad, all, 0, 55, 72, 60);
        Pad(halo, all, s.Bar(8), 62, 79, 50);
        Pad(glass, "Dmaj9:8 F#m7:8 Gmaj9:8 Asus4:4 A:4", s.Bar(16), 64, 81, 48);
        // The root is released one beat before the chord changes: an 8-beat chord gets a 7-beat
        // note, a 4-beat chord a 3-beat one.
        foreach (var (t, d, c) in Notation.Chords(all, 0)) bass.Add(t, d - T.Beat, Pitch.BassKey(c, 38), 70);
        Arp(piano, all, 0, 62, 84, new[] { 0, 2, 1, 3, 4, 2, 3, 1 }, T.Eighth, 52, 1.6);
        // Melody lengths count sixteenths, unlike the chord strings, so each group between bar
        // signs adds up to 16. Eight groups from bar 8 end at bar 16, which leaves the first and
        // last thirds of the loop without this part.
        Melody(celesta, "r:8 F#6:4 A6:4 | E6:12 r:4 | r:8 C#6:4 E6:4 | D6:8 B5:8 | r:8 D6:4 F#6:4 | B5:12 r:4 | A5:8 B5:4 C#6:4 | E6:16",
            s.Bar(8), vel: 70);
        // Steps 4 and 12 of 16 are beats two and four; 16 bars from bar 8 stop exactly at the loop
        // point.
        Pattern(s, tick, Drum.HatClosed, "....x.......x...", 8, 16, vel: 50);
        s.EndTick = s.LoopTicks.Value;
        return s;
    }
}

/// <summary>Results music "End": 100 BPM, a short theme that resolves home, about 30 seconds.</summary>
public sealed class EndTheme : Piece
{
    protected override Song Compose()
    {
        var s = new Song("End", 100) { TailSeconds = 4.0 };
        s.AddSection("theme", 12, SectionKind.Outro);
        var piano = s.AddPart(new Part("piano", Role.Lead, 0) { Gain = 0.7, Reverb = 80 });
        var strings = s.AddPart(new Part("strings", Role.Pad, 49) { Gain = 0.45, Reverb = 90 });
        var bass = s.AddPart(new Part("bass", Role.Bass, 33) { Gain = 0.55, Reverb = 20 });
        var bells = s.AddPart(new Part("bells", Role.Counter, 9) { Gain = 0.25, Reverb = 90, Pan = 0.2 });
        var kick = s.AddPart(new Part("kick", Role.Kick, Kit.Room, drums: true) { Gain = 0.6, Reverb = 20 });
        var snare = s.AddPart(new Part("snare", Role.Snare, Kit.Brush, drums: true) { Gain = 0.6, Reverb = 50 });
        var ride = s.AddPart(new Part("ride", Role.Cymbal, Kit.Jazz, drums: true) { Gain = 0.35, Reverb = 50 });

        // The lengths add up to 48 beats, the 12 bars of the section; at 100 BPM that is 28.8 s.
        const string prog = "Fmaj7:4 G:4 Em7:4 Am7:4 Dm7:4 G7sus4:2 G7:2 Cmaj7:4 Am7:4 Fmaj7:4 G:4 Csus4:2 C:2 C:4";
        Pad(strings, prog, 0, 55, 74, 64);
        Arp(piano, prog, 0, 52, 72, new[] { 0, 2, 1, 3 }, T.Eighth, 60, 1.4);
        foreach (var (t, d, c) in Notation.Chords(prog, 0)) bass.Add(t, d, Pitch.BassKey(c, 36), 80);
        // Shares the piano part with the arpeggio above, so gain and reverb act on both; the tune
        // stands out by its velocity, 92 against 60.
        Melody(piano, "A5:8 G5:4 E5:4 | D5:8 B4:4 G5:4 | G5:6 F5:2 E5:4 D5:4 | C5:8 E5:8 | F5:8 E5:4 D5:4 | D5:8 F5:4 G5:4 |"
            + " E5:12 G5:4 | A5:8 C6:8 | C6:6 B5:2 A5:4 G5:4 | B5:8 D6:8 | C6:16 | C6:16", 0, vel: 92);
        // Whole-bar rests keep the bells out until bar 6. In bar 10 the E6 enters after 8
        // sixteenths, just as Csus4 resolves to C on beat three.
        Melody(bells, "r:16 | r:16 | r:16 | r:16 | r:16 | r:16 | E6:8 G6:8 | A6:16 | r:16 | r:16 | G6:8 E6:8 | C7:16", 0, vel: 70);
        // Seven bars from bar 4 end at bar 11, where the two single hits below take over from the
        // groove.
        Pattern(s, kick, Drum.Kick, "x.......x.......", 4, 7, vel: 80);
        Pattern(s, snare, Drum.Snare, "....x.......x...", 4, 7, vel: 70);
        Pattern(s, ride, Drum.Ride, "x.x.x.x.x.x.x.x.", 4, 7, vel: 60);
        Hit(s, ride, Drum.Crash, 11, 90);
        Hit(s, kick, Drum.Kick, 11, 90);
        // The last chord starts at EndTick instead of finishing there. Its bar lasts 2.4 s at 100
        // BPM, which fits in the 4 s of TailSeconds.
        s.EndTick = s.Bar(11);
        return s;
    }
}

/// <summary>The calibration loop: 120 BPM, eight bars with a kick on every beat, then a short ring-out before the replay.</summary>
public sealed class Adjust : Piece
{
    /// <summary>
    /// Eight bars of four kicks. Compose does not read this constant, so a change to the kick
    /// pattern or its bar count must be repeated here and in ReplayBeat.
    /// </summary>
    public const int Beats = 32;
    /// <summary>The replay event comes 2 s (one lead) after the last beat's bar so the last beat is heard in full.</summary>
    public const int ReplayBeat = 36;

    protected override Song Compose()
    {
        // The replay beat falls 4 beats after bar 8, 2 s at 120 BPM, so a tail of 2.5 s reaches
        // past it.
        var s = new Song("adjust", 120) { TailSeconds = 2.5 };
        s.AddSection("loop", 8, SectionKind.Verse);
        var kick = s.AddPart(new Part("kick", Role.Kick, Kit.Electronic, drums: true) { Gain = 0.9, Reverb = 0 });
        var hat = s.AddPart(new Part("hat", Role.Hat, Kit.Standard, drums: true) { Gain = 0.45, Reverb = 10 });
        var clap = s.AddPart(new Part("clap", Role.Snare, Kit.Electronic, drums: true) { Gain = 0.35, Reverb = 30 });
        var keys = s.AddPart(new Part("keys", Role.Chords, 4) { Gain = 0.35, Reverb = 50 });
        var bass = s.AddPart(new Part("bass", Role.Bass, 38) { Gain = 0.4, Reverb = 0, Gate = 0.6 });
        Pattern(s, kick, Drum.Kick, "x...x...x...x...", 0, 8, vel: 120);
        Pattern(s, hat, Drum.HatClosed, "..x...x...x...x.", 0, 8, vel: 70);
        Pattern(s, clap, Drum.Clap, "....x.......x...", 2, 6, vel: 80);
        const string prog = "Am:4 F:4 C:4 G:4 Am:4 F:4 C:4 G:4";
        Stabs(keys, prog, 0, 57, 72, "x.......x.......", T.Sixteenth, T.Beat, 70);
        // Plays only on the offbeat eighths, steps 2, 6, 10 and 14, so no bass note starts
        // together with a kick.
        Bass(bass, prog, 0, 40, "..x...x...x...x.", T.Sixteenth, T.Eighth, 84);
        // The crash sounds through the kick part, with that part's kit, gain and zero reverb. Bar
        // 8 is beat 32 counted from zero, the first beat after the counted kicks.
        Hit(s, kick, Drum.Crash, 8, 70, T.Beat);
        keys.Add(s.Bar(8), T.Beat * 2, Pitch.Parse("A4"), 70);
        s.EndTick = s.Bar(8);
        return s;
    }
}

/// <summary>The song that ships with the legacy editor: synthwave at 118 BPM in D minor, arpeggiated bass and a gated snare.</summary>
public sealed class KestrelDrift : Piece
{
    protected override Song Compose()
    {
        var s = new Song("Kestrel_Drift", 118) { TailSeconds = 4.0 };
        s.AddSection("intro", 8, SectionKind.Intro);
        s.AddSection("a", 16, SectionKind.Verse);
        s.AddSection("b", 16, SectionKind.Drop);
        s.AddSection("a2", 8, SectionKind.Verse);
        s.AddSection("outro", 1, SectionKind.Outro);
        var kick = s.AddPart(new Part("kick", Role.Kick, Kit.Tr808, drums: true) { Gain = 0.9, Reverb = 10 });
        var snare = s.AddPart(new Part("snare", Role.Snare, Kit.Electronic, drums: true) { Gain = 0.7, Reverb = 90 });
        var hats = s.AddPart(new Part("hats", Role.Hat, Kit.Tr808, drums: true) { Gain = 0.7, Reverb = 20, Pan = 0.2 });
        var bass = s.AddPart(new Part("bass", Role.Bass, 39) { Gain = 0.5, Reverb = 10, Gate = 0.7 });
        var pad = s.AddPart(new Part("pad", Role.Pad, 90) { Gain = 0.4, Reverb = 80, Chorus = 60 });
        var lead = s.AddPart(new Part("lead", Role.Lead, 80) { Gain = 0.4, Reverb = 70, Chorus = 40 });
        var arp = s.AddPart(new Part("arp", Role.Arp, 98) { Gain = 0.35, Reverb = 80, Pan = -0.3 });
        var crash = s.AddPart(new Part("crash", Role.Cymbal, Kit.Standard, drums: true) { Gain = 0.35, Reverb = 60 });

        const string A = "Dm:4 Bb:4 F:4 C:4";
        const string B = "Gm:4 Bb:4 F:4 A:4";
        // Each progression is 4 bars, so the string runs 24 bars of A, 16 of B and 8 of A. The
        // changes at bars 24 and 40 meet the section borders, and it ends at bar 48, where the
        // final chord is added separately.
        string all = string.Join(" ", Enumerable.Repeat(A, 6)) + " " + string.Join(" ", Enumerable.Repeat(B, 4)) + " " + A + " " + A;
        Pad(pad, all, 0, 55, 72, 60);
        Bass(bass, all, 0, 38, "x8x8x8x8x8x8x8x8", T.Sixteenth, T.Sixteenth, 90);
        // The points are tick and cutoff: 400 at the start, 3000 by bar 8 where the drums and lead
        // come in, and 3000 again at bar 48 for the last note.
        bass.Cutoff.AddRange(new[] { (0L, 400.0), (s.Bar(8), 3000.0), (s.Bar(48), 3000.0) });
        Arp(arp, all, s.Bar(8), 62, 86, new[] { 0, 1, 2, 3, 2, 1 }, T.Eighth, 64, 0.8);
        for (int b = 8; b < 48; b++)
        {
            Pattern(s, kick, Drum.Kick, "x.......x.......", b, 1, vel: 110);
            Pattern(s, snare, Drum.Clap, "....x.......x...", b, 1, vel: 104);
            Pattern(s, hats, Drum.HatClosed, "x.x.x.x.x.x.x.x.", b, 1, vel: 80);
        }
        // Offbeat hats lead in over bars 4 to 7 and stop where the full pattern of the loop above
        // begins.
        Pattern(s, hats, Drum.HatClosed, "..x...x...x...x.", 4, 4, vel: 70);
        const string tuneA = "D5:6 E5:2 F5:4 A5:4 | Bb5:8 A5:4 F5:4 | A5:6 G5:2 F5:4 C5:4 | E5:12 r:4 |"
            + " D5:6 E5:2 F5:4 A5:4 | D6:8 C6:4 Bb5:4 | A5:6 G5:2 F5:4 E5:4 | D5:12 r:4";
        // Eight bars, written for two rounds of B. C# is the third of the A chord that closes each
        // round, so this tune clashes if moved over progression A, which has C there.
        const string tuneB = "Bb5:8 A5:4 G5:4 | D6:12 r:4 | C6:6 A5:2 F5:8 | E5:8 C#5:8 | Bb5:8 A5:4 G5:4 | F6:12 r:4 | E6:6 D6:2 C6:4 A5:4 | C#6:16";
        Melody(lead, tuneA, s.Bar(8), vel: 96);
        Melody(lead, tuneA, s.Bar(16), vel: 100);
        Melody(lead, tuneB, s.Bar(24), vel: 104);
        Melody(lead, tuneB, s.Bar(32), vel: 104);
        Melody(lead, tuneA, s.Bar(40), vel: 100);
        foreach (var b in new[] { 8, 24, 40, 48 }) Hit(s, crash, Drum.Crash, b, 110);
        // Eight beats last about 4.1 s at 118 BPM, roughly the length of TailSeconds; the bass and
        // lead let go after four.
        Pad(pad, "Dm:8", s.Bar(48), 55, 72, 70);
        Hit(s, kick, Drum.Kick, 48, 110);
        bass.Add(s.Bar(48), T.Beat * 4, Pitch.Parse("D2"), 100);
        lead.Add(s.Bar(48), T.Beat * 4, Pitch.Parse("D5"), 96);
        s.EndTick = s.Bar(48);
        return s;
    }
}

/// <summary>The jingle played when a stage hands over to the results: a quick brass fanfare landing on C.</summary>
public sealed class StageEndJingle : Piece
{
    protected override Song Compose()
    {
        var s = new Song("stage_end", 140) { TailSeconds = 1.6 };
        s.AddSection("jingle", 2, SectionKind.Outro);
        var brass = s.AddPart(new Part("brass", Role.Lead, 61) { Gain = 0.6, Reverb = 60 });
        var synth = s.AddPart(new Part("synth", Role.Counter, 81) { Gain = 0.3, Reverb = 70 });
        var bells = s.AddPart(new Part("bells", Role.Counter, 9) { Gain = 0.3, Reverb = 80 });
        var timp = s.AddPart(new Part("timp", Role.Perc, 47) { Gain = 0.6, Reverb = 60 });
        var crash = s.AddPart(new Part("crash", Role.Cymbal, Kit.Orchestra, drums: true) { Gain = 0.4, Reverb = 60 });
        // The unit is passed as two sixteenths, so lengths here count eighths. Four pickup notes
        // take 2 beats, and C6 lands at T.Beat * 2, the tick where the chord, timpani and crash
        // are placed; changing the pickup means moving those too.
        Melody(brass, "G4:1 C5:1 E5:1 G5:1 | C6:8", 0, T.Sixteenth * 2, 100);
        Melody(synth, "G5:1 C6:1 E6:1 G6:1 | C7:8", 0, T.Sixteenth * 2, 90);
        Pad(brass, "C:4", T.Beat * 2, 55, 72, 96);
        // The rest of 4 eighths holds the bells until the landing, then four quarter notes climb
        // over the held chord, from beat 2 to beat 6.
        Melody(bells, "r:4 | C6:2 E6:2 G6:2 C7:2", 0, T.Sixteenth * 2, 80);
        timp.Add(T.Beat * 2, T.Beat * 2, Pitch.Parse("C2"), 120);
        crash.Add(T.Beat * 2, T.Beat, Drum.Crash, 110);
        // The held notes run to beat 6, 2 beats past this point. That is about 0.86 s at 140 BPM,
        // within the 1.6 s tail.
        s.EndTick = T.Beat * 4;
        return s;
    }
}
