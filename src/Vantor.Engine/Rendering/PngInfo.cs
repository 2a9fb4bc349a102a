/*
 * Validates the first 24 bytes of a PNG and takes the size from them, so pixel data is never
 * examined. The path overload opens the file and passes it to the stream overload, turning I/O and
 * access errors into false with a message. Direct callers of the stream overload get read
 * exceptions themselves.
 */
using System.Buffers.Binary;

namespace Vantor.Engine.Rendering;

/// <summary>Reads a PNG's size from its header without decoding it.</summary>
public static class PngInfo
{
    private static ReadOnlySpan<byte> Signature => new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    public static bool TryReadSize(string path, out int width, out int height, out string? error)
    {
        width = height = 0;
        try
        {
            using var f = File.OpenRead(path);
            return TryReadSize(f, out width, out height, out error);
        }
        catch (IOException e)
        {
            error = e.Message;
            return false;
        }
        catch (UnauthorizedAccessException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>The signature, then the first chunk, which must be IHDR: width and height big-endian.</summary>
    public static bool TryReadSize(Stream s, out int width, out int height, out string? error)
    {
        width = height = 0;
        // Signature 8, chunk length 4, chunk type 4, width 4 and height 4 bytes make 24.
        Span<byte> head = stackalloc byte[24];
        var read = 0;
        while (read < head.Length)
        {
            // Read may return fewer bytes than asked for, so it repeats until the buffer is full
            // or the stream ends.
            var n = s.Read(head[read..]);
            if (n == 0) break;
            read += n;
        }
        if (read < head.Length || !head[..8].SequenceEqual(Signature))
        {
            error = "not a PNG file";
            return false;
        }
        if (head[12] != (byte)'I' || head[13] != (byte)'H' || head[14] != (byte)'D' || head[15] != (byte)'R')
        {
            error = "PNG without an IHDR header";
            return false;
        }
        var w = BinaryPrimitives.ReadUInt32BigEndian(head[16..]);
        var h = BinaryPrimitives.ReadUInt32BigEndian(head[20..]);
        // Sizes above int.MaxValue would turn negative in the casts below, so they are refused
        // along with zero.
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue)
        {
            error = $"PNG of impossible size {w}x{h}";
            return false;
        }
        width = (int)w;
        height = (int)h;
        error = null;
        return true;
    }
}
