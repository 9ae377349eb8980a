using System.Numerics;

namespace Tovrik.Engine;

/// <summary>
/// Base of the drawn UI elements (<see cref="Image"/>, <see cref="Text"/>): a colour, whether the
/// element receives the pointer, and the quads it adds to the frame's draw list.
/// </summary>
public abstract class Graphic : Component
{
    private Color m_color = Color.White;

    /// <summary>Element colour; multiplies the sprite or glyph colours.</summary>
    public Color Color
    {
        get => m_color;
        set => m_color = value;
    }

    /// <summary>Whether the element can be hit by the pointer (even when fully transparent).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Transition colour set by a <see cref="Button"/> that targets this element; multiplies <see cref="Color"/>.</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>True when the pointer at a screen point is inside the element's rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 point) => UiGeometry.Contains(Transform, point);

    /// <summary>Adds the element's quads; the state carries the groups' alpha and the clip above it.</summary>
    internal abstract void Populate(UiRenderList list, in UiDrawState state);
}

/// <summary>Per-element state of the draw walk.</summary>
internal readonly struct UiDrawState
{
    public UiDrawState(float alpha, Rect clip, bool hasClip)
    {
        Alpha = alpha;
        Clip = clip;
        HasClip = hasClip;
    }

    public float Alpha { get; }

    public Rect Clip { get; }

    public bool HasClip { get; }
}

/// <summary>Geometry shared by drawing and hit testing.</summary>
internal static class UiGeometry
{
    /// <summary>Whether a world (screen) point lies inside a transform's rectangle, rotation and scale included.</summary>
    public static bool Contains(RectTransform t, Vector2 point)
    {
        Matrix4x4 m = t.LocalToWorldMatrix;
        Rect r = t.Rect;
        if (m.M12 == 0 && m.M21 == 0)
        {
            // Unrotated: a scale and a translation, no inverse needed.
            if (m.M11 == 0 || m.M22 == 0)
                return false;
            float lx = (point.X - m.M41) / m.M11, ly = (point.Y - m.M42) / m.M22;
            return lx >= r.XMin && lx < r.XMax && ly >= r.YMin && ly < r.YMax;
        }
        if (!Matrix4x4.Invert(m, out var inv))
            return false;
        var local = Vector2.Transform(point, inv);
        return r.Contains(local);
    }

    public static Vector2 ToWorld(in Matrix4x4 m, float x, float y) =>
        new(x * m.M11 + y * m.M21 + m.M41, x * m.M12 + y * m.M22 + m.M42);

    /// <summary>Length of the world x axis of a placement: how many screen pixels one local unit covers.</summary>
    public static float Scale(in Matrix4x4 m) => MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);

    /// <summary>
    /// Adds a local rectangle (with its texture coordinates) through a placement, dropping it when it
    /// lies wholly outside the clip.
    /// </summary>
    public static void AddQuad(UiRenderList list, in Matrix4x4 m, Rect local, Vector2 uvBottomLeft, Vector2 uvTopRight,
        UiQuadSource source, Texture2D? texture, GlyphAtlasPage? page, Color color, in UiDrawState state)
    {
        var q = new UiQuad
        {
            Source = source,
            Texture = texture,
            GlyphPage = page,
            BottomLeft = ToWorld(m, local.XMin, local.YMin),
            TopLeft = ToWorld(m, local.XMin, local.YMax),
            TopRight = ToWorld(m, local.XMax, local.YMax),
            BottomRight = ToWorld(m, local.XMax, local.YMin),
            UvBottomLeft = uvBottomLeft,
            UvTopRight = uvTopRight,
            Color = color,
            Clip = state.Clip,
            HasClip = state.HasClip,
        };
        if (state.HasClip && !Bounds(q).Overlaps(state.Clip))
            return;
        list.Add(q);
    }

    public static Rect Bounds(in UiQuad q)
    {
        float xMin = MathF.Min(MathF.Min(q.BottomLeft.X, q.TopLeft.X), MathF.Min(q.TopRight.X, q.BottomRight.X));
        float xMax = MathF.Max(MathF.Max(q.BottomLeft.X, q.TopLeft.X), MathF.Max(q.TopRight.X, q.BottomRight.X));
        float yMin = MathF.Min(MathF.Min(q.BottomLeft.Y, q.TopLeft.Y), MathF.Min(q.TopRight.Y, q.BottomRight.Y));
        float yMax = MathF.Max(MathF.Max(q.BottomLeft.Y, q.TopLeft.Y), MathF.Max(q.TopRight.Y, q.BottomRight.Y));
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        float xMin = MathF.Max(a.XMin, b.XMin), yMin = MathF.Max(a.YMin, b.YMin);
        float xMax = MathF.Min(a.XMax, b.XMax), yMax = MathF.Min(a.YMax, b.YMax);
        return Rect.MinMaxRect(xMin, yMin, MathF.Max(xMin, xMax), MathF.Max(yMin, yMax));
    }
}
