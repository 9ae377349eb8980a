using NUV_GamePK;
using Tovrik.Engine;

namespace Tovrik.EndToEnd;

/// <summary>A player with a keyboard and no mouse: Enter on what the focus offers, the digits for the answers.</summary>
[Collection("Game")]
public sealed class KeyboardPlayTests
{
    [Fact]
    public async Task A_match_is_played_from_the_hard_level_menu_to_the_result_with_Enter_and_the_digit_keys_alone()
    {
        await using var world = await GameWorld.StartAsync();
        var c = world.StartClient();
        string? Focused() => c.Loop.Focus.Focused?.Name;
        void Press(Key key)
        {
            c.Input.PressKey(key);
            world.Frames(3);
        }
        // Waits until the focus offers a button (a screen's start), then Enter presses it.
        void EnterOn(string strButton)
        {
            world.Until(() => Focused() == strButton, strButton + " to take the focus");
            Press(Key.Enter);
        }

        world.Until(() => c.Stage is not null && c.Shown("Panel_BigLevel"), "the hard-level menu");
        EnterOn("Button_BigLevel_BTN_A1");
        world.Until(() => c.Shown("Panel_GameLevel"), "the level map");
        EnterOn("BTN_PageB_Main_A1");
        Assert.True(c.Shown("Panel_DialogGameStart"));
        EnterOn("Button_PageC_Start");

        var match = c.Match;
        int asked = new ScriptedPlayer(world).AnswerEach((_, correct) =>
        {
            Press(Key.Digit1 + correct);
            return correct;
        }, (n, pick) => Assert.True(c.Shown("MainBTN_4_" + (char)('A' + pick) + "_L_o"), "question " + n + " answered right"));
        Assert.True(c.Shown("Panel_Win"));
        EnterOn("Panel_Win_Next");
        world.Until(() => c.Shown("Panel_DialogGameRecord"), "the records");
        EnterOn("Button_Answer_ok");
        world.Until(() => c.Shown("Panel_GameResult") && c.Shown("BTN_PageI_Next"), "the result");
        // The level passed: the result offers the next level.
        world.Until(() => Focused() == "BTN_PageI_Next", "the next level to take the focus");
        Assert.True(c.Shown("Panel_Crown_L"));
        Assert.Equal(match.m_iQsCountMax, asked);
        Assert.Empty(c.Input.Failures);
        Assert.Empty(c.Exceptions);
    }
}
