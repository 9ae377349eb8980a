using Yorlan3;

namespace YLS_WebSocket;

/// <summary>Local command codes to the transport and the delegates between transport and handlers.</summary>
public static class YLMSG
{
    public const int YLMQ_SETKEY = 10010;
    public const int YLMQ_SETKEY_RECV = 10011;
    public const int YLMQ_SETKEY_SEND = 10012;
    public const int YLMQ_CLOSE_CONN = 10013;

    public delegate int FN_RECV_MSG(TYLMQMessage mqMsg);

    public delegate int FN_SEND_MSG(TYLMQMessage mqMsg, bool bCopySN);
}
