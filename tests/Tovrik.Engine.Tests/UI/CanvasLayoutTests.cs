/*
 * Tests where canvas scaling, anchors and horizontal layout groups put rectangles on screen. Each
 * test builds a UiFixture of a given screen size, adds objects, and steps the loop so that layout
 * runs before the rectangles are read. World rectangles are in screen pixels, while sizes and
 * offsets are set in canvas units, so expected values multiply units by the canvas scale factor.
 * Rectangles with a scale in them are rounded before they are compared.
 */
using System.Numerics;
using Tovrik.Engine;

namespace Tovrik.Engine.Tests.UI;

[Collection("Engine")]
public class CanvasLayoutTests
{
    [Theory]
    // Match 0 fits the width, 1 the height, 0.5 blends them in log space (the geometric mean).
    [InlineData(1280, 720, 0f, 1f)]
    [InlineData(2400, 1080, 1f, 1.5f)]
    [InlineData(2400, 1080, 0f, 1.875f)]
    [InlineData(2400, 1080, 0.5f, 1.6770509f)]
    [InlineData(1024, 768, 0f, 0.8f)]
    [InlineData(1024, 768, 1f, 1.0666667f)]
    public void Scaler_sets_scale_and_canvas_rectangle(int w, int h, float match, float scale)
    {
        using var ui = new UiFixture(w, h, match);
        ui.Step();

        // The expected scales imply a reference size of 1280 x 720. At 2400 x 1080 the width gives
        // 2400 / 1280 = 1.875 and the height 1080 / 720 = 1.5; a match of 0.5 gives sqrt(1.875 *
        // 1.5) = 1.677.
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        var rect = ui.CanvasObject.Transform.GetWorldRect();
        Assert.Equal(new Rect(0, 0, w, h), Round(rect));
        // In its own units the canvas is the screen divided by the scale, such as 2400 / 1.875 =
        // 1280 wide.
        Assert.Equal(w / scale, ui.CanvasObject.Transform.Rect.Width, 2);
    }

    [Theory]
    [InlineData(1280, 720, 0f)]
    [InlineData(2400, 1080, 1f)]
    [InlineData(1024, 768, 0f)]
    public void Anchored_and_offset_rectangles_follow_the_screen(int w, int h, float match)
    {
        using var ui = new UiFixture(w, h, match);
        // A 200 x 100 badge in the top-right corner, 10 units in from both edges.
        var badge = ui.Add("Badge", null, Vector2.One, new Vector2(200, 100), new Vector2(-10, -10), Vector2.One);
        // A panel stretched over the canvas, 20 in from the sides and 30 from top and bottom.
        var panel = ui.Add("Panel", null, Vector2.Zero, Vector2.Zero);
        // With the anchors on opposite corners, the offsets are insets from the canvas edges:
        // positive at the lower left, negative at the upper right.
        panel.Transform.AnchorMax = Vector2.One;
        panel.Transform.OffsetMin = new Vector2(20, 30);
        panel.Transform.OffsetMax = new Vector2(-20, -30);
        // A child centred in the panel, 50 units right of its centre.
        var dot = ui.Add("Dot", panel, new Vector2(0.5f, 0.5f), new Vector2(40, 40), new Vector2(50, 0));
        ui.Step();

        float s = ui.Canvas.ScaleFactor;
        // The badge's left edge is its 200 width plus the 10 inset from the right, so 210 units.
        // At 2400 x 1080 with scale 1.5 that is 2400 - 315 = 2085.
        Assert.Equal(Round(new Rect(w - 210 * s, h - 110 * s, 200 * s, 100 * s)), Round(badge.Transform.GetWorldRect()));
        Assert.Equal(Round(new Rect(20 * s, 30 * s, w - 40 * s, h - 60 * s)), Round(panel.Transform.GetWorldRect()));
        // The panel's insets are equal on opposite sides, so its centre is the screen's. The dot's
        // centre is 50 units right of it and its left edge 20 less, hence 30.
        Assert.Equal(Round(new Rect(w / 2f + 30 * s, h / 2f - 20 * s, 40 * s, 40 * s)), Round(dot.Transform.GetWorldRect()));
    }

    [Fact]
    public void Canvas_follows_a_screen_resize()
    {
        using var ui = new UiFixture(1280, 720);
        var corner = ui.Add("Corner", null, Vector2.One, new Vector2(100, 100), Vector2.Zero, Vector2.One);
        ui.Step();
        // Resized after a first layout, so the next step has to replace a scale already worked
        // out: 2560 / 1280 = 2, which makes the 100 unit corner 200 pixels.
        ui.Loop.Platform.SetScreenSize(2560, 1440);
        ui.Step();

        Assert.Equal(2f, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(Round(new Rect(2360, 1240, 200, 200)), Round(corner.Transform.GetWorldRect()));
    }

    [Theory]
    [InlineData(TextAnchor.MiddleLeft, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 70f)]
    [InlineData(TextAnchor.MiddleRight, 140f)]
    public void Layout_group_places_active_children_by_alignment(TextAnchor alignment, float rowX)
    {
        using var ui = new UiFixture();
        var group = ui.AddAt("Group", null, 0, 0, 200, 50);
        var layout = group.AddComponent<HorizontalLayoutGroup>();
        layout.ChildAlignment = alignment;
        var a = ui.AddAt("A", group, 0, 0, 20, 20);
        var hidden = ui.AddAt("Hidden", group, 0, 0, 20, 20);
        var b = ui.AddAt("B", group, 0, 0, 30, 10);
        layout.Spacing = 10;
        // Hidden sits between A and B, so it would shift B by its width and a second gap if it
        // were counted. The 60 wide row leaves 140 free: all of it lies left of the row for
        // MiddleRight, half for MiddleCenter.
        hidden.SetActive(false);
        ui.Step();

        // Inactive children take no room: A and B sit side by side, 10 apart, as a 60 wide row.
        Assert.Equal(rowX, a.Transform.GetWorldRect().X, 3);
        Assert.Equal(rowX + 30, b.Transform.GetWorldRect().X, 3);
        // Vertically centred in the 50 high group.
        Assert.Equal(15, a.Transform.GetWorldRect().Y, 3);
        // Each child is centred by its own height: (50 - 20) / 2 = 15 for A and (50 - 10) / 2 = 20
        // for B.
        Assert.Equal(20, b.Transform.GetWorldRect().Y, 3);
    }

    [Fact]
    public void Layout_group_can_size_children_to_their_preferred_width()
    {
        using var ui = new UiFixture();
        var group = ui.AddAt("Group", null, 0, 0, 400, 40);
        var layout = group.AddComponent<HorizontalLayoutGroup>();
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.Padding = new LayoutPadding(5, 5, 4, 6);
        var label = ui.AddAt("Label", group, 0, 0, 10, 10).AddComponent<Text>();
        label.Content = "Score";
        label.FontSize = 20;
        ui.Step();

        var r = label.Transform.GetWorldRect();
        // The group overrides the 10 x 10 size the label was created with.
        Assert.Equal(label.PreferredWidth, r.Width, 3);
        Assert.Equal(5, r.X, 3);
        // Y counts from the bottom, so the label starts at the bottom padding of 6, and its height
        // is 40 - 4 - 6 = 30.
        Assert.Equal(new Vector2(6, 30), new Vector2(r.Y, r.Height));
    }

    /// <summary>
    /// Two decimals hide float noise from fractional scales while still showing any real shift.
    /// </summary>
    private static Rect Round(Rect r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));
}
