namespace Tovrik.Engine;

/// <summary>
/// Plays an <see cref="AudioClip"/> through the loop's <see cref="IMixer"/>. Only an active and
/// enabled source plays; disabling or destroying it stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private bool _loop;
    private float _volume = 1f;
    private int _priority = 128;
    private float _startTime;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
                return;
            // A voice always plays the clip it was started with; a new clip starts silent.
            Stop();
            _clip = value;
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            Mixer?.SetLoop(this, value);
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            Mixer?.SetVolume(this, _volume);
        }
    }

    /// <summary>0 is the highest, 256 the lowest; a backend short of voices drops the lowest first.</summary>
    public int Priority
    {
        get => _priority;
        set => _priority = Math.Clamp(value, 0, 256);
    }

    /// <summary>Starts playing whenever the source becomes active and enabled (so also when its scene loads).</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>True while the clip sounds; a one-shot clip stops when its length has elapsed.</summary>
    public bool IsPlaying => Mixer is { } m && m.IsPlaying(this);

    /// <summary>Seconds into the clip. Setting it while playing jumps there; otherwise the next <see cref="Play"/> starts there.</summary>
    [NotSaved]
    public float Time
    {
        get => Mixer is { } m && m.IsPlaying(this) ? m.GetTime(this) : _startTime;
        set
        {
            _startTime = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            if (IsPlaying)
            {
                Mixer!.Play(this, _startTime);
                _startTime = 0f;
            }
        }
    }

    /// <summary>Plays the clip from <see cref="Time"/> (restarting it when it plays). Nothing without a clip or while inactive.</summary>
    public void Play()
    {
        if (_clip is null || !IsActiveAndEnabled || Mixer is not { } m)
            return;
        float start = _startTime;
        _startTime = 0f;
        m.Play(this, start);
    }

    public void Stop()
    {
        _startTime = 0f;
        Mixer?.Stop(this);
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake)
            Play();
    }

    protected override void OnDisable() => Mixer?.Stop(this);

    protected override void OnDestroy() => Mixer?.Stop(this);

    private IMixer? Mixer => SceneObject.Loop is { } loop ? AudioSubsystem.MixerOf(loop) : null;
}
