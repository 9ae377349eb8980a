using System.Numerics;

namespace Tovrik.Engine;

/// <summary>
/// The input of the current frame, filled by an <see cref="IInputSource"/> and read by the game and
/// the event system. Keys and pointer buttons keep edges: a press and a release inside one frame
/// report both <c>Down</c> and <c>Up</c>, so a short tap is never lost. Every press and release is
/// also kept in order, with the pointer's position at that moment (<see cref="Events"/>), so that two
/// taps in one frame stay two, and a tap lands where it was made, not where the pointer went after.
/// The pointer is in screen pixels with the origin at the lower-left corner and y growing upwards,
/// the same space as the UI's world rectangles; a backend with y-down coordinates flips y.
/// </summary>
public sealed class InputState
{
    /// <summary>Pointer buttons tracked: 0 left, 1 right, 2 middle.</summary>
    public const int PointerButtonCount = 3;

    private static readonly int s_keyCount = Enum.GetValues<Key>().Max(k => (int)k) + 1;

    private readonly bool[] _held = new bool[s_keyCount];
    private readonly bool[] _down = new bool[s_keyCount];
    private readonly bool[] _up = new bool[s_keyCount];
    private readonly bool[] _buttonHeld = new bool[PointerButtonCount];
    private readonly bool[] _buttonDown = new bool[PointerButtonCount];
    private readonly bool[] _buttonUp = new bool[PointerButtonCount];
    private readonly System.Text.StringBuilder _typed = new();
    private readonly List<InputEvent> _events = new(16);
    private Vector2 _framePointerStart;

    /// <summary>Presses and releases kept per frame; a source that reports more in one frame loses the rest (<see cref="DroppedEvents"/>).</summary>
    public const int MaxEventsPerFrame = 256;

    /// <summary>Frames begun so far.</summary>
    public int Frame { get; private set; }

    /// <summary>Pointer position in screen pixels (origin lower-left, y up).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>How far the pointer moved since the previous frame.</summary>
    public Vector2 PointerDelta => PointerPosition - _framePointerStart;

    /// <summary>False until a source reported a pointer position (no pointer, no hover).</summary>
    public bool HasPointer { get; private set; }

    /// <summary>Wheel movement this frame; positive scrolls up (content moves down).</summary>
    public float MouseWheel { get; private set; }

    /// <summary>Characters typed this frame, in order.</summary>
    public string TypedText => _typed.Length == 0 ? "" : _typed.ToString();

    /// <summary>This frame's presses and releases of keys and pointer buttons, in the order they happened.</summary>
    public ReadOnlySpan<InputEvent> Events => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_events);

    /// <summary>Presses and releases not kept since the loop started, past <see cref="MaxEventsPerFrame"/> in a frame.</summary>
    public int DroppedEvents { get; private set; }

    /// <summary>The back key (Escape) went down this frame.</summary>
    public bool BackKeyDown => GetKeyDown(Key.Escape);

    /// <summary>The back key (Escape) was released this frame.</summary>
    public bool BackKeyUp => GetKeyUp(Key.Escape);

    public bool GetKey(Key key) => _held[Index(key)];

    /// <summary>
    /// Whether a key was held when the frame's event <paramref name="eventIndex"/> came (Shift for a
    /// Tab typed, with Shift let go again, before the poll): the state at the poll, undone by the
    /// changes from that event on.
    /// </summary>
    public bool HeldAt(Key key, int eventIndex)
    {
        bool held = GetKey(key);
        for (int i = _events.Count - 1; i >= Math.Max(0, eventIndex); i--)
        {
            var e = _events[i];
            if (e.Key == key && e.Kind is InputEventKind.KeyDown or InputEventKind.KeyUp)
                held = e.Kind == InputEventKind.KeyUp;
        }
        return held;
    }

    public bool GetKeyDown(Key key) => _down[Index(key)];

    public bool GetKeyUp(Key key) => _up[Index(key)];

    /// <summary>True when any key is held.</summary>
    public bool AnyKey => Array.IndexOf(_held, true) >= 0;

    public bool GetPointerButton(int button) => (uint)button < PointerButtonCount && _buttonHeld[button];

    public bool GetPointerButtonDown(int button) => (uint)button < PointerButtonCount && _buttonDown[button];

    public bool GetPointerButtonUp(int button) => (uint)button < PointerButtonCount && _buttonUp[button];

    /// <summary>Starts a frame: this frame's edges, wheel and typed text are cleared; held states stay.</summary>
    public void BeginFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        Array.Clear(_buttonDown);
        Array.Clear(_buttonUp);
        _typed.Clear();
        _events.Clear();
        MouseWheel = 0;
        _framePointerStart = PointerPosition;
        Frame++;
    }

    /// <summary>Reports a key's state; a change makes a Down or Up edge for this frame.</summary>
    public void SetKey(Key key, bool held)
    {
        int i = Index(key);
        if (_held[i] == held)
            return;
        _held[i] = held;
        (held ? _down : _up)[i] = true;
        Record(new InputEvent(held ? InputEventKind.KeyDown : InputEventKind.KeyUp, key, 0, PointerPosition));
    }

    /// <summary>Reports a pointer button's state; a change makes a Down or Up edge for this frame.</summary>
    public void SetPointerButton(int button, bool held)
    {
        if ((uint)button >= PointerButtonCount)
            throw new ArgumentOutOfRangeException(nameof(button), $"InputState::SetPointerButton == button {button} is not 0..{PointerButtonCount - 1}");
        if (_buttonHeld[button] == held)
            return;
        _buttonHeld[button] = held;
        (held ? _buttonDown : _buttonUp)[button] = true;
        Record(new InputEvent(held ? InputEventKind.PointerDown : InputEventKind.PointerUp, Key.None, button, PointerPosition));
    }

    /// <summary>Reports a pointer button's change at the place it happened (the pointer moves there first).</summary>
    public void SetPointerButton(int button, bool held, Vector2 position)
    {
        SetPointerPosition(position);
        SetPointerButton(button, held);
    }

    private void Record(in InputEvent e)
    {
        if (_events.Count < MaxEventsPerFrame)
            _events.Add(e);
        else
            DroppedEvents++;
    }

    /// <summary>Reports where the pointer is.</summary>
    public void SetPointerPosition(Vector2 position)
    {
        if (!HasPointer)
            _framePointerStart = position;
        PointerPosition = position;
        HasPointer = true;
    }

    public void AddMouseWheel(float delta) => MouseWheel += delta;

    public void AddTypedText(string text) => _typed.Append(text);

    public void AddTypedChar(char c) => _typed.Append(c);

    /// <summary>Releases every key and button (edges for this frame), as when the window loses focus.</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < _held.Length; i++)
            SetKey((Key)i, false);
        for (int b = 0; b < PointerButtonCount; b++)
            SetPointerButton(b, false);
    }

    private static int Index(Key key)
    {
        if ((uint)key >= (uint)s_keyCount)
            throw new ArgumentOutOfRangeException(nameof(key), $"InputState == {key} is not a key");
        return (int)key;
    }
}
