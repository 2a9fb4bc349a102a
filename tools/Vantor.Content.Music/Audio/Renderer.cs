/*
 * Turns a composed Song into a finished stereo clip in two stages. MixDown renders each part
 * through its own synthesizer and effect chain, sums the results and runs the bus effects; Master
 * then works on a copy of that mix to set loudness and peak ceiling. A looping song goes through
 * both stages as three copies in a row, and only one loop length is cut out at the end. Positions
 * start as song ticks and become sample indices through SampleOf. Parts render in parallel, so
 * RenderPart must only read the song and write to buffers of its own.
 */
using MeltySynth;
using Vantor.Content.Music.Compose;

namespace Vantor.Content.Music.Audio;

/// <summary>Renders a composed song part by part with the General MIDI sound font, then mixes and masters it.</summary>
public sealed class Renderer
{
    readonly SoundFont font;

    public Renderer(SoundFont font) { this.font = font; }

    /// <summary>Prints each part's loudness in the mix, for balancing a composition.</summary>
    public static bool ShowStems { get; set; }

    /// <summary>
    /// Rounds from the song's start and not from the previous note, so rounding errors don't add up
    /// over a long song.
    /// </summary>
    public int SampleOf(Song song, long tick) => (int)Math.Round(tick * song.SamplesPerTick);

    /// <summary>A song mixed through the master bus, before the loudness stage, so that stage can run again at another ceiling without rendering again.</summary>
    public sealed record BusMix(Song Song, Stereo Bus, int LoopLength)
    {
        public bool Loops => LoopLength > 0;
    }

    /// <summary>Full clip: every part mixed, mastered to the song's loudness. Loops render three times and keep the middle, so the seam is exact.</summary>
    public Stereo Render(Song song, out double lufs) => Master(MixDown(song), song.TargetLufs, Loudness.CeilingDb, out lufs);

    /// <summary>
    /// LoopLength in the result tells Master which path to take: one loop in samples, or 0 for a
    /// clip that plays once.
    /// </summary>
    public BusMix MixDown(Song song)
    {
        if (song.LoopTicks is long loop)
        {
            var tripled = Repeat(song, loop, 3);
            // The middle copy begins with the first copy's notes still ringing, just as a repeat
            // would sound. The extra second leaves room for the third copy to ring out.
            var all = MixParts(tripled, SampleOf(song, 3 * loop) + Stereo.Rate);
            MasterBus(song, all);
            return new BusMix(song, all, SampleOf(song, loop));
        }
        int length = SampleOf(song, song.EndTick) + (int)(song.TailSeconds * Stereo.Rate);
        var mix = MixParts(song, length);
        FadeTail(mix, SampleOf(song, song.EndTick), length);
        MasterBus(song, mix);
        return new BusMix(song, mix, 0);
    }

    /// <summary>Brings a bus mix to `targetLufs` under a limiter at `ceilingDb`; the mix itself is left as it was.</summary>
    public static Stereo Master(BusMix m, double targetLufs, double ceilingDb, out double lufs)
    {
        var all = new Stereo((float[])m.Bus.L.Clone(), (float[])m.Bus.R.Clone());
        if (m.Loops)
        {
            // master all three copies, so compressor and limiter run through the seam, but measure the middle
            // copy, the one that ships, then keep it
            int len = m.LoopLength;
            Dsp.Master(all, targetLufs, ceilingDb, len, len);
            var loopClip = all.Slice(len, len);
            // free-running chorus and tape LFOs differ between copies: the last 50 ms fade into the first
            // copy's last 50 ms, which run on into the clip's first sample exactly
            int fade = Stereo.Rate / 20;
            // The weight w climbs from almost 0 to almost 1, so the clip ends on the first copy's
            // last sample, which the mix follows with sample `len`, the clip's first. Indices
            // start at len - fade, so a loop must last at least 50 ms.
            for (int j = 0; j < fade; j++)
            {
                double w = (j + 0.5) / fade;
                int at = len - fade + j;
                loopClip.L[at] = (float)((1 - w) * all.L[len + at] + w * all.L[at]);
                loopClip.R[at] = (float)((1 - w) * all.R[len + at] + w * all.R[at]);
            }
            // Measured after the crossfade, so the reported value belongs to exactly the samples
            // returned.
            lufs = Dsp.Lufs(loopClip);
            return loopClip;
        }
        lufs = Dsp.Master(all, targetLufs, ceilingDb);
        Dsp.Edges(all);
        return all;
    }

    /// <summary>A copy of the song whose notes repeat `times` times, `loop` ticks apart.</summary>
    public static Song Repeat(Song song, long loop, int times)
    {
        var s = new Song(song.Name, song.Bpm, song.BeatsPerBar, song.Grid) { LoFi = song.LoFi, MasterLowPass = song.MasterLowPass, TargetLufs = song.TargetLufs };
        foreach (var p in song.Parts)
        {
            var q = new Part(p.Name, p.Role, p.Program, p.Drums, p.Bank)
            {
                Gain = p.Gain, Pan = p.Pan, Reverb = p.Reverb, Chorus = p.Chorus, Duck = p.Duck, LateMs = p.LateMs, Gate = p.Gate, Humanize = p.Humanize, LowShelf = p.LowShelf, HighShelf = p.HighShelf, SubKick = p.SubKick,
            };
            // Shifts ticks only: with a loop of 3840, a note at 480 lands at 480, 4320 and 8160. A
            // note that outlasts the loop end rings on into the next copy.
            for (int i = 0; i < times; i++)
                foreach (var n in p.Notes) q.Notes.Add(n with { Tick = n.Tick + i * loop });
            s.Parts.Add(q);
        }
        s.EndTick = loop * times;
        // RenderPart reduces ticks by this period, which gives a note the same velocity change in
        // every copy.
        s.Period = loop;
        return s;
    }

    static void FadeTail(Stereo s, int from, int to)
    {
        // the last half second fades so the clip never ends on a cut
        int fadeStart = Math.Max(from, to - Stereo.Rate / 2);
        for (int i = fadeStart; i < to; i++)
        {
            double g = (to - i) / (double)(to - fadeStart);
            s.L[i] *= (float)g; s.R[i] *= (float)g;
        }
    }

    Stereo MixParts(Song song, int length)
    {
        // Ascending order matters, as ApplyDuck walks this list once, forwards. Velocity is not
        // checked here, so a kick note of velocity 1 or less still triggers ducking although
        // AddSubKick skips it.
        var kicks = song.Parts.Where(p => p.Role == Role.Kick).SelectMany(p => p.Notes).Select(n => n.Tick).Distinct().OrderBy(t => t).ToList();
        var rendered = new Stereo[song.Parts.Count];
        // Each task fills only its own slot, and the sum is made afterwards in part order, so
        // thread timing can't change the result.
        Parallel.For(0, song.Parts.Count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount },
            i => rendered[i] = RenderPart(song, song.Parts[i], length, kicks));
        var mix = new Stereo(length);
        for (int i = 0; i < rendered.Length; i++)
        {
            var p = song.Parts[i];
            if (ShowStems)
            {
                var stem = new Stereo((float[])rendered[i].L.Clone(), (float[])rendered[i].R.Clone());
                stem.Scale(p.Gain);
                Console.WriteLine($"  {song.Name}/{p.Name}: {Dsp.Lufs(stem):0.0} LUFS, peak {20 * Math.Log10(stem.Peak() + 1e-9):0.0} dBFS");
            }
            double pan = Math.Clamp(p.Pan, -1, 1);
            // Panning only turns down the far side: at 0 both channels get the full gain, at 0.5
            // the left gets half and the right all of it.
            double gl = p.Gain * Math.Min(1, 1 - pan), gr = p.Gain * Math.Min(1, 1 + pan);
            var b = rendered[i];
            for (int k = 0; k < length; k++) { mix.L[k] += (float)(b.L[k] * gl); mix.R[k] += (float)(b.R[k] * gr); }
        }
        return mix;
    }

    public Stereo RenderPart(Song song, Part part, int length, IReadOnlyList<long> kicks)
    {
        var settings = new SynthesizerSettings(Stereo.Rate) { BlockSize = 32, MaximumPolyphony = 128, EnableReverbAndChorus = true };
        var syn = new Synthesizer(font, settings);
        // Index 9 is General MIDI's percussion channel. For other parts the bank is sent before
        // the program, since a MIDI bank select counts for the program change that follows.
        int ch = part.Drums ? 9 : 0;
        if (!part.Drums) syn.ProcessMidiMessage(ch, 0xB0, 0, part.Bank);
        syn.ProcessMidiMessage(ch, 0xC0, part.Program, 0);
        syn.ProcessMidiMessage(ch, 0xB0, 7, 110);
        // Centred here because MixParts applies the part's pan later.
        syn.ProcessMidiMessage(ch, 0xB0, 10, 64);
        syn.ProcessMidiMessage(ch, 0xB0, 91, part.Reverb);
        syn.ProcessMidiMessage(ch, 0xB0, 93, part.Chorus);

        var events = new List<(int Sample, int Order, int Key, int Vel)>();
        double late = part.LateMs * Stereo.Rate / 1000;
        int seed = StableHash(song.Name + "/" + part.Name);
        foreach (var n in part.Notes)
        {
            // Only notes off the beat are delayed; those on a beat stay in place and hold the
            // pulse.
            int on = SampleOf(song, n.Tick) + (n.Tick % T.Beat != 0 ? (int)late : 0);
            // At least 16 samples separate on and off, so a very short or heavily gated note still
            // sorts after its own start.
            int off = Math.Max(on + 16, on + (int)Math.Round(n.Dur * part.Gate * song.SamplesPerTick));
            // the same note in every copy of a loop gets the same change, so loops stay seamless
            long at = song.Period > 0 ? n.Tick % song.Period : n.Tick;
            // Gives a whole number from -Humanize to +Humanize: for 3, the hash modulo 7 is 0 to
            // 6, less 3 is -3 to 3.
            int jitter = part.Humanize == 0 ? 0 : StableHash($"{seed}:{at}:{n.Key}") % (2 * part.Humanize + 1) - part.Humanize;
            // The floor is 1 because MIDI reads a note-on with velocity 0 as a note-off.
            int vel = n.Vel <= 1 ? n.Vel : Math.Clamp(n.Vel + jitter, 1, 127);
            events.Add((on, 1, n.Key, vel));
            events.Add((off, 0, n.Key, 0));
        }
        // At the same sample, offs (0) go before ons (1); otherwise a repeated key would be
        // released the moment it is struck again.
        events.Sort((a, b) => a.Sample != b.Sample ? a.Sample.CompareTo(b.Sample) : a.Order.CompareTo(b.Order));

        var outp = new Stereo(length);
        int pos = 0;
        foreach (var e in events)
        {
            int at = Math.Clamp(e.Sample, 0, length);
            // Renders up to the event before applying it. Events past the end clamp to `length`,
            // so they add no sound.
            if (at > pos) { syn.Render(outp.L.AsSpan(pos, at - pos), outp.R.AsSpan(pos, at - pos)); pos = at; }
            if (e.Order == 1) syn.NoteOn(ch, e.Key, e.Vel); else syn.NoteOff(ch, e.Key);
        }
        if (pos < length) syn.Render(outp.L.AsSpan(pos), outp.R.AsSpan(pos));

        // Added before the shelves, cutoff, fader and duck, so they shape the sine together with
        // the sampled kick.
        if (part.SubKick > 0) AddSubKick(song, part, outp);
        if (part.LowShelf != 0) Biquad.Apply(outp, () => Biquad.LowShelf(150, 0.7, part.LowShelf));
        if (part.HighShelf != 0) Biquad.Apply(outp, () => Biquad.HighShelf(6000, 0.7, part.HighShelf));
        ApplyCutoff(song, part, outp);
        ApplyFader(song, part, outp);
        if (part.Duck > 0) ApplyDuck(song, part.Duck, outp, kicks);
        return outp;
    }

    /// <summary>A sine that drops from 120 to 45 Hz under each hit: the weight a sound-font kick lacks.</summary>
    void AddSubKick(Song song, Part part, Stereo s)
    {
        int len = (int)(0.32 * Stereo.Rate);
        foreach (var n in part.Notes)
        {
            if (n.Vel <= 1) continue;
            int at = SampleOf(song, n.Tick);
            double amp = part.SubKick * n.Vel / 127.0, phase = 0;
            for (int i = 0; i < len && at + i < s.Length; i++)
            {
                double t = i / (double)Stereo.Rate;
                // Phase is summed in cycles because the pitch keeps moving: 120 Hz at the start,
                // about 73 Hz after 30 ms. Multiplying time by the current frequency would bend
                // the pitch wrongly.
                phase += (45 + 75 * Math.Exp(-t / 0.03)) / Stereo.Rate;
                double env = Math.Min(1, t / 0.002) * Math.Exp(-t / 0.11);
                float v = (float)(amp * env * Math.Sin(2 * Math.PI * phase));
                s.L[at + i] += v; s.R[at + i] += v;
            }
        }
    }

    /// <summary>
    /// .NET's own string hash changes between runs, which would make each render differ. The final
    /// mask keeps the result non-negative, as the jitter's modulo needs.
    /// </summary>
    static int StableHash(string text)
    {
        unchecked
        {
            int h = (int)2166136261;
            foreach (char ch in text) h = (h ^ ch) * 16777619;
            return h & 0x7fffffff;
        }
    }

    void ApplyCutoff(Song song, Part part, Stereo s)
    {
        if (part.Cutoff.Count == 0) return;
        var pts = part.Cutoff.Select(c => (Sample: SampleOf(song, c.Tick), c.Hz)).OrderBy(c => c.Sample).ToList();
        // One filter per channel, since each carries the history of its own signal.
        var fl = Biquad.LowPass(pts[0].Hz, 0.9);
        var fr = Biquad.LowPass(pts[0].Hz, 0.9);
        for (int i = 0; i < s.Length; i++)
        {
            if (i % 64 == 0)
            {
                double hz = Interp(pts, i, log: true);
                fl.SetLowPass(hz, 0.9); fr.SetLowPass(hz, 0.9);
            }
            s.L[i] = (float)fl.Process(s.L[i]);
            s.R[i] = (float)fr.Process(s.R[i]);
        }
    }

    void ApplyFader(Song song, Part part, Stereo s)
    {
        if (part.Fader.Count == 0) return;
        // Gains travel in the field named Hz so that Interp can serve both curves.
        var pts = part.Fader.Select(c => (Sample: SampleOf(song, c.Tick), Hz: c.Gain)).OrderBy(c => c.Sample).ToList();
        for (int i = 0; i < s.Length; i++)
        {
            double g = Interp(pts, i, log: false);
            s.L[i] *= (float)g; s.R[i] *= (float)g;
        }
    }

    /// <summary>
    /// Needs a non-empty list sorted by sample, and holds the end values outside it. The log form
    /// moves evenly in pitch, so halfway from 200 to 800 is 400, and needs values above zero. Two
    /// points on one sample make a step: the first value applies there, the second right after.
    /// </summary>
    static double Interp(List<(int Sample, double Hz)> pts, int i, bool log)
    {
        if (i <= pts[0].Sample) return pts[0].Hz;
        if (i >= pts[^1].Sample) return pts[^1].Hz;
        int k = 0;
        while (pts[k + 1].Sample < i) k++;
        var (s0, v0) = pts[k];
        var (s1, v1) = pts[k + 1];
        double f = s1 == s0 ? 1 : (i - s0) / (double)(s1 - s0);
        return log ? Math.Exp(Math.Log(v0) + (Math.Log(v1) - Math.Log(v0)) * f) : v0 + (v1 - v0) * f;
    }

    void ApplyDuck(Song song, double depth, Stereo s, IReadOnlyList<long> kicks)
    {
        // side-chain pump: dips at every kick and recovers over a third of a beat
        int recover = (int)(song.SamplesPerTick * T.Beat * 0.55);
        var starts = kicks.Select(k => SampleOf(song, k)).ToList();
        int next = 0;
        // Far enough back that the gain is 1 before the first kick, yet halved so that i - last
        // doesn't overflow.
        int last = int.MinValue / 2;
        for (int i = 0; i < s.Length; i++)
        {
            while (next < starts.Count && starts[next] <= i) last = starts[next++];
            double x = (i - last) / (double)recover;
            double g = x >= 1 ? 1 : 1 - depth * Math.Pow(1 - x, 2);
            s.L[i] *= (float)g; s.R[i] *= (float)g;
        }
    }

    static void MasterBus(Song song, Stereo mix)
    {
        Biquad.Apply(mix, () => Biquad.HighPass(28, 0.7));
        if (song.MasterLowPass > 0) Biquad.Apply(mix, () => Biquad.LowPass(song.MasterLowPass, 0.7));
        if (song.LoFi)
        {
            Dsp.Wow(mix, 1.1, 0.45, 0.12, 5.5);
            Biquad.Apply(mix, () => Biquad.LowPass(6200, 0.6));
            Biquad.Apply(mix, () => Biquad.HighPass(55, 0.6));
            Biquad.Apply(mix, () => Biquad.Peak(220, 0.8, 2.0));
        }
        double pre = Dsp.Lufs(mix);
        // Brings every song to -20 LUFS first, so the fixed saturation and compression settings
        // meet the same level whatever the part gains add up to. A mix at -26 is raised 6 dB,
        // about twice the amplitude.
        mix.Scale(Math.Pow(10, (-20 - pre) / 20));
        if (song.LoFi) Dsp.Saturate(mix, 1.6);
        Dsp.Compress(mix, -23, 2.0);
        if (song.LoFi) Dsp.Vinyl(mix, 0.004, StableHash(song.Name));
    }
}
