using System.Collections;
using System.Diagnostics;
using System.Xml;
using Dovanth5;
using HVX;
using Tovrik.Client.Tests.Content;
using Tovrik.Engine;

namespace Tovrik.Client.Tests.App;

/// <summary>The game stage as the app registers it by name; built in, it records its entry.</summary>
public sealed class StageGamePK : HVXBaseStage
{
    public static int Entered;
    public int Backs;
    public readonly List<float> Wheels = [];

    public StageGamePK() => SetSceneObjsTag(["Panel", "Text", "Sprite"]);

    public override void GetAndroidBack() => Backs++;

    public override void OnMouseWheel(float fValue) => Wheels.Add(fValue);

    public override IEnumerator? Enter(object? objArgs)
    {
        Entered++;
        return base.Enter(objArgs);
    }
}

/// <summary>The stage loader of the first scene: it registers itself when it starts.</summary>
public sealed class TestStageLoader : CDVStageLoader
{
    protected override void Start()
    {
        Init();
        DOVANTH.SetCommonStageLoader(this);
    }
}

/// <summary>
/// A headless engine on a manual clock with the app's system objects ("NetworkSystem",
/// "GlobalCanvas", a stage loader) and either a started <see cref="HVXMain"/> (the boot runs on
/// the first frame) or a bare <see cref="HVXMainCore"/> set up by <see cref="InitCore"/>. The
/// facade, configuration, languages and globals are reset before and after.
/// </summary>
internal sealed class AppWorld : IDisposable
{
    private readonly TempFolder m_dir = new();
    private readonly Network.TracedLines m_lines;
    private readonly SynchronizationContext? m_previous;

    public ManualClock Clock { get; } = new();
    public EngineLoop Loop { get; }
    public HVXMainCore Core { get; }
    public NetworkSystem Net { get; }
    public GlobalCanvas Canvas { get; }
    public string DataPath => Path.Combine(m_dir.Root, "data");
    public string DownloadDir => DataPath + "/" + CONFIG.PATH_DOWNLOAD;

    /// <param name="strGateway">The gateway site; null keeps the default.</param>
    /// <param name="bBoot">An <see cref="HVXMain"/> that boots on the first frame, else a bare core.</param>
    /// <param name="strSystemLanguage">The computer's language as the platform reports it; "" (none) keeps the tests off the machine's.</param>
    public AppWorld(string? strGateway = null, bool bBoot = true, Type? typeStage = null, string? strPlatform = null,
        Func<Uri, bool>? urlOpener = null, string strSystemLanguage = "")
    {
        Reset();
        m_lines = new Network.TracedLines();
        if (strGateway is not null)
            CONFIG.ApplySettings(new Dictionary<string, string> { [CONFIG.SETTING_GATEWAY_SITE] = strGateway });
        StageGamePK.Entered = 0;
        Loop = new EngineLoop(new EngineLoopOptions
        {
            Clock = Clock, DataPath = DataPath, TargetFrameRate = 0, PlatformName = strPlatform, UrlOpener = urlOpener, SystemLanguage = strSystemLanguage,
        });
        Loop.LogExceptionsToStandardError = false;
        // Websocket continuations resume in the loop's frames, as the game's do.
        m_previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Loop.SynchronizationContext);

        FirstScene.BuildSystemObjects(typeof(TestStageLoader));
        Net = SceneObject.FindActive("NetworkSystem")!.GetComponent<NetworkSystem>()!;
        Canvas = SceneObject.FindActive("GlobalCanvas")!.GetComponent<GlobalCanvas>()!;
        if (bBoot)
        {
            var main = new SceneObject("Main").AddComponent<HVXMain>();
            main.m_typeGameStage = typeStage ?? typeof(StageGamePK);
            Core = main;
        }
        else
        {
            Core = new SceneObject("Main").AddComponent<HVXMainCore>();
        }
    }

    public HVXMain Main => (HVXMain)Core;

    /// <summary>A bare core's start-up, with the given stages registered.</summary>
    public void InitCore(params string[] ary_strStages)
    {
        Core.InitMainCore();
        foreach (string strStage in ary_strStages)
        {
            if (strStage == nameof(StageGamePK))
                DOVANTH.RegStage<StageGamePK>();
        }
    }

    public string[] Lines => m_lines.All;

    /// <summary>The loading panel's status lines so far.</summary>
    public string[] Status => Lines.Where(l => l.StartsWith(StatusPrefix, StringComparison.Ordinal)).Select(l => l[StatusPrefix.Length..]).ToArray();

    private const string StatusPrefix = "[HVXMainCore] SetStatusText > ";

    /// <summary>Steps 16 ms frames until <paramref name="done"/> holds; downloads finish on their own threads.</summary>
    public void StepUntil(Func<bool> done, int iTimeoutMs = 20_000)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.ElapsedMilliseconds > iTimeoutMs)
                throw new TimeoutException("condition not reached; last lines:\n" + string.Join("\n", Lines.TakeLast(30)));
            Loop.StepFor(16);
            Thread.Yield();
        }
    }

    public void Steps(int iFrames)
    {
        for (int i = 0; i < iFrames; i++)
            Loop.StepFor(16);
    }

    /// <summary>Puts a file into the download folder as a cached copy from an earlier run.</summary>
    public void Seed(string strName, string strText)
    {
        Directory.CreateDirectory(DownloadDir);
        File.WriteAllText(DownloadDir + strName, strText);
    }

    public static XmlDocument Xml(string strText)
    {
        var xml = new XmlDocument { XmlResolver = null };
        xml.LoadXml(strText);
        return xml;
    }

    private static void Reset()
    {
        DOVANTH.ResetForTests();
        LANGUAGE.ResetForTests();
        CONFIG.Reset();
        GLOBAL.ResetForTests();
    }

    /// <summary>
    /// A bare core's start-up with the test server's dispatch key, logged in to it as a new guest;
    /// the pump hands what the stage would see to <paramref name="host"/>.
    /// </summary>
    public uint LogInTo(Network.NetPeer peer, Network.TestStageHost host)
    {
        CONFIG.ApplySettings(new Dictionary<string, string> { [CONFIG.SETTING_DISPATCH_KEY] = Network.NetPeer.DispatchKey });
        InitCore();
        peer.Changed = () => Loop.SynchronizationContext.Post(static _ => { }, null);
        Net.m_stageHost = host;
        Net.AddPortal("127.0.0.1", peer.Port);
        int iGuests = peer.Guests.Length;
        Net.ConnectNewGuest("TestDevice", CONFIG.SOURCE_TYPE);
        StepUntil(() => Net.connectState == EDVNetworkConnect.DispatchComplete && peer.Guests.Length > iGuests);
        return peer.Guests[^1];
    }

    public void Dispose()
    {
        SynchronizationContext.SetSynchronizationContext(m_previous);
        Loop.Dispose();
        Reset();
        m_dir.Dispose();
    }
}

/// <summary>
/// A gateway site that is its own update site, with the app's three files in English and Chinese,
/// and an app booted against it up to the game stage (built in, scene "GamePK": "Panel_Game" with
/// the text "Txt_Title").
/// </summary>
internal sealed class BootedApp : IAsyncDisposable
{
    public const string WebPath = "v10000/android/";

    public static string Multilingual(string strEnglishDefault = "1") =>
        "<LanguageType>"
        + Language("en", "English", strEnglishDefault, "Word duel", "Connection lost.", "Logging in ...", "Message", "OK", "Cancel", "Entering ...")
        + Language("zh-CN", "简体中文", strEnglishDefault == "1" ? "0" : "1", "单词对战", "连接断开了。", "正在登录……", "提示", "确定", "取消", "正在进入……")
        + "</LanguageType>";

    private static string Language(string strName, string strText, string strDefault, string strTitle, string strLost, string strWait,
        string strDialogTitle, string strOk, string strCancel, string strEntering) =>
        $"<Language Name=\"{strName}\" Text=\"{strText}\" DefaultSelect=\"{strDefault}\">"
        + $"<LanguageInScene><Scene name=\"StageGamePK\"><Text><Widget Name=\"Txt_Title\" Content=\"{strTitle}\"/></Text></Scene></LanguageInScene>"
        + $"<LanguageInMessage><Message Index=\"Sys_Disconnect\" Content=\"{strLost}\"/><Message Index=\"Login_LoginGame_Wait\" Content=\"{strWait}\"/></LanguageInMessage>"
        + "<LanguageInPrefab>"
        + $"<Prefab Name=\"Panel_Dialog_General\"><Text><Widget Name=\"Text_Dialog_Title\" Content=\"{strDialogTitle}\"/>"
        + $"<Widget Name=\"Text_OK\" Content=\"{strOk}\"/><Widget Name=\"Text_Cancel\" Content=\"{strCancel}\"/></Text></Prefab>"
        + $"<Prefab Name=\"Panel_Loading\"><Text><Widget Name=\"Loading Game ...\" Content=\"{strEntering}\"/></Text></Prefab>"
        + "</LanguageInPrefab></Language>";

    public static string Update() =>
        "<config><ClientUpdate><Android path=\"https://store.example/tvk\"/></ClientUpdate><ClientMaintain Tag=\"N\" Reason=\"\"/><ClientLink/>"
        + $"<ClientConfig version=\"{HVXMainCore.DEFAULT_VERSION}\"><Permission RequireUpdate=\"N\" HasUpdate=\"N\"/>"
        + "<ServerList><Portal host=\"127.0.0.1\" port=\"9\"/></ServerList>"
        + "<BundleVersion><Bundle path=\"pk/words\" version=\"2\"/></BundleVersion>"
        + "<StageConfig><Stage name=\"StageGamePK\" id=\"1\"><Scene name=\"GamePK\" path=\"\"/><Bundle path=\"pk/words\"/></Stage></StageConfig>"
        + "</ClientConfig></config>";

    public TestUpdateSite Site { get; }
    public AppWorld W { get; }

    private BootedApp(TestUpdateSite site, AppWorld w)
    {
        Site = site;
        W = w;
    }

    /// <summary>Serves the files; the app is made but not stepped yet.</summary>
    public static async Task<BootedApp> StartAsync(string? strMultilingual = null, Func<Uri, bool>? urlOpener = null, string strSystemLanguage = "")
    {
        var site = await TestUpdateSite.StartAsync();
        site.Put(WebPath + "Gateway.xml", System.Text.Encoding.UTF8.GetBytes($"<Gateway><UpdateServer url=\"{site.Url}\"/></Gateway>"));
        site.Put(WebPath + "Multilingual.xml", System.Text.Encoding.UTF8.GetBytes(strMultilingual ?? Multilingual()));
        site.Put(WebPath + "Update.xml", System.Text.Encoding.UTF8.GetBytes(Update()));
        site.Put(WebPath + "pk/words.bundle", Framework.StageContent.TextBundle("words", "apple banana"));
        var w = new AppWorld(site.Url, urlOpener: urlOpener, strSystemLanguage: strSystemLanguage);
        var root = SceneObject.CreateDetached("Panel_Game");
        root.Tag = "Panel";
        var title = SceneObject.CreateDetached("Txt_Title");
        title.Tag = "Text";
        title.AddComponent<Text>().Content = "Txt_Title";
        title.SetParent(root, keepWorldPlacement: false);
        w.Loop.Scenes.RegisterBuiltInScene("GamePK", SceneWriter.WriteScene("GamePK", [root]));
        return new BootedApp(site, w);
    }

    public StageGamePK Boot()
    {
        W.StepUntil(() => W.Core.stageNow is StageGamePK && !DOVANTH.isStageLoading);
        return (StageGamePK)W.Core.stageNow!;
    }

    public async ValueTask DisposeAsync()
    {
        W.Dispose();
        await Site.DisposeAsync();
    }
}
