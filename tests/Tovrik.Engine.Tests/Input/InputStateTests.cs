/*
 * Checks how InputState turns reported changes into what one frame reads. Each test plays the part
 * of the platform: it calls BeginFrame, reports keys, buttons, wheel or text, then reads the
 * result. BeginFrame must come before the reports of its frame, because it drops the edges, totals
 * and events of the last one while held keys and buttons stay held. The later tests cover the
 * ordered event list, its limit, and key states looked up within it.
 */
using System.Numerics;
using Tovrik.Engine;

namespace Tovrik.Engine.Tests.UserInput;

public class InputStateTests
{
    // Each step is one frame: the keys' reported states during that frame, then what the frame reads.
    [Theory]
    [InlineData("down", true, true, false)]
    [InlineData("down,held", true, false, false)]
    [InlineData("down,up", false, false, true)]
    [InlineData("down,up,idle", false, false, false)]
    [InlineData("tap", false, true, true)]          // pressed and released inside one frame
    [InlineData("tap,idle", false, false, false)]
    public void Key_edges_last_one_frame(string frames, bool held, bool down, bool up)
    {
        var input = new InputState();
        foreach (var f in frames.Split(','))
        {
            // In "down,up" the first frame sets held and down; this call then clears the down
            // edge, and the release leaves only up, giving (false, false, true).
            input.BeginFrame();
            switch (f)
            {
                case "down":
                // Reports a key that is already held as pressed again, which must not raise a
                // second down edge.
                case "held":
                    input.SetKey(Key.Space, true);
                    break;
                case "up":
                    input.SetKey(Key.Space, false);
                    break;
                case "tap":
                    input.SetKey(Key.Space, true);
                    input.SetKey(Key.Space, false);
                    break;
            }
        }

        Assert.Equal((held, down, up), (input.GetKey(Key.Space), input.GetKeyDown(Key.Space), input.GetKeyUp(Key.Space)));
        Assert.False(input.GetKey(Key.Enter));
    }

    [Fact]
    public void Escape_is_the_back_key()
    {
        var input = new InputState();
        input.BeginFrame();
        input.SetKey(Key.Escape, true);
        Assert.True(input.BackKeyDown);
        // The key is still held here; only its edge has gone.
        input.BeginFrame();
        Assert.False(input.BackKeyDown);
        input.SetKey(Key.Escape, false);
        Assert.True(input.BackKeyUp);
    }

    [Fact]
    public void Wheel_typed_text_and_pointer_delta_are_per_frame()
    {
        var input = new InputState();
        input.BeginFrame();
        input.SetPointerPosition(new Vector2(10, 20));
        input.AddMouseWheel(1);
        input.AddMouseWheel(0.5f);
        input.AddTypedText("ab");
        input.SetPointerButton(0, true);
        Assert.Equal(1.5f, input.MouseWheel);
        Assert.Equal("ab", input.TypedText);
        // The first position ever reported has nothing to be measured from, so the delta is zero
        // and not (10, 20).
        Assert.Equal(Vector2.Zero, input.PointerDelta);
        Assert.True(input.GetPointerButtonDown(0));

        input.BeginFrame();
        input.SetPointerPosition(new Vector2(15, 18));
        Assert.Equal(0f, input.MouseWheel);
        Assert.Equal("", input.TypedText);
        // Measured from the last frame's position: 15 - 10 = 5 and 18 - 20 = -2.
        Assert.Equal(new Vector2(5, -2), input.PointerDelta);
        Assert.True(input.GetPointerButton(0));
        Assert.False(input.GetPointerButtonDown(0));
        // A button that was never reported reads as up instead of throwing.
        Assert.False(input.GetPointerButton(7));
    }

    [Fact]
    public void Releasing_everything_reports_the_releases()
    {
        var input = new InputState();
        input.BeginFrame();
        input.SetKey(Key.A, true);
        input.SetPointerButton(1, true);
        // Moves the presses into an earlier frame, so the up edges below can come only from
        // ReleaseAll.
        input.BeginFrame();
        input.ReleaseAll();
        Assert.True(input.GetKeyUp(Key.A));
        Assert.True(input.GetPointerButtonUp(1));
        Assert.False(input.AnyKey);
    }

    [Fact]
    public void Every_press_and_release_of_a_frame_is_kept_in_order_with_where_the_pointer_was()
    {
        var input = new InputState();
        input.BeginFrame();
        input.SetPointerButton(0, true, new Vector2(10, 10));
        // A key is reported without a position, so its event takes the pointer's latest one: (10,
        // 10) here, and (12, 10) after the button's release has moved it.
        input.SetKey(Key.Tab, true);
        input.SetPointerButton(0, false, new Vector2(12, 10));
        input.SetKey(Key.Tab, false);
        input.SetKey(Key.Tab, false);   // no change, no event
        // A move alone adds no event and leaves the positions already recorded as they were.
        input.SetPointerPosition(new Vector2(300, 40));

        Assert.Equal(
        [
            new InputEvent(InputEventKind.PointerDown, Key.None, 0, new Vector2(10, 10)),
            new InputEvent(InputEventKind.KeyDown, Key.Tab, 0, new Vector2(10, 10)),
            new InputEvent(InputEventKind.PointerUp, Key.None, 0, new Vector2(12, 10)),
            new InputEvent(InputEventKind.KeyUp, Key.Tab, 0, new Vector2(12, 10)),
        ], input.Events.ToArray());
        input.BeginFrame();
        Assert.Equal(0, input.Events.Length);
    }

    [Fact]
    public void A_frame_keeps_a_bounded_number_of_events_and_counts_the_rest()
    {
        var input = new InputState();
        input.BeginFrame();
        // Press and release alternate because a repeated state adds no event; this way each pass
        // adds one and the list is exactly full.
        for (int i = 0; i < InputState.MaxEventsPerFrame; i++)
            input.SetKey(Key.A, i % 2 == 0);
        input.SetKey(Key.B, true);
        Assert.Equal(InputState.MaxEventsPerFrame, input.Events.Length);
        Assert.Equal(1, input.DroppedEvents);
        // The states and edges stay right whatever the list holds.
        Assert.True(input.GetKeyDown(Key.B));
    }

    [Fact]
    public void A_key_is_known_held_or_not_as_it_was_at_each_event_of_the_frame()
    {
        var input = new InputState();
        input.BeginFrame();
        input.SetKey(Key.LeftShift, true);   // 0
        input.SetKey(Key.Tab, true);         // 1
        input.SetKey(Key.Tab, false);        // 2
        input.SetKey(Key.LeftShift, false);  // 3
        input.SetKey(Key.Tab, true);         // 4

        // HeldAt gives the state just before the event at that index: Shift is still up at 0,
        // where it is pressed, still held at 3, where it is released, and up at 4.
        Assert.Equal([false, true, true, true, false], Enumerable.Range(0, 5).Select(i => input.HeldAt(Key.LeftShift, i)));
        // The final state alone would miss that Shift was held for the first Tab press.
        Assert.False(input.GetKey(Key.LeftShift));
        // Past the last event: the state at the poll.
        Assert.True(input.HeldAt(Key.Tab, 5));
    }
}
