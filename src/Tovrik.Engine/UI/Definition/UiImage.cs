namespace Tovrik.Engine;

/// <summary>
/// An image: the style's sprite (nine-sliced when it has a border) in the style's colour, or a
/// plain colour. It lets the pointer through unless <see cref="Raycast"/> is set.
/// </summary>
public sealed class UiImage(string name, Place place, UiStyle style) : UiNode(name, place)
{
    public UiStyle Style { get; } = style ?? throw new ArgumentNullException(nameof(style));

    /// <summary>Share of the width shown, 0..1 (a bar).</summary>
    public float Fill { get; init; } = 1f;

    public FillOrigin FillOrigin { get; init; }

    public bool PreserveAspect { get; init; }

    public bool Raycast { get; init; }

    protected override void Decorate(SceneObject obj)
    {
        var image = AddImage(obj, Style, Raycast);
        image.FillAmount = Fill;
        image.FillOrigin = FillOrigin;
        image.PreserveAspect = PreserveAspect;
    }

    internal static Image AddImage(SceneObject obj, UiStyle style, bool raycast)
    {
        var image = obj.AddComponent<Image>();
        image.Sprite = style.Sprite;
        image.Color = style.Color;
        image.RaycastTarget = raycast;
        return image;
    }
}
