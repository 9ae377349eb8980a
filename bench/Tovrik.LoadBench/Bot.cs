/*
 * Wraps one client connection so that a load run can be written as steps of send, then expect.
 * ConnectAsync comes first: it builds the connection manager with the bot as its message handler,
 * and the connect message that reaches RecvMsg supplies the id Send puts on outgoing items.
 * RecvMsg copies later messages into an unbounded channel, which Expect reads in order of arrival.
 */
using System.Net.WebSockets;
using System.Threading.Channels;
using Yorlan3;
using YLS_WebSocket;

namespace Tovrik.LoadBench;

/// <summary>A received message, copied out of the transport's item.</summary>
internal sealed record Msg(int Act, int[] Ints, string[] Strs, byte[] Chars);

/// <summary>
/// One bot connection over the real stack (<see cref="CYLWebSocket"/> and <see cref="CWSConnManager"/>
/// on a <see cref="ClientWebSocket"/>); received messages land in an inbox the bot awaits.
/// </summary>
internal sealed class Bot : IYLMsgHandler
{
    /// <summary>How long a bot waits for an answer before it counts an error.</summary>
    public static TimeSpan Patience { get; set; } = TimeSpan.FromSeconds(30);

    private readonly Channel<Msg> m_inbox = Channel.CreateUnbounded<Msg>();
    private readonly CancellationTokenSource m_cts = new();
    private YLMSG.FN_SEND_MSG? m_fnSend;
    private CWSConnManager? m_mgr;
    private CYLWebSocket? m_ws;
    private uint m_uiId;
    private readonly TYLMQMessage m_send = new() { uiType = CWSConnManager.WSCONN_TYPE };

    public bool Disconnected { get; private set; }

    public async Task ConnectAsync(int iPort, string strKey)
    {
        var cws = new ClientWebSocket();
        await cws.ConnectAsync(new Uri("ws://127.0.0.1:" + iPort), m_cts.Token);
        m_mgr = new CWSConnManager(null, null, YLMSG_CT.Blowfish16, YLUTIL.GetKeyFromString(strKey), this, iPort, false);
        // The callbacks are in place before Attach and StartReceive, so the first data read
        // already has the manager to go to.
        m_ws = new CYLWebSocket(null, null, m_cts.Token, CYLWebSocket.DEFAULT_BUFFER_SIZE)
        {
            OnRead = m_mgr.OnWSRead,
            OnDisconnect = m_mgr.OnWSDisonnect,
        };
        m_ws.Attach(cws, "127.0.0.1");
        m_mgr.OnWSConnect(m_ws);
        m_ws.StartReceive();
    }

    public int RecvMsg(TYLMQMessage mq)
    {
        CYLMessage m = mq.Msg;
        // The connect message only hands over the connection's id, kept in the reusable outgoing
        // item; it never enters the inbox.
        if (m.Action == CWSConnManager.YLMQ_CONNECT)
        {
            m_uiId = mq.uiID;
            m_send.uiID = m_uiId;
            return 0;
        }
        // A disconnect sets the flag and still goes into the inbox below, so a bot waiting in
        // Expect wakes at once instead of running out its patience.
        if (m.Action == CWSConnManager.YLMQ_DISCONNECT)
            Disconnected = true;
        var ints = new int[m.IntCount];
        for (int i = 0; i < ints.Length; i++)
            ints[i] = m.GetInt(i);
        var strs = new string[m.StrCount];
        for (int i = 0; i < strs.Length; i++)
            strs[i] = m.GetString(i);
        m_inbox.Writer.TryWrite(new Msg(m.Action, ints, strs, m.CharArray.AsSpan(0, m.CharCount).ToArray()));
        return 0;
    }

    public void SetFnSendMsg(YLMSG.FN_SEND_MSG? fnSendMsg) => m_fnSend = fnSendMsg;

    public void Timer(object? obj)
    {
    }

    public void Send(int iAct, int[]? ints = null, string[]? strs = null, byte[]? chars = null)
    {
        // One outgoing item is refilled for each message; the lock keeps concurrent senders from
        // mixing their contents.
        lock (m_send)
        {
            CYLMessage m = m_send.Msg;
            m.New(iAct);
            foreach (int i in ints ?? [])
                m.AddInt(i);
            foreach (string s in strs ?? [])
                m.AddString(s);
            if (chars is not null)
                m.MemToChar(chars, 0, chars.Length);
            m_fnSend!(m_send, false);
        }
    }

    /// <summary>The next message that <paramref name="match"/> accepts; others before it are dropped.</summary>
    public async Task<Msg> Expect(Func<Msg, bool> match, string strWhat)
    {
        // One time limit covers the whole wait, however many messages are dropped: with 30 seconds
        // of patience, an unwanted message after 20 leaves 10.
        using var cts = new CancellationTokenSource(Patience);
        while (true)
        {
            Msg m;
            try
            {
                m = await m_inbox.Reader.ReadAsync(cts.Token);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException("no " + strWhat);
            }
            if (m.Act == CWSConnManager.YLMQ_DISCONNECT)
                throw new InvalidOperationException("disconnected while waiting for " + strWhat);
            if (match(m))
                return m;
        }
    }

    public Task<Msg> Expect(int iAct) => Expect(m => m.Act == iAct, "action " + iAct);

    public void Close()
    {
        m_ws?.CloseSocket();
        // The token is cancelled five seconds later, which gives the close time to finish first.
        m_cts.CancelAfter(TimeSpan.FromSeconds(5));
    }
}
