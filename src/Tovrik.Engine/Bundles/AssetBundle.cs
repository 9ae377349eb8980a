using System.Numerics;
using System.Text.Json;

namespace Tovrik.Engine;

/// <summary>
/// A loaded bundle archive (format in docs/formats.md). Assets are decoded when first asked for and
/// then kept in the bundle's <see cref="Assets"/> registry, so that each is made once. Scenes of a
/// scene bundle are found by <see cref="SceneManager.LoadSceneAsync"/> while the bundle is loaded.
/// </summary>
public sealed class AssetBundle
{
    private static readonly List<AssetBundle> s_loaded = [];
    private static readonly Lock s_lock = new();

    private BundleArchive? _archive;
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<Texture2D>> _decoding = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneFile> _scenes = new(StringComparer.Ordinal);
    private readonly List<Asset> _made = [];
    private readonly HashSet<BundleAssetEntry> _making = new(ReferenceEqualityComparer.Instance);

    private AssetBundle(BundleArchive archive, string name)
    {
        _archive = archive;
        Name = name;
        HoldsScenes = archive.Index.HoldsScenes;
        Entries = archive.Index.Assets;
        var scenes = new List<string>();
        foreach (var e in Entries)
        {
            if (e.Type == BundleAssetTypes.Scene)
                scenes.Add(e.Name);
        }
        SceneNames = scenes;
    }

    /// <summary>The index's name, or the name it was loaded under.</summary>
    public string Name { get; }

    /// <summary>True for a bundle of scenes.</summary>
    public bool HoldsScenes { get; }

    public IReadOnlyList<string> SceneNames { get; }

    /// <summary>The index entries, scenes included.</summary>
    public IReadOnlyList<BundleAssetEntry> Entries { get; }

    /// <summary>The assets made so far.</summary>
    public AssetRegistry Assets { get; } = new();

    public bool IsUnloaded => _archive is null;

    /// <summary>Every bundle that is loaded now, in load order.</summary>
    public static IReadOnlyList<AssetBundle> AllLoaded
    {
        get
        {
            lock (s_lock)
                return [.. s_loaded];
        }
    }

    /// <summary>Opens a bundle from its bytes at once.</summary>
    /// <exception cref="InvalidDataException">Not a bundle, or a damaged one.</exception>
    public static AssetBundle LoadFromMemory(byte[] bytes, string name = "")
    {
        var archive = BundleArchive.Open(bytes);
        var bundle = new AssetBundle(archive, archive.Index.Name ?? name);
        if (bundle.HoldsScenes)
            bundle.DecodePicturesAhead(archive);
        lock (s_lock)
            s_loaded.Add(bundle);
        return bundle;
    }

    /// <summary>Largest bundle file opened.</summary>
    public const int MaxFileBytes = BundleArchive.MaxArchiveLength;

    /// <summary>
    /// Checks that <paramref name="bytes"/> are a whole bundle: it opens, and every file in it reads
    /// with its checksum. Safe on any thread; nothing is loaded.
    /// </summary>
    /// <exception cref="InvalidDataException">Not a bundle, or a damaged one.</exception>
    public static void Verify(byte[] bytes)
    {
        using var archive = BundleArchive.Open(bytes);
        archive.ReadAll();
    }

    /// <summary>Opens a bundle from its bytes on the next frame; a damaged one ends the operation with an error.</summary>
    public static AssetBundleLoadOperation LoadFromMemoryAsync(byte[] bytes, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var op = new AssetBundleLoadOperation();
        EngineSteps.Next(() =>
        {
            try
            {
                op.Finish(LoadFromMemory(bytes, name), null);
            }
            catch (InvalidDataException e)
            {
                op.Finish(null, "Failed to load bundle: " + e.Message);
            }
            catch (Exception e) when (!op.IsDone)
            {
                // Whoever waits on the operation must still see it end.
                EngineLoop.Current?.ReportException(e, "AssetBundle.LoadFromMemoryAsync " + name);
                op.Finish(null, $"Failed to load bundle: {e.GetType().Name}: {e.Message}");
            }
        });
        return op;
    }

    /// <summary>
    /// The bundle at <paramref name="url"/>, from the download cache when that holds this
    /// <paramref name="version"/>, else downloaded (and cached when the version is 0 or more).
    /// A <paramref name="crc"/> other than 0 must be the CRC-32 of the bundle file.
    /// </summary>
    public static BundleDownloadOperation LoadFromCacheOrDownload(string url, int version, uint crc = 0) =>
        BundleDownloadOperation.Start(url, version, crc);

    public bool Contains(string name)
    {
        foreach (var e in Entries)
        {
            if (e.Name == name && e.Type != BundleAssetTypes.Scene)
                return true;
        }
        return false;
    }

    /// <summary>Every asset (not scenes), in index order.</summary>
    /// <exception cref="InvalidDataException">An asset's file is damaged.</exception>
    public Asset[] LoadAllAssets()
    {
        var archive = Archive(nameof(LoadAllAssets));
        var result = new List<Asset>(Entries.Count);
        foreach (var e in Entries)
        {
            if (e.Type != BundleAssetTypes.Scene)
                result.Add(Make(archive, e));
        }
        return [.. result];
    }

    public T[] LoadAllAssets<T>() where T : Asset => [.. LoadAllAssets().OfType<T>()];

    /// <summary>Every asset, on the next frame; a damaged one ends the operation with an error and no assets.</summary>
    public AssetLoadOperation LoadAllAssetsAsync()
    {
        Archive(nameof(LoadAllAssetsAsync));
        var op = new AssetLoadOperation();
        EngineSteps.Next(() =>
        {
            if (IsUnloaded)
            {
                op.Finish([], $"Bundle {Name} was unloaded before its assets were loaded");
                return;
            }
            try
            {
                op.Finish(LoadAllAssets(), null);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
            {
                op.Finish([], $"Failed to load the assets of bundle {Name}: {e.Message}");
            }
            catch (Exception e) when (!op.IsDone)
            {
                // A fault of game code (a component's setter in a template) still ends the operation.
                EngineLoop.Current?.ReportException(e, "AssetBundle.LoadAllAssetsAsync " + Name);
                op.Finish([], $"Failed to load the assets of bundle {Name}: {e.GetType().Name}: {e.Message}");
            }
        });
        return op;
    }

    /// <summary>The asset of that name whose type is <typeparamref name="T"/> (or derives from it), or null.</summary>
    /// <exception cref="InvalidDataException">Its file is damaged.</exception>
    public T? LoadAsset<T>(string name) where T : Asset => (T?)LoadAsset(name, typeof(T));

    public Asset? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        var archive = Archive(nameof(LoadAsset));
        foreach (var e in Entries)
        {
            if (e.Name == name && e.Type != BundleAssetTypes.Scene && type.IsAssignableFrom(ClrTypeOf(e.Type)))
                return Make(archive, e);
        }
        return null;
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> its assets are released
    /// too (textures lose their pixels, clips their samples); without, they stay usable for as
    /// long as anything refers to them.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_archive is null)
            return;
        lock (s_lock)
            s_loaded.Remove(this);
        _archive.Dispose();
        _archive = null;
        foreach (var asset in _made)
        {
            // Orphans must not keep the bundle (and so every other asset of it) alive.
            asset.Bundle = null;
            if (unloadAllLoadedObjects)
                asset.Release();
        }
        _made.Clear();
        _textures.Clear();
        _decoding.Clear();
        _scenes.Clear();
        // Without the objects, templates and controllers made from this bundle still look names up here.
        if (unloadAllLoadedObjects)
            Assets.Clear();
    }

    /// <summary>Unloads every loaded bundle.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var bundle in AllLoaded)
            bundle.Unload(unloadAllObjects);
    }

    /// <summary>The parsed scene file of that name, or null when the bundle has no such scene.</summary>
    /// <exception cref="InvalidDataException">The scene file is damaged or not a scene.</exception>
    internal SceneFile? GetScene(string name)
    {
        if (_archive is not { } archive)
            return null;
        if (_scenes.TryGetValue(name, out var parsed))
            return parsed;
        foreach (var e in Entries)
        {
            if (e.Type != BundleAssetTypes.Scene || e.Name != name)
                continue;
            var file = SceneFile.Parse(archive.ReadFile(e.File), $"{Name}/{e.File}");
            if (file.Kind != SceneFile.SceneKind)
                throw new InvalidDataException($"{Name}/{e.File}: a {file.Kind} file listed as a scene");
            _scenes[name] = file;
            return file;
        }
        return null;
    }

    /// <summary>Resolves asset names of this bundle's files: its own assets first, then those loaded elsewhere.</summary>
    internal IAssetResolver Resolver => new ChainedResolver(new OwnAssets(this), LoadedAssets.Instance);

    private BundleArchive Archive(string operation) =>
        _archive ?? throw new InvalidOperationException($"AssetBundle::{operation} == bundle {Name} is unloaded");

    private static Type ClrTypeOf(string type) => type switch
    {
        BundleAssetTypes.Texture2D => typeof(Texture2D),
        BundleAssetTypes.Sprite => typeof(Sprite),
        BundleAssetTypes.SpriteAtlas => typeof(SpriteAtlas),
        BundleAssetTypes.AudioClip => typeof(AudioClip),
        BundleAssetTypes.Font => typeof(Font),
        BundleAssetTypes.Template => typeof(Template),
        BundleAssetTypes.TextAsset => typeof(TextAsset),
        BundleAssetTypes.AnimatorController => typeof(AnimatorController),
        _ => typeof(void),
    };

    private Asset Make(BundleArchive archive, BundleAssetEntry e)
    {
        if (Assets.Find(e.Type, e.Name) is { } made)
            return made;
        Asset asset;
        string where = $"{Name}: {e.Type}/{e.Name}";
        try
        {
            asset = e.Type switch
            {
                BundleAssetTypes.Texture2D => TextureOf(archive, e.File),
                BundleAssetTypes.Sprite => MakeSprite(archive, e),
                BundleAssetTypes.SpriteAtlas => MakeAtlas(archive, e),
                BundleAssetTypes.AudioClip => AudioClip.FromBytes(archive.ReadFile(e.File)),
                BundleAssetTypes.Font => Font.FromBytes(archive.ReadFile(e.File)),
                BundleAssetTypes.TextAsset => new TextAsset(archive.ReadFile(e.File)),
                BundleAssetTypes.Template => MakeTemplate(archive, e),
                BundleAssetTypes.AnimatorController => AnimatorControllerFormat.Read(archive.ReadFile(e.File), Resolver, e.Name),
                _ => throw new InvalidDataException($"type {e.Type} is not an asset"),
            };
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"{where}: {ex.Message}", ex);
        }
        catch (ArgumentException ex)
        {
            throw new InvalidDataException($"{where}: {ex.Message}", ex);
        }

        // A texture shared by sprites keeps the name of its own entry when it has one.
        if (asset is not Texture2D || e.Type == BundleAssetTypes.Texture2D)
            asset.Name = e.Name;
        asset.Bundle = this;
        if (Assets.Add(asset))
        {
            _made.Add(asset);
            AssetTracker.Track(asset);
        }
        return asset;
    }

    /// <summary>
    /// Starts decoding the pictures of the bundle's textures and sprites on the thread pool: a scene
    /// of a scene bundle needs them all in the frame it loads, and the decoders then run side by
    /// side (and ahead of it) instead of one after another. A file that cannot be read is left to
    /// the asset that asks for it, which reports it.
    /// </summary>
    private void DecodePicturesAhead(BundleArchive archive)
    {
        foreach (var e in Entries)
        {
            if (e.Type is not (BundleAssetTypes.Texture2D or BundleAssetTypes.Sprite) || _decoding.ContainsKey(e.File))
                continue;
            byte[] png;
            try
            {
                png = archive.ReadFile(e.File);
            }
            catch (InvalidDataException)
            {
                continue;
            }
            string name = Path.GetFileNameWithoutExtension(e.File);
            _decoding.Add(e.File, Task.Run(() => Texture2D.FromPng(png, name)));
        }
    }

    private Texture2D TextureOf(BundleArchive archive, string file)
    {
        if (_textures.TryGetValue(file, out var texture))
            return texture;
        // A picture decoded ahead gives the same texture, or the same exception, as decoding it now.
        texture = _decoding.Remove(file, out var decoding)
            ? decoding.GetAwaiter().GetResult()
            : Texture2D.FromPng(archive.ReadFile(file), Path.GetFileNameWithoutExtension(file));
        texture.Bundle = this;
        _textures.Add(file, texture);
        if (!_made.Contains(texture))
            _made.Add(texture);
        return texture;
    }

    private Sprite MakeSprite(BundleArchive archive, BundleAssetEntry e)
    {
        var texture = TextureOf(archive, e.File);
        var r = e.Rect!;
        var pivot = e.Pivot is { } p ? new Vector2(p[0], p[1]) : new Vector2(0.5f, 0.5f);
        var border = e.Border is { } b ? new Vector4(b[0], b[1], b[2], b[3]) : Vector4.Zero;
        return new Sprite(texture, new Rect(r[0], r[1], r[2], r[3]), pivot, e.PixelsPerUnit ?? 100f, border);
    }

    private SpriteAtlas MakeAtlas(BundleArchive archive, BundleAssetEntry e)
    {
        var json = archive.ReadFile(e.File);
        AtlasFile? atlas;
        try
        {
            atlas = JsonSerializer.Deserialize<AtlasFile>(json, BundleIndex.JsonOptions);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{e.File}: {ex.Message}", ex);
        }
        if (atlas is null || string.IsNullOrEmpty(atlas.Texture) || atlas.Sprites is null)
            throw new InvalidDataException($"{e.File}: an atlas needs \"texture\" and \"sprites\"");
        if (!archive.HasFile(atlas.Texture))
            throw new InvalidDataException($"{e.File}: the texture {atlas.Texture} is not in the archive");
        var texture = TextureOf(archive, atlas.Texture);
        var sprites = new List<Sprite>(atlas.Sprites.Count);
        foreach (var s in atlas.Sprites)
        {
            if (s is null)
                throw new InvalidDataException($"{e.File}: sprite {sprites.Count} is null");
            var entry = new BundleAssetEntry
            {
                Name = s.Name, Type = BundleAssetTypes.Sprite, File = atlas.Texture,
                Rect = s.Rect, Pivot = s.Pivot, Border = s.Border, PixelsPerUnit = s.PixelsPerUnit,
            };
            new BundleIndex { Assets = [entry] }.Validate();
            var sprite = MakeSprite(archive, entry);
            sprite.Name = s.Name;
            sprite.Bundle = this;
            sprites.Add(sprite);
        }
        return new SpriteAtlas(texture, sprites);
    }

    private Template MakeTemplate(BundleArchive archive, BundleAssetEntry e)
    {
        var file = SceneFile.Parse(archive.ReadFile(e.File), $"{Name}/{e.File}");
        if (file.Kind != SceneFile.TemplateKind)
            throw new InvalidDataException($"{e.File}: a {file.Kind} file listed as a template");
        // What the template names is made now, while the archive is open: a template outlives an
        // unload without objects and is instantiated long after.
        if (_making.Add(e))
        {
            try
            {
                foreach (var name in file.AssetNames())
                {
                    foreach (var other in Entries)
                    {
                        if (other.Name == name && other.Type != BundleAssetTypes.Scene && !_making.Contains(other))
                            Make(archive, other);
                    }
                }
            }
            finally
            {
                _making.Remove(e);
            }
        }
        return new Template(file, Resolver);
    }

    public override string ToString() => Name;

    /// <summary>This bundle's assets by name, decoded on demand, so files may name assets the caller has not loaded yet.</summary>
    private sealed class OwnAssets(AssetBundle bundle) : IAssetResolver
    {
        public Asset? FindAsset(Type type, string name) =>
            bundle.IsUnloaded ? bundle.Assets.FindAsset(type, name) : bundle.LoadAsset(name, type);
    }

    private sealed class AtlasFile
    {
        [System.Text.Json.Serialization.JsonPropertyName("texture")]
        public string Texture { get; set; } = "";

        [System.Text.Json.Serialization.JsonPropertyName("sprites")]
        public List<AtlasSprite>? Sprites { get; set; }
    }

    private sealed class AtlasSprite
    {
        [System.Text.Json.Serialization.JsonPropertyName("name")]
        public string Name { get; set; } = "";

        [System.Text.Json.Serialization.JsonPropertyName("rect")]
        public float[]? Rect { get; set; }

        [System.Text.Json.Serialization.JsonPropertyName("pivot")]
        public float[]? Pivot { get; set; }

        [System.Text.Json.Serialization.JsonPropertyName("border")]
        public float[]? Border { get; set; }

        [System.Text.Json.Serialization.JsonPropertyName("pixelsPerUnit")]
        public float? PixelsPerUnit { get; set; }
    }
}
