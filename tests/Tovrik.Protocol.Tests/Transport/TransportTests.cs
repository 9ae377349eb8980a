/*
 * Runs the websocket client, driven through ClientProbe, against a WsPeer server in the same
 * process and checks notices, framing, keys, ids and closing. A typical test starts the peer,
 * installs a PumpContext, opens the probe, and then pumps until the client or the peer has
 * recorded what is expected. Client continuations run on the test thread while it pumps; the peer
 * works on other threads and wakes the pump when something changes. Some tests replace the peer's
 * behaviour with a raw websocket handler, and one talks to the peer with a plain ClientWebSocket.
 */
using System.Net.WebSockets;
using System.Text;
using Yorlan3;
using YLS_WebSocket;

namespace Tovrik.Protocol.Tests.Transport;

/// <summary>
/// Tests that assign the socket id counter would disturb connections opened at the same time, so
/// this collection must not run beside others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TransportCollection
{
    // Socket ids come from one process-wide counter, which some tests set.
    public const string Name = "Transport";
}

[Collection(TransportCollection.Name)]
public sealed class TransportTests
{
    private const string Key = "dispatch-key-for-tests";
    /// <summary>
    /// Differs from Key so that a peer using it sends messages the client cannot decipher.
    /// </summary>
    private const string OtherKey = "some-other-key-00";
    private const string Host = "127.0.0.1";

    [Fact]
    public async Task Notices_carry_the_counters_and_a_closed_id_sends_nothing()
    {
        await using WsPeer peer = await WsPeer.StartAsync(Key);
        // Create the pump after awaiting the peer's start: it becomes the current context, and a
        // later await would post its continuation to a queue nobody is pumping. Being declared
        // second, it is also disposed first, which restores the old context before the peer's
        // asynchronous disposal.
        using var pump = new PumpContext();
        // The peer records items on other threads, so each change must wake the pump or RunUntil
        // would sit on an empty queue without checking its condition again.
        peer.Changed = pump.Wake;
        var probe = new ClientProbe();
        int iClock = 1000;
        probe.Open(peer.Port, Key);
        // The connection manager exists only after Open, so the clock is replaced here, before the
        // pump first runs and the connect can be handled.
        probe.Client.m_conns!.fnTickCount = () => iClock;
        peer.Tick = 1000;

        WireItem connect = probe.WaitForAct(pump, CWSConnManager.YLMQ_CONNECT);
        Assert.Equal(CWSConnManager.WSCONN_TYPE, connect.Type);
        Assert.Equal(Wire.Show(CWSConnManager.YLMQ_CONNECT, [peer.Port], [Host]), connect.Show());
        // Both ends raise their own connect notice and either may come first, so the peer's is
        // awaited separately before its connection id is read.
        pump.RunUntil(() => peer.Items.Any(i => i.Act == CWSConnManager.YLMQ_CONNECT));
        uint uiPeerId = peer.FirstConnectionId;
        WireItem peerConnect = peer.Items.First();
        Assert.Equal(Wire.Show(CWSConnManager.YLMQ_CONNECT, [peer.Port], [Host]), peerConnect.Show());

        (int Act, int[] Ints, string[] Strs)[] toPeer =
        [
            (16020, [1000, -1], []),
            (32300, [], ["", "answer", "回答"]),
            (0, [], []),
        ];
        // The three messages cover integers only, strings only (empty, ASCII and Chinese) and no
        // payload at all. The returned lengths are kept for comparison with the disconnect
        // counters.
        int[] sent = toPeer.Select(m => probe.Send(m.Act, m.Ints, m.Strs)).ToArray();
        Assert.All(sent, iLen => Assert.True(iLen > 0 && iLen % 16 == 0));
        pump.RunUntil(() => peer.Messages(uiPeerId).Length == toPeer.Length);
        Assert.Equal(toPeer.Select(Wire.Show), peer.Messages(uiPeerId).Select(i => i.Show()));

        int[] back = [peer.Send(uiPeerId, 32310, [5], ["q"]), peer.Send(uiPeerId, 16021, [1000])];
        probe.WaitFor(pump, () => probe.Messages.Length == back.Length);
        Assert.Equal([32310, 16021], probe.Messages.Select(i => i.Act));

        // The two clocks differ by one millisecond on purpose: 2999 ms must be reported as 2 whole
        // seconds and 3000 ms as 3.
        iClock += 2999;
        peer.Tick += 3000;
        Assert.Equal(0, probe.Client.Close());
        probe.WaitForBothClears(pump);
        pump.RunUntil(() => peer.Items.Any(i => i.Act == CWSConnManager.YLMQ_DISCONNECT));
        probe.Drain();

        WireItem disconnect = Assert.Single(probe.Got, i => i.Act == CWSConnManager.YLMQ_DISCONNECT);
        Assert.Equal(CWSConnManager.YLMQ_DISCONNECT, probe.Got[^1].Act);
        // The order is messages received, bytes received, messages sent, length sent, seconds and
        // port. Send returns the length as hex text, two characters per byte, while the receiving
        // side counts decoded bytes, hence the half: 64 sent is counted as 32 received.
        Assert.Equal([back.Length, back.Sum() / 2, sent.Length, sent.Sum(), 2, peer.Port], disconnect.Ints);
        Assert.Equal([Host], disconnect.Strs);
        WireItem peerDisconnect = Assert.Single(peer.Items, i => i.Act == CWSConnManager.YLMQ_DISCONNECT);
        // The same counters seen from the other end, so sent and received swap places.
        Assert.Equal([sent.Length, sent.Sum() / 2, back.Length, back.Sum(), 3, peer.Port], peerDisconnect.Ints);
        Assert.Equal(1, probe.Traced("CDVWSClient.OnDisconnect"));
        Assert.False(probe.Client.isConnected);

        // The connection is gone, so sending by its old id returns 0 and leaves a log line instead
        // of throwing. The peer's side follows the same rule below.
        Assert.Equal(0, probe.Send(16020, [1], uiID: connect.Id));
        Assert.True(probe.Log.Has("[CWSConnManager.SendMsg] WSID " + connect.Id + " not exist"));
        Assert.Equal(0, peer.Send(uiPeerId, 16020, [1]));
        Assert.True(peer.Log.Has("[CWSConnManager.SendMsg] WSID " + uiPeerId + " not exist"));
        probe.Log.AssertAllOn(pump.ThreadId);
    }

    /// <summary>
    /// Each row holds the number of messages, the length of each one's string, and the byte offsets
    /// at which the encoded stream is cut. No offsets means a single websocket message.
    /// </summary>
    public static TheoryData<int, int, int[]> Framings => new()
    {
        { 2, 5, [] },          // two messages in one websocket message
        { 1, 40, [1] },        // split inside the header
        { 1, 40, [16] },       // split right after the header
        { 1, 40, [20] },       // split inside the body
        { 3, 10, [30, 31] },   // three messages over three websocket messages, one of a single byte
        { 4, 8167, [] },       // 4 x 8192 bytes: fills the websocket buffer and overflows the decoder's
    };

    /// <summary>
    /// Message boundaries and websocket boundaries are independent: the decoder has to keep a
    /// partial message until the rest comes, and deliver several when they come together.
    /// </summary>
    [Theory]
    [MemberData(nameof(Framings))]
    public async Task Messages_are_reassembled_across_websocket_messages(int iCount, int iStrLen, int[] cuts)
    {
        await using WsPeer peer = await WsPeer.StartAsync(Key);
        using var pump = new PumpContext();
        peer.Changed = pump.Wake;
        var probe = new ClientProbe();
        probe.Open(peer.Port, Key);
        probe.WaitForAct(pump, CWSConnManager.YLMQ_CONNECT);
        pump.RunUntil(() => !peer.Items.IsEmpty);

        // Message i has code 100 + i, so a lost, repeated or reordered message shows in the
        // comparison. For i = 1 that is code 101, integers 1 and -1, and a string of "b".
        var msgs = Enumerable.Range(0, iCount).Select(i => (100 + i, new[] { i, -1 }, new[] { new string((char)('a' + i), iStrLen) })).ToArray();
        byte[] stream = Wire.Encode(Key, msgs);
        int iStart = 0;
        // The stream's end is added as the last cut. Cuts 30 and 31 therefore send bytes 0 to 29,
        // byte 30 alone, and the rest from 31.
        foreach (int iCut in cuts.Append(stream.Length))
        {
            peer.SendRaw(peer.FirstConnectionId, Convert.ToHexStringLower(stream, iStart, iCut - iStart));
            iStart = iCut;
        }

        probe.WaitFor(pump, () => probe.Messages.Length == iCount);
        Assert.Equal(msgs.Select(Wire.Show), probe.Messages.Select(i => i.Show()));
        Assert.True(probe.Client.isConnected);
        probe.Log.AssertAllOn(pump.ThreadId);
        probe.Client.Close();
        probe.WaitForBothClears(pump);
    }

    /// <summary>
    /// Replies may come from many threads at once, but the stream has one cipher and framing order,
    /// so interleaved encoding would make it undecodable for the client.
    /// </summary>
    [Fact]
    public async Task Sends_to_one_connection_from_many_server_threads_arrive_whole()
    {
        const int Count = 400;
        await using WsPeer peer = await WsPeer.StartAsync(Key);
        using var pump = new PumpContext();
        peer.Changed = pump.Wake;
        var probe = new ClientProbe();
        probe.Open(peer.Port, Key);
        probe.WaitForAct(pump, CWSConnManager.YLMQ_CONNECT);
        pump.RunUntil(() => !peer.Items.IsEmpty);
        uint uiPeerId = peer.FirstConnectionId;

        // One encoder and one send loop per connection, whichever thread replies.
        var sent = new int[Count];
        // Each iteration writes its own array slot, so the results need no lock. The call blocks
        // the pump's thread, so the client handles the messages only in the wait that follows.
        Parallel.For(0, Count, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
            sent[i] = peer.Send(uiPeerId, 32310, [i], ["word " + i]));

        Assert.All(sent, iLen => Assert.True(iLen > 0));
        probe.WaitFor(pump, () => probe.Messages.Length == Count);
        // Threads race for their turn, so arrival order is not fixed. Sorting and comparing with 0
        // to 399 still proves that each message came exactly once.
        Assert.Equal(Enumerable.Range(0, Count), probe.Messages.Select(i => i.Ints[0]).Order());
        // The number and the word must match within each message, which rules out parts of two
        // messages being mixed.
        Assert.All(probe.Messages, i => Assert.Equal("word " + i.Ints[0], i.Strs[0]));
        Assert.True(probe.Client.isConnected);
        probe.Client.Close();
        probe.WaitForBothClears(pump);
    }

    /// <summary>
    /// These codes stand for local notices and commands. If a peer could send them, it could fake a
    /// disconnect or change a key, so the client has to drop them on reading.
    /// </summary>
    [Theory]
    [InlineData(CWSConnManager.YLMQ_CONNECT)]
    [InlineData(CWSConnManager.YLMQ_DISCONNECT)]
    [InlineData(YLMSG.YLMQ_SETKEY)]
    [InlineData(YLMSG.YLMQ_SETKEY_RECV)]
    [InlineData(YLMSG.YLMQ_SETKEY_SEND)]
    [InlineData(YLMSG.YLMQ_CLOSE_CONN)]
    public async Task A_code_only_the_transport_raises_is_never_taken_from_the_wire(int iCode)
    {
        await using WsPeer peer = await WsPeer.StartAsync(Key);
        using var pump = new PumpContext();
        peer.Changed = pump.Wake;
        var probe = new ClientProbe();
        probe.Open(peer.Port, Key);
        probe.WaitForAct(pump, CWSConnManager.YLMQ_CONNECT);
        pump.RunUntil(() => !peer.Items.IsEmpty);

        // What a peer could send: the notice's or the command's own layout, then an ordinary message.
        peer.SendRaw(peer.FirstConnectionId, Convert.ToHexStringLower(Wire.Encode(Key, (iCode, [0, 0, 0, 0, 0, peer.Port], [Host]), (16021, [7], []))));
        // The ordinary message follows the forged one in the same stream, so its arrival proves
        // that the forged one has already been handled.
        probe.WaitFor(pump, () => probe.Messages.Any(i => i.Act == 16021));

        // Just one connect and the ordinary message: the forged code reached no handler, and
        // dropping it did not end the connection.
        Assert.Equal([CWSConnManager.YLMQ_CONNECT, 16021], probe.Got.Select(i => i.Act));
        Assert.True(probe.Client.isConnected);
        Assert.True(probe.Log.Has("[CWSConnManager.OnWSRead] ID=" + probe.Id + " Act " + iCode + " is the transport's own, dropped"));
        probe.Client.Close();
        probe.WaitForBothClears(pump);
    }

    /// <summary>
    /// The websocket connect itself succeeds, since the key plays no part in it. The mismatch
    /// surfaces when the first message is decoded.
    /// </summary>
    [Fact]
    public async Task A_wrong_key_ends_the_connection_at_the_first_message()
    {
        await using WsPeer peer = await WsPeer.StartAsync(OtherKey);
        using var pump = new PumpContext();
        peer.Changed = pump.Wake;
        var probe = new ClientProbe();
        probe.Open(peer.Port, Key);
        probe.WaitForAct(pump, CWSConnManager.YLMQ_CONNECT);
        pump.RunUntil(() => !peer.Items.IsEmpty);

        // A fixed serial number keeps the deciphered garbage, and so the error, the same on every run.
        peer.SendRaw(peer.FirstConnectionId, Convert.ToHexStringLower(Wire.Encode(OtherKey, (16007, [1], ["x"]))));

        // Nobody calls Close here; the client must tear the connection down by itself after the
        // decode error.
        probe.WaitForBothClears(pump);
        pump.RunUntil(() => peer.Items.Any(i => i.Act == CWSConnManager.YLMQ_DISCONNECT));
        probe.Drain();
        Assert.Equal([CWSConnManager.YLMQ_CONNECT, CWSConnManager.YLMQ_DISCONNECT], probe.Got.Select(i => i.Act));
        Assert.True(probe.Log.Has("[CWSConnManager.OnWSRead] ID=" + probe.Id + " Decode Error=-610"));
        probe.Log.AssertAllOn(pump.ThreadId);
    }

    [Fact]
    public async Task The_send_key_switch_applies_from_the_next_message_and_leaves_the_receive_key()
    {
        byte[] baNewKey = Encoding.ASCII.GetBytes("0123456789abcdef");
        await using WsPeer peer = await WsPeer.StartAsync(Key, bDebug: true);
        using var pump = new PumpContext();
        peer.Changed = pump.Wake;
        var probe = new ClientProbe();
        probe.Open(peer.Port, Key);
        probe.WaitForAct(pump, CWSConnManager.YLMQ_CONNECT);
        pump.RunUntil(() => !peer.Items.IsEmpty);
        uint uiPeerId = peer.FirstConnectionId;

        Assert.True(probe.Send(1, [1]) > 0);
        // Wait until the peer has decoded the first message before changing its receive key, or
        // that message would be read with the wrong one.
        pump.RunUntil(() => peer.Messages(uiPeerId).Length == 1);

        // The key command is handled locally and sends nothing, so the result is 0 rather than a
        // length.
        Assert.Equal(0, probe.Send(YLMSG.YLMQ_SETKEY_SEND, chars: baNewKey));
        // The peer's receive key has to match before the next message arrives, so this comes ahead
        // of the send.
        peer.SetRecvKey(uiPeerId, baNewKey, "new");
        Assert.True(probe.Send(2, [2], ["after"]) > 0);
        pump.RunUntil(() => peer.Messages(uiPeerId).Length == 2);
        // The label recorded with each message shows which key decoded it: the first under the
        // dispatch key, the second under the new one.
        Assert.Equal([(1, WsPeer.DispatchLabel), (2, "new")], peer.Messages(uiPeerId).Select(i => (i.Act, i.Key)));
        Assert.Equal(["after"], peer.Messages(uiPeerId)[1].Strs);

        // The peer still enciphers with the old key, so the client can read this only if its
        // receive key was left alone.
        Assert.True(peer.Send(uiPeerId, 3, [3]) > 0);
        Assert.Equal(3, probe.WaitForAct(pump, 3).Ints.Single());

        probe.Client.Close();
        probe.WaitForBothClears(pump);
        WireItem disconnect = probe.WaitForAct(pump, CWSConnManager.YLMQ_DISCONNECT);
        Assert.Equal(2, disconnect.Ints[2]); // the command never counted as a message sent
        Assert.True(probe.Log.Has("CWSConnManager.RunYLMQCommand WSID=" + probe.Id + " YLMQ_SETKEY_SEND"));
        // Keys are searched for both as text and as hex, and the dispatch key also in the derived
        // form the cipher uses, so no spelling of them may appear in the logs.
        string[] secrets = [Convert.ToHexString(baNewKey), "0123456789abcdef", Key, Convert.ToHexString(YLUTIL.GetKeyFromString(Key))];
        probe.Log.AssertNoneContains(secrets);
        peer.Log.AssertNoneContains(secrets);
        Assert.DoesNotContain("0123456789abcdef", probe.Tracer.GetLog(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Pairs of the last id handed out and the one that must follow. The maximum itself is never
    /// expected, and a counter at or beyond its range, zero and negatives included, starts again at
    /// 1.
    /// </summary>
    public static TheoryData<int, int> IdSteps => new()
    {
        { 41, 42 },
        { CYLWebSocket.MAX_WSOCKET_ID - 2, CYLWebSocket.MAX_WSOCKET_ID - 1 },
        { CYLWebSocket.MAX_WSOCKET_ID - 1, 1 },
        { CYLWebSocket.MAX_WSOCKET_ID, 1 },
        { 0, 1 },
        { -7, 1 },
    };

    [Theory]
    [MemberData(nameof(IdSteps))]
    public void Socket_ids_run_from_1_to_max_minus_1(int iLast, int iExpected)
    {
        // The counter is static and shared by client and peer sockets in this process, which is
        // why these tests need the unparallel collection.
        CYLWebSocket.m_iIDSN = iLast;
        Assert.Equal(iExpected, new CYLWebSocket(null, null, CancellationToken.None, 16).id);
    }

    [Fact]
    public async Task A_connection_after_the_wrap_gets_id_1_or_2_and_is_routed_by_it()
    {
        await using WsPeer peer = await WsPeer.StartAsync(Key);
        using var pump = new PumpContext();
        peer.Changed = pump.Wake;
        // Set before Open, so the first socket made for this connection wraps to 1 and the second
        // gets 2.
        CYLWebSocket.m_iIDSN = CYLWebSocket.MAX_WSOCKET_ID - 1;
        var probe = new ClientProbe();
        probe.Open(peer.Port, Key);
        probe.WaitForAct(pump, CWSConnManager.YLMQ_CONNECT);
        pump.RunUntil(() => !peer.Items.IsEmpty);

        // The client's socket and the peer's are made in this process in either order.
        Assert.Equal([1u, 2u], new[] { probe.Id, peer.FirstConnectionId }.Order());
        // A small reused id must still find its connection: the client sends by its own id and the
        // peer files the message under the other.
        Assert.True(probe.Send(7, [7]) > 0);
        pump.RunUntil(() => peer.Messages(peer.FirstConnectionId).Length == 1);
        probe.Client.Close();
        probe.WaitForBothClears(pump);
    }

    [Fact]
    public async Task Close_before_the_connect_completes_leaves_the_connect_running()
    {
        await using WsPeer peer = await WsPeer.StartAsync(Key);
        using var pump = new PumpContext();
        var probe = new ClientProbe();
        probe.Open(peer.Port, Key);
        // The pump has not run yet, so the client cannot have seen the connect complete. Close
        // returns 0 here and does not cancel the attempt.
        Assert.Equal(0, probe.Client.Close());

        probe.WaitForAct(pump, CWSConnManager.YLMQ_CONNECT);
        Assert.True(probe.Client.isConnected);
        // This second call meets an established connection and does end it.
        probe.Client.Close();
        probe.WaitForBothClears(pump);
    }

    [Fact]
    public async Task A_failed_connect_is_only_logged()
    {
        // A port that was just listened on and is closed now: the connect is refused.
        WsPeer peer = await WsPeer.StartAsync(Key);
        int iPort = peer.Port;
        await peer.DisposeAsync();
        using var pump = new PumpContext();
        var probe = new ClientProbe();
        probe.Open(iPort, Key);
        probe.WaitFor(pump, () => probe.Log.Has("[CDVWSClient] Connect FAIL"));
        // A connection that was never made raises neither a connect nor a disconnect notice; the
        // log line is the sole trace.
        Assert.Empty(probe.Got);
        Assert.False(probe.Client.isConnected);
    }

    [Theory]
    [InlineData("127.0.0.1", "ws://127.0.0.1:{0}")]
    [InlineData("::1", "ws://[::1]:{0}")]
    public async Task An_IPv6_host_goes_into_the_url_in_brackets(string strHost, string strUrl)
    {
        // A portal list names an IPv6 host bare; the connect is refused (the port is closed), the url stands.
        WsPeer peer = await WsPeer.StartAsync(Key);
        int iPort = peer.Port;
        await peer.DisposeAsync();
        using var pump = new PumpContext();
        var probe = new ClientProbe();
        Assert.Equal(0, probe.Client.Open(strHost, iPort, YLMSG_CT.Blowfish16, YLUTIL.GetKeyFromString(Key)));
        // A bare "::1" followed by a colon and port would be ambiguous, so the address needs
        // brackets; an IPv4 host stays as it is. The url is ready as soon as Open returns.
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, strUrl, iPort), probe.Client.url);
        // Waiting for the failure lets the connect attempt finish before the pump is disposed.
        probe.WaitFor(pump, () => probe.Log.Has("[CDVWSClient] Connect FAIL"));
    }

    /// <summary>
    /// "too big" is a marker that the test swaps for an oversized text. "zz" has no hex digits, and
    /// "abc" has an odd number of them, so neither decodes to bytes.
    /// </summary>
    public static TheoryData<string, string> BadPeers => new()
    {
        { "too big", "WSID={0} ERROR Message too big" },
        { "zz", "[CYLWebSocket.Receive] Exception WSID={0} " },
        { "abc", "[CYLWebSocket.Receive] Exception WSID={0} " },
    };

    [Theory]
    [MemberData(nameof(BadPeers))]
    public async Task A_bad_websocket_message_ends_only_that_connection(string strSend, string strLog)
    {
        var peerEnded = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The handler needs the pump, which is created after the peer, so it captures this
        // variable. It stays null until then, hence the null-conditional call.
        PumpContext? wake = null;
        await using WsPeer peer = await WsPeer.StartAsync(Key, raw: async (ws, token) =>
        {
            // One byte over the receive buffer, in valid hex.
            string strText = strSend == "too big" ? new string('0', CYLWebSocket.DEFAULT_BUFFER_SIZE + 2) : strSend;
            try
            {
                await ws.SendAsync(Encoding.UTF8.GetBytes(strText), WebSocketMessageType.Text, true, token);
                var buf = new byte[256];
                // Keeps reading until a close frame comes, so that it is the client that ends the
                // connection.
                while (!(await ws.ReceiveAsync(buf, token)).CloseStatus.HasValue)
                {
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
            {
            }
            // Complete the task before waking the pump; in the other order the condition could be
            // checked too early, with no further wake to follow.
            peerEnded.TrySetResult();
            wake?.Wake();
        });
        using var pump = new PumpContext();
        wake = pump;
        var probe = new ClientProbe();
        probe.Open(peer.Port, Key);

        // Both ends have to finish: the client reports its disconnect and the peer's handler
        // returns.
        probe.WaitFor(pump, () => probe.Got.Any(i => i.Act == CWSConnManager.YLMQ_DISCONNECT) && peerEnded.Task.IsCompleted);
        Assert.Equal([CWSConnManager.YLMQ_CONNECT, CWSConnManager.YLMQ_DISCONNECT], probe.Got.Select(i => i.Act));
        Assert.True(probe.Log.Has(string.Format(strLog, probe.Id)));
        Assert.Equal(1, probe.Traced("CDVWSClient.OnDisconnect"));
        probe.Log.AssertAllOn(pump.ThreadId);
    }

    [Fact]
    public async Task A_close_from_the_peer_is_answered_and_reported_once()
    {
        var peerClosed = new TaskCompletionSource<WebSocketState>(TaskCreationOptions.RunContinuationsAsynchronously);
        PumpContext? wake = null;
        await using WsPeer peer = await WsPeer.StartAsync(Key, raw: async (ws, token) =>
        {
            try
            {
                // Completes only when the client answers the handshake.
                await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", token);
                peerClosed.TrySetResult(ws.State);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
            {
                // A broken connection also records its state, so the test fails on the comparison
                // below instead of running into the pump's time limit.
                peerClosed.TrySetResult(ws.State);
            }
            wake?.Wake();
        });
        using var pump = new PumpContext();
        wake = pump;
        var probe = new ClientProbe();
        probe.Open(peer.Port, Key);

        probe.WaitFor(pump, () => probe.Got.Any(i => i.Act == CWSConnManager.YLMQ_DISCONNECT) && peerClosed.Task.IsCompleted);
        Assert.Equal([CWSConnManager.YLMQ_CONNECT, CWSConnManager.YLMQ_DISCONNECT], probe.Got.Select(i => i.Act));
        Assert.True(probe.Log.Has("WSID=" + probe.Id + " Recv 0: NormalClosure"));
        Assert.Equal(WebSocketState.Closed, await peerClosed.Task); // already complete: no post to the pump
    }

    [Fact]
    public async Task A_close_from_the_client_reaches_the_peer_as_a_normal_close()
    {
        var peerSaw = new TaskCompletionSource<(WebSocketCloseStatus?, WebSocketState)>(TaskCreationOptions.RunContinuationsAsynchronously);
        PumpContext? wake = null;
        await using WsPeer peer = await WsPeer.StartAsync(Key, raw: async (ws, token) =>
        {
            try
            {
                var buf = new byte[256];
                ValueWebSocketReceiveResult r;
                do
                    r = await ws.ReceiveAsync(buf.AsMemory(), token);
                while (r.MessageType != WebSocketMessageType.Close);
                // Answers the client's close frame, which completes the handshake and moves this
                // side to Closed.
                await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", token);
                peerSaw.TrySetResult((ws.CloseStatus, ws.State));
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
            {
                // The connection dropped without a close frame.
                peerSaw.TrySetResult((null, ws.State));
            }
            wake?.Wake();
        });
        using var pump = new PumpContext();
        wake = pump;
        var probe = new ClientProbe();
        probe.Open(peer.Port, Key);
        probe.WaitForAct(pump, CWSConnManager.YLMQ_CONNECT);

        probe.Client.Close();
        probe.WaitFor(pump, () => probe.Got.Any(i => i.Act == CWSConnManager.YLMQ_DISCONNECT) && peerSaw.Task.IsCompleted);
        probe.WaitForBothClears(pump);

        Assert.Equal((WebSocketCloseStatus.NormalClosure, WebSocketState.Closed), await peerSaw.Task);
        Assert.True(probe.Log.Has("WSID=" + probe.Id + " Recv 0: NormalClosure"));
        // The log lines are passed as the failure message, so an unexpected exception can be read
        // from the test output.
        Assert.False(probe.Log.Has("Exception"), string.Join("\n", probe.Log.Lines.Select(l => l.Line)));
        Assert.Equal([CWSConnManager.YLMQ_CONNECT, CWSConnManager.YLMQ_DISCONNECT], probe.Got.Select(i => i.Act));
    }

    [Fact]
    public async Task A_silent_peer_does_not_hold_up_the_close()
    {
        await using WsPeer peer = await WsPeer.StartAsync(Key, raw: async (ws, token) =>
        {
            // Never reads, never answers the close handshake.
            var stopped = new TaskCompletionSource();
            // Holds the socket open without reading until the server's token is cancelled, so the
            // handler still ends when the peer is disposed.
            using (token.Register(() => stopped.TrySetResult()))
                await stopped.Task;
        });
        using var pump = new PumpContext();
        var probe = new ClientProbe();
        probe.Open(peer.Port, Key);
        probe.WaitForAct(pump, CWSConnManager.YLMQ_CONNECT);

        probe.Client.Close();
        // The client must give up on the missing answer by itself, and within the pump's 15
        // seconds.
        probe.WaitForBothClears(pump);
        probe.Drain();
        Assert.Equal([CWSConnManager.YLMQ_CONNECT, CWSConnManager.YLMQ_DISCONNECT], probe.Got.Select(i => i.Act));
        Assert.False(probe.Client.isConnected);
        probe.Log.AssertAllOn(pump.ThreadId);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_failing_handler_is_logged_and_a_refusing_one_closes(bool bRefuse)
    {
        await using WsPeer peer = await WsPeer.StartAsync(Key);
        // Message 1 either gets the refusal -1 or throws, depending on the row; other messages are
        // accepted with 0.
        peer.OnMessage = (_, mq) => mq.Msg.Action != 1 ? 0 : bRefuse ? -1 : throw new InvalidOperationException("handler fault");
        using var safety = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        // The server side is under test, so a plain websocket stands in for the client. There is
        // no pump, and waiting is done through the peer.
        using var ws = new ClientWebSocket();
        await ws.ConnectAsync(new Uri("ws://" + Host + ":" + peer.Port), safety.Token);
        await peer.WaitUntilAsync(() => !peer.Items.IsEmpty);
        uint uiPeerId = peer.FirstConnectionId;

        // Both in one websocket message: delivery goes on after a fault, and stops after a refusal.
        string strBoth = Convert.ToHexStringLower(Wire.Encode(Key, (1, [], []), (2, [], [])));
        await ws.SendAsync(Encoding.UTF8.GetBytes(strBoth), WebSocketMessageType.Text, true, safety.Token);

        if (bRefuse)
        {
            await peer.WaitUntilAsync(() => peer.Items.Any(i => i.Act == CWSConnManager.YLMQ_DISCONNECT));
            // Message 2 is absent although it came in the same websocket message: the refusal
            // ended delivery at once.
            Assert.Equal([CWSConnManager.YLMQ_CONNECT, 1, CWSConnManager.YLMQ_DISCONNECT], peer.Of(uiPeerId).Select(i => i.Act));
            Assert.True(peer.Log.Has("CWSConnManager.OnWSRead handler.RecvMsg err=-1"));
        }
        else
        {
            await peer.WaitUntilAsync(() => peer.Messages(uiPeerId).Length == 2);
            // The exception cost only message 1 its handling; message 2 was still delivered and no
            // disconnect followed.
            Assert.Equal([CWSConnManager.YLMQ_CONNECT, 1, 2], peer.Of(uiPeerId).Select(i => i.Act));
            Assert.True(peer.Log.Has("CWSConnManager.OnWSRead WSID[" + uiPeerId + "] Exception System.InvalidOperationException: handler fault"));
        }
    }
}
