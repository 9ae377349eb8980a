/*
 * Runs CYLWSLogin against a WsPeer that plays the dispatch server, from the first request to the
 * hand-over of the open connection. Dispatch answers the login requests on the peer's side, and
 * Run bundles one login with its log, its reported results and its completions. A login moves on
 * when Login.OnTimer is called and when the pump runs the socket work, so tests pass OnTimer as
 * the frame of RunUntil. The PumpContext has to be in place before a login connects, and a
 * completed client is the test's to close.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Yorlan3;
using YLS_WebSocket;

namespace Tovrik.Protocol.Tests.Transport;

[Collection(TransportCollection.Name)]
public sealed class LoginTests
{
    private const string DispatchKey = "dispatch-key-for-tests";
    private const string Device = "TestDevice";
    private const int Ver = 10000;
    private const int DPCL_ConnectOK = 16007;
    private const int CLDP_NetQuality = 16020;
    private static readonly byte[] s_challenge = [9, 8, 7, 6];

    /// <summary>A dispatch server: new guests get an account, a guest login moves the connection to the password's key.</summary>
    private sealed class Dispatch
    {
        public readonly ConcurrentDictionary<string, string> Accounts = new();
        public string NewGuestId = "GU+newbie01";
        public string NewGuestPw = "N3wGuestPassw0rd";
        /// <summary>
        /// When false the request is taken without an answer and the connection stays open, which
        /// leaves the login waiting.
        /// </summary>
        public bool AnswerNewGuest = true;
        /// <summary>
        /// Null sends NewGuestId and NewGuestPw; any array, even an empty one, is sent as it is.
        /// </summary>
        public string[]? NewGuestStrs;

        /// <summary>
        /// Returning 0 keeps the connection; -1, for an unknown id, makes the peer close it.
        /// </summary>
        public int OnMessage(WsPeer peer, TYLMQMessage mq)
        {
            CYLMessage m = mq.Msg;
            switch (m.Action)
            {
                case CYLWSLogin.CLSV_ConnectNewGuest when AnswerNewGuest:
                    // Stored before the answer goes out, because the client may come back with
                    // this id at once.
                    Accounts[NewGuestId] = NewGuestPw;
                    peer.Send(mq.uiID, CYLWSLogin.SVCL_NewGuest, strs: NewGuestStrs ?? [NewGuestId, NewGuestPw]);
                    break;
                case CYLWSLogin.CLSV_ConnectGuest:
                    string strId = m.GetString(0);
                    if (!Accounts.TryGetValue(strId, out string? strPw))
                        return -1;
                    // The key is changed before the reply is sent, so the reply is already under
                    // the password's key. The label shows up later as the Key of the messages
                    // received.
                    peer.SetKey(mq.uiID, YLUTIL.GetKeyFromString(strPw), "password");
                    peer.Send(mq.uiID, DPCL_ConnectOK, chars: s_challenge);
                    break;
            }
            return 0;
        }
    }

    private sealed class Run
    {
        public readonly RecLog Log = new();
        public readonly CYLWSLogin Login;
        public readonly List<(int Result, string Msg)> Results = [];
        public readonly List<(CDVWSClient Client, uint Type, uint Id)> Completions = [];

        public Run(int iPort, int iProtocolVer = CYLWSLogin.DEFAULT_PROTOCOL_VER)
        {
            Login = new CYLWSLogin(null, Log, Ver, TPortalSelect.Fastest, "portal-key-for-tests", DispatchKey) { ProtocolVer = iProtocolVer };
            // A negative port leaves the login without a portal; 0 is a port that AddPortal
            // accepts.
            if (iPort >= 0)
                Login.AddPortal("127.0.0.1", iPort);
        }

        public void OnResult(int iResult, string strMsg) => Results.Add((iResult, strMsg));

        public void OnComplete(CDVWSClient client, uint uiType, uint uiID) => Completions.Add((client, uiType, uiID));

        public void Guest(string strId, string strPw) => Login.LoginGuest(strId, strPw, OnResult, OnComplete);

        public void NewGuest() => Login.LoginNewGuest(Device, "GU", OnResult, OnComplete);

        /// <summary>Frames of the game loop: the login's step, then whatever the sockets posted.</summary>
        public void UntilComplete(PumpContext pump, int iCount = 1) => pump.RunUntil(() => Completions.Count >= iCount, Login.OnTimer);
    }

    /// <summary>
    /// The type and id come from the completion callback and address the connection within the
    /// client. A positive result means that the message went out.
    /// </summary>
    private static int Send(CDVWSClient client, uint uiType, uint uiID, int iAct, params int[] ints)
    {
        var mq = new TYLMQMessage { uiType = uiType, uiID = uiID };
        mq.Msg.New(iAct);
        foreach (int i in ints)
            mq.Msg.AddInt(i);
        return client.SendMsg(mq, false);
    }

    /// <summary>
    /// The first row receives its password from the server, the other two log in to an account that
    /// exists already. The last password is outside ASCII, so both ends must derive the same key
    /// bytes from it.
    /// </summary>
    public static TheoryData<bool, string> Guests => new()
    {
        { true, "N3wGuestPassw0rd" },
        { false, "pW1" },          // shorter than a key: zero padded on both sides
        { false, "密碼口令很長" },
    };

    /// <summary>
    /// A new guest sends two requests over one connection: the first fetches id and password, the
    /// second logs in with them. Both travel under the dispatch key, and the switch to the
    /// password's key comes after the second.
    /// </summary>
    [Theory]
    [MemberData(nameof(Guests))]
    public async Task A_guest_login_moves_both_directions_to_the_password_key(bool bNewGuest, string strPw)
    {
        var dispatch = new Dispatch { NewGuestPw = strPw };
        await using WsPeer peer = await WsPeer.StartAsync(DispatchKey, bDebug: true);
        peer.OnMessage = dispatch.OnMessage;
        using var pump = new PumpContext();
        peer.Changed = pump.Wake;
        var run = new Run(peer.Port);
        const string KnownId = "GU+known07";
        if (bNewGuest)
        {
            run.NewGuest();
        }
        else
        {
            // The account must exist before the request arrives, or Dispatch refuses the login.
            dispatch.Accounts[KnownId] = strPw;
            run.Guest(KnownId, strPw);
        }
        // Nothing has been pumped yet: the state changes within the login call itself.
        Assert.Equal(CYLWSLogin.STATE_Connect, run.Login.State);

        run.UntilComplete(pump);
        var (client, uiType, uiID) = Assert.Single(run.Completions);
        Assert.Equal(CYLWSLogin.STATE_DispatchComplete, run.Login.State);
        // On completion the login lets go of the client, which from here on is held by the
        // completion only.
        Assert.Null(run.Login.m_DispatchClient);
        Assert.Equal(CWSConnManager.WSCONN_TYPE, uiType);
        string strId = bNewGuest ? dispatch.NewGuestId : KnownId;
        Assert.Equal((strId, strPw), (run.Login.LoginID, run.Login.Password));

        // The reply to the connect request comes under the new key, and stays for the facade.
        pump.RunUntil(() => run.Log.Has("RecvMsg Act " + DPCL_ConnectOK));
        // One more step after completion must not swallow the reply; PeekMsg has to find it still
        // queued.
        run.Login.OnTimer();
        TYLMQMessage? reply = client.PeekMsg();
        Assert.NotNull(reply);
        Assert.Equal(DPCL_ConnectOK, reply.Msg.Action);
        // The array may be longer than the message, so it is cut to CharCount before comparing.
        Assert.Equal(s_challenge, reply.Msg.CharArray.AsSpan(0, reply.Msg.CharCount).ToArray());

        Assert.True(Send(client, uiType, uiID, CLDP_NetQuality, 1234) > 0);
        uint uiPeerId = peer.FirstConnectionId;
        pump.RunUntil(() => peer.Messages(uiPeerId).Any(i => i.Act == CLDP_NetQuality));

        // Each line ends with the label of the key it was deciphered with. A new guest gives two
        // dispatch lines and one password line, a known guest one of each.
        string[] expected =
        [
            .. bNewGuest ? [Wire.Show(CYLWSLogin.CLSV_ConnectNewGuest, [Ver], [Device]) + " dispatch"] : Array.Empty<string>(),
            Wire.Show(CYLWSLogin.CLSV_ConnectGuest, [Ver], [strId]) + " dispatch",
            Wire.Show(CLDP_NetQuality, [1234], []) + " password",
        ];
        Assert.Equal(expected, peer.Messages(uiPeerId).Select(i => i.Show() + " " + i.Key));

        // The passwords are searched for as text and as the hex of the key derived from them.
        string[] secrets = [strPw, Convert.ToHexString(YLUTIL.GetKeyFromString(strPw)), DispatchKey, Convert.ToHexString(YLUTIL.GetKeyFromString(DispatchKey))];
        run.Log.AssertNoneContains(secrets);
        peer.Log.AssertNoneContains(secrets);
        // The peer dumps every message; the account it hands out shows masked.
        Assert.Equal(bNewGuest, peer.Log.Has("*** (" + strPw.Length + " chars)"));
        run.Log.AssertAllOn(pump.ThreadId);
        client.Close();
        pump.RunUntil(() => peer.Items.Any(i => i.Act == CWSConnManager.YLMQ_DISCONNECT));
    }

    /// <summary>
    /// Columns are protocol version, extra integers, extra strings, expected integers, and expected
    /// strings after the guest id. The version number leads only from 30100 on: with [7] that gives
    /// [10000, 7], while 30099 sends the extras alone.
    /// </summary>
    public static TheoryData<int, int[]?, string[]?, int[], string[]> ConnectRequests => new()
    {
        { 30100, null, null, [Ver], [] },
        { 30099, null, null, [], [] },
        { 30099, [7, -8], null, [7, -8], [] },
        { 30100, [7], ["x", ""], [Ver, 7], ["x", ""] },
    };

    [Theory]
    [MemberData(nameof(ConnectRequests))]
    public async Task The_connect_request_carries_the_version_above_30099_and_the_extra_values(
        int iProtocolVer, int[]? extraInts, string[]? extraStrs, int[] expectedInts, string[] expectedExtraStrs)
    {
        var dispatch = new Dispatch();
        dispatch.Accounts["GU+abc"] = "secret-pw-123";
        await using WsPeer peer = await WsPeer.StartAsync(DispatchKey);
        peer.OnMessage = dispatch.OnMessage;
        using var pump = new PumpContext();
        peer.Changed = pump.Wake;
        var run = new Run(peer.Port, iProtocolVer);
        // Must come before the login, since the values go into its connect request.
        run.Login.SetDispatchLoginParams(extraInts, extraStrs);

        run.Guest("GU+abc", "secret-pw-123");
        run.UntilComplete(pump);
        // The client hands its connection over once it is open, which may be before the peer has
        // reported it open: wait for the request itself, not for the peer's connection.
        pump.RunUntil(() => peer.Items.Any(i => i.Act == CYLWSLogin.CLSV_ConnectGuest));

        WireItem request = Assert.Single(peer.Messages(peer.FirstConnectionId));
        Assert.Equal(Wire.Show(CYLWSLogin.CLSV_ConnectGuest, expectedInts, ["GU+abc", .. expectedExtraStrs]), request.Show());
        run.Completions[0].Client.Close();
        pump.RunUntil(() => peer.Items.Any(i => i.Act == CWSConnManager.YLMQ_DISCONNECT));
    }

    [Fact]
    public async Task A_second_login_while_connecting_is_ignored_and_one_after_completion_reconnects()
    {
        var dispatch = new Dispatch();
        dispatch.Accounts["GU+one"] = "password-one";
        dispatch.Accounts["GU+two"] = "password-two";
        await using WsPeer peer = await WsPeer.StartAsync(DispatchKey);
        peer.OnMessage = dispatch.OnMessage;
        using var pump = new PumpContext();
        peer.Changed = pump.Wake;
        var run = new Run(peer.Port);

        run.Guest("GU+one", "password-one");
        CDVWSClient? first = run.Login.m_DispatchClient;
        // The state is still Connect, so this call must change neither the client nor the stored
        // id.
        run.Guest("GU+two", "password-two");
        Assert.Same(first, run.Login.m_DispatchClient);
        Assert.Equal(("GU+one", CYLWSLogin.STATE_Connect), (run.Login.LoginID, run.Login.State));

        run.UntilComplete(pump);
        Assert.Same(first, run.Completions[0].Client);

        run.Guest("GU+two", "password-two");
        Assert.Equal(CYLWSLogin.STATE_Connect, run.Login.State);
        // The count includes the first login's completion, which stays in the list.
        run.UntilComplete(pump, 2);
        Assert.NotSame(first, run.Completions[1].Client);
        // Completion can come before the peer has read the request, so the requests themselves are
        // awaited.
        pump.RunUntil(() => peer.Items.Count(i => i.Act == CYLWSLogin.CLSV_ConnectGuest) == 2);
        Assert.Equal(["GU+one", "GU+two"], peer.Items.Where(i => i.Act == CYLWSLogin.CLSV_ConnectGuest).Select(i => i.Strs[0]));
        Assert.Equal(2, peer.Items.Count(i => i.Act == CWSConnManager.YLMQ_CONNECT));
        foreach (var completion in run.Completions)
            completion.Client.Close();
        pump.RunUntil(() => peer.Items.Count(i => i.Act == CWSConnManager.YLMQ_DISCONNECT) == 2);
    }

    [Fact]
    public async Task A_new_login_while_a_new_guest_waits_closes_the_abandoned_connection()
    {
        var dispatch = new Dispatch { AnswerNewGuest = false };
        await using WsPeer peer = await WsPeer.StartAsync(DispatchKey);
        peer.OnMessage = dispatch.OnMessage;
        using var pump = new PumpContext();
        peer.Changed = pump.Wake;
        var run = new Run(peer.Port);

        run.NewGuest();
        pump.RunUntil(() => peer.Items.Any(i => i.Act == CYLWSLogin.CLSV_ConnectNewGuest), run.Login.OnTimer);
        // While the answer is outstanding the state is back at None, which is why the next login
        // is accepted rather than ignored.
        Assert.Equal(CYLWSLogin.STATE_None, run.Login.State);
        uint uiAbandoned = peer.FirstConnectionId;

        dispatch.AnswerNewGuest = true;
        run.NewGuest();
        run.UntilComplete(pump);
        // The test closes nothing before this point, so the disconnect shows that the login
        // dropped the abandoned connection itself.
        pump.RunUntil(() => peer.Of(uiAbandoned).Any(i => i.Act == CWSConnManager.YLMQ_DISCONNECT));
        Assert.Single(run.Completions);
        run.Completions[0].Client.Close();
        // One disconnect for the abandoned connection and one for the completed client.
        pump.RunUntil(() => peer.Items.Count(i => i.Act == CWSConnManager.YLMQ_DISCONNECT) == 2);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public async Task A_new_guest_answer_without_id_and_password_gives_the_connection_up(int iStrs)
    {
        // 0 gives an empty array and 1 the id alone. The empty array is not null, so Dispatch does
        // not fall back to its usual pair.
        var dispatch = new Dispatch { NewGuestStrs = new[] { "GU+newbie01" }[..iStrs] };
        await using WsPeer peer = await WsPeer.StartAsync(DispatchKey);
        peer.OnMessage = dispatch.OnMessage;
        using var pump = new PumpContext();
        peer.Changed = pump.Wake;
        var run = new Run(peer.Port);

        run.NewGuest();
        // The disconnect has to come from the login, as the test never closes the client.
        pump.RunUntil(() => peer.Items.Any(i => i.Act == CWSConnManager.YLMQ_DISCONNECT), run.Login.OnTimer);

        Assert.True(run.Log.Has("Recv_SVCL_NewGuest without id and password"));
        Assert.Equal(CYLWSLogin.STATE_None, run.Login.State);
        Assert.Null(run.Login.m_DispatchClient);
        Assert.Empty(run.Completions);
        Assert.Equal([CYLWSLogin.CLSV_ConnectNewGuest], peer.Messages(peer.FirstConnectionId).Select(i => i.Act));
    }

    [Fact]
    public void Logins_given_up_on_an_unreachable_server_do_not_pile_up()
    {
        // A port that refuses: its connects fail and leave no item behind.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int iPort = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var pump = new PumpContext();
        var run = new Run(iPort);

        // Each round starts a login, steps it once and gives it up. The pump is not run, so
        // continuations posted to it stay queued and the abandoned clients gather.
        for (int i = 0; i < 3 * CYLWSLogin.MAX_ABANDONED; i++)
        {
            run.NewGuest();
            run.Login.OnTimer();
            run.Login.StopLogin();
        }
        // Three times as many logins were given up, yet the list stops at its limit.
        Assert.Equal(CYLWSLogin.MAX_ABANDONED, run.Login.m_ary_Abandoned.Count);
        Assert.Empty(run.Results);
    }

    /// <summary>
    /// Both ends of the range and their outside neighbours; port 0 is accepted.
    /// </summary>
    public static TheoryData<int, bool> Ports => new()
    {
        { -1, false },
        { 65536, false },
        { 70000, false },
        { 0, true },
        { 65535, true },
    };

    [Theory]
    [MemberData(nameof(Ports))]
    public void AddPortal_takes_ports_0_to_65535_only(int iPort, bool bAdded)
    {
        var run = new Run(-1);
        // A culture with its own minus sign: the log line keeps the invariant one.
        var previous = CultureInfo.CurrentCulture;
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // Formatted with this culture, -1 would start with U+2212 instead of a hyphen, and the
        // exact text looked for below would be missing.
        culture.NumberFormat.NegativeSign = "\u2212";
        CultureInfo.CurrentCulture = culture;
        try
        {
            run.Login.AddPortal("gateway.example", iPort);
        }
        finally
        {
            // The culture stays with the thread and would otherwise reach later tests.
            CultureInfo.CurrentCulture = previous;
        }
        Assert.Equal(bAdded ? 1 : 0, run.Login.PortalCount);
        Assert.Equal(!bAdded, run.Log.Has("CYLLogin.AddPortal == Invalid Port: " + iPort.ToString(CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void A_login_without_portals_fails_with_1150()
    {
        var run = new Run(-1);
        run.Guest("GU+abc", "pw-abc-123");
        // No pump or peer is needed: the failure is reported before LoginGuest returns.
        Assert.Equal([(-1150, "")], run.Results);
        Assert.Equal(CYLWSLogin.STATE_None, run.Login.State);
        Assert.Null(run.Login.m_DispatchClient);
    }

    [Fact]
    public async Task A_socket_error_reports_its_result_and_a_stopped_login_closes_its_connection_once_connected()
    {
        var dispatch = new Dispatch();
        dispatch.Accounts["GU+abc"] = "pw-abc-123";
        await using WsPeer peer = await WsPeer.StartAsync(DispatchKey);
        peer.OnMessage = dispatch.OnMessage;
        using var pump = new PumpContext();
        peer.Changed = pump.Wake;
        var run = new Run(peer.Port);
        run.Guest("GU+abc", "pw-abc-123");
        CDVWSClient client = run.Login.m_DispatchClient!;

        var error = new TYLMQMessage { uiType = CWSConnManager.WSCONN_TYPE };
        error.Msg.New(CWSConnManager.YLMQ_SOCKETERROR);
        error.Msg.AddInt(-7);
        error.Msg.AddString("socket gone");
        // The error is put into the client's own queue by hand, and the login finds it at its next
        // step. Its integer becomes the result and its string the message.
        client.RecvMsg(error);
        run.Login.OnTimer();
        Assert.Equal([(-7, "socket gone")], run.Results);
        Assert.Equal(CYLWSLogin.STATE_None, run.Login.State);

        // Stopped while the connect is still under way: the connection must not log in once it opens.
        run.Login.StopLogin();
        Assert.Null(run.Login.m_DispatchClient);
        // The login has to be stepped on, because it closes the given-up connection only after the
        // connect has finished.
        pump.RunUntil(() => peer.Items.Any(i => i.Act == CWSConnManager.YLMQ_DISCONNECT), run.Login.OnTimer);
        Assert.Empty(run.Completions);
        // No request may have reached the peer, so stopping came in time even though the
        // connection opened.
        Assert.Empty(peer.Messages(peer.FirstConnectionId));
    }
}
