using System.Numerics;
using Tovrik.Engine;
using Tovrik.Engine.Tests.UI;

namespace Tovrik.Engine.Tests.EventTests;

/// <summary>
/// Presses and releases that come faster than the frames: a quick click or a touchpad's tap lands
/// between two polls, with the pointer perhaps already somewhere else by the poll.
/// </summary>
[Collection("Engine")]
public class QuickPointerTests
{
    // A (0..100) and B (200..300), 0..100 high, each with a log; the canvas is 1280 x 720 at scale 1.
    private static (UiFixture Ui, List<string> Log) Build()
    {
        var ui = new UiFixture();
        var log = new List<string>();
        foreach (var (name, x) in new[] { ("A", 0f), ("B", 200f) })
            ui.AddImage(name, null, x, 0, 100, 100).SceneObject.AddComponent<PointerLog>().Log = log;
        ui.Step();
        return (ui, log);
    }

    private static readonly Vector2 InA = new(50, 50), InB = new(250, 50);

    private static List<string> Clicks(List<string> log) => [.. log.Where(e => e.Contains(":click", StringComparison.Ordinal))];

    [Theory]
    [InlineData(0f, 0f, true)]       // press and release inside one frame
    [InlineData(4f, 3f, true)]       // a tap's small slide on the way
    [InlineData(9f, 0f, true)]       // just inside the threshold
    [InlineData(10f, 0f, false)]     // at the threshold: a drag
    [InlineData(30f, 20f, false)]    // a slide across the element
    public void A_tap_inside_one_frame_clicks_unless_it_slid_as_far_as_the_threshold(float dx, float dy, bool clicks)
    {
        var (ui, log) = Build();
        using (ui)
        {
            ui.Input.Tap("Canvas/A", new Vector2(dx, dy));
            ui.RunInput();
            Assert.Equal(clicks ? ["A:click"] : [], Clicks(log));
            // Whatever the slide, the press was let go.
            Assert.Equal(["A:down", "A:up"], log.Where(e => e is "A:down" or "A:up"));
        }
    }

    [Theory]
    [InlineData(3f, 1f, 1, true)]     // a press, a small move at once, the release a frame later
    [InlineData(6f, 6f, 3, true)]
    [InlineData(40f, 0f, 4, false)]   // across the button: nothing takes the drag, and still no click
    [InlineData(12f, 0f, 1, false)]
    public void A_button_pressed_then_moved_clicks_only_within_the_threshold(float dx, float dy, int frames, bool clicks)
    {
        var (ui, _) = Build();
        using (ui)
        {
            var button = ui.AddImage("C", null, 400, 0, 200, 100).SceneObject.AddComponent<Button>();
            int clicked = 0;
            button.OnClick.AddListener(() => clicked++);
            ui.Step();
            ui.Input.Drag("Canvas/C", dx, dy, frames);
            ui.RunInput();
            Assert.Equal(clicks ? 1 : 0, clicked);
        }
    }

    [Fact]
    public void A_tap_clicks_where_it_was_made_though_the_pointer_moved_on_before_the_poll()
    {
        var (ui, log) = Build();
        using (ui)
        {
            ui.Loop.InputSource = new QueuedInput(s =>
            {
                s.SetPointerButton(0, true, InA);
                s.SetPointerButton(0, false, InA);
                s.SetPointerPosition(InB);
            });
            ui.Step(2);
            Assert.Equal(["A:enter", "A:down", "A:up", "A:click", "A:exit", "B:enter"], log);
        }
    }

    [Fact]
    public void Two_taps_inside_one_frame_are_two_clicks_in_their_order()
    {
        var (ui, log) = Build();
        using (ui)
        {
            ui.Loop.InputSource = new QueuedInput(s =>
            {
                s.SetPointerButton(0, true, InB);
                s.SetPointerButton(0, false, InB);
                s.SetPointerButton(0, true, InA);
                s.SetPointerButton(0, false, InA);
                s.SetPointerButton(0, true, InA);
                s.SetPointerButton(0, false, InA);
            });
            ui.Step(2);
            // The second tap on A within the multi-click time counts as a double click.
            Assert.Equal(["B:click", "A:click", "A:click2"], Clicks(log));
        }
    }

    [Fact]
    public void A_press_whose_element_shrinks_from_under_the_pointer_still_clicks_it_but_not_when_another_is_there()
    {
        var (ui, log) = Build();
        using (ui)
        {
            var a = SceneObject.FindActive("Canvas/A")!;
            var b = SceneObject.FindActive("Canvas/B")!;
            // Pressed near A's right edge; A sinks while held (a button's pressed look), so the release
            // lands just beside it, where nothing takes a click.
            ui.Loop.InputSource = new QueuedInput(
                s => s.SetPointerButton(0, true, new Vector2(97, 50)),
                s => a.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1f),
                s => s.SetPointerButton(0, false, new Vector2(98, 50)));
            ui.Step(4);
            Assert.Equal(["A:click"], Clicks(log));

            // B moved in under the pointer meanwhile: the release is over another element, no click.
            log.Clear();
            a.Transform.LocalScale = Vector3.One;
            ui.Loop.InputSource = new QueuedInput(
                s => s.SetPointerButton(0, true, new Vector2(97, 50)),
                s => b.Transform.AnchoredPosition = new Vector2(96, 0),
                s => s.SetPointerButton(0, false, new Vector2(98, 50)));
            ui.Step(4);
            Assert.Empty(Clicks(log));
            Assert.Contains("A:up", log);
        }
    }
}
