/*
 * Checks that websocket keep-alive pings end a connection whose other side has gone silent and
 * leave an idle but answering one open, for the client and for the server form. The client tests
 * talk to RawWsPeer, which does the upgrade by hand and then answers pings or falls silent; the
 * server test points a bare TcpClient at a WsPeer. The raw peer is started before the PumpContext
 * is installed, and its Changed callback wakes that pump so that waits re-check. RawWsPeer holds
 * its conversation in one background task, which DisposeAsync cancels and then awaits.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using YLS_WebSocket;

namespace Tovrik.Protocol.Tests.Transport;

[Collection(TransportCollection.Name)]
public sealed class KeepAliveTests
{
    private const string Key = "dispatch-key-for-tests";
    /// <summary>
    /// With a ping due after 100 ms and 300 ms to answer it, a silent side is dropped after roughly
    /// 400 ms.
    /// </summary>
    private static readonly TimeSpan s_interval = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan s_timeout = TimeSpan.FromMilliseconds(300);

    /// <summary>
    /// Returned unopened, so that the keep-alive values are in place before the caller connects.
    /// </summary>
    private static ClientProbe ShortKeepAliveClient(TimeSpan timeout)
    {
        var probe = new ClientProbe();
        probe.Client.keepAliveInterval = s_interval;
        probe.Client.keepAliveTimeout = timeout;
        return probe;
    }

    // The platform aborts the socket, which fails the pending receive (as a cancellation or an error).
    private static void AssertEndedByReceive(RecLog log, uint uiID) =>
        Assert.Contains(log.Lines, l => l.Line.StartsWith("[CYLWebSocket.Receive] ", StringComparison.Ordinal)
            && l.Line.Contains(" WSID=" + uiID + " ", StringComparison.Ordinal));

    [Fact]
    public async Task A_peer_that_goes_silent_after_the_handshake_ends_the_connection_once()
    {
        await using RawWsPeer peer = RawWsPeer.Start(bAnswerPings: false);
        using var pump = new PumpContext();
        peer.Changed = pump.Wake;
        ClientProbe probe = ShortKeepAliveClient(s_timeout);
        probe.Open(peer.Port, Key);

        probe.WaitForAct(pump, CWSConnManager.YLMQ_DISCONNECT);
        // Picks up what is still queued, so that a second disconnect notice would break the exact
        // list below.
        probe.Drain();

        Assert.Equal([CWSConnManager.YLMQ_CONNECT, CWSConnManager.YLMQ_DISCONNECT], probe.Got.Select(i => i.Act));
        // Messages and bytes received, messages and bytes sent, whole seconds connected, port.
        // Pings count as no message, and some 400 ms round down to 0 seconds.
        Assert.Equal([0, 0, 0, 0, 0, peer.Port], probe.Got[1].Ints);
        AssertEndedByReceive(probe.Log, probe.Id);
        Assert.Equal(1, probe.Traced("CDVWSClient.OnDisconnect"));
        Assert.False(probe.Client.isConnected);
        // The connection really is gone: the peer sees its end of the stream.
        await peer.WaitForEndAsync();
        probe.Log.AssertAllOn(pump.ThreadId);
    }

    [Fact]
    public async Task A_peer_that_answers_pings_stays_connected_while_idle()
    {
        await using RawWsPeer peer = RawWsPeer.Start(bAnswerPings: true);
        using var pump = new PumpContext();
        peer.Changed = pump.Wake;
        // A roomier time-out than the silent case, so a busy test machine cannot fake a silent peer.
        ClientProbe probe = ShortKeepAliveClient(TimeSpan.FromMilliseconds(500));
        probe.Open(peer.Port, Key);
        probe.WaitForAct(pump, CWSConnManager.YLMQ_CONNECT);

        // Twelve pings span over two time-outs: an idle but healthy link must survive them.
        probe.WaitFor(pump, () => peer.Pings >= 12 || probe.Got.Any(i => i.Act == CWSConnManager.YLMQ_DISCONNECT));

        Assert.DoesNotContain(probe.Got, i => i.Act == CWSConnManager.YLMQ_DISCONNECT);
        Assert.True(probe.Client.isConnected);
        probe.Client.Close();
        probe.WaitForBothClears(pump);
    }

    [Fact]
    public async Task The_server_form_ends_a_silent_client_once()
    {
        // The keep-alive under test is the server's own here, so it is handed to the accept and no
        // client probe or pump is involved.
        var accept = new WebSocketAcceptContext { KeepAliveInterval = s_interval, KeepAliveTimeout = s_timeout };
        await using WsPeer peer = await WsPeer.StartAsync(Key, accept: accept);
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, peer.Port);
        NetworkStream stream = client.GetStream();
        string strKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        // The upgrade is written on a plain socket, with no websocket client behind it that could
        // answer a ping.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            "GET / HTTP/1.1\r\nHost: 127.0.0.1:" + peer.Port + "\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
            "Sec-WebSocket-Key: " + strKey + "\r\nSec-WebSocket-Version: 13\r\n\r\n"));
        // From here on the client neither reads nor writes.

        await peer.WaitUntilAsync(() => peer.Items.Any(i => i.Act == CWSConnManager.YLMQ_DISCONNECT));

        Assert.Equal([CWSConnManager.YLMQ_CONNECT, CWSConnManager.YLMQ_DISCONNECT], peer.Items.Select(i => i.Act));
        AssertEndedByReceive(peer.Log, peer.FirstConnectionId);
        await peer.Sockets.Values.Single().Closed.WaitAsync(TimeSpan.FromSeconds(15));
    }
}

/// <summary>
/// A websocket server written by hand on 127.0.0.1, port 0: it answers one upgrade and then either
/// answers the client's pings with pongs (counting them) or never reads or writes again.
/// </summary>
internal sealed class RawWsPeer : IAsyncDisposable
{
    /// <summary>
    /// Fixed by the websocket protocol: the server hashes the client's key followed by this text to
    /// prove that it understood the upgrade.
    /// </summary>
    private const string AcceptGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource m_stop = new();
    private readonly bool m_bAnswerPings;
    /// <summary>
    /// Set when the client's end of the stream is seen or the conversation fails. RunAsync and
    /// DrainAsync may both get there, hence TrySetResult everywhere.
    /// </summary>
    private readonly TaskCompletionSource m_ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task m_run = Task.CompletedTask;
    /// <summary>
    /// Null until a client is accepted. DrainAsync relies on it being set, so a silent peer may be
    /// asked for the end only after a connect.
    /// </summary>
    private TcpClient? m_conn;
    private int m_iPings;

    private RawWsPeer(bool bAnswerPings) => m_bAnswerPings = bAnswerPings;

    /// <summary>
    /// Port 0 lets the system choose, so the real number is known only after Start.
    /// </summary>
    public int Port => ((IPEndPoint)m_listener.LocalEndpoint).Port;

    public int Pings => Volatile.Read(ref m_iPings);

    /// <summary>Set to the test's pump, so that a waiting test re-checks the peer's state.</summary>
    public Action? Changed { get; set; }

    /// <summary>
    /// Listening begins before this returns, so a client may connect at once. The awaits in
    /// RunAsync keep the context that is current here; on the pump they would advance only while
    /// the test pumps.
    /// </summary>
    public static RawWsPeer Start(bool bAnswerPings)
    {
        var peer = new RawWsPeer(bAnswerPings);
        peer.m_listener.Start();
        peer.m_run = peer.RunAsync(peer.m_stop.Token);
        return peer;
    }

    /// <summary>Completes when the client has dropped the connection (only watched while answering pings, or after the test asks).</summary>
    public async Task WaitForEndAsync()
    {
        // A silent peer reads nothing until asked: only now does it look for the end of the stream.
        if (!m_bAnswerPings)
            _ = DrainAsync();
        await m_ended.Task.WaitAsync(TimeSpan.FromSeconds(15));
    }

    /// <summary>
    /// Throws away the pings that piled up unread until a read gives 0 bytes or fails; either one
    /// counts as the end.
    /// </summary>
    private async Task DrainAsync()
    {
        var buf = new byte[4096];
        try
        {
            while (await m_conn!.GetStream().ReadAsync(buf, m_stop.Token) > 0)
            {
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
        {
        }
        m_ended.TrySetResult();
    }

    private async Task RunAsync(CancellationToken stop)
    {
        try
        {
            m_conn = await m_listener.AcceptTcpClientAsync(stop);
            NetworkStream stream = m_conn.GetStream();
            await HandshakeAsync(stream, stop);
            Changed?.Invoke();
            // Returning leaves the connection open and m_ended unset: the client's pings then sit
            // unread in the socket.
            if (!m_bAnswerPings)
                return;
            while (await ReadFrameAsync(stream, stop) is { } frame)
            {
                // A ping (0x9) is answered by a pong (0xA) with the same payload, as the protocol
                // demands. Frames other than ping and close are read and ignored.
                if (frame.Opcode == 0x9)
                {
                    await stream.WriteAsync(Frame(0xA, frame.Payload), stop);
                    // Counted after the pong is written and before the wake, so the woken test
                    // sees the new number and each counted ping has been answered.
                    Interlocked.Increment(ref m_iPings);
                    Changed?.Invoke();
                }
                else if (frame.Opcode == 0x8)
                {
                    await stream.WriteAsync(Frame(0x8, []), stop);
                    break;
                }
            }
            m_ended.TrySetResult();
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
        {
            m_ended.TrySetResult();
        }
    }

    /// <summary>
    /// Reads byte by byte up to the blank line, because anything read beyond it would be lost to
    /// the first frame.
    /// </summary>
    private static async Task HandshakeAsync(NetworkStream stream, CancellationToken stop)
    {
        var request = new StringBuilder();
        var one = new byte[1];
        while (!request.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one, stop) == 0)
                throw new IOException("the client left during the handshake");
            request.Append((char)one[0]);
        }
        string strKey = request.ToString().Split("\r\n")
            .First(l => l.StartsWith("Sec-WebSocket-Key:", StringComparison.OrdinalIgnoreCase))["Sec-WebSocket-Key:".Length..].Trim();
        // The client checks this value and refuses the connection if it does not match its key.
        string strAccept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(strKey + AcceptGuid)));
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: " + strAccept + "\r\n\r\n"), stop);
    }

    // Client frames are always masked; control frames carry at most 125 bytes.
    private static async Task<(int Opcode, byte[] Payload)?> ReadFrameAsync(NetworkStream stream, CancellationToken stop)
    {
        var head = new byte[2];
        if (!await ReadExactAsync(stream, head, stop))
            return null;
        // The low seven bits are the length itself up to 125; 126 announces two more length bytes
        // and 127 eight, high byte first. The bytes 01 00 give (1 << 8) | 0 = 256.
        long lLen = head[1] & 0x7F;
        if (lLen >= 126)
        {
            var ext = new byte[lLen == 126 ? 2 : 8];
            if (!await ReadExactAsync(stream, ext, stop))
                return null;
            lLen = 0;
            foreach (byte b in ext)
                lLen = (lLen << 8) | b;
        }
        var mask = new byte[4];
        // A length beyond int throws here instead of wrapping to a wrong size.
        var payload = new byte[checked((int)lLen)];
        if (!await ReadExactAsync(stream, mask, stop) || !await ReadExactAsync(stream, payload, stop))
            return null;
        // The four mask bytes repeat, so payload byte 4 is combined with mask byte 0 again.
        for (int i = 0; i < payload.Length; i++)
            payload[i] ^= mask[i % 4];
        return (head[0] & 0x0F, payload);
    }

    /// <summary>
    /// False means that the stream ended before the buffer was full. An empty buffer, as for a ping
    /// without payload, succeeds without a read.
    /// </summary>
    private static async Task<bool> ReadExactAsync(NetworkStream stream, byte[] buf, CancellationToken stop)
    {
        if (buf.Length == 0)
            return true;
        try
        {
            await stream.ReadExactlyAsync(buf, stop);
            return true;
        }
        catch (EndOfStreamException)
        {
            return false;
        }
    }

    /// <summary>
    /// 0x80 marks a final frame. Server frames carry no mask, and one length byte is enough for
    /// control frames: a pong with two bytes is 8A 02 and the payload.
    /// </summary>
    private static byte[] Frame(int iOpcode, byte[] payload) => [(byte)(0x80 | iOpcode), (byte)payload.Length, .. payload];

    public async ValueTask DisposeAsync()
    {
        // Cancelling and closing first releases a pending accept or read; the token source goes
        // last, once the run has stopped using it.
        m_stop.Cancel();
        m_listener.Stop();
        m_conn?.Dispose();
        await m_run;
        m_stop.Dispose();
    }
}
