using Dovanth5;
using HVX.Net;
using NUV_GamePK;
using Tovrik.Engine;

namespace Tovrik.EndToEnd;

/// <summary>The keyboard's focus on every screen: where it starts, where Tab and the arrows take it, what Enter presses.</summary>
public sealed partial class ShownTests
{
    private string? Focused => m_c.Loop.Focus.Focused?.Name;

    /// <summary>Presses each key a frame apart and lists where the focus is after each.</summary>
    private List<string?> Walk(params Key[] keys)
    {
        var seen = new List<string?>();
        foreach (var key in keys)
        {
            m_c.Input.PressKey(key);
            m_world.Frames(3);
            seen.Add(Focused);
        }
        return seen;
    }

    private static Key[] Tabs(int n) => Enumerable.Repeat(Key.Tab, n).ToArray();

    [Fact]
    public void The_hard_level_menu_focuses_the_hard_level_to_play_and_Enter_asks_for_its_levels()
    {
        Send(PKACT.SVCL_GameMenu, [1, 0, 6], "1\t2\n", "2\t2\n", "3\t1\n", "4\t0\n", "5\t0\n", "6\t0\n");
        m_world.Frames(2);
        Assert.Equal("Button_BigLevel_BTN_C1", Focused);
        // The passed ones and the current one take the focus, the locked ones do not; the player's
        // card comes after the cards, the language button on the app's canvas after the stage's
        // buttons, and Tab goes round to the settings, drawn before the cards.
        Assert.Equal(["Button_Menu_Player", "Button_Language", "Button_BigLevel_Settings", "Button_BigLevel_BTN_A2", "Button_BigLevel_BTN_B2",
            "Button_BigLevel_BTN_C1"], Walk(Tabs(6)));
        Assert.Equal(["Button_BigLevel_BTN_B2", "Button_BigLevel_BTN_A2", "Button_BigLevel_BTN_A2"], Walk(Key.Left, Key.Left, Key.Left));
        Assert.Equal(["Button_BigLevel_BTN_B2", "Button_BigLevel_BTN_B2"], Walk(Key.Right, Key.Down));

        m_c.Input.PressKey(Key.Enter);
        m_world.Frames(3);
        Assert.True(m_c.Traced("BigLevel click GameLevel 1"));
        Assert.True(m_c.Traced("Send CLSV_SelectGame"));
    }

    [Fact]
    public void The_level_page_focuses_the_level_to_play_Enter_opens_it_and_the_focus_comes_back_when_the_dialog_closes()
    {
        m_c.Obj("Panel_Loading_B").SetActive(true);
        Send(PKACT.SVCL_GameList, [25, 0, 12], Page(0, 12, 12));
        Send(PKACT.SVCL_GameList, [25, 1, 12], Page(12, 12, 2));
        Send(PKACT.SVCL_GameList, [25, 2, 1], Page(24, 1, 0));
        m_world.Frames(2);
        // Page 2 is partly passed: the list opens on it, on its third level, the one to play.
        Assert.Equal(1, m_c.Levels.m_iPage);
        Assert.Equal("BTN_PageB_Main_C1", Focused);
        // The path, then the page turn at its edge: two passed levels to the left, the back button above.
        Assert.Equal(["BTN_PageB_Main_B2", "BTN_PageB_Main_A2", "Button_PageB_L"], Walk(Key.Left, Key.Left, Key.Left));
        Assert.Equal(1, m_c.Levels.m_iPage);
        Walk(Key.Left);
        Assert.Equal(0, m_c.Levels.m_iPage);
        // A new page: its first level takes the focus (all passed, none to play here).
        Assert.Equal("BTN_PageB_Main_A2", Focused);
        m_c.Input.PressKey(Key.PageDown);
        m_world.Frames(3);
        Assert.Equal((1, "BTN_PageB_Main_C1"), (m_c.Levels.m_iPage, Focused));

        Assert.Equal(["BTN_PageB_Main_B2"], Walk(Key.Left));
        m_c.Input.PressKey(Key.Enter);
        m_world.Frames(3);
        Assert.True(m_c.Shown("Panel_DialogGameStart"));
        Assert.Equal("Button_PageC_Start", Focused);
        // The dialog's shade keeps the page out: its two buttons and the language button.
        Assert.Equal(["Button_PageC_x", "Button_Language", "Button_PageC_Start"], Walk(Tabs(3)));
        m_c.Input.PressKey(Key.Escape);
        m_world.Frames(3);
        Assert.False(m_c.Shown("Panel_DialogGameStart"));
        Assert.Equal("BTN_PageB_Main_B2", Focused);

        // Enter on the start button asks to play the level and waits for the server.
        m_c.Input.PressKey(Key.Enter).Wait(2).PressKey(Key.Enter);
        m_world.Frames(6);
        Assert.False(m_c.Shown("Panel_DialogGameStart"));
        Assert.True(m_c.Traced("[ModulePanelShowLoading] ShowLoading"));
    }

    [Fact]
    public void A_question_offers_no_answer_until_a_key_asks_and_the_digits_still_answer()
    {
        var match = StartMatch();
        Question(match, 10);
        Assert.Null(Focused);
        Assert.Equal(["Button_MainBTN_4_A", "Button_MainBTN_4_B", "Button_MainBTN_4_D"], Walk(Key.Down, Key.Right, Key.Down));
        m_c.Input.PressKey(Key.Digit3);
        m_world.Frames(3);
        Assert.Equal([(GCMD.Answer, 2)], m_sent);
        // The answers take no more clicks: the focus is gone with them, Enter sends nothing more.
        Assert.Null(Focused);
        m_c.Input.PressKey(Key.Enter);
        m_world.Frames(3);
        Assert.Single(m_sent);
    }

    [Fact]
    public void The_finish_panel_the_records_the_review_and_the_result_each_start_on_their_main_button_and_Enter_presses_it()
    {
        var match = StartMatch(iQs: 2);
        Question(match, 10, strText: "猫");
        Act([GACT.MyAnswer, 0, 0, 1, 0]);
        Question(match, 10, strText: "狗");
        Act([GACT.MyAnswer, 30, 30, 0, 0]);
        m_sent.Clear();

        Act([GACT.GameFinish, 30, 0, 1]);
        m_world.Frames(3);
        Assert.Equal("Panel_Win_Next", Focused);
        m_c.Input.PressKey(Key.Enter);
        m_world.Frames(3);
        Assert.Equal([(GCMD.Next, -1)], m_sent);

        Act([GACT.AnsRecords, -1, 1], "猫\tcat\n", "狗\tdog\n");
        m_world.Frames(3);
        Assert.Equal("Button_Answer_ok", Focused);
        // The review of the one wrong word: its next arrow cannot go on, so the focus starts on its close button.
        Assert.Equal(["Button_Language", "Button_Answer_Review"], Walk(Key.Tab, Key.Tab));
        m_c.Input.PressKey(Key.Enter);
        m_world.Frames(3);
        Assert.True(m_c.Shown("Panel_Review"));
        Assert.Equal("Button_Review_Close", Focused);
        m_c.Input.PressKey(Key.Enter);
        m_world.Frames(3);
        Assert.False(m_c.Shown("Panel_Review"));
        // Back on the records, on the button that opened the review.
        Assert.Equal("Button_Answer_Review", Focused);
        Assert.Equal(["Button_Answer_ok"], Walk(Key.Right));
        m_c.Input.PressKey(Key.Enter);
        m_world.Frames(3);
        Assert.Equal([(GCMD.Next, -1), (GCMD.Next, -1)], m_sent);

        Act([GACT.GameResult, 0, 0, 1, 20], "101002");
        m_world.Frames(60);
        Assert.Equal("BTN_PageI_Next", Focused);
        Assert.Equal(["BTN_PageI_BackRound", "BTN_PageI_BackMain", "BTN_PageI_BackMain"], Walk(Key.Right, Key.Right, Key.Right));
        Assert.Equal(["BTN_PageI_BackRound", "BTN_PageI_Next", "BTN_PageI_Again", "BTN_PageI_Again"], Walk(Key.Left, Key.Left, Key.Left, Key.Left));
        m_c.Input.PressKey(Key.Enter);
        m_world.Frames(3);
        Assert.Equal(GCMD.PlayAgain, m_sent[^1].Command);
    }

    [Fact]
    public void A_message_over_a_screen_takes_the_focus_on_its_button_and_gives_it_back_when_it_goes()
    {
        Send(PKACT.SVCL_GameMenu, [1, 0, 2], "1\t2\n", "2\t1\n");
        m_world.Frames(2);
        Assert.Equal(["Button_BigLevel_BTN_A2"], Walk(Key.Left));
        Send(NET_PROTOCOL.SVCL_ShowSYSMSG, [], "The server restarts in five minutes.");
        m_world.Frames(3);
        // A message with only its close button: that is the button; the language button stays up
        // over every dialog (a dialog follows the language), the menu does not.
        Assert.Equal("Button_Close", Focused);
        Assert.Equal(["Button_Language", "Button_Close"], Walk(Key.Tab, Key.Tab));
        m_c.Input.PressKey(Key.Enter);
        m_world.Frames(3);
        Assert.False(m_c.Stage!.globalCanvas!.moduleDialog!.Showing);
        // Back on the card it had covered, not on the hard level to play.
        Assert.Equal("Button_BigLevel_BTN_A2", Focused);
    }
}
