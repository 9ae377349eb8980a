using System.Collections;
using Tovrik.Engine;

namespace Dovanth5;

/// <summary>Which kind of work the loading display follows.</summary>
public enum EDVAsyncType
{
    /// <summary>A timed step: the range fills over a given time.</summary>
    None = 0,
    DVAsyncOperation = 1,
    EngineOperation = 2,
    WebRequest = 3,
}

/// <summary>Start-up settings of the main object.</summary>
public class CDVMainInitData
{
    public required string strProjectName;
    /// <summary>Local folder of downloaded files, ending with a path separator.</summary>
    public required string strDownloadPath;
    /// <summary>Name of the local file list inside that folder.</summary>
    public required string strDLXmlFile;
    public required string[] ary_strDownloadSites;
    /// <summary>Path appended to each site URL.</summary>
    public required string strDLWebPath;
}

/// <summary>
/// The framework's main object. The engine ticks it every frame, every fixed step and after every
/// frame; it passes each tick to a hook before the stage, to the current stage and to a hook after
/// it, and owns the current stage, the downloader and the loading display.
/// </summary>
public class CDVMain : Component
{
    /// <summary>Scene setting: trace lines go to the log file and the console.</summary>
    public bool m_bShowTraceLog;
    /// <summary>Scene setting: the font <see cref="SetDefaultFont"/> puts into the scene's texts.</summary>
    public Font? m_defaultFont;

    protected string? m_strProjectName;
    protected CDVStage? m_stageNow;
    protected CDVDownloader? m_downloader;
    protected bool m_bShowLoading;
    protected bool m_bShowCurrentProgress;
    protected EDVAsyncType m_eAsyncType = EDVAsyncType.None;
    protected float m_fProgress;
    protected float m_fCurrentProgressRange;
    protected IDVAsyncOperation? m_asyncDovanth;
    protected IEngineOperation? m_asyncEngine;
    protected WebRequest? m_asyncWeb;
    protected int m_iCurrentProgressTickStart;
    protected int m_iCurrentProgressTimeout;

    public CDVStage? stageNow => m_stageNow;

    public CDVDownloader downloader => m_downloader ?? throw new InvalidOperationException("CDVMain::downloader == Init has not run");

    public bool isShowLoading => m_bShowLoading;

    public virtual void Init(CDVMainInitData initData)
    {
        SceneObject.KeepAcrossSceneLoads();
        DOVANTH.main = this;
        var platform = DOVANTH.loop.Platform;
        platform.VSyncCount = 2;
        platform.SleepTimeout = PlatformServices.NeverSleep;
        m_strProjectName = initData.strProjectName;
        m_downloader = new CDVDownloader(initData.strDownloadPath, initData.strDLXmlFile, initData.strDLWebPath);
        foreach (string strUrl in initData.ary_strDownloadSites)
            m_downloader.AddDownloadSite(strUrl);
    }

    public bool CheckMultiple() => false;

    // ---- frame sequences ----------------------------------------------------------------

    protected sealed override void Update()
    {
        try
        {
            UpdateLoadingProgress();
            UpdateBeforeStage();
            m_stageNow?.UpdateByMain();
            UpdateAfterStage();
        }
        catch (Exception e)
        {
            DVDebug.Error(DOVANTH.ExceptionHandler(e, "[CDVMain] Update "));
        }
    }

    protected sealed override void FixedUpdate()
    {
        try
        {
            FixUpdateBeforeStage();
            m_stageNow?.FixUpdateByMain();
            FixUpdateAfterStage();
        }
        catch (Exception e)
        {
            DVDebug.Error(DOVANTH.ExceptionHandler(e, "[CDVMain] FixUpdate "));
        }
    }

    protected sealed override void LateUpdate()
    {
        try
        {
            LateUpdateBeforeStage();
            m_stageNow?.LateUpdateByMain();
            LateUpdateAfterStage();
        }
        catch (Exception e)
        {
            DVDebug.Error(DOVANTH.ExceptionHandler(e, "[CDVMain] LateUpdate "));
        }
    }

    protected sealed override void OnDestroy() => DOVANTH.Trace("[CDVMain] OnDestroy", true);

    protected virtual void UpdateBeforeStage() { }
    protected virtual void UpdateAfterStage() { }
    protected virtual void FixUpdateBeforeStage() { }
    protected virtual void FixUpdateAfterStage() { }
    protected virtual void LateUpdateBeforeStage() { }
    protected virtual void LateUpdateAfterStage() { }

    // ---- stage slot ---------------------------------------------------------------------

    /// <summary>Enters <paramref name="stage"/>; it receives ticks from the end of its Enter on.</summary>
    public virtual IEnumerator EnterStage(CDVStage stage, object? objArgs)
    {
        DOVANTH.Trace("[CDVMain] EnterStage() > " + stage.stageName, true);
        if (m_stageNow is not null)
        {
            string strErr = "CDVMain.EnterStage() == " + m_stageNow.stageName + " not leaving";
            DOVANTH.WriteLog(strErr, true);
            DVDebug.Error(strErr);
            yield break;
        }
        yield return stage.Enter(objArgs);
        m_stageNow = stage;
        yield return stage.Ready();
    }

    /// <returns>The leaving stage's routine to wait on; null when no stage is current.</returns>
    public virtual IEnumerator? LeaveStage()
    {
        if (m_stageNow is null)
            return null;
        var stage = m_stageNow;
        DOVANTH.Trace("[CDVMain] LeaveStage() > " + stage.stageName, true);
        // The stage stops receiving ticks before its Leave runs.
        m_stageNow = null;
        return stage.Leave();
    }

    public void SetDefaultFont()
    {
        if (m_defaultFont is null)
            return;
        DOVANTH.Trace("[CDVMain] Set Default Font: " + m_defaultFont.Name, true);
        DOVANTH.SetFontToScene(m_defaultFont, "Arial");
    }

    // ---- loading display ----------------------------------------------------------------

    public virtual void SetStatusText(string strStatus) { }
    protected virtual void ShowLoadingByMain(bool bShowCurrentProgress) { }
    /// <param name="fProgress">Overall progress, 0..1.</param>
    /// <param name="fCurrentProgress">The current step's own progress, 0..1.</param>
    public virtual void ShowLoadingProgress(float fProgress, float fCurrentProgress) { }
    protected virtual void HideLoadingByMain() { }
    /// <summary>Receives every formatted exception report.</summary>
    public virtual void SendException(string strErr) { }

    /// <summary>
    /// A stage entry failed in a loading step (the loading display is still shown, no stage is
    /// current); the app tells the player and offers <see cref="CDVEntryFailure.Retry"/>.
    /// </summary>
    public virtual void EnterStageFailed(CDVEntryFailure failure) { }

    public void ShowLoading(bool bShowCurrentProgress)
    {
        if (m_bShowLoading)
            return;
        m_bShowCurrentProgress = bShowCurrentProgress;
        m_bShowLoading = true;
        m_eAsyncType = EDVAsyncType.None;
        m_fProgress = 0;
        ShowLoadingByMain(bShowCurrentProgress);
    }

    /// <summary>A timed step: the range fills over <paramref name="iTimeout"/> ms, then waits at its end.</summary>
    /// <returns><paramref name="e"/>, for the caller to wait on.</returns>
    public IEnumerator? SetLoading(float fProgress, IEnumerator? e, float fCurrentRange, int iTimeout)
    {
        DOVANTH.Trace("[CDVMain] SetLoading > " + CDVProgress.F(fProgress) + " Range=" + CDVProgress.F(fCurrentRange) + " Timeout=" + iTimeout, true);
        if (!m_bShowLoading)
            return e;
        m_eAsyncType = EDVAsyncType.None;
        m_fProgress = fProgress;
        m_fCurrentProgressRange = fCurrentRange;
        ClearFollowed();
        m_iCurrentProgressTickStart = DOVANTH.TickCount();
        m_iCurrentProgressTimeout = iTimeout;
        return e;
    }

    public IDVAsyncOperation? SetLoadingDovanth(float fProgress, IDVAsyncOperation? op, float fCurrentRange)
    {
        DOVANTH.Trace("[CDVMain] SetLoadingDovanth > " + CDVProgress.F(fProgress), true);
        if (!m_bShowLoading)
            return op;
        ClearFollowed();
        m_asyncDovanth = op;
        Follow(fProgress, fCurrentRange, op is null ? EDVAsyncType.None : EDVAsyncType.DVAsyncOperation);
        return op;
    }

    public IEngineOperation? SetLoadingEngine(float fProgress, IEngineOperation? op, float fCurrentRange)
    {
        DOVANTH.Trace("[CDVMain] SetLoadingEngine > " + CDVProgress.F(fProgress), true);
        if (!m_bShowLoading)
            return op;
        ClearFollowed();
        m_asyncEngine = op;
        Follow(fProgress, fCurrentRange, op is null ? EDVAsyncType.None : EDVAsyncType.EngineOperation);
        return op;
    }

    public WebRequest? SetLoadingWeb(float fProgress, WebRequest? request, float fCurrentRange)
    {
        DOVANTH.Trace("[CDVMain] SetLoadingWeb > " + CDVProgress.F(fProgress), true);
        if (!m_bShowLoading)
            return request;
        ClearFollowed();
        m_asyncWeb = request;
        Follow(fProgress, fCurrentRange, request is null ? EDVAsyncType.None : EDVAsyncType.WebRequest);
        return request;
    }

    public void HideLoading()
    {
        ClearFollowed();
        if (!m_bShowLoading)
            return;
        HideLoadingByMain();
        m_bShowLoading = false;
    }

    // The start tick and timeout stay: a step without an operation continues the previous timed step's clock.
    private void Follow(float fProgress, float fCurrentRange, EDVAsyncType eType)
    {
        m_fCurrentProgressRange = fCurrentRange;
        m_eAsyncType = eType;
        m_fProgress = fProgress;
    }

    private void ClearFollowed()
    {
        m_asyncDovanth = null;
        m_asyncEngine = null;
        m_asyncWeb = null;
    }

    private void UpdateLoadingProgress()
    {
        if (!m_bShowLoading)
            return;
        float fCurrent = m_eAsyncType switch
        {
            EDVAsyncType.WebRequest => m_asyncWeb?.Progress ?? 0,
            EDVAsyncType.EngineOperation => m_asyncEngine?.Progress ?? 0,
            EDVAsyncType.DVAsyncOperation => m_asyncDovanth?.progress ?? 0,
            _ => TimedProgress(),
        };
        ShowLoadingProgress(m_fProgress + fCurrent * m_fCurrentProgressRange, fCurrent);
    }

    private float TimedProgress()
    {
        int iElapsed = unchecked(DOVANTH.TickCount() - m_iCurrentProgressTickStart);
        return iElapsed < m_iCurrentProgressTimeout ? (float)iElapsed / m_iCurrentProgressTimeout : 1f;
    }
}
