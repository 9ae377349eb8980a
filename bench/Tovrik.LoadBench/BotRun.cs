using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using NUV_GamePK;
using Tovrik.Server.Storage;
using YLS_WebSocket;

namespace Tovrik.LoadBench;

/// <summary>
/// Bots playing as a player would: a new guest, the login and challenge, the lobby and levels,
/// then matches one after another until the end time. Keeps the round trips, the errors, the
/// finished matches and every level a bot was shown as passed.
/// </summary>
internal sealed class BotRun
{
    private readonly string m_strKey;
    private readonly Dictionary<string, string> m_answers;
    private int m_iErrors;
    private int m_iMatches;

    public BotRun(string strKey, Dictionary<string, string> answers)
    {
        m_strKey = strKey;
        m_answers = answers;
    }

    public Stats Stats { get; } = new();

    /// <summary>Per login id (lower case), the levels the bot's finish showed as passed.</summary>
    public ConcurrentDictionary<string, HashSet<int>> Passed { get; } = new();

    public int Errors => m_iErrors;

    public int Matches => m_iMatches;

    /// <summary>When set, the run kills a node on the way and the bots there log in again elsewhere.</summary>
    public NodeLoss? Loss { get; init; }

    public async Task RunBot(int i, int iPort, DateTime end)
    {
        var rng = new Random(1000 + i);
        var bot = new Bot();
        string strWho = "";
        try
        {
            await Task.Delay(rng.Next(3000));
            await bot.ConnectAsync(iPort, m_strKey);
            long t0 = Stopwatch.GetTimestamp();
            bot.Send(PKACT.CLSV_ConnectNewGuest, [10000], ["LoadBot"]);
            Msg guest = await bot.Expect(PKACT.SVCL_NewGuest);
            Stats.Add("ConnectNewGuest", Stopwatch.GetElapsedTime(t0));
            string strId = guest.Strs[0], strPw = guest.Strs[1];
            strWho = " (" + strId + ")";
            await LoginAsync(bot, strId, strPw);
            while (true)
            {
                try
                {
                    await PlayAsync(bot, rng, i, strId, end);
                    break;
                }
                catch (Exception) when (Loss is { Killed: true } loss && iPort == loss.KilledPort && bot.Disconnected)
                {
                    // This bot's node is gone: as the client would, it logs in again through another node.
                    Interlocked.Increment(ref loss.Dropped);
                    bot.Close();
                    iPort = loss.FallbackPort;
                    bot = await LoginAgainAsync(loss, strId, strPw);
                }
            }
        }
        catch (Exception e)
        {
            if (Interlocked.Increment(ref m_iErrors) <= 5)
                Console.WriteLine("bot " + i + strWho + ": " + e.Message);
        }
        finally
        {
            bot.Close();
        }
    }

    // The known guest's login: the key switch, the challenge, the lobby.
    private static async Task LoginAsync(Bot bot, string strId, string strPw)
    {
        byte[] key = YLUTIL.GetKeyFromString(strPw);
        bot.Send(YLMSG.YLMQ_SETKEY_RECV, chars: key);
        bot.Send(PKACT.CLSV_ConnectGuest, [10000], [strId]);
        bot.Send(YLMSG.YLMQ_SETKEY_SEND, chars: key);
        Msg challenge = await bot.Expect(PKLOBBY.DPCL_ConnectOK);
        var answer = new byte[challenge.Chars.Length];
        CYLConnectChallenge.Answer(challenge.Chars, CYLConnectChallenge.DEFAULT_MASK, answer);
        bot.Send(PKLOBBY.CLDP_CheckKey, chars: answer);
        await bot.Expect(PKACT.SVCL_LobbyStart);
    }

    // A login refused while the cluster still counts the dead node in is closed by the server: try again shortly.
    private async Task<Bot> LoginAgainAsync(NodeLoss loss, string strId, string strPw)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var bot = new Bot();
            try
            {
                await bot.ConnectAsync(loss.FallbackPort, m_strKey);
                await LoginAsync(bot, strId, strPw);
                loss.Times.Add("login again", loss.SinceKill);
                return bot;
            }
            catch (Exception) when (watch.Elapsed < 4 * Bot.Patience)
            {
                bot.Close();
                Interlocked.Increment(ref loss.LoginRetries);
                await Task.Delay(250);
            }
        }
    }

    // From the lobby: levels, then matches one after another until the end time.
    private async Task PlayAsync(Bot bot, Random rng, int i, string strId, DateTime end)
    {
        bot.Send(PKACT.CLSV_LobbyStartOK);
        long t0 = Stopwatch.GetTimestamp();
        bot.Send(PKACT.CLSV_SelectGame, [1, 0]);
        await bot.Expect(PKACT.SVCL_GameMenu);
        Stats.Add("SelectGame menu", Stopwatch.GetElapsedTime(t0));
        t0 = Stopwatch.GetTimestamp();
        bot.Send(PKLOBBY.CLDP_NetQuality, [i]);
        await bot.Expect(PKLOBBY.DPCL_NetQualityReturn);
        Stats.Add("NetQuality", Stopwatch.GetElapsedTime(t0));

        var mine = Passed.GetOrAdd(strId.ToLowerInvariant(), _ => []);
        int iLevel = 101001;
        bool bQueued = false;
        while (DateTime.UtcNow < end)
        {
            if (!bQueued)
            {
                t0 = Stopwatch.GetTimestamp();
                bot.Send(PKACT.CLSV_JoinGame, [1, iLevel]);
                Msg join = await bot.Expect(PKACT.SVCL_JoinGameResult);
                Stats.Add("JoinGame", Stopwatch.GetElapsedTime(t0));
                if (join.Ints[0] < 0)
                    throw new InvalidOperationException("join refused " + iLevel);
                bot.Send(PKACT.CLSV_WaitGame);
            }
            bQueued = false;
            Msg enter = await bot.Expect(PKACT.SVCL_EnterGame);
            iLevel = int.Parse(enter.Strs[0].TrimEnd('\n').Split('\t')[6], CultureInfo.InvariantCulture);
            bot.Send(PKACT.CLSV_GameReady);
            if (await InMatch(bot, m => m.Act == PKACT.SVCL_GameStart, "game start") is null)
                continue;
            bot.Send(PKACT.CLSV_GameCommand, [GCMD.Next]);
            Msg? finish = null;
            while (true)
            {
                Msg? act = await InMatch(bot, m => m.Act == PKACT.SVCL_GameAction && m.Ints[0] is GACT.Question or GACT.GameFinish, "question or finish");
                if (act is null || act.Ints[0] == GACT.GameFinish)
                {
                    finish = act;
                    break;
                }
                await Task.Delay(rng.Next(300, 1500));
                int iRight = Array.IndexOf(act.Strs, m_answers[act.Strs[2] + "|" + act.Strs[0]], 3) - 3;
                int iPick = rng.Next(100) < 85 ? iRight : (iRight + 1) % 4;
                t0 = Stopwatch.GetTimestamp();
                bot.Send(PKACT.CLSV_GameCommand, [GCMD.Answer, iPick]);
                if (await InMatch(bot, m => m.Act == PKACT.SVCL_GameAction && m.Ints[0] == GACT.MyAnswer, "verdict") is null)
                    break;
                Stats.Add("Answer", Stopwatch.GetElapsedTime(t0));
            }
            if (finish is null)
                continue;
            if (finish.Ints[3] > 0)
                mine.Add(iLevel);
            t0 = Stopwatch.GetTimestamp();
            bot.Send(PKACT.CLSV_GameCommand, [GCMD.Next]);
            if (await InMatch(bot, m => m.Act == PKACT.SVCL_GameAction && m.Ints[0] == GACT.AnsRecords, "records") is null)
                continue;
            Stats.Add("Next records", Stopwatch.GetElapsedTime(t0));
            t0 = Stopwatch.GetTimestamp();
            bot.Send(PKACT.CLSV_GameCommand, [GCMD.Next]);
            Msg? result = await InMatch(bot, m => m.Act == PKACT.SVCL_GameAction && m.Ints[0] == GACT.GameResult, "result");
            if (result is null)
                continue;
            Stats.Add("Next result", Stopwatch.GetElapsedTime(t0));
            Interlocked.Increment(ref m_iMatches);
            if (DateTime.UtcNow >= end)
                break;
            // On to the next level when it is open, else the same again.
            bot.Send(PKACT.CLSV_GameCommand, [result.Strs[0].Length > 0 ? GCMD.Next : GCMD.PlayAgain]);
            bQueued = true;
        }
        bot.Send(PKACT.CLSV_GameCommand, [GCMD.Abort]);
        await bot.Expect(PKACT.SVCL_LobbyStart);
    }

    // A message of the match, or null when the server sent the player to the lobby instead (the match was lost with its node).
    private async Task<Msg?> InMatch(Bot bot, Func<Msg, bool> match, string strWhat)
    {
        Msg m = await bot.Expect(x => match(x) || x.Act == PKACT.SVCL_LobbyStart, strWhat);
        if (m.Act != PKACT.SVCL_LobbyStart)
            return m;
        if (Loss is not { Killed: true } loss)
            throw new InvalidOperationException("sent to the lobby while waiting for " + strWhat);
        Interlocked.Increment(ref loss.MatchesLost);
        loss.Times.Add("notice of a lost match", loss.SinceKill);
        return null;
    }

    /// <summary>How many passed levels were checked, and how many of them the store lacks.</summary>
    public async Task<(int Checked, int Lost)> CheckAsync(IGameStore store)
    {
        int iChecked = 0, iLost = 0;
        foreach ((string strUser, HashSet<int> levels) in Passed)
        {
            HashSet<int> stored = (await store.GetUserGamesAsync(strUser)).Select(r => r.LevelId).ToHashSet();
            iChecked += levels.Count;
            iLost += levels.Count(l => !stored.Contains(l));
        }
        return (iChecked, iLost);
    }
}

/// <summary>A node killed during the run: where its bots go, and what its loss cost.</summary>
internal sealed class NodeLoss
{
    private long m_lKilledAt;

    public NodeLoss(int iKilledPort, int iFallbackPort)
    {
        KilledPort = iKilledPort;
        FallbackPort = iFallbackPort;
    }

    public int KilledPort { get; }
    public int FallbackPort { get; }

    /// <summary>Time from the kill to each notice of a lost match and to each login again.</summary>
    public Stats Times { get; } = new();

    public int MatchesLost;
    public int Dropped;
    public int LoginRetries;

    public bool Killed => Interlocked.Read(ref m_lKilledAt) != 0;

    public TimeSpan SinceKill => Stopwatch.GetElapsedTime(Interlocked.Read(ref m_lKilledAt));

    public void MarkKilled() => Interlocked.Exchange(ref m_lKilledAt, Stopwatch.GetTimestamp());
}
