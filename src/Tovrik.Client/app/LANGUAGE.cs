using System.Text;
using System.Xml;
using Dovanth5;
using Yorlan3;

namespace HVX;

/// <summary>
/// Lookups of user texts in the current language (<see cref="GLOBAL.CurrLanguage"/>), and the
/// per-stage table of server-message texts that tagged server messages are expanded with.
/// Main thread only.
/// </summary>
public static class LANGUAGE
{
    private const int ServerMsgMaxLength = 6000;

    public static int CURRENT_LANGUAGE;

    /// <summary>The applied <c>Multilingual.xml</c>; null until the boot applies it.</summary>
    public static XmlDocument? xmlLanguage;

    public static List<ServerMessage> m_ServerMessageList = [];

    /// <summary>The server-message table in use; null before a stage has loaded one.</summary>
    public static ServerMessage? m_CurrServerMessage;

    private static HVXMainCore? Core => DOVANTH.main as HVXMainCore;

    /// <summary>The text of <paramref name="type"/> in the current language; "" when there is none.</summary>
    public static string GetString(StringList type) =>
        Core?.StringListDic is { } dic && dic.TryGetValue(type, out string? str) ? str : "";

    /// <summary>The game's name in the current language; "" when there is none.</summary>
    public static string GetGameName(int gameNo) =>
        Core?.GameNameDic is { } dic && dic.TryGetValue(gameNo, out string? str) ? str : "";

    public static Mission? GetMission(int missionNo) =>
        Core?.GameMission is { } dic && dic.TryGetValue(missionNo, out Mission? mission) ? mission : null;

    /// <summary>
    /// Loads what a section of the current language needs at stage entry: for
    /// <see cref="MultlingualXmlType.LanguageForServerMessage"/> the stage's server-message tables.
    /// </summary>
    /// <returns>False without a language file or without a current language in it.</returns>
    public static bool LoadMultilingual(MultlingualXmlType type, string sceneName)
    {
        if (xmlLanguage is null)
        {
            Error("[LANGUAGE] LoadMultilingual > xmlLanguage is null");
            return false;
        }
        XmlElement? language = null;
        if (xmlLanguage.DocumentElement is { } root)
        {
            foreach (XmlElement element in Children(root, "Language"))
            {
                if (element.GetAttribute("Name") == GLOBAL.CurrLanguage)
                    language = element;
            }
        }
        if (language is null)
            return false;
        if (type == MultlingualXmlType.LanguageForServerMessage && !string.IsNullOrEmpty(sceneName))
            LoadServerMessages(language, sceneName);
        return true;
    }

    // The scene's own sections and the "Common" ones, in document order; the last type read is the table in use.
    private static void LoadServerMessages(XmlElement language, string sceneName)
    {
        m_ServerMessageList.Clear();
        foreach (XmlElement section in Children(language, "LanguageForServerMessage"))
        {
            foreach (XmlElement scene in Children(section, "Scene"))
            {
                string strName = scene.GetAttribute("Name");
                if (strName != sceneName && strName != "Common")
                    continue;
                foreach (XmlElement idType in Children(scene, "MessageIdType"))
                {
                    if (!idType.HasAttribute("Id"))
                        continue;
                    var msg = new ServerMessage(sceneName, idType.GetAttribute("Id"));
                    foreach (XmlElement message in Children(idType, "Message"))
                        msg.MessageDic[message.GetAttribute("Id")] = message.GetAttribute("MsgContent");
                    m_ServerMessageList.Add(msg);
                }
            }
        }
        if (m_ServerMessageList.Count == 0)
            return;
        m_CurrServerMessage = null;
        foreach (ServerMessage msg in m_ServerMessageList)
        {
            if (msg.SceneName == sceneName)
                m_CurrServerMessage = msg;
        }
    }

    /// <summary>
    /// Expands a tagged server message: one line of tab-separated columns, each a three-letter tag
    /// and its rest ("SVR" a server-message text by key, "NUM" digits, "UID", "UNN", "ULI" the
    /// player's id, nickname and user name, "STR" the rest as it is).
    /// </summary>
    /// <returns>Null for an empty text or one without a tab and a newline after its start.</returns>
    public static string? AnalysisString(string serverMsg)
    {
        if (string.IsNullOrEmpty(serverMsg) || serverMsg.IndexOf('\t') <= 0 || serverMsg.IndexOf('\n') <= 0)
            return null;
        var text = new CYLTextMessage(ServerMsgMaxLength);
        if (text.Decode(serverMsg, false) < 0 || text.GetColCount() == 0)
            return "";
        var sb = new StringBuilder();
        for (int i = 0; i < text.GetColCount(); i++)
        {
            string strCol = text.GetAsStr(i);
            if (strCol.Length < 3)
                continue;
            string strRest = strCol[3..];
            switch (strCol[..3])
            {
                case "SVR":
                    if (m_CurrServerMessage is { } table && table.MessageDic.TryGetValue(strRest, out string? str))
                        sb.Append(str);
                    break;
                case "NUM":
                    if (IsNumber(strRest))
                        sb.Append(strRest);
                    else
                        Error("[Multilingual] 发送的数字消息中含有非数字字符！");
                    break;
                case "UID":
                    sb.Append(GLOBAL.m_strUID);
                    break;
                case "UNN":
                    sb.Append(GLOBAL.m_strNick);
                    break;
                case "ULI":
                    sb.Append(GLOBAL.USERNAME);
                    break;
                case "STR":
                    sb.Append(strRest);
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>True when the text is not empty and holds only "-" and the digits 0 to 9.</summary>
    public static bool IsNumber(string str)
    {
        if (string.IsNullOrEmpty(str))
            return false;
        foreach (char c in str)
        {
            if (c != '-' && !char.IsAsciiDigit(c))
                return false;
        }
        return true;
    }

    /// <summary>The element children of <paramref name="parent"/> named <paramref name="strName"/>, in document order.</summary>
    internal static IEnumerable<XmlElement> Children(XmlNode? parent, string strName)
    {
        if (parent is null)
            yield break;
        for (XmlNode? node = parent.FirstChild; node is not null; node = node.NextSibling)
        {
            if (node is XmlElement element && element.Name == strName)
                yield return element;
        }
    }

    internal static void Error(string strText)
    {
        DOVANTH.WriteLog(strText, true);
        DVDebug.Error(strText);
    }

    /// <summary>Back to the state of a fresh process.</summary>
    internal static void ResetForTests()
    {
        xmlLanguage = null;
        m_ServerMessageList = [];
        m_CurrServerMessage = null;
    }
}
