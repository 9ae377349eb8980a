using System.Numerics;

namespace Tovrik.Engine;

/// <summary>
/// Root of a UI tree, drawn in screen space over everything else: its rectangle covers the screen
/// (world units are screen pixels, origin lower-left). Canvases draw in <see cref="SortOrder"/>, then
/// hierarchy order; a canvas inside another canvas's tree is part of that tree.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Higher draws later (on top) and receives the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit, set by the canvas's <see cref="CanvasScaler"/> (1 without one).</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRootCanvas => SceneObject.Parent?.GetComponentInParent<Canvas>(true) is null;

    // The first canvas of a loop brings its UI and pointer events to life.
    protected override void OnEnable()
    {
        if (SceneObject.Loop is { } loop)
            _ = loop.EventSystem;
    }

    /// <summary>Places the canvas over a screen of the given size at the given scale.</summary>
    internal void FitScreen(int screenWidth, int screenHeight, float scale)
    {
        if (!(scale > 0))
            scale = 1f;
        ScaleFactor = scale;
        var t = Transform;
        var size = new Vector2(screenWidth / scale, screenHeight / scale);
        if (t.AnchorMin != Vector2.Zero)
            t.AnchorMin = Vector2.Zero;
        if (t.AnchorMax != Vector2.Zero)
            t.AnchorMax = Vector2.Zero;
        t.SizeDelta = size;
        t.LocalScale = new Vector3(scale, scale, 1f);
        t.LocalRotation = 0f;
        var world = new Vector3(t.Pivot.X * screenWidth, t.Pivot.Y * screenHeight, 0f);
        var current = t.WorldPosition;
        if (MathF.Abs(current.X - world.X) > 1e-3f || MathF.Abs(current.Y - world.Y) > 1e-3f)
            t.WorldPosition = world with { Z = current.Z };
    }
}
