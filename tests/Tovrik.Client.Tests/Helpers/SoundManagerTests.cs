/*
 * Checks the sound manager from two sides: its own lists and indices, and the voices and volumes
 * the mixer really has. xUnit makes a new instance of the class for each test case, so the world
 * and the manager in the fields start afresh and Dispose ends them. Clock time passes only when a
 * test steps the world, and the tests of delayed and finished effects call UpdateSound themselves.
 */
using Dovanth5;
using Tovrik.Client.Tests.Modules;
using Tovrik.Engine;

namespace Tovrik.Client.Tests.Helpers;

/// <summary>The sound manager over the headless mixer, which plays a clip for its length.</summary>
[Collection("Engine")]
public sealed class SoundManagerTests : IDisposable
{
    private readonly ModuleWorld m_world = new();
    private readonly SoundManager m_sound;

    public SoundManagerTests()
    {
        m_sound = new SceneObject("SoundManager").AddComponent<SoundManager>();
        m_world.Step();
    }

    public void Dispose() => m_world.Dispose();

    private HeadlessMixer Mixer => (HeadlessMixer)AudioSubsystem.MixerOf(m_world.Loop);

    /// <summary>
    /// A silent clip of 1000 samples to the second, so 5 s gives an array of 5000.
    /// </summary>
    private static AudioClip Clip(string strName, float fSeconds = 1f) => new(1, 1000, new float[(int)(1000 * fSeconds)]) { Name = strName };

    /// <summary>
    /// Names carry the index, so a test can tell from the clip which entry was chosen. Ten seconds
    /// of music outlast the time any test here runs, while an effect is over after one.
    /// </summary>
    private void AddClips(int iBgm, int iSe)
    {
        for (int i = 0; i < iBgm; i++)
            m_sound.AddBGM(Clip("bgm" + i, 10f), 1f);
        for (int i = 0; i < iSe; i++)
            m_sound.AddSE(Clip("se" + i), 1f);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 1f)]
    [InlineData(0.6f, 0.6f)]
    [InlineData(0f, 0f)]
    public void A_ratio_outside_zero_to_one_is_stored_as_one(float fGiven, float fStored)
    {
        m_sound.AddSE(Clip("se"), fGiven);
        // A null clip must leave no ratio behind, or the ratios would no longer line up with the
        // clips; the single entry expected below shows it.
        m_sound.AddSE(null, 0.5f);

        Assert.Equal([fStored], m_sound.m_aryList_fSEVolRatio);
    }

    [Fact]
    public void An_effect_plays_at_volume_times_ratio_and_a_volume_change_sets_playing_effects_to_the_volume_alone()
    {
        m_sound.AddSE(Clip("click", 5f), 0.6f);

        var sound = m_sound.PlaySE(0, false)!;
        // 0.3 is the ratio 0.6 times a starting volume of 0.5.
        Assert.Equal(0.3f, Mixer.GetVolume(sound.source!)!.Value, 4);
        Assert.Equal("effect", sound.go!.Name);
        Assert.Same(m_sound.SceneObject, sound.go.Parent);

        // The effect already playing goes to 1, not to 0.6; the ratio counts again only for the
        // next one started, 1 × 0.6.
        m_sound.ChangeSEVolume(1f);
        Assert.Equal(1f, Mixer.GetVolume(sound.source!)!.Value, 4);
        Assert.Equal(0.6f, Mixer.GetVolume(m_sound.PlaySE(0, false)!.source!)!.Value, 4);
    }

    [Fact]
    public void The_same_track_is_not_restarted_while_it_plays_but_is_after_a_stop_in_the_same_frame()
    {
        AddClips(3, 0);
        m_sound.PlayBGM(2);
        var first = m_sound.m_snBGM;
        m_world.Step();

        m_sound.PlayBGM(2);
        Assert.Same(first, m_sound.m_snBGM);

        // No frame passes between the stop and the new request, so a manager that still took the
        // stopped track for a playing one would skip the restart.
        m_sound.StopAllSound(true);
        m_sound.PlayBGM(2);
        m_world.Step();
        Assert.NotSame(first, m_sound.m_snBGM);
        Assert.True(m_sound.m_snBGM!.isPlaying);
        Assert.Equal((2, "bgm2", true), (m_sound.m_iBGMIndex, m_sound.m_snBGM.clip!.Name, m_sound.m_snBGM.loop));
        Assert.True(first!.go!.IsDestroyed);
    }

    [Fact]
    public void A_track_past_the_end_warns_and_plays_the_first_and_a_negative_one_plays_a_random_one()
    {
        AddClips(3, 0);

        m_sound.PlayBGM(7);
        Assert.Contains("[SoundManager] BGM index out of range", m_world.Lines);
        Assert.Equal((0, "bgm0"), (m_sound.m_iBGMIndex, m_sound.m_snBGM!.clip!.Name));

        m_sound.PlayBGM(-1);
        // The pick is random, so only its range can be checked.
        Assert.InRange(m_sound.m_iBGMIndex, 0, 2);
        Assert.True(m_sound.m_snBGM.isPlaying);
    }

    [Fact]
    public void Turning_music_off_and_on_resumes_the_selected_track_from_its_start()
    {
        AddClips(3, 0);
        m_sound.PlayBGM(1);
        m_world.Run(2f);

        // Turning music off drops the playing sound but keeps the index, which is what turning it
        // on again starts from. The time of 0 after two seconds of play shows a fresh start, not a
        // continuation.
        m_sound.ToggleBGM(false);
        Assert.Null(m_sound.m_snBGM);
        Assert.Equal(1, m_sound.m_iBGMIndex);
        m_sound.ToggleBGM(true);

        Assert.Equal("bgm1", m_sound.m_snBGM!.clip!.Name);
        Assert.Equal(0f, m_sound.m_snBGM.source!.Time, 3);
    }

    [Fact]
    public void Music_asked_for_while_it_is_off_plays_when_it_is_turned_on()
    {
        AddClips(3, 0);
        m_sound.ToggleBGM(false);

        m_sound.PlayBGM(2);
        Assert.Null(m_sound.m_snBGM);
        Assert.Equal(2, m_sound.m_iBGMIndex);

        m_sound.ToggleBGM(true);
        Assert.Equal("bgm2", m_sound.m_snBGM!.clip!.Name);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void Changing_the_track_with_fewer_than_two_plays_the_one_there_is(int iClips)
    {
        AddClips(iClips, 0);
        m_sound.PlayBGM(0);

        m_sound.ChangeBGM();

        Assert.Equal(iClips == 1, m_sound.m_snBGM is { isPlaying: true });
        if (iClips == 0)
            Assert.Contains("[SoundManager] No BGM to Play", m_world.Lines);
    }

    [Fact]
    public void Changing_the_track_always_picks_another_one()
    {
        AddClips(3, 0);
        m_sound.PlayBGM(1);
        // A pick that ignored the current track would repeat it one time in three, so thirty
        // rounds would almost surely expose it.
        for (int i = 0; i < 30; i++)
        {
            int before = m_sound.m_iBGMIndex;
            m_sound.ChangeBGM();
            Assert.NotEqual(before, m_sound.m_iBGMIndex);
        }
    }

    [Fact]
    public void Stopping_all_sound_stops_every_effect_and_finished_effects_go_on_their_own()
    {
        AddClips(1, 2);
        m_sound.PlayBGM(0);
        // Only the first effect loops; with the four one-shots and the music that makes six
        // voices.
        for (int i = 0; i < 5; i++)
            m_sound.PlaySE(i % 2, bLoop: i == 0);
        Assert.Equal(6, Mixer.VoiceCount);

        // After their second the four one-shot effects are finished; the looped one and the music play on.
        m_world.Run(1.1f);
        m_sound.UpdateSound();
        Assert.Single(m_sound.m_aryList_snSE);
        Assert.Equal(2, Mixer.VoiceCount);

        m_sound.StopAllSound(true);
        m_world.Step();
        Assert.Empty(m_sound.m_aryList_snSE);
        Assert.Equal(0, Mixer.VoiceCount);
        Assert.Equal(0, m_sound.SceneObject.ChildCount);
    }

    /// <summary>
    /// The delay counts calls of UpdateSound, not seconds, and loses its fraction: 2.9 becomes 2
    /// and plays on call 3, 3 plays on call 4, and 0 on the first.
    /// </summary>
    [Theory]
    [InlineData(2.9f, 3)]
    [InlineData(3f, 4)]
    [InlineData(0f, 1)]
    public void A_delayed_effect_plays_after_its_whole_number_of_updates(float fDelay, int iPlaysOnCall)
    {
        AddClips(0, 5);
        m_sound.DelayPlaySE(4, fDelay);

        for (int i = 1; i <= 5; i++)
        {
            m_sound.UpdateSound();
            // The world is not stepped here, so the one-second clip cannot finish and the count
            // stays at 1 up to the fifth call.
            Assert.Equal(i >= iPlaysOnCall, m_sound.m_aryList_snSE.Count == 1);
        }
        Assert.Empty(m_sound.m_aryList_sdSE);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    public void An_effect_outside_the_list_warns_and_plays_nothing(int index)
    {
        AddClips(0, 2);

        Assert.Null(m_sound.PlaySE(index, false));
        Assert.Contains("[SoundManager] SE index out of range", m_world.Lines);
        Assert.Equal(0, Mixer.VoiceCount);
    }

    [Fact]
    public void Effects_turned_off_are_stopped_and_not_played()
    {
        AddClips(0, 1);
        // Looped, so it can only go by being stopped, not by running out.
        m_sound.PlaySE(0, true);

        m_sound.ToggleSE(false);

        Assert.Empty(m_sound.m_aryList_snSE);
        Assert.Null(m_sound.PlaySE(0, false));
        Assert.Equal(0, Mixer.VoiceCount);
    }
}
