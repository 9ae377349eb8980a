namespace Yorlan3;

/// <summary>A message with the connection it came from or goes to, queued between the transport and the layers above.</summary>
public sealed class TYLMQMessage
{
    /// <summary>Kind of connection, stamped by the transport (1 = client websocket); carried back unchanged on reply.</summary>
    public uint uiType;

    /// <summary>Connection id by which the transport routes a message to send.</summary>
    public uint uiID;

    public readonly CYLMessage Msg = new(CYLMessage.YLMSG_DefaultSize, 65001);

    /// <summary>Carried along unchanged.</summary>
    public object? objData;
}
