/*
 * Moves Stereo buffers to and from disk: 16-bit WAV is read and written here, while Vorbis and MP3
 * go through command-line tools started by Run. Ogg and Mp3 write a temporary WAV for the tool to
 * encode, and Decode has the tool produce one that ReadWav loads. The temporary files have unique
 * names and are deleted in finally blocks, also when the tool fails. A tool's failure surfaces as
 * an exception carrying its error text.
 */
using System.Diagnostics;

namespace Vantor.Content.Music.Audio;

/// <summary>WAV writing and the external encoders (oggenc from vorbis-tools, lame).</summary>
public static class Encoder
{
    /// <summary>
    /// The seed drives the dither, so the same buffer and seed give the same bytes. The u8 literals
    /// write bare tags; a string passed to BinaryWriter would gain a length prefix.
    /// </summary>
    public static void WriteWav(string path, Stereo s, int seed = 1)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var rng = new Random(seed);
        using var f = new BinaryWriter(File.Create(path));
        int dataBytes = s.Length * 4;
        f.Write("RIFF"u8); f.Write(36 + dataBytes); f.Write("WAVE"u8);
        f.Write("fmt "u8); f.Write(16); f.Write((short)1); f.Write((short)2); f.Write(Stereo.Rate); f.Write(Stereo.Rate * 4); f.Write((short)4); f.Write((short)16);
        f.Write("data"u8); f.Write(dataBytes);
        for (int i = 0; i < s.Length; i++)
        {
            f.Write(ToPcm(s.L[i], rng));
            f.Write(ToPcm(s.R[i], rng));
        }
    }

    static short ToPcm(float x, Random rng)
    {
        // The difference of two draws lies within about one 16-bit step either way. Both are drawn
        // even for a zero sample, and the clamp catches full-scale values that dither pushes over.
        double d = (rng.NextDouble() - rng.NextDouble()) / 32768.0; // TPDF dither
        // digital silence stays silent, so a clip's first and last samples are zero
        return x == 0 ? (short)0 : (short)Math.Clamp(Math.Round((x + d) * 32767), -32768, 32767);
    }

    /// <summary>A 16-bit stereo or mono PCM WAV, as WriteWav and the decoders write it.</summary>
    public static Stereo ReadWav(string path)
    {
        var b = File.ReadAllBytes(path);
        // Starts after the 12-byte RIFF header. The channel and bit defaults apply if no fmt chunk
        // comes before the data.
        int pos = 12, channels = 2, bits = 16;
        while (pos + 8 <= b.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            int size = BitConverter.ToInt32(b, pos + 4);
            if (id == "fmt ") { channels = BitConverter.ToInt16(b, pos + 10); bits = BitConverter.ToInt16(b, pos + 22); }
            if (id == "data")
            {
                if (bits != 16) throw new InvalidDataException($"{path}: {bits}-bit WAV");
                if (size < 0 || pos + 8 + size > b.Length) size = b.Length - pos - 8; // a streamed header
                int frames = size / (2 * channels);
                var s = new Stereo(frames);
                for (int i = 0; i < frames; i++)
                {
                    int at = pos + 8 + i * 2 * channels;
                    s.L[i] = BitConverter.ToInt16(b, at) / 32768f;
                    // For mono the added offset is 0, so the right channel repeats the left.
                    s.R[i] = BitConverter.ToInt16(b, at + 2 * (channels - 1)) / 32768f;
                }
                return s;
            }
            // Chunks are padded to even length: a 5-byte chunk advances 8 + 5 + 1 = 14 bytes.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException(path + ": no data chunk");
    }

    /// <summary>Decodes an encoded clip (oggdec for Vorbis, lame for MP3) to check what a player's decoder gets.</summary>
    public static Stereo Decode(string path)
    {
        string tmp = Path.Combine(Path.GetTempPath(), $"vantor-{Guid.NewGuid():N}.wav");
        try
        {
            if (path.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase)) Run("lame", $"--quiet --decode \"{path}\" \"{tmp}\"");
            else Run("oggdec", $"-Q -o \"{tmp}\" \"{path}\"");
            return ReadWav(tmp);
        }
        finally { File.Delete(tmp); }
    }

    public static void Ogg(string path, Stereo s, double quality)
    {
        string tmp = Path.Combine(Path.GetTempPath(), $"vantor-{Guid.NewGuid():N}.wav");
        WriteWav(tmp, s);
        // The invariant culture keeps a decimal point in the quality whatever the machine's
        // locale. The fixed serial stops the stream number from differing between runs.
        try { Run("oggenc", $"-Q -q {quality.ToString(System.Globalization.CultureInfo.InvariantCulture)} --serial 1 --discard-comments -o \"{path}\" \"{tmp}\""); }
        finally { File.Delete(tmp); }
    }

    public static void Mp3(string path, Stereo s)
    {
        string tmp = Path.Combine(Path.GetTempPath(), $"vantor-{Guid.NewGuid():N}.wav");
        WriteWav(tmp, s);
        try { Run("lame", $"--quiet --noreplaygain -V 5 \"{tmp}\" \"{path}\""); }
        finally { File.Delete(tmp); }
    }

    /// <summary>
    /// Looks for a file of exactly this name in the colon-separated PATH directories; it does not
    /// start the tool.
    /// </summary>
    public static bool Available(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (File.Exists(Path.Combine(dir, tool))) return true;
        return false;
    }

    static void Run(string exe, string args)
    {
        var psi = new ProcessStartInfo(exe, args) { RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + exe);
        // Drain the error stream before waiting: a tool that fills the pipe would otherwise block
        // while this side waits for it to exit.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} failed ({p.ExitCode}): {err}");
    }
}
