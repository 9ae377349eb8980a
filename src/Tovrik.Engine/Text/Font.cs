namespace Tovrik.Engine;

/// <summary>Where one rasterised glyph sits in its font's atlas pages, in pixels of the rasterised size.</summary>
public readonly struct GlyphBitmap
{
    internal GlyphBitmap(GlyphAtlasPage? page, int x, int y, int width, int height, int left, int top)
    {
        Page = page;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        Left = left;
        Top = top;
    }

    /// <summary>The page holding the glyph; null for glyphs with no ink (space).</summary>
    public GlyphAtlasPage? Page { get; }

    /// <summary>Cell in the page, x from the left, y from the top row.</summary>
    public int X { get; }

    public int Y { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Offset of the cell's left edge from the pen position.</summary>
    public int Left { get; }

    /// <summary>Height of the cell's top edge above the baseline.</summary>
    public int Top { get; }
}

/// <summary>
/// A TrueType face (glyf outlines): metrics, advances and kerning for layout, and glyphs
/// rasterised on demand into a bounded set of 8-bit atlas pages. All text measurement happens
/// here, so headless runs and the desktop measure identically. The file is read by
/// <see cref="TrueTypeFace"/> in managed code with checked reads: a damaged face from a bundle is
/// refused or draws nothing, and cannot take the process down.
/// </summary>
public sealed class Font : Asset
{
    /// <summary>Edge of one atlas page in pixels.</summary>
    public const int PageSize = 1024;

    /// <summary>Pages a face may hold; when they are full the atlas starts over.</summary>
    public const int MaxPages = 4;

    /// <summary>Largest rasterised glyph size in pixels; larger requests are drawn scaled up.</summary>
    public const int MaxPixelSize = 256;

    private const int Unknown = int.MinValue;

    private static int s_atlasResets;
    private static int s_cellEpoch;

    private readonly TrueTypeFace _face;
    private readonly float _unitScale;
    // Lookups are filled lazily. Racing writers store the same value, so reads need no lock.
    private readonly int[] _bmpGlyphs = new int[0x10000];
    private readonly int[] _advances;
    private readonly object _atlasGate = new();
    private readonly Dictionary<long, GlyphBitmap> _glyphs = new();
    private readonly List<GlyphAtlasPage> _pages = new();

    private Font(TrueTypeFace face, string name)
    {
        _face = face;
        Name = name;
        UnitsPerEm = face.UnitsPerEm;
        _unitScale = 1f / face.UnitsPerEm;
        Ascent = face.Ascent;
        Descent = face.Descent;
        LineGap = face.LineGap;
        GlyphCount = face.GlyphCount;
        _advances = new int[Math.Max(GlyphCount, 1)];
        Array.Fill(_advances, Unknown);
        Array.Fill(_bmpGlyphs, Unknown);
    }

    /// <summary>Reads a TrueType face from its file bytes (the array is kept, not copied).</summary>
    /// <exception cref="InvalidDataException">The bytes are not a TrueType face with glyf outlines, or are damaged.</exception>
    public static Font FromBytes(byte[] ttf, string name = "")
    {
        ArgumentNullException.ThrowIfNull(ttf);
        return new Font(TrueTypeFace.Parse(ttf, name), name);
    }

    /// <summary>Reads a TrueType face from a file; the name defaults to the file name without extension.</summary>
    public static Font FromFile(string path, string? name = null) =>
        FromBytes(File.ReadAllBytes(path), name ?? Path.GetFileNameWithoutExtension(path));

    public int UnitsPerEm { get; }

    /// <summary>Height above the baseline, font units.</summary>
    public int Ascent { get; }

    /// <summary>Depth below the baseline, font units (negative).</summary>
    public int Descent { get; }

    public int LineGap { get; }

    public int GlyphCount { get; }

    /// <summary>The atlas pages rasterised so far.</summary>
    public IReadOnlyList<GlyphAtlasPage> Pages => _pages;

    /// <summary>Bumped whenever the atlas starts over; glyph cells taken before that are stale.</summary>
    public int AtlasGeneration { get; private set; }

    /// <summary>How often any face's atlas started over in this process.</summary>
    public static int AtlasResets => Volatile.Read(ref s_atlasResets);

    /// <summary>Changes whenever glyph cells taken earlier from any face may be stale (an atlas started over or was released).</summary>
    internal static int CellEpoch => Volatile.Read(ref s_cellEpoch);

    /// <summary>Scale from font units to pixels for a font size (the em in pixels).</summary>
    public float ScaleFor(float size) => size * _unitScale;

    /// <summary>The face's glyph for a code point; 0 when it has none.</summary>
    public int GetGlyphIndex(int codepoint)
    {
        if ((uint)codepoint < 0x10000u)
        {
            int g = _bmpGlyphs[codepoint];
            if (g == Unknown)
                _bmpGlyphs[codepoint] = g = _face.FindGlyph(codepoint);
            return g;
        }
        return _face.FindGlyph(codepoint);
    }

    public bool HasGlyph(int codepoint) => GetGlyphIndex(codepoint) != 0;

    /// <summary>Advance width of a glyph in font units.</summary>
    public int GetAdvanceUnits(int glyph)
    {
        if ((uint)glyph >= (uint)_advances.Length)
            return 0;
        int a = _advances[glyph];
        if (a == Unknown)
            _advances[glyph] = a = _face.Advance(glyph);
        return a;
    }

    /// <summary>Kerning between two glyphs of this face, font units (kern table or GPOS pairs).</summary>
    public int GetKerningUnits(int left, int right) => _face.HasKerning ? _face.Kerning(left, right) : 0;

    /// <summary>
    /// The glyph rasterised at a pixel size (clamped to 1..<see cref="MaxPixelSize"/>), adding it to
    /// the atlas when first asked for.
    /// </summary>
    public GlyphBitmap GetGlyphBitmap(int glyph, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, MaxPixelSize);
        long key = ((long)glyph << 16) | (uint)pixelSize;
        lock (_atlasGate)
        {
            if (_glyphs.TryGetValue(key, out var cached))
                return cached;
            var made = Rasterise(glyph, pixelSize);
            _glyphs[key] = made;
            return made;
        }
    }

    private GlyphBitmap Rasterise(int glyph, int pixelSize)
    {
        float scale = ScaleFor(pixelSize);
        int x0 = 0, y0 = 0, x1 = 0, y1 = 0;
        // The cell: the header's box in pixels, y down, widened to whole pixels.
        if (_face.TryGetBox(glyph, out int bx0, out int by0, out int bx1, out int by1))
        {
            x0 = (int)MathF.Floor(bx0 * scale);
            y0 = (int)MathF.Floor(-by1 * scale);
            x1 = (int)MathF.Ceiling(bx1 * scale);
            y1 = (int)MathF.Ceiling(-by0 * scale);
        }
        int w = x1 - x0, h = y1 - y0;
        // A cell no page can hold (a damaged box) draws nothing rather than emptying the atlas.
        if (w <= 0 || h <= 0 || _face.IsEmpty(glyph) || w > PageSize - 2 * GlyphAtlasPage.Padding || h > PageSize - 2 * GlyphAtlasPage.Padding)
            return new GlyphBitmap(null, 0, 0, 0, 0, x0, -y0);

        if (!TryReserve(w, h, out var page, out int px, out int py))
        {
            // Every page is full: start over. Glyphs still on screen come back on demand.
            foreach (var p in _pages)
                p.Clear();
            _glyphs.Clear();
            AtlasGeneration++;
            Interlocked.Increment(ref s_atlasResets);
            Interlocked.Increment(ref s_cellEpoch);
            if (!TryReserve(w, h, out page, out px, out py))
                return new GlyphBitmap(null, 0, 0, 0, 0, x0, -y0);
        }
        try
        {
            GlyphRasterizer.Draw(_face, glyph, scale, x0, y0, w, h, page.Pixels, py * page.Width + px, page.Width);
        }
        catch (InvalidDataException)
        {
            // A damaged outline draws nothing; its reserved cell stays blank.
            return new GlyphBitmap(null, 0, 0, 0, 0, x0, -y0);
        }
        page.Touch();
        return new GlyphBitmap(page, px, py, w, h, x0, -y0);
    }

    private bool TryReserve(int w, int h, out GlyphAtlasPage page, out int x, out int y)
    {
        foreach (var p in _pages)
        {
            if (p.TryReserve(w, h, out x, out y))
            {
                page = p;
                return true;
            }
        }
        if (_pages.Count < MaxPages)
        {
            page = new GlyphAtlasPage(_pages.Count, PageSize);
            _pages.Add(page);
            return page.TryReserve(w, h, out x, out y);
        }
        page = null!;
        x = y = 0;
        return false;
    }

    // The face itself stays readable: texts still holding it keep measuring.
    protected override void OnRelease()
    {
        lock (_atlasGate)
        {
            _glyphs.Clear();
            _pages.Clear();
            AtlasGeneration++;
            Interlocked.Increment(ref s_cellEpoch);
        }
    }
}
