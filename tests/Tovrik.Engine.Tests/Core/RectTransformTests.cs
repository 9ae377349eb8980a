/*
 * Checks how a RectTransform derives its rect, corners and positions from anchors, offsets, pivot,
 * rotation, scale and its parent. Most tests start from Pair, a detached parent and child, change
 * the child and compare world results with hand-worked numbers. One test changes the ancestors
 * instead and reads the grandchild's rect after each change, so a result left over from before the
 * change would show.
 */
using System.Numerics;

namespace Tovrik.Engine.Tests;

public sealed class RectTransformTests
{
    /// <summary>
    /// Builds a fresh parent and child without a scene or engine loop. The child is attached
    /// without keeping its world placement and its own layout values are left at their defaults, so
    /// a test sets the ones it depends on.
    /// </summary>
    private static (SceneObject Parent, SceneObject Child) Pair()
    {
        SceneObject parent = SceneObject.CreateDetached("Parent");
        parent.Transform.SizeDelta = new Vector2(200, 100);
        parent.Transform.LocalPosition = new Vector3(500, 300, 0);
        SceneObject child = SceneObject.CreateDetached("Child");
        child.SetParent(parent, keepWorldPlacement: false);
        return (parent, child);
    }

    // Parent: 200 x 100 centred on (500, 300), so its world rect is (400, 250) .. (600, 350).
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0f, 0f, 400f, 250f, 600f, 350f)] // stretched over the parent
    [InlineData(0f, 0f, 1f, 1f, 10f, 20f, -30f, -40f, 410f, 270f, 570f, 310f)] // stretched with insets
    [InlineData(0f, 0f, 0f, 0f, 5f, 5f, 25f, 15f, 405f, 255f, 425f, 265f)] // pinned to the lower-left corner
    [InlineData(1f, 1f, 1f, 1f, -20f, -10f, 0f, 0f, 580f, 340f, 600f, 350f)] // pinned to the upper-right corner
    [InlineData(0.5f, 0f, 0.5f, 1f, -10f, 0f, 10f, 0f, 490f, 250f, 510f, 350f)] // a centred column
    public void The_rect_is_the_parent_rect_lerped_by_the_anchors_plus_the_offsets(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float oMinX, float oMinY, float oMaxX, float oMaxY,
        float xMin, float yMin, float xMax, float yMax)
    {
        var (_, child) = Pair();
        RectTransform t = child.Transform;
        t.AnchorMin = new Vector2(aMinX, aMinY);
        t.AnchorMax = new Vector2(aMaxX, aMaxY);
        t.OffsetMin = new Vector2(oMinX, oMinY);
        t.OffsetMax = new Vector2(oMaxX, oMaxY);

        // Each edge is the parent edge picked by the anchor plus the offset. In the inset row, x
        // runs from 400 + 10 = 410 to 600 - 30 = 570, and y from 250 + 20 = 270 to 350 - 40 = 310.
        Assert.Equal(Rect.MinMaxRect(xMin, yMin, xMax, yMax), t.GetWorldRect());
        Assert.Equal(new Vector2(oMinX, oMinY), t.OffsetMin);
        Assert.Equal(new Vector2(oMaxX, oMaxY), t.OffsetMax);
        // SizeDelta is the size beyond the anchored span, not the size itself. The inset row gives
        // (-40, -60) although the rect is 160 x 40.
        Assert.Equal(t.OffsetMax - t.OffsetMin, t.SizeDelta);
    }

    [Fact]
    public void The_pivot_anchors_position_rotation_and_scale()
    {
        var (_, child) = Pair();
        RectTransform t = child.Transform;
        t.SizeDelta = new Vector2(40, 20);
        t.Pivot = new Vector2(0, 0);
        t.AnchoredPosition = new Vector2(10, 0);
        t.LocalRotation = 90f;
        t.LocalScale = new Vector3(2, 2, 1);

        // Pivot (lower-left) at parent centre + (10, 0); the 40 x 20 rect doubled and turned a quarter to the left.
        Assert.Equal(new Vector3(510, 300, 0), t.WorldPosition);
        Span<Vector3> c = stackalloc Vector3[4];
        t.GetWorldCorners(c);
        // Corners run lower-left, upper-left, upper-right, lower-right in local terms. The local
        // upper-left (0, 20) doubles to (0, 40), turns to (-40, 0) and lands at (470, 300). The
        // comparison has a tolerance because rotation brings rounding.
        Vector3[] expected = { new(510, 300, 0), new(470, 300, 0), new(470, 380, 0), new(510, 380, 0) };
        for (int i = 0; i < 4; i++)
        {
            Assert.True(Vector3.Distance(expected[i], c[i]) < 1e-3f, $"corner {i}: {c[i]}");
        }

        // The inverse undoes the steps backwards: (490, 340) less the pivot is (-20, 40), turned
        // back (40, 20), halved (20, 10).
        Assert.True(Vector3.Distance(new Vector3(20, 10, 0), t.InverseTransformPoint(new Vector3(490, 340, 0))) < 1e-3f);
    }

    [Fact]
    public void Cached_results_follow_changes_anywhere_above()
    {
        var (parent, child) = Pair();
        SceneObject grandchild = SceneObject.CreateDetached("Grandchild");
        grandchild.SetParent(child, keepWorldPlacement: false);
        child.Transform.AnchorMin = Vector2.Zero;
        child.Transform.AnchorMax = Vector2.One;
        child.Transform.SizeDelta = Vector2.Zero;
        grandchild.Transform.AnchorMin = Vector2.Zero;
        grandchild.Transform.AnchorMax = Vector2.One;
        grandchild.Transform.SizeDelta = Vector2.Zero;
        // Reading the rect here matters: it gives the transforms a chance to cache a result that
        // the following changes must invalidate.
        Assert.Equal(new Rect(400, 250, 200, 100), grandchild.Transform.GetWorldRect());

        parent.Transform.SizeDelta = new Vector2(100, 50);
        Assert.Equal(new Rect(450, 275, 100, 50), grandchild.Transform.GetWorldRect());

        parent.Transform.LocalPosition = new Vector3(0, 0, 0);
        Assert.Equal(new Rect(-50, -25, 100, 50), grandchild.Transform.GetWorldRect());

        SceneObject other = SceneObject.CreateDetached("Other");
        other.Transform.SizeDelta = new Vector2(10, 10);
        child.SetParent(other, keepWorldPlacement: false);
        // Reparenting the middle object must also reach the grandchild, whose own values did not
        // change.
        Assert.Equal(new Rect(-5, -5, 10, 10), grandchild.Transform.GetWorldRect());
    }

    [Fact]
    public void Setting_local_position_moves_the_anchored_position_by_the_same_amount()
    {
        var (_, child) = Pair();
        RectTransform t = child.Transform;
        t.AnchorMin = new Vector2(0, 0);
        t.AnchorMax = new Vector2(0, 0);
        t.LocalPosition = new Vector3(-100, -50, 3);

        // The anchors sit on the parent's lower-left corner, which is (-100, -50) from its centre,
        // so that local position means no anchored distance at all. Z plays no part in the
        // anchoring and is kept.
        Assert.Equal(Vector2.Zero, t.AnchoredPosition);
        Assert.Equal(new Vector3(-100, -50, 3), t.LocalPosition);
        t.WorldPosition = new Vector3(410, 260, 3);
        Assert.Equal(new Vector2(10, 10), t.AnchoredPosition);
    }
}
