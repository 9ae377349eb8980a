/*
 * Chooses by command line between serving one target for a parent process, a cluster run, and the
 * measured sequence of echo, server and progress check. In that sequence the bots run as
 * concurrent tasks that share counters and one Stats per stage. Each target is asked for its
 * report after its bots have ended and before it is disposed. The database is opened only once the
 * server is down, and its folder is deleted last. The exit code is 0 only when there were no bot
 * errors and no lost levels.
 */
using System.Diagnostics;
using System.Globalization;
using NUV_GamePK;
using Tovrik.LoadBench;
using Tovrik.Server.Storage;
using YLS_WebSocket;

// A load run of the reference server on loopback: bots over the real websocket stack, first against
// a bare Kestrel websocket echo (the anchor), then against the server: login, lobby, levels and
// paired matches for the given time. Prints round trips per command, errors, lost progress, memory.
// The echo and the server each run in a process of their own (this program with "--serve"), unless
// "--in-process" puts them in the bots' process.
if (Array.IndexOf(args, "--serve") is int iServe and >= 0)
    return await Target.ServeAsync(args[iServe + 1], Str("--data"));

// A missing option takes the default given here; a value that is not a whole number throws before
// any load starts.
int iBots = Arg("--bots", 1000);
int iSeconds = Arg("--seconds", 120);
int iEchoSeconds = Arg("--echo-seconds", 30);
// Against a cluster on PostgreSQL instead (bench/cluster-load.sh): one run per node count.
if (Str("--postgres") is { } strPostgres)
{
    // "1,2" gives two runs, the first with one node and the second with two.
    int[] nodeCounts = (Str("--nodes") ?? "1,2").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
    Console.WriteLine($"bots {iBots}, {iSeconds} s per run, nodes {string.Join(" then ", nodeCounts)}, {Environment.ProcessorCount} cores, load average {LoadAverage()}");
    if (Str("--node-log") is { } strNodeLog)
        ClusterRun.NodeLog = new StreamWriter(strNodeLog) { AutoFlush = true };
    return await ClusterRun.RunAsync(strPostgres, nodeCounts, iBots, iSeconds, Arg("--kill-after", 0), args.Contains("--freeze"),
        PKDEF.DEFAULT_CONNECT_KEY, BuiltInVocabulary.Create().Questions
            .GroupBy(q => q[PKDB_QASelection.Text] + "|" + q[PKDB_QASelection.Img])
            .ToDictionary(g => g.Key, g => g.First()[PKDB_QASelection.Answer]));
}
bool bInProcess = args.Contains("--in-process");
// "--target-env NAME=VALUE" (repeatable): a variable for the echo and server processes only.
var targetEnv = args.Select((a, i) => (a, i)).Where(x => x.a == "--target-env" && x.i + 1 < args.Length)
    .Select(x => args[x.i + 1].Split('=', 2)).Select(kv => new KeyValuePair<string, string>(kv[0], kv.Length > 1 ? kv[1] : "")).ToList();
string strKey = PKDEF.DEFAULT_CONNECT_KEY;

// Keyed by "text|image", which a bot can rebuild from a question message. Several questions may
// share a key, and ToDictionary would throw on the repeat, so they are grouped and the first one's
// answer is used.
Dictionary<string, string> answers = BuiltInVocabulary.Create().Questions
    .GroupBy(q => q[PKDB_QASelection.Text] + "|" + q[PKDB_QASelection.Img])
    .ToDictionary(g => g.Key, g => g.First()[PKDB_QASelection.Answer]);

Console.WriteLine($"bots {iBots}, echo {iEchoSeconds} s, server {iSeconds} s, {Environment.ProcessorCount} cores, "
    + (bInProcess ? "echo and server in the bots' process" : "echo and server each in a process of its own") + ", load average " + LoadAverage()
    + string.Concat(targetEnv.Select(kv => ", target " + kv.Key + "=" + kv.Value)));
// In one process the target's own watch already covers the bots, so a second one is made only when
// they are apart.
using var botWatch = bInProcess ? null : new ProcessWatch();

// 1. The anchor: the same clients and pace against an echo.
var echoStats = new Stats();
int iEchoErrors = 0;
string strEchoReport;
// Disposed at the end of this block, so the echo is gone before the server starts and the two
// never compete for the machine.
await using (ILoadTarget echo = bInProcess ? await Target.StartEchoAsync() : await TargetProcess.StartAsync("echo", null, targetEnv))
{
    // Unmeasured first: one client, so the figures are of a running process, not of its first JIT.
    await RunEchoBot(-1, echo.Port, DateTime.UtcNow.AddSeconds(1), 0, null);
    // Fixed before the bots start, so their random start delay of up to 2 s comes out of the
    // measured time.
    DateTime end = DateTime.UtcNow.AddSeconds(iEchoSeconds);
    await Task.WhenAll(Enumerable.Range(0, iBots).Select(i => RunEchoBot(i, echo.Port, end, 2000, echoStats)));
    strEchoReport = await echo.ReportAsync();
}

// 2. The server, on the real clock, with the built-in vocabulary.
string strFolder = Directory.CreateTempSubdirectory("tovrik-load-").FullName;
var stats = new Stats();
int iErrors = 0, iMatches = 0;
// Levels shown as passed, by lower-cased user id. Bots add entries concurrently, but a set is
// filled by the bot that got it and read only after all bots have ended.
var passed = new System.Collections.Concurrent.ConcurrentDictionary<string, HashSet<int>>();
string strServerReport;
// Keeps running through the warm-up, so the second time printed includes the first.
var startWatch = Stopwatch.StartNew();
await using (ILoadTarget server = bInProcess ? await Target.StartServerAsync(strFolder) : await TargetProcess.StartAsync("game", strFolder, targetEnv))
{
    Console.WriteLine($"server started in {startWatch.ElapsedMilliseconds} ms on port {server.Port}");
    // Unmeasured first: two clients through the login, the lobby and one match together.
    await Task.WhenAll(RunBot(-1, server.Port, DateTime.UtcNow, 0, null), RunBot(-2, server.Port, DateTime.UtcNow, 0, null));
    Console.WriteLine($"warmed up in {startWatch.ElapsedMilliseconds} ms");
    DateTime end = DateTime.UtcNow.AddSeconds(iSeconds);
    // Starts are spread over 3 s. A bot looks at the deadline only between matches, so this wait
    // runs past it until the last match is over.
    await Task.WhenAll(Enumerable.Range(0, iBots).Select(i => RunBot(i, server.Port, end, 3000, stats)));
    strServerReport = await server.ReportAsync();
}

// 3. Nothing a bot was shown as passed may be missing from the file.
int iLost = 0, iChecked = 0;
// Read straight from the database after the server has shut down, so a level counts as kept only
// if it reached storage.
await using (var store = new SqliteGameStore(Path.Combine(strFolder, "tovrik.db")))
{
    foreach ((string strUser, HashSet<int> levels) in passed)
    {
        HashSet<int> stored = (await store.GetUserGamesAsync(strUser)).Select(r => r.LevelId).ToHashSet();
        // A bot that passed 101001 and 101002 with only 101001 stored adds 2 to the checked levels
        // and 1 to the lost.
        iChecked += levels.Count;
        iLost += levels.Count(l => !stored.Contains(l));
    }
}
// Must come after the store is disposed: on Windows an open database file would make the delete
// fail.
Directory.Delete(strFolder, true);

Console.WriteLine();
Console.WriteLine("command                 count     p50 ms    p99 ms");
foreach (var r in echoStats.Rows().Concat(stats.Rows()))
    Console.WriteLine($"{r.Command,-22} {r.Count,7} {Stats.Ms(r.P50),10} {Stats.Ms(r.P99),9}");
double dEcho = echoStats.P99All(), dServer = stats.P99All();
Console.WriteLine();
// The ratio is printed as 0 when the echo gave no samples, which avoids a division by zero.
Console.WriteLine($"p99 over all server commands {Stats.Ms(dServer)} ms, echo {Stats.Ms(dEcho)} ms, ratio {(dEcho > 0 ? dServer / dEcho : 0).ToString("0.00", CultureInfo.InvariantCulture)}");
Console.WriteLine("p99 ms per 10 s, echo: " + echoStats.Timeline(10));
Console.WriteLine("p99 ms per 10 s, server: " + stats.Timeline(10));
Console.WriteLine($"matches finished {iMatches}, errors {iErrors} (echo {iEchoErrors}), passed levels checked {iChecked}, lost {iLost}");
Console.WriteLine("echo process:   " + strEchoReport);
Console.WriteLine("server process: " + strServerReport);
if (botWatch is not null)
    Console.WriteLine("bots process:   " + botWatch.Report());
Console.WriteLine("load average " + LoadAverage());
if (Str("--samples") is { } strSamples)
{
    using var w = new StreamWriter(strSamples);
    // The prefix keeps the stages apart in one file: an echo line begins "echo echo,", a server
    // line with the bare command.
    echoStats.WriteSamples(w, "echo ");
    stats.WriteSamples(w, "");
}
// Latency has no part in the exit code; a slow run without errors or losses still returns 0.
return iErrors + iEchoErrors + iLost == 0 ? 0 : 1;

async Task RunEchoBot(int i, int iPort, DateTime end, int iMaxDelay, Stats? into)
{
    // Seeded by the bot's number, so it draws the same delays and picks in every run.
    var rng = new Random(i);
    var bot = new Bot();
    try
    {
        await Task.Delay(rng.Next(iMaxDelay));
        await bot.ConnectAsync(iPort, strKey);
        while (DateTime.UtcNow < end)
        {
            // The pause of 300 to 1199 ms is pacing and stays outside the timed span, which starts
            // on the next line.
            await Task.Delay(rng.Next(300, 1200));
            long t0 = Stopwatch.GetTimestamp();
            bot.Send(PKACT.CLSV_GameCommand, [GCMD.Answer, rng.Next(4)]);
            // The echo sends back what it got, so the bot waits for the very command it sent.
            await bot.Expect(PKACT.CLSV_GameCommand);
            into?.Add("echo", Stopwatch.GetElapsedTime(t0));
        }
    }
    catch (Exception)
    {
        // A failure ends this bot and counts once; the others go on, since the exception does not
        // reach WhenAll.
        Interlocked.Increment(ref iEchoErrors);
    }
    finally
    {
        bot.Close();
    }
}

// A player: a new guest, the lobby, then matches on the next open level until the end; with no stats, one match.
async Task RunBot(int i, int iPort, DateTime end, int iMaxDelay, Stats? into)
{
    var rng = new Random(1000 + i);
    var bot = new Bot();
    try
    {
        await Task.Delay(rng.Next(iMaxDelay));
        await bot.ConnectAsync(iPort, strKey);
        long t0 = Stopwatch.GetTimestamp();
        bot.Send(PKACT.CLSV_ConnectNewGuest, [10000], ["LoadBot"]);
        Msg guest = await bot.Expect(PKACT.SVCL_NewGuest);
        into?.Add("ConnectNewGuest", Stopwatch.GetElapsedTime(t0));
        string strId = guest.Strs[0];
        byte[] key = YLUTIL.GetKeyFromString(guest.Strs[1]);
        // The same key goes out in two messages around the guest sign-in, the receive one before
        // it and the send one after. Keep this order.
        bot.Send(YLMSG.YLMQ_SETKEY_RECV, chars: key);
        bot.Send(PKACT.CLSV_ConnectGuest, [10000], [strId]);
        bot.Send(YLMSG.YLMQ_SETKEY_SEND, chars: key);
        Msg challenge = await bot.Expect(PKLOBBY.DPCL_ConnectOK);
        // The answer has the length of the challenge and is filled in by the call below.
        var answer = new byte[challenge.Chars.Length];
        CYLConnectChallenge.Answer(challenge.Chars, CYLConnectChallenge.DEFAULT_MASK, answer);
        bot.Send(PKLOBBY.CLDP_CheckKey, chars: answer);
        await bot.Expect(PKACT.SVCL_LobbyStart);
        bot.Send(PKACT.CLSV_LobbyStartOK);
        t0 = Stopwatch.GetTimestamp();
        bot.Send(PKACT.CLSV_SelectGame, [1, 0]);
        await bot.Expect(PKACT.SVCL_GameMenu);
        into?.Add("SelectGame menu", Stopwatch.GetElapsedTime(t0));
        t0 = Stopwatch.GetTimestamp();
        bot.Send(PKLOBBY.CLDP_NetQuality, [i]);
        await bot.Expect(PKLOBBY.DPCL_NetQualityReturn);
        into?.Add("NetQuality", Stopwatch.GetElapsedTime(t0));

        // Lower-cased here because this key is later used as the user id when the store is
        // queried.
        var mine = passed.GetOrAdd(strId.ToLowerInvariant(), _ => []);
        int iLevel = 101001;
        // Only the first match goes through JoinGame; later ones are queued from the result
        // screen, so JoinGame is timed once per bot.
        bool bQueued = false;
        // At least one match; after that, on until the end.
        while (true)
        {
            if (!bQueued)
            {
                t0 = Stopwatch.GetTimestamp();
                bot.Send(PKACT.CLSV_JoinGame, [1, iLevel]);
                Msg join = await bot.Expect(PKACT.SVCL_JoinGameResult);
                into?.Add("JoinGame", Stopwatch.GetElapsedTime(t0));
                if (join.Ints[0] < 0)
                    throw new InvalidOperationException("join refused " + iLevel);
                // The wait for an opponent is not timed, as it depends on the other bots and not
                // just on the server.
                bot.Send(PKACT.CLSV_WaitGame);
            }
            Msg enter = await bot.Expect(PKACT.SVCL_EnterGame);
            // The level played is the seventh tab-separated field of the first string. It replaces
            // the bot's own number, so a pass is recorded for the level the server named.
            iLevel = int.Parse(enter.Strs[0].TrimEnd('\n').Split('\t')[6], CultureInfo.InvariantCulture);
            bot.Send(PKACT.CLSV_GameReady);
            await bot.Expect(PKACT.SVCL_GameStart);
            bot.Send(PKACT.CLSV_GameCommand, [GCMD.Next]);
            Msg finish;
            while (true)
            {
                // The "or" belongs to the pattern, so both action kinds still require the
                // SVCL_GameAction check.
                Msg act = await bot.Expect(m => m.Act == PKACT.SVCL_GameAction && m.Ints[0] is GACT.Question or GACT.GameFinish, "question or finish");
                if (act.Ints[0] == GACT.GameFinish)
                {
                    finish = act;
                    break;
                }
                await Task.Delay(rng.Next(300, 1500));
                // Strs[2] and Strs[0] rebuild the "text|image" key, and the choices start at index
                // 3. A right answer found at Strs[5] gives pick 2.
                int iRight = Array.IndexOf(act.Strs, answers[act.Strs[2] + "|" + act.Strs[0]], 3) - 3;
                // Draws 0 to 84 of 100 pick the right answer, the rest its neighbour: 2 becomes 3,
                // and 3 wraps to 0.
                int iPick = rng.Next(100) < 85 ? iRight : (iRight + 1) % 4;
                t0 = Stopwatch.GetTimestamp();
                bot.Send(PKACT.CLSV_GameCommand, [GCMD.Answer, iPick]);
                await bot.Expect(m => m.Act == PKACT.SVCL_GameAction && m.Ints[0] == GACT.MyAnswer, "verdict");
                into?.Add("Answer", Stopwatch.GetElapsedTime(t0));
            }
            // Noted at once, so the level is checked against the store even if this bot fails
            // later.
            if (finish.Ints[3] > 0)
                mine.Add(iLevel);
            t0 = Stopwatch.GetTimestamp();
            bot.Send(PKACT.CLSV_GameCommand, [GCMD.Next]);
            await bot.Expect(m => m.Act == PKACT.SVCL_GameAction && m.Ints[0] == GACT.AnsRecords, "records");
            into?.Add("Next records", Stopwatch.GetElapsedTime(t0));
            t0 = Stopwatch.GetTimestamp();
            // The same command as before, now answered by the result: the first Next brings the
            // records, the second the result.
            bot.Send(PKACT.CLSV_GameCommand, [GCMD.Next]);
            Msg result = await bot.Expect(m => m.Act == PKACT.SVCL_GameAction && m.Ints[0] == GACT.GameResult, "result");
            into?.Add("Next result", Stopwatch.GetElapsedTime(t0));
            if (into is not null)
                Interlocked.Increment(ref iMatches);
            if (DateTime.UtcNow >= end)
                break;
            // On to the next level when it is open, else the same again.
            bot.Send(PKACT.CLSV_GameCommand, [result.Strs[0].Length > 0 ? GCMD.Next : GCMD.PlayAgain]);
            bQueued = true;
        }
        // Leaves the result screen and waits for the lobby, so the exit is part of what can fail.
        bot.Send(PKACT.CLSV_GameCommand, [GCMD.Abort]);
        await bot.Expect(PKACT.SVCL_LobbyStart);
    }
    catch (Exception e)
    {
        // All failures are counted, but only the first five are printed, so a broken server does
        // not flood the output.
        if (Interlocked.Increment(ref iErrors) <= 5)
            Console.WriteLine("bot " + i + ": " + e.Message);
    }
    finally
    {
        bot.Close();
    }
}

int Arg(string strName, int iDefault)
{
    // Finds the first occurrence only; a name that comes last, with no value after it, counts as
    // not given.
    int i = Array.IndexOf(args, strName);
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : iDefault;
}

string? Str(string strName)
{
    int i = Array.IndexOf(args, strName);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

// The machine is shared: its load is part of every figure.
static string LoadAverage() =>
    File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
