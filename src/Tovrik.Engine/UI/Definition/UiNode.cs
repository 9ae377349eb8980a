namespace Tovrik.Engine;

/// <summary>
/// A data-like definition of a UI object and its subtree: a name, a <see cref="Place"/>, children in
/// order, and the components its kind adds. Written as a C# object tree (settings and
/// <c>Children = { ... }</c> in one initialiser, repeated rows with <see cref="Repeat"/>), it makes scene objects at run time
/// (<see cref="Build"/>) or a scene or template file (<see cref="WriteScene"/>, <see cref="WriteTemplate"/>)
/// that the reader turns back into the same objects. Behaviour is wired by code after the objects
/// exist; a definition only holds what a file can.
/// </summary>
public abstract class UiNode
{
    private readonly List<Action<SceneObject>> m_extras = [];

    protected UiNode(string name, Place place)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.Contains('/'))
            throw new ArgumentException($"UiNode::.ctor == \"{name}\" holds '/', which paths use", nameof(name));
        Name = name;
        Place = place;
    }

    public string Name { get; }

    public Place Place { get; init; }

    /// <summary>The object's own active flag.</summary>
    public bool Active { get; init; } = true;

    /// <summary>The object's tag; null keeps the default.</summary>
    public string? Tag { get; init; }

    /// <summary>The children in order; fill it in the initialiser: <c>Children = { a, b, Repeat(n, ...) }</c>.</summary>
    public UiChildren Children { get; } = new();

    /// <summary><paramref name="count"/> definitions made by <paramref name="make"/> from their index.</summary>
    public static IEnumerable<UiNode> Repeat(int count, Func<int, UiNode> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        for (int i = 0; i < count; i++)
            yield return make(i);
    }

    /// <summary>Adds a component of <typeparamref name="T"/> after the kind's own, set up by <paramref name="setup"/>.</summary>
    public UiNode With<T>(Action<T>? setup = null) where T : Component, new()
    {
        m_extras.Add(obj =>
        {
            var c = obj.AddComponent<T>();
            setup?.Invoke(c);
        });
        return this;
    }

    /// <summary>
    /// Makes the objects as the last child of <paramref name="parent"/>, or as a root of the running
    /// loop's active scene. The tree is made whole first, so its hooks (awake, enable) run once
    /// every object and setting is in place, as when a file is read.
    /// </summary>
    public SceneObject Build(SceneObject? parent = null)
    {
        var root = BuildDetached();
        if (parent is not null)
        {
            root.SetParent(parent, keepWorldPlacement: false);
        }
        else
        {
            var loop = EngineLoop.Current ?? throw new InvalidOperationException("UiNode::Build == no parent and no running loop");
            loop.Scenes.MoveToScene(root, loop.Scenes.ActiveScene);
        }
        return root;
    }

    /// <summary>Makes the objects outside every scene (dormant until moved into one).</summary>
    public SceneObject BuildDetached()
    {
        var obj = SceneObject.CreateDetached(Name);
        if (Tag is not null)
            obj.Tag = Tag;
        Place.ApplyTo(obj.Transform);
        Decorate(obj);
        foreach (var extra in m_extras)
            extra(obj);
        BuildChildren(obj);
        if (!Active)
            obj.SetActive(false);
        return obj;
    }

    /// <summary>A scene file (JSON) of the given definitions as root objects.</summary>
    /// <exception cref="InvalidDataException">A value cannot be written (an unnamed sprite, a reference outside the trees).</exception>
    public static byte[] WriteScene(string sceneName, params IEnumerable<UiNode> roots)
    {
        ArgumentNullException.ThrowIfNull(roots);
        var built = roots.Select(r => r.BuildDetached()).ToList();
        try
        {
            return SceneWriter.WriteScene(sceneName, built);
        }
        finally
        {
            foreach (var obj in built)
                SceneObject.Destroy(obj);
        }
    }

    /// <summary>A template file (JSON) of this definition.</summary>
    /// <exception cref="InvalidDataException">A value cannot be written.</exception>
    public byte[] WriteTemplate()
    {
        var built = BuildDetached();
        try
        {
            return SceneWriter.WriteTemplate(Name, built);
        }
        finally
        {
            SceneObject.Destroy(built);
        }
    }

    /// <summary>Adds the kind's own components to the new object.</summary>
    protected virtual void Decorate(SceneObject obj)
    {
    }

    /// <summary>Makes the children under <paramref name="obj"/>; a kind with an inner container puts them there.</summary>
    protected virtual void BuildChildren(SceneObject obj) => BuildChildrenInto(obj);

    /// <summary>Makes the children under <paramref name="container"/>.</summary>
    protected void BuildChildrenInto(SceneObject container)
    {
        foreach (var child in Children)
            child.BuildDetached().SetParent(container, keepWorldPlacement: false);
    }
}
