/*
 * Fuzzes the font, audio and PNG decoders with raw file bytes. Each Run decodes the input and, for
 * fonts and clips, goes on to use the result, because part of the work happens only then. The
 * audio and PNG targets repair checksums in FixUp, so that a mutation reaches the decoder instead
 * of being stopped at the checksum. HotSpots gives the byte ranges of a seed that hold its headers
 * and tables. InvalidDataException is the only documented failure in all three.
 */
using System.Buffers.Binary;
using Tovrik.Engine;

namespace Tovrik.Fuzz;

/// <summary>Font.FromBytes, then what text layout and drawing ask of a face.</summary>
internal sealed class FontTarget : FuzzTarget
{
    /// <summary>
    /// Mixes ordinary letters with the edges: -1 lies below the Unicode range, 0x10FFFF is its last
    /// code point, and 0x1F600 needs more than 16 bits.
    /// </summary>
    private static readonly int[] CodePoints = [0, 9, 32, 'A', 'g', 'W', 'é', 0x2014, 0x20AC, 0x4E00, 0x5B57, 0xFFFD, 0x1F600, 0x10FFFF, -1];

    public override string Name => "font";

    public override string Reads => "TrueType faces: Font.FromBytes, glyph lookup, advances, kerning, rasterising";

    public override IReadOnlyList<byte[]> Seeds() => [SeedFiles.Andika];

    public override void Run(byte[] input)
    {
        var font = Font.FromBytes(input, "fuzz");
        // Collects 21 glyph numbers, duplicates included: 15 from the code points, then 6 computed
        // ones, starting with glyph 0. Math.Max keeps the remainder from dividing by zero when the
        // face reports no glyphs.
        var glyphs = new List<int>();
        foreach (int cp in CodePoints)
        {
            int g = font.GetGlyphIndex(cp);
            glyphs.Add(g);
            font.GetAdvanceUnits(g);
        }
        // A few glyphs by number as well, spread over the face.
        for (int i = 0; i < 6; i++)
            glyphs.Add((int)((uint)(i * 2654435761u) % (uint)Math.Max(font.GlyphCount, 1)));
        // Asks for all 441 ordered pairs, since kerning for (a, b) and (b, a) may differ.
        foreach (int a in glyphs)
        {
            foreach (int b in glyphs)
                font.GetKerningUnits(a, b);
        }
        foreach (int size in new[] { 12, 48, Font.MaxPixelSize })
        {
            // Covers the glyphs of the first 12 code points only, up to 0xFFFD, which keeps a run
            // to 36 bitmaps.
            foreach (int g in glyphs.Take(12))
                font.GetGlyphBitmap(g, size);
        }
    }

    public override bool IsDocumented(Exception e) => e is InvalidDataException;

    // The face keeps its file; atlas pages are 1 MiB each, four at most.
    public override long AllocationBudget(byte[] input) => (48L << 20) + 8L * input.Length;

    public override IReadOnlyList<(int Start, int Length)> HotSpots(byte[] seed)
    {
        // The first spot is the 12-byte header and the table directory, 16 bytes per table and
        // capped at 64 tables: 10 tables give 172 bytes.
        var spots = new List<(int, int)> { (0, 12 + 16 * Math.Min((int)BinaryPrimitives.ReadUInt16BigEndian(seed.AsSpan(4)), 64)) };
        int tables = BinaryPrimitives.ReadUInt16BigEndian(seed.AsSpan(4));
        for (int i = 0; i < tables && 12 + 16 * i + 16 <= seed.Length; i++)
        {
            // A directory record holds its table's offset at byte 8 and length at byte 12, so for
            // the first table they are read at 20 and 24. Only the first 512 bytes of a long table
            // become a spot.
            int offset = BinaryPrimitives.ReadInt32BigEndian(seed.AsSpan(12 + 16 * i + 8));
            int length = BinaryPrimitives.ReadInt32BigEndian(seed.AsSpan(12 + 16 * i + 12));
            spots.Add((offset, Math.Min(length, 512)));
        }
        return spots;
    }
}

/// <summary>AudioClip.FromBytes: OGG Vorbis (checksums repaired after mutation) and WAV.</summary>
internal sealed class AudioTarget : FuzzTarget
{
    public override string Name => "audio";

    public override string Reads => "OGG Vorbis and WAV clips: AudioClip.FromBytes and the samples (an OGG clip decodes when they are first read)";

    /// <summary>
    /// Listing Tone three times makes OGG half of the six seeds.
    /// </summary>
    public override IReadOnlyList<byte[]> Seeds() =>
    [
        SeedFiles.Tone,
        SeedFiles.Tone,
        SeedFiles.Tone,
        SeedFiles.Wav(1, 2, 8000, 16, [0, 0, 0, 64, 0, 128, 255, 127]),
        SeedFiles.Wav(1, 1, 11025, 8, [128, 0, 255, 192]),
        SeedFiles.Wav(3, 1, 44100, 32, [0, 0, 128, 62, 0, 0, 64, 191]),
    ];

    /// <summary>
    /// Reading Samples is what makes an OGG clip decode; without it the audio packets would go
    /// untested.
    /// </summary>
    public override void Run(byte[] input) => _ = AudioClip.FromBytes(input, "fuzz").Samples;

    public override bool IsDocumented(Exception e) => e is InvalidDataException;

    public override void FixUp(byte[] input, Random random) => SeedFiles.FixOggCrcs(input);

    /// <summary>
    /// The second OGG range is an offset into Tone itself and has to be found again if that seed
    /// changes. For WAV, 44 bytes cover the usual RIFF, fmt and data headers.
    /// </summary>
    public override IReadOnlyList<(int Start, int Length)> HotSpots(byte[] seed) =>
        seed.AsSpan().StartsWith("OggS"u8) ? [(0, 200), (3381, 40)] : [(0, 44)];
}

/// <summary>Texture2D.FromPng over every colour type, depth and interlacing (chunk checksums repaired).</summary>
internal sealed class PngTarget : FuzzTarget
{
    public override string Name => "png";

    public override string Reads => "PNG pictures: Texture2D.FromPng";

    /// <summary>
    /// The arguments are width, height, bit depth and PNG colour type. Odd widths leave padding in
    /// a row: 9 pixels at 1 bit take 2 bytes with 7 bits unused. At width 3, the second interlace
    /// pass is empty.
    /// </summary>
    public override IReadOnlyList<byte[]> Seeds() =>
    [
        SeedFiles.Png(7, 5, 8, 6), SeedFiles.Png(7, 5, 8, 2), SeedFiles.Png(9, 3, 8, 0), SeedFiles.Png(9, 3, 1, 0), SeedFiles.Png(9, 3, 2, 0),
        SeedFiles.Png(9, 3, 4, 0), SeedFiles.Png(6, 4, 16, 0), SeedFiles.Png(5, 5, 8, 4), SeedFiles.Png(5, 5, 16, 6), SeedFiles.Png(5, 5, 16, 2),
        SeedFiles.Png(11, 3, 1, 3), SeedFiles.Png(11, 3, 2, 3), SeedFiles.Png(11, 3, 4, 3), SeedFiles.Png(11, 3, 8, 3), SeedFiles.Png(13, 9, 8, 6, interlaced: true),
        SeedFiles.Png(3, 17, 1, 0, interlaced: true),
    ];

    public override IReadOnlyList<byte[]> Tokens => Targets.Utf8("IHDR", "IDAT", "IEND", "PLTE", "tRNS", "CgBI", "\0\0\0\0");

    public override void Run(byte[] input) => Texture2D.FromPng(input, "fuzz");

    public override bool IsDocumented(Exception e) => e is InvalidDataException;

    public override void FixUp(byte[] input, Random random) => SeedFiles.FixPngCrcs(input);

    /// <summary>
    /// Skips the 8-byte signature and covers the 25-byte IHDR chunk plus the length and type of the
    /// next chunk.
    /// </summary>
    public override IReadOnlyList<(int Start, int Length)> HotSpots(byte[] seed) => [(8, 33)];

    // The decoder allocates the picture its header declares (up to the pixel limit), and 16-bit
    // and palette pictures pass through a second buffer of that size.
    public override long AllocationBudget(byte[] input)
    {
        // Stays 0 when the input is too short to hold both dimensions, which lie at bytes 16 and
        // 20. Capping each side at 2^24 keeps the product within a long; the product is then
        // capped too, so a 7 by 5 picture adds 840 bytes and the largest adds 384 MiB.
        long pixels = 0;
        if (input.Length >= 24)
        {
            long w = Math.Min(BinaryPrimitives.ReadUInt32BigEndian(input.AsSpan(16)), 1u << 24);
            long h = Math.Min(BinaryPrimitives.ReadUInt32BigEndian(input.AsSpan(20)), 1u << 24);
            pixels = Math.Min(w * h, 1 << 24);
        }
        return (16L << 20) + 64L * input.Length + 24 * pixels;
    }
}
