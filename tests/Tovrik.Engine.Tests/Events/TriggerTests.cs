/*
 * Checks the enter, stay and exit calls between two overlapping trigger boxes. Build places a tile
 * and an area apart from each other, and both write to one shared log. The tests move the tile or
 * switch it off, then step frames, since contacts are worked out during a step and not when a
 * position is set.
 */
using System.Numerics;
using Tovrik.Engine;
using Tovrik.Engine.Tests.UI;

namespace Tovrik.Engine.Tests.EventTests;

[Collection("Engine")]
public class TriggerTests
{
    public sealed class ContactLog : Component, ITriggerHandler2D
    {
        /// <summary>
        /// Replaced in Build by a list common to both objects, so the order of calls between them
        /// can be checked.
        /// </summary>
        public List<string> Log { get; set; } = new();

        public void OnTriggerEnter2D(TriggerBox2D other) => Log.Add(Name + " enter " + other.Name);

        public void OnTriggerStay2D(TriggerBox2D other) => Log.Add(Name + " stay " + other.Name);

        public void OnTriggerExit2D(TriggerBox2D other) => Log.Add(Name + " exit " + other.Name);
    }

    private static (UiFixture Ui, SceneObject Tile, SceneObject Area, List<string> Log) Build()
    {
        var ui = new UiFixture();
        var log = new List<string>();
        var tile = ui.AddAt("Tile", null, 0, 0, 50, 50);
        var area = ui.AddAt("Area", null, 100, 0, 100, 100);
        foreach (var o in new[] { tile, area })
        {
            o.AddComponent<TriggerBox2D>();
            o.AddComponent<ContactLog>().Log = log;
        }
        ui.Step();
        return (ui, tile, area, log);
    }

    [Fact]
    public void Overlap_sends_enter_then_stay_then_exit_to_both_objects()
    {
        var (ui, tile, _, log) = Build();
        using (ui)
        {
            tile.Transform.AnchoredPosition = new Vector2(50, 0); // touching edges only: no contact
            ui.Step();
            Assert.Empty(log);
            // The tile now spans 80 to 130 and the area starts at 100, so they share a strip 30
            // wide. The first step sends enter and the second sends stay.
            tile.Transform.AnchoredPosition = new Vector2(80, 0);
            ui.Step();
            ui.Step();
            tile.Transform.AnchoredPosition = new Vector2(300, 0);
            ui.Step();
            // A further step after the exit shows that it is not sent again.
            ui.Step();
            Assert.Equal(
                ["Tile enter Area", "Area enter Tile", "Tile stay Area", "Area stay Tile", "Tile exit Area", "Area exit Tile"],
                log);
        }
    }

    [Theory]
    [InlineData("disable-box")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void Switching_a_box_off_ends_its_contact(string how)
    {
        var (ui, tile, area, log) = Build();
        using (ui)
        {
            // Puts the tile wholly inside the area, so a contact exists before the box goes away.
            tile.Transform.AnchoredPosition = new Vector2(120, 20);
            ui.Step();
            switch (how)
            {
                case "disable-box":
                    tile.GetComponent<TriggerBox2D>()!.Enabled = false;
                    break;
                case "deactivate":
                    tile.SetActive(false);
                    break;
                default:
                    SceneObject.Destroy(tile);
                    break;
            }
            ui.Step();
            ui.Step();
            // Looks at the area's side, which lives on in all three cases, whereas the tile may be
            // inactive or destroyed by now.
            Assert.Equal("Area exit Tile", log[^1]);
            Assert.Equal(1, log.Count(e => e == "Area exit Tile"));
            Assert.Equal(0, ui.Loop.Triggers.ContactCount);
        }
    }
}
