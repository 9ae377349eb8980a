using System.Globalization;
using Tovrik.Engine;

namespace Dovanth5;

/// <summary>
/// Fetches one file, checks it and reports it to the downloader, which records it in the local
/// list. The body streams into a temporary file beside the real one, within the cap of its kind;
/// only a whole file that passed the check of its kind replaces the real one (a rename, so the old
/// file or the new one is there, never a torn one). A file that fails on one site is tried once on
/// each other site, fastest first, before the operation fails.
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

    /// <summary>Appended to a file's name while its download is under way.</summary>
    public const string TEMP_SUFFIX = ".part";

    protected readonly Action<CDVLoadFile> m_OnComplete;
    protected readonly CDVLoadFile m_fileLoad;
    protected CDVDownloadSite? m_site;
    protected readonly string m_strDataPath;
    protected int m_iDownloadSN;
    protected EDVDLState m_state = EDVDLState.None;
    protected WebRequest? m_www;

    private readonly TimeProvider m_time;
    private readonly CDVDownloader? m_owner;
    private readonly EDVFileKind m_eKind;
    private readonly List<CDVDownloadSite> m_listTried = [];
    private string m_strPath = "";
    private long m_lBytes;
    private EDVFailure m_eFailure;
    private string m_strFailure = "";

    public CDVDownloadOperation(CDVLoadFile loadFile, CDVDownloadSite site, string strDataPath, Action<CDVLoadFile> onComplete)
        : this(loadFile, site, strDataPath, onComplete, TimeProvider.System, null, EDVFileKind.Other)
    {
    }

    internal CDVDownloadOperation(CDVLoadFile loadFile, CDVDownloadSite? site, string strDataPath, Action<CDVLoadFile> onComplete, TimeProvider time,
        CDVDownloader? owner, EDVFileKind eKind)
    {
        m_fileLoad = loadFile;
        m_site = site;
        m_strDataPath = strDataPath;
        m_OnComplete = onComplete;
        m_time = time;
        m_owner = owner;
        m_eKind = eKind;
        m_iProgressMax = 100;
    }

    public EDVDLState state => m_state;

    /// <summary>The file this operation fetches.</summary>
    public CDVLoadFile file => m_fileLoad;

    /// <summary>Why the operation failed; <see cref="EDVFailure.None"/> unless it did.</summary>
    public EDVFailure failure => m_eFailure;

    /// <summary>The last failure in words for the trace (an HTTP status, the check's finding); "" without one.</summary>
    public string failureText => m_strFailure;

    /// <summary>The site of the current (or last) attempt.</summary>
    public CDVDownloadSite? site => m_site;

    /// <summary>
    /// Gives a running download up (a caller's time-out): its request is cancelled (its temporary
    /// file goes with it), the site's speed takes it as a failure, and the operation fails with
    /// <see cref="DVERR.DownloadAbort"/>; nothing is saved or recorded. Past the download (the
    /// check and the move into place) it does nothing.
    /// </summary>
    public void Abort()
    {
        if (m_state != EDVDLState.Download || m_www is not { } www)
            return;
        m_www = null;
        www.Dispose();
        m_site!.EndDownload(m_iDownloadSN, -1);
        m_strFailure = "given up";
        Fail(DVERR.DownloadAbort, EDVFailure.Stalled);
    }

    public override int progressDetail
    {
        get
        {
            if (m_state == EDVDLState.Download && m_www is not null)
                m_iProgress = (int)(m_www.Progress * 90);
            else if (m_state == EDVDLState.SaveFile && m_current is IEngineOperation check)
                m_iProgress = 90 + (int)(check.Progress * 10);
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
                // Reached from End: stepping a finished operation replaces any earlier error, so
                // stop once Step has returned false.
                m_iError = DVERR.StateError;
                break;
        }
        return !isDone && !isError;
    }

    private void Fail(int iError, EDVFailure eFailure)
    {
        m_state = EDVDLState.End;
        m_iError = iError;
        m_eFailure = eFailure;
        m_current = null;
    }

    private void BeginDownload()
    {
        string strName = m_fileLoad.strFile ?? "";
        if (!ContentPath.TryResolve(m_strDataPath, strName, out m_strPath))
        {
            ContentLog.Error("[CDVDownloadOperation] BeginDownload > refused, outside the download folder: " + strName);
            Fail(DVERR.DownloadAbort, EDVFailure.Damaged);
            return;
        }
        // The first attempt of a batch's download goes to the fastest site now: one that failed
        // an earlier file of the batch has fallen behind the others.
        if (m_listTried.Count == 0 && m_owner?.SelectSite() is { } best)
            m_site = best;
        if (m_site is null)
        {
            ContentLog.Error("[CDVDownloadOperation] BeginDownload > no update site for " + strName);
            Fail(DVERR.DownloadAbort, EDVFailure.Unreachable);
            return;
        }
        if (!MakeFolderOf(m_strPath))
        {
            Fail(DVERR.FileNotOpened, EDVFailure.Disk);
            return;
        }
        m_listTried.Add(m_site);
        string strUrl = m_site.siteUrl + m_site.webPath + strName;
        ContentLog.Trace("[CDVDownloadOperation] BeginDownload " + strUrl);
        m_iDownloadSN = m_site.BeginDownload();
        // The query only defeats caches between the client and the site.
        long lTicks = m_time.GetLocalNow().DateTime.Ticks;
        var limits = WebRequest.DefaultLimits with { MaxBytes = CDVFileCheck.Cap(m_eKind) };
        m_www = WebRequest.GetFile(strUrl + "?t=" + lTicks.ToString(CultureInfo.InvariantCulture), m_strPath + TEMP_SUFFIX, limits);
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
            TryOtherSite(FailureOf(www), www.Error);
            return;
        }
        if (!www.IsDone)
        {
            ContentLog.Trace("[CDVDownloadOperation] " + strName + " Not Complete " + www.ReceivedBytes);
            Fail(DVERR.DownloadAbort, EDVFailure.Damaged);
            return;
        }
        m_lBytes = www.ReceivedBytes;
        // The speed sample waits for the check: a site whose file is damaged gets a failure sample.
        ContentLog.Trace("[CDVDownloadOperation] " + strName + " Downloaded " + m_lBytes);
        // Checked and moved into place off the main thread: a large bundle takes a while to read.
        string strPath = m_strPath, strTemp = m_strPath + TEMP_SUFFIX;
        EDVFileKind eKind = m_eKind;
        m_current = ThreadPoolOperation.Run(() => CheckAndMove(eKind, strTemp, strPath));
        m_state = EDVDLState.SaveFile;
    }

    private const string MOVE_FAILED = "move: ";

    private static string? CheckAndMove(EDVFileKind eKind, string strTemp, string strPath)
    {
        if (CDVFileCheck.Check(eKind, strTemp) is { } strWrong)
        {
            TryDelete(strTemp);
            return strWrong;
        }
        try
        {
            File.Move(strTemp, strPath, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(strTemp);
            return MOVE_FAILED + e.Message;
        }
    }

    private void EndSave()
    {
        var check = (IEngineOperation)m_current!;
        m_current = null;
        string strName = m_fileLoad.strFile!;
        bool bDamaged = check.Error is { } strWrong && !strWrong.StartsWith(MOVE_FAILED, StringComparison.Ordinal);
        m_site!.EndDownload(m_iDownloadSN, bDamaged ? -1 : (int)Math.Min(int.MaxValue, m_lBytes));
        if (check.Error is { } strError)
        {
            if (!bDamaged)
            {
                // The disk, not the site: another site would not help. The list is left as it was,
                // so the next check fetches the file again.
                ContentLog.Error("[CDVDownloadOperation] " + strName + " not saved: " + strError[MOVE_FAILED.Length..]);
                m_strFailure = strError[MOVE_FAILED.Length..];
                Fail(DVERR.FileWriteException, EDVFailure.Disk);
                return;
            }
            ContentLog.Error("[CDVDownloadOperation] " + strName + " damaged, not taken: " + strError);
            TryOtherSite(EDVFailure.Damaged, strError);
            return;
        }
        m_state = EDVDLState.End;
        m_iProgress = 100;
        m_OnComplete(m_fileLoad);
        m_bIsDone = true;
    }

    // Failures of the site (not of this machine) send the file to the fastest site not yet tried.
    private void TryOtherSite(EDVFailure eFailure, string strWhy)
    {
        m_strFailure = strWhy;
        if (eFailure != EDVFailure.Disk && m_owner?.NextSite(m_listTried) is { } next)
        {
            ContentLog.Trace("[CDVDownloadOperation] " + m_fileLoad.strFile + " > trying " + next.siteUrl);
            m_site = next;
            m_iProgress = 0;
            BeginDownload();
            return;
        }
        Fail(eFailure == EDVFailure.Disk ? DVERR.FileWriteException : DVERR.DownloadAbort, eFailure);
    }

    private static EDVFailure FailureOf(WebRequest www) => www.Failure switch
    {
        WebFailure.Unreachable or WebFailure.InvalidUrl => EDVFailure.Unreachable,
        WebFailure.HttpStatus => EDVFailure.ServerError,
        WebFailure.Stalled or WebFailure.TooSlow or WebFailure.Timeout => EDVFailure.Stalled,
        WebFailure.TooLarge => EDVFailure.TooLarge,
        WebFailure.WriteFailed => EDVFailure.Disk,
        _ => EDVFailure.Damaged,
    };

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

    private static void TryDelete(string strPath)
    {
        try
        {
            File.Delete(strPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Written over by the next download of the file.
        }
    }
}
