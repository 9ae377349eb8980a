using NUV_GamePK;
using Tovrik.Server.Game;
using Tovrik.Server.Storage;

namespace Tovrik.Server.Tests;

public sealed class ComputerPaceTests
{
    private const int MinMs = 1000;

    [Theory]
    [InlineData(PKContentTables.KindPicture, 1, 15)]
    [InlineData(PKContentTables.KindSound, 1, 15)]
    [InlineData(PKContentTables.KindText, 3, 12)]
    [InlineData(PKContentTables.KindSound, 6, 10)]
    [InlineData(0, 2, 14)]
    [InlineData(PKContentTables.KindSound, 1, 3)]
    [InlineData(PKContentTables.KindPicture, 9, 1)]
    public void The_computers_time_stays_between_its_least_and_a_share_of_the_answer_time(int iKind, int iHard, int iCountdown)
    {
        int iCap = Math.Max(MinMs, iCountdown * 1000 * ComputerPace.MAX_SHARE_PERCENT / 100);
        foreach (double f in new[] { 0.0, 0.25, 0.5, 0.999, -1.0, 2.0 })
            Assert.InRange(ComputerPace.ThinkMs(iKind, iHard, iCountdown, f, MinMs), MinMs, iCap);
    }

    [Fact]
    public void A_spoken_word_takes_longer_than_a_written_one_a_picture_least_and_each_hard_level_up_is_quicker()
    {
        int Think(int iKind, int iHard) => ComputerPace.ThinkMs(iKind, iHard, 15, 0.5, MinMs);
        for (int h = 1; h <= 6; h++)
        {
            Assert.True(Think(PKContentTables.KindPicture, h) < Think(PKContentTables.KindText, h));
            Assert.True(Think(PKContentTables.KindText, h) < Think(PKContentTables.KindSound, h));
            if (h > 1)
                Assert.True(Think(PKContentTables.KindText, h) < Think(PKContentTables.KindText, h - 1));
        }
        // The spread: the same question takes a different time from one answer to the next.
        Assert.True(ComputerPace.ThinkMs(PKContentTables.KindText, 1, 15, 0.0, MinMs) * 2 < ComputerPace.ThinkMs(PKContentTables.KindText, 1, 15, 0.999, MinMs));
    }

    [Fact]
    public async Task A_player_who_answers_at_once_waits_seconds_for_the_computer_not_the_whole_answer_time()
    {
        await using World w = await World.StartAsync();
        var timings = new GameTimings();
        TestPlayer p = w.EnterAgainstComputer(101001);
        var waits = new List<int>();
        Item q = Matches.Begin(p);
        for (int iMatch = 0; iMatch < 2; iMatch++)
        {
            for (int i = 0; i < BuiltInVocabulary.QUESTIONS_PER_LEVEL; i++)
            {
                if (i > 0)
                    q = p.ExpectAfterTime(PKACT.SVCL_GameAction, GACT.Question);
                DateTimeOffset asked = w.Clock.GetUtcNow();
                p.Command(GCMD.Answer, Matches.Right(q));
                p.Action(GACT.MyAnswer);
                w.AdvanceUntil(() => p.Has(PKACT.SVCL_GameAction, GACT.EnemyAnswer), 50, "the computer's answer");
                waits.Add((int)(w.Clock.GetUtcNow() - asked).TotalMilliseconds);
                // Both have answered: the question closes with the computer's answer, not at the end of its time.
                p.Action(GACT.EnemyAnswer);
                p.Action(GACT.QAResult);
            }
            p.ExpectAfterTime(PKACT.SVCL_GameAction, GACT.GameFinish);
            Matches.ToResult(p);
            if (iMatch == 0)
            {
                p.Command(GCMD.Next);
                p.ExpectAfterTime(PKACT.SVCL_EnterGame);
                q = Matches.Begin(p);
            }
        }
        // Hard level 1 asks written words: 0.7 to 1.5 times the 3.0 s of reading one, after the reveal.
        int iSoonest = timings.Reveal + ComputerPace.TEXT_MS * ComputerPace.SPREAD_MIN_PERCENT / 100;
        int iLatest = timings.Reveal + ComputerPace.TEXT_MS * ComputerPace.SPREAD_MAX_PERCENT / 100;
        // The waits are read off the fake clock as the messages arrive, and it steps on while a busy
        // machine delivers them: a question seen a few steps late makes its wait look shorter.
        const int iLag = 600;
        Assert.All(waits, ms => Assert.InRange(ms, iSoonest - iLag, iLatest + iLag));
        Assert.True(waits.Distinct().Count() > 1, "one time for every question: " + string.Join(", ", waits));
    }
}
