namespace Tovrik.Engine;

/// <summary>
/// Delivers an event to the handlers on an object: every active, enabled component of the object
/// that implements the handler interface, in component order. Exceptions are reported through the
/// loop; the other handlers still run.
/// </summary>
internal static class EventDispatch
{
    /// <summary>True when the object has an active, enabled handler of <typeparamref name="T"/>.</summary>
    public static bool Handles<T>(SceneObject obj) where T : class
    {
        var comps = obj.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T && comps[i].IsActiveAndEnabled)
                return true;
        }
        return false;
    }

    /// <summary>The object itself or its nearest ancestor that handles <typeparamref name="T"/>.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? obj) where T : class
    {
        for (; obj is not null; obj = obj.Parent)
        {
            if (Handles<T>(obj))
                return obj;
        }
        return null;
    }

    /// <summary>Calls the object's handlers; false when it has none.</summary>
    public static bool Execute<T>(SceneObject? obj, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (obj is null || obj.IsDestroyed)
            return false;
        bool any = false;
        var comps = obj.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T handler && comps[i].IsActiveAndEnabled)
            {
                any = true;
                try
                {
                    call(handler, data);
                }
                catch (Exception e)
                {
                    EngineLoop.Report(obj.Loop ?? EngineLoop.Current, e, comps[i].GetType().Name + "." + typeof(T).Name);
                }
            }
        }
        return any;
    }

    /// <summary>Delivers to the nearest object from <paramref name="obj"/> upwards that handles the event; returns it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? obj, PointerEventData data, Action<T, PointerEventData> call)
        where T : class
    {
        var target = FindHandler<T>(obj);
        if (target is not null)
            Execute(target, data, call);
        return target;
    }

    /// <summary>Reports a listener's exception through the running loop; false (rethrow) when none runs.</summary>
    public static bool Report(Exception e)
    {
        if (EngineLoop.Current is not { } loop)
            return false;
        loop.ReportException(e, "UiEvent listener");
        return true;
    }
}
