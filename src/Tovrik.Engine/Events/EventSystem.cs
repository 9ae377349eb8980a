using System.Numerics;

namespace Tovrik.Engine;

/// <summary>
/// Turns the loop's pointer input into UI events each frame, right after the input poll: the
/// top-most element under the pointer (see <see cref="UiSystem.Raycast"/>) gets enter and exit (the
/// whole parent chain, as the pointer crosses into or out of each object), down, up, click, the
/// wheel, and drag begin / drag / drag end once the pointer moved <see cref="DragThreshold"/> pixels
/// with a button held. Each event goes to the nearest object, from the hit upwards, that handles it.
/// The frame's presses and releases are handled one by one in the order they came, each where it was
/// made (<see cref="InputState.Events"/>), so a tap inside one frame is a whole click. A click is a
/// press and a release on the same element with the pointer never as far as the threshold away.
/// </summary>
public sealed class EventSystem : IEngineSubsystem
{
    private static readonly Action<IPointerEnterHandler, PointerEventData> s_enter = static (h, d) => h.OnPointerEnter(d);
    private static readonly Action<IPointerExitHandler, PointerEventData> s_exit = static (h, d) => h.OnPointerExit(d);
    private static readonly Action<IPointerDownHandler, PointerEventData> s_down = static (h, d) => h.OnPointerDown(d);
    private static readonly Action<IPointerUpHandler, PointerEventData> s_up = static (h, d) => h.OnPointerUp(d);
    private static readonly Action<IPointerClickHandler, PointerEventData> s_click = static (h, d) => h.OnPointerClick(d);
    private static readonly Action<IBeginDragHandler, PointerEventData> s_beginDrag = static (h, d) => h.OnBeginDrag(d);
    private static readonly Action<IDragHandler, PointerEventData> s_drag = static (h, d) => h.OnDrag(d);
    private static readonly Action<IEndDragHandler, PointerEventData> s_endDrag = static (h, d) => h.OnEndDrag(d);
    private static readonly Action<IScrollHandler, PointerEventData> s_scroll = static (h, d) => h.OnScroll(d);

    private readonly EngineLoop _loop;
    private readonly UiSystem _ui;
    private readonly PointerEventData[] _buttons =
    [
        new(PointerButton.Left), new(PointerButton.Right), new(PointerButton.Middle),
    ];
    // Objects the pointer is inside: the hit and its ancestors, deepest first.
    private readonly List<SceneObject> _hovered = new();
    private readonly List<SceneObject> _nextHovered = new();
    private SceneObject? _hit;

    internal EventSystem(EngineLoop loop, UiSystem ui)
    {
        _loop = loop;
        _ui = ui;
    }

    /// <summary>The default <see cref="DragThreshold"/>, in screen pixels.</summary>
    public const float DefaultDragThreshold = 10f;

    /// <summary>
    /// Pixels the pointer may move with a button held and still click: at this distance from where the
    /// button went down the press becomes a drag (begun on the nearest drag handler, if any) and its
    /// release clicks nothing. A tap's wobble stays well inside it.
    /// </summary>
    public float DragThreshold { get; set; } = DefaultDragThreshold;

    /// <summary>Seconds between clicks that still count as one series (<see cref="PointerEventData.ClickCount"/>).</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    /// <summary>When false, no pointer events are sent (keys still work).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The top-most element under the pointer in this frame.</summary>
    public SceneObject? HoveredObject => _hit;

    /// <summary>True when the pointer is over an element that receives it.</summary>
    public bool IsPointerOverUi => _hit is not null;

    /// <summary>The event data of a button (0 left, 1 right, 2 middle).</summary>
    public PointerEventData GetPointerData(PointerButton button) => _buttons[(int)button];

    void IEngineSubsystem.EarlyUpdate() => Process();

    void IEngineSubsystem.PostLateUpdate()
    {
    }

    /// <summary>
    /// Handles this frame's pointer input: each press and release of the frame in the order they
    /// came, each where the pointer was at that moment, then the pointer where it is now.
    /// </summary>
    public void Process()
    {
        var input = _loop.Input;
        if (!Enabled || !input.HasPointer)
            return;
        // The UI system laid the canvases out just before (it is registered first).
        var from = input.PointerPosition - input.PointerDelta;
        foreach (ref readonly var e in input.Events)
        {
            if (!e.IsPointer || (uint)e.Button >= (uint)_buttons.Length)
                continue;
            MoveTo(e.Position, e.Position - from);
            from = e.Position;
            var data = _buttons[e.Button];
            if (e.Kind == InputEventKind.PointerDown)
            {
                if (data.IsPressed)
                    Release(data);
                Press(data);
            }
            else if (data.IsPressed)
            {
                Release(data);
            }
        }
        MoveTo(input.PointerPosition, input.PointerPosition - from);
        // A button let go with no release among the frame's events (a source that reports only states).
        for (int b = 0; b < _buttons.Length; b++)
        {
            if (_buttons[b].IsPressed && !input.GetPointerButton(b))
                Release(_buttons[b]);
        }

        float wheel = input.MouseWheel;
        if (wheel != 0f)
        {
            var data = _buttons[0];
            data.ScrollDelta = new Vector2(0f, wheel);
            EventDispatch.ExecuteHierarchy(_hit, data, s_scroll);
        }
    }

    // The pointer at a point: what it is over, enter and exit, and the drags of the buttons held.
    private void MoveTo(Vector2 position, Vector2 delta)
    {
        _hit = _ui.Raycast(position);
        foreach (var data in _buttons)
        {
            data.Position = position;
            data.Delta = delta;
            data.PointerCurrentRaycast = _hit;
            data.ScrollDelta = Vector2.Zero;
        }
        UpdateHover(_buttons[0]);
        foreach (var data in _buttons)
        {
            if (data.IsPressed)
                Drag(data, delta);
        }
    }

    private void UpdateHover(PointerEventData data)
    {
        _nextHovered.Clear();
        for (var o = _hit; o is not null; o = o.Parent)
            _nextHovered.Add(o);
        // Leave what the pointer is no longer inside (deepest first), then enter what it newly is (outermost first).
        for (int i = 0; i < _hovered.Count; i++)
        {
            if (!_nextHovered.Contains(_hovered[i]))
                EventDispatch.Execute(_hovered[i], data, s_exit);
        }
        data.PointerEnter = _hit;
        for (int i = _nextHovered.Count - 1; i >= 0; i--)
        {
            if (!_hovered.Contains(_nextHovered[i]))
                EventDispatch.Execute(_nextHovered[i], data, s_enter);
        }
        _hovered.Clear();
        _hovered.AddRange(_nextHovered);
        foreach (var d in _buttons)
            d.PointerEnter = _hit;
    }

    private void Press(PointerEventData data)
    {
        data.IsPressed = true;
        data.EligibleForClick = true;
        data.Dragging = false;
        data.PressPosition = data.Position;
        data.Delta = Vector2.Zero;

        var pressed = EventDispatch.ExecuteHierarchy(_hit, data, s_down) ?? EventDispatch.FindHandler<IPointerClickHandler>(_hit);
        float now = _loop.Time.UnscaledTime;
        if (pressed is not null && pressed == data.LastPress && now - data.ClickTime < MultiClickTime)
            data.ClickCount++;
        else
            data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = pressed;
        data.PressRect = pressed?.Transform.GetWorldRect() ?? default;
        data.LastPress = pressed;
        data.PointerDrag = EventDispatch.FindHandler<IDragHandler>(_hit);
    }

    private void Drag(PointerEventData data, Vector2 delta)
    {
        bool strayed = (data.Position - data.PressPosition).Length() >= DragThreshold;
        // Past the threshold the press is a drag, not a click, whether or not something takes the drag.
        if (strayed)
            data.EligibleForClick = false;
        if (data.PointerDrag is not { } target)
            return;
        if (!data.Dragging)
        {
            if (!strayed)
                return;
            data.Dragging = true;
            EventDispatch.Execute(target, data, s_beginDrag);
            // The drag belongs to another object than the press: that one is let go and will not click.
            if (data.PointerPress is { } press && press != target)
            {
                EventDispatch.Execute(press, data, s_up);
                data.PointerPress = null;
            }
            data.EligibleForClick = false;
        }
        if (delta != Vector2.Zero)
            EventDispatch.Execute(target, data, s_drag);
    }

    private void Release(PointerEventData data)
    {
        data.IsPressed = false;
        var press = data.PointerPress;
        if (press is not null)
            EventDispatch.Execute(press, data, s_up);
        // A press that stayed within the threshold clicks what it pressed, also when that slipped from
        // under the pointer (a button that sinks while held) but the release is where it was when
        // pressed; not when another one is there now.
        var clickTarget = EventDispatch.FindHandler<IPointerClickHandler>(_hit);
        if (press is not null && data.EligibleForClick
            && (clickTarget == press || (clickTarget is null && data.PressRect.Contains(data.Position))))
            EventDispatch.Execute(press, data, s_click);
        if (data.Dragging && data.PointerDrag is { } drag)
            EventDispatch.Execute(drag, data, s_endDrag);
        data.Dragging = false;
        data.PointerDrag = null;
        data.PointerPress = null;
        data.EligibleForClick = false;
    }
}
