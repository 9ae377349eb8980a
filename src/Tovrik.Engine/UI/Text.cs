using System.Numerics;

namespace Tovrik.Engine;

/// <summary>
/// A text element: the text in <see cref="Content"/> laid out in the rectangle with the faces of
/// <see cref="FontChain"/> (the shipped Latin and CJK faces by default), with the
/// <c>&lt;size&gt;</c> / <c>&lt;color&gt;</c> markup when <see cref="SupportRichText"/> is on. Layouts
/// are cached and redone only when the text, a setting or the rectangle's size changes.
/// </summary>
public sealed class Text : Graphic
{
    private string m_content = "";
    private FontChain? m_fontChain;
    private int m_fontSize = 14;
    private TextAnchor m_alignment = TextAnchor.UpperLeft;
    private bool m_richText = true;
    private HorizontalWrapMode m_horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode m_verticalOverflow = VerticalWrapMode.Overflow;
    private float m_lineSpacing = 1f;

    [DoNotClone]
    private TextLayout? _drawLayout;
    [DoNotClone]
    private TextLayout? _measureLayout;
    [DoNotClone]
    private int _settingsVersion = 1;
    [DoNotClone]
    private int _drawVersion;
    [DoNotClone]
    private Vector2 _drawSize;
    [DoNotClone]
    private Color _drawColor;
    [DoNotClone]
    private int _unwrappedVersion;
    [DoNotClone]
    private float _preferredWidth;
    [DoNotClone]
    private float _unwrappedHeight;
    [DoNotClone]
    private int _wrappedVersion;
    [DoNotClone]
    private float _wrappedWidth;
    [DoNotClone]
    private float _wrappedHeight;
    [DoNotClone]
    private int _layoutStamp;
    // The size laid out: the font size, or larger where the UI asks for a minimum on screen.
    [DoNotClone]
    private int _effectiveSize;
    // Every change but the size laid out, and the size larger text found to fit for it.
    [DoNotClone]
    private int _ownVersion = 1;
    [DoNotClone]
    private int _fitVersion;
    [DoNotClone]
    private float _fitBox;
    [DoNotClone]
    private int _fitTarget;
    [DoNotClone]
    private int _fitSize;
    // The glyph quads drawn last, added again while nothing they come from changed: a steady or
    // merely moving-elsewhere UI pays one copy per text instead of a glyph lookup per character.
    [DoNotClone]
    private UiRenderList? _quads;
    [DoNotClone]
    private QuadKey _quadKey;

    private readonly record struct QuadKey(int Layout, int Cells, Matrix4x4 World, Color Tint, float Alpha, Rect Clip, bool HasClip);

    /// <summary>The text shown (markup included). Null reads as empty.</summary>
    public string Content
    {
        get => m_content;
        set => Change(ref m_content, value ?? "");
    }

    /// <summary>Faces tried per character; null uses <see cref="FontChain.Default"/>.</summary>
    public FontChain? FontChain
    {
        get => m_fontChain;
        set
        {
            if (!ReferenceEquals(m_fontChain, value))
            {
                m_fontChain = value;
                _settingsVersion++;
                _ownVersion++;
            }
        }
    }

    /// <summary>
    /// The first face of the chain. Setting it puts that face first and keeps the shipped faces behind
    /// it for the characters it lacks.
    /// </summary>
    public Font Font
    {
        get => Fonts.Primary;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var rest = FontChain.Default.Faces.Where(f => !ReferenceEquals(f, value));
            FontChain = new FontChain([value, .. rest]);
        }
    }

    /// <summary>Em size in canvas units.</summary>
    public int FontSize
    {
        get => m_fontSize;
        set => Change(ref m_fontSize, Math.Max(1, value));
    }

    /// <summary>
    /// The em size the text is laid out at: <see cref="FontSize"/>, or larger while its loop's UI asks
    /// for a minimum on screen (<see cref="UiSystem.MinimumTextPixels"/>) that this size at this scale misses.
    /// </summary>
    public int EffectiveFontSize
    {
        get
        {
            RefreshEffectiveSize();
            return _effectiveSize;
        }
    }

    public TextAnchor Alignment
    {
        get => m_alignment;
        set => Change(ref m_alignment, value);
    }

    public bool SupportRichText
    {
        get => m_richText;
        set => Change(ref m_richText, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => m_horizontalOverflow;
        set => Change(ref m_horizontalOverflow, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => m_verticalOverflow;
        set => Change(ref m_verticalOverflow, value);
    }

    public float LineSpacing
    {
        get => m_lineSpacing;
        set => Change(ref m_lineSpacing, value);
    }

    /// <summary>Width of the text on one line per paragraph: no wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            RefreshEffectiveSize();
            MeasureUnwrapped();
            return _preferredWidth;
        }
    }

    /// <summary>Height of the text wrapped at the rectangle's current width.</summary>
    public float PreferredHeight
    {
        get
        {
            RefreshEffectiveSize();
            if (m_horizontalOverflow != HorizontalWrapMode.Wrap)
            {
                MeasureUnwrapped();
                return _unwrappedHeight;
            }
            float width = Transform.Rect.Width;
            if (_wrappedVersion != _settingsVersion || _wrappedWidth != width)
            {
                var layout = _measureLayout ??= new TextLayout();
                layout.Generate(m_content, Settings(), width, 0);
                _wrappedVersion = _settingsVersion;
                _wrappedWidth = width;
                _wrappedHeight = layout.Height;
            }
            return _wrappedHeight;
        }
    }

    // The two measures are cached apart, so a caller asking for both each frame lays nothing out again.
    private void MeasureUnwrapped()
    {
        if (_unwrappedVersion == _settingsVersion)
            return;
        var layout = _measureLayout ??= new TextLayout();
        layout.Generate(m_content, Settings(), float.PositiveInfinity, 0);
        _preferredWidth = layout.Width;
        _unwrappedHeight = layout.Height;
        _unwrappedVersion = _settingsVersion;
    }

    /// <summary>The layout as drawn in the current rectangle (laid out again when something changed).</summary>
    public TextLayout GetLayout()
    {
        RefreshEffectiveSize();
        var rect = Transform.Rect;
        var layout = _drawLayout ??= new TextLayout();
        if (_drawVersion != _settingsVersion || _drawSize != rect.Size || _drawColor != Color)
        {
            layout.Generate(m_content, Settings(), rect.Width, rect.Height);
            _layoutStamp++;
            _drawVersion = _settingsVersion;
            _drawSize = rect.Size;
            _drawColor = Color;
        }
        return layout;
    }

    private FontChain Fonts => m_fontChain ?? FontChain.Default;

    // Larger text grows a text up to the minimum on screen, by at most the growth allowed, and never
    // so far that it breaks into more lines in its box than at its own size (or, unwrapped, grows
    // past a box it fitted).
    private void RefreshEffectiveSize()
    {
        int size = m_fontSize;
        if (SceneObject?.Loop is { } loop && loop.Ui.MinimumTextPixels > 0f)
        {
            float scale = UiGeometry.Scale(Transform.LocalToWorldMatrix);
            float wanted = loop.Ui.MinimumTextPixels / scale;
            if (scale > 0f && wanted > m_fontSize)
            {
                // At least the minimum where the growth allows, never past it.
                int target = Math.Max(m_fontSize, (int)MathF.Floor(MathF.Min(MathF.Ceiling(wanted), m_fontSize * MathF.Max(1f, loop.Ui.MaximumTextGrowth))));
                size = FitSize(target, Transform.Rect.Width);
            }
        }
        if (size != _effectiveSize)
        {
            _effectiveSize = size;
            _settingsVersion++;
        }
    }

    // The largest size up to the target whose lines stay as many as at the text's own size; cached
    // until the text, a setting, the box's width or the target changes.
    private int FitSize(int target, float box)
    {
        if (_fitVersion == _ownVersion && _fitBox == box && _fitTarget == target)
            return _fitSize;
        int fit = target;
        if (box > 0f && target > m_fontSize)
        {
            var layout = _measureLayout ??= new TextLayout();
            var settings = Settings();
            bool wrap = m_horizontalOverflow == HorizontalWrapMode.Wrap;
            int Lines(int size)
            {
                settings.FontSize = size;
                layout.Generate(m_content, settings, wrap ? box : float.PositiveInfinity, 0);
                return layout.LineCount;
            }
            float Width(int size)
            {
                settings.FontSize = size;
                layout.Generate(m_content, settings, float.PositiveInfinity, 0);
                return layout.Width;
            }
            if (wrap)
            {
                int own = Lines(m_fontSize);
                if (Lines(target) > own)
                {
                    int lo = m_fontSize, hi = target;
                    while (lo < hi)
                    {
                        int mid = (lo + hi + 1) / 2;
                        if (Lines(mid) <= own)
                            lo = mid;
                        else
                            hi = mid - 1;
                    }
                    fit = lo;
                }
            }
            else
            {
                float own = Width(m_fontSize);
                if (own > 0f && own <= box)
                    fit = Math.Max(m_fontSize, Math.Min(target, (int)MathF.Floor(m_fontSize * box / own)));
            }
            // The measure layout's cached sizes are of another size now.
            _unwrappedVersion = _wrappedVersion = 0;
        }
        _fitVersion = _ownVersion;
        _fitBox = box;
        _fitTarget = target;
        _fitSize = fit;
        return fit;
    }

    private TextSettings Settings() => new()
    {
        Fonts = Fonts,
        FontSize = _effectiveSize > 0 ? _effectiveSize : m_fontSize,
        Color = Color,
        RichText = m_richText,
        Alignment = m_alignment,
        HorizontalOverflow = m_horizontalOverflow,
        VerticalOverflow = m_verticalOverflow,
        LineSpacing = m_lineSpacing,
    };

    private void Change<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            _settingsVersion++;
            _ownVersion++;
        }
    }

    internal override void Populate(UiRenderList list, in UiDrawState state)
    {
        if (m_content.Length == 0)
            return;
        var layout = GetLayout();
        var t = Transform;
        Rect rect = t.Rect;
        Matrix4x4 m = t.LocalToWorldMatrix;
        float scale = UiGeometry.Scale(m);
        if (!(scale > 0))
            return;
        var tint = Tint;
        float alpha = state.Alpha;
        var key = new QuadKey(_layoutStamp, Font.CellEpoch, m, tint, alpha, state.Clip, state.HasClip);
        var quads = _quads ??= new UiRenderList(m_content.Length);
        if (key != _quadKey)
        {
            quads.Clear();
            BuildQuads(quads, layout, rect, m, scale, tint, state);
            _quadKey = key;
        }
        list.AddRange(quads.Quads);
    }

    private void BuildQuads(UiRenderList list, TextLayout layout, Rect rect, in Matrix4x4 m, float scale, Color tint, in UiDrawState state)
    {
        float alpha = state.Alpha;
        float bottomLimit = m_verticalOverflow == VerticalWrapMode.Truncate ? -rect.Height - 0.01f : float.NegativeInfinity;

        foreach (ref readonly var line in layout.Lines)
        {
            if (line.Top - line.Height < bottomLimit)
                break;
            var glyphs = layout.Glyphs.Slice(line.FirstGlyph, line.GlyphCount);
            foreach (ref readonly var g in glyphs)
            {
                if (TextLayout.IsSpace(g.Codepoint))
                    continue;
                var color = g.Color * tint;
                color = color.WithAlpha(color.A * alpha);
                if (color.A <= 0f)
                    continue;
                // Rasterised at the size it covers on screen, drawn back at canvas size.
                int px = Math.Max(1, (int)MathF.Round(g.Size * scale));
                var bmp = g.Face.GetGlyphBitmap(g.Glyph, px);
                if (bmp.Page is not { } page)
                    continue;
                float k = g.Size / (float)Math.Min(px, Font.MaxPixelSize);
                float x = rect.XMin + g.X + bmp.Left * k;
                float top = rect.YMax + g.Baseline + bmp.Top * k;
                var local = new Rect(x, top - bmp.Height * k, bmp.Width * k, bmp.Height * k);
                float pw = page.Width, ph = page.Height;
                UiGeometry.AddQuad(list, m, local,
                    new Vector2(bmp.X / pw, (bmp.Y + bmp.Height) / ph),
                    new Vector2((bmp.X + bmp.Width) / pw, bmp.Y / ph),
                    UiQuadSource.Glyph, null, page, color, state);
            }
        }
    }
}
