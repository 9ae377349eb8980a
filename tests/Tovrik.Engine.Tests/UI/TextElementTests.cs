using Tovrik.Engine;

namespace Tovrik.Engine.Tests.UI;

[Collection("Engine")]
public class TextElementTests
{
    private static Text Make(float width, string content)
    {
        var obj = SceneObject.CreateDetached("Label");
        obj.Transform.SizeDelta = new System.Numerics.Vector2(width, 40);
        var text = obj.AddComponent<Text>();
        text.FontSize = 20;
        text.Content = content;
        return text;
    }

    [Fact]
    public void Preferred_sizes_follow_content_size_and_width_changes()
    {
        var text = Make(60, "hello world again");
        var reference = new TextLayout();
        var settings = new TextSettings { Fonts = FontChain.Default, FontSize = 20, Color = Color.White, RichText = true };

        // Preferred width ignores the label's own width, so the reference gets no width limit
        // here; preferred height is the height after wrapping at 60.
        reference.Generate("hello world again", settings, float.PositiveInfinity, 0);
        Assert.Equal(reference.Width, text.PreferredWidth, 3);
        reference.Generate("hello world again", settings, 60, 0);
        Assert.Equal(reference.Height, text.PreferredHeight, 3);
        // Proves that 60 is narrow enough to wrap, so the widening to 1000 below really changes
        // the layout.
        Assert.True(reference.LineCount > 1);

        text.Transform.SizeDelta = new System.Numerics.Vector2(1000, 40);
        reference.Generate("hello world again", settings, 1000, 0);
        Assert.Equal(reference.Height, text.PreferredHeight, 3);

        text.Content = "hi";
        settings.FontSize = 40;
        text.FontSize = 40;
        reference.Generate("hi", settings, float.PositiveInfinity, 0);
        Assert.Equal(reference.Width, text.PreferredWidth, 3);
    }

    [Fact]
    public void Setting_a_face_puts_it_first_and_keeps_the_shipped_faces_behind_it()
    {
        var text = Make(100, "x");
        // This face is already in the default chain, so putting it first leaves the count
        // unchanged and moves face 0 to index 1.
        var cjk = FontChain.Default.Faces[1];
        text.Font = cjk;
        Assert.Same(cjk, text.FontChain!.Primary);
        Assert.Equal(FontChain.Default.Faces.Count, text.FontChain.Faces.Count);
        Assert.Same(FontChain.Default.Faces[0], text.FontChain.Faces[1]);
    }

    public static TheoryData<int, int, float, int> LargerText => new()
    {
        // screen width (the canvas fits the width of 1280), font size, minimum pixels (0: off), size laid out
        { 1280, 19, 0f, 19 },
        { 1024, 19, 0f, 19 },     // off: 15 pixels on screen, as it was
        { 1280, 19, 20f, 20 },    // 19 pixels at scale 1: one unit more
        { 1280, 40, 20f, 40 },    // a text large enough keeps its size
        { 1024, 19, 20f, 25 },    // scale 0.8: 25 units cover 20 pixels
        { 640, 19, 20f, 28 },     // scale 0.5 wants 40 units; at most half as large again
    };

    [Theory]
    [InlineData("Farm animals\nLook", 2)]          // fits one line a part at its own size
    [InlineData("Snacks and drinks\nLook", 3)]     // wraps once at its own size already
    public void Larger_text_never_breaks_a_text_into_more_lines_than_at_its_own_size(string content, int lines)
    {
        using var ui = new UiFixture(1024, 768);
        var box = ui.Add("Tile", null, new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(134, 92)).AddComponent<Text>();
        box.FontSize = 19;
        box.Content = content;
        ui.Step();
        Assert.Equal(lines, box.GetLayout().LineCount);
        float own = box.PreferredWidth;

        ui.Loop.Ui.MinimumTextPixels = 20f;
        ui.Step();

        // Up to the 25 the minimum asks for, short of it where that would break a line more, never below its own.
        Assert.InRange(box.EffectiveFontSize, 19, 25);
        Assert.Equal(lines, box.GetLayout().LineCount);
        Assert.True(box.PreferredWidth >= own);
    }

    [Theory]
    [MemberData(nameof(LargerText))]
    public void Larger_text_lays_small_texts_out_to_a_minimum_on_screen_within_a_limit(int width, int size, float minimum, int laidOut)
    {
        using var ui = new UiFixture(width, width * 9 / 16);
        var text = ui.Add("Label", null, new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(600, 100)).AddComponent<Text>();
        text.FontSize = size;
        text.Content = "Colours";
        ui.Loop.Ui.MinimumTextPixels = minimum;
        ui.Step();

        Assert.Equal(laidOut, text.EffectiveFontSize);
        var reference = new TextLayout();
        reference.Generate("Colours", new TextSettings { Fonts = FontChain.Default, FontSize = laidOut, Color = Color.White, RichText = true }, float.PositiveInfinity, 0);
        Assert.Equal(reference.Width, text.PreferredWidth, 3);
        Assert.Equal(laidOut, text.GetLayout().Glyphs[0].Size);

        // Turned off again, the text goes back to its own size.
        ui.Loop.Ui.MinimumTextPixels = 0f;
        Assert.Equal(size, text.EffectiveFontSize);
        Assert.Equal(size, text.GetLayout().Glyphs[0].Size);
    }
}
