using System.Numerics;

namespace Tovrik.Engine;

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging or with the wheel, clamped so that the
/// content never leaves the viewport's edges. <see cref="NormalizedPosition"/> is 0..1 per axis:
/// (0, 0) shows the content's lower-left end, (1, 1) its upper-right end; an axis where the content
/// fits inside the viewport reads 0. Changes call <see cref="OnValueChanged"/> once per frame, in
/// late update. Linked scroll bars follow the position and move it.
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [DoNotClone]
    private readonly UiEvent<Vector2> m_onValueChanged = new();
    private ScrollBar? m_horizontalBar;
    private ScrollBar? m_verticalBar;
    [DoNotClone]
    private Vector2 _contentStart;
    [DoNotClone]
    private Vector2 _pointerStart;
    [DoNotClone]
    private Vector2 _lastReported = new(float.NaN, float.NaN);
    [DoNotClone]
    private readonly Action<float> _fromHorizontalBar;
    [DoNotClone]
    private readonly Action<float> _fromVerticalBar;

    public ScrollView()
    {
        _fromHorizontalBar = v => SetNormalized(0, v);
        _fromVerticalBar = v => SetNormalized(1, v);
    }

    public RectTransform? Content { get; set; }

    /// <summary>The visible window; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units moved per wheel unit.</summary>
    public float ScrollSensitivity { get; set; } = 30f;

    public bool Dragging { get; private set; }

    public UiEvent<Vector2> OnValueChanged => m_onValueChanged;

    public ScrollBar? HorizontalScrollBar
    {
        get => m_horizontalBar;
        set => Link(ref m_horizontalBar, value, _fromHorizontalBar);
    }

    public ScrollBar? VerticalScrollBar
    {
        get => m_verticalBar;
        set => Link(ref m_verticalBar, value, _fromVerticalBar);
    }

    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    private RectTransform View => Viewport ?? Transform;

    private void Link(ref ScrollBar? field, ScrollBar? value, Action<float> listener)
    {
        field?.OnValueChanged.RemoveListener(listener);
        field = value;
        value?.OnValueChanged.AddListener(listener);
    }

    // Content and viewport bounds in the viewport's space.
    private void Bounds(out Rect view, out Rect content)
    {
        var viewport = View;
        view = viewport.Rect;
        content = default;
        if (Content is null)
            return;
        Span<Vector3> corners = stackalloc Vector3[4];
        Content.GetWorldCorners(corners);
        var a = viewport.InverseTransformPoint(corners[0]);
        var b = viewport.InverseTransformPoint(corners[2]);
        content = Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    // An axis scrolls when it is switched on and the content is larger than the viewport along it.
    private bool Scrolls(int axis)
    {
        if (!(axis == 0 ? Horizontal : Vertical))
            return false;
        Bounds(out var view, out var content);
        return (axis == 0 ? content.Width - view.Width : content.Height - view.Height) > 1e-4f;
    }

    private float GetNormalized(int axis)
    {
        Bounds(out var view, out var content);
        float hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        if (Content is null || hidden <= 1e-4f)
            return 0f;
        float offset = axis == 0 ? view.XMin - content.XMin : view.YMin - content.YMin;
        return Math.Clamp(offset / hidden, 0f, 1f);
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null || float.IsNaN(value))
            return;
        Bounds(out var view, out var content);
        float hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        if (hidden <= 1e-4f)
            return;
        float target = (axis == 0 ? view.XMin : view.YMin) - Math.Clamp(value, 0f, 1f) * hidden;
        float current = axis == 0 ? content.XMin : content.YMin;
        MoveContent(axis == 0 ? new Vector2(target - current, 0) : new Vector2(0, target - current));
    }

    // Moves the content by a distance in viewport units.
    private void MoveContent(Vector2 delta)
    {
        if (Content is null || delta == Vector2.Zero)
            return;
        float k = ContentUnitsPerViewUnit();
        Content.AnchoredPosition += delta * k;
    }

    private float ContentUnitsPerViewUnit()
    {
        float view = UiGeometry.Scale(View.LocalToWorldMatrix);
        var parent = Content?.SceneObject.Parent?.Transform;
        float content = parent is null ? 1f : UiGeometry.Scale(parent.LocalToWorldMatrix);
        return content > 0 ? view / content : 1f;
    }

    /// <summary>Keeps the content inside the viewport's edges on the axes that scroll.</summary>
    private void Clamp()
    {
        if (Content is null)
            return;
        Bounds(out var view, out var content);
        var d = Vector2.Zero;
        d.X = ClampAxis(view.XMin, view.XMax, content.XMin, content.XMax);
        d.Y = ClampAxis(view.YMin, view.YMax, content.YMin, content.YMax);
        MoveContent(d);

        // Content that fits inside the window stays where it is.
        static float ClampAxis(float vMin, float vMax, float cMin, float cMax) =>
            cMax - cMin <= vMax - vMin ? 0f
            : cMin > vMin ? vMin - cMin
            : cMax < vMax ? vMax - cMax
            : 0f;
    }

    private Vector2 ToViewUnits(Vector2 screenDelta)
    {
        float s = UiGeometry.Scale(View.LocalToWorldMatrix);
        return s > 0 ? screenDelta / s : screenDelta;
    }

    void IBeginDragHandler.OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || Content is null || !IsActiveAndEnabled)
            return;
        Dragging = true;
        _contentStart = Content.AnchoredPosition;
        // From the press point: the content stays under the pointer, threshold distance included.
        _pointerStart = eventData.PressPosition;
    }

    void IDragHandler.OnDrag(PointerEventData eventData)
    {
        if (!Dragging || Content is null)
            return;
        var moved = ToViewUnits(eventData.Position - _pointerStart) * ContentUnitsPerViewUnit();
        if (!Scrolls(0))
            moved.X = 0;
        if (!Scrolls(1))
            moved.Y = 0;
        Content.AnchoredPosition = _contentStart + moved;
        Clamp();
    }

    void IEndDragHandler.OnEndDrag(PointerEventData eventData) => Dragging = false;

    void IScrollHandler.OnScroll(PointerEventData eventData)
    {
        if (Content is null || !IsActiveAndEnabled)
            return;
        float amount = eventData.ScrollDelta.Y * ScrollSensitivity;
        // The wheel scrolls vertically; a list that only scrolls sideways takes it sideways.
        // Turning up shows what lies above (or to the left).
        var delta = Vertical ? new Vector2(0, -amount) : Horizontal ? new Vector2(amount, 0) : Vector2.Zero;
        if (!Scrolls(0))
            delta.X = 0;
        if (!Scrolls(1))
            delta.Y = 0;
        MoveContent(delta);
        Clamp();
    }

    protected override void LateUpdate() => Refresh();

    protected internal override void CopyFrom(Component source, CloneContext context)
    {
        base.CopyFrom(source, context);
        // The copied bars are the clone's own; listen to them, not to the original's.
        ScrollBar? h = m_horizontalBar, v = m_verticalBar;
        m_horizontalBar = m_verticalBar = null;
        HorizontalScrollBar = h;
        VerticalScrollBar = v;
    }

    /// <summary>Updates linked bars and calls the listeners when the position moved since the last call.</summary>
    public void Refresh()
    {
        Bounds(out var view, out var content);
        var now = NormalizedPosition;
        if (m_horizontalBar is not null)
        {
            m_horizontalBar.Size = content.Width > 0 ? Math.Clamp(view.Width / content.Width, 0f, 1f) : 1f;
            m_horizontalBar.SetValueWithoutNotify(now.X);
        }
        if (m_verticalBar is not null)
        {
            m_verticalBar.Size = content.Height > 0 ? Math.Clamp(view.Height / content.Height, 0f, 1f) : 1f;
            m_verticalBar.SetValueWithoutNotify(now.Y);
        }
        if (now != _lastReported)
        {
            bool first = float.IsNaN(_lastReported.X);
            _lastReported = now;
            if (!first)
                m_onValueChanged.Invoke(now);
        }
    }
}
