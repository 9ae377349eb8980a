/*
 * Sends scripted pointer input through the engine's event system and records which callbacks of
 * MouseEventHandler run, and when. Target builds a world with one object carrying the handler, a
 * test registers callbacks with AddEventListener and queues a Click or Drag, and the queued input
 * plays only while the world is stepped. Frames of 10 ms keep the press and repeat times easy to
 * work out. The caller disposes the world that Target returns.
 */
using Dovanth5;
using HVX.Module;
using Tovrik.Engine;

namespace Tovrik.Client.Tests.Modules;

/// <summary>The pointer callbacks through the real event system, on 10 ms frames of the manual clock.</summary>
[Collection("Engine")]
public sealed class MouseEventHandlerTests
{
    private static (ModuleWorld World, MouseEventHandler Handler) Target(bool button = false)
    {
        var world = new ModuleWorld();
        // A plain image needs Raycast switched on for the pointer to find it, whereas the button
        // is used as built. The step after building gives the object a frame on the canvas before
        // any input is aimed at it.
        UiNode def = button
            ? new UiButton("Target", Place.Center(200, 80), ModuleStyle.QuietFace, "Hold")
            : new UiImage("Target", Place.Center(200, 80), ModuleStyle.QuietFace) { Raycast = true };
        var handler = def.Build(world.Canvas).AddComponent<MouseEventHandler>();
        world.Step(10);
        return (world, handler);
    }

    /// <summary>
    /// The expected values are seconds since the press. With a delay of 0.5 and an interval of 0.1
    /// the repeats come at 0.5, 0.6 and so on; an interval of 0 gives a single repeat after the
    /// delay and no more.
    /// </summary>
    [Theory]
    [InlineData(0.1f, new[] { 0.0, 0.5, 0.6, 0.7, 0.8, 0.9 })]
    [InlineData(0f, new[] { 0.0, 0.5 })]
    public void A_held_press_repeats_after_the_start_delay_then_at_the_interval_until_release(float fInterval, double[] expected)
    {
        var (world, handler) = Target();
        using (world)
        {
            var downs = new List<double>();
            int ups = 0;
            handler.AddEventListener(MouseEvent.MOUSE_DOWN, _ => downs.Add(world.Loop.Time.TimeAsDouble), 0.5f, fInterval);
            handler.AddEventListener(MouseEvent.MOUSE_UP, _ => ups++);
            // A drag of no distance is a held press: 99 frames last about 0.99 s, so the repeat at
            // 0.9 fits and one at 1.0 does not. The 110 steps below also cover the release.
            world.Input.Drag("GlobalCanvas/Target", 0, 0, frames: 99);

            for (int i = 0; i < 110; i++)
                world.Step(10);

            // Times are compared with the first press, not with the start of the test. A late
            // repeat delays those after it, which is why the allowed error grows with the index,
            // up to 0.055 s for the fifth.
            double press = downs[0];
            Assert.Equal(expected.Length, downs.Count);
            // Each repeat comes on the first frame past its time: within one 10 ms frame of it.
            for (int i = 1; i < downs.Count; i++)
                Assert.InRange(downs[i] - press - expected[i], 0.0, 0.011 * i);
            Assert.Equal(1, ups);
        }
    }

    [Fact]
    public void Leaving_the_object_stops_the_repeat()
    {
        var (world, handler) = Target();
        using (world)
        {
            int downs = 0, outs = 0;
            handler.AddEventListener(MouseEvent.MOUSE_DOWN, _ => downs++, 0.2f, 0.05f);
            handler.AddEventListener(MouseEvent.MOUSE_OUT, _ => outs++);
            // Held, then dragged off the object within 0.1 s; the press is still held after that.
            world.Loop.EventSystem.DragThreshold = 10_000;
            // 400 units in 40 frames are 10 a frame, so the pointer passes the edge, 100 units
            // from the centre, after about ten frames. That is before the 0.2 s delay ends, so
            // only the press itself may count, even though the button is held for a further 0.3 s.
            world.Input.Drag("GlobalCanvas/Target", 400, 0, frames: 40);
            for (int i = 0; i < 60; i++)
                world.Step(10);

            Assert.Equal(1, downs);
            Assert.Equal(1, outs);
        }
    }

    [Fact]
    public void A_button_registered_twice_calls_only_the_latest_click_callback_once_per_click()
    {
        var (world, handler) = Target(button: true);
        using (world)
        {
            var clicks = new List<string>();
            handler.AddEventListener(MouseEvent.CLICK, _ => clicks.Add("first"));
            // Registering the same event again replaces the callback instead of adding one. The
            // callback receives the object it was registered on, hence the name in the log.
            handler.AddEventListener(MouseEvent.CLICK, go => clicks.Add("second " + go.Name));

            world.Input.Click("GlobalCanvas/Target");
            world.Play();

            Assert.Equal(["second Target"], clicks);
            Assert.True(handler.m_bIsButton);
        }
    }

    [Fact]
    public void Right_button_events_reach_their_own_callbacks()
    {
        var (world, handler) = Target();
        using (world)
        {
            var log = new List<string>();
            handler.AddEventListener(MouseEvent.MOUSE_RIGHT_DOWN, _ => log.Add("right down"));
            handler.AddEventListener(MouseEvent.MOUSE_RIGHT_UP, _ => log.Add("right up"));
            handler.AddEventListener(MouseEvent.MOUSE_DOWN, _ => log.Add("down"));
            // An event name that no input here triggers can be registered without disturbing the
            // others. The left-button callback must stay silent as well, since the click uses the
            // right button.
            handler.AddEventListener("MOUSE_WHEEL", _ => log.Add("wheel"));

            world.Input.Click("GlobalCanvas/Target", PointerButton.Right);
            world.Play();

            Assert.Equal(["right down", "right up"], log);
        }
    }
}
