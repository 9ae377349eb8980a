using NUV_GamePK;
using Tovrik.Server.Game;
using Tovrik.Server.Storage;

namespace Tovrik.Server.Tests;

/// <summary>Diamonds and LV that add up over matches, and the levels done per hard level.</summary>
public sealed class ProgressTests
{
    private const int Level1 = 101001;
    private const int Level2 = 101002;
    private const int Questions = BuiltInVocabulary.QUESTIONS_PER_LEVEL;
    private const int Reward = BuiltInVocabulary.REWARD;

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(5, 3)]
    [InlineData(6, 4)]
    [InlineData(10, 5)]
    [InlineData(14, 5)]
    [InlineData(15, 6)]
    [InlineData(228, 21)]
    public void LV_n_takes_n_more_stars_than_LV_n_minus_1(int iStars, int iLevel)
    {
        Assert.Equal(iLevel, CharLevel.FromStars(iStars));
        Assert.Equal(iLevel, CharLevel.FromStars(CharLevel.StarsFor(iLevel)));
        if (iLevel > 1)
            Assert.Equal(iLevel - 1, CharLevel.FromStars(CharLevel.StarsFor(iLevel) - 1));
    }

    // ints of SVCL_CharInfo after the avatar: LV, diamonds, stars.
    private static (int Level, int Diamonds, int Stars) Totals(Item info) => (info.Int(1), info.Int(2), info.Int(3));

    /// <summary>A match against the computer from <c>SVCL_EnterGame</c> on, every answer right, to the finish; the character info just before it.</summary>
    private static Item WinAll(TestPlayer p)
    {
        Item finish = Matches.AnswerAllRight(p, Matches.Begin(p), Questions);
        Item info = p.Got.Last(i => i.Act == PKACT.SVCL_CharInfo);
        Assert.Equal(p.Got.IndexOf(finish) - 1, p.Got.IndexOf(info));
        return info;
    }

    [Fact]
    public async Task Each_match_adds_its_reward_LV_follows_the_best_stars_and_both_survive_a_restart()
    {
        string strFolder = Directory.CreateTempSubdirectory("tovrik-server-").FullName;
        string strId, strPw;
        await using (World w = await World.StartAsync(strFolder: strFolder))
        {
            TestPlayer p = w.EnterAgainstComputer(Level1);
            Assert.Equal((1, 0, 0), Totals(p.Got.Single(i => i.Act == PKACT.SVCL_CharInfo)));

            // Three stars: LV 3 at once.
            Assert.Equal((3, 3 * Reward, 3), Totals(WinAll(p)));
            (_, Item result) = Matches.ToResult(p);
            Assert.Equal(3 * Reward, result.Int(4));

            // The same level again with three stars: the reward again, the stars not.
            p.Command(GCMD.PlayAgain);
            p.ExpectAfterTime(PKACT.SVCL_EnterGame);
            Assert.Equal((3, 6 * Reward, 3), Totals(WinAll(p)));
            Matches.ToResult(p);

            // The next level: three more stars, LV 4.
            p.Command(GCMD.Next);
            Assert.Equal(Level2.ToString(), p.ExpectAfterTime(PKACT.SVCL_EnterGame).Col(0, 6));
            Assert.Equal((4, 9 * Reward, 6), Totals(WinAll(p)));
            Matches.ToResult(p);
            p.Command(GCMD.Abort);
            p.Expect(PKACT.SVCL_LobbyStart);

            // The menu counts the levels done of each hard level.
            p.Send(PKACT.CLSV_SelectGame, [1, 0]);
            Item menu = p.Expect(PKACT.SVCL_GameMenu);
            Assert.Equal(["1\t1\t2\t25\n", "2\t0\t0\t2\n", "3\t0\t0\t0\n", "4\t0\t0\t0\n", "5\t0\t0\t0\n", "6\t0\t0\t0\n"], menu.Strs);
            (strId, strPw) = (p.LoginId, p.Password);
        }
        await using (World again = await World.StartAsync(strFolder: strFolder, bOwnFolder: true))
        {
            TestPlayer p = again.NewPlayer();
            p.StartKnown(strId, strPw);
            p.Expect(PKACT.SVCL_LobbyStart);
            Assert.Equal((4, 9 * Reward, 6), Totals(p.Got.Single(i => i.Act == PKACT.SVCL_CharInfo)));
            await using var store = new SqliteGameStore(again.DatabasePath);
            Assert.Equal((4, 9 * Reward), await store.GetUserAsync(strId.ToLowerInvariant()) is { } u ? (u.CharLevel, u.Diamonds) : default);
        }
    }

    [Fact]
    public async Task A_lost_match_adds_nothing_and_sends_no_new_character_info()
    {
        await using World w = await World.StartAsync();
        TestPlayer p = w.EnterAgainstComputer(Level1);
        Matches.Begin(p);
        // No answers: the computer wins.
        Item finish = p.ExpectAfterTime(PKACT.SVCL_GameAction, GACT.GameFinish, 500);
        Assert.Equal(0, finish.Int(3));
        Assert.Single(p.Got, i => i.Act == PKACT.SVCL_CharInfo);
        (_, Item result) = Matches.ToResult(p);
        Assert.Equal(0, result.Int(4));
    }
}
