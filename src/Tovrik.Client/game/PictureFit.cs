using Tovrik.Engine;

namespace NUV_GamePK;

/// <summary>
/// A question picture letter-boxed into its frame: the drawn size and the margins on each side.
/// A picture that fits is shown at its natural size; a larger one is scaled down to touch the
/// frame on its longer side. Never enlarged, always centred.
/// </summary>
public readonly record struct PictureFit(float fWidth, float fHeight, float fDW, float fDH)
{
    /// <summary>How far the clip mask sits inside the picture, so its edge pixels never show.</summary>
    public const float MASK_INSET = 2f;

    public static PictureFit Fit(float w, float h, Rect rMask)
    {
        float W = rMask.Width, H = rMask.Height;
        if (w <= W && h <= H)
            return new PictureFit(w, h, (W - w) / 2f, (H - h) / 2f);
        if (w / h > W / H)
        {
            float fHeight = W * h / w;
            return new PictureFit(W, fHeight, 0f, (H - fHeight) / 2f);
        }
        float fWidth = H * w / h;
        return new PictureFit(fWidth, H, (W - fWidth) / 2f, 0f);
    }

    /// <summary>Lower-left and upper-right offsets of the picture inside <paramref name="rMask"/>, inset by <paramref name="fInset"/>.</summary>
    public (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) Offsets(Rect rMask, float fInset = 0f) =>
        (new(rMask.XMin + fDW + fInset, rMask.YMin + fDH + fInset), new(rMask.XMax - fDW - fInset, rMask.YMax - fDH - fInset));
}
