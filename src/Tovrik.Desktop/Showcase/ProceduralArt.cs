using System.Numerics;
using Tovrik.Engine;

namespace Tovrik.Desktop.Showcase;

/// <summary>The showcase's pictures and sound, made in code so that the program ships no art of its own.</summary>
public static class ProceduralArt
{
    /// <summary>A vertical gradient panel, top colour to bottom colour.</summary>
    public static Texture2D Gradient(int width, int height, Color top, Color bottom, string name = "gradient")
    {
        var t = new Texture2D(width, height) { Name = name };
        for (int y = 0; y < height; y++)
        {
            var c = Color.Lerp(top, bottom, y / (float)(height - 1));
            for (int x = 0; x < width; x++)
                t.SetPixel(x, y, c);
        }
        t.Apply();
        return t;
    }

    /// <summary>
    /// A frame for nine-slicing: a rounded outline <paramref name="border"/> pixels wide around a
    /// translucent fill. Corners stay sharp at any size because they are never stretched.
    /// </summary>
    public static Sprite NineSliceFrame(int size, int border, Color edge, Color fill)
    {
        var t = new Texture2D(size, size) { Name = "frame" };
        float radius = border;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Distance to the rounded rectangle's outline, in pixels.
                float cx = Math.Clamp(x + 0.5f, radius, size - radius), cy = Math.Clamp(y + 0.5f, radius, size - radius);
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
                float outside = Math.Clamp(d - radius + 0.5f, 0f, 1f);
                float inEdge = Math.Clamp(d - (radius - 4f) + 0.5f, 0f, 1f);
                var c = Color.Lerp(fill, edge, inEdge);
                t.SetPixel(x, y, c.WithAlpha(c.A * (1f - outside)));
            }
        }
        t.Apply();
        return new Sprite(t, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(border, border, border, border)) { Name = "frame" };
    }

    /// <summary>A two-colour checkerboard of <paramref name="cell"/>-pixel squares.</summary>
    public static Texture2D Checker(int width, int height, int cell, Color a, Color b)
    {
        var t = new Texture2D(width, height) { Name = "checker" };
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                t.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? a : b);
        t.Apply();
        return t;
    }

    /// <summary>A five-pointed star icon, anti-aliased, on transparency.</summary>
    public static Texture2D Star(int size, Color color)
    {
        var t = new Texture2D(size, size) { Name = "star" };
        var centre = new Vector2(size / 2f);
        float outer = size * 0.48f, inner = outer * 0.45f;
        Span<Vector2> points = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            points[i] = centre + new Vector2(MathF.Cos(a), -MathF.Sin(a)) * r;
        }
        const int sub = 4; // 4 x 4 samples per pixel
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < sub; sy++)
                    for (int sx = 0; sx < sub; sx++)
                        if (Inside(points, new Vector2(x + (sx + 0.5f) / sub, y + (sy + 0.5f) / sub)))
                            hits++;
                t.SetPixel(x, y, color.WithAlpha(color.A * hits / (sub * sub)));
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>A round button face: white, so that the button's tint gives it its colour.</summary>
    public static Sprite ButtonFace(int width, int height, int radius)
    {
        var t = new Texture2D(width, height) { Name = "button" };
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float cx = Math.Clamp(x + 0.5f, radius, width - radius), cy = Math.Clamp(y + 0.5f, radius, height - radius);
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
                float a = 1f - Math.Clamp(d - radius + 0.5f, 0f, 1f);
                // A faint top light makes the face read as a button.
                float shade = 1f - 0.12f * y / height;
                t.SetPixel(x, y, new Color(shade, shade, shade, a));
            }
        }
        t.Apply();
        return new Sprite(t, new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f), 100f, new Vector4(radius, radius, radius, radius)) { Name = "button" };
    }

    /// <summary>A short click: a decaying 1.2 kHz tone with a fast attack, mono, 44.1 kHz.</summary>
    public static AudioClip ClickSound()
    {
        const int rate = 44100;
        int n = rate * 80 / 1000;
        var samples = new float[n];
        for (int i = 0; i < n; i++)
        {
            float time = i / (float)rate;
            float envelope = MathF.Min(1f, i / 64f) * MathF.Exp(-time * 45f);
            samples[i] = 0.6f * envelope * MathF.Sin(2f * MathF.PI * 1200f * time);
        }
        return new AudioClip(1, rate, samples) { Name = "click" };
    }

    private static bool Inside(ReadOnlySpan<Vector2> polygon, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }
}
