using System.Buffers.Binary;

namespace Vantor.Engine;

/// <summary>
/// The Ogg page walk NVorbis lacks for our needs: the final granule position of the first logical stream
/// (where the audio really ends), and a copy of the data without end-of-stream marks, because NVorbis's own
/// end trimming loops for ever on a last page whose granule lies behind what it has already decoded.
/// Written here because no library exposes Ogg pages apart from their decoders.
/// </summary>
internal static class OggPages
{
    private static readonly uint[] CrcTable = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var r = i << 24;
            for (var k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            t[i] = r;
        }
        return t;
    }

    private static uint Crc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (var i = 0; i < page.Length; i++)
        {
            var b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ CrcTable[(crc >> 24) ^ b];
        }
        return crc;
    }

    /// <summary>
    /// The data NVorbis is given (end-of-stream marks of the first stream cleared, checksums redone) and that
    /// stream's final granule position, or -1 when the pages give none that can be trusted.
    /// </summary>
    public static byte[] Prepare(byte[] data, List<string> warnings, out long finalGranule)
    {
        finalGranule = -1;
        byte[]? copy = null;
        uint? serial = null;
        long highest = -1;
        var backwards = false;
        var at = 0;
        while (at + 27 <= data.Length)
        {
            if (!data.AsSpan(at, 4).SequenceEqual("OggS"u8))
            {
                var next = data.AsSpan(at + 1).IndexOf("OggS"u8);
                if (next < 0) break;
                at += 1 + next;
                continue;
            }
            var segments = data[at + 26];
            if (at + 27 + segments > data.Length) break;
            var size = 27 + segments;
            for (var i = 0; i < segments; i++) size += data[at + 27 + i];
            if (at + size > data.Length) break;
            var page = data.AsSpan(at, size);
            if (BinaryPrimitives.ReadUInt32LittleEndian(page[22..]) != Crc(page))
            {
                at++;
                continue;
            }
            var pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(page[14..]);
            serial ??= pageSerial;
            if (pageSerial == serial)
            {
                var granule = BinaryPrimitives.ReadInt64LittleEndian(page[6..]);
                if (granule >= 0)
                {
                    if (granule < highest) backwards = true;
                    highest = Math.Max(highest, granule);
                    finalGranule = granule;
                }
                if ((page[5] & 4) != 0)
                {
                    copy ??= (byte[])data.Clone();
                    copy[at + 5] &= unchecked((byte)~4);
                    BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(at + 22), Crc(copy.AsSpan(at, size)));
                }
            }
            at += size;
        }
        if (backwards)
        {
            // A granule behind an earlier one says nothing reliable about the end.
            warnings.Add("granule positions run backwards; the stream is played to its last decodable sample");
            finalGranule = -1;
        }
        return copy ?? data;
    }
}
