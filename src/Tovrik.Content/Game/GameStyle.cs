/*
 * Gathers the colours, text styles and drawn faces that the scene's nodes are built from. The
 * palette and text styles are static, so scene code reads them by bare name through a static
 * using, while the faces need a GameArt and are drawn once, in the constructor. The scene keeps
 * one instance and hands the same face objects to many nodes, so changing a face here changes each
 * screen that uses it. Code that needs a variant copies a style with a with expression instead of
 * altering the shared one.
 */
using Tovrik.Engine;

namespace Tovrik.Content;

/// <summary>
/// The game's look: a bright palette for children (sky, grass, white cards, a blue player and an
/// orange opponent, green for right and red for wrong), the text styles and the faces of its
/// cards and buttons, all drawn by <see cref="GameArt"/>.
/// </summary>
public sealed class GameStyle
{
    public static readonly Color Ink = Color.FromHex("#243B6B");
    public static readonly Color InkSoft = Color.FromHex("#6A7BA2");
    public static readonly Color White = Color.White;
    public static readonly Color CardLip = Color.FromHex("#C9D8EC");
    /// <summary>
    /// Alpha 0.55 leaves 45% of what lies behind visible, so a dialog dims the screen without
    /// hiding it.
    /// </summary>
    public static readonly Color Shade = new(0.06f, 0.10f, 0.22f, 0.55f);
    /// <summary>
    /// A colour and its Dark partner are used together: the first paints a face, the second the lip
    /// under it, as in BlueFace. Change both, or the lip no longer matches.
    /// </summary>
    public static readonly Color Player = Color.FromHex("#2F9BF0");
    public static readonly Color PlayerDark = Color.FromHex("#1C6FB8");
    public static readonly Color Enemy = Color.FromHex("#FF9F1C");
    public static readonly Color EnemyDark = Color.FromHex("#D27600");
    public static readonly Color Go = Color.FromHex("#3CCB5A");
    public static readonly Color GoDark = Color.FromHex("#23963D");
    public static readonly Color Right = Color.FromHex("#2DBE4E");
    public static readonly Color Wrong = Color.FromHex("#F0463C");
    public static readonly Color RightDark = Color.FromHex("#1E8E38");
    public static readonly Color WrongDark = Color.FromHex("#B8261E");
    public static readonly Color Gold = Color.FromHex("#FFC83D");
    public static readonly Color GoldDark = Color.FromHex("#D99A00");
    public static readonly Color Grape = Color.FromHex("#8E6CF0");
    public static readonly Color GrapeDark = Color.FromHex("#6447C4");
    public static readonly Color Locked = Color.FromHex("#B7C3D6");
    public static readonly Color LockedDark = Color.FromHex("#8E9BB2");
    public static readonly Color Track = Color.FromHex("#DCE7F5");

    /// <summary>
    /// Draws every face up front, so a GameStyle can be used as soon as it is constructed. The
    /// GameArt is kept as well, because Icon and the scene draw further pieces through it later.
    /// </summary>
    public GameStyle(GameArt art)
    {
        Art = art;
        CardFace = new UiStyle { Sprite = art.Rounded("card", 26, White, CardLip, 8) };
        // Opaque: the sun and the clouds behind the match's player columns showed through a see-through one.
        SoftCard = new UiStyle { Sprite = art.Rounded("card_soft", 20, Color.FromHex("#F2F8FD"), Color.FromHex("#B7D3EC"), 6) };
        Banner = new UiStyle { Sprite = art.Rounded("banner", 30, Gold, GoldDark, 8) };
        GoFace = ButtonFace(art.Rounded("btn_go", 22, Go, GoDark, 7));
        BlueFace = ButtonFace(art.Rounded("btn_blue", 22, Player, PlayerDark, 7));
        OrangeFace = ButtonFace(art.Rounded("btn_orange", 22, Enemy, EnemyDark, 7));
        GrapeFace = ButtonFace(art.Rounded("btn_grape", 22, Grape, GrapeDark, 7));
        // No tint under the pointer: cream there read as the right answer's highlight.
        AnswerFace = ButtonFace(art.Rounded("btn_answer", 20, White, CardLip, 7)) with
        {
            HighlightedTint = Color.White,
            DisabledTint = new Color(0.72f, 0.76f, 0.84f, 1f),
        };
        // Corner 20 and lip 7 repeat those of btn_answer, so the overlay follows the outline of
        // the face it covers; change the three together. Fill with White leaves the drawn green or
        // red untinted.
        AnswerRight = Fill(White, art.Rounded("btn_answer_right", 20, Right, RightDark, 7));
        AnswerWrong = Fill(White, art.Rounded("btn_answer_wrong", 20, Wrong, WrongDark, 7));
        RoundFace = ButtonFace(art.Disc("btn_round", 64, White, CardLip, 0));
        // Disabled levels get a lighter tint than the shared 0.62, 0.66, 0.72 of ButtonFace;
        // LevelPassedFace keeps the shared one.
        LevelFace = ButtonFace(art.Rounded("btn_level", 34, White, CardLip, 8)) with { DisabledTint = new Color(0.80f, 0.84f, 0.90f, 1f) };
        LevelPassedFace = ButtonFace(art.Rounded("btn_level_passed", 34, Color.FromHex("#E9FBEA"), Color.FromHex("#9FDDA8"), 8));
        // Has no sprite, only the half-clear colour, which Dialog spreads over the full screen
        // behind its card.
        Shadow = new UiStyle { Color = Shade };
        Dot = new UiStyle { Sprite = art.Disc("dot", 48, White) };
        TrackStyle = new UiStyle { Sprite = art.Rounded("track", 14, Track, Color.Clear, 0) };
    }

    public GameArt Art { get; }

    public UiStyle CardFace { get; }
    public UiStyle SoftCard { get; }
    public UiStyle Banner { get; }
    public UiStyle GoFace { get; }
    public UiStyle BlueFace { get; }
    public UiStyle OrangeFace { get; }
    public UiStyle GrapeFace { get; }
    /// <summary>
    /// Also the tile behind each avatar in the profile panel, so a new tint here shows there too.
    /// </summary>
    public UiStyle AnswerFace { get; }

    /// <summary>The fills laid over an answer's face: the right answer, a wrong pick.</summary>
    public UiStyle AnswerRight { get; }

    public UiStyle AnswerWrong { get; }
    public UiStyle RoundFace { get; }
    public UiStyle LevelFace { get; }
    public UiStyle LevelPassedFace { get; }
    public UiStyle Shadow { get; }
    public UiStyle Dot { get; }
    public UiStyle TrackStyle { get; }

    /// <summary>
    /// The text styles must stay below the colours: static initialisers run in textual order, and a
    /// style placed above White or Ink would copy a colour not yet set.
    /// </summary>
    public static readonly UiStyle Huge = new() { FontSize = 72, TextColor = White };
    public static readonly UiStyle Title = new() { FontSize = 40, TextColor = Ink };
    public static readonly UiStyle Heading = new() { FontSize = 30, TextColor = Ink };
    public static readonly UiStyle Body = new() { FontSize = 24, TextColor = Ink };
    public static readonly UiStyle Small = new() { FontSize = 20, TextColor = InkSoft };
    /// <summary>
    /// For captions on coloured faces. IconButton replaces the size with its own, 26 unless the
    /// caller gives another, so 28 holds only where the style is used unchanged.
    /// </summary>
    public static readonly UiStyle OnColour = new() { FontSize = 28, TextColor = White };
    public static readonly UiStyle OnColourSmall = new() { FontSize = 22, TextColor = White };
    public static readonly UiStyle Answer = new() { FontSize = 32, TextColor = Ink };

    /// <summary>An icon image in its natural colours.</summary>
    public UiStyle Icon(string icon, int size, bool grey = false) => new() { Sprite = Art.Emoji(icon, size, grey) };

    /// <summary>A flat colour, or a drawn piece tinted by it.</summary>
    public static UiStyle Fill(Color c, Sprite? sprite = null) => new() { Color = c, Sprite = sprite };

    /// <summary>
    /// Gives the button faces one set of pointer tints. White as the normal tint shows the sprite
    /// as drawn, the highlight lowers only blue, to 0.92, for a cream cast, and the press darkens
    /// all three channels equally to 0.86. Each call returns a new style, which callers adjust
    /// using with.
    /// </summary>
    private static UiStyle ButtonFace(Sprite sprite) => new()
    {
        Sprite = sprite,
        NormalTint = Color.White,
        HighlightedTint = new Color(1f, 1f, 0.92f, 1f),
        PressedTint = new Color(0.86f, 0.86f, 0.86f, 1f),
        DisabledTint = new Color(0.62f, 0.66f, 0.72f, 1f),
    };
}
