namespace Tovrik.Engine;

/// <summary>
/// What audio sources ask of the output, one voice per <see cref="AudioSource"/>. Calls come from
/// the loop thread. A source plays at most one voice: <see cref="Play"/> on a playing source
/// restarts it.
/// </summary>
public partial interface IMixer
{
    /// <summary>Starts the source's clip at the source's volume, loop flag and priority, from <paramref name="startTime"/> seconds.</summary>
    void Play(AudioSource source, float startTime);

    /// <summary>Stops the source's voice; nothing if it has none.</summary>
    void Stop(AudioSource source);

    /// <summary>Volume 0..1 of the playing voice.</summary>
    void SetVolume(AudioSource source, float volume);

    /// <summary>Loop flag of the playing voice: turning it off lets the clip end.</summary>
    void SetLoop(AudioSource source, bool loop);

    /// <summary>True while the source's voice sounds: a non-looping clip stops at its end.</summary>
    bool IsPlaying(AudioSource source);

    /// <summary>Playback position in seconds inside the clip (0 when not playing).</summary>
    float GetTime(AudioSource source);

    /// <summary>Once per frame, with the frame's unscaled length, after the frame's scripts ran.</summary>
    void Update(double deltaSeconds);
}
