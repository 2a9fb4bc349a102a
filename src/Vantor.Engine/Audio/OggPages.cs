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
    /// The data NVorbis is given and the first stream's final granule position (-1 when the pages give none that
    /// can be trusted). NVorbis is handed only sound pages of that stream, in order: it can loop for ever on
    /// damaged page sequences, and on a last page whose granule lies behind what it has already decoded, so
    /// pages with a bad checksum, of another stream, or out of sequence are left out, and end-of-stream marks
    /// are cleared (the end is cut here, at the granule).
    /// </summary>
    public static byte[] Prepare(byte[] data, List<string> warnings, out long finalGranule)
    {
        finalGranule = -1;
        var kept = new MemoryStream(data.Length);
        uint? serial = null;
        long sequence = -1;
        long highest = -1;
        var backwards = false;
        var damaged = 0;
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
            var size = 27 + segments;
            if (at + size > data.Length) break;
            for (var i = 0; i < segments; i++) size += data[at + 27 + i];
            if (at + size > data.Length || BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at + 22)) != Crc(data.AsSpan(at, size)))
            {
                damaged++;
                at++;
                continue;
            }
            var page = data.AsSpan(at, size);
            var pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(page[14..]);
            var pageSequence = BinaryPrimitives.ReadUInt32LittleEndian(page[18..]);
            if (serial is null)
            {
                // The stream must open with its identification header.
                if ((page[5] & 2) == 0 || segments == 0 || !page[(27 + segments)..].StartsWith("\u0001vorbis"u8))
                    throw new InvalidDataException("no Vorbis identification header at the start of the stream");
                serial = pageSerial;
            }
            else if (pageSerial != serial)
            {
                at += size;
                continue;
            }
            else if (pageSequence <= sequence)
            {
                damaged++;
                at += size;
                continue;
            }
            sequence = pageSequence;
            var granule = BinaryPrimitives.ReadInt64LittleEndian(page[6..]);
            if (granule >= 0)
            {
                if (granule < highest) backwards = true;
                highest = Math.Max(highest, granule);
                finalGranule = granule;
            }
            var start = (int)kept.Position;
            kept.Write(page);
            var buffer = kept.GetBuffer();
            if ((buffer[start + 5] & 4) != 0)
            {
                buffer[start + 5] &= unchecked((byte)~4);
                BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(start + 22), Crc(buffer.AsSpan(start, size)));
            }
            at += size;
        }
        if (serial is null) throw new InvalidDataException("no sound Ogg page");
        if (damaged > 0) warnings.Add($"{damaged} damaged or repeated Ogg pages left out");
        if (backwards)
        {
            // A granule behind an earlier one says nothing reliable about the end.
            warnings.Add("granule positions run backwards; the stream is played to its last decodable sample");
            finalGranule = -1;
        }
        return kept.ToArray();
    }
}
