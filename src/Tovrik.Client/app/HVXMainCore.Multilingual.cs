using System.Globalization;
using System.Xml;
using Dovanth5;

namespace HVX;

public partial class HVXMainCore
{
    private static readonly Dictionary<string, StringList> s_dicStringList = BuildStringListNames();

    private static Dictionary<string, StringList> BuildStringListNames()
    {
        var dic = new Dictionary<string, StringList>(StringComparer.Ordinal);
        foreach (StringList e in Enum.GetValues<StringList>())
            dic[e.ToString()] = e;
        return dic;
    }

    /// <summary>
    /// Reads the languages of <c>Multilingual.xml</c> and parses the one chosen: the stored choice
    /// (local setting <see cref="GLOBAL.LanguageKey"/>), else the computer's language where the file
    /// has it (<see cref="MatchLanguage"/>), else the one marked as default.
    /// </summary>
    /// <returns>False when the language structure cannot be read; lookups then give "".</returns>
    public bool ApplyMultilingualXML(XmlDocument xmlConfig)
    {
        LANGUAGE.xmlLanguage = xmlConfig;
        // A boot that is tried again applies the file again: it replaces what the last one read.
        m_LanguageTypeDic.Clear();
        m_LanguageDic.Clear();
        m_SaveLanguageList.Clear();
        m_LanguageForMessageDic.Clear();
        m_GameNameDic.Clear();
        m_GameMissionDic.Clear();
        m_GamePrefabDic.Clear();
        try
        {
            XmlElement root = xmlConfig.DocumentElement is { Name: "LanguageType" } r
                ? r
                : throw new XmlException("no document element LanguageType");
            List<XmlElement> languages = [.. LANGUAGE.Children(root, "Language")];
            string strStored = GLOBAL_FUNC.GetLocalSetting(GLOBAL.LanguageKey);

            foreach (XmlElement language in languages)
            {
                string strName = language.GetAttribute("Name");
                m_LanguageTypeDic.Add(strName, language.GetAttribute("Text"));
                m_LanguageDic.Add(strName, language);
            }
            bool bChosen = strStored.Length > 0 && ParseChosen(languages, strStored);
            // No choice yet (a new data folder), or one the file no longer has: the computer's
            // language when the file has it, so that a player starts in their own; else the default.
            if (!bChosen && MatchLanguage(m_LanguageDic.Keys, SystemLanguage) is { } strSystem)
                bChosen = ParseChosen(languages, strSystem);
            if (!bChosen)
                ParseChosen(languages, "");
            return true;
        }
        catch (Exception e)
        {
            Error("[HVXMainCore] ApplyMultilingualXML >" + typeof(Exception).FullName + ": " + e);
            return false;
        }
    }

    /// <summary>
    /// The language of the file for a culture name ("zh-TW", "en-GB"): the one named so, else the
    /// first of the same language ("zh-CN" for "zh-TW", "en" for "en-GB"); null for none or "".
    /// </summary>
    public static string? MatchLanguage(IEnumerable<string> names, string strCulture)
    {
        if (strCulture.Length == 0)
            return null;
        string? strSame = null;
        foreach (string strName in names)
        {
            if (string.Equals(strName, strCulture, StringComparison.OrdinalIgnoreCase))
                return strName;
            if (strSame is null && string.Equals(LanguagePart(strName), LanguagePart(strCulture), StringComparison.OrdinalIgnoreCase))
                strSame = strName;
        }
        return strSame;
    }

    private static string LanguagePart(string strCulture) => strCulture.Split('-', '_')[0];

    /// <summary>The computer's language, as the platform reports it ("" outside a loop).</summary>
    private static string SystemLanguage => Tovrik.Engine.EngineLoop.Current?.Platform.SystemLanguage ?? "";

    // Every matching language is parsed; the last one decides the current language.
    private bool ParseChosen(List<XmlElement> languages, string strStored)
    {
        bool bChosen = false;
        foreach (XmlElement language in languages)
        {
            string strName = language.GetAttribute("Name");
            if (strStored.Length == 0)
            {
                if (language.GetAttribute("DefaultSelect") != "1")
                    continue;
                m_DefaultLanguage = strName;
            }
            else if (strStored != strName)
            {
                continue;
            }
            GLOBAL.CurrLanguage = strName;
            GetAppointLanguageXML(strName, language);
            bChosen = true;
        }
        return bChosen;
    }

    /// <summary>
    /// Parses one language into the per-language tables (<paramref name="xmlConfig"/> is its
    /// <c>Language</c> element, or null to take it from the languages read). A bad entry is logged
    /// and skipped. A language parsed before keeps its tables; only the scene widgets are renewed.
    /// </summary>
    public void GetAppointLanguageXML(string appointLanguage, XmlElement? xmlConfig)
    {
        XmlElement language = xmlConfig ?? m_LanguageDic[appointLanguage];
        m_WidgetInSceneList.Clear();
        foreach (XmlElement scene in Sections(language, "LanguageInScene", "Scene"))
            ReadWidgets(scene, scene.GetAttribute("name"), appointLanguage, m_WidgetInSceneList);

        var messages = new Dictionary<StringList, string>();
        foreach (XmlElement message in Sections(language, "LanguageInMessage", "Message"))
        {
            string strIndex = message.GetAttribute("Index");
            string strContent = message.GetAttribute("Content");
            if (strIndex.Length == 0 || strContent.Length == 0)
                continue;
            if (strIndex.Contains("Sys_RequireUpdate", StringComparison.Ordinal) || strIndex.Contains("Lobby_DownLoad_Start", StringComparison.Ordinal))
            {
                // The "_Win" texts are another platform's; "_App" marks the ones for this client.
                if (strIndex is "Lobby_DownLoad_Start_Win" or "Sys_RequireUpdate_Win")
                    continue;
                strIndex = strIndex.Replace("_App", "", StringComparison.Ordinal);
            }
            try
            {
                messages.Add(GetStringListEnum(strIndex), strContent);
            }
            catch (Exception e)
            {
                Error(Format("msgIndex = {0}  msgContent = {1} Error = ", strIndex, strContent) + e.Message);
            }
        }

        var gameNames = new Dictionary<int, string>();
        foreach (XmlElement game in Sections(language, "LanguageForGameName", "GameName"))
        {
            string strId = game.GetAttribute("Id");
            string strName = game.GetAttribute("Name");
            if (strId.Length == 0 || strName.Length == 0)
                continue;
            try
            {
                gameNames.Add(ParseId(strId), strName);
            }
            catch (Exception e)
            {
                Error(Format("gameId = {0}  gameName = {1} Error = ", strId, strName) + e.Message);
            }
        }

        var missions = new Dictionary<int, Mission>();
        foreach (XmlElement mission in Sections(language, "LanguageForMission", "Mission"))
        {
            string strId = mission.GetAttribute("Id");
            string strName = mission.GetAttribute("Name");
            if (strId.Length == 0 || strName.Length == 0)
                continue;
            try
            {
                missions.Add(ParseId(strId), new Mission(strName, mission.GetAttribute("Content_1"), mission.GetAttribute("Content_2"), mission.GetAttribute("Content_3")));
            }
            catch (Exception e)
            {
                Error(Format("missionId = {0}  missionName = {1} Error = ", strId, strName) + e.Message);
            }
        }

        var prefabs = new List<Widget>();
        foreach (XmlElement prefab in Sections(language, "LanguageInPrefab", "Prefab"))
            ReadWidgets(prefab, prefab.GetAttribute("Name"), appointLanguage, prefabs);

        if (m_SaveLanguageList.Contains(appointLanguage))
            return;
        m_SaveLanguageList.Add(appointLanguage);
        m_LanguageForMessageDic.Add(appointLanguage, messages);
        m_GameNameDic.Add(appointLanguage, gameNames);
        m_GameMissionDic.Add(appointLanguage, missions);
        m_GamePrefabDic.Add(appointLanguage, prefabs);
    }

    /// <summary>The <see cref="StringList"/> member of that exact name, or of that decimal value.</summary>
    /// <exception cref="ArgumentException">Neither a member's name nor a number.</exception>
    public static StringList GetStringListEnum(string str)
    {
        if (s_dicStringList.TryGetValue(str, out StringList e))
            return e;
        if (int.TryParse(str, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i))
            return (StringList)i;
        throw new ArgumentException("\"" + str + "\" is not a StringList name", nameof(str));
    }

    // Texts, then sprites, of one scene or template; entries without a name are skipped.
    private static void ReadWidgets(XmlElement owner, string strOwner, string strLanguage, List<Widget> list)
    {
        foreach (XmlElement widget in LANGUAGE.Children(FirstChild(owner, "Text"), "Widget"))
        {
            string strName = widget.GetAttribute("Name");
            if (strName.Length > 0)
                list.Add(new Widget(strOwner, WidgetType.Text, strName, widget.GetAttribute("Content"), strLanguage));
        }
        foreach (XmlElement widget in LANGUAGE.Children(FirstChild(owner, "Sprite"), "Widget"))
        {
            string strName = widget.GetAttribute("Name");
            if (strName.Length > 0)
                list.Add(new Widget(strOwner, WidgetType.Sprite, strName, widget.GetAttribute("Path"), null));
        }
    }

    private static XmlElement? FirstChild(XmlElement parent, string strName) => LANGUAGE.Children(parent, strName).FirstOrDefault();

    // The items of every section of that name, in document order.
    private static IEnumerable<XmlElement> Sections(XmlElement language, string strSection, string strItem) =>
        LANGUAGE.Children(language, strSection).SelectMany(section => LANGUAGE.Children(section, strItem));

    private static int ParseId(string strId) =>
        int.TryParse(strId, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i) ? i : 0;

    private static string Format(string strFormat, string a, string b) => strFormat.Replace("{0}", a, StringComparison.Ordinal).Replace("{1}", b, StringComparison.Ordinal);
}
