using Dovanth5;
using HVX.Module;
using Tovrik.Engine;
using static HVX.Module.ModuleStyle;

namespace HVX;

/// <summary>
/// The first scene, built into the program: the main object, the system objects the boot finds by
/// name, the stage loader, and the global canvas with the shared panels, the mask, the preloading
/// indicator, the confirm dialog and the language button. Every object here is kept across scene
/// loads, so the stages' scenes come and go beneath it.
/// </summary>
public static class FirstScene
{
    public const string MainName = "Main";
    public const string CanvasName = "GlobalCanvas";

    /// <summary>What the program decides about the main object.</summary>
    public sealed record Options
    {
        /// <summary>The game stage the boot registers and enters.</summary>
        public Type? GameStage { get; init; }

        public bool ShowTraceLog { get; init; }

        /// <summary>The stage loader's class (a <see cref="CDVStageLoader"/> that registers itself when it starts).</summary>
        public Type StageLoader { get; init; } = typeof(NUV_GamePK.StageLoader);

        /// <summary>See <see cref="HVXMain.m_taskLateSettings"/>.</summary>
        public Task<IReadOnlyDictionary<string, string>>? LateSettings { get; init; }
    }

    /// <summary>Builds the scene into the running loop's active scene; the boot starts on the next frame.</summary>
    public static HVXMain Build(Options options)
    {
        ArgumentNullException.ThrowIfNull(options);
        BuildSystemObjects(options.StageLoader);
        var goMain = new SceneObject(MainName);
        var main = goMain.AddComponent<HVXMain>();
        main.m_bShowTraceLog = options.ShowTraceLog;
        main.m_strVersion = HVXMainCore.DEFAULT_VERSION;
        main.m_strBundleExtension = HVXMainCore.DEFAULT_BUNDLE_EXTENSION;
        main.m_typeGameStage = options.GameStage;
        main.m_taskLateSettings = options.LateSettings;
        Keep(goMain);
        return main;
    }

    /// <summary>Everything but the main object: the global canvas, the system objects and the stage loader.</summary>
    public static void BuildSystemObjects(Type typeStageLoader)
    {
        var canvas = Canvas().Build();
        Wire(canvas);
        Keep(canvas);
        Keep(System<NetworkSystem>("NetworkSystem"));
        Keep(System<KeyboardSystem>("KeyboardSystem"));
        Keep(System<SoundManager>("SoundManager"));
        Keep(System<AspectRatioSetting>("AspectRatioSetting"));
        var goLoader = new SceneObject("StageLoader");
        goLoader.AddComponent(typeStageLoader);
        Keep(goLoader);
    }

    /// <summary>
    /// The global canvas: the marquee band at the top, the mask, the preloading indicator, then the
    /// loading panel, the dialog, the waiting panel and the settings panel (each over the one before),
    /// the confirm dialog, and the language button over everything.
    /// </summary>
    public static UiNode Canvas() => new UiCanvas(CanvasName)
    {
        SortOrder = 100,
        Match = 0.5f,
        Children =
        {
            ModuleMarqueeCtrl.Definition(),
            new UiPanel("Panel_Mask", Place.Fill) { Style = Shade, Active = false },
            new UiPanel("Panel_Preloading", Place.At(TextAnchor.LowerRight, 220, 64, -24, 24))
            {
                Style = CardFace,
                Active = false,
                Children =
                {
                    new UiImage("Image_Spinner", Place.At(TextAnchor.MiddleLeft, 36, 36, 16), new UiStyle { Sprite = Spinner, Color = Accent })
                        .With<Animator>(a => a.Controller = ModuleAnimations.Spin),
                    new UiLabel("Text_Preloading", Place.Inset(64, 0, 12, 0), "0.00%", Status with { FontSize = 24, TextColor = Ink }),
                },
            },
            ModulePanelLoading.Definition(),
            ModulePanelDialog.Definition(),
            ModulePanelShowLoading.Definition(),
            ModulePanelSettings.Definition(),
            new UiPanel("Panel_Confirm", Place.Fill)
            {
                Style = Shade,
                Active = false,
                Children =
                {
                    new UiPanel(ModulePanelDialog.CardName, Place.Center(560, 260))
                    {
                        Style = CardFace,
                        Children =
                        {
                            new UiLabel("Text_Confirm", Place.Inset(36, 104, 36, 32), "", Body),
                            new UiButton("Button_Confirm", Place.At(TextAnchor.LowerCenter, 210, 60, 0, 32), ConfirmFace, "OK") { CaptionStyle = Caption, CaptionPlace = OnButton },
                        },
                    }.With<CanvasGroup>(),
                },
            }.With<Animator>(a => a.Controller = ModuleAnimations.CardPop),
            // In the top row beside the announcement band, above every screen's cards.
            new UiGroup("Panel_Language", Place.At(TextAnchor.UpperRight, HVX.Module.ModuleMarqueeCtrl.LanguageButtonWidth, 36, -8, -4))
            {
                Children = { new UiButton("Button_Language", Place.Fill, ChipFace, "中文") { CaptionStyle = Caption with { FontSize = 22, TextColor = Ink }, CaptionPlace = OnChip } },
            }.With<LanguageSwitch>(),
        },
    }.With<GlobalCanvas>();

    // The canvas's references to its own objects, as a scene would hold them.
    private static void Wire(SceneObject goCanvas)
    {
        var canvas = goCanvas.GetComponent<GlobalCanvas>()!;
        canvas.m_goMask = goCanvas.Find("Panel_Mask");
        canvas.m_goPreloading = goCanvas.Find("Panel_Preloading");
        canvas.m_txtPreloading = goCanvas.Find("Panel_Preloading/Text_Preloading")?.GetComponent<Text>();
        canvas.m_goDialog = goCanvas.Find("Panel_Confirm");
        canvas.m_aniDialog = canvas.m_goDialog?.GetComponent<Animator>();
        canvas.m_goDialogConfirm = goCanvas.Find("Panel_Confirm/Panel_Help+/Button_Confirm");
        canvas.m_ehDialogConfirm = canvas.m_goDialogConfirm?.AddComponent<MouseEventHandler>();
        canvas.m_txtDialog = goCanvas.Find("Panel_Confirm/Panel_Help+/Text_Confirm")?.GetComponent<Text>();

        var language = goCanvas.Find("Panel_Language")!.GetComponent<LanguageSwitch>()!;
        language.m_button = goCanvas.Find("Panel_Language/Button_Language")?.GetComponent<Button>();
        language.m_txtLabel = goCanvas.Find("Panel_Language/Button_Language/" + UiButton.DefaultLabelName)?.GetComponent<Text>();
    }

    private static SceneObject System<T>(string strName) where T : Component, new()
    {
        var go = new SceneObject(strName);
        go.AddComponent<T>();
        return go;
    }

    private static SceneObject Keep(SceneObject go)
    {
        go.KeepAcrossSceneLoads();
        return go;
    }
}
