using Tovrik.Engine;
using Yorlan3;

namespace Dovanth5;

/// <summary>
/// The framework's facade: trace log and ring, exception reports, the stage registry, stage files
/// and loaders, downloads, stage entry and fonts. Process-wide by design.
/// </summary>
public static partial class DOVANTH
{
    private const int REPORTS_MAX = 15;

    private static CDVMain? m_main;
    private static readonly Dictionary<string, CDVStageData> m_dicStages = new(StringComparer.Ordinal);
    private static readonly Dictionary<int, CDVStageData> m_dicGameStages = [];
    private static CDVLogFile? m_Log;
    private static CYLTracer m_Tracer = new(CYLTracer.YLLOG_DEFAULT_COUNT);
    private static string? m_strStageLoading;
    private static CDVStageLoader? m_stageLoader;
    private static CDVProgress m_loading = new();
    private static int m_iLastTick = TickCount();
    private static readonly List<string> m_ary_strReports = [];

    private static readonly Lock s_logLock = new();

    /// <summary>Every text given to <see cref="Trace"/> or <see cref="WriteLog"/>, shown or not; for tools and tests.</summary>
    internal static event Action<string>? Traced;

    /// <summary>Back to the state of a fresh process.</summary>
    internal static void ResetForTests()
    {
        m_main = null;
        m_dicStages.Clear();
        m_dicGameStages.Clear();
        lock (s_logLock)
            m_Log = null;
        m_Tracer = new CYLTracer(CYLTracer.YLLOG_DEFAULT_COUNT);
        m_strStageLoading = null;
        m_stageLoader = null;
        m_loading = new CDVProgress();
        CDVProgress.ResetCounters();
        m_iLastTick = TickCount();
        lock (m_ary_strReports)
            m_ary_strReports.Clear();
        Traced = null;
    }

    internal static EngineLoop loop => EngineLoop.Current ?? throw new InvalidOperationException("DOVANTH == no engine loop is running");

    /// <summary>Milliseconds on the engine's clock (the process's own before a loop runs).</summary>
    internal static int TickCount() => EngineLoop.Current is { } l ? l.Time.TickCount : Environment.TickCount;

    // ---- main object ---------------------------------------------------------------------

    /// <summary>The main object; only the first one set counts.</summary>
    public static CDVMain? main
    {
        get => m_main;
        set => m_main ??= value;
    }

    private static CDVMain Main => m_main ?? throw new InvalidOperationException("DOVANTH == no main object registered");

    // ---- logging -------------------------------------------------------------------------

    /// <summary>
    /// The trace log file under the engine's data folder; made on first use, since the folder is
    /// the running loop's.
    /// </summary>
    public static CDVLogFile log
    {
        get
        {
            lock (s_logLock)
                return m_Log ??= NewLog(EngineLoop.Current?.Platform.DataPath ?? PlatformServices.DefaultDataPath());
        }
    }

    /// <summary>
    /// Makes the trace log in <paramref name="strDataFolder"/> before a loop runs, so that a program's
    /// start-up lines land where the loop's will; once made, the log stays where it is.
    /// </summary>
    public static CDVLogFile OpenLog(string strDataFolder)
    {
        ArgumentNullException.ThrowIfNull(strDataFolder);
        lock (s_logLock)
            return m_Log ??= NewLog(strDataFolder);
    }

    private static CDVLogFile NewLog(string strDataFolder) =>
        new(strDataFolder + "/./AppLog/", "TraceLog", 20, CDVLogFile.YLLOG_RotateWeekly, 65001);

    public static CYLTracer tracer => m_Tracer;

    public static void Trace(object? message, bool bReportServer)
    {
        string strText = Write(message, bReportServer);
        if (m_main is { m_bShowTraceLog: true })
            DVDebug.Info(strText);
    }

    /// <returns><paramref name="message"/>, for the caller to print as an error or warning.</returns>
    public static object? WriteLog(object? message, bool bReportServer)
    {
        Write(message, bReportServer);
        return message;
    }

    private static string Write(object? message, bool bReportServer)
    {
        string strText = message?.ToString() ?? "null";
        if (bReportServer)
            m_Tracer.Record(strText);
        if (m_main is { m_bShowTraceLog: true })
            log.Write(strText, bReportServer);
        Traced?.Invoke(strText);
        return strText;
    }

    /// <returns>The report: where, the exception's type and text, and the last reported trace lines.</returns>
    public static string ExceptionHandler(Exception e, string strWhere)
    {
        string strText = strWhere + "catch {" + e.GetType().Name + "}\n" + e + "\n" + m_Tracer.GetLog();
        WriteLog(strText, false);
        m_main?.SendException(strText);
        return strText;
    }

    public static void PushReports(string strMessage)
    {
        lock (m_ary_strReports)
        {
            m_ary_strReports.Add(strMessage);
            if (m_ary_strReports.Count > REPORTS_MAX)
                m_ary_strReports.RemoveAt(0);
        }
    }

    internal static string[] reports
    {
        get
        {
            lock (m_ary_strReports)
                return [.. m_ary_strReports];
        }
    }

    /// <returns>Milliseconds since the previous call; the mark moves to now.</returns>
    public static int TickOffset()
    {
        int iNow = TickCount();
        int iOffset = unchecked(iNow - m_iLastTick);
        m_iLastTick = iNow;
        return iOffset;
    }

    // ---- registry ------------------------------------------------------------------------

    public static void RegStage<T>() where T : CDVStage, new() => RegStage(typeof(T));

    /// <summary>The same for a stage class known at run time (the app's stage is a setting of its main object).</summary>
    internal static void RegStage(Type typeStage)
    {
        if (!typeof(CDVStage).IsAssignableFrom(typeStage) || typeStage.IsAbstract || typeStage.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException("DOVANTH::RegStage == " + typeStage.Name + " is not a stage class", nameof(typeStage));
        string strName = typeStage.Name;
        if (m_dicStages.ContainsKey(strName))
            throw new CYLException(DVERR.RegStageExist, 0, "[DOVANTH] RegStage > " + strName + " exist");
        m_dicStages.Add(strName, new CDVStageData(typeStage));
    }

    public static void RegGameStage(int iGameNo, string strStageName)
    {
        Trace("[DOVANTH] RegGameStage > " + iGameNo + " " + strStageName, true);
        if (m_dicGameStages.ContainsKey(iGameNo))
            throw new CYLException(DVERR.RegStageExist, 0, "[DOVANTH] RegGameStage > GameNo: " + iGameNo + " exist");
        if (m_dicStages.TryGetValue(strStageName, out var data))
        {
            data.iGameNo = iGameNo;
            m_dicGameStages.Add(iGameNo, data);
            return;
        }
        string strInfo = "[DOVANTH] RegGameStage > " + strStageName + " not exist";
        WriteLog(strInfo, true);
        DVDebug.Info(strInfo);
    }

    public static bool IsStageRegistered(string strStageName) => m_dicStages.ContainsKey(strStageName);

    public static bool IsGameNoRegistered(int iGameNo) => m_dicGameStages.ContainsKey(iGameNo);

    private static CDVStageData GetStageData(string strStageName) =>
        m_dicStages.TryGetValue(strStageName, out var data)
            ? data
            : throw new CYLException(DVERR.StageNotRegistered, 0, "[DOVANTH] GetStageData > " + strStageName + " is not registered");

    private static CDVStageData GetStageData(int iGameNo) =>
        m_dicGameStages.TryGetValue(iGameNo, out var data)
            ? data
            : throw new CYLException(DVERR.StageNotRegistered, 0, "[DOVANTH] GetStageData > GameNo: " + iGameNo + " is not registered");

    public static void SetStageFiles(string strStageName, string strSceneName, string? strSceneFile, CDVLoadFile[] ary_Files)
    {
        var data = GetStageData(strStageName);
        data.strSceneName = strSceneName;
        data.strSceneFile = strSceneFile;
        data.SetNeedFiles(ary_Files);
    }

    /// <param name="ary_strSceneName">Entry 0 is the main scene; the others are loaded additively and merged.</param>
    public static void SetStageFiles(string strStageName, string[] ary_strSceneName, string?[] ary_strSceneFile, CDVLoadFile[] ary_Files)
    {
        var data = GetStageData(strStageName);
        data.strSceneName = ary_strSceneName[0];
        data.ary_strSceneName = ary_strSceneName;
        data.ary_strSceneFile = ary_strSceneFile;
        data.strSceneFile = ary_strSceneFile[0];
        data.SetNeedFiles(ary_Files);
    }

    public static CDVLoadFile[]? GetStageFiles(string strStageName) => GetStageData(strStageName).ary_NeedFiles;

    public static void SetCommonStageLoader(CDVStageLoader loader) => m_stageLoader = loader;

    public static void SetStageLoader(string strStageName, CDVStageLoader? loader) => GetStageData(strStageName).stageLoader = loader;

    public static CDVStageLoader? GetStageLoader(string strStageName) => GetStageData(strStageName).stageLoader;

    // ---- downloads -----------------------------------------------------------------------

    public static EDVDLFlags CheckNeedDownload(string strStageName)
    {
        if (!m_dicStages.TryGetValue(strStageName, out var data))
            return EDVDLFlags.Exist;
        return Main.downloader.CheckNeedDownload(data.ary_NeedFiles ?? []);
    }

    public static EDVDLFlags CheckNeedDownload(int iGameNo)
    {
        Trace(iGameNo, true);
        if (!m_dicGameStages.TryGetValue(iGameNo, out var data))
            return EDVDLFlags.Exist;
        return Main.downloader.CheckNeedDownload(data.ary_NeedFiles ?? []);
    }

    /// <returns>The stage's downloads, already running on the main object, to poll or wait on; null when all files are current.</returns>
    /// <returns>The stage's downloads, already running on the main object, to poll or wait on; null when all files are current.</returns>
    public static CDVAsyncBatch? DownloadStageFiles(string strStageName) => DownloadStageFiles(GetStageData(strStageName));

    public static CDVAsyncBatch? DownloadStageFiles(int iGameNo) => DownloadStageFiles(GetStageData(iGameNo));

    private static CDVAsyncBatch? DownloadStageFiles(CDVStageData data)
    {
        var main = Main;
        CDVLoadFile[] ary_Files = data.ary_NeedFiles ?? [];
        if (main.downloader.CheckNeedDownload(ary_Files) == EDVDLFlags.Exist)
            return null;
        var batch = new CDVAsyncBatch(EDVAsyncProgressMode.AddCurrent);
        // Left empty when nothing is to be fetched after all; an empty batch ends on its first step.
        main.downloader.DownloadBatch(ary_Files, batch);
        main.StartRoutine(batch);
        // The main object steps the batch; a caller that waits on it must only watch.
        return new CDVWatchedBatch(batch);
    }

    // ---- fonts ---------------------------------------------------------------------------

    /// <summary>Every text in the subtree (inactive ones too) whose font is named <paramref name="strFontToReplace"/> gets <paramref name="font"/>; all of them when the name is empty.</summary>
    public static void SetFontToChildren(SceneObject? goParent, Font? font, string? strFontToReplace)
    {
        if (goParent is null || font is null)
            return;
        Trace("[DOVANTH] SetFontToChildren > " + goParent.Name + ": " + strFontToReplace + " -> " + font.Name, false);
        foreach (var text in goParent.GetComponentsInChildren<Text>(includeInactive: true))
        {
            if (string.IsNullOrEmpty(strFontToReplace) || text.Font.Name == strFontToReplace)
                text.Font = font;
        }
    }

    public static void SetFontToScene(Font? font, string? strFontToReplace)
    {
        var scene = loop.Scenes.ActiveScene;
        var roots = scene.GetRootObjects();
        Trace("[DOVANTH] SetFontToScene > " + scene.Name + " Root Objs " + roots.Length, false);
        foreach (var root in roots)
            SetFontToChildren(root, font, strFontToReplace);
    }
}
