/*
 * Routes each incoming message by its action code to a registered receiver, and each outgoing one
 * through a single replaceable delegate. Until SetFnSendMsg supplies that delegate, SendMsg ends
 * in DefaultSendMsg, which sends nothing and returns 0.
 */
using Yorlan3;

namespace YLS_WebSocket;

/// <summary>Dispatches received messages to one registered receiver per action code.</summary>
public class CYLMsgHandler : CYLUnit, IYLMsgHandler
{
    protected YLMSG.FN_SEND_MSG m_fnSendMsg;
    protected readonly Dictionary<int, YLMSG.FN_RECV_MSG> m_dic_fnRecvMsg = new();

    public CYLMsgHandler(CYLTracer? tracer, IYLLog? log)
        : base(tracer, log)
    {
        // Set before any send, so SendMsg needs no null check; an override of DefaultSendMsg in a
        // derived class is the one bound.
        m_fnSendMsg = DefaultSendMsg;
        Trace("CYLMsgHandler");
    }

    public virtual int RecvMsg(TYLMQMessage mqMsg)
    {
        return m_dic_fnRecvMsg.TryGetValue(mqMsg.Msg.Action, out YLMSG.FN_RECV_MSG? fnRecvMsg)
            ? fnRecvMsg(mqMsg)
            : DefaultRecvMsg(mqMsg);
    }

    public virtual void SetFnSendMsg(YLMSG.FN_SEND_MSG? fnSendMsg)
    {
        // Null keeps the current delegate, so a sender can be replaced but not removed.
        if (fnSendMsg is not null)
            m_fnSendMsg = fnSendMsg;
    }

    public virtual void Timer(object? obj)
    {
    }

    public virtual int DefaultRecvMsg(TYLMQMessage mqMsg)
    {
        // With false the line goes to the log but not to the console.
        WriteLog("Unhandled Act " + mqMsg.Msg.Action, false);
        return 0;
    }

    public virtual int DefaultSendMsg(TYLMQMessage mqMsg, bool bCopySN) => 0;

    /// <summary>Registers the receiver of <paramref name="iAct"/>; the first registration wins.</summary>
    public void SetMsgHandler(int iAct, YLMSG.FN_RECV_MSG fnRecvMsg)
    {
        ArgumentNullException.ThrowIfNull(fnRecvMsg);
        if (!m_dic_fnRecvMsg.TryAdd(iAct, fnRecvMsg))
            WriteLog("ERROR [CYLMsgHandler.SetMsgHandler] Duplicate MsgHandler, Act " + iAct, true);
    }

    public int SendMsg(TYLMQMessage mqMsg, bool bCopySN) => m_fnSendMsg(mqMsg, bCopySN);
}
