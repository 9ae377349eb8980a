/*
 * Stage lifecycle and lookups share three pieces of state: the stage record, the bundle cache and
 * the object registry. Init stores the record and makes the cache, so it must run before either
 * load method; LoadSceneBundle handles the main scene's bundle and LoadBundles the remaining
 * need-files. Enter then creates the registry and fills it through RenewCanvas, which walks the
 * scene and keeps objects whose tag is listed. GetCanvas and GetAsset read from these until Leave
 * drops the registry and clears the cache.
 */
using System.Collections;
using Tovrik.Engine;
using Yorlan3;

namespace Dovanth5;

/// <summary>
/// Base of every stage: the lifecycle stage entry and the main object drive, the stage's asset
/// cache, and a registry of the scene's tagged objects by tag and name.
/// </summary>
public class CDVStage : Component
{
    /// <summary>
    /// Outer key is the tag, inner key the object name, both compared ordinally. Null before Enter
    /// and after Leave.
    /// </summary>
    protected Dictionary<string, Dictionary<string, SceneObject>>? m_dicGObjs;
    protected string[]? m_ary_strGObjsTag;
    protected CDVAssets? m_assets;
    protected CDVStageData? m_stageData;

    /// <summary>The stage class's simple name, its registry key.</summary>
    public string stageName => GetType().Name;

    public Dictionary<string, Dictionary<string, SceneObject>>? sceneObjs => m_dicGObjs;

    /// <summary>
    /// Throws until Init has run; after Leave it still returns the cache object, by then cleared.
    /// </summary>
    public CDVAssets assets => m_assets ?? throw new InvalidOperationException("CDVStage::assets == " + stageName + " has not been initialised");

    public CDVStageData? stageData => m_stageData;

    public virtual IEnumerator? Init(CDVStageData stageData)
    {
        DOVANTH.Trace("[CDVStage] Init > Scene " + stageData.strSceneName, true);
        m_stageData = stageData;
        // A stage handed back after an aborted entry still holds that attempt's bundles.
        m_assets?.UnloadAllBundles(false);
        // Without a main object this throws after m_stageData has already been replaced.
        m_assets = new CDVAssets((DOVANTH.main ?? throw new InvalidOperationException("CDVStage::Init == no main object")).downloader);
        return null;
    }

    public virtual IEnumerator? Enter(object? objArgs)
    {
        DOVANTH.Trace("[CDVStage] Enter", true);
        // Must come before RenewCanvas, which throws on a null registry once tags are set.
        m_dicGObjs = new Dictionary<string, Dictionary<string, SceneObject>>(StringComparer.Ordinal);
        RenewCanvas(null);
        return null;
    }

    public virtual IEnumerator? Ready()
    {
        DOVANTH.Trace("[CDVStage] Ready", true);
        return null;
    }

    public virtual IEnumerator? Leave()
    {
        DOVANTH.Trace("[CDVStage] Leave", true);
        // Emptied before being dropped, so code that kept a reference from sceneObjs sees no stale
        // groups.
        m_dicGObjs?.Clear();
        m_dicGObjs = null;
        m_assets?.Clear();
        return null;
    }

    /// <returns>The load of the main scene's bundle; null for a built-in scene.</returns>
    public virtual CDVAsyncOperation? LoadSceneBundle()
    {
        var data = StageData("LoadSceneBundle");
        if (string.IsNullOrEmpty(data.strSceneFile))
        {
            DOVANTH.Trace("[CDVStage] LoadSceneBundle > " + data.strSceneName + ": built in, no bundle to load", true);
            return null;
        }
        DOVANTH.Trace("[CDVStage] LoadSceneBundle > " + data.strSceneName + ": Load from file " + data.strSceneFile, true);
        // The lookup uses the dictionary that SetNeedFiles builds; assigning ary_NeedFiles
        // directly does not fill it, and the scene file would then count as missing.
        if (data.GetFile(data.strSceneFile) is not { } file)
        {
            // Its load flags come from its need-file entry; without one the scene cannot be loaded.
            Error("[CDVStage] LoadSceneBundle > " + data.strSceneFile + " is not a need-file");
            // A failed operation rather than null, because null already means a built-in scene
            // with nothing to wait for.
            return new CDVFailedOperation(DVERR.LoadBundleFail);
        }
        return assets.LoadBundle(data.strSceneFile, file.iFlagLoadAssets, EDVBundleType.Normal, null, null);
    }

    /// <returns>The loads of the need-files other than the scene bundle, in list order; null without need-files.</returns>
    public virtual CDVAsyncBatch? LoadBundles(CDVAsyncBatch? asyncOp)
    {
        var data = StageData("LoadBundles");
        if (data.ary_NeedFiles is not { Length: > 0 } ary_Files)
            return null;
        // A batch passed in is extended, not replaced. If every file is skipped, a new batch comes
        // back empty rather than null.
        asyncOp ??= new CDVAsyncBatch(EDVAsyncProgressMode.AddCurrent);
        foreach (var file in ary_Files)
        {
            // Flag 0 means not loaded here, and the scene bundle belongs to LoadSceneBundle. With
            // files A (flag 0), the scene file and B (flag 1), only B is added.
            if (file.iFlagLoadAssets == 0 || file.strFile == data.strSceneFile)
                continue;
            DOVANTH.Trace("[CDVStage] LoadBundles > " + file.strFile, false);
            asyncOp.AddWork(assets.LoadBundle(file.strFile!, file.iFlagLoadAssets, EDVBundleType.Normal, null, null));
        }
        return asyncOp;
    }

    /// <summary>
    /// Logs an error and returns null on a miss. The two messages tell an unregistered tag from an
    /// unknown name within a registered tag.
    /// </summary>
    public virtual SceneObject? GetCanvas(string strTag, string strObjectName)
    {
        if (m_dicGObjs is null || !m_dicGObjs.TryGetValue(strTag, out var group))
        {
            Error("[CDVStage] GetCanvas > Tag: " + strTag + " not exist");
            return null;
        }
        if (!group.TryGetValue(strObjectName, out var obj))
        {
            Error("[CDVStage] GetCanvas > Object: " + strObjectName + " not exist");
            return null;
        }
        return obj;
    }

    public virtual Asset? GetAsset(string strType, string strAssetName) => assets.GetAsset(strType, strAssetName);

    /// <returns>A new object built from the asset; only templates can be copied into the scene.</returns>
    public virtual SceneObject? CreateFromAsset(string strType, string strAssetName)
    {
        switch (GetAsset(strType, strAssetName))
        {
            case null:
                return null;
            case Template template:
                return template.Instantiate();
            default:
                Error("[CDVStage] CreateFromAsset > " + strType + "/" + strAssetName + " is not a template");
                return null;
        }
    }

    /// <summary>
    /// These hooks are empty, so an override loses nothing by not calling the base, unlike Init,
    /// Enter and Leave, which set up or release state.
    /// </summary>
    public virtual void UpdateByMain() { }
    public virtual void FixUpdateByMain() { }
    public virtual void LateUpdateByMain() { }
    public virtual void DispatchRead(TYLMQMessage cDispatchMsg) { }

    /// <summary>
    /// Registers nothing itself: set the tags before Enter, or call RenewCanvas afterwards.
    /// </summary>
    public void SetSceneObjsTag(string[]? aryGObjsTag) => m_ary_strGObjsTag = aryGObjsTag;

    /// <summary>Registers the tagged objects of <paramref name="goParent"/>'s subtree, or of the whole active scene.</summary>
    public void RenewCanvas(SceneObject? goParent)
    {
        // Checked before the registry, so a stage without tags may call this even before Enter.
        if (m_ary_strGObjsTag is null)
            return;
        var dic = m_dicGObjs ?? throw new InvalidOperationException("CDVStage::RenewCanvas == " + stageName + " has not entered");
        // Each listed tag gets a group, even if no object carries it, since Register accepts only
        // tags that have one. TryAdd keeps groups from earlier calls, so repeated calls add to the
        // registry.
        foreach (string strTag in m_ary_strGObjsTag)
            dic.TryAdd(strTag, new Dictionary<string, SceneObject>(StringComparer.Ordinal));
        if (goParent is not null)
        {
            DOVANTH.Trace("CDVStage [RenewCanvas] > " + goParent.Name, false);
            Register(dic, goParent);
            return;
        }
        var roots = DOVANTH.loop.Scenes.ActiveScene.GetRootObjects();
        DOVANTH.Trace("CDVStage [RenewCanvas] > Root Objs " + roots.Length, false);
        foreach (var root in roots)
            Register(dic, root);
    }

    /// <summary>
    /// Depth first, parent before children. The first object with a given tag and name wins: of two
    /// "Button_A" under "UI", the second is logged and left out, as is an object met again on a
    /// later call.
    /// </summary>
    private static void Register(Dictionary<string, Dictionary<string, SceneObject>> dic, SceneObject obj)
    {
        if (dic.TryGetValue(obj.Tag, out var group))
        {
            if (!group.TryAdd(obj.Name, obj))
                Error("ObjName Exist: " + obj.Name);
            else
                DOVANTH.Trace("Add [" + obj.Tag + "][" + obj.Name + "]", false);
        }
        // Outside the tag test, so listed objects are found beneath parents whose own tag is not
        // listed.
        for (int i = 0; i < obj.ChildCount; i++)
            Register(dic, obj.GetChild(i));
    }

    public void DumpObjsInStage()
    {
        DOVANTH.Trace("======== [" + stageName + "] DumpObjsInStage begin ========", false);
        if (m_ary_strGObjsTag is not null && m_dicGObjs is not null)
        {
            // Follows the tag array, so a tag set since the last RenewCanvas has no group yet and
            // is skipped.
            foreach (string strTag in m_ary_strGObjsTag)
            {
                if (!m_dicGObjs.TryGetValue(strTag, out var group))
                    continue;
                DOVANTH.Trace("TAG[" + strTag + "] Count=" + group.Count, false);
                foreach (string strName in group.Keys)
                    DOVANTH.Trace("TAG[" + strTag + "] " + strName, false);
            }
        }
        DOVANTH.Trace("======== [" + stageName + "] DumpObjsInStage end ========", false);
    }

    /// <summary>
    /// Turns a call made before Init into an exception naming the method in strWhat.
    /// </summary>
    private CDVStageData StageData(string strWhat) =>
        m_stageData ?? throw new InvalidOperationException("CDVStage::" + strWhat + " == " + stageName + " has not been initialised");

    private static void Error(string strErr)
    {
        DOVANTH.WriteLog(strErr, true);
        DVDebug.Error(strErr);
    }
}

/// <summary>An operation that has failed before it began; waiting on it ends at once.</summary>
internal sealed class CDVFailedOperation : CDVAsyncOperation
{
    public CDVFailedOperation(int iError)
    {
        // Stored in the inherited error field, so the caller reads this failure as it would one
        // from a real load.
        m_iError = iError;
    }
}
