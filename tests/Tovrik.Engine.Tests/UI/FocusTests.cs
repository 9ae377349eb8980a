/*
 * Tests keyboard and pointer focus through a running loop. A test builds a Page, scripts keys or
 * pointer moves into its input, steps frames until they have played out, and then reads the
 * focused object's name and the names of the pressed buttons. The screen's own say in the matter
 * comes in through delegates set on the loop's FocusSystem: StartAt, KeyStartAt, KeyTaken and
 * Edge. Changes to a button or the dialog are followed by a stepped frame before the focus is
 * checked, because the focus answers to them while the loop runs.
 */
using System.Numerics;
using Tovrik.Engine;

namespace Tovrik.Engine.Tests.UI;

/// <summary>The keyboard's focus over the buttons of a page and of a dialog over it.</summary>
[Collection("Engine")]
public class FocusTests
{
    // A page of buttons, 100 x 60 each:   A (100, 500)   B (400, 500)   C (700, 500)
    //                                     D (100, 200)   Locked (400, 200, not interactable)   E (700, 200)
    // plus Hidden (inactive), and a dialog (a shade over the whole screen) holding OK and Cancel.
    private sealed class Page : IDisposable
    {
        public readonly UiFixture Ui;
        /// <summary>
        /// Keyed by the names in the layout above, including Locked, Hidden and the dialog's two
        /// buttons.
        /// </summary>
        public readonly Dictionary<string, Button> B = new();
        /// <summary>
        /// Filled by the click listeners in the order of the presses, so a button pressed twice is
        /// in it twice.
        /// </summary>
        public readonly List<string> Pressed = new();
        public readonly SceneObject Dialog;

        /// <summary>
        /// Positions are canvas units, not pixels: the canvas fits its width of 1280, so on a
        /// screen 2560 wide A's left edge at 100 lies at pixel 200.
        /// </summary>
        public Page(int width = 1280, int height = 720)
        {
            Ui = new UiFixture(width, height);
            foreach (var (name, x, y) in new[] { ("A", 100f, 500f), ("B", 400f, 500f), ("C", 700f, 500f), ("D", 100f, 200f), ("Locked", 400f, 200f), ("E", 700f, 200f), ("Hidden", 1000f, 500f) })
                Add(name, null, x, y);
            B["Locked"].Interactable = false;
            B["Hidden"].SceneObject.SetActive(false);
            // Added after the page's buttons, which makes it a later sibling: it is drawn over
            // them and takes the pointer before them.
            Dialog = Ui.AddAt("Dialog", null, 0, 0, 1280, 720);
            Dialog.AddComponent<Image>();
            Add("OK", Dialog, 500, 300);
            Add("Cancel", Dialog, 650, 300);
            Dialog.SetActive(false);
            Focus.Enabled = true;
            // One frame with the finished page, so that a test starts from a settled layout. No
            // start is set yet, so nothing has the focus.
            Ui.Step();
        }

        private void Add(string name, SceneObject? parent, float x, float y)
        {
            // The listener captures this call's own name parameter, so each button logs its own
            // name even though they are added in a loop.
            var button = Ui.AddImage(name, parent, x, y, 100, 60).SceneObject.AddComponent<Button>();
            button.OnClick.AddListener(() => Pressed.Add(name));
            B[name] = button;
        }

        public FocusSystem Focus => Ui.Loop.Focus;

        public string? Focused => Focus.Focused?.Name;

        /// <summary>
        /// Queues the presses first, then steps until the script is idle and one frame more, so the
        /// caller sees the state after the last key was handled.
        /// </summary>
        public Page Keys(params Key[] keys)
        {
            foreach (var k in keys)
                Ui.Input.PressKey(k);
            Ui.RunInput();
            return this;
        }

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void Tab_goes_through_the_buttons_that_can_be_pressed_in_their_order_and_round_and_shift_tab_goes_back()
    {
        using var p = new Page();
        var seen = new List<string?>();
        // Five buttons can be pressed, so the sixth Tab shows the wrap back to A. Locked and
        // Hidden are skipped, and the order is the one in which the buttons were added.
        for (int i = 0; i < 6; i++)
        {
            p.Keys(Key.Tab);
            seen.Add(p.Focused);
        }
        Assert.Equal(["A", "B", "C", "D", "E", "A"], seen);

        // Starting from A, the first chord goes round backwards to E and the second to D, which
        // shows that either Shift key reverses Tab.
        p.Ui.Input.PressKeyWith(Key.LeftShift, Key.Tab).PressKeyWith(Key.RightShift, Key.Tab);
        p.Ui.RunInput();
        Assert.Equal("D", p.Focused);
    }

    [Theory]
    [InlineData("A", Key.Right, "B")]
    [InlineData("B", Key.Right, "C")]
    [InlineData("A", Key.Down, "D")]
    [InlineData("B", Key.Down, "D")]      // the locked one below B is passed over; D and E are as near, D comes first
    [InlineData("C", Key.Down, "E")]
    [InlineData("E", Key.Left, "D")]
    [InlineData("E", Key.Up, "C")]
    [InlineData("D", Key.Up, "A")]
    [InlineData("C", Key.Right, null)]    // nothing that way: the screen is told
    [InlineData("A", Key.Up, null)]
    public void An_arrow_goes_to_the_nearest_button_that_way(string from, Key key, string? to)
    {
        using var p = new Page();
        var edges = new List<FocusMove>();
        p.Focus.Edge = edges.Add;
        // The result tells whether the button took the focus; checking it keeps a failed setup
        // from passing as a key that did not move.
        Assert.True(p.Focus.SetFocus(p.B[from]));
        p.Keys(key);
        // With no target the focus has to stay where it was, and Edge is called once; a move that
        // succeeds must not call it.
        Assert.Equal(to ?? from, p.Focused);
        Assert.Equal(to is null ? 1 : 0, edges.Count);
    }

    [Theory]
    [InlineData(Key.LeftShift, Key.Tab, "A", false)]     // Shift+Tab typed fast: Shift is up again by the poll
    [InlineData(Key.RightShift, Key.Tab, "A", false)]
    [InlineData(Key.LeftAlt, Key.Enter, "B", false)]     // Alt+Enter: the window's full-screen key
    public void A_chord_typed_inside_one_frame_counts_with_its_modifier(Key modifier, Key key, string focused, bool pressed)
    {
        using var p = new Page();
        p.Focus.SetFocus(p.B["B"]);
        // Replaces the scripted input, so the test steps the loop itself. The four changes arrive
        // in one poll, after which neither key is down: looking at held keys alone would miss the
        // chord.
        p.Ui.Loop.InputSource = new QueuedInput(s =>
        {
            s.SetKey(modifier, true);
            s.SetKey(key, true);
            s.SetKey(key, false);
            s.SetKey(modifier, false);
        });
        // The first frame polls the chord; the second has nothing queued and shows that no late
        // effect follows.
        p.Ui.Step(2);
        Assert.Equal(focused, p.Focused);
        Assert.Equal(pressed, p.Pressed.Count > 0);
    }

    [Fact]
    public void Enter_presses_the_focused_button_also_when_tapped_inside_a_frame_but_alt_enter_and_space_do_not()
    {
        using var p = new Page();
        p.Focus.SetFocus(p.B["B"]);
        p.Ui.Input.TapKey(Key.Enter);
        p.Ui.RunInput();
        // The two entries expected below come from Enter and KeypadEnter; Space adds none.
        p.Keys(Key.KeypadEnter, Key.Space);
        // Space is left to what a player may type.
        Assert.Equal(["B", "B"], p.Pressed);

        p.Ui.Input.PressKeyWith(Key.LeftAlt, Key.Enter);
        p.Ui.RunInput();
        Assert.Equal(2, p.Pressed.Count);
    }

    [Fact]
    public void A_dialog_takes_the_focus_on_its_main_button_keeps_it_inside_and_gives_the_page_s_back_when_it_goes()
    {
        using var p = new Page();
        p.Focus.StartAt = () => p.Dialog.ActiveSelf ? p.B["OK"] : p.B["A"];
        p.Ui.Step();
        Assert.Equal("A", p.Focused);
        // Moves off the start, so that coming back to B later can be told from starting again on
        // A.
        p.Keys(Key.Right);
        Assert.Equal("B", p.Focused);

        p.Dialog.SetActive(true);
        p.Ui.Step();
        Assert.Equal("OK", p.Focused);
        // The page lies under the dialog's shade: Tab and the arrows stay in the dialog.
        p.Keys(Key.Tab);
        Assert.Equal("Cancel", p.Focused);
        // Tab wraps from Cancel to OK. Down and Up then find nothing, since both dialog buttons
        // stand in the same row and the page's are out of reach.
        p.Keys(Key.Tab, Key.Down, Key.Up);
        Assert.Equal("OK", p.Focused);
        p.Keys(Key.Enter);
        Assert.Equal(["OK"], p.Pressed);

        // Gone: back on the page's button it had covered, not on the page's start.
        p.Dialog.SetActive(false);
        p.Ui.Step();
        Assert.Equal("B", p.Focused);

        // A page shown anew (its buttons hidden meanwhile) starts on its start.
        p.Dialog.SetActive(true);
        p.Ui.Step();
        p.B["B"].SceneObject.SetActive(false);
        // This frame matters: B is seen hidden while the dialog is up, so it is no longer the
        // button to return to, although it is active again when the dialog closes.
        p.Ui.Step();
        p.B["B"].SceneObject.SetActive(true);
        p.Dialog.SetActive(false);
        p.Ui.Step();
        Assert.Equal("A", p.Focused);
    }

    [Fact]
    public void The_first_key_puts_the_focus_where_the_screen_says_when_nothing_is_offered_before()
    {
        using var p = new Page();
        p.Focus.KeyStartAt = () => p.B["E"];
        p.Ui.Step(2);
        Assert.Null(p.Focused);
        // The first key only places the focus and does not move it as well: Up from E would have
        // ended on C.
        p.Keys(Key.Up);
        Assert.Equal("E", p.Focused);
        p.Focus.SetFocus(null);
        p.Keys(Key.Tab);
        Assert.Equal("E", p.Focused);
    }

    [Fact]
    public void A_button_only_covered_by_a_dialog_gets_the_focus_back_when_the_dialog_goes()
    {
        using var p = new Page();
        // The page has no start of its own (a match's answers): the focus is where the player put it.
        p.Focus.StartAt = () => p.Dialog.ActiveSelf ? p.B["OK"] : null;
        // E is nobody's start, so finding the focus there later can only come from its having been
        // remembered.
        p.Focus.SetFocus(p.B["E"]);
        p.Dialog.SetActive(true);
        p.Ui.Step();
        Assert.Equal("OK", p.Focused);
        p.Dialog.SetActive(false);
        p.Ui.Step();
        Assert.Equal("E", p.Focused);

        // One that went away with its page is forgotten.
        p.Dialog.SetActive(true);
        p.Ui.Step();
        p.B["E"].SceneObject.SetActive(false);
        p.Dialog.SetActive(false);
        // E and the dialog go in the same frame and StartAt offers null, so there is nothing left
        // to focus.
        p.Ui.Step(2);
        Assert.Null(p.Focused);
    }

    [Fact]
    public void A_focused_button_that_can_no_longer_be_pressed_loses_the_focus_and_the_first_key_shows_it_again()
    {
        using var p = new Page();
        p.Focus.SetFocus(p.B["C"]);
        p.B["C"].Interactable = false;
        p.Ui.Step();
        Assert.Null(p.Focused);
        // Down from C would have gone to E. Landing on A shows that the lost place is not used:
        // with no start set, the key goes to the first button that can be pressed.
        p.Keys(Key.Down);
        Assert.Equal("A", p.Focused);
    }

    [Fact]
    public void Moving_the_pointer_onto_a_button_focuses_it_but_a_pointer_at_rest_leaves_the_start_alone()
    {
        using var p = new Page();
        p.Ui.Input.Hover("Canvas/C");
        p.Ui.RunInput();
        Assert.Equal("C", p.Focused);
        // Keys go on from there.
        p.Keys(Key.Left);
        Assert.Equal("B", p.Focused);

        // The dialog opens under the resting pointer, over Cancel: the focus goes to its start, OK.
        p.Ui.Input.MoveTo(new Vector2(700, 330));
        p.Ui.RunInput();
        p.Focus.StartAt = () => p.Dialog.ActiveSelf ? p.B["OK"] : null;
        p.Dialog.SetActive(true);
        // Cancel covers 650..750 x 300..360, so the pointer at (700, 330) is over it in all three
        // frames without having moved.
        p.Ui.Step(3);
        Assert.Equal("OK", p.Focused);
        // Five pixels further is still inside Cancel, but it is a movement, and that is what
        // focuses.
        p.Ui.Input.MoveTo(new Vector2(705, 330));
        p.Ui.RunInput();
        Assert.Equal("Cancel", p.Focused);
    }

    [Fact]
    public void Keys_the_screen_takes_for_itself_leave_the_focus_alone()
    {
        using var p = new Page();
        p.Focus.SetFocus(p.B["C"]);
        p.Focus.KeyTaken = key => key is Key.Left or Key.Right;
        // The order makes a filter that is ignored visible: Right would find nothing beyond C, but
        // Left would then move to B.
        p.Keys(Key.Right, Key.Left);
        Assert.Equal("C", p.Focused);
        p.Keys(Key.Down);
        Assert.Equal("E", p.Focused);
    }

    [Fact]
    public void Off_there_is_no_focus_and_keys_press_nothing()
    {
        using var p = new Page();
        // Focused before switching off, so the test also covers that a focus already held is
        // dropped.
        p.Focus.SetFocus(p.B["A"]);
        p.Focus.Enabled = false;
        p.Keys(Key.Tab, Key.Enter);
        Assert.Null(p.Focused);
        Assert.Empty(p.Pressed);
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    public void The_outline_rounds_the_focused_button_at_its_canvas_scale_just_over_it_and_takes_no_pointer(int w, int h, float scale)
    {
        using var p = new Page(w, h);
        p.Focus.SetFocus(p.B["B"]);
        p.Ui.Step();
        var outline = p.Focus.Outline;
        Assert.Same(p.B["B"], outline.Target);
        var band = outline.Image!.Transform.GetWorldRect();
        var button = p.B["B"].Transform.GetWorldRect();
        // Gap and Width are canvas units while the world rectangles are pixels, hence the scale.
        float pad = (outline.Gap + outline.Width) * scale;
        Assert.Equal(button.XMin - pad, band.XMin, 2);
        Assert.Equal(button.YMax + pad, band.YMax, 2);
        // Drawn right after the button, under what comes after it.
        var list = p.Ui.Draw();
        // Finds the last quad that uses the band's texture; -1 means the band was not drawn and
        // fails the check below.
        int at = -1;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Texture == outline.Image.ActiveSprite!.Texture)
                at = i;
        }
        Assert.True(at > 0 && at < list.Count - 1, "the band's quads are among the page's");
        Assert.True(list[at + 1].BottomLeft.X >= p.B["C"].Transform.GetWorldRect().XMin - 0.5f, "C is drawn over the band");
        // The pointer goes through it to what is under it.
        Assert.Same(p.B["B"].SceneObject, p.Ui.Loop.Ui.Raycast(new Vector2(button.XMin + 2 * scale, button.Center.Y)));
        // One pixel inside the band's left edge is still outside the button, and the page has no
        // background image, so a hit there could only be the band itself.
        Assert.Null(p.Ui.Loop.Ui.Raycast(new Vector2(band.XMin + 1, band.Center.Y)));

        p.Focus.SetFocus(null);
        p.Ui.Step();
        Assert.Null(outline.Target);
        Assert.False(outline.Image.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void On_a_small_window_the_outline_keeps_a_few_pixels()
    {
        using var p = new Page(640, 360);
        p.Focus.SetFocus(p.B["B"]);
        p.Ui.Step();
        var band = p.Focus.Outline.Image!.Transform.GetWorldRect();
        var button = p.B["B"].Transform.GetWorldRect();
        // The distance from the button's edge to the band's outer edge is gap plus width. At scale
        // 0.5 it must still reach the sum of both pixel minimums; 0.01 allows for float rounding.
        Assert.True(button.XMin - band.XMin >= FocusOutline.MinWidthPixels + FocusOutline.MinGapPixels - 0.01f, $"{button.XMin - band.XMin} px");
    }
}
