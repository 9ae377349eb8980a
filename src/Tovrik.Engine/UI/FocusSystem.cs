using System.Numerics;

namespace Tovrik.Engine;

/// <summary>A way the arrow keys move the focus.</summary>
public enum FocusMove
{
    Left,
    Right,
    Up,
    Down,
}

/// <summary>
/// The keyboard's focus: one button at a time, shown by an outline drawn over everything, that Enter
/// (or keypad Enter) presses. Tab and Shift+Tab go through the buttons in the order they are drawn (their
/// hierarchy order), the arrow keys to the nearest one that way; moving the pointer onto a button
/// focuses it too, so the outline is also the look of the button under the pointer. Only buttons a
/// pointer could press take the focus: shown, interactable, and on top where they are (a dialog's
/// shade over a page keeps the page's buttons out, so the focus stays in the topmost panel or
/// dialog). Off until <see cref="Enabled"/>; added with the UI (<see cref="EngineLoop.Focus"/>).
/// </summary>
/// <remarks>
/// Each frame, after the pointer's events: a focus that can no longer be pressed is dropped (one
/// only covered by a dialog is remembered); when the screen's start (<see cref="StartAt"/>) changes,
/// or there is no focus, a remembered button that can be pressed again (its dialog went) takes it,
/// else the start; then the frame's keys, in their order. The outline follows the button in late update.
/// </remarks>
public sealed class FocusSystem : IEngineSubsystem
{
    /// <summary>Buttons remembered under a dialog, the latest first.</summary>
    public const int MaxRemembered = 4;

    private readonly EngineLoop _loop;
    private readonly UiSystem _ui;
    private readonly List<Button> _candidates = new();
    private readonly List<Button> _buttons = new();
    private readonly List<Button> _remembered = new();
    private Button? _focused;
    private Button? _lastStart;
    private bool _hadPointer;
    private FocusOutline? _outline;

    internal FocusSystem(EngineLoop loop, UiSystem ui)
    {
        _loop = loop;
        _ui = ui;
    }

    /// <summary>Off: no focus, no outline, the keys are left alone.</summary>
    public bool Enabled { get; set; }

    /// <summary>The focused button; null when none.</summary>
    public Button? Focused => _focused;

    /// <summary>
    /// Where the focus starts on the screen now showing (a dialog's main button, the level to play);
    /// asked every frame. When its answer changes to a button that can take the focus, the focus
    /// goes there; null leaves the focus where it is.
    /// </summary>
    public Func<Button?>? StartAt { get; set; }

    /// <summary>
    /// Where the first key puts the focus when there is none (a match's first answer, where nothing
    /// is offered before the player asks); without it, <see cref="StartAt"/>, else the first button.
    /// </summary>
    public Func<Button?>? KeyStartAt { get; set; }

    /// <summary>Keys the screen now showing uses itself (the focus leaves them alone this frame).</summary>
    public Func<Key, bool>? KeyTaken { get; set; }

    /// <summary>An arrow with nothing that way; the screen may use it (turn a page).</summary>
    public Action<FocusMove>? Edge { get; set; }

    /// <summary>Called when the focus moves, with the button it is on now (null: none).</summary>
    public event Action<Button?>? Changed;

    /// <summary>The outline's look.</summary>
    public FocusOutline Outline => _outline ??= new FocusOutline();

    /// <summary>Focuses a button that can take the focus (see <see cref="CanFocus"/>), or none; false when it cannot.</summary>
    public bool SetFocus(Button? button)
    {
        if (button is not null && !CanFocus(button))
            return false;
        Focus(button);
        return true;
    }

    /// <summary>
    /// True when a pointer could press the button where it is now: shown, interactable, not covered
    /// (a dialog still fading in counts: Enter may come before it is drawn whole).
    /// </summary>
    public bool CanFocus(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (!button.IsInteractable() || button.SceneObject.IsDestroyed)
            return false;
        var r = button.Transform.GetWorldRect();
        if (r.Width < 1f || r.Height < 1f)
            return false;
        // The middle, else a point of each quarter: a badge over the middle does not hide a card.
        var c = r.Center;
        var q = new Vector2(r.Width / 4f, r.Height / 4f);
        return Reaches(button, c) || Reaches(button, c - q) || Reaches(button, c + q)
            || Reaches(button, new Vector2(c.X - q.X, c.Y + q.Y)) || Reaches(button, new Vector2(c.X + q.X, c.Y - q.Y));
    }

    private bool Reaches(Button button, Vector2 point)
    {
        int w = _loop.Platform.ScreenWidth, h = _loop.Platform.ScreenHeight;
        if (point.X < 0 || point.Y < 0 || point.X >= w || point.Y >= h)
            return false;
        return EventDispatch.FindHandler<IPointerClickHandler>(_ui.Raycast(point)) == button.SceneObject;
    }

    /// <summary>Every button that can take the focus now, in the order they are drawn.</summary>
    public void GetCandidates(List<Button> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        foreach (var canvas in _ui.Canvases)
        {
            canvas.SceneObject.GetComponentsInChildren(_buttons, includeInactive: false);
            foreach (var b in _buttons)
            {
                if (CanFocus(b))
                    into.Add(b);
            }
        }
        _buttons.Clear();
    }

    /// <summary>The next button in drawing order after <paramref name="from"/> (backwards: before it), round the end; the first without one.</summary>
    public Button? Next(Button? from, bool backwards = false)
    {
        GetCandidates(_candidates);
        if (_candidates.Count == 0)
            return null;
        int i = from is null ? -1 : _candidates.IndexOf(from);
        if (i < 0)
            return backwards ? _candidates[^1] : _candidates[0];
        int n = _candidates.Count;
        return _candidates[(i + (backwards ? n - 1 : 1)) % n];
    }

    /// <summary>
    /// The nearest button from <paramref name="from"/> that way: its middle lies that way, within a
    /// cone twice as wide as it is deep, and it is the nearest counting a step aside twice; null when none.
    /// </summary>
    public Button? Neighbour(Button from, FocusMove move)
    {
        ArgumentNullException.ThrowIfNull(from);
        GetCandidates(_candidates);
        var dir = move switch
        {
            FocusMove.Left => new Vector2(-1, 0),
            FocusMove.Right => new Vector2(1, 0),
            FocusMove.Up => new Vector2(0, 1),
            _ => new Vector2(0, -1),
        };
        var at = from.Transform.GetWorldRect().Center;
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in _candidates)
        {
            if (b == from)
                continue;
            var v = b.Transform.GetWorldRect().Center - at;
            float along = Vector2.Dot(v, dir);
            float aside = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            if (along < 1f || aside > 2f * along)
                continue;
            float score = along + 2f * aside;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        return best;
    }

    void IEngineSubsystem.EarlyUpdate()
    {
        if (!Enabled)
        {
            if (_focused is not null)
                Focus(null);
            return;
        }
        FollowPointer();
        Forget();
        if (_focused is { } f && !CanFocus(f))
        {
            // Still there but under something (a dialog): it comes back when that goes.
            if (f.IsInteractable() && !f.SceneObject.IsDestroyed)
                Remember(f);
            Focus(null);
        }
        var start = StartAt?.Invoke();
        bool startChanged = start != _lastStart;
        _lastStart = start;
        // A new screen, or a dialog gone: the button a dialog had covered, else the screen's start.
        if ((startChanged && start is not null) || _focused is null)
            Focus(Recall() ?? (start is not null && CanFocus(start) ? start : _focused));
        HandleKeys();
    }

    void IEngineSubsystem.PostLateUpdate()
    {
        if (_outline is not null || _focused is not null)
            Outline.Follow(Enabled ? _focused : null, _loop);
    }

    // The pointer moved onto a button, or pressed one: the focus goes with it. A pointer at rest
    // over a screen that just opened leaves the focus where the screen wants it.
    private void FollowPointer()
    {
        var input = _loop.Input;
        if (!input.HasPointer || !_loop.EventSystem.Enabled)
            return;
        bool moved = !_hadPointer || input.PointerDelta != Vector2.Zero;
        _hadPointer = true;
        foreach (ref readonly var e in input.Events)
            moved |= e.Kind == InputEventKind.PointerDown;
        if (!moved)
            return;
        var under = EventDispatch.FindHandler<IPointerClickHandler>(_loop.EventSystem.HoveredObject);
        if (under?.GetComponent<Button>() is { } b && b != _focused && CanFocus(b))
            Focus(b);
    }

    private void HandleKeys()
    {
        var input = _loop.Input;
        var events = input.Events;
        for (int i = 0; i < events.Length; i++)
        {
            var e = events[i];
            if (e.Kind != InputEventKind.KeyDown || KeyTaken?.Invoke(e.Key) == true)
                continue;
            switch (e.Key)
            {
                case Key.Tab:
                    // Shift as it was when Tab came: a quick Shift+Tab has let Shift go by the poll.
                    Focus(_focused is null ? FirstForKey() : Next(_focused, input.HeldAt(Key.LeftShift, i) || input.HeldAt(Key.RightShift, i)));
                    break;
                case Key.Left or Key.Right or Key.Up or Key.Down:
                    Move(e.Key switch { Key.Left => FocusMove.Left, Key.Right => FocusMove.Right, Key.Up => FocusMove.Up, _ => FocusMove.Down });
                    break;
                case Key.Enter or Key.KeypadEnter:
                    // Alt+Enter is the window's full-screen key.
                    if (input.HeldAt(Key.LeftAlt, i) || input.HeldAt(Key.RightAlt, i))
                        break;
                    if (_focused is { } f && CanFocus(f))
                        f.Click();
                    break;
            }
        }
    }

    private void Move(FocusMove move)
    {
        if (_focused is null || !CanFocus(_focused))
        {
            // Nothing focused yet: the first arrow shows where the focus is.
            Focus(FirstForKey());
            return;
        }
        if (Neighbour(_focused, move) is { } n)
            Focus(n);
        else
            Edge?.Invoke(move);
    }

    private Button? FirstForKey()
    {
        if (KeyStartAt?.Invoke() is { } k && CanFocus(k))
            return k;
        if (StartAt?.Invoke() is { } s && CanFocus(s))
            return s;
        return Next(null);
    }

    private void Focus(Button? b)
    {
        if (b == _focused)
            return;
        _focused = b;
        if (b is not null)
            _remembered.Remove(b);
        Changed?.Invoke(b);
    }

    private void Remember(Button b)
    {
        _remembered.Remove(b);
        _remembered.Insert(0, b);
        if (_remembered.Count > MaxRemembered)
            _remembered.RemoveAt(_remembered.Count - 1);
    }

    // A remembered button that went away with its page (hidden, switched off, destroyed) is
    // forgotten: when the page comes back it is a new screen, which starts where it starts.
    private void Forget()
    {
        for (int i = _remembered.Count - 1; i >= 0; i--)
        {
            var b = _remembered[i];
            if (b.SceneObject.IsDestroyed || !b.IsInteractable())
                _remembered.RemoveAt(i);
        }
    }

    // The latest remembered button that can take the focus again.
    private Button? Recall()
    {
        foreach (var b in _remembered)
        {
            if (CanFocus(b))
                return b;
        }
        return null;
    }
}
