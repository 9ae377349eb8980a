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

    public StageGamePK() => SetSceneObjsTag(["Panel", "Text", "Sprite"]);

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
    private readonly List<string> m_lines = [];

    public ManualClock Clock { get; } = new();
    public EngineLoop Loop { get; }
    public HVXMainCore Core { get; }
    public NetworkSystem Net { get; }
    public GlobalCanvas Canvas { get; }
    public string DataPath => Path.Combine(m_dir.Root, "data");
    public string DownloadDir => DataPath + "/" + CONFIG.PATH_DOWNLOAD;

    /// <param name="strGateway">The gateway site; null keeps the default.</param>
    /// <param name="bBoot">An <see cref="HVXMain"/> that boots on the first frame, else a bare core.</param>
    public AppWorld(string? strGateway = null, bool bBoot = true, Type? typeStage = null, string? strPlatform = null,
        Func<Uri, bool>? urlOpener = null)
    {
        Reset();
        DOVANTH.Traced += OnTraced;
        if (strGateway is not null)
            CONFIG.ApplySettings(new Dictionary<string, string> { [CONFIG.SETTING_GATEWAY_SITE] = strGateway });
        StageGamePK.Entered = 0;
        Loop = new EngineLoop(new EngineLoopOptions { Clock = Clock, DataPath = DataPath, TargetFrameRate = 0, PlatformName = strPlatform, UrlOpener = urlOpener });
        Loop.LogExceptionsToStandardError = false;

        var goNet = new SceneObject("NetworkSystem");
        goNet.KeepAcrossSceneLoads();
        Net = goNet.AddComponent<NetworkSystem>();
        Canvas = new SceneObject("GlobalCanvas").AddComponent<GlobalCanvas>();
        new SceneObject("StageLoader").AddComponent<TestStageLoader>();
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

    private void OnTraced(string strLine)
    {
        lock (m_lines)
            m_lines.Add(strLine);
    }

    public string[] Lines
    {
        get
        {
            lock (m_lines)
                return [.. m_lines];
        }
    }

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

    public void Dispose()
    {
        Loop.Dispose();
        Reset();
        m_dir.Dispose();
    }
}
