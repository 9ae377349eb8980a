/*
 * Builds the node trees for choosing and starting a level: the menu of six hard levels, the page
 * of twelve levels and the start dialog. The page methods use UiNode.Repeat to call a button
 * method once per index, and that method turns the index into a position, a look and a letter in
 * the node names. The trees hold starting values: the two pages begin inactive, and many labels
 * are empty for the game to fill. Names are joined from parts, so a search for
 * Button_BigLevel_BTN_A1 finds no line that spells it out.
 */
using Tovrik.Engine;
using static Tovrik.Content.GameStyle;

namespace Tovrik.Content;

public sealed partial class GameScene
{
    /// <summary>
    /// Turns a button's index into the letter in its node names; the level page uses all twelve,
    /// the hard-level menu the first six. It must be as long as the count given to UiNode.Repeat,
    /// because Letters[12] would throw.
    /// </summary>
    private const string Letters = "ABCDEFGHIJKL";

    /// <summary>Badge and colour of each hard level's button, easiest first.</summary>
    private static readonly (string Icon, string Colour, string Dark)[] s_hardLevels =
    [
        ("seedling", "#3CCB5A", "#23963D"), ("sunflower", "#2F9BF0", "#1C6FB8"), ("deciduous-tree", "#FF9F1C", "#D27600"),
        ("mountain", "#8E6CF0", "#6447C4"), ("rocket", "#FF5E8A", "#CC3A63"), ("ringed-planet", "#16B8B0", "#0E8A84"),
    ];

    /// <summary>Where the twelve levels of a page sit: a winding path, left to right, back, and on again.</summary>
    public static (float X, float Y) LevelSpot(int i)
    {
        int row = i / 4, col = i % 4;
        // Mirroring the middle row makes the path turn instead of jump: i = 3 and i = 4 both land
        // at x = 420, one under the other, and i = 7 and i = 8 both at x = -420.
        if (row == 1)
            col = 3 - col;
        // For i = 6, row is 1 and col goes from 2 to 1, giving (-140, -80). With tiles of 150 the
        // rows reach from 170 down to -330, exactly the height of the path image (500, centred at
        // -80), so the two must change together.
        return (-420 + col * 280, 95 - row * 175);
    }

    // ---- hard-level menu ------------------------------------------------------------------

    private UiNode HardLevelMenu() => new UiPanel("Panel_BigLevel", Place.Fill)
    {
        Tag = "Panel",
        Active = false,
        Children =
        {
            TitlePill("Text_BigLevel_Title", "Choose a level", "选择关卡"),
            // Beside the title, level with it: the player's card has the corner the level map's back button has.
            new UiButton("Button_BigLevel_Settings", Middle(Place.At(TextAnchor.UpperCenter, 76, 76, 314, -54)).CentredPivot(), st.RoundFace)
            {
                // The centred title pill is 520 wide and ends at 260; this button, 76 wide with
                // its middle at 314, starts at 276. That leaves 16 units, so a wider title needs a
                // larger offset here.
                Tag = "Button",
                Children = { new UiImage("Button_BigLevel_Settings_Icon", Place.Center(52, 52, 0, 2), Fill(InkSoft, st.Art.Gear("gear", 52))) { PreserveAspect = true } },
            },
            UiNode.Repeat(6, HardLevelButton),
            SmallFigure("Panel_Move_Tovrik_BigLevel_Character_S", "Panel_Tovrik_BigLevel_Character_S",
                Place.At(TextAnchor.UpperCenter, 86, 86, 0, 58)),
            PlayerCard(),
        },
    };

    /// <summary>
    /// The player on the menu, left of the title: figure, name, LV, stars and diamonds (filled by
    /// the game); a press opens the profile panel.
    /// </summary>
    private UiNode PlayerCard() => new UiButton("Button_Menu_Player", Middle(Place.At(TextAnchor.UpperLeft, 340, 96, 24, -48)).CentredPivot(),
        st.SoftCard with { HighlightedTint = new Color(1f, 1f, 0.92f, 1f), PressedTint = new Color(0.86f, 0.86f, 0.86f, 1f) })
    {
        // The bottom row is placed by hand from the card's left edge: LV pill 98 to 170, star 176
        // to 202, its count 203 to 245, diamond 246 to 272, its count 273 to 337. The card is 340
        // wide, so widening one item takes room from another.
        Tag = "Button",
        Children =
        {
            Figure("Panel_Menu_Figure", Place.At(TextAnchor.MiddleLeft, 80, 80, 8, 2)),
            // A pencil on the figure's corner: this card is where the name and face change.
            Icon("Image_Menu_Edit", Place.At(TextAnchor.LowerLeft, 30, 30, 64, 6), "memo", 30),
            Label("Text_Menu_Name", Place.Inset(98, 46, 10, 6), "", Heading with { FontSize = 26, Alignment = TextAnchor.MiddleLeft }, tag: "Text"),
            new UiPanel("Panel_Menu_LV", Place.At(TextAnchor.LowerLeft, 72, 32, 98, 12))
            {
                Style = Fill(Player, st.Art.Rounded("pill_lv", 16, White, Color.Clear)),
                Children = { Label("Text_Menu_LV", Place.Inset(2), "", OnColourSmall with { FontSize = 20 }, tag: "Text") },
            },
            Icon("Image_Menu_Star", Place.At(TextAnchor.LowerLeft, 26, 26, 176, 15), "star", 26),
            Label("Text_Menu_Stars", Place.At(TextAnchor.LowerLeft, 42, 32, 203, 12), "", Body with { FontSize = 20, Alignment = TextAnchor.MiddleLeft }, tag: "Text"),
            Icon("Image_Menu_Diamond", Place.At(TextAnchor.LowerLeft, 26, 26, 246, 15), "gem-stone", 26),
            Label("Text_Menu_Diamonds", Place.At(TextAnchor.LowerLeft, 64, 32, 273, 12), "", Body with { FontSize = 20, Alignment = TextAnchor.MiddleLeft }, tag: "Text"),
        },
    };

    /// <summary>How many of a hard level's levels are done ("5 / 12"), under its badge; filled by the game.</summary>
    private UiNode DonePill() => new UiPanel("Panel_Done", Place.At(TextAnchor.LowerLeft, 112, 34, 14, 17))
    {
        Style = Fill(new Color(0.05f, 0.08f, 0.2f, 0.28f), st.Art.Rounded("pill_done", 17, White, Color.Clear)),
        Children = { Label("Text_Done", Place.Inset(4, 2, 4, 2), "", OnColourSmall) },
    };

    /// <summary>
    /// Stacks two faces in one panel: the coloured button ending in 1, which starts active, and the
    /// gold one ending in 2 for a passed level. Both fill the panel, so one has to be off while the
    /// other shows. The index must be 0 to 5, since s_hardLevels has six entries and a larger index
    /// throws.
    /// </summary>
    private UiNode HardLevelButton(int i)
    {
        char c = Letters[i];
        var (icon, colour, dark) = s_hardLevels[i];
        // Three to a row: i = 0 gives (-370, 60) and i = 4 gives (0, -185). Panels of 320 by 200
        // leave 50 units between columns and 45 between rows.
        float x = (i % 3 - 1) * 370, y = i < 3 ? 60 : -185;
        // The sprite name carries the index because the colours differ by level: the third asks
        // for btn_stage_2. The passed face is the same gold for all six and needs one name.
        var face = new UiStyle
        {
            Sprite = st.Art.Rounded("btn_stage_" + i, 30, Color.FromHex(colour), Color.FromHex(dark), 9),
            DisabledTint = new Color(0.62f, 0.66f, 0.74f, 1f),
            HighlightedTint = new Color(1f, 1f, 0.9f, 1f),
            PressedTint = new Color(0.85f, 0.85f, 0.85f, 1f),
        };
        var passed = new UiStyle
        {
            Sprite = st.Art.Rounded("btn_stage_passed", 30, Gold, GoldDark, 9),
            HighlightedTint = new Color(1f, 1f, 0.9f, 1f),
            PressedTint = new Color(0.85f, 0.85f, 0.85f, 1f),
        };
        return new UiPanel("Panel_BigLevel_BTN_" + c, Place.Center(320, 200, x, y))
        {
            Tag = "Panel",
            Children =
            {
                new UiButton("Button_BigLevel_BTN_" + c + "1", Place.Fill, face)
                {
                    // The label is inset 130 on the left to clear the badge, which covers 18 to
                    // 128. Lock and star share the upper right corner, so they overlap if both are
                    // shown. The brackets around i + 1 matter: without them the first button would
                    // read "Level 01".
                    Tag = "Button",
                    Children =
                    {
                        Label("Text", Place.Inset(130, 26, 14, 18), "Level " + (i + 1), OnColour with { FontSize = 34 }),
                        Label("Text_Sub", HardLevelSubtitle, "", OnColour with { FontSize = 26, TextColor = new Color(1f, 1f, 1f, 0.9f) }),
                        Icon("Image_Badge", Place.At(TextAnchor.MiddleLeft, 110, 110, 18, 4), icon, 110),
                        Icon("Image_Lock", Place.At(TextAnchor.UpperRight, 60, 60, 12, 16), "locked", 60),
                        Icon("Image_Now", Place.At(TextAnchor.UpperRight, 64, 64, 10, 14), "glowing-star", 64)
                            .With<Animator>(a => a.Controller = GameAnimations.Pulse),
                        DonePill(),
                    },
                },
                new UiButton("Button_BigLevel_BTN_" + c + "2", Place.Fill, passed)
                {
                    Tag = "Button",
                    Active = false,
                    Children =
                    {
                        Label("Text", Place.Inset(130, 26, 14, 18), "Level " + (i + 1), new UiStyle { FontSize = 34, TextColor = Ink }),
                        Label("Text_Sub", HardLevelSubtitle, "", new UiStyle { FontSize = 26, TextColor = InkSoft }),
                        Icon("Image_Badge", Place.At(TextAnchor.MiddleLeft, 110, 110, 18, 4), icon, 110),
                        Icon("Image_Trophy", Place.At(TextAnchor.UpperRight, 64, 64, 10, 14), "trophy", 64),
                        DonePill(),
                    },
                },
            },
        };
    }

    /// <summary>Under a hard level's label: its name in the current language where that is not the label (filled by the game).</summary>
    private static Place HardLevelSubtitle => Place.Inset(130, 32, 14, 126);

    /// <summary>A title on a soft card over a page (at the top at 16:9).</summary>
    private UiNode TitlePill(string name, string en, string zh) => new UiPanel(name + "_Pill", Middle(Place.At(TextAnchor.UpperCenter, 520, 76, 0, -54)))
    {
        // The card gets the name with _Pill added and the label keeps the bare name, so
        // Text_BigLevel_Title is the text itself, not its card.
        Style = st.SoftCard,
        Children = { Say(name, Place.Inset(16, 10, 16, 6), en, zh, Title) },
    };

    // ---- level page -----------------------------------------------------------------------

    private UiNode LevelPage() => new UiPanel("Panel_GameLevel", Place.Fill)
    {
        Tag = "Panel",
        Active = false,
        Children =
        {
            new UiImage("Image_PageB_Path", Place.Center(1100, 500, 0, -80), Fill(White, GameArtPieces.LevelPath(st.Art))),
            new UiPanel("Text_PageB_Title_Pill", Middle(Place.At(TextAnchor.UpperCenter, 440, 70, 0, -54)))
            {
                Style = st.SoftCard,
                Children = { Label("Text_PageB_Title", Place.Inset(16, 10, 16, 6), "Level", Title, tag: "Text") },
            },
            RoundButton("Button_PageB_Back", Middle(Place.At(TextAnchor.UpperLeft, 84, 84, 24, -56)), "right-arrow-curving-left"),
            UiNode.Repeat(12, LevelButton),
            SmallFigure("Panel_Move_Tovrik_Character_S", "Panel_Tovrik_Character_S", Place.At(TextAnchor.UpperCenter, 78, 78, 0, 62)),
            RoundButton("Button_PageB_L", Middle(Place.At(TextAnchor.MiddleLeft, 84, 84, 30, -60), across: true), "left-arrow"),
            RoundButton("Button_PageB_R", Middle(Place.At(TextAnchor.MiddleRight, 84, 84, -30, -60), across: true), "right-arrow"),
            // Low in the gap between the bottom row's two middle levels, clear of both.
            new UiPanel("Text_PageB_Page_Pill", Middle(Place.At(TextAnchor.LowerCenter, 100, 44, 0, 6)))
            {
                // The bottom row's middle tiles are 150 wide at x = -140 and 140, so their gap
                // runs from -65 to 65. This pill, 100 wide, keeps 15 units on either side; moving
                // the columns in LevelSpot changes that.
                Style = st.SoftCard,
                Children = { Label("Text_PageB_Page", Place.Inset(8, 6, 8, 4), "1/1", Body, tag: "Text") },
            },
        },
    };

    /// <summary>
    /// Stacks two faces as HardLevelButton does: the one ending in 1 carries lock and ring, the one
    /// ending in 2 starts inactive and carries three stars. The stars stand at x = -38, 0 and 38,
    /// the middle one 6 units higher. Hiding a star's gold image uncovers the grey one beneath it.
    /// </summary>
    private UiNode LevelButton(int i)
    {
        // Index 11 gives BTN_PageB_Main_L1, the twelfth level; the similar Button_PageB_L is the
        // page's left arrow.
        char c = Letters[i];
        var (x, y) = LevelSpot(i);
        var nameStyle = new UiStyle { FontSize = 19, TextColor = Ink, Wrap = true };
        return new UiPanel("Panel_PageB_Main_" + c, Place.Center(150, 150, x, y))
        {
            Tag = "Panel",
            Children =
            {
                new UiButton("BTN_PageB_Main_" + c + "1", Place.Fill, st.LevelFace)
                {
                    // The name has 92 units of height here but 80 on the passed face, where the
                    // stars need the bottom. The ring comes last, so it is drawn over the rest.
                    Tag = "Button",
                    Children =
                    {
                        // Nearly the tile's width: a longer name can grow with larger text before it has to wrap.
                        Label("Text", Place.Inset(4, 30, 4, 28), "", nameStyle),
                        Label("Text_Number", Place.At(TextAnchor.UpperLeft, 40, 30, 12, -6), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Small),
                        Icon("Image_Lock", Place.At(TextAnchor.LowerCenter, 44, 44, 0, 2), "locked", 44),
                        // The tile's own rounded square, 7 units out: a circle left the tile's corners sticking out.
                        new UiImage("Image_Now", Place.Center(164, 164, 0, 2), Fill(Gold, st.Art.RoundedRing("ring_now", 164, 34 + 7, 9)))
                            .With<Animator>(a => a.Controller = GameAnimations.Pulse),
                    },
                },
                new UiButton("BTN_PageB_Main_" + c + "2", Place.Fill, st.LevelPassedFace)
                {
                    Tag = "Button",
                    Active = false,
                    Children =
                    {
                        Label("Text", Place.Inset(4, 44, 4, 26), "", nameStyle),
                        Label("Text_Number", Place.At(TextAnchor.UpperLeft, 40, 30, 12, -6), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Small),
                        UiNode.Repeat(3, s => StarPair("Star_" + (s + 1), Place.At(TextAnchor.LowerCenter, 36, 36, (s - 1) * 38, 8 + (s == 1 ? 6 : 0)))),
                    },
                },
            },
        };
    }

    /// <summary>A grey star "name_Off" under a gold one "name_On".</summary>
    private UiNode StarPair(string name, Place place) => new UiPanel(name, place)
    {
        Children =
        {
            new UiImage(name + "_Off", Place.Fill, st.Icon("star", 36, grey: true)) { PreserveAspect = true },
            new UiImage(name + "_On", Place.Fill, st.Icon("star", 36)) { PreserveAspect = true },
        },
    };

    // ---- start dialog ---------------------------------------------------------------------

    private UiNode StartDialog() => Dialog("Panel_DialogGameStart", 780, 500, -10,
        Label("Text_PageC_PlayLevel", Place.Band(TextAnchor.UpperCenter, 64, -22, 90, 90), "", Title, tag: "Text"),
        new UiImage("Image_PageC_Divider", Place.Band(TextAnchor.UpperCenter, 3, -92, 40, 40), Fill(Track)),
        Figure("PageC_Tovrik_Character", Place.At(TextAnchor.UpperLeft, 210, 210, 48, -112)),
        Label("Text_PageC_Name", Place.At(TextAnchor.UpperLeft, 260, 40, 24, -328), "", Heading, tag: "Text"),
        Label("Text_PageC_NameLevel", Place.At(TextAnchor.UpperLeft, 260, 32, 24, -368), "", Small, tag: "Text"),
        InfoRow("Round", "memo", "Questions", "题数", -120),
        InfoRow("Time", "stopwatch", "Seconds per question", "每题秒数", -200),
        new UiPanel("Panel_PageC_Stars", Place.At(TextAnchor.UpperLeft, 300, 80, 350, -280))
        {
            Children = { StarRow(["Image_PageC_Star_a", "Image_PageC_Star_b", "Image_PageC_Star_c"], 64, 14, 0, "UI") },
        },
        IconButton("Button_PageC_Start", Place.At(TextAnchor.LowerRight, 300, 86, -48, 36), st.GoFace, "rocket",
            "Text_PageC_StartLabel", "Start!", "开始！", "Button", fontSize: 34),
        RoundButton("Button_PageC_x", Place.At(TextAnchor.UpperRight, 64, 64, -18, -18), "cross-mark"));

    /// <summary>
    /// The argument what goes into four names: for "Round", the caption is Text_PageC_RoundLabel
    /// and the number, empty at first, is Text_PageC_Round. y counts down from the dialog's top:
    /// rows of 64 at -120 and -200 leave 16 units between them, and the star panel at -280 keeps
    /// the same step of 80.
    /// </summary>
    private UiNode InfoRow(string what, string icon, string en, string zh, float y) => new UiPanel("Panel_PageC_" + what, Place.At(TextAnchor.UpperLeft, 420, 64, 310, y))
    {
        Style = Fill(Color.FromHex("#F1F6FD"), st.Art.Rounded("chip", 16, White, Color.Clear)),
        Children =
        {
            Icon("Image_PageC_" + what, Place.At(TextAnchor.MiddleLeft, 44, 44, 12, 0), icon, 44),
            Say("Text_PageC_" + what + "Label", Place.Inset(66, 4, 96, 4), en, zh, Body with { Alignment = TextAnchor.MiddleLeft, FontSize = 22 }),
            Label("Text_PageC_" + what, Place.At(TextAnchor.MiddleRight, 90, 50, -10, 0), "", Heading with { Alignment = TextAnchor.MiddleRight }, tag: "Text"),
        },
    };
}
