using Tovrik.Engine;

namespace Dovanth5;

/// <summary>One playing sound: a scene object of its own under the sound manager, with an audio source.</summary>
public class Sound
{
    public SceneObject? go;
    public AudioSource? source;

    public Sound()
    {
    }

    /// <param name="strName">"effect" for a sound effect, "bgm" for background music.</param>
    public Sound(SceneObject goParent, string strName) => Build(goParent, strName);

    /// <summary>Builds the sound's object under <paramref name="goParent"/>, named "sound".</summary>
    public void Init(SceneObject goParent) => Build(goParent, "sound");

    public AudioClip? clip
    {
        get => source?.Clip;
        set
        {
            if (source is not null)
                source.Clip = value;
        }
    }

    /// <summary>False once the source is gone (stopped or destroyed).</summary>
    public bool isPlaying => source is { IsDestroyed: false, IsPlaying: true };

    public bool loop
    {
        get => source?.Loop ?? false;
        set
        {
            if (source is not null)
                source.Loop = value;
        }
    }

    public void Play() => source?.Play();

    private void Build(SceneObject goParent, string strName)
    {
        ArgumentNullException.ThrowIfNull(goParent);
        var obj = SceneObject.CreateDetached(strName);
        source = obj.AddComponent<AudioSource>();
        obj.SetParent(goParent, keepWorldPlacement: false);
        go = obj;
    }
}

/// <summary>A sound effect waiting for a number of <see cref="SoundManager.UpdateSound"/> calls.</summary>
public class SoundDelayer
{
    public int iIndex;
    public int iDelay;

    public SoundDelayer(int iIndex, int iDelay)
    {
        this.iIndex = iIndex;
        this.iDelay = iDelay;
    }
}
