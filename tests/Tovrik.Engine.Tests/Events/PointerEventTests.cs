/*
 * Checks which pointer events reach which objects, and in what order, for clicks, hovers, drags
 * and the wheel. Build sets up a small panel whose PointerLog components write "name:event"
 * entries to one shared list. A test then queues gestures on ui.Input, plays them with RunInput
 * and compares the list. The order of entries across objects is therefore part of what is checked.
 */
using System.Numerics;
using Tovrik.Engine;
using Tovrik.Engine.Tests.UI;

namespace Tovrik.Engine.Tests.EventTests;

[Collection("Engine")]
public class PointerEventTests
{
    // Panel (0..400 x 0..400) holds A (0..100) and B (200..300), both 0..100 high; Outside is elsewhere.
    private static (UiFixture Ui, List<string> Log) Build(bool handlersOnChildren = true)
    {
        var ui = new UiFixture();
        var log = new List<string>();
        var panel = ui.AddAt("Panel", null, 0, 0, 400, 400);
        // The panel gets an Image and a log of its own, so it can take events that its children do
        // not handle.
        panel.AddComponent<Image>();
        panel.AddComponent<PointerLog>().Log = log;
        foreach (var (name, x) in new[] { ("A", 0f), ("B", 200f) })
        {
            var img = ui.AddImage(name, panel, x, 0, 100, 100);
            if (handlersOnChildren)
                img.SceneObject.AddComponent<PointerLog>().Log = log;
        }
        // Has no panel above it, so moving the pointer here leaves both the child and the panel.
        ui.AddImage("Outside", null, 600, 0, 100, 100).SceneObject.AddComponent<PointerLog>().Log = log;
        ui.Step();
        return (ui, log);
    }

    [Fact]
    public void Click_sends_enter_down_up_click()
    {
        var (ui, log) = Build();
        // Disposes the fixture, and the engine it holds, even when an assertion fails.
        using (ui)
        {
            ui.Input.Click("Canvas/Panel/A");
            ui.RunInput();
            // Enter goes to the whole chain from the parent down to A, while down, up and click go
            // to A alone, although the panel has a handler too.
            Assert.Equal(["Panel:enter", "A:enter", "A:down", "A:up", "A:click"], log);
        }
    }

    [Fact]
    public void Moving_between_siblings_exits_one_and_enters_the_other_but_not_their_parent()
    {
        var (ui, log) = Build();
        using (ui)
        {
            ui.Input.Hover("Canvas/Panel/A").Hover("Canvas/Panel/B").Hover("Outside");
            ui.RunInput();
            // The pointer stays within the panel when going from A to B, so the panel gets no exit
            // there. On the way to Outside the exits run from the child up: B first, then Panel.
            Assert.Equal(["Panel:enter", "A:enter", "A:exit", "B:enter", "B:exit", "Panel:exit", "Outside:enter"], log);
        }
    }

    [Fact]
    public void Events_bubble_to_the_nearest_parent_that_handles_them()
    {
        var (ui, log) = Build(handlersOnChildren: false);
        using (ui)
        {
            ui.Input.Click("Canvas/Panel/B");
            ui.RunInput();
            // B has an image but no handler, so the panel receives the events under its own name.
            Assert.Equal(["Panel:enter", "Panel:down", "Panel:up", "Panel:click"], log);
        }
    }

    [Fact]
    public void Release_over_another_object_does_not_click()
    {
        var (ui, log) = Build();
        using (ui)
        {
            // Pressed on A, released over Outside; no drag starts on the way.
            ui.Loop.EventSystem.DragThreshold = 1000;
            ui.Input.Drag("Canvas/Panel/A", 650, 0, frames: 2);
            ui.RunInput();
            Assert.Contains("A:down", log);
            // The release is sent to the object that was pressed, not to the one under the
            // pointer.
            Assert.Contains("A:up", log);
            Assert.DoesNotContain(log, e => e.EndsWith(":click", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Drag_begins_past_the_threshold_and_ends_on_release_without_a_click()
    {
        var (ui, log) = Build();
        using (ui)
        {
            ui.Input.Drag("Canvas/Panel/A", 30, 0, frames: 3);
            ui.RunInput();
            // Leaves out the panel's entries, which would otherwise be mixed in with those of A.
            var events = log.Where(e => e.StartsWith("A:", StringComparison.Ordinal)).ToList();
            // 10 px per frame: the first move reaches the threshold and begins the drag.
            Assert.Equal(["A:enter", "A:down", "A:begindrag", "A:drag", "A:drag", "A:drag", "A:up", "A:enddrag"], events);
        }
    }

    [Fact]
    public void Small_movement_stays_a_click()
    {
        var (ui, log) = Build();
        using (ui)
        {
            // The whole path is about 6.7 px long, less than the 10 px that begin a drag in the
            // test above.
            ui.Input.Drag("Canvas/Panel/A", 6, 3, frames: 3);
            ui.RunInput();
            Assert.Contains("A:click", log);
            Assert.DoesNotContain("A:begindrag", log);
        }
    }

    [Fact]
    public void Quick_second_click_counts_two_and_a_slow_one_starts_over()
    {
        var (ui, log) = Build();
        using (ui)
        {
            ui.Input.Click("Canvas/Panel/A").Click("Canvas/Panel/A");
            ui.RunInput();
            // A one-second frame separates the third click from the second, so its count starts
            // again at one.
            ui.Engine.Step(1000);
            ui.Input.Click("Canvas/Panel/A");
            ui.RunInput();
            // The prefix matches both "A:click" and "A:click2", where the 2 is the click count.
            Assert.Equal(["A:click", "A:click2", "A:click"], log.Where(e => e.StartsWith("A:click", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void Wheel_reaches_the_object_under_the_pointer()
    {
        var (ui, log) = Build();
        using (ui)
        {
            ui.Input.Scroll(1, "Canvas/Panel/B");
            ui.RunInput();
            Assert.Contains("B:scroll", log);
        }
    }

    [Fact]
    public void Missing_path_is_reported_and_the_gesture_dropped()
    {
        var (ui, log) = Build();
        using (ui)
        {
            ui.Input.Click("Canvas/Panel/Nope").Click("Canvas/Panel/B");
            ui.RunInput();
            // The failed path is recorded rather than thrown, and the gesture queued after it
            // still plays in full.
            Assert.Equal(["Canvas/Panel/Nope"], ui.Input.Failures);
            Assert.Equal(["Panel:enter", "B:enter", "B:down", "B:up", "B:click"], log);
        }
    }

    [Fact]
    public void Throwing_handler_is_reported_and_the_frame_goes_on()
    {
        var (ui, log) = Build();
        using (ui)
        {
            var button = SceneObject.FindActive("Canvas/Panel/B")!.AddComponent<Button>();
            int clicks = 0;
            button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
            button.OnClick.AddListener(() => clicks++);
            ui.Input.Click("Canvas/Panel/B");
            ui.RunInput();
            // The second listener runs although the first threw, and the exception ends up in the
            // engine's reports.
            Assert.Equal(1, clicks);
            Assert.Contains(ui.Engine.Reported, r => r.Exception.Message == "boom");
        }
    }
}
