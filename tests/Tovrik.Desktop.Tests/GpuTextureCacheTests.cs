/*
 * Takes one RaylibTextureCache through a long scenario on a software-rendered GL context, checking
 * its counters and entries against pixels read back from the GPU. The single fact opens display,
 * hidden window and cache, then passes that same cache to CheckTexture, CheckGlyphPage and
 * CheckUnload. CheckTexture has to run first because it expects absolute counts from an empty
 * cache. The later checks make no such assumption.
 */
using Tovrik.Engine;
using Tovrik.Engine.Raylib;
using RL = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Tovrik.Desktop.Tests;

/// <summary>
/// The texture cache against a real GL context: a hidden raylib window on a private Xvfb display
/// inside the test process. Pixels are read back from the GPU, so a missed re-upload shows.
/// </summary>
[Collection(NativeEnvironment.Name)]
public sealed class GpuTextureCacheTests
{
    [SkippableFact]
    public async Task Textures_and_glyph_pages_are_uploaded_once_updated_on_change_and_dropped_when_idle_or_unloaded()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await using var session = await DesktopSession.Start(timeout.Token, withXdoTool: false);
        // Null if the process had no display; the restore in the finally block then unsets the
        // variable again.
        string? previousDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            // Both variables must be in place before the window opens, because the native
            // libraries read them while connecting to the display and choosing a GL driver.
            SetNativeEnvironment("DISPLAY", session.Display);
            SetNativeEnvironment("LIBGL_ALWAYS_SOFTWARE", "1");

            using var window = RaylibWindow.Open(new WindowOptions { Width = 320, Height = 240, Hidden = true });
            // Declared after the window so that it is disposed first, while the GL context still
            // exists.
            using var cache = new RaylibTextureCache();
            CheckTexture(cache);
            CheckGlyphPage(cache);
            CheckUnload(cache);
        }
        finally
        {
            SetNativeEnvironment("DISPLAY", previousDisplay);
        }
    }

    /// <summary>
    /// On Unix .NET keeps its own copy of the environment, so managed readers and native getenv
    /// callers each need the change.
    /// </summary>
    private static void SetNativeEnvironment(string name, string? value)
    {
        Environment.SetEnvironmentVariable(name, value);
        NativeEnvironment.Set(name, value);
    }

    private static void CheckTexture(RaylibTextureCache cache)
    {
        var texture = new Texture2D(4, 4) { Name = "swatch" };
        Fill(texture, Color.Red);

        var first = cache.Get(texture)!.Value;
        Assert.Equal((1, 1), (cache.Count, cache.UploadCount));
        Assert.Equal(first.Id, cache.Get(texture)!.Value.Id);
        Assert.Equal(1, cache.UploadCount);
        Assert.Equal((255, 0, 0, 255), ReadBack(first, 2, 1));

        // Changed pixels go up again, into the same GPU texture.
        Fill(texture, Color.Blue);
        var second = cache.Get(texture)!.Value;
        Assert.Equal((1, 2), (cache.Count, cache.UploadCount));
        Assert.Equal(first.Id, second.Id);
        Assert.Equal((0, 0, 255, 255), ReadBack(second, 2, 1));

        // Drawn every frame it stays; left undrawn it is dropped, and comes back when drawn again.
        for (int i = 0; i < RaylibTextureCache.IdleFrames; i++)
        {
            // Asking for the texture counts as drawing it, which keeps it from ageing out.
            cache.Get(texture);
            cache.EndFrame();
        }
        Assert.True(cache.Contains(texture));
        Assert.Equal(2, cache.UploadCount);
        // Runs IdleFrames + 1 frames without a Get. With the EndFrame that followed the last Get,
        // that makes IdleFrames + 2 frame ends since the texture was last used.
        for (int i = 0; i <= RaylibTextureCache.IdleFrames; i++)
            cache.EndFrame();
        Assert.False(cache.Contains(texture));
        Assert.Equal((0, 0, 255, 255), ReadBack(cache.Get(texture)!.Value, 0, 3));
        // Red, blue and the return after the drop make three uploads.
        Assert.Equal(3, cache.UploadCount);
    }

    // A texture whose bundle is unloaded with its objects loses its GPU copy at the end of the frame.
    private static unsafe void CheckUnload(RaylibTextureCache cache)
    {
        var image = RL.GenImageColor(2, 2, new Raylib_cs.Color(0, 255, 0, 255));
        int size;
        // raylib expects a NUL-terminated file type. The u8 literal lives in the assembly's
        // constant data, which the garbage collector does not move, so the pointer needs no
        // pinning.
        byte* png = RL.ExportImageToMemory(image, (sbyte*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref System.Runtime.InteropServices.MemoryMarshal.GetReference(".png\0"u8)), &size);
        // Copied into managed memory first, because the next line frees raylib's buffer.
        byte[] bytes = new ReadOnlySpan<byte>(png, size).ToArray();
        RL.MemFree(png);
        RL.UnloadImage(image);

        var bundle = AssetBundle.LoadFromMemory(new BundleWriter().AddAsset("green", "Texture2D", "green.png", bytes).ToArray(), "test");
        var texture = bundle.LoadAsset<Texture2D>("green")!;
        Assert.Equal((0, 255, 0, 255), ReadBack(cache.Get(texture)!.Value, 1, 1));
        cache.EndFrame();
        Assert.True(cache.Contains(texture));

        // Passing true unloads the loaded texture too. Get must then return null, and a single
        // EndFrame must drop the copy without waiting out IdleFrames.
        bundle.Unload(true);
        Assert.True(texture.IsUnloaded);
        Assert.Null(cache.Get(texture));
        cache.EndFrame();
        Assert.False(cache.Contains(texture));
    }

    private static void CheckGlyphPage(RaylibTextureCache cache)
    {
        var font = Font.FromFile(Path.Combine(AppContext.BaseDirectory, "fonts", "Andika-Regular.ttf"));
        var a = font.GetGlyphBitmap(font.GetGlyphIndex('A'), 48);
        var page = a.Page!;
        // The counter carries over from CheckTexture, which leaves it at 3, so the page's two
        // uploads bring it to 4 and then 5.
        int uploads = cache.UploadCount;
        var gpu = cache.Get(page);
        Assert.Equal(uploads + 1, cache.UploadCount);
        AssertCoverage(gpu, page, a);

        // A new glyph on the same page bumps its version: the GPU copy must show it too.
        var w = font.GetGlyphBitmap(font.GetGlyphIndex('W'), 48);
        Assert.Same(page, w.Page);
        gpu = cache.Get(page);
        Assert.Equal(uploads + 2, cache.UploadCount);
        AssertCoverage(gpu, page, w);
        // The first glyph is checked again, since an update that brought in W could have damaged
        // A.
        AssertCoverage(gpu, page, a);
    }

    // White everywhere, the glyph's coverage as alpha.
    private static void AssertCoverage(RlTexture gpu, GlyphAtlasPage page, GlyphBitmap glyph)
    {
        var image = RL.LoadImageFromTexture(gpu);
        try
        {
            int inked = 0;
            for (int y = glyph.Y; y < glyph.Y + glyph.Height; y++)
            {
                for (int x = glyph.X; x < glyph.X + glyph.Width; x++)
                {
                    var c = RL.GetImageColor(image, x, y);
                    // One coverage byte per pixel, stored row by row.
                    byte coverage = page.Pixels[y * page.Width + x];
                    Assert.Equal((255, coverage), (c.R, c.A));
                    if (coverage > 0)
                        inked++;
                }
            }
            // A blank glyph would pass each comparison above with zero coverage, so over an eighth
            // of the box must be inked: for a 32 x 36 box, more than 144 pixels.
            Assert.True(inked > glyph.Width * glyph.Height / 8, $"only {inked} inked pixels");
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    private static void Fill(Texture2D texture, Color color)
    {
        for (int y = 0; y < texture.Height; y++)
            for (int x = 0; x < texture.Width; x++)
                texture.SetPixel(x, y, color);
        texture.Apply();
    }

    /// <summary>
    /// Downloads the whole texture to read one pixel, widening the bytes to int so that the result
    /// compares directly with literal tuples.
    /// </summary>
    private static (int, int, int, int) ReadBack(RlTexture texture, int x, int y)
    {
        var image = RL.LoadImageFromTexture(texture);
        try
        {
            var c = RL.GetImageColor(image, x, y);
            return (c.R, c.G, c.B, c.A);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
