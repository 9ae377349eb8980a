/*
 * Tests the player's settings from the panel press to the stored preferences. Each test builds an
 * AppWorld without booting it, sets up the platform where that matters, and then calls InitCore,
 * which makes the panel and the settings available. Presses go in through the panel; the effects
 * are read from the sound manager, the platform and the UI, and what was kept is read back through
 * PlayerSettings.Load.
 */
using Dovanth5;
using HVX;
using HVX.Module;
using Tovrik.Engine;

namespace Tovrik.Client.Tests.App;

/// <summary>The player's settings: the panel that changes them, what they change, and the preferences that keep them.</summary>
[Collection("Engine")]
public sealed class SettingsTests
{
    /// <summary>
    /// Looked up afresh at each use, so it follows the world of the running test. It works only
    /// after InitCore; before that there is no sound manager to find.
    /// </summary>
    private static SoundManager Sound => SceneObject.FindActive("SoundManager")!.GetComponent<SoundManager>()!;

    [Fact]
    public void The_panel_changes_volume_mute_full_screen_and_larger_text_at_once_and_the_preferences_keep_them()
    {
        using var w = new AppWorld(bBoot: false);
        w.Loop.Platform.CanFullScreen = true;
        w.InitCore();
        var panel = w.Canvas.moduleSettings!;
        var settings = w.Core.settings!;
        // A new data folder: full volume, sound on, windowed, text at its own size.
        Assert.Equal((1f, true, 1f, true, false, 0f), (Sound.BGM_Volume, Sound.BGM_Enabled, Sound.SE_Volume, Sound.SE_Enabled, w.Loop.Platform.FullScreen, w.Loop.Ui.MinimumTextPixels));

        panel.Show();
        Assert.True(panel.isShowing);
        // Three steps down take the music from 10 tenths to 7. The press with 0 that follows
        // switches it off and leaves the volume alone, which is why 0.7 and "off" are both
        // expected below.
        for (int i = 0; i < 3; i++)
            panel.Press(ESettingsRow.Music, -1);
        panel.Press(ESettingsRow.Music, 0);
        panel.Press(ESettingsRow.Effects, -1);
        panel.Press(ESettingsRow.Effects, 1);
        panel.Press(ESettingsRow.Effects, 1);
        panel.Press(ESettingsRow.Effects, -1);
        panel.Press(ESettingsRow.Effects, -1);
        panel.Press(ESettingsRow.Effects, 0);
        panel.Press(ESettingsRow.FullScreen, 0);
        panel.Press(ESettingsRow.LargeText, 0);

        Assert.Equal(0.7f, Sound.BGM_Volume, 3);
        Assert.False(Sound.BGM_Enabled);
        Assert.Equal(0.8f, Sound.SE_Volume, 3); // 9, 10, 10 (no further), 9, 8
        Assert.False(Sound.SE_Enabled);
        Assert.True(w.Loop.Platform.FullScreen);
        Assert.Equal(PlayerSettings.LARGE_TEXT_PIXELS, w.Loop.Ui.MinimumTextPixels);
        var bar = SceneObject.FindActive("GlobalCanvas")!.FindDescendant(ModulePanelSettings.RowName(ESettingsRow.Music))!.Find(ModulePanelSettings.VolumeName)!.GetComponent<Image>()!;
        Assert.Equal(0.7f, bar.FillAmount, 3);

        // Kept: a later start reads them back.
        w.Steps(1);
        // One frame runs before the preferences are read, so the test does not demand that a press
        // writes them at once.
        var stored = PlayerSettings.Load();
        Assert.Equal((7, false, 8, false, true, true),
            (stored.iMusicVolume, stored.bMusicOn, stored.iEffectsVolume, stored.bEffectsOn, stored.bFullScreen, stored.bLargeText));

        panel.Press(ESettingsRow.Done, 0);
        Assert.False(panel.isShowing);
        Assert.Same(settings, w.Core.settings);
    }

    [Fact]
    public void Volumes_stay_within_nought_and_ten_tenths()
    {
        using var w = new AppWorld(bBoot: false);
        w.InitCore();
        var panel = w.Canvas.moduleSettings!;
        panel.Show();

        panel.Press(ESettingsRow.Effects, 1);
        Assert.Equal(10, w.Core.settings!.iEffectsVolume);
        // Twelve steps down from 10 are two more than the range has, so the last two must leave
        // the volume at 0.
        for (int i = 0; i < 12; i++)
            panel.Press(ESettingsRow.Effects, -1);
        Assert.Equal((0, 0f), (w.Core.settings.iEffectsVolume, Sound.SE_Volume));
    }

    [Theory]
    [InlineData("")]                                   // nothing stored
    [InlineData("not a list")]                         // something else under the key
    [InlineData("0\t2\tMusicVolume\t77\n")]            // a value out of range: clamped
    [InlineData("0\t4\tMusicOn\tmaybe\tLargeText\tTrue\n")]
    public void Stored_settings_that_do_not_read_give_the_defaults_for_what_does_not(string strStored)
    {
        using var w = new AppWorld(bBoot: false);
        w.InitCore();
        // The empty case writes nothing, so the key stays unset as in a new data folder.
        if (strStored.Length > 0)
            GLOBAL_FUNC.SetLocalSetting(PlayerSettings.SETTING_KEY, strStored);

        var settings = PlayerSettings.Load();

        Assert.Equal(10, settings.iMusicVolume);
        Assert.True(settings.bMusicOn);
        // Only the last case holds LargeText. It expects true there, which shows that an
        // unreadable MusicOn costs only itself and not the entries after it.
        Assert.Equal(strStored.Contains("LargeText", StringComparison.Ordinal), settings.bLargeText);
    }

    [Fact]
    public void A_window_switched_by_its_own_keys_is_kept_as_the_player_s_choice_and_a_window_started_full_screen_is_left_so()
    {
        using var w = new AppWorld(bBoot: false);
        var platform = w.Loop.Platform;
        platform.CanFullScreen = true;
        // Started with --full-screen: a stored "windowed" does not undo it, nor is it stored as a choice.
        platform.FullScreen = true;
        w.InitCore();
        w.Steps(2);
        Assert.True(platform.FullScreen);
        Assert.False(PlayerSettings.Load().bFullScreen);

        // F11: the backend reports the window windowed, then full screen again.
        platform.FullScreen = false;
        // Each state is held for two frames. Switched back without a frame in between, the window
        // would end as it began, and there would be no change to notice.
        w.Steps(2);
        platform.FullScreen = true;
        w.Steps(2);
        Assert.True(PlayerSettings.Load().bFullScreen);
    }

    [Fact]
    public void Where_the_window_cannot_go_full_screen_the_choice_is_kept_but_the_window_stays()
    {
        using var w = new AppWorld(bBoot: false);
        w.InitCore();
        // The premise of the test: unlike the other full-screen tests, this one leaves
        // CanFullScreen unset.
        Assert.False(w.Loop.Platform.CanFullScreen);

        w.Canvas.moduleSettings!.Press(ESettingsRow.FullScreen, 0);

        Assert.False(w.Loop.Platform.FullScreen);
        Assert.True(w.Core.settings!.bFullScreen);
    }
}
