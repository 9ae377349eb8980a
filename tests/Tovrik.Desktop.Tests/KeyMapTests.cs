/*
 * Checks RaylibInput.ToRaylib from two sides: one test walks the whole Key enum for gaps and
 * clashes, the other pins chosen pairs, because a table with two keys swapped would pass the
 * first.
 */
using Raylib_cs;
using Tovrik.Engine;
using Tovrik.Engine.Raylib;

namespace Tovrik.Desktop.Tests;

public sealed class KeyMapTests
{
    // A key missing from the table would never go down; two keys on one raylib key would go down together.
    [Fact]
    public void Every_key_of_the_layer_reads_its_own_raylib_key()
    {
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
        var unmapped = keys.Where(k => RaylibInput.ToRaylib(k) == KeyboardKey.Null).ToArray();
        Assert.Empty(unmapped);
        // Joining each group names the clash in the failure: if A and B both gave KeyboardKey.A,
        // the list would hold "A+B".
        var shared = keys.GroupBy(RaylibInput.ToRaylib).Where(g => g.Count() > 1).Select(g => string.Join("+", g)).ToArray();
        Assert.Empty(shared);
    }

    [Theory]
    [InlineData(Key.Escape, KeyboardKey.Escape)]
    [InlineData(Key.A, KeyboardKey.A)]
    [InlineData(Key.Z, KeyboardKey.Z)]
    [InlineData(Key.Digit0, KeyboardKey.Zero)]
    [InlineData(Key.Digit9, KeyboardKey.Nine)]
    [InlineData(Key.Keypad9, KeyboardKey.Kp9)]
    [InlineData(Key.F12, KeyboardKey.F12)]
    [InlineData(Key.Backquote, KeyboardKey.Grave)]
    [InlineData(Key.KeypadEnter, KeyboardKey.KpEnter)]
    public void Keys_map_to_the_same_key_on_the_keyboard(Key key, KeyboardKey raylib) => Assert.Equal(raylib, RaylibInput.ToRaylib(key));
}
