namespace Tovrik.Engine;

/// <summary>
/// A container; with a <see cref="Style"/> it has a background image that takes the pointer, so a
/// panel shown over a screen keeps clicks from reaching what lies under it.
/// </summary>
public sealed class UiPanel(string name, Place place) : UiNode(name, place)
{
    public UiStyle? Style { get; init; }

    protected override void Decorate(SceneObject obj)
    {
        if (Style is not null)
            UiImage.AddImage(obj, Style, raycast: true);
    }
}
