using System.Numerics;

namespace Tovrik.Engine;

/// <summary>
/// Scales its canvas to a reference resolution: the scale fits the width (match 0), the height
/// (match 1), or a blend of the two taken in log space, so that a screen twice as wide and half as
/// tall keeps scale 1 at match 0.5. The canvas's rectangle is then the screen in canvas units.
/// </summary>
public sealed class CanvasScaler : Component
{
    private float m_match;

    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);

    /// <summary>0 fits the width, 1 the height; clamped to 0..1.</summary>
    public float MatchWidthOrHeight
    {
        get => m_match;
        set => m_match = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The scale from canvas units to screen pixels for a screen size.</summary>
    public float ScaleFor(int screenWidth, int screenHeight)
    {
        var reference = ReferenceResolution;
        if (screenWidth <= 0 || screenHeight <= 0 || !(reference.X > 0) || !(reference.Y > 0))
            return 1f;
        float logWidth = MathF.Log2(screenWidth / reference.X);
        float logHeight = MathF.Log2(screenHeight / reference.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * m_match);
    }

    /// <summary>Sets the canvas's scale and rectangle for a screen size.</summary>
    public void Apply(int screenWidth, int screenHeight)
    {
        var canvas = GetComponent<Canvas>();
        canvas?.FitScreen(screenWidth, screenHeight, ScaleFor(screenWidth, screenHeight));
    }
}
