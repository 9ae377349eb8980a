using System.Xml;
using Dovanth5;
using HVX.Module;
using Tovrik.Engine;
using Yorlan3;

namespace HVX;

/// <summary>
/// The app's main object below <see cref="HVXMain"/>: it initialises the framework with the app's
/// download settings, binds the scene's system objects, pumps the network, sound and keys every
/// frame, drives the loading panel from the framework's loading display, reports exceptions to the
/// server, reads the configuration files and runs the boot routine (<see cref="AppLoading"/>).
/// </summary>
public partial class HVXMainCore : CDVMain
{
    /// <summary>Scene setting: the client version, compared with the versions <c>Update.xml</c> lists.</summary>
    public string m_strVersion = DEFAULT_VERSION;

    /// <summary>Scene setting: appended to every bundle path read from <c>Update.xml</c>.</summary>
    public string m_strBundleExtension = DEFAULT_BUNDLE_EXTENSION;

    /// <summary>The client version of this build.</summary>
    public const string DEFAULT_VERSION = "1.0.0";

    /// <summary>The bundle file extension of this build.</summary>
    public const string DEFAULT_BUNDLE_EXTENSION = ".bundle";

    protected NetworkSystem? m_network;
    protected GlobalCanvas? m_globalCanvas;
    protected KeyboardSystem? m_keyboard;
    protected SoundManager? m_soundManager;
    protected AspectRatioSetting? m_aspectRatio;
    protected PlayerSettings? m_settings;
    protected bool m_bAppLoading;
    protected string m_strAppUpdateURL = "";
    protected Dictionary<string, CDVLoadFile> m_dicBundleVersion = new(StringComparer.Ordinal);
    protected CDVProgress m_loading;
    protected List<TGameIcon> m_ary_Games = [];
    protected Dictionary<int, int> m_DicGameOrder = [];
    protected Dictionary<string, string> m_LanguageTypeDic = new(StringComparer.Ordinal);
    protected string? m_DefaultLanguage;
    protected Dictionary<string, XmlElement> m_LanguageDic = new(StringComparer.Ordinal);
    protected List<Widget> m_WidgetInSceneList = [];
    protected Dictionary<string, Dictionary<StringList, string>> m_LanguageForMessageDic = new(StringComparer.Ordinal);
    protected Dictionary<string, Dictionary<int, string>> m_GameNameDic = new(StringComparer.Ordinal);
    protected Dictionary<string, Dictionary<int, Mission>> m_GameMissionDic = new(StringComparer.Ordinal);
    protected Dictionary<string, List<Widget>> m_GamePrefabDic = new(StringComparer.Ordinal);
    protected List<string> m_SaveLanguageList = [];
    // The status line as given, so that a change of language can show it again in the new one.
    private string m_strStatus = "";

    public HVXMainCore()
    {
        m_loading = new CDVProgress();
    }

    public NetworkSystem? network => m_network;
    public GlobalCanvas? globalCanvas => m_globalCanvas;
    public KeyboardSystem? keyboard => m_keyboard;
    public SoundManager? soundManager => m_soundManager;
    public AspectRatioSetting? aspectRatio => m_aspectRatio;

    /// <summary>The player's settings of this machine; read at start-up (<see cref="InitMainCore"/>).</summary>
    public PlayerSettings? settings => m_settings;
    public Dictionary<string, CDVLoadFile> dicBundleVersion => m_dicBundleVersion;
    public List<TGameIcon> games => m_ary_Games;
    public Dictionary<int, int> M_DicGameOrder => m_DicGameOrder;
    public Dictionary<string, string> LanguageTypeDic => m_LanguageTypeDic;
    public Dictionary<string, XmlElement> LanguageDic => m_LanguageDic;
    public List<Widget> WidgetInSceneList => m_WidgetInSceneList;
    public string? DefaultLanguage => m_DefaultLanguage;
    public string appUpdateURL => m_strAppUpdateURL;
    public bool isAppLoading => m_bAppLoading;

    public Dictionary<StringList, string>? StringListDic => Current(m_LanguageForMessageDic);
    public Dictionary<int, string>? GameNameDic => Current(m_GameNameDic);
    public Dictionary<int, Mission>? GameMission => Current(m_GameMissionDic);
    public List<Widget>? GamePrefabList => Current(m_GamePrefabDic);

    private static T? Current<T>(Dictionary<string, T> dic) where T : class =>
        GLOBAL.CurrLanguage is { } strLanguage && dic.TryGetValue(strLanguage, out T? value) ? value : null;

    // ---- start-up ----

    /// <summary>Configuration, the framework with the download settings, and the scene's system objects.</summary>
    public void InitMainCore()
    {
        CONFIG.Init();
        Init(new CDVMainInitData
        {
            strProjectName = CONFIG.PROJECT_NAME,
            strDLXmlFile = CONFIG.XML_DOWNLOAD_LIST,
            strDownloadPath = CONFIG.pathDownload!,
            ary_strDownloadSites = CONFIG.gatewayURL!,
            strDLWebPath = CONFIG.PATH_DL_VER + CONFIG.PATH_DL_PLATFORM,
        });

        DOVANTH.Trace("[HVXMainCore] Download url: ", true);
        foreach (string strSite in CONFIG.gatewayURL!)
            DOVANTH.Trace(strSite, true);
        DOVANTH.Trace("[HVXMainCore] Download web path: " + downloader.webPath, true);
        DOVANTH.Trace("[HVXMainCore] Download local path: " + downloader.dataPath, true);
        // Its bundles are checked as bundles before they count, whatever their extension.
        downloader.SetFileKind(m_strBundleExtension, EDVFileKind.Bundle);
        WebRequest.DefaultLimits = CONFIG.downloadLimits;

        GLOBAL.PROJECT_NAME = CONFIG.PROJECT_NAME;
        GLOBAL.PROJECT_NUMBER = GLOBAL_FUNC.GetProjectNumber(GLOBAL.PROJECT_NAME);

        BindSystemObjects();
        m_network?.Init();
        // The stored choices, read with the local key of this start: sound, larger text, full screen.
        m_settings = PlayerSettings.Load();
        m_settings.ApplySound(m_soundManager);
        m_settings.ApplyScreen(DOVANTH.loop);
    }

    /// <summary>The scene's system objects by name; the global canvas is initialised as soon as it is found.</summary>
    protected virtual void BindSystemObjects()
    {
        m_network ??= FindSystem<NetworkSystem>("NetworkSystem");
        if (m_globalCanvas is null)
        {
            m_globalCanvas = FindSystem<GlobalCanvas>("GlobalCanvas");
            m_globalCanvas?.Init();
        }
        m_keyboard ??= FindSystem<KeyboardSystem>("KeyboardSystem");
        m_soundManager ??= FindSystem<SoundManager>("SoundManager");
        m_aspectRatio ??= FindSystem<AspectRatioSetting>("AspectRatioSetting");
    }

    private static T? FindSystem<T>(string strName) where T : Component
    {
        T? component = SceneObject.FindActive(strName)?.GetComponent<T>();
        if (component is null)
            Error("[HVXMainCore] System object not found: " + strName + " (" + typeof(T).Name + ")");
        return component;
    }

    public void AddGameNoToTGameIcon(int iGameNo) => m_ary_Games.Add(new TGameIcon { iGameNo = iGameNo });

    // ---- frame hooks ----

    protected override void UpdateBeforeStage()
    {
        m_network?.UpdateByMain();
        m_soundManager?.UpdateSound();
        m_keyboard?.RenewKeyToogle();
        InputState input = DOVANTH.loop.Input;
        m_settings?.FollowWindow(DOVANTH.loop.Platform);
        if (m_stageNow is null)
            UpdateDialogKeys(input);
        if (m_stageNow is not HVXBaseStage stage)
            return;
        // The settings panel is over every screen: while it is up it has the keys, the back key included.
        if (m_globalCanvas?.moduleSettings is { } panel)
        {
            if (panel.isShowing)
            {
                panel.UpdateKeys(input);
                return;
            }
            if (input.GetKeyDown(ModulePanelSettings.OPEN_KEY) && m_globalCanvas.moduleDialog is not { Showing: true })
            {
                panel.Show();
                return;
            }
        }
        if (input.GetKeyUp(Key.Escape))
            stage.GetAndroidBack();
        float fWheel = input.MouseWheel;
        if (fWheel != 0f)
            stage.OnMouseWheel(fWheel);
    }

    protected override void UpdateAfterStage() { }
    protected override void FixUpdateBeforeStage() { }
    protected override void FixUpdateAfterStage() { }

    // ---- loading display ----

    private ModulePanelLoading? LoadingPanel => m_globalCanvas?.m_Loading is { m_goLoadingBG: not null } panel ? panel : null;

    /// <summary>The status line on the loading panel, in the current language when the language file has it.</summary>
    public override void SetStatusText(string strStatus)
    {
        DOVANTH.Trace("[HVXMainCore] SetStatusText > " + strStatus, true);
        m_strStatus = strStatus;
        LoadingPanel?.SetLoadingShowContent(StatusText(strStatus));
        LoadingPanel?.SetTagline(ClientTexts.Get(ClientText.Tagline));
    }

    protected override void ShowLoadingByMain(bool bShowCurrentProgress)
    {
        DOVANTH.Trace("[HVXMainCore] ShowLoadingByMain > bShowCurrentProgress = " + (bShowCurrentProgress ? "True" : "False"), true);
        LoadingPanel?.m_goLoadingBG!.SetActive(true);
    }

    public override void ShowLoadingProgress(float fProgress, float fCurrentProgress) => m_globalCanvas?.m_Loading?.SetLoadingProgress(fProgress);

    protected override void HideLoadingByMain()
    {
        DOVANTH.Trace("[HVXMainCore] HideLoadingByMain", true);
        LoadingPanel?.m_goLoadingBG!.SetActive(false);
    }

    /// <summary>Sends the report to the server; one that does not fit a message is cut until it does.</summary>
    public override void SendException(string strErr)
    {
        if (m_network is not { } net)
            return;
        string strText = strErr;
        while (true)
        {
            try
            {
                net.NewMsg(DVNET.CLDP_ExceptionReport);
                net.AddString(strText);
                break;
            }
            catch (CYLException) when (strText.Length > 0)
            {
                // A report is read by a person: its head (where, what) matters most.
                strText = strText[..(strText.Length / 2)];
            }
        }
        net.SendMsg(false);
    }

    // ---- boot hooks ----

    /// <returns>A routine the boot waits for after <c>Update.xml</c>; null waits one frame.</returns>
    protected virtual System.Collections.IEnumerator? AppLoadingExtend() => null;

    /// <summary>Enters the first stage at the end of the boot.</summary>
    protected virtual void AppLoadingEnterGame() { }

    /// <summary>
    /// The loading panel's template texts stand for the status lines: a widget named like the line
    /// gives its text. Before the language file (and when it failed) the client says the boot's
    /// own lines itself (<see cref="ClientTexts.Status"/>), so no raw line shows.
    /// </summary>
    private string StatusText(string strStatus) =>
        (strStatus.Length > 0 ? PrefabText(ModulePanelLoading.PanelName, strStatus) : null) ?? ClientTexts.Status(strStatus) ?? strStatus;

    /// <summary>A text of a template in the current language, by its widget's name; null where the language file has none.</summary>
    public string? PrefabText(string strPrefab, string strName)
    {
        if (GamePrefabList is not { } widgets)
            return null;
        foreach (Widget widget in widgets)
        {
            if (widget.Type == WidgetType.Text && widget.SceneName == strPrefab && widget.WidgetName == strName)
                return widget.WidgetContent;
        }
        return null;
    }

    /// <summary>
    /// The current status line again, in the current language. A line that is a text of the old
    /// language (a message the boot stopped with) becomes that text of the new one.
    /// </summary>
    /// <param name="relabelled">Texts of the old language with the same texts of the new one.</param>
    protected void RenewStatusText(IReadOnlyDictionary<string, string> relabelled)
    {
        if (relabelled.TryGetValue(m_strStatus, out string? strNew))
            m_strStatus = strNew;
        LoadingPanel?.SetLoadingShowContent(StatusText(m_strStatus));
        LoadingPanel?.SetTagline(ClientTexts.Get(ClientText.Tagline));
    }

    internal static void Error(string strText)
    {
        DOVANTH.WriteLog(strText, true);
        DVDebug.Error(strText);
    }

    internal static void Warning(string strText)
    {
        DOVANTH.WriteLog(strText, true);
        DVDebug.Warning(strText);
    }
}
