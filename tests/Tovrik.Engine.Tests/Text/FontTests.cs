/*
 * Tests glyph rasterising, the atlas pages that hold the glyphs, and the refusal of damaged font
 * data. Each atlas test loads a font of its own, so page versions, page counts and the atlas
 * generation start fresh and can be compared before and after a call.
 */
using Tovrik.Engine;

namespace Tovrik.Engine.Tests.Typesetting;

public class FontTests
{
    private static Font LoadCjk() => Font.FromFile(Path.Combine(AppContext.BaseDirectory, "fonts", FontChain.DefaultFaceFiles[1]));

    [Fact]
    public void Glyphs_are_rasterised_once_into_a_page_that_reports_the_change()
    {
        var font = LoadCjk();
        int g = font.GetGlyphIndex('字');

        var first = font.GetGlyphBitmap(g, 32);
        Assert.NotNull(first.Page);
        // The page's version rises when its pixels change, so an equal version after the second
        // request shows that nothing was drawn again.
        int version = first.Page!.Version;
        Assert.Contains(first.Page.Pixels.AsSpan().ToArray(), p => p > 128);

        var again = font.GetGlyphBitmap(g, 32);
        Assert.Equal((first.X, first.Y, first.Width, first.Height), (again.X, again.Y, again.Width, again.Height));
        Assert.Equal(version, first.Page.Version);

        var other = font.GetGlyphBitmap(font.GetGlyphIndex('文'), 32);
        Assert.True(first.Page.Version > version);
        // Two cells overlap only if they do so on both axes; cells that merely touch don't count.
        // The version check above shows that the second glyph went into this same page.
        bool overlap = other.X < first.X + first.Width && first.X < other.X + other.Width
            && other.Y < first.Y + first.Height && first.Y < other.Y + other.Height;
        Assert.False(overlap);

        // A larger size is a glyph of its own.
        Assert.True(font.GetGlyphBitmap(g, 64).Height > first.Height);
    }

    [Fact]
    public void Space_has_no_ink_and_no_cell()
    {
        var font = LoadCjk();
        var space = font.GetGlyphBitmap(font.GetGlyphIndex(' '), 32);
        Assert.Null(space.Page);
        Assert.Empty(font.Pages);
    }

    [Fact]
    public void Full_atlas_starts_over_and_keeps_its_page_bound()
    {
        var font = LoadCjk();
        int generation = font.AtlasGeneration;
        // Glyphs at the largest size: a few dozen fill every page.
        for (int cp = 0x4E00; font.AtlasGeneration == generation; cp++)
        {
            // Bounds the loop, which would otherwise run on if the generation never changed.
            Assert.True(cp < 0x4E00 + 1000, "the atlas never filled up");
            font.GetGlyphBitmap(font.GetGlyphIndex(cp), Font.MaxPixelSize);
        }
        Assert.Equal(Font.MaxPages, font.Pages.Count);
        // The first character was dropped when the atlas started over, so this request must be
        // able to place it again.
        var again = font.GetGlyphBitmap(font.GetGlyphIndex(0x4E00), Font.MaxPixelSize);
        Assert.NotNull(again.Page);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x4F, 0x54, 0x54, 0x4F, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void Bytes_that_are_no_truetype_face_are_refused(byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => Font.FromBytes(bytes, "x"));
    }

    [Fact]
    public void A_face_whose_character_map_is_damaged_is_refused_as_damaged()
    {
        var ttf = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fonts", "Andika-Regular.ttf"));
        // Give every encoding record of the cmap table an unknown platform: no Unicode map is left.
        int tables = ttf[4] << 8 | ttf[5];
        // The table directory starts at byte 12 with 16 bytes per record: a four-byte tag first
        // and the table's offset at byte 8 of the record. With the tag in the third record, for
        // example, this yields 12 + 16 * 2 = 44.
        int record = Enumerable.Range(0, tables).Select(i => 12 + 16 * i).Single(at => ttf.AsSpan(at, 4).SequenceEqual("cmap"u8));
        int cmap = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(ttf.AsSpan(record + 8));
        int encodings = ttf[cmap + 2] << 8 | ttf[cmap + 3];
        for (int i = 0; i < encodings; i++)
            ttf[cmap + 4 + 8 * i + 1] = 9;

        Assert.Throws<InvalidDataException>(() => Font.FromBytes(ttf, "x"));
    }
}
