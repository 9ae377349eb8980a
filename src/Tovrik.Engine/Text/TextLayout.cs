namespace Tovrik.Engine;

/// <summary>
/// Layout settings of one text: faces, base size and colour, markup, alignment and overflow.
/// </summary>
public struct TextSettings
{
    public FontChain Fonts;
    public int FontSize;
    public Color Color;
    public bool RichText;
    public TextAnchor Alignment;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;

    /// <summary>Multiplier of the faces' natural line height (1 = as designed).</summary>
    public float LineSpacing;
}

/// <summary>
/// One placed glyph. <see cref="X"/> is the pen position and <see cref="Baseline"/> the baseline,
/// both relative to the upper-left corner of the layout box with y growing upwards (baselines are
/// negative).
/// </summary>
public struct LaidGlyph
{
    public Font Face;
    public int Glyph;
    public int Codepoint;
    public int Size;
    public Color Color;
    public float X;
    public float Baseline;
    public float Advance;
    public int Line;
}

/// <summary>One laid line: its glyphs and measures (y relative to the box top, growing upwards).</summary>
public struct TextLine
{
    public int FirstGlyph;
    public int GlyphCount;

    /// <summary>Width up to the last visible glyph; trailing spaces do not count.</summary>
    public float Width;

    public float Ascent;
    public float Descent;

    /// <summary>Top of the line's cell (0 for the first line of top-aligned text).</summary>
    public float Top;

    public float Height;
}

/// <summary>
/// Text layout into positioned, coloured glyphs, used both to measure (preferred width and height)
/// and to draw. Buffers are kept between runs, so laying out again allocates nothing.
/// </summary>
public sealed class TextLayout
{
    private StyledChar[] _chars = new StyledChar[64];
    private LaidGlyph[] _glyphs = new LaidGlyph[64];
    private TextLine[] _lines = new TextLine[4];

    public int GlyphCount { get; private set; }

    public int LineCount { get; private set; }

    public ReadOnlySpan<LaidGlyph> Glyphs => _glyphs.AsSpan(0, GlyphCount);

    public ReadOnlySpan<TextLine> Lines => _lines.AsSpan(0, LineCount);

    /// <summary>Width of the longest line.</summary>
    public float Width { get; private set; }

    /// <summary>Sum of the line heights.</summary>
    public float Height { get; private set; }

    /// <summary>
    /// Lays a text out in a box of the given size. With <see cref="HorizontalWrapMode.Wrap"/> lines
    /// break at the box width (give <see cref="float.PositiveInfinity"/> to measure unwrapped);
    /// alignment places lines inside the box (a box size of 0 aligns against the text's own extent).
    /// </summary>
    public void Generate(string text, in TextSettings settings, float boxWidth, float boxHeight)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(settings.Fonts);
        int count = RichText.Parse(text, settings.RichText, Math.Max(settings.FontSize, 1), settings.Color, ref _chars);
        if (_glyphs.Length < count)
            Array.Resize(ref _glyphs, Math.Max(count, _glyphs.Length * 2));
        GlyphCount = 0;
        LineCount = 0;
        Width = 0;
        Height = 0;

        var fonts = settings.Fonts;
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            ref readonly var c = ref _chars[i];
            if (c.Codepoint == '\r' && i + 1 < count && _chars[i + 1].Codepoint == '\n')
                continue;
            ref var g = ref _glyphs[n++];
            g.Codepoint = c.Codepoint == '\r' ? '\n' : c.Codepoint;
            g.Size = c.Size;
            g.Color = c.Color;
            if (g.Codepoint == '\t')
            {
                // A tab is four spaces wide.
                g.Face = fonts.Resolve(' ', out g.Glyph);
                g.Advance = 4 * g.Face.GetAdvanceUnits(g.Glyph) * g.Face.ScaleFor(g.Size);
            }
            else
            {
                g.Face = fonts.Resolve(g.Codepoint, out g.Glyph);
                g.Advance = g.Codepoint == '\n' ? 0 : g.Face.GetAdvanceUnits(g.Glyph) * g.Face.ScaleFor(g.Size);
            }
        }
        GlyphCount = n;

        bool wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap && boxWidth > 0 && !float.IsPositiveInfinity(boxWidth);
        BreakLines(wrap ? boxWidth : float.PositiveInfinity, settings);
        Place(settings, boxWidth, boxHeight);
    }

    private void BreakLines(float maxWidth, in TextSettings settings)
    {
        int start = 0;
        int i = 0;
        float x = 0;
        int lastBreak = -1;
        while (i < GlyphCount)
        {
            ref var g = ref _glyphs[i];
            if (g.Codepoint == '\n')
            {
                AddLine(start, i - start, settings);
                _glyphs[i].X = x;
                start = ++i;
                x = 0;
                lastBreak = -1;
                continue;
            }
            if (i > start && CanBreakBefore(i))
                lastBreak = i;
            float kern = i > start ? Kerning(i - 1, i) : 0;
            if (x + kern + g.Advance > maxWidth && i > start && !IsSpace(g.Codepoint))
            {
                // Break at the last opportunity in this line, or inside an over-long word.
                int at = lastBreak > start ? lastBreak : i;
                AddLine(start, at - start, settings);
                start = i = at;
                x = 0;
                lastBreak = -1;
                continue;
            }
            x += kern;
            g.X = x;
            x += g.Advance;
            i++;
        }
        AddLine(start, GlyphCount - start, settings);
    }

    private float Kerning(int left, int right)
    {
        ref readonly var a = ref _glyphs[left];
        ref readonly var b = ref _glyphs[right];
        if (!ReferenceEquals(a.Face, b.Face) || a.Size != b.Size || a.Glyph == 0 || b.Glyph == 0)
            return 0;
        int k = a.Face.GetKerningUnits(a.Glyph, b.Glyph);
        return k == 0 ? 0 : k * a.Face.ScaleFor(a.Size);
    }

    private bool CanBreakBefore(int i)
    {
        int prev = _glyphs[i - 1].Codepoint, cur = _glyphs[i].Codepoint;
        if (IsSpace(cur))
            return false;
        if (IsSpace(prev))
            return true;
        if (!IsCjk(prev) && !IsCjk(cur))
            return false;
        return !IsNoLineStart(cur) && !IsNoLineEnd(prev);
    }

    private void AddLine(int first, int glyphCount, in TextSettings settings)
    {
        if (LineCount == _lines.Length)
            Array.Resize(ref _lines, _lines.Length * 2);
        float width = 0, ascent = 0, descent = 0, gap = 0;
        bool any = false;
        for (int k = first; k < first + glyphCount; k++)
        {
            ref var g = ref _glyphs[k];
            g.Line = LineCount;
            if (!IsSpace(g.Codepoint))
                width = g.X + g.Advance;
            Measure(g.Face, g.Size, ref ascent, ref descent, ref gap);
            any = true;
        }
        if (!any)
            Measure(settings.Fonts.Primary, Math.Max(settings.FontSize, 1), ref ascent, ref descent, ref gap);
        float spacing = settings.LineSpacing > 0 ? settings.LineSpacing : 1f;
        _lines[LineCount++] = new TextLine
        {
            FirstGlyph = first,
            GlyphCount = glyphCount,
            Width = width,
            Ascent = ascent,
            Descent = descent,
            Height = (ascent + descent + gap) * spacing,
        };

        static void Measure(Font f, int size, ref float ascent, ref float descent, ref float gap)
        {
            float s = f.ScaleFor(size);
            ascent = MathF.Max(ascent, f.Ascent * s);
            descent = MathF.Max(descent, -f.Descent * s);
            gap = MathF.Max(gap, f.LineGap * s);
        }
    }

    private void Place(in TextSettings settings, float boxWidth, float boxHeight)
    {
        float width = 0, height = 0;
        for (int l = 0; l < LineCount; l++)
        {
            width = MathF.Max(width, _lines[l].Width);
            height += _lines[l].Height;
        }
        Width = width;
        Height = height;

        float areaW = boxWidth > 0 && !float.IsPositiveInfinity(boxWidth) ? boxWidth : width;
        float areaH = boxHeight > 0 && !float.IsPositiveInfinity(boxHeight) ? boxHeight : height;
        float h = settings.Alignment.Horizontal(), v = settings.Alignment.Vertical();
        float top = (areaH - height) * v;
        for (int l = 0; l < LineCount; l++)
        {
            ref var line = ref _lines[l];
            line.Top = -top;
            float baseline = -(top + line.Ascent);
            float dx = (areaW - line.Width) * h;
            for (int k = line.FirstGlyph; k < line.FirstGlyph + line.GlyphCount; k++)
            {
                _glyphs[k].X += dx;
                _glyphs[k].Baseline = baseline;
            }
            top += line.Height;
        }
    }

    // Spaces a line may break after and that hang past its end; a no-break space is neither.
    internal static bool IsSpace(int cp) => cp is ' ' or '\t' or '\n' or 0x3000;

    /// <summary>Scripts laid out character by character (Han, kana, Hangul, full-width forms).</summary>
    public static bool IsCjk(int cp) =>
        cp is (>= 0x2E80 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF)
            or (>= 0xFE30 and <= 0xFE4F) or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x3FFFF);

    // Closing marks stay with the character before them, opening marks with the one after.
    private static bool IsNoLineStart(int cp) => cp is '，' or '。' or '、' or '！' or '？' or '；' or '：' or '）' or '」'
        or '』' or '】' or '》' or '〉' or '’' or '”' or '・' or 'ー' or '～' or ',' or '.' or '!' or '?' or ';' or ':'
        or ')' or ']' or '}' or '%';

    private static bool IsNoLineEnd(int cp) => cp is '（' or '「' or '『' or '【' or '《' or '〈' or '‘' or '“' or '(' or '['
        or '{';
}
