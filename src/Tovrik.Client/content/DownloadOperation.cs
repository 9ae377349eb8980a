using System.Globalization;
using Tovrik.Engine;

namespace Dovanth5;

/// <summary>
/// Fetches one file from one site, saves it into the download folder and reports it to the
/// downloader, which records it in the local list.
/// </summary>
public class CDVDownloadOperation : CDVAsyncOperation
{
    public enum EDVDLState
    {
        None = 0,
        Download = 1,
        SaveFile = 2,
        End = 3,
    }

    protected readonly Action<CDVLoadFile> m_OnComplete;
    protected readonly CDVLoadFile m_fileLoad;
    protected readonly CDVDownloadSite? m_site;
    protected readonly string m_strDataPath;
    protected int m_iDownloadSN;
    protected EDVDLState m_state = EDVDLState.None;
    protected WebRequest? m_www;
    protected CDVFile? m_fileSave;

    private readonly TimeProvider m_time;
    // Why the save could not start; reported when the save step ends.
    private int m_iSaveError;

    public CDVDownloadOperation(CDVLoadFile loadFile, CDVDownloadSite site, string strDataPath, Action<CDVLoadFile> onComplete)
        : this(loadFile, site, strDataPath, onComplete, TimeProvider.System)
    {
    }

    internal CDVDownloadOperation(CDVLoadFile loadFile, CDVDownloadSite? site, string strDataPath, Action<CDVLoadFile> onComplete, TimeProvider time)
    {
        m_fileLoad = loadFile;
        m_site = site;
        m_strDataPath = strDataPath;
        m_OnComplete = onComplete;
        m_time = time;
        m_iProgressMax = 100;
    }

    public EDVDLState state => m_state;

    /// <summary>
    /// Gives a running download up (a caller's time-out): its request is cancelled, the site's
    /// speed takes it as a failure, and the operation fails with <see cref="DVERR.DownloadAbort"/>;
    /// nothing is saved or recorded. Past the download (saving) it does nothing.
    /// </summary>
    public void Abort()
    {
        if (m_state != EDVDLState.Download || m_www is not { } www)
            return;
        m_www = null;
        www.Dispose();
        m_site!.EndDownload(m_iDownloadSN, -1);
        Fail(DVERR.DownloadAbort);
    }

    public override int progressDetail
    {
        get
        {
            if (m_state == EDVDLState.Download && m_www is not null)
                m_iProgress = (int)(m_www.Progress * 90);
            else if (m_state == EDVDLState.SaveFile && m_current is IDVAsyncOperation save)
                m_iProgress = 90 + (int)(save.progressDetail * 10L / save.progressMax);
            return m_iProgress;
        }
    }

    public override bool Step()
    {
        ContentLog.Trace("[CDVDownloadOperation] Step > " + m_state);
        switch (m_state)
        {
            case EDVDLState.None:
                BeginDownload();
                break;
            case EDVDLState.Download:
                BeginSave();
                break;
            case EDVDLState.SaveFile:
                EndSave();
                break;
            default:
                m_iError = DVERR.StateError;
                break;
        }
        return !isDone && !isError;
    }

    private void Fail(int iError)
    {
        m_state = EDVDLState.End;
        m_iError = iError;
        m_current = null;
    }

    private void BeginDownload()
    {
        string strName = m_fileLoad.strFile ?? "";
        if (!ContentPath.TryResolve(m_strDataPath, strName, out _))
        {
            ContentLog.Error("[CDVDownloadOperation] BeginDownload > refused, outside the download folder: " + strName);
            Fail(DVERR.DownloadAbort);
            return;
        }
        if (m_site is null)
        {
            ContentLog.Error("[CDVDownloadOperation] BeginDownload > no update site for " + strName);
            Fail(DVERR.DownloadAbort);
            return;
        }
        string strUrl = m_site.siteUrl + m_site.webPath + strName;
        ContentLog.Trace("[CDVDownloadOperation] BeginDownload " + strUrl);
        m_iDownloadSN = m_site.BeginDownload();
        // The query only defeats caches between the client and the site.
        long lTicks = m_time.GetLocalNow().DateTime.Ticks;
        m_www = WebRequest.Get(strUrl + "?t=" + lTicks.ToString(CultureInfo.InvariantCulture));
        m_current = m_www;
        m_state = EDVDLState.Download;
    }

    private void BeginSave()
    {
        using var www = m_www!;
        m_www = null;
        string strName = m_fileLoad.strFile!;
        if (!string.IsNullOrEmpty(www.Error))
        {
            m_site!.EndDownload(m_iDownloadSN, -1);
            ContentLog.Trace("[CDVDownloadOperation] " + strName + " Error " + www.Error);
            Fail(DVERR.DownloadAbort);
            return;
        }
        if (!www.IsDone)
        {
            ContentLog.Trace("[CDVDownloadOperation] " + strName + " Not Complete " + www.ReceivedBytes);
            Fail(DVERR.DownloadAbort);
            return;
        }
        byte[] baData = www.Bytes ?? [];
        m_site!.EndDownload(m_iDownloadSN, baData.Length);
        ContentLog.Trace("[CDVDownloadOperation] " + strName + " Downloaded " + baData.Length);
        ContentPath.TryResolve(m_strDataPath, strName, out string strPath); // checked before the request
        m_fileSave = new CDVFile();
        m_state = EDVDLState.SaveFile;
        m_current = null;
        if (!MakeFolderOf(strPath) || !m_fileSave.OpenFile(strPath, (int)FileMode.Create))
        {
            m_iSaveError = DVERR.FileNotOpened;
            return;
        }
        if (baData.Length == 0)
        {
            // Nothing to write: the file is created empty and closed.
            m_fileSave.Close();
            return;
        }
        m_current = m_fileSave.WriteAsync(baData, baData.Length, 0, true);
        if (m_current is null)
        {
            m_iSaveError = m_fileSave.error != 0 ? m_fileSave.error : DVERR.FileWriteException;
            m_fileSave.Close();
        }
    }

    // Names may hold folders ("sub/x.bundle"); the path is already confined to the download folder.
    private static bool MakeFolderOf(string strPath)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(strPath)!);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void EndSave()
    {
        var save = m_current as IDVAsyncOperation;
        m_state = EDVDLState.End;
        m_current = null;
        m_fileSave = null;
        int iError = m_iSaveError;
        if (iError == 0 && save is not null && !save.isDone)
            iError = save.isError ? save.error : DVERR.FileWriteException;
        if (iError != 0)
        {
            // The list is left as it was, so the next check fetches the file again.
            m_iError = iError;
            return;
        }
        m_iProgress = 100;
        m_OnComplete(m_fileLoad);
        m_bIsDone = true;
    }
}
