/*
 * Checks how the game's message readers turn a CYLMessage, a list of integers plus a list of
 * strings, into typed records, and how they treat fields that are missing or malformed. Tests
 * build their input in memory: LevelRow and ResultRow encode tab-separated rows, Msg packs them
 * behind an action code, and the matching Read method decodes the result for comparison with
 * expected values. Strings are consumed by position, so the order of arguments to Msg is part of
 * what is tested. The last tests cover lookups that need no message: guest names and the static
 * avatar table, which must be filled by Init first.
 */
using Dovanth5;
using NUV_GamePK;
using Yorlan3;

namespace Tovrik.Client.Tests.Game;

/// <summary>The readers of the game's messages and their text rows.</summary>
public class GameMessageTests
{
    /// <summary>
    /// Adds the integers first and the strings after them, each in argument order. For a game
    /// action, the first integer is the GACT code and the action's own values start at the second.
    /// </summary>
    internal static CYLMessage Msg(int iAction, int[] ints, params string[] strs)
    {
        var msg = new CYLMessage(CYLMessage.YLMSG_DefaultSize, 65001);
        msg.New(iAction);
        foreach (int i in ints)
            msg.AddInt(i);
        foreach (string s in strs)
            msg.AddString(s);
        return msg;
    }

    /// <summary>
    /// The closing newline decides whether there is a row at all: "a\tb\t7" without it decodes to 0
    /// columns, while "a\n" gives 1. Reading past the last column, or reading "x" as a number,
    /// yields "" or 0 and does not throw.
    /// </summary>
    [Theory]
    [InlineData("a\tb\t7\n", 3, "b", 7)]
    [InlineData("a\tb\tx\n", 3, "b", 0)]
    [InlineData("a\tb\t7", 0, "", 0)]
    [InlineData("", 0, "", 0)]
    [InlineData("a\n", 1, "", 0)]
    public void A_text_row_reads_missing_or_bad_columns_as_empty(string strRow, int iCount, string strCol1, int iCol2)
    {
        var row = PKRow.Decode(strRow);
        Assert.Equal(iCount, row.Count);
        Assert.Equal(strCol1, row.Str(1));
        Assert.Equal(iCol2, row.Int(2));
    }

    /// <summary>
    /// Twelve columns, of which the callers vary only the id, name, countdown (index 5) and
    /// question count (index 7). The last column is the id plus one.
    /// </summary>
    private static string LevelRow(int iId, string strName, int iCountdown, int iQs) =>
        PKRow.Make(iId, strName, 10, 5, 100, iCountdown, 20, iQs, 1, 1, 0, iId + 1);

    /// <summary>
    /// Places values by the PKDB_UserGame column constants, with the question results and their
    /// words in two runs of consecutive columns starting at QR01 and QI01. A row has room for ten
    /// of each, so pass at most ten results.
    /// </summary>
    private static string ResultRow(int iScore, int iStars, params string[] ary_strQR)
    {
        var cols = new object[PKDB_UserGame.TableEnd];
        // Columns the test does not set must hold empty text, because a new object array starts
        // out as nulls.
        Array.Fill(cols, "");
        cols[PKDB_UserGame.Score] = iScore;
        cols[PKDB_UserGame.Stars] = iStars;
        cols[PKDB_UserGame.Reward] = 20;
        for (int q = 0; q < ary_strQR.Length; q++)
        {
            cols[PKDB_UserGame.QR01 + q] = ary_strQR[q];
            cols[PKDB_UserGame.QI01 + q] = "w" + q;
        }
        return PKRow.Make(cols);
    }

    /// <summary>
    /// The third integer, 2, is the number of level rows; the strings after those two are taken as
    /// result rows. Here that leaves one, which Assert.Single both checks and returns.
    /// </summary>
    [Fact]
    public void A_level_list_page_splits_level_rows_from_result_rows()
    {
        var msg = Msg(PKACT.SVCL_GameList, [25, 1, 2],
            LevelRow(101013, "Lesson 13", 10, 3), LevelRow(101014, "Lesson 14", 12, 3),
            ResultRow(77, 2, "1", "x", "-1"));
        var page = PKGameListPage.Read(msg);

        Assert.Equal((25, 1), (page.iTotal, page.iPage));
        Assert.Equal(["Lesson 13", "Lesson 14"], page.ary_Levels.Select(l => l.strLevelName));
        Assert.Equal((101014, 12, 3), (page.ary_Levels[1].iLevelID, page.ary_Levels[1].iCountdown, page.ary_Levels[1].iQsCount));
        var level = page.ary_Levels[0];
        level.SetResult(Assert.Single(page.ary_Results));
        Assert.Equal((77, 2, 20), (level.iScore, level.iStars, level.iReward));
        // The middle result was sent as "x", which is not a number and so reads as 0.
        Assert.Equal([1, 0, -1], level.ary_iQR);
        Assert.Equal(["w0", "w1", "w2"], level.ary_strQI);
    }

    /// <summary>
    /// The result arrays are sized by the level's question count, 12, but filled only from the ten
    /// columns of the row. Entries 10 and 11 therefore keep 0 and "".
    /// </summary>
    [Fact]
    public void A_level_of_more_than_ten_questions_takes_only_the_ten_results_a_row_holds()
    {
        var level = GameLevel.FromLevelRow(PKRow.Decode(LevelRow(101001, "Long", 10, 12)));
        level.SetResult(PKRow.Decode(ResultRow(5, 1, "1", "1", "1", "1", "1", "1", "1", "1", "1", "1")));
        Assert.Equal(Enumerable.Repeat(1, 10).Append(0).Append(0), level.ary_iQR);
        Assert.Equal("", level.ary_strQI[11]);
    }

    /// <summary>
    /// Asset types start at the second integer and asset names at the second string, paired by
    /// position. The same name may occur twice with different types, as "apple" does for a texture
    /// and a sound. With no type integers the asset list is empty, not null.
    /// </summary>
    [Fact]
    public void Enter_game_lists_the_opponent_the_level_and_each_asset()
    {
        var msg = Msg(PKACT.SVCL_EnterGame, [0, (int)EDVAssetType.Texture, (int)EDVAssetType.Audio],
            PKRow.Make("Robo", 0, 3, "Lesson 15", 100, 5, 102015), "apple", "apple");
        var e = PKEnterGame.Read(msg);
        Assert.Equal(("Robo", 0, 3, "Lesson 15", 100, 5, 102015), (e.strEnemyName, e.iEnemyAvatar, e.iEnemyLevel, e.strLevelName, e.iScoreMax, e.iQsCount, e.iLevelID));
        Assert.Equal([new PKAsset(EDVAssetType.Texture, "apple"), new PKAsset(EDVAssetType.Audio, "apple")], e.ary_Assets);

        Assert.Empty(PKEnterGame.Read(Msg(PKACT.SVCL_EnterGame, [0], PKRow.Make("Robo", 0, 3, "L", 100, 5, 102015))).ary_Assets);
    }

    [Fact]
    public void Game_actions_read_their_fields()
    {
        // The empty third string still occupies its place as the question text; without it the
        // first answer would be read as the text.
        var q = PKQuestion.Read(Msg(PKACT.SVCL_GameAction, [GACT.Question, 10], "apple.png", "apple", "", "apple", "pear", "plum", "fig"));
        Assert.Equal((10, "apple.png", "apple", ""), (q.iTimeLimit, q.strImg, q.strSound, q.strText));
        Assert.Equal(["apple", "pear", "plum", "fig"], q.ary_strAns);

        Assert.Equal(new PKMyAnswer(18, 58, 2, 1), PKMyAnswer.Read(Msg(PKACT.SVCL_GameAction, [GACT.MyAnswer, 18, 58, 2, 1])));
        Assert.Equal(new PKEnemyAnswer(0, 40), PKEnemyAnswer.Read(Msg(PKACT.SVCL_GameAction, [GACT.EnemyAnswer, 0, 40])));
        Assert.Equal(new PKQAResult(2, 1, 3), PKQAResult.Read(Msg(PKACT.SVCL_GameAction, [GACT.QAResult, 2, 1, 3])));
        Assert.Equal(3, PKGameFinish.Read(Msg(PKACT.SVCL_GameAction, [GACT.GameFinish, 0, 0, 3])).iStars);
        Assert.Equal(new PKGameResult(2, -20, ""), PKGameResult.Read(Msg(PKACT.SVCL_GameAction, [GACT.GameResult, 0, 0, 2, -20], "")));

        // Results and rows pair up by position: 1 is right, 0 timed out and -1 wrong.
        var rec = PKAnsRecords.Read(Msg(PKACT.SVCL_GameAction, [GACT.AnsRecords, 1, 0, -1], "蘋果\tapple\n", "梨\tpear\n", "李子\tplum\n"));
        // Result 0 is a question left unanswered, not a wrong answer.
        Assert.Equal([new("蘋果", "apple", true), new("梨", "pear", false, bTimeout: true), new("李子", "plum", false)], rec.ary_Records);
    }

    [Fact]
    public void The_menu_and_the_character()
    {
        var menu = PKGameMenu.Read(Msg(PKACT.SVCL_GameMenu, [1, 0, 2], "1\t2\n", "2\t1\n"));
        Assert.Equal(1, menu.iGameNo);
        Assert.Equal([new PKHardLevel(1, 2), new PKHardLevel(2, 1)], menu.ary_Rows);
        Assert.Equal(new PKCharInfo(10000, 4, "Mia"), PKCharInfo.Read(Msg(PKACT.SVCL_CharInfo, [10000, 4], "Mia")));
    }

    /// <summary>
    /// The extra fields are optional. Four columns fill in levels done and level total (5 of 12 in
    /// the second row), and the character's third and fourth integers may be absent one by one from
    /// the end.
    /// </summary>
    [Fact]
    public void Our_server_adds_the_levels_done_to_the_menu_rows_and_the_totals_to_the_character()
    {
        var menu = PKGameMenu.Read(Msg(PKACT.SVCL_GameMenu, [1, 0, 3], "1\t2\t12\t12\n", "2\t1\t5\t12\n", "3\t0\t0\n"));
        // A row with a count but not the number of levels is a row of the game's own layout.
        Assert.Equal([new PKHardLevel(1, 2, 12, 12), new PKHardLevel(2, 1, 5, 12), new PKHardLevel(3, 0)], menu.ary_Rows);
        Assert.Equal(new PKCharInfo(20000, 5, "Mia", 140, 12), PKCharInfo.Read(Msg(PKACT.SVCL_CharInfo, [20000, 5, 140, 12], "Mia")));
        Assert.Equal(new PKCharInfo(20000, 5, "Mia", 140), PKCharInfo.Read(Msg(PKACT.SVCL_CharInfo, [20000, 5, 140], "Mia")));
    }

    /// <summary>
    /// A name is translated only if it is the guest prefix followed by digits to the end, and the
    /// format has a {0} to receive them. The digits are carried over as text, so 0042 keeps its
    /// zeros. A ten-digit number, trailing letters or text before the prefix leave the name
    /// untouched.
    /// </summary>
    [Theory]
    [InlineData("挑戰者0042", "Challenger {0}", "Challenger 0042")]
    [InlineData("挑戰者0042", "挑战者{0}", "挑战者0042")]
    [InlineData("挑戰者7", "Challenger {0}", "Challenger 7")]
    [InlineData("挑戰者0042", "Challenger", "挑戰者0042")]
    [InlineData("挑戰者0042", null, "挑戰者0042")]
    [InlineData("挑戰者", "Challenger {0}", "挑戰者")]
    [InlineData("挑戰者12ab", "Challenger {0}", "挑戰者12ab")]
    [InlineData("挑戰者1234567890", "Challenger {0}", "挑戰者1234567890")]
    [InlineData("Mia", "Challenger {0}", "Mia")]
    [InlineData("Mia 挑戰者0042", "Challenger {0}", "Mia 挑戰者0042")]
    public void A_guests_name_is_shown_in_the_language_and_a_picked_name_as_it_is(string strName, string? strFormat, string strShown) =>
        Assert.Equal(strShown, PKPlayerNames.Shown(strName, strFormat));

    private static string[] Rows(int n) => [.. Enumerable.Range(0, n).Select(i => LevelRow(101001 + i, "L" + i, 10, 3))];

    /// <summary>Level messages and whether their counts fit; a menu's rows are read alike.</summary>
    public static TheoryData<string, int, int[], string[], bool> LevelMessages => new()
    {
        { "a menu of six", PKACT.SVCL_GameMenu, [1, 0, 6], Rows(6), true },
        { "a menu of none", PKACT.SVCL_GameMenu, [1, 0, 0], [], true },
        { "a menu of -6", PKACT.SVCL_GameMenu, [1, 0, -6], [], false },
        { "a menu counting rows it lacks", PKACT.SVCL_GameMenu, [1, 0, 6], Rows(2), false },
        { "a menu without its count", PKACT.SVCL_GameMenu, [1, 0], Rows(1), false },
        { "an empty level list", PKACT.SVCL_GameList, [0, 0, 0], [], true },
        { "the last page with its results", PKACT.SVCL_GameList, [25, 2, 1], [.. Rows(1), ResultRow(5, 1)], true },
        { "a short page", PKACT.SVCL_GameList, [25, 1, 3], Rows(3), true },
        { "negative counts", PKACT.SVCL_GameList, [-5, -1, -3], [], false },
        { "a negative page", PKACT.SVCL_GameList, [25, -1, 12], Rows(12), false },
        { "a page after the last", PKACT.SVCL_GameList, [25, 3, 0], [], false },
        { "a page of an empty list past its one", PKACT.SVCL_GameList, [0, 1, 0], [], false },
        { "more rows than a page holds", PKACT.SVCL_GameList, [25, 0, 13], Rows(13), false },
        { "rows past the list's end", PKACT.SVCL_GameList, [25, 2, 2], Rows(2), false },
        { "rows it lacks", PKACT.SVCL_GameList, [25, 0, 12], Rows(3), false },
        { "without its counts", PKACT.SVCL_GameList, [25], Rows(1), false },
    };

    /// <summary>
    /// List pages count from 0 and hold at most 12 rows, and page * 12 + rows may not exceed the
    /// total. With a total of 25, page 2 may carry one row (24 + 1) but not two, and page 3 does
    /// not exist. A page with fewer rows than it could hold is accepted, and page 0 of an empty
    /// list is valid.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelMessages))]
    public void A_level_message_whose_counts_do_not_fit_is_refused_whole(string strWhat, int iAction, int[] ints, string[] strs, bool bFits)
    {
        var msg = Msg(iAction, ints, strs);
        Action read = iAction == PKACT.SVCL_GameMenu ? () => PKGameMenu.Read(msg) : () => PKGameListPage.Read(msg);
        Exception? e = Record.Exception(read);
        // Only a FormatException counts as a refusal; another exception type, such as an index
        // error from a missing row, fails the test.
        Assert.True(bFits ? e is null : e is FormatException, strWhat + ": " + e);
    }

    /// <summary>
    /// Init runs twice to show that repeating it neither throws nor changes the count of nine. Code
    /// 30000 stands for an unknown avatar and must still give a small sprite name.
    /// </summary>
    [Fact]
    public void The_avatar_table_has_nine_sprites_and_unknown_codes_fall_back_to_the_computer()
    {
        PKGameData.Init();
        PKGameData.Init();
        Assert.Equal(9, PKGameData.dic_AvatarSprite.Count);
        Assert.Equal(("G_001", "S_B_001", "A_001_Color"), (PKGameData.dic_AvatarSprite[20000], PKGameData.dic_AvatarSprite[10001], PKGameData.dic_AvatarSprite[2]));
        Assert.Equal("S_A_001", PKGameData.AvatarSprite(30000, PKGameData.AVATAR_SMALL));
    }
}
