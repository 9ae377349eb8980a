using System.Runtime;

namespace Tovrik.Engine;

/// <summary>How <see cref="SceneManager.LoadSceneAsync"/> treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Every loaded scene is unloaded (objects kept across scene loads stay); the new one becomes active.</summary>
    Single,

    /// <summary>The new scene is added next to the loaded ones; the active scene does not change.</summary>
    Additive,
}

/// <summary>A scene being loaded.</summary>
public sealed class SceneLoadOperation : EngineOperation
{
    internal SceneLoadOperation(string name, LoadSceneMode mode)
    {
        SceneName = name;
        Mode = mode;
    }

    public string SceneName { get; }

    public LoadSceneMode Mode { get; }

    /// <summary>The loaded scene once done; null when loading failed (see <see cref="EngineOperation.Error"/>).</summary>
    public Scene? Scene { get; private set; }

    internal void Progressed(float progress) => SetProgress(progress);

    internal void Finish(Scene? scene, string? error)
    {
        Scene = scene;
        Complete(error);
    }
}

/// <summary>A pass that lets unreferenced assets go and reclaims their memory.</summary>
public sealed class UnloadUnusedAssetsOperation : EngineOperation
{
    /// <summary>Bundle assets freed by this pass (no longer referenced by anything).</summary>
    public int FreedCount { get; private set; }

    internal void Finish(int freed)
    {
        FreedCount = freed;
        Complete();
    }
}

public sealed partial class SceneManager
{
    private readonly Dictionary<string, Func<byte[]>> m_builtInScenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneFile> m_parsedBuiltIn = new(StringComparer.Ordinal);

    /// <summary>Scene names shipped with the program, in registration order.</summary>
    public IReadOnlyCollection<string> BuiltInSceneNames => m_builtInScenes.Keys;

    /// <summary>Registers a scene file shipped with the program; <paramref name="source"/> is read on the first load.</summary>
    public void RegisterBuiltInScene(string name, Func<byte[]> source)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(source);
        if (!m_builtInScenes.TryAdd(name, source))
            throw new InvalidOperationException($"SceneManager::RegisterBuiltInScene == \"{name}\" is registered already");
    }

    public void RegisterBuiltInScene(string name, byte[] json)
    {
        ArgumentNullException.ThrowIfNull(json);
        RegisterBuiltInScene(name, () => json);
    }

    /// <summary>True when a scene of that name is built in or in a loaded scene bundle.</summary>
    public bool CanLoadScene(string name) => FindSceneBundle(name) is not null || m_builtInScenes.ContainsKey(name);

    /// <summary>
    /// Loads a scene on the next frame: from the latest loaded scene bundle that has it, else from
    /// the built-in scenes. Its objects are made with every property set, then come alive together.
    /// A scene that fails to load (unknown, damaged, naming unknown types or assets) ends the
    /// operation with an error and leaves the loaded scenes as they were.
    /// </summary>
    public SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(name);
        var op = new SceneLoadOperation(name, mode);
        EngineSteps.Next(() => LoadNow(op));
        return op;
    }

    private void LoadNow(SceneLoadOperation op)
    {
        string name = op.SceneName;
        SceneFile file;
        IAssetResolver assets;
        string path;
        try
        {
            if (FindSceneBundle(name) is { } bundle)
            {
                file = bundle.GetScene(name)!;
                assets = bundle.Resolver;
                path = bundle.Name + "/" + name;
            }
            else if (m_builtInScenes.TryGetValue(name, out var source))
            {
                if (!m_parsedBuiltIn.TryGetValue(name, out file!))
                {
                    file = SceneFile.Parse(source(), "built-in scene " + name);
                    if (file.Kind != SceneFile.SceneKind)
                        throw new InvalidDataException($"built-in scene {name}: a {file.Kind} file");
                    m_parsedBuiltIn[name] = file;
                }
                assets = LoadedAssets.Instance;
                path = "built-in/" + name;
            }
            else
            {
                op.Finish(null, $"Scene \"{name}\" is neither built in nor in a loaded scene bundle");
                return;
            }
            op.Progressed(0.3f);
            var roots = SceneReader.Instantiate(file, assets);
            op.Progressed(0.9f);
            op.Finish(Activate(name, path, roots, op.Mode), null);
        }
        catch (InvalidDataException e)
        {
            op.Finish(null, $"Failed to load scene \"{name}\": {e.Message}");
        }
        catch (Exception e) when (!op.IsDone)
        {
            // Game code (a property setter, a hook) threw: whoever waits on the load must still see it end.
            Loop.ReportException(e, "SceneManager.LoadSceneAsync " + name);
            op.Finish(null, $"Failed to load scene \"{name}\": {e.GetType().Name}: {e.Message}");
        }
    }

    private Scene Activate(string name, string path, List<SceneObject> roots, LoadSceneMode mode)
    {
        var scene = CreateScene(name, path);
        if (mode == LoadSceneMode.Single)
            UnloadAllExcept(scene);

        // Every root is in the scene before the first Awake, as a scene's objects all exist together.
        var wasActive = new bool[roots.Count];
        for (int i = 0; i < roots.Count; i++)
        {
            wasActive[i] = roots[i].ActiveSelf;
            roots[i].SetActive(false);
            MoveToScene(roots[i], scene);
        }
        for (int i = 0; i < roots.Count; i++)
        {
            if (wasActive[i] && !roots[i].IsDestroyed)
                roots[i].SetActive(true);
        }
        return scene;
    }

    private static AssetBundle? FindSceneBundle(string name)
    {
        var bundles = AssetBundle.AllLoaded;
        for (int i = bundles.Count - 1; i >= 0; i--)
        {
            if (bundles[i].HoldsScenes && bundles[i].SceneNames.Contains(name))
                return bundles[i];
        }
        return null;
    }

    /// <summary>Unloads a scene on the next frame (its objects are destroyed, hooks run).</summary>
    public EngineOperation UnloadSceneAsync(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var op = new SceneUnloadOperation();
        EngineSteps.Next(() =>
        {
            if (scene.Manager != this || !scene.IsLoaded)
                op.Finish($"Scene \"{scene.Name}\" is not loaded");
            else if (scene == KeepScene)
                op.Finish("The scene of objects kept across scene loads cannot be unloaded");
            else if (m_scenes.Count == 1)
                op.Finish($"Scene \"{scene.Name}\" is the last loaded scene");
            else
            {
                UnloadScene(scene);
                op.Finish(null);
            }
        });
        return op;
    }

    public EngineOperation UnloadSceneAsync(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (GetSceneByName(name) is { } scene)
            return UnloadSceneAsync(scene);
        var op = new SceneUnloadOperation();
        EngineSteps.Next(() => op.Finish($"Scene \"{name}\" is not loaded"));
        return op;
    }

    /// <summary>
    /// On the next frame, lets every bundle asset that nothing refers to any more go (assets of
    /// loaded bundles stay: their bundle holds them) and collects their memory.
    /// </summary>
    public UnloadUnusedAssetsOperation UnloadUnusedAssetsAsync()
    {
        var op = new UnloadUnusedAssetsOperation();
        EngineSteps.Next(() =>
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            op.Finish(AssetTracker.Sweep());
        });
        return op;
    }

    /// <summary>Asks the runtime, on the next frame, for a full compacting collection.</summary>
    public EngineOperation RequestMemoryReclaim()
    {
        var op = new SceneUnloadOperation();
        EngineSteps.Next(() =>
        {
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            op.Finish(null);
        });
        return op;
    }

    private sealed class SceneUnloadOperation : EngineOperation
    {
        public void Finish(string? error) => Complete(error);
    }
}

/// <summary>Weak list of the assets bundles made, so that a pass can tell how many were freed.</summary>
internal static class AssetTracker
{
    private static readonly List<WeakReference<Asset>> s_assets = [];
    private static readonly Lock s_lock = new();

    public static void Track(Asset asset)
    {
        lock (s_lock)
            s_assets.Add(new WeakReference<Asset>(asset));
    }

    public static int LiveCount
    {
        get
        {
            lock (s_lock)
                return s_assets.Count(w => w.TryGetTarget(out _));
        }
    }

    /// <summary>Drops the entries of collected assets and returns how many there were.</summary>
    public static int Sweep()
    {
        lock (s_lock)
            return s_assets.RemoveAll(w => !w.TryGetTarget(out _));
    }
}
