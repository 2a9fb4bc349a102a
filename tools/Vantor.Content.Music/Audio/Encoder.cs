/*
 * Turns a finished Stereo buffer into a file. WriteWav writes 16-bit PCM with seeded dither, while
 * Ogg and Mp3 write such a WAV to the temp folder, hand it to a command-line encoder through Run
 * and delete it afterwards. Available lets a caller check for a tool on the PATH beforehand.
 */
using System.Diagnostics;

namespace Vantor.Content.Music.Audio;

/// <summary>WAV writing and the external encoders (oggenc from vorbis-tools, lame).</summary>
public static class Encoder
{
    /// <summary>
    /// The path needs a directory part, which is created if missing. The same seed and samples give
    /// the same bytes.
    /// </summary>
    public static void WriteWav(string path, Stereo s, int seed = 1)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var rng = new Random(seed);
        using var f = new BinaryWriter(File.Create(path));
        // Four bytes per frame: two channels of 16 bits. The RIFF size below adds 36, the 44
        // header bytes less the first 8, which it doesn't count.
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
        double d = (rng.NextDouble() - rng.NextDouble()) / 32768.0; // TPDF dither
        // The clamp follows the dither, since a full-scale sample plus noise can round to 32768,
        // which doesn't fit a short.
        return (short)Math.Clamp(Math.Round((x + d) * 32767), -32768, 32767);
    }

    public static void Ogg(string path, Stereo s, double quality)
    {
        string tmp = Path.Combine(Path.GetTempPath(), $"vantor-{Guid.NewGuid():N}.wav");
        WriteWav(tmp, s);
        // The invariant culture keeps a decimal point in the quality on machines that write a
        // comma. The fixed serial keeps a random stream number out of the file.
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
        // Drained before waiting: a tool that fills the error pipe would block and never exit.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} failed ({p.ExitCode}): {err}");
    }
}
