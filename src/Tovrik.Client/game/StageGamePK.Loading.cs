/*
 * Brings a level's assets in between the server's enter message and the client's ready message, as
 * a routine the stage can stop midway. LoadGameLevel applies the message's players and figures,
 * then handles the assets one after another: cached, from a letter's sound bundle, or downloaded
 * loose. The load helpers share m_progress and fill m_assetsQA, which becomes null when the stage
 * is left. An asset that fails is logged and passed over, so the ready message still goes out.
 */
using System.Collections;
using Dovanth5;
using HVX;
using Yorlan3;

namespace NUV_GamePK;

public partial class StageGamePK
{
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
        // Recv_SVCL_LobbyStart derives the hard level from this, so a return to the lobby asks for
        // the level just played.
        GLOBAL.iCurrentGame = enter.iLevelID;
        m_progress.ResetProgress(enter.ary_Assets.Length);
        // Emptied before the loop, so the cache check below finds only the stage's own assets and
        // what this level has loaded.
        m_assetsQA?.Clear();

        foreach (var asset in enter.ary_Assets)
        {
            if (HasQuestionAsset(asset))
            {
                // A cached asset still uses up its unit, otherwise the bar would end short: with
                // 10 assets each is worth a tenth.
                m_progress.CurrentProgressRange(1);
                m_progress.CurrentProgressDone();
                Main.SetLoading(m_progress.progress, null, 0, 1000);
                yield return null;
                continue;
            }
            // Words with the same first letter share a bundle: "apple" and "ant" both give
            // "sound_tvk_a" plus the extension.
            string? strBundle = QuestionAssetSource.SoundBundle(asset.eKind, asset.strFile, Main.m_strBundleExtension);
            if (strBundle is not null)
                yield return LoadSoundBundle(strBundle);
            else
                yield return LoadLooseAsset(asset);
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

    private IEnumerator LoadSoundBundle(string strBundle)
    {
        if (!Main.dicBundleVersion.TryGetValue(strBundle, out var file))
        {
            DOVANTH.Trace("Sound bundle " + strBundle + " not exist in Update.xml", true);
            yield break;
        }
        DOVANTH.Trace("Download sound bundle: " + strBundle + " Ver." + file.iVer, true);
        float fLoadShare = 1f;
        // With a download, fetching takes 0.7 of the unit and loading 0.3; without one, loading
        // takes the whole unit.
        if (Main.downloader.CheckFile(file) != EDVDLFlags.Exist && Main.downloader.Download(file) is { } download)
        {
            float fRange = m_progress.CurrentProgressRange(SOUND_BUNDLE_DOWNLOAD_SHARE);
            Main.SetLoadingDovanth(m_progress.progress, download, fRange);
            yield return download;
            m_progress.CurrentProgressDone();
            fLoadShare = 1f - SOUND_BUNDLE_DOWNLOAD_SHARE;
        }
        // Checked after the download wait, because LeaveSteps may have set the cache to null
        // meanwhile.
        if (m_assetsQA is null)
            yield break;
        var load = m_assetsQA.LoadBundle(strBundle, CDVLoadFile.FLAG_LoadAssets, EDVBundleType.Normal, null, null);
        Main.SetLoadingDovanth(m_progress.progress, load, m_progress.CurrentProgressRange(fLoadShare));
        yield return load;
        m_progress.CurrentProgressDone();
    }

    private IEnumerator LoadLooseAsset(PKAsset asset)
    {
        // Without a configured link, the picture "apple" resolves to the site URL plus
        // "tvk_img_word/AP/" and the file "apple.png".
        string strFolder = QuestionAssetSource.Folder(asset.eKind, asset.strFile, GLOBAL.LINK_LIST, Main.downloader.SelectSite()?.siteUrl ?? "");
        string strFile = QuestionAssetSource.FileName(asset.eKind, asset.strFile);
        DOVANTH.Trace("Download " + strFolder + strFile, true);
        if (m_assetsQA is null)
            yield break;
        var eKind = asset.eKind == EDVAssetType.Audio ? EDVAssetType.Audio : EDVAssetType.Texture;
        var load = m_assetsQA.LoadAssetWeb(strFolder, strFile, eKind);
        Main.SetLoadingDovanth(m_progress.progress, load, m_progress.CurrentProgressRange(1));
        yield return load;
        m_progress.CurrentProgressDone();
        if (load.isDone && !load.isError)
            DOVANTH.Trace("Download asset OK: " + asset.eKind + " " + strFile, true);
        else
        {
            string strErr = "Download asset FAIL: " + asset.eKind + " " + strFile;
            DOVANTH.WriteLog(strErr, true);
            DVDebug.Error(strErr);
        }
    }
}
