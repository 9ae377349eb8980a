/*
 * Copies raylib's device state into the layer's input state once per frame. Poll goes through
 * keys, typed characters, pointer, buttons and wheel in that order, and a window without focus
 * cuts it short after emptying raylib's queues. Keys are matched through one static table of
 * pairs, which is searched for queued presses, walked for held keys, and turned into an array for
 * the public lookup from layer key to raylib key.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tovrik.Engine.Raylib;

/// <summary>
/// Reads raylib's keyboard, mouse and wheel into the layer's <see cref="InputState"/>. raylib
/// polls the devices when a frame ends; this copies that state once per frame.
/// </summary>
public sealed class RaylibInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] s_keys = BuildKeyTable();
    /// <summary>
    /// Built from s_keys, so it must stay declared below it: static initialisers run in textual
    /// order.
    /// </summary>
    private static readonly KeyboardKey[] s_toRaylib = BuildReverse();
    /// <summary>
    /// The index here is the button number passed to SetPointerButton: 0 left, 1 right, 2 middle.
    /// </summary>
    private static readonly MouseButton[] s_buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    /// <summary>
    /// Focus at the previous poll, so that ReleaseAll runs once when focus is lost and not on each
    /// unfocused frame.
    /// </summary>
    private bool _focused = true;

    /// <summary>The raylib key of one of the layer's keys.</summary>
    public static KeyboardKey ToRaylib(Key key) => (uint)key < (uint)s_toRaylib.Length ? s_toRaylib[(int)key] : KeyboardKey.Null;

    /// <summary>Fills this frame's input; <paramref name="screenHeight"/> flips the pointer to y-up.</summary>
    public void Poll(InputState state, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(state);
        bool focused = RL.IsWindowFocused();
        if (!focused)
        {
            // Keys released while another window has focus never reach us.
            if (_focused)
                state.ReleaseAll();
            _focused = false;
            // Without this, presses and characters still queued would be delivered once focus
            // returns.
            DrainQueues();
            return;
        }
        _focused = true;

        // A key pressed and released between two polls is down now in neither; the queue still has it.
        for (var k = (KeyboardKey)RL.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)RL.GetKeyPressed())
        {
            Key key = FromRaylib(k);
            // A key that is still down is left to the loop over s_keys below, which reports it as
            // held.
            if (key != Key.None && !RL.IsKeyDown(k))
            {
                state.SetKey(key, true);
                state.SetKey(key, false);
            }
        }
        // Runs after the queue, so the last word on each key is whether it is down now.
        foreach (var (key, raylib) in s_keys)
            state.SetKey(key, RL.IsKeyDown(raylib));

        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            // A code below 0x10000 fits one char; a higher one becomes a surrogate pair, e.g.
            // 0x1F600 gives D83D DE00. Codes past 0x10FFFF are dropped, since ConvertFromUtf32
            // would throw on them.
            if (c < 0x10000)
                state.AddTypedChar((char)c);
            else if (c <= 0x10FFFF)
                state.AddTypedText(char.ConvertFromUtf32(c));
        }

        Vector2 mouse = RL.GetMousePosition();
        // raylib measures y down from the top: with a height of 720, a mouse y of 100 becomes 620.
        state.SetPointerPosition(new Vector2(mouse.X, screenHeight - mouse.Y));
        for (int b = 0; b < s_buttons.Length; b++)
        {
            bool down = RL.IsMouseButtonDown(s_buttons[b]);
            if (!down && RL.IsMouseButtonPressed(s_buttons[b]))
                state.SetPointerButton(b, true);
            state.SetPointerButton(b, down);
        }
        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0f)
            state.AddMouseWheel(wheel);
    }

    /// <summary>
    /// Both calls return 0 once their queue is empty, which ends the loops.
    /// </summary>
    private static void DrainQueues()
    {
        while (RL.GetKeyPressed() != 0) { }
        while (RL.GetCharPressed() != 0) { }
    }

    /// <summary>
    /// Linear search, run only for queued presses; a key missing from the table gives Key.None,
    /// which Poll ignores.
    /// </summary>
    private static Key FromRaylib(KeyboardKey k)
    {
        foreach (var (key, raylib) in s_keys)
            if (raylib == k)
                return key;
        return Key.None;
    }

    /// <summary>
    /// The loops add an offset to the first key of a run, so they rely on both enums numbering
    /// letters, digits, keypad digits and function keys consecutively. With i = 3, Digit3 pairs
    /// with Three and Keypad3 with Kp3.
    /// </summary>
    private static (Key, KeyboardKey)[] BuildKeyTable()
    {
        var table = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++)
            table.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++)
        {
            table.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
            table.Add((Key.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        for (int i = 0; i < 12; i++)
            table.Add((Key.F1 + i, KeyboardKey.F1 + i));
        table.AddRange(
        [
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.LeftSuper, KeyboardKey.LeftSuper), (Key.RightSuper, KeyboardKey.RightSuper),
            (Key.CapsLock, KeyboardKey.CapsLock),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash),
            (Key.Semicolon, KeyboardKey.Semicolon), (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Backquote, KeyboardKey.Grave),
            (Key.KeypadEnter, KeyboardKey.KpEnter), (Key.KeypadPlus, KeyboardKey.KpAdd), (Key.KeypadMinus, KeyboardKey.KpSubtract),
            (Key.KeypadMultiply, KeyboardKey.KpMultiply), (Key.KeypadDivide, KeyboardKey.KpDivide), (Key.KeypadDecimal, KeyboardKey.KpDecimal),
        ]);
        return [.. table];
    }

    private static KeyboardKey[] BuildReverse()
    {
        // Sized by the highest Key value plus one, so that each key can index it directly. Slots
        // that no pair fills keep the value 0, KeyboardKey.Null, which ToRaylib also returns for
        // keys out of range.
        var map = new KeyboardKey[Enum.GetValues<Key>().Max(k => (int)k) + 1];
        foreach (var (key, raylib) in s_keys)
            map[(int)key] = raylib;
        return map;
    }
}
