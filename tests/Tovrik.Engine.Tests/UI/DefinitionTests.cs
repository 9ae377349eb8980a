/*
 * Checks UI trees that are described as data before any scene object exists. One definition, made
 * anew by Screen, is built under a canvas in one test and written to scene JSON and read back in
 * another, so both paths are held to the same content. Other tests cover how a Place becomes a
 * world rectangle, when components wake during a build, and which pixels the generated shapes
 * hold. The sprite and styles are shared static values, and the wake test also shares the probe's
 * static list, which it must clear first. World rectangles are read only after the fixture has
 * stepped.
 */
using System.Numerics;

namespace Tovrik.Engine.Tests.UI;

/// <summary>Counts what its object holds when it wakes, to show that a defined tree comes alive whole.</summary>
public sealed class WakeProbe : Component
{
    /// <summary>
    /// Static because the build creates the probes itself and hands out no reference to them.
    /// Entries stand in wake order and outlive a test, so a reader must clear the list before
    /// building.
    /// </summary>
    public static readonly List<string> Seen = [];

    /// <summary>
    /// Filled by the callback given to With, so finding it in an entry shows that the callback ran
    /// before Awake.
    /// </summary>
    public string Note = "";

    /// <summary>
    /// Joins name, note, child count and image alpha, as in "Outer:outer:2:1". Without an Image the
    /// last part is empty, because a null value formats to nothing.
    /// </summary>
    protected override void Awake() => Seen.Add($"{Name}:{Note}:{SceneObject.ChildCount}:{GetComponent<Image>()?.Color.A}");
}

/// <summary>
/// xUnit runs the tests of one collection one after another, which the static probe list relies on.
/// </summary>
[Collection("Engine")]
public class DefinitionTests
{
    /// <summary>
    /// One instance for the whole class, so Assert.Same can tell a passed-on reference from an
    /// equal copy.
    /// </summary>
    private static readonly Sprite Round = UiShapes.RoundedRect("round", 8);
    private static readonly UiStyle Body = new() { FontSize = 20, TextColor = Color.FromHex("#223344"), Alignment = TextAnchor.MiddleLeft };
    /// <summary>
    /// Tests vary this style through "with", which yields a changed copy and leaves the shared
    /// value as it is.
    /// </summary>
    private static readonly UiStyle Face = new() { Sprite = Round, Color = Color.FromHex("#2E7D32"), PressedTint = new Color(0.5f, 0.5f, 0.5f) };

    /// <summary>
    /// The numbers follow from the panel's edges, 100..500 across and 50..350 up. The inset is 400
    /// - 10 - 30 = 360 wide and 300 - 20 - 30 = 250 high, and the upper right box starts at 500 -
    /// 20 - 60 = 420. The top band starts at 350 - 8 - 40 = 302 and is 400 - 4 - 8 = 388 wide.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Places => new()
    {
        // place, then the world rectangle inside a 400 x 300 panel whose lower-left corner is at (100, 50)
        { "fill", 100, 50, 400, 300 },
        { "inset", 110, 70, 360, 250 },
        { "upper right", 420, 310, 60, 20 },
        { "lower left moved", 105, 57, 60, 20 },
        { "centre moved", 260, 190, 60, 20 },
        { "top band", 104, 302, 388, 40 },
        { "bottom band", 100, 60, 400, 40 },
        { "upper right, pivot centred", 420, 310, 60, 20 },
    };

    /// <summary>
    /// Turns the label of a data row into its Place, so the theory data stays plain strings and
    /// numbers. A label without a case throws, which makes a misspelt row fail instead of testing
    /// the wrong place.
    /// </summary>
    private static Place PlaceOf(string name) => name switch
    {
        "fill" => Place.Fill,
        "inset" => Place.Inset(10, 20, 30, 30),
        "upper right" => Place.At(TextAnchor.UpperRight, 60, 20, -20, -20),
        "lower left moved" => Place.At(TextAnchor.LowerLeft, 60, 20, 5, 7),
        "centre moved" => Place.Center(60, 20).Moved(-10, 0),
        "top band" => Place.Band(TextAnchor.UpperCenter, 40, -8, 4, 8),
        "bottom band" => Place.Band(TextAnchor.LowerLeft, 40, 10),
        "upper right, pivot centred" => Place.At(TextAnchor.UpperRight, 60, 20, -20, -20).CentredPivot(),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void Places_put_the_element_where_their_anchors_and_offsets_say(string place, float x, float y, float w, float h)
    {
        using var ui = new UiFixture(scaler: false);
        var panel = ui.AddAt("Panel", null, 100, 50, 400, 300);
        var obj = new UiPanel("Box", PlaceOf(place)).Build(panel);
        // The rectangle is read after a step, once the loop has run with the new box in the tree.
        ui.Step();

        var rect = obj.Transform.GetWorldRect();
        // Exact comparison works because the inputs and the sums are whole numbers, which floats
        // hold without rounding.
        Assert.Equal((x, y, w, h), (rect.X, rect.Y, rect.Width, rect.Height));
    }

    /// <summary>
    /// Returns a fresh definition on each call and creates no scene objects itself. Row i hangs 30
    /// * i below the content's top, so the fifth row ends at 150, which is the 5 * 30 content
    /// height. The two buttons differ on purpose: one keeps the default caption name and is active,
    /// the other names its caption and starts inactive.
    /// </summary>
    private static UiNode Screen() => new UiPanel("Panel_List", Place.Center(600, 400))
    {
        Style = Face with { Sprite = null },
        Tag = "Panel",
        Children =
        {
            new UiLabel("Text_Title", Place.Band(TextAnchor.UpperCenter, 40), "Levels 关卡", Body with { FontSize = 28 }),
            new UiScroll("Scroll_Rows", Place.Inset(10, 60, 10, 50))
            {
                ContentSize = new Vector2(580, 5 * 30),
                Children = { UiNode.Repeat(5, i => new UiLabel("Row" + i, Place.At(TextAnchor.UpperLeft, 580, 30, 0, -30 * i), $"Row {i + 1}", Body)) },
            },
            new UiRow("Panel_Button", Place.Band(TextAnchor.LowerCenter, 50, 5))
            {
                Spacing = 12,
                Children =
                {
                    new UiButton("Button_OK", Place.Center(160, 44), Face, "OK") { CaptionStyle = Body with { TextColor = Color.White } },
                    new UiButton("Button_Cancel", Place.Center(160, 44), Face, "Cancel") { Active = false, LabelName = "Text_Cancel" },
                },
            },
            new UiGroup("Group_Faded", Place.Fill)
            {
                Alpha = 0.25f,
                BlocksPointer = false,
                Children = { new UiMask("Mask", Place.Inset(2)) { Children = { new UiImage("Image_Bar", Place.Fill, Face) { Fill = 0.4f } } } },
            },
        },
    };

    [Fact]
    public void A_definition_makes_the_tree_in_order_with_each_kind_s_components_and_the_shared_style()
    {
        using var ui = new UiFixture();
        var root = Screen().Build(ui.CanvasObject);

        Assert.Equal("Panel", root.Tag);
        // Children keep the order of the definition, which also decides what is drawn on top.
        Assert.Equal(["Text_Title", "Scroll_Rows", "Panel_Button", "Group_Faded"], root.Children.Select(c => c.Name));
        Assert.True(root.GetComponent<Image>()!.RaycastTarget);
        // The title's own 28 wins over the 20 of the shared body style.
        Assert.Equal(28, root.Find("Text_Title")!.GetComponent<Text>()!.FontSize);
        // A label lets the pointer pass while the panel's image above takes it, so text does not
        // block what lies beneath it.
        Assert.False(root.Find("Text_Title")!.GetComponent<Text>()!.RaycastTarget);

        // A loop's rows sit inside the scroll view's content, one under the other.
        var content = root.Find("Scroll_Rows/Viewport/Content")!;
        // Viewport and Content are not in the definition; the scroll node adds them, and its
        // ScrollView must point at that same Content.
        Assert.Same(content.Transform, root.Find("Scroll_Rows")!.GetComponent<ScrollView>()!.Content);
        Assert.Equal(["Row0", "Row1", "Row2", "Row3", "Row4"], content.Children.Select(c => c.Name));
        ui.Step();
        // The distance between the tops of two neighbouring rows is one row height, compared to
        // three decimals.
        Assert.Equal(30f, content.GetChild(0).Transform.GetWorldRect().YMax - content.GetChild(1).Transform.GetWorldRect().YMax, 3);

        // A button's caption is its first child, drawn in the caption style; the face takes the style's tints.
        var ok = root.Find("Panel_Button/Button_OK")!;
        Assert.Equal(UiButton.DefaultLabelName, ok.GetChild(0).Name);
        Assert.Equal(("OK", Color.White), (ok.GetChild(0).GetComponent<Text>()!.Content, ok.GetChild(0).GetComponent<Text>()!.Color));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), ok.GetComponent<Button>()!.PressedColor);
        Assert.Same(Round, ok.GetComponent<Image>()!.Sprite);
        // Find also reaches inactive objects, which this check and the next depend on.
        Assert.False(root.Find("Panel_Button/Button_Cancel")!.ActiveSelf);
        Assert.Equal("Cancel", root.Find("Panel_Button/Button_Cancel/Text_Cancel")!.GetComponent<Text>()!.Content);

        Assert.Equal(0.25f, root.Find("Group_Faded")!.GetComponent<CanvasGroup>()!.Alpha);
        Assert.NotNull(root.Find("Group_Faded/Mask")!.GetComponent<RectMask>());
        // The path runs through group and mask, so it also shows that nested children land under
        // their own parent.
        Assert.Equal(0.4f, root.Find("Group_Faded/Mask/Image_Bar")!.GetComponent<Image>()!.FillAmount);
    }

    [Fact]
    public void The_written_scene_reads_back_into_the_same_objects()
    {
        // Writes two roots, the panel and a canvas, straight from definitions without building
        // them first.
        byte[] json = UiNode.WriteScene("Screen", Screen(), new UiCanvas("Canvas_Top") { SortOrder = 5, Match = 1 });
        var assets = new AssetRegistry();
        // The registry must hold the sprite before the scene is instantiated, since the button's
        // image is expected to get this very instance back.
        assets.Add(Round);

        var read = SceneReader.Instantiate(SceneFile.Parse(json, "Screen.json"), assets);

        Assert.Equal(["Panel_List", "Canvas_Top"], read.Select(r => r.Name));
        Assert.Same(Round, read[0].Find("Panel_Button/Button_OK")!.GetComponent<Image>()!.Sprite);
        Assert.Equal(5, read[1].GetComponent<Canvas>()!.SortOrder);
        // Written again, the read objects give the same file: nothing was lost on the way.
        Assert.Equal(json, SceneWriter.WriteScene("Screen", read));
    }

    [Fact]
    public void A_built_tree_wakes_only_once_every_object_and_setting_is_in_place()
    {
        // The list is static, so entries from an earlier build would otherwise stand before the
        // expected ones.
        WakeProbe.Seen.Clear();
        using var ui = new UiFixture();
        var def = new UiPanel("Outer", Place.Fill)
        {
            Style = Face,
            Children =
            {
                new UiImage("Inner", Place.Fill, Face with { Color = Color.Red.WithAlpha(0.5f) }).With<WakeProbe>(p => p.Note = "inner"),
                new UiPanel("Hidden", Place.Fill) { Active = false }.With<WakeProbe>(),
            },
        }.With<WakeProbe>(p => p.Note = "outer");

        // No step follows before the list is checked, so waking has to happen within Build itself.
        // Outer's entry counts two children, which means it woke after both were attached.
        var root = def.Build(ui.CanvasObject);

        // Outer wakes with its two children in place; the inactive one does not wake at all.
        Assert.Equal(["Outer:outer:2:1", "Inner:inner:0:0.5"], WakeProbe.Seen);
        // The build must also leave the finished tree active, through all parents up to the
        // canvas.
        Assert.True(root.Find("Inner")!.ActiveInHierarchy);
    }

    [Fact]
    public void Shapes_are_white_coverage_named_for_files_and_the_rounded_one_slices_at_its_radius()
    {
        // Both pixels checked on the arc lie about 14 pixels from the centre of the 32-pixel
        // texture, so the second is empty because of the gap and not because it falls in the hole
        // or outside the ring.
        var ring = UiShapes.Ring("spin", 32, 6, 0.75f);
        Assert.Equal(("spin", "spin"), (ring.Name, ring.Texture.Name));
        // The head of the arc (top, just after the start) is solid, the gap (top-right quarter) empty.
        Assert.True(ring.Texture.GetPixel(14, 2).A > 0.9f);
        Assert.Equal(0f, ring.Texture.GetPixel(26, 6).A);
        // Nothing is drawn inside the ring's hole.
        Assert.Equal(0f, ring.Texture.GetPixel(16, 16).A);

        // A digit is drawn inside its line box, and every digit of a face has the same height.
        var seven = UiShapes.Glyph("n7", '7', 40);
        var one = UiShapes.Glyph("n1", '1', 40);
        Assert.Equal(seven.Texture.Height, one.Texture.Height);
        // Walks the texture row by row: i % width gives the column and i / width the row. Pixels
        // more than half covered count as ink.
        var ink = Enumerable.Range(0, seven.Texture.Width * seven.Texture.Height)
            .Count(i => seven.Texture.GetPixel(i % seven.Texture.Width, i / seven.Texture.Width).A > 0.5f);
        // The lower bound rules out an empty glyph, the upper one a solid box.
        Assert.InRange(ink, 40, seven.Texture.Width * seven.Texture.Height / 2);

        // The border equals the radius of 8 on all four sides, so the round corners stay outside
        // the stretched part.
        Assert.Equal(new Vector4(8, 8, 8, 8), Round.Border);
        Assert.Equal(Color.White, Round.Texture.GetPixel(9, 9));
        Assert.Equal(0f, Round.Texture.GetPixel(0, 0).A);

        // A raised face: drawn twice as fine, the face on top, its lip showing below it, the lip inside the bottom slice.
        var face = Color.FromHex("#3CCB5A");
        var lip = Color.FromHex("#23963D");
        var raised = UiShapes.LippedRect("raised", 10, 4, face, lip);
        // At double size the radius takes 20 pixels and the lip 8. The width is 2 * 21 = 42, the
        // height 42 + 8 = 50, and the bottom border 21 + 8 = 29.
        Assert.Equal((42, 50, 200f), (raised.Texture.Width, raised.Texture.Height, raised.PixelsPerUnit));
        Assert.Equal(new Vector4(21, 29, 21, 21), raised.Border);
        Assert.Equal(face, raised.Texture.GetPixel(21, 20));
        Assert.Equal(lip, raised.Texture.GetPixel(21, 47));
        Assert.Equal(0f, raised.Texture.GetPixel(0, 49).A);
        // Its anti-aliased rim keeps the face's colour, so it does not darken at the edge.
        var rim = raised.Texture.GetPixel(6, 5);
        // Coverage goes into alpha alone; colour multiplied by coverage would fail here.
        Assert.Equal((face.R, face.G, face.B), (rim.R, rim.G, rim.B));
        Assert.InRange(rim.A, 0.1f, 0.9f);

        var sky = UiShapes.Gradient("sky", 16, Color.White, Color.Black);
        // Row 0 is the top of the texture, and the first and last rows hold the two end colours
        // exactly.
        Assert.Equal((Color.White, Color.Black), (sky.Texture.GetPixel(1, 0), sky.Texture.GetPixel(1, 15)));
    }
}
