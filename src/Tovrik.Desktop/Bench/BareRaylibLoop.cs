using Raylib_cs;
using Tovrik.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Tovrik.Desktop.Bench;

/// <summary>
/// The baseline of the frame benchmark: raylib draws a recorded frame's quads (same textures,
/// same rectangles, same scissor changes) directly with DrawTexturePro, with no layer at all.
/// </summary>
public static class BareRaylibLoop
{
    /// <param name="driver">Takes the time of the calls into the GL driver, as the layer's renderer does.</param>
    public static void DrawFrame(List<RecordedQuad> quads, Raylib_cs.Color background, DriverTime driver)
    {
        driver.Begin();
        RL.BeginDrawing();
        RL.ClearBackground(background);
        driver.End();
        bool clipping = false;
        Rectangle clip = default;
        foreach (ref readonly var q in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(quads))
        {
            if (q.HasClip != clipping || (q.HasClip && !SameRect(q.Clip, clip)))
            {
                driver.Begin();
                if (q.HasClip)
                    RL.BeginScissorMode((int)q.Clip.X, (int)q.Clip.Y, (int)q.Clip.Width, (int)q.Clip.Height);
                else
                    RL.EndScissorMode();
                driver.End();
                clipping = q.HasClip;
                clip = q.Clip;
            }
            RL.DrawTexturePro(q.Texture, q.Source, q.Target, default, 0f, q.Tint);
        }
        driver.Begin();
        if (clipping)
            RL.EndScissorMode();
        RL.EndDrawing();
        driver.End();
    }

    private static bool SameRect(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;
}
