namespace Tovrik.Engine;

/// <summary>
/// The mixer without an output: each voice's position advances by the frame time it is given, so
/// that a one-shot clip stops playing when its length has elapsed on the loop's clock.
/// </summary>
public sealed class HeadlessMixer : IMixer
{
    private sealed class Voice
    {
        public required AudioClip Clip;
        public double Position;
        public bool Loop;
        public float Volume;
    }

    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _ended = [];

    /// <summary>Voices sounding now.</summary>
    public int VoiceCount => _voices.Count;

    /// <summary>The volume the source's voice plays at, or null when it has none (tests read what the game set).</summary>
    public float? GetVolume(AudioSource source) => _voices.TryGetValue(source, out var v) ? v.Volume : null;

    public void Play(AudioSource source, float startTime)
    {
        ArgumentNullException.ThrowIfNull(source);
        var clip = source.Clip;
        if (clip is null || clip.IsUnloaded || clip.FrameCount == 0)
        {
            _voices.Remove(source);
            return;
        }
        double start = Math.Clamp(startTime, 0f, clip.Length);
        if (start >= clip.Length && !source.Loop)
        {
            _voices.Remove(source);
            return;
        }
        _voices[source] = new Voice { Clip = clip, Position = start, Loop = source.Loop, Volume = Math.Clamp(source.Volume, 0f, 1f) };
    }

    public void Stop(AudioSource source) => _voices.Remove(source);

    public void SetVolume(AudioSource source, float volume)
    {
        if (_voices.TryGetValue(source, out var v))
            v.Volume = Math.Clamp(volume, 0f, 1f);
    }

    public void SetLoop(AudioSource source, bool loop)
    {
        if (_voices.TryGetValue(source, out var v))
            v.Loop = loop;
    }

    public bool IsPlaying(AudioSource source) => _voices.ContainsKey(source);

    public float GetTime(AudioSource source) => _voices.TryGetValue(source, out var v) ? (float)v.Position : 0f;

    // Frame times are float seconds; their sum may fall a hair short of a clip's length that the clock did reach.
    private const double Tolerance = 1e-6;

    public void Update(double deltaSeconds)
    {
        if (!(deltaSeconds > 0))
            return;
        foreach (var (source, v) in _voices)
        {
            double length = v.Clip.Length;
            v.Position += deltaSeconds;
            if (v.Position < length - Tolerance)
                continue;
            if (v.Loop)
                v.Position = Math.Max(0, v.Position - length) % length;
            else
                _ended.Add(source);
        }
        foreach (var source in _ended)
            _voices.Remove(source);
        _ended.Clear();
    }
}
