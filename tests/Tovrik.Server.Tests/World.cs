using System.Diagnostics;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Tovrik.Server.Grains;
using NUV_GamePK;
using YLS_WebSocket;

namespace Tovrik.Server.Tests;

/// <summary>
/// A real server node (Kestrel on 127.0.0.1 port 0, the co-hosted silo, SQLite in a temp folder)
/// on a fake clock, and the players of a test on one pumped game loop. Or several nodes of one
/// cluster on a PostgreSQL database, sharing the fake clock.
/// </summary>
internal sealed class World : IAsyncDisposable
{
    /// <summary>
    /// Membership probes of a test that kills a node: it is declared dead within seconds. Other
    /// tests keep the default, so that a loaded machine cannot get a live node declared dead.
    /// </summary>
    public static readonly TimeSpan ShortProbeTimeout = TimeSpan.FromSeconds(3);

    private readonly List<TestPlayer> m_players = [];
    private readonly List<TovrikServerHost> m_nodes = [];
    private readonly bool m_bOwnsFolder;

    private World(Pump pump, FakeTimeProvider clock, TovrikServerHost host, TovrikServerOptions options, string strFolder, bool bOwnsFolder)
    {
        Pump = pump;
        Clock = clock;
        m_nodes.Add(host);
        Options = options;
        Folder = strFolder;
        m_bOwnsFolder = bOwnsFolder;
    }

    public Pump Pump { get; }
    public FakeTimeProvider Clock { get; }

    /// <summary>The first node.</summary>
    public TovrikServerHost Host => m_nodes[0];

    /// <summary>The nodes of the cluster, in the order they started.</summary>
    public IReadOnlyList<TovrikServerHost> Nodes => m_nodes;

    public TovrikServerOptions Options { get; }
    public string Folder { get; }
    public string DatabasePath => Path.Combine(Folder, "tovrik.db");

    /// <param name="bOwnFolder">Deletes <paramref name="strFolder"/> at the end, as it does a folder of its own.</param>
    public static async Task<World> StartAsync(Action<TovrikServerOptions>? configure = null, string? strFolder = null, bool bOwnFolder = false)
    {
        bool bOwns = strFolder is null || bOwnFolder;
        strFolder ??= Directory.CreateTempSubdirectory("tovrik-server-").FullName;
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 8, 0, 0, TimeSpan.Zero));
        var options = new TovrikServerOptions
        {
            Port = 0,
            DataFolder = strFolder,
            SiteFolder = Path.Combine(strFolder, "site"),
            TimeProvider = clock,
            RandomSeed = 1234,
        };
        configure?.Invoke(options);
        var pump = new Pump();
        TovrikServerHost host = await TovrikServer.StartAsync(options);
        return new World(pump, clock, host, options, strFolder, bOwns);
    }

    /// <summary>
    /// <paramref name="iNodes"/> nodes of one cluster on the database <paramref name="strPostgres"/>,
    /// each with its own silo, websocket and site, all on one fake clock.
    /// </summary>
    public static async Task<World> StartClusterAsync(string strPostgres, int iNodes, Action<TovrikServerOptions>? configure = null)
    {
        World w = await StartAsync(o =>
        {
            o.Storage = TovrikServerOptions.POSTGRES;
            o.Cluster = TovrikServerOptions.POSTGRES;
            o.Postgres = strPostgres;
            o.ClusterId = "test";
            o.ConsoleLog = Environment.GetEnvironmentVariable("TOVRIK_TEST_LOG") == "1";
            configure?.Invoke(o);
        });
        for (int i = 1; i < iNodes; i++)
            await w.AddNodeAsync();
        return w;
    }

    /// <summary>One more node with the first node's settings (and its own ports).</summary>
    public async Task<TovrikServerHost> AddNodeAsync()
    {
        TovrikServerHost host = await TovrikServer.StartAsync(new TovrikServerOptions
        {
            Port = 0,
            DataFolder = Options.DataFolder,
            SiteFolder = Options.SiteFolder,
            TimeProvider = Options.TimeProvider,
            RandomSeed = Options.RandomSeed + m_nodes.Count,
            Storage = Options.Storage,
            Cluster = Options.Cluster,
            Postgres = Options.Postgres,
            ClusterId = Options.ClusterId,
            ProbeTimeout = Options.ProbeTimeout,
            Portals = Options.Portals,
            Timings = Options.Timings,
        });
        m_nodes.Add(host);
        return host;
    }

    public TestPlayer NewPlayer(string? strKey = null) => NewPlayerOn(Host.Port, strKey);

    /// <summary>A player whose client logs in through the game port <paramref name="iPort"/> (any node's).</summary>
    public TestPlayer NewPlayerOn(int iPort, string? strKey = null)
    {
        var p = new TestPlayer(this, strKey ?? PKDEF.DEFAULT_CONNECT_KEY, iPort);
        m_players.Add(p);
        return p;
    }

    private void Frame()
    {
        foreach (TestPlayer p in m_players)
            p.Frame();
    }

    public void WaitFor(Func<bool> done, string strWhat) => Pump.RunUntil(done, Frame, strWhat);

    /// <summary>Moves the fake clock on in steps, letting the server and the clients work between them, until <paramref name="done"/>.</summary>
    public void AdvanceUntil(Func<bool> done, int iStepMs, string strWhat)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            Pump.RunPending(TimeSpan.FromMilliseconds(3), Frame);
            if (done())
                return;
            if (watch.Elapsed > Pump.Safety)
                throw new TimeoutException("waited in vain for " + strWhat + " (game time " + Clock.GetUtcNow().ToString("HH:mm:ss.fff") + ")");
            Clock.Advance(TimeSpan.FromMilliseconds(iStepMs));
        }
    }

    /// <summary>Lets the server and clients work for a while of real time without moving the game clock.</summary>
    public void Settle(int iMs = 100) => Pump.RunPending(TimeSpan.FromMilliseconds(iMs), Frame);

    /// <summary>A new guest through the whole login: id and password, challenge answered, in the lobby.</summary>
    public TestPlayer NewGuestInLobby(int iPort = 0)
    {
        TestPlayer p = iPort > 0 ? NewPlayerOn(iPort) : NewPlayer();
        p.StartNew();
        p.Expect(PKACT.SVCL_LobbyStart);
        return p;
    }

    /// <summary>Logs in, joins a level and waits; returns once the match is entered.</summary>
    public void Join(TestPlayer p, int iLevelId)
    {
        p.Send(PKACT.CLSV_JoinGame, [(int)EGameNo.Tovrik, iLevelId]);
        Assert.Equal(0, p.Expect(PKACT.SVCL_JoinGameResult).Int(0));
        p.Send(PKACT.CLSV_WaitGame);
    }

    /// <summary>A new guest who joins <paramref name="iLevelId"/> alone and is in its match with the computer (<c>SVCL_EnterGame</c> received).</summary>
    public TestPlayer EnterAgainstComputer(int iLevelId)
    {
        TestPlayer p = NewGuestInLobby();
        Join(p, iLevelId);
        p.ExpectAfterTime(PKACT.SVCL_EnterGame);
        return p;
    }

    /// <summary>Waits (without moving game time) until <paramref name="p"/> is the one waiting on the level.</summary>
    public void WaitQueued(int iLevelId, TestPlayer p)
    {
        IGrainFactory grains = Host.Services.GetRequiredService<IGrainFactory>();
        string strUser = p.LoginId.ToLowerInvariant();
        // Off the pump: the call must not post its continuations to the loop this thread is running.
        ILevelQueueGrain queue = grains.GetGrain<ILevelQueueGrain>(iLevelId);
        WaitFor(() => Task.Run(queue.WaitingUser).WaitAsync(Pump.Safety).GetAwaiter().GetResult() == strUser,
            p.LoginId + " waiting on " + iLevelId);
    }

    /// <summary>Stops the node and starts a new one on the same folder.</summary>
    public async Task RestartAsync()
    {
        await Host.DisposeAsync();
        m_nodes[0] = await TovrikServer.StartAsync(Options);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (TestPlayer p in m_players)
            Pump.Enter(() => p.Client?.Close());
        // The last node first: a first node stopping alone would wait on the others' probes.
        for (int i = m_nodes.Count - 1; i >= 0; i--)
            await m_nodes[i].DisposeAsync();
        Pump.Dispose();
        if (m_bOwnsFolder)
        {
            try
            {
                Directory.Delete(Folder, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
