namespace Tovrik.Engine;

/// <summary>The look a <see cref="Button"/> shows.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>
/// A clickable element: a left click while interactable calls <see cref="OnClick"/>. Its target
/// graphic (by default the graphic on the same object) is tinted by state: normal, highlighted
/// (pointer over), pressed (held down over it) or disabled (not interactable, itself or through a
/// <see cref="CanvasGroup"/>).
/// </summary>
public sealed class Button : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler
{
    [DoNotClone]
    private readonly UiEvent m_onClick = new();
    private Graphic? m_targetGraphic;
    private bool m_hovered;
    private bool m_pressed;

    public bool Interactable { get; set; } = true;

    /// <summary>Called on a left click while interactable.</summary>
    public UiEvent OnClick => m_onClick;

    /// <summary>The element tinted by state; defaults to the graphic on the button's object.</summary>
    public Graphic? TargetGraphic
    {
        get => m_targetGraphic ??= SceneObject.GetComponent<Graphic>();
        set => m_targetGraphic = value;
    }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Interactable itself, enabled, active and not switched off by a group above it.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && UiGroups.Interactable(SceneObject);

    public SelectionState State =>
        !IsInteractable() ? SelectionState.Disabled
        : m_pressed && m_hovered ? SelectionState.Pressed
        : m_hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>The tint of the current state.</summary>
    public Color StateColor => State switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    };

    /// <summary>Sets the target graphic's tint to the current state's colour.</summary>
    public void ApplyTint()
    {
        if (TargetGraphic is { } g)
            g.Tint = StateColor;
    }

    void IPointerEnterHandler.OnPointerEnter(PointerEventData eventData)
    {
        m_hovered = true;
        ApplyTint();
    }

    void IPointerExitHandler.OnPointerExit(PointerEventData eventData)
    {
        m_hovered = false;
        ApplyTint();
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
            m_pressed = true;
        ApplyTint();
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
            m_pressed = false;
        ApplyTint();
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsInteractable())
            m_onClick.Invoke();
    }

    /// <summary>Clicks the button from code, as a pointer would.</summary>
    public void Click()
    {
        if (IsInteractable())
            m_onClick.Invoke();
    }

    protected override void OnDisable()
    {
        m_hovered = false;
        m_pressed = false;
        ApplyTint();
    }
}
