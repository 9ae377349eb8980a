using Tovrik.Engine;
using Yorlan3;

namespace Dovanth5;

/// <summary>
/// Chosen by the caller of LoadBundle and not detected from the bytes. Loads by URL take no such
/// choice and stay Normal.
/// </summary>
public enum EDVBundleType
{
    /// <summary>A plain bundle file.</summary>
    Normal = 0,
    /// <summary>A bundle file enciphered as a whole: Blowfish, 32 rounds, CBC.</summary>
    CipherBF32 = 1,
}

/// <summary>
/// Selects how a loose file is turned into an asset. Only Texture and Audio can be made; a load
/// asked for Binary or Text still fetches the file and then fails with LoadAssetsFail.
/// </summary>
public enum EDVAssetType
{
    Binary = 0,
    Text = 1,
    Texture = 2,
    Audio = 3,
}

/// <summary>
/// A stage's cache of loaded bundles and the index of the assets taken out of them, by the asset's
/// engine type name and the asset's name.
/// </summary>
public class CDVAssets
{
    protected readonly string m_strDataPath;
    /// <summary>
    /// The key is the file name exactly as it was given to the load, so GetBundle and UnloadBundle
    /// need that same string. A load puts its bundle here only with FLAG_KeepBundle.
    /// </summary>
    protected readonly Dictionary<string, AssetBundle> m_dicBundles = [];
    /// <summary>
    /// The outer key is the runtime class name without its namespace, the inner key the asset's
    /// name: a Texture2D named "a.png" is at ["Texture2D"]["a.png"]. Names have to be unique only
    /// within one type, and case counts.
    /// </summary>
    protected readonly Dictionary<string, Dictionary<string, Asset>> m_dicAssets = [];

    // The downloader of the folder, told of a stored bundle that failed to load.
    private readonly CDVDownloader? m_downloader;

    public CDVAssets(string strDataPath)
    {
        m_strDataPath = strDataPath;
    }

    /// <summary>A cache of the downloader's folder: a stored bundle that fails to load is discarded from it, to be fetched again.</summary>
    public CDVAssets(CDVDownloader downloader)
        : this(downloader.dataPath)
    {
        m_downloader = downloader;
    }

    /// <summary>Loads m_strDataPath + <paramref name="strFile"/>, deciphered first when enciphered.</summary>
    public CDVLoadBundleOperation LoadBundle(string strFile, int iFlag, EDVBundleType eType, byte[]? baKey, byte[]? baIVec) =>
        new(m_strDataPath, strFile, iFlag, eType, baKey, baIVec, m_dicBundles, m_dicAssets) { m_downloader = m_downloader };

    /// <summary>Loads through the engine's cached download of <paramref name="strUrlPath"/> + <paramref name="strFile"/>.</summary>
    public CDVLoadBundleOperation LoadBundleWeb(string strUrlPath, string strFile, int iFlag, int iVer, uint uiCRC) =>
        new(strUrlPath, strFile, iFlag, iVer, uiCRC, m_dicBundles, m_dicAssets);

    /// <summary>
    /// The whole strFile, with any folder part and extension, becomes the asset's name, so a later
    /// GetAsset has to pass it unchanged.
    /// </summary>
    public CDVLoadAssetOperation LoadAssetWeb(string strUrlPath, string strFile, EDVAssetType eType) =>
        new(strUrlPath, strFile, eType, m_dicAssets, bFromWeb: true);

    /// <summary>
    /// False means an earlier asset of the same type and name was kept and this one was not stored.
    /// </summary>
    public bool AddAsset(Asset asset) => IndexAsset(m_dicAssets, asset, "[CDVAssets] ");

    /// <summary>Adds <paramref name="asset"/> under its type name, unless that name is taken.</summary>
    internal static bool IndexAsset(Dictionary<string, Dictionary<string, Asset>> dicAssets, Asset asset, string strWho)
    {
        string strType = asset.GetType().Name;
        if (!dicAssets.TryGetValue(strType, out var group))
            dicAssets.Add(strType, group = []);
        // The first asset under a name wins, so what GetAsset returns for it does not change under
        // its users. To put another in its place, call RemoveAsset first.
        if (group.ContainsKey(asset.Name))
        {
            ContentLog.Error(strWho + "AssetName Exist: " + strType + "/" + asset.Name);
            return false;
        }
        ContentLog.Trace(strWho + "Add asset: " + strType + "/" + asset.Name);
        group.Add(asset.Name, asset);
        return true;
    }

    /// <summary>
    /// An unknown type and an unknown name both give null but log different texts. A type's group
    /// outlives its last removed asset, so a miss after RemoveAsset is logged as a missing name,
    /// not a missing type.
    /// </summary>
    public Asset? GetAsset(string strType, string strAssetName)
    {
        if (!m_dicAssets.TryGetValue(strType, out var group))
        {
            ContentLog.Error("[CDVAssets] GetAsset > Type:" + strType + " not exist");
            return null;
        }
        if (!group.TryGetValue(strAssetName, out var asset))
        {
            ContentLog.Error("[CDVAssets] GetAsset > Asset:" + strAssetName + " not exist");
            return null;
        }
        return asset;
    }

    /// <summary>Whether the index holds the asset; a miss is not logged, unlike <see cref="GetAsset"/>.</summary>
    public bool HasAsset(string strType, string strAssetName) =>
        m_dicAssets.TryGetValue(strType, out var group) && group.ContainsKey(strAssetName);

    /// <summary>
    /// Drops the index entry only; the asset object is not released here. An unknown type or name
    /// gives false without a log line.
    /// </summary>
    public bool RemoveAsset(string strType, string strName) =>
        m_dicAssets.TryGetValue(strType, out var group) && group.Remove(strName);

    /// <summary>Empties the index; bundles are not touched.</summary>
    public void Clear()
    {
        // Operations under way hold this same outer dictionary, so one that ends after Clear still
        // adds its assets.
        foreach (var group in m_dicAssets.Values)
            group.Clear();
        m_dicAssets.Clear();
    }

    public AssetBundle? GetBundle(string strFile)
    {
        if (m_dicBundles.TryGetValue(strFile, out var bundle))
            return bundle;
        ContentLog.Error("[CDVAssets] GetBundle > " + strFile + " not exist");
        return null;
    }

    /// <summary>
    /// The asset index is not changed: entries that came from this bundle stay until RemoveAsset or
    /// Clear.
    /// </summary>
    public bool UnloadBundle(string strFile, bool bUnloadAllObjs)
    {
        if (!m_dicBundles.Remove(strFile, out var bundle))
        {
            ContentLog.Error("[CDVAssets] UnloadBundle > " + strFile + " not exist");
            return false;
        }
        bundle.Unload(bUnloadAllObjs);
        return true;
    }

    public void UnloadAllBundles(bool bUnloadAllObjs)
    {
        foreach (var bundle in m_dicBundles.Values)
            bundle.Unload(bUnloadAllObjs);
        m_dicBundles.Clear();
    }
}

/// <summary>
/// A load in states of fixed weight: each state adds its share of 0..100 as the work it waits on
/// (a file read or an engine operation) progresses.
/// </summary>
public abstract class CDVWeightedOperation : CDVAsyncOperation
{
    /// <summary>
    /// Progress value at which the current state's share begins; m_iStateProgressGap is the width
    /// of that share. Both start at 0, so the first state entered begins at 0.
    /// </summary>
    protected int m_iStateProgressMin;
    protected int m_iStateProgressGap;
    /// <summary>Weight of each state, indexed by state.</summary>
    protected readonly int[] m_ary_iStateProgress;

    // Work of the current state whose progress counts.
    private object? m_work;

    /// <summary>
    /// The weights along each path a load can take should add up to 100, because Finish sets 100
    /// whatever was reached before, and a smaller sum shows as a jump.
    /// </summary>
    protected CDVWeightedOperation(int[] ary_iStateProgress)
    {
        m_ary_iStateProgress = ary_iStateProgress;
        m_iProgressMax = 100;
    }

    protected object? work => m_work;

    public override int progressDetail
    {
        // Reading this recomputes and stores m_iProgress. A file half read in a state that starts
        // at 0 with weight 80 gives 0 + (int)(0.5 * 80) = 40. Without work, or with work of
        // another type, the last stored value is returned.
        get
        {
            float fWork = m_work switch
            {
                IDVAsyncOperation op => op.progress,
                IEngineOperation op => op.Progress,
                _ => -1f,
            };
            if (fWork >= 0)
                m_iProgress = m_iStateProgressMin + (int)(fWork * m_iStateProgressGap);
            return m_iProgress;
        }
    }

    /// <summary>The state's share starts where the previous state's ended.</summary>
    protected void EnterStateProgress(int iState)
    {
        // The old gap has to be added before it is overwritten. For a bundle from a file the
        // shares become 0 to 80 for the read, 80 to 90 for the memory load and 90 to 100 for the
        // assets.
        m_iStateProgressMin += m_iStateProgressGap;
        m_iStateProgressGap = m_ary_iStateProgress[iState];
        m_iProgress = m_iStateProgressMin;
    }

    /// <summary>
    /// Keeps the work in two places: m_work serves the progress and the next Step, m_current
    /// belongs to the base class. Null means there is nothing to wait for.
    /// </summary>
    protected void Wait(object? work)
    {
        m_work = work;
        m_current = work;
    }

    /// <summary>Ends the load done, or failed with <paramref name="iError"/>.</summary>
    protected void Finish(int iError)
    {
        // The work is dropped first so that progressDetail stops recomputing. A scene bundle from
        // a file ends in a share that stops at 90, and with its work still set the next read would
        // replace the 100 below by 90.
        Wait(null);
        if (iError != 0)
        {
            // A failed load keeps the progress it had reached, and m_bIsDone is not set.
            m_iError = iError;
            return;
        }
        m_iProgress = 100;
        m_bIsDone = true;
    }

    /// <summary>Starts the read of a whole local file inside <paramref name="strFolder"/> into <paramref name="baBuf"/>.</summary>
    /// <returns>The read, auto-closing the file; null with the code the load fails with.</returns>
    protected CDVAsyncOperation? BeginReadFile(string strWho, string strFolder, string strFile, out CDVFile? file, out byte[] baBuf, out int iError)
    {
        ContentLog.Trace(strWho + " BeginLoadFile > " + strFolder + strFile);
        baBuf = [];
        file = null;
        // A refused name ends with the same error code as a file that cannot be opened; only the
        // log tells the two apart.
        if (!ContentPath.TryResolve(strFolder, strFile, out string strPath))
        {
            ContentLog.Error(strWho + " BeginLoadFile > refused, outside the download folder: " + strFile);
            iError = DVERR.FileNotOpened;
            return null;
        }
        file = new CDVFile();
        if (!file.OpenFileReadOnly(strPath))
        {
            file = null;
            iError = DVERR.FileNotOpened;
            return null;
        }
        // The array is handed out through baBuf together with the read, so the caller must hold on
        // to it and use its bytes only once the read is done.
        var read = file.ReadAllAsync(ref baBuf, true);
        if (read is null)
        {
            // Also an empty file: there is nothing to load.
            file.Close();
            file = null;
            iError = DVERR.FileReadException;
            return null;
        }
        iError = 0;
        return read;
    }
}

/// <summary>
/// Loads one bundle: from a local file (deciphered first when enciphered) or through the
/// engine's cached download; indexes its contents and keeps or unloads it by the load flags.
/// </summary>
public class CDVLoadBundleOperation : CDVWeightedOperation
{
    /// <summary>
    /// The values index the weight array passed to the base constructor, so a state added or moved
    /// here needs its weight added or moved there. The web path runs Start_LoadBundleWeb,
    /// LoadBundleWeb, LoadAssets, End; the file path runs Start_LoadBundleFile, LoadBundleFile,
    /// LoadMemoryBundle, LoadAssets, End. A bundle that holds scenes skips LoadAssets.
    /// </summary>
    public enum EOpState
    {
        None = 0,
        Start_LoadBundleWeb = 1,
        Start_LoadBundleFile = 2,
        LoadBundleWeb = 3,
        LoadBundleFile = 4,
        LoadMemoryBundle = 5,
        LoadAssets = 6,
        End = 7,
    }

    protected readonly string m_strDataPath;
    protected readonly string m_strFile;
    /// <summary>
    /// Bit flags of CDVLoadFile, tested one by one, so they can be combined.
    /// </summary>
    protected readonly int m_iFlagLoadAssets;
    protected readonly EDVBundleType m_eType = EDVBundleType.Normal;
    protected readonly byte[]? m_baKey;
    protected readonly byte[]? m_baIVec;
    protected readonly Dictionary<string, AssetBundle> m_dicBundles;
    protected readonly Dictionary<string, Dictionary<string, Asset>> m_dicAssets;
    protected EOpState m_state;
    protected CDVFile? m_file;
    /// <summary>
    /// Buffer of the running read; set only between BeginLoadFile and EndLoadFile.
    /// </summary>
    protected byte[]? m_baBuf;
    protected CYLBlowfish? m_bf;
    protected AssetBundle? m_bundle;
    /// <summary>
    /// Stays -1 unless a load by URL is given a version above 0.
    /// </summary>
    protected readonly int m_iVer = -1;
    protected readonly uint m_uiCRC;

    /// <summary>Where a stored bundle that fails to load is discarded, so that it is fetched again.</summary>
    internal CDVDownloader? m_downloader;

    /// <summary>
    /// Both public ways to load come through here and differ in the start state. The weights follow
    /// EOpState: 90 + 10 on the web path and 80 + 10 + 10 on the file path, with 0 for states that
    /// wait on no work.
    /// </summary>
    private CDVLoadBundleOperation(string strDataPath, string strFile, int iFlag, EOpState eStart,
        Dictionary<string, AssetBundle> dicBundles, Dictionary<string, Dictionary<string, Asset>> dicAssets)
        : base([0, 0, 0, 90, 80, 10, 10, 0])
    {
        m_strDataPath = strDataPath;
        m_strFile = strFile;
        m_iFlagLoadAssets = iFlag;
        m_dicBundles = dicBundles;
        m_dicAssets = dicAssets;
        m_state = eStart;
    }

    internal CDVLoadBundleOperation(string strDataPath, string strFile, int iFlag, EDVBundleType eType, byte[]? baKey, byte[]? baIVec,
        Dictionary<string, AssetBundle> dicBundles, Dictionary<string, Dictionary<string, Asset>> dicAssets)
        : this(strDataPath, strFile, iFlag, EOpState.Start_LoadBundleFile, dicBundles, dicAssets)
    {
        m_eType = eType;
        m_baKey = baKey;
        m_baIVec = baIVec;
    }

    internal CDVLoadBundleOperation(string strUrlPath, string strFile, int iFlag, int iVer, uint uiCRC,
        Dictionary<string, AssetBundle> dicBundles, Dictionary<string, Dictionary<string, Asset>> dicAssets)
        : this(strUrlPath, strFile, iFlag, EOpState.Start_LoadBundleWeb, dicBundles, dicAssets)
    {
        if (iVer > 0)
            m_iVer = iVer;
        m_uiCRC = uiCRC;
    }

    public EOpState state => m_state;

    private void EnterState(EOpState state, object work)
    {
        EnterStateProgress((int)state);
        m_state = state;
        Wait(work);
    }

    private void End(int iError)
    {
        m_state = EOpState.End;
        if (iError != 0 && m_downloader is { } downloader)
        {
            // Whatever broke the load (a cut file, a damaged entry, a file gone from the disk),
            // keeping the file would break every later start the same way.
            ContentLog.Error("[CDVLoadBundleOperation] " + m_strFile + " failed to load (" + iError + "), discarded to be fetched again");
            downloader.Discard(m_strFile);
        }
        Finish(iError);
    }

    public override bool Step()
    {
        ContentLog.Trace("[CDVLoadBundleOperation] Step > " + m_state);
        switch (m_state)
        {
            case EOpState.Start_LoadBundleWeb:
                BeginLoadWeb();
                break;
            case EOpState.Start_LoadBundleFile:
                BeginLoadFile();
                break;
            case EOpState.LoadBundleFile:
                EndLoadFile();
                break;
            case EOpState.LoadBundleWeb:
            case EOpState.LoadMemoryBundle:
                EndLoad();
                break;
            case EOpState.LoadAssets:
                EndAssets();
                break;
            // None and End come here. A Step after the load has ended therefore sets StateError,
            // so the driver must stop at the first false.
            default:
                m_iError = DVERR.StateError;
                break;
        }
        return !isDone && !isError;
    }

    private void BeginLoadWeb()
    {
        // Plain concatenation: the separating slash has to be in the path or in the file name.
        string strUrl = m_strDataPath + m_strFile;
        ContentLog.Trace("[CDVLoadBundleOperation] BeginLoadWeb > " + strUrl);
        EnterState(EOpState.LoadBundleWeb, AssetBundle.LoadFromCacheOrDownload(strUrl, m_iVer, m_uiCRC));
    }

    private void BeginLoadFile()
    {
        var read = BeginReadFile("[CDVLoadBundleOperation]", m_strDataPath, m_strFile, out m_file, out byte[] baBuf, out int iError);
        if (read is null)
        {
            End(iError);
            return;
        }
        m_baBuf = baBuf;
        EnterState(EOpState.LoadBundleFile, read);
    }

    private void EndLoadFile()
    {
        var read = (IDVAsyncOperation)work!;
        // No Close is needed here, since the read was begun with auto-close.
        m_file = null;
        byte[] baBuf = m_baBuf!;
        m_baBuf = null;
        // A Step taken before the read has ended also comes here and fails the load with
        // FileReadException.
        if (!read.isDone)
        {
            End(read.isError ? read.error : DVERR.FileReadException);
            return;
        }
        // The length deciphered is the read's own progressMax, not the length of the array.
        if (m_eType == EDVBundleType.CipherBF32)
            Decipher(ref baBuf, read.progressMax);
        EnterState(EOpState.LoadMemoryBundle, AssetBundle.LoadFromMemoryAsync(baBuf));
    }

    /// <summary>
    /// Deciphers in place. A refused decipher (no key, a length off the block size) leaves the
    /// bytes as read; the engine then finds no bundle in them.
    /// </summary>
    private void Decipher(ref byte[] baBuf, int iLength)
    {
        if (m_baKey is null || m_baIVec is null)
        {
            ContentLog.Error("[CDVLoadBundleOperation] Decipher > " + m_strFile + " no key or initial vector");
            return;
        }
        try
        {
            m_bf = new CYLBlowfish();
            // Blowfish uses two more subkeys than it has rounds, 34 for 32 rounds, so the round
            // count has to be known before the key is expanded.
            m_bf.SetRound(32);
            m_bf.SetKey(m_baKey);
            // A readonly field cannot be passed by ref, hence the local; it refers to the same
            // array.
            byte[] baIVec = m_baIVec;
            m_bf.CBC_Decipher(ref baBuf, ref baIVec, 0, iLength);
        }
        catch (ArgumentException e)
        {
            ContentLog.Error("[CDVLoadBundleOperation] Decipher > " + m_strFile + " " + e.Message);
        }
        m_bf = null;
    }

    private void EndLoad()
    {
        // The memory and web paths meet here and are told apart by the type of the work. An error
        // text that is null or empty counts as no error.
        if (work is AssetBundleLoadOperation fromMemory)
        {
            if (fromMemory.IsDone && fromMemory.AssetBundle is not null)
                m_bundle = fromMemory.AssetBundle;
            else
                m_iError = DVERR.LoadBundleFail;
        }
        else if (work is BundleDownloadOperation { Error: { Length: > 0 } strError })
        {
            ContentLog.Error("[CDVLoadBundleOperation] EndLoad > " + m_strFile + " " + strError);
            m_iError = DVERR.LoadBundleFail;
        }
        else if (work is BundleDownloadOperation { IsDone: true, AssetBundle: { } downloaded })
        {
            m_bundle = downloaded;
        }
        else
        {
            // Reached when the download gave no error text but is not done, or is done without a
            // bundle.
            m_iError = DVERR.DownloadAbort;
        }
        if (m_iError != 0)
        {
            End(m_iError);
            return;
        }

        var bundle = m_bundle!;
        if ((m_iFlagLoadAssets & CDVLoadFile.FLAG_KeepBundle) != 0)
        {
            ContentLog.Trace("[CDVAssets] Add bundle > " + m_strFile);
            // An earlier bundle under this name is unloaded without its objects, because the index
            // may still hand them out. The comparison keeps a bundle that the engine returned a
            // second time from being unloaded just as it is stored again.
            if (m_dicBundles.Remove(m_strFile, out var previous) && previous != bundle)
                previous.Unload(false);
            m_dicBundles[m_strFile] = bundle;
        }
        // A bundle of scenes has no assets taken out for the index, so its load ends in this Step.
        // Without FLAG_KeepBundle it is also unloaded at once, so a caller who wants the bundle
        // afterwards must pass that flag.
        if (!bundle.HoldsScenes)
        {
            EnterState(EOpState.LoadAssets, bundle.LoadAllAssetsAsync());
            return;
        }
        if ((m_iFlagLoadAssets & CDVLoadFile.FLAG_KeepBundle) == 0)
        {
            ContentLog.Trace("[CDVAssets] Unload scene bundle > " + m_strFile);
            bundle.Unload(true);
        }
        End(0);
    }

    private void EndAssets()
    {
        var load = (AssetLoadOperation)work!;
        bool bKeep = (m_iFlagLoadAssets & CDVLoadFile.FLAG_KeepBundle) != 0;
        // A kept bundle entered m_dicBundles in EndLoad and stays there although the load fails.
        if (!load.IsDone || load.Error is not null)
        {
            // Nobody else holds a bundle that is not kept.
            if (!bKeep)
                m_bundle!.Unload(true);
            End(DVERR.LoadAssetsFail);
            return;
        }
        var ary_assets = load.AllAssets;
        ContentLog.Trace("[CDVAssets] <<AssetObjs[" + m_strFile + "]>> count = " + ary_assets.Count);
        // The result is ignored on purpose of the count: a name already taken is logged, the
        // earlier asset stays, and the load still succeeds.
        foreach (var asset in ary_assets)
            CDVAssets.IndexAsset(m_dicAssets, asset, "");
        if (!bKeep)
        {
            // With FLAG_LoadAssets but not FLAG_KeepBundle the bundle goes and its objects stay
            // alive for the index.
            bool bUnloadObjects = (m_iFlagLoadAssets & CDVLoadFile.FLAG_LoadAssets) == 0;
            ContentLog.Trace("[CDVAssets] Auto unload bundle > " + m_strFile + " UnloadObjects = " + (bUnloadObjects ? "True" : "False"));
            m_bundle!.Unload(bUnloadObjects);
        }
        End(0);
    }
}

/// <summary>Loads one loose picture or sound, by URL or from a local file, and indexes it.</summary>
public class CDVLoadAssetOperation : CDVWeightedOperation
{
    /// <summary>
    /// The values index the weights given to the base constructor. Either path waits in a single
    /// state, LoadWeb or LoadFile, which therefore carries the full 100.
    /// </summary>
    public enum EOpState
    {
        None = 0,
        Start_LoadWeb = 1,
        Start_LoadFile = 2,
        LoadWeb = 3,
        LoadFile = 4,
        End = 5,
    }

    protected readonly string m_strDataPath;
    protected readonly string m_strFile;
    protected readonly EDVAssetType m_eType;
    protected readonly Dictionary<string, Dictionary<string, Asset>> m_dicAssets;
    protected EOpState m_state;
    protected CDVFile? m_file;
    protected byte[]? m_baBuf;
    /// <summary>
    /// Null until the load succeeds. If the name was already taken, this is the newly made asset,
    /// while GetAsset returns the earlier one.
    /// </summary>
    public Asset? objAsset;

    /// <param name="strDataPath">URL prefix, or the local folder when <paramref name="bFromWeb"/> is false.</param>
    public CDVLoadAssetOperation(string strDataPath, string strFile, EDVAssetType eType,
        Dictionary<string, Dictionary<string, Asset>> dicAssets, bool bFromWeb)
        : base([0, 0, 0, 100, 100, 0])
    {
        m_strDataPath = strDataPath;
        m_strFile = strFile;
        m_eType = eType;
        m_dicAssets = dicAssets;
        m_state = bFromWeb ? EOpState.Start_LoadWeb : EOpState.Start_LoadFile;
    }

    public EDVAssetType loadType => m_eType;
    public string fileName => m_strFile;
    public EOpState state => m_state;

    /// <summary>
    /// Gives the load up (a caller's time-out): a running request is cancelled and the load ends
    /// failed with <see cref="DVERR.DownloadAbort"/>, so nothing that arrives later is indexed.
    /// </summary>
    public void Abort()
    {
        if (m_state == EOpState.End)
            return;
        (work as WebRequest)?.Dispose();
        End(DVERR.DownloadAbort);
    }

    private void EnterState(EOpState state, object work)
    {
        EnterStateProgress((int)state);
        m_state = state;
        Wait(work);
    }

    private void End(int iError)
    {
        m_state = EOpState.End;
        Finish(iError);
    }

    public override bool Step()
    {
        ContentLog.Trace("[CDVLoadAssetOperation] Step > " + m_state);
        switch (m_state)
        {
            case EOpState.Start_LoadWeb:
                BeginLoadWeb();
                break;
            case EOpState.Start_LoadFile:
                BeginLoadFile();
                break;
            case EOpState.LoadWeb:
                EndLoadWeb();
                break;
            case EOpState.LoadFile:
                EndLoadFile();
                break;
            default:
                m_iError = DVERR.StateError;
                break;
        }
        return !isDone && !isError;
    }

    private void BeginLoadWeb()
    {
        string strUrl = m_strDataPath + m_strFile;
        ContentLog.Trace("[CDVLoadAssetOperation] BeginLoadWeb > " + strUrl);
        long lCap = m_eType == EDVAssetType.Audio ? AudioClip.MaxFileBytes : Texture2D.MaxPngFileBytes;
        EnterState(EOpState.LoadWeb, WebRequest.Get(strUrl, WebRequest.DefaultLimits with { MaxBytes = lCap }));
    }

    private void BeginLoadFile()
    {
        var read = BeginReadFile("[CDVLoadAssetOperation]", m_strDataPath, m_strFile, out m_file, out byte[] baBuf, out int iError);
        if (read is null)
        {
            End(iError);
            return;
        }
        m_baBuf = baBuf;
        EnterState(EOpState.LoadFile, read);
    }

    private void EndLoadWeb()
    {
        // The request is disposed on every way out, so the asset has to be made from it within
        // this method.
        using var request = (WebRequest)work!;
        if (!string.IsNullOrEmpty(request.Error))
        {
            ContentLog.Error("[CDVLoadAssetOperation] EndLoadWeb > " + m_strFile + " " + request.Error);
            // A failed download of a loose file reports the same code as a failed bundle.
            End(DVERR.LoadBundleFail);
            return;
        }
        if (!request.IsDone)
        {
            End(DVERR.DownloadAbort);
            return;
        }
        Asset? asset = m_eType switch
        {
            EDVAssetType.Texture => request.GetTexture(),
            EDVAssetType.Audio => request.GetAudioClip(),
            _ => null,
        };
        // Separates two reasons for a null asset: content that could not be decoded goes to
        // NotMade, a type without a decoder to AddAsset(null). Both give LoadAssetsFail but log
        // different texts.
        bool bLoadable = m_eType is EDVAssetType.Texture or EDVAssetType.Audio;
        End(asset is null && bLoadable ? NotMade(request.ContentError ?? "") : AddAsset(asset));
    }

    private void EndLoadFile()
    {
        var read = (IDVAsyncOperation)work!;
        m_file = null;
        byte[] baBuf = m_baBuf!;
        m_baBuf = null;
        if (!read.isDone)
        {
            End(read.isError ? read.error : DVERR.FileReadException);
            return;
        }
        End(MakeAsset(baBuf));
    }

    /// <summary>Makes the asset from a local file's bytes, the same way the URL path does.</summary>
    private int MakeAsset(byte[] baData)
    {
        // Sorted out before decoding, because the choice below treats whatever is not Texture as
        // sound.
        if (m_eType is not (EDVAssetType.Texture or EDVAssetType.Audio))
            return AddAsset(null);
        // Only InvalidDataException becomes a failed load; other exceptions leave Step.
        try
        {
            return AddAsset(m_eType == EDVAssetType.Texture ? Texture2D.FromPng(baData) : AudioClip.FromBytes(baData));
        }
        catch (InvalidDataException e)
        {
            return NotMade(e.Message);
        }
    }

    private int NotMade(string strReason)
    {
        ContentLog.Error("[CDVLoadAssetOperation] " + m_strFile + " is not a " + m_eType + ": " + strReason);
        return DVERR.LoadAssetsFail;
    }

    /// <summary>Names and indexes the made asset; null: the type cannot be loaded.</summary>
    /// <returns>0, or the code the load fails with.</returns>
    private int AddAsset(Asset? asset)
    {
        if (asset is null)
        {
            ContentLog.Error("[CDVLoadAssetOperation] Type not support: " + m_eType + "/" + m_strFile);
            return DVERR.LoadAssetsFail;
        }
        // The name has to be set before indexing, because IndexAsset takes its key from it.
        asset.Name = m_strFile;
        objAsset = asset;
        // A name already taken keeps the earlier asset; the load still counts as done.
        CDVAssets.IndexAsset(m_dicAssets, asset, "[CDVLoadAssetOperation] ");
        return 0;
    }
}
