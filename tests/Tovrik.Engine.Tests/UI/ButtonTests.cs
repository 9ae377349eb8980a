/*
 * Tests how a button picks its state and tints its image, and when a click reaches its listeners.
 * Build sets up a holder with a CanvasGroup and a button inside it, so the tests can switch off
 * either the button or the group around it. Input comes from the fixture's simulated input or from
 * HoldLeft, which replaces the loop's input source to keep the mouse button down. The fixture is
 * handed to the caller, which disposes of it with a using block.
 */
using System.Numerics;
using Tovrik.Engine;

namespace Tovrik.Engine.Tests.UI;

[Collection("Engine")]
public class ButtonTests
{
    /// <summary>
    /// The button covers x 100 to 200 and y 100 to 150, so (150, 125) is its centre, while (350,
    /// 350) is still over the holder but outside the button.
    /// </summary>
    private static (UiFixture Ui, Button Button, Image Image, CanvasGroup Group) Build()
    {
        var ui = new UiFixture();
        var holder = ui.AddAt("Holder", null, 0, 0, 400, 400);
        var group = holder.AddComponent<CanvasGroup>();
        var image = ui.AddImage("Button", holder, 100, 100, 100, 50);
        var button = image.SceneObject.AddComponent<Button>();
        ui.Step();
        return (ui, button, image, group);
    }

    [Theory]
    [InlineData("idle", SelectionState.Normal)]
    [InlineData("hover", SelectionState.Highlighted)]
    [InlineData("hold", SelectionState.Pressed)]
    [InlineData("hold-away", SelectionState.Normal)]     // held, but the pointer left: not pressed-looking
    [InlineData("off", SelectionState.Disabled)]
    [InlineData("group-off", SelectionState.Disabled)]
    public void Target_graphic_takes_the_tint_of_the_state(string action, SelectionState state)
    {
        var (ui, button, image, group) = Build();
        using (ui)
        {
            var center = new Vector2(150, 125);
            switch (action)
            {
                case "hover":
                    ui.Input.MoveTo(center);
                    break;
                case "hold":
                    ui.Input.MoveTo(center);
                    // Lets the pointer arrive before the button goes down, so the press starts on
                    // a button that is already hovered.
                    ui.RunInput();
                    ui.Loop.InputSource = new HoldLeft(center);
                    break;
                case "hold-away":
                    ui.Loop.InputSource = new HoldLeft(center);
                    // The press must be taken by the button before the pointer moves off; starting
                    // outside would never press it and would test nothing beyond idle.
                    ui.Step(2);
                    ui.Loop.InputSource = new HoldLeft(new Vector2(350, 350));
                    break;
                case "off":
                    button.Interactable = false;
                    break;
                case "group-off":
                    group.Interactable = false;
                    break;
            }
            ui.RunInput();

            Assert.Equal(state, button.State);
            var expected = state switch
            {
                SelectionState.Highlighted => button.HighlightedColor,
                SelectionState.Pressed => button.PressedColor,
                SelectionState.Disabled => button.DisabledColor,
                _ => button.NormalColor,
            };
            Assert.Equal(expected, image.Tint);
            // Finds the image's quad by its bottom-left corner. Single throws if no quad, or more
            // than one, starts there.
            var quad = ui.Draw().Quads.ToArray().Single(q => q.BottomLeft == new Vector2(100, 100));
            // The tint multiplies the image's own colour when drawn, and image.Color itself
            // doesn't hold the tint.
            Assert.Equal(image.Color * expected, quad.Color);
        }
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    public void Click_calls_listeners_only_when_interactable(bool interactable, bool groupInteractable, int clicks)
    {
        var (ui, button, _, group) = Build();
        using (ui)
        {
            int count = 0;
            button.OnClick.AddListener(() => count++);
            button.Interactable = interactable;
            group.Interactable = groupInteractable;
            // Goes through simulated input, since whether the click arrives at all is what depends
            // on the two flags.
            ui.Input.Click("Holder/Button");
            ui.RunInput();
            Assert.Equal(clicks, count);
        }
    }

    [Fact]
    public void Removed_listeners_are_not_called_and_clones_have_their_own()
    {
        var (ui, button, _, _) = Build();
        using (ui)
        {
            var calls = new List<string>();
            // Kept in a variable because removal needs the same delegate that was added.
            Action first = () => calls.Add("first");
            button.OnClick.AddListener(first);
            button.OnClick.AddListener(() => calls.Add("second"));
            button.OnClick.RemoveListener(first);
            // Cloned while the original still has its "second" listener. The clone's click adds
            // only "clone", so listeners aren't carried over.
            var clone = button.SceneObject.Clone(button.SceneObject.Parent).GetComponent<Button>()!;
            clone.OnClick.AddListener(() => calls.Add("clone"));

            button.Click();
            Assert.Equal(["second"], calls);
            button.OnClick.RemoveAllListeners();
            // Adds nothing, as the original has no listeners left, while the clone's own listener
            // survives the removal.
            button.Click();
            clone.Click();
            Assert.Equal(["second", "clone"], calls);
        }
    }

    // Keeps the left button held at a point.
    private sealed class HoldLeft(Vector2 at) : IInputSource
    {
        /// <summary>
        /// Sets position and button on every poll, so the button counts as held for as long as this
        /// source is installed.
        /// </summary>
        public void Poll(InputState state)
        {
            state.SetPointerPosition(at);
            state.SetPointerButton(0, true);
        }
    }
}
