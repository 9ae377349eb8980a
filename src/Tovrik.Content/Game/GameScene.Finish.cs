/*
 * Builds the node trees shown when a round or match ends: the short outcome cards, the star rain,
 * the list of answers, the review of mistakes and the full result panel. The builders only
 * describe nodes; scores, names and words start as "0" or empty text in named labels, to be filled
 * later through those names, so a changed name breaks the lookup. Colours come from GameStyle and
 * sprites from st.Art, which keeps one sprite per name and ignores the other arguments on a second
 * request, so a sprite name must go with the same shape wherever it is used. UiScrollBar, at the
 * end, turns its node into scene objects for the answer list.
 */
using System.Globalization;
using Tovrik.Engine;
using static Tovrik.Content.GameStyle;

namespace Tovrik.Content;

public sealed partial class GameScene
{
    /// <summary>
    /// Rows built up front, named by the letters A to J. A round with fewer answers leaves rows to
    /// be hidden or blank.
    /// </summary>
    public const int RecordRows = 10;
    /// <summary>
    /// Sets the height of the window and of the scroll bar: 5 rows of 67 give 335 units.
    /// </summary>
    public const int RecordRowsShown = 5;
    /// <summary>
    /// Distance from one row's top to the next. The bar itself is 6 units shorter, so neighbours do
    /// not touch.
    /// </summary>
    public const float RecordRowHeight = 67;

    // ---- win, draw, lose ------------------------------------------------------------------

    private UiNode GoNext(string name, string icon, string titleName, string en, string zh, bool stars)
    {
        // Offsets count from the card's top edge with y up. The icon's +92 lifts it above the
        // card, and 78 of its 170 units overlap the face, which ends just above the title at -92.
        var content = new List<UiNode>
        {
            Icon(name + "_Icon", Place.At(TextAnchor.UpperCenter, 170, 170, 0, 92), icon, 170).With<Animator>(a => a.Controller = GameAnimations.StarLand[0]),
            Say(titleName, Place.Band(TextAnchor.UpperCenter, 70, -92, 30, 30), en, zh, Title with { FontSize = 50 }),
        };
        // Only a card with stars has this row, and both the score's offset and the card's height
        // below depend on the same flag, so the three change together.
        if (stars)
        {
            // The band runs from -176 to -286, which is why the score moves down to -292 when it
            // is present.
            content.Add(new UiPanel(name + "_Stars", Place.Band(TextAnchor.UpperCenter, 110, -176))
            {
                Children = { StarRow(["Top_Star1", "Top_Star2", "Top_Star3"], 92, 18, 0, "UI") },
            });
        }
        // Without stars the score takes the star row's own place at -176. With the card 396 high
        // instead of 520, the gap down to the button stays close: 44 units against 52.
        content.Add(ScoreRow(name, stars ? -292 : -176));
        content.Add(IconButton(name + "_Next", Place.At(TextAnchor.LowerCenter, 280, 84, 0, 36), st.GoFace, "right-arrow",
            "Text_" + name + "_NextLabel", "Next", "继续", tag: null, fontSize: 32));
        // Without the stars the card is shorter by their row, so no empty band is left above the button.
        return Dialog(name, 620, stars ? 520 : 396, -20, [.. content]);
    }

    /// <summary>The two totals, the player's in blue and the opponent's in orange: "Text_Win_Score_L" and "_R".</summary>
    private UiNode ScoreRow(string panel, float y)
    {
        // Cuts the prefix off by length without checking it, so the panel's name must start with
        // "Panel_". "Panel_Win" gives "Win" and so the labels "Text_Win_Score_L" and
        // "Text_Win_Score_R".
        string what = panel["Panel_".Length..];
        // One white sprite serves both sides, since the fill colour tints it. ResultSide asks for
        // "pill" too, so its radius has to be changed in both places.
        var pill = st.Art.Rounded("pill", 18, White, Color.Clear);
        return new UiPanel(panel + "_Score", Place.Band(TextAnchor.UpperCenter, 56, y))
        {
            Children =
            {
                new UiPanel(panel + "_Score_L", Place.Center(160, 54, -106, 0))
                {
                    // Each pill is 160 wide and centred 106 from the middle, so the inner edges
                    // lie at -26 and 26 and the 40 wide colon fits between them.
                    Style = Fill(Player, pill),
                    Children = { Label("Text_" + what + "_Score_L", Place.Inset(6, 4, 6, 2), "0", OnColour with { FontSize = 34 }, tag: "Panel") },
                },
                Label(panel + "_Score_Colon", Place.Center(40, 54, 0, 2), ":", Title),
                new UiPanel(panel + "_Score_R", Place.Center(160, 54, 106, 0))
                {
                    Style = Fill(Enemy, pill),
                    Children = { Label("Text_" + what + "_Score_R", Place.Inset(6, 4, 6, 2), "0", OnColour with { FontSize = 34 }, tag: "Panel") },
                },
            },
        };
    }

    /// <summary>
    /// Starts inactive and lets the pointer through, so buttons under this full-screen layer still
    /// work while stars fall. Every drop is placed at the centre; spreading them is left to the
    /// animation. Size goes by i % 3 and picture by i % 4, so the mix repeats after 12 drops: drop
    /// 0 is a large star, 1 a small sparkle, 3 a large glowing star. All sizes use the 64 unit
    /// sprite, so each icon is rasterised once.
    /// </summary>
    private UiNode StarRain() => new UiPanel("StarRain", Place.Fill)
    {
        Tag = "Animation",
        Active = false,
        Children =
        {
            UiNode.Repeat(GameAnimations.RainDrops, i => new UiImage("Drop_" + i, Place.Center(i % 3 == 0 ? 64 : 48, i % 3 == 0 ? 64 : 48),
                st.Icon(i % 4 == 1 ? "sparkles" : i % 4 == 3 ? "glowing-star" : "star", 64)) { PreserveAspect = true }),
        },
    }.With<CanvasGroup>(g => g.BlocksPointer = false).With<Animator>(a => a.Controller = GameAnimations.StarRain);

    // ---- answer records -------------------------------------------------------------------

    private UiNode Records()
    {
        // Shared by the mask and the scroll bar, which also have the same top offset of -96, so
        // the bar's ends line up with the visible list.
        float listH = RecordRowsShown * RecordRowHeight;
        return Dialog("Panel_DialogGameRecord", 800, 600, -6,
            Icon("Image_Record_Icon", Place.At(TextAnchor.UpperLeft, 60, 60, 36, -18), "memo", 60),
            Say("Text_Record_Title", Place.Band(TextAnchor.UpperCenter, 60, -20, 110, 110), "Answer records", "答题记录", Title),
            new UiMask("Panel_Answer_View", Place.At(TextAnchor.UpperCenter, 640, listH, -24, -96))
            {
                Children =
                {
                    new UiPanel("Panel_Answer_Slide", new Place(new(0f, 1f), new(1f, 1f), new(0.5f, 1f), default, new(0f, RecordRows * RecordRowHeight)))
                    {
                        // The strip is anchored and pivoted at its top edge, so at offset 0 the
                        // first row shows and the rest hangs below the mask. It is 670 high in a
                        // window of 335, so it can move up by 335 before the last row reaches the
                        // bottom.
                        Tag = "Panel",
                        Children = { UiNode.Repeat(RecordRows, RecordRow) },
                    },
                },
            },
            new UiScrollBar("Scrollbar_Answer", Place.At(TextAnchor.UpperRight, 22, listH, -44, -96), st.TrackStyle, Fill(Player, st.Art.Rounded("handle", 10, White, Color.Clear)))
            {
                // The bar stands beside the mask, not inside it, because the mask would clip it.
                // The list is shifted 24 to the left to leave it room.
                Tag = "Panel",
            },
            IconButton("Button_Answer_Review", Place.At(TextAnchor.LowerLeft, 330, 80, 44, 32), st.GrapeFace, "magnifying-glass-tilted-left",
                "Text_Answer_ReviewLabel", "Review mistakes", "复习错题", "Button", fontSize: 26),
            IconButton("Button_Answer_ok", Place.At(TextAnchor.LowerRight, 240, 80, -44, 32), st.GoFace, "check-mark-button",
                "Text_Answer_OkLabel", "OK", "好的", "Button", fontSize: 32));
    }

    /// <summary>
    /// Builds one line of the answer list: number, two texts and three marks. The marks for right,
    /// wrong and out of time lie on the same spot and all start visible, so whoever fills the row
    /// must show one and hide the others.
    /// </summary>
    private UiNode RecordRow(int i)
    {
        // Row 0 is 'A' and row 9 is 'J'. Past 26 rows this would run out of letters and give names
        // such as "Answer_Bar_[".
        char c = (char)('A' + i);
        // The stripe is applied as a tint over the white "row" sprite, so both shades share one
        // picture.
        var stripe = i % 2 == 0 ? Color.FromHex("#F3F7FD") : Color.FromHex("#E8F0FB");
        // The extra 3 units centre the bar in its slot: row 0 starts at -3, row 1 at -70, and row
        // 9 ends at -667, leaving 3 units at the end of the strip.
        return new UiPanel("Answer_Bar_" + c, Place.At(TextAnchor.UpperCenter, 620, RecordRowHeight - 6, 0, -i * RecordRowHeight - 3))
        {
            Tag = "Panel",
            Style = Fill(stripe, st.Art.Rounded("row", 14, White, Color.Clear)),
            Children =
            {
                Label("Text_Answer_" + c + "_No", Place.At(TextAnchor.MiddleLeft, 44, 44, 12, 0), (i + 1).ToString(CultureInfo.InvariantCulture), Small),
                Label("Text_Answer_" + c + "_En", Place.At(TextAnchor.MiddleLeft, 260, 50, 66, 0), "", Heading with { Alignment = TextAnchor.MiddleLeft, FontSize = 28 }, tag: "Text"),
                Label("Text_Answer_" + c + "_Ch", Place.At(TextAnchor.MiddleLeft, 220, 50, 330, 0), "", Heading with { Alignment = TextAnchor.MiddleLeft, FontSize = 28, TextColor = InkSoft }, tag: "Text"),
                Icon("Answer_Bar_" + c + "_o", Place.At(TextAnchor.MiddleRight, 46, 46, -14, 0), "check-mark-button", 46, tag: "UI"),
                Icon("Answer_Bar_" + c + "_x", Place.At(TextAnchor.MiddleRight, 46, 46, -14, 0), "cross-mark", 46, tag: "UI"),
                // Not answered in time: a clock, not the cross of a wrong answer.
                Icon("Answer_Bar_" + c + "_t", Place.At(TextAnchor.MiddleRight, 46, 46, -14, 0), "stopwatch", 46, tag: "UI"),
            },
        };
    }

    // ---- review of the mistakes -----------------------------------------------------------

    private UiNode Review() => Dialog("Panel_Review", 760, 520, -6,
        Icon("Image_Review_Icon", Place.At(TextAnchor.UpperLeft, 56, 56, 36, -20), "books", 56),
        Say("Text_Review_Title", Place.Band(TextAnchor.UpperCenter, 60, -20, 110, 110), "Let's review", "复习一下", Title),
        Label("Text_Review_Count", Place.At(TextAnchor.UpperRight, 110, 40, -96, -30), "1/1", Body, tag: "Panel"),
        new UiPanel("Panel_Review_Frame", Place.At(TextAnchor.UpperLeft, 280, 280, 56, -104))
        {
            Style = Fill(Color.FromHex("#F3F7FD"), st.Art.Rounded("frame_soft", 22, White, Color.Clear)),
            Children = { new UiImage("Image_Review_Picture", Place.Inset(22), new UiStyle()) { Tag = "Image", PreserveAspect = true } },
        },
        Label("Text_Review_En", Place.At(TextAnchor.UpperRight, 360, 80, -50, -130), "", Title with { FontSize = 56 }, tag: "Panel"),
        Label("Text_Review_Ch", Place.At(TextAnchor.UpperRight, 360, 64, -50, -214), "", Title with { FontSize = 44, TextColor = InkSoft }, tag: "Panel"),
        RoundButton("Button_Review_Sound", Place.At(TextAnchor.UpperRight, 96, 96, -182, -290), "speaker-high-volume"),
        RoundButton("Button_Review_Prev", Place.At(TextAnchor.LowerLeft, 80, 80, 56, 30), "left-arrow"),
        RoundButton("Button_Review_Next", Place.At(TextAnchor.LowerRight, 80, 80, -56, 30), "right-arrow"),
        RoundButton("Button_Review_Close", Place.At(TextAnchor.UpperRight, 64, 64, -18, -18), "cross-mark"));

    // ---- result ---------------------------------------------------------------------------

    private UiNode Result() => new UiPanel("Panel_GameResult", Place.Fill)
    {
        Tag = "Panel",
        Active = false,
        Style = st.Shadow,
        Children =
        {
            // Its top 62 units down, clear of the announcement band across the top.
            new UiPanel("Panel_PageI_Card", Place.Center(1160, 624, 0, -14))
            {
                // The three borders share one place in the middle and each starts inactive, so
                // exactly one should be switched on for the outcome. Across the 1160 units, the
                // sides take 40 to 300 and 860 to 1120, and the middle card 310 to 850. The four
                // buttons with their gaps need 1066.
                Style = st.CardFace,
                Children =
                {
                    ResultSide("L", Player),
                    ResultSide("R", Enemy),
                    ResultBorder("Panel_PageI_Border", Gold, GoldDark, "Text_PageI_Title_Win", "You win!", "你赢了！", true),
                    ResultBorder("Panel_PageI_Border_Flat", Player, PlayerDark, "Text_PageI_Title_Flat", "It's a draw!", "平局！", false),
                    // The lose panel's words: the same match, the same words.
                    ResultBorder("Panel_PageI_Border_Lost", Color.FromHex("#9AA9C4"), Color.FromHex("#71809C"), "Text_PageI_Title_Lost", "Nice try!", "再接再厉！", false),
                    new UiRow("Panel_PageI_Buttons", Place.Band(TextAnchor.LowerCenter, 84, 28))
                    {
                        Spacing = 22,
                        Children =
                        {
                            IconButton("BTN_PageI_Again", Place.Center(250, 80), st.BlueFace, "counterclockwise-arrows-button", "Text_PageI_AgainLabel", "Play again", "再玩一次", "Panel", 24),
                            IconButton("BTN_PageI_Next", Place.Center(250, 80), st.GoFace, "right-arrow", "Text_PageI_NextLabel", "Next level", "下一关", "Panel", 24),
                            IconButton("BTN_PageI_BackRound", Place.Center(250, 80), st.OrangeFace, "books", "Text_PageI_BackRoundLabel", "Levels", "关卡", "Panel", 24),
                            IconButton("BTN_PageI_BackMain", Place.Center(250, 80), st.GrapeFace, "house", "Text_PageI_BackMainLabel", "Home", "主页", "Panel", 24),
                        },
                    },
                },
            }.With<CanvasGroup>().With<Animator>(a => a.Controller = GameAnimations.Pop),
        },
    };

    /// <summary>
    /// Builds one player's column, mirrored for the right. The side letter goes into most names,
    /// but the two sparkles are named alike on both sides, so they have to be looked up under their
    /// own parent.
    /// </summary>
    private UiNode ResultSide(string side, Color colour)
    {
        // Anything other than "L" is laid out as the right side.
        bool left = side == "L";
        var anchor = left ? TextAnchor.UpperLeft : TextAnchor.UpperRight;
        // The inward direction flips with the anchor: positive x moves away from the left edge,
        // negative x away from the right one.
        float x = left ? 40 : -40;
        return new UiPanel("Panel_PageI_Side_" + side, Place.At(anchor, 260, 440, x, -40))
        {
            Children =
            {
                new UiPanel("Panel_PageI_Star_" + side, Place.At(TextAnchor.UpperCenter, 300, 260, 0, -36))
                {
                    // This group is 300 wide in a 260 wide column, so it overhangs by 20 on each
                    // side. On the left it reaches 320, past the middle card's edge at 310; the 24
                    // unit inset brings the inner sparkle back to 296.
                    Children =
                    {
                        // Mirrored on the right; the inner one kept clear of the middle card as the group pulses.
                        Icon("Image_PageI_Sparkle_1", Place.At(left ? TextAnchor.UpperRight : TextAnchor.UpperLeft, 76, 76, left ? -24 : 24, -6), "sparkles", 76),
                        Icon("Image_PageI_Sparkle_2", Place.At(left ? TextAnchor.LowerLeft : TextAnchor.LowerRight, 60, 60, left ? 4 : -4, 20), "glowing-star", 60),
                    },
                }.With<Animator>(a => a.Controller = GameAnimations.Pulse),
                Figure("PageI_Tovrik_Character_" + side, Place.At(TextAnchor.UpperCenter, 210, 210, 0, -60)),
                Icon("Panel_Crown_" + side, Place.At(TextAnchor.UpperCenter, 110, 110, 0, 20), "crown", 110).With<Animator>(a => a.Controller = GameAnimations.StarLand[1]),
                Label("Text_PageI_" + side + "Name", Place.At(TextAnchor.UpperCenter, 250, 44, 0, -286), "", Heading with { TextColor = colour }, tag: "Panel"),
                new UiPanel("Panel_PageI_LVPill_" + side, Place.At(TextAnchor.UpperCenter, 130, 40, 0, -336))
                {
                    Style = Fill(colour, st.Art.Rounded("pill", 18, White, Color.Clear)),
                    Children = { Label("Text_PageI_LVBorder_" + side, Place.Inset(6, 4, 6, 2), "", OnColourSmall, tag: "Panel") },
                },
                // The side's total, and how many it got right ("6 / 8").
                new UiPanel("Panel_PageI_Score_" + side, Place.At(TextAnchor.UpperCenter, 250, 52, 0, -388))
                {
                    Style = Fill(Color.FromHex("#F1F6FD"), st.Art.Rounded("chip", 16, White, Color.Clear)),
                    Children =
                    {
                        Label("Text_PageI_Score_" + side, Place.At(TextAnchor.MiddleLeft, 110, 48, 10, 0), "0",
                            Title with { FontSize = 34, TextColor = left ? PlayerDark : EnemyDark }, tag: "Panel"),
                        Icon("Image_PageI_Right_" + side, Place.At(TextAnchor.MiddleLeft, 30, 30, 128, 0), "check-mark-button", 30),
                        Label("Text_PageI_Right_" + side, Place.At(TextAnchor.MiddleLeft, 86, 48, 162, 0), "0 / 0",
                            Heading with { FontSize = 26, Alignment = TextAnchor.MiddleLeft }, tag: "Panel"),
                    },
                },
            },
        };
    }

    /// <summary>The middle of the result: level, total and reward on a card rimmed in the outcome's colour.</summary>
    private UiNode ResultBorder(string name, Color rim, Color rimDark, string titleName, string en, string zh, bool win)
    {
        // The sprite name includes the panel's name because each outcome has its own rim colours,
        // and a shared name would return the first card's picture for all three. The labels
        // "Text_PageI_LV", "Text_PageI_Total" and "Text_PageI_Stone" do repeat in every card, so
        // they must be filled in the card being shown, or in all of them.
        var card = new UiPanel(name, Place.At(TextAnchor.UpperCenter, 540, 440, 0, -40))
        {
            Active = false,
            Style = new UiStyle { Sprite = st.Art.Rounded("result_" + name, 28, Color.FromHex("#FFFDF5"), rimDark, 8, rim, 8) },
            Children =
            {
                Say(titleName, Place.Band(TextAnchor.UpperCenter, 64, -22, 20, 20), en, zh, Title with { FontSize = 46 }),
                Label("Text_PageI_LV", Place.Band(TextAnchor.UpperCenter, 40, -86, 20, 20), "", Body with { TextColor = InkSoft }),
                ScoreLine(name, "Total", "hundred-points", "Score", "得分", -250, "Text_PageI_Total"),
                ScoreLine(name, "Stone", "gem-stone", "Reward", "奖励", -326, "Text_PageI_Stone"),
            },
        };
        // Stars and icon fill the same gap between the level line, which ends at -126, and the
        // first score line at -250.
        if (win)
        {
            card.Children.Add(new UiPanel("Panel_PageI_Border_Stars", Place.Band(TextAnchor.UpperCenter, 100, -130))
            {
                Children = { StarRow(["Image_PageI_Border_Star_A", "Image_PageI_Border_Star_B", "Image_PageI_Border_Star_C"], 84, 16, 0, "UI") },
            });
        }
        else
        {
            // The picture depends on how the panel's name ends: "Flat" gives the handshake, the
            // losing card's "Lost" the flexed biceps. Renaming the draw panel would silently
            // change its icon.
            card.Children.Add(Icon(name + "_Icon", Place.At(TextAnchor.UpperCenter, 96, 96, 0, -128), win ? "trophy" : name.EndsWith("Flat", StringComparison.Ordinal) ? "handshake" : "flexed-biceps", 96));
        }
        return card;
    }

    /// <summary>
    /// The row, icon and caption are named after the card, so they differ between outcomes, while
    /// valueName is used as given. The caption's insets of 72 and 150 clear the icon and keep 198
    /// of the 420 units for its words.
    /// </summary>
    private UiNode ScoreLine(string border, string what, string icon, string en, string zh, float y, string valueName) =>
        new UiPanel(border + "_" + what, Place.At(TextAnchor.UpperCenter, 420, 64, 0, y))
        {
            Style = Fill(Color.FromHex("#F1F6FD"), st.Art.Rounded("chip", 16, White, Color.Clear)),
            Children =
            {
                Icon(border + "_" + what + "_Icon", Place.At(TextAnchor.MiddleLeft, 46, 46, 14, 0), icon, 46),
                Say(border + "_" + what + "Label", Place.Inset(72, 4, 150, 4), en, zh, Body with { Alignment = TextAnchor.MiddleLeft }),
                Label(valueName, Place.At(TextAnchor.MiddleRight, 140, 54, -16, 0), "0", Title with { FontSize = 40, Alignment = TextAnchor.MiddleRight }),
            },
        };
}

/// <summary>A vertical scroll bar: a track image and a handle inside it, value 0 at the top.</summary>
public sealed class UiScrollBar(string name, Place place, UiStyle track, UiStyle handle) : UiNode(name, place)
{
    /// <summary>
    /// Public so that other code can find the handle by name instead of repeating the text.
    /// </summary>
    public const string HandleName = "Handle";

    /// <summary>
    /// The track is drawn by the node's own object, so the bar's place is also the area the handle
    /// moves in.
    /// </summary>
    protected override void Decorate(SceneObject obj)
    {
        var image = obj.AddComponent<Image>();
        image.Sprite = track.Sprite;
        image.Color = track.Color;
    }

    /// <summary>
    /// Builds the hierarchy bar, sliding area, handle, and then adds the ScrollBar component that
    /// drives the handle.
    /// </summary>
    protected override void BuildChildren(SceneObject obj)
    {
        var area = SceneObject.CreateDetached("Sliding Area");
        Place.Fill.ApplyTo(area.Transform);
        // The placement set above is meant relative to the parent, so it is kept as it is. Keeping
        // the world placement would recompute it and the area would no longer fill the bar.
        area.SetParent(obj, keepWorldPlacement: false);
        var knob = SceneObject.CreateDetached(HandleName);
        Place.Fill.ApplyTo(knob.Transform);
        var image = knob.AddComponent<Image>();
        image.Sprite = handle.Sprite;
        image.Color = handle.Color;
        knob.SetParent(area, keepWorldPlacement: false);
        // Added once the handle exists, since the component needs its transform.
        var bar = obj.AddComponent<ScrollBar>();
        // Makes value 0 the top, matching a list that starts at its first row.
        bar.Direction = ScrollBarDirection.TopToBottom;
        bar.HandleRect = knob.Transform;
        // At 1 the handle covers the whole track. Showing 5 of 10 rows corresponds to 0.5, which
        // has to be set by the code that uses the bar.
        bar.Size = 1f;
        // Called last, so the sliding area comes before anything the base class adds.
        base.BuildChildren(obj);
    }
}
