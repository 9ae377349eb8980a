using Yorlan3;

namespace YLS_WebSocket;

/// <summary>What the transport hands received messages and connection events to.</summary>
public interface IYLMsgHandler
{
    /// <summary>A negative result tells the transport to close the connection.</summary>
    int RecvMsg(TYLMQMessage mqMsg);

    void SetFnSendMsg(YLMSG.FN_SEND_MSG? fnSendMsg);

    void Timer(object? obj);
}
