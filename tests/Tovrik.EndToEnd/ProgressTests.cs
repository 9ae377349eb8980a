/*
 * Checks that the diamonds, stars and LV on the menu agree with what was won and with what the
 * server stores. The first test plays two levels, adds up its own totals and compares them with
 * the menu after each match, then with the database and with a new start. The second sends the
 * client messages without totals and expects the labels to disappear. AssertMenu reads the whole
 * card, and RewardPerStar takes a level's reward from the content tables.
 */
using System.Globalization;
using HVX;
using NUV_GamePK;
using Tovrik.Engine;
using Tovrik.Server.Game;
using Tovrik.Server.Storage;

namespace Tovrik.EndToEnd;

/// <summary>Diamonds, stars and LV on the menu as the server totals them, and each hard level's levels done.</summary>
[Collection("Game")]
public sealed class ProgressTests
{
    [Fact]
    public async Task After_two_matches_the_menu_shows_the_totals_the_server_keeps()
    {
        await using var world = await GameWorld.StartAsync();
        var c = world.StartClient();
        var p = new ScriptedPlayer(world);
        p.WaitShown("Panel_BigLevel");
        // The number of levels in hard level 1, counted from the content tables; it is the second
        // number of the "done / all" text.
        int iLevels = world.Tables.Levels.Count(r => PKDEF.LevelID_GetHardLevel(int.Parse(r[PKDB_GLWordSelect.LevelID], CultureInfo.InvariantCulture)) == 1);
        AssertMenu(c, iLevel: 1, iStars: 0, iDiamonds: 0, "0 / " + iLevels);

        int iStars = 0, iDiamonds = 0;
        for (int iMatch = 0; iMatch < 2; iMatch++)
        {
            // The second round plays the second level, which is open only because the first round
            // passed the one before it.
            p.OpenLevel(0, iMatch);
            int iReward = RewardPerStar(world, c.Levels.m_ary_ButtonLevels[iMatch].gl.iLevelID);
            MatchSeen seen = p.PlayToResult(_ => true);
            Assert.InRange(seen.Stars, 1, 3);
            p.ConfirmRecords();
            // The result shows this match's diamonds alone: 3 stars at 5 each would read 15,
            // whatever was won earlier.
            Assert.Equal((seen.Stars * iReward).ToString(CultureInfo.InvariantCulture), c.TextOf("Text_PageI_Stone"));
            iStars += seen.Stars;
            iDiamonds += seen.Stars * iReward;
            p.Press("BTN_PageI_BackMain");
            p.WaitShown("Panel_BigLevel");
            // The level is worked out from the sum of the stars, not from the last match, and the
            // first hard level then reads "1 / N" and later "2 / N".
            AssertMenu(c, CharLevel.FromStars(iStars), iStars, iDiamonds, (iMatch + 1) + " / " + iLevels);
        }
        Assert.Empty(c.Exceptions);

        // What the menu said is what the server keeps, and a new start shows it again.
        await using (var store = new SqliteGameStore(world.Server.DatabasePath!))
        {
            // The store is asked with the whole login name in lower case, prefix included.
            StoredUser user = (await store.GetUserAsync(GLOBAL.LOGINNAME.ToLowerInvariant()))!;
            Assert.Equal((CharLevel.FromStars(iStars), iDiamonds), (user.CharLevel, user.Diamonds));
        }
        c = world.StartClient();
        p.WaitShown("Panel_BigLevel");
        AssertMenu(c, CharLevel.FromStars(iStars), iStars, iDiamonds, "2 / " + iLevels);
    }

    [Fact]
    public async Task A_server_that_sends_no_totals_leaves_them_off_the_card()
    {
        await using var world = await GameWorld.StartAsync();
        var c = world.StartClient();
        var p = new ScriptedPlayer(world);
        p.WaitShown("Panel_BigLevel");
        // The game's own layouts: the character without totals, menu rows without counts.
        c.Arrive(PKACT.SVCL_CharInfo, [PKDEF.AVATAR_Boy, 7], "Mia");
        c.Arrive(PKACT.SVCL_GameMenu, [1, 0, 2], "1\t2\n", "2\t1\n");
        world.Frames(2);
        Assert.Equal("Mia", c.TextOf("Text_Menu_Name"));
        Assert.Equal(PKTexts.CharLevel(7), c.TextOf("Text_Menu_LV"));
        // One label or icon still shown is enough to fail this.
        Assert.False(c.Shown("Text_Menu_Diamonds") || c.Shown("Image_Menu_Diamond") || c.Shown("Text_Menu_Stars") || c.Shown("Image_Menu_Star"));
        Assert.All(c.Levels.m_ary_ButtonBigLevels.Take(2), b => Assert.False(b.goLevel!.FindDescendant(ButtonGameLevel.DONE)!.ActiveInHierarchy));
        Assert.Empty(c.Exceptions);
    }

    /// <summary>
    /// Throws if the level is missing from the tables or its reward is not a number, so a wrong ID
    /// cannot pass as a reward of 0.
    /// </summary>
    private static int RewardPerStar(GameWorld world, int iLevelID) => int.Parse(world.Tables.Levels
        .First(r => r[PKDB_GLWordSelect.LevelID] == iLevelID.ToString(CultureInfo.InvariantCulture))[PKDB_GLWordSelect.Reward], CultureInfo.InvariantCulture);

    private static void AssertMenu(GameClient c, int iLevel, int iStars, int iDiamonds, string strFirstDone)
    {
        Assert.Equal(PKTexts.CharLevel(iLevel), c.TextOf("Text_Menu_LV"));
        Assert.Equal(iStars.ToString(CultureInfo.InvariantCulture), c.TextOf("Text_Menu_Stars"));
        Assert.Equal(iDiamonds.ToString(CultureInfo.InvariantCulture), c.TextOf("Text_Menu_Diamonds"));
        Assert.True(c.Shown("Text_Menu_Diamonds") && c.Shown("Image_Menu_Diamond") && c.Shown("Text_Menu_Stars"));
        var first = c.Levels.m_ary_ButtonBigLevels[0];
        // A hard level has one look for passed and one for normal; the text is read from the one
        // that is switched on, and from the normal one if there is no passed look.
        SceneObject look = first.goButtonPass is { ActiveSelf: true } ? first.goButtonPass : first.goButtonNormal!;
        Assert.Equal(strFirstDone, look.FindDescendant("Text_Done")!.GetComponent<Text>()!.Content);
        Assert.True(look.FindDescendant(ButtonGameLevel.DONE)!.ActiveInHierarchy);
    }
}
