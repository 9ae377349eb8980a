using System.Collections;
using Dovanth5;
using Tovrik.Engine;

namespace HVX;

/// <summary>A marquee style: text between the start and end markers gets this size and colour.</summary>
public sealed record MarHVX(string MarStart, string MarEnd, string MarSize, string MarColor);

/// <summary>
/// The app's main object, the one script the first scene starts: at start-up it initialises the
/// app core, registers the game stage and runs the boot; it applies the language tables to
/// stages and panels.
/// </summary>
public partial class HVXMain : HVXMainCore
{
    private readonly Dictionary<int, Dictionary<string, List<float>>> m_DicWinLevel = [];
    private readonly Dictionary<string, bool> m_DicBuildingState = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<int, int>> m_DicShopInfo = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> m_DicLobbyUIState = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> m_DicLoginUIState = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> m_DicMarqueeFont = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> m_DicKEWServiceURL = new(StringComparer.Ordinal);
    private readonly List<MarHVX> m_MarHVXList = [];

    /// <summary>The game stage of this build.</summary>
    public static readonly Type DefaultGameStage = typeof(NUV_GamePK.StageGamePK);

    /// <summary>Scene setting: the game stage the boot registers and enters.</summary>
    public Type? m_typeGameStage = DefaultGameStage;

    /// <summary>
    /// Settings that arrive after the program started (the address of a local server that is
    /// still starting): the start-up shows the loading panel, waits for them and passes them to
    /// <see cref="CONFIG.ApplySettings"/> before it reads the configuration. Null starts at once.
    /// </summary>
    public Task<IReadOnlyDictionary<string, string>>? m_taskLateSettings;

    /// <summary>Status line while the late settings are awaited.</summary>
    public string m_strLateSettingsStatus = "Starting the local server ...";

    public Dictionary<int, Dictionary<string, List<float>>> M_DicWinLevel => m_DicWinLevel;
    public Dictionary<string, bool> M_DicBuildingState => m_DicBuildingState;
    public Dictionary<string, Dictionary<int, int>> M_DicShopInfo => m_DicShopInfo;
    public Dictionary<string, bool> M_DicLobbyUIState => m_DicLobbyUIState;
    public Dictionary<string, bool> M_DicLoginUIState => m_DicLoginUIState;
    public Dictionary<string, string[]> M_DicMarqueeFont => m_DicMarqueeFont;
    public Dictionary<string, string> M_DicKEWServiceURL => m_DicKEWServiceURL;
    public List<MarHVX> MarHVXList => m_MarHVXList;

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        string strLine = new('=', 30);
        DOVANTH.Trace(strLine, true);
        DOVANTH.Trace("[HVXMain] Start", true);
        DOVANTH.Trace(strLine, true);

        if (m_taskLateSettings is { } late)
        {
            // The loading panel shows while the settings are on their way.
            BindSystemObjects();
            ShowLoading(false);
            SetStatusText(m_strLateSettingsStatus);
            while (!late.IsCompleted)
                yield return null;
            if (!late.IsCompletedSuccessfully)
            {
                string strReason = late.Exception?.GetBaseException().Message ?? "cancelled";
                Error("[HVXMain] Start > Settings not available: " + strReason);
                SetStatusText(ClientTexts.Format(ClientText.StatusServerFailed, strReason));
                yield break;
            }
            CONFIG.ApplySettings(late.Result);
        }

        InitMainCore();
        InitFocus();
        if (m_typeGameStage is not null)
            DOVANTH.RegStage(m_typeGameStage);
        StartRoutine(AppLoading());
    }

    /// <summary>Nothing more to load at this point: a routine that ends at its first step.</summary>
    protected override IEnumerator? AppLoadingExtend() => Nothing();

    private static IEnumerator Nothing()
    {
        yield break;
    }

    /// <summary>Enters the game stage with the loading display on and no current-step bar.</summary>
    protected override void AppLoadingEnterGame()
    {
        if (m_typeGameStage is null)
        {
            Error("[HVXMain] AppLoadingEnterGame > No game stage is set");
            return;
        }
        DOVANTH.EnterStage(m_typeGameStage, null, true, false);
    }

    /// <summary>Puts the current language's texts and sprites into the stage's tagged objects.</summary>
    public void SetMultilingualToScene(CDVStage thisStage)
    {
        try
        {
            foreach (Widget widget in m_WidgetInSceneList)
            {
                if (widget.SceneName != thisStage.stageName)
                    continue;
                if (widget.Type == WidgetType.Text)
                {
                    if (thisStage.GetCanvas("Text", widget.WidgetName)?.GetComponent<Text>() is { } text)
                        text.Content = widget.WidgetContent;
                    else
                        DVDebug.Info(widget.WidgetName);
                }
                else if (widget.Type == WidgetType.Sprite
                    && thisStage.GetCanvas("Sprite", widget.WidgetName)?.GetComponent<Image>() is { } image)
                {
                    image.OverrideSprite = thisStage.GetAsset("Sprite", widget.WidgetName) as Sprite;
                }
            }
        }
        catch (Exception e)
        {
            Error("[HVXMain] SetMultilingual -> " + e);
        }
    }

    /// <summary>Puts the current language's texts of the panel's template into its listed text elements.</summary>
    public void SetMultilingualToPrefab(ModuleForLanguage? module)
    {
        if (module is null || GamePrefabList is not { } widgets)
            return;
        foreach (Text text in module.TextForLanguageList)
        {
            foreach (Widget widget in widgets)
            {
                if (widget.Type == WidgetType.Text && widget.SceneName == module.PrefabName && widget.WidgetName == text.SceneObject.Name)
                    text.Content = widget.WidgetContent;
            }
        }
    }
}
