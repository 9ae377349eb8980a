/*
 * Keeps two endpoints and turns them into one solid quad per draw. Populate carries the endpoints
 * from object space to world space if needed, then through the camera when off a canvas, and from
 * there on uses only X and Y. Both ends are then pushed sideways by half the width to form the
 * corners.
 */
using System.Numerics;

namespace Tovrik.Engine;

/// <summary>
/// A straight line between two points, drawn as one quad of the given width. Points are world
/// positions (<see cref="UseWorldSpace"/>, the default) or positions in the object's own space.
/// Under a canvas, world units are screen pixels; elsewhere the main camera projects them.
/// </summary>
public sealed class LineRenderer : Component
{
    private Vector3 m_start;
    private Vector3 m_end;

    public float Width { get; set; } = 1f;

    public Color Color { get; set; } = Color.White;

    public bool UseWorldSpace { get; set; } = true;

    public int PositionCount => 2;

    public Vector3 GetPosition(int index) => index switch
    {
        0 => m_start,
        1 => m_end,
        _ => throw new ArgumentOutOfRangeException(nameof(index), $"LineRenderer::GetPosition == index {index} is not 0 or 1"),
    };

    public void SetPosition(int index, Vector3 position)
    {
        switch (index)
        {
            case 0:
                m_start = position;
                break;
            case 1:
                m_end = position;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(index), $"LineRenderer::SetPosition == index {index} is not 0 or 1");
        }
    }

    internal void Populate(UiRenderList list, in UiDrawState state, Camera? camera, bool onCanvas)
    {
        var color = Color.WithAlpha(Color.A * state.Alpha);
        // The negated test also rejects a NaN width, which Width <= 0 would let through.
        if (color.A <= 0f || !(Width > 0))
            return;
        Vector3 a = m_start, b = m_end;
        if (!UseWorldSpace)
        {
            a = Transform.TransformPoint(a);
            b = Transform.TransformPoint(b);
        }
        // The object's own scale moves the endpoints but never thickens the line.
        float width = Width;
        if (!onCanvas && camera is not null)
        {
            var sa = camera.WorldToScreenPoint(a);
            var sb = camera.WorldToScreenPoint(b);
            // Sampled at the world midpoint, so it must run before a and b become screen points;
            // the whole line gets this one width, without tapering.
            width *= camera.PixelsPerWorldUnit((a + b) / 2f);
            a = sa;
            b = sb;
        }
        var p0 = new Vector2(a.X, a.Y);
        var p1 = new Vector2(b.X, b.Y);
        var dir = p1 - p0;
        float len = dir.Length();
        // Coinciding points give no direction, and dividing by len would produce NaN corners.
        if (len <= 0f)
            return;
        // Half-width normal: from (0,0) to (10,0) at width 4, n is (0,2), so the corners span y -2
        // to 2.
        var n = new Vector2(-dir.Y, dir.X) / len * (width / 2f);
        var q = new UiQuad
        {
            Source = UiQuadSource.Solid,
            BottomLeft = p0 - n,
            TopLeft = p0 + n,
            TopRight = p1 + n,
            BottomRight = p1 - n,
            UvBottomLeft = new Vector2(0, 1),
            UvTopRight = new Vector2(1, 0),
            Color = color,
            Clip = state.Clip,
            HasClip = state.HasClip,
        };
        if (state.HasClip && !UiGeometry.Bounds(q).Overlaps(state.Clip))
            return;
        list.Add(q);
    }
}
