namespace Tovrik.Engine;

/// <summary>A set of root objects owned by a <see cref="SceneManager"/>.</summary>
public sealed partial class Scene
{
    internal readonly List<SceneObject> m_roots = new();

    internal Scene(SceneManager manager, string name, string? path)
    {
        Manager = manager;
        Name = name;
        Path = path;
        IsLoaded = true;
    }

    public SceneManager Manager { get; }

    public string Name { get; }

    /// <summary>Where the scene came from (a bundle path or file), when it was loaded from data.</summary>
    public string? Path { get; }

    /// <summary>True until the scene is unloaded or merged into another.</summary>
    public bool IsLoaded { get; internal set; }

    public int RootCount => m_roots.Count;

    public SceneObject[] GetRootObjects() => m_roots.ToArray();

    /// <summary>Fills <paramref name="results"/> (cleared first) with the root objects in order.</summary>
    public void GetRootObjects(List<SceneObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        results.AddRange(m_roots);
    }

    public override string ToString() => Name;
}
