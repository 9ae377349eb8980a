using System.Numerics;

namespace Tovrik.Engine;

/// <summary>What changed in one <see cref="InputEvent"/>.</summary>
public enum InputEventKind : byte
{
    KeyDown,
    KeyUp,
    PointerDown,
    PointerUp,
}

/// <summary>
/// One press or release, in the order the devices sent them: a key (<see cref="Key"/>) or a pointer
/// button (<see cref="Button"/>, 0 left, 1 right, 2 middle) and where the pointer was at that moment.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Key Key, int Button, Vector2 Position)
{
    public bool IsPointer => Kind is InputEventKind.PointerDown or InputEventKind.PointerUp;

    public bool IsDown => Kind is InputEventKind.KeyDown or InputEventKind.PointerDown;
}
