/*
 * Builds the profile dialog, in which a player types a name, picks one of two avatars and saves.
 * ProfilePanel passes its nodes to Dialog, which adds them to an 800 by 540 card in argument order
 * and leaves the whole panel inactive until it is shown. ProfileAvatarButton and Refusal make the
 * repeated pieces. Building has a side effect: each translated label, also one made through
 * Refusal or IconButton, is appended to m_texts by Say, so Texts holds these labels only after the
 * tree is built, and a second build appends them again.
 */
using Tovrik.Engine;
using static Tovrik.Content.GameStyle;

namespace Tovrik.Content;

public sealed partial class GameScene
{
    // ---- profile panel: the player's display name and avatar --------------------------------

    private UiNode ProfilePanel() => Dialog("Panel_Profile", 800, 540, -10,
        Say("Text_Profile_Title", Place.Band(TextAnchor.UpperCenter, 64, -22, 90, 90), "Your name and face", "你的名字和头像", Title),
        new UiImage("Image_Profile_Divider", Place.Band(TextAnchor.UpperCenter, 3, -92, 40, 40), Fill(Track)),
        Say("Text_Profile_NameLabel", Place.At(TextAnchor.UpperLeft, 400, 36, 56, -110), "Your name", "你的名字", Body with { Alignment = TextAnchor.MiddleLeft }),
        new UiPanel("Panel_Profile_Field", Place.At(TextAnchor.UpperLeft, 688, 76, 56, -150))
        {
            Style = new UiStyle { Sprite = st.Art.Rounded("field", 18, White, CardLip, 4, rim: Player, rimPx: 3) },
            Children =
            {
                Say("Text_Profile_Placeholder", Place.Inset(24, 10, 24, 6), "Type your name", "输入你的名字",
                    Heading with { TextColor = new Color(0.42f, 0.48f, 0.64f, 0.7f), Alignment = TextAnchor.MiddleLeft }),
                Label("Text_Profile_Name", Place.Inset(24, 10, 24, 6), "", Heading with { Alignment = TextAnchor.MiddleLeft }, tag: "Text"),
                new UiImage("Image_Profile_Caret", Place.At(TextAnchor.MiddleLeft, 4, 42, 24, 2), Fill(Ink)),
            },
        },
        Say("Text_Profile_Hint", Place.At(TextAnchor.UpperLeft, 688, 30, 56, -232), "Up to 12 letters, digits or spaces", "最多 12 个字：字母、汉字、数字或空格",
            Small with { Alignment = TextAnchor.MiddleLeft }),
        Say("Text_Profile_FaceLabel", Place.At(TextAnchor.UpperLeft, 400, 36, 56, -276), "Your face", "你的头像", Body with { Alignment = TextAnchor.MiddleLeft }),
        // The avatars a player may take, dressed by the game.
        ProfileAvatarButton("Boy", 0),
        ProfileAvatarButton("Girl", 1),
        // One reason at a time, where the player looks before pressing Save again.
        new UiPanel("Panel_Profile_Refusal", Place.At(TextAnchor.UpperLeft, 380, 100, 370, -300))
        {
            Children =
            {
                Refusal("Text_Profile_Refused_Empty", "Please type a name with a letter or a digit in it.", "请输入带有字母、汉字或数字的名字。"),
                Refusal("Text_Profile_Refused_Long", "That name is too long: 12 characters at most.", "名字太长了：最多 12 个字。"),
                Refusal("Text_Profile_Refused_Chars", "Only letters, digits and spaces, please.", "名字只能用字母、汉字、数字和空格。"),
                Refusal("Text_Profile_Refused_Avatar", "Please pick one of the faces.", "请选一个头像。"),
                Refusal("Text_Profile_Refused_Failed", "The server could not save it. Please try again.", "服务器没能保存，请再试一次。"),
            },
        },
        // Texts the game composes, never shown as they stand.
        new UiPanel("Panel_Profile_Texts", Place.Fill)
        {
            Active = false,
            Children = { Say("Text_Profile_GuestName", Place.Fill, "Challenger {0}", "挑战者{0}", Body) },
        },
        IconButton("Button_Profile_Save", Place.At(TextAnchor.LowerRight, 240, 86, -48, 36), st.GoFace, "check-mark-button",
            "Text_Profile_SaveLabel", "Save", "保存", "Button", fontSize: 32),
        RoundButton("Button_Profile_x", Place.At(TextAnchor.UpperRight, 64, 64, -18, -18), "cross-mark"));

    /// <summary>
    /// An avatar to pick: its figure on a white tile, over a gold frame a little larger than the
    /// tile that shows round it when it is the one picked.
    /// </summary>
    private UiNode ProfileAvatarButton(string name, int i) => new UiPanel("Panel_Profile_" + name + "_Slot", Place.At(TextAnchor.UpperLeft, 130, 130, 56 + i * 156, -318))
    {
        Children =
        {
            new UiImage("Image_Profile_" + name + "_Picked", Place.Center(150, 152, 0, -2), Fill(Gold, st.Art.Rounded("picked", 30, White, Color.Clear))),
            new UiButton("Button_Profile_" + name, Place.Fill, st.AnswerFace)
            {
                Tag = "Button",
                Children = { Figure("Panel_Profile_" + name, Place.Inset(14, 18, 14, 10)) },
            },
        },
    };

    /// <summary>
    /// Goes through Say, so the sentence is tagged "Text" and recorded for translation like other
    /// labels. Place.Fill gives each refusal the whole 380 by 100 parent panel, so two shown
    /// together would print over each other. Wrapping is needed because the longer English
    /// sentences do not fit 380 units on one line at size 22. The panel starts at x 370, clear of
    /// the second avatar slot, which begins at 56 + 1 * 156 = 212 and ends at 212 + 130 = 342; a
    /// wider slot or step would run into the text. The with expression copies Body, so the shared
    /// style stays as it is.
    /// </summary>
    private UiLabel Refusal(string name, string en, string zh) =>
        Say(name, Place.Fill, en, zh, Body with { FontSize = 22, TextColor = Wrong, Wrap = true, Alignment = TextAnchor.MiddleLeft });
}
