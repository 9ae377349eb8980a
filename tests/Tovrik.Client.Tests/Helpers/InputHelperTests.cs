/*
 * Exercises the input components on real scene objects under the world's canvas. Trigger tests
 * move boxes and step the world, so that contacts are found between frames. Drag and hover tests
 * queue pointer input on a canvas path and let Play carry it out, which takes it through the event
 * system to the handler. The picture-button test also calls the handlers directly to walk through
 * the states. Each test gets its own ModuleWorld, and Box and List10 build the objects in it.
 */
using System.Numerics;
using Dovanth5;
using HVX.Module;
using Tovrik.Client.Tests.Modules;
using Tovrik.Engine;

namespace Tovrik.Client.Tests.Helpers;

/// <summary>Trigger, drag-list and picture-button helpers over the real event system and trigger contacts.</summary>
[Collection("Engine")]
public sealed class InputHelperTests : IDisposable
{
    private readonly ModuleWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The zero vectors place the box from the canvas corner, so x and y can be read as plain
    /// positions. The trigger box is what makes contacts possible.
    /// </summary>
    private SceneObject Box(string strName, float x, float y, float w, float h)
    {
        var go = new UiImage(strName, new Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h)), ModuleStyle.Status)
        {
            Raycast = true,
        }.Build(m_world.Canvas);
        go.AddComponent<TriggerBox2D>();
        return go;
    }

    [Fact]
    public void Trigger_contacts_with_a_target_are_reported_in_order_and_others_are_not()
    {
        var piece = Box("Piece", 0, 0, 50, 50);
        var sea = Box("Sea", 200, 0, 100, 100);
        // This box overlaps the piece from the start, so its contact exists but must not reach the
        // callback.
        Box("Other", 0, 0, 60, 60);
        var log = new List<string>();
        piece.AddComponent<TriggerEventHandler>().Init(sea, (target, state) => log.Add(target.Name + " " + state));
        m_world.Step();

        // The piece now spans 220 to 270, inside the sea's 200 to 300. The first step reports the
        // entry and the second the stay; moving to 500 then causes the exit.
        piece.Transform.AnchoredPosition = new Vector2(220, 10);
        m_world.Step();
        m_world.Step();
        piece.Transform.AnchoredPosition = new Vector2(500, 10);
        m_world.Step();

        Assert.Equal(["Sea TRIGGER_ENTER", "Sea TRIGGER_STAY", "Sea TRIGGER_EXIT"], log);
    }

    /// <summary>
    /// One target that is the handler's own object makes Init refuse the whole list. The sea
    /// overlaps the piece, so a handler that had kept it would have called back.
    /// </summary>
    [Fact]
    public void A_trigger_handler_watching_its_own_object_stays_uninitialised()
    {
        var piece = Box("Piece", 0, 0, 50, 50);
        var sea = Box("Sea", 20, 0, 100, 100);
        var handler = piece.AddComponent<TriggerEventHandler>();
        int calls = 0;
        handler.Init([sea, piece], (_, _) => calls++);
        m_world.Step();
        m_world.Step();

        Assert.False(handler.m_bInitialed);
        Assert.Equal(0, calls);
    }

    /// <summary>A list 400 wide over content 100 px a content: 4 a page, so total − 4 steps of 100 px (10 contents: 6 steps).</summary>
    private (EventDragHandler List, SceneObject Prev, SceneObject Next) List10(int iTotal = 10)
    {
        // Hit comes after Content and fills the mask, so it lies on top and receives the drag
        // wherever the content has scrolled to.
        var list = new UiMask("List", Place.Center(400, 100))
        {
            Children =
            {
                new UiImage("Content", Place.At(TextAnchor.MiddleLeft, 100 * iTotal, 100), ModuleStyle.Status),
                new UiImage("Hit", Place.Fill, ModuleStyle.Status) { Raycast = true },
            },
        }.Build(m_world.Canvas);
        var prev = new UiButton("Prev", Place.At(TextAnchor.LowerLeft, 50, 50), ModuleStyle.QuietFace).Build(m_world.Canvas);
        var next = new UiButton("Next", Place.At(TextAnchor.LowerRight, 50, 50), ModuleStyle.QuietFace).Build(m_world.Canvas);
        var drag = list.AddComponent<EventDragHandler>();
        drag.Init(DragType.HORIZONTAL, list.Find("Content")!, 4, iTotal);
        drag.LinkButton(prev, next);
        // The step lets the list and its buttons settle before a test reads them.
        m_world.Step();
        return (drag, prev, next);
    }

    [Fact]
    public void Fast_swipes_turn_a_page_each_up_to_the_last_step_and_the_buttons_follow()
    {
        var (list, prev, next) = List10();
        // Ten contents with four visible leave six steps, so a step is 1/6 of the scroll range. At
        // step 0 there is nothing before, so Prev is hidden.
        Assert.Equal((1f / 6f, 6), (list.m_fInterval, list.TotalPages));
        Assert.Equal((false, true), (prev.ActiveSelf, next.ActiveSelf));

        // Three frames make this a swipe. It turns a whole page of 4 steps, although 300 px alone
        // would cover only 3.
        m_world.Input.Drag("GlobalCanvas/List/Hit", -300, 0, frames: 3);
        m_world.Play();
        Assert.Equal(4, list.CurrentPage);
        Assert.Equal(4f / 6f, list.m_fTarget, 4);
        Assert.Equal((true, true), (prev.ActiveSelf, next.ActiveSelf));

        // Another page from step 4 would reach 8, so it is held at the last step, 6, and Next is
        // hidden.
        m_world.Input.Drag("GlobalCanvas/List/Hit", -300, 0, frames: 3);
        m_world.Play();
        Assert.Equal((6, 1f), (list.CurrentPage, list.m_fTarget));
        Assert.Equal((true, false), (prev.ActiveSelf, next.ActiveSelf));

        // The list eases to its target when no drag holds it.
        m_world.Run(1.5f);
        Assert.Equal(1f, list.srWrapper!.HorizontalNormalizedPosition, 2);
    }

    [Fact]
    public void A_slow_drag_snaps_to_the_nearest_step()
    {
        var (list, _, _) = List10();

        // 270 px of a 600 px range: about 0.45, nearer 0.5 (step 3) than 0.333.
        m_world.Input.Drag("GlobalCanvas/List/Hit", -270, 0, frames: 60);
        m_world.Play();

        Assert.Equal(3, list.CurrentPage);
        Assert.Equal(0.5f, list.m_fTarget, 4);
    }

    [Theory]
    // Step counts whose float step, inverted, comes out just under the count: the last step must still be a place to snap to.
    [InlineData(11)]
    [InlineData(17)]
    [InlineData(8)]
    public void A_slow_drag_to_the_end_snaps_to_the_last_step(int iTotal)
    {
        var (list, _, next) = List10(iTotal);
        int iLast = iTotal - 4;

        // The drag stops 10 px short of the end. For 11 contents that is 690 of 700 px, about
        // 0.986, which must snap to 1 and step 7.
        m_world.Input.Drag("GlobalCanvas/List/Hit", -100 * iLast + 10, 0, frames: 150);
        m_world.Play();

        Assert.Equal((iLast, 1f), (list.CurrentPage, list.m_fTarget));
        Assert.False(next.ActiveSelf);
    }

    [Fact]
    public void A_picture_button_shows_hover_and_down_then_latches_pressed_and_ignores_the_pointer_while_disabled()
    {
        string[] states = ["Normal", "Over", "Down", "Pressed", "Disabled", "Hit"];
        var root = new UiPanel("Btn", Place.Center(120, 60))
        {
            Children = { UiNode.Repeat(6, i => new UiImage(states[i], Place.Fill, ModuleStyle.Status) { Raycast = i == 5 }) },
        }.Build(m_world.Canvas);
        GameObjects(root, out var normal, out var over, out var down, out var pressed, out var disabled, out var hit);
        // Hit is moved to the back so that the check for sibling index 5 proves Init brings it to
        // the front. Init also makes its image fully transparent, leaving it only to catch the
        // pointer.
        hit.SetSiblingIndex(0);
        var button = root.AddComponent<ButtonConstructor>();
        button.Init(normal, over, down, pressed, disabled, hit);
        // Joins the names of all active faces, so two faces shown at once would fail the
        // comparison.
        string Shown() => string.Join(",", new[] { normal, over, down, pressed, disabled }.Where(o => o.ActiveSelf).Select(o => o.Name));

        Assert.Equal(("Normal", 5, 0f), (Shown(), hit.SiblingIndex, hit.GetComponent<Image>()!.Color.A));
        button.onMouseOver(hit);
        Assert.Equal("Over", Shown());
        button.onMouseDown(hit);
        Assert.Equal("Down", Shown());
        // Releasing latches the button: OnPressed turns true, and leaving the hit area no longer
        // brings back Normal. The latch is cleared by hand below before disabling.
        button.onMouseUp(hit);
        Assert.Equal(("Pressed", true), (Shown(), button.OnPressed));
        button.onMouseOut(hit);
        Assert.Equal("Pressed", Shown());

        button.OnPressed = false;
        button.enabled = false;
        Assert.Equal(("Disabled", false), (Shown(), button.enabled));
        button.onMouseOut(hit);
        button.onMouseDown(hit);
        Assert.Equal("Disabled", Shown());

        // The hit area's handler takes the real pointer.
        button.enabled = true;
        button.Reset();
        m_world.Input.Hover("GlobalCanvas/Btn/Hit");
        m_world.Play();
        Assert.Equal("Over", Shown());
        Assert.Same(hit.GetComponent<MouseEventHandler>(), button.eventHandler);
    }

    private static void GameObjects(SceneObject root, out SceneObject a, out SceneObject b, out SceneObject c, out SceneObject d, out SceneObject e, out SceneObject f)
    {
        a = root.Find("Normal")!;
        b = root.Find("Over")!;
        c = root.Find("Down")!;
        d = root.Find("Pressed")!;
        e = root.Find("Disabled")!;
        f = root.Find("Hit")!;
    }

    [Fact]
    public void Value_setters_reach_the_group_before_the_image_and_the_line_s_ends()
    {
        var plain = Box("Plain", 0, 0, 10, 10).AddComponent<UpdateEventHandler>();
        var grouped = Box("Grouped", 0, 0, 10, 10);
        var group = grouped.AddComponent<CanvasGroup>();
        var line = grouped.AddComponent<LineRenderer>();
        var setters = grouped.AddComponent<UpdateEventHandler>();

        // Without a CanvasGroup the alpha goes to the image. With one, the group takes 0.5 and the
        // image keeps its own alpha of 1.
        plain.UpdateCanvasAlpha(0.25f);
        setters.UpdateCanvasAlpha(0.5f);
        setters.UpdateLineRendererEnd(new Vector3(3, 4, 0));
        setters.UpdateRotation(new Vector3(0, 0, 30));

        Assert.Equal(0.25f, plain.GetComponent<Image>()!.Color.A);
        Assert.Equal((0.5f, 1f), (group.Alpha, grouped.GetComponent<Image>()!.Color.A));
        // The line's end is position 1, and the z part of the rotation vector becomes the object's
        // angle.
        Assert.Equal((new Vector3(3, 4, 0), 30f), (line.GetPosition(1), grouped.Transform.LocalRotation));
        // The search starts at the object itself and then climbs: the group is on the object, the
        // canvas on its parent. A null start gives null.
        Assert.Same(group, CDVUIDragHandler.FindInParents<CanvasGroup>(grouped));
        Assert.Same(m_world.Canvas.GetComponent<Canvas>(), CDVUIDragHandler.FindInParents<Canvas>(grouped));
        Assert.Null(CDVUIDragHandler.FindInParents<Canvas>(null));
    }
}
