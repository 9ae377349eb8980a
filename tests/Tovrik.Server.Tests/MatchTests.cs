/*
 * Plays whole matches through the client protocol, against the computer and between two players. A
 * match goes from the join to EnterGame, through GameReady and GameStart to the questions, each
 * closed by a QAResult, then to GameFinish, AnsRecords and GameResult, and back to the lobby or
 * into another match. The Matches helpers take the steps that a test does not look at closely. The
 * server runs on the test's clock: ExpectAfterTime is for messages that need time to pass, Expect
 * and Action for those that follow at once.
 */
using NUV_GamePK;
using Tovrik.Server.Game;
using Tovrik.Server.Storage;

namespace Tovrik.Server.Tests;

public sealed class MatchTests
{
    private const int Level1 = 101001;
    /// <summary>
    /// The level that passing Level1 opens, and which its GameResult names as the next one.
    /// </summary>
    private const int Level2 = 101002;
    private const int Questions = BuiltInVocabulary.QUESTIONS_PER_LEVEL;
    /// <summary>
    /// What a right answer earns with the whole countdown left. The tests answer without moving the
    /// clock, so they reach it; the replay test moves the clock on purpose to earn less.
    /// </summary>
    private const int FullPoints = BuiltInVocabulary.SCORE_BASE + BuiltInVocabulary.SCORE_PER_SEC * BuiltInVocabulary.COUNTDOWN;

    [Fact]
    public async Task A_match_against_the_computer_runs_from_joining_to_the_result_and_passes_the_level()
    {
        await using World w = await World.StartAsync();
        TestPlayer p = w.NewGuestInLobby();
        w.Join(p, Level1);
        // A lone player is not matched at once; the computer steps in after a wait, which the next
        // call lets pass.
        Assert.False(p.Has(PKACT.SVCL_EnterGame));

        Item enter = p.ExpectAfterTime(PKACT.SVCL_EnterGame);
        Assert.Equal([0], enter.Ints);
        Assert.Equal(ServerTextsName, enter.Col(0, 0));
        Assert.Equal(PKDEF.AVATAR_AI.ToString(), enter.Col(0, 1));
        Assert.Equal("Lesson 1", enter.Col(0, 3));
        // Column 4 is the highest score the level allows: full points for every question.
        Assert.Equal((Questions * FullPoints).ToString(), enter.Col(0, 4));
        Assert.Equal(Questions.ToString(), enter.Col(0, 5));
        Assert.Equal(Level1.ToString(), enter.Col(0, 6));

        Item q = Matches.Begin(p);
        Assert.Equal([GACT.Question, BuiltInVocabulary.COUNTDOWN], q.Ints);
        Assert.Equal(7, q.Strs.Length);
        // The last four of the seven strings are the options. They must differ, or the right
        // choice would not be clear.
        Assert.Equal(4, q.Strs[3..].Distinct().Count());

        // The first answer in detail: the verdict at once, the computer's answer and the close later.
        int iRight = Matches.Right(q);
        p.Command(GCMD.Answer, iRight);
        // The numbers after the action are the points for this answer, the running total, the
        // option chosen and the right option. Points and total are equal here because it is the
        // first question.
        Assert.Equal([GACT.MyAnswer, FullPoints, FullPoints, iRight, iRight], p.Action(GACT.MyAnswer).Ints);
        Item result = p.ExpectAfterTime(PKACT.SVCL_GameAction, GACT.QAResult);
        Assert.Equal(iRight, result.Int(1));
        Assert.Equal(iRight, result.Int(2));
        // The wait above went straight to QAResult, so the computer's answer is looked up among
        // the messages that have arrived by then.
        Assert.Contains(p.Got, i => i.Act == PKACT.SVCL_GameAction && i.Int(0) == GACT.EnemyAnswer);

        Item next = p.ExpectAfterTime(PKACT.SVCL_GameAction, GACT.Question);
        // One question is already answered, so Questions - 1 remain, and the first of them is in
        // next.
        Item finish = Matches.AnswerAllRight(p, next, Questions - 1);
        Assert.Equal(Questions * FullPoints, finish.Int(1));
        // The computer has to stay below a perfect score, so that answering everything right at
        // once is a win.
        Assert.True(finish.Int(2) < finish.Int(1));
        Assert.Equal(3, finish.Int(3));

        (Item records, Item final) = Matches.ToResult(p);
        // The three numbers are 1 after a match with all answers right and 0 after one with no
        // answers.
        Assert.Equal([GACT.AnsRecords, 1, 1, 1], records.Ints);
        Assert.Equal(Questions, records.Strs.Length);
        Assert.Matches("^.+\t[a-z]+\n$", records.Strs[0]);
        // Own total, the computer's total, stars and reward: three stars come with three times
        // REWARD.
        Assert.Equal([GACT.GameResult, Questions * FullPoints, finish.Int(2), 3, 3 * BuiltInVocabulary.REWARD], final.Ints);
        Assert.Equal([Level2.ToString()], final.Strs);

        Item page = Matches.AbortToLevelList(p);
        // Twelve level rows and one result row, which therefore has index 12.
        Assert.Equal(13, page.Strs.Length);
        Assert.Equal(Level1.ToString(), page.Col(12, PKDB_UserGame.LevelID));
        Assert.Equal("3", page.Col(12, PKDB_UserGame.Stars));
        Assert.Equal("1", page.Col(12, PKDB_UserGame.QR01));
    }

    /// <summary>
    /// The nickname in column 0 of EnterGame when the computer is the opponent.
    /// </summary>
    private const string ServerTextsName = "Robo";

    [Fact]
    public async Task Two_players_on_one_level_are_paired_and_each_sees_the_others_answers()
    {
        await using World w = await World.StartAsync();
        TestPlayer a = w.NewGuestInLobby();
        TestPlayer b = w.NewGuestInLobby();
        string strNickA = a.Got.Single(i => i.Act == PKACT.SVCL_CharInfo).Strs[0];
        string strNickB = b.Got.Single(i => i.Act == PKACT.SVCL_CharInfo).Strs[0];
        w.Join(a, Level1);
        w.Join(b, Level1);
        // Paired at once, without the computer's wait.
        Assert.Equal(strNickB, a.Expect(PKACT.SVCL_EnterGame).Col(0, 0));
        Assert.Equal(strNickA, b.Expect(PKACT.SVCL_EnterGame).Col(0, 0));

        a.Send(PKACT.CLSV_GameReady);
        // Gives the server time to act on a's message, so that a start sent too early would be
        // seen by the check below.
        w.Settle();
        Assert.False(a.Has(PKACT.SVCL_GameStart));
        b.Send(PKACT.CLSV_GameReady);
        a.Expect(PKACT.SVCL_GameStart);
        b.Expect(PKACT.SVCL_GameStart);
        a.Command(GCMD.Next);
        b.Command(GCMD.Next);
        Item qa = a.Action(GACT.Question);
        Item qb = b.Action(GACT.Question);
        // Both get the same options in the same order, so an option number means the same for
        // either player.
        Assert.Equal(qa.Strs, qb.Strs);

        int iRight = Matches.Right(qa);
        a.Command(GCMD.Answer, iRight);
        Assert.Equal([GACT.MyAnswer, FullPoints, FullPoints, iRight, iRight], a.Action(GACT.MyAnswer).Ints);
        // The other player learns the outcome and the new total, not which option was chosen, as b
        // has yet to answer.
        Assert.Equal([GACT.EnemyAnswer, PKDEF.QA_ResultCorrect, FullPoints], b.Action(GACT.EnemyAnswer).Ints);
        int iWrong = Matches.Wrong(qb);
        b.Command(GCMD.Answer, iWrong);
        Assert.Equal([GACT.MyAnswer, 0, 0, iWrong, iRight], b.Action(GACT.MyAnswer).Ints);
        Assert.Equal([GACT.EnemyAnswer, PKDEF.QA_ResultWrong, 0], a.Action(GACT.EnemyAnswer).Ints);
        // QAResult gives the receiver's own choice, the right option and the other's choice, so
        // the first and last numbers change places between the two players.
        Assert.Equal([GACT.QAResult, iRight, iRight, iWrong], a.Action(GACT.QAResult).Ints);
        Assert.Equal([GACT.QAResult, iWrong, iRight, iRight], b.Action(GACT.QAResult).Ints);

        // b stops answering: a's next question still closes when the time is up.
        Item q2 = a.ExpectAfterTime(PKACT.SVCL_GameAction, GACT.Question);
        a.Command(GCMD.Answer, Matches.Right(q2));
        a.Action(GACT.MyAnswer);
        Item closed = a.ExpectAfterTime(PKACT.SVCL_GameAction, GACT.QAResult);
        // -1 stands for no answer. It is the last number for a, as the other's choice, and the
        // first after the action for b, as its own.
        Assert.Equal(-1, closed.Int(3));
        Assert.Equal(-1, b.Action(GACT.QAResult).Int(1));

        // b leaves: a's third question closes as soon as a answers, and a goes on to the finish.
        Item q3 = a.ExpectAfterTime(PKACT.SVCL_GameAction, GACT.Question);
        w.Pump.Enter(() => b.Client!.Close());
        w.WaitFor(() => b.Disconnected, "b's connection to end");
        a.Command(GCMD.Answer, Matches.Right(q3));
        a.Action(GACT.MyAnswer);
        // Taken without letting time pass: with b gone, a's answer alone closes the question,
        // unlike the one before, which had to run out.
        a.Action(GACT.QAResult);
        Item finish = a.ExpectAfterTime(PKACT.SVCL_GameAction, GACT.GameFinish);
        // Three questions were answered by hand, so this total and the finish after the third hold
        // just while QUESTIONS_PER_LEVEL is 3. The other total is 0, because b answered wrong,
        // then not at all, then left.
        Assert.Equal(Questions * FullPoints, finish.Int(1));
        Assert.Equal(0, finish.Int(2));
    }

    [Fact]
    public async Task A_player_not_ready_when_the_loading_time_is_up_is_sent_to_the_lobby_and_may_join_again()
    {
        await using World w = await World.StartAsync();
        TestPlayer a = w.NewGuestInLobby();
        TestPlayer b = w.NewGuestInLobby();
        w.Join(a, Level1);
        w.Join(b, Level1);
        a.Expect(PKACT.SVCL_EnterGame);
        b.Expect(PKACT.SVCL_EnterGame);
        a.Send(PKACT.CLSV_GameReady);

        // b never reports its assets loaded: a's match starts without it, and b is not left on its loading screen.
        a.ExpectAfterTime(PKACT.SVCL_GameStart, -1, 1000);
        b.Expect(PKACT.SVCL_LobbyStart);
        Assert.False(b.Has(PKACT.SVCL_GameStart));
        b.Send(PKACT.CLSV_JoinGame, [(int)EGameNo.Tovrik, Level1]);
        // A result of 0 shows that b is no longer tied to the match it missed.
        Assert.Equal(0, b.Expect(PKACT.SVCL_JoinGameResult).Int(0));
    }

    [Fact]
    public async Task A_player_who_stops_answering_gets_every_phase_closed_by_its_time_out_and_lands_in_the_lobby()
    {
        await using World w = await World.StartAsync();
        TestPlayer p = w.EnterAgainstComputer(Level1);
        Matches.Begin(p);
        for (int i = 0; i < Questions; i++)
        {
            // Nobody answers for the player, so the question closes when its time is up, with -1
            // as the player's choice.
            Item r = p.ExpectAfterTime(PKACT.SVCL_GameAction, GACT.QAResult, 500);
            Assert.Equal(-1, r.Int(1));
        }
        Item finish = p.ExpectAfterTime(PKACT.SVCL_GameAction, GACT.GameFinish, 500);
        Assert.Equal(0, finish.Int(1));
        Assert.Equal(0, finish.Int(3));
        Assert.Equal([GACT.AnsRecords, 0, 0, 0], p.ExpectAfterTime(PKACT.SVCL_GameAction, GACT.AnsRecords, 1000).Ints);
        Item result = p.ExpectAfterTime(PKACT.SVCL_GameAction, GACT.GameResult, 1000);
        Assert.Equal([""], result.Strs);
        // No command was sent from the result, so it is the time-out of that phase that brings the
        // player back.
        p.ExpectAfterTime(PKACT.SVCL_LobbyStart, -1, 1000);
        // Nothing was stored for a level not passed.
        p.Send(PKACT.CLSV_SelectGame, [1, 1]);
        // The page has its twelve level rows and no thirteenth row with a result.
        Assert.Equal(12, p.Expect(PKACT.SVCL_GameList).Strs.Length);
    }

    /// <summary>
    /// From the result of Level1, PlayAgain must lead to the same level and Next to the one that
    /// the win has just opened.
    /// </summary>
    [Theory]
    [InlineData(GCMD.PlayAgain, Level1)]
    [InlineData(GCMD.Next, Level2)]
    public async Task From_the_result_play_again_and_next_level_start_a_new_match(int iCommand, int iLevel)
    {
        await using World w = await World.StartAsync();
        TestPlayer p = w.EnterAgainstComputer(Level1);
        Matches.AnswerAllRight(p, Matches.Begin(p), Questions);
        Matches.ToResult(p);

        p.Command(iCommand);
        Item enter = p.ExpectAfterTime(PKACT.SVCL_EnterGame);
        Assert.Equal(iLevel.ToString(), enter.Col(0, 6));
        Item q = Matches.Begin(p);
        Assert.Equal(GACT.Question, q.Int(0));
        // The login's own LobbyStart is among the first four entries. One at a later index would
        // mean that the player passed through the lobby between the matches.
        Assert.DoesNotContain(p.Got, i => i.Act == PKACT.SVCL_LobbyStart && p.Got.IndexOf(i) > 3);
    }

    [Fact]
    public async Task A_replay_of_a_passed_level_for_fewer_points_and_stars_keeps_the_better_result()
    {
        await using World w = await World.StartAsync();
        TestPlayer a = w.EnterAgainstComputer(Level1);
        // The first pass sets the mark to keep: full points on every question and three stars.
        Matches.AnswerAllRight(a, Matches.Begin(a), Questions);
        Matches.ToResult(a);
        a.Command(GCMD.Abort);
        a.Expect(PKACT.SVCL_LobbyStart);

        // Again, against a player who never answers: a wins with every answer late, 2 stars.
        TestPlayer b = w.NewGuestInLobby();
        w.Join(a, Level1);
        w.Join(b, Level1);
        a.Expect(PKACT.SVCL_EnterGame);
        b.Expect(PKACT.SVCL_EnterGame);
        (Item q, _) = Matches.BeginBoth(a, b);
        for (int i = 0; i < Questions; i++)
        {
            // BeginBoth has already delivered the first question, so just the later ones are
            // waited for.
            if (i > 0)
                q = a.ExpectAfterTime(PKACT.SVCL_GameAction, GACT.Question);
            // The clock goes past the reveal and then six seconds into the countdown, which leaves
            // four seconds to be paid: SCORE_BASE + SCORE_PER_SEC * 4 for each answer. The delay
            // uses the default timings, so it has to agree with those the server runs on.
            w.Clock.Advance(TimeSpan.FromMilliseconds(new GameTimings().Reveal + 6000));
            a.Command(GCMD.Answer, Matches.Right(q));
            a.Action(GACT.MyAnswer);
            // b is connected but silent, so the question stays open until its time is up.
            a.ExpectAfterTime(PKACT.SVCL_GameAction, GACT.QAResult);
        }
        Item finish = a.ExpectAfterTime(PKACT.SVCL_GameAction, GACT.GameFinish);
        // The match itself reports the lower score and two stars; the better result is kept in the
        // stored row, checked further down.
        Assert.Equal((Questions * (BuiltInVocabulary.SCORE_BASE + BuiltInVocabulary.SCORE_PER_SEC * 4), 2), (finish.Int(1), finish.Int(3)));
        (_, Item result) = Matches.ToResult(a);
        Assert.Equal([Level2.ToString()], result.Strs);

        Item page = Matches.AbortToLevelList(a);
        Assert.Equal(13, page.Strs.Length);
        // The row still has the first pass's full score and three stars, not the values of the
        // replay.
        Assert.Equal(((Questions * FullPoints).ToString(), "3"), (page.Col(12, PKDB_UserGame.Score), page.Col(12, PKDB_UserGame.Stars)));
        a.Send(PKACT.CLSV_JoinGame, [1, Level2]);
        Assert.Equal(0, a.Expect(PKACT.SVCL_JoinGameResult).Int(0));
    }

    [Fact]
    public async Task Abort_returns_to_the_lobby_and_commands_out_of_turn_are_refused()
    {
        await using World w = await World.StartAsync();
        TestPlayer p = w.EnterAgainstComputer(Level1);
        // An answer before the match has started, and an abort mid-match, change nothing.
        p.Command(GCMD.Answer, 0);
        Item q = Matches.Begin(p);
        p.Command(GCMD.Abort);
        // The options are numbered 0 to 3, so 7 is out of range.
        p.Command(GCMD.Answer, 7);
        p.Command(GCMD.Answer, Matches.Right(q));
        Item mine = p.Action(GACT.MyAnswer);
        // Full points show that the refused commands neither used up the player's answer nor took
        // time off the countdown.
        Assert.Equal(FullPoints, mine.Int(1));
        // A second answer to the same question. It is checked after the question has closed, when
        // one MyAnswer must have arrived and no more.
        p.Command(GCMD.Answer, Matches.Right(q));
        p.ExpectAfterTime(PKACT.SVCL_GameAction, GACT.QAResult);
        Assert.Single(p.Got, i => i.Act == PKACT.SVCL_GameAction && i.Int(0) == GACT.MyAnswer);
        Assert.False(p.Disconnected);

        // On to the result, then back to the lobby.
        Item q2 = p.ExpectAfterTime(PKACT.SVCL_GameAction, GACT.Question);
        Matches.AnswerAllRight(p, q2, Questions - 1);
        Matches.ToResult(p);
        // The command that was ignored in mid-match is accepted once the result has been shown.
        p.Command(GCMD.Abort);
        p.Expect(PKACT.SVCL_LobbyStart);
        // Next has no match to act on in the lobby; the menu that follows shows that the
        // connection still works.
        p.Command(GCMD.Next);
        p.Send(PKACT.CLSV_SelectGame, [1, 0]);
        p.Expect(PKACT.SVCL_GameMenu);
    }
}
