/*
 * Keeps a map from each playing source to its voice in the audio object, and passes the layer's
 * calls on through it. Play and Stop add and remove entries, while Update, meant to run regularly,
 * drops those whose voice has ended by itself.
 */
namespace Tovrik.Engine.Raylib;

/// <summary>The layer's mixer slot on raylib audio: one voice per playing <see cref="AudioSource"/>.</summary>
public sealed class RaylibMixer : IMixer, IDisposable
{
    private readonly RaylibAudio _audio;
    /// <summary>
    /// Keyed by object identity, whatever equality AudioSource defines.
    /// </summary>
    private readonly Dictionary<AudioSource, VoiceHandle> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _ended = [];

    public RaylibMixer(RaylibAudio audio) => _audio = audio ?? throw new ArgumentNullException(nameof(audio));

    public RaylibAudio Audio => _audio;

    /// <summary>Sources with a voice.</summary>
    public int VoiceCount => _voices.Count;

    public void Play(AudioSource source, float startTime)
    {
        ArgumentNullException.ThrowIfNull(source);
        // Ends the earlier voice first, so a source holds at most one; a source without a clip
        // just falls silent.
        Stop(source);
        if (source.Clip is not { } clip)
            return;
        var handle = _audio.Play(clip, source.Volume, source.Loop, startTime, source.Priority);
        // A refused voice is not stored, so the source then reads as not playing.
        if (!handle.IsNone)
            _voices[source] = handle;
    }

    public void Stop(AudioSource source)
    {
        if (_voices.Remove(source, out var handle))
            _audio.Stop(handle);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (_voices.TryGetValue(source, out var handle))
            _audio.SetVolume(handle, volume);
    }

    public void SetLoop(AudioSource source, bool loop)
    {
        if (_voices.TryGetValue(source, out var handle))
            _audio.SetLoop(handle, loop);
    }

    public bool IsPlaying(AudioSource source) => _voices.TryGetValue(source, out var handle) && _audio.IsPlaying(handle);

    public float GetTime(AudioSource source) => _voices.TryGetValue(source, out var handle) ? _audio.GetTime(handle) : 0f;

    public void Update(double deltaSeconds)
    {
        // Must come first, so that voices ending in this step are dropped below.
        _audio.Update();
        foreach (var (source, handle) in _voices)
            if (!_audio.IsPlaying(handle))
                _ended.Add(source);
        foreach (var source in _ended)
            _voices.Remove(source);
        _ended.Clear();
    }

    /// <summary>
    /// Also disposes the audio object passed to the constructor, so the mixer owns it.
    /// </summary>
    public void Dispose()
    {
        _voices.Clear();
        _audio.Dispose();
    }
}
