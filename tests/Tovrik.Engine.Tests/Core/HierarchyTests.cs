/*
 * Pins down how scene objects are found, reparented and ordered. The lookup tests share BuildTree,
 * whose two Text_Content objects, one under an inactive panel and one under an active panel, make
 * each search reveal whether it skips inactive branches. The remaining tests build small trees of
 * their own to check cycles, scene membership, world placement and sibling order. Theory rows name
 * the expected object by a keyword, which the test body maps to the real instance, with null
 * meaning no match.
 */
using System.Numerics;

namespace Tovrik.Engine.Tests;

[Collection("Engine")]
public sealed class HierarchyTests
{
    private interface IMarker
    {
    }

    private sealed class Marked : Component, IMarker
    {
    }

    /// <summary>Canvas / Panel_Help+ (inactive) / Text_Content, and a second Text_Content under an active sibling.</summary>
    private static (SceneObject Canvas, SceneObject Hidden, SceneObject Deep, SceneObject Visible) BuildTree()
    {
        // Attachment order matters: the inactive panel comes first, so a depth-first search that
        // includes inactive objects meets its Text_Content before the visible one.
        var canvas = new SceneObject("Canvas");
        var help = new SceneObject("Panel_Help+");
        help.SetParent(canvas);
        var deep = new SceneObject("Text_Content");
        deep.SetParent(help);
        var shown = new SceneObject("Panel_Main");
        shown.SetParent(canvas);
        var visible = new SceneObject("Text_Content");
        visible.SetParent(shown);
        // Only the panel itself is switched off; the Text_Content below it becomes inactive
        // through its parent.
        help.SetActive(false);
        return (canvas, help, deep, visible);
    }

    /// <summary>
    /// Paths are relative to the object and match from its direct children, so a bare
    /// "Text_Content" finds nothing under Canvas. Empty segments, a trailing slash and an empty
    /// path also give null instead of being trimmed.
    /// </summary>
    [Theory]
    [InlineData("Panel_Help+/Text_Content", "deep")]
    [InlineData("Panel_Help+", "hidden")]
    [InlineData("Panel_Main/Text_Content", "visible")]
    [InlineData("Text_Content", null)]
    [InlineData("Panel_Help+/Missing", null)]
    [InlineData("Panel_Help+//Text_Content", null)]
    [InlineData("Panel_Help+/Text_Content/", null)]
    [InlineData("", null)]
    public void Find_follows_the_path_through_inactive_objects(string path, string? expected)
    {
        using var engine = new TestEngine();
        var (canvas, hidden, deep, visible) = BuildTree();
        SceneObject? want = expected switch { "deep" => deep, "hidden" => hidden, "visible" => visible, _ => null };
        Assert.Same(want, canvas.Find(path));
    }

    /// <summary>
    /// The search excludes the starting object, which is why "Canvas" gives null when asked of
    /// Canvas.
    /// </summary>
    [Theory]
    [InlineData("Text_Content", "deep")]
    [InlineData("Panel_Main", "shown")]
    [InlineData("Canvas", null)]
    [InlineData("Missing", null)]
    public void FindDescendant_searches_depth_first_through_inactive_objects(string name, string? expected)
    {
        using var engine = new TestEngine();
        var (canvas, _, deep, visible) = BuildTree();
        // BuildTree does not return Panel_Main, so it is reached as the parent of the visible
        // text.
        SceneObject? want = expected switch { "deep" => deep, "shown" => visible.Parent, _ => null };
        Assert.Same(want, canvas.FindDescendant(name));
    }

    /// <summary>
    /// Without a leading slash the path may match the tail of an object's full path; with one it
    /// must begin at a root. Hence "Panel_Main/Text_Content" matches while
    /// "/Panel_Main/Text_Content" does not, as Panel_Main sits below Canvas.
    /// </summary>
    [Theory]
    [InlineData("Text_Content", "visible")]
    [InlineData("Panel_Main/Text_Content", "visible")]
    [InlineData("Canvas/Panel_Main/Text_Content", "visible")]
    [InlineData("/Canvas/Panel_Main/Text_Content", "visible")]
    [InlineData("/Panel_Main/Text_Content", null)]
    [InlineData("Panel_Help+/Text_Content", null)]
    [InlineData("Panel_Help+", null)]
    [InlineData("Canvas", "canvas")]
    public void FindActive_skips_inactive_objects_and_matches_trailing_paths(string name, string? expected)
    {
        using var engine = new TestEngine();
        var (canvas, _, _, visible) = BuildTree();
        SceneObject? want = expected switch { "visible" => visible, "canvas" => canvas, _ => null };
        Assert.Same(want, SceneObject.FindActive(name));
    }

    [Fact]
    public void FindActive_looks_in_the_kept_scene_and_in_every_loaded_scene()
    {
        using var engine = new TestEngine();
        var kept = new SceneObject("System");
        // Moves the object out of the active scene into KeepScene, so finding it by name shows
        // that this scene is searched too.
        kept.KeepAcrossSceneLoads();
        Scene other = engine.Loop.Scenes.CreateScene("Other");
        var elsewhere = new SceneObject("Far", other);

        Assert.Same(engine.Loop.Scenes.KeepScene, kept.Scene);
        Assert.Same(kept, SceneObject.FindActive("System"));
        Assert.Same(elsewhere, SceneObject.FindActive("Far"));
    }

    [Fact]
    public void Component_lookups_honour_includeInactive_and_interfaces()
    {
        using var engine = new TestEngine();
        var (canvas, hidden, deep, visible) = BuildTree();
        Marked onDeep = deep.AddComponent<Marked>();
        Marked onVisible = visible.AddComponent<Marked>();

        // The inactive match comes first in tree order, so getting the visible one proves it was
        // skipped and not merely found later.
        Assert.Same(onVisible, canvas.GetComponentInChildren<Marked>());
        Assert.Same(onDeep, canvas.GetComponentInChildren<IMarker>(includeInactive: true));
        Assert.Equal(new IMarker[] { onVisible }, canvas.GetComponentsInChildren<IMarker>());
        Assert.Equal(new IMarker[] { onDeep, onVisible }, canvas.GetComponentsInChildren<IMarker>(includeInactive: true));
        // The upward search starts at the object itself: deep carries a Marked but is inactive in
        // the hierarchy, so the default call passes over it and finds none above.
        Assert.Null(deep.GetComponentInParent<Marked>());
        Assert.Same(onDeep, deep.GetComponentInParent<Marked>(includeInactive: true));
        // Both deep and its panel are inactive, so the nearest transform that counts is the
        // canvas's.
        Assert.Same(canvas.Transform, deep.GetComponentInParent<RectTransform>());
        Assert.Same(hidden.Transform, hidden.GetComponentInParent<RectTransform>(includeInactive: true));
    }

    [Fact]
    public void SetParent_rejects_cycles_and_moves_objects_between_scenes()
    {
        using var engine = new TestEngine();
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        b.SetParent(a);
        // Both an indirect cycle (A under its own child) and a direct one (A under itself) must be
        // refused.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));

        Scene other = engine.Loop.Scenes.CreateScene("Other");
        var host = new SceneObject("Host", other);
        a.SetParent(host);
        // Only A was reparented; B changes scene because a subtree moves as a whole. The old scene
        // then has no roots left, since B was never one.
        Assert.Same(other, b.Scene);
        Assert.Equal(0, engine.Loop.Scenes.ActiveScene.RootCount);

        a.SetParent(null);
        // Detaching from a parent leaves A in its current scene, as a root after Host, and does
        // not send it back to the active scene.
        Assert.Equal(new[] { host, a }, other.GetRootObjects());
        Assert.Throws<InvalidOperationException>(() => b.SetParent(SceneObject.CreateDetached("Template")));
    }

    /// <summary>
    /// Each row is the target's position, rotation and scale, covering a plain offset, rotations,
    /// uniform scaling up and down, and a mirrored x axis.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3> ParentPlacements => new()
    {
        { new Vector3(100, 50, 0), 0f, Vector3.One },
        { new Vector3(-30, 20, 0), 90f, Vector3.One },
        { new Vector3(10, 10, 0), 30f, new Vector3(2, 2, 1) },
        { new Vector3(0, 0, 0), 180f, new Vector3(0.5f, 0.5f, 1) },
        { new Vector3(5, 5, 0), 0f, new Vector3(-1f, 1f, 1) },
    };

    [Theory]
    [MemberData(nameof(ParentPlacements))]
    public void SetParent_keeps_the_world_placement_or_the_local_one(Vector3 position, float rotation, Vector3 scale)
    {
        using var engine = new TestEngine();
        var target = new SceneObject("Target");
        target.Transform.LocalPosition = position;
        target.Transform.LocalRotation = rotation;
        target.Transform.LocalScale = scale;

        var keep = new SceneObject("Keep");
        keep.Transform.LocalPosition = new Vector3(40, -25, 0);
        keep.Transform.LocalRotation = 15f;
        // Comparing corners checks position, rotation and scale together. In the row with rotation
        // 30 and scale 2, for instance, the object must end up with local rotation -15 and scale
        // 0.5 for its corners to stay where they were.
        var keepCorners = Corners(keep);
        keep.SetParent(target, keepWorldPlacement: true);
        AssertClose(keepCorners, Corners(keep));

        var local = new SceneObject("Local");
        local.Transform.LocalPosition = new Vector3(40, -25, 0);
        local.SetParent(target, keepWorldPlacement: false);
        Assert.Equal(new Vector3(40, -25, 0), local.Transform.LocalPosition);
        // With the local placement kept, the world position follows the target: in the first row
        // (40, -25, 0) becomes (140, 25, 0).
        Assert.Equal(Vector3.Transform(new Vector3(40, -25, 0), target.Transform.LocalToWorldMatrix), local.Transform.WorldPosition);
    }

    private static Vector3[] Corners(SceneObject o)
    {
        var corners = new Vector3[4];
        o.Transform.GetWorldCorners(corners);
        return corners;
    }

    private static void AssertClose(Vector3[] expected, Vector3[] actual)
    {
        for (int i = 0; i < expected.Length; i++)
        {
            // Converting to local values and back costs some float precision, so corners may
            // differ by just under 0.001 units.
            Assert.True(Vector3.Distance(expected[i], actual[i]) < 1e-3f, $"corner {i}: expected {expected[i]}, got {actual[i]}");
        }
    }

    [Fact]
    public void Sibling_index_reorders_children()
    {
        using var engine = new TestEngine();
        var p = new SceneObject("P");
        var kids = new[] { new SceneObject("0"), new SceneObject("1"), new SceneObject("2") };
        foreach (SceneObject k in kids)
        {
            k.SetParent(p);
        }

        kids[2].SetAsFirstSibling();
        // An index past the end is clamped to the last place. The order goes from 0, 1, 2 to 2, 0,
        // 1 after the first call, then to 2, 1, 0.
        kids[0].SiblingIndex = 99;
        Assert.Equal(new[] { "2", "1", "0" }, p.Children.Select(c => c.Name));
        Assert.Equal(0, kids[2].SiblingIndex);
    }
}
