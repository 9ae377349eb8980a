namespace Tovrik.Engine;

/// <summary>A state of an animator layer: a clip played at a speed.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!float.IsFinite(speed))
            throw new ArgumentOutOfRangeException(nameof(speed), $"AnimatorState::.ctor == speed {speed} is not a number");
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }

    /// <summary>The clip, or null for an empty state (nothing animated; its length is 0).</summary>
    public AnimationClip? Clip { get; }

    public float Speed { get; }
}

/// <summary>
/// A way out of a state: taken when its trigger is set (the trigger is then consumed), or, with
/// <see cref="OnClipEnd"/>, when the state's clip has played to its end; with both, when both hold.
/// <see cref="From"/> null is a transition from any state.
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string? from, string to, string? trigger = null, bool onClipEnd = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(to);
        if (string.IsNullOrEmpty(trigger) && !onClipEnd)
            throw new ArgumentException($"AnimatorTransition::.ctor == the transition to {to} has neither a trigger nor a clip end");
        if (from is null && string.IsNullOrEmpty(trigger))
            throw new ArgumentException($"AnimatorTransition::.ctor == a transition from any state to {to} needs a trigger");
        From = from;
        To = to;
        Trigger = string.IsNullOrEmpty(trigger) ? null : trigger;
        OnClipEnd = onClipEnd;
    }

    public string? From { get; }

    public string To { get; }

    public string? Trigger { get; }

    public bool OnClipEnd { get; }
}

/// <summary>One independent state machine of a controller.</summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> _states = [];
    private readonly List<AnimatorTransition> _transitions = [];

    public AnimatorLayer(string name) => Name = name ?? throw new ArgumentNullException(nameof(name));

    public string Name { get; }

    /// <summary>The state the layer starts in; the first state added unless set.</summary>
    public string? DefaultState { get; set; }

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>Transitions in priority order: the first whose condition holds is taken.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    public AnimatorLayer AddState(AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (FindState(state.Name) is not null)
            throw new ArgumentException($"AnimatorLayer::AddState == layer {Name} has a state {state.Name} already");
        _states.Add(state);
        DefaultState ??= state.Name;
        return this;
    }

    public AnimatorLayer AddTransition(AnimatorTransition transition)
    {
        ArgumentNullException.ThrowIfNull(transition);
        _transitions.Add(transition);
        return this;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states)
        {
            if (s.Name == name)
                return s;
        }
        return null;
    }

    /// <exception cref="InvalidDataException">A default state or a transition names a state the layer does not have.</exception>
    internal void Validate()
    {
        if (_states.Count == 0)
            throw new InvalidDataException($"layer {Name} has no states");
        if (DefaultState is null || FindState(DefaultState) is null)
            throw new InvalidDataException($"layer {Name}: the default state {DefaultState} does not exist");
        foreach (var t in _transitions)
        {
            if (t.From is not null && FindState(t.From) is null)
                throw new InvalidDataException($"layer {Name}: a transition leaves the unknown state {t.From}");
            if (FindState(t.To) is null)
                throw new InvalidDataException($"layer {Name}: a transition enters the unknown state {t.To}");
        }
    }
}

/// <summary>The data an <see cref="Animator"/> runs: clips and the layers' state machines.</summary>
public sealed class AnimatorController : Asset
{
    private readonly List<AnimationClip> _clips = [];
    private readonly List<AnimatorLayer> _layers = [];

    /// <summary>Every clip the states use, in definition order.</summary>
    public IReadOnlyList<AnimationClip> Clips => _clips;

    public IReadOnlyList<AnimatorLayer> Layers => _layers;

    public AnimatorController AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!_clips.Contains(clip))
            _clips.Add(clip);
        return this;
    }

    /// <summary>Adds a layer; clips of its states are added to <see cref="Clips"/>.</summary>
    public AnimatorController AddLayer(AnimatorLayer layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        layer.Validate();
        _layers.Add(layer);
        foreach (var state in layer.States)
        {
            if (state.Clip is not null)
                AddClip(state.Clip);
        }
        return this;
    }

    /// <summary>The first clip of that name, or null.</summary>
    public AnimationClip? FindClip(string name)
    {
        foreach (var c in _clips)
        {
            if (c.Name == name)
                return c;
        }
        return null;
    }
}
