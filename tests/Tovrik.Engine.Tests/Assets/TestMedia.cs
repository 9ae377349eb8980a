using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Tovrik.Engine.Tests.Assets;

/// <summary>Small media files made in code, so that every fixture's content is visible in the test.</summary>
internal static class TestMedia
{
    /// <summary>A PNG of 8-bit RGBA (colour type 6) or 8-bit RGB (colour type 2) pixels, rows top first.</summary>
    public static byte[] Png(int width, int height, byte[] pixels, bool withAlpha = true)
    {
        int channels = withAlpha ? 4 : 3;
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0); // filter: none
            raw.Write(pixels, y * width * channels, width * channels);
        }
        var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            raw.WriteTo(z);

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = (byte)(withAlpha ? 6 : 2);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A PNG whose every pixel has a distinct colour: r = x * 16, g = y * 16, b = 200, a = 255 - x.</summary>
    public static byte[] GradientPng(int width, int height, out byte[] rgba)
    {
        rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                rgba[i] = (byte)(x * 16);
                rgba[i + 1] = (byte)(y * 16);
                rgba[i + 2] = 200;
                rgba[i + 3] = (byte)(255 - x);
            }
        }
        return Png(width, height, rgba);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        byte[] typeAndData = [.. Encoding.ASCII.GetBytes(type), .. data];
        s.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32.Compute(typeAndData));
        s.Write(len);
    }

    /// <summary>A canonical RIFF WAV: a format chunk (16 bytes, or 40 for the extensible form) then the data chunk.</summary>
    public static byte[] Wav(ushort format, int channels, int rate, int bits, byte[] data, bool extensible = false, byte[]? chunkBeforeData = null)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(0); // patched below
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(extensible ? 40 : 16);
        w.Write(extensible ? (ushort)0xFFFE : format);
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        if (extensible)
        {
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(0); // channel mask
            w.Write(format);
            w.Write(new byte[14]); // rest of the sub-format GUID
        }
        if (chunkBeforeData is not null)
        {
            w.Write("LIST"u8);
            w.Write(chunkBeforeData.Length);
            w.Write(chunkBeforeData);
            if (chunkBeforeData.Length % 2 == 1)
                w.Write((byte)0);
        }
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    // Fixtures are copied next to the test assembly: source paths are not real paths in CI builds.
    public static byte[] Fixture(string name) =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", name));
}
