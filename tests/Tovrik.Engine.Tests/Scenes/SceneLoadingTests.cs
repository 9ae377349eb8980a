/*
 * Tests scene loading, merging and unloading, scene bundles, templates and the freeing of unused
 * assets on a TestEngine. Helpers build detached objects and turn them into bytes with SceneWriter
 * or BundleWriter; the tests register or load those bytes and then check the live scenes. Scene
 * operations only finish when the engine is stepped, so a test starts one, steps, and then reads
 * its result. AwakeProbe writes to a static log, which the test class's constructor clears so that
 * one test's entries don't reach the next.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tovrik.Engine.Tests.Assets;

namespace Tovrik.Engine.Tests.Scenes;

/// <summary>Notes, in Awake, what its properties were and whether a named root was there.</summary>
public sealed class AwakeProbe : Component
{
    /// <summary>
    /// Static because the probes are created by the scene loader, so a test has no instance to read
    /// from before the load.
    /// </summary>
    public static readonly List<string> Log = [];

    public string Word = "";
    public string LookFor = "";

    protected override void Awake()
    {
        // Searches only the roots of the probe's own scene, so "found" proves that the other root
        // was already attached when this Awake ran.
        bool found = SceneObject.Scene!.GetRootObjects().Any(r => r.Name == LookFor);
        Log.Add($"{Name}:{Word}:{(found ? "found" : "missing")}");
    }
}

/// <summary>
/// Stands for game code that fails during a load: the setter throws with the value it was given, so
/// a test can recognise that value in the reported error.
/// </summary>
public sealed class Touchy : Component
{
    public string Value
    {
        get => "";
        set => throw new NotImplementedException("setter broke on " + value);
    }
}

/// <summary>
/// Shares the "Engine" collection with other test classes, and xUnit does not run classes of one
/// collection in parallel. The static log and the static bundle calls rely on that.
/// </summary>
[Collection("Engine")]
public sealed class SceneLoadingTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public SceneLoadingTests() => AwakeProbe.Log.Clear();

    public void Dispose()
    {
        // Bundles are unloaded through a static call, not through the engine instance, so one left
        // loaded here could still be there for the next test.
        AssetBundle.UnloadAllAssetBundles(true);
        _engine.Dispose();
    }

    private SceneManager Scenes => _engine.Loop.Scenes;

    /// <summary>Roots "A" and "B", each with a probe that looks for the other.</summary>
    private static byte[] TwoRoots(string word)
    {
        // The objects stay detached and serve only as input for the writer. Their own Awake must
        // not log, since the single load test expects exactly two entries, both from the loaded
        // copies.
        var a = SceneObject.CreateDetached("A");
        var b = SceneObject.CreateDetached("B");
        var pa = a.AddComponent<AwakeProbe>();
        pa.Word = word;
        pa.LookFor = "B";
        var pb = b.AddComponent<AwakeProbe>();
        pb.Word = word;
        pb.LookFor = "A";
        return SceneWriter.WriteScene("Two", [a, b]);
    }

    /// <summary>
    /// Starts a load and drives it to its end, checking on the way that it is not done before the
    /// step and is done after exactly one. Failed loads go through here too, so they must also end
    /// within that step.
    /// </summary>
    private SceneLoadOperation Load(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = Scenes.LoadSceneAsync(name, mode);
        Assert.False(op.IsDone);
        _engine.Step();
        Assert.True(op.IsDone);
        return op;
    }

    [Fact]
    public void A_single_load_replaces_the_loaded_scenes_but_keeps_kept_objects()
    {
        Scenes.RegisterBuiltInScene("Two", TwoRoots("hi"));
        var old = new SceneObject("Old");
        var kept = new SceneObject("Kept");
        // Only this flag separates the two objects: both are created in the active scene, and the
        // load destroys the one without it.
        kept.KeepAcrossSceneLoads();

        var op = Load("Two");

        Assert.Null(op.Error);
        Assert.Same(op.Scene, Scenes.ActiveScene);
        Assert.Equal(1, Scenes.SceneCount);
        Assert.Equal(["A", "B"], op.Scene!.GetRootObjects().Select(r => r.Name));
        Assert.True(old.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        // Awake ran with the file's values and with every root of the scene present.
        Assert.Equal(["A:hi:found", "B:hi:found"], AwakeProbe.Log);
    }

    [Fact]
    public void An_additive_load_adds_a_scene_that_can_be_merged_into_the_active_one()
    {
        Scenes.RegisterBuiltInScene("Two", TwoRoots("x"));
        var first = Scenes.ActiveScene;
        var mine = new SceneObject("Mine");

        var op = Load("Two", LoadSceneMode.Additive);

        Assert.Equal(2, Scenes.SceneCount);
        Assert.Same(first, Scenes.ActiveScene);
        // Merging appends the source's roots after those already in the target, giving Mine, A, B,
        // and leaves the source scene no longer loaded.
        Scenes.MergeScenes(op.Scene!, first);
        Assert.Equal(["Mine", "A", "B"], first.GetRootObjects().Select(r => r.Name));
        Assert.False(mine.IsDestroyed);
        Assert.False(op.Scene!.IsLoaded);
    }

    [Theory]
    [InlineData("Nowhere", "neither built in nor in a loaded scene bundle")]
    [InlineData("Broken", "unknown component type \"Gone\"")]
    [InlineData("NotJson", "not JSON")]
    public void A_failed_load_reports_why_and_leaves_the_loaded_scenes_alone(string name, string reason)
    {
        // Valid JSON naming a component type that doesn't exist, so the failure comes from
        // resolving the type and not from parsing.
        Scenes.RegisterBuiltInScene("Broken", """{"format":1,"kind":"scene","name":"Broken","objects":[{"name":"X","components":[{"type":"Gone"}]}]}"""u8.ToArray());
        Scenes.RegisterBuiltInScene("NotJson", "{"u8.ToArray());
        var old = new SceneObject("Old");
        var active = Scenes.ActiveScene;

        var op = Load(name);

        Assert.Contains(reason, op.Error, StringComparison.Ordinal);
        Assert.Null(op.Scene);
        Assert.Same(active, Scenes.ActiveScene);
        Assert.False(old.IsDestroyed);
        // Bad scene data is reported through op.Error alone. A throwing setter, in the next test,
        // also adds an entry to the engine's reported list.
        Assert.Empty(_engine.Reported);
    }

    [Fact]
    public void A_load_whose_game_code_throws_still_ends_and_reports_it()
    {
        // The type is given by its full name so that it resolves to Touchy above, and applying
        // "Value" then calls the throwing setter with "v".
        Scenes.RegisterBuiltInScene("Touchy", """{"format":1,"kind":"scene","name":"Touchy","objects":[{"name":"X","components":[{"type":"Tovrik.Engine.Tests.Scenes.Touchy","properties":{"Value":"v"}}]}]}"""u8.ToArray());

        var op = Load("Touchy");

        Assert.Contains("setter broke on v", op.Error, StringComparison.Ordinal);
        Assert.Single(_engine.Reported);
    }

    /// <summary>A scene bundle: scene "Game" with an image showing the bundle's sprite "dot" and a template "Row".</summary>
    private static byte[] SceneBundle()
    {
        var png = TestMedia.GradientPng(4, 4, out _);
        var texture = Texture2D.FromPng(png);
        var dot = new Sprite(texture, new Rect(0, 0, 2, 2), Vector2.Zero) { Name = "dot" };

        var root = SceneObject.CreateDetached("Game");
        // The scene and the template both use the same sprite, whose name equals the "dot" entry
        // added to the bundle below.
        root.AddComponent<Image>().Sprite = dot;
        var row = SceneObject.CreateDetached("Row");
        var label = SceneObject.CreateDetached("Label");
        label.SetParent(row, false);
        var probe = row.AddComponent<Everything>();
        probe.Icon = dot;
        // Target points inside the template's own subtree while Icon points at a shared asset. The
        // template test relies on this to check that the first is redirected per copy and the
        // second is shared.
        probe.Target = label;

        return new BundleWriter { Name = "scenes", HoldsScenes = true }
            .AddSprite("dot", "dot.png", new Rect(0, 0, 2, 2), Vector2.Zero, textureBytes: png)
            .AddAsset("Game", BundleAssetTypes.Scene, "Game.json", SceneWriter.WriteScene("Game", [root]))
            .AddAsset("Row", BundleAssetTypes.Template, "Row.json", SceneWriter.WriteTemplate("Row", row))
            .ToArray();
    }

    [Fact]
    public void A_scene_from_a_bundle_gets_its_sprites_and_keeps_them_after_the_bundle_goes()
    {
        var bundleOp = AssetBundle.LoadFromMemoryAsync(SceneBundle());
        _engine.Step();
        var bundle = bundleOp.AssetBundle!;
        Assert.True(bundle.HoldsScenes);
        Assert.True(Scenes.CanLoadScene("Game"));

        var op = Load("Game");
        // Passing false drops the bundle but keeps what was loaded from it, so the sprite and its
        // texture pixels must stay usable. The scene itself can no longer be loaded by name
        // afterwards.
        bundle.Unload(false);

        Assert.Null(op.Error);
        var image = op.Scene!.GetRootObjects()[0].GetComponent<Image>()!;
        Assert.Equal(("dot", new Rect(0, 0, 2, 2)), (image.Sprite!.Name, image.Sprite.Rect));
        Assert.NotEmpty(image.Sprite.Texture.Pixels);
        Assert.False(Scenes.CanLoadScene("Game"));
    }

    [Fact]
    public void A_template_builds_a_fresh_subtree_each_time_even_after_its_bundle_is_unloaded()
    {
        var bundle = AssetBundle.LoadFromMemory(SceneBundle());
        var template = bundle.LoadAsset<Template>("Row")!;
        // Unloaded before the first Instantiate, so both copies are built from what the template
        // itself still holds.
        bundle.Unload(false);
        var parent = new SceneObject("List");

        var first = template.Instantiate(parent);
        var second = template.Instantiate(parent);

        Assert.Equal(2, parent.ChildCount);
        Assert.NotSame(first, second);
        var a = first.GetComponent<Everything>()!;
        var b = second.GetComponent<Everything>()!;
        // Each copy's Target must be the Label in that same copy. A reference left pointing at the
        // first copy would pass here and fail on the next line.
        Assert.Same(first.Find("Label"), a.Target);
        Assert.Same(second.Find("Label"), b.Target);
        Assert.Same(a.Icon, b.Icon);
        Assert.Equal("dot", a.Icon!.Name);
        Assert.Same(_engine.Loop.Scenes.ActiveScene, first.Scene);
    }

    [Fact]
    public void Unload_scene_async_destroys_its_objects_and_refuses_the_last_scene()
    {
        Scenes.RegisterBuiltInScene("Two", TwoRoots("x"));
        var first = Scenes.ActiveScene;
        // Additive, so that two scenes are loaded and removing one is allowed.
        var added = Load("Two", LoadSceneMode.Additive).Scene!;
        var a = added.GetRootObjects()[0];

        var unload = Scenes.UnloadSceneAsync(added);
        _engine.Step();
        // By now only the first scene is left, so this request must end with an error and leave
        // that scene loaded.
        var last = Scenes.UnloadSceneAsync(first);
        _engine.Step();

        Assert.Null(unload.Error);
        Assert.True(a.IsDestroyed);
        Assert.Contains("last loaded scene", last.Error, StringComparison.Ordinal);
        Assert.True(first.IsLoaded);
    }

    /// <summary>
    /// Kept out of line so that its locals, the clip and the bundle among them, are gone from the
    /// stack when it returns. Inlined, they could keep the clip alive in the caller and make the
    /// IsAlive check fail.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference Orphan, Sprite Kept) LoadTwoSprites()
    {
        var bundle = AssetBundle.LoadFromMemory(Bundles.BundleTests.ContentWriter(out _).ToArray());
        var orphan = bundle.LoadAsset<AudioClip>("beep")!;
        var kept = bundle.LoadAsset<Sprite>("left")!;
        bundle.Unload(false);
        // The clip leaves only as a weak reference and the sprite as a strong one, so just the
        // clip becomes collectable.
        return (new WeakReference(orphan), kept);
    }

    [Fact]
    public void Unloading_unused_assets_frees_orphans_nothing_refers_to()
    {
        var (orphan, kept) = LoadTwoSprites();

        var op = Scenes.UnloadUnusedAssetsAsync();
        _engine.Step();

        Assert.True(op.IsDone);
        Assert.False(orphan.IsAlive);
        Assert.True(op.FreedCount >= 1);
        Assert.NotEmpty(kept.Texture.Pixels);
        // Holds the sprite reachable up to this point. Without it the JIT could treat the sprite
        // as dead earlier, and its survival would prove nothing.
        GC.KeepAlive(kept);
    }
}
