using System.Globalization;
using MeltySynth;
using Vantor.Content.Music.Audio;
using Vantor.Content.Music.Charts;
using Vantor.Content.Music.Compose;
using Vantor.Content.Music.Songs;
using Vantor.Game.Charts;

namespace Vantor.Content.Music;

/// <summary>Renders every clip, writes every chart and sound effect, then checks all charts under assets/.</summary>
public sealed class Generator
{
    readonly Options o;
    readonly List<string> report = new();

    public Generator(Options o) { this.o = o; }

    /// <summary>Every piece with the file it renders to (under assets/Audio, without extension) and its format.</summary>
    public static IReadOnlyList<(string File, Piece Piece, string Format)> Catalogue() => new (string, Piece, string)[]
    {
        ("Sablet", new Sablet(), "ogg"),
        ("Tallowmere", new Tallowmere(), "ogg"),
        ("Quorvane", new Quorvane(), "ogg"),
        ("VORTELLIS", new Vortellis(), "ogg"),
    };

    bool Selected(string name) => o.Only.Count == 0 || o.Only.Contains(name);

    public static int ClipLength(Song s) => s.LoopTicks is long loop
        ? (int)Math.Round(loop * s.SamplesPerTick)
        : (int)Math.Round(s.EndTick * s.SamplesPerTick) + (int)(s.TailSeconds * Stereo.Rate);

    public int Run()
    {
        string audioDir = Path.Combine(o.Assets, "Audio");
        Directory.CreateDirectory(audioDir);
        SoundFont? font = null;
        if (o.Audio)
        {
            if (!File.Exists(o.SoundFont)) throw new FileNotFoundException("sound font not found (apt-get install fluid-soundfont-gm)", o.SoundFont);
            if (!Encoder.Available("oggenc")) throw new InvalidOperationException("oggenc not found (apt-get install vorbis-tools)");
            font = new SoundFont(o.SoundFont);
        }
        foreach (var (file, piece, format) in Catalogue())
        {
            if (!Selected(file) && !Selected(piece.Song.Name)) continue;
            var song = piece.Song;
            if (font != null)
            {
                var r = new Renderer(font);
                var clip = r.Render(song, out double lufs);
                if (clip.Length != ClipLength(song)) throw new InvalidOperationException($"{file}: rendered {clip.Length} samples, expected {ClipLength(song)}");
                string path = Path.Combine(audioDir, file + "." + format);
                if (format == "mp3") Encoder.Mp3(path, clip); else Encoder.Ogg(path, clip, o.Quality);
                Log($"{file}.{format}: {clip.Length / (double)Stereo.Rate:0.0} s, {song.Bpm} BPM, {lufs:0.0} LUFS, peak {20 * Math.Log10(clip.Peak()):0.0} dBFS, {new FileInfo(path).Length / 1024} KiB");
                if (piece.Preview is var (from, bars))
                {
                    var preview = PreviewSong(song, from, bars);
                    var pclip = r.Render(preview, out double plufs);
                    string ppath = Path.Combine(audioDir, file + "_short_version.ogg");
                    Encoder.Ogg(ppath, pclip, o.Quality);
                    Log($"{file}_short_version.ogg: {pclip.Length / (double)Stereo.Rate:0.0} s loop, {plufs:0.0} LUFS, {new FileInfo(ppath).Length / 1024} KiB");
                }
            }
            if (o.Charts && piece.Staged) WriteSongCharts(piece);
        }
        int problems = CheckAll();
        foreach (var line in report) Console.WriteLine(line);
        return problems == 0 ? 0 : 1;
    }

    /// <summary>The bars of a song's preview as a loop of their own.</summary>
    public static Song PreviewSong(Song song, int fromBar, int bars)
    {
        long from = song.Bar(fromBar), to = song.Bar(fromBar + bars);
        var p = new Song(song.Name + "_short_version", song.Bpm, song.BeatsPerBar, song.Grid)
        {
            LoFi = song.LoFi, MasterLowPass = song.MasterLowPass, TargetLufs = song.TargetLufs, LoopTicks = to - from,
        };
        foreach (var part in song.Parts)
        {
            var q = new Part(part.Name, part.Role, part.Program, part.Drums, part.Bank)
            {
                Gain = part.Gain, Pan = part.Pan, Reverb = part.Reverb, Chorus = part.Chorus, Duck = part.Duck, LateMs = part.LateMs, Gate = part.Gate,
            };
            foreach (var n in part.Notes)
                if (n.Tick >= from && n.Tick < to) q.Notes.Add(n with { Tick = n.Tick - from, Dur = Math.Min(n.Dur, to - n.Tick) });
            p.Parts.Add(q);
        }
        return p;
    }

    void WriteSongCharts(Piece piece)
    {
        var song = piece.Song;
        int len = ClipLength(song);
        foreach (var diff in ChartChecker.Difficulties)
        {
            var c = new Charter(song, diff);
            piece.Chart(c);
            c.Resolve();
            string name = song.Name + "_" + diff;
            WriteText(Path.Combine(o.Assets, "MyChartwright", name, name + ".chart"), c.Write(len));
            Log(c.Summary());

            var (wake, end) = piece.TemplateStages;
            var t = new Charter(song, diff) { WakeTick = wake, EndTick = end };
            WriteText(Path.Combine(o.Assets, "self_build_Chartwright", name, name + ".chart"), t.Write(len));
        }
        var frame = new Charter(song, "frame");
        WriteText(Path.Combine(o.Assets, "temp_self_build_Chartwright", song.Name, song.Name + ".chart"), frame.Write(len));
    }

    static void WriteText(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text.Replace("\r\n", "\n"), new System.Text.UTF8Encoding(false));
    }

    int CheckAll()
    {
        var (problems, count) = ChartChecker.CheckAssets(o.Assets);
        foreach (var p in problems) Console.Error.WriteLine("chart: " + p);
        // together the song charts use every code the stage knows
        var used = new HashSet<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(o.Assets, "MyChartwright"), "*.chart", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(o.Assets, file);
            if (ChartChecker.ExpectationFor(rel) is { Kind: ChartKind.Song } e)
                used.UnionWith(ChartChecker.Features(ChartChecker.Parse(File.ReadAllText(file)), e.SongId));
        }
        var missing = ChartChecker.RequiredFeatures().Where(f => !used.Contains(f)).ToList();
        if (missing.Count > 0) Console.Error.WriteLine("charts: no song chart uses " + string.Join(", ", missing));
        Log($"checked {count} charts: {problems.Count} problems");
        return problems.Count;
    }

    void Log(string line)
    {
        report.Add(line);
        Console.WriteLine(line);
    }
}
