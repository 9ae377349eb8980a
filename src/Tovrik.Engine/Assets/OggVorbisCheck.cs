using System.Buffers.Binary;

namespace Tovrik.Engine;

/// <summary>
/// What the OGG Vorbis decoder is given: the pages of the file's first logical stream with their
/// end-of-stream flags cleared, after its three header packets were checked against sizes the
/// decoder would otherwise believe (a vendor length, a comment count, codebook sizes).
/// </summary>
/// <remarks>
/// The decoder trims the last packet to the last page's granule position and loops for ever when
/// that position lies before the samples it has already returned. With no end flag it decodes
/// every packet instead; <see cref="LastGranule"/> then trims, when it is plausible.
/// </remarks>
internal sealed class OggVorbisCheck
{
    /// <summary>Codebook entries over all books: generous for real encoders, a few megabytes of tables.</summary>
    public const int MaxCodebookEntries = 1 << 20;

    /// <summary>Lookup-table values (entries x dimensions) over all books.</summary>
    public const int MaxLookupValues = 1 << 22;

    private OggVorbisCheck(byte[] pages, int channels, int rate, int blockSize1, long lastGranule, int audioPackets, long decodedFrames)
    {
        Pages = pages;
        Channels = channels;
        Rate = rate;
        BlockSize1 = blockSize1;
        LastGranule = lastGranule;
        AudioPackets = audioPackets;
        DecodedFrames = decodedFrames;
    }

    public byte[] Pages { get; }

    public int Channels { get; }

    public int Rate { get; }

    public int BlockSize1 { get; }

    /// <summary>Granule position of the stream's last page that ends a packet; -1 when there is none.</summary>
    public long LastGranule { get; }

    /// <summary>Packets after the three headers; each decodes to at most half a long block per channel.</summary>
    public int AudioPackets { get; }

    /// <summary>
    /// Frames the decoder gives for <see cref="Pages"/>, worked out from the block sizes of the
    /// packets without decoding them; -1 when the stream is irregular (pages lost or out of order,
    /// a packet that is not audio or too short for its mode, a packet cut off at the end), where
    /// only decoding tells.
    /// </summary>
    public long DecodedFrames { get; }

    /// <summary>
    /// The clip's length in frames as decoding all of <see cref="Pages"/> gives it: the last granule
    /// when it is plausible (before the decoded end, by at most one long block: the last block's
    /// padding), else every decoded frame.
    /// </summary>
    public static long TrimmedLength(long decoded, long lastGranule, int blockSize1) =>
        lastGranule >= 0 && lastGranule < decoded && decoded - lastGranule <= blockSize1 ? lastGranule : decoded;

    /// <exception cref="InvalidDataException">Not OGG Vorbis, or damaged.</exception>
    public static OggVorbisCheck Read(ReadOnlySpan<byte> ogg)
    {
        var kept = new MemoryStream(ogg.Length);
        var packets = new List<byte[]>(3);
        var current = new MemoryStream();
        int serial = 0;
        bool haveSerial = false;
        long lastGranule = -1;
        int audioPackets = 0;
        int pos = 0;
        // The head of the audio packet being read (its first two bytes and length), for its block sizes.
        PacketHead head = default;
        FrameCount frames = default;
        int channels = 0, rate = 0, blockSize1 = 0;
        bool regular = true, inPacket = false;
        uint sequence = 0;
        while (pos + 27 <= ogg.Length)
        {
            if (!ogg.Slice(pos, 4).SequenceEqual("OggS"u8) || !TryPage(ogg, pos, out int pageLength))
            {
                // As the decoder does: look for the next page.
                regular &= !haveSerial;
                int next = ogg[(pos + 1)..].IndexOf("OggS"u8);
                if (next < 0)
                    break;
                pos += 1 + next;
                continue;
            }
            ReadOnlySpan<byte> page = ogg.Slice(pos, pageLength);
            pos += pageLength;
            int pageSerial = BinaryPrimitives.ReadInt32LittleEndian(page[14..]);
            uint pageSequence = BinaryPrimitives.ReadUInt32LittleEndian(page[18..]);
            if (!haveSerial)
            {
                serial = pageSerial;
                haveSerial = true;
            }
            else if (pageSerial != serial)
            {
                continue;
            }
            else
            {
                // A lost page, or a packet continued where none was open (or not where one was).
                regular &= pageSequence == sequence + 1 && ((page[5] & 1) != 0) == inPacket;
            }
            sequence = pageSequence;

            // Packets: the lacing values; a value below 255 ends one.
            int segments = page[26];
            int body = 27 + segments;
            bool endsPacket = false;
            for (int i = 0; i < segments; i++)
            {
                int lace = page[27 + i];
                if (packets.Count < 3)
                    current.Write(page.Slice(body, lace));
                else
                    head.Add(page.Slice(body, lace));
                body += lace;
                inPacket = lace == 255;
                if (lace < 255)
                {
                    endsPacket = true;
                    if (packets.Count < 3)
                    {
                        packets.Add(current.ToArray());
                        current.SetLength(0);
                        if (packets.Count == 3)
                        {
                            // The headers are checked before any audio packet is looked at.
                            (channels, rate, int blockSize0, blockSize1) = Identification(packets[0]);
                            Comments(packets[1]);
                            frames = new FrameCount(Setup(packets[2], channels), blockSize0, blockSize1);
                        }
                    }
                    else
                    {
                        audioPackets++;
                        frames.Add(head);
                        head = default;
                    }
                }
            }
            if (packets.Count < 3 && current.Length > ogg.Length)
                throw new InvalidDataException("AudioClip::FromOgg == damaged OGG: a header packet longer than the file");
            long granule = BinaryPrimitives.ReadInt64LittleEndian(page[6..]);
            if (endsPacket && granule >= 0)
                lastGranule = granule;

            int start = (int)kept.Length;
            kept.Write(page);
            if ((page[5] & 0x04) != 0)
            {
                // The checksum covers the flag: only a page that had the end flag needs a new one.
                byte[] buffer = kept.GetBuffer();
                buffer[start + 5] &= 0xFB;
                BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(start + 22), 0);
                BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(start + 22), OggCrc.Compute(buffer.AsSpan(start, pageLength)));
            }
        }
        if (packets.Count < 3)
            throw new InvalidDataException("AudioClip::FromOgg == damaged OGG: the Vorbis headers are incomplete");

        long decoded = regular && !inPacket ? frames.Total : -1;
        return new OggVorbisCheck(kept.ToArray(), channels, rate, blockSize1, lastGranule, audioPackets, decoded);
    }

    /// <summary>
    /// Frames the decoder gives for the packets added. A packet of block size n whose neighbours'
    /// windows are l and r wide (a quarter of their block sizes) yields its samples from n/4 - l to
    /// 3n/4 - r; the first packet only primes the overlap, and at the end the decoder also hands
    /// out the last packet's right overlap (2r). -1 once a packet is one the decoder would refuse
    /// or skip, or the setup header's modes could not be read.
    /// </summary>
    private struct FrameCount(Modes modes, int blockSize0, int blockSize1)
    {
        private long _frames;
        private int _tail;
        private bool _started;
        private bool _unknown = modes.Count == 0;

        public readonly long Total => _unknown ? -1 : _frames + _tail;

        public void Add(PacketHead h)
        {
            if (_unknown)
                return;
            int mode = (int)((h.Bits >> 1) & ((1u << modes.Bits) - 1));
            bool isLong = mode < modes.Count && modes.IsLong(mode);
            if (h.Length == 0 || (h.Bits & 1) != 0 || mode >= modes.Count || h.Length * 8L < 1 + modes.Bits + (isLong ? 2 : 0))
            {
                _unknown = true;
                return;
            }
            bool prevLong = isLong && ((h.Bits >> (1 + modes.Bits)) & 1) != 0;
            bool nextLong = isLong && ((h.Bits >> (2 + modes.Bits)) & 1) != 0;
            int n = isLong ? blockSize1 : blockSize0;
            int left = (prevLong ? blockSize1 : blockSize0) / 4;
            int right = (nextLong ? blockSize1 : blockSize0) / 4;
            if (_started)
                _frames += n / 2 - right + left;
            _started = true;
            _tail = 2 * right;
        }
    }

    /// <summary>The first bytes of a packet (enough for its type, mode and window flags) and its length.</summary>
    private struct PacketHead
    {
        public uint Bits;
        public long Length;

        public void Add(ReadOnlySpan<byte> segment)
        {
            for (int i = 0; i < segment.Length && Length + i < 2; i++)
                Bits |= (uint)segment[i] << (int)(8 * (Length + i));
            Length += segment.Length;
        }
    }

    /// <summary>The setup header's modes: how many, and which use the long block.</summary>
    private readonly struct Modes(int count, ulong longMask)
    {
        public int Count => count;

        /// <summary>Bits of the mode number in an audio packet.</summary>
        public int Bits => ILog(count - 1);

        public bool IsLong(int mode) => ((longMask >> mode) & 1) != 0;
    }

    // A page whose header and lacing fit the file and whose checksum holds; others are skipped as the decoder does.
    private static bool TryPage(ReadOnlySpan<byte> ogg, int pos, out int length)
    {
        length = 0;
        if (ogg[pos + 4] != 0)
            return false;
        int segments = ogg[pos + 26];
        if (pos + 27 + segments > ogg.Length)
            return false;
        int body = 0;
        foreach (byte lace in ogg.Slice(pos + 27, segments))
            body += lace;
        length = 27 + segments + body;
        if (pos + length > ogg.Length)
            return false;
        Span<byte> header = stackalloc byte[27];
        ogg.Slice(pos, 27).CopyTo(header);
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(header[22..]);
        header[22] = header[23] = header[24] = header[25] = 0;
        uint crc = OggCrc.Update(0, header);
        crc = OggCrc.Update(crc, ogg.Slice(pos + 27, length - 27));
        return crc == stored;
    }

    private static (int Channels, int Rate, int BlockSize0, int BlockSize1) Identification(byte[] p)
    {
        if (p.Length < 30 || p[0] != 1 || !p.AsSpan(1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException("AudioClip::FromOgg == not a Vorbis stream");
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(p.AsSpan(7));
        int channels = p[11];
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(p.AsSpan(12));
        int b0 = p[28] & 0x0F, b1 = p[28] >> 4;
        if (version != 0 || channels == 0 || rate == 0 || rate > int.MaxValue || b0 < 6 || b1 > 13 || b0 > b1 || (p[29] & 1) == 0)
            throw new InvalidDataException("AudioClip::FromOgg == damaged Vorbis identification header");
        return (channels, (int)rate, 1 << b0, 1 << b1);
    }

    private static void Comments(byte[] p)
    {
        if (p.Length < 7 || p[0] != 3 || !p.AsSpan(1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException("AudioClip::FromOgg == no Vorbis comment header");
        long pos = 7;
        long vendor = U32(p, pos);
        pos += 4 + vendor;
        long count = U32(p, pos);
        pos += 4;
        // Every comment takes at least its four length bytes.
        for (long i = 0; i < count; i++)
        {
            long length = U32(p, pos);
            pos += 4 + length;
        }
        if (pos > p.Length)
            throw new InvalidDataException("AudioClip::FromOgg == damaged Vorbis comment header");

        static long U32(byte[] p, long pos) => pos + 4 <= p.Length
            ? BinaryPrimitives.ReadUInt32LittleEndian(p.AsSpan((int)pos))
            : throw new InvalidDataException("AudioClip::FromOgg == damaged Vorbis comment header");
    }

    // The codebooks are checked: what follows them has small fixed limits. The rest is read for the modes.
    private static Modes Setup(byte[] p, int channels)
    {
        if (p.Length < 8 || p[0] != 5 || !p.AsSpan(1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException("AudioClip::FromOgg == no Vorbis setup header");
        var bits = new BitReader(p, 7);
        int books = (int)bits.Read(8) + 1;
        long entriesTotal = 0, lookupTotal = 0;
        for (int b = 0; b < books; b++)
        {
            if (bits.Read(24) != 0x564342)
                throw Damaged("a codebook without its sync pattern");
            int dimensions = (int)bits.Read(16);
            int entries = (int)bits.Read(24);
            entriesTotal += entries;
            if (entriesTotal > MaxCodebookEntries)
                throw Damaged($"codebooks with more than {MaxCodebookEntries} entries");
            if (bits.Read(1) == 1)
            {
                int length = (int)bits.Read(5) + 1;
                for (int current = 0; current < entries;)
                {
                    current += (int)bits.Read(ILog(entries - current));
                    if (current > entries || ++length > 33)
                        throw Damaged("an ordered codebook that overruns its entries");
                }
            }
            else
            {
                bool sparse = bits.Read(1) == 1;
                for (int i = 0; i < entries; i++)
                {
                    if (!sparse || bits.Read(1) == 1)
                        bits.Read(5);
                }
            }
            uint lookup = bits.Read(4);
            if (lookup is 1 or 2)
            {
                bits.Read(32);
                bits.Read(32);
                int valueBits = (int)bits.Read(4) + 1;
                bits.Read(1);
                if (dimensions == 0)
                    throw Damaged("a lookup codebook without dimensions");
                long table = (long)entries * dimensions;
                lookupTotal += table;
                if (lookupTotal > MaxLookupValues)
                    throw Damaged($"codebook lookup tables of more than {MaxLookupValues} values");
                long values = lookup == 1 ? Lookup1Values(entries, dimensions) : table;
                for (long i = 0; i < values; i++)
                    bits.Read(valueBits);
            }
            else if (lookup != 0)
            {
                throw Damaged($"codebook lookup type {lookup}");
            }
        }
        try
        {
            return ReadModes(ref bits, channels);
        }
        catch (InvalidDataException)
        {
            // Left to the decoder to judge; the stream's length is then found by decoding it.
            return default;
        }
    }

    /// <summary>Time, floor, residue and mapping configurations skipped, then the modes; no modes when anything is off.</summary>
    private static Modes ReadModes(ref BitReader bits, int channels)
    {
        Span<int> partitionClass = stackalloc int[32];
        Span<int> dimensions = stackalloc int[16];
        Span<int> cascade = stackalloc int[64];
        int times = (int)bits.Read(6) + 1;
        for (int i = 0; i < times; i++)
        {
            if (bits.Read(16) != 0)
                return default;
        }
        int floors = (int)bits.Read(6) + 1;
        for (int i = 0; i < floors; i++)
        {
            switch (bits.Read(16))
            {
                case 0:
                    bits.Read(8);
                    bits.Read(16);
                    bits.Read(16);
                    bits.Read(6);
                    bits.Read(8);
                    int floorBooks = (int)bits.Read(4) + 1;
                    for (int b = 0; b < floorBooks; b++)
                        bits.Read(8);
                    break;
                case 1:
                    int partitions = (int)bits.Read(5);
                    int maxClass = -1;
                    for (int k = 0; k < partitions; k++)
                        maxClass = Math.Max(maxClass, partitionClass[k] = (int)bits.Read(4));
                    for (int c = 0; c <= maxClass; c++)
                    {
                        dimensions[c] = (int)bits.Read(3) + 1;
                        int subclasses = (int)bits.Read(2);
                        if (subclasses != 0)
                            bits.Read(8);
                        for (int j = 0; j < 1 << subclasses; j++)
                            bits.Read(8);
                    }
                    bits.Read(2);
                    int rangeBits = (int)bits.Read(4);
                    for (int k = 0; k < partitions; k++)
                    {
                        for (int j = 0; j < dimensions[partitionClass[k]]; j++)
                            bits.Read(rangeBits);
                    }
                    break;
                default:
                    return default;
            }
        }
        int residues = (int)bits.Read(6) + 1;
        for (int i = 0; i < residues; i++)
        {
            if (bits.Read(16) > 2)
                return default;
            bits.Read(24);
            bits.Read(24);
            bits.Read(24);
            int classifications = (int)bits.Read(6) + 1;
            bits.Read(8);
            for (int c = 0; c < classifications; c++)
            {
                int low = (int)bits.Read(3);
                int high = bits.Read(1) == 1 ? (int)bits.Read(5) : 0;
                cascade[c] = high * 8 + low;
            }
            for (int c = 0; c < classifications; c++)
            {
                for (int j = 0; j < 8; j++)
                {
                    if ((cascade[c] & (1 << j)) != 0)
                        bits.Read(8);
                }
            }
        }
        int mappings = (int)bits.Read(6) + 1;
        int channelBits = ILog(channels - 1);
        for (int i = 0; i < mappings; i++)
        {
            if (bits.Read(16) != 0)
                return default;
            int submaps = bits.Read(1) == 1 ? (int)bits.Read(4) + 1 : 1;
            if (bits.Read(1) == 1)
            {
                int steps = (int)bits.Read(8) + 1;
                for (int k = 0; k < steps; k++)
                {
                    bits.Read(channelBits);
                    bits.Read(channelBits);
                }
            }
            if (bits.Read(2) != 0)
                return default;
            if (submaps > 1)
            {
                for (int c = 0; c < channels; c++)
                    bits.Read(4);
            }
            for (int k = 0; k < submaps; k++)
            {
                bits.Read(8);
                bits.Read(8);
                bits.Read(8);
            }
        }
        int count = (int)bits.Read(6) + 1;
        ulong longMask = 0;
        for (int i = 0; i < count; i++)
        {
            if (bits.Read(1) == 1)
                longMask |= 1UL << i;
            if (bits.Read(16) != 0 || bits.Read(16) != 0 || bits.Read(8) >= mappings)
                return default;
        }
        return bits.Read(1) == 1 ? new Modes(count, longMask) : default;
    }

    private static long Lookup1Values(int entries, int dimensions)
    {
        long r = (long)Math.Floor(Math.Exp(Math.Log(Math.Max(entries, 1)) / dimensions));
        while (r > 0 && Math.Pow(r, dimensions) > entries)
            r--;
        while (Math.Pow(r + 1, dimensions) <= entries)
            r++;
        return r;
    }

    private static int ILog(int v)
    {
        int n = 0;
        for (; v > 0; v >>= 1)
            n++;
        return n;
    }

    private static InvalidDataException Damaged(string what) => new($"AudioClip::FromOgg == damaged Vorbis setup header: {what}");

    /// <summary>Vorbis bits, least significant first; running past the packet is damage.</summary>
    private ref struct BitReader(byte[] data, int start)
    {
        private long _bit = start * 8L;

        public uint Read(int count)
        {
            if (_bit + count > data.Length * 8L)
                throw Damaged("the packet ends inside a codebook");
            uint v = 0;
            for (int i = 0; i < count; i++, _bit++)
                v |= (uint)((data[_bit >> 3] >> (int)(_bit & 7)) & 1) << i;
            return v;
        }
    }
}

/// <summary>The OGG page checksum: CRC-32 with polynomial 0x04C11DB7, not reflected, starting at 0.</summary>
internal static class OggCrc
{
    private static readonly uint[] s_table = Build();

    public static uint Compute(ReadOnlySpan<byte> data) => Update(0, data);

    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data)
            crc = (crc << 8) ^ s_table[(crc >> 24) ^ b];
        return crc;
    }

    private static uint[] Build()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++)
                r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            table[i] = r;
        }
        return table;
    }
}
