using System.Numerics;

namespace Tovrik.Engine;

/// <summary>Which way a scroll bar's value grows.</summary>
public enum ScrollBarDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A bar with a handle: <see cref="Value"/> 0..1 places the handle along the bar, <see cref="Size"/>
/// is the handle's share of the bar, and with <see cref="NumberOfSteps"/> of 2 or more the value
/// snaps to that many evenly spaced stops. Dragging the handle or pressing the bar beside it changes
/// the value; every change calls <see cref="OnValueChanged"/>.
/// </summary>
public sealed class ScrollBar : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler
{
    [DoNotClone]
    private readonly UiEvent<float> m_onValueChanged = new();
    private float m_value;
    private float m_size = 0.2f;
    private int m_steps;
    private RectTransform? m_handle;
    private ScrollBarDirection m_direction = ScrollBarDirection.LeftToRight;
    [DoNotClone]
    private Vector2 _dragOffset;

    public UiEvent<float> OnValueChanged => m_onValueChanged;

    public bool Interactable { get; set; } = true;

    /// <summary>The handle; its anchors are set inside its parent (the sliding area).</summary>
    public RectTransform? HandleRect
    {
        get => m_handle;
        set
        {
            m_handle = value;
            UpdateHandle();
        }
    }

    public ScrollBarDirection Direction
    {
        get => m_direction;
        set
        {
            m_direction = value;
            UpdateHandle();
        }
    }

    /// <summary>0..1, snapped to the steps when there are any. Setting a new value calls <see cref="OnValueChanged"/>.</summary>
    public float Value
    {
        get => m_value;
        set => Set(value, true);
    }

    /// <summary>The handle's share of the bar, 0..1.</summary>
    public float Size
    {
        get => m_size;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == m_size)
                return;
            m_size = v;
            UpdateHandle();
        }
    }

    /// <summary>Stops the value snaps to; 0 or 1 means continuous.</summary>
    public int NumberOfSteps
    {
        get => m_steps;
        set
        {
            m_steps = Math.Max(0, value);
            Set(m_value, true);
        }
    }

    public bool IsInteractable() => Interactable && IsActiveAndEnabled && UiGroups.Interactable(SceneObject);

    /// <summary>Sets the value without calling the listeners.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float value, bool notify)
    {
        float v = Snap(value);
        if (v == m_value)
            return;
        m_value = v;
        UpdateHandle();
        if (notify)
            m_onValueChanged.Invoke(v);
    }

    private float Snap(float value)
    {
        float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        if (m_steps > 1)
            v = MathF.Round(v * (m_steps - 1)) / (m_steps - 1);
        return v;
    }

    private int Axis => m_direction is ScrollBarDirection.LeftToRight or ScrollBarDirection.RightToLeft ? 0 : 1;

    private bool Reversed => m_direction is ScrollBarDirection.RightToLeft or ScrollBarDirection.TopToBottom;

    private void UpdateHandle()
    {
        if (m_handle is null)
            return;
        float start = m_value * (1f - m_size);
        if (Reversed)
            start = 1f - start - m_size;
        Vector2 min = Vector2.Zero, max = Vector2.One;
        if (Axis == 0)
        {
            min.X = start;
            max.X = start + m_size;
        }
        else
        {
            min.Y = start;
            max.Y = start + m_size;
        }
        m_handle.AnchorMin = min;
        m_handle.AnchorMax = max;
    }

    // The track is the handle's parent (the sliding area), or the bar itself.
    private RectTransform Track => m_handle?.SceneObject.Parent?.Transform ?? Transform;

    private bool TrackPoint(Vector2 screen, out float along)
    {
        var track = Track;
        var local = track.InverseTransformPoint(new Vector3(screen, 0f));
        Rect r = track.Rect;
        float length = Axis == 0 ? r.Width : r.Height;
        along = 0;
        if (!(length > 0))
            return false;
        along = Axis == 0 ? (local.X - r.XMin) / length : (local.Y - r.YMin) / length;
        if (Reversed)
            along = 1f - along;
        return true;
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable() || !TrackPoint(eventData.Position, out float along))
            return;
        float start = m_value * (1f - m_size);
        // Pressing the bar beside the handle moves one handle length (or one step) towards the pointer.
        float page = m_steps > 1 ? 1f / (m_steps - 1) : m_size;
        if (along < start)
            Value = m_value - Math.Max(page, 1e-3f);
        else if (along > start + m_size)
            Value = m_value + Math.Max(page, 1e-3f);
    }

    void IBeginDragHandler.OnBeginDrag(PointerEventData eventData)
    {
        _dragOffset = Vector2.Zero;
        if (eventData.Button != PointerButton.Left || !IsInteractable() || !TrackPoint(eventData.PressPosition, out float along))
            return;
        float start = m_value * (1f - m_size);
        // Keep the grip point under the pointer: remember where on the handle it took hold.
        float grip = along - (start + m_size / 2f);
        _dragOffset = new Vector2(Math.Abs(grip) <= m_size / 2f ? grip : 0f, 0f);
    }

    void IDragHandler.OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable() || !TrackPoint(eventData.Position, out float along))
            return;
        float free = 1f - m_size;
        if (free <= 0f)
            return;
        float start = along - _dragOffset.X - m_size / 2f;
        Value = start / free;
    }
}
