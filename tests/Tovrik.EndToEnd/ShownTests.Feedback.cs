/*
 * Plays the server's side of a match by hand and checks what the client tells the player, from the
 * first guide to the result page. A test brings the client into a match, feeds it questions and
 * actions, and reads both the match object's state and the texts and panels on screen. Order
 * matters: a question comes first, then the answers of either side, then the QAResult that closes
 * it before the next question. The commands the client sends are read from m_sent, which shows
 * whether something went out too early or twice.
 */
using HVX;
using NUV_GamePK;
using Tovrik.Engine;

namespace Tovrik.EndToEnd;

/// <summary>What a match tells the player: the prompt and the guide, the answers' looks, the opponent still thinking, and the end's texts.</summary>
public sealed partial class ShownTests
{
    public static readonly TheoryData<string, string, string, string, string> s_prompts = new()
    {
        // picture, sound, written word; the prompt in English and in Chinese
        { "pic.png", "", "", "Which word is this?", "这是哪个单词？" },
        { "", "cat", "", "Which word do you hear?", "你听到的是哪个单词？" },
        { "", "", "红色", "Which word means 红色?", "哪个单词的意思是“红色”？" },
        // A picture with its spoken word asks by the picture, and can replay the word.
        { "pic.png", "cat", "", "Which word is this?", "这是哪个单词？" },
        // A picture question whose picture did not come shows its written word, and asks by it.
        { "gone.png", "", "狗", "Which word means 狗?", "哪个单词的意思是“狗”？" },
    };

    [Theory]
    [MemberData(nameof(s_prompts))]
    public void Each_kind_of_question_says_what_to_do_in_the_players_language_with_the_speaker_only_for_a_sound(
        string strImg, string strSound, string strText, string strEnglish, string strChinese)
    {
        var match = StartMatch();
        // Only this picture and the sound below are added, so the row that names gone.png has no
        // picture to show and falls back to its written word.
        m_c.Stage!.assetsQA!.AddAsset(new Texture2D(64, 64) { Name = "pic.png" });
        m_c.Stage.assetsQA.AddAsset(new AudioClip(1, 8000, new float[800]) { Name = "cat" });
        m_c.Main.SetLanguage(ClientTexts.English);
        Question(match, 10, strImg, strSound, strText);
        Assert.True(m_c.Shown("Panel_Prompt"));
        Assert.Equal(strEnglish, m_c.TextOf("Text_Prompt"));
        // The speaker depends on the sound alone: the row with both picture and sound has it
        // although the prompt asks by the picture.
        Assert.Equal(strSound.Length > 0, m_c.Shown("Panel_BTN_Horn"));
        // The language button relabels it at once, mid-question.
        Assert.True(m_c.Main.SetLanguage(ClientTexts.Chinese));
        Assert.Equal(strChinese, m_c.TextOf("Text_Prompt"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_match_opens_with_the_guide_once_and_it_holds_the_opening_no_longer_than_the_server_waits(bool bEnter)
    {
        // The test needs a player who has not seen the guide. The flag outlasts a match and, as
        // the last lines check, a new start of the client.
        Assert.False(LayerGameMain.guideSeen);
        Send(PKACT.SVCL_EnterGame, [0], PKRow.Make("Rival", PKDEF.AVATAR_Girl, 4, "Test level", 100, 3, 101001));
        m_world.Until(() => m_c.Traced("Send CLSV_GameReady"), "the level's assets");
        Send(PKACT.SVCL_GameStart, []);
        var match = m_c.Match;
        m_world.Until(() => match.isGuideShowing, "the guide");
        Assert.True(m_c.Shown("Panel_GameMain"));
        Assert.Equal(3, Enumerable.Range(1, 3).Count(n => m_c.Shown("Text_Guide_Step_" + n)));
        // The flag is already set while the guide is up, so it does not depend on how the guide is
        // closed.
        Assert.True(LayerGameMain.guideSeen);
        // It waits for the player: no "Ready" banner, no "GO!" under it.
        m_world.Frames(2000 / GameWorld.FrameMs);
        Assert.True(match.isGuideShowing);
        Assert.False(m_c.Shown("Panel_MainBTN_1"));
        // The client's Next command goes out with the "GO!", so nothing may have been sent while
        // the guide holds the opening back.
        Assert.Empty(m_sent);
        int iFrames = 0;
        if (bEnter)
            m_c.Input.PressKey(Key.Enter);
        m_world.Until(() => !match.isGuideShowing, "the guide to close", extra: () => iFrames++);
        // Adds the 2000 ms already run to the frames counted since. Whole frames only approximate
        // milliseconds, so the checks below use a margin: Enter has 200 ms to take effect, and
        // without it the guide must close by itself around GUIDE_MAX_MS.
        int iClosedAfterMs = 2000 + iFrames * GameWorld.FrameMs;
        if (bEnter)
            Assert.True(iClosedAfterMs < 2200, "Enter closed it after " + iClosedAfterMs + " ms");
        else
            Assert.InRange(iClosedAfterMs, LayerGameMain.GUIDE_MAX_MS - 50, LayerGameMain.GUIDE_MAX_MS + 100);
        // Then the opening as always: "Ready", and the "GO!" 3 s later.
        m_world.Until(() => m_sent.Contains((GCMD.Next, -1)), "the GO!", iMaxFrames: 3200 / GameWorld.FrameMs);

        // The next match: straight to "Ready".
        BackToLobby();
        // Without this the first match's Next would still be in the list and end the wait below at
        // once, before the guide had a chance to appear.
        m_sent.Clear();
        Send(PKACT.SVCL_EnterGame, [0], PKRow.Make("Rival", PKDEF.AVATAR_Girl, 4, "Test level", 100, 3, 101001));
        m_world.Until(() => m_c.Traced("Send CLSV_GameReady"), "the level's assets");
        Send(PKACT.SVCL_GameStart, []);
        bool bGuideAgain = false;
        // Looks for the guide throughout the wait, so one that opened and closed again before the
        // "GO!" is caught too.
        m_world.Until(() => m_sent.Contains((GCMD.Next, -1)), "the GO! of the next match", extra: () => bGuideAgain |= match.isGuideShowing);
        Assert.False(bGuideAgain);

        // And the next time the game starts on this computer.
        var again = m_world.StartClient();
        m_world.Until(() => again.Stage is not null, "the game stage");
        Assert.True(LayerGameMain.guideSeen);
    }

    [Fact]
    public void An_answer_under_the_pointer_keeps_its_face_a_pick_fills_green_or_red_and_shakes_the_right_one_is_green_at_the_close()
    {
        var match = StartMatch();
        Question(match, 10);
        var a = match.GetAnswerButton(0);
        var b = match.GetAnswerButton(1);
        var c = match.GetAnswerButton(2);
        m_c.Input.Hover(PathOf(a.btnAns!.SceneObject));
        m_world.Frames(3);
        Assert.Equal(SelectionState.Highlighted, a.btnAns.State);
        // The button is in its highlighted state but keeps the normal tint: a colour change under
        // the pointer could be taken for a verdict.
        Assert.Equal(a.btnAns.NormalColor, a.btnAns.TargetGraphic!.Tint);
        Assert.False(a.isFilledRight || a.isFilledWrong);

        // A wrong pick: red, shaking; the right one waits for the close.
        m_c.Click("Button_MainBTN_4_C");
        m_world.Frames(2);
        // MyAnswer carries the points gained, the new total, the index picked and the right index:
        // here no points, C picked, B right.
        Act([GACT.MyAnswer, 0, 0, 2, 1]);
        var wobble = c.btnAns!.SceneObject.GetComponent<Animator>()!;
        Assert.True(c.isFilledWrong && !c.isFilledRight);
        Assert.True(wobble.IsInState(CPKButtonAnswer.WOBBLE));
        Assert.Equal(Color.White, TextColour(c));
        // The client has known since MyAnswer that B is right, but must not show it until QAResult
        // closes the question.
        Assert.False(b.isFilledRight);
        Assert.False(m_c.Shown("Panel_Main_Gain_L"));
        // QAResult carries the player's pick, the right index and the opponent's pick, with -1 for
        // a side that did not answer. Only B turns green, and C keeps its red.
        Act([GACT.QAResult, 2, 1, 1]);
        Assert.True(b.isFilledRight && !b.isFilledWrong);
        Assert.True(c.isFilledWrong);
        Assert.False(a.isFilledRight || a.isFilledWrong || match.GetAnswerButton(3).isFilledRight);
        m_world.Frames(40);
        Assert.True(wobble.IsInState(CPKButtonAnswer.STILL));
        // The shake turns the button, so it has to end at exactly zero or the answer would stay
        // tilted.
        Assert.Equal(0f, c.btnAns.Transform.LocalRotation);

        // The next question starts clean; a right pick is green and its points rise from the score.
        Question(match, 10);
        // The same four buttons serve each question, so fills left from the last one would give a
        // false verdict on the new one.
        Assert.All(Enumerable.Range(0, 4), i => Assert.False(match.GetAnswerButton(i).isFilledRight || match.GetAnswerButton(i).isFilledWrong));
        Assert.NotEqual(Color.White, TextColour(c));
        m_c.Click("Button_MainBTN_4_A");
        m_world.Frames(2);
        Act([GACT.MyAnswer, 23, 23, 0, 0]);
        Assert.True(a.isFilledRight && !a.isFilledWrong);
        Assert.False(a.btnAns.SceneObject.GetComponent<Animator>()!.IsInState(CPKButtonAnswer.WOBBLE));
        Assert.True(m_c.Shown("Panel_Main_Gain_L"));
        Assert.Equal("+23", m_c.TextOf("Panel_Main_Gain_L"));
        // The opponent's points too, from the rise of its total.
        Act([GACT.EnemyAnswer, 1, 17]);
        // The message holds the opponent's total, not its gain; the client works out the
        // difference, here from 0 to 17.
        Assert.Equal("+17", m_c.TextOf("Panel_Main_Gain_R"));
    }

    [Fact]
    public void After_the_players_answer_the_clock_runs_on_and_the_opponent_shows_thinking_until_it_answers()
    {
        var match = StartMatch();
        Question(match, 10);
        Assert.False(match.isEnemyWaitingShown);
        m_c.Click("Button_MainBTN_4_A");
        m_world.Frames(2);
        Act([GACT.MyAnswer, 0, 0, 0, 1]);
        Assert.True(match.isEnemyWaitingShown);
        int iLeft = match.remainingSeconds;
        // The division rounds down, so one more frame makes sure that two full seconds have passed
        // and the clock shows exactly two less.
        m_world.Frames(2000 / GameWorld.FrameMs + 1);
        Assert.Equal(iLeft - 2, match.remainingSeconds);
        Assert.Equal((iLeft - 2).ToString(), m_c.TextOf("Panel_Hourglass_A"));
        // -1 is a wrong answer and leaves the total at 0; a wrong answer ends the thinking sign
        // just as a right one does.
        Act([GACT.EnemyAnswer, -1, 0]);
        Assert.False(match.isEnemyWaitingShown);
        // The clock runs out: the hourglass, and no second command for the question.
        m_world.Until(() => match.remainingSeconds == 0, "the end of the answer time", iMaxFrames: 700);
        Assert.True(m_c.Shown("Panel_Hourglass"));
        // The answer is the only command for this question: the clock reaching zero afterwards
        // must not send another.
        Assert.Equal([(GCMD.Answer, 0)], m_sent);

        // An opponent who answered first leaves nothing to wait for.
        Act([GACT.QAResult, 0, 1, 2]);
        Question(match, 10);
        // The opponent's answer comes before the player's here, so the sign must not appear when
        // MyAnswer arrives.
        Act([GACT.EnemyAnswer, 1, 20]);
        m_c.Click("Button_MainBTN_4_B");
        m_world.Frames(2);
        Act([GACT.MyAnswer, 20, 20, 1, 1]);
        Assert.False(match.isEnemyWaitingShown);

        // A player whose time ran out waits too.
        Act([GACT.QAResult, 1, 1, 1]);
        Question(match, 3);
        // Nothing is clicked, so the question leaves the answering state only by its clock.
        m_world.Until(() => match.state == EPKGameState.CountdwonEnd, "the time to run out", iMaxFrames: 400);
        Assert.True(match.isEnemyWaitingShown);
        // Neither side picked anything, and closing the question must still take the sign away.
        Act([GACT.QAResult, -1, 1, -1]);
        Assert.False(match.isEnemyWaitingShown);
    }

    [Fact]
    public void A_question_left_unanswered_has_a_clock_in_the_records_and_is_reviewed_with_the_wrong_ones()
    {
        StartMatch();
        // One number for each question: 1 is right, 0 is unanswered and -1 is wrong. The rows
        // therefore show o, t and x, and the review takes the last two, dog and cow.
        Act([GACT.AnsRecords, 1, 0, -1], "猫\tcat\n", "狗\tdog\n", "牛\tcow\n");
        // Joins all the marks visible in a row, so a row showing two at once gives "ot", for
        // example, and fails.
        string Marks(char row) => string.Concat("otx".Where(m => m_c.Shown("Answer_Bar_" + row + "_" + m)));
        Assert.Equal(["o", "t", "x"], "ABC".Select(r => Marks(r)));
        Assert.Equal(["dog", "cow"], m_c.Match.reviewWords.Select(w => w.record.strEn));
    }

    /// <summary>
    /// Totals of player and opponent, and the panel expected. They also decide question 1: a side
    /// above 0 got it right, so 0 against 30 must end as "0 / 3" and "1 / 3".
    /// </summary>
    public static readonly TheoryData<int, int, string> s_finishes = new()
    {
        { 60, 20, "Win" },
        { 20, 60, "Lose" },
        { 40, 40, "Flat" },
        { 0, 30, "Lose" },
    };

    [Theory]
    [MemberData(nameof(s_finishes))]
    public void The_finish_shows_both_totals_and_the_result_each_sides_total_and_how_many_it_got_right(int iUser, int iEnemy, string strPanel)
    {
        var match = StartMatch(iQs: 3);
        // Question 1 answered right by whoever scores, question 2 wrong by both, question 3 by nobody in time.
        Question(match, 10);
        // With 60 points the player gains 60 and picks the right index 0; with 0 points it picks
        // 1, a wrong answer.
        Act([GACT.MyAnswer, iUser, iUser, iUser > 0 ? 0 : 1, 0]);
        Act([GACT.EnemyAnswer, iEnemy > 0 ? 1 : -1, iEnemy]);
        Act([GACT.QAResult, 0, 0, 0]);
        Question(match, 10);
        // A wrong answer gains nothing but still carries the running total, which has to survive
        // to the finish panel.
        Act([GACT.MyAnswer, 0, iUser, 1, 0]);
        Act([GACT.EnemyAnswer, -1, iEnemy]);
        Act([GACT.QAResult, 1, 0, 1]);
        Question(match, 10);
        // No answer message comes for question 3; the two -1 picks close it without adding to
        // either side's right answers.
        Act([GACT.QAResult, -1, 0, -1]);
        Act([GACT.GameFinish, iUser, iEnemy, 1]);
        Assert.True(m_c.Shown("Panel_" + strPanel));
        Assert.Equal((iUser.ToString(), iEnemy.ToString()), (m_c.TextOf("Text_" + strPanel + "_Score_L"), m_c.TextOf("Text_" + strPanel + "_Score_R")));

        Act([GACT.AnsRecords, iUser > 0 ? 1 : -1, -1, 0], "猫\tcat\n", "狗\tdog\n", "牛\tcow\n");
        Act([GACT.GameResult, iUser, iEnemy, 1, 10], "");
        m_world.Frames(40);
        Assert.Equal((iUser.ToString(), iEnemy.ToString()), (m_c.TextOf("Text_PageI_Score_L"), m_c.TextOf("Text_PageI_Score_R")));
        // Questions 2 and 3 are missed by both sides, so a count can only be 0 or 1, and it must
        // come from the answers, not from the points.
        Assert.Equal((iUser > 0 ? "1 / 3" : "0 / 3", iEnemy > 0 ? "1 / 3" : "0 / 3"), (m_c.TextOf("Text_PageI_Right_L"), m_c.TextOf("Text_PageI_Right_R")));
    }

    [Theory]
    [InlineData(ClientTexts.English)]
    [InlineData(ClientTexts.Chinese)]
    public void The_lose_panel_and_the_result_of_a_lost_match_say_the_same(string strLanguage)
    {
        m_c.Main.SetLanguage(strLanguage);
        // Two missing texts would be equal as well, so the title must first be shown to exist in
        // this language.
        Assert.NotEqual("", m_c.TextOf("Text_Lose_Title"));
        Assert.Equal(m_c.TextOf("Text_Lose_Title"), m_c.TextOf("Text_PageI_Title_Lost"));
    }

    /// <summary>
    /// Hidden children are searched too, so the caption's colour can be read even while its object
    /// is inactive.
    /// </summary>
    private static Color TextColour(CPKButtonAnswer btn) => btn.btnAns!.SceneObject.GetComponentInChildren<Text>(includeInactive: true)!.Color;

    /// <summary>
    /// Climbs from the object to its root and puts each name in front, so a Button in a Panel in a
    /// Canvas gives "Canvas/Panel/Button", the path the pointer is sent to.
    /// </summary>
    private static string PathOf(SceneObject obj)
    {
        var names = new List<string>();
        for (var o = obj; o is not null; o = o.Parent)
            names.Insert(0, o.Name);
        return string.Join('/', names);
    }
}
