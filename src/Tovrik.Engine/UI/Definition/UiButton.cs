namespace Tovrik.Engine;

/// <summary>
/// A button: a face image in the style's sprite and colour, the style's four tints, and, when a
/// caption is given, a first child (<see cref="LabelName"/>, "Text" by default) over the whole face
/// in <see cref="CaptionStyle"/> (the face's style when none).
/// </summary>
public sealed class UiButton(string name, Place place, UiStyle style, string? caption = null) : UiNode(name, place)
{
    public const string DefaultLabelName = "Text";

    public UiStyle Style { get; } = style ?? throw new ArgumentNullException(nameof(style));

    public string? Caption { get; } = caption;

    public UiStyle? CaptionStyle { get; init; }

    /// <summary>Where the caption sits on the face: all of it by default; a face with a lip below wants it raised.</summary>
    public Place CaptionPlace { get; init; } = Place.Fill;

    /// <summary>The caption object's name (texts that follow the language are found by it).</summary>
    public string LabelName { get; init; } = DefaultLabelName;

    public bool Interactable { get; init; } = true;

    protected override void Decorate(SceneObject obj)
    {
        var face = UiImage.AddImage(obj, Style, raycast: true);
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = face;
        button.NormalColor = Style.NormalTint;
        button.HighlightedColor = Style.HighlightedTint;
        button.PressedColor = Style.PressedTint;
        button.DisabledColor = Style.DisabledTint;
        button.Interactable = Interactable;
        button.ApplyTint();
    }

    protected override void BuildChildren(SceneObject obj)
    {
        if (Caption is not null)
        {
            var label = SceneObject.CreateDetached(LabelName);
            CaptionPlace.ApplyTo(label.Transform);
            UiLabel.AddText(label, Caption, CaptionStyle ?? Style, raycast: false);
            label.SetParent(obj, keepWorldPlacement: false);
        }
        base.BuildChildren(obj);
    }
}
