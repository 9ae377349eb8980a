using Yorlan3;

namespace YLS_WebSocket;

/// <summary>
/// One connection's state: its socket, its own decoder and encoder with their keys, the handler of
/// its messages and its counters.
/// </summary>
/// <remarks>
/// The decoder is locked while it decodes or is re-keyed, and the encoder while it encodes, queues
/// the text or is re-keyed, so that on the server a reply sent from any thread takes its place in
/// the key order. On the client everything runs on the game loop and the locks are never contended.
/// </remarks>
public sealed class CWSConnect
{
    public IYLWebSocket? wsd;
    public readonly CYLMessage msgRecv = new();
    public readonly CYLMessage msgSend = new();
    public IYLMsgHandler? handler;
    public readonly TYLMQMessage mqMsg = new();
    public int iReadMsgCount;
    public int iReadBytes;
    public int iSendMsgCount;
    public int iSendBytes;
    public int iStartTick;
    // The bytes of the last received hex text, kept for the next: only this connection's receive loop uses it.
    private byte[] m_baRecvBytes = [];

    public CWSConnect(IYLWebSocket wsd, uint uiType, int iStartTick)
    {
        this.wsd = wsd;
        mqMsg.uiType = uiType;
        mqMsg.uiID = (uint)wsd.id;
        this.iStartTick = iStartTick;
    }

    /// <summary>A buffer of at least <paramref name="iSize"/> bytes for the receive path, reused between messages.</summary>
    internal byte[] RecvBytes(int iSize)
    {
        if (m_baRecvBytes.Length < iSize)
            m_baRecvBytes = new byte[iSize];
        return m_baRecvBytes;
    }

    public void SetKey(YLMSG_CT cipherType, byte[] key)
    {
        SetKey_Recv(cipherType, key);
        SetKey_Send(cipherType, key);
    }

    public void SetKey_Recv(YLMSG_CT cipherType, byte[] key)
    {
        lock (msgRecv)
            msgRecv.SetKey(cipherType, key);
    }

    public void SetKey_Send(YLMSG_CT cipherType, byte[] key)
    {
        lock (msgSend)
            msgSend.SetKey(cipherType, key);
    }
}
