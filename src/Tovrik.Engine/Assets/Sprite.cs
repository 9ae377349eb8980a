using System.Numerics;

namespace Tovrik.Engine;

/// <summary>
/// A rectangle of a texture drawn as one picture. <see cref="Rect"/> is in texture pixels with the
/// origin at the lower-left corner; <see cref="Border"/> (left, bottom, right, top in pixels) makes
/// it a nine-slice when any side is non-zero.
/// </summary>
public sealed class Sprite : Asset
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0
            || rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect),
                $"Sprite::.ctor == rectangle {rect} is not inside the {texture.Width} x {texture.Height} texture");
        if (!(pixelsPerUnit > 0))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), $"Sprite::.ctor == pixels per unit {pixelsPerUnit} is not positive");
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0
            || border.X + border.Z > rect.Width || border.Y + border.W > rect.Height)
            throw new ArgumentOutOfRangeException(nameof(border), $"Sprite::.ctor == border {border} does not fit the rectangle {rect}");
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    /// <summary>A sprite over the whole texture, pivot in the centre.</summary>
    public static Sprite Create(Texture2D texture, string name = "")
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f)) { Name = name };
    }

    public Texture2D Texture { get; }

    /// <summary>Pixel rectangle in the texture, origin lower-left.</summary>
    public Rect Rect { get; }

    /// <summary>Normalised pivot inside <see cref="Rect"/> ((0, 0) lower-left, (1, 1) upper-right).</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Left, bottom, right, top in pixels.</summary>
    public Vector4 Border { get; }

    public bool IsNineSlice => Border != Vector4.Zero;

    /// <summary>The rectangle's size in pixels.</summary>
    public Vector2 Size => new(Rect.Width, Rect.Height);

    /// <summary>
    /// Texture coordinates of the rectangle, (u0, v0) lower-left to (u1, v1) upper-right, with v
    /// measured from the top row as <see cref="Texture2D.Pixels"/> are stored.
    /// </summary>
    public (float U0, float V0, float U1, float V1) GetUv()
    {
        float w = Texture.Width, h = Texture.Height;
        return (Rect.X / w, 1f - Rect.Y / h, (Rect.X + Rect.Width) / w, 1f - (Rect.Y + Rect.Height) / h);
    }
}
