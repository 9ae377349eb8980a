using Dovanth5;
using HVX;
using HVX.Module;
using Tovrik.Engine;

namespace Tovrik.EndToEnd;

/// <summary>The settings panel over the real game: the menu's gear and the key open it, it takes the keys, and a later start keeps what was set.</summary>
[Collection("Game")]
public sealed class SettingsPanelTests
{
    private static void Press(GameWorld world, GameClient c, Key key)
    {
        c.Input.PressKey(key);
        world.Frames(3);
    }

    [Fact]
    public async Task The_gear_and_the_key_open_the_panel_its_keys_change_the_settings_and_a_later_start_has_them()
    {
        await using var world = await GameWorld.StartAsync();
        var c = world.StartClient("kid");
        var p = new ScriptedPlayer(world);
        p.WaitShown("Panel_BigLevel");
        var panel = c.Main.globalCanvas!.moduleSettings!;

        p.Press("Button_BigLevel_Settings");
        Assert.True(panel.isShowing);
        Assert.Equal(ESettingsRow.Music, panel.focus);
        // Escape closes the panel, and only the panel: the menu does not ask to quit.
        Press(world, c, Key.Escape);
        Assert.False(panel.isShowing);
        Assert.False(c.Main.globalCanvas.moduleDialog!.Showing);
        Assert.False(c.Loop.QuitRequested);

        Press(world, c, ModulePanelSettings.OPEN_KEY);
        Assert.True(panel.isShowing);
        // Music two tenths down, then off; down to larger text, on; the language to English.
        Press(world, c, Key.Left);
        Press(world, c, Key.Left);
        Press(world, c, Key.Enter);
        Press(world, c, Key.Down);
        Press(world, c, Key.Down);
        Press(world, c, Key.Down);
        Assert.Equal(ESettingsRow.Language, panel.focus);
        Press(world, c, Key.Enter);
        Press(world, c, Key.Down);
        Press(world, c, Key.Enter);
        // While the panel is up the keys are its own: Enter did not press the menu's cards, nor did the digits answer.
        Assert.True(c.Shown("Panel_BigLevel"));
        Assert.Equal("en", GLOBAL.CurrLanguage);
        Assert.Equal("Larger text", SceneObject.FindActive("GlobalCanvas")!.FindDescendant(ModulePanelSettings.LabelName(ESettingsRow.LargeText))!.GetComponent<Text>()!.Content);
        Press(world, c, Key.Down);
        Press(world, c, Key.Enter);
        Assert.False(panel.isShowing);

        var sound = c.Main.soundManager!;
        Assert.Equal((0.8f, false), (sound.BGM_Volume, sound.BGM_Enabled));
        Assert.Equal(PlayerSettings.LARGE_TEXT_PIXELS, c.Loop.Ui.MinimumTextPixels);

        // The same player starts again: the stage's sounds come at the kept volumes, the text larger, in English.
        world.StopClient();
        c = world.StartClient("kid");
        p.WaitShown("Panel_BigLevel");
        sound = c.Main.soundManager!;
        Assert.Equal((0.8f, false, 1f, true), (sound.BGM_Volume, sound.BGM_Enabled, sound.SE_Volume, sound.SE_Enabled));
        Assert.Equal(PlayerSettings.LARGE_TEXT_PIXELS, c.Loop.Ui.MinimumTextPixels);
        Assert.Equal("en", GLOBAL.CurrLanguage);
        Assert.Empty(c.Exceptions);
    }
}
