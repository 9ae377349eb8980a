namespace HVX;

/// <summary>The texts of one server-message type of a stage, by message id.</summary>
/// <remarks>A class rather than a struct: its map is made on first use and must stay with the entry.</remarks>
public sealed class ServerMessage
{
    private Dictionary<string, string>? m_MessageDic;

    public ServerMessage(string strSceneName, string strMessageType)
    {
        SceneName = strSceneName;
        MessageType = strMessageType;
    }

    public string SceneName { get; }

    public string MessageType { get; }

    public Dictionary<string, string> MessageDic => m_MessageDic ??= new Dictionary<string, string>(StringComparer.Ordinal);
}
