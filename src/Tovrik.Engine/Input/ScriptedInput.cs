using System.Numerics;

namespace Tovrik.Engine;

/// <summary>
/// An input source driven by a script, for tests and the bot: queued steps play one frame at a
/// time, in order. Object paths are resolved when their step plays, with
/// <see cref="SceneObject.FindActive"/> ("Canvas/Panel/Button"; a leading "/" anchors at a root), to
/// the centre of the object's world rectangle. When a path resolves to nothing, the rest of that
/// gesture is dropped (no press lands elsewhere) and the path is listed in <see cref="Failures"/>.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<Step> _steps = new();
    private readonly List<string> _failures = new();
    private Vector2 _pointer;
    private bool _hasPointer;
    private int _gestures;

    private enum Kind { Wait, PointAt, PointTo, MoveBy, Press, Release, KeyDown, KeyUp, Type, Wheel }

    // Steps of one gesture share an id; a step that shares the frame with the next one plays with it.
    private readonly record struct Step(Kind Kind, int Gesture, bool SameFrame = false, string? Path = null,
        Vector2 Vector = default, Key Key = Key.None, int Button = 0, string? Text = null, float Amount = 0);

    /// <summary>Steps still queued.</summary>
    public int Pending => _steps.Count;

    public bool IsIdle => _steps.Count == 0;

    /// <summary>Paths that resolved to no active object, in the order their steps came up.</summary>
    public IReadOnlyList<string> Failures => _failures;

    /// <summary>Where the scripted pointer is (screen pixels, origin lower-left).</summary>
    public Vector2 PointerPosition => _pointer;

    public void Poll(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (_hasPointer)
            state.SetPointerPosition(_pointer);
        while (_steps.TryDequeue(out var step))
        {
            if (!Play(step, state))
            {
                while (_steps.TryPeek(out var next) && next.Gesture == step.Gesture)
                    _steps.Dequeue();
                break;
            }
            if (!step.SameFrame)
                break;
        }
    }

    private bool Play(in Step step, InputState state)
    {
        switch (step.Kind)
        {
            case Kind.PointAt:
                if (SceneObject.FindActive(step.Path!) is not { } target)
                {
                    _failures.Add(step.Path!);
                    return false;
                }
                MovePointer(state, target.Transform.GetWorldRect().Center);
                break;
            case Kind.PointTo:
                MovePointer(state, step.Vector);
                break;
            case Kind.MoveBy:
                MovePointer(state, _pointer + step.Vector);
                break;
            case Kind.Press:
                state.SetPointerButton(step.Button, true);
                break;
            case Kind.Release:
                state.SetPointerButton(step.Button, false);
                break;
            case Kind.KeyDown:
                state.SetKey(step.Key, true);
                break;
            case Kind.KeyUp:
                state.SetKey(step.Key, false);
                break;
            case Kind.Type:
                state.AddTypedText(step.Text!);
                break;
            case Kind.Wheel:
                state.AddMouseWheel(step.Amount);
                break;
        }
        return true;
    }

    private void MovePointer(InputState state, Vector2 to)
    {
        _pointer = to;
        _hasPointer = true;
        state.SetPointerPosition(to);
    }

    private int NextGesture() => ++_gestures;

    /// <summary>Moves the pointer to a screen point (one frame).</summary>
    public ScriptedInput MoveTo(Vector2 screenPoint)
    {
        _steps.Enqueue(new Step(Kind.PointTo, NextGesture(), Vector: screenPoint));
        return this;
    }

    /// <summary>Moves the pointer over the object at a path (one frame), which sends enter / exit.</summary>
    public ScriptedInput Hover(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        _steps.Enqueue(new Step(Kind.PointAt, NextGesture(), Path: path));
        return this;
    }

    /// <summary>Clicks the object at a path: the pointer moves there and presses (one frame), then releases (the next).</summary>
    public ScriptedInput Click(string path, PointerButton button = PointerButton.Left)
    {
        ArgumentNullException.ThrowIfNull(path);
        int g = NextGesture();
        _steps.Enqueue(new Step(Kind.PointAt, g, SameFrame: true, Path: path));
        _steps.Enqueue(new Step(Kind.Press, g, Button: (int)button));
        _steps.Enqueue(new Step(Kind.Release, g, Button: (int)button));
        return this;
    }

    /// <summary>Clicks at a screen point: move and press (one frame), release (the next).</summary>
    public ScriptedInput ClickAt(Vector2 screenPoint, PointerButton button = PointerButton.Left)
    {
        int g = NextGesture();
        _steps.Enqueue(new Step(Kind.PointTo, g, SameFrame: true, Vector: screenPoint));
        _steps.Enqueue(new Step(Kind.Press, g, Button: (int)button));
        _steps.Enqueue(new Step(Kind.Release, g, Button: (int)button));
        return this;
    }

    /// <summary>
    /// Taps the object at a path within one frame: the pointer moves there, presses, slides by
    /// <paramref name="slide"/> screen pixels and releases, all before the frame's input is handled
    /// (a quick click, or a touchpad's tap).
    /// </summary>
    public ScriptedInput Tap(string path, Vector2 slide = default, PointerButton button = PointerButton.Left)
    {
        ArgumentNullException.ThrowIfNull(path);
        int g = NextGesture();
        _steps.Enqueue(new Step(Kind.PointAt, g, SameFrame: true, Path: path));
        _steps.Enqueue(new Step(Kind.Press, g, SameFrame: true, Button: (int)button));
        if (slide != Vector2.Zero)
            _steps.Enqueue(new Step(Kind.MoveBy, g, SameFrame: true, Vector: slide));
        _steps.Enqueue(new Step(Kind.Release, g, Button: (int)button));
        return this;
    }

    /// <summary>
    /// Drags the object at a path by (dx, dy) screen pixels: press on its centre (one frame), an equal
    /// share of the way in each of <paramref name="frames"/> frames, release (one more frame).
    /// </summary>
    public ScriptedInput Drag(string path, float dx, float dy, int frames = 10, PointerButton button = PointerButton.Left)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        int g = NextGesture();
        _steps.Enqueue(new Step(Kind.PointAt, g, SameFrame: true, Path: path));
        _steps.Enqueue(new Step(Kind.Press, g, Button: (int)button));
        var share = new Vector2(dx, dy) / frames;
        for (int i = 0; i < frames; i++)
            _steps.Enqueue(new Step(Kind.MoveBy, g, Vector: share));
        _steps.Enqueue(new Step(Kind.Release, g, Button: (int)button));
        return this;
    }

    /// <summary>Presses a key (one frame) and releases it (the next).</summary>
    public ScriptedInput PressKey(Key key) => HoldKey(key, 1);

    /// <summary>Presses a key with a modifier held (Shift+Tab, Alt+Enter): both down (one frame), both up (the next).</summary>
    public ScriptedInput PressKeyWith(Key modifier, Key key)
    {
        int g = NextGesture();
        _steps.Enqueue(new Step(Kind.KeyDown, g, SameFrame: true, Key: modifier));
        _steps.Enqueue(new Step(Kind.KeyDown, g, Key: key));
        _steps.Enqueue(new Step(Kind.KeyUp, g, SameFrame: true, Key: key));
        _steps.Enqueue(new Step(Kind.KeyUp, g, Key: modifier));
        return this;
    }

    /// <summary>Presses and releases a key within one frame, as a quick typist's key may between two polls.</summary>
    public ScriptedInput TapKey(Key key)
    {
        int g = NextGesture();
        _steps.Enqueue(new Step(Kind.KeyDown, g, SameFrame: true, Key: key));
        _steps.Enqueue(new Step(Kind.KeyUp, g, Key: key));
        return this;
    }

    /// <summary>Holds a key down for a number of frames, then releases it (one more frame).</summary>
    public ScriptedInput HoldKey(Key key, int frames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        int g = NextGesture();
        _steps.Enqueue(new Step(Kind.KeyDown, g, Key: key));
        for (int i = 1; i < frames; i++)
            _steps.Enqueue(new Step(Kind.Wait, g));
        _steps.Enqueue(new Step(Kind.KeyUp, g, Key: key));
        return this;
    }

    /// <summary>Types text: all of it arrives as typed characters in one frame.</summary>
    public ScriptedInput Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _steps.Enqueue(new Step(Kind.Type, NextGesture(), Text: text));
        return this;
    }

    /// <summary>Turns the wheel (one frame), over the object at a path when one is given.</summary>
    public ScriptedInput Scroll(float amount, string? path = null)
    {
        int g = NextGesture();
        if (path is not null)
            _steps.Enqueue(new Step(Kind.PointAt, g, SameFrame: true, Path: path));
        _steps.Enqueue(new Step(Kind.Wheel, g, Amount: amount));
        return this;
    }

    /// <summary>Lets frames pass with nothing new.</summary>
    public ScriptedInput Wait(int frames = 1)
    {
        int g = NextGesture();
        for (int i = 0; i < frames; i++)
            _steps.Enqueue(new Step(Kind.Wait, g));
        return this;
    }
}
