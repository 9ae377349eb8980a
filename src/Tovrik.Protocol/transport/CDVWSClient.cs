using System.Globalization;
using System.Net.WebSockets;
using Yorlan3;

namespace YLS_WebSocket;

/// <summary>
/// The client side of the transport: opens one connection to "ws://" + host + ":" + port and queues
/// every received message and connection event for the layers above to poll once per frame.
/// </summary>
/// <remarks>
/// <see cref="Open"/> must be called on the game loop: the connect routine and the socket's loops
/// then resume on its synchronization context, so events and queue items appear on that thread.
/// </remarks>
public class CDVWSClient : CYLUnit, IYLMsgHandler
{
    private ClientWebSocket? m_cws;
    private CancellationTokenSource? m_tokenSrc;
    private CYLWebSocket? m_ws;
    private bool m_bConnect;
    private string m_strHost = "";
    private string m_strUrl = "";
    private int m_iPort;
    private readonly int m_iMaxMsgSize;
    internal CWSConnManager? m_conns;
    private YLMSG.FN_SEND_MSG? m_fnSendMsg;
    // Locked so that the client also works where no context serialises its continuations.
    private readonly Queue<TYLMQMessage> m_q_Msg = new();

    public CDVWSClient(CYLTracer? tracer, IYLLog? log, int iMaxMsgSize)
        : base(tracer, log)
    {
        m_iMaxMsgSize = iMaxMsgSize;
        Trace("CDVWSClient");
    }

    public bool isConnected => m_bConnect;

    public string url => m_strUrl;

    public int maxMsgSize => m_iMaxMsgSize;

    /// <summary>How often the client pings the server; read by <see cref="Open"/>.</summary>
    public TimeSpan keepAliveInterval { get; set; } = CYLWebSocket.DEFAULT_KEEPALIVE_INTERVAL;

    /// <summary>
    /// How long a ping may go unanswered before the connection is given up; read by <see cref="Open"/>.
    /// A peer that stays silent (frozen, cable pulled) then fails the pending receive, which ends the
    /// connection with its one disconnect notice instead of leaving it open for ever.
    /// </summary>
    public TimeSpan keepAliveTimeout { get; set; } = CYLWebSocket.DEFAULT_KEEPALIVE_TIMEOUT;

    /// <summary>Starts connecting; the outcome arrives later as a <c>YLMQ_CONNECT</c> item, or only as a log line.</summary>
    public int Open(string strHost, int iPort, YLMSG_CT cipherType, byte[] baConnKey)
    {
        Trace("CDVWSClient.Open");
        if (m_cws is not null)
            throw new InvalidOperationException("CDVWSClient::Open == a client opens one connection only");
        // Settings first: a value the platform refuses throws before the client has changed state.
        var cws = new ClientWebSocket();
        try
        {
            cws.Options.KeepAliveInterval = keepAliveInterval;
            cws.Options.KeepAliveTimeout = keepAliveTimeout;
        }
        catch
        {
            cws.Dispose();
            throw;
        }
        m_strHost = strHost;
        m_iPort = iPort;
        // An IPv6 address (as a portal list names it, without brackets) takes brackets in a URL.
        m_strUrl = "ws://" + (strHost.Contains(':', StringComparison.Ordinal) && !strHost.StartsWith('[') ? "[" + strHost + "]" : strHost)
            + ":" + iPort.ToString(CultureInfo.InvariantCulture);
        m_conns = new CWSConnManager(GetTracer, GetLogFile, cipherType, baConnKey, this, iPort, false);
        m_tokenSrc = new CancellationTokenSource();
        m_cws = cws;
        _ = Connect(m_cws, m_tokenSrc.Token);
        return 0;
    }

    public int Close()
    {
        Trace("CDVWSClient.Close");
        if (m_bConnect)
            m_ws?.CloseSocket();
        return 0;
    }

    public int SendMsg(TYLMQMessage mqMsg, bool bCopySN)
    {
        Trace("CDVWSClient.SendMsg");
        return m_fnSendMsg?.Invoke(mqMsg, bCopySN) ?? 0;
    }

    public int RecvMsg(TYLMQMessage mqMsg)
    {
        Trace("CDVWSClient.RecvMsg");
        var item = new TYLMQMessage { uiType = mqMsg.uiType, uiID = mqMsg.uiID, objData = mqMsg.objData };
        item.Msg.Copy(mqMsg.Msg, true);
        lock (m_q_Msg)
            m_q_Msg.Enqueue(item);
        return 0;
    }

    /// <summary>Removes and returns the oldest queued item, or null.</summary>
    public TYLMQMessage? PeekMsg()
    {
        lock (m_q_Msg)
            return m_q_Msg.TryDequeue(out TYLMQMessage? item) ? item : null;
    }

    public void SetFnSendMsg(YLMSG.FN_SEND_MSG? fnSendMsg)
    {
        Trace("CDVWSClient.SetFnSendMsg");
        m_fnSendMsg = fnSendMsg;
    }

    public void Timer(object? obj)
    {
    }

    private async Task Connect(ClientWebSocket cws, CancellationToken token)
    {
        WriteLog("[CDVWSClient] Start Connect", true);
        try
        {
            await cws.ConnectAsync(new Uri(m_strUrl), token);
        }
        catch (Exception e)
        {
            Trace("CDVWSClient.Connect " + e.Message);
            WriteLog("[CDVWSClient] Connect FAIL", true);
            cws.Dispose();
            return;
        }
        WriteLog("[CDVWSClient] Connect OK", true);

        var ws = new CYLWebSocket(GetTracer, GetLogFile, token, CYLWebSocket.DEFAULT_BUFFER_SIZE)
        {
            OnDisconnect = OnDisconnect,
            OnRead = OnRead,
        };
        ws.Attach(cws, m_strHost);
        m_ws = ws;
        m_bConnect = true;
        m_conns!.OnWSConnect(ws);
        ws.StartReceive();
    }

    private void OnRead(CYLWebSocket ws)
    {
        Trace("CDVWSClient.OnRead");
        m_conns!.OnWSRead(ws);
    }

    private void OnDisconnect(CYLWebSocket ws)
    {
        Trace("CDVWSClient.OnDisconnect");
        m_conns!.OnWSDisonnect(ws);
        m_ws = null;
        m_bConnect = false;
    }
}
