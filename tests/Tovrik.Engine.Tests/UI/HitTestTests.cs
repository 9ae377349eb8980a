using System.Numerics;
using Tovrik.Engine;

namespace Tovrik.Engine.Tests.UI;

[Collection("Engine")]
public class HitTestTests
{
    // Canvas (1280 x 720, scale 1), back to front:
    //   Back       full screen
    //   Masked     mask 100..300 x 100..300, holding Wide (0..600 x 100..300, overflowing the mask)
    //              and Nested (mask 250..400 inside it: the masks intersect to 250..300)
    //   Pass       group that lets the pointer through, holding Ghost (500..700 x 400..600)
    //   Quiet      image that is no raycast target (800..900 x 400..600)
    //   Hidden     inactive (800..900 x 100..200)
    //   Locked     group not interactable: still hit (1000..1100 x 100..200)
    //   Top        later sibling over Back (1100..1200 x 500..600)
    // Overlay: a second canvas with a higher sort order over 1150..1250 x 550..650.
    private static UiFixture Build()
    {
        var ui = new UiFixture(1280, 720);
        ui.AddImage("Back", null, 0, 0, 1280, 720);
        var masked = ui.AddAt("Masked", null, 100, 100, 200, 200);
        masked.AddComponent<RectMask>();
        ui.AddImage("Wide", masked, -100, 0, 600, 200);
        var nested = ui.AddAt("NestedMask", masked, 150, 0, 150, 200);
        nested.AddComponent<RectMask>();
        ui.AddImage("Nested", nested, -300, 0, 600, 200);
        var pass = ui.AddAt("Pass", null, 500, 400, 200, 200);
        pass.AddComponent<CanvasGroup>().BlocksPointer = false;
        ui.AddImage("Ghost", pass, 0, 0, 200, 200);
        ui.AddImage("Quiet", null, 800, 400, 100, 200).RaycastTarget = false;
        ui.AddImage("Hidden", null, 800, 100, 100, 100).SceneObject.SetActive(false);
        var locked = ui.AddAt("Locked", null, 1000, 100, 100, 100);
        locked.AddComponent<CanvasGroup>().Interactable = false;
        locked.AddComponent<Image>();
        ui.AddImage("Top", null, 1100, 500, 100, 100);

        var overlay = new SceneObject("Overlay");
        overlay.AddComponent<Canvas>().SortOrder = 5;
        var o = new SceneObject("Over");
        o.SetParent(overlay, false);
        o.Transform.AnchorMin = o.Transform.AnchorMax = o.Transform.Pivot = Vector2.Zero;
        o.Transform.AnchoredPosition = new Vector2(1150, 550);
        o.Transform.SizeDelta = new Vector2(100, 100);
        o.AddComponent<Image>();
        ui.Step();
        return ui;
    }

    [Theory]
    [InlineData(50, 50, "Back")]
    [InlineData(150, 150, "Wide")]       // inside the mask
    [InlineData(350, 150, "Back")]       // Wide is drawn there but clipped away
    [InlineData(280, 150, "Nested")]     // inside both masks
    [InlineData(260, 150, "Nested")]
    [InlineData(240, 150, "Wide")]       // outside the nested mask
    [InlineData(600, 500, "Back")]       // the group lets the pointer through Ghost
    [InlineData(850, 500, "Back")]       // not a raycast target
    [InlineData(850, 150, "Back")]       // inactive
    [InlineData(1050, 150, "Locked")]    // a group that is not interactable still takes the pointer
    [InlineData(1120, 520, "Top")]       // later sibling on top
    [InlineData(1180, 580, "Over")]      // higher sort order on top
    [InlineData(1240, 640, "Over")]
    [InlineData(-5, 50, null)]
    public void Pointer_hits_the_top_most_element_that_receives_it(float x, float y, string? expected)
    {
        using var ui = Build();
        Assert.Equal(expected, ui.Loop.Ui.Raycast(new Vector2(x, y))?.Name);
    }

    [Fact]
    public void Rotated_element_is_hit_inside_its_turned_rectangle()
    {
        using var ui = Build();
        var top = SceneObject.FindActive("Top")!;
        // Turned 45 degrees about its centre: the old corner is now outside, the diamond's lower tip inside.
        top.Transform.Pivot = new Vector2(0.5f, 0.5f);
        top.Transform.AnchoredPosition = new Vector2(1150, 550);
        top.Transform.LocalRotation = 45;
        ui.Step();

        Assert.Equal("Back", ui.Loop.Ui.Raycast(new Vector2(1104, 504))?.Name);
        Assert.Equal("Top", ui.Loop.Ui.Raycast(new Vector2(1150, 485))?.Name);
    }
}
