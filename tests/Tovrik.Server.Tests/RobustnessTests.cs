/*
 * Checks that a failure stays where it happens: a killed process, a result that cannot be written,
 * a connection notice sent by a client, and clients that send rubbish or far too much. The tests
 * cause the trouble from outside, by copying database files, renaming a table or opening a bare
 * websocket next to the normal TestPlayer. They then make an ordinary request, because only a
 * session or match that still works can answer it.
 */
using NUV_GamePK;
using Tovrik.Server.Storage;
using YLS_WebSocket;

namespace Tovrik.Server.Tests;

public sealed class RobustnessTests
{
    private const int Level1 = 101001;

    [Fact]
    public async Task Progress_is_kept_when_the_process_dies_right_after_the_player_saw_the_finish()
    {
        string strFolder = Directory.CreateTempSubdirectory("tovrik-server-").FullName;
        // Takes the copied files. The pattern tovrik.db* also matches SQLite's side files, such as
        // a write-ahead log, which can hold commits that are not yet in the main file. The first
        // server shuts down after the copy, so nothing it writes then reaches this folder.
        string strKilled = Directory.CreateTempSubdirectory("tovrik-killed-").FullName;
        string strId, strPw;
        await using (World w = await World.StartAsync(strFolder: strFolder))
        {
            TestPlayer p = w.EnterAgainstComputer(Level1);
            // Returns once the finish message has arrived, so the copy below is taken at the
            // moment the player knows of the win.
            Matches.AnswerAllRight(p, Matches.Begin(p), BuiltInVocabulary.QUESTIONS_PER_LEVEL);
            // The files as a kill would leave them: copied while the node runs, nothing shut down.
            foreach (string f in Directory.GetFiles(strFolder, "tovrik.db*"))
                File.Copy(f, Path.Combine(strKilled, Path.GetFileName(f)));
            (strId, strPw) = (p.LoginId, p.Password);
        }

        await using World again = await World.StartAsync(strFolder: strKilled, bOwnFolder: true);
        TestPlayer back = again.NewPlayer();
        back.StartKnown(strId, strPw);
        back.Expect(PKACT.SVCL_LobbyStart);
        back.Send(PKACT.CLSV_SelectGame, [1, 1]);
        Item page = back.Expect(PKACT.SVCL_GameList);
        Assert.Equal(13, page.Strs.Length);
        // Index 12 is the last of the 13 strings and holds the row of the level just passed. Three
        // stars are what a match with every answer right earns.
        Assert.Equal("3", page.Col(12, PKDB_UserGame.Stars));
        back.Send(PKACT.CLSV_JoinGame, [1, 101002]);
        Assert.Equal(0, back.Expect(PKACT.SVCL_JoinGameResult).Int(0));
        Directory.Delete(strFolder, true);
    }

    [Fact]
    public async Task A_result_that_cannot_be_stored_sends_the_player_to_the_lobby_with_a_notice()
    {
        await using World w = await World.StartAsync();
        TestPlayer p = w.EnterAgainstComputer(Level1);
        // The match starts while the table is still in place, so that only the write at its end
        // fails.
        Item q = Matches.Begin(p);
        // The results' table out of reach: the match's write fails.
        RenameTable(w, "user_games", "user_games_away");
        // AnswerAllRight would wait for the finish message, which must not come here, so the
        // answers are given without it.
        Matches.AnswerRight(p, q, BuiltInVocabulary.QUESTIONS_PER_LEVEL);

        p.ExpectAfterTime(PKACT.SVCL_LobbyStart);
        Assert.NotEmpty(p.Expect(PKLOBBY.SVCL_ShowSYSMSG).Strs[0]);
        // A finish shown to the player would promise a result that was not stored.
        Assert.DoesNotContain(p.Got, i => i.Act == PKACT.SVCL_GameAction && i.Int(0) == GACT.GameFinish);
        // The match no longer holds the connection.
        RenameTable(w, "user_games_away", "user_games");
        p.Send(PKACT.CLSV_JoinGame, [1, Level1]);
        Assert.Equal(0, p.Expect(PKACT.SVCL_JoinGameResult).Int(0));
    }

    /// <summary>
    /// These are codes the connection layer uses for its own notices: a client further down reads
    /// YLMQ_DISCONNECT from its queue when its connection ends.
    /// </summary>
    [Theory]
    [InlineData(CWSConnManager.YLMQ_CONNECT)]
    [InlineData(CWSConnManager.YLMQ_DISCONNECT)]
    public async Task A_connection_notice_sent_by_a_client_does_not_end_or_replace_its_session(int iCode)
    {
        await using World w = await World.StartAsync();
        TestPlayer p = w.NewGuestInLobby();

        p.Send(iCode, [0, 0, 0, 0, 0, w.Host.Port], ["127.0.0.1"]);
        p.Send(PKACT.CLSV_SelectGame, [1, 0]);

        // Six strings, one per hard level. The menu is refused to a connection without a login, so
        // getting it shows that the session is still the logged-in one.
        Assert.Equal(6, p.Expect(PKACT.SVCL_GameMenu).Strs.Length);
        Assert.False(p.Disconnected);
    }

    /// <summary>
    /// Renames a table through a second connection while the server is running. Pooling is off so
    /// that disposing the connection really closes the file. Table names cannot be SQL parameters
    /// and go into the text as given, so pass fixed names only.
    /// </summary>
    internal static void RenameTable(World w, string strFrom, string strTo)
    {
        using var conn = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + w.DatabasePath + ";Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "ALTER TABLE " + strFrom + " RENAME TO " + strTo;
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public async Task Bad_frames_errors_and_floods_end_only_their_own_connection_while_a_match_goes_on()
    {
        await using World w = await World.StartAsync();
        // This match stays open with its first question while the other connections misbehave, and
        // is taken up again at the end.
        TestPlayer player = w.EnterAgainstComputer(Level1);
        Item q = Matches.Begin(player);

        // Not hex, then hex that does not decode, then commands before any login.
        TestPlayer garbage = w.NewGuestInLobby();
        // A bare websocket is used because the normal client would encode the text before sending
        // it.
        var rawWs = new System.Net.WebSockets.ClientWebSocket();
        await rawWs.ConnectAsync(new Uri(w.Host.GameUrl), default);
        await rawWs.SendAsync("zz-not-hex"u8.ToArray(), System.Net.WebSockets.WebSocketMessageType.Text, true, default);
        var buf = new byte[1024];
        try
        {
            // The server drops such a connection: a close frame or a reset, nothing else.
            var closed = await rawWs.ReceiveAsync(buf, new CancellationTokenSource(Pump.Safety).Token);
            Assert.Equal(System.Net.WebSockets.WebSocketMessageType.Close, closed.MessageType);
        }
        catch (System.Net.WebSockets.WebSocketException)
        {
        }
        Assert.NotEqual(System.Net.WebSockets.WebSocketState.Open, rawWs.State);

        TestPlayer early = w.NewPlayer();
        // Built directly rather than through TestPlayer's login, to have an open connection that
        // never logs in.
        var client = new CDVWSClient(null, null, 8192);
        var got = new List<int>();
        uint uiId = 0;
        w.Pump.Enter(() => client.Open("127.0.0.1", w.Host.Port, Yorlan3.YLMSG_CT.Blowfish16, YLUTIL.GetKeyFromString(PKDEF.DEFAULT_CONNECT_KEY)));
        // The connection's id comes with the first queued message. It must be known before
        // sending, since the message below carries it.
        w.WaitFor(() =>
        {
            while (client.PeekMsg() is { } mq)
            {
                uiId = mq.uiID;
                got.Add(mq.Msg.Action);
            }
            return uiId != 0;
        }, "connect");
        var sel = new Yorlan3.TYLMQMessage { uiType = 1, uiID = uiId };
        sel.Msg.New(PKACT.CLSV_SelectGame);
        sel.Msg.AddInt(1);
        sel.Msg.AddInt(0);
        w.Pump.Enter(() => client.SendMsg(sel, false));
        w.WaitFor(() =>
        {
            while (client.PeekMsg() is { } mq)
                got.Add(mq.Msg.Action);
            return got.Contains(CWSConnManager.YLMQ_DISCONNECT);
        }, "the early connection to close");
        // The notice of a bad message came and the menu did not, so the command was turned down
        // and not merely followed by a close.
        Assert.Contains(PKLOBBY.YLMQ_BADMESSAGE, got);
        Assert.DoesNotContain(PKACT.SVCL_GameMenu, got);

        // Eleven commands out of turn: too many errors.
        for (int i = 0; i < PKDEF.MAX_ERR_COUNT + 1; i++)
            garbage.Command(GCMD.Answer, 9);
        // This guest sits in the lobby without a match, so every Answer command is out of turn.
        w.WaitFor(() => garbage.Disconnected, "the erring connection to close");
        Assert.Equal(PKDEF.ERR_TooManyErrors, garbage.Got.Single(i => i.Act == PKLOBBY.YLMQ_SOCKETERROR).Int(0));

        // A flood past the allowance.
        TestPlayer flood = w.NewGuestInLobby();
        for (int i = 0; i < 1000; i++)
            flood.Send(PKLOBBY.CLDP_NetQuality, [i]);
        w.WaitFor(() => flood.Disconnected, "the flooding connection to close");
        Assert.Contains(flood.Got, i => i.Act == PKLOBBY.YLMQ_BADMESSAGE);
        // Fewer answers than messages: the server stopped serving the flood before its end.
        Assert.True(flood.Got.Count(i => i.Act == PKLOBBY.DPCL_NetQualityReturn) < 1000);

        // The match was not disturbed.
        player.Command(GCMD.Answer, Matches.Right(q));
        // Int(3) repeats the option chosen, here for the question asked before all the
        // disturbance.
        Assert.Equal(Matches.Right(q), player.Action(GACT.MyAnswer).Int(3));
        player.ExpectAfterTime(PKACT.SVCL_GameAction, GACT.QAResult);
        player.ExpectAfterTime(PKACT.SVCL_GameAction, GACT.Question);
        Assert.False(player.Disconnected);
    }
}
