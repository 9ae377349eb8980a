using System.Buffers;

namespace Tovrik.Engine;

/// <summary>
/// Draws a glyph outline as 8-bit coverage: quadratic curves are flattened, and every line
/// segment adds its exact signed area to an accumulation buffer whose running sum per row is the
/// coverage (the non-zero rule, overlaps clamped to full). All writes stay inside the buffer
/// whatever the points are.
/// </summary>
internal static class GlyphRasterizer
{
    // Segments per curve: enough for curves a page wide, bounded whatever the points.
    private const int MaxCurveSegments = 32;

    private const float Far = 1e6f;

    /// <summary>
    /// Rasterises <paramref name="glyph"/> at <paramref name="scale"/> pixels per font unit into a
    /// w x h cell of <paramref name="dest"/> at <paramref name="offset"/> (rows <paramref name="stride"/>
    /// apart). (<paramref name="left"/>, <paramref name="top"/>) is the cell's corner in pixels, y down.
    /// </summary>
    /// <exception cref="InvalidDataException">The outline is damaged; nothing was drawn.</exception>
    public static void Draw(TrueTypeFace face, int glyph, float scale, int left, int top, int w, int h, byte[] dest, int offset, int stride)
    {
        var points = new List<OutlinePoint>();
        var ends = new List<int>();
        face.GetOutline(glyph, points, ends);

        int rowStride = w + 2;
        float[] acc = ArrayPool<float>.Shared.Rent(rowStride * h);
        try
        {
            Array.Clear(acc, 0, rowStride * h);
            var canvas = new Canvas(acc, w, h, rowStride);
            int start = 0;
            foreach (int end in ends)
            {
                if (end >= start)
                    Contour(points, start, end, scale, left, top, ref canvas);
                start = end + 1;
            }
            for (int y = 0; y < h; y++)
            {
                float sum = 0;
                int row = y * rowStride, o = offset + y * stride;
                for (int x = 0; x < w; x++)
                {
                    sum += acc[row + x];
                    float v = MathF.Min(MathF.Abs(sum), 1f);
                    dest[o + x] = (byte)(v * 255f + 0.5f);
                }
            }
        }
        finally
        {
            ArrayPool<float>.Shared.Return(acc);
        }
    }

    // One closed contour: on-curve points joined by lines, off-curve points as quadratic controls
    // with implied on-curve points between two controls.
    private static void Contour(List<OutlinePoint> p, int first, int last, float scale, int left, int top, ref Canvas canvas)
    {
        int count = last - first + 1;
        // Far outside the cell a point only needs to stay finite in the arithmetic below.
        (float X, float Y) Px(OutlinePoint q) =>
            (Math.Clamp(q.X * scale - left, -Far, Far), Math.Clamp(-q.Y * scale - top, -Far, Far));
        (float X, float Y) Mid((float X, float Y) a, (float X, float Y) b) => ((a.X + b.X) / 2, (a.Y + b.Y) / 2);

        // Start on an on-curve point, or between the first two controls when there is none.
        int startIndex = -1;
        for (int i = 0; i < count; i++)
        {
            if (p[first + i].OnCurve)
            {
                startIndex = i;
                break;
            }
        }
        (float X, float Y) start = startIndex >= 0 ? Px(p[first + startIndex])
            : Mid(Px(p[first]), Px(p[first + (count > 1 ? 1 : 0)]));
        if (startIndex < 0)
            startIndex = 0;
        var pen = start;
        (float X, float Y)? control = null;
        for (int k = 1; k <= count; k++)
        {
            var q = p[first + (startIndex + k) % count];
            var at = Px(q);
            if (q.OnCurve)
            {
                if (control is { } c)
                    canvas.Quad(pen, c, at);
                else
                    canvas.Line(pen, at);
                pen = at;
                control = null;
            }
            else
            {
                if (control is { } c)
                {
                    var mid = Mid(c, at);
                    canvas.Quad(pen, c, mid);
                    pen = mid;
                }
                control = at;
            }
        }
        if (control is { } cl)
            canvas.Quad(pen, cl, start);
        else
            canvas.Line(pen, start);
    }

    private readonly struct Canvas(float[] acc, int w, int h, int stride)
    {
        public void Quad((float X, float Y) p0, (float X, float Y) p1, (float X, float Y) p2)
        {
            float ddx = p0.X - 2 * p1.X + p2.X, ddy = p0.Y - 2 * p1.Y + p2.Y;
            float dev = MathF.Sqrt(ddx * ddx + ddy * ddy);
            int n = float.IsFinite(dev) ? Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(dev * 1.5f)), 1, MaxCurveSegments) : 1;
            var from = p0;
            for (int i = 1; i <= n; i++)
            {
                float t = (float)i / n, u = 1 - t;
                (float X, float Y) to = (u * u * p0.X + 2 * u * t * p1.X + t * t * p2.X, u * u * p0.Y + 2 * u * t * p1.Y + t * t * p2.Y);
                Line(from, to);
                from = to;
            }
        }

        public void Line((float X, float Y) a, (float X, float Y) b)
        {
            if (!(float.IsFinite(a.X) && float.IsFinite(a.Y) && float.IsFinite(b.X) && float.IsFinite(b.Y)) || a.Y == b.Y)
                return;
            float dir = 1;
            if (a.Y > b.Y)
            {
                (a, b) = (b, a);
                dir = -1;
            }
            float dxdy = (b.X - a.X) / (b.Y - a.Y);
            if (!float.IsFinite(dxdy))
                return;
            float x = a.X;
            if (a.Y < 0)
                x -= a.Y * dxdy;
            int yStart = (int)MathF.Floor(Math.Clamp(a.Y, 0, h));
            int yEnd = (int)MathF.Ceiling(Math.Clamp(b.Y, 0, h));
            for (int y = yStart; y < yEnd; y++)
            {
                int row = y * stride;
                float dy = MathF.Min(y + 1, b.Y) - MathF.Max(y, a.Y);
                float xNext = x + dxdy * dy;
                float d = dy * dir;
                // Area left of the cell only shifts the row's sum and area right of it counts for
                // nothing, so the span is clamped to the cell (NaN to its left edge).
                float lo = Within(MathF.Min(x, xNext)), hi = Within(MathF.Max(x, xNext));
                float loFloor = MathF.Floor(lo);
                int loI = (int)loFloor;
                int hiI = (int)MathF.Ceiling(hi);
                if (hiI <= loI + 1)
                {
                    float xm = 0.5f * (lo + hi) - loFloor;
                    acc[row + loI] += d - d * xm;
                    acc[row + loI + 1] += d * xm;
                }
                else
                {
                    float s = 1 / (hi - lo);
                    float lof = lo - loFloor;
                    float a0 = 0.5f * s * (1 - lof) * (1 - lof);
                    float hif = hi - hiI + 1;
                    float am = 0.5f * s * hif * hif;
                    acc[row + loI] += d * a0;
                    if (hiI == loI + 2)
                    {
                        acc[row + loI + 1] += d * (1 - a0 - am);
                    }
                    else
                    {
                        float a1 = s * (1.5f - lof);
                        acc[row + loI + 1] += d * (a1 - a0);
                        for (int xi = loI + 2; xi < hiI - 1; xi++)
                            acc[row + xi] += d * s;
                        float a2 = a1 + (hiI - loI - 3) * s;
                        acc[row + hiI - 1] += d * (1 - a2 - am);
                    }
                    acc[row + hiI] += d * am;
                }
                x = xNext;
            }
        }

        private float Within(float v) => v > 0 ? MathF.Min(v, w) : 0;
    }
}
