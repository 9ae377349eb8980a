using System.Numerics;
using Tovrik.Engine;
using static Tovrik.Content.GameStyle;

namespace Tovrik.Content;

/// <summary>
/// The game's scene "GamePK": the camera, and one canvas (1280 x 720, adapted to other shapes by
/// the app) holding every screen of the game, each hidden until the game shows it. Object names
/// and tags are the ones the game looks up. Labels the player reads are English here and filled
/// per language from <see cref="Texts"/> (tag "Text").
/// </summary>
public sealed partial class GameScene
{
    public const string SceneName = "GamePK";

    private readonly GameStyle st;
    private readonly List<(string Name, string En, string Zh)> m_texts = [];

    public GameScene(GameStyle style) => st = style;

    /// <summary>The scene's translated labels: object name, English, Chinese.</summary>
    public IReadOnlyList<(string Name, string En, string Zh)> Texts => m_texts;

    /// <summary>The root objects of the scene, in order.</summary>
    public UiNode[] Roots() =>
    [
        new UiPanel("Main Camera", Place.Fill).With<Camera>(),
        new UiCanvas("Canvas")
        {
            Children =
            {
                Background(),
                HardLevelMenu(),
                LevelPage(),
                Versus(),
                Countdown(),
                Match(),
                StartDialog(),
                ProfilePanel(),
                GoNext("Panel_Win", "trophy", "Text_Win_Title", "You win!", "你赢了！", stars: true),
                GoNext("Panel_Flat", "handshake", "Text_Flat_Title", "It's a draw!", "平局！", stars: false),
                GoNext("Panel_Lose", "smiling-face-with-tear", "Text_Lose_Title", "Nice try!", "再接再厉！", stars: false),
                StarRain(),
                Records(),
                Review(),
                Result(),
                LoadingCover(),
            },
        },
    ];

    /// <summary>The scene file.</summary>
    public byte[] Write() => UiNode.WriteScene(SceneName, Roots());

    // ---- screens shared by all -------------------------------------------------------------

    private UiNode Background() => new UiPanel("Background", Place.Fill)
    {
        Children =
        {
            new UiImage("Sky", Place.Fill, Fill(White, st.Art.Gradient("sky", 256, Color.FromHex("#58BDF6"), Color.FromHex("#CDEFFF")))),
            new UiImage("Hills", Place.Band(TextAnchor.LowerCenter, 190), Fill(White, GameArtPieces.Hills(st.Art))),
            // Below the row of the announcement band and the language button, so both lie on clear sky.
            Icon("Sun", Place.At(TextAnchor.UpperRight, 120, 120, -36, -50), "sun", 120).With<Animator>(a => a.Controller = GameAnimations.Pulse),
            Icon("Cloud_1", Place.At(TextAnchor.UpperLeft, 140, 140, 150, -2), "cloud", 140),
            Icon("Cloud_2", Place.At(TextAnchor.UpperRight, 110, 110, -190, -96), "cloud", 110),
        },
    };

    private UiNode LoadingCover() => new UiPanel("Panel_Loading_B", Place.Fill)
    {
        Tag = "Panel",
        Style = Fill(White, st.Art.Gradient("sky", 256, Color.FromHex("#58BDF6"), Color.FromHex("#CDEFFF"))),
        Children =
        {
            new UiImage("Hills", Place.Band(TextAnchor.LowerCenter, 190), Fill(White, GameArtPieces.Hills(st.Art))),
            Icon("Image_LoadingB_Star", Place.Center(150, 150, 0, 60), "glowing-star", 150).With<Animator>(a => a.Controller = GameAnimations.Pulse),
            new UiImage("Image_LoadingB_Spinner", Place.Center(190, 190, 0, 60), Fill(Gold, st.Art.Ring("ring_spinner", 190, 14, 0.75f)))
                .With<Animator>(a => a.Controller = GameAnimations.Spin),
            Say("Text_LoadingB", Place.Center(600, 60, 0, -90), "Loading ...", "正在加载……", Heading),
        },
    };

    // ---- building blocks ------------------------------------------------------------------

    /// <summary>A label the language fills: tagged "Text" under a name of its own.</summary>
    private UiLabel Say(string name, Place place, string en, string zh, UiStyle style)
    {
        m_texts.Add((name, en, zh));
        return new UiLabel(name, place, en, style) { Tag = "Text" };
    }

    private UiImage Icon(string name, Place place, string icon, int size, bool grey = false, string? tag = null) =>
        new(name, place, st.Icon(icon, size, grey)) { Tag = tag, PreserveAspect = true };

    private static UiLabel Label(string name, Place place, string text, UiStyle style, string? tag = null) =>
        new(name, place, text, style) { Tag = tag };

    /// <summary>A full-screen shade that holds the pointer, with a card that pops in.</summary>
    private UiPanel Dialog(string name, float w, float h, float y, params UiNode[] content)
    {
        var card = new UiPanel(name + "_Card", Place.Center(w, h, 0, y)) { Style = st.CardFace };
        foreach (var c in content)
            card.Children.Add(c);
        return new UiPanel(name, Place.Fill)
        {
            Tag = "Panel",
            Active = false,
            Style = st.Shadow,
            Children = { card.With<CanvasGroup>().With<Animator>(a => a.Controller = GameAnimations.Pop) },
        };
    }

    /// <summary>A button with an icon left of its caption, the caption a translated label.</summary>
    private UiButton IconButton(string name, Place place, UiStyle face, string icon, string labelName, string en, string zh, string? tag, int fontSize = 26)
    {
        float h = place.Size.Y;
        // Pivoted at its middle, so that it grows about its middle when the pointer is over it.
        return new UiButton(name, place.CentredPivot(), face)
        {
            Tag = tag,
            Children =
            {
                // Centred on the face, which stands 7 units up on its lip, level with the icon.
                Say(labelName, Place.Inset(h * 0.9f, 14, 12, 8), en, zh, OnColour with { FontSize = fontSize }),
                Icon(name + "_Icon", Place.At(TextAnchor.MiddleLeft, h * 0.62f, h * 0.62f, h * 0.2f, 4), icon, (int)(h * 0.62f)),
            },
        };
    }

    /// <summary>A round button with an icon.</summary>
    private UiButton RoundButton(string name, Place place, string icon, string? tag = "Button")
    {
        float s = place.Size.X;
        return new UiButton(name, place.CentredPivot(), st.RoundFace)
        {
            Tag = tag,
            Children = { Icon(name + "_Icon", Place.Center(s * 0.6f, s * 0.6f, 0, 2), icon, (int)(s * 0.6f)) },
        };
    }

    /// <summary>
    /// A player's figure: the avatar's colour layer "Image_Character_Color" behind its body (the
    /// first child of "Panel_Character_Body"), dressed by the game; the robot until then.
    /// </summary>
    private UiPanel Figure(string name, Place place, string? tag = "Panel") => new(name, place)
    {
        Tag = tag,
        Children =
        {
            new UiImage("Image_Character_Color", Place.Fill, Fill(White, GameArtPieces.AvatarColour(st.Art, "robot"))) { PreserveAspect = true },
            new UiPanel("Panel_Character_Body", Place.Inset(place.Size.X * 0.1f))
            {
                Children = { new UiImage("Image_Body", Place.Fill, st.Icon("robot", 256)) { PreserveAspect = true } },
            },
        },
    };

    /// <summary>A small figure: "Tovrik_Character_S/Character_Body_S" under a panel of that name, bobbing on its spot.</summary>
    private UiPanel SmallFigure(string moverName, string panelName, Place place) => new(moverName, place)
    {
        Tag = "Panel",
        Active = false,
        Children =
        {
            new UiImage(moverName + "_Shadow", Place.At(TextAnchor.LowerCenter, place.Size.X * 0.7f, 14, 0, -4), Fill(new Color(0f, 0f, 0.2f, 0.18f), st.Dot.Sprite)),
            new UiPanel(panelName, Place.Fill)
            {
                Tag = "Panel",
                Children =
                {
                    new UiPanel("Tovrik_Character_S", Place.Fill)
                    {
                        Children = { new UiImage("Character_Body_S", Place.Fill, st.Icon("robot", 96)) { PreserveAspect = true } },
                    },
                },
            }.With<Animator>(a => a.Controller = GameAnimations.Bob),
        },
    };

    /// <summary>Three grey stars with three gold ones over them that land one after another.</summary>
    private IEnumerable<UiNode> StarRow(string[] goldNames, float size, float gap, float y, string? goldTag)
    {
        for (int i = 0; i < 3; i++)
        {
            var land = GameAnimations.StarLand[i];
            float x = (i - 1) * (size + gap);
            float lift = i == 1 ? size * 0.18f : 0f;
            yield return new UiImage(goldNames[i] + "_Slot", Place.Center(size, size, x, y + lift), st.Icon("star", (int)size, grey: true)) { PreserveAspect = true };
            yield return new UiImage(goldNames[i], Place.Center(size, size, x, y + lift), st.Icon("star", (int)size)) { Tag = goldTag, PreserveAspect = true }
                .With<Animator>(a => a.Controller = land);
        }
    }

    private static Vector2 Half => new(0.5f, 0.5f);

    /// <summary>The canvas's design size: the shape every place is given for.</summary>
    private static readonly Vector2 Design = new(1280, 720);

    /// <summary>
    /// The same place at 16:9, hung from the canvas's middle row (and with <paramref name="across"/>
    /// its middle column too) instead of its edge, so that on a taller (or wider) window it stays by
    /// the screen's content, which is centred, instead of drifting to the window's edge.
    /// </summary>
    private static Place Middle(Place p, bool across = false)
    {
        var anchor = new Vector2(across ? 0.5f : p.AnchorMin.X, 0.5f);
        return p with { AnchorMin = anchor, AnchorMax = anchor, Position = p.Position + (p.AnchorMin - anchor) * Design };
    }
}
