using System.Net.WebSockets;
using System.Text;
using Yorlan3;

namespace YLS_WebSocket;

public delegate void FN_WSOCKET_EVENT(CYLWebSocket cws);

/// <summary>
/// One open websocket: a receive loop that assembles whole websocket messages in a fixed buffer,
/// and a send queue that sends one message at a time. Serves the client (a connected
/// <see cref="ClientWebSocket"/>) and the server (a websocket accepted by Kestrel) alike.
/// </summary>
/// <remarks>
/// Every await here is a plain await: on the client the continuations resume on the caller's
/// synchronization context (the game loop). Without a context (the server) the receive loop still
/// runs one step at a time per socket, and the send queue is drained by a single sender.
/// </remarks>
public class CYLWebSocket : CYLUnit, IYLWebSocket
{
    public const int MAX_WSOCKET_ID = 2147483647;
    public const int DEFAULT_BUFFER_SIZE = 65536;

    // Keep-alive for both ends: a ping every interval, and a connection whose peer leaves a ping
    // unanswered this long is aborted, so a silent peer is noticed within about 35 s.
    public static readonly TimeSpan DEFAULT_KEEPALIVE_INTERVAL = TimeSpan.FromSeconds(15);
    public static readonly TimeSpan DEFAULT_KEEPALIVE_TIMEOUT = TimeSpan.FromSeconds(20);

    /// <summary>How long a close we start waits for the peer's answer before the socket is cut off.</summary>
    public static readonly TimeSpan CLOSE_HANDSHAKE_TIMEOUT = TimeSpan.FromSeconds(2);

    public FN_WSOCKET_EVENT? OnRead;
    public FN_WSOCKET_EVENT? OnDisconnect;

    private WebSocket? m_wsock;
    // Completes at Clear, so that the request that accepted a server-side socket can end then.
    private readonly TaskCompletionSource m_tcsClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    // Taken once: the source is disposed at Clear, its token stays readable.
    private readonly CancellationToken m_tokenOwn;

    public int iMsgSize;
    public ValueWebSocketReceiveResult recv;
    public Memory<byte> bufSeg;

    internal static int m_iIDSN;
    private readonly int m_iID;
    private readonly CancellationToken m_token;
    private readonly byte[] m_buffer;
    private string m_strRemoteHost = "";
    private bool m_bSending;
    private bool m_bCloseWhenSent;
    private readonly Queue<SendItem> m_quSendData = new();
    private readonly CancellationTokenSource m_cancelConnect;

    private readonly record struct SendItem(byte[] Data, WebSocketMessageType MsgType, bool bEndMsg);

    public CYLWebSocket(CYLTracer? tracer, IYLLog? log, CancellationToken token, int iBufferSize)
        : base(tracer, log)
    {
        m_iID = NextID();
        m_buffer = new byte[iBufferSize];
        bufSeg = m_buffer;
        m_token = token;
        m_cancelConnect = CancellationTokenSource.CreateLinkedTokenSource(token);
        m_tokenOwn = m_cancelConnect.Token;
        Trace("CYLWebSocket");
    }

    public int id => m_iID;

    public string remoteHost => m_strRemoteHost;

    /// <summary>Completes once the socket has been cleared (closed by either side, failed or cancelled).</summary>
    public Task Closed => m_tcsClosed.Task;

    // Server sockets are created on many threads at once.
    private static int NextID()
    {
        while (true)
        {
            int iLast = Volatile.Read(ref m_iIDSN);
            int iNext = iLast + 1;
            if (iNext <= 0 || iNext == MAX_WSOCKET_ID)
                iNext = 1;
            if (Interlocked.CompareExchange(ref m_iIDSN, iNext, iLast) == iLast)
                return iNext;
        }
    }

    /// <summary>Takes an open websocket; the receive loop is started separately.</summary>
    public void Attach(WebSocket ws, string strRemoteHost)
    {
        m_strRemoteHost = strRemoteHost;
        m_wsock = ws;
    }

    /// <summary>
    /// Server side: takes a websocket accepted by the host, reports it through <paramref name="fnOpen"/>
    /// and runs the receive loop; the task completes when the socket is done, and the accepting request
    /// must not end before (the host would close the websocket under it).
    /// </summary>
    public Task Accept(WebSocket ws, string strRemoteHost, FN_WSOCKET_EVENT? fnOpen)
    {
        Attach(ws, strRemoteHost);
        fnOpen?.Invoke(this);
        StartReceive();
        return m_tcsClosed.Task;
    }

    public void StartReceive() => _ = ReceiveLoop();

    public string ReadText()
    {
        if (m_Tracer is not null)
            Trace("CYLWebSocket.ReadText " + iMsgSize);
        return iMsgSize > 0 ? Encoding.UTF8.GetString(m_buffer, 0, iMsgSize) : "";
    }

    public void SendText(string strSend, bool bEndMsg)
    {
        Trace("CYLWebSocket.SendText");
        SendQueue(Encoding.UTF8.GetBytes(strSend), WebSocketMessageType.Text, bEndMsg);
    }

    public void CloseSocket() => _ = CloseSocketAsync();

    /// <summary>How long a gentle close waits for the peer's answer before the socket is dropped.</summary>
    public static readonly TimeSpan GENTLE_CLOSE_TIMEOUT = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Closes the socket once every message queued so far has been sent, so that a last word to the
    /// peer (a refusal, an error) is not cut off: the close handshake starts after the last send and
    /// the receive loop ends the socket at the peer's answer (or after <see cref="GENTLE_CLOSE_TIMEOUT"/>).
    /// </summary>
    /// <remarks>
    /// <see cref="CloseSocket"/> instead cancels the pending receive, which aborts the connection and
    /// may drop what is still on its way out.
    /// </remarks>
    public void CloseSocketAfterSends()
    {
        lock (m_quSendData)
        {
            if (m_bSending || m_quSendData.Count > 0)
            {
                m_bCloseWhenSent = true;
                return;
            }
        }
        _ = CloseGentlyAsync();
    }

    private async Task CloseGentlyAsync()
    {
        WebSocket? ws = m_wsock;
        if (ws is null)
            return;
        try
        {
            if (ws.State == WebSocketState.Open)
                await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", m_token);
            await Task.WhenAny(m_tcsClosed.Task, Task.Delay(GENTLE_CLOSE_TIMEOUT, m_token));
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            WriteLog("[CYLWebSocket.CloseGently] Exception WSID=" + m_iID + " " + e.Message, true);
        }
        if (!m_tcsClosed.Task.IsCompleted)
            CloseSocket();
    }

    private async Task ReceiveLoop()
    {
        try
        {
            while (true)
            {
                WebSocket? ws = m_wsock;
                if (ws is null)
                    return;
                if (m_token.IsCancellationRequested || m_tokenOwn.IsCancellationRequested)
                {
                    Clear();
                    return;
                }

                recv = await ws.ReceiveAsync(bufSeg, m_tokenOwn);

                if (recv.MessageType == WebSocketMessageType.Close)
                {
                    WriteLog("WSID=" + m_iID + " Recv 0: " + ws.CloseStatus, true);
                    await AnswerClose(ws);
                    Clear();
                    return;
                }

                if (m_Log is not null)
                    WriteLog("WSID=" + m_iID + " Recv " + recv.Count, false);
                iMsgSize += recv.Count;

                if (recv.EndOfMessage)
                {
                    OnRead?.Invoke(this);
                    bufSeg = m_buffer;
                    iMsgSize = 0;
                }
                else if (iMsgSize < m_buffer.Length)
                {
                    bufSeg = m_buffer.AsMemory(iMsgSize);
                }
                else
                {
                    WriteLog("WSID=" + m_iID + " ERROR Message too big", true);
                    Clear();
                    return;
                }
            }
        }
        catch (OperationCanceledException e)
        {
            WriteLog("[CYLWebSocket.Receive] TaskCanceledException WSID=" + m_iID + " " + e.Message, true);
            Clear();
        }
        catch (Exception e)
        {
            WriteLog("[CYLWebSocket.Receive] Exception WSID=" + m_iID + " " + e.Message, true);
            Clear();
        }
    }

    // Completes the handshake the peer started, so its close ends normally rather than aborted.
    private async Task AnswerClose(WebSocket ws)
    {
        if (ws.State != WebSocketState.CloseReceived)
            return;
        try
        {
            await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", m_token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            WriteLog("[CYLWebSocket.Receive] Exception WSID=" + m_iID + " " + e.Message, true);
        }
    }

    private void SendQueue(byte[] data, WebSocketMessageType msgType, bool bEndMsg)
    {
        Trace("CYLWebSocket.SendQueue");
        lock (m_quSendData)
        {
            m_quSendData.Enqueue(new SendItem(data, msgType, bEndMsg));
            if (m_bSending)
                return;
            m_bSending = true;
        }
        _ = SendLoop();
    }

    private async Task SendLoop()
    {
        try
        {
            while (true)
            {
                SendItem? next = null;
                WebSocket? ws = m_wsock;
                bool bClose = false;
                lock (m_quSendData)
                {
                    if (ws is null || m_quSendData.Count == 0 || m_tokenOwn.IsCancellationRequested)
                    {
                        m_bSending = false;
                        bClose = m_bCloseWhenSent && ws is not null;
                        m_bCloseWhenSent = false;
                    }
                    else
                    {
                        next = m_quSendData.Dequeue();
                    }
                }
                if (next is not SendItem item)
                {
                    if (bClose)
                        _ = CloseGentlyAsync();
                    return;
                }
                await ws!.SendAsync(item.Data, item.MsgType, item.bEndMsg, m_tokenOwn);
            }
        }
        catch (OperationCanceledException e)
        {
            WriteLog("[CYLWebSocket.Send] TaskCanceledException WSID=" + m_iID + " " + e.Message, true);
            lock (m_quSendData)
                m_bSending = false;
        }
        catch (Exception e)
        {
            WriteLog("[CYLWebSocket.Send] Exception WSID=" + m_iID + " " + e.Message, true);
            lock (m_quSendData)
                m_bSending = false;
        }
    }

    private async Task CloseSocketAsync()
    {
        Trace("CWSServer.CloseSocket");
        WebSocket? ws = m_wsock;
        if (ws is null)
            return;
        try
        {
            // The handshake goes first: cancelling the pending receive would abort the socket, and
            // the peer would see the connection drop (1006) instead of a close. The receive loop
            // takes the peer's answer and clears; a peer that does not answer is cut off below.
            if (ws.State == WebSocketState.Open)
            {
                using var bounded = CancellationTokenSource.CreateLinkedTokenSource(m_tokenOwn);
                bounded.CancelAfter(CLOSE_HANDSHAKE_TIMEOUT);
                await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", bounded.Token);
                await m_tcsClosed.Task.WaitAsync(CLOSE_HANDSHAKE_TIMEOUT, m_tokenOwn);
            }
        }
        catch (TimeoutException)
        {
            WriteLog("[CWSServer.CloseSocket] WSID=" + m_iID + " close not answered in time", true);
        }
        catch (OperationCanceledException e)
        {
            WriteLog("[CWSServer.CloseSocket] TaskCanceledException WSID=" + m_iID + " " + e.Message, true);
        }
        catch (Exception e)
        {
            WriteLog("[CWSServer.CloseSocket] Exception WSID=" + m_iID + " " + e.Message, true);
        }
        try
        {
            // Ends a pending receive and the send loop even when the peer has stopped answering.
            if (!m_tcsClosed.Task.IsCompleted)
                m_cancelConnect.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Cleared meanwhile by the receive loop.
        }
        Clear();
    }

    private void Clear()
    {
        Trace("CYLWebSocket.Clear");
        WebSocket? ws = Interlocked.Exchange(ref m_wsock, null);
        if (ws is null)
            return;
        try
        {
            OnDisconnect?.Invoke(this);
        }
        catch (Exception e)
        {
            WriteLog("[CYLWebSocket.Clear] Exception WSID=" + m_iID + " " + e.Message, true);
        }
        finally
        {
            // A dropped socket must not leave its connection open: the peer would wait on it forever.
            ws.Abort();
            ws.Dispose();
            m_cancelConnect.Dispose();
            m_tcsClosed.TrySetResult();
        }
    }
}
