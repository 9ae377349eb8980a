using System.Diagnostics;
using NUV_GamePK;
using Tovrik.Server.Game;
using Tovrik.Server.Storage;
using Xunit.Abstractions;

namespace Tovrik.Server.Tests;

/// <summary>Several nodes of one cluster on one PostgreSQL database.</summary>
[Collection(PostgresCollection.Name)]
public sealed class ClusterTests(PostgresFixture pg, ITestOutputHelper output)
{
    private const int Level1 = 101001;
    private const int Questions = BuiltInVocabulary.QUESTIONS_PER_LEVEL;
    private const int FullPoints = BuiltInVocabulary.SCORE_BASE + BuiltInVocabulary.SCORE_PER_SEC * BuiltInVocabulary.COUNTDOWN;

    private static string Nickname(TestPlayer p) => p.Got.Single(i => i.Act == PKACT.SVCL_CharInfo).Strs[0];

    [SkippableFact]
    public async Task Players_on_two_nodes_meet_in_one_queue_see_each_other_and_their_progress_follows_them()
    {
        await using World w = await World.StartClusterAsync(await pg.NewDatabaseAsync(), 2);
        int iPortA = w.Nodes[0].Port, iPortB = w.Nodes[1].Port;
        TestPlayer a = w.NewGuestInLobby(iPortA);
        TestPlayer b = w.NewGuestInLobby(iPortB);
        w.Join(a, Level1);
        w.Join(b, Level1);
        Assert.Equal(Nickname(b), a.Expect(PKACT.SVCL_EnterGame).Col(0, 0));
        Assert.Equal(Nickname(a), b.Expect(PKACT.SVCL_EnterGame).Col(0, 0));

        (Item qa, Item qb) = Matches.BeginBoth(a, b);
        for (int i = 0; i < Questions; i++)
        {
            if (i > 0)
            {
                qa = a.ExpectAfterTime(PKACT.SVCL_GameAction, GACT.Question);
                qb = b.Action(GACT.Question);
            }
            Assert.Equal(qa.Strs, qb.Strs);
            int iRight = Matches.Right(qa), iWrong = Matches.Wrong(qb);
            a.Command(GCMD.Answer, iRight);
            Assert.Equal([GACT.MyAnswer, FullPoints, FullPoints * (i + 1), iRight, iRight], a.Action(GACT.MyAnswer).Ints);
            Assert.Equal([GACT.EnemyAnswer, PKDEF.QA_ResultCorrect, FullPoints * (i + 1)], b.Action(GACT.EnemyAnswer).Ints);
            b.Command(GCMD.Answer, iWrong);
            Assert.Equal([GACT.MyAnswer, 0, 0, iWrong, iRight], b.Action(GACT.MyAnswer).Ints);
            Assert.Equal([GACT.EnemyAnswer, PKDEF.QA_ResultWrong, 0], a.Action(GACT.EnemyAnswer).Ints);
            Assert.Equal([GACT.QAResult, iRight, iRight, iWrong], a.Action(GACT.QAResult).Ints);
            Assert.Equal([GACT.QAResult, iWrong, iRight, iRight], b.Action(GACT.QAResult).Ints);
        }
        Assert.Equal(3, a.ExpectAfterTime(PKACT.SVCL_GameAction, GACT.GameFinish).Int(3));
        Assert.Equal(0, b.Action(GACT.GameFinish).Int(3));
        Matches.ToResult(a);
        Matches.ToResult(b);

        // a's result was written by whichever node held the match; a logs in on b and finds it there.
        w.Pump.Enter(() => a.Client!.Close());
        w.WaitFor(() => a.Disconnected, "a's connection to end");
        TestPlayer again = w.NewPlayerOn(iPortB);
        again.StartKnown(a.LoginId, a.Password);
        again.Expect(PKACT.SVCL_LobbyStart);
        again.Send(PKACT.CLSV_SelectGame, [1, 1]);
        Item page = again.Expect(PKACT.SVCL_GameList);
        Assert.Equal(13, page.Strs.Length);
        Assert.Equal(Level1.ToString(), page.Col(12, PKDB_UserGame.LevelID));
        Assert.Equal("3", page.Col(12, PKDB_UserGame.Stars));
        Assert.Equal(b.LoginId.ToLowerInvariant(), page.Col(12, PKDB_UserGame.Info));
    }

    [SkippableFact]
    public async Task A_second_login_on_the_other_node_closes_the_first_connection_with_the_duplicate_code()
    {
        await using World w = await World.StartClusterAsync(await pg.NewDatabaseAsync(), 2);
        TestPlayer first = w.NewGuestInLobby(w.Nodes[0].Port);
        TestPlayer second = w.NewPlayerOn(w.Nodes[1].Port);
        second.StartKnown(first.LoginId, first.Password);
        second.Expect(PKACT.SVCL_LobbyStart);
        w.WaitFor(() => first.Disconnected, "the older connection to close");

        Assert.Equal(PKDEF.ERR_DuplicateLogin, first.Got.Single(i => i.Act == PKLOBBY.YLMQ_SOCKETERROR).Int(0));
        Assert.Equal(ServerTexts.Get(ServerText.DuplicateLogin, ServerLanguage.Both), first.Got.Single(i => i.Act == PKLOBBY.SVCL_ShowSYSMSG).Strs[0]);
        second.Send(PKACT.CLSV_SelectGame, [1, 0]);
        second.Expect(PKACT.SVCL_GameMenu);
        Assert.False(second.Disconnected);
    }

    /// <summary>
    /// Node C is a process of its own, killed with SIGKILL mid-match. Match 1 lives on C (its second
    /// player is on C): the player on A is told and lands in the lobby. Match 2 lives on A (its second
    /// player is on A): it goes on without C's player to its stored result. C's players log in again
    /// on A and find their progress.
    /// </summary>
    [SkippableFact]
    public async Task A_node_killed_mid_match_ends_its_matches_with_a_notice_and_loses_no_stored_progress()
    {
        await using World w = await World.StartClusterAsync(await pg.NewDatabaseAsync(), 1, o => o.ProbeTimeout = World.ShortProbeTimeout);
        int iPortA = w.Host.Port;

        // c1 has passed level 1 already (on A), so there is stored progress to keep.
        TestPlayer c1First = w.NewGuestInLobby(iPortA);
        w.Join(c1First, Level1);
        c1First.ExpectAfterTime(PKACT.SVCL_EnterGame);
        Matches.AnswerAllRight(c1First, Matches.Begin(c1First), Questions);
        w.Pump.Enter(() => c1First.Client!.Close());
        w.WaitFor(() => c1First.Disconnected, "c1's first connection to end");

        await using ChildNode c = await ChildNode.StartAsync(w.Options);
        // Match 1: a1 (A) waits first, c1 (C) comes second: the match lives on C. The queue woke on A.
        TestPlayer a1 = w.NewGuestInLobby(iPortA);
        TestPlayer c1 = w.NewPlayerOn(c.Port);
        c1.StartKnown(c1First.LoginId, c1First.Password);
        c1.Expect(PKACT.SVCL_LobbyStart);
        w.Join(a1, Level1);
        w.WaitQueued(Level1, a1);
        w.Join(c1, Level1);
        a1.Expect(PKACT.SVCL_EnterGame);
        c1.Expect(PKACT.SVCL_EnterGame);
        // Match 2: c2 (C) waits first, a2 (A) comes second: the match lives on A.
        TestPlayer c2 = w.NewGuestInLobby(c.Port);
        TestPlayer a2 = w.NewGuestInLobby(iPortA);
        w.Join(c2, Level1);
        w.WaitQueued(Level1, c2);
        w.Join(a2, Level1);
        a2.Expect(PKACT.SVCL_EnterGame);
        c2.Expect(PKACT.SVCL_EnterGame);
        (Item q1, _) = Matches.BeginBoth(a1, c1);
        (Item q2, _) = Matches.BeginBoth(a2, c2);
        a1.Command(GCMD.Answer, Matches.Right(q1));
        a1.Action(GACT.MyAnswer);

        var watch = Stopwatch.StartNew();
        c.Kill();
        w.WaitFor(() => c1.Disconnected && c2.Disconnected, "C's connections to drop");

        // Match 1 is gone with C: a1 is told, in the lobby, and can play on.
        Item lobby = a1.Expect(PKACT.SVCL_LobbyStart);
        Item notice = a1.Expect(PKLOBBY.SVCL_ShowSYSMSG);
        output.WriteLine($"match on the killed node ended for its other player after {watch.ElapsedMilliseconds} ms");
        Assert.Equal(ServerTexts.Get(ServerText.MatchLost, ServerLanguage.Both), notice.Strs[0]);
        Assert.True(a1.Got.IndexOf(lobby) < a1.Got.IndexOf(notice));
        Assert.False(a1.Disconnected);
        a1.Send(PKACT.CLSV_SelectGame, [1, 0]);
        a1.Expect(PKACT.SVCL_GameMenu);

        // Match 2 goes on: a2's answer closes the question once C's player is dropped, then on to the result.
        a2.Command(GCMD.Answer, Matches.Right(q2));
        a2.Action(GACT.MyAnswer);
        a2.Action(GACT.QAResult);
        Item q = a2.ExpectAfterTime(PKACT.SVCL_GameAction, GACT.Question);
        Item finish = Matches.AnswerAllRight(a2, q, Questions - 1);
        Assert.Equal([Questions * FullPoints, 0, 3], finish.Ints[1..]);
        Assert.Equal(3, Matches.ToResult(a2).Result.Int(3));

        // c2's account lived on C: its login on A gets in once the cluster has let C go (the client retries).
        TestPlayer c2Back = LoginUntilIn(w, iPortA, c2.LoginId, c2.Password);
        output.WriteLine($"c2 back in on A after {watch.ElapsedMilliseconds} ms");
        c2Back.Send(PKACT.CLSV_SelectGame, [1, 0]);
        c2Back.Expect(PKACT.SVCL_GameMenu);
        // c1 finds the level it passed before.
        TestPlayer c1Back = LoginUntilIn(w, iPortA, c1First.LoginId, c1First.Password);
        c1Back.Send(PKACT.CLSV_SelectGame, [1, 1]);
        Item page = c1Back.Expect(PKACT.SVCL_GameList);
        Assert.Equal("3", page.Col(12, PKDB_UserGame.Stars));
        TestPlayer a2Back = w.NewPlayerOn(iPortA);
        w.Pump.Enter(() => a2.Client!.Close());
        w.WaitFor(() => a2.Disconnected, "a2's connection to end");
        a2Back.StartKnown(a2.LoginId, a2.Password);
        a2Back.Expect(PKACT.SVCL_LobbyStart);
        a2Back.Send(PKACT.CLSV_SelectGame, [1, 1]);
        Assert.Equal("3", a2Back.Expect(PKACT.SVCL_GameList).Col(12, PKDB_UserGame.Stars));
    }

    // A login that meets an account still held by the lost node is closed; the client tries again.
    private static TestPlayer LoginUntilIn(World w, int iPort, string strId, string strPw)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            TestPlayer p = w.NewPlayerOn(iPort);
            p.StartKnown(strId, strPw);
            w.WaitFor(() => p.Has(PKACT.SVCL_LobbyStart) || p.Disconnected, "a login answer");
            if (p.Has(PKACT.SVCL_LobbyStart))
                return p;
            if (watch.Elapsed > Pump.Safety)
                throw new TimeoutException("no login got in after the node was lost");
            w.Settle(200);
        }
    }
}
