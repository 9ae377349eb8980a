namespace Tovrik.Engine;

/// <summary>A container that clips its subtree to its rectangle, for drawing and for the pointer.</summary>
public sealed class UiMask(string name, Place place) : UiNode(name, place)
{
    protected override void Decorate(SceneObject obj) => obj.AddComponent<RectMask>();
}
