using System.Globalization;

namespace Vantor.Content.Music.Compose;

/// <summary>Ticks per beat: divisible by 4 (sixteenths) and 3 (triplets).</summary>
public static class T
{
    public const int Beat = 48;
    public const int Sixteenth = 12;
    public const int Eighth = 24;
    public const int Triplet = 16;
    public const int Quarter = 48;
    public const int Half = 96;
}

public readonly record struct Note(long Tick, long Dur, int Key, int Vel);

/// <summary>What a part is to the chart generator.</summary>
public enum Role { Kick, Snare, Hat, Perc, Cymbal, Bass, Lead, Counter, Chords, Pad, Arp, Fx }

/// <summary>One instrument line, rendered by its own synthesiser and mixed with its own settings.</summary>
public sealed class Part
{
    public Part(string name, Role role, int program, bool drums = false, int bank = 0)
    {
        Name = name; Role = role; Program = program; Drums = drums; Bank = bank;
    }

    public string Name { get; }
    public Role Role { get; }
    public int Program { get; }
    public int Bank { get; }
    public bool Drums { get; }
    public List<Note> Notes { get; } = new();
    /// <summary>Linear gain in the mix.</summary>
    public double Gain { get; set; } = 0.5;
    /// <summary>-1 left .. 1 right.</summary>
    public double Pan { get; set; }
    public int Reverb { get; set; } = 40;
    public int Chorus { get; set; } = 0;
    /// <summary>Depth 0..1 of the pump keyed by the song's kick.</summary>
    public double Duck { get; set; }
    /// <summary>Low-pass cut-off automation (tick, Hz); empty = open.</summary>
    public List<(long Tick, double Hz)> Cutoff { get; } = new();
    /// <summary>Gain automation (tick, factor), linear between points; empty = 1.</summary>
    public List<(long Tick, double Gain)> Fader { get; } = new();
    /// <summary>Audio-only timing offset in milliseconds for notes off the beat (a laid-back feel); never used on charted parts.</summary>
    public double LateMs { get; set; }
    /// <summary>Fraction of each note's length actually held (staccato below 1).</summary>
    public double Gate { get; set; } = 1.0;
    public int Transpose { get; set; }
    /// <summary>Low shelf at 150 Hz and high shelf at 6 kHz, in dB (0 = flat).</summary>
    public double LowShelf { get; set; }
    public double HighShelf { get; set; }
    /// <summary>Level of a synthesised sine sub under every hit of the part (a kick's low end); 0 = none.</summary>
    public double SubKick { get; set; }
    /// <summary>Largest random velocity change at render time (repeatable), so repeated hits do not sound stamped.</summary>
    public int Humanize { get; set; } = 6;

    public Part Add(long tick, long dur, int key, int vel)
    {
        if (dur > 0 && vel > 0) Notes.Add(new Note(tick, dur, key + (Drums ? 0 : Transpose), Math.Clamp(vel, 1, 127)));
        return this;
    }
}

public enum SectionKind { Intro, Verse, Build, Drop, Break, Boss, Outro }

public sealed record Section(string Name, int StartBar, int Bars, SectionKind Kind)
{
    public int EndBar => StartBar + Bars;
}

/// <summary>A composed piece: tempo, sections and parts; the renderer turns it into audio and the charter into charts.</summary>
public sealed class Song
{
    public Song(string name, double bpm, int beatsPerBar = 4, int grid = 16)
    {
        Name = name; Bpm = bpm; BeatsPerBar = beatsPerBar; Grid = grid;
    }

    public string Name { get; }
    public double Bpm { get; }
    public int BeatsPerBar { get; }
    /// <summary>Chart grid: 16 (sixteenths) or 12 (triplet eighths).</summary>
    public int Grid { get; }
    public List<Section> Sections { get; } = new();
    public List<Part> Parts { get; } = new();
    /// <summary>Tick of the last musical hit; the clip runs on for the tail after it.</summary>
    public long EndTick { get; set; }
    public double TailSeconds { get; set; } = 4.0;
    /// <summary>Master colour: lo-fi tape and vinyl, or clean.</summary>
    public bool LoFi { get; set; }
    /// <summary>Master low-pass (Hz), 0 = none.</summary>
    public double MasterLowPass { get; set; }
    /// <summary>When set, the clip is a seamless loop of exactly this many ticks.</summary>
    public long? LoopTicks { get; set; }
    public double TargetLufs { get; set; } = Audio.Loudness.Music;
    /// <summary>Ticks after which the notes repeat exactly (set on the copies rendered for a loop); 0 = none.</summary>
    public long Period { get; set; }

    public int BarTicks => BeatsPerBar * T.Beat;
    public long Bar(double bar) => (long)Math.Round(bar * BarTicks);
    public double SamplesPerTick => 44100.0 * 60.0 / Bpm / T.Beat;
    public double Seconds(long tick) => tick * 60.0 / Bpm / T.Beat;

    public Part AddPart(Part p) { Parts.Add(p); return p; }

    public Section AddSection(string name, int bars, SectionKind kind)
    {
        int start = Sections.Count == 0 ? 0 : Sections[^1].EndBar;
        var s = new Section(name, start, bars, kind);
        Sections.Add(s);
        return s;
    }

    public Section Section(string name) => Sections.First(s => s.Name == name);
    public int TotalBars => Sections.Count == 0 ? 0 : Sections[^1].EndBar;
}

/// <summary>Pitch names, scales and chords.</summary>
public static class Pitch
{
    static readonly Dictionary<char, int> Letters = new() { ['C'] = 0, ['D'] = 2, ['E'] = 4, ['F'] = 5, ['G'] = 7, ['A'] = 9, ['B'] = 11 };

    /// <summary>"C4" = 60, "F#5", "Bb3".</summary>
    public static int Parse(string name)
    {
        int i = 0;
        int pc = Letters[char.ToUpperInvariant(name[i++])];
        while (i < name.Length && (name[i] == '#' || name[i] == 'b'))
            pc += name[i++] == '#' ? 1 : -1;
        int octave = int.Parse(name.Substring(i), CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + pc;
    }

    static int PitchClass(string s, ref int i)
    {
        int pc = Letters[s[i++]];
        // Accidentals follow the letter directly; no chord quality starts with '#' or 'b'.
        while (i < s.Length && (s[i] == '#' || s[i] == 'b'))
            pc += s[i++] == '#' ? 1 : -1;
        return ((pc % 12) + 12) % 12;
    }

    /// <summary>Chord symbol to (root pitch class, intervals, bass pitch class).</summary>
    public static (int Root, int[] Intervals, int Bass) Chord(string symbol)
    {
        string s = symbol;
        int slash = s.IndexOf('/');
        string? bassName = slash >= 0 ? s.Substring(slash + 1) : null;
        if (slash >= 0) s = s.Substring(0, slash);
        int i = 0;
        int root = PitchClass(s, ref i);
        string q = s.Substring(i);
        int[] iv = q switch
        {
            "" => new[] { 0, 4, 7 },
            "m" => new[] { 0, 3, 7 },
            "5" => new[] { 0, 7 },
            "7" => new[] { 0, 4, 7, 10 },
            "m7" => new[] { 0, 3, 7, 10 },
            "maj7" => new[] { 0, 4, 7, 11 },
            "m9" => new[] { 0, 3, 7, 10, 14 },
            "maj9" => new[] { 0, 4, 7, 11, 14 },
            "9" => new[] { 0, 4, 7, 10, 14 },
            "13" => new[] { 0, 4, 10, 14, 21 },
            "7b9" => new[] { 0, 4, 7, 10, 13 },
            "m11" => new[] { 0, 3, 7, 10, 17 },
            "6" => new[] { 0, 4, 7, 9 },
            "m6" => new[] { 0, 3, 7, 9 },
            "sus2" => new[] { 0, 2, 7 },
            "sus4" => new[] { 0, 5, 7 },
            "7sus4" => new[] { 0, 5, 7, 10 },
            "add9" => new[] { 0, 4, 7, 14 },
            "madd9" => new[] { 0, 3, 7, 14 },
            "dim" => new[] { 0, 3, 6 },
            "m7b5" => new[] { 0, 3, 6, 10 },
            "aug" => new[] { 0, 4, 8 },
            _ => throw new ArgumentException("unknown chord quality " + symbol),
        };
        int bass = root;
        if (bassName != null) { int j = 0; bass = PitchClass(bassName, ref j); }
        return (root, iv, bass);
    }

    /// <summary>Chord tones in close position within [low, high], the inversion nearest to `centre`.</summary>
    public static int[] Voice(string symbol, int low, int high, double? centre = null)
    {
        var (root, iv, _) = Chord(symbol);
        var pcs = iv.Select(x => (root + x) % 12).Distinct().OrderBy(pc => (pc - root + 12) % 12).ToList();
        double c = centre ?? (low + high) / 2.0;
        int[]? best = null;
        double bestScore = double.MaxValue;
        for (int r = 0; r < pcs.Count; r++)
        {
            var order = pcs.Skip(r).Concat(pcs.Take(r)).ToList();
            for (int start = low; start <= high; start++)
            {
                if (start % 12 != order[0]) continue;
                var keys = new List<int> { start };
                foreach (var pc in order.Skip(1))
                {
                    int k = keys[^1] + 1;
                    while (k % 12 != pc) k++;
                    keys.Add(k);
                }
                if (keys[^1] > high) continue;
                double score = Math.Abs(keys.Average() - c);
                if (score < bestScore) { bestScore = score; best = keys.ToArray(); }
            }
        }
        return best ?? throw new ArgumentException($"cannot voice {symbol} in {low}-{high}");
    }

    public static int BassKey(string symbol, int low)
    {
        var (_, _, bass) = Chord(symbol);
        int k = low;
        while (((k % 12) + 12) % 12 != bass) k++;
        return k;
    }

    public static int RootKey(string symbol, int low)
    {
        var (root, _, _) = Chord(symbol);
        int k = low;
        while (((k % 12) + 12) % 12 != root) k++;
        return k;
    }
}

/// <summary>Small text notations for melodies, drum lines and chord progressions.</summary>
public static class Notation
{
    /// <summary>
    /// Melody: tokens "PITCH:STEPS" ("A4:2", "C#5:3"), "r:STEPS" rest, "-:STEPS" tie onto the previous note;
    /// a trailing "!" accents, "?" softens; "|" is a bar line for the eye. Returns notes from `start`.
    /// </summary>
    public static List<Note> Melody(string text, long start, int stepTicks, int vel = 96)
    {
        var notes = new List<Note>();
        long t = start;
        foreach (var raw in text.Split(new[] { ' ', '\n', '\t', '\r' }, StringSplitOptions.RemoveEmptyEntries))
        {
            if (raw == "|") continue;
            string tok = raw;
            int v = vel;
            if (tok.EndsWith('!')) { v = Math.Min(127, vel + 18); tok = tok[..^1]; }
            else if (tok.EndsWith('?')) { v = Math.Max(20, vel - 28); tok = tok[..^1]; }
            int colon = tok.LastIndexOf(':');
            string p = tok[..colon];
            double steps = double.Parse(tok[(colon + 1)..], CultureInfo.InvariantCulture);
            long d = (long)Math.Round(steps * stepTicks);
            if (p == "r") { }
            else if (p == "-") { var last = notes[^1]; notes[^1] = last with { Dur = last.Dur + d }; }
            else notes.Add(new Note(t, d, Pitch.Parse(p), v));
            t += d;
        }
        return notes;
    }

    public static long Length(string text, int stepTicks)
    {
        long t = 0;
        foreach (var raw in text.Split(new[] { ' ', '\n', '\t', '\r' }, StringSplitOptions.RemoveEmptyEntries))
        {
            if (raw == "|") continue;
            string tok = raw.TrimEnd('!', '?');
            t += (long)Math.Round(double.Parse(tok[(tok.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture) * stepTicks);
        }
        return t;
    }

    /// <summary>Drum line: one character per step: X accent, x hit, o medium, g ghost, . rest; spaces and | ignored.</summary>
    public static IEnumerable<(long Tick, int Vel)> Hits(string pattern, long start, int stepTicks, int vel = 100)
    {
        long t = start;
        foreach (char ch in pattern)
        {
            if (ch == ' ' || ch == '|') continue;
            int v = ch switch { 'X' => Math.Min(127, vel + 22), 'x' => vel, 'o' => vel - 25, 'g' => vel - 55, _ => 0 };
            if (v > 0) yield return (t, v);
            t += stepTicks;
        }
    }

    public static int Steps(string pattern) => pattern.Count(ch => ch != ' ' && ch != '|');

    /// <summary>"Am:4 F:4 C:2 G:2" (lengths in beats) to (tick, ticks, symbol) from `start`.</summary>
    public static List<(long Tick, long Dur, string Chord)> Chords(string text, long start)
    {
        var list = new List<(long, long, string)>();
        long t = start;
        foreach (var tok in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = tok.LastIndexOf(':');
            long d = (long)Math.Round(double.Parse(tok[(colon + 1)..], CultureInfo.InvariantCulture) * T.Beat);
            list.Add((t, d, tok[..colon]));
            t += d;
        }
        return list;
    }
}
