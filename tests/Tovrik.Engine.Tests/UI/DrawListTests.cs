/*
 * Checks the list of quads that the UI is turned into for drawing. Tests set up a small canvas
 * through the fixture, draw it, and compare the quads' corners, texture coordinates, colours, clip
 * rectangles and order, which runs from back to front. Where a test looks at repeated frames, it
 * rebuilds one UiRenderList with UiDrawListBuilder, so the quads of an earlier frame have to be
 * copied out first. Two of these tests count the frames that allocate on the current thread, after
 * warm-up work that is left out of the count.
 */
using System.Numerics;
using Tovrik.Engine;

namespace Tovrik.Engine.Tests.UI;

[Collection("Engine")]
public class DrawListTests
{
    /// <summary>
    /// The pixels are never filled in, since only the size and the identity of the texture matter
    /// here.
    /// </summary>
    private static Texture2D Texture(int w, int h) => new(w, h);

    /// <summary>
    /// Takes two opposite corners, so the result is the true outline only for quads that are not
    /// rotated.
    /// </summary>
    private static Rect Bounds(in UiQuad q) => Rect.MinMaxRect(q.BottomLeft.X, q.BottomLeft.Y, q.TopRight.X, q.TopRight.Y);

    [Fact]
    public void Bordered_sprite_is_drawn_in_nine_pieces_with_fixed_corners()
    {
        using var ui = new UiFixture();
        var tex = Texture(30, 30);
        var image = ui.AddImage("Panel", null, 100, 100, 100, 60);
        // Borders of 10 on a 30-pixel sprite leave a middle of 10, which stretches to 80 x 40 in
        // the 100 x 60 image while the corners stay 10 x 10.
        image.Sprite = new Sprite(tex, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10));

        var quads = ui.Draw().Quads.ToArray();

        Assert.Equal(9, quads.Length);
        Assert.All(quads, q => Assert.Same(tex, q.Texture));
        // The pieces run row by row from the bottom left, so 0 is the bottom-left corner, 4 the
        // centre and 8 the top-right corner.
        var corner = quads[0];
        Assert.Equal(new Rect(100, 100, 10, 10), Bounds(corner));
        // V grows downwards in the texture: the bottom edge is at 1, and the top of this corner at
        // 1 - 10/30 = 2/3.
        Assert.Equal(new Vector2(0, 1), corner.UvBottomLeft);
        Assert.Equal(1 / 3f, corner.UvTopRight.X, 5);
        Assert.Equal(2 / 3f, corner.UvTopRight.Y, 5);
        Assert.Equal(new Rect(110, 110, 80, 40), Bounds(quads[4]));
        Assert.Equal(new Rect(190, 150, 10, 10), Bounds(quads[8]));
    }

    /// <summary>
    /// The image spans 100..300. A quarter from the left is 50 wide and starts at 100; half from
    /// the right is 100 wide and starts at 200. U is cut by the same share, so the picture is
    /// uncovered and not squeezed.
    /// </summary>
    [Theory]
    [InlineData(FillOrigin.Left, 0.25f, 100f, 50f, 0f, 0.25f)]
    [InlineData(FillOrigin.Right, 0.5f, 200f, 100f, 0.5f, 1f)]
    public void Fill_amount_shows_a_share_of_the_width(FillOrigin origin, float fill, float x, float w, float u0, float u1)
    {
        using var ui = new UiFixture();
        var image = ui.AddImage("Bar", null, 100, 0, 200, 20);
        image.Sprite = Sprite.Create(Texture(64, 8));
        image.FillOrigin = origin;
        image.FillAmount = fill;

        var q = Assert.Single(ui.Draw().Quads.ToArray());
        Assert.Equal(new Rect(x, 0, w, 20), Bounds(q));
        Assert.Equal((u0, u1), (q.UvBottomLeft.X, q.UvTopRight.X));
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_and_centres_it()
    {
        using var ui = new UiFixture();
        var image = ui.AddImage("Pic", null, 0, 0, 100, 100);
        // With the pivot in the middle and the position at (50, 50), the rectangle still covers
        // 0..100 both ways.
        image.SceneObject.Transform.Pivot = new Vector2(0.5f, 0.5f);
        image.SceneObject.Transform.AnchoredPosition = new Vector2(50, 50);
        image.Sprite = Sprite.Create(Texture(40, 20));
        image.PreserveAspect = true;

        var q = Assert.Single(ui.Draw().Quads.ToArray());
        // The 40 x 20 sprite grows by the smaller of 100/40 and 100/20, which is 2.5, to 100 x 50.
        // The spare height of 50 is split evenly, so it starts at 25.
        Assert.Equal(new Rect(0, 25, 100, 50), Bounds(q));
    }

    /// <summary>
    /// The image's own alpha and both groups multiply: 0.8 * 0.5 * 0.5 = 0.2. AlphaOf covers the
    /// groups alone and gives 0.25.
    /// </summary>
    [Fact]
    public void Group_alpha_multiplies_and_transparent_or_inactive_subtrees_draw_nothing()
    {
        using var ui = new UiFixture();
        var outer = ui.AddAt("Outer", null, 0, 0, 100, 100);
        outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = ui.AddAt("Inner", outer, 0, 0, 100, 100);
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var img = ui.AddImage("Img", inner, 0, 0, 10, 10);
        img.Color = new Color(1, 0, 0, 0.8f);
        var gone = ui.AddAt("Gone", null, 0, 0, 100, 100);
        gone.AddComponent<CanvasGroup>().Alpha = 0f;
        ui.AddImage("Invisible", gone, 0, 0, 10, 10);
        ui.AddImage("Off", null, 0, 0, 10, 10).SceneObject.SetActive(false);

        // Single also proves that the fully faded and the inactive image add no quad, not even a
        // transparent one.
        var q = Assert.Single(ui.Draw().Quads.ToArray());
        Assert.Equal(new Color(1, 0, 0, 0.2f), q.Color);
        Assert.Equal(0.25f, CanvasGroup.AlphaOf(img.SceneObject), 5);
    }

    [Fact]
    public void Masks_clip_their_subtree_nested_masks_intersect_and_hidden_pieces_are_dropped()
    {
        using var ui = new UiFixture();
        var outer = ui.AddAt("Outer", null, 100, 100, 200, 200);
        outer.AddComponent<RectMask>();
        ui.AddImage("A", outer, 0, 0, 300, 50);
        // Lies at 250..450 in the canvas, so only 250..300 is left once the outer mask's 100..300
        // is applied.
        var inner = ui.AddAt("Inner", outer, 150, 0, 200, 200);
        inner.AddComponent<RectMask>();
        ui.AddImage("B", inner, 0, 0, 20, 20);
        // Starts at 600, beyond the outer mask, and must therefore be missing from the list.
        ui.AddImage("Away", outer, 500, 0, 20, 20);
        ui.AddImage("Free", null, 0, 0, 10, 10);

        var quads = ui.Draw().Quads.ToArray();

        // What remains is A, B and Free, in hierarchy order.
        Assert.Equal(3, quads.Length);
        // A reaches to 400, past the mask's edge at 300. It stays in the list and carries the mask
        // as its clip rectangle.
        Assert.Equal(new Rect(100, 100, 200, 200), quads[0].Clip);
        Assert.True(quads[0].HasClip);
        Assert.Equal(new Rect(250, 100, 50, 200), quads[1].Clip);
        Assert.False(quads[2].HasClip);
    }

    [Fact]
    public void Canvases_draw_by_sort_order_then_hierarchy()
    {
        using var ui = new UiFixture();
        ui.Canvas.SortOrder = 1;
        ui.AddImage("OnFirst", null, 0, 0, 10, 10).Color = Color.Red;
        var kept = Color.Yellow;
        // "Kept" is created before "Same" with an equal sort order but has to be drawn after it,
        // so creation order alone cannot give the expected result.
        foreach (var (name, order, color) in new[] { ("Kept", 1, kept), ("Front", 2, Color.Blue), ("Back", 0, Color.Green), ("Same", 1, Color.White) })
        {
            var c = new SceneObject(name);
            c.AddComponent<Canvas>().SortOrder = order;
            var child = new SceneObject(name + "Img");
            child.SetParent(c, false);
            child.AddComponent<Image>().Color = color;
            if (name == "Kept")
                c.KeepAcrossSceneLoads();
        }

        // Equal sort orders keep hierarchy order; objects kept across scene loads come after the scenes'.
        var colors = ui.Draw().Quads.ToArray().Select(q => q.Color);
        // Sort order 0 comes first, then the three canvases of order 1 (the fixture's, Same,
        // Kept), then order 2.
        Assert.Equal([Color.Green, Color.Red, Color.White, kept, Color.Blue], colors);
    }

    [Fact]
    public void Text_draws_one_glyph_quad_per_visible_character_in_its_colours()
    {
        using var ui = new UiFixture();
        var text = ui.AddAt("Label", null, 0, 0, 400, 100).AddComponent<Text>();
        text.FontSize = 24;
        text.Content = "Hi <color=#00FF00>中文</color> !";

        var quads = ui.Draw().Quads.ToArray();

        // Seven characters remain once the tags are taken out, and the two spaces give no quad,
        // which leaves H, i, two Chinese characters and the exclamation mark.
        Assert.Equal(5, quads.Length);
        Assert.All(quads, q => Assert.Equal(UiQuadSource.Glyph, q.Source));
        Assert.Equal([Color.White, Color.White, Color.Green, Color.Green, Color.White], quads.Select(q => q.Color));
        // The first face of the chain supplies the Latin letters. The Chinese glyph must come from
        // a page outside that face, which shows the fallback to a later one.
        var latin = text.FontChain is null ? FontChain.Default.Faces[0] : text.FontChain.Faces[0];
        Assert.Contains(quads[0].GlyphPage!, latin.Pages);
        Assert.DoesNotContain(quads[2].GlyphPage!, latin.Pages);
        // Glyphs sit left to right inside the rectangle, on one baseline.
        Assert.True(quads[0].BottomLeft.X < quads[1].BottomLeft.X && quads[1].BottomRight.X < quads[2].BottomLeft.X);
        Assert.All(quads, q => Assert.InRange(q.TopLeft.Y, 0, 100));
    }

    /// <summary>
    /// With one visible character on each of the three lines, the number of quads is the number of
    /// lines drawn. At a height of exactly 3 lines the last one still counts as fitting.
    /// </summary>
    [Theory]
    [InlineData(VerticalWrapMode.Overflow, 2.5f, 3)]
    [InlineData(VerticalWrapMode.Truncate, 2.5f, 2)]
    [InlineData(VerticalWrapMode.Truncate, 3f, 3)]
    [InlineData(VerticalWrapMode.Truncate, 0.5f, 0)]
    public void Truncated_text_draws_only_the_lines_that_fit_whole(VerticalWrapMode mode, float linesHigh, int linesDrawn)
    {
        using var ui = new UiFixture();
        var text = ui.AddAt("Label", null, 0, 0, 400, 100).AddComponent<Text>();
        text.FontSize = 20;
        text.Content = "a\nb\nc";
        text.VerticalOverflow = mode;
        // Measured from the layout after font size and content are set, so the test does not
        // depend on the font's metrics. The height is then set as a multiple of it.
        float lineHeight = text.GetLayout().Lines[0].Height;
        text.Transform.SizeDelta = new Vector2(400, lineHeight * linesHigh);

        Assert.Equal(linesDrawn, ui.Draw().Count);
    }

    [Fact]
    public void Line_is_a_quad_of_its_width_between_its_points()
    {
        using var ui = new UiFixture();
        var line = ui.AddAt("Line", null, 0, 0, 10, 10).AddComponent<LineRenderer>();
        line.SetPosition(0, new Vector3(100, 100, 0));
        line.SetPosition(1, new Vector3(300, 100, 0));
        line.Width = 4;

        var q = Assert.Single(ui.Draw().Quads.ToArray());
        Assert.Equal(UiQuadSource.Solid, q.Source);
        // Half of the width goes to each side of the line: 100 - 2 = 98 and 100 + 2 = 102. The
        // object's own 10 x 10 rectangle does not limit it.
        Assert.Equal((new Vector2(100, 98), new Vector2(300, 102)), (q.BottomLeft, q.TopRight));
    }

    [Fact]
    public void Steady_ui_builds_its_draw_list_and_handles_the_pointer_without_allocating()
    {
        using var ui = new UiFixture();
        var row = ui.AddAt("Row", null, 0, 0, 800, 100);
        row.AddComponent<HorizontalLayoutGroup>().ChildAlignment = TextAnchor.MiddleCenter;
        for (int i = 0; i < 10; i++)
        {
            var cell = ui.AddImage("Cell" + i, row, 0, 0, 60, 60);
            cell.SceneObject.AddComponent<Button>();
            var label = ui.AddAt("Label", cell.SceneObject, 0, 0, 60, 60).AddComponent<Text>();
            label.Content = "No. " + i + " 第" + i;
        }
        var view = ui.AddAt("View", null, 0, 200, 300, 300);
        view.AddComponent<RectMask>();
        view.AddComponent<Image>();
        // Rests the pointer inside the row, so that the measured frames have pointer work to do.
        ui.Input.MoveTo(new Vector2(400, 50));
        // Lets layout, text and pointer settle, and the Build below fills the list once, so that
        // one-time allocations fall outside the measured loop.
        ui.Step(3);

        var list = new UiRenderList();
        UiDrawListBuilder.Build(ui.Loop, list);
        int allocatingFrames = 0;
        for (int i = 0; i < 40; i++)
        {
            // The counter belongs to the current thread, so allocations made on other threads do
            // not disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Only pointer handling and list building are measured here; the full step is left to
            // the animated test.
            ui.Loop.EventSystem.Process();
            UiDrawListBuilder.Build(ui.Loop, list);
            if (GC.GetAllocatedBytesForCurrentThread() != before)
                allocatingFrames++;
        }

        // Guards against an empty success: ten cells with six visible characters each must really
        // have been drawn.
        Assert.True(list.Count > 50);
        // A per-frame allocation shows in every frame; the runtime's background recompilation may cost one.
        Assert.InRange(allocatingFrames, 0, 1);
    }

    [Fact]
    public void Animated_ui_steps_and_draws_without_allocating()
    {
        using var ui = new UiFixture();
        for (int i = 0; i < 6; i++)
            ui.AddAt("Label" + i, null, 20, 20 + i * 40, 500, 36).AddComponent<Text>().Content = "The quick brown fox 你好，世界";
        var star = ui.Add("Star", null, new Vector2(0.5f, 0.5f), new Vector2(96, 96));
        star.AddComponent<Image>();
        // A looping clip past its first cycle, in a layer with ways out: the clip-end and trigger checks run every frame.
        var spin = new AnimationClip("Spin", 0.5f, loop: true)
            .AddTrack(new AnimationTrack("", AnimationProperty.Rotation).Add(AnimationKey.Of(0f, 0f)).Add(AnimationKey.Of(0.5f, -360f)))
            .AddTrack(new AnimationTrack("", AnimationProperty.Scale, AnimationCurve.EaseInOut)
                .Add(new AnimationKey(0f, Vector3.One)).Add(new AnimationKey(0.25f, new Vector3(0.8f, 0.8f, 1f))).Add(new AnimationKey(0.5f, Vector3.One)));
        var layer = new AnimatorLayer("Base")
            .AddState(new AnimatorState("Spin", spin))
            .AddState(new AnimatorState("Still", null))
            .AddTransition(new AnimatorTransition("Spin", "Still", trigger: "Stop"))
            .AddTransition(new AnimatorTransition("Still", "Spin", onClipEnd: true));
        var animator = star.AddComponent<Animator>();
        animator.Controller = new AnimatorController { Name = "Spinner" }.AddLayer(layer);
        // No transition in the layer waits for this trigger, so the star stays in Spin; "Stop" is
        // the one that would lead out.
        animator.SetTrigger("Elsewhere");
        ui.Step(40);
        var list = new UiRenderList();
        UiDrawListBuilder.Build(ui.Loop, list);

        // Kept to prove afterwards that the animator really ran during the measured frames.
        float turned = star.Transform.LocalRotation;
        int allocatingFrames = 0;
        for (int i = 0; i < 40; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Measures the whole step, animation included, together with the build.
            ui.Step();
            UiDrawListBuilder.Build(ui.Loop, list);
            if (GC.GetAllocatedBytesForCurrentThread() != before)
                allocatingFrames++;
        }

        Assert.NotEqual(turned, star.Transform.LocalRotation);
        // Each label has 21 visible characters, so the six together give well over 100 glyph
        // quads.
        Assert.True(list.Count > 100);
        Assert.InRange(allocatingFrames, 0, 1);
    }

    /// <summary>
    /// Builds the same list twice with one change between, so quads carried over from the first
    /// build without an update would show up as old positions, colours or clips.
    /// </summary>
    [Theory]
    [InlineData("move")]
    [InlineData("tint")]
    [InlineData("group alpha")]
    [InlineData("mask")]
    public void Text_quads_drawn_again_follow_what_changed_since_the_last_frame(string change)
    {
        using var ui = new UiFixture();
        var holder = ui.AddAt("Holder", null, 0, 0, 600, 400);
        var group = holder.AddComponent<CanvasGroup>();
        holder.AddComponent<RectMask>();
        var text = ui.AddAt("Label", holder, 100, 100, 300, 40).AddComponent<Text>();
        text.Content = "Hello 你好 world";
        var list = new UiRenderList();
        UiDrawListBuilder.Build(ui.Loop, list);
        // A copy is needed because the second Build refills this same list.
        var before = list.Quads.ToArray();

        var tint = new Color(0.5f, 0.25f, 1f, 0.5f);
        switch (change)
        {
            case "move":
                holder.Transform.AnchoredPosition += new Vector2(10, 0);
                break;
            case "tint":
                text.Tint = tint;
                break;
            case "group alpha":
                group.Alpha = 0.5f;
                break;
            case "mask":
                // The mask now ends at 150 while the label starts at 100, so only the first
                // characters stay in view and the rest are dropped.
                holder.Transform.SizeDelta = new Vector2(150, 400);
                break;
        }
        UiDrawListBuilder.Build(ui.Loop, list);
        var after = list.Quads.ToArray();

        Assert.True(before.Length > 8);
        // Handled apart because quads go missing, so before and after can no longer be paired by
        // index.
        if (change == "mask")
        {
            Assert.InRange(after.Length, 1, before.Length - 1);
            Assert.All(after, q => Assert.Equal(150f, q.Clip.Width));
            return;
        }
        Assert.Equal(before.Length, after.Length);
        for (int i = 0; i < after.Length; i++)
        {
            // Each case changes one side only: a move shifts positions by 10 and keeps colours,
            // while a tint or group alpha scales colours and keeps positions.
            var expected = change switch
            {
                "move" => (before[i].BottomLeft + new Vector2(10, 0), before[i].Color),
                "tint" => (before[i].BottomLeft, before[i].Color * tint),
                _ => (before[i].BottomLeft, before[i].Color.WithAlpha(before[i].Color.A * 0.5f)),
            };
            Assert.Equal(expected, (after[i].BottomLeft, after[i].Color));
        }
    }
}
