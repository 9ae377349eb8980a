using HVX;
using Tovrik.Server;

namespace Tovrik.Desktop;

/// <summary>
/// The reference server, started in this process on a free loopback port when no gateway site is
/// set, so that one command plays the game. It starts on the thread pool while the window opens;
/// the client's start-up waits for its address with the loading panel up.
/// </summary>
internal sealed class LocalServer : IAsyncDisposable
{
    private readonly Task<TovrikServerHost> m_start;

    private LocalServer(Task<TovrikServerHost> start)
    {
        m_start = start;
        _ = start.ContinueWith(_ => ServedAt = Bench.BootBench.Now, TaskScheduler.Default);
    }

    /// <summary>When the server began to serve, since the process started (for the boot benchmark).</summary>
    public TimeSpan? ServedAt { get; private set; }

    /// <summary>Starts the server with the client's keys; its database lives in <c>server/</c> under the data folder.</summary>
    public static LocalServer Start(string dataFolder) => new(TovrikServer.StartAsync(new TovrikServerOptions
    {
        Host = "127.0.0.1",
        Port = 0,
        DataFolder = Path.Combine(dataFolder, "server"),
        ConnectKey = CONFIG.DISPATCH_KEY,
        CheckKeyMask = CONFIG.CHECKKEY_MASK,
    }));

    /// <summary>The client's gateway setting once the server serves: its own update site.</summary>
    public Task<IReadOnlyDictionary<string, string>> GatewaySettings => GatewayOf(m_start);

    private static async Task<IReadOnlyDictionary<string, string>> GatewayOf(Task<TovrikServerHost> start)
    {
        TovrikServerHost host = await start.ConfigureAwait(false);
        return new Dictionary<string, string> { [CONFIG.SETTING_GATEWAY_SITE] = host.LocalSiteUrl };
    }

    public async ValueTask DisposeAsync()
    {
        TovrikServerHost host;
        try
        {
            host = await m_start.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // A start that failed has nothing to stop; the client has shown why.
            return;
        }
        await host.DisposeAsync().ConfigureAwait(false);
    }
}
