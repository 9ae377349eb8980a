/*
 * Plays a client in the lobby and checks the server's replies to the welcome, the settings, the
 * level menu, the paged level list and joining a level. Each test starts a World, brings a player
 * into the lobby and matches requests with the messages that come back. A request whose reply is
 * not awaited is followed by one that is answered, so that its effect can be checked without a
 * timed wait. Where the database matters, a SqliteGameStore opened on the world's own file seeds
 * or reads it directly.
 */
using NUV_GamePK;
using Tovrik.Server.Storage;

namespace Tovrik.Server.Tests;

public sealed class LobbyTests
{
    /// <summary>
    /// Open to a new player from the start, while 101002 is still refused.
    /// </summary>
    private const int Level1 = 101001;

    [Fact]
    public async Task The_lobby_welcomes_answers_the_probe_keeps_settings_and_stores_reports()
    {
        await using World w = await World.StartAsync();
        TestPlayer p = w.NewGuestInLobby();
        p.Send(PKACT.CLSV_LobbyStartOK);
        Item marquee = p.Expect(PKLOBBY.LBCL_Marquee);
        Assert.Equal([0, 1], marquee.Ints);
        Assert.Single(marquee.Strs);

        p.Send(PKLOBBY.CLDP_NetQuality, [123456]);
        Assert.Equal([123456], p.Expect(PKLOBBY.DPCL_NetQualityReturn).Ints);

        p.Send(PKLOBBY.CLDP_UserSetting);
        string strDefaults = p.Expect(PKLOBBY.LBCL_UserSetting).Strs[0];
        Assert.StartsWith("0\t16\tGENERAL_BGM_ENABLED\tTrue\t", strDefaults);
        Assert.EndsWith("\n", strDefaults);

        // Replace changes nothing when its search text is absent, so this step depends on the
        // default volume being 0.5.
        string strMine = strDefaults.Replace("GENERAL_BGM_VOL\t0.5", "GENERAL_BGM_VOL\t0.25");
        p.Send(PKLOBBY.CLDP_SaveUserSetting, strs: [strMine]);
        p.Send(PKLOBBY.CLDP_UserSetting);
        Assert.Equal(strMine, p.Expect(PKLOBBY.LBCL_UserSetting).Strs[0]);

        p.Send(PKLOBBY.CLDP_ExceptionReport, strs: ["NullReferenceException at LayerGameMain"]);
        // The report itself is not answered here; the reply to this later probe shows that the
        // server has got past it, so the count can be read.
        p.Send(PKLOBBY.CLDP_NetQuality, [1]);
        p.Expect(PKLOBBY.DPCL_NetQualityReturn);
        await using var store = new SqliteGameStore(w.DatabasePath);
        Assert.Equal(1, await store.CountExceptionReportsAsync(p.LoginId.ToLowerInvariant()));

        // A second lobby start does not repeat the welcome.
        p.Send(PKACT.CLSV_LobbyStartOK);
        // Same barrier: a repeated welcome would have arrived before this reply. Got also keeps
        // messages that Expect has taken, so the single marquee counted is the first one.
        p.Send(PKLOBBY.CLDP_NetQuality, [2]);
        p.Expect(PKLOBBY.DPCL_NetQualityReturn);
        Assert.Single(p.Got, i => i.Act == PKLOBBY.LBCL_Marquee);
    }

    [Fact]
    public async Task A_new_player_sees_the_first_hard_level_proceeding_and_the_others_locked()
    {
        await using World w = await World.StartAsync();
        TestPlayer p = w.NewGuestInLobby();
        // A second number of 0 asks for the menu of hard levels; 1, as in the paging test, asks
        // for hard level 1's list.
        p.Send(PKACT.CLSV_SelectGame, [1, 0]);
        Item menu = p.Expect(PKACT.SVCL_GameMenu);
        Assert.Equal([1, 0, 6], menu.Ints);
        // Each row: hard level, state, levels done, levels (the last two are ours).
        Assert.Equal(["1\t1\t0\t25\n", "2\t0\t0\t2\n", "3\t0\t0\t0\n", "4\t0\t0\t0\n", "5\t0\t0\t0\n", "6\t0\t0\t0\n"], menu.Strs);
    }

    [Fact]
    public async Task Twenty_five_levels_come_as_three_pages_with_the_passed_rows_on_their_page()
    {
        // Two worlds use this folder in turn: the first fills the database and is disposed, the
        // second opens it and owns the folder. The login passes between them in the file "who".
        string strFolder = Directory.CreateTempSubdirectory("tovrik-server-").FullName;
        // Thirteen passed levels: page 0 whole, the first level of page 1.
        await using (World seed = await World.StartAsync(strFolder: strFolder))
        {
            TestPlayer p0 = seed.NewGuestInLobby();
            await using var store = new SqliteGameStore(seed.DatabasePath);
            // The score carries the level number, so a row can be told by it: level 13 gets 50 +
            // 13 = 63.
            for (int i = 1; i <= 13; i++)
                await store.SaveUserGameAsync(new StoredUserGame { UserId = p0.LoginId.ToLowerInvariant(), LevelId = 101000 + i, Score = 50 + i, Stars = 2, Reward = 20 });
            File.WriteAllText(Path.Combine(strFolder, "who"), p0.LoginId + "\n" + p0.Password);
        }
        await using World w = await World.StartAsync(strFolder: strFolder, bOwnFolder: true);
        string[] who = File.ReadAllLines(Path.Combine(strFolder, "who"));
        TestPlayer p = w.NewPlayer();
        p.StartKnown(who[0], who[1]);
        p.Expect(PKACT.SVCL_LobbyStart);

        p.Send(PKACT.CLSV_SelectGame, [1, 1]);
        Item[] pages = [p.Expect(PKACT.SVCL_GameList), p.Expect(PKACT.SVCL_GameList), p.Expect(PKACT.SVCL_GameList)];
        // The numbers are all levels, the page from 0, and the level rows on this page: 25 = 12 +
        // 12 + 1.
        Assert.Equal([25, 0, 12], pages[0].Ints);
        Assert.Equal([25, 1, 12], pages[1].Ints);
        Assert.Equal([25, 2, 1], pages[2].Ints);
        // Level rows plus result rows: 12 + 12, 12 + 1, and 1 + 0 as level 25 is not passed.
        Assert.Equal([24, 13, 1], pages.Select(x => x.Strs.Length).ToArray());
        Assert.Equal("101001", pages[0].Col(0, PKDB_GLWordSelect.LevelID));
        Assert.Equal("101013", pages[1].Col(0, PKDB_GLWordSelect.LevelID));
        Assert.Equal("101025", pages[2].Col(0, PKDB_GLWordSelect.LevelID));
        // Page 1's one result row is level 13's, right after its level rows.
        Assert.Equal("101013", pages[1].Col(12, PKDB_UserGame.LevelID));
        Assert.Equal("63", pages[1].Col(12, PKDB_UserGame.Score));
        Assert.Equal("2", pages[1].Col(12, PKDB_UserGame.Stars));
        // Row 12 is page 0's first result row; it must have exactly TableEnd columns.
        Assert.Equal(PKDB_UserGame.TableEnd, pages[0].Strs[12].TrimEnd('\n').Split('\t').Length);

        // Level 14 is the current one; 15 is locked, and so is hard level 2.
        p.Send(PKACT.CLSV_JoinGame, [1, 101015]);
        Assert.Equal(PKDEF.ERR_InvalidCommand, p.Expect(PKACT.SVCL_JoinGameResult).Int(0));
        p.Send(PKACT.CLSV_JoinGame, [1, 102026]);
        Assert.True(p.Expect(PKACT.SVCL_JoinGameResult).Int(0) < 0);
        p.Send(PKACT.CLSV_JoinGame, [1, 101014]);
        Assert.Equal(0, p.Expect(PKACT.SVCL_JoinGameResult).Int(0));
    }

    [Theory]
    [InlineData(101002)]
    [InlineData(999999)]
    [InlineData(0)]
    public async Task Joining_a_locked_or_unknown_level_is_refused(int iLevel)
    {
        await using World w = await World.StartAsync();
        TestPlayer p = w.NewGuestInLobby();
        p.Send(PKACT.CLSV_JoinGame, [1, iLevel]);
        Assert.True(p.Expect(PKACT.SVCL_JoinGameResult).Int(0) < 0);
        // A refusal leaves the player in the lobby, still able to join an open level.
        p.Send(PKACT.CLSV_JoinGame, [1, Level1]);
        Assert.Equal(0, p.Expect(PKACT.SVCL_JoinGameResult).Int(0));
    }
}
