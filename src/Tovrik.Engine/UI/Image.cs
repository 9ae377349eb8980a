using System.Numerics;

namespace Tovrik.Engine;

/// <summary>Which edge a partly filled image grows from.</summary>
public enum FillOrigin
{
    Left,
    Right,
}

/// <summary>
/// Draws a sprite stretched over its rectangle (a plain colour without one). A sprite with a border
/// is drawn nine-sliced: corners keep their size, edges and centre stretch. <see cref="FillAmount"/>
/// below 1 shows only that share of the width; <see cref="PreserveAspect"/> fits the sprite inside the
/// rectangle without distorting it.
/// </summary>
public sealed class Image : Graphic
{
    private float m_fillAmount = 1f;

    [DoNotClone]
    private readonly Rect[] _pieces = new Rect[9];
    [DoNotClone]
    private readonly Vector4[] _uvs = new Vector4[9];

    public Sprite? Sprite { get; set; }

    /// <summary>Drawn instead of <see cref="Sprite"/> while set.</summary>
    public Sprite? OverrideSprite { get; set; }

    /// <summary>The sprite drawn: the override when set, else the sprite.</summary>
    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;

    /// <summary>0..1 share of the width shown, from <see cref="FillOrigin"/>.</summary>
    public float FillAmount
    {
        get => m_fillAmount;
        set => m_fillAmount = Math.Clamp(value, 0f, 1f);
    }

    public FillOrigin FillOrigin { get; set; }

    public bool PreserveAspect { get; set; }

    /// <summary>Pixels of the sprite per canvas unit at scale 1 (sprites at 100 pixels per unit draw 1:1).</summary>
    public const float ReferencePixelsPerUnit = 100f;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (ActiveSprite is not { } s)
            return;
        float k = ReferencePixelsPerUnit / s.PixelsPerUnit;
        var t = Transform;
        t.SetSizeWithCurrentAnchors(0, s.Rect.Width * k);
        t.SetSizeWithCurrentAnchors(1, s.Rect.Height * k);
    }

    internal override void Populate(UiRenderList list, in UiDrawState state)
    {
        var color = Color * Tint;
        color = color.WithAlpha(color.A * state.Alpha);
        if (color.A <= 0f)
            return;
        var t = Transform;
        Rect rect = t.Rect;
        if (rect.Width <= 0 || rect.Height <= 0 || m_fillAmount <= 0f)
            return;
        var sprite = ActiveSprite;
        int count = sprite is { IsNineSlice: true } && !PreserveAspect ? Slice(sprite, rect) : Simple(sprite, rect);

        // Horizontal fill: keep the share of the drawn width next to the origin edge.
        float fillMin = float.NegativeInfinity, fillMax = float.PositiveInfinity;
        if (m_fillAmount < 1f)
        {
            float xMin = _pieces[0].XMin, xMax = _pieces[0].XMax;
            for (int i = 1; i < count; i++)
            {
                xMin = MathF.Min(xMin, _pieces[i].XMin);
                xMax = MathF.Max(xMax, _pieces[i].XMax);
            }
            float w = (xMax - xMin) * m_fillAmount;
            if (FillOrigin == FillOrigin.Left)
                fillMax = xMin + w;
            else
                fillMin = xMax - w;
        }

        Matrix4x4 m = t.LocalToWorldMatrix;
        var source = sprite is null ? UiQuadSource.Solid : UiQuadSource.Texture;
        for (int i = 0; i < count; i++)
        {
            Rect p = _pieces[i];
            Vector4 uv = _uvs[i];
            if (p.XMax <= fillMin || p.XMin >= fillMax || p.Width <= 0 || p.Height <= 0)
                continue;
            if (p.XMin < fillMin || p.XMax > fillMax)
            {
                float x0 = MathF.Max(p.XMin, fillMin), x1 = MathF.Min(p.XMax, fillMax);
                float u0 = uv.X + (uv.Z - uv.X) * (x0 - p.XMin) / p.Width;
                float u1 = uv.X + (uv.Z - uv.X) * (x1 - p.XMin) / p.Width;
                p = Rect.MinMaxRect(x0, p.YMin, x1, p.YMax);
                uv = new Vector4(u0, uv.Y, u1, uv.W);
            }
            UiGeometry.AddQuad(list, m, p, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W), source, sprite?.Texture, null, color, state);
        }
    }

    private int Simple(Sprite? sprite, Rect rect)
    {
        // The fitted picture keeps the pivot where it was.
        if (sprite is not null && PreserveAspect)
        {
            float aspect = sprite.Rect.Width / sprite.Rect.Height;
            if (rect.Width / rect.Height > aspect)
            {
                float w = rect.Height * aspect;
                rect = new Rect(rect.X + (rect.Width - w) * Transform.Pivot.X, rect.Y, w, rect.Height);
            }
            else
            {
                float h = rect.Width / aspect;
                rect = new Rect(rect.X, rect.Y + (rect.Height - h) * Transform.Pivot.Y, rect.Width, h);
            }
        }
        _pieces[0] = rect;
        if (sprite is null)
        {
            _uvs[0] = new Vector4(0, 1, 1, 0);
        }
        else
        {
            var (u0, v0, u1, v1) = sprite.GetUv();
            _uvs[0] = new Vector4(u0, v0, u1, v1);
        }
        return 1;
    }

    private int Slice(Sprite sprite, Rect rect)
    {
        var b = sprite.Border; // left, bottom, right, top in pixels
        float k = ReferencePixelsPerUnit / sprite.PixelsPerUnit;
        float left = b.X * k, bottom = b.Y * k, right = b.Z * k, top = b.W * k;
        // Borders wider than the rectangle shrink together.
        float sx = left + right > rect.Width ? rect.Width / (left + right) : 1f;
        float sy = bottom + top > rect.Height ? rect.Height / (bottom + top) : 1f;
        left *= sx;
        right *= sx;
        bottom *= sy;
        top *= sy;
        Span<float> xs = [rect.XMin, rect.XMin + left, rect.XMax - right, rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + bottom, rect.YMax - top, rect.YMax];

        var tex = sprite.Texture;
        var sr = sprite.Rect;
        float tw = tex.Width, th = tex.Height;
        Span<float> us = [sr.X / tw, (sr.X + b.X) / tw, (sr.X + sr.Width - b.Z) / tw, (sr.X + sr.Width) / tw];
        // v counts from the top row; sprite rectangles from the bottom.
        Span<float> vs = [1f - sr.Y / th, 1f - (sr.Y + b.Y) / th, 1f - (sr.Y + sr.Height - b.W) / th, 1f - (sr.Y + sr.Height) / th];

        int n = 0;
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                if (xs[col + 1] - xs[col] <= 0 || ys[row + 1] - ys[row] <= 0)
                    continue;
                _pieces[n] = Rect.MinMaxRect(xs[col], ys[row], xs[col + 1], ys[row + 1]);
                _uvs[n] = new Vector4(us[col], vs[row], us[col + 1], vs[row + 1]);
                n++;
            }
        }
        return n;
    }
}
