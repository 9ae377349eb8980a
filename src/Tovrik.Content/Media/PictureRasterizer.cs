/*
 * Renders SVG text into PNG bytes wholly in memory. Unreadable markup, an empty drawing and a
 * failed encoding come out as InvalidDataException, the type the site builder's picture stage
 * collects per file.
 */
using SkiaSharp;
using Svg.Skia;

namespace Tovrik.Content;

/// <summary>Draws an SVG picture into a square PNG with alpha, scaled to fit and centred.</summary>
public static class PictureRasterizer
{
    public const int Size = 256;

    /// <exception cref="InvalidDataException">The SVG cannot be read or draws nothing.</exception>
    public static byte[] ToPng(string svgText, int size = Size)
    {
        SKSvg svg;
        try
        {
            svg = SKSvg.CreateFromSvg(svgText);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("not a readable SVG: " + e.Message, e);
        }
        using (svg)
        {
            var picture = svg.Picture ?? throw new InvalidDataException("the SVG draws nothing");
            var bounds = picture.CullRect;
            // Written as a negated test so that a NaN side is refused along with zero and negative
            // ones, before the scale divides by it.
            if (!(bounds.Width > 0 && bounds.Height > 0))
                throw new InvalidDataException("the SVG has no size");

            using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                float scale = size / Math.Max(bounds.Width, bounds.Height);
                // Canvas transforms reach the drawing last call first: its corner moves to the
                // origin, then it is scaled, then centred. Bounds of 100 x 50 at size 256 give
                // scale 2.56 and offsets 0 and 64.
                canvas.Translate((size - bounds.Width * scale) / 2, (size - bounds.Height * scale) / 2);
                canvas.Scale(scale);
                canvas.Translate(-bounds.Left, -bounds.Top);
                canvas.DrawPicture(picture);
            }
            using var image = SKImage.FromBitmap(bitmap);
            using var data = image.Encode(SKEncodedImageFormat.Png, 100)
                ?? throw new InvalidDataException("the picture could not be encoded as PNG");
            return data.ToArray();
        }
    }
}
