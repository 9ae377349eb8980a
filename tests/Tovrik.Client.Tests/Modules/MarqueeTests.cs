/*
 * Checks two scrolling texts: ModuleMarqueeCtrl, which runs queued texts through the slots of a
 * band, and ModuleMarquee, which moves one line through a mask with a pause in the middle. The
 * controller needs its turn in each frame: SetMarquee queues a text, ShowMarquee gives it a slot
 * and later frees that slot, and the world's step moves it. Band and Run set up and keep that
 * rhythm. The expected positions and times are worked out from the text's measured width, the
 * clip's width and the speed, so they do not depend on the font.
 */
using HVX;
using HVX.Module;
using Tovrik.Engine;

namespace Tovrik.Client.Tests.Modules;

/// <summary>
/// The announcement band over its definition (the canvas 1280 wide; the texts cross the band's clip,
/// whose right edge is at x = <see cref="Half"/> from its middle), and the single-line marquee.
/// </summary>
[Collection("Engine")]
public sealed class MarqueeTests
{
    /// <summary>
    /// The world comes first because it builds the canvas that holds the band's objects. The caller
    /// owns it and must dispose it.
    /// </summary>
    private static (ModuleWorld World, ModuleMarqueeCtrl Ctrl) Band(IReadOnlyList<MarHVX>? styles = null)
    {
        var world = new ModuleWorld(ModuleMarqueeCtrl.Definition());
        var ctrl = new ModuleMarqueeCtrl(null, null, styles);
        world.Step();
        return (world, ctrl);
    }

    /// <summary>Frames of 16 ms with the controller's turn in each, as the network glue gives it.</summary>
    private static void Run(ModuleWorld world, ModuleMarqueeCtrl ctrl, float fSeconds)
    {
        // Rounded, since a quotient just under a whole number would otherwise lose a frame; 2 s
        // gives 125 frames. ShowMarquee comes before the step, so a text that leaves the band
        // during a step is cleared only on the next turn.
        for (int i = 0; i < (int)MathF.Round(fSeconds / 0.016f); i++)
        {
            ctrl.ShowMarquee();
            world.Step();
        }
    }

    /// <summary>
    /// The text's left edge, measured from the middle of the clip: at Half the text is just out of
    /// sight on the right.
    /// </summary>
    private static float X(ModuleMarqueeCtrl ctrl, int i) => ctrl.TextArray[i]!.Transform.LocalPosition.X;

    /// <summary>Half the clip's width: the band (1280 less 8 and the language button's 156) less its two insets.</summary>
    private const float Half = (1280f - 8f - 8f - ModuleMarqueeCtrl.LanguageButtonWidth - 8f - 2 * ModuleMarqueeCtrl.ClipInset) / 2f;

    [Fact]
    public void Three_texts_queued_at_once_take_three_slots_in_order_each_behind_the_one_before()
    {
        var (world, ctrl) = Band();
        using (world)
        {
            // Equal texts on purpose: a repeated text must get its own slot and not be merged with
            // the one before.
            foreach (var s in new[] { "Welcome", "Welcome", "Welcome" })
                ctrl.SetMarquee(s, MarqueeType.System);

            ctrl.ShowMarquee();

            // The width includes the gap added to the content, so placing the next text one width
            // further on leaves the space between them.
            float w = ctrl.TextArray[0]!.PreferredWidth;
            Assert.Equal(["Welcome" + ModuleMarqueeCtrl.Gap, "Welcome" + ModuleMarqueeCtrl.Gap, "Welcome" + ModuleMarqueeCtrl.Gap, "", ""],
                ctrl.TextArray.Select(t => t!.Content));
            Assert.Equal(Half, X(ctrl, 0));
            Assert.Equal(Half + w, X(ctrl, 1), 3);
            Assert.Equal(Half + 2 * w, X(ctrl, 2), 3);
            Assert.Equal(3, ctrl.m_TextTransList.Count);
            Assert.DoesNotContain(world.Lines, l => l.Contains("ShowMarquee Error", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_text_scrolls_left_at_fifty_a_second_and_its_slot_is_free_again_once_it_has_left()
    {
        var (world, ctrl) = Band();
        using (world)
        {
            ctrl.SetMarquee("Level 12 is open", MarqueeType.Player);
            ctrl.ShowMarquee();
            float w = ctrl.TextArray[0]!.PreferredWidth;

            Run(world, ctrl, 2f);
            // Two seconds at 50 a second are 100 units.
            Assert.Equal(Half - 100f, X(ctrl, 0), 0);

            // Right edge Half to wholly past the left edge -Half: (2 Half + w) / 50 seconds.
            float fTrip = (2 * Half + w) / 50f;
            // Stops 0.1 s before the end of the trip: the slot still has its text, but the order
            // list has already let it go. The 0.2 s that follow cross the end, which empties the
            // slot and puts it back at Half.
            Run(world, ctrl, fTrip - 2f - 0.1f);
            Assert.NotEqual("", ctrl.TextArray[0]!.Content);
            Assert.Empty(ctrl.m_TextTransList);
            Run(world, ctrl, 0.2f);
            Assert.Equal("", ctrl.TextArray[0]!.Content);
            Assert.Equal(Half, X(ctrl, 0));
        }
    }

    [Fact]
    public void A_text_enters_at_the_band_s_right_edge_leaves_at_its_left_and_the_background_shows_only_meanwhile()
    {
        var (world, ctrl) = Band();
        using (world)
        {
            var slot = ctrl.TextArray[0]!;
            var fade = ctrl.m_BGImage!.GetComponent<MarqueeFade>()!;
            var clip = slot.SceneObject.Parent!.Transform.GetWorldRect();
            var band = ctrl.Panel_PaoMaDeng!.Transform.GetWorldRect();
            // The text comes and goes inside the band's rounded ends, clear of the language button beside it.
            Assert.InRange(clip.XMax, band.XMin, band.XMax - ModuleMarqueeCtrl.ClipInset);
            Assert.InRange(clip.XMin, band.XMin + ModuleMarqueeCtrl.ClipInset, band.XMax);

            ctrl.SetMarquee("Welcome to Tovrik!", MarqueeType.System);
            ctrl.ShowMarquee();
            world.Step();
            float w = slot.PreferredWidth;
            // One 16 ms frame has moved the text by 0.8 units, hence the margin of 2.
            Assert.InRange(slot.Transform.GetWorldRect().XMin, clip.XMax - 2f, clip.XMax);

            Run(world, ctrl, 0.6f);
            // 0.6 s at 50 a second is about 30 units, safely more than 25.
            Assert.True(slot.Transform.GetWorldRect().XMin < clip.XMax - 25f);
            Assert.Equal(1f, fade.Factor);

            // Wholly across: its right end has passed the band's left edge before the slot is free, and not long before.
            float fLeft = 0f;
            // The limit of 5000 frames, 80 s, ends the loop if the slot is never freed. The
            // position is read before the controller's turn, so the last value kept is the one at
            // which the slot was cleared.
            for (int i = 0; i < 5000 && slot.Content.Length > 0; i++)
            {
                fLeft = slot.Transform.GetWorldRect().XMin;
                Run(world, ctrl, 0.016f);
            }
            Assert.Equal("", slot.Content);
            Assert.InRange(fLeft + w, clip.XMin - 2f, clip.XMin + 1f);
            Run(world, ctrl, 0.55f);
            Assert.Equal(0f, fade.Factor);
        }
    }

    [Fact]
    public void A_text_that_leaves_the_band_within_one_long_frame_leaves_the_order_too()
    {
        var (world, ctrl) = Band();
        using (world)
        {
            // Repeated so that an entry left in the order by one round would still be there in the
            // next and at the final check.
            for (int i = 0; i < 3; i++)
            {
                ctrl.SetMarquee("Hi", MarqueeType.Player);
                Run(world, ctrl, 0.5f);
                // A stall of the loop (a window drag, a sleeping machine): the text crosses the band in a single frame.
                world.Step(60_000);
                // The long step only moves the text, 60 s at 50 a second being far beyond the
                // band; this call is what frees the slot.
                ctrl.ShowMarquee();
                Assert.Equal("", ctrl.TextArray[0]!.Content);
            }

            Assert.Empty(ctrl.m_TextTransList);
        }
    }

    [Fact]
    public void The_background_shows_while_a_text_is_on_the_band_and_fades_out_within_half_a_second_after()
    {
        var (world, ctrl) = Band();
        using (world)
        {
            var fade = ctrl.m_BGImage!.GetComponent<MarqueeFade>()!;
            // Kept to show at the end that the image was not transparent from the start, so the
            // zero alpha is the fade's doing.
            float fAlpha = ctrl.m_BGImage.Color.A;
            world.Run(0.2f);
            Assert.Equal(0f, fade.Factor);

            ctrl.SetMarquee("Hi", MarqueeType.Player);
            Run(world, ctrl, 0.6f);
            Assert.Equal(1f, fade.Factor);

            // Slowed time: the fade keeps to real seconds.
            world.Loop.Time.TimeScale = 0.1f;
            // Emptied by hand, because at a tenth of the speed the text would take far too long to
            // leave.
            ctrl.TextArray[0]!.Content = "";
            Run(world, ctrl, 0.24f);
            // 0.24 s of a half-second fade leaves about half. Counted in slowed time it would be
            // 0.024 s and the factor still near 0.95, outside this range.
            Assert.InRange(fade.Factor, 0.3f, 0.7f);
            Run(world, ctrl, 0.28f);
            Assert.Equal(0f, fade.Factor);
            Assert.Equal(0f, ctrl.m_BGImage.Color.A);
            Assert.True(fAlpha > 0f);
        }
    }

    /// <summary>
    /// Input and expected markup. A start marker without its end stays as it is, and two pairs in
    /// one text are replaced separately.
    /// </summary>
    public static TheoryData<string, string> Styled => new()
    {
        { @"Win \gold\1000\end\ coins", "Win <size=30><color=#FFD700>1000</color></size> coins" },
        { @"\gold\a\end\ and \gold\b\end\", "<size=30><color=#FFD700>a</color></size> and <size=30><color=#FFD700>b</color></size>" },
        { @"Only \gold\ start", @"Only \gold\ start" },
        { "Plain", "Plain" },
    };

    [Theory]
    [MemberData(nameof(Styled))]
    public void Style_markers_become_size_and_colour_markup_only_when_both_are_there(string strIn, string strOut)
    {
        // Start marker, end marker, size and colour; the colour is given without the # that the
        // markup adds.
        var (world, ctrl) = Band([new MarHVX("gold", "end", "30", "FFD700")]);
        using (world)
            Assert.Equal(strOut, ctrl.SetStrInfo(strIn, MarqueeType.System));
    }

    [Fact]
    public void The_band_moves_to_a_placeholder_and_takes_its_size()
    {
        var (world, ctrl) = Band();
        using (world)
        {
            // A first, different place, so that the comparison at the end proves the second call
            // moved the band.
            ctrl.SetMarqueePos(0, 0, 0, 10, 10);
            var before = ctrl.Panel_PaoMaDeng!.Transform.GetWorldRect();
            ctrl.SetMarqueePos(400, 500, 0, 600, 40);
            world.Step();

            var rect = ctrl.Panel_PaoMaDeng.Transform.GetWorldRect();
            // The given point is the middle of the band: 400 - 600 / 2 = 100 and 500 - 40 / 2 =
            // 480.
            Assert.Equal((100f, 480f, 600f, 40f), (rect.X, rect.Y, rect.Width, rect.Height));
            Assert.NotEqual(before, rect);
        }
    }

    [Fact]
    public void A_single_line_text_comes_in_pauses_in_the_middle_then_leaves_and_stops()
    {
        using var world = new ModuleWorld(new UiMask("Mask", Place.Center(400, 40))
        {
            Children = { new UiLabel("Text", Place.Center(10, 40), "", ModuleStyle.Body with { Wrap = false }) },
        });
        var marquee = world.Object("Mask").AddComponent<ModuleMarquee>();
        var text = world.Object("Mask/Text");
        int intervals = 0;
        marquee.MoveIntervalEvent = () => intervals++;
        marquee.Init(text, world.Object("Mask"), 1f, 5f, 2f);
        // A repeated Init is reported in the trace; the timings below still follow 5 s for the
        // mask's width and 2 s of pause.
        marquee.Init(text, world.Object("Mask"), 1f, 5f, 2f);
        Assert.Contains("[ModuleMarquee] Init -> 已经进行过初始化设置了", world.Lines);

        marquee.SetMarquee("A quick brown fox");
        float w = text.GetComponent<Text>()!.PreferredWidth;
        // Half the mask plus half the text puts the centred text just outside the right edge; a
        // width of 120 would give 260.
        float fStart = (w + 400f) / 2f;
        Assert.Equal(fStart, marquee.m_iMarqueeX);

        // 400 units in 5 s: 80 a second, so the middle comes after start / 80 seconds.
        world.Run(fStart / 80f - 0.1f);
        Assert.Equal(ModuleMarqueeAnim.MA_Start, marquee.m_iMarqueeAnim);
        // 0.1 s before the middle at 80 a second leaves 8 units; the range allows for whole frames
        // of 1.28.
        Assert.InRange(marquee.m_iMarqueeX, 6f, 10f);
        world.Run(0.2f);
        Assert.Equal((ModuleMarqueeAnim.MA_Stop, 0f), (marquee.m_iMarqueeAnim, text.Transform.LocalPosition.X));
        // About 1.8 s into the pause of 2 s, so the text still stands; the 0.5 s after it go past
        // the end of the pause.
        world.Run(1.7f);
        Assert.Equal(0f, marquee.m_iMarqueeX);
        world.Run(0.5f);
        Assert.Equal(ModuleMarqueeAnim.MA_End, marquee.m_iMarqueeAnim);
        Assert.True(marquee.m_iMarqueeX < 0f);

        // The way out is as long as the way in, and part of it is already done. Afterwards the
        // text is back at its start, stopped, and the interval event has come once.
        world.Run(fStart / 80f + 0.2f);
        Assert.Equal((ModuleMarqueeAnim.MA_NONE, false, fStart), (marquee.m_iMarqueeAnim, marquee.m_bStartPlay, marquee.m_iMarqueeX));
        Assert.Equal(1, intervals);

        // An empty text is reported and starts no run.
        marquee.SetMarquee("");
        Assert.Contains("[ModuleMarquee] SetMarquee() -> 传入字串为空", world.Lines);
        Assert.False(marquee.m_bStartPlay);
    }
}
