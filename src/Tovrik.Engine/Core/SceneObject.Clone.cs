namespace Tovrik.Engine;

public sealed partial class SceneObject
{
    /// <summary>
    /// A deep copy of this subtree, placed as the last child of <paramref name="parent"/> (local placement kept) or,
    /// without one, as a root of the running loop's active scene (detached when no loop runs). See
    /// <see cref="Component.CopyFrom"/> for how component fields are copied. The clone's hooks run once every
    /// field is copied.
    /// </summary>
    public SceneObject Clone(SceneObject? parent = null)
    {
        ThrowIfDestroyed(nameof(Clone));
        parent?.ThrowIfDestroyed(nameof(Clone));
        var context = new CloneContext();
        var pairs = new List<(Component Source, Component Target)>();
        SceneObject clone = CloneTree(this, context, pairs);
        foreach ((Component source, Component target) in pairs)
        {
            target.CopyFrom(source, context);
        }

        if (parent is not null)
        {
            clone.SetParent(parent, keepWorldPlacement: false);
        }
        else if (EngineLoop.Current is { } loop)
        {
            loop.Scenes.MoveToScene(clone, loop.Scenes.ActiveScene);
        }
        else
        {
            Lifecycle.HierarchyChanged(clone);
        }

        return clone;
    }

    private static SceneObject CloneTree(SceneObject source, CloneContext context, List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(source.m_name, null) { m_tag = source.m_tag, m_activeSelf = source.m_activeSelf };
        copy.m_activeInHierarchy = copy.m_activeSelf;
        context.Add(source, copy);
        context.Add(source.m_transform, copy.m_transform);
        pairs.Add((source.m_transform, copy.m_transform));
        for (int i = 1; i < source.m_components.Count; i++)
        {
            Component original = source.m_components[i];
            if (original.m_destroyed)
            {
                continue;
            }

            var component = (Component)Activator.CreateInstance(original.GetType())!;
            component.m_object = copy;
            component.Enabled = original.Enabled;
            copy.m_components.Add(component);
            context.Add(original, component);
            pairs.Add((original, component));
        }

        foreach (SceneObject child in source.m_children)
        {
            if (child.m_destroyed)
            {
                continue;
            }

            SceneObject childCopy = CloneTree(child, context, pairs);
            childCopy.m_parent = copy;
            copy.m_children.Add(childCopy);
        }

        return copy;
    }
}
