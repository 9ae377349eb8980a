namespace Tovrik.Engine;

/// <summary>
/// The look that elements of a screen share: text size, colour, alignment and wrapping for labels;
/// sprite and colour for images, panels and buttons; a button's four tints. Vary one with
/// <c>with</c> (<c>Body with { FontSize = 30 }</c>).
/// </summary>
public sealed record UiStyle
{
    public int FontSize { get; init; } = 24;

    public Color TextColor { get; init; } = Color.White;

    public TextAnchor Alignment { get; init; } = TextAnchor.MiddleCenter;

    /// <summary>Lines longer than the box break (Latin between words, Chinese between characters); otherwise they run on.</summary>
    public bool Wrap { get; init; }

    /// <summary>First face for labels; null keeps the shipped chain (Latin, then Chinese).</summary>
    public Font? Font { get; init; }

    /// <summary>Picture of images, panel backgrounds and button faces; none draws a plain colour.</summary>
    public Sprite? Sprite { get; init; }

    /// <summary>Colour of images, panel backgrounds and button faces (multiplies the sprite).</summary>
    public Color Color { get; init; } = Color.White;

    public Color NormalTint { get; init; } = Color.White;

    public Color HighlightedTint { get; init; } = new(0.92f, 0.92f, 0.92f, 1f);

    public Color PressedTint { get; init; } = new(0.75f, 0.75f, 0.75f, 1f);

    public Color DisabledTint { get; init; } = new(0.6f, 0.6f, 0.6f, 0.5f);
}
