/*
 * Runs a booted client frame by frame and compares the scene's state, the trace lines and the
 * outgoing commands with what each test expects. xUnit makes a new instance for each test and
 * awaits InitializeAsync first, so the world, the client and the list of sent commands are not
 * carried from one test to the next. Messages go in through Send, or through Act for those inside
 * a match. Match tests call StartMatch first, then Question, then Act with the verdicts and the
 * end of the match. Time passes only as frames are stepped, about 60 to a second, so a wait is a
 * number of frames or a condition with a frame limit.
 */
using Dovanth5;
using NUV_GamePK;
using Tovrik.Engine;

namespace Tovrik.EndToEnd;

/// <summary>
/// The edge cases of the game's screens, on the real client and its real scene: the client boots
/// and logs in, then its connection is closed and the test hands the stage the server's messages
/// itself, checking what is shown and what the stage would send.
/// </summary>
[Collection("Game")]
public sealed partial class ShownTests : IAsyncLifetime
{
    private GameWorld m_world = null!;
    private GameClient m_c = null!;
    /// <summary>
    /// Commands in the order the stage raised them, with the index of the chosen answer (0 to 3 for
    /// buttons A to D) or -1 for Next. Tests compare the whole list, so a command sent twice fails
    /// them as surely as a missing one.
    /// </summary>
    private readonly List<(int Command, int Index)> m_sent = [];

    /// <summary>
    /// The order matters: the login has to reach the menu before the connection is cut, and the
    /// disconnect has to be handled before its message is put away, or it could come up later over
    /// the screen under test. CommandSent is hooked last, so nothing sent during boot and login
    /// gets into m_sent.
    /// </summary>
    public async Task InitializeAsync()
    {
        m_world = await GameWorld.StartAsync();
        m_c = m_world.StartClient();
        new ScriptedPlayer(m_world).WaitShown("Panel_BigLevel");
        m_c.Main.network!.Disconnect();
        m_world.Until(() => m_c.Traced("StageGamePK.Recv_YLMQ_DISCONNECT"), "the disconnect");
        m_world.Frames(2);
        m_c.Stage!.HideShowMsg();
        m_c.Stage.CommandSent += (cmd, idx) => m_sent.Add((cmd, idx));
    }

    public async Task DisposeAsync() => await m_world.DisposeAsync();

    /// <summary>
    /// Steps one frame after the message arrives, so a caller can check its immediate effects at
    /// once. Whatever is animated or timed needs more frames from the caller.
    /// </summary>
    private void Send(int iAction, int[] ints, params string[] strs)
    {
        m_c.Arrive(iAction, ints, strs);
        m_world.Frames(1);
    }

    /// <summary>
    /// Messages inside a match share one protocol action; the first number, a GACT value, tells
    /// them apart and the rest are that kind's arguments.
    /// </summary>
    private void Act(int[] ints, params string[] strs) => Send(PKACT.SVCL_GameAction, ints, strs);

    /// <summary>
    /// Columns are positional, so their order must match what the client reads. The last one is the
    /// id plus one, which chains consecutive rows: level 101001 ends in 101002.
    /// </summary>
    private static string LevelRow(int iId, string strName, int iQs = 3, int iCountdown = 10) =>
        PKRow.Make(iId, strName, 10, 5, 100, iCountdown, 20, iQs, 1, 1, 0, iId + 1);

    /// <summary>
    /// Fills the whole row with "1" first, so that the columns a test does not care about still
    /// hold a readable number, then sets the stars.
    /// </summary>
    private static string ResultRow(int iStars)
    {
        var cols = new object[PKDB_UserGame.TableEnd];
        Array.Fill(cols, "1");
        cols[PKDB_UserGame.Stars] = iStars;
        return PKRow.Make(cols);
    }

    /// <summary>
    /// Builds the strings of one SVCL_GameList message: the level rows first, then one result row
    /// for each passed level, in the same order. Page(12, 12, 2) gives levels 101013 to 101024,
    /// named L13 to L24, followed by two results with 1 and 2 stars; the stars run 1, 2, 3 and
    /// start again.
    /// </summary>
    private static string[] Page(int iFirst, int iCount, int iPassed) =>
        [.. Enumerable.Range(iFirst, iCount).Select(i => LevelRow(101001 + i, "L" + (i + 1))), .. Enumerable.Range(0, iPassed).Select(i => ResultRow(i % 3 + 1))];

    /// <summary>
    /// The numbers of each message are the total, the page index and the levels on that page: 25
    /// levels at 12 a page make 12 + 12 + 1. Page index 1 holds the current level but no passed
    /// one, and the list still opens on index 0; a page that is partly passed would be opened
    /// instead.
    /// </summary>
    [Fact]
    public void Twenty_five_levels_with_twelve_passed_open_on_page_one_with_level_thirteen_current()
    {
        // Put up by hand, because no click on a hard level has raised it here; without this the
        // later check that the loading panel goes away would prove nothing.
        m_c.Obj("Panel_Loading_B").SetActive(true);
        Send(PKACT.SVCL_GameList, [25, 0, 12], Page(0, 12, 12));
        Send(PKACT.SVCL_GameList, [25, 1, 12], Page(12, 12, 0));
        // Two of the three pages are in: the list must stay hidden until the last one has come.
        Assert.True(m_c.Shown("Panel_Loading_B"));
        Assert.False(m_c.Shown("Panel_GameLevel"));
        Send(PKACT.SVCL_GameList, [25, 2, 1], Page(24, 1, 0));
        Assert.False(m_c.Shown("Panel_Loading_B"));
        Assert.True(m_c.Shown("Panel_GameLevel"));

        var levels = m_c.Levels;
        Assert.Equal((0, 3, 12), (levels.m_iPage, levels.m_iPageMax, levels.m_iPassCount));
        // The page count sits clear of every level on the page, with room to spare.
        var r = m_c.Obj("Text_PageB_Page_Pill").Transform.GetWorldRect();
        // The pill's rectangle is grown by 8 units on each side, so a level that comes nearer than
        // that counts as an overlap.
        var pill = Rect.MinMaxRect(r.XMin - 8, r.YMin - 8, r.XMax + 8, r.YMax + 8);
        Assert.All(levels.m_ary_ButtonLevels, b => Assert.False(pill.Overlaps(b.goLevel!.Transform.GetWorldRect()), b.goLevel.Name));
        Assert.Equal("1/3", m_c.TextOf("Text_PageB_Page"));
        Assert.All(levels.m_ary_ButtonLevels, b => Assert.Equal(EBGLState.Passed, b.state));
        // Stars on the passed look follow each level's result.
        Assert.Equal(2, Enumerable.Range(1, 3).Count(s => levels.m_ary_ButtonLevels[1].goButtonPass!.FindDescendant("Star_" + s + "_On")!.ActiveSelf));
        Assert.False(m_c.Obj("Button_PageB_L").GetComponent<Button>()!.Interactable);
        // An arrow that cannot turn the page is faded, icon and all.
        float Dim(string strArrow) => m_c.Obj(strArrow).GetComponent<DimWhenDisabled>()!.alpha;
        Assert.Equal((DimWhenDisabled.DIM_ALPHA, 1f), (Dim("Button_PageB_L"), Dim("Button_PageB_R")));

        // Called directly, past the disabled arrow, so it is the method itself that has to hold
        // the page at 0. The same is done at the last page further down.
        levels.OnClick_PageLeft();
        Assert.Equal(0, levels.m_iPage);
        m_c.Click("Button_PageB_R");
        m_world.Frames(3);
        Assert.Equal(1, levels.m_iPage);
        Assert.Equal(EBGLState.LevelNow, levels.m_ary_ButtonLevels[0].state);
        Assert.True(m_c.Shown("Panel_Move_Tovrik_Character_S"));
        // The character is moved under the current level's object, so it is placed with that level
        // and not at a spot of its own.
        Assert.Same(levels.m_ary_ButtonLevels[0].goLevel, m_c.Obj("Panel_Move_Tovrik_Character_S").Parent);
        Assert.All(levels.m_ary_ButtonLevels.Skip(1), b => Assert.Equal(EBGLState.Locked, b.state));
        Assert.True(m_c.Obj("Panel_PageB_Main_B").GetComponentInChildren<Button>()!.SceneObject.FindDescendant("Image_Lock")!.ActiveSelf);
        levels.OnClick_PageRight();
        Assert.Equal(2, levels.m_iPage);
        // The direct call steps no frame, and the arrows' fading has to catch up with their new
        // state before it is read.
        m_world.Frames(1);
        Assert.Equal((1f, DimWhenDisabled.DIM_ALPHA), (Dim("Button_PageB_L"), Dim("Button_PageB_R")));
        // The last page holds one level, 25 - 2 * 12, so its first slot is used and the second is
        // hidden.
        Assert.True(levels.m_ary_ButtonLevels[0].goLevel!.ActiveSelf);
        Assert.False(levels.m_ary_ButtonLevels[1].goLevel!.ActiveSelf);
        levels.OnClick_PageRight();
        Assert.Equal(2, levels.m_iPage);
    }

    /// <summary>The top of every screen: its title card, or the dialog card that comes up over it; and the sun in the sky behind them.</summary>
    private static readonly string[] s_ary_strTopCards =
    [
        "Text_BigLevel_Title_Pill", "Text_PageB_Title_Pill", "Button_PageB_Back", "Panel_Countdown", "Panel_DialogGameStart_Card",
        "Panel_Win_Card", "Panel_Flat_Card", "Panel_Lose_Card", "Panel_DialogGameRecord_Card", "Panel_Review_Card", "Panel_PageI_Card",
        "Panel_Main_Player_R", "Panel_Guide_Card", "Sun",
    ];

    /// <summary>Window shapes a player may have: 16:9 at two sizes, 4:3, portrait and very wide.</summary>
    public static readonly TheoryData<int, int> s_windowShapes = new() { { 1280, 720 }, { 1920, 1080 }, { 1024, 768 }, { 1080, 1920 }, { 2560, 1080 } };

    /// <summary>
    /// The cards are measured where the layout puts them, without opening their panels, so one run
    /// covers screens that are not up together. The frames after the size change let the layout
    /// settle before the rectangles are read.
    /// </summary>
    [Theory]
    [MemberData(nameof(s_windowShapes))]
    public void The_announcement_band_and_the_language_button_leave_every_screens_title_and_dialog_card_clear(int w, int h)
    {
        m_c.Loop.Platform.SetScreenSize(w, h);
        m_world.Frames(3);
        var band = SceneObject.FindActive("GlobalCanvas/Panel_PaoMaDeng")!.Transform.GetWorldRect();
        // The band runs along the top (y grows upwards): each card's top edge stays some pixels below its bottom edge.
        var covered = s_ary_strTopCards.Where(strCard => band.YMin - m_c.Obj(strCard).Transform.GetWorldRect().YMax < 4f).ToList();
        // The offenders are gathered first and named together with the window's size, so one
        // failure shows which cards are too close. A gap under 4 counts: with the band's bottom at
        // 700, a card's top at 697 is reported and one at 695 is not.
        Assert.True(covered.Count == 0, string.Join(", ", covered) + " under the band " + band + " at " + w + "x" + h);
        var language = SceneObject.FindActive("GlobalCanvas/Panel_Language/Button_Language")!.Transform.GetWorldRect();
        Assert.False(language.Overlaps(band));
        Assert.DoesNotContain(s_ary_strTopCards, strCard => m_c.Obj(strCard).Transform.GetWorldRect().Overlaps(language));
    }

    /// <summary>
    /// A page's title and controls, each with the part of the page it belongs by and on which side
    /// of it it sits: above, left, right, or low in the gap beside it (its bottom edge below the content's).
    /// </summary>
    private static readonly (string Control, string Content, char Side)[] s_ary_pageControls =
    [
        ("Text_BigLevel_Title_Pill", "Panel_BigLevel_BTN_A", 'T'), ("Text_PageB_Title_Pill", "Panel_PageB_Main_B", 'T'),
        ("Button_PageB_Back", "Panel_PageB_Main_A", 'T'), ("Text_PageB_Page_Pill", "Panel_PageB_Main_J", 'B'),
        ("Button_PageB_L", "Panel_PageB_Main_H", 'L'), ("Button_PageB_R", "Panel_PageB_Main_E", 'R'), ("Panel_Countdown", "Panel_MainBorder", 'T'),
    ];

    /// <summary>
    /// Checks both directions: a control must not run into its content, and must not drift away
    /// from it towards the window's edge. Either fault is listed with its gap, so the sign tells
    /// which one it was.
    /// </summary>
    [Theory]
    [MemberData(nameof(s_windowShapes))]
    public void A_pages_title_and_controls_stay_by_its_content_at_every_window_shape(int w, int h)
    {
        m_c.Loop.Platform.SetScreenSize(w, h);
        m_world.Frames(3);
        var far = new List<string>();
        foreach (var (strControl, strContent, side) in s_ary_pageControls)
        {
            Rect c = m_c.Obj(strControl).Transform.GetWorldRect(), p = m_c.Obj(strContent).Transform.GetWorldRect();
            // The distance from the content outwards, negative when the control reaches into it.
            // For 'T', a content top at 500 and a control bottom at 540 give 40, which passes if
            // the content is at least 40 high. 'B' compares the two bottom edges instead, because
            // that control sits beside the content and only has to hang lower.
            float gap = side switch { 'T' => c.YMin - p.YMax, 'B' => p.YMin - c.YMin, 'L' => p.XMin - c.XMax, _ => c.XMin - p.XMax };
            // Some space, never more than the content's own size: on a tall or wide window the
            // window's edges lie far from the centred content.
            if (gap < 0f || gap > (side is 'T' or 'B' ? p.Height : p.Width))
                far.Add(strControl + " " + gap);
        }
        Assert.True(far.Count == 0, string.Join(", ", far) + " at " + w + "x" + h);
    }

    /// <summary>Pieces laid beside others ("Parent/Piece" where the name is not unique), what they must not cover, and the room they need.</summary>
    private static readonly (string[] Pieces, string[] Clear, float Room)[] s_ary_clearOf =
    [
        // The players' marks at the picture frame's corners: the replay button, the timer, the question count, the prompt.
        (["Panel_MainBorder_o_L", "Panel_MainBorder_x_L", "Panel_MainBorder_o_R", "Panel_MainBorder_x_R"],
            ["Button_Horn", "Panel_Hourglass_A", "Panel_Hourglass", "Panel_Fraction", "Panel_Prompt"], 0f),
        // The prompt and the answers under it.
        (["Panel_Prompt"], ["Button_MainBTN_4_A", "Button_MainBTN_4_B"], 0f),
        // The winner's sparkles on the result: the middle card with the score; their 300-unit group pulses 8 % larger.
        (["Panel_PageI_Star_L/Image_PageI_Sparkle_1", "Panel_PageI_Star_L/Image_PageI_Sparkle_2",
            "Panel_PageI_Star_R/Image_PageI_Sparkle_1", "Panel_PageI_Star_R/Image_PageI_Sparkle_2"], ["Panel_PageI_Border"], 12f),
    ];

    [Fact]
    public void The_frame_marks_and_the_result_sparkles_cover_nothing_beside_them()
    {
        // Collects each piece and neighbour that meet, so a failure lists the pairs and not just
        // the first one found.
        var covering = new List<string>();
        foreach (var (pieces, clear, room) in s_ary_clearOf)
        {
            foreach (string strPiece in pieces)
            {
                // The sparkles have the same names under both stars, so
                // "Panel_PageI_Star_L/Image_PageI_Sparkle_1" is looked up as the parent first and
                // then the piece below it. A name without a slash is looked up directly.
                int slash = strPiece.IndexOf('/');
                var piece = slash < 0 ? m_c.Obj(strPiece) : m_c.Obj(strPiece[..slash]).FindDescendant(strPiece[(slash + 1)..])!;
                var r = piece.Transform.GetWorldRect();
                // The room is added on each side. For the sparkles it is 12: a 300-unit group that
                // grows by 8 % is 324 wide, 12 more at either side than the resting rectangle
                // measured here.
                var around = Rect.MinMaxRect(r.XMin - room, r.YMin - room, r.XMax + room, r.YMax + room);
                covering.AddRange(clear.Where(c => m_c.Obj(c).Transform.GetWorldRect().Overlaps(around)).Select(c => strPiece + " over " + c));
            }
        }
        Assert.True(covering.Count == 0, string.Join(", ", covering));
    }

    /// <summary>
    /// Follows the scale through rest, hover, press and release. The checks under way allow for
    /// rounding, but the last one wants exactly 1, so the easing must end on its rest value and not
    /// merely come near it.
    /// </summary>
    [Fact]
    public void A_button_grows_under_the_pointer_sinks_while_held_and_settles_back()
    {
        const string Path = "Canvas/Panel_BigLevel/Panel_BigLevel_BTN_A/Button_BigLevel_BTN_A1";
        var lift = m_c.Obj("Button_BigLevel_BTN_A1").GetComponent<ButtonLift>()!;
        Assert.Equal(1f, lift.scale);
        m_c.Input.Hover(Path);
        m_world.Frames(20);
        Assert.Equal(ButtonLift.HOVER_SCALE, lift.scale, 3);
        // Held down, then dragged off before the release: no click, and the button settles back.
        m_c.Input.Drag(Path, 600, 0, frames: 60);
        // Ten frames into the drag's sixty: the button is still held, long enough for it to have
        // sunk to its pressed size.
        m_world.Frames(10);
        Assert.Equal(ButtonLift.PRESSED_SCALE, lift.scale, 2);
        // Outlasts the fifty frames left of the drag and leaves thirty more for the button to grow
        // back after the release.
        m_world.Frames(80);
        Assert.Equal(1f, lift.scale);
        Assert.False(m_c.Traced("BigLevel click"));
    }

    /// <summary>
    /// Guards the frame loop against garbage: one small allocation in a frame is enough to fail it.
    /// The count must be taken while the button is still growing, as that is when its scale changes
    /// from frame to frame.
    /// </summary>
    [Fact]
    public void The_menu_allocates_nothing_a_frame_while_a_button_grows_under_the_pointer()
    {
        // Lets the menu settle, so that allocations made once on first use are over before the
        // count starts.
        m_world.Frames(120);
        m_c.Input.Hover("Canvas/Panel_BigLevel/Panel_BigLevel_BTN_A/Button_BigLevel_BTN_A1");
        // Takes the hover in before the count. Stepping the client's loop directly, here and
        // below, keeps the work of m_world's own stepping out of the figure.
        m_c.Loop.StepFor(GameWorld.FrameMs);
        // The counter covers the current thread alone, so the measured steps have to run on this
        // thread, with no await between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
            m_c.Loop.StepFor(GameWorld.FrameMs);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_buttons_caption_stands_level_with_its_icon()
    {
        var buttons = new List<Button>();
        // Inactive objects are included, so buttons on panels that are not open are checked too.
        foreach (var root in m_c.Loop.Scenes.ActiveScene.GetRootObjects())
            buttons.AddRange(root.GetComponentsInChildren<Button>(includeInactive: true));
        int checkedButtons = 0;
        foreach (var button in buttons)
        {
            var go = button.SceneObject;
            // The icon is found by name: for Button_Answer_Review it would be
            // Button_Answer_Review_Icon. A button lacking either the icon or a caption has nothing
            // to line up and is passed over.
            if (go.Find(go.Name + "_Icon") is not { } icon || go.GetComponentInChildren<Text>(includeInactive: true) is not { } caption)
                continue;
            checkedButtons++;
            float dy = caption.Transform.GetWorldRect().Center.Y - icon.Transform.GetWorldRect().Center.Y;
            Assert.True(Math.Abs(dy) <= 2f, go.Name + ": the caption's middle is " + dy + " from the icon's");
        }
        // Without a minimum the test would pass with nothing checked, for instance after the icons
        // were renamed.
        Assert.True(checkedButtons >= 8);
    }

    [Fact]
    public void A_hard_level_in_an_unknown_state_keeps_its_look()
    {
        // Each button first takes a look other than the one it starts with (locked).
        Send(PKACT.SVCL_GameMenu, [1, 0, 2], "1\t2\n", "2\t1\n");
        // The first message set state 2 (passed) on the first button and 1 (current) on the
        // second. Now 5 and -1 match no known state, one above and one below the known ones; each
        // must be refused and leave the earlier look in place.
        Send(PKACT.SVCL_GameMenu, [1, 0, 2], "1\t5\n", "2\t-1\n");
        Assert.True(m_c.Traced("Wrong state 5"));
        Assert.Equal(EBGLState.Passed, m_c.Levels.m_ary_ButtonBigLevels[0].state);
        Assert.Equal(EBGLState.LevelNow, m_c.Levels.m_ary_ButtonBigLevels[1].state);
    }

    /// <summary>Starts a match of <paramref name="iQs"/> questions with a maximum score of 100 and runs to its first command.</summary>
    private LayerGameMain StartMatch(int iQs = 3, params (EDVAssetType Kind, string File)[] assets)
    {
        // The numbers after the leading 0 are the assets' kinds and the strings after the match
        // row are their names, both from the same array, so the nth kind belongs to the nth name.
        // With no assets, just the 0 and the row are sent.
        Send(PKACT.SVCL_EnterGame, [0, .. assets.Select(a => (int)a.Kind)],
            [PKRow.Make("Rival", PKDEF.AVATAR_Girl, 4, "Test level", 100, iQs, 101001), .. assets.Select(a => a.File)]);
        // The start is sent once the client has said it is ready, as it would come in a real
        // match; sent earlier, it would meet a level that is still loading.
        m_world.Until(() => m_c.Traced("Send CLSV_GameReady"), "the level's assets");
        Send(PKACT.SVCL_GameStart, []);
        // The first match of the data folder opens with the guide: closed as a player would.
        m_world.Until(() => m_sent.Contains((GCMD.Next, -1)) || m_c.Match.isGuideShowing, "the guide or the opening countdown's GO!");
        if (m_c.Match.isGuideShowing)
            m_c.Click("Button_Guide_Go");
        // Returns at once if the countdown has already ended; after the guide was closed, this is
        // the wait for it.
        m_world.Until(() => m_sent.Contains((GCMD.Next, -1)), "the opening countdown's GO!");
        // Drops the Next that the GO! sent, so a test's list begins with the commands of its own
        // questions.
        m_sent.Clear();
        return m_c.Match;
    }

    /// <summary>
    /// Sends a question with the fixed choices cat, dog, cow and pig, on buttons A to D as indexes
    /// 0 to 3, and waits until it can be answered. Empty strings mean no picture, sound or text.
    /// </summary>
    private void Question(LayerGameMain match, int iLimit, string strImg = "", string strSound = "", string strText = "cat")
    {
        // Read before the message goes out, because the state alone could still be that of the
        // question before; only the count going up by one shows that the new question is up.
        int before = match.m_iQsCount;
        Act([GACT.Question, iLimit], strImg, strSound, strText, "cat", "dog", "cow", "pig");
        m_world.Until(() => match.state == EPKGameState.Question && match.m_iQsCount == before + 1, "the question to show");
    }

    /// <summary>
    /// Frame limits here allow for the timer: ten seconds down to five is about 300 frames, within
    /// the 400 given, and the same holds for the remaining five.
    /// </summary>
    [Fact]
    public void The_answer_time_counts_down_shows_the_hourglass_at_five_and_sends_next_once_at_zero()
    {
        var match = StartMatch();
        Question(match, 10);
        Assert.Equal("10", m_c.TextOf("Panel_Hourglass_A"));
        Assert.False(m_c.Shown("Panel_Hourglass"));
        // A text question shows its word in the frame.
        Assert.Equal("cat", m_c.TextOf("Text_Question"));
        m_world.Until(() => m_c.Shown("Panel_Hourglass"), "the hourglass", iMaxFrames: 400);
        // Either value is accepted, since the wait may end on the frame the hourglass comes up or
        // just after the next second has ticked.
        Assert.InRange(match.remainingSeconds, 4, 5);
        Assert.False(m_c.Shown("Panel_Hourglass_A"));
        m_world.Until(() => match.state == EPKGameState.CountdwonEnd, "the time to run out", iMaxFrames: 400);
        // Half a second more, so that a timer that went on firing at zero would put a second Next
        // in the list.
        m_world.Frames(30);
        Assert.Equal([(GCMD.Next, -1)], m_sent);
        Assert.All(Enumerable.Range(0, 4), i => Assert.False(match.GetAnswerButton(i).isClickable));
        // A click after the time ran out sends nothing.
        m_c.Click("Button_MainBTN_4_A");
        m_world.Frames(3);
        Assert.Single(m_sent);
    }

    /// <summary>
    /// The sizes cover a wide picture, a small one and a tall one, so the fit is tried with either
    /// side as the limit and with a picture that may need no shrinking.
    /// </summary>
    [Theory]
    [InlineData(400, 200)]
    [InlineData(100, 50)]
    [InlineData(200, 800)]
    public void A_picture_is_fitted_into_its_frame_and_never_enlarged(int w, int h)
    {
        var match = StartMatch();
        var texture = new Texture2D(w, h) { Name = "pic.png" };
        // The texture is stored under its Name, the same one the question gives, so the picture is
        // found without a download.
        Assert.True(m_c.Stage!.assetsQA!.AddAsset(texture));
        // Taken before the question, because showing the picture resizes the clip; the centre must
        // come out where it was.
        var spot = m_c.Obj("Panel_MainBorderMask").Transform.GetWorldRect().Center;
        Question(match, 10, strImg: "pic.png");
        // Centred where the scene put the clip (on the frame's face), the clip too.
        Assert.Equal(spot, m_c.Obj("Image_Picture").Transform.GetWorldRect().Center);
        Assert.Equal(spot, m_c.Obj("Panel_MainBorderMask").Transform.GetWorldRect().Center);
        var mask = match.m_rectImgMask;
        var fit = PictureFit.Fit(w, h, mask);
        var picture = m_c.Obj("Image_Picture").Transform.Rect;
        Assert.Equal(fit.fWidth, picture.Width, 2);
        Assert.Equal(fit.fHeight, picture.Height, 2);
        Assert.True(picture.Width <= w && picture.Height <= h);
        var clip = m_c.Obj("Panel_MainBorderMask").Transform.Rect;
        // The clip loses the inset at both edges, hence twice: it is smaller than the picture, so
        // the picture's rim is cut off.
        Assert.Equal(fit.fWidth - 2 * PictureFit.MASK_INSET, clip.Width, 2);
        Assert.Equal(fit.fHeight - 2 * PictureFit.MASK_INSET, clip.Height, 2);
        // Question was called with its default text "cat", so an empty label shows that the
        // picture took the word's place.
        Assert.Equal("", m_c.TextOf("Text_Question"));
    }

    /// <summary>
    /// Goes through one question lost by both players and then one won, watching two separate
    /// things on the answer buttons: isClickable, whether a click is taken, and isShownClickable,
    /// whether the button looks bright.
    /// </summary>
    [Fact]
    public void A_wrong_answer_leaves_the_bar_and_darkens_the_right_one_and_the_opponents_wrong_answer_shows_its_mark()
    {
        var match = StartMatch();
        var bar = m_c.Obj("Image_BloodBlue_L").GetComponent<Image>()!;
        Question(match, 10);
        m_c.Click("Button_MainBTN_4_C");
        m_world.Frames(2);
        Assert.Equal([(GCMD.Answer, 2)], m_sent);
        Assert.All(Enumerable.Range(0, 4), i => Assert.False(match.GetAnswerButton(i).isClickable));
        // The last two numbers are the chosen and the right answer: 2 against 1 is wrong, so C
        // gets the cross. A pair of equal numbers, as in the second question, is a right answer.
        Act([GACT.MyAnswer, 0, 0, 2, 1]);
        Assert.True(m_c.Shown("MainBTN_4_C_L_x"));
        Assert.True(m_c.Shown("Panel_MainBorder_x_L"));
        Assert.False(m_c.Shown("Image_BloodBlue_L"));
        // 28 is the bar's height at no points. The bar is hidden at that score, but it keeps this
        // height to rise from.
        Assert.Equal(28f, LayerGameMain.BarHeightOf(bar), 2);
        Assert.False(match.GetAnswerButton(1).isShownClickable);
        Act([GACT.EnemyAnswer, 0, 0]);
        Assert.True(m_c.Shown("Panel_MainBorder_x_R"));
        Assert.False(m_c.Shown("Image_BloodYellow_R"));
        // Own answer, right answer, opponent's answer: the 3 puts the opponent's cross on D, and
        // the 1 makes B the bright one. Until this message B stays dark, so the right answer is
        // not given away early.
        Act([GACT.QAResult, 2, 1, 3]);
        Assert.Equal(EPKGameState.QAResult, match.state);
        Assert.True(m_c.Shown("MainBTN_4_D_R_x"));
        // The right answer is the one left bright.
        Assert.True(match.GetAnswerButton(1).isShownClickable);
        Assert.False(match.GetAnswerButton(0).isShownClickable);

        // A right answer next: the bar rises to its height for the new total.
        Question(match, 10);
        m_c.Click("Button_MainBTN_4_A");
        m_world.Frames(2);
        Act([GACT.MyAnswer, 50, 50, 0, 0]);
        Assert.True(m_c.Shown("Image_BloodBlue_L") && m_c.Shown("Panel_Main_BloodLight_L"));
        Assert.Equal("50", m_c.TextOf("Text_Main_Blood_L"));
        // The bar grows over several frames. At 50 of 100 points it must reach 28 + 1.8 * 50 =
        // 118.
        m_world.Frames(40);
        Assert.Equal(28f + 180f / 100f * 50f, bar.Transform.Rect.Height, 1);
    }

    [Fact]
    public void A_draw_at_forty_each_shows_the_draw_panel_and_the_flat_result_with_an_empty_next_level()
    {
        var match = StartMatch();
        Question(match, 10);
        Act([GACT.MyAnswer, 40, 40, 0, 0]);
        Act([GACT.EnemyAnswer, 1, 40]);
        Act([GACT.QAResult, 0, 0, 0]);
        Act([GACT.GameFinish, 0, 0, 2]);
        // Longer than the 70 frames after which a win has its star rain up, so its absence below
        // means that none was started, not that it is still to come.
        m_world.Frames(80);
        Assert.True(m_c.Shown("Panel_Flat"));
        Assert.False(m_c.Shown("Panel_Win"));
        Assert.False(m_c.Shown("StarRain"));
        Assert.Equal(EMatchOutcome.Draw, match.outcome);
        m_c.Click("Panel_Flat_Next");
        m_world.Frames(2);
        Assert.Equal([(GCMD.Next, -1)], m_sent);

        // One number for each question (1 right, 0 not answered, -1 wrong) and one string with the
        // Chinese and the English word, split by a tab. Three records fill rows A to C.
        Act([GACT.AnsRecords, 1, 0, 1], "猫\tcat\n", "狗\tdog\n", "牛\tcow\n");
        Assert.False(m_c.Shown("Panel_Flat"));
        Assert.True(m_c.Shown("Panel_DialogGameRecord"));
        var bar = m_c.Obj("Scrollbar_Answer").GetComponent<ScrollBar>()!;
        // Three rows fit in the view, so the handle fills the bar and there are no steps to scroll
        // by.
        Assert.Equal((1f, 0), (bar.Size, bar.NumberOfSteps));
        Assert.Equal(["A", "B", "C"], "ABCDEFGHIJ".Where(l => m_c.Shown("Answer_Bar_" + l)).Select(l => l.ToString()));
        Assert.Equal(("dog", "狗"), (m_c.TextOf("Text_Answer_B_En"), m_c.TextOf("Text_Answer_B_Ch")));
        // Not answered in time (result 0): the clock, neither the cross nor the check.
        Assert.True(m_c.Shown("Answer_Bar_B_t") && !m_c.Shown("Answer_Bar_B_x") && !m_c.Shown("Answer_Bar_B_o"));
        // The review can be opened because the unanswered question counts as one to go over,
        // although none was answered wrongly.
        Assert.Equal(1f, m_c.Obj("Button_Answer_Review").GetComponent<DimWhenDisabled>()!.alpha);

        Act([GACT.GameResult, 0, 0, 0, -20], "");
        m_world.Frames(60);
        Assert.False(m_c.Shown("Panel_DialogGameRecord"));
        Assert.True(m_c.Shown("Panel_PageI_Border_Flat"));
        Assert.False(m_c.Shown("Panel_Crown_L") || m_c.Shown("Panel_Crown_R"));
        // The result carried -20; the panel shows the amount without its sign.
        Assert.Equal("20", m_c.Obj("Panel_PageI_Border_Flat").FindDescendant("Text_PageI_Stone")!.GetComponent<Text>()!.Content);
        Assert.True(m_c.Shown("BTN_PageI_Next"));
        // No next level came with the result, so the button stays in its place but takes no press,
        // while playing again is still offered.
        Assert.False(m_c.Obj("BTN_PageI_Next").GetComponent<Button>()!.Interactable);
        Assert.True(m_c.Obj("BTN_PageI_Again").GetComponent<Button>()!.Interactable);
    }

    /// <summary>
    /// Five rows fit, so the handle is 5 / 8 = 0.625 of the bar and three rows are out of view.
    /// Three moves make four positions, and 201 / 3 = 67 units is one row, the distance of one
    /// wheel notch.
    /// </summary>
    [Fact]
    public void Eight_records_scroll_by_four_steps_up_to_201_units()
    {
        var match = StartMatch(iQs: 8);
        Act([GACT.AnsRecords, .. Enumerable.Repeat(1, 8)], [.. Enumerable.Range(0, 8).Select(i => "词" + i + "\tw" + i + "\n")]);
        var bar = m_c.Obj("Scrollbar_Answer").GetComponent<ScrollBar>()!;
        Assert.Equal((0.625f, 4), (bar.Size, bar.NumberOfSteps));
        Assert.Equal(8, "ABCDEFGHIJ".Count(l => m_c.Shown("Answer_Bar_" + l)));
        // No mistakes to review: the review button is faded, icon and caption too.
        Assert.Equal(DimWhenDisabled.DIM_ALPHA, m_c.Obj("Button_Answer_Review").GetComponent<DimWhenDisabled>()!.alpha);
        var slide = m_c.Obj("Panel_Answer_Slide").Transform;
        float top = slide.OffsetMax.Y, height = slide.Rect.Height;
        // The mouse wheel moves the list a row a notch, down and back up, no further than its ends.
        m_c.Input.Scroll(-1f, "Panel_Answer_View");
        m_world.Frames(3);
        Assert.Equal(top + 67f, slide.OffsetMax.Y, 2);
        // Two notches up after one down: the second would pass the top, so ending exactly at the
        // start shows that the list is held there.
        m_c.Input.Scroll(1f, "Panel_Answer_View").Scroll(1f, "Panel_Answer_View");
        m_world.Frames(4);
        Assert.Equal(top, slide.OffsetMax.Y, 2);
        bar.Value = 1f;
        m_world.Frames(2);
        Assert.Equal(top + 201f, slide.OffsetMax.Y, 2);
        // The list has to move as a whole; if just its top edge were shifted, the height would
        // change.
        Assert.Equal(height, slide.Rect.Height, 2);
        m_c.Click("Button_Answer_ok");
        m_world.Frames(2);
        // The second click must add nothing: the records are confirmed once, with a single Next.
        m_c.Click("Button_Answer_ok");
        m_world.Frames(2);
        Assert.Equal([(GCMD.Next, -1)], m_sent);
    }

    [Fact]
    public void Question_assets_come_from_sound_bundles_and_loose_files_and_one_already_loaded_is_not_fetched_again()
    {
        // Covers the ways a name is resolved: a sound without an extension comes from the bundle
        // of its first letter, one with .ogg from a loose file, and a picture without an extension
        // gets .png.
        StartMatch(3, (EDVAssetType.Audio, "apple"), (EDVAssetType.Audio, "ant"), (EDVAssetType.Audio, "7up"),
            (EDVAssetType.Texture, "apple"), (EDVAssetType.Audio, "apple.ogg"));
        var lines = m_c.Lines;
        // "apple" and "ant" share the bundle for the letter a, so it is downloaded once for both.
        Assert.Single(lines, l => l.StartsWith("Download sound bundle: sound_tvk_a.bundle", StringComparison.Ordinal));
        // A word that starts with a digit belongs to the "9" bundle, which the site does not list.
        // StartMatch has returned all the same, so a missing sound does not keep the level from
        // being ready.
        Assert.Contains("Sound bundle sound_tvk_9.bundle not exist in Update.xml", lines);
        Assert.Contains(lines, l => l.StartsWith("Download ", StringComparison.Ordinal) && l.EndsWith("/tvk_img_word/AP/apple.png", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("Download ", StringComparison.Ordinal) && l.EndsWith("/OGG/A/apple.ogg", StringComparison.Ordinal));
        var qa = m_c.Stage!.assetsQA!;
        Assert.True(qa.HasAsset(nameof(AudioClip), "ant"));
        Assert.True(qa.HasAsset(nameof(Texture2D), "apple.png"));
        // Five units: the cached "ant" took its unit at once, "7up" is left undone.
        Assert.Contains("[CDVProgress] ResetProgress LoadingMax=5", lines);
    }

    /// <summary>
    /// Leaves the win panel at two moments: before the delayed rain has begun, where the pending
    /// start must be dropped, and while it is falling, where it must be stopped.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_star_rain_of_a_win_falls_on_the_win_panel_and_never_over_the_records(bool bWaitForRain)
    {
        var match = StartMatch();
        Question(match, 10);
        Act([GACT.MyAnswer, 40, 40, 0, 0]);
        Act([GACT.QAResult, 0, 0, 1]);
        Act([GACT.GameFinish, 40, 0, 3]);
        Assert.True(m_c.Shown("Panel_Win"));
        if (bWaitForRain)
        {
            m_world.Frames(70);
            Assert.True(m_c.Shown("StarRain"));
        }
        m_c.Click("Panel_Win_Next");
        m_world.Frames(2);
        Act([GACT.AnsRecords, 1], "猫\tcat\n");
        // Longer than the rain's delay, so a start left pending when the win panel closed would
        // have shown by now.
        m_world.Frames(80);
        Assert.True(m_c.Shown("Panel_DialogGameRecord"));
        Assert.False(m_c.Shown("Panel_Win"));
        Assert.False(m_c.Shown("StarRain"));
    }

    /// <summary>The lobby comes back (a new login after a lost connection) while the match is under way.</summary>
    private void BackToLobby()
    {
        // The lobby start is what ends the match; the menu that follows gives the client a screen
        // to return to, with one hard level that is current.
        Send(PKACT.SVCL_LobbyStart, []);
        Send(PKACT.SVCL_GameMenu, [1, 0, 1], "1\t1\n");
    }

    /// <summary>
    /// -1 sends no start at all, so the loading screen is still up; 10 frames fall in the versus
    /// screen, and 200 come after its three seconds (about 180 frames), in the opening countdown.
    /// StartMatch cannot be used, as it runs on past all three.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(10)]
    [InlineData(200)]
    public void A_lobby_start_while_the_level_loads_or_during_the_versus_screen_or_the_opening_countdown_ends_the_match(int iFramesAfterStart)
    {
        Send(PKACT.SVCL_EnterGame, [0], PKRow.Make("Rival", PKDEF.AVATAR_Girl, 4, "Test level", 100, 3, 101001));
        m_world.Until(() => m_c.Traced("Send CLSV_GameReady"), "the level's assets");
        Assert.True(m_c.Main.isShowLoading);
        if (iFramesAfterStart >= 0)
        {
            Send(PKACT.SVCL_GameStart, []);
            m_world.Frames(iFramesAfterStart);
        }
        BackToLobby();
        // Over eight seconds, more than the versus screen and countdown need, so a step of the
        // dropped match that was still scheduled would bring up its panel or send its Next.
        m_world.Frames(500);
        Assert.True(m_c.Shown("Panel_BigLevel"));
        Assert.False(m_c.Main.isShowLoading);
        Assert.False(m_c.Shown("Panel_VS"));
        Assert.False(m_c.Shown("Panel_GameMain"));
        Assert.Empty(m_sent);
    }

    /// <summary>
    /// The first match is cut off with most of its ten seconds left. If that timer lived on, it
    /// would send an extra Next or show the hourglass in the second match, which gets no question
    /// here.
    /// </summary>
    [Fact]
    public void A_match_cut_off_during_a_question_leaves_the_next_match_without_a_running_answer_time()
    {
        var match = StartMatch();
        Question(match, 10);
        BackToLobby();
        m_world.Frames(10);
        Assert.False(m_c.Shown("Panel_GameMain"));
        // Sent by hand and not through StartMatch, which would clear m_sent and so hide a command
        // that went out too early.
        Send(PKACT.SVCL_EnterGame, [0], PKRow.Make("Rival", PKDEF.AVATAR_Girl, 4, "Test level", 100, 3, 101001));
        m_world.Until(() => m_c.Traced("Send CLSV_GameReady"), "the level's assets");
        Send(PKACT.SVCL_GameStart, []);
        // Versus 3 s, then Ready: nothing goes out before the GO!.
        m_world.Until(() => m_c.Shown("Panel_GameMain"), "the match screen");
        m_world.Frames(100);
        Assert.Empty(m_sent);
        m_world.Frames(100);
        Assert.Equal([(GCMD.Next, -1)], m_sent);
        // No question has come: no answer time runs out either.
        m_world.Frames(700);
        Assert.Equal([(GCMD.Next, -1)], m_sent);
        Assert.False(m_c.Shown("Panel_Hourglass"));
    }

    /// <summary>
    /// The answer goes out in the last second and the time ends before the server's verdict. The
    /// end of the time must then send no Next, unlike with an unanswered question, and the late
    /// verdict must still be shown on the button.
    /// </summary>
    [Fact]
    public void An_answer_whose_verdict_comes_after_the_time_ran_out_is_the_only_command_of_the_question()
    {
        var match = StartMatch();
        Question(match, 10);
        m_world.Until(() => match.remainingSeconds <= 1, "the last second", iMaxFrames: 700);
        m_c.Click("Button_MainBTN_4_B");
        m_world.Until(() => match.state == EPKGameState.CountdwonEnd, "the time to run out", iMaxFrames: 100);
        m_world.Frames(5);
        Assert.Equal([(GCMD.Answer, 1)], m_sent);
        Act([GACT.MyAnswer, 10, 10, 1, 1]);
        Assert.True(m_c.Shown("MainBTN_4_B_L_o"));
    }

    /// <summary>
    /// Both questions are answered wrongly, so the review holds two words. Each key is pressed
    /// twice in turn: the second press finds no further word and must leave the same one up, not
    /// wrap round.
    /// </summary>
    [Fact]
    public void Left_and_Right_walk_the_review_through_the_wrong_words_and_stop_at_either_end()
    {
        var match = StartMatch(iQs: 2);
        Question(match, 10, strText: "猫");
        Act([GACT.MyAnswer, 0, 0, 1, 0]);
        Question(match, 10, strText: "狗");
        Act([GACT.MyAnswer, 0, 0, 0, 1]);
        Act([GACT.AnsRecords, -1, -1], "猫\tcat\n", "狗\tdog\n");
        m_c.Click("Button_Answer_Review");
        m_world.Frames(3);
        string Shown() => m_c.TextOf("Text_Review_En") + " " + m_c.TextOf("Text_Review_Count");
        Assert.Equal("cat 1/2", Shown());
        foreach (var (key, expected) in new[] { (Key.Right, "dog 2/2"), (Key.Right, "dog 2/2"), (Key.Left, "cat 1/2"), (Key.Left, "cat 1/2") })
        {
            m_c.Input.PressKey(key);
            m_world.Frames(3);
            Assert.Equal(expected, Shown());
        }
    }

    /// <summary>
    /// One wrong and one right answer, so the review has a single word, "1/1", and its next arrow
    /// is disabled. The picture must be the very texture already loaded for the question, not a
    /// second copy.
    /// </summary>
    [Fact]
    public void The_review_shows_each_wrong_word_with_its_picture_both_languages_and_its_spoken_word()
    {
        var match = StartMatch(iQs: 2);
        var texture = new Texture2D(64, 64) { Name = "apple.png" };
        m_c.Stage!.assetsQA!.AddAsset(texture);
        Question(match, 10, strImg: "apple.png", strText: "");
        Act([GACT.MyAnswer, 0, 0, 1, 0]);
        Act([GACT.QAResult, 1, 0, 0]);
        Question(match, 10, strText: "猫");
        Act([GACT.MyAnswer, 30, 30, 0, 0]);
        Act([GACT.AnsRecords, -1, 1], "苹果\tapple\n", "猫\tcat\n");
        Assert.True(m_c.Obj("Button_Answer_Review").GetComponent<Button>()!.Interactable);
        m_c.Click("Button_Answer_Review");
        m_world.Frames(3);
        Assert.True(m_c.Shown("Panel_Review"));
        Assert.Equal(("apple", "苹果", "1/1"), (m_c.TextOf("Text_Review_En"), m_c.TextOf("Text_Review_Ch"), m_c.TextOf("Text_Review_Count")));
        Assert.Same(texture, m_c.Obj("Image_Review_Picture").GetComponent<Image>()!.Sprite!.Texture);
        Assert.False(m_c.Obj("Button_Review_Next").GetComponent<Button>()!.Interactable);
        // The picture question had no sound: the spoken word is fetched from the site's loose sounds.
        m_world.Until(() => m_c.Stage.assetsQA.HasAsset(nameof(AudioClip), "apple.ogg"), "the spoken word");
        Assert.Equal("OGG/A/apple.ogg", m_c.Lines.Last(l => l.Contains("apple.ogg", StringComparison.Ordinal) && l.Contains("BeginLoadWeb", StringComparison.Ordinal)).Split("$web/")[1]);
        // The back key closes the review and leaves the records up.
        m_c.Stage.GetAndroidBack();
        Assert.False(m_c.Shown("Panel_Review"));
        Assert.True(m_c.Shown("Panel_DialogGameRecord"));
    }
}
