using StbImageSharp;

namespace Tovrik.Engine;

/// <summary>
/// A picture held as RGBA32 pixels, top row first. <see cref="Version"/> goes up whenever the
/// pixels change so that a backend knows to upload them again.
/// </summary>
public sealed class Texture2D : Asset
{
    private byte[] _pixels;

    /// <summary>A transparent black texture of the given size.</summary>
    public Texture2D(int width, int height)
        : this(width, height, new byte[checked(RequireSize(width, height) * 4)])
    {
    }

    /// <summary>A texture over the given RGBA32 pixels (top row first); the array is taken, not copied.</summary>
    public Texture2D(int width, int height, byte[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        int count = RequireSize(width, height);
        if (pixels.Length != checked(count * 4))
            throw new ArgumentException(
                $"Texture2D::.ctor == {pixels.Length} bytes do not make {width} x {height} RGBA32 pixels", nameof(pixels));
        Width = width;
        Height = height;
        _pixels = pixels;
        Version = 1;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>RGBA32, top row first, <c>Width * Height * 4</c> bytes. Call <see cref="Apply"/> after writing to it.</summary>
    public byte[] Pixels => _pixels;

    /// <summary>Bumped on every pixel change (starts at 1).</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Longest PNG file worth reading: the largest picture decoded, at 16 bits a channel, stored
    /// without compression, with room for its chunks. A longer one cannot decode.
    /// </summary>
    public const long MaxPngFileBytes = 8L * PngLimits.MaxPixels + (1 << 20);

    /// <summary>Decodes a PNG (any bit depth or colour type) to RGBA32.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a PNG image.</exception>
    public static Texture2D FromPng(byte[] png, string name = "")
    {
        var (width, height, pixels) = DecodePng(png);
        return new Texture2D(width, height, pixels) { Name = name };
    }

    /// <summary>Replaces size and pixels with a decoded PNG; the texture keeps its identity.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a PNG image; the texture is unchanged.</exception>
    public void LoadPng(byte[] png)
    {
        var (width, height, pixels) = DecodePng(png);
        Width = width;
        Height = height;
        _pixels = pixels;
        Version++;
    }

    /// <summary>The pixel at (x, y), y counted from the top row.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = IndexOf(x, y);
        return new Color(_pixels[i] / 255f, _pixels[i + 1] / 255f, _pixels[i + 2] / 255f, _pixels[i + 3] / 255f);
    }

    /// <summary>Sets the pixel at (x, y), y counted from the top row; call <see cref="Apply"/> when done.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        int i = IndexOf(x, y);
        _pixels[i] = ToByte(color.R);
        _pixels[i + 1] = ToByte(color.G);
        _pixels[i + 2] = ToByte(color.B);
        _pixels[i + 3] = ToByte(color.A);
    }

    /// <summary>Marks the pixels changed.</summary>
    public void Apply() => Version++;

    protected override void OnRelease()
    {
        _pixels = [];
        Width = 0;
        Height = 0;
        Version++;
    }

    private int IndexOf(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Texture2D::GetPixel == ({x}, {y}) is outside {Width} x {Height}");
        return (y * Width + x) * 4;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    private static int RequireSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture2D::.ctor == size {width} x {height} is not positive");
        return checked(width * height);
    }

    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private static (int Width, int Height, byte[] Pixels) DecodePng(byte[] png)
    {
        // The decoder also reads JPEG, BMP and others; only PNG is part of the format.
        ArgumentNullException.ThrowIfNull(png);
        if (!png.AsSpan().StartsWith(PngSignature))
            throw new InvalidDataException("Texture2D::FromPng == not a PNG image");
        PngLimits.Check(png);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("Texture2D::FromPng == damaged PNG: " + e.Message, e);
        }
        if (image is null || image.Data is null || image.Width <= 0 || image.Height <= 0
            || image.Data.Length != (long)image.Width * image.Height * 4)
            throw new InvalidDataException("Texture2D::FromPng == damaged PNG");
        return (image.Width, image.Height, image.Data);
    }
}
