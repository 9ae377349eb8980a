/*
 * Plays whole games in a real client against a server started for the test, from the first login
 * to the result, with the computer or a second player as opponent. A test starts a GameWorld,
 * opens a client from it and mostly lets a ScriptedPlayer press the buttons. Time moves in
 * simulated frames: world.Until runs them until a condition holds, world.Frames runs a fixed
 * number, and the asserts then read the screen by object name or the match's own state.
 */
using Dovanth5;
using HVX;
using NUV_GamePK;

namespace Tovrik.EndToEnd;

/// <summary>
/// xUnit does not run the classes of one collection in parallel, and these tests need that: they
/// read static state such as GLOBAL and the saved local settings.
/// </summary>
[Collection("Game")]
public sealed class PlayTests
{
    [Fact]
    public async Task First_start_makes_a_guest_and_shows_the_hard_level_menu()
    {
        await using var world = await GameWorld.StartAsync();
        var c = world.StartClient();
        // The stage is null until the client has built it, so that test comes first and guards the
        // lookup of the panel.
        world.Until(() => c.Stage is not null && c.Shown("Panel_BigLevel"), "the hard-level menu");

        // A saved name and a password of 16 characters show that the guest account was made and
        // kept for the next start.
        Assert.NotEmpty(GLOBAL_FUNC.GetLocalSetting("GENERAL_USERNAME"));
        Assert.Equal(16, GLOBAL_FUNC.GetLocalSetting("GENERAL_PASSWORD").Length);
        Assert.False(c.Shown("Panel_Loading_B"));
        // With nothing passed yet, the first hard level is the one to play and the second stays
        // locked.
        Assert.Equal(EBGLState.LevelNow, c.Levels.m_ary_ButtonBigLevels[0].state);
        Assert.Equal(EBGLState.Locked, c.Levels.m_ary_ButtonBigLevels[1].state);
        Assert.Empty(c.Exceptions);
    }

    [Fact]
    public async Task A_match_against_the_computer_through_to_the_result_passes_the_level_with_its_stars()
    {
        await using var world = await GameWorld.StartAsync();
        var c = world.StartClient();
        var p = new ScriptedPlayer(world);
        p.OpenLevel(0, 0);
        var level = c.Levels.m_ary_ButtonLevels[0].gl;
        // The expected name goes through PKLevelNames because the dialog shows it in the current
        // language, while strLevelName is the server's English one.
        Assert.Equal(PKLevelNames.Level(level.iLevelID, level.strLevelName), c.TextOf("Text_PageC_PlayLevel"));
        Assert.Equal(level.iQsCount.ToString(), c.TextOf("Text_PageC_Round"));
        Assert.Equal(level.iCountdown.ToString(), c.TextOf("Text_PageC_Time"));

        var seen = p.PlayToResult(_ => true);
        Assert.Empty(seen.Notes);
        Assert.Equal(level.iQsCount, seen.Questions);
        Assert.Equal(EMatchOutcome.Win, seen.Outcome);
        Assert.InRange(seen.Stars, 1, 3);
        // The records list every question, all right.
        for (int i = 0; i < 10; i++)
        {
            // Rows run from A (i = 0) to J (i = 9). With 5 questions, A to E must be shown with
            // the right mark alone, and F to J must be hidden.
            char row = (char)('A' + i);
            Assert.Equal(i < seen.Questions, c.Shown("Answer_Bar_" + row));
            if (i < seen.Questions)
                Assert.True(c.Shown("Answer_Bar_" + row + "_o") && !c.Shown("Answer_Bar_" + row + "_x"));
        }
        p.ConfirmRecords();
        Assert.True(c.Shown("Panel_PageI_Border"));
        Assert.True(c.Shown("Panel_Crown_L"));
        Assert.Equal(seen.ScoreUser.ToString(), c.TextOf("Text_PageI_Total"));
        // Counts the star images that are up, so 2 stars need exactly two of the three, whichever
        // they are.
        Assert.Equal(seen.Stars, new[] { "Image_PageI_Border_Star_A", "Image_PageI_Border_Star_B", "Image_PageI_Border_Star_C" }.Count(c.Shown));

        p.Press("BTN_PageI_BackRound");
        p.WaitShown("Panel_GameLevel");
        world.Frames(5);
        var passed = c.Levels.m_ary_ButtonLevels[0];
        Assert.Equal(EBGLState.Passed, passed.state);
        Assert.Equal(seen.Stars, passed.gl.iStars);
        // c.Shown gets only a name, which does not say whose star it is; ActiveInHierarchy then
        // asks the star of this very tile.
        Assert.Equal(seen.Stars, Enumerable.Range(1, 3).Count(s => c.Shown(passed.goButtonPass!.FindDescendant("Star_" + s + "_On")!.Name) && passed.goButtonPass.FindDescendant("Star_" + s + "_On")!.ActiveInHierarchy));
        // Passing the first level is what opens the second.
        Assert.Equal(EBGLState.LevelNow, c.Levels.m_ary_ButtonLevels[1].state);
        Assert.Empty(c.Exceptions);

        // A second start logs in as the same guest.
        string strName = GLOBAL_FUNC.GetLocalSetting("GENERAL_USERNAME");
        // The saved name and password outlive the first client. The scripted player was built on
        // the world, not on the client, so it goes on to drive the new one.
        c = world.StartClient();
        p.WaitShown("Panel_BigLevel");
        Assert.True(c.Traced("Login Guest: ID " + strName));
        // Only the name is lowercased, not the prefix: a saved "Ab12" logs in as "GU+ab12".
        Assert.Equal("GU+" + strName.ToLowerInvariant(), GLOBAL.LOGINNAME);
    }

    [Fact]
    public async Task A_player_who_answers_at_once_sees_the_computer_thinking_with_the_clock_running_and_waits_seconds_not_the_answer_time()
    {
        await using var world = await GameWorld.StartAsync();
        var c = world.StartClient();
        var p = new ScriptedPlayer(world);
        p.OpenLevel(0, 0);
        // Read before the match starts, as the full clock against which the remaining seconds are
        // compared.
        int iLimit = c.Levels.m_ary_ButtonLevels[0].gl.iCountdown;
        var match = c.Match;
        var waits = new List<int>();
        p.PlayToResult(_ => true, onVerdict: _ =>
        {
            // The computer takes a second at the least after the reveal: it has not answered yet.
            Assert.True(match.isEnemyWaitingShown);
            // iLeast starts at the full limit, so it stays there and fails the check below if the
            // clock stands still.
            int iFrames = 0, iLeast = iLimit;
            world.Until(() => match.state == EPKGameState.QAResult, "the computer's answer", extra: () =>
            {
                iFrames++;
                // The clock is sampled only while the match waits in MyAnswer; a value from
                // another state would not show that it ran during the wait.
                if (match.state == EPKGameState.MyAnswer)
                    iLeast = Math.Min(iLeast, match.remainingSeconds);
            });
            Assert.False(match.isEnemyWaitingShown);
            // Meanwhile the clock went on: over a second passes before the computer answers.
            Assert.True(iLeast < iLimit);
            // Frames times FrameMs gives the wait in game time, so the speed of the machine
            // running the test does not matter.
            waits.Add(iFrames * GameWorld.FrameMs);
        });
        // Assert.All passes on an empty list, so this makes sure that at least one wait was
        // measured. The bound below comes to 1.5 * 2400 + 200 = 3800 ms.
        Assert.NotEmpty(waits);
        // The first levels ask with pictures: 0.7 to 1.5 times the computer's 2.4 s after the reveal, against 15 s to answer.
        Assert.All(waits, ms => Assert.True(ms <= 1.5 * 2400 + 200, "waited " + ms + " ms"));
        Assert.Empty(c.Exceptions);
    }

    [Fact]
    public async Task A_connection_lost_mid_question_stops_the_match_behind_a_clear_dialog_and_a_new_login_lands_on_the_levels()
    {
        await using var world = await GameWorld.StartAsync();
        var c = world.StartClient();
        var p = new ScriptedPlayer(world);
        p.OpenLevel(0, 0);
        p.Press("Button_PageC_Start");
        var match = c.Match;
        world.Until(() => match.isShowing && match.state == EPKGameState.Question && match.m_iQsCount == 1, "the first question");
        var sent = new List<int>();
        // Subscribed only once the first question is up, so the commands that started the match
        // are not in the list.
        c.Stage!.CommandSent += (cmd, _) => sent.Add(cmd);

        c.Main.network!.Disconnect();
        // The disconnect reaches the stage as a message of its own; the trace tells that the stage
        // has handled it, and the frames after it let the dialog come up.
        world.Until(() => c.Traced("StageGamePK.Recv_YLMQ_DISCONNECT"), "the lost connection");
        world.Frames(2);
        Assert.Contains(LANGUAGE.GetString(StringList.Sys_Disconnect), DialogTexts());
        Assert.False(c.Shown("Panel_GameMain"));
        Assert.True(c.Shown("Panel_Loading_B"));
        // The question's time runs out behind the dialog without a command to the lost server.
        world.Frames(20 * 1000 / GameWorld.FrameMs);
        // Twenty seconds of game time have passed by now, more than the 15 s a question of the
        // first levels allows, so a timeout would have left its command in the list.
        Assert.Empty(sent);

        // OK logs in again and brings back the level list of the hard level played.
        c.Input.Click("Panel_Dialog_General/Panel_Help+/Panel_Button/Button_OK");
        // The level map, not the hard-level menu where a fresh start lands.
        p.WaitShown("Panel_GameLevel");
        Assert.False(c.Shown("Panel_Loading_B"));
        Assert.Empty(c.Exceptions);

        // Gathers every text under the dialog, so the check does not depend on which label carries
        // the message.
        static IEnumerable<string> DialogTexts() =>
            Tovrik.Engine.SceneObject.FindActive("Panel_Dialog_General")!.GetComponentsInChildren<Tovrik.Engine.Text>().Select(t => t.Content);
    }

    // The server says why before it ends a connection ("logged in somewhere else"); the question
    // that follows used to replace the reason before it could be read.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_notice_the_server_sends_before_it_ends_the_connection_stays_above_the_reconnect_question(bool bNoticeStillUp)
    {
        await using var world = await GameWorld.StartAsync();
        var c = world.StartClient();
        new ScriptedPlayer(world).WaitShown("Panel_BigLevel");
        var dialog = c.Main.globalCanvas!.moduleDialog!;
        // Both messages are put into the client by hand, which fixes their order: first the
        // notice, then the end of the connection.
        c.Arrive(HVX.Net.NET_PROTOCOL.SVCL_ShowSYSMSG, [], "Logged in somewhere else.");
        world.Frames(2);
        if (!bNoticeStillUp)
        {
            // Once the player has closed the notice it counts as read, and the question must then
            // stand alone.
            dialog.OnPointerClose();
            world.Frames(2);
        }

        c.Arrive(YLS_WebSocket.CWSConnManager.YLMQ_DISCONNECT, []);
        world.Frames(2);
        string strLost = LANGUAGE.GetString(StringList.Sys_Disconnect);
        // While the notice is up, the dialog holds both texts, the notice first and the question
        // on the next line.
        Assert.Equal(bNoticeStillUp ? "Logged in somewhere else.\n" + strLost : strLost, dialog.CacheMessage);
        Assert.True(dialog.Showing);
    }

    [Fact]
    public async Task Returning_to_the_lobby_from_the_result_lands_on_the_hard_level_menu()
    {
        await using var world = await GameWorld.StartAsync();
        var c = world.StartClient();
        var p = new ScriptedPlayer(world);
        p.OpenLevel(0, 0);
        // Right and wrong answers alternate. The outcome is not checked, since the way back to the
        // lobby is what counts here.
        p.PlayToResult(i => i % 2 == 0);
        p.ConfirmRecords();
        p.Press("BTN_PageI_BackMain");
        p.WaitShown("Panel_BigLevel");
        Assert.True(c.Traced("Send CLSV_SelectGame"));
        Assert.False(c.Shown("Panel_GameLevel"));
        Assert.False(c.Shown("Panel_GameResult"));
        Assert.Equal(0, GLOBAL.iCurrentGame);
    }

    [Fact]
    public async Task Two_players_waiting_on_one_level_are_matched_and_see_each_others_answers()
    {
        await using var world = await GameWorld.StartAsync();
        var c = world.StartClient();
        var p = new ScriptedPlayer(world);
        p.WaitShown("Panel_BigLevel");
        // Wrong on the first question (index 0) and right on the others, so the loop below sees
        // both kinds of verdict.
        var peer = new ProtocolPeer(world) { Right = i => i != 0 };
        peer.Attach(c);
        world.Until(() => peer.InLobby, "the second player in the lobby");

        p.OpenLevel(0, 0);
        // The level's ID is known only once the level map has been opened, so the peer gets it
        // here, before it is told to join.
        peer.LevelToJoin = c.Levels.m_ary_ButtonLevels[0].gl.iLevelID;
        var match = c.Match;
        // The peer joins the same level right after the client asks to.
        p.Press("Button_PageC_Start");
        peer.JoinNow();
        world.Until(() => match.isShowing && match.state == EPKGameState.Question && match.m_iQsCount == 1, "the first question");
        // The peer never named itself: its guest name, in the player's language.
        Assert.Matches("^" + PKDEF.HEAD_GuestName + "[0-9]{4}$", peer.Nickname);
        // The label is a template in the current language: a nickname ending in 0042 puts "0042"
        // in place of {0}. The next check cuts those four digits off again to compare the words
        // alone.
        string strShown = c.TextOf("Text_Profile_GuestName").Replace("{0}", peer.Nickname[PKDEF.HEAD_GuestName.Length..]);
        Assert.Equal(GLOBAL.CurrLanguage == "en" ? "Challenger " : "挑战者", strShown[..^4]);
        Assert.Equal(strShown, c.TextOf("Text_Main_RName"));
        Assert.Equal(strShown, c.TextOf("VS_R_NameBar_Text"));

        for (int q = 1; q <= 2; q++)
        {
            // The count rules out the question before, and isClickable waits until the answer
            // buttons take a click.
            world.Until(() => match.state == EPKGameState.Question && match.m_iQsCount == q && match.GetAnswerButton(0).isClickable, "question " + q);
            var question = match.history[^1].question;
            // The right answer comes from the world's content; its place among the answers on
            // screen gives the button, 0 for A up to 3 for D.
            int right = Array.IndexOf(match.m_ary_strAns, world.AnswerOf(question));
            c.Click("Button_MainBTN_4_" + (char)('A' + right));
            world.Until(() => match.state == EPKGameState.QAResult && match.m_iQsCount == q, "the close of question " + q);
            // q counts from 1 and Picked from 0. A pick of 2 gives C, so the cross is looked for
            // on MainBTN_4_C_R_x.
            char theirs = (char)('A' + peer.Picked[q - 1]);
            if (q == 1)
            {
                // The opponent's wrong answer: the frame mark, the cross on the button they took, no points.
                Assert.True(c.Shown("Panel_MainBorder_x_R"));
                Assert.True(c.Shown("MainBTN_4_" + theirs + "_R_x"));
                Assert.Equal("0", c.TextOf("Text_Main_Blood_R"));
            }
            else
            {
                Assert.True(c.Shown("Panel_MainBorder_o_R"));
                Assert.True(c.Shown("MainBTN_4_" + theirs + "_R_o"));
                Assert.Equal(match.m_iScoreEnemy.ToString(), c.TextOf("Text_Main_Blood_R"));
                // Without this, a score of 0 on both the label and the match would pass the line
                // above.
                Assert.True(match.m_iScoreEnemy > 0);
            }
        }
        Assert.Empty(c.Exceptions);
    }
}
