using HVX;
using Tovrik.Server;

namespace Tovrik.Desktop;

/// <summary>
/// The reference server, started in this process on a free loopback port when no gateway site is
/// set, so that one command plays the game. It starts on the thread pool while the window opens;
/// the client's start-up waits for its update site with the loading panel up, and the server's
/// silo comes up while the client reads its configuration.
/// </summary>
internal sealed class LocalServer : IAsyncDisposable
{
    private readonly Task<TovrikServerHost> m_start;
    // The site's address, and when it began to serve.
    private readonly TaskCompletionSource<(string Url, TimeSpan At)> m_site = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private LocalServer(string dataFolder)
    {
        m_start = TovrikServer.StartAsync(new TovrikServerOptions
        {
            Host = "127.0.0.1",
            Port = 0,
            DataFolder = Path.Combine(dataFolder, "server"),
            ConnectKey = CONFIG.DISPATCH_KEY,
            CheckKeyMask = CONFIG.CHECKKEY_MASK,
            SiteServing = SiteServes,
        });
        // A start that fails before the site serves ends the wait for it with the reason; one that
        // fails after (the silo) has stopped the server under a client that is already booting.
        _ = m_start.ContinueWith(t =>
        {
            if (t.Exception is { } e)
            {
                if (!m_site.TrySetException(e.InnerExceptions))
                    Console.Error.WriteLine("Tovrik: the local server stopped: " + e.GetBaseException().Message);
            }
            else if (t.IsCanceled)
                m_site.TrySetCanceled();
            else
                SiteServes(t.Result.LocalSiteUrl);
        }, TaskScheduler.Default);
    }

    /// <summary>When the server's site began to serve, since the process started (for the boot benchmark).</summary>
    public TimeSpan? ServedAt => m_site.Task.IsCompletedSuccessfully ? m_site.Task.Result.At : null;

    /// <summary>Starts the server with the client's keys; its database lives in <c>server/</c> under the data folder.</summary>
    public static LocalServer Start(string dataFolder) => new(dataFolder);

    /// <summary>
    /// The client's gateway setting once the server's update site serves (its game part may still
    /// be starting: the client connects to it only after the boot).
    /// </summary>
    public Task<IReadOnlyDictionary<string, string>> GatewaySettings => GatewayOf(m_site.Task);

    private void SiteServes(string strUrl) => m_site.TrySetResult((strUrl, Bench.BootBench.Now));

    private static async Task<IReadOnlyDictionary<string, string>> GatewayOf(Task<(string Url, TimeSpan At)> site)
    {
        var (strUrl, _) = await site.ConfigureAwait(false);
        return new Dictionary<string, string> { [CONFIG.SETTING_GATEWAY_SITE] = strUrl };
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
