using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tovrik.Engine.Raylib;

/// <summary>
/// Reads raylib's keyboard, mouse and wheel into the layer's <see cref="InputState"/>. raylib
/// polls the devices when a frame ends; this copies that once per frame: every press and release
/// since the last poll in its order, each mouse button where the pointer was (GLFW's callbacks,
/// <see cref="GlfwEventQueue"/>), then the states as they are now. Where the callbacks cannot be
/// hooked, the states at poll time and raylib's queue of key presses are all there is.
/// </summary>
public sealed class RaylibInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] s_keys = BuildKeyTable();
    private static readonly KeyboardKey[] s_toRaylib = BuildReverse();
    private static readonly Key[] s_fromRaylib = BuildFromRaylib();
    private static readonly MouseButton[] s_buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    private bool _focused = true;
    private bool _hookTried;

    /// <summary>The raylib key of one of the layer's keys.</summary>
    public static KeyboardKey ToRaylib(Key key) => (uint)key < (uint)s_toRaylib.Length ? s_toRaylib[(int)key] : KeyboardKey.Null;

    /// <summary>True when presses and releases come in their order from GLFW's callbacks, not only as states at poll time.</summary>
    public bool Queued => GlfwEventQueue.Installed;

    /// <summary>Why <see cref="Queued"/> is false once input was polled; null while it is true.</summary>
    public string? QueueUnavailable => GlfwEventQueue.Unavailable;

    /// <summary>Hooks GLFW's callbacks on the open window, if not yet; true when presses and releases now come queued.</summary>
    public bool HookEvents()
    {
        _hookTried = true;
        return GlfwEventQueue.Install();
    }

    /// <summary>Fills this frame's input; <paramref name="screenHeight"/> flips the pointer to y-up.</summary>
    public void Poll(InputState state, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(state);
        // Tried once for this input source's window; a window opened again later gets the hooks again.
        if (!_hookTried)
            HookEvents();
        bool focused = RL.IsWindowFocused();
        if (!focused)
        {
            // Keys released while another window has focus never reach us.
            if (_focused)
                state.ReleaseAll();
            _focused = false;
            DrainQueues();
            return;
        }
        _focused = true;

        if (GlfwEventQueue.Installed)
            PlayQueue(state, screenHeight);
        else
            KeysReleasedUnseen(state);
        // The states now: what the queue had ends in them; without the queue they are all there is.
        foreach (var (key, raylib) in s_keys)
            state.SetKey(key, RL.IsKeyDown(raylib));

        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            if (c < 0x10000)
                state.AddTypedChar((char)c);
            else if (c <= 0x10FFFF)
                state.AddTypedText(char.ConvertFromUtf32(c));
        }

        Vector2 mouse = RL.GetMousePosition();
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

    private static void PlayQueue(InputState state, int screenHeight)
    {
        while (RL.GetKeyPressed() != 0) { }
        foreach (var e in GlfwEventQueue.Take())
        {
            if (e.IsKey)
            {
                if ((uint)e.Code < (uint)s_fromRaylib.Length && s_fromRaylib[e.Code] is var key and not Key.None)
                    state.SetKey(key, e.Down);
            }
            else if ((uint)e.Code < (uint)s_buttons.Length)
            {
                state.SetPointerButton(e.Code, e.Down, new Vector2(e.Position.X, screenHeight - e.Position.Y));
            }
        }
    }

    // A key pressed and released between two polls is down now in neither; raylib's queue of presses still has it.
    private static void KeysReleasedUnseen(InputState state)
    {
        for (var k = (KeyboardKey)RL.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)RL.GetKeyPressed())
        {
            Key key = FromRaylib(k);
            if (key != Key.None && !RL.IsKeyDown(k))
            {
                state.SetKey(key, true);
                state.SetKey(key, false);
            }
        }
    }

    private static void DrainQueues()
    {
        while (RL.GetKeyPressed() != 0) { }
        while (RL.GetCharPressed() != 0) { }
        GlfwEventQueue.Clear();
    }

    private static Key FromRaylib(KeyboardKey k) => (uint)k < (uint)s_fromRaylib.Length ? s_fromRaylib[(int)k] : Key.None;

    private static Key[] BuildFromRaylib()
    {
        var map = new Key[s_keys.Max(k => (int)k.Raylib) + 1];
        foreach (var (key, raylib) in s_keys)
            map[(int)raylib] = key;
        return map;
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
