namespace YLS_WebSocket;

/// <summary>One open websocket as the connection manager sees it.</summary>
public interface IYLWebSocket
{
    int id { get; }

    string remoteHost { get; }

    /// <summary>The text of the websocket message just received; valid only while it is being delivered.</summary>
    string ReadText();

    void SendText(string strSend, bool bEndMsg);

    void CloseSocket();
}
