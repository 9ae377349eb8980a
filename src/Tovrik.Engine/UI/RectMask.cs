namespace Tovrik.Engine;

/// <summary>
/// Clips everything below it to its rectangle, for drawing and for the pointer. Nested masks
/// intersect. The clip is the axis-aligned bounds of the rectangle on screen.
/// </summary>
public sealed class RectMask : Component
{
    /// <summary>The clip on screen.</summary>
    public Rect ScreenRect => Transform.GetWorldRect();
}
