using System.Diagnostics;
using Microsoft.Extensions.Time.Testing;
using NUV_GamePK;
using YLS_WebSocket;

namespace Tovrik.Server.Tests;

/// <summary>
/// A real server node (Kestrel on 127.0.0.1 port 0, the co-hosted silo, SQLite in a temp folder)
/// on a fake clock, and the players of a test on one pumped game loop.
/// </summary>
internal sealed class World : IAsyncDisposable
{
    private readonly List<TestPlayer> m_players = [];
    private readonly bool m_bOwnsFolder;

    private World(Pump pump, FakeTimeProvider clock, TovrikServerHost host, TovrikServerOptions options, string strFolder, bool bOwnsFolder)
    {
        Pump = pump;
        Clock = clock;
        Host = host;
        Options = options;
        Folder = strFolder;
        m_bOwnsFolder = bOwnsFolder;
    }

    public Pump Pump { get; }
    public FakeTimeProvider Clock { get; }
    public TovrikServerHost Host { get; private set; }
    public TovrikServerOptions Options { get; }
    public string Folder { get; }
    public string DatabasePath => Path.Combine(Folder, "tovrik.db");

    public static async Task<World> StartAsync(Action<TovrikServerOptions>? configure = null, string? strFolder = null)
    {
        bool bOwns = strFolder is null;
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

    public TestPlayer NewPlayer(string? strKey = null)
    {
        var p = new TestPlayer(this, strKey ?? PKDEF.DEFAULT_CONNECT_KEY);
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
    public TestPlayer NewGuestInLobby()
    {
        TestPlayer p = NewPlayer();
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

    /// <summary>Stops the node and starts a new one on the same folder.</summary>
    public async Task RestartAsync()
    {
        await Host.DisposeAsync();
        Host = await TovrikServer.StartAsync(Options);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (TestPlayer p in m_players)
            Pump.Enter(() => p.Client?.Close());
        await Host.DisposeAsync();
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
