using Tovrik.Engine;
using static HVX.Module.ModuleStyle;

namespace HVX.Module;

public partial class ModulePanelDialog
{
    /// <summary>
    /// The message dialog under the global canvas: a shade over the whole screen that holds the
    /// pointer, and the card "Panel_Help+" with the title, the message, the OK and Cancel buttons in
    /// a row that centres whichever are shown (their labels "Text_OK" and "Text_Cancel" are the
    /// names the language's texts for this template use), and a round close button. The card pops in each time
    /// the panel is shown. Texts are the English defaults until the language fills them.
    /// </summary>
    public static UiNode Definition() => new UiPanel(PanelName, Place.Fill)
    {
        Style = Shade,
        Active = false,
        Children =
        {
            new UiPanel(CardName, Place.Center(640, 380))
            {
                Style = CardFace,
                Children =
                {
                    new UiLabel("Text_Dialog_Title", Place.Band(TextAnchor.UpperCenter, 64, -10, 64, 64), "Notice", Title),
                    new UiImage("Image_Divider", Place.Band(TextAnchor.UpperCenter, 2, -76, 28, 28), new UiStyle { Color = CardEdge }),
                    new UiLabel("Text_Content", Place.Inset(40, 104, 40, 90), "", Body),
                    new UiRow("Panel_Button", Place.Band(TextAnchor.LowerCenter, 60, 32))
                    {
                        Spacing = 28,
                        Children =
                        {
                            new UiButton("Button_OK", Place.Center(210, 60), ConfirmFace, "OK") { CaptionStyle = Caption, CaptionPlace = OnButton, LabelName = "Text_OK" },
                            new UiButton("Button_Cancel", Place.Center(210, 60), QuietFace, "Cancel") { CaptionStyle = Caption, CaptionPlace = OnButton, LabelName = "Text_Cancel" },
                        },
                    },
                    new UiButton("Button_Close", Place.At(TextAnchor.UpperRight, 40, 40, -16, -16), CloseFace, "×")
                    {
                        CaptionStyle = Caption with { FontSize = 28, TextColor = Ink },
                    },
                },
            }.With<CanvasGroup>(),
        },
    }.With<Animator>(a => a.Controller = ModuleAnimations.CardPop);
}
