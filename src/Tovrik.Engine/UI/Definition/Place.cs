using System.Numerics;

namespace Tovrik.Engine;

/// <summary>
/// Where a defined element sits in its parent: the anchors, the pivot, the position of the pivot
/// from the anchor reference point and the size beyond the anchors' span, as a
/// <see cref="RectTransform"/> holds them. The factories name the usual cases.
/// </summary>
public readonly record struct Place(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    /// <summary>Covers the parent.</summary>
    public static Place Fill { get; } = new(Vector2.Zero, Vector2.One, Half, Vector2.Zero, Vector2.Zero);

    /// <summary>Covers the parent less a margin on each side.</summary>
    public static Place Inset(float left, float bottom, float right, float top) =>
        new(Vector2.Zero, Vector2.One, Half, new Vector2((left - right) / 2f, (bottom - top) / 2f), new Vector2(-(left + right), -(bottom + top)));

    /// <summary>Covers the parent less the same margin all round.</summary>
    public static Place Inset(float margin) => Inset(margin, margin, margin, margin);

    /// <summary>
    /// A box of a fixed size hung from one of the parent's nine anchor points, by the same point of
    /// its own, moved by (<paramref name="x"/>, <paramref name="y"/>) (y up).
    /// </summary>
    public static Place At(TextAnchor anchor, float width, float height, float x = 0f, float y = 0f)
    {
        var point = Point(anchor);
        return new Place(point, point, point, new Vector2(x, y), new Vector2(width, height));
    }

    /// <summary>A box of a fixed size centred in the parent, moved by (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public static Place Center(float width, float height, float x = 0f, float y = 0f) => At(TextAnchor.MiddleCenter, width, height, x, y);

    /// <summary>
    /// A band across the parent's width at its top, middle or bottom (the vertical part of
    /// <paramref name="edge"/>), <paramref name="height"/> high, moved up by <paramref name="y"/>,
    /// with margins on the left and right.
    /// </summary>
    public static Place Band(TextAnchor edge, float height, float y = 0f, float left = 0f, float right = 0f)
    {
        float ay = Point(edge).Y;
        return new Place(new Vector2(0f, ay), new Vector2(1f, ay), new Vector2(0.5f, ay), new Vector2((left - right) / 2f, y),
            new Vector2(-(left + right), height));
    }

    /// <summary>
    /// The same box with its pivot at its centre, so that it turns and scales about its middle (a
    /// spinner); for boxes hung from one anchor point, whose size is their own.
    /// </summary>
    public Place CentredPivot()
    {
        var centre = new Vector2(0.5f, 0.5f);
        return this with { Pivot = centre, Position = Position + (centre - Pivot) * Size };
    }

    /// <summary>Sets <paramref name="t"/> to this place.</summary>
    public void ApplyTo(RectTransform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.AnchorMin = AnchorMin;
        t.AnchorMax = AnchorMax;
        t.Pivot = Pivot;
        t.SizeDelta = Size;
        t.AnchoredPosition = Position;
    }

    /// <summary>The same place moved by (<paramref name="dx"/>, <paramref name="dy"/>).</summary>
    public Place Moved(float dx, float dy) => this with { Position = Position + new Vector2(dx, dy) };

    // Anchor points in the UI's y-up space.
    private static Vector2 Point(TextAnchor anchor) => new(anchor.Horizontal(), 1f - anchor.Vertical());
}
