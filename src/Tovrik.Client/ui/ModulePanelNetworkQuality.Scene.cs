using Tovrik.Engine;
using static HVX.Module.ModuleStyle;

namespace HVX.Module;

public partial class ModulePanelNetworkQuality
{
    /// <summary>
    /// The countdown panel's template (a stage bundle carries it as "Panel_NetworkQuality"): a small
    /// card at the top right with a turning ring, a line of text and the two-digit count
    /// "Image_Network".
    /// </summary>
    public static UiNode Definition() => new UiPanel(PanelName, Place.At(TextAnchor.UpperRight, 380, 72, -20, -64))
    {
        Style = CardFace,
        Children =
        {
            new UiImage("Image_Ring", Place.At(TextAnchor.MiddleLeft, 40, 40, 18).CentredPivot(), new UiStyle { Sprite = Spinner, Color = Accent })
                .With<Animator>(a => a.Controller = ModuleAnimations.Spin),
            new UiLabel("Text_Network", Place.Inset(70, 8, 84, 8), "Reconnecting · 重连中", Status with { Alignment = TextAnchor.MiddleLeft }),
            new UiRow(NumberName, Place.At(TextAnchor.MiddleRight, 64, 44, -18))
            {
                ChildAlignment = TextAnchor.MiddleRight,
                Children = { UiNode.Repeat(2, i => new UiImage("Num" + i, Place.Center(20, 44), new UiStyle { Color = Ink }) { PreserveAspect = true, Active = false }) },
            },
        },
    };
}
