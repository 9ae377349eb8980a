using Tovrik.Engine;
using Tovrik.Engine.Raylib;

namespace Tovrik.Desktop.Tests;

/// <summary>
/// Voices on raylib audio with ALSA's null device (it swallows samples, so the tests hear nothing
/// and need no sound card). Only looping voices are used: they sound until stopped, whatever pace
/// the null device takes the samples at.
/// </summary>
[Collection(NativeEnvironment.Name)]
public sealed class AudioVoiceTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("tovrik-alsa-").FullName;
    private readonly string? _previousHome = Environment.GetEnvironmentVariable("HOME");
    private readonly RaylibAudio _audio;
    private readonly AudioClip _clip = new(1, 22050, new float[22050]) { Name = "tone" };

    public AudioVoiceTests()
    {
        File.WriteAllText(Path.Combine(_home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        NativeEnvironment.Set("HOME", _home);
        _audio = RaylibAudio.Open(_ => { }, maxVoices: 4);
    }

    public void Dispose()
    {
        _audio.Dispose();
        NativeEnvironment.Set("HOME", _previousHome);
        Directory.Delete(_home, recursive: true);
    }

    private void RequireDevice() =>
        Skip.IfNot(_audio.IsAvailable || Environment.GetEnvironmentVariable("CI") == "true", "ALSA (libasound2) is not installed");

    [SkippableFact]
    public void When_every_voice_is_busy_the_lowest_priority_gives_way_to_a_higher_one_only()
    {
        RequireDevice();
        var voices = Enumerable.Range(0, _audio.MaxVoices).Select(i => _audio.Play(_clip, 1f, loop: true, priority: i == 2 ? 200 : 100)).ToArray();
        Assert.All(voices, v => Assert.True(_audio.IsPlaying(v)));

        // Lower than everything playing: refused.
        Assert.True(_audio.Play(_clip, 1f, loop: true, priority: 250).IsNone);
        // Higher: takes the voice of the lowest priority.
        var urgent = _audio.Play(_clip, 1f, loop: true, priority: 10);
        Assert.False(urgent.IsNone);
        Assert.True(_audio.IsPlaying(urgent));
        Assert.False(_audio.IsPlaying(voices[2]));
        Assert.Equal(_audio.MaxVoices - 1, voices.Count(_audio.IsPlaying));

        // Equal priority: the oldest of the lowest gives way.
        var next = _audio.Play(_clip, 1f, loop: true, priority: 100);
        Assert.False(next.IsNone);
        Assert.False(_audio.IsPlaying(voices[0]));
        Assert.True(_audio.IsPlaying(voices[1]));
        Assert.Equal(_audio.MaxVoices, _audio.VoiceCount);
    }

    [SkippableFact]
    public void A_stopped_voice_stays_stopped_when_its_slot_plays_again()
    {
        RequireDevice();
        var first = _audio.Play(_clip, 1f, loop: true);
        _audio.Stop(first);
        Assert.False(_audio.IsPlaying(first));
        var second = _audio.Play(_clip, 1f, loop: true);
        Assert.Equal(first.Slot, second.Slot);
        Assert.False(_audio.IsPlaying(first));
        Assert.True(_audio.IsPlaying(second));

        // Calls on the stale handle must not touch the new voice.
        _audio.Stop(first);
        Assert.True(_audio.IsPlaying(second));
        _audio.Update();
        Assert.Equal(1, _audio.VoiceCount);
    }

    [SkippableFact]
    public void Mixer_gives_a_source_one_voice_started_where_asked_and_lets_the_clip_go_when_idle()
    {
        RequireDevice();
        var mixer = new RaylibMixer(_audio);
        var source = SceneObject.CreateDetached("Source").AddComponent<AudioSource>();
        source.Clip = _clip;
        source.Loop = true;

        mixer.Play(source, 0.5f);
        mixer.Play(source, 0.5f);
        Assert.Equal((1, 1), (mixer.VoiceCount, _audio.VoiceCount));
        Assert.True(mixer.IsPlaying(source));
        Assert.InRange(mixer.GetTime(source), 0.5f - 1e-3f, _clip.Length);

        mixer.Update(1 / 60.0);
        Assert.True(mixer.IsPlaying(source));
        mixer.Stop(source);
        Assert.False(mixer.IsPlaying(source));
        Assert.Equal(0f, mixer.GetTime(source));
        Assert.Equal((0, 0), (mixer.VoiceCount, _audio.VoiceCount));

        // The clip stays encoded for a while for the next play, then its memory goes.
        for (int i = 0; i < RaylibAudio.IdleFrames; i++)
            mixer.Update(1 / 60.0);
        Assert.Equal(1, _audio.ClipCount);
        mixer.Update(1 / 60.0);
        Assert.Equal(0, _audio.ClipCount);
    }
    [SkippableFact]
    public void A_long_stream_sounds_at_once_from_any_point_while_the_rest_is_encoded_behind_it()
    {
        RequireDevice();
        var music = AudioClip.FromOgg(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "sounds", "110.ogg")), "110");
        Assert.InRange(music.Length, 29f, 31f);

        var voice = _audio.Play(music, 1f, loop: true);
        Assert.True(_audio.IsPlaying(voice));
        // Far beyond the lead: the voice waits for the encoder to get there.
        var late = _audio.Play(music, 1f, loop: true, startTime: music.Length - 2f);
        Assert.InRange(_audio.GetTime(late), music.Length - 2f - 1e-3f, music.Length);
        _audio.Update();
        Assert.True(_audio.IsPlaying(voice) && _audio.IsPlaying(late));
        Assert.Equal(1, _audio.ClipCount);
        // Streamed from the encoded clip: its samples are never held as floats.
        Assert.False(music.IsDecoded);

        // What the voices read, the lead and the worker's part alike, is the clip's sound.
        short[] pcm = _audio.EncodedSamples(music)!;
        float[] samples = music.Samples;
        Assert.Equal(samples.Length, pcm.Length);
        for (int i = 0; i < pcm.Length; i++)
        {
            if (MathF.Abs(pcm[i] / 32767f - samples[i]) > 1.5f / 32767f)
                Assert.Fail($"sample {i} is {pcm[i]} for {samples[i]}");
        }

        // A clip let go (here by closing the device) while its encoder may still run: the encoder stops first.
        var other = AudioClip.FromOgg(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "sounds", "110.ogg")));
        Assert.False(_audio.Play(other, 1f, loop: false).IsNone);
        _audio.Dispose();
        Assert.False(_audio.IsPlaying(voice));
    }
}
