/*
 * Drives the key table with scripted input on a manual clock and checks its answers for keys down,
 * held and released. The order inside a frame matters: the world steps first so that the input is
 * there, RenewKeyToogle then turns it into table states, and only then do the tests ask.
 */
using Dovanth5;
using Tovrik.Client.Tests.Modules;
using Tovrik.Engine;

namespace Tovrik.Client.Tests.Helpers;

/// <summary>The key table renewed once per frame, as the app does, on 100 ms frames.</summary>
[Collection("Engine")]
public sealed class KeyboardSystemTests
{
    [Fact]
    public void A_key_held_two_seconds_is_down_then_held_and_a_hold_of_one_and_a_half_starts_it_over()
    {
        using var world = new ModuleWorld();
        var keys = new SceneObject("KeyboardSystem").AddComponent<KeyboardSystem>();
        world.Input.HoldKey(Key.Space, 20);
        var states = new List<int>();
        var holds = new List<int>();
        var downs = new List<int>();

        for (int frame = 1; frame <= 22; frame++)
        {
            world.Step(100);
            keys.RenewKeyToogle();
            // 9 marks a key absent from the table, as against the released state 0.
            states.Add(keys.m_dicKeyToogle.GetValueOrDefault(Key.Space, 9));
            if (keys.isDown(Key.Space))
                downs.Add(frame);
            // Down at frame 1 plus fifteen frames of 0.1 s gives frame 16; the restart at 17
            // leaves only 0.3 s until frame 20, too short for a second hold.
            if (keys.isHold(Key.Space, 1.5f))
                holds.Add(frame);
        }

        // Down at frame 1; the hold is consumed 1.5 s later; the frame after, the key is new again.
        Assert.Equal([1, 17], downs);
        Assert.Equal([16], holds);
        Assert.Equal([1, 2, 2, 2], states.Take(4));
        // Released at frame 21 (state 0), forgotten at frame 22.
        Assert.Equal((0, 9), (states[20], states[21]));
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.95f, false)]
    public void Press_asks_how_long_the_key_has_been_held_without_consuming_it(float fDelay, bool bExpected)
    {
        using var world = new ModuleWorld();
        var keys = new SceneObject("KeyboardSystem").AddComponent<KeyboardSystem>();
        world.Input.HoldKey(Key.A, 20);
        // The key goes down in the first frame, so after the tenth it has been held for 0.9 s:
        // past 0.5 but short of 0.95.
        for (int i = 0; i < 10; i++)
        {
            world.Step(100);
            keys.RenewKeyToogle();
        }

        Assert.Equal(bExpected, keys.isPress(Key.A, fDelay));
        Assert.Equal(bExpected, keys.isPress(Key.A, fDelay));
        Assert.False(keys.isUp(Key.A));
        Assert.False(keys.isDown(Key.B));
    }

    [Fact]
    public void A_key_pressed_and_released_inside_one_frame_is_down_in_it_and_released_in_the_next()
    {
        using var world = new ModuleWorld();
        var keys = new SceneObject("KeyboardSystem").AddComponent<KeyboardSystem>();
        // The taps land in frames 1 and 4, with the two waited frames between them.
        world.Input.TapKey(Key.Enter).Wait(2).TapKey(Key.Enter);
        var seen = new List<string>();
        for (int frame = 1; frame <= 6; frame++)
        {
            world.Step(16);
            keys.RenewKeyToogle();
            seen.Add(keys.isDown(Key.Enter) ? "down" : keys.isUp(Key.Enter) ? "up" : keys.m_dicKeyToogle.ContainsKey(Key.Enter) ? "held" : "idle");
        }

        Assert.Equal(["down", "up", "idle", "down", "up", "idle"], seen);
    }
}
