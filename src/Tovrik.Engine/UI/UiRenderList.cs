using System.Numerics;

namespace Tovrik.Engine;

/// <summary>What a quad samples.</summary>
public enum UiQuadSource : byte
{
    /// <summary>Plain colour; no texture.</summary>
    Solid,

    /// <summary>RGBA pixels of <see cref="UiQuad.Texture"/>.</summary>
    Texture,

    /// <summary>8-bit coverage of <see cref="UiQuad.GlyphPage"/>, used as alpha under the quad's colour.</summary>
    Glyph,
}

/// <summary>
/// One textured, tinted quad of the UI draw list, in screen pixels with the origin at the
/// lower-left corner and y growing upwards (a backend with y-down screen space flips y against
/// <see cref="UiRenderList.ScreenHeight"/>). Corners may form any parallelogram (rotated or
/// scaled elements, lines); texture coordinates are 0..1 with v measured from the top row of the
/// pixels, as <see cref="Texture2D.Pixels"/> and <see cref="GlyphAtlasPage.Pixels"/> are stored.
/// </summary>
public struct UiQuad
{
    public UiQuadSource Source;
    public Texture2D? Texture;
    public GlyphAtlasPage? GlyphPage;

    public Vector2 BottomLeft;
    public Vector2 TopLeft;
    public Vector2 TopRight;
    public Vector2 BottomRight;

    /// <summary>Texture coordinate at <see cref="BottomLeft"/>.</summary>
    public Vector2 UvBottomLeft;

    /// <summary>Texture coordinate at <see cref="TopRight"/> (the other two corners follow).</summary>
    public Vector2 UvTopRight;

    /// <summary>Multiplies the sampled colour (straight, not premultiplied, alpha).</summary>
    public Color Color;

    /// <summary>When <see cref="HasClip"/>, only the part inside this screen rectangle is drawn.</summary>
    public Rect Clip;

    public bool HasClip;
}

/// <summary>
/// The frame's UI as a flat list of quads in drawing order (back to front): every active canvas by
/// sort order then hierarchy order, each element depth first. Lines are quads too. The backend
/// uploads <see cref="Texture2D"/>s and <see cref="GlyphAtlasPage"/>s when their <c>Version</c>
/// changes and draws the quads; it measures and lays out nothing itself.
/// The list keeps its storage between frames, so rebuilding a steady UI allocates nothing.
/// </summary>
public sealed class UiRenderList
{
    private UiQuad[] _quads;

    public UiRenderList()
        : this(256)
    {
    }

    internal UiRenderList(int capacity) => _quads = new UiQuad[Math.Max(capacity, 1)];

    public int ScreenWidth { get; internal set; }

    public int ScreenHeight { get; internal set; }

    public int Count { get; private set; }

    public ReadOnlySpan<UiQuad> Quads => _quads.AsSpan(0, Count);

    public ref readonly UiQuad this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
                throw new ArgumentOutOfRangeException(nameof(index));
            return ref _quads[index];
        }
    }

    public void Clear() => Count = 0;

    public void Add(in UiQuad quad)
    {
        if (Count == _quads.Length)
            Array.Resize(ref _quads, _quads.Length * 2);
        _quads[Count++] = quad;
    }

    internal void AddRange(ReadOnlySpan<UiQuad> quads)
    {
        int needed = Count + quads.Length;
        if (needed > _quads.Length)
            Array.Resize(ref _quads, Math.Max(needed, _quads.Length * 2));
        quads.CopyTo(_quads.AsSpan(Count));
        Count = needed;
    }
}
