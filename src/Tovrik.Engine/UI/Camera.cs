using System.Numerics;

namespace Tovrik.Engine;

/// <summary>
/// A camera looking along +z from its object's world position. Canvases draw in screen space and do
/// not use it; it projects world-space objects (lines outside a canvas) and answers the questions
/// the game asks of it (orthographic size, field of view, aspect).
/// </summary>
public sealed class Camera : Component
{
    private float? m_aspect;

    public bool Orthographic { get; set; } = true;

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>Screen size the camera renders to, updated every frame from the platform.</summary>
    public int PixelWidth { get; internal set; } = 1280;

    public int PixelHeight { get; internal set; } = 720;

    /// <summary>Width / height: the screen's unless set.</summary>
    public float Aspect
    {
        get => m_aspect ?? (PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f);
        set => m_aspect = value;
    }

    /// <summary>Goes back to the screen's aspect.</summary>
    public void ResetAspect() => m_aspect = null;

    internal void SetScreen(int width, int height)
    {
        PixelWidth = width;
        PixelHeight = height;
    }

    /// <summary>Half the view's height in world units at a depth in front of the camera.</summary>
    private float HalfHeightAt(float depth) =>
        Orthographic ? OrthographicSize : MathF.Max(depth, 1e-6f) * MathF.Tan(FieldOfView * (MathF.PI / 360f));

    /// <summary>A world point in screen pixels (origin lower-left); z is the depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var eye = Transform.WorldPosition;
        var d = world - eye;
        float halfH = HalfHeightAt(d.Z);
        float halfW = halfH * Aspect;
        float x = (d.X / halfW + 1f) * 0.5f * PixelWidth;
        float y = (d.Y / halfH + 1f) * 0.5f * PixelHeight;
        return new Vector3(x, y, d.Z);
    }

    /// <summary>A screen point (z = depth in front of the camera) in world units.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var eye = Transform.WorldPosition;
        float halfH = HalfHeightAt(screen.Z);
        float halfW = halfH * Aspect;
        float x = (screen.X / PixelWidth * 2f - 1f) * halfW;
        float y = (screen.Y / PixelHeight * 2f - 1f) * halfH;
        return eye + new Vector3(x, y, screen.Z);
    }

    internal float PixelsPerWorldUnit(Vector3 at)
    {
        float halfH = HalfHeightAt(at.Z - Transform.WorldPosition.Z);
        return halfH > 0 ? PixelHeight / (2f * halfH) : 1f;
    }
}
