/*
 * Builds the node trees of a match: the versus screen before it, the countdown card, and the match
 * page with its player columns, picture, answers, banner and guide. Match puts the page together
 * from the smaller methods, and its child order is also the drawing order, so later nodes cover
 * earlier ones. "L" stands for the player and "R" for the opponent throughout, in node names as
 * well as positions. Nothing here runs the match: nodes start hidden, empty or with a sample text,
 * and the game shows and fills them. Animators are attached to the nodes that move.
 */
using Tovrik.Engine;
using static Tovrik.Content.GameStyle;

namespace Tovrik.Content;

public sealed partial class GameScene
{
    /// <summary>Answer buttons: 2 x 2, under the picture.</summary>
    public static (float X, float Y) AnswerSpot(int i) => (i % 2 == 0 ? -188 : 188, i < 2 ? 46 : -46);

    /// <summary>
    /// Tied to AnswerSpot: its columns are 376 apart and its rows 92, so buttons of 360 by 80 leave
    /// gaps of 16 and 12. The block measures 736 by 172 and must stay within the 760 by 190 panels
    /// that hold it.
    /// </summary>
    public const float AnswerWidth = 360, AnswerHeight = 80;

    /// <summary>The picture's clip: the largest picture shown at its own size.</summary>
    public const float PictureBox = 290;

    // ---- versus ---------------------------------------------------------------------------

    private UiNode Versus() => new UiPanel("Panel_VS", Place.Fill)
    {
        Tag = "Panel",
        Active = false,
        Style = Fill(White, st.Art.Gradient("vs_sky", 256, Color.FromHex("#3D5BD9"), Color.FromHex("#7FB8FF"))),
        Children =
        {
            VersusSide("L", Player, new UiStyle { Sprite = st.Art.Gradient("vs_blue", 128, Color.FromHex("#4FB3FF"), Color.FromHex("#1C6FB8")) }),
            VersusSide("R", Enemy, new UiStyle { Sprite = st.Art.Gradient("vs_orange", 128, Color.FromHex("#FFC04D"), Color.FromHex("#E07B00")) }),
            new UiPanel("VS_Badge", Place.Center(300, 300, 0, 10))
            {
                Children =
                {
                    Icon("VS_Collision", Place.Fill, "collision", 300),
                    Icon("VS_Bolt_L", Place.Center(110, 110, -120, 90), "high-voltage", 110),
                    Icon("VS_Bolt_R", Place.Center(110, 110, 120, -90), "high-voltage", 110),
                    Icon("VS_Mark", Place.Center(190, 190), "vs-button", 190),
                },
            },
        },
    }.With<Animator>(a => a.Controller = GameAnimations.Versus);

    /// <summary>
    /// Builds one half of the versus screen. The side goes into the node names, as in
    /// VS_L_NameBar_Text, while the caller supplies the name's colour and the background, so the
    /// two calls must pair them rightly.
    /// </summary>
    private UiNode VersusSide(string side, Color colour, UiStyle face)
    {
        // Anything but exactly "L" is laid out as the right half. The flag also moves figure and
        // bars 40 units outwards: at 16:9 (1280 by 720 units) the name bar's inner edge is then
        // 180 from the middle, 30 clear of the badge panel.
        bool left = side == "L";
        // The corners are fractions of the screen: 0 to 0.5 across for the left, 0.5 to 1 for the
        // right. The halves therefore meet in the middle at any window width.
        return new UiPanel("Slide_" + side, new Place(new(left ? 0f : 0.5f, 0f), new(left ? 0.5f : 1f, 1f), Half, default, default))
        {
            Style = face,
            Children =
            {
                Figure("VS_Tovrik_Character_" + side, Place.Center(300, 300, left ? -40 : 40, 50)),
                new UiPanel("VS_" + side + "_NameBar", Place.Center(360, 70, left ? -40 : 40, -160))
                {
                    Style = st.CardFace,
                    Children = { Label("VS_" + side + "_NameBar_Text", Place.Inset(12, 8, 12, 4), "", Heading with { TextColor = colour }, tag: "Panel") },
                },
                new UiPanel("VS_" + side + "_LVBar", Place.Center(140, 44, left ? -40 : 40, -222))
                {
                    Style = Fill(new Color(1f, 1f, 1f, 0.85f), st.Art.Rounded("pill", 18, White, Color.Clear)),
                    Children = { Label("VS_" + side + "_LVBar_Text", Place.Inset(6, 4, 6, 2), "", Body, tag: "Panel") },
                },
            },
        };
    }

    // ---- match ----------------------------------------------------------------------------

    // Hung from the middle like the match under it (50 units from the top at 16:9), so on a taller
    // window it stays over the match instead of at the window's top.
    private UiNode Countdown() => new UiPanel("Panel_Countdown", Place.Center(400, 56, 0, 360 - 50 - 28))
    {
        Tag = "Panel",
        Active = false,
        Style = st.SoftCard,
        Children =
        {
            Icon("Image_Countdown_Book", Place.At(TextAnchor.MiddleLeft, 44, 44, 14, 2), "books", 44),
            Label("Text_Countdown", Place.Inset(64, 8, 20, 4), "", Heading, tag: "Panel"),
        },
    };

    /// <summary>
    /// Several nodes share a spot on purpose of order: Panel_Hourglass has the timer's centre and
    /// is 8 units wider, so it covers the timer while shown. Panel_MainBTN_Anime and
    /// Panel_MainBTN_4 have one size and place, which puts each ghost exactly on its button. Banner
    /// and guide come last to lie over everything else. Panel_Prompt_Texts is inactive and only
    /// stores wording. Down the middle, the prompt spans -112 to -152 and the top answers begin at
    /// -164, so there is little room to move either.
    /// </summary>
    private UiNode Match() => new UiPanel("Panel_GameMain", Place.Fill)
    {
        Tag = "Panel",
        Active = false,
        Children =
        {
            PlayerColumn("L", Player, st.Art.Rounded("bar_blue", 14, Player, PlayerDark, 0)),
            PlayerColumn("R", Enemy, st.Art.Rounded("bar_orange", 14, Enemy, EnemyDark, 0)),
            PictureFrame(),
            new UiPanel("Panel_Fraction", Place.Center(120, 52, -236, 212))
            {
                Tag = "Panel",
                Style = st.Banner,
                Children = { Label("Text_Fraction", Place.Inset(6, 8, 6, 2), "1/10", OnColour with { FontSize = 26 }) },
            },
            new UiPanel("Panel_Hourglass_A", Place.Center(96, 96, 236, 202))
            {
                Tag = "Panel",
                Style = Fill(White, st.Art.Disc("timer", 96, White, Gold, 7)),
                Children = { Label("Text_TimeRemain", Place.Fill, "10", new UiStyle { FontSize = 44, TextColor = Ink }) },
            },
            new UiPanel("Panel_Hourglass", Place.Center(104, 104, 236, 202))
            {
                Tag = "Panel",
                Style = Fill(White, st.Art.Disc("timer_hot", 104, Color.FromHex("#FFF1E8"), Wrong, 7)),
                Children = { Icon("Image_Hourglass", Place.Inset(14), "hourglass-not-done", 76).With<Animator>(a => a.Controller = GameAnimations.Shake) },
            },
            // Beside the picture, between the timer and the opponent's mark at the frame's corner.
            new UiPanel("Panel_BTN_Horn", Place.Center(92, 92, 236, 60))
            {
                Tag = "Panel",
                Children = { RoundButton("Button_Horn", Place.Center(92, 92), "speaker-high-volume") },
            },
            // Between the picture frame (its corner marks reach down to -111) and the answers.
            new UiPanel("Panel_Prompt", Place.Center(700, 40, 0, -132))
            {
                Tag = "Panel",
                Active = false,
                Children =
                {
                    Label("Text_Prompt", Place.Fill, "", Heading with { FontSize = 28 }, tag: "Panel"),
                    // What the prompt says per kind of question, in the language's words ({0}: the word shown).
                    new UiPanel("Panel_Prompt_Texts", Place.Fill)
                    {
                        Active = false,
                        Children =
                        {
                            Label("Text_Prompt_Picture", Place.Fill, "Which word is this?", Body, tag: "Text"),
                            Label("Text_Prompt_Sound", Place.Fill, "Which word do you hear?", Body, tag: "Text"),
                            Label("Text_Prompt_Text", Place.Fill, "Which word means {0}?", Body, tag: "Text"),
                        },
                    },
                },
            },
            new UiPanel("Panel_MainBTN_Anime", Place.Center(760, 190, 0, AnswersY))
            {
                Tag = "Panel",
                Children =
                {
                    UiNode.Repeat(4, i => new UiImage("Ghost_" + i, Place.Center(AnswerWidth, AnswerHeight, AnswerSpot(i).X, AnswerSpot(i).Y), st.AnswerFace)),
                },
            }.With<Animator>(a => a.Controller = GameAnimations.AnswersIn),
            new UiPanel("Panel_MainBTN_4", Place.Center(760, 190, 0, AnswersY))
            {
                Tag = "Panel",
                Children = { UiNode.Repeat(4, AnswerButton) },
            },
            Banner(),
            Guide(),
        },
    };

    /// <summary>Where the answers' panel sits, below the prompt.</summary>
    private const float AnswersY = -250;

    /// <summary>
    /// Builds both columns from one layout, mirrored by side. Several node names do not follow a
    /// common pattern (Text_Main_LName but Text_Level_L), so they are chosen whole instead of being
    /// joined from side.
    /// </summary>
    private UiNode PlayerColumn(string side, Color colour, Sprite bar)
    {
        bool left = side == "L";
        // The bar's names differ in a colour word as well as the letter. What is drawn comes from
        // the bar argument, not from the word in the name.
        string blood = left ? "Image_BloodBlue_L" : "Image_BloodYellow_R";
        // Kept in a variable because the right column gets one more child below. The score bar is
        // anchored to the track's bottom, so raising its height makes it grow upwards; the track
        // is 232 high, which leaves 216 for the bar with 8 units free at each end.
        var column = new UiPanel("Panel_Main_Player_" + side, Place.At(left ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight, 220, 600, left ? 20 : -20, -44))
        {
            Style = st.SoftCard,
            Children =
            {
                Figure(left ? "Main_Tovrik_Character_L" : "Main_Tovrik_Character_R", Place.At(TextAnchor.UpperCenter, 150, 150, 0, -14)),
                Label(left ? "Text_Main_LName" : "Text_Main_RName", Place.At(TextAnchor.UpperCenter, 200, 36, 0, -166), "", Heading with { FontSize = 26, TextColor = colour }, tag: "Panel"),
                Label(left ? "Text_Level_L" : "Text_Level_R", Place.At(TextAnchor.UpperCenter, 200, 28, 0, -200), "", Small, tag: "Panel"),
                new UiPanel("Panel_Main_Track_" + side, Place.At(TextAnchor.LowerCenter, 76, 232, 0, 86))
                {
                    Style = st.TrackStyle,
                    Children =
                    {
                        new UiImage(blood, Place.At(TextAnchor.LowerCenter, 60, PK.ScoreBarMin, 0, 8), Fill(White, bar)) { Tag = "Panel" },
                        new UiImage(left ? "Panel_Main_BloodLight_L" : "Panel_Main_BloodLight_R", Place.Inset(-22), Fill(colour.WithAlpha(0.55f), st.Art.Rounded("glow", 30, White, Color.Clear)))
                        {
                            // The negative inset lets the glow reach 22 units past the track on
                            // each side, making it 120 by 276. It follows the bar in the list and
                            // so shines over it.
                            Tag = "Panel",
                            Active = false,
                        }.With<Animator>(a => a.Controller = GameAnimations.Flash),
                    },
                },
                new UiPanel("Panel_Main_Score_" + side, Place.At(TextAnchor.LowerCenter, 150, 60, 0, 16))
                {
                    Style = Fill(colour, st.Art.Rounded("pill", 18, White, Color.Clear)),
                    Children = { Label(left ? "Text_Main_Blood_L" : "Text_Main_Blood_R", Place.Inset(6, 4, 6, 2), "0", OnColour with { FontSize = 34 }, tag: "Panel") },
                },
                // The points of a right answer, rising from the score.
                new UiPanel("Panel_Main_Gain_" + side, Place.At(TextAnchor.LowerCenter, 150, 50, 0, 74))
                {
                    Tag = "Panel",
                    Active = false,
                    Children = { Label("Rise", Place.Fill, "+0", Title with { FontSize = 42, TextColor = left ? GoDark : EnemyDark }) },
                }.With<Animator>(a => a.Controller = GameAnimations.Rise),
            },
        };
        // The pill fits a narrow gap: it runs from 232 to 276 below the column's top, between the
        // level text, which ends at 228, and the track, which begins at 282. Moving any of the
        // three needs the others checked.
        if (!left)
            column.Children.Add(Thinking());
        return column;
    }

    /// <summary>Under the opponent's name while the player has answered and the opponent not yet.</summary>
    private UiNode Thinking() => new UiPanel("Panel_Main_Waiting_R", Place.At(TextAnchor.UpperCenter, 196, 44, 0, -232))
    {
        Tag = "Panel",
        Active = false,
        Style = Fill(White, st.Art.Rounded("pill_white", 18, White, Color.Clear)),
        Children =
        {
            new UiPanel("Panel_Main_Waiting_Dots", Place.At(TextAnchor.MiddleLeft, 54, 20, 12, 0))
            {
                // Dots of 14 at x = -18, 0 and 18 leave 4 units between them and span 50 of the
                // panel's 54.
                Children = { UiNode.Repeat(3, i => new UiImage("Dot_" + i, Place.Center(14, 14, (i - 1) * 18, 0), Fill(Enemy, st.Dot.Sprite))) },
            }.With<Animator>(a => a.Controller = GameAnimations.Dots),
            Say("Text_Main_Waiting", Place.Inset(70, 4, 10, 2), "Thinking ...", "思考中……", Small with { TextColor = EnemyDark, Alignment = TextAnchor.MiddleLeft }),
        },
    };

    /// <summary>The first match ever opens with these three steps; the game shows them once.</summary>
    private UiNode Guide() => Dialog("Panel_Guide", 720, 500, -10,
        Say("Text_Guide_Title", Place.Band(TextAnchor.UpperCenter, 60, -24, 40, 40), "How to play", "怎么玩", Title),
        GuideStep(1, "check-mark-button", "Pick the right word.", "选出正确的单词。"),
        GuideStep(2, "stopwatch", "The faster you answer, the more points you get.", "答得越快，得分越多。"),
        GuideStep(3, "trophy", "Score more than your opponent to win!", "得分比对手多就赢了！"),
        IconButton("Button_Guide_Go", Place.At(TextAnchor.LowerCenter, 300, 84, 0, 30), st.GoFace, "rocket",
            "Text_Guide_GoLabel", "Let's go!", "开始吧！", "Button", fontSize: 32));

    /// <summary>
    /// n counts from 1, both for the names and for the place: steps 1, 2 and 3 hang at -100, -192
    /// and -284, with 12 units between them. The third ends at -364 and the button's top is at -386
    /// in the dialog of 500, so a fourth step would need a taller dialog.
    /// </summary>
    private UiNode GuideStep(int n, string icon, string en, string zh) =>
        new UiPanel("Panel_Guide_Step_" + n, Place.At(TextAnchor.UpperCenter, 620, 80, 0, -100 - (n - 1) * 92))
        {
            // Uses the same "chip" sprite arguments as InfoRow; the sprite is white and Fill gives
            // it its colour.
            Style = Fill(Color.FromHex("#F1F6FD"), st.Art.Rounded("chip", 16, White, Color.Clear)),
            Children =
            {
                Icon("Image_Guide_Step_" + n, Place.At(TextAnchor.MiddleLeft, 56, 56, 16, 0), icon, 56),
                Say("Text_Guide_Step_" + n, Place.Inset(88, 6, 16, 4), en, zh, Heading with { FontSize = 27, Alignment = TextAnchor.MiddleLeft, Wrap = true }),
            },
        };

    /// <summary>
    /// Picture, question text and sound icon lie on the same middle, one for each kind of question,
    /// so the ones not in use must be hidden. Each lower corner likewise holds a right and a wrong
    /// mark in one place, both inactive at first. At x = -165 and 165 the marks are centred on the
    /// frame's side edges.
    /// </summary>
    private UiNode PictureFrame() => new UiPanel("Panel_MainBorder", Place.Center(330, 330, 0, 78))
    {
        Tag = "Panel",
        Style = st.CardFace,
        Children =
        {
            // The clip is centred on the face (the card stands 8 units up on its lip). The game
            // resizes the clip about its anchor, so the holder carries that offset, not the clip.
            new UiPanel("Panel_MainBorderSpot", Place.Center(PictureBox, PictureBox, 0, 4))
            {
                Children =
                {
                    new UiMask("Panel_MainBorderMask", Place.Center(PictureBox, PictureBox))
                    {
                        // The picture has its own size and stays centred instead of filling the
                        // clip. A smaller clip therefore cuts it rather than shrinking it: at 200
                        // units wide, 45 are lost on either side.
                        Tag = "Panel",
                        Children = { new UiImage("Image_Picture", Place.Center(PictureBox, PictureBox), new UiStyle()) { Tag = "Image" } },
                    },
                },
            },
            Label("Text_Question", Place.Inset(22, 26, 22, 18), "", new UiStyle { FontSize = 50, TextColor = Ink, Wrap = true }, tag: "Panel"),
            Icon("Image_Question_Sound", Place.Center(170, 170, 0, 6), "speaker-high-volume", 170, tag: "Panel").With<Animator>(a => a.Controller = GameAnimations.Pulse),
            Mark("Panel_MainBorder_o_L", Place.Center(78, 78, -165, -150), Player, "check-mark-button", "Panel", 56),
            Mark("Panel_MainBorder_x_L", Place.Center(78, 78, -165, -150), Player, "cross-mark", "Panel", 56),
            Mark("Panel_MainBorder_o_R", Place.Center(78, 78, 165, -150), Enemy, "check-mark-button", "Panel", 56),
            Mark("Panel_MainBorder_x_R", Place.Center(78, 78, 165, -150), Enemy, "cross-mark", "Panel", 56),
        },
    };

    /// <summary>A right or wrong mark on a disc in the player's colour; it lands when shown.</summary>
    private UiNode Mark(string name, Place place, Color colour, string icon, string tag, int iconSize)
    {
        // Any colour other than Player gets the orange name, so a third colour would need a name
        // of its own here.
        string disc = colour == Player ? "mark_blue" : "mark_orange";
        // The disc is drawn for the place's width, cut to a whole number, which is also in its
        // name: mark_blue_78 on the frame, mark_blue_54 on an answer. The height is not looked at,
        // so the place has to be square.
        return new UiPanel(name, place)
        {
            Tag = tag,
            Active = false,
            Style = Fill(White, st.Art.Disc(disc + "_" + (int)place.Size.X, (int)place.Size.X, White, colour, 6)),
            Children = { Icon(name + "_Icon", Place.Center(iconSize, iconSize), icon, iconSize) },
        }.With<Animator>(a => a.Controller = GameAnimations.StarLand[0]);
    }

    /// <summary>
    /// Each button carries four marks: the player's pair on the left and the opponent's on the
    /// right, so both picks can show on one answer. The left marks cover 8 to 62, hiding the key
    /// number beneath, and the word's inset of 64 keeps it clear of either side.
    /// </summary>
    private UiNode AnswerButton(int i)
    {
        // Adding an int to a char gives an int, so the cast is needed to get a letter: i = 2 gives
        // C, where the bare sum would put 67 in the names. The key label works the same way and
        // shows 3.
        char c = (char)('A' + i);
        var (x, y) = AnswerSpot(i);
        return new UiButton("Button_MainBTN_4_" + c, Place.Center(AnswerWidth, AnswerHeight, x, y), st.AnswerFace)
        {
            Tag = "Button",
            Children =
            {
                // Over the face, under the word: the right answer's green, a wrong pick's red.
                new UiImage("MainBTN_4_" + c + "_Fill_o", Place.Fill, st.AnswerRight) { Tag = "UI", Active = false },
                new UiImage("MainBTN_4_" + c + "_Fill_x", Place.Fill, st.AnswerWrong) { Tag = "UI", Active = false },
                Label("Text", Place.Inset(64, 10, 64, 4), "", Answer),
                new UiPanel("Key_" + c, Place.At(TextAnchor.MiddleLeft, 40, 40, 14, 3))
                {
                    Style = Fill(Track, st.Dot.Sprite),
                    Children = { Label("Text_Key", Place.Fill, ((char)('1' + i)).ToString(), new UiStyle { FontSize = 22, TextColor = InkSoft }) },
                },
                Mark("MainBTN_4_" + c + "_L_o", Place.At(TextAnchor.MiddleLeft, 54, 54, 8, 3), Player, "check-mark-button", "UI", 36),
                Mark("MainBTN_4_" + c + "_L_x", Place.At(TextAnchor.MiddleLeft, 54, 54, 8, 3), Player, "cross-mark", "UI", 36),
                Mark("MainBTN_4_" + c + "_R_o", Place.At(TextAnchor.MiddleRight, 54, 54, -8, 3), Enemy, "check-mark-button", "UI", 36),
                Mark("MainBTN_4_" + c + "_R_x", Place.At(TextAnchor.MiddleRight, 54, 54, -8, 3), Enemy, "cross-mark", "UI", 36),
            },
        }.With<Animator>(a => a.Controller = GameAnimations.Wobble);
    }

    /// <summary>The "Ready" / "GO!" banner: a ribbon that drops in, with sparkles either side.</summary>
    private UiNode Banner() => new UiPanel("Panel_MainBTN_1", Place.Fill)
    {
        Tag = "Panel",
        Active = false,
        Style = Fill(new Color(0.06f, 0.10f, 0.22f, 0.25f)),
        Children =
        {
            new UiPanel("Drop", Place.Center(620, 170, 0, 0))
            {
                // The ribbon is a child of the dimmed full-screen panel, so it can move while the
                // dimming stays put. The sparkles, 90 wide, stand 50 units outside its ends and 40
                // inside.
                Style = st.Banner,
                Children =
                {
                    Label("Text_Banner", Place.Inset(20, 16, 20, 6), "Ready", Huge with { FontSize = 84 }),
                    Icon("MainBTN_1_A_L", Place.At(TextAnchor.MiddleLeft, 90, 90, -50, 10), "sparkles", 90, tag: "Panel"),
                    Icon("MainBTN_1_A_R", Place.At(TextAnchor.MiddleRight, 90, 90, 50, 10), "sparkles", 90, tag: "Panel"),
                },
            },
        },
    }.With<Animator>(a => a.Controller = GameAnimations.BannerDrop);

    /// <summary>Constants the game and its scene share.</summary>
    private static class PK
    {
        /// <summary>
        /// The score bar's height at the start. It is twice the corner radius of 14 given to the
        /// bar sprites in Match, just enough for a round top and bottom; a lower value leaves no
        /// room for both.
        /// </summary>
        public const float ScoreBarMin = 28;
    }
}
