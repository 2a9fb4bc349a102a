/*
 * Builds the input for the audio tests and measures what comes back. Samples are interleaved
 * floats, so frame i of channel c sits at i * channels + c, and lengths are given in frames. Sine
 * and Constant make such arrays, Wav encodes one into file bytes, and Rms and Pitch reduce decoded
 * samples to numbers that survive lossy compression.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Vantor.Engine.Core;

namespace Vantor.Engine.Tests.Audio;

/// <summary>Small generated sounds for the audio tests.</summary>
internal static class AudioTestData
{
    /// <summary>
    /// The compiler fills in the caller's source path, so Fixtures is looked up beside the calling
    /// test file, and the source tree must exist at run time.
    /// </summary>
    public static string FixturePath(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);

    public static float[] Sine(int frames, int channels, int rate, double hz = 440, float amp = 0.5f)
    {
        var d = new float[frames * channels];
        // Adding c shifts each channel by one radian, so swapped or merged channels do not match.
        for (var i = 0; i < frames; i++)
            for (var c = 0; c < channels; c++)
                d[i * channels + c] = (float)(amp * Math.Sin(2 * Math.PI * hz * i / rate + c));
        return d;
    }

    public static float[] Constant(int frames, int channels, float value)
    {
        var d = new float[frames * channels];
        Array.Fill(d, value);
        return d;
    }

    /// <summary>A RIFF/WAVE file; <paramref name="extensible"/> writes WAVE_FORMAT_EXTENSIBLE.</summary>
    public static byte[] Wav(float[] interleaved, int channels, int rate, int bits, bool isFloat = false, bool extensible = false)
    {
        var width = bits / 8;
        // The extensible header is the 16 basic bytes, a 2-byte count and the 22 bytes it
        // announces.
        var fmtSize = extensible ? 40 : 16;
        var dataSize = interleaved.Length * width;
        var b = new byte[12 + 8 + fmtSize + 8 + dataSize];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own 8-byte chunk header: 100 stereo 16-bit frames make 444
        // bytes and store 436.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], b.Length - 8);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], fmtSize);
        var tag = (ushort)(isFloat ? 3 : 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], extensible ? (ushort)0xFFFE : tag);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * channels * width);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * width));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], (ushort)bits);
        if (extensible)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(s[36..], 22);
            BinaryPrimitives.WriteUInt16LittleEndian(s[38..], (ushort)bits);
            BinaryPrimitives.WriteUInt16LittleEndian(s[44..], tag); // sub-format GUID starts with the tag
        }
        var at = 20 + fmtSize;
        "data"u8.CopyTo(s[at..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[(at + 4)..], dataSize);
        var o = s[(at + 8)..];
        for (var i = 0; i < interleaved.Length; i++)
        {
            // Clamping first keeps the integer conversions below within range.
            var v = Math.Clamp(interleaved[i], -1f, 1f);
            var d = o.Slice(i * width, width);
            switch (isFloat, bits)
            {
                case (true, 32): BinaryPrimitives.WriteSingleLittleEndian(d, v); break;
                case (true, _): BinaryPrimitives.WriteDoubleLittleEndian(d, v); break;
                // 8-bit WAV is unsigned around 128, so -1, 0 and 1 become 1, 128 and 255.
                case (false, 8): d[0] = (byte)Math.Clamp(Math.Round(v * 127 + 128), 0, 255); break;
                case (false, 16): BinaryPrimitives.WriteInt16LittleEndian(d, (short)Math.Round(v * 32767)); break;
                case (false, 24):
                    var x = (int)Math.Round(v * 8388607);
                    // The low three bytes go out in little-endian order, sign included: -1 becomes
                    // -8388607, stored as 01 00 80.
                    d[0] = (byte)x; d[1] = (byte)(x >> 8); d[2] = (byte)(x >> 16);
                    break;
                // The double literal matters: as a float, 2147483647 rounds up to 2^31 and full
                // scale would no longer fit an int.
                default: BinaryPrimitives.WriteInt32LittleEndian(d, (int)Math.Round(v * 2147483647.0)); break;
            }
        }
        return b;
    }

    public static double Rms(float[] d, int channels, int channel)
    {
        double sum = 0;
        var n = d.Length / channels;
        for (var i = 0; i < n; i++) sum += d[i * channels + channel] * (double)d[i * channels + channel];
        // Max avoids dividing by zero, so empty input gives 0.
        return Math.Sqrt(sum / Math.Max(1, n));
    }

    /// <summary>Tone frequency from upward swings through ±0.1 of one channel (codec noise near zero does not count).</summary>
    public static double Pitch(float[] d, int channels, int rate)
    {
        var n = d.Length / channels;
        int first = -1, last = -1, cycles = 0;
        var low = false;
        for (var i = 0; i < n; i++)
        {
            var v = d[i * channels];
            if (v < -0.1f) low = true;
            else if (low && v > 0.1f)
            {
                low = false;
                // The first swing only marks the start; later ones each complete a cycle. Swings
                // at frames 100 to 10123 with 100 cycles at 44100 Hz give 440 Hz, and silence at
                // either end does not count.
                if (first < 0) first = i;
                else cycles++;
                last = i;
            }
        }
        // Fewer than two upward swings leave no full cycle, and the result is 0.
        return cycles == 0 ? 0 : cycles * (double)rate / (last - first);
    }

    public static Log QuietLog() => new() { EchoToConsole = false };
}
