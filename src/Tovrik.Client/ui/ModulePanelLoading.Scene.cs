using Tovrik.Engine;
using static HVX.Module.ModuleStyle;

namespace HVX.Module;

public partial class ModulePanelLoading
{
    /// <summary>
    /// The loading panel under the global canvas: the whole screen, the game's name, a progress bar
    /// (its track, then "Image_Loading_Bar" filled from the left) and the status line "Text_Help"
    /// under it. Hidden until the loading display shows it.
    /// </summary>
    public static UiNode Definition() => new UiPanel(PanelName, Place.Fill)
    {
        Style = new UiStyle { Color = Backdrop },
        Active = false,
        Children =
        {
            new UiLabel("Text_Game", Place.Center(900, 90, 0, 90), "Tovrik", Title with { FontSize = 72 }),
            new UiLabel("Text_Tagline", Place.Center(900, 40, 0, 30), "Vocabulary duel · 词汇对战", Status with { FontSize = 26 }),
            new UiImage("Image_Loading_Track", Place.Center(640, 18, 0, -90), BarTrack),
            new UiImage(BarName, Place.Center(640, 18, 0, -90), BarFill) { Fill = 0f },
            new UiLabel(TextName, Place.Center(900, 36, 0, -130), "", Status),
        },
    };
}
