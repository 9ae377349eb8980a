using System.Numerics;
using Tovrik.Engine;
using static HVX.Module.ModuleStyle;

namespace HVX.Module;

public partial class ModuleMarqueeCtrl
{
    private const float BandTop = 4f, BandHeight = 36f;

    /// <summary>Width of the language button, which sits at the right end of the band's row; the band stops short of it.</summary>
    public const float LanguageButtonWidth = 140f;

    private const float BandLeft = 8f, BandRight = 8f + LanguageButtonWidth + 8f;

    /// <summary>Units the texts keep clear of the band's rounded ends: they come and go on the dark band, not at its edge.</summary>
    public const float ClipInset = 16f;

    /// <summary>
    /// The announcement band under the global canvas: a strip across the top of the screen with its
    /// background "Image_Bg" and, clipped a little inside its rounded ends ("Panel_Clip"), the five
    /// slots "Text_Content_0" … "Text_Content_4", each hung by its left end from the clip's middle
    /// (<see cref="TextMove"/> starts it half the clip's width to the right, at the clip's right
    /// edge). Nothing in it takes the pointer, so the band never covers a button.
    /// </summary>
    // Pivoted at its middle: the slots sit 2 units above the band's pivot (TextMove), and a
    // screen's placeholder puts the band's middle on its own (SetMarqueePos). Its bottom edge (40
    // units down) stays clear of the screens' title cards, which start 50 units down.
    public static UiNode Definition() => new UiPanel(PanelName,
        Place.Band(TextAnchor.UpperCenter, BandHeight, -BandTop, BandLeft, BandRight) with
        {
            Pivot = new Vector2(0.5f, 0.5f),
            Position = new Vector2((BandLeft - BandRight) / 2, -BandTop - BandHeight / 2),
        })
    {
        Children =
        {
            new UiImage(BackgroundName, Place.Fill, new UiStyle { Sprite = RoundSmall, Color = new Color(0.04f, 0.07f, 0.12f, 0.72f) }),
            new UiMask(ClipName, Place.Inset(ClipInset, 0, ClipInset, 0))
            {
                Children =
                {
                    UiNode.Repeat(SlotCount, i => new UiLabel(SlotPrefix + i,
                        new Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 2f), new Vector2(400f, BandHeight)),
                        "", Body with { FontSize = 24, Wrap = false, Alignment = TextAnchor.MiddleLeft, TextColor = Color.FromHex("#FFE7A3") })),
                },
            },
        },
    };
}
