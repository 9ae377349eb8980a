/*
 * Holds one callback per pointer event name and calls it with the component's own scene object
 * when the engine reports that event. AddEventListener fills the slots; the OnPointer methods read
 * them, except that clicks on an object with a Button come through the button's own OnClick. A
 * press also starts a repeat timer for its mouse button, which Update advances through Repeat once
 * per call. Left and right keep separate mode, time and delay fields, so both can repeat together.
 * Release stops one timer, leaving the object stops both.
 */
using Tovrik.Engine;

namespace Dovanth5;

/// <summary>Pointer event names for <see cref="MouseEventHandler.AddEventListener"/>.</summary>
public static class MouseEvent
{
    /// <summary>
    /// AddEventListener matches these values, not the constant names: CLICK is "MOUSE_CLICK", so
    /// the literal "CLICK" would match no case.
    /// </summary>
    public const string CLICK = "MOUSE_CLICK";
    public const string RIGHT_CLICK = "MOUSE_RIGHT_CLICK";
    public const string MOUSE_DOWN = "MOUSE_DOWN";
    public const string MOUSE_RIGHT_DOWN = "MOUSE_RIGHT_DOWN";
    public const string MOUSE_UP = "MOUSE_UP";
    public const string MOUSE_RIGHT_UP = "MOUSE_RIGHT_UP";
    public const string MOUSE_OVER = "MOUSE_OVER";
    public const string MOUSE_OUT = "MOUSE_OUT";
}

/// <summary>
/// Turns the pointer events of its object into callbacks by event name, each called with the
/// object. A held button can repeat its down callback: first after a start delay, then at an
/// interval, until it is released or the pointer leaves.
/// </summary>
public class MouseEventHandler : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public delegate void CallbackFunction(SceneObject target);

    /// <summary>
    /// One slot per event, null until registered; every call goes through ?. so an unregistered
    /// event does nothing.
    /// </summary>
    public CallbackFunction? PointerEnterEvent;
    public CallbackFunction? PointerClickEvent;
    public CallbackFunction? PointerRightClickEvent;
    public CallbackFunction? PointerDownEvent;
    public CallbackFunction? PointerRightDownEvent;
    public CallbackFunction? PointerUpEvent;
    public CallbackFunction? PointerRightUpEvent;
    public CallbackFunction? PointerExitEvent;

    /// <summary>The object's button calls the click callback, so the pointer's own click does not.</summary>
    public bool m_bIsButton;

    // Repeat modes: 0 off, 1 waiting for the first repeat, 2 repeating.
    public int m_iDownRepeatMode;
    /// <summary>
    /// The press time while the mode is 1, then the time of the latest repeat while it is 2.
    /// </summary>
    public float m_fDownRepeatTimeTag;
    public float m_fDownRepeatStart;
    public float m_fDownRepeatInterval;
    public int m_iRightRepeatMode;
    public float m_fRightRepeatTimeTag;
    public float m_fRightRepeatStart;
    public float m_fRightRepeatInterval;

    /// <summary>
    /// The listener captures this handler, so the flag is true for this instance alone; a copy that
    /// carried it over would skip hooking its own button.
    /// </summary>
    [DoNotClone] private bool m_bButtonClickHooked;
    [DoNotClone] private bool m_bButtonRightHooked;

    /// <param name="fTimeRepeatStart">Down events: seconds held before the first repeat; 0 repeats nothing.</param>
    /// <param name="fTimeRepeatInterval">Down events: seconds between later repeats; 0 repeats once.</param>
    public void AddEventListener(string eventType, CallbackFunction eventFunction, float fTimeRepeatStart = 0f, float fTimeRepeatInterval = 0f)
    {
        // Each case assigns rather than adds, so the last registration for a name wins. An unknown
        // name matches no case and is ignored without an error. Only the two down events use the
        // time arguments.
        switch (eventType)
        {
            case MouseEvent.CLICK:
                PointerClickEvent = eventFunction;
                // The button's click is hooked once: a second registration replaces the callback, it does not call it twice.
                if (GetComponent<Button>() is { } button)
                {
                    m_bIsButton = true;
                    if (!m_bButtonClickHooked)
                    {
                        // The lambda reads the field at click time, so a callback registered later
                        // is picked up without another listener.
                        button.OnClick.AddListener(() => PointerClickEvent?.Invoke(SceneObject));
                        m_bButtonClickHooked = true;
                    }
                }
                break;
            case MouseEvent.RIGHT_CLICK:
                PointerRightClickEvent = eventFunction;
                if (GetComponent<Button>() is { } rightButton)
                {
                    m_bIsButton = true;
                    if (!m_bButtonRightHooked)
                    {
                        rightButton.OnClick.AddListener(() => PointerRightClickEvent?.Invoke(SceneObject));
                        m_bButtonRightHooked = true;
                    }
                }
                break;
            case MouseEvent.MOUSE_DOWN:
                PointerDownEvent = eventFunction;
                // Registering again without times sets both back to 0, so later presses no longer
                // repeat.
                m_fDownRepeatStart = fTimeRepeatStart;
                m_fDownRepeatInterval = fTimeRepeatInterval;
                break;
            case MouseEvent.MOUSE_RIGHT_DOWN:
                PointerRightDownEvent = eventFunction;
                m_fRightRepeatStart = fTimeRepeatStart;
                m_fRightRepeatInterval = fTimeRepeatInterval;
                break;
            case MouseEvent.MOUSE_UP:
                PointerUpEvent = eventFunction;
                break;
            // The release handler calls it, so the name is taken too.
            case MouseEvent.MOUSE_RIGHT_UP:
                PointerRightUpEvent = eventFunction;
                break;
            case MouseEvent.MOUSE_OVER:
                PointerEnterEvent = eventFunction;
                break;
            case MouseEvent.MOUSE_OUT:
                PointerExitEvent = eventFunction;
                break;
        }
    }

    public void OnPointerEnter(PointerEventData eventData) => PointerEnterEvent?.Invoke(SceneObject);

    public void OnPointerClick(PointerEventData eventData)
    {
        // AddEventListener sets this flag when it finds a Button; without the check one click
        // would run the callback twice, here and through OnClick.
        if (!m_bIsButton)
            PointerClickEvent?.Invoke(SceneObject);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        switch (eventData.Button)
        {
            case PointerButton.Left:
                // The first call comes at once, before any timing. The delay is read after it, so
                // a callback that registers new times already affects this press.
                PointerDownEvent?.Invoke(SceneObject);
                if (m_fDownRepeatStart > 0)
                {
                    m_iDownRepeatMode = 1;
                    m_fDownRepeatTimeTag = Now;
                }
                break;
            case PointerButton.Right:
                PointerRightDownEvent?.Invoke(SceneObject);
                if (m_fRightRepeatStart > 0)
                {
                    m_iRightRepeatMode = 1;
                    m_fRightRepeatTimeTag = Now;
                }
                break;
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        switch (eventData.Button)
        {
            case PointerButton.Left:
                PointerUpEvent?.Invoke(SceneObject);
                // Mode 0 is what ends the repeat, since Repeat acts only on 1 and 2.
                m_iDownRepeatMode = 0;
                m_fDownRepeatTimeTag = Now;
                break;
            case PointerButton.Right:
                PointerRightUpEvent?.Invoke(SceneObject);
                m_iRightRepeatMode = 0;
                m_fRightRepeatTimeTag = Now;
                break;
        }
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        PointerExitEvent?.Invoke(SceneObject);
        // Both modes are cleared whichever button is held. Coming back with the button still down
        // does not resume the repeat; only a new press sets mode 1.
        m_iDownRepeatMode = 0;
        m_iRightRepeatMode = 0;
        m_fDownRepeatTimeTag = Now;
        m_fRightRepeatTimeTag = Now;
    }

    protected override void Update()
    {
        // Mode and time go by reference so that Repeat's changes land in this button's own fields.
        Repeat(ref m_iDownRepeatMode, ref m_fDownRepeatTimeTag, m_fDownRepeatStart, m_fDownRepeatInterval, PointerDownEvent);
        Repeat(ref m_iRightRepeatMode, ref m_fRightRepeatTimeTag, m_fRightRepeatStart, m_fRightRepeatInterval, PointerRightDownEvent);
    }

    /// <summary>
    /// Makes at most one call per run, however late the frame is. With start 0.5 and interval 0.1,
    /// a press at 10.0 first repeats on a frame after 10.5; if that frame is at 10.52, the next
    /// repeat comes after 10.62, because the time restarts from the frame and not from the due
    /// moment.
    /// </summary>
    private void Repeat(ref int iMode, ref float fTimeTag, float fStart, float fInterval, CallbackFunction? fn)
    {
        float fNow = Now;
        if (iMode == 1 && fNow - fTimeTag > fStart)
        {
            // Time and mode are stored before the callback runs, so a callback that leads to a
            // release or exit keeps its mode 0 instead of having it overwritten.
            fTimeTag = fNow;
            // An interval of 0 goes straight back to off, giving a single repeat.
            iMode = fInterval > 0 ? 2 : 0;
            fn?.Invoke(SceneObject);
        }
        else if (iMode == 2 && fNow - fTimeTag > fInterval)
        {
            fTimeTag = fNow;
            fn?.Invoke(SceneObject);
        }
    }

    /// <summary>
    /// Engine time in seconds, or 0 when no loop is current.
    /// </summary>
    private float Now => EngineLoop.Current?.Time.Time ?? 0f;
}
