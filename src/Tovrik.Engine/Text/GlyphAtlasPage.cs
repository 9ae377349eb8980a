namespace Tovrik.Engine;

/// <summary>
/// One 8-bit coverage page of rasterised glyphs, top row first. <see cref="Version"/> goes up
/// whenever glyphs are added or the page is cleared, so a backend knows to upload it again.
/// </summary>
public sealed class GlyphAtlasPage
{
    internal const int Padding = 1;

    // Shelf packing: glyphs of one line height sit side by side on a shelf; a new shelf opens below.
    private int _shelfX;
    private int _shelfY;
    private int _shelfHeight;

    internal GlyphAtlasPage(int index, int size)
    {
        Index = index;
        Width = size;
        Height = size;
        Pixels = new byte[size * size];
        Version = 1;
    }

    /// <summary>Position of the page in its font's page list.</summary>
    public int Index { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Coverage 0..255 per pixel, <c>Width * Height</c> bytes, top row first.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped on every change (starts at 1).</summary>
    public int Version { get; private set; }

    /// <summary>Reserves a w x h cell; false when the page has no room left for it.</summary>
    internal bool TryReserve(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w + 2 * Padding > Width || h + 2 * Padding > Height)
            return false;
        if (_shelfX + w + 2 * Padding > Width)
        {
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_shelfY + h + 2 * Padding > Height)
            return false;
        x = _shelfX + Padding;
        y = _shelfY + Padding;
        _shelfX += w + 2 * Padding;
        _shelfHeight = Math.Max(_shelfHeight, h + 2 * Padding);
        return true;
    }

    internal void Touch() => Version++;

    internal void Clear()
    {
        Array.Clear(Pixels);
        _shelfX = _shelfY = _shelfHeight = 0;
        Version++;
    }
}
