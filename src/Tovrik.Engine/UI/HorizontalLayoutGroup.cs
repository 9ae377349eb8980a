namespace Tovrik.Engine;

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public struct LayoutPadding
{
    public float Left;
    public float Right;
    public float Top;
    public float Bottom;

    public LayoutPadding(float left, float right, float top, float bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }
}

/// <summary>
/// Lays its active children out in a row, left to right in sibling order, <see cref="Spacing"/>
/// apart inside the padding; <see cref="ChildAlignment"/> places the row (and each child within the
/// row's height). With <see cref="ChildControlWidth"/> / <see cref="ChildControlHeight"/> the group
/// also sets the children's sizes: the preferred width (a text's preferred width, an image's sprite
/// width, else the current width), and for the height the full inner height. Inactive children take
/// no room, so switching one off closes the gap. Runs every frame before events and before drawing.
/// </summary>
public sealed class HorizontalLayoutGroup : Component
{
    public LayoutPadding Padding { get; set; }

    public float Spacing { get; set; }

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public bool ChildControlWidth { get; set; }

    public bool ChildControlHeight { get; set; }

    /// <summary>Places the children now.</summary>
    public void Layout()
    {
        var obj = SceneObject;
        var children = obj.m_children;
        Rect r = Transform.Rect;
        var pad = Padding;
        float innerW = r.Width - pad.Left - pad.Right;
        float innerH = r.Height - pad.Top - pad.Bottom;

        float total = 0;
        int count = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf)
                continue;
            total += Width(c.Transform, c);
            count++;
        }
        if (count == 0)
            return;
        total += Spacing * (count - 1);

        float h = ChildAlignment.Horizontal(), v = ChildAlignment.Vertical();
        float x = pad.Left + (innerW - total) * h;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf)
                continue;
            var t = c.Transform;
            float w = Width(t, c);
            float ch = ChildControlHeight ? innerH : t.Rect.Height;
            float y = pad.Top + (innerH - ch) * v; // from the top, downwards
            Place(t, x, y, w, ch);
            x += w + Spacing;
        }
    }

    private float Width(RectTransform t, SceneObject c)
    {
        if (!ChildControlWidth)
            return t.Rect.Width;
        foreach (var comp in c.m_components)
        {
            if (comp is Text text && text.Enabled)
                return text.PreferredWidth;
            if (comp is Image { ActiveSprite: { } s } image && image.Enabled)
                return s.Rect.Width * Image.ReferencePixelsPerUnit / s.PixelsPerUnit;
        }
        return t.Rect.Width;
    }

    // Children are anchored to the group's upper-left corner; x to the right, y downwards.
    private static void Place(RectTransform t, float x, float y, float w, float h)
    {
        var corner = new System.Numerics.Vector2(0f, 1f);
        t.AnchorMin = corner;
        t.AnchorMax = corner;
        t.SizeDelta = new System.Numerics.Vector2(w, h);
        var pivot = t.Pivot;
        t.AnchoredPosition = new System.Numerics.Vector2(x + w * pivot.X, -(y + h * (1f - pivot.Y)));
    }
}
