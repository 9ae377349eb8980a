using Tovrik.Engine;
using static HVX.Module.ModuleStyle;

namespace HVX.Module;

public partial class ModulePanelShowLoading
{
    /// <summary>
    /// The waiting panel under the global canvas: a shade that holds the pointer, and the card
    /// "Panel_Help+" with a turning spinner, the text "Text_Content" and the bar "Image_Loading01"
    /// over its track, filling as the time runs.
    /// </summary>
    public static UiNode Definition() => new UiPanel(PanelName, Place.Fill)
    {
        Style = Shade,
        Active = false,
        Children =
        {
            new UiPanel(CardName, Place.Center(560, 240))
            {
                Style = CardFace,
                Children =
                {
                    new UiImage("Image_Spinner", Place.At(TextAnchor.UpperCenter, 64, 64, 0, -26).CentredPivot(), new UiStyle { Sprite = Spinner, Color = Accent })
                        .With<Animator>(a => a.Controller = ModuleAnimations.Spin),
                    new UiLabel("Text_Content", Place.Inset(32, 64, 32, 100), "", Body),
                    // Above the card's lip.
                    new UiImage("Image_Loading_Track", Place.Band(TextAnchor.LowerCenter, 18, 36, 48, 48), BarTrack),
                    new UiImage("Image_Loading01", Place.Band(TextAnchor.LowerCenter, 10, 40, 52, 52), BarFill) { Fill = 0f },
                },
            },
        },
    };
}
