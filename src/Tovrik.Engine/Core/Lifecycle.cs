/*
 * Drives Awake, OnEnable, OnDisable and OnDestroy from flags stored on each component and its
 * object. Changes to activity, parent or scene come in through HierarchyChanged, which updates the
 * active flags of the subtree and then calls Refresh on each component; the two destroy methods
 * run the closing hooks and unlink what they destroyed. The code sets a state flag before it calls
 * the matching hook, so a nested call sees that step as done. Hooks all go through Invoke, which
 * reports their exceptions instead of letting them out.
 */
namespace Tovrik.Engine;

/// <summary>
/// Moves components between their lifecycle states. Every entry point is idempotent: it compares what the
/// flags call for with what has run, so a hook that changes the hierarchy re-enters safely.
/// </summary>
internal static class Lifecycle
{
    private enum Hook
    {
        Awake,
        OnEnable,
        OnDisable,
        OnDestroy,
    }

    /// <summary>After an active flag, parent or scene change of <paramref name="obj"/>: flags first, then hooks.</summary>
    public static void HierarchyChanged(SceneObject obj)
    {
        // A root has no parent to hold it back, so it counts as having an active one.
        UpdateActiveFlags(obj, obj.m_parent?.m_activeInHierarchy ?? true);
        RefreshSubtree(obj);
    }

    private static void UpdateActiveFlags(SceneObject obj, bool parentActive)
    {
        obj.m_activeInHierarchy = parentActive && obj.ActiveSelf;
        List<SceneObject> children = obj.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            UpdateActiveFlags(children[i], obj.m_activeInHierarchy);
        }
    }

    private static void RefreshSubtree(SceneObject obj)
    {
        List<Component> components = obj.m_components;
        // Hooks run inside this loop and may add or remove components. Indexing with a fresh Count
        // tolerates that, where a foreach would throw once the list changed.
        for (int i = 0; i < components.Count; i++)
        {
            Refresh(components[i], obj);
        }

        List<SceneObject> children = obj.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            RefreshSubtree(children[i]);
        }
    }

    /// <summary>Runs whatever of Awake, OnEnable, OnDisable the component's current situation calls for.</summary>
    public static void Refresh(Component c, SceneObject obj)
    {
        // Each pass runs at most one hook and then judges the situation again, because that hook
        // may have disabled, destroyed or moved the component. For example, an Awake that sets
        // Enabled to false leads to a second pass that finds nothing to enable, so OnEnable is not
        // run.
        while (!c.m_destroyed && c.m_object == obj)
        {
            // A dying object or component never comes back, whatever its OnDisable or OnDestroy sets.
            bool run = obj.m_activeInHierarchy && obj.IsLive && !obj.m_dying && !c.m_dying;
            if (run && !c.m_awoken)
            {
                c.m_awoken = true;
                Invoke(c, Hook.Awake);
                continue;
            }

            bool enable = run && c.Enabled;
            if (enable && !c.m_enabledLive)
            {
                c.m_enabledLive = true;
                // Start is queued once per component: switching it off and on again before Start
                // has run finds m_startQueued set. Loop is reached through the scene, which run
                // has already required to be present.
                if (!c.m_started && !c.m_startQueued)
                {
                    c.m_startQueued = true;
                    obj.Loop!.QueueStart(c);
                }

                Invoke(c, Hook.OnEnable);
                continue;
            }

            if (!enable && c.m_enabledLive)
            {
                c.m_enabledLive = false;
                Invoke(c, Hook.OnDisable);
                continue;
            }

            // Routines stop when the object is inactive, outside a scene or dying. Clearing
            // Enabled alone leaves run true, so they carry on.
            if (!run)
            {
                StopRoutines(c);
            }

            return;
        }
    }

    /// <summary>Destroys the subtree now: per object, children first, OnDisable then OnDestroy of its components.</summary>
    public static void DestroyObjectNow(SceneObject obj)
    {
        if (obj.m_destroyed)
        {
            return;
        }

        // Read before the teardown, since ClearScene sets the field to null and the manager must
        // still be told afterwards. Detach also has to come before ClearScene, because it finds a
        // root's list through m_scene.
        Scene? scene = obj.m_scene;
        DestroySubtree(obj);
        obj.Detach();
        ClearScene(obj);
        scene?.Manager.StructureChanged();
    }

    private static void DestroySubtree(SceneObject obj)
    {
        // Set before any hook runs, so a Refresh triggered from inside one cannot awaken or enable
        // components of this object again.
        obj.m_dying = true;
        List<SceneObject> children = obj.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            DestroySubtree(children[i]);
        }

        List<Component> components = obj.m_components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            // This loop finishes before the next begins, so no component here gets OnDestroy while
            // a sibling still awaits OnDisable.
            if (c.m_enabledLive)
            {
                c.m_enabledLive = false;
                Invoke(c, Hook.OnDisable);
            }
        }

        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            StopRoutines(c);
            if (!c.m_destroyed)
            {
                c.m_destroyed = true;
                // A component that never ran Awake, such as one on an object that was never
                // active, gets no OnDestroy either.
                if (c.m_awoken)
                {
                    Invoke(c, Hook.OnDestroy);
                }
            }
        }

        obj.m_destroyed = true;
    }

    private static void ClearScene(SceneObject obj)
    {
        obj.m_scene = null;
        foreach (SceneObject child in obj.m_children)
        {
            ClearScene(child);
        }
    }

    public static void DestroyComponentNow(Component c)
    {
        if (c.m_destroyed)
        {
            return;
        }

        SceneObject? obj = c.m_object;
        c.m_dying = true;
        if (c.m_enabledLive)
        {
            c.m_enabledLive = false;
            Invoke(c, Hook.OnDisable);
        }

        StopRoutines(c);
        c.m_destroyed = true;
        if (c.m_awoken)
        {
            Invoke(c, Hook.OnDestroy);
        }

        if (obj is not null)
        {
            // Removed only after both hooks, so they can still find the component through its
            // object.
            obj.m_components.Remove(c);
            obj.m_scene?.Manager.StructureChanged();
        }
    }

    private static void StopRoutines(Component c)
    {
        // A detached component has no loop of its own, so the running loop, if there is one, is
        // asked to stop its routines.
        if (c.m_routineCount > 0)
        {
            (c.m_object?.Loop ?? EngineLoop.Current)?.Routines.StopAll(c);
        }
    }

    private static void Invoke(Component c, Hook hook)
    {
        // A throwing hook must not keep the remaining components from their own hooks. Its state
        // flag is already set, so it is not retried.
        try
        {
            switch (hook)
            {
                case Hook.Awake:
                    c.InvokeAwake();
                    break;
                case Hook.OnEnable:
                    c.InvokeOnEnable();
                    break;
                case Hook.OnDisable:
                    c.InvokeOnDisable();
                    break;
                case Hook.OnDestroy:
                    c.InvokeOnDestroy();
                    break;
            }
        }
        catch (Exception ex)
        {
            EngineLoop.Report(c.m_object?.Loop, ex, c.GetType().Name + "." + hook);
        }
    }
}
