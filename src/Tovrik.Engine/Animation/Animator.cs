using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Tovrik.Engine;

/// <summary>The state a layer of an <see cref="Animator"/> is in.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: each layer is in one state and plays
/// that state's clip; triggers and clip ends move it along the transitions. Enabling the animator
/// (or its object) starts every layer over in its default state. A state entered during a frame
/// starts its clip at time 0 in that frame and advances from the next one, so a clip's length
/// elapses on the loop's clock from the frame it was entered. Clip events call a method of that
/// name on the object's components: no argument, or one int, float, string or
/// <see cref="AnimationEvent"/>.
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? _controller;
    private float _speed = 1f;

    [DoNotClone] private LayerRun[] _layers = [];
    [DoNotClone] private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    [DoNotClone] private readonly Dictionary<AnimationTrack, SceneObject?> _targets = new(ReferenceEqualityComparer.Instance);
    [DoNotClone] private EngineLoop? _registeredWith;

    private sealed class LayerRun
    {
        public required AnimatorLayer Layer;
        public AnimatorState State = null!;
        public double Time; // seconds in the state; counts on past the clip's end (loops included)
        public int EnteredFrame;
        public bool ZeroPending;
        public int Version;
    }

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value))
                return;
            _controller = value;
            _layers = [];
            if (IsActiveAndEnabled)
                Restart();
        }
    }

    /// <summary>Multiplies every state's speed; 0 holds the animation.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Runs on unscaled time, so a time scale of 0 does not stop it.</summary>
    public bool UnscaledTime { get; set; }

    public int LayerCount => _layers.Length;

    public void SetTrigger(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _triggers.Add(name);
    }

    public void ResetTrigger(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _triggers.Remove(name);
    }

    /// <summary>True while a trigger waits for a transition to consume it.</summary>
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>The current state's name of a layer, or "" when the animator has no controller or is not running.</summary>
    public string GetCurrentStateName(int layer = 0) => TryLayer(layer)?.State.Name ?? "";

    public bool IsInState(string name, int layer = 0) => TryLayer(layer)?.State.Name == name;

    /// <summary>Time in the current state over the clip's length; beyond 1 once a clip has played through (loops count up).</summary>
    public float GetNormalizedTime(int layer = 0) => TryLayer(layer) is { } run ? Normalized(run) : 0f;

    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        var run = TryLayer(layer);
        if (run is null)
            return new AnimatorStateInfo("", 0, 0, false);
        return new AnimatorStateInfo(run.State.Name, Normalized(run), run.State.Clip?.Length ?? 0, run.State.Clip?.Loop ?? false);
    }

    /// <summary>Jumps a layer to a state, at a fraction of its clip.</summary>
    /// <exception cref="ArgumentException">The layer has no such state.</exception>
    public void Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        var run = TryLayer(layer) ?? throw new InvalidOperationException($"Animator::Play == \"{Name}\" has no running layer {layer}");
        var target = run.Layer.FindState(state) ?? throw new ArgumentException($"Animator::Play == layer {run.Layer.Name} has no state \"{state}\"", nameof(state));
        Enter(run, target);
        run.Time = Math.Max(0f, normalizedTime) * (double)(target.Clip?.Length ?? 0f);
        run.ZeroPending = run.Time == 0;
        Apply(run);
    }

    protected override void OnEnable()
    {
        var loop = SceneObject.Loop;
        if (loop is not null)
        {
            AnimationSubsystem.Of(loop).Add(this);
            _registeredWith = loop;
        }
        Restart();
    }

    protected override void OnDisable()
    {
        _registeredWith?.GetSubsystem<AnimationSubsystem>()?.Remove(this);
        _registeredWith = null;
        _triggers.Clear();
    }

    private void Restart()
    {
        _targets.Clear();
        var controller = _controller;
        if (controller is null || controller.IsUnloaded)
        {
            _layers = [];
            return;
        }
        _layers = new LayerRun[controller.Layers.Count];
        for (int i = 0; i < _layers.Length; i++)
        {
            var layer = controller.Layers[i];
            var run = new LayerRun { Layer = layer };
            Enter(run, layer.FindState(layer.DefaultState!)!);
            _layers[i] = run;
            Apply(run);
        }
    }

    private LayerRun? TryLayer(int layer) => (uint)layer < (uint)_layers.Length ? _layers[layer] : null;

    private static float Normalized(LayerRun run)
    {
        float length = run.State.Clip?.Length ?? 0f;
        return length > 0 ? (float)(run.Time / length) : 1f;
    }

    private int CurrentFrame => SceneObject.Loop?.Time.FrameCount ?? 0;

    private void Enter(LayerRun run, AnimatorState state)
    {
        run.State = state;
        run.Time = 0;
        run.EnteredFrame = CurrentFrame;
        run.ZeroPending = true;
        run.Version++;
    }

    /// <summary>One frame of every layer: trigger transitions, time, events, clip-end transitions, then the pose.</summary>
    internal void Step(EngineTime time)
    {
        if (_layers.Length == 0 || _controller is null)
            return;
        float delta = (UnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime) * _speed;
        int frame = time.FrameCount;
        foreach (var run in _layers)
        {
            if (!IsActiveAndEnabled)
                return;
            StepLayer(run, delta, frame);
        }
    }

    private void StepLayer(LayerRun run, float delta, int frame)
    {
        if (FindTriggered(run) is { } byTrigger)
        {
            _triggers.Remove(byTrigger.Trigger!);
            Enter(run, run.Layer.FindState(byTrigger.To)!);
        }

        var clip = run.State.Clip;
        float length = clip?.Length ?? 0f;
        double previous = run.Time;
        if (run.EnteredFrame != frame)
            run.Time = Math.Max(0, run.Time + (double)delta * run.State.Speed);

        int version = run.Version;
        if (clip is not null && clip.Events.Count > 0 && !FireEvents(run, clip, previous, version))
        {
            Apply(run);
            return; // a handler moved the layer on; its new state is already set up
        }
        run.ZeroPending = false;

        if (run.Time >= length && FindClipEnd(run) is { } byEnd)
        {
            // The clip's last pose stays on what the next state does not animate.
            Apply(run);
            Enter(run, run.Layer.FindState(byEnd.To)!);
            if (run.State.Clip is { Events.Count: > 0 } next && FireEvents(run, next, 0, run.Version))
                run.ZeroPending = false;
        }
        Apply(run);
    }

    private AnimatorTransition? FindTriggered(LayerRun run)
    {
        if (_triggers.Count == 0)
            return null;
        // Indexed: these run every frame, and foreach over the read-only lists boxes an enumerator.
        var transitions = run.Layer.Transitions;
        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t.Trigger is null || !_triggers.Contains(t.Trigger))
                continue;
            if (t.From is not null && t.From != run.State.Name)
                continue;
            if (t.OnClipEnd && run.Time < (run.State.Clip?.Length ?? 0f))
                continue;
            return t;
        }
        return null;
    }

    private AnimatorTransition? FindClipEnd(LayerRun run)
    {
        var transitions = run.Layer.Transitions;
        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t.OnClipEnd && t.Trigger is null && t.From == run.State.Name)
                return t;
        }
        return null;
    }

    /// <summary>Fires the events between the previous and the current time; false when a handler changed the layer's state.</summary>
    private bool FireEvents(LayerRun run, AnimationClip clip, double previous, int version)
    {
        double length = clip.Length;
        double now = run.Time;
        bool includeFrom = run.ZeroPending;
        if (includeFrom)
            previous = 0;
        if (now < previous)
            return true;
        if (!clip.Loop || length <= 0)
            return previous > length || FireRange(run, clip, previous, Math.Min(now, length), includeFrom, version);

        // A loop may wrap in a frame; each pass over the clip fires its events once.
        double cycleStart = Math.Floor(previous / length) * length;
        // Stopping exactly on a cycle's end last frame fired that cycle's end; this frame starts the next at 0.
        includeFrom |= previous > 0 && previous == cycleStart;
        for (int pass = 0; pass < MaxLoopPassesPerFrame; pass++)
        {
            double from = Math.Max(previous - cycleStart, 0);
            double to = Math.Min(now - cycleStart, length);
            if (!FireRange(run, clip, from, to, includeFrom, version))
                return false;
            if (now - cycleStart <= length)
                break;
            cycleStart += length;
            previous = cycleStart;
            includeFrom = true;
        }
        return true;
    }

    private const int MaxLoopPassesPerFrame = 64;

    private bool FireRange(LayerRun run, AnimationClip clip, double from, double to, bool includeFrom, int version)
    {
        var events = clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            bool inside = includeFrom ? e.Time >= from && e.Time <= to : e.Time > from && e.Time <= to;
            if (!inside)
                continue;
            Deliver(e);
            if (run.Version != version || !IsActiveAndEnabled)
                return false;
        }
        return true;
    }

    private void Deliver(AnimationEvent e)
    {
        foreach (var component in SceneObject.Components.ToArray())
        {
            var receiver = EventReceivers.Find(component.GetType(), e.FunctionName);
            if (receiver is null)
                continue;
            try
            {
                receiver.Invoke(component, e);
            }
            catch (Exception ex)
            {
                EngineLoop.Report(SceneObject.Loop, ex is TargetInvocationException { InnerException: { } inner } ? inner : ex,
                    $"Animator \"{Name}\" event {e.FunctionName}");
            }
        }
    }

    private void Apply(LayerRun run)
    {
        var clip = run.State.Clip;
        if (clip is null)
            return;
        float t = clip.Length <= 0 ? 0f : clip.Loop ? (float)(run.Time % clip.Length) : (float)Math.Min(run.Time, clip.Length);
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            if (track.Keys.Count == 0)
                continue;
            if (!_targets.TryGetValue(track, out var target) || target is { IsDestroyed: true })
            {
                target = track.Path.Length == 0 ? SceneObject : SceneObject.Find(track.Path);
                _targets[track] = target;
            }
            if (target is null)
                continue;
            switch (track.Property)
            {
                case AnimationProperty.Position:
                    var p = track.Evaluate(t);
                    target.Transform.AnchoredPosition = new Vector2(p.X, p.Y);
                    break;
                case AnimationProperty.Scale:
                    target.Transform.LocalScale = track.Evaluate(t);
                    break;
                case AnimationProperty.Rotation:
                    target.Transform.LocalRotation = track.Evaluate(t).X;
                    break;
                case AnimationProperty.Alpha:
                    float a = track.Evaluate(t).X;
                    if (target.GetComponent<CanvasGroup>() is { } group)
                        group.Alpha = a;
                    else if (target.GetComponent<Graphic>() is { } graphic)
                        graphic.Color = graphic.Color.WithAlpha(Math.Clamp(a, 0f, 1f));
                    break;
                case AnimationProperty.Sprite:
                    if (target.GetComponent<Image>() is { } image)
                        image.Sprite = track.EvaluateSprite(t);
                    break;
            }
        }
    }

    /// <summary>Event methods per component type and name, found once.</summary>
    private static class EventReceivers
    {
        private static readonly ConcurrentDictionary<(Type, string), Receiver?> s_cache = new();

        public static Receiver? Find(Type type, string name) => s_cache.GetOrAdd((type, name), static key => Resolve(key.Item1, key.Item2));

        private static Receiver? Resolve(Type type, string name)
        {
            const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name || m.IsGenericMethodDefinition)
                        continue;
                    var ps = m.GetParameters();
                    if (ps.Length == 0)
                        return new Receiver(m, null);
                    if (ps.Length == 1 && ps[0].ParameterType is var pt
                        && (pt == typeof(int) || pt == typeof(float) || pt == typeof(string) || pt == typeof(AnimationEvent)))
                        return new Receiver(m, pt);
                }
            }
            return null;
        }
    }

    private sealed class Receiver(MethodInfo method, Type? parameter)
    {
        public void Invoke(Component target, AnimationEvent e)
        {
            object?[]? args = parameter is null ? null
                : parameter == typeof(int) ? [e.IntParameter]
                : parameter == typeof(float) ? [e.FloatParameter]
                : parameter == typeof(string) ? [e.StringParameter]
                : [e];
            method.Invoke(target, args);
        }
    }
}

/// <summary>Steps every running animator once per frame, after late update.</summary>
public sealed class AnimationSubsystem : IEngineSubsystem
{
    private readonly EngineLoop _loop;
    private readonly List<Animator> _animators = [];
    private readonly List<Animator> _stepping = [];

    private AnimationSubsystem(EngineLoop loop) => _loop = loop;

    /// <summary>The loop's animation subsystem, added on first use.</summary>
    public static AnimationSubsystem Of(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (loop.GetSubsystem<AnimationSubsystem>() is { } existing)
            return existing;
        var created = new AnimationSubsystem(loop);
        loop.AddSubsystem(created);
        return created;
    }

    public int AnimatorCount => _animators.Count;

    internal void Add(Animator animator)
    {
        if (!_animators.Contains(animator))
            _animators.Add(animator);
    }

    internal void Remove(Animator animator) => _animators.Remove(animator);

    public void EarlyUpdate()
    {
    }

    public void PostLateUpdate()
    {
        // Handlers may enable or disable animators; this frame steps those running when it began.
        _stepping.AddRange(_animators);
        try
        {
            foreach (var animator in _stepping)
            {
                if (!animator.IsActiveAndEnabled)
                    continue;
                try
                {
                    animator.Step(_loop.Time);
                }
                catch (Exception ex)
                {
                    _loop.ReportException(ex, $"Animator \"{animator.Name}\"");
                }
            }
        }
        finally
        {
            _stepping.Clear();
        }
    }
}
