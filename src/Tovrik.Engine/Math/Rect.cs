/*
 * Stores a corner and a size, and works out edges and centre from them on each read. Width and
 * Height may be negative: the Min and Max properties sort the two ends, and Contains and Overlaps
 * rely on that, while Position, Size and equality use the raw fields. It is a mutable struct, so
 * changing a copy leaves the source as it was.
 */
using System.Globalization;
using System.Numerics;

namespace Tovrik.Engine;

/// <summary>An axis-aligned rectangle: position of the lower-left corner and size; y grows upwards.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X;
    public float Y;
    public float Width;
    public float Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public Rect(Vector2 position, Vector2 size)
        : this(position.X, position.Y, size.X, size.Y)
    {
    }

    /// <summary>
    /// With zero size the min and max edges coincide, so Contains is false for every point.
    /// </summary>
    public static Rect Zero => default;

    /// <summary>
    /// Swapped arguments are kept as a negative size: xMin 5 and xMax 2 store X = 5, Width = -3.
    /// </summary>
    public static Rect MinMaxRect(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>
    /// With X = 10 and Width = -4, XMin is 6 and XMax is 10.
    /// </summary>
    public readonly float XMin => System.Math.Min(X, X + Width);
    public readonly float YMin => System.Math.Min(Y, Y + Height);
    public readonly float XMax => System.Math.Max(X, X + Width);
    public readonly float YMax => System.Math.Max(Y, Y + Height);

    public Vector2 Position
    {
        readonly get => new(X, Y);
        set
        {
            X = value.X;
            Y = value.Y;
        }
    }

    public Vector2 Size
    {
        readonly get => new(Width, Height);
        // X and Y stay put, so resizing moves Center.
        set
        {
            Width = value.X;
            Height = value.Y;
        }
    }

    public readonly Vector2 Min => new(XMin, YMin);
    public readonly Vector2 Max => new(XMax, YMax);
    /// <summary>
    /// Needs no sorting: X = 10 and Width = -4 give 8, midway between 6 and 10.
    /// </summary>
    public readonly Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    /// <summary>Min edges inclusive, max edges exclusive, so that tiled rectangles claim each point once.</summary>
    public readonly bool Contains(Vector2 point) =>
        point.X >= XMin && point.X < XMax && point.Y >= YMin && point.Y < YMax;

    /// <summary>True when the interiors intersect; rectangles that only touch do not overlap.</summary>
    public readonly bool Overlaps(Rect other) =>
        other.XMax > XMin && other.XMin < XMax && other.YMax > YMin && other.YMin < YMax;

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);

    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    /// <summary>
    /// Compares stored fields, not covered area: (0, 0, 2, 1) and (2, 0, -2, 1) span the same edges
    /// but are unequal.
    /// </summary>
    public readonly bool Equals(Rect other) => X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;

    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"(x:{X:0.###}, y:{Y:0.###}, width:{Width:0.###}, height:{Height:0.###})");
}
