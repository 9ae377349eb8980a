/*
 * Runs whole stage entries, from download through bundle and scene loading to the stage's own
 * hooks, and checks what is left behind on success and on failure. A test builds a world with
 * chosen local files, puts the missing ones on the update site, registers stages and their files
 * with DOVANTH, then starts EnterStage and steps the clock until its routine is done. The outcome
 * is read from the main object, the loader, the traced lines and the stage's recorded calls.
 * DOVANTH and the loaded bundle list are reached statically, so the tests compare against
 * snapshots and share one collection, which keeps them from running in parallel.
 */
using System.Collections;
using Dovanth5;
using Tovrik.Client.Tests.Content;
using Tovrik.Engine;

namespace Tovrik.Client.Tests.Framework;

/// <summary>
/// Stage entry against real parts: an update site on Kestrel, a real download folder, scene and
/// content bundles written by the engine's writers, the headless engine on the manual clock.
/// </summary>
[Collection("Engine")]
public sealed class StageEntryTests : IAsyncLifetime
{
    private TestUpdateSite m_site = null!;
    /// <summary>
    /// Stays null until a test calls World, because the world needs the address of a site that has
    /// already started.
    /// </summary>
    private FrameworkWorld? m_world;

    public async Task InitializeAsync() => m_site = await TestUpdateSite.StartAsync();

    public async Task DisposeAsync()
    {
        // The world goes first, so that the client side is gone before the site it downloads from
        // shuts down.
        m_world?.Dispose();
        await m_site.DisposeAsync();
    }

    /// <summary>
    /// Keeps the world in the field for DisposeAsync. Call it once per test: a second call would
    /// overwrite the first world and leave it undisposed.
    /// </summary>
    private FrameworkWorld World(params (string Name, int Ver, byte[] Bytes)[] localFiles) =>
        m_world = new FrameworkWorld(m_site.Url, localFiles);

    private void Serve(string strFile, byte[] baBody) => m_site.Put(FrameworkWorld.WebPath + strFile, baBody);

    /// <summary>
    /// Stage B's need-files. The two content bundles carry FLAG_LoadAssets so that their texts can
    /// be fetched with GetAsset; the scene bundle is instead named as the scene file when the stage
    /// is registered.
    /// </summary>
    private static readonly CDVLoadFile[] s_filesB =
    [
        StageContent.Need("b_scene.bundle"),
        StageContent.Need("b_pics.bundle", CDVLoadFile.FLAG_LoadAssets),
        StageContent.Need("b_words.bundle", CDVLoadFile.FLAG_LoadAssets),
    ];

    /// <summary>
    /// Stage B's main scene and pictures are on disk and in the local list; its words are on the
    /// site only (when <paramref name="bServeWords"/>).
    /// </summary>
    private FrameworkWorld StageBWorld(bool bServeWords = true, params (string Name, int Ver, byte[] Bytes)[] moreLocal)
    {
        var world = World([("b_scene.bundle", 1, StageContent.SceneBundle("StageBMain")),
            ("b_pics.bundle", 1, StageContent.TextBundle("caption", "a cat")), .. moreLocal]);
        // Without the words on the site the entry has exactly one file it cannot get, which is how
        // the failure test provokes an aborted download.
        if (bServeWords)
            ServeWords();
        DOVANTH.RegStage<StageB>();
        DOVANTH.SetStageFiles("StageB", "StageBMain", "b_scene.bundle", s_filesB);
        return world;
    }

    private void ServeWords() => Serve("b_words.bundle", StageContent.TextBundle("greeting", "hello"));

    /// <summary>Stage A: a built-in scene and no need-files.</summary>
    private static void RegisterStageA(FrameworkWorld world)
    {
        // Built detached because it serves only as input for the scene writer; the stage meets the
        // copy loaded from the written scene.
        var root = SceneObject.CreateDetached("Panel_StageA");
        root.Tag = "Panel";
        world.Loop.Scenes.RegisterBuiltInScene("StageAScene", SceneWriter.WriteScene("StageAScene", [root]));
        DOVANTH.RegStage<StageA>();
        DOVANTH.SetStageFiles("StageA", "StageAScene", null, []);
    }

    /// <summary>
    /// Puts the world into stage A as a starting point. RegisterStageA must have run before, and no
    /// other entry may be in progress, as EnterStage would then return null.
    /// </summary>
    private static StageA EnterA(FrameworkWorld world)
    {
        var routine = DOVANTH.EnterStage<StageA>(null, true, false)!;
        world.StepUntil(() => routine.IsDone);
        return Assert.IsType<StageA>(world.Main.stageNow);
    }

    [Fact]
    public void A_routine_waiting_on_a_stage_download_resumes_only_when_every_file_is_saved()
    {
        var world = World();
        Serve("one.bin", [1]);
        // The site holds back this answer until the gate is completed, so the batch stays half
        // finished for as long as the test wants.
        var gate = m_site.PutHeld(FrameworkWorld.WebPath + "two.bin", [2, 2]);
        DOVANTH.RegStage<StageA>();
        DOVANTH.SetStageFiles("StageA", "S", null, [StageContent.Need("one.bin"), StageContent.Need("two.bin")]);
        // Declared outside the routine because the batch is created only when the routine runs,
        // while the assertions need to see it too.
        CDVAsyncBatch? batch = null;
        IEnumerator WaitOnDownload()
        {
            batch = DOVANTH.DownloadStageFiles("StageA");
            yield return batch;
        }

        var waiting = world.Main.StartRoutine(WaitOnDownload());
        // Waits for the first file to reach the disk, which proves that the download is under way
        // and that the later wait is due to the second file alone.
        world.StepUntil(() => File.Exists(world.DownloadDir + "one.bin"));
        // Thirty frames of 16 ms, 480 ms in all, give a routine that resumes too early the chance
        // to do so.
        for (int i = 0; i < 30; i++)
            world.Loop.StepFor(16);
        Assert.False(waiting.IsDone);
        Assert.False(batch!.isDone);

        gate.SetResult();
        world.StepUntil(() => waiting.IsDone);
        Assert.True(batch.isDone, "error " + batch.error);
        Assert.Equal([2, 2], File.ReadAllBytes(world.DownloadDir + "two.bin"));
    }

    [Fact]
    public void Stage_with_need_files_is_entered_end_to_end()
    {
        var world = StageBWorld();

        // The list is global to the engine, so the test compares it with a snapshot instead of
        // expecting it to be empty.
        var bundlesBefore = AssetBundle.AllLoaded.ToArray();
        var routine = DOVANTH.EnterStage<StageB>("args", true, false);
        Assert.NotNull(routine);
        // Checked before any frame is stepped: the name is set by the call itself, which is what
        // lets a second entry be refused at once.
        Assert.Equal("StageB", DOVANTH.stageLoading);
        world.StepUntil(() => routine!.IsDone);

        Assert.Null(routine!.Exception);
        var stage = Assert.IsType<StageB>(world.Main.stageNow);
        // Loader and main object must refer to one instance, since the loader creates the stage
        // and the main object makes it current.
        Assert.Same(world.Loader.stageInstance, stage);
        Assert.Equal(["Init", "Enter args", "Ready"], stage.Calls);
        Assert.False(DOVANTH.isStageLoading);
        Assert.Equal((1, 1), (world.Main.ShowCalls, world.Main.HideCalls));
        Assert.Equal(1f, world.Main.LastProgress!.Value.Overall, 4);
        Assert.Equal(["Loading Game ...", "Downloading Resources ...", "Loading Scene ...", "Loading Resources ...", "Enter Game ...", ""], world.Main.Status);

        // Fresh start, 3 need-files, 1 to download, no scene list: 24 units, none left for Enter.
        var (fMax, units) = world.StepUnits();
        Assert.Equal(24f, fMax);
        // In order: init 1, download 10, scene bundle 3, main scene 3, unload 1, content bundles
        // 6. These add up to 24, so Enter gets 0.
        Assert.Equal([1f, 10f, 3f, 3f, 1f, 6f, 0f], units);
        // A step asking for more units than remain would be clamped and traced, so this line's
        // absence shows that the planned total covers all steps.
        Assert.DoesNotContain(world.Lines, l => l.Contains("too big", StringComparison.Ordinal));

        // The scene came out of the bundle and its tagged objects are registered, inactive ones too.
        Assert.Equal("StageBMain", world.Loop.Scenes.ActiveScene.Name);
        Assert.Equal("Txt_StageBMain", stage.GetCanvas("Text", "Txt_StageBMain")!.Name);
        Assert.Same(stage.GetCanvas("Panel", "Panel_StageBMain"), stage.GetCanvas("Button", "Btn_StageBMain")!.Parent);
        // The greeting travelled through the download and the caption came from the local folder;
        // both must end up in the same asset lookup.
        Assert.Equal("hello", ((TextAsset)stage.GetAsset(nameof(TextAsset), "greeting")!).Text);
        Assert.Equal("a cat", ((TextAsset)stage.GetAsset(nameof(TextAsset), "caption")!).Text);
        Assert.Equal(bundlesBefore, AssetBundle.AllLoaded);   // every bundle of the entry is unloaded again
        Assert.Equal(EDVDLFlags.Exist, DOVANTH.CheckNeedDownload("StageB"));
        // The file name is followed by a question mark because the request carries a query. A
        // single match shows that the words were fetched once, with no repeat.
        Assert.Single(m_site.Requests, r => r.StartsWith(FrameworkWorld.WebPath + "b_words.bundle?", StringComparison.Ordinal));
    }

    [Fact]
    public void Entering_from_another_stage_with_a_scene_list_leaves_the_old_one_and_merges_the_scenes()
    {
        var world = StageBWorld(true, ("b_extra.bundle", 1, StageContent.SceneBundle("StageBExtra")));
        // Replaces the registration made by StageBWorld. The first scene listed becomes the active
        // one and the second is merged into it; each has its own bundle, and the pictures are no
        // longer needed.
        DOVANTH.SetStageFiles("StageB", ["StageBMain", "StageBExtra"], ["b_scene.bundle", "b_extra.bundle"],
            [StageContent.Need("b_scene.bundle"), StageContent.Need("b_extra.bundle"), StageContent.Need("b_words.bundle", CDVLoadFile.FLAG_LoadAssets)]);
        RegisterStageA(world);

        // Stage A has to be current first, as the leave and unload steps at the head of B's units
        // occur only when there is a stage to leave.
        var stageA = EnterA(world);
        // Without need-files there are no bundles to load: init, scene bundle, scene and unload.
        var (fMaxA, unitsA) = world.StepUnits();
        Assert.Equal(8f, fMaxA);
        Assert.Equal([1f, 3f, 3f, 1f, 0f], unitsA);

        // Taken after A is entered, so the comparison at the end covers B's entry alone.
        var bundlesBefore = AssetBundle.AllLoaded.ToArray();
        var routine = DOVANTH.EnterStage<StageB>(null, true, false)!;
        world.StepUntil(() => routine.IsDone);

        var stageB = Assert.IsType<StageB>(world.Main.stageNow);
        // Leave comes last and once. The blank after Enter is there because the argument was null.
        Assert.Equal(["Init", "Enter ", "Ready", "Leave"], stageA.Calls);
        Assert.True(stageA.IsDestroyed);
        var (fMax, units) = world.StepUnits();
        // 3*3 + 5 + 10 + 2*3 + 2 = 32: leave, unload, init, download, scene bundle, main scene, unload,
        // bundles, the extra scene (29 in all), then 3 left for Enter.
        Assert.Equal(32f, fMax);
        Assert.Equal([1f, 1f, 1f, 10f, 3f, 3f, 1f, 6f, 3f, 3f], units);

        // One scene holds both; the merged one's objects are registered with the main scene's.
        var scenes = world.Loop.Scenes;
        Assert.Equal((1, "StageBMain"), (scenes.SceneCount, scenes.ActiveScene.Name));
        Assert.NotNull(stageB.GetCanvas("Button", "Btn_StageBExtra"));
        Assert.NotNull(stageB.GetCanvas("Button", "Btn_StageBMain"));
        // The old scene's objects must not leak into the new stage's registry.
        Assert.Null(stageB.GetCanvas("Panel", "Panel_StageA"));
        Assert.Equal(bundlesBefore, AssetBundle.AllLoaded);   // every bundle of the entry is unloaded again
        Assert.Equal("", world.Main.Status[^1]);
        Assert.False(world.Main.isShowLoading);
    }

    [Fact]
    public void Second_entry_while_one_runs_is_refused_and_entering_the_current_stage_does_nothing()
    {
        var world = StageBWorld();
        RegisterStageA(world);
        // Maps game number 5 to stage B, so the refusal can be tested for entry by number as well
        // as by type.
        DOVANTH.RegGameStage(5, "StageB");

        // No frame is stepped before the next two calls, so this entry is certain to be still
        // running when they are refused.
        var first = DOVANTH.EnterStage<StageA>(null, true, false)!;
        Assert.Null(DOVANTH.EnterStage<StageB>(null, true, false));
        Assert.Null(DOVANTH.EnterStage(5, null, true, false));
        Assert.Contains("DOVANTH.EnterStage > Reentry NewStage=StageB, NowLoading=StageA", world.Lines);
        Assert.Contains("DOVANTH.EnterStage > Reentry NewGameNo=5, NowLoading=StageA", world.Lines);
        world.StepUntil(() => first.IsDone);
        var stageA = Assert.IsType<StageA>(world.Main.stageNow);
        // Entering the current stage shows the display and hides it again, so the count must rise
        // by one from here even though no stage hook runs.
        int iHides = world.Main.HideCalls;

        var again = DOVANTH.EnterStage<StageA>(null, true, false)!;
        world.StepUntil(() => again.IsDone);

        Assert.Contains("DOVANTH.EnterStage > Already in StageA", world.Lines);
        Assert.Same(stageA, world.Main.stageNow);
        Assert.Equal(["Init", "Enter ", "Ready"], stageA.Calls);
        Assert.Equal(iHides + 1, world.Main.HideCalls);
        Assert.False(world.Main.isShowLoading);
        Assert.False(DOVANTH.isStageLoading);
    }

    [Fact]
    public void Failed_download_aborts_with_the_display_shown_and_a_new_entry_gets_the_same_stage()
    {
        var world = StageBWorld(bServeWords: false);

        var routine = DOVANTH.EnterStage<StageB>(null, true, false)!;
        world.StepUntil(() => routine.IsDone);

        Assert.Null(world.Main.stageNow);
        Assert.False(DOVANTH.isStageLoading);
        // After a failure the display stays up with its last status, and it is the next successful
        // entry that hides it.
        Assert.True(world.Main.isShowLoading);
        Assert.Equal(0, world.Main.HideCalls);
        Assert.Equal("Downloading Resources ...", world.Main.Status[^1]);
        Assert.Contains("main.downloader.DownloadBatch(stageData.ary_NeedFiles) isDone=False error=" + DVERR.DownloadAbort, world.Lines);
        // The stage was created before the download failed and the loader still holds it, although
        // it never became the current one.
        var held = Assert.IsType<StageB>(world.Loader.stageInstance);

        ServeWords();
        var retry = DOVANTH.EnterStage<StageB>(null, true, false)!;
        world.StepUntil(() => retry.IsDone);

        Assert.Same(held, world.Main.stageNow);
        // Init appears twice because both attempts ran it on the same instance, whereas Enter ran
        // only in the second. A stage's Init must therefore bear being repeated.
        Assert.Equal(["Init", "Init", "Enter ", "Ready"], held.Calls);
        Assert.False(world.Main.isShowLoading);
    }

    [Fact]
    public void Failed_scene_load_keeps_no_bundle_of_the_attempt_once_the_stage_is_entered()
    {
        var world = StageBWorld();
        // The bundle is real but holds no scene of this name, so the entry passes the download and
        // fails at the scene load.
        DOVANTH.SetStageFiles("StageB", "NoSuchScene", "b_scene.bundle", s_filesB);
        // Taken before the failing attempt, so the final comparison would reveal a bundle left
        // over from either attempt.
        var bundlesBefore = AssetBundle.AllLoaded.ToArray();

        var failed = DOVANTH.EnterStage<StageB>(null, true, false)!;
        world.StepUntil(() => failed.IsDone);
        Assert.Null(world.Main.stageNow);
        Assert.Equal("Loading Scene ...", world.Main.Status[^1]);
        Assert.Contains(world.Lines, l => l.StartsWith("[DOVANTH] EnterStageRoutine > LoadSceneAsync NoSuchScene isDone=True error=", StringComparison.Ordinal));

        // Corrects the scene name only; the same bundle is needed again, so the retry also shows
        // that the failed attempt does not stand in its way.
        DOVANTH.SetStageFiles("StageB", "StageBMain", "b_scene.bundle", s_filesB);
        var retry = DOVANTH.EnterStage<StageB>(null, true, false)!;
        world.StepUntil(() => retry.IsDone);

        Assert.IsType<StageB>(world.Main.stageNow);
        Assert.Equal(bundlesBefore, AssetBundle.AllLoaded);
    }

    /// <summary>
    /// Throws as soon as Enter is called, not on the first step of a returned routine, because the
    /// method is no iterator.
    /// </summary>
    public sealed class BrokenStage : CDVStage
    {
        public override System.Collections.IEnumerator? Enter(object? objArgs) => throw new InvalidOperationException("enter broke");
    }

    [Fact]
    public void Stage_hook_that_throws_ends_the_entry_without_blocking_the_next()
    {
        var world = World();
        world.Loop.Scenes.RegisterBuiltInScene("Broken", SceneWriter.WriteScene("Broken", []));
        DOVANTH.RegStage<BrokenStage>();
        // A null scene file makes the entry use the built-in scene registered above, so the hook
        // is the one thing that can fail.
        DOVANTH.SetStageFiles("BrokenStage", "Broken", null, []);

        var routine = DOVANTH.EnterStage<BrokenStage>(null, true, false)!;
        world.StepUntil(() => routine.IsDone);

        // The exception ends up on the routine instead of escaping from the clock step that ran
        // it.
        Assert.Equal("enter broke", Assert.IsType<InvalidOperationException>(routine.Exception).Message);
        Assert.False(DOVANTH.isStageLoading);
        Assert.Null(world.Main.stageNow);
        Assert.True(world.Main.isShowLoading);
        // Starting is enough here: a null would mean that the loading state had not been cleared.
        Assert.NotNull(DOVANTH.EnterStage<BrokenStage>(null, true, false));
    }
}
