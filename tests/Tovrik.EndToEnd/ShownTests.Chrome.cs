/*
 * Presses keys and sends server messages by hand, then checks what the player sees on the screens
 * around a match: the quit question and a notice without a cancel, the text of the loading panel,
 * the line breaks on the level tiles, and a disabled button that must still be readable. Key
 * presses go through Press, which also runs the frames they need. The colour helpers work in a
 * chain for the last test: DrawnAlpha gives an element's opacity, Over blends it onto what lies
 * beneath, and Contrast compares the two results.
 */
using HVX;
using HVX.Module;
using NUV_GamePK;
using Tovrik.Engine;

namespace Tovrik.EndToEnd;

/// <summary>The screens' small faults a player runs into: each case once showed the fault.</summary>
public sealed partial class ShownTests
{
    private ModulePanelDialog Dialog => m_c.Main.globalCanvas!.moduleDialog!;

    /// <summary>
    /// Three frames pass after the key, so the asserts after a call need no wait of their own, and
    /// two calls in a row count as two separate presses.
    /// </summary>
    private void Press(Key key)
    {
        m_c.Input.PressKey(key);
        m_world.Frames(3);
    }

    [Fact]
    public void Escape_on_the_hard_level_menu_asks_first_and_only_OK_quits()
    {
        Assert.True(m_c.Shown("Panel_BigLevel"));

        Press(Key.Escape);
        Assert.False(m_c.Loop.QuitRequested);
        Assert.True(Dialog.Showing);
        Assert.Equal(LANGUAGE.GetString(StringList.Lobby_Logout_ConfirmMsg), Dialog.m_TxtMessage_General!.Content);
        // The Cancel button matters for the next step: Escape answers with it, and a dialog that
        // has none stays up, as the next test shows.
        Assert.True(Dialog.CancelShown);

        // Escape again is the question's Cancel: the menu stays and the game goes on.
        Press(Key.Escape);
        Assert.False(Dialog.Showing);
        Assert.False(m_c.Loop.QuitRequested);
        Assert.True(m_c.Shown("Panel_BigLevel"));

        // After a cancel the question has to come up afresh; Enter then gives its OK, and only
        // this pair may set the quit flag.
        Press(Key.Escape);
        Press(Key.Enter);
        Assert.True(m_c.Loop.QuitRequested);
    }

    [Fact]
    public void Escape_leaves_a_dialog_without_cancel_up()
    {
        Dialog.PointerConfirmEvent = () => { };
        Dialog.ShowMessage(DialogType.LOGIN, LANGUAGE.GetString(StringList.Sys_Disconnect));

        Press(Key.Escape);

        Assert.True(Dialog.Showing);
        Assert.Equal(LANGUAGE.GetString(StringList.Sys_Disconnect), Dialog.m_TxtMessage_General!.Content);
        Assert.False(m_c.Loop.QuitRequested);
    }

    [Fact]
    public void The_loading_panel_between_matching_and_the_versus_screen_says_what_it_waits_for()
    {
        EnterLevel();

        Assert.True(m_c.Main.isShowLoading);
        var status = SceneObject.FindActive("GlobalCanvas/Panel_Loading")!.FindDescendant("Text_Help")!.GetComponent<Text>()!;
        // Guards the comparison below: if the language file had no such text, an empty label would
        // equal an empty string and the test would pass with nothing shown.
        Assert.NotEqual("", LANGUAGE.GetString(StringList.Lobby_EnterGame_Wait2));
        Assert.Equal(LANGUAGE.GetString(StringList.Lobby_EnterGame_Wait2), status.Content);
    }

    [Fact]
    public void No_line_of_a_level_tile_ends_with_the_name_s_separator()
    {
        m_c.Obj("Panel_Loading_B").SetActive(true);
        // Levels the language file does not name: the tiles show the names the server gives.
        string[] ary_strNames = ["Colours · Listen", "Numbers · Look", "Farm animals · Listen", "Clothes · Read", "颜色·听音", "农场动物·看词"];
        Send(PKACT.SVCL_GameList, [ary_strNames.Length, 0, ary_strNames.Length], [.. ary_strNames.Select((n, i) => LevelRow(109001 + i, n))]);
        m_world.Frames(2);

        var tiles = m_c.Levels.m_ary_ButtonLevels.Take(ary_strNames.Length).ToArray();
        Assert.All(tiles, tile =>
        {
            var text = tile.goButtonNormal!.GetComponentInChildren<Text>()!;
            var layout = text.GetLayout();
            foreach (var line in layout.Lines)
            {
                // Blanks are dropped before looking at the ends of the line. "Colours · Listen"
                // broken after the separator gives the line "Colours · ", whose last glyph is a
                // space and would hide the separator.
                var glyphs = layout.Glyphs.Slice(line.FirstGlyph, line.GlyphCount).ToArray().Where(g => g.Codepoint is not (' ' or '\n')).ToArray();
                // The length check comes first because indexing an empty array would throw; it
                // also makes a blank line fail.
                Assert.True(glyphs.Length > 0 && glyphs[^1].Codepoint != PKLevelNames.SEPARATOR && glyphs[0].Codepoint != PKLevelNames.SEPARATOR,
                    "a line of \"" + text.Content.Replace("\n", "|") + "\" starts or ends with the separator");
            }
            // The start dialog still names the whole level.
            Assert.Contains(PKLevelNames.SEPARATOR, tile.m_text);
        });
    }

    /// <summary>The contrast of two colours as the web's accessibility rules count it (1 to 21; 4.5 reads well).</summary>
    private static double Contrast(Color a, Color b)
    {
        // Undoes the sRGB encoding, which is linear near black and a power curve above it. The
        // luminance weights add up to 1, so white has luminance 1 and black 0.
        static double Channel(float c) => c <= 0.04045f ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        static double Luminance(Color c) => 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
        double la = Luminance(a), lb = Luminance(b);
        // The lighter colour goes on top, so the order of the arguments does not matter. Black and
        // white give 1.05 / 0.05 = 21, equal colours give 1.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// Blends onto an opaque colour: alpha 1 gives the top, 0 gives what is under it, and black at
    /// 0.5 over white gives mid grey.
    /// </summary>
    private static Color Over(Color top, float alpha, Color under) =>
        new(top.R * alpha + under.R * (1 - alpha), top.G * alpha + under.G * (1 - alpha), top.B * alpha + under.B * (1 - alpha));

    // The alpha an element is drawn with: its colour's, times every group's above it.
    private static float DrawnAlpha(Graphic g)
    {
        float a = (g.Color * g.Tint).A;
        // The walk starts at the element's own object, so a group on it counts too; an object
        // without a group counts as 1. Two nested groups at 0.5 leave a quarter of the colour's
        // alpha.
        for (var o = g.SceneObject; o is not null; o = o.Parent)
            a *= o.GetComponent<CanvasGroup>()?.Alpha ?? 1f;
        return a;
    }

    [Fact]
    public void A_caption_button_that_cannot_be_pressed_still_reads_and_looks_faded()
    {
        StartMatch(iQs: 3);
        // A 1 in the records is a right answer. With all three right there is nothing to review,
        // which is what disables the button.
        Act([GACT.AnsRecords, 1, 1, 1], "猫\tcat\n", "狗\tdog\n", "牛\tcow\n");
        m_world.Frames(40);

        var button = m_c.Obj("Button_Answer_Review").GetComponent<Button>()!;
        Assert.False(button.Interactable);
        var face = button.SceneObject.GetComponent<Image>()!;
        var sprite = face.Sprite!;
        // The pixel at the middle of the sprite stands for the whole face, so the border and
        // rounded corners do not enter the measurement.
        Color facePixel = sprite.Texture.GetPixel((int)sprite.Rect.Center.X, (int)sprite.Rect.Center.Y) * face.Color * face.Tint;
        // On the records' white card.
        Color faceShown = Over(facePixel, DrawnAlpha(face), Color.White);
        var label = button.SceneObject.GetComponentInChildren<Text>()!;
        // The caption is blended onto the face as already faded, not onto white, because that is
        // the background it is read against.
        Color labelShown = Over(label.Color * label.Tint, DrawnAlpha(label), faceShown);

        // The two limits pull against each other: fading the whole button further helps the second
        // but lowers the caption's contrast here.
        Assert.True(Contrast(labelShown, faceShown) >= 4.5, "the caption of the review button reads at a contrast of " + Contrast(labelShown, faceShown).ToString("F1"));
        // Faded all the same: its face is much paler than when it can be pressed.
        Assert.True(Contrast(faceShown, Color.White) < 2.0, "the face stands out at " + Contrast(faceShown, Color.White).ToString("F1"));
    }
}
