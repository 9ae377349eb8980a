using System.Collections;
using Dovanth5;
using HVX;
using Yorlan3;

namespace NUV_GamePK;

public partial class StageGamePK
{
    /// <summary>Real time one question picture or sound (a sound bundle's download) may take.</summary>
    public const int ASSET_TIMEOUT_MS = 10_000;

    /// <summary>
    /// Real time all of a level's question assets may take, from <c>SVCL_EnterGame</c>: well inside
    /// the server's wait for the players' <c>CLSV_GameReady</c> (60 s), after which a player still
    /// loading is sent back to the lobby. Assets not in by then are given up.
    /// </summary>
    public const int LOADING_TIMEOUT_MS = 30_000;

    /// <summary>
    /// Reset to the asset count for each level. Ranges are opened and closed in pairs, so loads
    /// must not overlap.
    /// </summary>
    private readonly CDVProgress m_progress = new();

    /// <summary>
    /// Takes the level's players and figures from <c>SVCL_EnterGame</c>, then brings in every
    /// question asset it lists, one progress unit each, and tells the server it is ready.
    /// </summary>
    private IEnumerator LoadGameLevel(CYLMessage msg)
    {
        DOVANTH.Trace("LoadGameLevel", true);
        var enter = PKEnterGame.Read(msg);
        m_enemy.Set(enter.strEnemyName, enter.iEnemyAvatar, enter.iEnemyLevel);
        strGameLevelName = enter.strLevelName;
        m_layerGameMain?.SetPlayer(m_user, m_enemy);
        m_layerGameMain?.SetGameInfo(enter.iScoreMax, enter.iQsCount);
        GLOBAL.iCurrentGame = enter.iLevelID;
        m_progress.ResetProgress(enter.ary_Assets.Length);
        m_assetsQA?.Clear();
        TimeProvider clock = DOVANTH.loop.WallClock;
        long lLoadingEnd = clock.GetTimestamp() + Ticks(clock, LOADING_TIMEOUT_MS);

        foreach (var asset in enter.ary_Assets)
        {
            bool bHave = HasQuestionAsset(asset);
            if (bHave || clock.GetTimestamp() >= lLoadingEnd)
            {
                if (!bHave)
                    LoadFailed(asset.eKind, asset.strFile, " (the level's loading time is over)");
                m_progress.CurrentProgressRange(1);
                m_progress.CurrentProgressDone();
                Main.SetLoading(m_progress.progress, null, 0, 1000);
                yield return null;
                continue;
            }
            long lDeadline = Math.Min(lLoadingEnd, clock.GetTimestamp() + Ticks(clock, ASSET_TIMEOUT_MS));
            string? strBundle = QuestionAssetSource.SoundBundle(asset.eKind, asset.strFile, Main.m_strBundleExtension);
            if (strBundle is not null)
                yield return LoadSoundBundle(strBundle, lDeadline);
            else
                yield return LoadLooseAsset(asset, lDeadline);
        }

        DOVANTH.Trace("Send CLSV_GameReady", true);
        net.NewMsg(PKACT.CLSV_GameReady);
        net.SendMsg(false);
    }

    /// <summary>An asset of that kind and name in the stage's own cache or the question cache; no lookup error is logged.</summary>
    private bool HasQuestionAsset(PKAsset asset)
    {
        string strType = asset.eKind == EDVAssetType.Audio ? nameof(Tovrik.Engine.AudioClip) : nameof(Tovrik.Engine.Texture2D);
        return assets.HasAsset(strType, asset.strFile) || m_assetsQA?.HasAsset(strType, asset.strFile) == true;
    }

    private static long Ticks(TimeProvider clock, int iMs) => iMs * clock.TimestampFrequency / 1000;

    /// <summary>
    /// Runs <paramref name="op"/> as a routine of its own until it ends or the real-time
    /// <paramref name="lDeadline"/> passes; then <paramref name="abort"/> gives it up and it is not
    /// stepped again, so nothing it would still receive is used. The same when the level's loading
    /// is stopped while it runs.
    /// </summary>
    private IEnumerator RunUntil(IDVAsyncOperation op, Action abort, long lDeadline)
    {
        TimeProvider clock = DOVANTH.loop.WallClock;
        Tovrik.Engine.Routine running = StartRoutine(op);
        try
        {
            while (!running.IsDone && clock.GetTimestamp() < lDeadline)
                yield return null;
        }
        finally
        {
            // Also when the stage's routines were stopped with this one's first: no request outlives the wait.
            if (!op.isDone && !op.isError)
            {
                running.Stop();
                abort();
            }
        }
    }

    private static void LoadFailed(EDVAssetType eKind, string strFile, string strWhy)
    {
        string strErr = "Download asset FAIL: " + eKind + " " + strFile + strWhy;
        DOVANTH.WriteLog(strErr, true);
        DVDebug.Error(strErr);
    }

    private IEnumerator LoadSoundBundle(string strBundle, long lDeadline)
    {
        if (!Main.dicBundleVersion.TryGetValue(strBundle, out var file))
        {
            DOVANTH.Trace("Sound bundle " + strBundle + " not exist in Update.xml", true);
            yield break;
        }
        DOVANTH.Trace("Download sound bundle: " + strBundle + " Ver." + file.iVer, true);
        float fLoadShare = 1f;
        if (Main.downloader.CheckFile(file) != EDVDLFlags.Exist && Main.downloader.Download(file) is { } download)
        {
            float fRange = m_progress.CurrentProgressRange(SOUND_BUNDLE_DOWNLOAD_SHARE);
            Main.SetLoadingDovanth(m_progress.progress, download, fRange);
            yield return RunUntil(download, download.Abort, lDeadline);
            m_progress.CurrentProgressDone();
            fLoadShare = 1f - SOUND_BUNDLE_DOWNLOAD_SHARE;
            // Given up: nothing was saved, so the folder's copy (an older one, or none) is loaded.
            if (!download.isDone && TimedOut(lDeadline))
                LoadFailed(EDVAssetType.Audio, strBundle, " (time-out)");
        }
        if (m_assetsQA is null)
            yield break;
        var load = m_assetsQA.LoadBundle(strBundle, CDVLoadFile.FLAG_LoadAssets, EDVBundleType.Normal, null, null);
        Main.SetLoadingDovanth(m_progress.progress, load, m_progress.CurrentProgressRange(fLoadShare));
        yield return load;
        m_progress.CurrentProgressDone();
    }

    private IEnumerator LoadLooseAsset(PKAsset asset, long lDeadline)
    {
        string strFolder = QuestionAssetSource.Folder(asset.eKind, asset.strFile, GLOBAL.LINK_LIST, Main.downloader.SelectSite()?.siteUrl ?? "");
        string strFile = QuestionAssetSource.FileName(asset.eKind, asset.strFile);
        DOVANTH.Trace("Download " + strFolder + strFile, true);
        if (m_assetsQA is null)
            yield break;
        var eKind = asset.eKind == EDVAssetType.Audio ? EDVAssetType.Audio : EDVAssetType.Texture;
        var load = m_assetsQA.LoadAssetWeb(strFolder, strFile, eKind);
        Main.SetLoadingDovanth(m_progress.progress, load, m_progress.CurrentProgressRange(1));
        yield return RunUntil(load, load.Abort, lDeadline);
        m_progress.CurrentProgressDone();
        if (load.isDone && !load.isError)
            DOVANTH.Trace("Download asset OK: " + asset.eKind + " " + strFile, true);
        else
            LoadFailed(asset.eKind, strFile, load.error == DVERR.DownloadAbort && TimedOut(lDeadline) ? " (time-out)" : "");
    }

    private static bool TimedOut(long lDeadline) => DOVANTH.loop.WallClock.GetTimestamp() >= lDeadline;
}
