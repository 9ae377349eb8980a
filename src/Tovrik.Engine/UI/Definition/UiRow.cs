namespace Tovrik.Engine;

/// <summary>A container that lays its active children out left to right (a <see cref="HorizontalLayoutGroup"/>).</summary>
public sealed class UiRow(string name, Place place) : UiNode(name, place)
{
    public float Spacing { get; init; }

    public TextAnchor ChildAlignment { get; init; } = TextAnchor.MiddleCenter;

    public LayoutPadding Padding { get; init; }

    /// <summary>Children take their preferred width (a text's, an image's sprite's).</summary>
    public bool ControlWidth { get; init; }

    /// <summary>Children take the row's inner height.</summary>
    public bool ControlHeight { get; init; }

    protected override void Decorate(SceneObject obj)
    {
        var row = obj.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = Spacing;
        row.ChildAlignment = ChildAlignment;
        row.Padding = Padding;
        row.ChildControlWidth = ControlWidth;
        row.ChildControlHeight = ControlHeight;
    }
}
