/*
 * Exercises the components that draw numbers, pictures and cards by putting sprites on a group's
 * child images. A test builds a row of children with Group, adds one component to that row, calls
 * Init with the sprites, then Show or one of its variants, and compares the children with the
 * expected text. Init has to come before drawing, since it ties the component to the children and
 * the sprites. Rolling changes also need frames, so those tests start a routine and step the
 * world's manual clock. xUnit creates a new instance of the class for a test case, so a case gets
 * its own world, disposed afterwards.
 */
using HVX.Module;
using Tovrik.Engine;

namespace Tovrik.Client.Tests.Modules;

/// <summary>Numbers and pictures drawn with sprites on a group's images; what shows is read back from the active children.</summary>
[Collection("Engine")]
public sealed class ImageDisplayTests : IDisposable
{
    private static readonly Texture2D s_art = new(4, 4) { Name = "art" };
    /// <summary>
    /// Static fields are initialised in the order they are written, so this must stay below s_art,
    /// which Sprite.Create receives. The index of a sprite equals the digit in its name (d0 to d9),
    /// which lets Read turn a sprite back into a digit.
    /// </summary>
    private static readonly Sprite[] Digits = [.. Enumerable.Range(0, 10).Select(i => Sprite.Create(s_art, "d" + i))];

    private readonly ModuleWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>A group whose children are named by the characters of <paramref name="strLayout"/> (a digit position is "#").</summary>
    private SceneObject Group(string strLayout)
    {
        // One character makes one child, in order, so a child's index equals its position in the
        // layout: "#,###" gives c0, ",", c2, c3, c4. Read relies on the leading "c" to tell a
        // digit position without a digit sprite ("?") from a separator.
        var group = new UiPanel("Group", Place.Center(400, 40)).Build(m_world.Canvas);
        for (int i = 0; i < strLayout.Length; i++)
            new UiImage(strLayout[i] == '#' ? "c" + i : strLayout[i].ToString(), Place.Center(20, 30), ModuleStyle.Status).Build(group);
        return group;
    }

    /// <summary>The active children, digits by their sprite, others by their name.</summary>
    private static string Read(SceneObject group) => string.Concat(group.Children.Where(c => c.ActiveSelf).Select(c =>
        c.GetComponent<Image>()?.Sprite is { } s && s.Name.StartsWith('d') ? s.Name[1..] : c.Name.StartsWith('c') ? "?" : c.Name));

    /// <summary>
    /// The format and the layout have one character per child. Without filling, unused leading
    /// digits and their separators are switched off, so 1234 leaves "1,234" of nine children; with
    /// filling they stay on as zeros. Decimals are rounded to the places in the format (3.256 gives
    /// 3.26), and zero still shows one digit.
    /// </summary>
    [Theory]
    // format, layout of the children, number, zero filling, what shows
    [InlineData("0,000,000", "#,###,###", 1234.0, false, "1,234")]
    [InlineData("0,000,000", "#,###,###", 1234.0, true, "0,001,234")]
    [InlineData("0,000,000", "#,###,###", 0.0, false, "0")]
    [InlineData("00.00", "##.##", 12.5, false, "12.50")]
    [InlineData("00.00", "##.##", 3.256, false, "3.26")]
    [InlineData("x0,000.00", "x#,###.##", 1234.5, false, "x1,234.50")]
    [InlineData("x0,000.00", "x#,###.##", 7.0, true, "x0,007.00")]
    [InlineData("auto", "###", 42.0, false, "42")]
    public void A_format_lays_out_the_children_and_the_number_shows_in_them(string strFormat, string strLayout, double dNum, bool bFill, string strShown)
    {
        var group = Group(strLayout);
        var number = group.AddComponent<ModuleImageNumber>();

        number.Init(group, Digits, bFill, strFormat);
        number.Show(dNum);

        Assert.True(number.m_bInitialed);
        Assert.Equal(strShown, Read(group));
    }

    /// <summary>
    /// Both arrays run from the right, lowest place first. With nine children the separators sit at
    /// 1 and 5, so the thousands separator (5) comes before the millions one (1), and the digit
    /// list starts with the ones at child 8.
    /// </summary>
    [Fact]
    public void The_nine_child_format_has_seven_digits_and_separators_at_children_one_and_five()
    {
        var group = Group("#,###,###");
        var number = group.AddComponent<ModuleImageNumber>();
        number.Init(group, Digits, false, "0,000,000");

        Assert.Equal([group.GetChild(5), group.GetChild(1)], number.m_ary_goThousandQuintile);
        Assert.Equal([8, 7, 6, 4, 3, 2, 0], number.m_ary_goInteger.Select(go => go.SiblingIndex));
    }

    /// <summary>
    /// The display is set to 5 first so that an ignored call can be told from a drawn one: -1
    /// leaves the 5 standing, while 123456789 on three images keeps only 789.
    /// </summary>
    [Theory]
    [InlineData(-1.0)]
    [InlineData(123456789.0)]
    public void A_minus_number_draws_nothing_and_one_too_large_keeps_its_lower_digits(double dNum)
    {
        var group = Group("###");
        var number = group.AddComponent<ModuleImageNumber>();
        number.Init(group, Digits, false, "000");
        number.Show(5);

        number.Show(dNum);

        Assert.Equal(dNum < 0 ? "5" : "789", Read(group));
    }

    /// <summary>
    /// After a refused format, Show must leave the children untouched. The three "?" mean that the
    /// images are still active and carry no digit sprite.
    /// </summary>
    [Theory]
    [InlineData("0000", "###")]    // one character more than children
    [InlineData("0a0", "###")]     // not a number
    [InlineData("", "###")]
    public void A_format_that_does_not_fit_leaves_the_display_uninitialised(string strFormat, string strLayout)
    {
        var group = Group(strLayout);
        var number = group.AddComponent<ModuleImageNumber>();

        number.Init(group, Digits, false, strFormat);
        number.Show(1);

        Assert.False(number.m_bInitialed);
        Assert.Equal("???", Read(group));
    }

    [Fact]
    public void A_rolling_change_moves_evenly_to_its_target_then_the_next_one_follows()
    {
        var group = Group("####");
        var number = group.AddComponent<ModuleImageNumber>();
        number.Init(group, Digits, false, "0000");
        number.ShowRight(0);
        // Targets wait in a queue with their own durations. Starting the routine takes the first
        // one out, and the next begins from the value the first ended on: 0 to 100 in one second,
        // then 100 to 40 in half a second.
        number.AddRotateNumber(100, 1f);
        number.AddRotateNumber(40, 0.5f);

        number.StartRoutine(number.StartRotateNumer());
        // Run steps whole 16 ms frames, so half a second becomes 32 frames or 0.512 s, and an even
        // roll stands near 51. The range leaves room for a few frames of difference.
        m_world.Run(0.5f);
        Assert.InRange(number.m_dCurrentNum, 45.0, 55.0);
        Assert.Equal(((int)Math.Round(number.m_dCurrentNum)).ToString(System.Globalization.CultureInfo.InvariantCulture), Read(group));

        // A second start while one runs is refused.
        number.StartRoutine(number.StartRotateNumer());
        // The end value is still 100 and the 40 is still queued, so the refused start has neither
        // taken a target nor restarted the running change.
        Assert.Equal((100.0, 1), (number.m_dEndNum, number.m_ary_iRotateNum.Count));
        m_world.Run(0.6f);
        Assert.Equal((100.0, 40.0), (number.m_dStartNum, number.m_dEndNum));
        Assert.True(number.m_bInAnimation);
        m_world.Run(0.6f);
        Assert.Equal((40.0, false, "40"), (number.m_dCurrentNum, number.m_bInAnimation, Read(group)));
        Assert.Empty(number.m_ary_iRotateNum);
    }

    /// <summary>
    /// A routine stopped by hiding its group never reaches its own end, so the in-animation flag
    /// has to be cleared some other way. The second roll, to 7, shows that a new start is accepted
    /// afterwards.
    /// </summary>
    [Fact]
    public void A_rolling_change_cut_short_by_hiding_its_group_leaves_the_display_free_to_roll_again()
    {
        var group = Group("####");
        var number = group.AddComponent<ModuleImageNumber>();
        number.Init(group, Digits, false, "0000");
        number.ShowRight(0);
        number.AddRotateNumber(100, 1f);
        number.StartRoutine(number.StartRotateNumer());
        m_world.Run(0.3f);

        // Hiding the group stops its routines mid-change.
        group.SetActive(false);
        m_world.Step();
        group.SetActive(true);
        Assert.False(number.m_bInAnimation);

        number.AddRotateNumber(7, 0.2f);
        number.StartRoutine(number.StartRotateNumer());
        m_world.Run(0.4f);
        Assert.Equal((7.0, "7", false), (number.m_dCurrentNum, Read(group), number.m_bInAnimation));
    }

    [Fact]
    public void A_rolling_change_draws_every_step_without_allocating()
    {
        var group = Group("#,###,###.##");
        var number = group.AddComponent<ModuleImageNumber>();
        number.Init(group, Digits, false, "0,000,000.00");
        number.ShowRight(0);
        // 9,000,000 in 100 seconds is 90,000 a second, or 1,440 per 16 ms frame, so the number
        // differs at every measured step and the roll is far from finished after the 40 frames.
        number.AddRotateNumber(9_000_000, 100f);
        number.StartRoutine(number.StartRotateNumer());
        m_world.Run(0.5f);

        // Read builds strings and so allocates; it is kept outside the measured steps. Comparing
        // its results proves that the steps really redrew the number.
        string strBefore = Read(group);
        int iAllocatingFrames = 0;
        for (int i = 0; i < 40; i++)
        {
            long lBefore = GC.GetAllocatedBytesForCurrentThread();
            m_world.Step();
            if (GC.GetAllocatedBytesForCurrentThread() != lBefore)
                iAllocatingFrames++;
        }

        Assert.NotEqual(strBefore, Read(group));
        // A per-step allocation shows in every frame; the runtime's background recompilation may cost one.
        Assert.InRange(iAllocatingFrames, 0, 1);
    }

    /// <summary>
    /// Child 0 holds the ones, so 1234 on three images reads "432" and loses its thousands.
    /// Centring 42 on five images leaves one image free below and two above, as (5 - 2) / 2 rounds
    /// down to 1. ShowNoZero switches the whole row off for 0, but otherwise keeps unused images on
    /// without a sprite.
    /// </summary>
    [Theory]
    // images, call, number, what shows (child 0 first, "-" for an image that is off, "_" for one on without a sprite)
    [InlineData(3, "Show", 0, "0--")]
    [InlineData(3, "Show", 1234, "432")]
    [InlineData(5, "ShowCenter", 42, "-24--")]
    [InlineData(5, "ShowCenter", 0, "--0--")]
    [InlineData(4, "ShowLeft", 7, "---7")]
    [InlineData(4, "ShowNoZero", 0, "----")]
    [InlineData(5, "ShowNoZero", 42, "_24__")]
    public void Whole_numbers_go_to_the_children_by_digit(int iImages, string strCall, int iNum, string strShown)
    {
        var group = Group(new string('#', iImages));
        var num = group.AddComponent<ModuleImageNum>();
        num.Init(group, Digits, false);
        // Fills the row with eights first, so an image that the tested call fails to clear or
        // switch off shows up in the result.
        num.Show(88888);

        switch (strCall)
        {
            case "Show": num.Show(iNum); break;
            case "ShowCenter": num.ShowCenter(iNum); break;
            case "ShowLeft": num.ShowLeft(iNum); break;
            default: num.ShowNoZero(iNum); break;
        }

        Assert.Equal(strShown, string.Concat(group.Children.Select(c =>
            !c.ActiveSelf ? "-" : c.GetComponent<Image>()!.Sprite is { } s ? s.Name[1..] : "_")));
    }

    [Fact]
    public void Whole_numbers_are_drawn_without_allocating()
    {
        var group = Group("#####");
        var num = group.AddComponent<ModuleImageNum>();
        num.Init(group, Digits, true);
        // A local function that is only called directly keeps its captured variables off the heap,
        // so calling it adds nothing to the measured bytes. ShowCenter stays last because the
        // final check reads its layout.
        void DrawAll(int i)
        {
            num.Show(i);
            num.ShowNoZero(i);
            num.ShowLeft(i);
            num.ShowCenter(i);
        }
        // Warm-up: the first calls may allocate once for reasons that have nothing to do with
        // drawing, so they run before counting starts.
        for (int i = 0; i < 10; i++)
            DrawAll(i * 137);

        int iAllocating = 0;
        for (int i = 0; i < 40; i++)
        {
            long lBefore = GC.GetAllocatedBytesForCurrentThread();
            DrawAll(1000 + i * 211);
            if (GC.GetAllocatedBytesForCurrentThread() != lBefore)
                iAllocating++;
        }

        // The last drawing: 9229 centred, ones first.
        Assert.Equal("9229-", string.Concat(group.Children.Select(c =>
            !c.ActiveSelf ? "-" : c.GetComponent<Image>()!.Sprite!.Name[1..])));
        Assert.InRange(iAllocating, 0, 1);
    }

    /// <summary>
    /// The ones are at child 0, so 7 on four filled images reads "7000" from child 0 upwards, which
    /// is 0007 in number order.
    /// </summary>
    [Fact]
    public void Zero_filling_fills_every_image()
    {
        var group = Group("####");
        var num = group.AddComponent<ModuleImageNum>();
        num.Init(group, Digits, true);

        num.Show(7);

        Assert.Equal("7000", string.Concat(group.Children.Select(c => c.GetComponent<Image>()!.Sprite!.Name[1..])));
    }

    [Fact]
    public void Pictures_go_to_units_by_index_and_bad_units_or_counts_change_nothing()
    {
        var group = Group("###");
        var general = group.AddComponent<ModuleImageGeneral>();
        general.Init(group, Digits, true);

        // Two pictures for three images are accepted and fill children 0 and 1, and the next call
        // sets unit 2. The display must still read 789 after the three calls that follow, so none
        // of them may draw anything, not even in part.
        general.Show([7, 8]);
        general.Show(2, 9);
        general.Show(3, 1);
        general.Show([1, 1, 1, 1]);
        general.Show(5);

        Assert.Equal("789", Read(group));
        Assert.Contains("[ModuleImageGeneral] iUnit Error", m_world.Lines);
        Assert.Equal(2, m_world.Lines.Count(l => l == "[ModuleImageGeneral] PicID length must match mahjong length"));
    }

    /// <summary>
    /// The index is the suit's start plus the rank: s from 0, h from 13, d from 26, c from 39, with
    /// a as 0, 2 to 9 as 1 to 8, 0 as 9 and k as 12. So h0 is 13 + 9 = 22 and d9 is 26 + 8 = 34.
    /// Codes that cannot be read give 54 and a trace line.
    /// </summary>
    [Theory]
    [InlineData("sa", 0)]
    [InlineData("h0", 22)]
    [InlineData("ck", 51)]
    [InlineData("jb", 53)]
    [InlineData("d9", 34)]
    [InlineData("jq", 54)]
    [InlineData("abc", 54)]
    public void Card_codes_map_to_their_sprite(string strCode, int iExpected)
    {
        Assert.Equal(iExpected, ModuleImagePoker.GetSuitNumber(strCode));
        if (strCode == "jq")
            Assert.Contains("[ModuleImagePoker] Suit string ERROR", m_world.Lines);
        if (strCode == "abc")
            Assert.Contains("[ModuleImagePoker] Suit length must be 2", m_world.Lines);
    }

    [Fact]
    public void Cards_show_lower_cased_codes_in_order_and_the_rest_are_switched_off()
    {
        var art = new Texture2D(4, 4) { Name = "cards" };
        var cards = Enumerable.Range(0, ModuleImagePoker.CardSprites).Select(i => Sprite.Create(art, "card" + i)).ToArray();
        var group = Group("####");
        var poker = group.AddComponent<ModuleImagePoker>();
        poker.Init(group, cards, true);

        // The text is cut into pairs of characters after lower-casing: hk is 13 + 12 = 25 and d2
        // is 26 + 1 = 27. The two images left over are switched off.
        poker.Show("HKd2");

        Assert.Equal(["card25", "card27"], group.Children.Take(2).Select(c => c.GetComponent<Image>()!.Sprite!.Name));
        Assert.Equal([true, true, false, false], group.Children.Select(c => c.ActiveSelf));
        // An odd number of characters, and five cards for four images, are both refused before
        // anything changes, so the two cards stay up.
        poker.Show("abc");
        poker.Show("h2h3h4h5h6");
        Assert.Equal([true, true, false, false], group.Children.Select(c => c.ActiveSelf));
        Assert.Contains("[ModuleImagePoker] Suit length must match poker length", m_world.Lines);
    }
}
