using Tovrik.Engine;

namespace HVX;

public partial class HVXMain
{
    /// <summary>Raised after the language changed and every shown text has been relabelled.</summary>
    public event Action? LanguageChanged;

    /// <summary>The language after the current one in the file's order (the other one, with two); null with fewer than two.</summary>
    public string? NextLanguage
    {
        get
        {
            // Asked every frame by the language button: no list is made.
            if (m_LanguageDic.Count < 2)
                return null;
            string? strFirst = null;
            bool bAfterCurrent = false;
            foreach (string strName in m_LanguageDic.Keys)
            {
                if (bAfterCurrent)
                    return strName;
                strFirst ??= strName;
                bAfterCurrent = strName == GLOBAL.CurrLanguage;
            }
            return strFirst;
        }
    }

    /// <summary>The language before the current one in the file's order; null with fewer than two.</summary>
    public string? PreviousLanguage
    {
        get
        {
            if (m_LanguageDic.Count < 2)
                return null;
            string? strBefore = null;
            foreach (string strName in m_LanguageDic.Keys)
            {
                if (strName == GLOBAL.CurrLanguage && strBefore is not null)
                    return strBefore;
                strBefore = strName;
            }
            return strBefore;
        }
    }

    /// <summary>The display text of a language ("English", "简体中文"), or its name when the file gives none.</summary>
    public string LanguageText(string strName) =>
        m_LanguageTypeDic.TryGetValue(strName, out string? strText) && strText.Length > 0 ? strText : strName;

    /// <summary>
    /// Makes <paramref name="strName"/> the current language at once and keeps the choice (local
    /// setting <see cref="GLOBAL.LanguageKey"/>): the stage's texts and server messages, the shared
    /// panels, the status line and every shown text that came from the language file are relabelled.
    /// </summary>
    /// <returns>False for a language the file does not have, or the current one.</returns>
    public bool SetLanguage(string strName)
    {
        if (!m_LanguageDic.TryGetValue(strName, out var element) || strName == GLOBAL.CurrLanguage)
            return false;
        Dictionary<string, string> before = ShownTexts();
        GLOBAL_FUNC.SetLocalSetting(GLOBAL.LanguageKey, strName);
        GLOBAL.CurrLanguage = strName;
        GetAppointLanguageXML(strName, element);
        Dictionary<string, string> relabelled = Relabel(before, ShownTexts());

        if (m_stageNow is { } stage)
        {
            LANGUAGE.LoadMultilingual(MultlingualXmlType.LanguageForServerMessage, stage.stageName);
            if (stage.sceneObjs is not null)
                SetMultilingualToScene(stage);
        }
        SetMultilingualToPrefab(m_globalCanvas?.moduleDialog);
        m_globalCanvas?.moduleDialog?.RelabelChoice();
        if (m_globalCanvas?.moduleSettings is { isShowing: true } settings)
            settings.Refresh();
        RenewStatusText(relabelled);
        LanguageChanged?.Invoke();
        return true;
    }

    /// <summary>Switches to <see cref="NextLanguage"/>.</summary>
    public bool SwitchLanguage() => NextLanguage is { } strNext && SetLanguage(strNext);

    // Every text of the current language by its identity: a message id, or a widget's owner and name.
    private Dictionary<string, string> ShownTexts()
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        if (StringListDic is { } messages)
        {
            foreach (var (id, strText) in messages)
                texts["m:" + (int)id] = strText;
        }
        foreach (Widget widget in m_WidgetInSceneList.Concat(GamePrefabList ?? []))
        {
            if (widget.Type == WidgetType.Text)
                texts.TryAdd("w:" + widget.SceneName + "/" + widget.WidgetName, widget.WidgetContent);
        }
        return texts;
    }

    // A text that shows the old language's text of an identity gets the new language's text of it.
    // Returns the old texts with their new ones.
    private static Dictionary<string, string> Relabel(Dictionary<string, string> before, Dictionary<string, string> after)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (strKey, strOld) in before)
        {
            if (strOld.Length > 0 && after.TryGetValue(strKey, out string? strNew))
                map.TryAdd(strOld, strNew);
        }
        if (map.Count == 0 || EngineLoop.Current is not { } loop)
            return map;
        var texts = new List<Text>();
        foreach (Scene scene in loop.Scenes.Scenes.Prepend(loop.Scenes.KeepScene))
        {
            foreach (SceneObject root in scene.GetRootObjects())
            {
                root.GetComponentsInChildren(texts, includeInactive: true);
                foreach (Text text in texts)
                {
                    if (map.TryGetValue(text.Content, out string? strNew))
                        text.Content = strNew;
                }
            }
        }
        return map;
    }
}
