using System.Globalization;
using System.Text;
using System.Xml;

namespace Dovanth5;

/// <summary>One file entry of a need-file list or of the local file list.</summary>
public class CDVLoadFile
{
    public const int FLAG_LoadAssets = 1;
    public const int FLAG_KeepBundle = 2;

    public string? strFile;
    public int iVer;
    public int iFlagLoadAssets = FLAG_LoadAssets | FLAG_KeepBundle;
    public uint uiCRC;
    /// <summary>Content hash carried with the entry (four 32-bit words); copied, not checked here.</summary>
    public UInt128 hash;

    public CDVLoadFile()
    {
    }

    public CDVLoadFile(CDVLoadFile other)
    {
        strFile = other.strFile;
        iVer = other.iVer;
        iFlagLoadAssets = other.iFlagLoadAssets;
        uiCRC = other.uiCRC;
        hash = other.hash;
    }

    public CDVLoadFile(string _strFile, int _iVer, uint _uiCRC)
    {
        strFile = _strFile;
        iVer = _iVer;
        uiCRC = _uiCRC;
    }
}

public enum EDVDLFlags
{
    Exist = 0,
    NotExist = 1,
    NewVersion = 2,
    NotComplete = 3,
}

/// <summary>An update site with the download speeds measured on it.</summary>
public class CDVDownloadSite
{
    private const int SPEED_SAMPLES = 5;

    protected readonly string m_strURL;
    protected string m_strWebPath;
    protected int m_iSpeedAvg;
    protected int m_iSpeedMax;
    protected readonly int[] m_ary_iSpeed = new int[SPEED_SAMPLES];
    protected int m_iSpeedIndex;
    protected int m_iSN;
    protected readonly Dictionary<int, int> m_dicTicks = [];

    private readonly TimeProvider m_time;

    public CDVDownloadSite(string strSiteUrl, string strWebPath)
        : this(strSiteUrl, strWebPath, TimeProvider.System)
    {
    }

    /// <param name="time">Source of the millisecond tick count the speeds are measured with.</param>
    public CDVDownloadSite(string strSiteUrl, string strWebPath, TimeProvider time)
    {
        m_strURL = strSiteUrl;
        m_strWebPath = strWebPath;
        m_time = time;
    }

    public string url => m_strURL + m_strWebPath;
    public string siteUrl => m_strURL;
    public int speedAvg => m_iSpeedAvg;
    public int speedMax => m_iSpeedMax;

    public string webPath
    {
        get => m_strWebPath;
        set => m_strWebPath = value;
    }

    /// <summary>The ring of the last five samples, oldest slot first.</summary>
    public IReadOnlyList<int> speedSamples => m_ary_iSpeed;

    // Divided first: timestamp × 1000 runs out of 64 bits after some 106 days of a nanosecond clock.
    internal int TickCount() => unchecked((int)(m_time.GetTimestamp() / (m_time.TimestampFrequency / 1000)));

    /// <returns>The serial number of the started download (from 1).</returns>
    public int BeginDownload()
    {
        m_iSN++;
        m_dicTicks[m_iSN] = TickCount();
        return m_iSN;
    }

    /// <param name="iBytes">Bytes received, or a negative count for a failed download.</param>
    public void EndDownload(int iSN, int iBytes)
    {
        if (!m_dicTicks.Remove(iSN, out int iStart))
            return;
        int iElapsed = unchecked(TickCount() - iStart);
        int iSample;
        if (iBytes < 0)
            iSample = m_iSpeedAvg > 0 ? -m_iSpeedAvg : -1000;
        else
            // Wide arithmetic: a fast download of a few megabytes exceeds 32 bits per second.
            iSample = (int)Math.Min(int.MaxValue, iBytes / (long)(iElapsed < 2 ? 1 : iElapsed) * 1000);
        m_ary_iSpeed[m_iSpeedIndex] = iSample;
        m_iSpeedIndex = (m_iSpeedIndex + 1) % SPEED_SAMPLES;

        long lSum = 0;
        int iCount = 0, iMax = 0;
        foreach (int s in m_ary_iSpeed)
        {
            if (s == 0)
                continue;
            lSum += s;
            iCount++;
            iMax = Math.Max(iMax, s);
        }
        m_iSpeedMax = iMax;
        m_iSpeedAvg = iCount == 0 ? 0 : (int)(lSum / iCount);
    }
}

/// <summary>
/// Keeps the local copy of the downloadable files up to date: a local file list in the download
/// folder, a set of update sites ranked by measured speed, and download operations that fetch a
/// file from the fastest site, save it and record it in the list.
/// </summary>
public partial class CDVDownloader
{
    public const string STR_XML_TAG = "FileList";

    protected readonly Dictionary<string, CDVDownloadSite> m_dicSites = [];
    // Insertion order matters (site preference on ties); Dictionary keeps it only without removals.
    private readonly List<CDVDownloadSite> m_listSites = [];
    protected readonly Dictionary<string, CDVLoadFile> m_dicLocalFiles = [];
    // The list's order: entries read from the file, then completed downloads.
    private readonly List<CDVLoadFile> m_listLocalFiles = [];
    protected readonly string m_strDataPath;
    protected readonly string m_strXmlFile;
    protected string m_strWebPath;

    private readonly TimeProvider m_time;

    public CDVDownloader(string strDataPath, string strXmlFile, string strWebPath)
        : this(strDataPath, strXmlFile, strWebPath, TimeProvider.System)
    {
    }

    /// <param name="time">Clock of the speed measurements and of the cache-busting query.</param>
    public CDVDownloader(string strDataPath, string strXmlFile, string strWebPath, TimeProvider time)
    {
        m_time = time;
        CDVFile.CreateDirectory(strDataPath);
        m_strDataPath = strDataPath;
        m_strXmlFile = strXmlFile;
        m_strWebPath = strWebPath;
        LoadFileList();
    }

    public string dataPath => m_strDataPath;

    public string webPath
    {
        get => m_strWebPath;
        set
        {
            m_strWebPath = value;
            foreach (var site in m_listSites)
                site.webPath = value;
        }
    }

    /// <summary>The update sites in the order added.</summary>
    public IReadOnlyList<CDVDownloadSite> sites => m_listSites;

    /// <summary>The local list in its saved order.</summary>
    public IReadOnlyList<CDVLoadFile> localFiles => m_listLocalFiles;

    public bool AddDownloadSite(string url)
    {
        if (m_dicSites.ContainsKey(url))
            return false;
        var site = new CDVDownloadSite(url, m_strWebPath, m_time);
        m_dicSites.Add(url, site);
        m_listSites.Add(site);
        return true;
    }

    public bool RemoveDownloadSite(string url)
    {
        if (!m_dicSites.Remove(url, out var site))
            return false;
        m_listSites.Remove(site);
        return true;
    }

    public void ClearDownloadSite()
    {
        m_dicSites.Clear();
        m_listSites.Clear();
    }

    public EDVDLFlags CheckFile(CDVLoadFile file)
    {
        if (file.strFile == m_strXmlFile || IsListFile(file.strFile))
            return EDVDLFlags.Exist;
        if (file.strFile is null || !m_dicLocalFiles.TryGetValue(file.strFile, out var local))
            return EDVDLFlags.NotExist;
        if (file.iVer == 0 || local.iVer < file.iVer)
            return EDVDLFlags.NewVersion;
        return EDVDLFlags.Exist;
    }

    // Another spelling of the list's path ("./Files.xml", or its save's temp file) must not be
    // fetched over the list either. Case is ignored: on some file systems it names the same file.
    private bool IsListFile(string? strName)
    {
        if (!ContentPath.TryResolve(m_strDataPath, strName, out string strPath))
            return false;
        string strList = Path.GetFullPath(m_strDataPath + m_strXmlFile);
        // Below them too: a download there would make a folder of that name, and no later save
        // of the list could take its place.
        return IsOrBelow(strPath, strList) || IsOrBelow(strPath, strList + LIST_TEMP_SUFFIX);
    }

    private static bool IsOrBelow(string strPath, string strReserved) =>
        strPath.Equals(strReserved, StringComparison.OrdinalIgnoreCase)
        || (strPath.Length > strReserved.Length && strPath.StartsWith(strReserved, StringComparison.OrdinalIgnoreCase)
            && (strPath[strReserved.Length] == Path.DirectorySeparatorChar || strPath[strReserved.Length] == Path.AltDirectorySeparatorChar));

    /// <returns>How many files are not <see cref="EDVDLFlags.Exist"/>.</returns>
    public int CheckDownloadFiles(CDVLoadFile[] ary_Files, ref EDVDLFlags[] ary_eFlags)
    {
        if (ary_eFlags is null || ary_eFlags.Length != ary_Files.Length)
            Array.Resize(ref ary_eFlags, ary_Files.Length);
        int iCount = 0;
        for (int i = 0; i < ary_Files.Length; i++)
        {
            ary_eFlags[i] = CheckFile(ary_Files[i]);
            if (ary_eFlags[i] != EDVDLFlags.Exist)
                iCount++;
        }
        return iCount;
    }

    public EDVDLFlags CheckNeedDownload(CDVLoadFile[] ary_Files)
    {
        int iExist = 0;
        foreach (var file in ary_Files)
        {
            var e = CheckFile(file);
            if (e == EDVDLFlags.NewVersion)
                return EDVDLFlags.NewVersion;
            if (e == EDVDLFlags.Exist)
                iExist++;
        }
        if (iExist == 0)
            return EDVDLFlags.NotExist;
        return iExist == ary_Files.Length ? EDVDLFlags.Exist : EDVDLFlags.NotComplete;
    }

    /// <returns>The fastest site; the first added on equal speeds; null without sites.</returns>
    public CDVDownloadSite? SelectSite() => NextSite([]);

    /// <returns>The fastest site not in <paramref name="tried"/> (the first added on equal speeds); null when all were tried.</returns>
    internal CDVDownloadSite? NextSite(IReadOnlyCollection<CDVDownloadSite> tried)
    {
        CDVDownloadSite? best = null;
        foreach (var site in m_listSites)
        {
            if ((best is null || site.speedAvg > best.speedAvg) && !tried.Contains(site))
                best = site;
        }
        return best;
    }

    // What a file is, by its extension; the app adds its own bundle extension.
    private readonly Dictionary<string, EDVFileKind> m_dicKinds = new(StringComparer.OrdinalIgnoreCase)
    {
        [".xml"] = EDVFileKind.Xml,
        [".bundle"] = EDVFileKind.Bundle,
        [".png"] = EDVFileKind.Picture,
        [".ogg"] = EDVFileKind.Sound,
        [".wav"] = EDVFileKind.Sound,
    };

    /// <summary>Files ending in <paramref name="strExtension"/> (".bundle") are of <paramref name="eKind"/>: their cap and check.</summary>
    public void SetFileKind(string strExtension, EDVFileKind eKind) => m_dicKinds[strExtension] = eKind;

    public EDVFileKind FileKind(string? strName) =>
        m_dicKinds.TryGetValue(Path.GetExtension(strName) ?? "", out EDVFileKind eKind) ? eKind : EDVFileKind.Other;

    /// <summary>
    /// Takes a stored file that failed to load out of the list and off the disk, so that the next
    /// check fetches it again: no damaged file outlives one failed load.
    /// </summary>
    /// <returns>False when the file was not listed.</returns>
    public bool Discard(string strFile)
    {
        bool bListed = m_dicLocalFiles.Remove(strFile, out var entry);
        if (bListed)
        {
            m_listLocalFiles.Remove(entry!);
            SaveFileList();
        }
        if (!IsListFile(strFile) && ContentPath.TryResolve(m_strDataPath, strFile, out string strPath))
        {
            try
            {
                File.Delete(strPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not listed any more, so the next download writes over it.
                ContentLog.Error("[CDVDownloader] Discard > " + strFile + " " + e.Message);
            }
        }
        ContentLog.Trace("[CDVDownloader] Discard > " + strFile + (bListed ? "" : " (not listed)"));
        return bListed;
    }

    /// <returns>A batch of downloads for the files not current, or null when all are.</returns>
    public CDVAsyncBatch? DownloadBatch(CDVLoadFile[] ary_Files, CDVAsyncBatch? asyncOp)
    {
        ContentLog.Trace("[CDVDownloader] DownloadBatch");
        EDVDLFlags[] ary_eFlags = [];
        if (CheckDownloadFiles(ary_Files, ref ary_eFlags) == 0)
            return null;
        var site = SelectSite();
        asyncOp ??= new CDVAsyncBatch(EDVAsyncProgressMode.AddCurrent);
        for (int i = 0; i < ary_Files.Length; i++)
        {
            if (ary_eFlags[i] == EDVDLFlags.Exist)
                continue;
            ContentLog.Trace("[CDVDownloader] DownloadBatch > AddWork " + ary_Files[i].strFile);
            asyncOp.AddWork(NewDownload(ary_Files[i], site));
        }
        return asyncOp;
    }

    public CDVDownloadOperation? Download(CDVLoadFile file) =>
        CheckFile(file) == EDVDLFlags.Exist ? null : NewDownload(file, SelectSite());

    /// <summary>The same single-site call as <see cref="Download"/>.</summary>
    public CDVDownloadOperation? DownloadFromAllSites(CDVLoadFile file) => Download(file);

    private CDVDownloadOperation NewDownload(CDVLoadFile file, CDVDownloadSite? site) =>
        new(file, site, m_strDataPath, OnDownloadComplete, m_time, this, FileKind(file.strFile));

    private void OnDownloadComplete(CDVLoadFile file)
    {
        if (m_dicLocalFiles.TryGetValue(file.strFile!, out var local))
        {
            local.iVer = file.iVer;
        }
        else
        {
            var copy = new CDVLoadFile(file);
            m_dicLocalFiles.Add(copy.strFile!, copy);
            m_listLocalFiles.Add(copy);
        }
        SaveFileList();
    }

    private static readonly XmlReaderSettings s_xmlSettings = new()
    {
        IgnoreComments = true,
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
    };

    private void LoadFileList()
    {
        string strPath = m_strDataPath + m_strXmlFile;
        ContentLog.Trace("[CDVDownloader] LoadFileList > " + strPath);
        m_dicLocalFiles.Clear();
        m_listLocalFiles.Clear();
        if (!File.Exists(strPath))
        {
            ContentLog.Trace("[CDVDownloader] LoadFileList > XMLFile not exist, local files is empty");
            return;
        }
        try
        {
            var doc = new XmlDocument { XmlResolver = null };
            using (var reader = XmlReader.Create(strPath, s_xmlSettings))
                doc.Load(reader);
            var entries = new List<CDVLoadFile>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (XmlNode list in doc.GetElementsByTagName(STR_XML_TAG))
            {
                foreach (XmlNode node in list.ChildNodes)
                {
                    string strName = node.Attributes?["name"]?.Value
                        ?? throw new FormatException("entry without name");
                    string strVer = node.Attributes["ver"]?.Value
                        ?? throw new FormatException("entry without ver: " + strName);
                    int iVer = int.Parse(strVer, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                    if (!names.Add(strName))
                        throw new FormatException("entry listed twice: " + strName);
                    if (!ContentPath.TryResolve(m_strDataPath, strName, out _))
                        throw new FormatException("entry outside the download folder: " + strName);
                    entries.Add(new CDVLoadFile(strName, iVer, 0));
                }
            }
            foreach (var entry in entries)
            {
                m_dicLocalFiles.Add(entry.strFile!, entry);
                m_listLocalFiles.Add(entry);
            }
        }
        // The reader throws ArgumentException for some damaged declarations (a version of "1.0x").
        catch (Exception e) when (e is XmlException or FormatException or OverflowException or IOException or UnauthorizedAccessException
            or ArgumentException or InvalidOperationException)
        {
            // An unreadable list counts as empty: everything is fetched again.
            ContentLog.Trace("[CDVDownloader] LoadFileList > " + e.Message);
        }
    }

    /// <summary>
    /// Rewrites the list after a completed download. The text is built here; the file is written
    /// on a background thread so that the next download does not wait for the disk. Saves never
    /// overtake one another, and lists that arrive while a write is recent fold into one write
    /// of the newest.
    /// </summary>
    private void SaveFileList()
    {
        var sb = new StringBuilder(64 + m_listLocalFiles.Count * 48);
        sb.Append("<?xml version=\"1.0\" encoding=\"utf-8\" ?>\n");
        sb.Append('<').Append(STR_XML_TAG).Append(">\n");
        foreach (var file in m_listLocalFiles)
        {
            sb.Append("<file name=\"");
            AppendEscaped(sb, file.strFile!);
            sb.Append("\" ver=\"").Append(file.iVer.ToString(CultureInfo.InvariantCulture)).Append("\"></file>\n");
        }
        sb.Append("</").Append(STR_XML_TAG).Append(">\n");
        byte[] baList = [.. s_utf8Bom.GetPreamble(), .. s_utf8Bom.GetBytes(sb.ToString())];
        lock (m_saveLock)
        {
            m_baPendingList = baList;
            if (m_bSaving)
                return;
            m_bSaving = true;
            m_saveTask = Task.Run(SavePendingLists);
        }
    }

    private readonly object m_saveLock = new();
    private byte[]? m_baPendingList;
    private bool m_bSaving;
    private bool m_bFlush;
    private readonly SemaphoreSlim m_semFlush = new(0);
    private Task m_saveTask = Task.CompletedTask;

    // A rename over the old list costs the disk a flush; downloads of small files finish faster
    // than that, so writes are spaced by this much and the lists in between fold into one.
    private const int LIST_SAVE_GAP_MS = 20;
    private const string LIST_TEMP_SUFFIX = ".tmp";

    private async Task SavePendingLists()
    {
        string strPath = m_strDataPath + m_strXmlFile;
        while (true)
        {
            byte[]? baList;
            lock (m_saveLock)
            {
                baList = m_baPendingList;
                m_baPendingList = null;
                if (baList is null)
                {
                    m_bSaving = false;
                    m_bFlush = false;
                    while (m_semFlush.Wait(0))
                    {
                    }
                    return;
                }
            }
            try
            {
                WriteAtomically(strPath, baList);
            }
            catch (Exception e)
            {
                // This thread must go on, or no later list would be written.
                ContentLog.Error("[CDVDownloader] SaveFileList > " + e.Message);
            }
            bool bFlush;
            lock (m_saveLock)
                bFlush = m_bFlush;
            if (!bFlush)
                await m_semFlush.WaitAsync(LIST_SAVE_GAP_MS).ConfigureAwait(false);
        }
    }

    /// <summary>Writes the newest list now, if one is pending, and waits until it is on disk.</summary>
    public bool WaitFileListSaved(TimeSpan timeout)
    {
        Task task;
        lock (m_saveLock)
        {
            task = m_saveTask;
            if (m_bSaving && !m_bFlush)
            {
                m_bFlush = true;
                m_semFlush.Release();
            }
        }
        return task.Wait(timeout);
    }

    /// <summary>
    /// Attribute-value escaping that leaves ordinary names byte for byte as they were; tabs and
    /// line breaks are escaped too, since a reader would otherwise turn them into spaces.
    /// </summary>
    internal static void AppendEscaped(StringBuilder sb, string strValue)
    {
        foreach (char c in strValue)
        {
            switch (c)
            {
                case '&': sb.Append("&amp;"); break;
                case '<': sb.Append("&lt;"); break;
                case '>': sb.Append("&gt;"); break;
                case '"': sb.Append("&quot;"); break;
                case '\t': sb.Append("&#9;"); break;
                case '\n': sb.Append("&#10;"); break;
                case '\r': sb.Append("&#13;"); break;
                default: sb.Append(c); break;
            }
        }
    }

    private static readonly Encoding s_utf8Bom = new UTF8Encoding(encoderShouldEmitUTF8Identifier: true);

    /// <summary>Temp file renamed over the list: a crash leaves the old list or the new one, never a torn one.</summary>
    private static void WriteAtomically(string strPath, byte[] baContent)
    {
        string strTemp = strPath + LIST_TEMP_SUFFIX;
        try
        {
            using (var stream = new FileStream(strTemp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(baContent);
                // On the disk before the rename: otherwise a power cut may leave the new name on
                // a file whose bytes never arrived.
                stream.Flush(flushToDisk: true);
            }
            File.Move(strTemp, strPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ContentLog.Error("[CDVDownloader] SaveFileList > " + e.Message);
            try
            {
                File.Delete(strTemp);
            }
            catch (Exception eDelete) when (eDelete is IOException or UnauthorizedAccessException)
            {
                // Left for the next save to overwrite.
            }
        }
    }
}
