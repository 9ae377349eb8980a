using StbTrueTypeSharp;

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
/// A TrueType face (glyf outlines) read through stb_truetype: metrics, advances and kerning for
/// layout, and glyphs rasterised on demand into a bounded set of 8-bit atlas pages. All text
/// measurement happens here, so headless runs and the desktop measure identically.
/// </summary>
public sealed unsafe class Font : Asset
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

    private readonly StbTrueType.stbtt_fontinfo _info;
    private readonly float _unitScale;
    // Lookups are filled lazily. Racing writers store the same value, so reads need no lock.
    private readonly int[] _bmpGlyphs = new int[0x10000];
    private readonly int[] _advances;
    private readonly object _atlasGate = new();
    private readonly Dictionary<long, GlyphBitmap> _glyphs = new();
    private readonly List<GlyphAtlasPage> _pages = new();

    private Font(StbTrueType.stbtt_fontinfo info, string name)
    {
        _info = info;
        Name = name;
        _unitScale = StbTrueType.stbtt_ScaleForMappingEmToPixels(info, 1f);
        UnitsPerEm = (int)MathF.Round(1f / _unitScale);
        int ascent, descent, lineGap;
        StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        GlyphCount = info.numGlyphs;
        _advances = new int[Math.Max(GlyphCount, 1)];
        Array.Fill(_advances, Unknown);
        Array.Fill(_bmpGlyphs, Unknown);
    }

    /// <summary>Reads a TrueType face from its file bytes.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a TrueType face with glyf outlines.</exception>
    public static Font FromBytes(byte[] ttf, string name = "")
    {
        ArgumentNullException.ThrowIfNull(ttf);
        StbTrueType.stbtt_fontinfo? info = null;
        try
        {
            if (ttf.Length >= 12)
                info = StbTrueType.CreateFont(ttf, 0);
        }
        // The reader throws plain exceptions for faces it cannot use (no Unicode map, for one).
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            info = null;
        }
        // CFF (OpenType) outlines have no glyf table; stb_truetype draws nothing for them.
        if (info is null || info.glyf == 0 || info.numGlyphs <= 0)
        {
            info?.Dispose();
            throw new InvalidDataException($"Font::FromBytes == \"{name}\" is not a TrueType face with glyf outlines");
        }
        return new Font(info, name);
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
                _bmpGlyphs[codepoint] = g = StbTrueType.stbtt_FindGlyphIndex(_info, codepoint);
            return g;
        }
        return StbTrueType.stbtt_FindGlyphIndex(_info, codepoint);
    }

    public bool HasGlyph(int codepoint) => GetGlyphIndex(codepoint) != 0;

    /// <summary>Advance width of a glyph in font units.</summary>
    public int GetAdvanceUnits(int glyph)
    {
        if ((uint)glyph >= (uint)_advances.Length)
            return 0;
        int a = _advances[glyph];
        if (a == Unknown)
        {
            int advance, bearing;
            StbTrueType.stbtt_GetGlyphHMetrics(_info, glyph, &advance, &bearing);
            _advances[glyph] = a = advance;
        }
        return a;
    }

    /// <summary>Kerning between two glyphs of this face, font units (kern table or GPOS pairs).</summary>
    public int GetKerningUnits(int left, int right) =>
        _info.kern == 0 && _info.gpos == 0 ? 0 : StbTrueType.stbtt_GetGlyphKernAdvance(_info, left, right);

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
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0 || StbTrueType.stbtt_IsGlyphEmpty(_info, glyph) != 0)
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
        fixed (byte* pixels = page.Pixels)
            StbTrueType.stbtt_MakeGlyphBitmap(_info, pixels + py * page.Width + px, w, h, page.Width, scale, scale, glyph);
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

    // The face itself stays readable: texts still holding it keep measuring; its native copy goes
    // with the finaliser once nothing refers to it.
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
