/*
 * Exercises a stage directly, without the DOVANTH entry routine: its object registry, its bundle
 * lists, the loader that owns it and the record that describes it. Entered does by hand what an
 * entry would do, creating the stage through the loader, then calling Init with a record and
 * Enter. Scene objects must exist before Enter, which scans them into the registry; later ones
 * need RenewCanvas. As the loader keeps one stage at a time, a second Entered call in a test works
 * on the same instance.
 */
using Dovanth5;
using Tovrik.Engine;

namespace Tovrik.Client.Tests.Framework;

/// <summary>The stage base's object registry and bundle lists, the loader and the stage record.</summary>
[Collection("Engine")]
public sealed class StageTests : IDisposable
{
    private readonly FrameworkWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Creates an object with a tag and, if given, a parent. Children keep the order in which they
    /// are made, and the registry test depends on that.
    /// </summary>
    private static SceneObject Obj(string strName, string strTag, SceneObject? parent = null)
    {
        var obj = new SceneObject(strName) { Tag = strTag };
        if (parent is not null)
            obj.SetParent(parent, keepWorldPlacement: false);
        return obj;
    }

    private StageA Entered(CDVLoadFile[]? files = null, string? strSceneFile = null)
    {
        // With files left null the record has no need-file list at all, which the stage treats
        // differently from a list with nothing to load.
        var data = new CDVStageData(typeof(StageA)) { strSceneName = "S", strSceneFile = strSceneFile };
        if (files is not null)
            data.SetNeedFiles(files);
        var stage = (StageA)m_world.Loader.CreateStage<StageA>()!;
        stage.Init(data);
        stage.Enter(null);
        return stage;
    }

    [Fact]
    public void Registry_keeps_the_first_of_a_name_in_depth_first_order_and_renews_a_subtree_only()
    {
        var panel = Obj("Panel_Main", "Panel");
        var first = Obj("Btn_Ok", "Button", panel);
        var hidden = Obj("Txt_Hint", "Text", first);
        hidden.SetActive(false);
        // Same tag and name as the earlier button, and later in the walk, so it must be dropped
        // with a trace.
        Obj("Btn_Ok", "Button", panel);
        // Carries the default tag, which marks it as not meant for the registry.
        Obj("Untagged_Child", SceneObject.DefaultTag, panel);

        var stage = Entered();

        Assert.Same(first, stage.GetCanvas("Button", "Btn_Ok"));
        Assert.Same(hidden, stage.GetCanvas("Text", "Txt_Hint"));
        Assert.Single(m_world.Lines, l => l == "ObjName Exist: Btn_Ok");
        // One entry per tag: the second Btn_Ok has not been added beside the first.
        Assert.Equal([1, 1, 1], new[] { "Panel", "Button", "Text" }.Select(t => stage.sceneObjs![t].Count));

        var later = Obj("Panel_Later", "Panel");
        var added = Obj("Btn_Later", "Button", later);
        // Lies outside the renewed subtree and was made after Enter, so neither scan reaches it.
        Obj("Btn_Elsewhere", "Button");
        stage.RenewCanvas(later);

        Assert.Same(added, stage.GetCanvas("Button", "Btn_Later"));
        Assert.Same(first, stage.GetCanvas("Button", "Btn_Ok"));
        Assert.Null(stage.GetCanvas("Button", "Btn_Elsewhere"));
        Assert.Null(stage.GetCanvas("Image", "Btn_Ok"));
        // An unknown name and an unknown tag both give null but trace different lines, so a log
        // tells which part of the lookup missed.
        Assert.Contains("[CDVStage] GetCanvas > Object: Btn_Elsewhere not exist", m_world.Lines);
        Assert.Contains("[CDVStage] GetCanvas > Tag: Image not exist", m_world.Lines);

        stage.Leave();
        Assert.Null(stage.sceneObjs);
    }

    [Fact]
    public void Bundle_list_skips_the_scene_file_and_unloaded_files_and_completes_at_once_when_empty()
    {
        // Leaves nothing to load: the first file is the scene file and the other two have no load
        // flag.
        var stage = Entered([StageContent.Need("scene.bundle"), StageContent.Need("none.bundle", 0), StageContent.Need("off.bundle", 0)], "scene.bundle");

        var batch = stage.LoadBundles(null)!;

        // Step returns false when no work is left. An empty batch must end as done with progress
        // 1, or a routine waiting on it would never go on.
        Assert.False(batch.Step());
        Assert.True(batch.isDone);
        Assert.Equal(1f, batch.progress);
        Assert.Null(Entered().LoadBundles(null));   // the loader hands back the same stage; no list now
    }

    [Fact]
    public void Scene_file_outside_the_need_files_fails_its_load_instead_of_crashing()
    {
        var stage = Entered([StageContent.Need("words.bundle")], "scene.bundle");

        var op = stage.LoadSceneBundle()!;

        // The operation stops at once, yet isDone stays false and error is set. A caller has to
        // look at both to tell failure from success.
        Assert.False(op.Step());
        Assert.Equal((false, DVERR.LoadBundleFail), (op.isDone, op.error));
        Assert.Contains("[CDVStage] LoadSceneBundle > scene.bundle is not a need-file", m_world.Lines);
    }

    [Fact]
    public void Loader_hands_back_the_stage_it_holds_whatever_the_class_until_destroyed()
    {
        var held = m_world.Loader.CreateStage<StageA>();

        // The requested class is ignored while a stage is held, so this returns the StageA; call
        // DestroyStage before asking for another class.
        Assert.Same(held, m_world.Loader.CreateStage(typeof(StageB)));
        m_world.Loader.DestroyStage();
        Assert.Null(m_world.Loader.stageInstance);
        Assert.IsType<StageB>(m_world.Loader.CreateStage<StageB>());
        // The destroyed flag is read after a frame has run, not straight after DestroyStage.
        m_world.Loop.StepFor(16);
        Assert.True(held!.IsDestroyed);
    }

    [Fact]
    public void Stage_record_finds_need_files_by_name_and_refuses_duplicates()
    {
        var data = new CDVStageData(typeof(StageA));
        // Version 0 stands for "not found", both before a list is set and for a name missing from
        // it.
        Assert.Equal(0, data.FileVer("a.bundle"));

        data.SetNeedFiles([new CDVLoadFile("a.bundle", 4, 0), new CDVLoadFile("b.bundle", 2, 0)]);

        Assert.Equal((4, 0), (data.FileVer("a.bundle"), data.FileVer("c.bundle")));
        Assert.Equal("b.bundle", data.GetFile("b.bundle")!.strFile);
        Assert.Null(data.GetFile("c.bundle"));
        // The versions differ, so it is the name alone that makes two entries duplicates.
        Assert.Throws<ArgumentException>(() => data.SetNeedFiles([new CDVLoadFile("a.bundle", 1, 0), new CDVLoadFile("a.bundle", 2, 0)]));
        Assert.Equal(2, data.ary_NeedFiles!.Length);   // a refused list leaves the record as it was
    }
}
