/*
 * Checks that a Text component's preferred sizes track its content, font size and width, and where
 * an assigned face lands in its font chain. Make builds a detached label for each test. The size
 * test lays the same string out with a separate TextLayout, whose settings have to mirror the
 * label's, and compares the two to three decimals.
 */
using Tovrik.Engine;

namespace Tovrik.Engine.Tests.UI;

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
}
