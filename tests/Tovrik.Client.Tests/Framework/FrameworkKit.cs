using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Dovanth5;
using Tovrik.Client.Tests.Content;
using Tovrik.Engine;

namespace Tovrik.Client.Tests.Framework;

/// <summary>A main object that records what the frame loop and the loading display hand its hooks.</summary>
public sealed class TestMain : CDVMain
{
    public int ShowCalls, HideCalls;
    public (float Overall, float Current)? LastProgress;
    public readonly List<string> Status = [];
    public readonly List<string> Exceptions = [];
    /// <summary>Hook runs by name: "UpdateBefore", "FixUpdateAfter", ...</summary>
    public readonly Dictionary<string, int> Hooks = [];

    public EDVAsyncType AsyncType => m_eAsyncType;
    public float ProgressStart => m_fProgress;
    public float Range => m_fCurrentProgressRange;

    private void Count(string strHook) => Hooks[strHook] = Hooks.GetValueOrDefault(strHook) + 1;
    public int Runs(string strHook) => Hooks.GetValueOrDefault(strHook);

    protected override void UpdateBeforeStage() => Count("UpdateBefore");
    protected override void UpdateAfterStage() => Count("UpdateAfter");
    protected override void FixUpdateBeforeStage() => Count("FixUpdateBefore");
    protected override void FixUpdateAfterStage() => Count("FixUpdateAfter");
    protected override void LateUpdateBeforeStage() => Count("LateUpdateBefore");
    protected override void LateUpdateAfterStage() => Count("LateUpdateAfter");
    public override void SetStatusText(string strStatus) => Status.Add(strStatus);
    protected override void ShowLoadingByMain(bool bShowCurrentProgress) => ShowCalls++;
    public override void ShowLoadingProgress(float fProgress, float fCurrentProgress) => LastProgress = (fProgress, fCurrentProgress);
    protected override void HideLoadingByMain() => HideCalls++;
    public override void SendException(string strErr) => Exceptions.Add(strErr);
}

/// <summary>A stage that records its lifecycle; the registry scans the tags "Panel", "Button", "Text".</summary>
public class RecordingStage : CDVStage
{
    public readonly List<string> Calls = [];

    public RecordingStage() => SetSceneObjsTag(["Panel", "Button", "Text"]);

    public override IEnumerator? Init(CDVStageData stageData)
    {
        Calls.Add("Init");
        return base.Init(stageData);
    }

    public override IEnumerator? Enter(object? objArgs)
    {
        Calls.Add("Enter " + objArgs);
        return base.Enter(objArgs);
    }

    public override IEnumerator? Ready()
    {
        Calls.Add("Ready");
        return base.Ready();
    }

    public override IEnumerator? Leave()
    {
        Calls.Add("Leave");
        return base.Leave();
    }
}

public sealed class StageA : RecordingStage;

public sealed class StageB : RecordingStage;

/// <summary>
/// A headless engine on a manual clock with a main object and a common stage loader, the facade
/// reset before and after, its data and download folders in a temporary folder.
/// </summary>
internal sealed class FrameworkWorld : IDisposable
{
    public const string WebPath = "v10000/android/";

    private readonly TempFolder m_dir = new();
    private readonly List<string> m_lines = [];

    public ManualClock Clock { get; } = new();
    public EngineLoop Loop { get; }
    public TestMain Main { get; }
    public CDVStageLoader Loader { get; }

    public string DataPath => Path.Combine(m_dir.Root, "engine");
    public string DownloadDir => Path.Combine(m_dir.Root, "dl") + Path.DirectorySeparatorChar;

    public FrameworkWorld(string? strSiteUrl = null, params (string Name, int Ver, byte[] Bytes)[] localFiles)
    {
        DOVANTH.ResetForTests();
        DOVANTH.Traced += OnTraced;
        Loop = new EngineLoop(new EngineLoopOptions { Clock = Clock, DataPath = DataPath, TargetFrameRate = 0 });
        Loop.LogExceptionsToStandardError = false;

        Directory.CreateDirectory(DownloadDir);
        if (localFiles.Length > 0)
        {
            var list = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\" ?>\n<FileList>\n");
            foreach (var (name, ver, bytes) in localFiles)
            {
                File.WriteAllBytes(DownloadDir + name, bytes);
                list.Append(CultureInfo.InvariantCulture, $"<file name=\"{name}\" ver=\"{ver}\"></file>\n");
            }
            File.WriteAllText(DownloadDir + "Files.xml", list.Append("</FileList>\n").ToString());
        }

        Main = new SceneObject("Main").AddComponent<TestMain>();
        Main.Init(new CDVMainInitData
        {
            strProjectName = "TVK",
            strDownloadPath = DownloadDir,
            strDLXmlFile = "Files.xml",
            ary_strDownloadSites = strSiteUrl is null ? [] : [strSiteUrl],
            strDLWebPath = WebPath,
        });
        Loader = new SceneObject("StageLoader").AddComponent<CDVStageLoader>();
        Loader.Init();
        DOVANTH.SetCommonStageLoader(Loader);
    }

    private void OnTraced(string strLine)
    {
        lock (m_lines)
            m_lines.Add(strLine);
    }

    /// <summary>Every line given to the facade's trace and log so far.</summary>
    public string[] Lines
    {
        get
        {
            lock (m_lines)
                return [.. m_lines];
        }
    }

    /// <summary>
    /// Steps 16 ms frames until <paramref name="done"/> holds. Downloads and file I/O finish on their
    /// own threads; the deadline only keeps a broken run from hanging.
    /// </summary>
    public void StepUntil(Func<bool> done, int iTimeoutMs = 15_000)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.ElapsedMilliseconds > iTimeoutMs)
                throw new TimeoutException("condition not reached; last lines:\n" + string.Join("\n", Lines.TakeLast(20)));
            Loop.StepFor(16);
            Thread.Yield();
        }
    }

    public void Dispose()
    {
        Loop.Dispose();
        DOVANTH.ResetForTests();
        m_dir.Dispose();
    }

    private static readonly Regex s_range = new(@"^\[CDVProgress\] Loading=\S+ Range=(\S+) Max=(\S+)$", RegexOptions.CultureInvariant);

    /// <summary>The units handed to each step since the last reset of the counters, and the total.</summary>
    public (float Max, float[] Units) StepUnits()
    {
        var lines = Lines;
        int iReset = Array.FindLastIndex(lines, l => l.StartsWith("[CDVProgress] ResetProgress LoadingMax=", StringComparison.Ordinal));
        float fMax = float.Parse(lines[iReset]["[CDVProgress] ResetProgress LoadingMax=".Length..], CultureInfo.InvariantCulture);
        float[] units = lines.Skip(iReset + 1)
            .Select(l => s_range.Match(l))
            .Where(m => m.Success)
            .Select(m => float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture))
            .ToArray();
        return (fMax, units);
    }
}

/// <summary>Scene and content bundles as the update site serves them, built with the engine's writers.</summary>
internal static class StageContent
{
    /// <summary>
    /// One root "Panel_&lt;scene&gt;" (tag Panel) holding a button "Btn_&lt;scene&gt;" and an inactive text
    /// "Txt_&lt;scene&gt;".
    /// </summary>
    public static byte[] SceneBundle(params string[] ary_strScene)
    {
        var writer = new BundleWriter { HoldsScenes = true };
        foreach (string strScene in ary_strScene)
        {
            var root = SceneObject.CreateDetached("Panel_" + strScene);
            root.Tag = "Panel";
            var button = SceneObject.CreateDetached("Btn_" + strScene);
            button.Tag = "Button";
            button.SetParent(root, keepWorldPlacement: false);
            var text = SceneObject.CreateDetached("Txt_" + strScene);
            text.Tag = "Text";
            text.SetActive(false);
            text.SetParent(button, keepWorldPlacement: false);
            writer.AddAsset(strScene, BundleAssetTypes.Scene, strScene + ".json", SceneWriter.WriteScene(strScene, [root]));
        }
        return writer.ToArray();
    }

    public static byte[] TextBundle(string strName, string strText) =>
        new BundleWriter().AddAsset(strName, BundleAssetTypes.TextAsset, strName + ".txt", Encoding.UTF8.GetBytes(strText)).ToArray();

    public static CDVLoadFile Need(string strFile, int iFlags = CDVLoadFile.FLAG_LoadAssets | CDVLoadFile.FLAG_KeepBundle) =>
        new(strFile, 1, 0) { iFlagLoadAssets = iFlags };
}
