using System.Numerics;

namespace Tovrik.Engine;

/// <summary>What a track of a clip drives on its target object.</summary>
public enum AnimationProperty
{
    /// <summary><c>RectTransform.AnchoredPosition</c> (x, y).</summary>
    Position,

    /// <summary><c>RectTransform.LocalScale</c> (x, y, z).</summary>
    Scale,

    /// <summary><c>RectTransform.LocalRotation</c>, degrees about z.</summary>
    Rotation,

    /// <summary>The target's <c>CanvasGroup</c> alpha, or else its graphic's colour alpha.</summary>
    Alpha,

    /// <summary>The target's image sprite; keys name sprites and hold until the next key.</summary>
    Sprite,
}

/// <summary>How a track moves from one key to the next.</summary>
public enum AnimationCurve
{
    Linear,
    EaseIn,
    EaseOut,
    EaseInOut,

    /// <summary>Holds each key's value until the next key.</summary>
    Constant,
}

/// <summary>One key of a track: a value (or a sprite) at a time in seconds from the clip's start.</summary>
public readonly record struct AnimationKey(float Time, Vector3 Value, Sprite? Sprite = null)
{
    public static AnimationKey Of(float time, float value) => new(time, new Vector3(value, 0, 0));

    public static AnimationKey Of(float time, Vector2 value) => new(time, new Vector3(value, 0));

    public static AnimationKey Of(float time, Sprite sprite) => new(time, Vector3.Zero, sprite);
}

/// <summary>Keys of one property of one object below the animator (<see cref="Path"/> "" is the animator's own object).</summary>
public sealed class AnimationTrack
{
    private readonly List<AnimationKey> _keys = [];

    public AnimationTrack(string path, AnimationProperty property, AnimationCurve curve = AnimationCurve.Linear)
    {
        ArgumentNullException.ThrowIfNull(path);
        Path = path;
        Property = property;
        Curve = property == AnimationProperty.Sprite ? AnimationCurve.Constant : curve;
    }

    public string Path { get; }

    public AnimationProperty Property { get; }

    public AnimationCurve Curve { get; }

    /// <summary>Keys in time order.</summary>
    public IReadOnlyList<AnimationKey> Keys => _keys;

    /// <summary>Adds a key, keeping time order; a key at the time of an existing one replaces it.</summary>
    public AnimationTrack Add(AnimationKey key)
    {
        if (!float.IsFinite(key.Time) || key.Time < 0)
            throw new ArgumentOutOfRangeException(nameof(key), $"AnimationTrack::Add == key time {key.Time} is not a time in the clip");
        if (Property == AnimationProperty.Sprite && key.Sprite is null)
            throw new ArgumentException("AnimationTrack::Add == a sprite track's keys name sprites", nameof(key));
        int i = _keys.FindIndex(k => k.Time >= key.Time);
        if (i < 0)
            _keys.Add(key);
        else if (_keys[i].Time == key.Time)
            _keys[i] = key;
        else
            _keys.Insert(i, key);
        return this;
    }

    /// <summary>The index of the key in force at <paramref name="time"/> and the blend (0..1) towards the next one.</summary>
    internal (int Index, float Blend) Locate(float time)
    {
        var keys = _keys;
        if (keys.Count == 0)
            return (-1, 0);
        if (time <= keys[0].Time)
            return (0, 0);
        if (time >= keys[^1].Time)
            return (keys.Count - 1, 0);
        int lo = 0, hi = keys.Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >>> 1;
            if (keys[mid].Time <= time)
                lo = mid;
            else
                hi = mid;
        }
        float span = keys[hi].Time - keys[lo].Time;
        float t = span > 0 ? (time - keys[lo].Time) / span : 0;
        return (lo, Shape(Curve, t));
    }

    /// <summary>The track's value at a time in seconds.</summary>
    public Vector3 Evaluate(float time)
    {
        var (i, blend) = Locate(time);
        if (i < 0)
            return Vector3.Zero;
        return blend == 0 ? _keys[i].Value : Vector3.Lerp(_keys[i].Value, _keys[i + 1].Value, blend);
    }

    /// <summary>The sprite in force at a time in seconds (sprite tracks).</summary>
    public Sprite? EvaluateSprite(float time)
    {
        var (i, _) = Locate(time);
        return i < 0 ? null : _keys[i].Sprite;
    }

    internal static float Shape(AnimationCurve curve, float t) => curve switch
    {
        AnimationCurve.Linear => t,
        AnimationCurve.EaseIn => t * t,
        AnimationCurve.EaseOut => t * (2 - t),
        AnimationCurve.EaseInOut => t * t * (3 - 2 * t),
        AnimationCurve.Constant => 0,
        _ => t,
    };
}

/// <summary>A call into the animated object's components at a time of a clip.</summary>
public sealed class AnimationEvent
{
    /// <summary>Seconds from the clip's start.</summary>
    public float Time { get; set; }

    /// <summary>Name of the method called on every component of the animator's object that has one.</summary>
    public string FunctionName { get; set; } = "";

    public int IntParameter { get; set; }

    public float FloatParameter { get; set; }

    public string StringParameter { get; set; } = "";
}

/// <summary>A named animation: tracks over <see cref="Length"/> seconds, played once or looped, with events.</summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = [];
    private readonly List<AnimationEvent> _events = [];

    public AnimationClip(string name, float length, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!float.IsFinite(length) || length < 0)
            throw new ArgumentOutOfRangeException(nameof(length), $"AnimationClip::.ctor == length {length} is not a duration");
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    public bool Loop { get; }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public AnimationClip AddTrack(AnimationTrack track)
    {
        ArgumentNullException.ThrowIfNull(track);
        _tracks.Add(track);
        return this;
    }

    /// <summary>Adds an event; events at the same time fire in the order they were added.</summary>
    public void AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        if (!float.IsFinite(animationEvent.Time))
            throw new ArgumentOutOfRangeException(nameof(animationEvent), "AnimationClip::AddEvent == the event's time is not a number");
        ArgumentException.ThrowIfNullOrEmpty(animationEvent.FunctionName, nameof(animationEvent));
        int i = _events.FindIndex(e => e.Time > animationEvent.Time);
        if (i < 0)
            _events.Add(animationEvent);
        else
            _events.Insert(i, animationEvent);
    }
}
