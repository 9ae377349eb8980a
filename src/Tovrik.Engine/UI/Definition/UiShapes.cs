using System.Numerics;

namespace Tovrik.Engine;

/// <summary>
/// White, anti-aliased shapes drawn in code, for definitions that need a finished look without
/// picture files: a style's colour tints them. Each sprite and its texture carry the given name, so
/// that scene files can refer to them once they are registered (<see cref="LoadedAssets.BuiltIn"/>
/// or a bundle).
/// </summary>
public static class UiShapes
{
    /// <summary>A rounded rectangle, nine-sliced by its corner radius, so it keeps its corners at any size.</summary>
    public static Sprite RoundedRect(string name, int radius)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(radius, 1);
        int size = radius * 2 + 2;
        var texture = Draw(name, size, size, (x, y) =>
        {
            float cx = Math.Clamp(x, radius, size - radius), cy = Math.Clamp(y, radius, size - radius);
            return radius - Vector2.Distance(new Vector2(x, y), new Vector2(cx, cy));
        });
        return new Sprite(texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(radius, radius, radius, radius)) { Name = name };
    }

    /// <summary>
    /// A card or button face in its own colours: a rounded <paramref name="face"/> standing
    /// <paramref name="lip"/> units up on a rounded <paramref name="lipColour"/> of the same shape, the
    /// look of a raised piece. Drawn twice as fine as it is shown, so its corners stay smooth on large
    /// windows; nine-sliced so the corners and the lip keep their size. Tint it white.
    /// </summary>
    public static Sprite LippedRect(string name, int radius, int lip, Color face, Color lipColour)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(radius, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(lip);
        int r = radius * Fine, l = lip * Fine, w = r * 2 + 2, h = r * 2 + 2 + l;
        var texture = new Texture2D(w, h) { Name = name };
        for (int py = 0; py < h; py++)
        {
            for (int px = 0; px < w; px++)
            {
                float x = px + 0.5f, y = h - (py + 0.5f);
                float top = Coverage(RoundedInside(x, y, 0, l, w, h, r));
                float below = Coverage(RoundedInside(x, y, 0, 0, w, h - l, r)) * (1f - top);
                float a = top + below;
                texture.SetPixel(px, py, a <= 0f ? (l > 0 ? lipColour : face).WithAlpha(0f) : new Color(
                    (face.R * top + lipColour.R * below) / a, (face.G * top + lipColour.G * below) / a, (face.B * top + lipColour.B * below) / a, a));
            }
        }
        texture.Apply();
        return new Sprite(texture, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f * Fine, new Vector4(r + 1, r + 1 + l, r + 1, r + 1)) { Name = name };
    }

    /// <summary>
    /// The edge of a rounded rectangle of corner <paramref name="radius"/>: a band
    /// <paramref name="width"/> units wide along its inside in <paramref name="colour"/>, its innermost
    /// <paramref name="innerWidth"/> in <paramref name="innerColour"/> (an outline that shows on dark
    /// and light alike), hollow within. Drawn twice as fine as shown and nine-sliced, so the band and
    /// the corners keep their size. Tint it white.
    /// </summary>
    public static Sprite RoundedBand(string name, int radius, float width, float innerWidth, Color colour, Color innerColour)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 0.5f);
        radius = Math.Max(radius, (int)MathF.Ceiling(width));
        int r = radius * Fine, size = r * 2 + 2;
        float band = width * Fine, line = Math.Clamp(innerWidth, 0f, width) * Fine;
        var texture = new Texture2D(size, size) { Name = name };
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                float d = RoundedInside(px + 0.5f, size - (py + 0.5f), 0, 0, size, size, r);
                float a = Coverage(d) * Coverage(band - d);
                var c = Color.Lerp(colour, innerColour, Coverage(d - (band - line)));
                texture.SetPixel(px, py, c.WithAlpha(a * c.A));
            }
        }
        texture.Apply();
        return new Sprite(texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f * Fine, new Vector4(r + 1, r + 1, r + 1, r + 1)) { Name = name };
    }

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>, stretched to whatever it covers.</summary>
    public static Sprite Gradient(string name, int height, Color top, Color bottom)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 2);
        var texture = new Texture2D(4, height) { Name = name };
        for (int py = 0; py < height; py++)
        {
            var c = Color.Lerp(top, bottom, py / (height - 1f));
            for (int px = 0; px < 4; px++)
                texture.SetPixel(px, py, c);
        }
        texture.Apply();
        return Sprite.Create(texture, name);
    }

    /// <summary>A filled circle.</summary>
    public static Sprite Circle(string name, int diameter)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(diameter, 2);
        float r = diameter / 2f;
        return Sprite.Create(Draw(name, diameter, diameter, (x, y) => r - Vector2.Distance(new Vector2(x, y), new Vector2(r, r))), name);
    }

    /// <summary>
    /// A ring <paramref name="thickness"/> pixels wide, drawn over <paramref name="sweep"/> of a turn
    /// counter-clockwise from the top, fading from its tail to its head (a spinner when it turns).
    /// </summary>
    public static Sprite Ring(string name, int diameter, int thickness, float sweep = 1f)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(diameter, 2);
        float r = diameter / 2f, mid = r - thickness / 2f;
        sweep = Math.Clamp(sweep, 0f, 1f);
        var texture = new Texture2D(diameter, diameter) { Name = name };
        for (int py = 0; py < diameter; py++)
        {
            for (int px = 0; px < diameter; px++)
            {
                // Pixel rows run top-down; the drawing is y-up.
                var p = new Vector2(px + 0.5f - r, r - (py + 0.5f));
                float coverage = Math.Clamp(thickness / 2f - MathF.Abs(p.Length() - mid) + 0.5f, 0f, 1f);
                // Turn from the top, counter-clockwise, 0..1.
                float turn = (MathF.Atan2(-p.X, p.Y) / (2f * MathF.PI) + 1f) % 1f;
                float alpha = turn <= sweep ? coverage * (sweep >= 1f ? 1f : 1f - turn / sweep) : 0f;
                texture.SetPixel(px, py, Color.White.WithAlpha(alpha));
            }
        }
        texture.Apply();
        return Sprite.Create(texture, name);
    }

    /// <summary>
    /// One character of the shipped faces as a white picture <paramref name="pixelSize"/> em high,
    /// as wide as its advance and as tall as the face's line (so a row of them lines up on one
    /// baseline): digit sprites for the number displays, without picture files.
    /// </summary>
    public static Sprite Glyph(string name, char character, int pixelSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pixelSize, 4);
        var font = FontChain.Default.Resolve(character, out int glyph);
        float scale = font.ScaleFor(pixelSize);
        int ascent = (int)MathF.Ceiling(font.Ascent * scale);
        int width = Math.Max(1, (int)MathF.Ceiling(font.GetAdvanceUnits(glyph) * scale));
        int height = Math.Max(1, ascent + (int)MathF.Ceiling(-font.Descent * scale));
        var texture = new Texture2D(width, height) { Name = name };
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                texture.SetPixel(x, y, Color.Clear);
        var bitmap = font.GetGlyphBitmap(glyph, pixelSize);
        if (bitmap.Page is { } page)
        {
            for (int y = 0; y < bitmap.Height; y++)
            {
                int ty = ascent - bitmap.Top + y;
                for (int x = 0; x < bitmap.Width; x++)
                {
                    int tx = bitmap.Left + x;
                    if ((uint)tx < (uint)width && (uint)ty < (uint)height)
                        texture.SetPixel(tx, ty, Color.White.WithAlpha(page.Pixels[(bitmap.Y + y) * page.Width + bitmap.X + x] / 255f));
                }
            }
        }
        texture.Apply();
        return Sprite.Create(texture, name);
    }

    private const int Fine = 2;

    private static float Coverage(float inside) => Math.Clamp(inside + 0.5f, 0f, 1f);

    // Pixels inside the edge of the rectangle (x0, y0)-(x1, y1) with corners of radius r.
    private static float RoundedInside(float x, float y, float x0, float y0, float x1, float y1, float r)
    {
        float cx = Math.Clamp(x, x0 + r, x1 - r), cy = Math.Clamp(y, y0 + r, y1 - r);
        return r - Vector2.Distance(new Vector2(x, y), new Vector2(cx, cy));
    }

    // Coverage from a signed distance (pixels inside the edge), sampled at pixel centres in a y-up frame.
    private static Texture2D Draw(string name, int width, int height, Func<float, float, float> inside)
    {
        var texture = new Texture2D(width, height) { Name = name };
        for (int py = 0; py < height; py++)
        {
            for (int px = 0; px < width; px++)
            {
                float d = inside(px + 0.5f, height - (py + 0.5f));
                texture.SetPixel(px, py, Color.White.WithAlpha(Math.Clamp(d + 0.5f, 0f, 1f)));
            }
        }
        texture.Apply();
        return texture;
    }
}
