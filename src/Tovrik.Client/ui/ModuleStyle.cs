using Tovrik.Engine;

namespace HVX.Module;

/// <summary>
/// The look the app's shared panels have in common: a palette, the text and face styles, and the
/// drawn sprites they use. The sprites are named, so that a scene file written from the panel
/// definitions finds them once <see cref="RegisterArt"/> has put them among the built-in assets.
/// </summary>
public static class ModuleStyle
{
    public static readonly Color Ink = Color.FromHex("#EEF3F8");
    public static readonly Color InkSoft = Color.FromHex("#A9B8C8");
    public static readonly Color Card = Color.FromHex("#1F2B3A");
    public static readonly Color CardEdge = Color.FromHex("#3A4D63");
    public static readonly Color Backdrop = Color.FromHex("#121A24");
    public static readonly Color Dim = new(0.03f, 0.05f, 0.08f, 0.62f);
    public static readonly Color Accent = Color.FromHex("#3FA9F5");
    public static readonly Color Confirm = Color.FromHex("#2E9E5B");
    public static readonly Color Quiet = Color.FromHex("#56687C");
    public static readonly Color Track = Color.FromHex("#2A3A4E");

    public static readonly Sprite RoundLarge = UiShapes.RoundedRect("ui_round_large", 18);
    public static readonly Sprite RoundSmall = UiShapes.RoundedRect("ui_round_small", 8);
    public static readonly Sprite Spinner = UiShapes.Ring("ui_spinner", 72, 9, 0.8f);
    public static readonly Sprite Dot = UiShapes.Circle("ui_dot", 32);

    public static readonly UiStyle Title = new() { FontSize = 30, TextColor = Ink };
    public static readonly UiStyle Body = new() { FontSize = 24, TextColor = Ink, Wrap = true };
    public static readonly UiStyle Status = new() { FontSize = 20, TextColor = InkSoft };
    public static readonly UiStyle Caption = new() { FontSize = 24, TextColor = Color.White };

    /// <summary>A full-screen shade that also keeps the pointer from the screen beneath.</summary>
    public static readonly UiStyle Shade = new() { Color = Dim };
    public static readonly UiStyle CardFace = new() { Sprite = RoundLarge, Color = Card };
    public static readonly UiStyle CardRim = new() { Sprite = RoundLarge, Color = CardEdge };
    public static readonly UiStyle ConfirmFace = new() { Sprite = RoundSmall, Color = Confirm };
    public static readonly UiStyle QuietFace = new() { Sprite = RoundSmall, Color = Quiet };
    public static readonly UiStyle CloseFace = new() { Sprite = Dot, Color = Quiet };
    public static readonly UiStyle BarTrack = new() { Sprite = RoundSmall, Color = Track };
    public static readonly UiStyle BarFill = new() { Sprite = RoundSmall, Color = Accent };

    /// <summary>Makes the drawn sprites (and the panels' animations) known to scene files; more calls change nothing.</summary>
    public static void RegisterArt()
    {
        foreach (Asset asset in (Asset[])[RoundLarge, RoundSmall, Spinner, Dot, .. ModuleAnimations.All])
        {
            if (LoadedAssets.BuiltIn.FindAsset(asset.GetType(), asset.Name) is null)
                LoadedAssets.BuiltIn.Add(asset);
        }
    }
}
