/*
 * Looks up and adds the components of a scene object. The searches test each component against T
 * in list order, and the subtree and ancestor versions repeat that test on object after object,
 * skipping inactive ones unless told otherwise. The array overloads wrap the list overloads, which
 * let a caller reuse one list. Both AddComponent methods check their input, create the instance
 * and hand it to Attach, which links it and starts its lifecycle.
 */
namespace Tovrik.Engine;

public sealed partial class SceneObject
{
    /// <summary>The first component of type <typeparamref name="T"/> (a class or an interface) on this object.</summary>
    public T? GetComponent<T>() where T : class
    {
        // List order decides between several matches, so the component added first wins. The
        // RectTransform sits at index 0 and is found at once.
        foreach (Component c in m_components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with this object's components of type <typeparamref name="T"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        AppendComponents(results);
    }

    /// <summary>
    /// Leaves existing entries in place, unlike GetComponents, so that CollectInChildren can gather
    /// a whole subtree into one list.
    /// </summary>
    private void AppendComponents<T>(List<T> results) where T : class
    {
        foreach (Component c in m_components)
        {
            if (c is T t)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // The flag already takes the ancestors into account, so nothing below an inactive object
        // can be active and the whole branch is skipped.
        if (!includeInactive && !m_activeInHierarchy)
        {
            return null;
        }

        if (GetComponent<T>() is { } own)
        {
            return own;
        }

        // A child's whole branch is searched before the next child. With children A and B, a match
        // on a child of A is returned ahead of one on B itself.
        foreach (SceneObject child in m_children)
        {
            if (child.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return results.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first), this object first, then depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !m_activeInHierarchy)
        {
            return;
        }

        AppendComponents(results);
        foreach (SceneObject child in m_children)
        {
            child.CollectInChildren(results, includeInactive);
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or on an ancestor, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        // An inactive object is passed over but the walk goes on, because its ancestors may be
        // active. Called on an inactive child of an active parent, this can still return the
        // parent's component.
        for (SceneObject? o = this; o is not null; o = o.m_parent)
        {
            if ((includeInactive || o.m_activeInHierarchy) && o.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public T AddComponent<T>() where T : Component, new()
    {
        ThrowIfDestroyed(nameof(AddComponent));
        // The constructor already made the one RectTransform that m_transform and index 0 refer
        // to; a second would be laid out by nobody's Transform.
        if (typeof(T) == typeof(RectTransform))
        {
            throw new InvalidOperationException("SceneObject::AddComponent == \"" + m_name + "\" already has its RectTransform");
        }

        var component = new T();
        Attach(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDestroyed(nameof(AddComponent));
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException("SceneObject::AddComponent == " + type.FullName + " is not a concrete Component", nameof(type));
        }

        if (type == typeof(RectTransform))
        {
            throw new InvalidOperationException("SceneObject::AddComponent == \"" + m_name + "\" already has its RectTransform");
        }

        // Needs a public parameterless constructor; without one this throws
        // MissingMethodException.
        var component = (Component)Activator.CreateInstance(type)!;
        Attach(component);
        return component;
    }

    /// <summary>
    /// The order matters. Refresh does nothing unless m_object is this object, and the component
    /// must be listed before Awake so that lookups made there can find it. On an active object in a
    /// scene, Awake has run before AddComponent returns, as has OnEnable if the component is
    /// enabled; on a detached or inactive object both wait for a later HierarchyChanged.
    /// </summary>
    private void Attach(Component component)
    {
        component.m_object = this;
        m_components.Add(component);
        m_scene?.Manager.StructureChanged();
        Lifecycle.Refresh(component, this);
    }
}
