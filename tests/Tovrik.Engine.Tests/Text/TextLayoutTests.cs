/*
 * Tests rich text parsing and text layout against the default font chain, whose first face serves
 * Latin and whose second serves CJK. Expected recomputes a line's width from the faces' own
 * metrics, so the tests hold no measured pixel widths, and LineText reads a laid-out line back as
 * a string. Layout coordinates grow upwards from the top of the box at zero, so lower lines have
 * negative tops and baselines. RichText is also tested directly, apart from TextLayout.
 */
using Tovrik.Engine;

namespace Tovrik.Engine.Tests.Typesetting;

public class TextLayoutTests
{
    /// <summary>
    /// One chain shared by the tests of this class; Resolve picks a face for each character, trying
    /// to stay with the first.
    /// </summary>
    private static readonly FontChain Fonts = FontChain.Default;
    private static Font Latin => Fonts.Faces[0];
    private static Font Cjk => Fonts.Faces[1];

    private static TextSettings Settings(int size = 20, TextAnchor align = TextAnchor.UpperLeft,
        HorizontalWrapMode wrap = HorizontalWrapMode.Wrap, bool rich = true) => new()
    {
        Fonts = Fonts,
        FontSize = size,
        Color = Color.White,
        RichText = rich,
        Alignment = align,
        HorizontalOverflow = wrap,
    };

    // Width of a run of one size, from the faces' own metrics: advances plus same-face kerning.
    private static float Expected(string s, int size)
    {
        float w = 0;
        Font? prevFace = null;
        int prev = 0;
        foreach (var rune in s.EnumerateRunes())
        {
            var face = Fonts.Resolve(rune.Value, out int g);
            // Kerning applies only between neighbours from the same face, as a pair table knows
            // nothing of another font's glyphs. Glyph 0 means a missing character and takes no
            // part in it.
            if (ReferenceEquals(face, prevFace) && prev != 0 && g != 0)
                w += face.GetKerningUnits(prev, g) * face.ScaleFor(size);
            w += face.GetAdvanceUnits(g) * face.ScaleFor(size);
            prevFace = face;
            prev = g;
        }
        return w;
    }

    private static string LineText(TextLayout layout, int line)
    {
        var l = layout.Lines[line];
        var sb = new System.Text.StringBuilder();
        // Each line is a slice of the layout's single glyph array, given by its first index and
        // count. An empty line gives an empty string.
        foreach (var g in layout.Glyphs.Slice(l.FirstGlyph, l.GlyphCount))
            sb.Append(char.ConvertFromUtf32(g.Codepoint));
        return sb.ToString();
    }

    [Fact]
    public void Shipped_faces_split_latin_and_cjk()
    {
        Assert.True(Latin.HasGlyph('A'));
        Assert.False(Latin.HasGlyph('中'));
        Assert.True(Cjk.HasGlyph('中'));
        Assert.Same(Latin, Fonts.Resolve('g', out _));
        Assert.Same(Cjk, Fonts.Resolve('语', out _));
        // A character that no face has falls back to the first face with glyph 0, not to null or
        // an exception.
        Assert.Same(Latin, Fonts.Resolve(0x10FFFD, out int missing));
        Assert.Equal(0, missing);
    }

    [Theory]
    [InlineData("Apple 苹果 banana 香蕉", 24)]
    [InlineData("中文English混合", 31)]
    [InlineData("AVATAR Wave", 40)]
    public void Mixed_line_width_is_the_sum_of_each_faces_advances(string text, int size)
    {
        var layout = new TextLayout();
        // Overflow with infinite width rules out wrapping, so the whole string is measured as one
        // line.
        layout.Generate(text, Settings(size, wrap: HorizontalWrapMode.Overflow), float.PositiveInfinity, 0);

        Assert.Equal(1, layout.LineCount);
        Assert.Equal(Expected(text.TrimEnd(), size), layout.Width, 3);
        // A space is not CJK, so even one between two scripts must come from the Latin face.
        foreach (var g in layout.Glyphs)
            Assert.Same(TextLayout.IsCjk(g.Codepoint) ? Cjk : Latin, g.Face);
        // A mixed line is as tall as the taller face needs.
        float latinHeight = (Latin.Ascent - Latin.Descent + Latin.LineGap) * Latin.ScaleFor(size);
        float cjkHeight = (Cjk.Ascent - Cjk.Descent + Cjk.LineGap) * Cjk.ScaleFor(size);
        Assert.Equal(MathF.Max(latinHeight, cjkHeight), layout.Height, 3);
    }

    [Fact]
    public void Size_markup_changes_advance_and_line_height()
    {
        var layout = new TextLayout();
        layout.Generate("A<size=40>B</size>C", Settings(20), float.PositiveInfinity, 0);

        Assert.Equal(Expected("A", 20) + Expected("B", 40) + Expected("C", 20), layout.Width, 3);
        // Sizes follow the nesting: the closing tag brings back the base size of 20 for C. Each
        // part is measured alone because its size differs from its neighbour's.
        Assert.Equal(new[] { 20, 40, 20 }, layout.Glyphs.ToArray().Select(g => g.Size));
        // The largest size on a line sets its ascent, so the single B at 40 raises the line for A
        // and C too.
        Assert.Equal(Latin.Ascent * Latin.ScaleFor(40), layout.Lines[0].Ascent, 3);
    }

    [Theory]
    [InlineData("<color=#FF000080>R</color>G", "R", 1f, 0f, 0f, 0.5019608f)]
    [InlineData("<color=#00ff00>G</color>", "G", 0f, 1f, 0f, 1f)]
    [InlineData("<color=red>x</color>", "x", 1f, 0f, 0f, 1f)]
    [InlineData("<color=#0000FF><size=30>b</size></color>", "b", 0f, 0f, 1f, 1f)]
    public void Color_markup_colours_its_characters(string text, string coloured, float r, float g, float b, float a)
    {
        // Passed by ref, so Parse can replace the array; only the first n entries count.
        // "<color=#FF000080>R</color>G" gives n = 2, with R in red at alpha 0x80 / 255 = 0.50196
        // and G in the default white.
        var chars = new StyledChar[4];
        int n = RichText.Parse(text, true, 20, Color.White, ref chars);

        for (int i = 0; i < n; i++)
        {
            bool inside = coloured.Contains((char)chars[i].Codepoint);
            Assert.Equal(inside ? new Color(r, g, b, a) : Color.White, chars[i].Color);
        }
    }

    [Theory]
    [InlineData("<size=30>a</size>", "a")]
    [InlineData("a</size>b", "a</size>b")]          // nothing open: shown as written
    [InlineData("<size=abc>a", "<size=abc>a")]       // not a size
    [InlineData("<size=0>a", "<size=0>a")]
    [InlineData("<color=#12345>a", "<color=#12345>a")]
    [InlineData("<colour=red>a", "<colour=red>a")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    [InlineData("<b>bold</b> <i>it</i>", "bold it")]
    [InlineData("<size=20><color=#fff>x</color></size>y", "xy")]
    [InlineData("\\Ann\\", "\\Ann\\")]
    public void Markup_is_taken_out_only_where_it_is_well_formed(string text, string shown)
    {
        // A tag that isn't valid stays in the text as written, so the expected string is then the
        // input itself.
        Assert.Equal(shown, RichText.Strip(text));
    }

    [Fact]
    public void Markup_is_literal_when_rich_text_is_off()
    {
        var layout = new TextLayout();
        layout.Generate("<size=40>A</size>", Settings(20, rich: false), float.PositiveInfinity, 0);
        // The opening tag has 9 characters, the A 1 and the closing tag 7, which makes 17 glyphs,
        // all at the base size.
        Assert.Equal(17, layout.GlyphCount);
        Assert.All(layout.Glyphs.ToArray(), g => Assert.Equal(20, g.Size));
    }

    [Theory]
    // Latin breaks between words; the space stays at the end of the first line and is not measured.
    [InlineData("hello hi", "hello ", "hello |hi")]
    [InlineData("one two three", "one two ", "one two |three")]
    // CJK breaks between any two characters.
    [InlineData("中文字幕", "中文", "中文|字幕")]
    // A word longer than the line is cut between characters.
    [InlineData("abcdefgh", "abcd", "abcd|efgh")]
    // A closing mark never starts a line: it takes the character before it along.
    [InlineData("中文。好", "中文", "中|文。|好")]
    // Latin inside CJK may break at the script change.
    [InlineData("中文apple", "中文a", "中文|apple")]
    // A no-break space joins its neighbours: the word is cut where it overflows instead.
    [InlineData("ab\u00A0cd", "ab\u00A0c", "ab\u00A0c|d")]
    [InlineData("line1\nline2", "line1line2", "line1|line2")]
    [InlineData("a\r\nb", "ab", "a|b")]
    [InlineData("\n", "", "|")]
    public void Lines_break_at_the_box_width(string text, string fitting, string expected)
    {
        const int size = 20;
        // A box exactly as wide as the part that must fit on the first line.
        float box = Expected(fitting.TrimEnd(), size) + 0.01f;
        // The extra 0.01 absorbs float rounding, so text that should just fit isn't pushed down.
        // In "中文apple" the box has room for the "a" as well, yet the whole word moves to the next
        // line instead of being cut.
        var layout = new TextLayout();
        layout.Generate(text, Settings(size), box, 0);

        // Line ends produce no glyph: "a\r\nb" reads back as "a" and "b", and a lone "\n" as two
        // empty lines, hence "|".
        var lines = Enumerable.Range(0, layout.LineCount).Select(l => LineText(layout, l));
        Assert.Equal(expected, string.Join("|", lines));
        // A line of one glyph may be wider than the box, since it can't be cut any further.
        for (int l = 0; l < layout.LineCount; l++)
            Assert.True(layout.Lines[l].Width <= box || layout.Lines[l].GlyphCount == 1);
    }

    [Fact]
    public void Overflow_keeps_one_line_and_wrapped_lines_stack_downwards()
    {
        var layout = new TextLayout();
        float box = Expected("hello", 20) + 0.01f;
        // The box is too narrow for both words in either call, so only the wrap mode decides
        // between one line and two.
        layout.Generate("hello hi", Settings(20, wrap: HorizontalWrapMode.Overflow), box, 0);
        Assert.Equal(1, layout.LineCount);

        layout.Generate("hello hi", Settings(20), box, 0);
        Assert.Equal(2, layout.LineCount);
        var first = layout.Lines[0];
        var second = layout.Lines[1];
        Assert.Equal(0, first.Top);
        // The second line starts exactly one line height below the first, with no extra gap, so
        // the two heights add up to the layout's height.
        Assert.Equal(-first.Height, second.Top, 3);
        Assert.Equal(first.Height + second.Height, layout.Height, 3);
        Assert.True(layout.Glyphs[layout.Lines[1].FirstGlyph].Baseline < layout.Glyphs[0].Baseline);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    [InlineData(TextAnchor.UpperRight, 1f, 0f)]
    [InlineData(TextAnchor.LowerCenter, 0.5f, 1f)]
    public void Alignment_places_lines_inside_the_box(TextAnchor anchor, float h, float v)
    {
        const float boxW = 300, boxH = 200;
        var layout = new TextLayout();
        layout.Generate("Hi", Settings(20, anchor), boxW, boxH);

        var line = layout.Lines[0];
        // h is the share of the free width left of the line: 0 puts it at the left edge, 0.5 in
        // the middle and 1 against the right edge.
        Assert.Equal((boxW - line.Width) * h, layout.Glyphs[0].X, 3);
        // The baseline lies one ascent below the top of the text block. With v = 0 that is
        // -Ascent, and with v = 1 the block first drops by the whole free height, 200 minus its
        // own.
        Assert.Equal(-((boxH - layout.Height) * v + line.Ascent), layout.Glyphs[0].Baseline, 3);
    }

    [Fact]
    public void Laying_out_again_gives_the_same_result()
    {
        var a = new TextLayout();
        var b = new TextLayout();
        // The short text in between would leave stale lines or glyphs behind if Generate didn't
        // reset its buffers. A fresh layout that ran once gives the result to match.
        a.Generate("Long text 很长的文字 that wraps", Settings(18), 120, 0);
        a.Generate("short", Settings(18), 120, 0);
        a.Generate("Long text 很长的文字 that wraps", Settings(18), 120, 0);
        b.Generate("Long text 很长的文字 that wraps", Settings(18), 120, 0);

        Assert.Equal(b.LineCount, a.LineCount);
        Assert.Equal(b.Glyphs.ToArray().Select(g => (g.X, g.Baseline)), a.Glyphs.ToArray().Select(g => (g.X, g.Baseline)));
    }
}
