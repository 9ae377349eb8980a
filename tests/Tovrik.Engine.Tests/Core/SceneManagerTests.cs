/*
 * Checks what happens to scene objects and to the active scene when scenes are unloaded, merged or
 * receive moved objects. Each test creates its own TestEngine and works through its loop's
 * SceneManager. Recorder components write hook names to a list, which shows both which hooks ran
 * and in what order.
 */
namespace Tovrik.Engine.Tests;

[Collection("Engine")]
public sealed class SceneManagerTests
{
    [Fact]
    public void Unloading_a_scene_destroys_its_objects_with_their_hooks_and_keeps_the_others()
    {
        using var engine = new TestEngine();
        SceneManager scenes = engine.Loop.Scenes;
        Scene main = scenes.ActiveScene;
        Scene level = scenes.CreateScene("Level");
        var log = new List<string>();
        var doomed = new SceneObject("Doomed", level);
        doomed.AddComponent<Recorder>().Log = log;
        var survivor = new SceneObject("Survivor", main);
        var kept = new SceneObject("Kept", level);
        // Moves the object out of the level into KeepScene, which is why the unload below does not
        // destroy it.
        kept.KeepAcrossSceneLoads();
        // Makes the level active so that unloading it also has to hand the active role back to
        // main.
        scenes.SetActiveScene(level);

        scenes.UnloadScene(level);

        Assert.Equal(new[] { "Doomed.OnDisable", "Doomed.OnDestroy" }, log);
        Assert.True(doomed.IsDestroyed);
        Assert.False(level.IsLoaded);
        Assert.Same(main, scenes.ActiveScene);
        // KeepScene is not listed here, although it exists and holds an object.
        Assert.Equal(new[] { main }, scenes.Scenes);
        Assert.False(survivor.IsDestroyed);
        Assert.Same(scenes.KeepScene, kept.Scene);
        // Main is now the sole listed scene, and unloading it is refused, as is unloading
        // KeepScene.
        Assert.Throws<InvalidOperationException>(() => scenes.UnloadScene(main));
        Assert.Throws<InvalidOperationException>(() => scenes.UnloadScene(scenes.KeepScene));
    }

    [Fact]
    public void Merging_appends_the_roots_in_order_and_the_objects_keep_running()
    {
        using var engine = new TestEngine(fixedDeltaTime: 1f);
        SceneManager scenes = engine.Loop.Scenes;
        Scene main = scenes.ActiveScene;
        var first = new SceneObject("First", main);
        Scene extra = scenes.CreateScene("Extra");
        var a = new SceneObject("A", extra);
        var b = new SceneObject("B", extra);
        var log = new List<string>();
        a.AddComponent<Recorder>().Log = log;
        var changes = new List<(string, string)>();
        scenes.ActiveSceneChanged += (from, to) => changes.Add((from.Name, to.Name));
        scenes.SetActiveScene(extra);
        engine.Step();
        // Drops the entries from start-up and the first frame, so the final log shows that merging
        // neither restarts nor disables the component.
        log.Clear();

        scenes.MergeScenes(extra, main);
        engine.Step();

        Assert.Equal(new[] { first, a, b }, main.GetRootObjects());
        Assert.Same(main, a.Scene);
        Assert.Same(main, scenes.ActiveScene);
        // Merging the active scene away makes the target active and raises the event a second
        // time.
        Assert.Equal(new[] { ("Main", "Extra"), ("Extra", "Main") }, changes);
        Assert.Equal(new[] { "A.Update", "A.LateUpdate" }, log);
        Assert.False(extra.IsLoaded);
        Assert.Throws<InvalidOperationException>(() => scenes.MergeScenes(main, scenes.KeepScene));
    }

    [Fact]
    public void Moving_a_root_into_another_scene_needs_a_root()
    {
        using var engine = new TestEngine();
        SceneManager scenes = engine.Loop.Scenes;
        Scene other = scenes.CreateScene("Other");
        var parent = new SceneObject("P");
        var child = new SceneObject("C");
        child.SetParent(parent);

        Assert.Throws<InvalidOperationException>(() => scenes.MoveToScene(child, other));
        scenes.MoveToScene(parent, other);
        // The child cannot be moved by itself, but it follows its root into the new scene.
        Assert.Equal((other, other), (parent.Scene, child.Scene));
        Assert.Equal(0, scenes.ActiveScene.RootCount);
        Assert.Same(other, scenes.GetSceneByName("Other"));
    }
}
