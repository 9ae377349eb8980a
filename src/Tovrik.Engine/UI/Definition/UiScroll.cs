using System.Numerics;

namespace Tovrik.Engine;

/// <summary>
/// A scroll view: a clipping "Viewport" over the whole element holding a "Content" of
/// <see cref="ContentSize"/> hung from the viewport's upper-left corner; the children go into the
/// content.
/// </summary>
public sealed class UiScroll(string name, Place place) : UiNode(name, place)
{
    public const string ViewportName = "Viewport";
    public const string ContentName = "Content";

    public Vector2 ContentSize { get; init; } = new(100f, 100f);

    public bool Horizontal { get; init; }

    public bool Vertical { get; init; } = true;

    protected override void BuildChildren(SceneObject obj)
    {
        var viewport = SceneObject.CreateDetached(ViewportName);
        Place.Fill.ApplyTo(viewport.Transform);
        viewport.AddComponent<RectMask>();
        // A clear image takes the pointer, so that a drag anywhere in the view scrolls it.
        UiImage.AddImage(viewport, new UiStyle { Color = Color.Clear }, raycast: true);
        viewport.SetParent(obj, keepWorldPlacement: false);

        var content = SceneObject.CreateDetached(ContentName);
        Place.At(TextAnchor.UpperLeft, ContentSize.X, ContentSize.Y).ApplyTo(content.Transform);
        content.SetParent(viewport, keepWorldPlacement: false);
        BuildChildrenInto(content);

        var scroll = obj.AddComponent<ScrollView>();
        scroll.Viewport = viewport.Transform;
        scroll.Content = content.Transform;
        scroll.Horizontal = Horizontal;
        scroll.Vertical = Vertical;
    }
}
