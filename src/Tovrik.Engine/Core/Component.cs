using System.Collections;

namespace Tovrik.Engine;

/// <summary>
/// Base of everything attached to a <see cref="SceneObject"/>. Subclasses need a public parameterless
/// constructor (objects are built by <see cref="SceneObject.AddComponent{T}"/>, by clones and by loaders).
/// </summary>
public abstract class Component
{
    internal SceneObject? m_object;
    private bool m_enabled = true;

    // Lifecycle bookkeeping; see docs/engine.md for the order in which these flip.
    internal bool m_awoken;
    internal bool m_enabledLive;
    internal bool m_started;
    internal bool m_startQueued;
    internal bool m_destroyPending;
    internal bool m_dying;
    internal bool m_destroyed;
    internal int m_routineCount;
    internal readonly ComponentHooks m_hooks;

    protected Component()
    {
        m_hooks = ComponentHooks.For(GetType());
    }

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject =>
        m_object ?? throw new InvalidOperationException(GetType().Name + "::SceneObject == the component is not attached");

    public RectTransform Transform => SceneObject.Transform;

    /// <summary>The name of the object the component is attached to.</summary>
    public string Name => SceneObject.Name;

    /// <summary>
    /// Whether the component takes part in the frame. Turning it off calls <see cref="OnDisable"/> but, as with an
    /// object that stays active, keeps its routines running; deactivating the object stops them.
    /// </summary>
    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value)
            {
                return;
            }

            m_enabled = value;
            if (m_object is { } obj && !m_destroyed)
            {
                Lifecycle.Refresh(this, obj);
            }
        }
    }

    /// <summary>True between this component's <see cref="OnEnable"/> and its next <see cref="OnDisable"/>.</summary>
    public bool IsActiveAndEnabled => m_enabledLive;

    /// <summary>True once the component is gone (destroyed itself, or with its object).</summary>
    public bool IsDestroyed => m_destroyed;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>
    /// Copies this clone's state from <paramref name="source"/>. The default copies every instance field declared
    /// below <see cref="Component"/>: values and strings as they are, references to objects and components inside
    /// the cloned subtree remapped to their clones, arrays and lists copied (elements remapped), delegates and fields
    /// marked <see cref="DoNotCloneAttribute"/> left as the constructor made them, any other reference shared.
    /// Override to copy differently; call the base for the fields you do not handle.
    /// </summary>
    protected internal virtual void CopyFrom(Component source, CloneContext context)
    {
        ComponentCopier.CopyFields(source, this, context);
    }

    /// <summary>Starts a routine owned by this component; its first step runs before this returns.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        SceneObject obj = SceneObject;
        // A dying component's routines were already stopped; a new one would outlive it.
        if (m_destroyed || m_dying || obj.m_dying || !obj.ActiveInHierarchy)
        {
            throw new InvalidOperationException(
                GetType().Name + "::StartRoutine == object \"" + obj.Name + "\" is inactive or being destroyed");
        }

        EngineLoop loop = obj.Loop ?? throw new InvalidOperationException(
            GetType().Name + "::StartRoutine == object \"" + obj.Name + "\" is not in a scene of a running loop");
        return loop.Routines.Start(routine, this);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this)
        {
            routine.Stop();
        }
    }

    public void StopAllRoutines()
    {
        if (m_routineCount > 0)
        {
            m_object?.Loop?.Routines.StopAll(this);
        }
    }

    /// <summary>Destroys the component at the end of the frame (at once when its object is in no running loop).</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.m_destroyed || component.m_destroyPending)
        {
            return;
        }

        if (component is RectTransform)
        {
            throw new InvalidOperationException("Component::Destroy == a RectTransform lives as long as its object");
        }

        SceneObject? obj = component.m_object;
        if (obj?.Loop is { } loop)
        {
            component.m_destroyPending = true;
            loop.QueueDestroy(component);
        }
        else
        {
            Lifecycle.DestroyComponentNow(component);
        }
    }

    internal void InvokeAwake() => Awake();

    internal void InvokeOnEnable() => OnEnable();

    internal void InvokeStart() => Start();

    internal void InvokeUpdate() => Update();

    internal void InvokeFixedUpdate() => FixedUpdate();

    internal void InvokeLateUpdate() => LateUpdate();

    internal void InvokeOnDisable() => OnDisable();

    internal void InvokeOnDestroy() => OnDestroy();

    public override string ToString() => m_object is null ? GetType().Name : m_object.Name + " (" + GetType().Name + ")";
}

/// <summary>Marks a component field that a clone does not copy (the clone keeps its constructor's value).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DoNotCloneAttribute : Attribute
{
}
