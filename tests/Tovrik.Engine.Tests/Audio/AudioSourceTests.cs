/*
 * Plays short silent clips through AudioSource and checks when a voice starts, ends, wraps and
 * changes volume. Time moves only when a test steps the engine by a given number of milliseconds,
 * so every end point can be worked out exactly and no sound device is needed. Each test creates
 * its TestEngine before its first scene object, and reads voices and volumes from the engine's
 * HeadlessMixer.
 */
namespace Tovrik.Engine.Tests.Audio;

[Collection("Engine")]
public sealed class AudioSourceTests
{
    // 0.5 s at 1000 Hz: 500 frames of silence.
    private static AudioClip HalfSecond() => new(1, 1000, new float[500]) { Name = "half" };

    private static AudioSource NewSource(AudioClip? clip, bool loop = false)
    {
        var source = new SceneObject("sound").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        return source;
    }

    [Theory]
    [InlineData(100, 5)]  // playing for frames 1..4, stopped on the frame that reaches 0.5 s
    [InlineData(20, 25)]
    [InlineData(30, 17)]  // 16 frames are 0.48 s; the 17th passes the end
    [InlineData(600, 1)]  // one long frame passes the whole clip
    public void A_one_shot_clip_stops_playing_once_its_length_has_elapsed(double frameMs, int framesUntilStopped)
    {
        using var engine = new TestEngine();
        var source = NewSource(HalfSecond());
        source.Play();
        Assert.True(source.IsPlaying);

        int frames = 0;
        // The limit of 1000 frames turns a voice that never ends into a failed assertion instead
        // of a hung test.
        while (source.IsPlaying && frames < 1000)
        {
            engine.Step(frameMs);
            frames++;
        }

        Assert.Equal(framesUntilStopped, frames);
    }

    [Fact]
    public void A_looping_clip_plays_on_and_its_time_wraps()
    {
        using var engine = new TestEngine();
        var source = NewSource(HalfSecond(), loop: true);
        source.Play();

        engine.Steps(7, 100);

        Assert.True(source.IsPlaying);
        // Seven steps of 100 ms make 0.7 s, which is one lap of 0.5 s and 0.2 s into the next.
        Assert.Equal(0.2f, source.Time, 3);

        // Turning the loop off lets the clip end: 0.3 s remain.
        source.Loop = false;
        engine.Steps(2, 100);
        Assert.True(source.IsPlaying);
        engine.Step(100);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Stop_disable_destroy_and_a_new_clip_all_end_the_voice()
    {
        using var engine = new TestEngine();
        // All four loop, so none can end merely by reaching the end of its clip.
        var a = NewSource(HalfSecond(), loop: true);
        var b = NewSource(HalfSecond(), loop: true);
        var c = NewSource(HalfSecond(), loop: true);
        var d = NewSource(HalfSecond(), loop: true);
        foreach (var s in new[] { a, b, c, d })
            s.Play();
        var mixer = (HeadlessMixer)engine.Loop.Mixer!;
        Assert.Equal(4, mixer.VoiceCount);

        a.Stop();
        b.SceneObject.SetActive(false);
        SceneObject.Destroy(c.SceneObject);
        d.Clip = new AudioClip(1, 1000, new float[10]);
        // The voices are counted after one more frame, so an ending that takes effect during the
        // frame also passes.
        engine.Step();

        Assert.Equal(0, mixer.VoiceCount);
        Assert.False(a.IsPlaying || b.IsPlaying || d.IsPlaying);
    }

    [Fact]
    public void Without_a_clip_or_while_inactive_nothing_plays()
    {
        using var engine = new TestEngine();
        var empty = NewSource(null);
        var inactive = NewSource(HalfSecond());
        inactive.SceneObject.SetActive(false);

        empty.Play();
        inactive.Play();

        Assert.False(empty.IsPlaying);
        Assert.False(inactive.IsPlaying);
    }

    [Fact]
    public void Volume_reaches_the_playing_voice_clamped()
    {
        using var engine = new TestEngine();
        var source = NewSource(HalfSecond());
        source.Volume = 0.3f;
        source.Play();
        var mixer = (HeadlessMixer)engine.Loop.Mixer!;
        Assert.Equal(0.3f, mixer.GetVolume(source));

        // The new volume must reach the voice without a step in between, limited to 0..1: 1.5
        // becomes 1 and -2 becomes 0.
        source.Volume = 1.5f;
        Assert.Equal(1f, mixer.GetVolume(source));
        source.Volume = -2f;
        Assert.Equal(0f, mixer.GetVolume(source));
    }

    [Fact]
    public void Play_on_awake_starts_when_the_object_becomes_active()
    {
        using var engine = new TestEngine();
        var obj = new SceneObject("sound");
        // The object is switched off before the component is added, so that the clip and the flag
        // are in place before the first activation. Activating it must start the voice by itself,
        // with no Play call and no frame step.
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = HalfSecond();
        source.PlayOnAwake = true;
        Assert.False(source.IsPlaying);

        obj.SetActive(true);

        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Setting_the_time_jumps_inside_the_clip()
    {
        using var engine = new TestEngine();
        var source = NewSource(HalfSecond());
        // The time is set before Play, which must start from there and not rewind: 0.4 s plus 50
        // ms is 0.45 s, and another 50 ms reaches the end at 0.5 s.
        source.Time = 0.4f;
        source.Play();

        engine.Step(50);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.45f, source.Time, 3);
        engine.Step(50);
        Assert.False(source.IsPlaying);
    }
}
