using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Tovrik.Engine.Raylib;

/// <summary>Counts of the last drawn frame.</summary>
public struct UiFrameStats
{
    public int Quads;
    public int Glyphs;
    public int Skipped;
    public int ClipChanges;
}

/// <summary>One drawn quad as raylib sees it: texture, source pixels, target rectangle (y-down), tint, scissor.</summary>
public struct RecordedQuad
{
    public RlTexture Texture;
    public Rectangle Source;
    public Rectangle Target;
    public RlColor Tint;
    public bool HasClip;
    public Rectangle Clip;
}

/// <summary>
/// Draws the layer's UI draw list with raylib: one textured quad per entry, batched by raylib while
/// texture and clip stay the same. The list is y-up with the origin at the lower-left corner;
/// raylib is y-down, so y is flipped here and nowhere else. Clip rectangles become scissor regions.
/// Needs the window (its GL context) to be open before it is made.
/// </summary>
public sealed class RaylibUiRenderer : IDisposable
{
    private const int Quads = 0x0007; // RL_QUADS

    private readonly RaylibTextureCache _textures = new();
    private readonly uint _whiteTexture = Rlgl.GetTextureIdDefault();
    private UiFrameStats _stats;

    public RaylibTextureCache Textures => _textures;

    /// <summary>Time of this renderer's calls into the GL driver (and its backend's), for the frame benchmark.</summary>
    public DriverTime Driver { get; } = new();

    public UiFrameStats LastFrame => _stats;

    /// <summary>When set, the next drawn frame's quads are appended here (for replaying them without the layer).</summary>
    public List<RecordedQuad>? Recorder { get; set; }

    /// <summary>Draws <paramref name="list"/> into the current frame (between BeginDrawing and EndDrawing).</summary>
    public void Draw(UiRenderList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        _stats = default;
        float height = list.ScreenHeight;
        Rect clip = default;
        bool clipping = false;

        // Mirrored elements wind their quads the other way; nothing in 2D is a back face.
        Driver.Begin();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Driver.End();

        foreach (ref readonly var q in list.Quads)
        {
            if (!(q.Color.A > 0f))
            {
                _stats.Skipped++;
                continue;
            }
            if (q.HasClip != clipping || (q.HasClip && !q.Clip.Equals(clip)))
            {
                if (q.HasClip && (q.Clip.Width <= 0 || q.Clip.Height <= 0))
                {
                    _stats.Skipped++;
                    continue;
                }
                Driver.Begin();
                SetClip(q.HasClip, q.Clip, height);
                Driver.End();
                clipping = q.HasClip;
                clip = q.Clip;
                _stats.ClipChanges++;
            }

            RlTexture texture;
            switch (q.Source)
            {
                case UiQuadSource.Texture when q.Texture is not null:
                    var t = _textures.Get(q.Texture);
                    if (t is null)
                    {
                        _stats.Skipped++;
                        continue;
                    }
                    texture = t.Value;
                    break;
                case UiQuadSource.Glyph when q.GlyphPage is not null:
                    texture = _textures.Get(q.GlyphPage);
                    _stats.Glyphs++;
                    break;
                case UiQuadSource.Solid:
                    texture = new RlTexture { Id = _whiteTexture, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    break;
                default:
                    _stats.Skipped++;
                    continue;
            }

            DrawQuad(texture.Id, q, height);
            _stats.Quads++;
            Recorder?.Add(Record(texture, q, height));
        }

        Recorder = null;
        Driver.Begin();
        if (clipping)
            RL.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Driver.End();
        _textures.EndFrame();
    }

    private static void SetClip(bool on, Rect clip, float height)
    {
        if (!on)
        {
            RL.EndScissorMode();
            return;
        }
        int x0 = (int)MathF.Round(clip.XMin), x1 = (int)MathF.Round(clip.XMax);
        int top = (int)MathF.Round(height - clip.YMax), bottom = (int)MathF.Round(height - clip.YMin);
        RL.BeginScissorMode(x0, top, Math.Max(0, x1 - x0), Math.Max(0, bottom - top));
    }

    private static void DrawQuad(uint textureId, in UiQuad q, float height)
    {
        // Texture coordinates of the four corners: u from left to right, v from bottom to top.
        float u0 = q.UvBottomLeft.X, v0 = q.UvBottomLeft.Y, u1 = q.UvTopRight.X, v1 = q.UvTopRight.Y;
        var c = ToRaylib(q.Color);

        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Vertex(q.TopLeft, u0, v1, height);
        Vertex(q.BottomLeft, u0, v0, height);
        Vertex(q.BottomRight, u1, v0, height);
        Vertex(q.TopRight, u1, v1, height);
        Rlgl.End();
    }

    private static void Vertex(Vector2 p, float u, float v, float height)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, height - p.Y);
    }

    private static RecordedQuad Record(RlTexture texture, in UiQuad q, float height)
    {
        float x0 = MathF.Min(MathF.Min(q.BottomLeft.X, q.TopLeft.X), MathF.Min(q.TopRight.X, q.BottomRight.X));
        float x1 = MathF.Max(MathF.Max(q.BottomLeft.X, q.TopLeft.X), MathF.Max(q.TopRight.X, q.BottomRight.X));
        float y0 = MathF.Min(MathF.Min(q.BottomLeft.Y, q.TopLeft.Y), MathF.Min(q.TopRight.Y, q.BottomRight.Y));
        float y1 = MathF.Max(MathF.Max(q.BottomLeft.Y, q.TopLeft.Y), MathF.Max(q.TopRight.Y, q.BottomRight.Y));
        float w = texture.Width, h = texture.Height;
        return new RecordedQuad
        {
            Texture = texture,
            Source = new Rectangle(q.UvBottomLeft.X * w, q.UvTopRight.Y * h, (q.UvTopRight.X - q.UvBottomLeft.X) * w, (q.UvBottomLeft.Y - q.UvTopRight.Y) * h),
            Target = new Rectangle(x0, height - y1, x1 - x0, y1 - y0),
            Tint = ToRaylib(q.Color),
            HasClip = q.HasClip,
            Clip = new Rectangle(q.Clip.XMin, height - q.Clip.YMax, q.Clip.Width, q.Clip.Height),
        };
    }

    /// <summary>The layer's float colour as raylib's bytes.</summary>
    public static RlColor ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public void Dispose() => _textures.Dispose();
}
