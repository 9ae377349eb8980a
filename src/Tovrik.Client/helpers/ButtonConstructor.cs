/*
 * Shows a button's state by switching picture objects on and off. Init has to run first: it stores
 * the objects and subscribes the four pointer callbacks on the hit area or, without one, on the
 * component's own object. The callbacks then swap pictures, guided by m_bEnabled, m_bMouseOver and
 * m_bPressed, while other code drives the same pictures through OnPressed, enabled and Reset. Only
 * the normal picture is required; steps for a missing one are skipped.
 */
using Tovrik.Engine;

namespace Dovanth5;

/// <summary>
/// A picture button of up to five state objects (normal, hovered, held down, pressed, disabled)
/// and an optional hit area: it shows one state at a time as the pointer moves over it, presses
/// and releases; with a pressed state the button latches on release.
/// </summary>
public class ButtonConstructor : Component
{
    public bool m_bInitialed;
    public bool m_bMouseOver;
    public bool m_bPressed;
    public bool m_bEnabled = true;
    public SceneObject? m_goNormal;
    public SceneObject? m_goMouseOver;
    public SceneObject? m_goMouseDown;
    public SceneObject? m_goPressed;
    public SceneObject? m_goDisabled;
    public SceneObject? m_goHitArea;
    public MouseEventHandler? eventHandler;

    public void Init(SceneObject NormalState, SceneObject? OverState, SceneObject? DownState, SceneObject? PressState, SceneObject? DisableState,
        SceneObject? HitArea)
    {
        // A repeated call changes nothing, which keeps the pointer listeners from being added
        // twice.
        if (m_bInitialed)
            return;
        if (NormalState is null)
        {
            DOVANTH.WriteLog("[ButtonConstructor] Init > NormalState not exist", true);
            DVDebug.Error("[ButtonConstructor] Init > NormalState not exist");
            return;
        }
        m_goNormal = NormalState;
        m_goMouseOver = OverState;
        m_goMouseDown = DownState;
        m_goPressed = PressState;
        m_goDisabled = DisableState;
        m_goHitArea = HitArea;
        m_goNormal.SetActive(true);
        Hide(m_goMouseOver, m_goMouseDown, m_goPressed, m_goDisabled);
        if (m_goHitArea is not null)
        {
            if (m_goHitArea.GetComponent<Image>() is { } image)
                image.Color = Color.Clear;
            // Drawn last, so it is the first to take the pointer.
            m_goHitArea.SetAsLastSibling();
        }
        var goEvents = m_goHitArea ?? SceneObject;
        eventHandler = goEvents.GetComponent<MouseEventHandler>() ?? goEvents.AddComponent<MouseEventHandler>();
        eventHandler.AddEventListener(MouseEvent.MOUSE_OVER, onMouseOver);
        eventHandler.AddEventListener(MouseEvent.MOUSE_DOWN, onMouseDown);
        eventHandler.AddEventListener(MouseEvent.MOUSE_UP, onMouseUp);
        eventHandler.AddEventListener(MouseEvent.MOUSE_OUT, onMouseOut);
        m_bInitialed = true;
    }

    /// <summary>Back to the normal picture; the pressed and hover flags stay.</summary>
    public void Reset()
    {
        m_goNormal?.SetActive(true);
        Hide(m_goPressed, m_goMouseOver, m_goMouseDown, m_goDisabled);
    }

    /// <summary>
    /// Reading goes by the pressed picture, not m_bPressed, so after Reset it gives false while the
    /// flag may still be set. Setting false releases a latched button: the normal picture returns
    /// and the pointer callbacks respond again.
    /// </summary>
    public bool OnPressed
    {
        get => m_bInitialed && m_goPressed is { ActiveSelf: true };
        set
        {
            if (!m_bInitialed || !m_bEnabled || m_goPressed is null)
                return;
            m_goPressed.SetActive(value);
            m_goNormal?.SetActive(!value);
            Hide(m_goMouseOver, m_goMouseDown, m_goDisabled);
            m_bPressed = value;
        }
    }

    /// <summary>False while the disabled picture shows (and for a button without one).</summary>
    public bool enabled
    {
        get => m_bInitialed && m_goDisabled is { ActiveSelf: false };
        set
        {
            if (!m_bInitialed)
                return;
            // The component's own Enabled changes even without a disabled picture, whereas
            // m_bEnabled, which guards the down, up and out callbacks, changes only past the null
            // test below.
            Enabled = value;
            if (m_goDisabled is null)
                return;
            m_goDisabled.SetActive(!value);
            m_goNormal?.SetActive(value);
            Hide(m_goMouseOver, m_goMouseDown, m_goPressed);
            m_bEnabled = value;
        }
    }

    public void onMouseOver(SceneObject target)
    {
        if (m_bPressed)
            return;
        // The normal picture is hidden only when a hover picture replaces it; otherwise the button
        // would vanish under the pointer.
        if (m_goMouseOver is not null)
        {
            m_goNormal?.SetActive(false);
            m_goMouseOver.SetActive(true);
        }
        m_bMouseOver = true;
    }

    public void onMouseOut(SceneObject target)
    {
        // While latched, leaving keeps the pressed picture and also leaves m_bMouseOver set.
        if (!m_bEnabled || m_bPressed)
            return;
        m_goNormal?.SetActive(true);
        Hide(m_goMouseOver, m_goMouseDown);
        m_bMouseOver = false;
    }

    public void onMouseDown(SceneObject target)
    {
        if (!m_bEnabled || m_bPressed)
            return;
        m_goMouseOver?.SetActive(false);
        m_goMouseDown?.SetActive(true);
    }

    public void onMouseUp(SceneObject target)
    {
        // Leaving an unlatched button clears m_bMouseOver, so pressing, sliding off and releasing
        // outside neither latches it nor shows the hover picture.
        if (!m_bEnabled || !m_bMouseOver)
            return;
        if (m_goPressed is not null)
        {
            m_goPressed.SetActive(true);
            m_goMouseDown?.SetActive(false);
            // From here the over, down and out callbacks return early until OnPressed is set to
            // false.
            m_bPressed = true;
        }
        else
        {
            // Without a pressed picture nothing latches, and the pointer is still over the button,
            // so it goes back to hover.
            m_goMouseOver?.SetActive(true);
            m_goMouseDown?.SetActive(false);
        }
    }

    private static void Hide(params ReadOnlySpan<SceneObject?> objects)
    {
        foreach (var go in objects)
            go?.SetActive(false);
    }
}
