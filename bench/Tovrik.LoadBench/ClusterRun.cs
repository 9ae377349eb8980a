/*
 * Measures how a server cluster carries the bots' load, one node count after another. RunAsync
 * creates a database, starts the nodes one by one, samples their idle CPU, then runs the bots
 * while KillLater may take the last node down. KillLater and the bots share a NodeLoss, which
 * tells the bots that a dropped connection was intended. When the bots are done, the CPU is read
 * and the passed levels are checked against the store before StopAsync ends the nodes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Npgsql;
using Tovrik.Server.Storage;

namespace Tovrik.LoadBench;

/// <summary>
/// The load run against a cluster: for each node count, that many server processes (the server's
/// own program) on a fresh PostgreSQL database, the bots split between them in turn, so that half
/// of the pairs meet across nodes. Each run reports its round trips, errors and lost progress, and
/// the CPU time the nodes spent per finished match.
/// </summary>
internal static partial class ClusterRun
{
    /// <summary>
    /// A started server process and the port its game socket bound; StopAsync disposes the process,
    /// so a node is not used after that.
    /// </summary>
    private sealed record Node(Process Process, int Port);

    /// <param name="iKillAfter">Seconds into each run of two or more nodes after which the last node is killed (SIGKILL); 0 for none.</param>
    /// <param name="bFreeze">Stop the node (SIGSTOP) instead, as a machine that vanishes: its sockets stay open and its
    /// probes go unanswered; it is killed <see cref="FreezeSeconds"/> later, so that its players' connections drop.</param>
    public static async Task<int> RunAsync(string strAdmin, int[] nodeCounts, int iBots, int iSeconds, int iKillAfter, bool bFreeze, string strKey, Dictionary<string, string> answers)
    {
        var summary = new List<string>();
        // A stopped node is let go of only once the cluster declares it dead: the players of its matches wait that long.
        if (bFreeze)
            Bot.Patience = TimeSpan.FromSeconds(2 * FreezeSeconds);
        // Sums bot errors and lost levels over all the runs; anything above zero makes the exit
        // code 1.
        int iFailures = 0;
        foreach (int iNodes in nodeCounts)
        {
            string strDb = await NewDatabaseAsync(strAdmin, "load_" + iNodes + "_" + DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture));
            string strFolder = Directory.CreateTempSubdirectory("tovrik-cluster-").FullName;
            var nodes = new List<Node>();
            NodeLoss? loss = null;
            BotRun run = null!;
            TimeSpan cpu = TimeSpan.Zero;
            long lMemory = 0;
            // Holds the bot process's CPU time at the start and is turned into the difference
            // after the run, so it also includes what this process spent on starting nodes and
            // idling.
            var botCpu = Process.GetCurrentProcess().TotalProcessorTime;
            try
            {
                for (int n = 0; n < iNodes; n++)
                    nodes.Add(await StartNodeAsync(strDb, strFolder, n));
                Console.WriteLine($"{iNodes} node(s) on ports {string.Join(", ", nodes.Select(x => x.Port))}, database {PostgresGameStore.Describe(strDb)}");
                // The last node is the one to die and the first takes its bots over, which is why
                // a loss needs at least two nodes.
                if (iKillAfter > 0 && iNodes > 1)
                    loss = new NodeLoss(nodes[^1].Port, nodes[0].Port);
                run = new BotRun(strKey, answers) { Loss = loss };
                // The nodes' own upkeep, with no player: what every node costs before any match.
                TimeSpan idleBefore = NodesCpu(nodes);
                await Task.Delay(TimeSpan.FromSeconds(IdleSeconds));
                // CPU seconds divided by elapsed seconds gives cores in use: 0.5 s spent by all
                // nodes together over 10 s is 0.05 cores.
                double dIdleCores = (NodesCpu(nodes) - idleBefore).TotalSeconds / IdleSeconds;
                // The baseline is taken after the idle sample, so the upkeep measured there is not
                // charged to the matches.
                TimeSpan[] cpuBefore = nodes.Select(x => x.Process.TotalProcessorTime).ToArray();
                var watch = Stopwatch.StartNew();
                DateTime end = DateTime.UtcNow.AddSeconds(iSeconds);
                Task kill = loss is null ? Task.CompletedTask : KillLater(nodes[^1], loss, iKillAfter, bFreeze);
                // Bots go to the nodes in turn: 5 bots on 2 nodes give 3 to the first and 2 to the
                // second.
                await Task.WhenAll(Enumerable.Range(0, iBots).Select(i => run.RunBot(i, nodes[i % iNodes].Port, end)));
                // Awaiting the kill surfaces its failure and keeps it from hitting a node during
                // the readings below. If the bots finish first, the wait counts into the elapsed
                // seconds and so lowers the matches per second.
                await kill;
                double dSeconds = watch.Elapsed.TotalSeconds;
                for (int n = 0; n < iNodes; n++)
                {
                    // A node that has already exited is left out of both sums, so CPU and memory
                    // then describe the survivors.
                    if (nodes[n].Process.HasExited)
                        continue;
                    nodes[n].Process.Refresh();
                    cpu += nodes[n].Process.TotalProcessorTime - cpuBefore[n];
                    lMemory += nodes[n].Process.WorkingSet64;
                }
                botCpu = Process.GetCurrentProcess().TotalProcessorTime - botCpu;
                int iLost, iChecked;
                await using (var store = new PostgresGameStore(strDb))
                    (iChecked, iLost) = await run.CheckAsync(store);

                Console.WriteLine();
                Console.WriteLine("command                 count     p50 ms    p99 ms");
                foreach (var r in run.Stats.Rows())
                    Console.WriteLine($"{r.Command,-22} {r.Count,7} {Stats.Ms(r.P50),10} {Stats.Ms(r.P99),9}");
                // A run without a finished match reports 0 instead of dividing by zero.
                double dCpuPerMatch = run.Matches > 0 ? cpu.TotalMilliseconds / run.Matches : 0;
                string strLine = $"{iNodes} node(s): matches {run.Matches} ({F(run.Matches / dSeconds)}/s), p99 all {Stats.Ms(run.Stats.P99All())} ms, "
                    + $"errors {run.Errors}, passed levels checked {iChecked}, lost {iLost}, node CPU {F(cpu.TotalSeconds)} s = {F(dCpuPerMatch)} ms per match "
                    + $"({F(cpu.TotalSeconds / dSeconds)} cores, of which idle upkeep {F(dIdleCores)}), bots' CPU {F(botCpu.TotalSeconds)} s, nodes' working set {lMemory / (1024 * 1024)} MiB";
                Console.WriteLine(strLine);
                if (loss is not null)
                {
                    string strHow = bFreeze ? $"stopped (SIGSTOP) at {iKillAfter} s and killed {FreezeSeconds} s later" : $"killed (SIGKILL) at {iKillAfter} s";
                    Console.WriteLine($"node on port {loss.KilledPort} {strHow}: bots dropped {loss.Dropped}, matches lost {loss.MatchesLost}, logins refused and tried again {loss.LoginRetries}");
                    Console.WriteLine("since the kill            count     p50 ms    p99 ms");
                    foreach (var r in loss.Times.Rows())
                        Console.WriteLine($"{r.Command,-22} {r.Count,7} {Stats.Ms(r.P50),10} {Stats.Ms(r.P99),9}");
                    strLine += $"; killed one: dropped {loss.Dropped}, matches lost {loss.MatchesLost}";
                }
                Console.WriteLine();
                summary.Add(strLine);
                iFailures += run.Errors + iLost;
            }
            finally
            {
                // Runs after a failure too, so no listed node outlives its run. The folder holds
                // the nodes' data and goes only after they have stopped.
                foreach (Node node in nodes)
                    await StopAsync(node);
                Directory.Delete(strFolder, true);
            }
        }
        Console.WriteLine("summary");
        foreach (string s in summary)
            Console.WriteLine("  " + s);
        return iFailures == 0 ? 0 : 1;
    }

    private const int IdleSeconds = 10;

    /// <summary>Where the nodes' own log lines go (--node-log FILE), or nowhere.</summary>
    public static TextWriter? NodeLog { get; set; }

    private static TimeSpan NodesCpu(List<Node> nodes)
    {
        var sum = TimeSpan.Zero;
        foreach (Node n in nodes)
        {
            // Process caches what it has read; Refresh discards that so the sum uses current
            // values.
            n.Process.Refresh();
            sum += n.Process.TotalProcessorTime;
        }
        return sum;
    }

    /// <summary>
    /// Also sets the bots' patience in a freeze run to twice this, 150 seconds, so that they
    /// outlast the freeze.
    /// </summary>
    private const int FreezeSeconds = 75;

    private static async Task KillLater(Node node, NodeLoss loss, int iSeconds, bool bFreeze)
    {
        await Task.Delay(TimeSpan.FromSeconds(iSeconds));
        // Marked before the signal, so a bot that loses its connection already finds Killed set.
        // In a freeze run the times therefore count from the stop, not from the kill 75 seconds
        // later.
        loss.MarkKilled();
        if (bFreeze)
        {
            using (Process stop = Process.Start("kill", ["-STOP", node.Process.Id.ToString(CultureInfo.InvariantCulture)])!)
                await stop.WaitForExitAsync();
            await Task.Delay(TimeSpan.FromSeconds(FreezeSeconds));
        }
        // Kill sends SIGKILL, which ends a stopped process as well.
        node.Process.Kill();
    }

    /// <summary>
    /// Two decimals below 10 and one from there on: 3.456 prints as 3.46, 12.34 as 12.3.
    /// </summary>
    private static string F(double d) => d.ToString(d < 10 ? "0.00" : "0.0", CultureInfo.InvariantCulture);

    private static async Task<string> NewDatabaseAsync(string strAdmin, string strName)
    {
        await using (var conn = new NpgsqlConnection(strAdmin))
        {
            await conn.OpenAsync();
            // CREATE DATABASE takes no parameter for the name, so it is concatenated and must be a
            // plain identifier; the caller builds it from letters, digits and underscores.
            await using var cmd = new NpgsqlCommand("CREATE DATABASE " + strName, conn);
            await cmd.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(strAdmin) { Database = strName }.ToString();
    }

    /// <summary>
    /// Captures the port from the line on which a node announces its game socket.
    /// </summary>
    [GeneratedRegex(@"game ws://[^:]+:(\d+)")]
    private static partial Regex GamePort();

    // The server's own program, as it is deployed (server GC, as Orleans advises); the connection string by the environment.
    private static async Task<Node> StartNodeAsync(string strDb, string strFolder, int n)
    {
        // Port 0 lets the system choose a free port, so several nodes fit on one machine; the
        // chosen one is read from the output. The nodes share the site folder, but each has its
        // own data folder.
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            ArgumentList =
            {
                "exec", Path.Combine(AppContext.BaseDirectory, "Tovrik.Server.dll"), "--port", "0",
                "--site", Path.Combine(strFolder, "site"), "--data", Path.Combine(strFolder, "node" + n),
                "--storage", "postgres", "--cluster", "postgres", "--cluster-id", "load",
            },
        };
        if (NodeLog is null)
            psi.ArgumentList.Add("--quiet");
        psi.Environment["TOVRIK_POSTGRES"] = strDb;
        psi.Environment["DOTNET_gcServer"] = "1";
        Process p = Process.Start(psi)!;
        // Continuations run asynchronously so that the awaiting code does not continue inside the
        // output callback.
        var bound = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        p.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the output. Before the port is known this fails the start at
            // once; later the Try call changes nothing, as the result is already set.
            if (e.Data is null)
                bound.TrySetException(new InvalidOperationException("node " + n + " ended before it served"));
            else if (GamePort().Match(e.Data) is { Success: true } m)
                bound.TrySetResult(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            else if (NodeLog is not null && (e.Data.Contains("Tovrik.Server", StringComparison.Ordinal) || e.Data.Contains("Membership", StringComparison.Ordinal)))
            {
                // Output callbacks of several nodes can arrive together, and they share this
                // writer.
                lock (NodeLog)
                    NodeLog.WriteLine("node " + n + " " + DateTime.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + e.Data);
            }
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                Console.Error.WriteLine("node " + n + ": " + e.Data);
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            return new Node(p, await bound.Task.WaitAsync(TimeSpan.FromSeconds(60)));
        }
        catch
        {
            // The node is not yet in the caller's list, so its cleanup would not reach this
            // process; it must be ended here.
            p.Kill();
            throw;
        }
    }

    // SIGTERM: the node leaves the cluster in order.
    private static async Task StopAsync(Node node)
    {
        // A node killed during the run has usually exited already and needs no signal.
        if (!node.Process.HasExited)
        {
            using Process kill = Process.Start("kill", ["-TERM", node.Process.Id.ToString(CultureInfo.InvariantCulture)])!;
            await kill.WaitForExitAsync();
        }
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            await node.Process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            // A node that has not left within 30 seconds is killed, so the run cannot hang on it.
            node.Process.Kill();
        }
        node.Process.Dispose();
    }
}
