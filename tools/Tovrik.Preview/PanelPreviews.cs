/*
 * Puts one of the shared panels into a chosen state and tells the caller how many frames to step
 * before taking the picture. Show builds a made-up level page, lays the global canvas with four
 * panel definitions over it, then drives the chosen panel through its own class. The float and
 * countdown scenes hand their panels a PreviewStage instead, which serves a template and digit
 * sprites from memory. Host sits on the canvas and does the work that recurs each frame.
 */
using HVX;
using HVX.Module;
using Tovrik.Engine;

namespace Tovrik.Preview;

/// <summary>The panels of the global canvas over a stand-in screen, each in a state worth looking at.</summary>
internal static class PanelPreviews
{
    /// <summary>
    /// Program refuses a name that is not listed here, while Show sends a listed name without its
    /// own case to the default branch, as it does "waiting-zh". A new scene therefore needs both an
    /// entry and a case.
    /// </summary>
    public static readonly string[] Names = ["loading", "dialog-en", "dialog-zh", "waiting-en", "waiting-zh", "marquee", "float", "countdown"];

    // What the language's template texts give the dialog in Chinese.
    private static readonly Dictionary<string, string> Chinese = new()
    {
        ["Text_Dialog_Title"] = "提示",
        ["Text_OK"] = "确定",
        ["Text_Cancel"] = "取消",
    };

    /// <returns>How many frames to run before the picture is taken.</returns>
    public static int Show(string strName, EngineLoop loop)
    {
        StandInScreen();
        var canvas = new UiCanvas("GlobalCanvas")
        {
            SortOrder = 10,
            Match = MatchFor(loop),
            Children = { ModuleMarqueeCtrl.Definition(), ModulePanelLoading.Definition(), ModulePanelDialog.Definition(), ModulePanelShowLoading.Definition() },
        }.Build();
        var host = canvas.AddComponent<Host>();

        // The caller saves the last of the returned frames: for 10, steps 0 to 8 go by and step 9
        // is kept.
        switch (strName)
        {
            case "loading":
                var loading = new ModulePanelLoading();
                loading.SetLoadingProgress(0.45f);
                loading.SetLoadingShowContent("Downloading Resources ...");
                return 10;
            case "dialog-en":
                new ModulePanelDialog().ShowMessage(DialogType.GENERAL, "The connection to the game server was lost. Log in again?", true, true, true);
                return 30;
            case "dialog-zh":
                var dialog = new ModulePanelDialog();
                dialog.ShowMessage(DialogType.GENERAL, "与游戏服务器的连接已断开。要重新登录吗？", true, true, true);
                // Comes after ShowMessage, so that the table's words replace whatever the texts of
                // those names held.
                Translate(dialog);
                return 30;
            case "marquee":
                var marquee = new ModuleMarqueeCtrl(null, null, [new MarHVX("b", "/b", "26", "7FDBFF")]);
                marquee.SetMarquee(@"Welcome to Tovrik! 欢迎来到词汇对战！", MarqueeType.System);
                // The strings are verbatim because the backslashes delimit the "b" and "/b" tags
                // given above; in an ordinary literal \b would become a backspace.
                marquee.SetMarquee(@"Player \b\Mia\/b\ passed level 12 · 玩家 \b\Mia\/b\ 通过了第十二关", MarqueeType.Player);
                host.Marquee = marquee;
                return 1300;
            case "float":
                new ModulePanelFloatWindow(Stage(ModulePanelFloatWindow.Definition(), "Reward")).Show("Pass level 3 · 通过第三关", 1250);
                return 60;
            case "countdown":
                new ModulePanelNetworkQuality(Stage(ModulePanelNetworkQuality.Definition(), "NetworkQuality")).StartCountDown(15);
                return 100;
            case "waiting-en":
                new ModulePanelShowLoading(host).ShowLoading(10f, "Joining the level …", null);
                return 190;
            default:
                new ModulePanelShowLoading(host).ShowLoading(10f, "正在加入关卡……", null);
                return 220;
        }
    }

    /// <summary>A stage holding a panel's template, read back from its file as a bundle gives it, and digit sprites drawn from the font.</summary>
    private static PreviewStage Stage(UiNode template, string strDigits)
    {
        ModuleStyle.RegisterArt();
        var stage = new SceneObject("Stage").AddComponent<PreviewStage>();
        // Named after its node, because the stage looks assets up by type and name.
        stage.Assets.Add(new Template(SceneFile.Parse(template.WriteTemplate()), LoadedAssets.Instance) { Name = template.Name });
        // The prefix must match what the panel asks for: "Reward" with i = 7 gives "Reward7",
        // drawn as the character 7.
        for (int i = 0; i < 10; i++)
            stage.Assets.Add(UiShapes.Glyph(strDigits + i, (char)('0' + i), 48));
        return stage;
    }

    private sealed class PreviewStage : Dovanth5.CDVStage
    {
        public readonly AssetRegistry Assets = new();

        public override Asset? GetAsset(string strType, string strAssetName) => Assets.Find(strType, strAssetName);

        /// <summary>
        /// A name that is missing, or that belongs to a digit sprite and not a template, gives
        /// null.
        /// </summary>
        public override SceneObject? CreateFromAsset(string strType, string strAssetName) =>
            GetAsset(strType, strAssetName) is Template template ? template.Instantiate() : null;
    }

    private static void Translate(ModuleForLanguage module)
    {
        foreach (var text in module.TextForLanguageList)
        {
            if (Chinese.TryGetValue(text.Name, out var s))
                text.Content = s;
        }
    }

    /// <summary>
    /// Compares the window's shape with 1280:720 by cross-multiplying, in long so that the products
    /// cannot overflow. 1024x768 gives 737280 &lt; 983040 and so 0; 1280x720 gives equal products
    /// and so 1.
    /// </summary>
    private static float MatchFor(EngineLoop loop) =>
        (long)loop.Platform.ScreenWidth * 720 < (long)loop.Platform.ScreenHeight * 1280 ? 0f : 1f;

    // Something to lie over: a level page's colours and a few words.
    private static void StandInScreen()
    {
        var style = new UiStyle { FontSize = 34, TextColor = Color.FromHex("#FFFFFF") };
        // The six buttons step by 160 from -400 to 400, which centres the row.
        new UiCanvas("StandIn")
        {
            Match = 1,
            Children =
            {
                new UiPanel("Background", Place.Fill) { Style = new UiStyle { Color = Color.FromHex("#3B6EA5") } },
                new UiPanel("Header", Place.Band(TextAnchor.UpperCenter, 90)) { Style = new UiStyle { Color = Color.FromHex("#2C5282") } },
                new UiLabel("Title", Place.Band(TextAnchor.UpperCenter, 90), "Level 3 · 第三关", style),
                UiNode.Repeat(6, i => new UiButton("Level" + i, Place.Center(150, 150, -400 + 160 * i, -40),
                    new UiStyle { Sprite = ModuleStyle.RoundLarge, Color = Color.FromHex("#F6AD55") }, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))),
            },
        }.Build();
    }

    /// <summary>Runs the panels' routines, and gives the marquee its turn every frame as the network glue does.</summary>
    private sealed class Host : Component
    {
        /// <summary>
        /// Set in the marquee scene and null in the others, where Update then does nothing.
        /// </summary>
        public ModuleMarqueeCtrl? Marquee;

        protected override void Update() => Marquee?.ShowMarquee();
    }
}
