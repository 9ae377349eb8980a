using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tovrik.Engine;

/// <summary>
/// Checks a PNG's chunk structure and sizes before the decoder sees it. The decoder believes chunk
/// lengths and the header's size, and grows its output with whatever the compressed data expands
/// to, so a file of a few dozen bytes could make it allocate gigabytes.
/// </summary>
internal static class PngLimits
{
    /// <summary>Largest picture decoded, in pixels (64 MiB of RGBA32).</summary>
    public const int MaxPixels = 1 << 24;

    /// <summary>Longest edge decoded, in pixels.</summary>
    public const int MaxEdge = 16384;

    /// <exception cref="InvalidDataException">A chunk runs past the file, or the picture is larger than the limits.</exception>
    public static void Check(ReadOnlySpan<byte> png)
    {
        int pos = 8;
        int width = 0, height = 0, bitDepth = 0, colourType = 0;
        bool interlaced = false;
        long idatBytes = 0;
        bool first = true;
        while (pos + 8 <= png.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
            ReadOnlySpan<byte> type = png.Slice(pos + 4, 4);
            if (pos + 12 > png.Length || length > (uint)(png.Length - pos - 12))
                throw new InvalidDataException($"Texture2D::FromPng == damaged PNG: chunk {Name(type)} claims {length} bytes past the end of the file");
            ReadOnlySpan<byte> data = png.Slice(pos + 8, (int)length);
            if (first)
            {
                if (!type.SequenceEqual("IHDR"u8) || length < 13)
                    throw new InvalidDataException("Texture2D::FromPng == damaged PNG: no header chunk first");
                uint w = BinaryPrimitives.ReadUInt32BigEndian(data);
                uint h = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                if (w == 0 || h == 0 || w > MaxEdge || h > MaxEdge || (long)w * h > MaxPixels)
                    throw new InvalidDataException($"Texture2D::FromPng == {w} x {h} pixels is larger than this engine decodes ({MaxEdge} a side, {MaxPixels} in all)");
                width = (int)w;
                height = (int)h;
                bitDepth = data[8];
                colourType = data[9];
                interlaced = data[12] != 0;
                first = false;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                idatBytes += length;
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }
            pos += 12 + (int)length;
        }
        if (first)
            throw new InvalidDataException("Texture2D::FromPng == damaged PNG: no header chunk");
        CheckExpansion(png, idatBytes, RawLength(width, height, bitDepth, colourType, interlaced));
    }

    // The filtered rows the header promises: one filter byte per row of each pass.
    private static long RawLength(int width, int height, int bitDepth, int colourType, bool interlaced)
    {
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 4 };
        long bitsPerPixel = (long)channels * Math.Max(bitDepth, 1);
        if (!interlaced)
            return height * (1 + (width * bitsPerPixel + 7) / 8);
        ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0], y0 = [0, 0, 4, 0, 2, 0, 1], dx = [8, 8, 4, 4, 2, 2, 1], dy = [8, 8, 8, 4, 4, 2, 2];
        long total = 0;
        for (int p = 0; p < 7; p++)
        {
            long w = (width - x0[p] + dx[p] - 1) / dx[p], h = (height - y0[p] + dy[p] - 1) / dy[p];
            if (w > 0 && h > 0)
                total += h * (1 + (w * bitsPerPixel + 7) / 8);
        }
        return total;
    }

    // Inflates the image data into a scratch buffer, counting: data that expands to more than the
    // header's rows is refused. Damage the count cannot see is left to the decoder.
    private static void CheckExpansion(ReadOnlySpan<byte> png, long idatBytes, long rawLength)
    {
        if (idatBytes == 0)
            return;
        byte[] compressed = ArrayPool<byte>.Shared.Rent((int)idatBytes);
        byte[] scratch = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            int filled = 0;
            for (int pos = 8; pos + 12 <= png.Length;)
            {
                int length = (int)BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
                ReadOnlySpan<byte> type = png.Slice(pos + 4, 4);
                if (type.SequenceEqual("IDAT"u8))
                {
                    png.Slice(pos + 8, length).CopyTo(compressed.AsSpan(filled));
                    filled += length;
                }
                else if (type.SequenceEqual("IEND"u8))
                {
                    break;
                }
                pos += 12 + length;
            }
            long inflated = 0;
            try
            {
                using var z = new ZLibStream(new MemoryStream(compressed, 0, filled, writable: false), CompressionMode.Decompress);
                int read;
                while (inflated <= rawLength && (read = z.Read(scratch)) > 0)
                    inflated += read;
            }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                // A broken stream is the decoder's to judge.
            }
            if (inflated > rawLength)
                throw new InvalidDataException($"Texture2D::FromPng == damaged PNG: the image data expands past the {rawLength} bytes its header promises");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(compressed);
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    private static string Name(ReadOnlySpan<byte> type)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++)
            c[i] = type[i] is >= 0x20 and < 0x7F ? (char)type[i] : '?';
        return new string(c);
    }
}
