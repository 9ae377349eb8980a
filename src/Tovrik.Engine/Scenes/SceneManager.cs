namespace Tovrik.Engine;

/// <summary>
/// The loaded scenes of one loop, the active one (where new objects go) and the scene that survives scene loads.
/// File-based loading lives next to this in SceneManager.Loading.cs.
/// </summary>
public sealed partial class SceneManager
{
    public const string KeepSceneName = "KeepAcrossSceneLoads";

    private readonly List<Scene> m_scenes = new();
    private Scene m_active;

    // Bumped whenever the order of components in the hierarchy may have changed; the frame re-lists them then.
    internal int m_structureVersion;

    internal SceneManager(EngineLoop loop, string firstSceneName)
    {
        Loop = loop;
        KeepScene = new Scene(this, KeepSceneName, null);
        m_active = CreateScene(firstSceneName);
    }

    public EngineLoop Loop { get; }

    /// <summary>The scene of objects kept across scene loads; not counted among the loaded scenes.</summary>
    public Scene KeepScene { get; }

    public Scene ActiveScene => m_active;

    /// <summary>Raised with the previous and the new active scene.</summary>
    public event Action<Scene, Scene>? ActiveSceneChanged;

    public int SceneCount => m_scenes.Count;

    public Scene GetSceneAt(int index) => m_scenes[index];

    public IReadOnlyList<Scene> Scenes => m_scenes;

    public Scene? GetSceneByName(string name)
    {
        foreach (Scene s in m_scenes)
        {
            if (s.Name == name)
            {
                return s;
            }
        }

        return null;
    }

    /// <summary>A new empty scene at the end of the loaded scenes.</summary>
    public Scene CreateScene(string name) => CreateScene(name, null);

    internal Scene CreateScene(string name, string? path)
    {
        ArgumentNullException.ThrowIfNull(name);
        var scene = new Scene(this, name, path);
        m_scenes.Add(scene);
        StructureChanged();
        return scene;
    }

    public void SetActiveScene(Scene scene)
    {
        ThrowIfNotLoadedHere(scene, nameof(SetActiveScene));
        if (scene == KeepScene)
        {
            throw new InvalidOperationException("SceneManager::SetActiveScene == the kept scene cannot be active");
        }

        if (scene == m_active)
        {
            return;
        }

        Scene previous = m_active;
        m_active = scene;
        ActiveSceneChanged?.Invoke(previous, scene);
    }

    /// <summary>
    /// Makes <paramref name="obj"/> (a root or a detached object) a root of <paramref name="scene"/>; an object
    /// that was detached comes alive there (Awake, OnEnable).
    /// </summary>
    public void MoveToScene(SceneObject obj, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ThrowIfNotLoadedHere(scene, nameof(MoveToScene));
        obj.ThrowIfDestroyed(nameof(MoveToScene));
        if (obj.Parent is not null)
        {
            throw new InvalidOperationException("SceneManager::MoveToScene == \"" + obj.Name + "\" is not a root object");
        }

        Scene? old = obj.Scene;
        if (old == scene)
        {
            return;
        }

        if (old is not null && old.Manager != this)
        {
            throw new InvalidOperationException("SceneManager::MoveToScene == \"" + obj.Name + "\" belongs to another loop");
        }

        obj.Detach();
        scene.m_roots.Add(obj);
        obj.SetSceneRecursive(scene);
        StructureChanged();
        Lifecycle.HierarchyChanged(obj);
    }

    /// <summary>Destroys every object of <paramref name="scene"/> now (hooks run) and removes the scene.</summary>
    public void UnloadScene(Scene scene)
    {
        ThrowIfNotLoadedHere(scene, nameof(UnloadScene));
        if (scene == KeepScene)
        {
            throw new InvalidOperationException("SceneManager::UnloadScene == the kept scene cannot be unloaded");
        }

        if (m_scenes.Count == 1)
        {
            throw new InvalidOperationException("SceneManager::UnloadScene == \"" + scene.Name + "\" is the last loaded scene");
        }

        // Roots leave the list as they are destroyed; a hook may add new ones, which go with the scene too.
        while (scene.m_roots.Count > 0)
        {
            Lifecycle.DestroyObjectNow(scene.m_roots[^1]);
        }

        Remove(scene);
    }

    /// <summary>
    /// Moves every root of <paramref name="source"/> to the end of <paramref name="destination"/>'s roots, in order,
    /// and drops the emptied source. Objects keep running; no hook is called.
    /// </summary>
    public void MergeScenes(Scene source, Scene destination)
    {
        ThrowIfNotLoadedHere(source, nameof(MergeScenes));
        ThrowIfNotLoadedHere(destination, nameof(MergeScenes));
        if (source == destination || source == KeepScene || (m_scenes.Count == 1 && destination == KeepScene))
        {
            throw new InvalidOperationException("SceneManager::MergeScenes == cannot merge \"" + source.Name + "\" into \"" + destination.Name + "\"");
        }

        foreach (SceneObject root in source.m_roots)
        {
            root.SetSceneRecursive(destination);
            destination.m_roots.Add(root);
        }

        source.m_roots.Clear();
        bool wasActive = source == m_active;
        Remove(source);
        if (wasActive && destination != KeepScene)
        {
            SetActiveScene(destination);
        }
    }

    /// <summary>Unloads every loaded scene but <paramref name="keep"/> (the kept scene is never touched).</summary>
    internal void UnloadAllExcept(Scene keep)
    {
        ThrowIfNotLoadedHere(keep, nameof(UnloadAllExcept));
        SetActiveScene(keep);
        for (int i = m_scenes.Count - 1; i >= 0; i--)
        {
            if (i < m_scenes.Count && m_scenes[i] != keep)
            {
                UnloadScene(m_scenes[i]);
            }
        }
    }

    internal void StructureChanged() => m_structureVersion++;

    private void Remove(Scene scene)
    {
        m_scenes.Remove(scene);
        scene.IsLoaded = false;
        StructureChanged();
        if (scene == m_active)
        {
            SetActiveScene(m_scenes[0]);
        }
    }

    private void ThrowIfNotLoadedHere(Scene scene, string operation)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.Manager != this || !scene.IsLoaded)
        {
            throw new InvalidOperationException("SceneManager::" + operation + " == scene \"" + scene.Name + "\" is not loaded here");
        }
    }
}
