using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;
using RlTexture = Raylib_cs.Texture2D;

namespace Tovrik.Engine.Raylib;

/// <summary>
/// GPU copies of the layer's textures and glyph pages. A texture is uploaded on first use and again
/// only when its <c>Version</c> changes; it is released when its asset is unloaded or when it has
/// not been drawn for <see cref="IdleFrames"/> frames, so the cache stays bounded by what recent
/// frames draw. Glyph pages (8-bit coverage) become white grey-alpha textures that the quad colour tints.
/// </summary>
public sealed unsafe class RaylibTextureCache : IDisposable
{
    /// <summary>Frames a texture may go undrawn before its GPU copy is dropped (about ten seconds at 60 Hz).</summary>
    public const int IdleFrames = 600;

    private sealed class Entry
    {
        public RlTexture Texture;
        public int Version;
        public long LastUsed;
    }

    private readonly Dictionary<object, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private byte[] _scratch = [];
    private long _frame;

    /// <summary>GPU textures held.</summary>
    public int Count => _entries.Count;

    /// <summary>Uploads done so far (first uploads and re-uploads).</summary>
    public int UploadCount { get; private set; }

    /// <summary>The GPU copy of <paramref name="texture"/>; null when it holds no pixels (unloaded).</summary>
    public RlTexture? Get(Texture2D texture)
    {
        if (texture.IsUnloaded || texture.Width <= 0)
            return null;
        if (_entries.TryGetValue(texture, out var e) && e.Version == texture.Version)
        {
            e.LastUsed = _frame;
            return e.Texture;
        }
        fixed (byte* pixels = texture.Pixels)
            return Upload(texture, e, texture.Width, texture.Height, texture.Version, pixels, PixelFormat.UncompressedR8G8B8A8);
    }

    /// <summary>The GPU copy of a glyph page.</summary>
    public RlTexture Get(GlyphAtlasPage page)
    {
        if (_entries.TryGetValue(page, out var e) && e.Version == page.Version)
        {
            e.LastUsed = _frame;
            return e.Texture;
        }
        // White with the coverage as alpha, so that the vertex colour alone gives the text its colour.
        int n = page.Width * page.Height;
        if (_scratch.Length < n * 2)
            _scratch = new byte[n * 2];
        var coverage = page.Pixels;
        for (int i = 0; i < n; i++)
        {
            _scratch[2 * i] = 255;
            _scratch[2 * i + 1] = coverage[i];
        }
        fixed (byte* pixels = _scratch)
            return Upload(page, e, page.Width, page.Height, page.Version, pixels, PixelFormat.UncompressedGrayAlpha);
    }

    private RlTexture Upload(object key, Entry? e, int width, int height, int version, byte* pixels, PixelFormat format)
    {
        UploadCount++;
        if (e is not null && e.Texture.Width == width && e.Texture.Height == height)
        {
            RL.UpdateTexture(e.Texture, pixels);
        }
        else
        {
            if (e is not null)
                RL.UnloadTexture(e.Texture);
            var image = new RlImage { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = format };
            var texture = RL.LoadTextureFromImage(image);
            RL.SetTextureFilter(texture, TextureFilter.Bilinear);
            RL.SetTextureWrap(texture, TextureWrap.Clamp);
            if (e is null)
            {
                e = new Entry();
                _entries.Add(key, e);
            }
            e.Texture = texture;
        }
        e.Version = version;
        e.LastUsed = _frame;
        return e.Texture;
    }

    /// <summary>
    /// Ends a frame: drops the copies of unloaded assets and of textures not drawn for a while.
    /// Allocation-free; entries may be removed while the dictionary is enumerated.
    /// </summary>
    public void EndFrame()
    {
        _frame++;
        foreach (var (key, e) in _entries)
        {
            if ((key is Asset { IsUnloaded: true }) || _frame - e.LastUsed > IdleFrames)
            {
                RL.UnloadTexture(e.Texture);
                _entries.Remove(key);
            }
        }
    }

    /// <summary>Whether a GPU copy of <paramref name="key"/> (a texture or glyph page) is held.</summary>
    public bool Contains(object key) => _entries.ContainsKey(key);

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            RL.UnloadTexture(e.Texture);
        _entries.Clear();
    }
}
