/*
 * Supplies image, sound and font bytes for the fuzz targets and restores checksums in mutated
 * ones. Png fills pixels from a fixed formula, filters and compresses them, and wraps the result
 * with Chunk, which shares Crc32 with FixPngCrcs. FixOggCrcs uses OggCrc instead, since the two
 * formats run their CRCs in opposite bit orders. The fixers work in place and stop at the first
 * length that does not fit.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Tovrik.Fuzz;

/// <summary>Valid inputs made in code: PNGs of every colour type and depth, WAVs, the shipped files.</summary>
internal static class SeedFiles
{
    /// <summary>
    /// Inside this class the name hides System.IO.File, which is why the properties below spell
    /// that out.
    /// </summary>
    public static string File(string name) => Path.Combine(AppContext.BaseDirectory, name);

    public static byte[] Tone => System.IO.File.ReadAllBytes(File("seeds/tone.ogg"));

    public static byte[] Andika => System.IO.File.ReadAllBytes(File("fonts/Andika-Regular.ttf"));

    /// <summary>A PNG of the given colour type and depth, rows filtered with every filter type, optionally interlaced.</summary>
    public static byte[] Png(int width, int height, int depth, int colourType, bool interlaced = false)
    {
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * depth;
        // Filters look back one whole pixel, or one byte when pixels are smaller: 1-bit grey gives
        // 1, 16-bit RGBA gives 8.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        int max = (1 << depth) - 1;
        var raw = new MemoryStream();
        // Start offsets of the seven Adam7 passes, with their steps below. Without interlacing, a
        // single pass visits each pixel.
        ReadOnlySpan<int> x0 = interlaced ? [0, 4, 0, 2, 0, 1, 0] : [0], y0 = interlaced ? [0, 0, 4, 0, 2, 0, 1] : [0];
        ReadOnlySpan<int> dx = interlaced ? [8, 8, 4, 4, 2, 2, 1] : [1], dy = interlaced ? [8, 8, 8, 4, 4, 2, 2] : [1];
        for (int pass = 0; pass < x0.Length; pass++)
        {
            // Rounds up the number of pixels the pass touches: with start 4 and step 8, width 5
            // gives 1 and width 4 gives 0.
            int pw = (width - x0[pass] + dx[pass] - 1) / dx[pass], ph = (height - y0[pass] + dy[pass] - 1) / dy[pass];
            // An empty pass contributes no bytes at all, not even filter bytes.
            if (pw <= 0 || ph <= 0)
                continue;
            int rowBytes = (pw * bitsPerPixel + 7) / 8;
            // Zero again for each pass, because the filters treat the row above a pass's first row
            // as zeros.
            var previous = new byte[rowBytes];
            for (int r = 0; r < ph; r++)
            {
                int y = y0[pass] + r * dy[pass];
                var row = new byte[rowBytes];
                for (int c = 0; c < pw; c++)
                {
                    int x = x0[pass] + c * dx[pass];
                    for (int ch = 0; ch < channels; ch++)
                    {
                        // Stays within 0 to max, so a palette index always has an entry. For x =
                        // 1, y = 0, ch = 0 at depth 8 it is 293003 % 256 = 139.
                        int v = ((x * 37 + y * 11 + ch * 71) * 7919) % (max + 1);
                        int bit = (c * channels + ch) * depth;
                        // Sixteen-bit samples are big endian, and small ones are packed from the
                        // high bit down: at depth 2 the second sample starts at bit 2 and is
                        // shifted left by 4.
                        if (depth == 16)
                            BinaryPrimitives.WriteUInt16BigEndian(row.AsSpan(bit / 8), (ushort)v);
                        else if (depth == 8)
                            row[bit / 8] = (byte)v;
                        else
                            row[bit / 8] |= (byte)(v << (8 - depth - bit % 8));
                    }
                }
                // Cycles through the five filters by image row, so a non-interlaced image needs
                // five rows to use them all.
                int filter = (y + pass) % 5;
                raw.WriteByte((byte)filter);
                for (int i = 0; i < rowBytes; i++)
                {
                    // Predictions use the unfiltered bytes to the left, above and above left,
                    // which a decoder has already restored at that point.
                    int a = i >= bpp ? row[i - bpp] : 0, b = previous[i], c = i >= bpp ? previous[i - bpp] : 0;
                    int predicted = filter switch
                    {
                        1 => a,
                        2 => b,
                        3 => (a + b) / 2,
                        4 => Paeth(a, b, c),
                        _ => 0,
                    };
                    // The difference wraps modulo 256: 5 - 10 is stored as 251, and adding 10
                    // gives 5 again.
                    raw.WriteByte((byte)(row[i] - predicted));
                }
                previous = row;
            }
        }
        var compressed = new MemoryStream();
        // The stream must be disposed before compressed is read, since that writes the last block
        // and the checksum.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            raw.WriteTo(z);

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 and 11 stay 0, the only compression and filter methods PNG defines.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = (byte)depth;
        ihdr[9] = (byte)colourType;
        ihdr[12] = (byte)(interlaced ? 1 : 0);
        Chunk(png, "IHDR", ihdr);
        if (colourType == 3)
        {
            // Three bytes for each of the 2^depth colours: 12 bytes at depth 2.
            var palette = new byte[3 << depth];
            for (int i = 0; i < palette.Length; i++)
                palette[i] = (byte)(i * 53);
            Chunk(png, "PLTE", palette);
            // One alpha value per palette entry from the first on, cut to two at depth 1 because
            // there may not be more alphas than colours.
            Chunk(png, "tRNS", new byte[] { 0, 128, 255 }[..Math.Min(3, 1 << depth)]);
        }
        else if (colourType == 0)
        {
            // For grey images this is one 16-bit sample value, here 1, which fits every depth.
            Chunk(png, "tRNS", [0, 1]);
        }
        Chunk(png, "tEXt", "Comment\0fuzz seed"u8.ToArray());
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20, 15 the
    /// estimate is 15, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        // The CRC covers type and data, while the length written before them counts the data
        // alone.
        byte[] typeAndData = [.. Encoding.ASCII.GetBytes(type), .. data];
        s.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc32(typeAndData));
        s.Write(four);
    }

    /// <summary>Fixes every chunk CRC of a PNG whose chunk lengths still fit.</summary>
    public static void FixPngCrcs(Span<byte> png)
    {
        // Skips the eight signature bytes.
        int pos = 8;
        while (pos + 12 <= png.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
            // The unsigned length is compared as a long, so a huge value cannot turn negative, and
            // the casts below stay in range. Past a bad length the next chunk cannot be located.
            if (length > png.Length - pos - 12)
                return;
            BinaryPrimitives.WriteUInt32BigEndian(png[(pos + 8 + (int)length)..], Crc32(png.Slice(pos + 4, 4 + (int)length)));
            pos += 12 + (int)length;
        }
    }

    /// <summary>
    /// The reflected CRC-32 used by PNG and zip, starting from all ones and inverted at the end;
    /// empty data gives 0.
    /// </summary>
    public static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>A RIFF WAV of the given format with the given sample bytes.</summary>
    public static byte[] Wav(ushort format, int channels, int rate, int bits, byte[] data)
    {
        var w = new MemoryStream();
        var b = new BinaryWriter(w);
        // The span overload writes the raw bytes; a string would get a length prefix.
        b.Write("RIFF"u8);
        // 36 is what follows this field besides the samples: 4 for WAVE, 24 for the format chunk,
        // 8 for the data header.
        b.Write(36 + data.Length);
        b.Write("WAVEfmt "u8);
        b.Write(16);
        b.Write(format);
        b.Write((ushort)channels);
        b.Write(rate);
        b.Write(rate * channels * bits / 8);
        b.Write((ushort)(channels * bits / 8));
        b.Write((ushort)bits);
        b.Write("data"u8);
        b.Write(data.Length);
        b.Write(data);
        return w.ToArray();
    }

    /// <summary>Recomputes the checksum of every OGG page whose lacing still fits the data.</summary>
    public static void FixOggCrcs(byte[] ogg)
    {
        for (int pos = 0; pos + 27 <= ogg.Length;)
        {
            if (!ogg.AsSpan(pos, 4).SequenceEqual("OggS"u8))
            {
                // Moves on byte by byte until the next page mark, so bytes inserted between pages
                // do not stop the repair.
                pos++;
                continue;
            }
            int segments = ogg[pos + 26];
            if (pos + 27 + segments > ogg.Length)
                return;
            int length = 27 + segments;
            // The body length is the sum of the lacing bytes that follow the 27-byte header.
            for (int i = 0; i < segments; i++)
                length += ogg[pos + 27 + i];
            if (pos + length > ogg.Length)
                return;
            // The checksum is defined over the page with its own field zeroed, so this must come
            // before OggCrc.
            BinaryPrimitives.WriteUInt32LittleEndian(ogg.AsSpan(pos + 22), 0);
            BinaryPrimitives.WriteUInt32LittleEndian(ogg.AsSpan(pos + 22), OggCrc(ogg.AsSpan(pos, length)));
            pos += length;
        }
    }

    /// <summary>
    /// Runs from the high bit down, starts at 0 and is not inverted, so it cannot be swapped with
    /// Crc32.
    /// </summary>
    private static uint OggCrc(ReadOnlySpan<byte> data)
    {
        uint crc = 0;
        foreach (byte b in data)
        {
            crc ^= (uint)b << 24;
            for (int k = 0; k < 8; k++)
                crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
        }
        return crc;
    }
}
