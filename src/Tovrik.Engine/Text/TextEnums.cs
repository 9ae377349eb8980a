namespace Tovrik.Engine;

/// <summary>Nine anchor points of a box, used for text alignment and a layout group's child alignment.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>What a line longer than its box does.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Break into further lines: between words for Latin, between characters for CJK.</summary>
    Wrap,

    /// <summary>Run past the box's edge.</summary>
    Overflow,
}

/// <summary>What lines below the box's bottom do.</summary>
public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit whole are not drawn.</summary>
    Truncate,

    /// <summary>Lines run past the box's bottom.</summary>
    Overflow,
}

internal static class TextAnchorExtensions
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(this TextAnchor a) => (int)a % 3 * 0.5f;

    /// <summary>0 top, 0.5 middle, 1 bottom (measured downwards).</summary>
    public static float Vertical(this TextAnchor a) => (int)a / 3 * 0.5f;
}
