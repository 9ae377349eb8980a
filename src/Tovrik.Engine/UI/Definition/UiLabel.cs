namespace Tovrik.Engine;

/// <summary>A text in the style's size, colour and alignment, rich text on; it lets the pointer through unless <see cref="Raycast"/> is set.</summary>
public sealed class UiLabel(string name, Place place, string text, UiStyle style) : UiNode(name, place)
{
    public string Text { get; } = text ?? "";

    public UiStyle Style { get; } = style ?? throw new ArgumentNullException(nameof(style));

    public bool Raycast { get; init; }

    protected override void Decorate(SceneObject obj) => AddText(obj, Text, Style, Raycast);

    internal static Text AddText(SceneObject obj, string content, UiStyle style, bool raycast)
    {
        var text = obj.AddComponent<Text>();
        text.Content = content;
        text.FontSize = style.FontSize;
        text.Color = style.TextColor;
        text.Alignment = style.Alignment;
        text.HorizontalOverflow = style.Wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        if (style.Font is { } font)
            text.Font = font;
        text.RaycastTarget = raycast;
        return text;
    }
}
