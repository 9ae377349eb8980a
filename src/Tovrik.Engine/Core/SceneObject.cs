namespace Tovrik.Engine;

/// <summary>
/// A node of a scene: a name, a tag, an own and an effective active flag, ordered children and components,
/// the first of which is always its <see cref="RectTransform"/>.
/// </summary>
public sealed partial class SceneObject
{
    public const string DefaultTag = "Untagged";

    private string m_name;
    private string m_tag = DefaultTag;
    private bool m_activeSelf = true;
    internal bool m_activeInHierarchy = true;
    internal SceneObject? m_parent;
    internal Scene? m_scene;
    internal readonly List<SceneObject> m_children = new();
    internal readonly List<Component> m_components = new(2);
    private readonly RectTransform m_transform;
    internal bool m_destroyPending;
    internal bool m_dying;
    internal bool m_destroyed;

    /// <summary>A new root object of the running loop's active scene (detached when no loop runs).</summary>
    public SceneObject(string name = "SceneObject")
        : this(name, EngineLoop.Current?.Scenes.ActiveScene)
    {
    }

    /// <summary>A new root object of <paramref name="scene"/>; null makes a detached object.</summary>
    public SceneObject(string name, Scene? scene)
    {
        ArgumentNullException.ThrowIfNull(name);
        m_name = name;
        m_transform = new RectTransform { m_object = this };
        m_components.Add(m_transform);
        scene?.Manager.MoveToScene(this, scene);
    }

    /// <summary>
    /// An object outside every scene, as a template's tree is: none of its hooks run until it is moved into a
    /// scene of a loop, parented under an object there, or cloned into one.
    /// </summary>
    public static SceneObject CreateDetached(string name) => new(name, null);

    public string Name
    {
        get => m_name;
        set => m_name = value ?? throw new ArgumentNullException(nameof(value));
    }

    public string Tag
    {
        get => m_tag;
        set => m_tag = value ?? throw new ArgumentNullException(nameof(value));
    }

    public bool CompareTag(string tag) => string.Equals(m_tag, tag, StringComparison.Ordinal);

    public bool ActiveSelf => m_activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => m_activeInHierarchy;

    public RectTransform Transform => m_transform;

    public SceneObject? Parent => m_parent;

    /// <summary>The scene the object belongs to; null for a detached object.</summary>
    public Scene? Scene => m_scene;

    public bool IsDestroyed => m_destroyed;

    public IReadOnlyList<SceneObject> Children => m_children;

    public int ChildCount => m_children.Count;

    public SceneObject GetChild(int index) => m_children[index];

    public IReadOnlyList<Component> Components => m_components;

    /// <summary>The loop that runs this object's hooks, or null while it is detached.</summary>
    internal EngineLoop? Loop => m_scene?.Manager.Loop;

    internal bool IsLive => m_scene is not null;

    public void SetActive(bool active)
    {
        ThrowIfDestroyed(nameof(SetActive));
        if (m_activeSelf == active)
        {
            return;
        }

        m_activeSelf = active;
        Lifecycle.HierarchyChanged(this);
    }

    /// <summary>Index among the siblings (or among the scene's roots for a root object).</summary>
    public int SiblingIndex
    {
        get
        {
            List<SceneObject>? siblings = Siblings;
            return siblings?.IndexOf(this) ?? 0;
        }
        set => SetSiblingIndex(value);
    }

    public void SetSiblingIndex(int index)
    {
        ThrowIfDestroyed(nameof(SetSiblingIndex));
        List<SceneObject>? siblings = Siblings;
        if (siblings is null)
        {
            return;
        }

        int current = siblings.IndexOf(this);
        index = System.Math.Clamp(index, 0, siblings.Count - 1);
        if (current == index)
        {
            return;
        }

        siblings.RemoveAt(current);
        siblings.Insert(index, this);
        m_scene?.Manager.StructureChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    private List<SceneObject>? Siblings => m_parent?.m_children ?? m_scene?.m_roots;

    /// <summary>
    /// Moves the object under <paramref name="parent"/> (null: a root of its scene), as its last child.
    /// With <paramref name="keepWorldPlacement"/> the local position, rotation and scale are recomputed so the
    /// object stays where it was on screen; without it the local placement is kept and the object moves with
    /// its new parent. Anchors and size delta are kept either way.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldPlacement = true)
    {
        ThrowIfDestroyed(nameof(SetParent));
        if (parent == m_parent)
        {
            return;
        }

        if (parent is not null)
        {
            parent.ThrowIfDestroyed(nameof(SetParent));
            for (SceneObject? p = parent; p is not null; p = p.m_parent)
            {
                if (p == this)
                {
                    throw new InvalidOperationException(
                        "SceneObject::SetParent == \"" + parent.m_name + "\" is \"" + m_name + "\" or one of its descendants");
                }
            }

            if (parent.m_scene is null && m_scene is not null)
            {
                throw new InvalidOperationException(
                    "SceneObject::SetParent == \"" + m_name + "\" is in a scene and \"" + parent.m_name + "\" is detached");
            }
        }

        System.Numerics.Matrix4x4 world = keepWorldPlacement ? m_transform.LocalToWorldMatrix : default;
        Detach();
        Scene? scene = parent is null ? m_scene : parent.m_scene;
        if (parent is not null)
        {
            m_parent = parent;
            parent.m_children.Add(this);
        }
        else
        {
            scene?.m_roots.Add(this);
        }

        Scene? oldScene = m_scene;
        if (scene != oldScene)
        {
            SetSceneRecursive(scene);
        }

        m_transform.ParentChanged();
        if (keepWorldPlacement)
        {
            m_transform.SetWorldMatrix(world);
        }

        oldScene?.Manager.StructureChanged();
        scene?.Manager.StructureChanged();
        Lifecycle.HierarchyChanged(this);
    }

    /// <summary>Removes the object from its parent or from its scene's roots; scene and lifecycle untouched.</summary>
    internal void Detach()
    {
        if (m_parent is not null)
        {
            m_parent.m_children.Remove(this);
            m_parent = null;
        }
        else
        {
            m_scene?.m_roots.Remove(this);
        }
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        m_scene = scene;
        foreach (SceneObject child in m_children)
        {
            child.SetSceneRecursive(scene);
        }
    }

    /// <summary>Moves this object's root into the scene that survives scene loads.</summary>
    public void KeepAcrossSceneLoads()
    {
        ThrowIfDestroyed(nameof(KeepAcrossSceneLoads));
        SceneObject root = this;
        while (root.m_parent is not null)
        {
            root = root.m_parent;
        }

        EngineLoop loop = root.Loop ?? EngineLoop.Current ?? throw new InvalidOperationException(
            "SceneObject::KeepAcrossSceneLoads == no running loop");
        loop.Scenes.MoveToScene(root, loop.Scenes.KeepScene);
    }

    /// <summary>
    /// The descendant at a relative slash path ("Panel/Button/Text"); each step takes the first child of that
    /// name, inactive ones included. Null when a step is missing or the path is empty.
    /// </summary>
    public SceneObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0)
        {
            return null;
        }

        SceneObject current = this;
        ReadOnlySpan<char> rest = path;
        while (true)
        {
            int slash = rest.IndexOf('/');
            ReadOnlySpan<char> step = slash < 0 ? rest : rest[..slash];
            SceneObject? next = current.FindChild(step);
            if (next is null)
            {
                return null;
            }

            if (slash < 0)
            {
                return next;
            }

            current = next;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>The first descendant named <paramref name="name"/>, depth first, inactive ones included.</summary>
    public SceneObject? FindDescendant(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (SceneObject child in m_children)
        {
            if (child.m_name == name)
            {
                return child;
            }

            if (child.FindDescendant(name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private SceneObject? FindChild(ReadOnlySpan<char> name)
    {
        foreach (SceneObject child in m_children)
        {
            if (name.SequenceEqual(child.m_name))
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>
    /// The first active object named <paramref name="name"/> in the running loop (the kept scene first, then the
    /// loaded scenes in order, each depth first). A name with slashes matches the object's trailing path
    /// ("Canvas/Panel"); a leading slash anchors it at a root ("/Canvas/Panel").
    /// </summary>
    public static SceneObject? FindActive(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        EngineLoop? loop = EngineLoop.Current;
        if (loop is null || name.Length == 0)
        {
            return null;
        }

        SceneManager scenes = loop.Scenes;
        SceneObject? found = FindActiveIn(scenes.KeepScene, name);
        for (int i = 0; found is null && i < scenes.SceneCount; i++)
        {
            found = FindActiveIn(scenes.GetSceneAt(i), name);
        }

        return found;
    }

    private static SceneObject? FindActiveIn(Scene scene, string path)
    {
        foreach (SceneObject root in scene.m_roots)
        {
            if (root.FindActiveBelow(path) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private SceneObject? FindActiveBelow(string path)
    {
        if (!m_activeInHierarchy)
        {
            return null;
        }

        if (MatchesTrailingPath(path))
        {
            return this;
        }

        foreach (SceneObject child in m_children)
        {
            if (child.FindActiveBelow(path) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private bool MatchesTrailingPath(ReadOnlySpan<char> path)
    {
        bool anchored = path.Length > 0 && path[0] == '/';
        if (anchored)
        {
            path = path[1..];
        }

        SceneObject? node = this;
        while (true)
        {
            int slash = path.LastIndexOf('/');
            ReadOnlySpan<char> step = slash < 0 ? path : path[(slash + 1)..];
            if (node is null || !step.SequenceEqual(node.m_name))
            {
                return false;
            }

            if (slash < 0)
            {
                return !anchored || node.m_parent is null;
            }

            path = path[..slash];
            node = node.m_parent;
        }
    }

    /// <summary>Destroys the object and its subtree at the end of the frame (at once when it is in no running loop).</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.m_destroyed || obj.m_destroyPending)
        {
            return;
        }

        if (obj.Loop is { } loop)
        {
            obj.m_destroyPending = true;
            loop.QueueDestroy(obj);
        }
        else
        {
            Lifecycle.DestroyObjectNow(obj);
        }
    }

    internal void ThrowIfDestroyed(string operation)
    {
        if (m_destroyed)
        {
            throw new InvalidOperationException("SceneObject::" + operation + " == \"" + m_name + "\" is destroyed");
        }
    }

    public override string ToString() => m_name;
}
