using System.Numerics;

namespace Tovrik.Engine;

/// <summary>What a pointer handler is told: one instance per button, updated every frame.</summary>
public sealed class PointerEventData
{
    internal PointerEventData(PointerButton button) => Button = button;

    public PointerButton Button { get; }

    /// <summary>Pointer position in screen pixels (origin lower-left).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the button went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The top-most object under the pointer this frame.</summary>
    public SceneObject? PointerCurrentRaycast { get; internal set; }

    /// <summary>The object the pointer is over (the one that received enter).</summary>
    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the press (a down or click handler); null when none.</summary>
    public SceneObject? PointerPress { get; internal set; }

    // Where the pressed object was when pressed: a release there still clicks it though it moved.
    internal Rect PressRect { get; set; }

    // The press before this one, for counting clicks in a row.
    internal SceneObject? LastPress { get; set; }

    /// <summary>The object that takes the drag; null when none.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>Unscaled time of the last click, seconds.</summary>
    public float ClickTime { get; internal set; }

    /// <summary>Clicks in a row on the same object, each within <see cref="EventSystem.MultiClickTime"/> of the last.</summary>
    public int ClickCount { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>False once a drag has started: the release will not click.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Wheel movement this frame (y; positive is up).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>True while the button is held.</summary>
    public bool IsPressed { get; internal set; }

    public override string ToString() =>
        $"{Button} at {Position} press={PointerPress?.Name} drag={PointerDrag?.Name} dragging={Dragging} clicks={ClickCount}";
}
