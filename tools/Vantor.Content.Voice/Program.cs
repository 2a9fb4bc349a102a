// The voice clips of the archive's three recorded transmissions. espeak-ng (Mandarin voice) speaks a passage of each
// file's text, sox shapes it like a recording off the air (band limit, a little grit, gentle compression, room,
// hiss, the squelch of a key going down and up), and the music tool's BS.1770 meter and limiter bring it to the
// menu's loudness. Written here because no package does this exact chain; each step is a stock tool.
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Vantor.Content.Music.Audio;

namespace Vantor.Content.Voice;

/// <summary>One recorded transmission: who speaks it, how it was recorded, and the lines it says.</summary>
sealed record Transmission(
    int File,
    string Voice, int Speed, int Pitch,
    double LowHz, double HighHz, double Grit, int Room,
    string Hiss, double HissDb, string HissShape,
    bool Dropouts, string Fading,
    string[] Lines,
    double Outro = 0,
    Func<double, double, string[]>? Extra = null);

static class Program
{
    const double MinSeconds = 8, MaxSeconds = 25;
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    static readonly Transmission[] Transmissions =
    [
        // Lorne on the tower top in the storm: a tired low voice, wind gusting over a narrow field recorder, and
        // the calibration wheel he keeps knocking at the harbour beacon's 128 beats a minute.
        new(12, "cmn+m3", 220, 30, 320, 3000, 8, 35, "brownnoise", -24, "tremolo 0.23 75",
            false, "",
            ["这里是洛恩，回旋风塔顶层。", "别去砸那些机器。核心没有坏，它只是在等终章。",
             "如果我没能下去，就找一个跑得准的人，替我把它跑完。", "每一拍都要落在拍子上。"],
            Extra: (len, _) => ["synth", "0.09", "square", "233", "synth", "0.09", "sine", "mix", "1400", "fade", "l", "0.001", "0.09", "0.085",
                    "pad", "0", F(60.0 / 128 - 0.09), "repeat", ((int)(len / (60.0 / 128))).ToString(Inv), "vol", "0.12"]),
        // Tavren's nightly message from the street-corner booth: slow and steady, tape hiss, and the street's clock
        // beginning its ten strokes as the recording ends.
        new(13, "cmn+m1", 205, 22, 260, 3600, 4, 55, "pinknoise", -40, "",
            false, "",
            ["旧城还有人住。城墙还立着。", "钟匠街的钟每晚十点敲十下，准的。",
             "钟响的时候迈步，钟停的时候站住。", "巡逻的机器不会碰你。"],
            Outro: 2.6,
            Extra: (_, spoken) => ["synth", "1.3", "sine", "392", "synth", "1.3", "sine", "mix", "470", "synth", "1.3", "sine", "mix", "588",
                    "synth", "1.3", "sine", "mix", "784", "synth", "1.3", "sine", "mix", "196",
                    "fade", "l", "0.003", "1.3", "1.27", "repeat", "1", "vol", "0.25", "pad", F(spoken + 0.3), "0"]),
        // The unknown caller on the vortex heart's band: a lighter voice through a narrow, fading channel, the
        // signal breaking up between sentences.
        new(18, "cmn+f2", 225, 52, 420, 2700, 10, 25, "whitenoise", -30, "tremolo 0.6 40",
            true, "tremolo 0.37 30",
            ["这里是涡心观测台，还有人在听吗？", "核心还在数拍子。", "它每晚都把终章从头奏一遍，奏到一半就停下。",
             "来的人，请带上终章。", "不要带武器，带拍子。"]),
    ];

    /// <summary>
    /// What each member says when she joins, over the squad's own clean channel: the same chain as the
    /// transmissions with a wider band, no dropouts and a quiet bed, so she sounds near. File -1: no archive file.
    /// </summary>
    static readonly (string Member, Transmission Voice)[] Joins =
    [
        ("mavi", new(-1, "cmn+f3", 190, 58, 220, 4200, 3, 20, "pinknoise", -46, "", false, "",
            ["Mavi 报到。", "指挥官，这一段的节拍交给我。"])),
        ("tavren", new(-1, "cmn+m2", 175, 28, 200, 4000, 4, 30, "pinknoise", -46, "", false, "",
            ["Tavren 在此。", "钟响的时候迈步，我跟你一起跑。"])),
        ("kesh", new(-1, "cmn+f4", 205, 66, 240, 4400, 3, 18, "pinknoise", -46, "", false, "",
            ["我是 Kesh。", "跟上我的拍子，别落下。"])),
    ];

    const double JoinMinSeconds = 2, JoinMaxSeconds = 8;

    static int Main(string[] args)
    {
        var root = FindRoot();
        foreach (var tool in new[] { "espeak-ng", "sox", "oggenc", "oggdec" })
            if (!Encoder.Available(tool))
            {
                Console.Error.WriteLine($"missing {tool} (apt-get install -y espeak-ng sox vorbis-tools)");
                return 1;
            }
        var files = ReadDossier(Path.Combine(root, "assets", "Text", "dossier.json"));
        var tmp = Directory.CreateTempSubdirectory("vantor-voice-").FullName;
        try
        {
            var audio = files.Select((f, i) => (f, i)).Where(p => p.f.Class == "Audio").Select(p => p.i).ToArray();
            var missing = audio.Except(Transmissions.Select(t => t.File)).ToArray();
            if (missing.Length > 0) throw new InvalidOperationException("no transmission written for audio file(s) " + string.Join(", ", missing));
            foreach (var t in Transmissions)
            {
                var (name, cls, text) = files[t.File];
                if (cls != "Audio") throw new InvalidOperationException($"file {t.File} ({name}) is not an audio file");
                // the clip says what the viewer shows: every line comes from the file's own text
                foreach (var line in t.Lines)
                    if (!text.Contains(line.TrimEnd('。', '？', '！', '，'), StringComparison.Ordinal))
                        throw new InvalidOperationException($"file {t.File} ({name}): \"{line}\" is not in its text");
                var clip = Render(t, Path.Combine(tmp, t.File.ToString(Inv)));
                double seconds = clip.Length / (double)Stereo.Rate;
                if (seconds < MinSeconds || seconds > MaxSeconds)
                    throw new InvalidOperationException($"{name}: {seconds:0.0} s, outside {MinSeconds}-{MaxSeconds} s");
                var output = Path.Combine(root, "assets", "Audio", name + ".ogg");
                Loudness.Ship((lufs, ceiling) =>
                {
                    var mastered = new Stereo((float[])clip.L.Clone(), (float[])clip.R.Clone());
                    Dsp.Master(mastered, lufs, ceiling);
                    Dsp.Edges(mastered);
                    return mastered;
                }, mastered => Encoder.Ogg(output, mastered, 0.3), output, Loudness.Music, loops: false, out var level);
                Console.WriteLine($"Audio/{name}: {seconds:0.0} s, {level}");
            }
            Directory.CreateDirectory(Path.Combine(root, "assets", "Audio", "Voice"));
            foreach (var (member, t) in Joins)
            {
                var clip = Render(t, Path.Combine(tmp, member));
                double seconds = clip.Length / (double)Stereo.Rate;
                if (seconds < JoinMinSeconds || seconds > JoinMaxSeconds)
                    throw new InvalidOperationException($"{member}: {seconds:0.0} s, outside {JoinMinSeconds}-{JoinMaxSeconds} s");
                var output = Path.Combine(root, "assets", "Audio", "Voice", member + "_join.ogg");
                Loudness.Ship((lufs, ceiling) =>
                {
                    var mastered = new Stereo((float[])clip.L.Clone(), (float[])clip.R.Clone());
                    Dsp.Master(mastered, lufs, ceiling);
                    Dsp.Edges(mastered);
                    return mastered;
                }, mastered => Encoder.Ogg(output, mastered, 0.3), output, Loudness.Music, loops: false, out var level);
                Console.WriteLine($"Audio/Voice/{member}_join: {seconds:0.0} s, {level}");
            }
            return 0;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        finally
        {
            Directory.Delete(tmp, true);
        }
    }

    static Stereo Render(Transmission t, string dir)
    {
        Directory.CreateDirectory(dir);
        var pieces = new List<string>();
        string Piece(string name) { var p = Path.Combine(dir, name + ".wav"); pieces.Add(p); return p; }
        string[] Float = ["-r", "44100", "-c", "1", "-e", "floating-point", "-b", "32"];

        Sox(["-n", .. Float, Piece("lead"), "trim", "0", "0.45"]);
        Squelch(Piece("key-down"), 0.14, Float);
        for (int i = 0; i < t.Lines.Length; i++)
        {
            var raw = Path.Combine(dir, $"line{i}-raw.wav");
            Run("espeak-ng", ["-v", t.Voice, "-s", t.Speed.ToString(Inv), "-p", t.Pitch.ToString(Inv), "-w", raw, t.Lines[i]]);
            // espeak leaves a long silence after each sentence; keep a breath of it
            Sox([raw, .. Float, Piece($"line{i}"), "rate", "-v", "44100", "reverse", "silence", "1", "0.02", "0.5%", "reverse", "pad", "0.12", "0"]);
            if (i == t.Lines.Length - 1) break;
            if (t.Dropouts)
                // the carrier breaks up: a burst of crackle where a few words are lost
                Sox(["-n", .. Float, Piece($"gap{i}"), "synth", F(0.35 + 0.1 * (i % 3)), "whitenoise", "tremolo", F(17 + 6 * i), "90", "vol", "0.35"]);
            else
                Sox(["-n", .. Float, Piece($"gap{i}"), "trim", "0", F(0.28 + 0.05 * (i % 2))]);
        }
        var spoken = pieces.Sum(Seconds);
        Sox(["-n", .. Float, Piece("tail"), "trim", "0", F(0.25 + t.Outro)]);
        Squelch(Piece("key-up"), 0.18, Float);
        Sox(["-n", .. Float, Piece("ring-out"), "trim", "0", "0.5"]);

        var speech = Path.Combine(dir, "speech.wav");
        Sox([.. pieces, speech]);
        double length = Seconds(speech);

        // off the air: band limit (two poles each side), a little grit, presence, gentle compression, a small room
        var shaped = Path.Combine(dir, "shaped.wav");
        Sox([speech, "-e", "floating-point", "-b", "32", shaped,
             "overdrive", F(t.Grit), "40",
             "highpass", F(t.LowHz), "highpass", F(t.LowHz), "lowpass", F(t.HighHz), "lowpass", F(t.HighHz),
             "equalizer", "1800", "1.2q", "4",
             "compand", "0.01,0.25", "6:-70,-70,-30,-30,0,-12", "0", "-40", "0.01",
             .. t.Fading.Split(' ', StringSplitOptions.RemoveEmptyEntries),
             "remix", "1", "1", "reverb", t.Room.ToString(Inv), "60", "30", "40", "8", "-4",
             "lowpass", F(t.HighHz * 1.15), "norm", "-6"]);

        var mix = new List<string> { "-m", "-v", "1", shaped };
        var hiss = Path.Combine(dir, "hiss.wav");
        Sox(["-n", "-r", "44100", "-c", "2", "-e", "floating-point", "-b", "32", hiss, "synth", F(length), t.Hiss,
             "highpass", F(t.LowHz * 0.6), "lowpass", F(t.HighHz * 1.2), "norm", F(t.HissDb),
             .. t.HissShape.Split(' ', StringSplitOptions.RemoveEmptyEntries)]);
        mix.AddRange(["-v", "1", hiss]);
        if (t.Extra?.Invoke(length, spoken) is { } extra)
        {
            var sound = Path.Combine(dir, "extra.wav");
            Sox(["-n", "-r", "44100", "-c", "1", "-e", "floating-point", "-b", "32", sound, .. extra,
                 "highpass", F(t.LowHz * 0.5), "lowpass", F(t.HighHz), "remix", "1", "1", "trim", "0", F(length)]);
            mix.AddRange(["-v", "1", sound]);
        }
        var final = Path.Combine(dir, "final.wav");
        Sox([.. mix, "-e", "floating-point", "-b", "32", final, "trim", "0", F(length)]);
        return ReadFloatWav(final);
    }

    /// <summary>The click and rush of a transmitter key.</summary>
    static void Squelch(string path, double seconds, string[] format) =>
        Sox(["-n", .. format, path, "synth", F(seconds), "whitenoise", "fade", "q", "0.003", F(seconds), F(seconds * 0.7), "vol", "0.5"]);

    static string F(double x) => x.ToString("0.###", Inv);

    static double Seconds(string wav)
    {
        var psi = new ProcessStartInfo("soxi") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("-D");
        psi.ArgumentList.Add(wav);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start soxi");
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return double.Parse(text.Trim(), Inv);
    }

    // -R: sox seeds its noise generators with a fixed number, so a run makes the same clip again
    static void Sox(string[] args) => Run("sox", ["-R", "-V1", .. args]);

    static void Run(string exe, string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + exe);
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} {string.Join(' ', args)} failed ({p.ExitCode}): {err}");
    }

    /// <summary>Reads the 32-bit float stereo WAV that sox wrote.</summary>
    static Stereo ReadFloatWav(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        if (new string(r.ReadChars(4)) != "RIFF") throw new InvalidOperationException(path + ": not RIFF");
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE") throw new InvalidOperationException(path + ": not WAVE");
        int channels = 0, bits = 0;
        while (r.BaseStream.Position < r.BaseStream.Length)
        {
            var id = new string(r.ReadChars(4));
            int size = r.ReadInt32();
            long next = r.BaseStream.Position + size + (size & 1);
            if (id == "fmt ")
            {
                r.ReadInt16();
                channels = r.ReadInt16();
                int rate = r.ReadInt32();
                r.ReadInt32();
                r.ReadInt16();
                bits = r.ReadInt16();
                if (rate != Stereo.Rate || channels != 2 || bits != 32) throw new InvalidOperationException($"{path}: {rate} Hz, {channels} ch, {bits} bit");
            }
            else if (id == "data")
            {
                if (channels == 0) throw new InvalidOperationException(path + ": data before fmt");
                int frames = size / 8;
                var s = new Stereo(frames);
                for (int i = 0; i < frames; i++) { s.L[i] = r.ReadSingle(); s.R[i] = r.ReadSingle(); }
                return s;
            }
            r.BaseStream.Position = next;
        }
        throw new InvalidOperationException(path + ": no data chunk");
    }

    static List<(string Name, string Class, string Text)> ReadDossier(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.EnumerateArray()
            .Select(o => (o.GetProperty("name").GetString()!, o.GetProperty("class").GetString()!, o.GetProperty("text").GetString()!))
            .ToList();
    }

    static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vantor.sln"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}
