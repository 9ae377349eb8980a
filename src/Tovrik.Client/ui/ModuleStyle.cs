using Tovrik.Engine;

namespace HVX.Module;

/// <summary>
/// The look the app's shared panels have in common, the game's own: white cards standing on a
/// pale lip, dark blue text, green and blue buttons on darker lips, the sky behind the loading
/// screen. A palette, the text and face styles, and the drawn sprites they use. The sprites are
/// named, so that a scene file written from the panel definitions finds them once
/// <see cref="RegisterArt"/> has put them among the built-in assets.
/// </summary>
/// <remarks>
/// The colours are the game scene's (the content builder's <c>GameStyle</c>), repeated here because
/// the built-in panels are made before any bundle: a change of the game's palette changes both.
/// </remarks>
public static class ModuleStyle
{
    public static readonly Color Ink = Color.FromHex("#243B6B");
    public static readonly Color InkSoft = Color.FromHex("#6A7BA2");
    public static readonly Color Card = Color.White;
    /// <summary>The lip under a card, and the card's dividers.</summary>
    public static readonly Color CardEdge = Color.FromHex("#C9D8EC");
    public static readonly Color SkyTop = Color.FromHex("#58BDF6");
    public static readonly Color SkyBottom = Color.FromHex("#CDEFFF");
    /// <summary>What shows before anything is drawn: the top of the sky, so the first frames do not flash.</summary>
    public static readonly Color Backdrop = SkyTop;
    public static readonly Color Dim = new(0.06f, 0.10f, 0.22f, 0.55f);
    public static readonly Color Accent = Color.FromHex("#2F9BF0");
    public static readonly Color AccentDark = Color.FromHex("#1C6FB8");
    public static readonly Color Confirm = Color.FromHex("#3CCB5A");
    public static readonly Color ConfirmDark = Color.FromHex("#23963D");
    public static readonly Color Track = Color.FromHex("#DCE7F5");

    public static readonly Sprite RoundLarge = UiShapes.RoundedRect("ui_round_large", 18);
    public static readonly Sprite RoundSmall = UiShapes.RoundedRect("ui_round_small", 8);
    public static readonly Sprite RoundBar = UiShapes.RoundedRect("ui_round_bar", 13);
    public static readonly Sprite Spinner = UiShapes.Ring("ui_spinner", 72, 9, 0.8f);
    public static readonly Sprite Dot = UiShapes.Circle("ui_dot", 32);
    public static readonly Sprite Sky = UiShapes.Gradient("ui_sky", 256, SkyTop, SkyBottom);
    public static readonly Sprite CardSprite = UiShapes.LippedRect("ui_card", 26, CardLip, Card, CardEdge);
    public static readonly Sprite ConfirmSprite = UiShapes.LippedRect("ui_button_confirm", 18, ButtonLip, Confirm, ConfirmDark);
    public static readonly Sprite QuietSprite = UiShapes.LippedRect("ui_button_quiet", 18, ButtonLip, Accent, AccentDark);
    public static readonly Sprite ChipSprite = UiShapes.LippedRect("ui_chip", 14, ChipLip, Card, CardEdge);

    public static readonly UiStyle Title = new() { FontSize = 32, TextColor = Ink };
    public static readonly UiStyle Body = new() { FontSize = 24, TextColor = Ink, Wrap = true };
    public static readonly UiStyle Status = new() { FontSize = 20, TextColor = InkSoft };
    /// <summary>A caption on a coloured button face.</summary>
    public static readonly UiStyle Caption = new() { FontSize = 24, TextColor = Color.White };

    /// <summary>A full-screen shade that also keeps the pointer from the screen beneath.</summary>
    public static readonly UiStyle Shade = new() { Color = Dim };
    public static readonly UiStyle SkyFace = new() { Sprite = Sky };
    public static readonly UiStyle CardFace = new() { Sprite = CardSprite };
    public static readonly UiStyle CardRim = new() { Sprite = RoundLarge, Color = CardEdge };
    public static readonly UiStyle ConfirmFace = ButtonFace(ConfirmSprite);
    public static readonly UiStyle QuietFace = ButtonFace(QuietSprite);
    /// <summary>A small white button with dark text (<see cref="OnChip"/>), for the sky and the screens' own colours.</summary>
    public static readonly UiStyle ChipFace = ButtonFace(ChipSprite);
    public static readonly UiStyle CloseFace = new() { Sprite = Dot, Color = Track, HighlightedTint = new Color(0.94f, 0.96f, 1f, 1f) };
    public static readonly UiStyle BarTrack = new() { Sprite = RoundBar, Color = Track };
    public static readonly UiStyle BarFill = new() { Sprite = RoundBar, Color = Accent };

    /// <summary>A caption on the face of a lipped button: the face stands on its lip, so its middle is higher.</summary>
    public static readonly Place OnButton = Place.Inset(6, ButtonLip, 6, 0);
    public static readonly Place OnChip = Place.Inset(4, ChipLip, 4, 0);

    private const int CardLip = 8, ButtonLip = 6, ChipLip = 4;

    /// <summary>Makes the drawn sprites (and the panels' animations) known to scene files; more calls change nothing.</summary>
    public static void RegisterArt()
    {
        foreach (Asset asset in (Asset[])[RoundLarge, RoundSmall, RoundBar, Spinner, Dot, Sky, CardSprite, ConfirmSprite, QuietSprite, ChipSprite,
            .. ModuleAnimations.All])
        {
            if (LoadedAssets.BuiltIn.FindAsset(asset.GetType(), asset.Name) is null)
                LoadedAssets.BuiltIn.Add(asset);
        }
    }

    // The game's tints: a warm glow under the pointer, a dip while held, grey when it cannot be pressed.
    private static UiStyle ButtonFace(Sprite sprite) => new()
    {
        Sprite = sprite,
        HighlightedTint = new Color(1f, 1f, 0.92f, 1f),
        PressedTint = new Color(0.86f, 0.86f, 0.86f, 1f),
        DisabledTint = new Color(0.62f, 0.66f, 0.72f, 1f),
    };
}
