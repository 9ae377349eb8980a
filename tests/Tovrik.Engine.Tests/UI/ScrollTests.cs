/*
 * Checks the scroll bar and the scroll view, alone and linked. Some tests set values directly on
 * detached objects; others queue drags, clicks or wheel turns on the fixture's input and play them
 * with RunInput before reading the result. Vertical values run from 1 at the top of the content to
 * 0 at its end, while the content's anchored Y grows from 0 as it scrolls down. The view tests
 * share BuildView, whose fixture the caller has to dispose.
 */
using System.Numerics;
using Tovrik.Engine;

namespace Tovrik.Engine.Tests.UI;

[Collection("Engine")]
public class ScrollTests
{
    /// <summary>
    /// N steps give N - 1 equal gaps. With 5 steps, 0.38 * 4 = 1.52 rounds to 2, which is 0.5, and
    /// 0.3 * 4 = 1.2 rounds to 1, which is 0.25. Values outside 0..1 end at the nearer limit.
    /// </summary>
    [Theory]
    [InlineData(0, 0.3f, 0.3f)]
    [InlineData(0, 1.7f, 1f)]
    [InlineData(0, -2f, 0f)]
    [InlineData(5, 0.3f, 0.25f)]
    [InlineData(5, 0.38f, 0.5f)]
    [InlineData(2, 0.49f, 0f)]
    [InlineData(2, 0.51f, 1f)]
    [InlineData(1, 0.3f, 0.3f)]   // one step is no stepping
    public void Bar_value_is_clamped_and_snapped_to_its_steps(int steps, float set, float expected)
    {
        var bar = SceneObject.CreateDetached("Bar").AddComponent<ScrollBar>();
        bar.NumberOfSteps = steps;
        bar.Value = set;
        Assert.Equal(expected, bar.Value, 5);
    }

    [Fact]
    public void Bar_reports_each_change_once_and_places_its_handle()
    {
        var obj = SceneObject.CreateDetached("Bar");
        var bar = obj.AddComponent<ScrollBar>();
        var handle = SceneObject.CreateDetached("Handle");
        handle.SetParent(obj, false);
        bar.HandleRect = handle.Transform;
        bar.Direction = ScrollBarDirection.BottomToTop;
        bar.Size = 0.25f;
        var seen = new List<float>();
        bar.OnValueChanged.AddListener(seen.Add);

        bar.Value = 0.5f;
        bar.Value = 0.5f;
        bar.SetValueWithoutNotify(1f);
        bar.Value = 0f;

        // Setting 0.5 a second time is no change, and the silent set to 1 is not reported, which
        // leaves two entries from four calls.
        Assert.Equal([0.5f, 0f], seen);
        bar.Value = 1f;
        // Handle covers the top quarter: 0.75..1 of the track's height, the full width.
        Assert.Equal(new Vector2(0, 0.75f), handle.Transform.AnchorMin);
        // The handle's lower anchor is value * (1 - size) = 0.75, and adding the size of 0.25
        // brings the upper one to 1.
        Assert.Equal(new Vector2(1, 1), handle.Transform.AnchorMax);
    }

    [Fact]
    public void Dragging_the_handle_moves_the_value_along_the_track()
    {
        using var ui = new UiFixture();
        var barObj = ui.AddAt("Bar", null, 100, 100, 420, 20);
        barObj.AddComponent<Image>();
        var bar = barObj.AddComponent<ScrollBar>();
        var handle = ui.AddAt("Handle", barObj, 0, 0, 0, 0);
        // With zero offsets the handle fills exactly the span between its anchors, here 0.2 * 420
        // = 84.
        handle.Transform.OffsetMin = Vector2.Zero;
        handle.Transform.OffsetMax = Vector2.Zero;
        handle.AddComponent<Image>();
        bar.HandleRect = handle.Transform;
        bar.Size = 0.2f;
        ui.Step();

        // The handle (84 wide) has 336 px to travel: 168 px is half way.
        ui.Input.Drag("Bar/Handle", 168, 0, frames: 4);
        ui.RunInput();
        Assert.Equal(0.5f, bar.Value, 3);

        // Pressing the bar beside the handle (now 268..352) pages one handle length that way.
        ui.Input.ClickAt(new Vector2(450, 110));
        ui.RunInput();
        // A page changes the value by the bar's size: 0.5 + 0.2 = 0.7.
        Assert.Equal(0.7f, bar.Value, 3);
        // Two clicks go from 0.7 to 0.5 to 0.3. Before the second one the handle starts at 268, so
        // x = 150 is still beside it.
        ui.Input.ClickAt(new Vector2(150, 110)).ClickAt(new Vector2(150, 110));
        ui.RunInput();
        Assert.Equal(0.3f, bar.Value, 3);
    }

    // Viewport 0..200 x 0..200 (masked) with content 600 x 1000 placed by its upper-left corner.
    private static (UiFixture Ui, ScrollView View, RectTransform Content) BuildView()
    {
        // Ownership passes to the caller, which is why the tests wrap the returned fixture in a
        // using block.
        var ui = new UiFixture();
        var view = ui.AddAt("View", null, 0, 0, 200, 200);
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollView>();
        // Anchor and pivot both sit at the upper-left corner, so the anchored position reads
        // directly as the distance scrolled, negative in X and positive in Y.
        var content = ui.Add("Content", view, new Vector2(0, 1), new Vector2(600, 1000), Vector2.Zero, new Vector2(0, 1));
        scroll.Content = content.Transform;
        ui.Step();
        return (ui, scroll, content.Transform);
    }

    [Fact]
    public void Normalized_position_reads_and_moves_the_content()
    {
        var (ui, view, content) = BuildView();
        using (ui)
        {
            // Top-left of the content shows: x at its start (0), y at its top end (1).
            Assert.Equal(new Vector2(0, 1), view.NormalizedPosition);
            view.NormalizedPosition = new Vector2(0.5f, 0f);
            // Half of the 400 hidden columns, all 800 hidden rows.
            Assert.Equal(new Vector2(-200, 800), content.AnchoredPosition);
            // Reading back gives the value that was set, so getter and setter agree on direction
            // and range.
            Assert.Equal(new Vector2(0.5f, 0f), view.NormalizedPosition);
        }
    }

    [Fact]
    public void Drag_moves_the_content_within_its_bounds_and_reports_the_change()
    {
        var (ui, view, content) = BuildView();
        using (ui)
        {
            // The drag below also moves 50 sideways, which must leave X at 0.
            view.Horizontal = false;
            var seen = new List<Vector2>();
            view.OnValueChanged.AddListener(seen.Add);
            // Pull the list up by 400: rows below come into view.
            ui.Input.Drag("View", 50, 400, frames: 4);
            ui.RunInput();
            Assert.Equal(new Vector2(0, 400), content.AnchoredPosition);
            Assert.Equal(0.5f, view.VerticalNormalizedPosition, 3);
            // Only the last report is compared, since a drag spread over several frames may report
            // more than once.
            Assert.Equal(new Vector2(0, 0.5f), seen[^1]);

            // Pulling further than the content reaches stops at its end.
            ui.Input.Drag("View", 0, 2000, frames: 4);
            ui.RunInput();
            // 400 + 2000 would pass the hidden height of 1000 - 200 = 800, so the content stops
            // there.
            Assert.Equal(800, content.AnchoredPosition.Y, 3);
            Assert.Equal(0f, view.VerticalNormalizedPosition, 3);
        }
    }

    [Fact]
    public void Wheel_scrolls_and_linked_bar_follows_and_leads()
    {
        var (ui, view, content) = BuildView();
        using (ui)
        {
            var bar = SceneObject.CreateDetached("VBar").AddComponent<ScrollBar>();
            bar.Direction = ScrollBarDirection.BottomToTop;
            view.VerticalScrollBar = bar;
            // Two notches down now move the content by 2 * 100 = 200.
            view.ScrollSensitivity = 100;

            ui.Input.Scroll(-2, "View");
            ui.RunInput();
            Assert.Equal(200, content.AnchoredPosition.Y, 3);
            // The bar shows 1 - 200/800 = 0.75, and its size is the visible share, 200/1000 = 0.2.
            Assert.Equal(0.75f, bar.Value, 3);
            Assert.Equal(0.2f, bar.Size, 3);

            bar.Value = 0f;
            // Checked without running input, so setting the bar has to move the content at once.
            Assert.Equal(800, content.AnchoredPosition.Y, 3);
            // Fifty notches up would be 5000, far more than the 800 scrolled, so the content stops
            // at the top.
            ui.Input.Scroll(50, "View");
            ui.RunInput();
            Assert.Equal(0, content.AnchoredPosition.Y, 3);

            // Content that fits inside the window does not move.
            content.SizeDelta = new Vector2(600, 150);
            ui.Input.Scroll(-2, "View").Drag("View", 0, 80, frames: 2);
            ui.RunInput();
            Assert.Equal(0, content.AnchoredPosition.Y, 3);
        }
    }
}
