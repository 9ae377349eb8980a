using Tovrik.Engine;
using static HVX.Module.ModuleStyle;

namespace HVX.Module;

public partial class ModulePanelLoading
{
    /// <summary>
    /// The loading panel under the global canvas: the whole screen in the game's sky, and on a card
    /// the game's name, a progress bar (its track, then "Image_Loading_Bar" filled from the left) and
    /// the status line "Text_Help" under it, which takes two lines for a long message. Hidden until
    /// the loading display shows it.
    /// </summary>
    public static UiNode Definition() => new UiPanel(PanelName, Place.Fill)
    {
        Style = SkyFace,
        Active = false,
        Children =
        {
            // Narrower than a portrait window.
            new UiImage("Image_Card", Place.Center(660, 340, 0, 5), CardFace),
            new UiLabel("Text_Game", Place.Center(620, 90, 0, 90), "Tovrik", Title with { FontSize = 72 }),
            // Said in the player's language by the main object (ClientText.Tagline).
            new UiLabel(TaglineName, Place.Center(620, 40, 0, 30), "", Status with { FontSize = 26 }),
            new UiImage("Image_Loading_Track", Place.Center(560, 26, 0, -50), BarTrack),
            new UiImage(BarName, Place.Center(548, 14, 0, -50), BarFill) { Fill = 0f },
            new UiLabel(TextName, Place.Center(600, 60, 0, -100), "", Status with { FontSize = 22, Wrap = true }),
        },
    };
}
