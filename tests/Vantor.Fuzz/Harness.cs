using System.Diagnostics;
using System.Globalization;
using System.Text;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Rules.Charts;

namespace Vantor.Fuzz;

/// <summary>
/// Feeds mutated copies of the committed charts (line format and chart XML) and audio fixtures to the game's
/// readers. A case fails when a reader throws, takes over a second (and again in three more runs, so a busy
/// machine does not count), fails without saying why (no log line
/// or error), says more than it should, or hands back samples that are not numbers. Every case is made from
/// the seed and its number alone, so "--seed S --case I" replays it. Reports go to standard output, so
/// anything on standard error (a stack trace) comes from elsewhere and fails the run that watches it.
/// The mutator is written here: SharpFuzz drives AFL or libFuzzer, tools outside what `dotnet test` has, and
/// a seeded mutator over our own files runs wherever the tests run and replays any case from two numbers.
/// </summary>
public static class Harness
{
    public const int DefaultCases = 3000;
    public const int LongCases = 100_000;
    public const double HangSeconds = 1.0;

    /// <summary>A case still running after this long is stuck for good: the process is ended.</summary>
    public const double StuckSeconds = 15.0;

    sealed record Seed(string Name, byte[] Bytes, Target Target);

    enum Target { Audio, ChartText, ChartXml }

    public static int Run(string[] args, TextWriter output)
    {
        var cases = DefaultCases;
        var seed = 14;
        int? only = null;
        string? root = null, keep = null;
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--long": cases = LongCases; break;
                case "--cases": cases = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--case": only = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--root": root = Next(); break;
                case "--keep": keep = Next(); break;
                default:
                    output.WriteLine($"fuzz: unknown option {args[i]}");
                    return 2;
            }
        }
        root ??= FindRoot();
        var seeds = Corpus(root);
        output.WriteLine($"fuzz: {seeds.Count} seed files, {(only is { } o ? $"case {o}" : $"{cases} cases")}, seed {seed}");

        var started = Stopwatch.StartNew();
        long caseStart = -1;
        var current = "";
        byte[] currentBytes = [];
        var watchdog = new Thread(() =>
        {
            while (true)
            {
                Thread.Sleep(50);
                var at = Interlocked.Read(ref caseStart);
                if (at >= 0 && started.ElapsedTicks - at > StuckSeconds * Stopwatch.Frequency)
                {
                    // The reader cannot be stopped from here: report and end the process.
                    output.WriteLine($"fuzz: FAIL hang over {StuckSeconds} s: {current}");
                    if (keep is not null)
                    {
                        Directory.CreateDirectory(keep);
                        File.WriteAllBytes(Path.Combine(keep, "hang-" + current.Split(' ')[1] + ".bin"), currentBytes);
                    }
                    output.WriteLine("fuzz: 1 failure");
                    output.Flush();
                    Environment.Exit(1);
                }
            }
        }) { IsBackground = true };
        watchdog.Start();

        var failures = 0;
        var first = only ?? 0;
        var last = only ?? cases - 1;
        for (var n = first; n <= last; n++)
        {
            // Made from the seed and the case number alone (HashCode is salted per process), so a case replays.
            var random = new Random(unchecked(seed * 1_000_003 + n * 7919));
            // Each reader gets a third of the cases, however many seed files it has.
            var target = (Target)random.Next(3);
            var pool = seeds.Where(x => x.Target == target).ToList();
            var s = pool[random.Next(pool.Count)];
            var (bytes, steps) = Mutate(s.Bytes, random, s.Target, seeds);
            // Ogg pages carry checksums: half the time they are made right again, so the edits reach the decoder.
            if (s.Name.EndsWith(".ogg", StringComparison.Ordinal) && random.Next(2) == 0)
            {
                FixOggChecksums(bytes);
                steps += ", Ogg checksums redone";
            }
            current = $"case {n} (seed {seed}): {s.Name} after {steps}";
            currentBytes = bytes;
            var t0 = started.ElapsedTicks;
            Interlocked.Exchange(ref caseStart, t0);
            string? problem;
            try
            {
                problem = Check(s, bytes);
            }
            catch (Exception e)
            {
                problem = $"crash: {e.GetType().Name}: {e.Message}";
            }
            Interlocked.Exchange(ref caseStart, -1);
            if ((started.ElapsedTicks - t0) > HangSeconds * Stopwatch.Frequency)
            {
                // A busy machine can stall any case; it counts as a hang only if it is slow again on its own.
                if (TimeAgain(s, bytes) > HangSeconds)
                    problem ??= $"hang: over {HangSeconds} s of processor time, three times";
            }
            if (problem is null) continue;
            failures++;
            output.WriteLine($"fuzz: FAIL {current}: {problem}");
            if (keep is not null)
            {
                Directory.CreateDirectory(keep);
                File.WriteAllBytes(Path.Combine(keep, $"case{n}-{s.Name}"), bytes);
            }
        }
        output.WriteLine($"fuzz: {last - first + 1} cases in {started.Elapsed.TotalSeconds:F1} s, {failures} failures");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>The least processor time of three more runs of a case, in seconds (waiting for a busy core does not count).</summary>
    static double TimeAgain(Seed s, byte[] bytes)
    {
        var best = double.MaxValue;
        using var self = Process.GetCurrentProcess();
        for (var i = 0; i < 3; i++)
        {
            self.Refresh();
            var before = self.TotalProcessorTime;
            try { Check(s, bytes); } catch (Exception) { }
            self.Refresh();
            best = Math.Min(best, (self.TotalProcessorTime - before).TotalSeconds);
        }
        return best;
    }

    /// <summary>What is wrong with how the reader took the input, or null.</summary>
    static string? Check(Seed s, byte[] bytes)
    {
        switch (s.Target)
        {
            case Target.Audio:
            {
                var log = new Log { EchoToConsole = false };
                var clip = AudioDecoder.FromBytes(bytes, s.Name, log);
                var lines = log.Lines;
                if (clip is null)
                    return lines.Count == 1 && lines[0].Contains("[error]") ? null : $"no clip with {lines.Count} log lines instead of one error";
                if (lines.Count > 1 || (lines.Count == 1 && !lines[0].Contains("[warn]"))) return $"a clip with {lines.Count} log lines";
                if (clip.channels < 1 || clip.frequency < 1 || clip.samples < 1) return $"a clip of {clip.samples} frames, {clip.channels} channels at {clip.frequency} Hz";
                foreach (var v in clip.sampleData)
                    if (!float.IsFinite(v)) return "a sample that is not a number";
                return null;
            }
            case Target.ChartText:
            {
                var chart = ChartFormat.Parse(Encoding.UTF8.GetString(bytes), out var error);
                if (chart is null && string.IsNullOrEmpty(error)) return "no chart and no reason";
                if (chart is not null && error is not null) return "a chart and an error";
                if (error is { Length: > 400 }) return $"an error of {error.Length} characters";
                return null;
            }
            default:
            {
                var chart = new ChartResource("Fuzz");
                var error = ChartXmlFile.AddEvents(chart, "Fuzz", new MemoryStream(bytes, false));
                if (error is not null && (error.Message.Length == 0 || error.ToString().Length > 400)) return $"an error of {error.ToString().Length} characters";
                return null;
            }
        }
    }

    static (byte[] bytes, string steps) Mutate(byte[] seed, Random r, Target target, List<Seed> all)
    {
        var b = new List<byte>(seed);
        var steps = new List<string>();
        var count = r.Next(1, 5);
        for (var i = 0; i < count; i++)
        {
            if (b.Count == 0) b.Add(0);
            // Headers are where a decoder decides most, so a third of the edits land in the first 64 bytes.
            int At() => r.Next(3) == 0 ? r.Next(Math.Min(64, b.Count)) : r.Next(b.Count);
            switch (r.Next(target == Target.Audio ? 8 : 10))
            {
                case 0:
                {
                    var at = At();
                    b[at] ^= (byte)(1 << r.Next(8));
                    steps.Add($"bit flip at {at}");
                    break;
                }
                case 1:
                {
                    var at = At();
                    b[at] = (byte)r.Next(256);
                    steps.Add($"byte at {at}");
                    break;
                }
                case 2:
                {
                    var at = At();
                    var values = new uint[] { 0, 1, 0x7F, 0x80, 0xFF, 0x7FFF, 0x8000, 0xFFFF, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF };
                    var v = values[r.Next(values.Length)];
                    for (var k = 0; k < 4 && at + k < b.Count; k++) b[at + k] = (byte)(v >> (8 * k));
                    steps.Add($"value {v:X} at {at}");
                    break;
                }
                case 3:
                {
                    var cut = r.Next(b.Count + 1);
                    b.RemoveRange(cut, b.Count - cut);
                    steps.Add($"cut at {cut}");
                    break;
                }
                case 4:
                {
                    var at = At();
                    var len = Math.Min(b.Count - at, r.Next(1, 512));
                    b.RemoveRange(at, len);
                    steps.Add($"{len} bytes removed at {at}");
                    break;
                }
                case 5:
                {
                    var from = r.Next(b.Count);
                    var len = Math.Min(b.Count - from, r.Next(1, 2048));
                    var chunk = b.GetRange(from, len);
                    var times = r.Next(1, 8);
                    var at = r.Next(b.Count);
                    for (var k = 0; k < times; k++) b.InsertRange(at, chunk);
                    steps.Add($"{len} bytes from {from} copied {times}x to {at}");
                    break;
                }
                case 6:
                {
                    var other = all[r.Next(all.Count)].Bytes;
                    var at = r.Next(b.Count);
                    var from = r.Next(other.Length);
                    var len = Math.Min(other.Length - from, r.Next(1, 4096));
                    b.InsertRange(at, other.AsSpan(from, len).ToArray());
                    steps.Add($"{len} bytes of another file at {at}");
                    break;
                }
                case 7:
                {
                    var at = At();
                    var len = Math.Min(b.Count - at, r.Next(1, 64));
                    for (var k = 0; k < len; k++) b[at + k] = (byte)r.Next(256);
                    steps.Add($"{len} random bytes at {at}");
                    break;
                }
                default:
                {
                    // Text formats: words and structures that readers must bound.
                    var pieces = target == Target.ChartXml
                        ? new[] { "<a>", "<Ball payload=\"1\">", "</Root>", "<!DOCTYPE Root [<!ENTITY e \"x\">]>", "&e;", "<![CDATA[", "\"", "-2147483649", "\uFEFF", "\0" }
                        : new[] { "\nevent ", " int ", "\ntrack ", "\n", "#", "-2147483649", "\nclip ", "\nfrequency 0", "\ntempo 0 1e308 4", "\0" };
                    var piece = Encoding.UTF8.GetBytes(pieces[r.Next(pieces.Length)]);
                    var times = r.Next(4) == 0 ? r.Next(1000, 100_000) : r.Next(1, 5);
                    var at = r.Next(b.Count + 1);
                    var insert = new byte[piece.Length * times];
                    for (var k = 0; k < times; k++) piece.CopyTo(insert, k * piece.Length);
                    b.InsertRange(at, insert);
                    steps.Add($"\"{Encoding.UTF8.GetString(piece).Replace("\n", "\\n")}\" x{times} at {at}");
                    break;
                }
            }
        }
        return (b.ToArray(), string.Join(", ", steps));
    }

    static void FixOggChecksums(byte[] b)
    {
        for (var at = 0; at + 27 <= b.Length; at++)
        {
            if (b[at] != 'O' || b[at + 1] != 'g' || b[at + 2] != 'g' || b[at + 3] != 'S') continue;
            var segments = b[at + 26];
            var size = 27 + segments;
            for (var i = 0; i < segments && at + 27 + i < b.Length; i++) size += b[at + 27 + i];
            if (at + size > b.Length) break;
            b.AsSpan(at + 22, 4).Clear();
            uint crc = 0;
            foreach (var x in b.AsSpan(at, size))
            {
                crc ^= (uint)x << 24;
                for (var k = 0; k < 8; k++) crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
            }
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at + 22), crc);
            at += size - 1;
        }
    }

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vantor.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository (Vantor.sln) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>The committed charts (as they are and as chart XML) and the audio test fixtures.</summary>
    static List<Seed> Corpus(string root)
    {
        var seeds = new List<Seed>();
        foreach (var path in Directory.GetFiles(Path.Combine(root, "assets"), "*" + ChartFormat.Extension, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var bytes = File.ReadAllBytes(path);
            var name = Path.GetFileName(path);
            seeds.Add(new Seed(name, bytes, Target.ChartText));
            if (ChartFormat.Load(path) is { } chart) seeds.Add(new Seed(Path.ChangeExtension(name, ".xml"), ChartXml(chart), Target.ChartXml));
        }
        var audio = Path.Combine(root, "tests", "Vantor.Engine.Tests", "Audio");
        foreach (var dir in new[] { "Fixtures", "Conformance" })
            foreach (var path in Directory.GetFiles(Path.Combine(audio, dir)).Order(StringComparer.Ordinal))
                if (AudioDecoder.Extensions.Contains(Path.GetExtension(path)))
                    seeds.Add(new Seed(Path.GetFileName(path), File.ReadAllBytes(path), Target.Audio));
        return seeds;
    }

    /// <summary>A chart in the chart XML form a shared chart travels in.</summary>
    static byte[] ChartXml(ChartResource chart)
    {
        var b = new StringBuilder("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<Root>\n");
        foreach (var suffix in ChartXmlFile.TrackSuffixes)
        {
            var track = chart.tracks.FirstOrDefault(t => t.id.EndsWith(suffix, StringComparison.Ordinal));
            if (track is null) continue;
            foreach (var e in track.GetAllEvents())
            {
                var payload = e.payloadKind == ChartPayloadKind.Int ? e.GetIntValue() : 0;
                b.Append(suffix switch
                {
                    "Bar" => $"  <Bar payload=\"{payload}\" start_sample=\"{e.startSample}\" end_sample=\"{e.endSample}\" />\n",
                    "Ball" or "Stage" => $"  <{suffix} payload=\"{payload}\">{e.startSample}</{suffix}>\n",
                    _ => $"  <{suffix}>{e.startSample}</{suffix}>\n",
                });
            }
        }
        return Encoding.UTF8.GetBytes(b.Append("</Root>\n").ToString());
    }
}
