/*
 * Drives a content build from one Options object, whose Audio, Charts, Sfx and Only settings
 * decide which stages and pieces run. Run walks Catalogue; a selected piece is mixed, mastered and
 * encoded through Ship, then its charts are built from the same song data. ClipLength ties the two
 * halves together: it gives the length written into the charts and the length the rendered clip is
 * held to, so charts can be written without rendering audio. CheckAll comes last because it reads
 * the charts back from disk, including those this run did not write, and its count decides Run's
 * return value.
 */
using System.Globalization;
using MeltySynth;
using Vantor.Content.Music.Audio;
using Vantor.Content.Music.Charts;
using Vantor.Content.Music.Compose;
using Vantor.Content.Music.Songs;
using Vantor.Rules.Charts;

namespace Vantor.Content.Music;

/// <summary>Renders every clip, writes every chart and sound effect, then checks all charts under assets/.</summary>
public sealed class Generator
{
    readonly Options o;

    public Generator(Options o) { this.o = o; }

    /// <summary>Every piece with the file it renders to (under assets/Audio, without extension) and its format.</summary>
    public static IReadOnlyList<(string File, Piece Piece, string Format)> Catalogue() => new (string, Piece, string)[]
    {
        ("Sablet", new Sablet(), "ogg"),
        ("Tallowmere", new Tallowmere(), "ogg"),
        ("Quorvane", new Quorvane(), "ogg"),
        ("VORTELLIS", new Vortellis(), "ogg"),
        ("tutorial", new Tutorial(), "ogg"),
        ("cook", new Cook(), "ogg"),
        ("Quillmere", new Quillmere(), "ogg"),
        ("End", new EndTheme(), "ogg"),
        ("adjust", new Adjust(), "ogg"),
        // the legacy editor lists the song by its file name, "0. Kestrel_Drift.mp3"
        ("0. Kestrel_Drift", new KestrelDrift(), "mp3"),
    };

    /// <summary>
    /// An empty Only selects every piece.
    /// </summary>
    bool Selected(string name) => o.Only.Count == 0 || o.Only.Contains(name);

    /// <summary>
    /// A loop lasts exactly its ticks, with no tail, so that its end meets its start; any other
    /// clip runs to EndTick plus the tail. At 120 BPM a tick is 44100 * 60 / 120 / 48 = 459.375
    /// samples, so a loop of one 4/4 bar (192 ticks) gives 88200.
    /// </summary>
    public static int ClipLength(Song s) => s.LoopTicks is long loop
        ? (int)Math.Round(loop * s.SamplesPerTick)
        : (int)Math.Round(s.EndTick * s.SamplesPerTick) + (int)(s.TailSeconds * Stereo.Rate);

    /// <summary>
    /// Returns 0 when the final check finds nothing and 1 otherwise; a missing tool or a wrong clip
    /// length throws instead.
    /// </summary>
    public int Run()
    {
        string audioDir = Path.Combine(o.Assets, "Audio");
        Directory.CreateDirectory(audioDir);
        // Stays null when audio is off, and that null later skips both the mixing below and the
        // stage-end jingle in WriteEffects.
        SoundFont? font = null;
        if (o.Audio)
        {
            // The sound font and oggenc are looked for before the loop, so a missing one stops the
            // run before any piece is rendered.
            if (!File.Exists(o.SoundFont)) throw new FileNotFoundException("sound font not found (apt-get install fluid-soundfont-gm)", o.SoundFont);
            if (!Encoder.Available("oggenc")) throw new InvalidOperationException("oggenc not found (apt-get install vorbis-tools)");
            font = new SoundFont(o.SoundFont);
        }
        foreach (var (file, piece, format) in Catalogue())
        {
            // A piece can be picked by its output file name or by its song name, since the two may
            // differ.
            if (!Selected(file) && !Selected(piece.Song.Name)) continue;
            var song = piece.Song;
            if (font != null)
            {
                var r = new Renderer(font);
                var m = r.MixDown(song);
                string path = Path.Combine(audioDir, file + "." + format);
                var clip = Ship(m, path, out var level);
                // The charts store ClipLength rather than a measured length, so a clip of any
                // other size would disagree with its own charts.
                if (clip.Length != ClipLength(song)) throw new InvalidOperationException($"{file}: rendered {clip.Length} samples, expected {ClipLength(song)}");
                Log($"{file}.{format}: {clip.Length / (double)Stereo.Rate:0.0} s, {song.Bpm} BPM, {level}, {new FileInfo(path).Length / 1024} KiB");
                // The pattern matches only when Preview is not null, so pieces without one get no
                // short version.
                if (piece.Preview is var (from, bars))
                {
                    var pm = r.MixDown(PreviewSong(song, from, bars));
                    string ppath = Path.Combine(audioDir, file + "_short_version.ogg");
                    var pclip = Ship(pm, ppath, out var plevel);
                    Log($"{file}_short_version.ogg: {pclip.Length / (double)Stereo.Rate:0.0} s loop, {plevel}, {new FileInfo(ppath).Length / 1024} KiB");
                }
            }
            if (o.Charts && piece.Staged) WriteSongCharts(piece);
            if (o.Charts && piece is Tutorial or Cook) WriteGuidedChart(piece, piece is Tutorial ? "easy" : "normal");
            if (o.Charts && piece is Adjust) WriteCalibrationChart(piece.Song);
        }
        if (o.Sfx) WriteEffects(font);
        return CheckAll() == 0 ? 0 : 1;
    }

    /// <summary>Masters a bus mix to its song's loudness, checked on the decoded file.</summary>
    Stereo Ship(Renderer.BusMix m, string path, out string level) => Loudness.Ship(
        (lufs, ceiling) => Renderer.Master(m, lufs, ceiling, out _),
        clip =>
        {
            // The path's extension picks the encoder. Run tests only for oggenc up front, so lame
            // is looked for here, when an mp3 is really being written.
            if (!path.EndsWith(".mp3", StringComparison.Ordinal)) Encoder.Ogg(path, clip, o.Quality);
            else if (Encoder.Available("lame")) Encoder.Mp3(path, clip);
            else throw new InvalidOperationException("lame not found (apt-get install lame)");
        },
        path, m.Song.TargetLufs, m.Loops, out level);

    /// <summary>The bars of a song's preview as a loop of their own.</summary>
    public static Song PreviewSong(Song song, int fromBar, int bars)
    {
        // The window is half-open: in 4/4, 8 bars from bar 8 cover ticks 1536 up to but not
        // including 3072, and LoopTicks becomes 1536.
        long from = song.Bar(fromBar), to = song.Bar(fromBar + bars);
        var p = new Song(song.Name + "_short_version", song.Bpm, song.BeatsPerBar, song.Grid)
        {
            LoFi = song.LoFi, MasterLowPass = song.MasterLowPass, TargetLufs = song.TargetLufs, LoopTicks = to - from,
        };
        foreach (var part in song.Parts)
        {
            // Transpose needs no copy: Part.Add has already worked it into the keys, and the notes
            // below go straight into the list without passing through Add.
            var q = new Part(part.Name, part.Role, part.Program, part.Drums, part.Bank)
            {
                Gain = part.Gain, Pan = part.Pan, Reverb = part.Reverb, Chorus = part.Chorus, Duck = part.Duck, LateMs = part.LateMs, Gate = part.Gate, Humanize = part.Humanize, LowShelf = part.LowShelf, HighShelf = part.HighShelf, SubKick = part.SubKick,
            };
            // Notes are chosen by where they start, so one held over from before the window is
            // dropped. One that rings past the end is cut there: with a window of 1536 to 3072, a
            // note at 3048 lasting 48 becomes tick 1512 lasting 24.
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
            // The piece places its content in the Charter first, and Resolve must follow before
            // Write and Summary use it.
            var c = new Charter(song, diff);
            piece.Chart(c);
            c.Resolve();
            string name = song.Name + "_" + diff;
            WriteText(Path.Combine(o.Assets, "MyChartwright", name, name + ".chart"), c.Write(len));
            Log(c.Summary());

            // The self-build template gets only the two stage ticks and never passes through
            // piece.Chart, so it carries none of the piece's own charting.
            var (wake, end) = piece.TemplateStages;
            var t = new Charter(song, diff) { WakeTick = wake, EndTick = end };
            WriteText(Path.Combine(o.Assets, "self_build_Chartwright", name, name + ".chart"), t.Write(len));
        }
        // Written once per song, outside the difficulty loop, with neither charting nor stage
        // ticks set.
        var frame = new Charter(song, "frame");
        WriteText(Path.Combine(o.Assets, "temp_self_build_Chartwright", song.Name, song.Name + ".chart"), frame.Write(len));
    }

    /// <summary>
    /// Writes a single chart named after the song alone; `rules` picks the difficulty rules but
    /// does not appear in the file name.
    /// </summary>
    void WriteGuidedChart(Piece piece, string rules)
    {
        var song = piece.Song;
        var c = new Charter(song, rules);
        piece.Chart(c);
        c.Resolve();
        WriteText(Path.Combine(o.Assets, "MyChartwright", song.Name, song.Name + ".chart"), c.Write(ClipLength(song)));
        // Drops the rule set's name from the summary, matching the file name, which has no
        // difficulty either.
        Log(c.Summary().Replace(" " + rules + ":", ":", StringComparison.Ordinal));
    }

    /// <summary>The calibration chart: one practice note on every beat, the replay event after the ring-out.</summary>
    void WriteCalibrationChart(Song song)
    {
        var sb = Charter.Header(song, song.Name, ClipLength(song));
        // Turns a beat into grid steps, 4 per beat on a grid of 16 and 3 on a grid of 12, so beat
        // 5 is step 20 or 15. Using the checker's own GridSample keeps these positions on the grid
        // it computes.
        int Beat(int k) => ChartChecker.GridSample(0, song.Bpm, song.Grid, k * (song.Grid / 4));
        Charter.Track(sb, "generate_ball_event", Enumerable.Range(0, Adjust.Beats).Select(k => (Beat(k), Beat(k), "none")));
        Charter.Track(sb, "replay_music_event", new[] { (Beat(Adjust.ReplayBeat), Beat(Adjust.ReplayBeat), "none") });
        WriteText(Path.Combine(o.Assets, "MyChartwright", "adjust", "adjust.chart"), sb.ToString());
        Log($"adjust: {Adjust.Beats} practice beats at {song.Bpm} BPM, replay at beat {Adjust.ReplayBeat}");
    }

    /// <summary>Sound effects as WAV: short clips decode at once and keep their attack exact.</summary>
    void WriteEffects(SoundFont? font)
    {
        // The table holds methods, not finished sounds, so each effect is synthesised only when
        // the loop reaches it.
        var fx = new (string Path, Func<Stereo> Make)[]
        {
            ("NOTE/NOTE_1", Sfx.Effects.Note1), ("NOTE/NOTE_2", Sfx.Effects.Note2), ("NOTE/NOTE_3", Sfx.Effects.Note3), ("NOTE/NOTE_4", Sfx.Effects.Note4),
            ("UI/ui_0", Sfx.Effects.Ui0), ("UI/ui_1", Sfx.Effects.Ui1), ("UI/ui_2", Sfx.Effects.Ui2),
            ("UI/ui_3", Sfx.Effects.Ui3), ("UI/ui_4", Sfx.Effects.Ui4), ("UI/ui_5", Sfx.Effects.Ui5),
            ("SFX/jump", Sfx.Effects.Jump), ("SFX/hit_up", Sfx.Effects.HitUp), ("SFX/hit_down", Sfx.Effects.HitDown),
            ("SFX/boss_strike", Sfx.Effects.BossStrike), ("SFX/boss_counter", Sfx.Effects.BossCounter), ("SFX/overclock", Sfx.Effects.Overclock),
        };
        foreach (var (path, make) in fx)
        {
            var s = make();
            Encoder.WriteWav(Path.Combine(o.Assets, "Audio", path + ".wav"), s);
            // Peak is converted from linear to decibels: 1.0 logs as 0.0 dBFS and 0.5 as -6.0.
            Log($"{path}.wav: {s.Length * 1000.0 / Stereo.Rate:0} ms, {Sfx.Effects.Momentary(s):0.0} LUFS momentary, peak {20 * Math.Log10(s.Peak()):0.0} dBFS");
        }
        // This is the one effect played from the sound font, so a run without audio leaves any
        // existing stage_end.wav as it was.
        if (font != null)
        {
            var jingle = Sfx.Effects.StageEnd(new Renderer(font).Render(new StageEndJingle().Song, out _));
            double lufs = Sfx.Effects.Momentary(jingle);
            Encoder.WriteWav(Path.Combine(o.Assets, "Audio", "SFX", "stage_end.wav"), jingle);
            Log($"SFX/stage_end.wav: {jingle.Length * 1000.0 / Stereo.Rate:0} ms, {lufs:0.0} LUFS momentary, peak {20 * Math.Log10(jingle.Peak()):0.0} dBFS");
        }
    }

    /// <summary>
    /// Forces LF line ends and UTF-8 without a byte order mark, so the same chart gives the same
    /// bytes on every platform. An existing file is overwritten.
    /// </summary>
    static void WriteText(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text.Replace("\r\n", "\n"), new System.Text.UTF8Encoding(false));
    }

    /// <summary>
    /// Returns chart problems plus unused required features, so Run can fail even when the log line
    /// reports 0 problems; the missing features are listed on the error stream.
    /// </summary>
    int CheckAll()
    {
        var (problems, count) = ChartChecker.CheckAssets(o.Assets);
        foreach (var p in problems) Console.Error.WriteLine("chart: " + p);
        // together the song charts use every code the stage knows
        var used = new HashSet<string>();
        // The MyChartwright folder must exist, or the enumeration throws; with charts turned off
        // it has to be there from an earlier run.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(o.Assets, "MyChartwright"), "*.chart", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(o.Assets, file);
            // Only charts expected to be song charts count towards coverage, so a feature found
            // just in a guided or calibration chart is still reported as missing.
            if (ChartChecker.ExpectationFor(rel) is { Kind: ChartKind.Song } e)
                used.UnionWith(ChartChecker.Features(ChartChecker.Parse(File.ReadAllText(file)), e.SongId));
        }
        var missing = ChartChecker.RequiredFeatures().Where(f => !used.Contains(f)).ToList();
        if (missing.Count > 0) Console.Error.WriteLine("charts: no song chart uses " + string.Join(", ", missing));
        Log($"checked {count} charts: {problems.Count} problems");
        return problems.Count + missing.Count;
    }

    static void Log(string line) => Console.WriteLine(line);
}
