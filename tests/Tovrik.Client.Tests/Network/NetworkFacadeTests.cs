/*
 * Exercises the client's network facade from both ends: a test peer sends messages or closes
 * sockets, and the assertions read what the facade logged, reported or handed to its stage. A
 * message from the peer joins the facade's queue, a frame of the loop pumps that queue, and an
 * item goes to the handler chain of its action or, without one, to the default handler or stage.
 * Tests with a connection call LogIn first, because the id it returns addresses that connection in
 * later peer calls. Tests without one use OfflineNet, which calls the facade directly and steps no
 * loop.
 */
using System.Globalization;
using Dovanth5;
using Yorlan3;
using YLS_WebSocket;

namespace Tovrik.Client.Tests.Network;

/// <summary>The facade against a real websocket server, stepped on the engine loop with a manual clock.</summary>
[Collection("Engine")]
public sealed class NetworkFacadeTests
{
    private const int ActA = 30501;
    private const int ActB = 30502;
    private const int ActC = 30503;

    /// <summary>
    /// A stage that records the action of each message it reads, for the test that goes through the
    /// framework's own stage host instead of the recording test host.
    /// </summary>
    private sealed class ReadingStage : CDVStage
    {
        public readonly List<int> Read = [];

        public override void DispatchRead(TYLMQMessage cDispatchMsg) => Read.Add(cDispatchMsg.Msg.Action);
    }

    [Fact]
    public void Items_wait_while_a_stage_loads_and_a_handler_that_starts_a_load_stops_the_pump()
    {
        using NetPeer peer = NetPeer.Start();
        using var w = new NetWorld(peer);
        uint id = w.LogIn();

        // A non-null Loading holds the pump back: the step below takes nothing, so the three items
        // stay queued and the stage sees none.
        w.Host.Loading = "StageGamePK";
        w.Arrive(id, 3, ActA, ActB, ActC);
        w.Loop.Step();
        Assert.Empty(w.Host.StageSeen);
        Assert.Equal(3, w.Net.Queued());

        var handled = new List<int>();
        // Sets Loading from inside the pump, so the pump has to look at it again after an item and
        // not just at the start of the frame. ActA is consumed, and 3 - 1 = 2 items stay queued.
        w.Net.AddMessageHandler(ActA, m =>
        {
            handled.Add(m.Msg.Action);
            w.Host.Loading = "StageNext";
        });
        w.Host.Loading = null;
        w.Loop.Step();
        Assert.Equal([ActA], handled);
        Assert.Empty(w.Host.StageSeen);
        Assert.Equal(2, w.Net.Queued());
        // The stage name in the line is the value the handler has just put into Loading.
        Assert.Contains("[CDVNetwork] UpdateByMain > StageNext loading now, exit MsgLoop", w.Lines);

        // The first frame after the load takes the rest, in order.
        w.Host.Loading = null;
        w.Loop.Step();
        Assert.Equal([ActB, ActC], w.Host.StageSeen.Select(s => s.Act));
        Assert.Equal([ActA], handled);
    }

    [Fact]
    public void A_handler_that_throws_ends_the_frames_pump_and_the_rest_follows_in_the_next_frame()
    {
        using NetPeer peer = NetPeer.Start();
        using var w = new NetWorld(peer);
        uint id = w.LogIn();
        // Stands for a handler that reads past the end of a message. The exception must not escape
        // Loop.Step; it is collected in Main.Exceptions.
        w.Net.AddMessageHandler(ActA, _ => throw new CYLException(-103, 0, "CYLMessage::GetInt == idx is out of range"));

        w.Host.Loading = "StageGamePK";
        // Both items arrive while loading is on, so they are queued together and the next step
        // meets them in the same pump.
        w.Arrive(id, 2, ActA, ActB);
        w.Host.Loading = null;
        w.Loop.Step();
        Assert.Contains(w.Main.Exceptions, e => e.Contains("idx is out of range", StringComparison.Ordinal));
        Assert.Empty(w.Host.StageSeen);

        // ActA is not tried again: it left the queue before its handler threw, so this frame
        // starts with ActB. The connection survives the exception.
        w.Loop.Step();
        Assert.Equal([ActB], w.Host.StageSeen.Select(s => s.Act));
        Assert.True(w.Net.isConnected);
    }

    [Fact]
    public void A_login_started_off_the_game_loops_context_is_refused()
    {
        using NetPeer peer = NetPeer.Start();
        using var w = new NetWorld(peer);
        // The loop's context is current on the test thread, so clearing it makes the call look as
        // if it came from elsewhere.
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            Assert.Throws<InvalidOperationException>(() => w.Net.ConnectNewGuest("TestDevice", "GU"));
        }
        finally
        {
            // Put back even if the assertion fails, because the rest of the test and the disposal
            // of the world run on this same thread.
            SynchronizationContext.SetSynchronizationContext(w.Loop.SynchronizationContext);
        }
        // The refusal comes before the login changes any state, so connectState still has its
        // initial value.
        Assert.Equal(EDVNetworkConnect.None, w.Net.connectState);
    }

    [Fact]
    public void The_default_handler_is_the_current_stage_and_items_wait_while_there_is_none()
    {
        using NetPeer peer = NetPeer.Start();
        using var w = new NetWorld(peer);
        // Swaps the recording host for the framework's singleton, so that the stage given to
        // Main.SetStage is the one that receives messages.
        w.Net.m_stageHost = DVFrameworkStageHost.Instance;
        var stage = new Tovrik.Engine.SceneObject("Stage").AddComponent<ReadingStage>();
        w.Main.SetStage(stage);
        uint id = w.LogIn();

        // Having no stage acts like a load in progress: items are kept, not dropped, and reach the
        // stage in arrival order once one is set again.
        w.Main.SetStage(null);
        w.Arrive(id, 2, ActA, ActB);
        w.Loop.Step();
        Assert.Equal(2, w.Net.Queued());

        w.Main.SetStage(stage);
        w.Loop.Step();
        Assert.Equal([ActA, ActB], stage.Read);
    }

    /// <summary>
    /// Rows of operations and the calls expected from one dispatch of ActA. "+1" and "-1" add and
    /// remove handler 1, "d" sets a default handler and "n" sets it to null. For "+2 +1 +1 -1 -2"
    /// the chain grows to 2 1 1, shrinks to 2 1 and then to 1, so the result is "1".
    /// </summary>
    public static TheoryData<string, string> Chains => new()
    {
        { "", "stage" },
        { "+1 +2", "1 2" },
        { "+1 -1", "" },            // swallowed from then on: the chain keeps its do-nothing start
        { "+1 +2 +1 -1", "1 2" },   // the last occurrence goes
        { "+2 +1 +1 -1 -2", "1" },
        { "-1", "stage" },          // nothing to remove from
        { "d", "default" },
        { "n", "unhandled" },
        { "+1 n", "1" },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void Handler_chains_run_in_order_and_keep_the_action_from_the_default(string strOps, string strExpected)
    {
        using var w = new OfflineNet();
        var calls = new List<string>();
        FN_DISPATCH_READ h1 = _ => calls.Add("1");
        FN_DISPATCH_READ h2 = _ => calls.Add("2");
        foreach (string op in strOps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Stays null for "d" and "n", whose cases do not use it; the add and remove rows end
            // in 1 or 2, which makes the h! below hold.
            FN_DISPATCH_READ? h = op.EndsWith('1') ? h1 : op.EndsWith('2') ? h2 : null;
            switch (op[0])
            {
                case '+': w.Net.AddMessageHandler(ActA, h!); break;
                case '-': w.Net.RemoveMessageHandler(ActA, h!); break;
                case 'd': w.Net.SetDefaultMessageHandler(_ => calls.Add("default")); break;
                case 'n': w.Net.SetDefaultMessageHandler(null); break;
            }
        }

        w.Net.DispatchReadStage(OfflineNet.Item(ActA));

        // Stage calls are appended after the handler calls. A chain that also let the message
        // through to the stage would give "1 2 stage" instead of "1 2", so the comparison catches
        // a double delivery.
        calls.AddRange(w.Host.StageSeen.Select(_ => "stage"));
        if (w.Lines.Contains("[CDVNetwork] DispatchReadStage > Unhandled action " + ActA))
            calls.Add("unhandled");
        Assert.Equal(strExpected, string.Join(' ', calls));
    }

    [Theory]
    [InlineData("Connect")]
    [InlineData("ConnectFree")]
    [InlineData("ConnectNewGuest")]
    [InlineData("ConnectGuest")]
    public void A_login_without_portals_reports_1150_through_the_error_path_and_never_shows_the_password(string strCall)
    {
        // No portal is registered after Init, so a login has nowhere to connect. No loop runs
        // either, so the result must arrive within the login call itself.
        using var w = new OfflineNet();
        var results = new List<(int, string)>();
        w.Net.SetLoginResultFunc((r, s) => results.Add((r, s)));
        const string Pw = "Pw-never-in-a-line-42";

        switch (strCall)
        {
            case "Connect": w.Net.Connect(NetPeer.GuestId, Pw); break;
            case "ConnectFree": w.Net.ConnectFree("TestDevice", "GU"); break;
            case "ConnectNewGuest": w.Net.ConnectNewGuest("TestDevice", "GU"); break;
            default: w.Net.ConnectGuest(NetPeer.GuestId, Pw); break;
        }

        // Comparing the whole list also proves that the error is reported exactly once.
        Assert.Equal([(CYLWSLogin.ERR_NoPortal, "")], results);
        // The error leaves the state at Connect; it does not fall back to None.
        Assert.Equal(EDVNetworkConnect.Connect, w.Net.connectState);
        // These two lines and nothing else: no line carries the password.
        Assert.Equal(["[CDVNetwork] " + strCall, "[CDVNetwork] OnLoginError:-1150, ErrorMsg:"], w.Lines);
    }

    [Fact]
    public void A_handler_may_change_its_chain_while_the_chain_runs()
    {
        using var w = new OfflineNet();
        var calls = new List<string>();
        FN_DISPATCH_READ h3 = _ => calls.Add("3");
        // Declared before it is assigned so that the lambda can capture the variable and remove
        // its own delegate.
        FN_DISPATCH_READ? h1 = null;
        h1 = _ =>
        {
            calls.Add("1");
            w.Net.RemoveMessageHandler(ActA, h1!);
            w.Net.AddMessageHandler(ActA, h3);
        };
        w.Net.AddMessageHandler(ActA, h1);
        w.Net.AddMessageHandler(ActA, _ => calls.Add("2"));

        w.Net.DispatchReadStage(OfflineNet.Item(ActA));
        w.Net.DispatchReadStage(OfflineNet.Item(ActA));

        // A dispatch runs the chain as it stood at its start. The first one gives 1 2 although
        // handler 1 removes itself and appends 3 on the way; the second runs the changed chain and
        // gives 2 3.
        Assert.Equal("1 2 2 3", string.Join(' ', calls));
    }

    [Fact]
    public void Probe_samples_give_maximum_and_average_of_the_positive_ones_and_old_answers_are_ignored()
    {
        using NetPeer peer = NetPeer.Start();
        using var w = new NetWorld(peer);
        uint id = w.LogIn();
        w.Net.bTestNetQuality = true;
        var ticks = new List<int>();

        // Lets a probe fall due, waits until the peer has it, then answers after iDelay on the
        // manual clock. No real time enters the measurement, so the ping equals iDelay exactly.
        void Probe(int iDelay)
        {
            w.Clock.Advance(CDVNetwork.NQ_TEST_INTERVAL + 1);
            w.StepUntil(() => peer.Received(DVNET.CLDP_NetQuality).Length == ticks.Count + 1);
            int iTick = peer.Received(DVNET.CLDP_NetQuality)[^1].Ints.Single();
            ticks.Add(iTick);
            w.Clock.Advance(iDelay);
            Answer(iTick);
        }

        void Answer(int iTick)
        {
            // Read before sending, so that the wait ends with this answer and not with an earlier
            // one.
            int iAnswers = w.Net.ProbeAnswers;
            Assert.True(peer.Send(id, DVNET.DPCL_NetQualityReturn, ints: [iTick]) > 0);
            w.StepUntil(() => w.Net.ProbeAnswers == iAnswers + 1);
        }

        // A delay of 0 gives a sample that does not count: after the next probe the average is 30,
        // where counting the zero would make it 15.
        Probe(0);
        Probe(30);
        Assert.Equal((30, 30, 30), (w.Net.ping, w.Net.pingMax, w.Net.pingAvg));

        // Answers the first probe a second time, long after a newer one was answered. Had it been
        // measured, the ping and the maximum would rise above 30.
        w.Clock.Advance(70);
        Answer(ticks[0]);
        Assert.Equal((30, 30, 30), (w.Net.ping, w.Net.pingMax, w.Net.pingAvg));

        // An answer without its tick is logged and ignored: the probe is background work and
        // must not end the player's session.
        int iAnswers = w.Net.ProbeAnswers;
        Assert.True(peer.Send(id, DVNET.DPCL_NetQualityReturn) > 0);
        // ProbeAnswers also counts answers that are ignored, which gives the test something to
        // wait for when the ping values must not change.
        w.StepUntil(() => w.Net.ProbeAnswers == iAnswers + 1);
        Assert.True(w.Net.isConnected);
        Assert.Contains("[CDVNetwork] DPCL_NetQualityReturn without a tick, ignored", w.Lines);
        Assert.DoesNotContain("[CDVNetwork] Disconnect by Client", w.Lines);
        Assert.Equal((30, 30, 30), (w.Net.ping, w.Net.pingMax, w.Net.pingAvg));

        Probe(50);
        // The ping is the latest sample, the maximum is 50 and the average is (30 + 50) / 2 = 40.
        Assert.Equal((50, 50, 40), (w.Net.ping, w.Net.pingMax, w.Net.pingAvg));
        // One probe per interval: none went out while the answers were awaited.
        Assert.Equal(3, peer.Received(DVNET.CLDP_NetQuality).Length);
        // Probe answers are consumed by the facade and do not reach the stage.
        Assert.Empty(w.Host.StageSeen);
    }

    /// <summary>
    /// Challenge, mask and expected answer; a mask of -1 keeps the default, which is why the column
    /// is an int. Masking is XOR per byte: with 0xA5, 0x00 becomes 0xA5, 0xFF becomes 0x5A and 0x5C
    /// becomes 0xF9. The first row implies a default of 0x5C, as 0x09 ^ 0x5C = 0x55.
    /// </summary>
    public static TheoryData<byte[], int, byte[]> Challenges => new()
    {
        { new byte[] { 9, 8, 7, 6 }, -1, new byte[] { 0x55, 0x54, 0x5B, 0x5A } },
        { Array.Empty<byte>(), -1, Array.Empty<byte>() },
        { new byte[] { 0x00, 0xFF, 0x5C }, 0xA5, new byte[] { 0xA5, 0x5A, 0xF9 } },
    };

    [Theory]
    [MemberData(nameof(Challenges))]
    public void The_connect_challenge_is_answered_with_each_char_masked_and_reaches_the_stage(byte[] challenge, int iMask, byte[] expected)
    {
        using NetPeer peer = NetPeer.Start();
        using var w = new NetWorld(peer);
        if (iMask >= 0)
            w.Net.checkKeyMask = (byte)iMask;
        uint id = w.LogIn();

        Assert.True(peer.Send(id, DVNET.DPCL_ConnectOK, chars: challenge) > 0);
        // An empty challenge must be answered too, with an empty message; without it this wait
        // would not end.
        w.StepUntil(() => peer.Received(DVNET.CLDP_CheckKey).Length == 1);

        Seen answer = peer.Received(DVNET.CLDP_CheckKey).Single();
        Assert.Equal(expected, answer.Chars);
        Assert.Empty(answer.Ints);
        // The check the server makes with the same shared mask.
        byte byMask = iMask >= 0 ? (byte)iMask : CYLConnectChallenge.DEFAULT_MASK;
        Assert.True(CYLConnectChallenge.Check(challenge, byMask, answer.Chars));
        // Flipping one bit of the mask must make the check fail. An empty challenge is left out
        // because it has no byte that a wrong mask could alter.
        if (challenge.Length > 0)
            Assert.False(CYLConnectChallenge.Check(challenge, (byte)(byMask ^ 1), answer.Chars));
        // Answering the challenge closes the login, so the state returns to None while the
        // connection stays up.
        Assert.Equal(EDVNetworkConnect.None, w.Net.connectState);
        Seen seen = Assert.Single(w.Host.StageSeen);
        Assert.Equal(DVNET.DPCL_ConnectOK, seen.Act);
        // The stage gets the bytes as the server sent them, so masking must not alter the received
        // message.
        Assert.Equal(challenge, seen.Chars);
    }

    /// <summary>
    /// The columns are the cause, whether the challenge was answered, whether a second login was
    /// then started, and the expected code, where 0 means that no result may be reported. Answering
    /// ends the first login, so a later loss is silent unless the second one is open.
    /// </summary>
    [Theory]
    [InlineData("close", false, false, CDVNetwork.ERR_LostBeforeCheckKey)]
    [InlineData("close", true, false, 0)]
    [InlineData("close", true, true, CDVNetwork.ERR_LostInLogin)]
    [InlineData("badmessage", false, false, CDVNetwork.ERR_LostBeforeCheckKey)]
    [InlineData("badmessage", true, false, 0)]
    public void A_lost_connection_reports_a_login_result_only_while_a_login_is_open(string strCause, bool bAnswered, bool bNewLogin, int iExpected)
    {
        using NetPeer peer = NetPeer.Start();
        using var w = new NetWorld(peer);
        uint id = w.LogIn();
        if (bAnswered)
        {
            peer.Send(id, DVNET.DPCL_ConnectOK, chars: [1, 2, 3]);
            w.StepUntil(() => peer.Received(DVNET.CLDP_CheckKey).Length == 1);
        }
        if (bNewLogin)
        {
            // With new sockets refused, the second login stays pending at Connect and the first
            // connection is still there to be lost.
            peer.RefuseSockets = true;
            w.Net.ConnectGuest(NetPeer.GuestId, NetPeer.GuestPw);
            Assert.Equal(EDVNetworkConnect.Connect, w.Net.connectState);
        }

        switch (strCause)
        {
            case "close": peer.Close(id); break;
            default: peer.Send(id, CWSConnManager.YLMQ_BADMESSAGE); break;
        }
        w.StepUntil(() => !w.Net.isConnected);

        if (iExpected == 0)
            Assert.Empty(w.Results);
        else
            Assert.Equal([(iExpected, "")], w.Results);
        // ConnectOK is filtered out because it reaches the stage in the answered rows. What
        // remains must be a single disconnect notice; the bad-message item itself is not passed
        // on.
        int[] acts = w.Host.StageSeen.Select(s => s.Act).Where(a => a != DVNET.DPCL_ConnectOK).ToArray();
        Assert.Equal([CWSConnManager.YLMQ_DISCONNECT], acts);
        // After a bad message the client itself disconnects and logs it; when the peer closes,
        // that line must be missing.
        Assert.Equal(strCause != "close", w.Lines.Contains("[CDVNetwork] Disconnect by Client"));

        // Sending without a connection drops the message.
        w.Net.NewMsg(ActA);
        w.Net.SendMsg(false);
    }

    [Fact]
    public void Disconnecting_by_choice_is_a_trace_line_and_no_warning()
    {
        using NetPeer peer = NetPeer.Start();
        using var w = new NetWorld(peer);
        w.LogIn();
        using var errors = new Tovrik.Client.Tests.Framework.ConsoleErrors();

        w.Net.Disconnect();
        w.StepUntil(() => !w.Net.isConnected);

        Assert.Contains("[CDVNetwork] Disconnect by Client", w.Lines);
        // Console errors are captured from just before the call, so the line has to show up in the
        // trace and not there.
        Assert.DoesNotContain(errors.Lines, l => l.Contains("Disconnect by Client", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(CWSConnManager.YLMQ_CONNECT)]
    [InlineData(CWSConnManager.YLMQ_DISCONNECT)]
    public void A_connection_notice_from_the_wire_is_dropped_and_the_connection_goes_on(int iCode)
    {
        using NetPeer peer = NetPeer.Start();
        using var w = new NetWorld(peer);
        uint id = w.LogIn();

        // Notices are no commands to the peer's transport: they go out as messages.
        Assert.True(peer.Send(id, iCode, ints: [1, 2, 3, 4, 5, peer.Port], strs: ["127.0.0.1"]) > 0);
        // An ordinary message sent behind the notice serves as a marker: once the stage has it,
        // the notice ahead of it has been processed.
        Assert.True(peer.Send(id, ActA, ints: [1]) > 0);
        w.StepUntil(() => w.Host.StageSeen.Count > 0);

        Assert.Equal([ActA], w.Host.StageSeen.Select(s => s.Act));
        Assert.True(w.Net.isConnected);
        Assert.Empty(w.Results);
        Assert.Equal(EDVNetworkConnect.DispatchComplete, w.Net.connectState);
    }

    [Fact]
    public void Logins_again_after_disconnect_notices_from_the_wire_leave_no_connection_open()
    {
        using NetPeer peer = NetPeer.Start();
        using var w = new NetWorld(peer);
        uint id = w.LogIn();
        // Every round must end with the new login complete and the connection before it closed, as
        // seen by the peer.
        for (int i = 0; i < 3; i++)
        {
            // A disconnect notice from the wire, then the retry a player would press.
            Assert.True(peer.Send(id, CWSConnManager.YLMQ_DISCONNECT, ints: [0, 0, 0, 0, 0, peer.Port], strs: ["127.0.0.1"]) > 0);
            w.Loop.Step();
            w.Net.ConnectGuest(NetPeer.GuestId, NetPeer.GuestPw);
            uint old = id;
            // The login before the loop is the first guest, so round i waits for i + 2 of them:
            // two in the first round, four in the last.
            w.StepUntil(() => peer.Guests.Length == i + 2 && w.Net.connectState == EDVNetworkConnect.DispatchComplete);
            id = peer.Guests[^1];
            w.StepUntil(() => peer.Items.Any(item => item.Id == old && item.Msg.Act == CWSConnManager.YLMQ_DISCONNECT));
        }

        // Ids that connected, minus ids that disconnected. Four logins and three closures must
        // leave just the newest id.
        uint[] open = peer.Items.Where(i => i.Msg.Act == CWSConnManager.YLMQ_CONNECT).Select(i => i.Id)
            .Except(peer.Items.Where(i => i.Msg.Act == CWSConnManager.YLMQ_DISCONNECT).Select(i => i.Id)).ToArray();
        Assert.Equal([id], open);
        Assert.True(w.Net.isConnected);
    }

    [Fact]
    public void Stopping_a_login_whose_challenge_never_came_closes_its_connection()
    {
        using NetPeer peer = NetPeer.Start();
        using var w = new NetWorld(peer);
        uint id = w.LogIn();

        // The stage's time-out: the server took the login request and said nothing since.
        w.Net.StopLogin();
        // Waits on the peer's side, since the client's own state would not prove that the socket
        // was really closed.
        w.StepUntil(() => peer.Items.Any(item => item.Id == id && item.Msg.Act == CWSConnManager.YLMQ_DISCONNECT));

        Assert.False(w.Net.isConnected);
        Assert.Equal(EDVNetworkConnect.None, w.Net.connectState);
        // One more frame gives a late result or notice the chance to appear. Unlike a connection
        // lost to the peer, a stopped login reports neither.
        w.Loop.Step();
        Assert.Empty(w.Results);
        Assert.Empty(w.Host.StageSeen);
    }

    [Fact]
    public void The_message_dump_never_shows_a_password()
    {
        using NetPeer peer = NetPeer.Start();
        using var w = new NetWorld(peer, bShowTrace: true);
        // Turns on the dump of dispatched messages, which the assertions at the end read.
        w.Net.m_bShowDispatchMsg = true;
        uint id = w.LogIn();

        peer.Send(id, CYLWSLogin.SVCL_NewGuest, strs: [NetPeer.GuestId, NetPeer.GuestPw]);
        peer.Send(id, ActA, ints: [7, -1], strs: ["hello"], chars: [200]);
        // A culture with its own minus sign: the dump keeps the invariant one.
        CultureInfo previous = CultureInfo.CurrentCulture;
        // Cloned because the invariant culture itself is read-only.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NegativeSign = "\u2212";
        CultureInfo.CurrentCulture = culture;
        try
        {
            // The dump is written while these frames dispatch the messages, so the odd culture has
            // to be current just here.
            w.StepUntil(() => w.Host.StageSeen.Count == 2);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }

        string[] lines = w.Lines;
        Assert.DoesNotContain(lines, l => l.Contains(NetPeer.GuestPw, StringComparison.Ordinal) || l.Contains(NetPeer.DispatchKey, StringComparison.Ordinal));
        // The trace log file also holds what the login and the transport wrote.
        string strLog = string.Concat(Directory.GetFiles(w.Loop.Platform.DataPath, "*.txt", SearchOption.AllDirectories).Select(ReadShared));
        // Proves that the log was found and holds the login's output; otherwise the searches below
        // could pass on an empty text.
        Assert.Contains("CYLWSLogin::LoginNewGuest DeviceInfo:TestDevice", strLog);
        // Looks for the password and dispatch key as plain text and also for the keys derived from
        // them in hex, ignoring case.
        foreach (string strSecret in new[] { NetPeer.GuestPw, NetPeer.DispatchKey,
                     Convert.ToHexStringLower(YLS_WebSocket.YLUTIL.GetKeyFromString(NetPeer.GuestPw)),
                     Convert.ToHexStringLower(YLS_WebSocket.YLUTIL.GetKeyFromString(NetPeer.DispatchKey)) })
            Assert.DoesNotContain(strSecret, strLog, StringComparison.OrdinalIgnoreCase);
        // A masked string still shows its length.
        Assert.Contains("Str[1]: *** (" + NetPeer.GuestPw.Length + " chars)", lines);
        // Skips to the header of the ActA dump, so dump[0] is that header and dump[1..4] are the
        // three lines after it. The -1 must appear with the plain minus.
        string[] dump = lines.SkipWhile(l => l != "========== Read Dispatch Message: Action=" + ActA).ToArray();
        Assert.Equal(["Int: 7, -1, ", "Char: 200, ", "Str[0]: hello"], dump[1..4]);
    }

    // The log file stays open for writing while the run lasts.
    private static string ReadShared(string strPath)
    {
        // FileShare.ReadWrite accepts the handle that is still writing; File.ReadAllText shares
        // for reading alone and could fail here.
        using var stream = new FileStream(strPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}

/// <summary>An initialised facade on a detached object, for what needs no connection.</summary>
internal sealed class OfflineNet : IDisposable
{
    private readonly TracedLines m_lines;

    public TestNetwork Net { get; }
    public TestStageHost Host { get; } = new();

    public OfflineNet()
    {
        // The facade relies on process-wide state, so it is reset before anything is built, and
        // again in Dispose for the next test.
        DOVANTH.ResetForTests();
        m_lines = new TracedLines();
        Net = Tovrik.Engine.SceneObject.CreateDetached("NetworkSystem").AddComponent<TestNetwork>();
        // Set before any dispatch, so that messages without a handler end up in Host.StageSeen.
        Net.m_stageHost = Host;
        Net.Init(10000, "portal-key-for-facade-tests", NetPeer.DispatchKey, 30100, 16030, TPortalSelect.Fastest, 65001, false);
    }

    public string[] Lines => m_lines.All;

    /// <summary>
    /// Builds a message to pass straight to DispatchReadStage, with no queue or pump involved. It
    /// carries an action and no values.
    /// </summary>
    public static TYLMQMessage Item(int iAct)
    {
        var mq = new TYLMQMessage { uiType = CWSConnManager.WSCONN_TYPE, uiID = 1 };
        mq.Msg.New(iAct);
        return mq;
    }

    public void Dispose() => DOVANTH.ResetForTests();
}
