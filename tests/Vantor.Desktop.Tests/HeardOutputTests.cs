using System.Buffers.Binary;
using Vantor.Engine.Audio;
using Vantor.Game.Tests.Listening;
using Xunit.Abstractions;

namespace Vantor.Desktop.Tests;

/// <summary>What the window really sends to the sound device, written by OpenAL Soft's wave device.</summary>
public class HeardOutputTests(ITestOutputHelper output)
{
    // As the headless listening tests of the game have them.
    private const double PeakCeilingDb = -0.3, StepMargin = 0.02;

    [DisplayFact]
    public void The_stage_in_the_window_plays_its_song_once_without_clipping_or_clicks()
    {
        // A device fed too late (the machine's CPU taken by other tests) runs dry, and a gap is a click that is not the
        // game's: such a run is heard again, up to three times.
        for (var attempt = 1; ; attempt++)
            if (HeardOnce(attempt == 3)) return;
    }

    private bool HeardOnce(bool last)
    {
        var dir = Directory.CreateTempSubdirectory("vantor-heard-").FullName;
        try
        {
            var wav = Path.Combine(dir, "out.wav");
            var conf = Path.Combine(dir, "alsoft.conf");
            // The device at the mixer's own rate and format, so the file holds the mix sample for sample.
            File.WriteAllText(conf, $"[general]\nfrequency = 44100\nchannels = stereo\nsample-type = float32\nperiod_size = 512\nperiods = 2\n[wave]\nfile = {wav}\n");
            var script = Path.Combine(dir, "listen.txt");
            // 2 s of lead, then about 12 s of the song with no presses: the song alone.
            File.WriteAllText(script, "14 quit\n");
            var (code, log) = WindowRun.Run(new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = "wave", ["ALSOFT_CONF"] = conf },
                "--song", "Sablet", "--difficulty", "easy", "--script", script, "--data-dir", Path.Combine(dir, "data"));
            output.WriteLine(log);
            Assert.Equal(0, code);

            var heard = ReadWave(wav, out var rate, out var channels);
            Assert.Equal((44100, 2), (rate, channels));
            var song = AudioDecoder.FromFile(Path.Combine(WindowRun.RepoRoot(), "assets", "Audio", "Sablet.ogg"))!;
            var copies = Listen.Copies(heard, song);
            var peak = Listen.PeakDb(heard);
            var step = Listen.LargestStep(heard, 2);
            var bound = Listen.StepBound(StepMargin, (song, 0.8));
            output.WriteLine($"heard {heard.Length / 2 / 44100.0:0.00} s: copies {string.Join("; ", copies)}; peak {peak:0.00} dBFS; largest step {step} (bound {bound:0.000})");

            if (!last && step.Size > bound && log.Contains("ran dry", StringComparison.Ordinal)) return false;
            var copy = Assert.Single(copies);
            Assert.InRange(copy.GainDb, Listen.Db(0.8) - 0.5, Listen.Db(0.8) + 0.5);
            Assert.True(peak <= PeakCeilingDb, $"peak {peak:0.00} dBFS");
            Assert.True(step.Size <= bound, $"a step of {step} where the song steps by {bound:0.000} at most");
            return true;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>A RIFF wave file of 16-bit integers or 32-bit floats, as interleaved floats.</summary>
    private static float[] ReadWave(string path, out int rate, out int channels)
    {
        var b = File.ReadAllBytes(path);
        int format = 0, bits = 0;
        rate = channels = 0;
        for (var at = 12; at + 8 <= b.Length;)
        {
            var id = System.Text.Encoding.ASCII.GetString(b, at, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at + 4));
            var body = b.AsSpan(at + 8);
            if (id == "fmt ")
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // An extensible header names its sample format in its first two GUID bytes.
                if (format == 0xFFFE) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (id == "data")
            {
                // A writer killed before it rewrote the sizes leaves them unset: the data runs to the end.
                var length = size <= 0 || size > b.Length - at - 8 ? b.Length - at - 8 : size;
                var data = body[..length];
                if (format == 3 && bits == 32)
                {
                    var f = new float[length / 4];
                    for (var i = 0; i < f.Length; i++) f[i] = BinaryPrimitives.ReadSingleLittleEndian(data[(i * 4)..]);
                    return f;
                }
                if (format == 1 && bits == 16)
                {
                    var f = new float[length / 2];
                    for (var i = 0; i < f.Length; i++) f[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]) / 32768f;
                    return f;
                }
                throw new InvalidDataException($"wave format {format} with {bits} bits is not read here");
            }
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk in " + path);
    }
}
