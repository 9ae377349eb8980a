using System.Buffers;
using System.Text;
using Yorlan3;

namespace YLS_WebSocket;

/// <summary>
/// Keeps a decoder and an encoder per connection: turns received hex text into messages, messages
/// into hex text, reports connection events as messages, and executes the local key and close commands.
/// </summary>
/// <remarks>
/// On the server several connections deliver at once: the connection map is locked, each
/// connection locks its own decoder and encoder (<see cref="CWSConnect"/>), and the handler is never
/// called under a lock, so a handler may send to any connection.
/// </remarks>
public class CWSConnManager : CYLUnit
{
    public const int YLMQ_CONNECT = 10000;
    public const int YLMQ_DISCONNECT = 10001;
    public const int YLMQ_BADMESSAGE = 10003;
    public const int YLMQ_SOCKETERROR = 10005;

    /// <summary>The connection type stamped on every item of a websocket connection.</summary>
    public const uint WSCONN_TYPE = 1;

    private readonly YLMSG_CT m_cipherType;
    private readonly byte[] m_baConnKey;
    private readonly IYLMsgHandler m_msgHandler;
    private readonly int m_iOpenPort;
    private readonly Dictionary<int, CWSConnect> m_dic_WSConnect = new();
    private readonly StringBuilder m_strBuilder = new();
    private readonly bool m_bDebug;

    /// <summary>Millisecond tick count for the connected time of the disconnect notice.</summary>
    public Func<int> fnTickCount = static () => Environment.TickCount;

    public CWSConnManager(CYLTracer? tracer, IYLLog? log, YLMSG_CT cipherType, byte[] baConnKey, IYLMsgHandler msgHandler, int iOpenPort, bool bDebug)
        : base(tracer, log)
    {
        ArgumentNullException.ThrowIfNull(baConnKey);
        ArgumentNullException.ThrowIfNull(msgHandler);
        m_cipherType = cipherType;
        m_baConnKey = (byte[])baConnKey.Clone();
        m_msgHandler = msgHandler;
        m_iOpenPort = iOpenPort;
        m_bDebug = bDebug;
        msgHandler.SetFnSendMsg(SendMsg);
        Trace("CWSConnManager");
    }

    public void OnWSConnect(IYLWebSocket wsd)
    {
        Trace("CWSConnManager.OnWSConnect");
        WriteLog("CWSConnManager.OnWSConnect WSID=" + wsd.id + " " + wsd.remoteHost, true);

        var conn = new CWSConnect(wsd, WSCONN_TYPE, fnTickCount());
        conn.SetKey(m_cipherType, m_baConnKey);
        conn.handler = m_msgHandler;
        lock (m_dic_WSConnect)
            m_dic_WSConnect[wsd.id] = conn;

        CYLMessage msg = conn.mqMsg.Msg;
        msg.New(YLMQ_CONNECT);
        msg.AddInt(m_iOpenPort);
        msg.AddString(wsd.remoteHost);
        int iResult = conn.handler.RecvMsg(conn.mqMsg);
        if (iResult < 0)
        {
            WriteLog("CWSConnManager.OnWSConnect handler.RecvMsg err=" + iResult, true);
            wsd.CloseSocket();
        }
    }

    public void OnWSDisonnect(IYLWebSocket wsd)
    {
        Trace("CWSConnManager.OnWSDisonnect");
        WriteLog("CWSConnManager.OnWSDisonnect WSID=" + wsd.id + " " + wsd.remoteHost, true);

        CWSConnect? conn;
        lock (m_dic_WSConnect)
        {
            if (!m_dic_WSConnect.Remove(wsd.id, out conn))
                return;
        }

        // Its own item: on the server the receive loop may still be delivering through mqMsg.
        var mqMsg = new TYLMQMessage { uiType = conn.mqMsg.uiType, uiID = conn.mqMsg.uiID };
        CYLMessage msg = mqMsg.Msg;
        msg.New(YLMQ_DISCONNECT);
        msg.AddInt(conn.iReadMsgCount);
        msg.AddInt(conn.iReadBytes);
        msg.AddInt(conn.iSendMsgCount);
        msg.AddInt(conn.iSendBytes);
        msg.AddInt(unchecked(fnTickCount() - conn.iStartTick) / 1000);
        msg.AddInt(m_iOpenPort);
        msg.AddString(wsd.remoteHost);
        conn.handler?.RecvMsg(mqMsg);
        conn.wsd = null;
    }

    public void OnWSRead(IYLWebSocket wsd)
    {
        Trace("CWSConnManager.OnWSRead");
        if (m_Log is not null)
            WriteLog("CWSConnManager.OnWSRead WSID=" + wsd.id + " " + wsd.remoteHost, false);

        CWSConnect? conn;
        lock (m_dic_WSConnect)
        {
            if (!m_dic_WSConnect.TryGetValue(wsd.id, out conn))
                return;
        }

        string strText = wsd.ReadText();
        if (strText.Length == 0)
            return;
        int iLength = strText.Length / 2;
        byte[] data = conn.RecvBytes(iLength);
        // Text that is not hex throws here: a receive failure that ends the connection.
        if (strText.Length % 2 != 0
            || Convert.FromHexString(strText, data.AsSpan(0, iLength), out _, out _) != OperationStatus.Done)
            throw new FormatException("CWSConnManager::OnWSRead == received text is not hex");

        // A websocket message may hold more than the decoder has room for: feed it in turns,
        // decoding between them, so that no received byte is dropped.
        int iOffset = 0;
        while (true)
        {
            int iTaken;
            lock (conn.msgRecv)
                iTaken = conn.msgRecv.ReadFromBytes(data, iOffset, iLength - iOffset);
            if (m_Log is not null)
                WriteLog("[CWSConnManager.OnWSRead] ReadSize=" + iTaken + " Data.Length=" + iLength, false);
            iOffset += iTaken;

            if (!DeliverDecoded(conn, wsd))
                return;
            if (iOffset >= iLength)
                return;
            if (iTaken == 0)
            {
                // Cannot happen with messages no larger than the decoder's maximum size; never spin.
                WriteLog("[CWSConnManager.OnWSRead] ID=" + wsd.id + " Receive buffer full", true);
                wsd.CloseSocket();
                return;
            }
        }
    }

    // Delivers every whole message in the decoder; false when the connection is being closed.
    private bool DeliverDecoded(CWSConnect conn, IYLWebSocket wsd)
    {
        while (true)
        {
            int iResult;
            lock (conn.msgRecv)
            {
                iResult = conn.msgRecv.Decode();
                if (iResult > 0)
                {
                    conn.iReadMsgCount++;
                    conn.iReadBytes += conn.msgRecv.DataSize;
                    conn.mqMsg.Msg.Copy(conn.msgRecv, true);
                }
            }

            if (iResult == 0)
                return true;
            if (iResult < 0)
            {
                WriteLog("[CWSConnManager.OnWSRead] ID=" + wsd.id + " Decode Error=" + iResult, true);
                wsd.CloseSocket();
                return false;
            }
            if (IsTransportOwn(conn.mqMsg.Msg.Action))
            {
                // A peer that sends a notice or a command would be taken for the transport itself: a
                // disconnect notice makes the handler drop a connection that stays open.
                WriteLog("[CWSConnManager.OnWSRead] ID=" + wsd.id + " Act " + conn.mqMsg.Msg.Action + " is the transport's own, dropped", true);
                continue;
            }

            try
            {
                if (m_Log is not null)
                    WriteLog("RecvMsg Act " + conn.mqMsg.Msg.Action, false);
                if (m_bDebug)
                    DumpMessage(conn.mqMsg);
                int iHandler = conn.handler!.RecvMsg(conn.mqMsg);
                if (iHandler < 0)
                {
                    WriteLog("CWSConnManager.OnWSRead handler.RecvMsg err=" + iHandler, true);
                    wsd.CloseSocket();
                    return false;
                }
            }
            catch (Exception e)
            {
                WriteLog("CWSConnManager.OnWSRead WSID[" + wsd.id + "] Exception " + e, true);
                if (m_Tracer is not null)
                {
                    WriteLog(m_Tracer.GetLog(), false);
                    WriteLog("===== Tracer Log End =====", false);
                }
            }
        }
    }

    /// <summary>
    /// The codes only the transport raises (its connect and disconnect notices) or obeys (the key and
    /// close commands): never taken from the wire.
    /// </summary>
    public static bool IsTransportOwn(int iAct) => iAct is YLMQ_CONNECT or YLMQ_DISCONNECT
        or YLMSG.YLMQ_SETKEY or YLMSG.YLMQ_SETKEY_RECV or YLMSG.YLMQ_SETKEY_SEND or YLMSG.YLMQ_CLOSE_CONN;

    /// <summary>Hex characters sent, 0 for a command or an unknown connection, or the negative encode result.</summary>
    public int SendMsg(TYLMQMessage mqMsg, bool bCopySN)
    {
        Trace("CWSConnManager.SendMsg");
        if (m_Log is not null)
            WriteLog("CWSConnManager.SendMsg WSID=" + mqMsg.uiID + " Act " + mqMsg.Msg.Action, false);

        CWSConnect? conn;
        lock (m_dic_WSConnect)
        {
            if (mqMsg.uiID > int.MaxValue || !m_dic_WSConnect.TryGetValue((int)mqMsg.uiID, out conn))
                conn = null;
        }
        IYLWebSocket? wsd = conn?.wsd;
        if (conn is null || wsd is null)
        {
            WriteLog("[CWSConnManager.SendMsg] WSID " + mqMsg.uiID + " not exist", true);
            return 0;
        }

        if (RunYLMQCommand(conn, mqMsg))
            return 0;

        int iLength;
        lock (conn.msgSend)
        {
            int iEncoded = conn.msgSend.EncodeFrom(mqMsg.Msg, bCopySN);
            if (iEncoded < 0)
                return iEncoded;
            string strText = YLUTIL.ToHexString(conn.msgSend.Buffer, 0, iEncoded);
            // Queued under the lock, so the wire order is the encode (and key) order.
            wsd.SendText(strText, true);
            iLength = strText.Length;
            conn.iSendMsgCount++;
            conn.iSendBytes += iLength;
        }

        if (m_Log is not null)
            WriteLog("Send " + iLength, false);
        if (m_bDebug)
            DumpMessage(mqMsg);
        return iLength;
    }

    /// <summary>Writes the ints and strings of a message to the log; the strings of a message that carries a password are masked.</summary>
    public void DumpMessage(TYLMQMessage mqMsg)
    {
        CYLMessage msg = mqMsg.Msg;
        bool bMask = msg.Action == CYLWSLogin.SVCL_NewGuest;
        lock (m_strBuilder)
        {
            StringBuilder sb = m_strBuilder.Clear();
            sb.Append("int[").Append(msg.IntCount).Append("] {");
            for (int i = 0; i < msg.IntCount; i++)
                sb.Append(msg.GetInt(i)).Append(", ");
            sb.Append('}');
            WriteLog(sb.ToString(), false);

            WriteLog("str[" + msg.StrCount + "]", false);
            for (int i = 0; i < msg.StrCount; i++)
                WriteLog(bMask ? "*** (" + msg.GetString(i).Length + " chars)" : msg.GetString(i), false);
            if (msg.StrCount > 0)
                WriteLog("===== str data end =====", false);
        }
    }

    // Commands act on the connection and never reach the wire; their key bytes are never logged.
    private bool RunYLMQCommand(CWSConnect conn, TYLMQMessage mqMsg)
    {
        CYLMessage msg = mqMsg.Msg;
        int iAct = msg.Action;
        switch (iAct)
        {
            case YLMSG.YLMQ_SETKEY:
            case YLMSG.YLMQ_SETKEY_RECV:
            case YLMSG.YLMQ_SETKEY_SEND:
            {
                byte[] baKey = msg.CharArray.AsSpan(0, msg.CharCount).ToArray();
                if (iAct == YLMSG.YLMQ_SETKEY)
                {
                    WriteLog("CWSConnManager.RunYLMQCommand WSID=" + mqMsg.uiID + " YLMQ_SETKEY", true);
                    conn.SetKey(m_cipherType, baKey);
                }
                else if (iAct == YLMSG.YLMQ_SETKEY_RECV)
                {
                    WriteLog("CWSConnManager.RunYLMQCommand WSID=" + mqMsg.uiID + " YLMQ_SETKEY_RECV", true);
                    conn.SetKey_Recv(m_cipherType, baKey);
                }
                else
                {
                    WriteLog("CWSConnManager.RunYLMQCommand WSID=" + mqMsg.uiID + " YLMQ_SETKEY_SEND", true);
                    conn.SetKey_Send(m_cipherType, baKey);
                }
                return true;
            }
            case YLMSG.YLMQ_CLOSE_CONN:
                WriteLog("CWSConnManager.RunYLMQCommand WSID=" + mqMsg.uiID + " YLMQ_CLOSE_CONN", true);
                conn.wsd?.CloseSocket();
                return true;
            default:
                return false;
        }
    }
}
