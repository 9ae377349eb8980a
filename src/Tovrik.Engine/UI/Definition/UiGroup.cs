namespace Tovrik.Engine;

/// <summary>A container with a <see cref="CanvasGroup"/>: one alpha for the subtree, and whether it is interactable and takes the pointer.</summary>
public sealed class UiGroup(string name, Place place) : UiNode(name, place)
{
    public float Alpha { get; init; } = 1f;

    public bool Interactable { get; init; } = true;

    public bool BlocksPointer { get; init; } = true;

    protected override void Decorate(SceneObject obj)
    {
        var group = obj.AddComponent<CanvasGroup>();
        group.Alpha = Alpha;
        group.Interactable = Interactable;
        group.BlocksPointer = BlocksPointer;
    }
}
