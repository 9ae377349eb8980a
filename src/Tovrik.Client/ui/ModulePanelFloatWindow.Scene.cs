using Tovrik.Engine;
using static HVX.Module.ModuleStyle;

namespace HVX.Module;

public partial class ModulePanelFloatWindow
{
    /// <summary>
    /// The float window's template (a stage bundle carries it as "Panel_FloatWindow"): a card near
    /// the top of the screen with a star, the mission text "FloatWindowMission" and the reward
    /// "Image_RewardNum" (seven digit images, right-aligned) before a coin. Its animator keeps it
    /// transparent until "show" pops it in; it fades out by itself.
    /// </summary>
    public static UiNode Definition() => new UiPanel(PanelName, Place.At(TextAnchor.UpperCenter, 720, 104, 0, -64))
    {
        Style = CardFace,
        Children =
        {
            new UiImage("Image_Star", Place.At(TextAnchor.MiddleLeft, 44, 44, 24), new UiStyle { Sprite = Dot, Color = Accent }),
            new UiLabel(MissionName, Place.Inset(88, 12, 236, 12), "", Body with { Alignment = TextAnchor.MiddleLeft }),
            new UiRow(RewardName, Place.At(TextAnchor.MiddleRight, 180, 44, -70))
            {
                ChildAlignment = TextAnchor.MiddleRight,
                Children = { UiNode.Repeat(7, i => new UiImage("Num" + i, Place.Center(20, 44), new UiStyle { Color = Color.FromHex("#D99A00") }) { PreserveAspect = true, Active = false }) },
            },
            new UiImage("Image_Coin", Place.At(TextAnchor.MiddleRight, 36, 36, -24), new UiStyle { Sprite = Dot, Color = Color.FromHex("#FFC107") }),
        },
    }.With<CanvasGroup>(g => g.Alpha = 0f).With<Animator>(a => a.Controller = ModuleAnimations.FloatWindow);
}
