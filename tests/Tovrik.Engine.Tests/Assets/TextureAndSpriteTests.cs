/*
 * Checks how textures are made from PNG bytes and how sprites are cut from textures. TestMedia
 * encodes the pictures and hands back the pixels it put in, so decoding can be compared byte for
 * byte. Two row orders meet here: texture pixels and GetPixel count rows from the top, while a
 * sprite's Rect measures y from the bottom. The last test pins the conversion between the two.
 */
using System.Numerics;

namespace Tovrik.Engine.Tests.Assets;

public class TextureAndSpriteTests
{
    [Fact]
    public void FromPng_decodes_RGBA_top_row_first()
    {
        var png = TestMedia.GradientPng(5, 3, out var expected);

        var texture = Texture2D.FromPng(png, "grad");

        Assert.Equal((5, 3, "grad"), (texture.Width, texture.Height, texture.Name));
        Assert.Equal(expected, texture.Pixels);
        // Pixel (1, 2) starts at byte (2 * 5 + 1) * 4 = 44. Its green of 2 * 16 = 32 proves that y
        // counts down from the top; counted from the bottom, row 2 would have green 0.
        Assert.Equal(new Color(16 / 255f, 32 / 255f, 200 / 255f, 254 / 255f), texture.GetPixel(1, 2));
    }

    [Fact]
    public void FromPng_expands_RGB_to_opaque_RGBA()
    {
        byte[] rgb = [10, 20, 30, 40, 50, 60];

        var texture = Texture2D.FromPng(TestMedia.Png(2, 1, rgb, withAlpha: false));

        Assert.Equal(new byte[] { 10, 20, 30, 255, 40, 50, 60, 255 }, texture.Pixels);
    }

    /// <summary>
    /// The 40-byte cut keeps the 8-byte signature, the whole 25-byte IHDR chunk and 7 bytes of the
    /// IDAT chunk, so a valid header alone must not be enough.
    /// </summary>
    public static TheoryData<byte[]> NotPngs() => new()
    {
        Array.Empty<byte>(),
        "hello world, not an image"u8.ToArray(),
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, // signature only
        TestMedia.GradientPng(4, 4, out _)[..40], // cut inside the image data
        // A 1 x 1 BMP, which the decoder would read if it were let.
        new byte[] { (byte)'B', (byte)'M', 0x3E, 0, 0, 0, 0, 0, 0, 0, 0x3E, 0, 0, 0, 0x28, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0, 1, 0, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(NotPngs))]
    public void FromPng_refuses_what_is_not_a_whole_PNG(byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => Texture2D.FromPng(bytes));
        Assert.Contains("PNG", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Version_rises_on_every_pixel_change_and_a_failed_reload_changes_nothing()
    {
        var texture = new Texture2D(2, 2);
        int v0 = texture.Version;

        texture.SetPixel(1, 0, Color.Red);
        texture.Apply();
        int v1 = texture.Version;
        texture.LoadPng(TestMedia.GradientPng(3, 1, out var grad));
        int v2 = texture.Version;
        // The refused bytes come after a good load, so size, pixels and version must all still be
        // those of the 3 x 1 picture.
        Assert.Throws<InvalidDataException>(() => texture.LoadPng([1, 2, 3]));

        Assert.True(v0 < v1 && v1 < v2);
        Assert.Equal(v2, texture.Version);
        Assert.Equal((3, 1), (texture.Width, texture.Height));
        Assert.Equal(grad, texture.Pixels);
    }

    public static TheoryData<Rect, Vector4> BadSprites() => new()
    {
        { new Rect(0, 0, 0, 4), default },          // empty
        { new Rect(-1, 0, 2, 2), default },         // left of the texture
        { new Rect(3, 0, 2, 2), default },          // past the right edge
        { new Rect(0, 3, 2, 2), default },          // past the top
        { new Rect(0, 0, 4, 4), new(3, 0, 2, 0) },  // left + right border wider than the sprite
        { new Rect(0, 0, 4, 4), new(0, -1, 0, 0) }, // negative border
    };

    [Theory]
    [MemberData(nameof(BadSprites))]
    public void Sprite_must_lie_inside_its_texture(Rect rect, Vector4 border)
    {
        var texture = new Texture2D(4, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(texture, rect, new Vector2(0.5f), 100, border));
    }

    [Fact]
    public void Sprite_uv_maps_the_lower_left_rect_onto_top_first_rows()
    {
        var texture = new Texture2D(8, 4);
        var sprite = new Sprite(texture, new Rect(2, 1, 4, 2), Vector2.Zero, 100, new Vector4(1, 0, 1, 0));

        var (u0, v0, u1, v1) = sprite.GetUv();

        // u runs from 2 / 8 to (2 + 4) / 8. v is flipped: the rect's bottom edge gives 1 - 1 / 4 =
        // 0.75 and its top edge 1 - 3 / 4 = 0.25.
        Assert.Equal((0.25f, 0.75f, 0.75f, 0.25f), (u0, v0, u1, v1));
        Assert.True(sprite.IsNineSlice);
    }
}
