using System.Buffers.Binary;

namespace Vantor.Engine.Audio;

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
        var packets = new List<MemoryStream>();
        var open = false;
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
            if (packets.Count < 4) CollectHeaderPackets(page, segments, packets, ref open);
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
        if (packets.Count >= 2 && CommentProblem(packets[1]) is { } comments) throw new InvalidDataException(comments);
        if (packets.Count >= 3 && SetupProblem(packets[2]) is { } problem) throw new InvalidDataException(problem);
        if (damaged > 0) warnings.Add($"{damaged} damaged or repeated Ogg pages left out");
        if (backwards)
        {
            // A granule behind an earlier one says nothing reliable about the end.
            warnings.Add("granule positions run backwards; the stream is played to its last decodable sample");
            finalGranule = -1;
        }
        return kept.ToArray();
    }

    /// <summary>Gathers the stream's first packets (the three headers) from a page's lacing.</summary>
    private static void CollectHeaderPackets(ReadOnlySpan<byte> page, int segments, List<MemoryStream> packets, ref bool open)
    {
        var body = 27 + segments;
        var continued = (page[5] & 1) != 0;
        if (!continued && open) open = false; // the previous packet never finished: start afresh
        for (var i = 0; i < segments && packets.Count < 4; i++)
        {
            var length = page[27 + i];
            if (!open)
            {
                packets.Add(new MemoryStream());
                open = true;
            }
            packets[^1].Write(page.Slice(body, length));
            body += length;
            if (length < 255) open = false;
        }
    }

    /// <summary>Why the comment header cannot be read, or null: NVorbis reads every length it claims, bit by bit, even billions past the packet.</summary>
    internal static string? CommentProblem(MemoryStream packet)
    {
        var p = packet.GetBuffer()[..(int)packet.Length];
        if (p.Length < 7 || p[0] != 3) return null;
        long at = 7;
        long Next()
        {
            if (at + 4 > p.Length) return -1;
            var v = BinaryPrimitives.ReadUInt32LittleEndian(p.AsSpan((int)at));
            at += 4;
            return v;
        }
        var vendor = Next();
        if (vendor < 0 || at + vendor > p.Length) return "the comment header is longer than its packet";
        at += vendor;
        var count = Next();
        if (count < 0 || count > (p.Length - at) / 4) return "the comment header is longer than its packet";
        for (var i = 0; i < count; i++)
        {
            var length = Next();
            if (length < 0 || at + length > p.Length) return "the comment header is longer than its packet";
            at += length;
        }
        return null;
    }

    // A codebook of more entries than any encoder makes would have NVorbis sort millions of codewords
    // (a dozen seconds for a damaged 5 KB file); real codebooks hold a few thousand at most.
    private const int MaxCodebookEntries = 1 << 18;

    /// <summary>Why the setup header's codebooks cannot be real, or null. Only the codebook sizes are judged; NVorbis checks the rest.</summary>
    internal static string? SetupProblem(MemoryStream packet)
    {
        var bits = new BitReader(packet.GetBuffer().AsSpan(0, (int)packet.Length).ToArray());
        if (bits.Read(8) != 5) return null;
        bits.Skip(48);
        var books = bits.Read(8) + 1;
        for (var b = 0; b < books; b++)
        {
            if (bits.Read(24) != 0x564342) return null;
            var dimensions = bits.Read(16);
            var entries = bits.Read(24);
            if (bits.Past) return null;
            if (entries > MaxCodebookEntries) return $"a codebook of {entries} entries";
            if (bits.Read(1) == 1)
            {
                bits.Skip(5);
                for (var current = 0; current < entries && !bits.Past;)
                {
                    var number = bits.Read(ILog(entries - current));
                    current += number;
                    if (number == 0 && entries - current > 0 && ILog(entries - current) == 0) break;
                }
            }
            else
            {
                var sparse = bits.Read(1) == 1;
                for (var e = 0; e < entries && !bits.Past; e++)
                    if (!sparse || bits.Read(1) == 1) bits.Skip(5);
            }
            var lookup = bits.Read(4);
            if (lookup is 1 or 2)
            {
                bits.Skip(64);
                var valueBits = bits.Read(4) + 1;
                bits.Skip(1);
                if (dimensions == 0) return "a codebook of no dimensions";
                long values = lookup == 1 ? Lookup1Values(entries, dimensions) : (long)entries * dimensions;
                if (values * valueBits > int.MaxValue) return $"a codebook of {values} values";
                bits.Skip((int)(values * valueBits));
            }
            if (bits.Past) return null;
        }
        return null;
    }

    private static int ILog(int x)
    {
        var n = 0;
        while (x > 0) { n++; x >>= 1; }
        return n;
    }

    private static long Lookup1Values(int entries, int dimensions)
    {
        var r = (long)Math.Floor(Math.Pow(entries, 1.0 / dimensions));
        while (r > 0 && Math.Pow(r, dimensions) > entries) r--;
        while (Math.Pow(r + 1, dimensions) <= entries) r++;
        return r;
    }

    /// <summary>Vorbis packs bits from the least significant end of each byte.</summary>
    private sealed class BitReader(byte[] data)
    {
        private long position;
        public bool Past => position > data.Length * 8L;

        public int Read(int count)
        {
            var value = 0;
            for (var i = 0; i < count; i++, position++)
            {
                var at = position >> 3;
                if (at >= data.Length) { position += count - i; return value; }
                value |= ((data[at] >> (int)(position & 7)) & 1) << i;
            }
            return value;
        }

        public void Skip(long count) => position += count;
    }
}
