using System.Numerics;
using SkiaSharp;
using Svg.Skia;
using Tovrik.Engine;

namespace Tovrik.Content;

/// <summary>
/// The pictures of the game's screens: Fluent Emoji icons from <c>assets/art/emoji</c> rasterised
/// at the size they are shown (times 1.5, for large windows), and UI pieces drawn here (rounded
/// cards and buttons with a darker lip below them, discs, rings, gradients). Every sprite is named,
/// so the scene file refers to it and the bundle carries it as its own PNG.
/// </summary>
public sealed class GameArt
{
    public const string EmojiFolder = "art/emoji";

    /// <summary>Pictures are drawn this much larger than their size on a 1280 x 720 screen.</summary>
    public const float Detail = 1.5f;

    private readonly string m_emojiDir;
    private readonly Dictionary<string, (Sprite Sprite, byte[] Png)> m_sprites = new(StringComparer.Ordinal);

    public GameArt(string assetsDir) => m_emojiDir = Path.Combine(assetsDir, EmojiFolder);

    /// <summary>Every sprite made so far, in name order.</summary>
    public IEnumerable<(Sprite Sprite, byte[] Png)> Sprites => m_sprites.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Value);

    /// <summary>An emoji icon shown <paramref name="size"/> units wide; grey for a dimmed variant.</summary>
    public Sprite Emoji(string icon, int size, bool grey = false)
    {
        string name = "emoji_" + icon + "_" + size + (grey ? "_grey" : "");
        return Get(name, () =>
        {
            int px = (int)MathF.Ceiling(size * Detail);
            using var bitmap = RenderSvg(Path.Combine(m_emojiDir, icon + ".svg"), px);
            if (!grey)
                return Encode(bitmap);
            using var dim = new SKBitmap(bitmap.Info);
            using (var canvas = new SKCanvas(dim))
            using (var paint = new SKPaint { ColorFilter = SKColorFilter.CreateColorMatrix(Greyscale) })
            {
                canvas.Clear(SKColors.Transparent);
                using var image = SKImage.FromBitmap(bitmap);
                canvas.DrawImage(image, 0, 0, new SKSamplingOptions(SKFilterMode.Linear), paint);
            }
            return Encode(dim);
        });
    }

    /// <summary>The icon's bitmap at <paramref name="px"/> pixels square, for pictures composed of several.</summary>
    public SKBitmap EmojiBitmap(string icon, int px) => RenderSvg(Path.Combine(m_emojiDir, icon + ".svg"), px);

    /// <summary>
    /// A rounded card or button face, nine-sliced: <paramref name="face"/> on top, a <paramref name="lip"/>
    /// of <paramref name="lipPx"/> below it, and an optional rim.
    /// </summary>
    public Sprite Rounded(string name, int radius, Color face, Color lip, int lipPx = 0, Color? rim = null, int rimPx = 0)
    {
        int r = (int)(radius * Detail), l = (int)(lipPx * Detail), rw = (int)(rimPx * Detail);
        int w = r * 2 + 4, h = r * 2 + 4 + l;
        var border = new Vector4(r + 1, r + 1 + l, r + 1, r + 1);
        return Get(name, () =>
        {
            using var bitmap = NewBitmap(w, h);
            using (var canvas = new SKCanvas(bitmap))
            using (var paint = new SKPaint { IsAntialias = true })
            {
                if (l > 0)
                {
                    paint.Color = ToSk(lip);
                    canvas.DrawRoundRect(new SKRect(0, l, w, h), r, r, paint);
                }
                if (rim is { } rimColor && rw > 0)
                {
                    paint.Color = ToSk(rimColor);
                    canvas.DrawRoundRect(new SKRect(0, 0, w, h - l), r, r, paint);
                    paint.Color = ToSk(face);
                    canvas.DrawRoundRect(new SKRect(rw, rw, w - rw, h - l - rw), r - rw, r - rw, paint);
                }
                else
                {
                    paint.Color = ToSk(face);
                    canvas.DrawRoundRect(new SKRect(0, 0, w, h - l), r, r, paint);
                }
            }
            return Encode(bitmap);
        }, border, pixelsPerUnit: 100f * Detail);
    }

    /// <summary>A disc of <paramref name="size"/> units, optionally with a ring of another colour.</summary>
    public Sprite Disc(string name, int size, Color fill, Color? ring = null, int ringPx = 0)
    {
        int px = (int)(size * Detail);
        return Get(name, () =>
        {
            using var bitmap = NewBitmap(px, px);
            using (var canvas = new SKCanvas(bitmap))
            using (var paint = new SKPaint { IsAntialias = true })
            {
                float c = px / 2f;
                if (ring is { } ringColor)
                {
                    paint.Color = ToSk(ringColor);
                    canvas.DrawCircle(c, c, c, paint);
                }
                paint.Color = ToSk(fill);
                canvas.DrawCircle(c, c, c - ringPx * Detail, paint);
            }
            return Encode(bitmap);
        });
    }

    /// <summary>A vertical gradient, stretched to whatever it covers.</summary>
    public Sprite Gradient(string name, int height, Color top, Color bottom)
    {
        return Get(name, () =>
        {
            using var bitmap = NewBitmap(4, height);
            using (var canvas = new SKCanvas(bitmap))
            using (var paint = new SKPaint())
            {
                paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height), [ToSk(top), ToSk(bottom)], SKShaderTileMode.Clamp);
                canvas.DrawRect(new SKRect(0, 0, 4, height), paint);
            }
            return Encode(bitmap);
        });
    }

    /// <summary>A picture drawn by <paramref name="draw"/> onto a <paramref name="w"/> x <paramref name="h"/> unit canvas (scaled by <see cref="Detail"/>).</summary>
    public Sprite Drawn(string name, int w, int h, Action<SKCanvas> draw)
    {
        return Get(name, () =>
        {
            using var bitmap = NewBitmap((int)(w * Detail), (int)(h * Detail));
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Scale(Detail);
                draw(canvas);
            }
            return Encode(bitmap);
        });
    }

    /// <summary>The outline of a rounded square <paramref name="size"/> units wide, corners of <paramref name="radius"/>, in white (tinted by its image).</summary>
    public Sprite RoundedRing(string name, int size, int radius, int thickness) => Drawn(name, size, size, canvas =>
    {
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = thickness, Color = SKColors.White };
        float half = thickness / 2f;
        canvas.DrawRoundRect(new SKRect(half, half, size - half, size - half), radius - half, radius - half, paint);
    });

    /// <summary>A gear of eight teeth with a hole, <paramref name="size"/> units across, in white (tinted by its image): the settings' sign.</summary>
    public Sprite Gear(string name, int size) => Drawn(name, size, size, canvas =>
    {
        float c = size / 2f, tooth = size * 0.17f, body = size * 0.34f;
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
        canvas.DrawCircle(c, c, body, paint);
        for (int i = 0; i < 8; i++)
        {
            canvas.Save();
            canvas.RotateDegrees(i * 45f, c, c);
            canvas.DrawRoundRect(new SKRect(c - tooth / 2, c - body - tooth * 0.85f, c + tooth / 2, c - body + tooth), tooth * 0.25f, tooth * 0.25f, paint);
            canvas.Restore();
        }
        paint.BlendMode = SKBlendMode.Clear;
        canvas.DrawCircle(c, c, size * 0.14f, paint);
    });

    /// <summary>A ring (see <see cref="UiShapes.Ring"/>) drawn at <see cref="Detail"/>.</summary>
    public Sprite Ring(string name, int diameter, int thickness, float sweep = 1f) =>
        Get(name, () => EncodeTexture(UiShapes.Ring(name, (int)(diameter * Detail), (int)(thickness * Detail), sweep).Texture));

    private static byte[] EncodeTexture(Texture2D texture)
    {
        using var bitmap = NewBitmap(texture.Width, texture.Height);
        for (int y = 0; y < texture.Height; y++)
        {
            for (int x = 0; x < texture.Width; x++)
            {
                var c = texture.GetPixel(x, y);
                bitmap.SetPixel(x, y, ToSk(c));
            }
        }
        return Encode(bitmap);
    }

    /// <summary>Adds every sprite to the bundle, each as "art/&lt;name&gt;.png".</summary>
    public void AddTo(BundleWriter bundle)
    {
        foreach (var (sprite, png) in Sprites)
            bundle.AddSprite(sprite.Name, "art/" + sprite.Name + ".png", sprite.Rect, sprite.Pivot, sprite.Border, sprite.PixelsPerUnit, png);
    }

    public static SKColor ToSk(Color c) =>
        new((byte)MathF.Round(c.R * 255), (byte)MathF.Round(c.G * 255), (byte)MathF.Round(c.B * 255), (byte)MathF.Round(c.A * 255));

    public static byte[] Encode(SKBitmap bitmap)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new InvalidDataException("a picture could not be encoded as PNG");
        return data.ToArray();
    }

    public static SKBitmap NewBitmap(int w, int h)
    {
        var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        bitmap.Erase(SKColors.Transparent);
        return bitmap;
    }

    /// <exception cref="InvalidDataException">The SVG is missing, unreadable or draws nothing.</exception>
    public static SKBitmap RenderSvg(string path, int px)
    {
        if (!File.Exists(path))
            throw new InvalidDataException("missing picture source " + path);
        using var svg = SKSvg.CreateFromSvg(File.ReadAllText(path));
        var picture = svg.Picture ?? throw new InvalidDataException(path + " draws nothing");
        var bounds = picture.CullRect;
        var bitmap = NewBitmap(px, px);
        using var canvas = new SKCanvas(bitmap);
        float scale = px / Math.Max(bounds.Width, bounds.Height);
        canvas.Translate((px - bounds.Width * scale) / 2, (px - bounds.Height * scale) / 2);
        canvas.Scale(scale);
        canvas.Translate(-bounds.Left, -bounds.Top);
        canvas.DrawPicture(picture);
        return bitmap;
    }

    private Sprite Get(string name, Func<byte[]> make, Vector4 border = default, float pixelsPerUnit = 100f)
    {
        if (m_sprites.TryGetValue(name, out var made))
            return made.Sprite;
        byte[] png = make();
        var texture = Texture2D.FromPng(png);
        texture.Name = name;
        var sprite = new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, border) { Name = name };
        m_sprites.Add(name, (sprite, png));
        return sprite;
    }

    private static readonly float[] Greyscale =
    [
        0.30f, 0.55f, 0.15f, 0, 18f / 255,
        0.30f, 0.55f, 0.15f, 0, 18f / 255,
        0.30f, 0.55f, 0.15f, 0, 22f / 255,
        0, 0, 0, 0.55f, 0,
    ];
}
