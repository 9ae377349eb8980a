/*
 * Runs a stage entry from start to end as one routine on the main object. The EnterStage overloads
 * look up the registered stage and hand it to StartEntry, which marks the entry as running and
 * starts EnterStageRoutine. The routine leaves and destroys the current stage, creates the new
 * one, fetches its files, loads scenes and bundles, and then makes the stage current through the
 * main object. The name in m_strStageLoading is the shared lock: while it is set, a further entry
 * is refused, and each end of the routine must clear it. Loading steps that fail are reported to
 * the main object together with a way to retry.
 */
using System.Collections;
using Tovrik.Engine;

namespace Dovanth5;

public static partial class DOVANTH
{
    private const string ROUTINE_NAME = "EnterStageRoutine";

    /// <summary>
    /// Derived from the stage name alone, so setting or clearing m_strStageLoading is what locks
    /// and unlocks entry.
    /// </summary>
    public static bool isStageLoading => !string.IsNullOrEmpty(m_strStageLoading);

    public static string? stageLoading => m_strStageLoading;

    /// <returns>The started entry routine; null when an entry is running already.</returns>
    public static Routine? EnterStage<T>(object? objArgs, bool bShowLoading, bool bShowCurrentProgress) where T : CDVStage =>
        EnterStage(typeof(T), objArgs, bShowLoading, bShowCurrentProgress);

    /// <summary>The same for a stage class known at run time.</summary>
    internal static Routine? EnterStage(Type typeStage, object? objArgs, bool bShowLoading, bool bShowCurrentProgress)
    {
        if (isStageLoading)
        {
            Refuse("DOVANTH.EnterStage > Reentry NewStage=" + typeStage.Name + ", NowLoading=" + m_strStageLoading);
            return null;
        }
        // The lookup runs before StartEntry sets the loading name, so an unregistered stage throws
        // here without leaving entry locked.
        return StartEntry(GetStageData(typeStage.Name), objArgs, bShowLoading, bShowCurrentProgress);
    }

    /// <returns>The started entry routine; null when an entry is running already.</returns>
    public static Routine? EnterStage(int iGameNo, object? objArgs, bool bShowLoading, bool bShowCurrentProgress)
    {
        if (isStageLoading)
        {
            Refuse("DOVANTH.EnterStage > Reentry NewGameNo=" + iGameNo + ", NowLoading=" + m_strStageLoading);
            return null;
        }
        return StartEntry(GetStageData(iGameNo), objArgs, bShowLoading, bShowCurrentProgress);
    }

    private static void Refuse(string strWarning)
    {
        WriteLog(strWarning, true);
        DVDebug.Warning(strWarning);
    }

    /// <summary>
    /// Main is read first because it throws when no main object is registered; the loading name
    /// must not be set by then. The name is set before the routine starts, so a second call is
    /// refused from that moment on.
    /// </summary>
    private static Routine StartEntry(CDVStageData data, object? objArgs, bool bShowLoading, bool bShowCurrentProgress)
    {
        var main = Main;
        m_strStageLoading = data.typeStage.Name;
        Trace("[DOVANTH] EnterStage<" + m_strStageLoading + ">", true);
        Type typeStage = data.typeStage;
        // Retry goes through EnterStage again and so obeys the same lock: it gives null while
        // another entry runs. An entry begun by game number is retried by its stage class.
        Func<Routine?> retry = () => EnterStage(typeStage, objArgs, bShowLoading, bShowCurrentProgress);
        return main.StartRoutine(EnterStageRoutine(main, m_strStageLoading, objArgs, bShowLoading, bShowCurrentProgress, retry));
    }

    /// <summary>
    /// Unlocks entry in both cases; only a true bIsDone also hides the loading display.
    /// </summary>
    private static void AbortLoading(bool bIsDone)
    {
        Trace("[DOVANTH] Tick=" + TickOffset() + " AbortLoading isDone=" + (bIsDone ? "True" : "False"), true);
        if (bIsDone)
            m_main?.HideLoading();
        m_strStageLoading = null;
    }

    /// <summary>
    /// Only reports; the caller has to end the routine itself. Entries ended this way set no
    /// failure, so EnterStageFailed is not called for them.
    /// </summary>
    private static void EntryError(string strErr)
    {
        WriteLog(strErr, true);
        DVDebug.Error(strErr);
    }

    /// <summary>
    /// Each loading step follows one pattern: pass the progress, the operation and its range to a
    /// SetLoading method, wait on what that returns, then call CurrentProgressDone. A new step also
    /// needs its units added to fTotal, or CurrentProgressRange logs an error and cuts the range to
    /// what is left.
    /// </summary>
    private static IEnumerator EnterStageRoutine(CDVMain main, string strName, object? objArgs, bool bShowLoading, bool bShowCurrentProgress,
        Func<Routine?> retry)
    {
        // Set by a failed loading step, for the main object to hear of once the entry has ended.
        CDVEntryFailure? failure = null;
        CDVEntryFailure Failed(string strStep, int iError, EDVFailure eFailure, string strDetail = "") => new()
        {
            strStage = strName,
            strStep = strStep,
            iError = iError,
            eFailure = eFailure,
            strDetail = strDetail,
            Retry = retry,
        };
        try
        {
            Trace("[DOVANTH] " + ROUTINE_NAME + "<" + strName + ">", true);
            // On a retry the display is normally still shown from the failed entry, so it is not
            // started a second time.
            if (bShowLoading && !main.isShowLoading)
                main.ShowLoading(bShowCurrentProgress);
            main.SetStatusText("Loading Game ...");

            var data = GetStageData(strName);
            if (data.strSceneName is not { Length: > 0 } strSceneName)
            {
                // Nothing to load the stage into; the current stage is kept.
                EntryError("DOVANTH.EnterStage > " + strName + " has no scene");
                yield break;
            }

            var scenes = loop.Scenes;
            var loading = m_loading;
            // An empty list counts as no list, which keeps 3 * (Length - 1) below from going
            // negative.
            CDVLoadFile[]? ary_NeedFiles = data.ary_NeedFiles is { Length: > 0 } ? data.ary_NeedFiles : null;
            int iDownload = 0;
            float fTotal;
            if (ary_NeedFiles is not null)
            {
                EDVDLFlags[] ary_eFlags = [];
                iDownload = main.downloader.CheckDownloadFiles(ary_NeedFiles, ref ary_eFlags);
                // Units: 1 for Init, 3 for the scene bundle, 3 for the main scene, 1 for the
                // unload pass, 3 for each file after the first, 10 for each download. Four files
                // with two to download give 12 + 5 + 20 = 37, spent as 1 + 20 + 3 + 3 + 1 + 9.
                fTotal = 3 * ary_NeedFiles.Length + 5 + 10 * iDownload;
            }
            else
            {
                // No asset bundles: init, scene bundle, main scene and the unload pass.
                fTotal = 8;
            }
            // Counts entry 0 too, although the main scene already has its units. With three scenes
            // 9 units are added, the two extra ones use 6, and the last 3 go to the final step.
            int iScenes = data.ary_strSceneName?.Length ?? 0;
            fTotal += 3 * iScenes;
            if (main.stageNow is not null)
                fTotal += 2;
            loading.ResetProgress(fTotal);

            if (main.stageNow is not { } stageOld)
            {
                scenes.RequestMemoryReclaim();
            }
            else
            {
                if (stageOld.stageName == strName)
                {
                    EntryError("DOVANTH.EnterStage > Already in " + strName);
                    // Hides the display because the current stage simply goes on; the cleared name
                    // makes the finally block do nothing.
                    AbortLoading(true);
                    yield break;
                }
                var old = GetStageData(stageOld.stageName);

                // LeaveStage empties the stage slot at once, while the arguments are evaluated;
                // the wait covers only the stage's own Leave. The slot must be empty by the end,
                // since the main object's EnterStage refuses to run over a current stage.
                yield return main.SetLoading(loading.progress, main.LeaveStage(), loading.CurrentProgressRange(1), 1000);
                loading.CurrentProgressDone();

                (old.stageLoader ?? m_stageLoader)?.DestroyStage();
                yield return null;

                var unload = scenes.UnloadUnusedAssetsAsync();
                yield return main.SetLoadingEngine(loading.progress, unload, loading.CurrentProgressRange(1));
                Trace("[DOVANTH] " + ROUTINE_NAME + " > UnloadUnusedAssets isDone=" + unload.IsDone, true);
                loading.CurrentProgressDone();
                scenes.RequestMemoryReclaim();
            }

            // Checks once a frame until a common loader is set. A stage with a loader of its own
            // waits here as well.
            while (m_stageLoader is null)
            {
                string strWarn = "[DOVANTH] " + ROUTINE_NAME + " > Waiting for SetCommonStageLoader";
                WriteLog(strWarn, true);
                DVDebug.Warning(strWarn);
                yield return null;
            }

            data = GetStageData(strName);
            // Stored in the registered data, so the stage keeps this loader for later entries and
            // for its DestroyStage, even if the common loader is replaced.
            data.stageLoader ??= m_stageLoader;
            var stageNew = data.stageLoader.CreateStage(data.typeStage);
            if (stageNew is null)
            {
                EntryError("DOVANTH.EnterStage > stageLoader.CreateStage() fail");
                // The old stage is already gone here, so no stage is current afterwards.
                yield break;
            }

            yield return main.SetLoading(loading.progress, stageNew.Init(data), loading.CurrentProgressRange(1), 1000);
            loading.CurrentProgressDone();

            if (iDownload >= 1)
            {
                Trace("[DOVANTH] EnterStage > DownloadCount=" + iDownload, true);
                main.SetStatusText("Downloading Resources ...");
                var download = main.downloader.DownloadBatch(ary_NeedFiles!, null);
                yield return main.SetLoadingDovanth(loading.progress, download, loading.CurrentProgressRange(10 * iDownload));
                // No batch: the files arrived meanwhile.
                bool bDone = download?.isDone ?? true;
                Trace("main.downloader.DownloadBatch(stageData.ary_NeedFiles) isDone=" + bDone + " error=" + (download?.error ?? 0), true);
                // The wait is over, so a batch that is still not done has failed.
                if (!bDone)
                {
                    var failed = download!.failedOperation as CDVDownloadOperation;
                    // Without a download operation to ask, the failure counts as Unreachable with
                    // no detail text.
                    failure = Failed("DownloadBatch", download.error, failed?.failure ?? EDVFailure.Unreachable, failed?.failureText ?? "");
                    yield break;
                }
                loading.CurrentProgressDone();
                yield return null;
                scenes.RequestMemoryReclaim();
            }

            main.SetStatusText("Loading Scene ...");
            var sceneBundle = stageNew.LoadSceneBundle();
            // A null bundle operation is no failure: the step waits on nothing and its 3 units
            // still count as done.
            yield return main.SetLoadingDovanth(loading.progress, sceneBundle, loading.CurrentProgressRange(3));
            if (sceneBundle is not null)
            {
                Trace("stageNew.LoadSceneBundle() isDone=" + sceneBundle.isDone + " error=" + sceneBundle.error, true);
                if (!sceneBundle.isDone)
                {
                    // The bundle's load discarded the stored file: the retry fetches it again.
                    failure = Failed("LoadSceneBundle", sceneBundle.error, EDVFailure.Damaged);
                    yield break;
                }
            }
            loading.CurrentProgressDone();

            var sceneLoad = scenes.LoadSceneAsync(strSceneName, LoadSceneMode.Single);
            yield return main.SetLoadingEngine(loading.progress, sceneLoad, loading.CurrentProgressRange(3));
            if (!SceneLoaded(sceneLoad))
            {
                failure = Failed("LoadSceneAsync", DVERR.LoadAssetsFail, EDVFailure.Unusable, sceneLoad.Error ?? "");
                yield break;
            }
            loading.CurrentProgressDone();
            // Comes after the scene load has succeeded; a failed load has already left the
            // routine.
            if (!string.IsNullOrEmpty(data.strSceneFile))
                stageNew.assets.UnloadBundle(data.strSceneFile, false);
            yield return null;

            var unloadAfterScene = scenes.UnloadUnusedAssetsAsync();
            yield return main.SetLoadingEngine(loading.progress, unloadAfterScene, loading.CurrentProgressRange(1));
            Trace("[DOVANTH] " + ROUTINE_NAME + " > UnloadUnusedAssets isDone=" + unloadAfterScene.IsDone, true);
            loading.CurrentProgressDone();
            scenes.RequestMemoryReclaim();

            if (ary_NeedFiles is not null)
            {
                main.SetStatusText("Loading Resources ...");
                var bundles = stageNew.LoadBundles(null);
                // One file's 3 units were spent on the scene bundle step, hence Length - 1; a
                // single file leaves a range of 0.
                yield return main.SetLoadingDovanth(loading.progress, bundles, loading.CurrentProgressRange(3 * (ary_NeedFiles.Length - 1)));
                bool bDone = bundles?.isDone ?? true;
                Trace("[DOVANTH] " + ROUTINE_NAME + " > LoadBundles isDone=" + bDone + " error=" + (bundles?.error ?? 0), true);
                if (!bDone)
                {
                    failure = Failed("LoadBundles", bundles!.error, EDVFailure.Damaged);
                    yield break;
                }
                loading.CurrentProgressDone();
            }

            if (data.ary_strSceneName is { } ary_strSceneName)
            {
                main.SetStatusText("Loading Scene Data ...");
                // Starts at 1 because entry 0 is the main scene, loaded above.
                for (int i = 1; i < ary_strSceneName.Length; i++)
                {
                    var extra = scenes.LoadSceneAsync(ary_strSceneName[i], LoadSceneMode.Additive);
                    yield return main.SetLoadingEngine(loading.progress, extra, loading.CurrentProgressRange(3));
                    if (!SceneLoaded(extra))
                    {
                        failure = Failed("LoadSceneAsync", DVERR.LoadAssetsFail, EDVFailure.Unusable, extra.Error ?? "");
                        yield break;
                    }
                    loading.CurrentProgressDone();
                    // SceneLoaded has made sure that Scene is not null.
                    scenes.MergeScenes(extra.Scene!, scenes.ActiveScene);
                    Trace("MergeScenes Tick=" + TickOffset(), true);
                }
            }

            stageNew.assets.UnloadAllBundles(false);
            main.SetStatusText("Enter Game ...");
            // Takes all units still left, 0 or more, so that CurrentProgressDone brings the bar to
            // its end. The stage becomes current between its Enter and its Ready.
            yield return main.SetLoading(loading.progress, main.EnterStage(stageNew, objArgs), loading.FinalProgressRange(), 6000);
            loading.CurrentProgressDone();

            // Holds the bar at 1 with an empty range; the three frames let the main object's
            // Update show it full before it is hidden.
            main.SetLoading(1, null, 0, 1000);
            yield return null;
            yield return null;
            yield return null;

            main.SetStatusText("");
            AbortLoading(true);
        }
        finally
        {
            // Every other end aborts with the display left shown: a failed step, a throwing stage
            // hook, a stopped routine. A new entry must be possible.
            if (m_strStageLoading == strName)
            {
                // Unlocks before the main object is told, so EnterStageFailed may call Retry
                // straight away. After a thrown exception or a stop from outside failure is null,
                // and only the unlocking happens.
                AbortLoading(false);
                if (failure is not null)
                    main.EnterStageFailed(failure);
            }
        }
    }

    /// <summary>An engine load reports failure as done with an error; only a load without one counts.</summary>
    private static bool SceneLoaded(SceneLoadOperation op)
    {
        Trace("[DOVANTH] " + ROUTINE_NAME + " > LoadSceneAsync " + op.SceneName + " isDone=" + op.IsDone + " error=" + op.Error, true);
        return op.IsDone && op.Error is null && op.Scene is not null;
    }
}
