using HVX;
using Tovrik.Server;

namespace Tovrik.Desktop;

/// <summary>
/// The reference server, started in this process on a free loopback port when no gateway site is
/// set, so that one command plays the game. It starts on the thread pool while the window opens;
/// the client's start-up waits for its update site with the loading panel up, and the server's
/// silo comes up while the client reads its configuration. Shared with the local network, it
/// listens on every address at a fixed port and names this machine's network address in its
/// configuration files, so that another player's game can join it.
/// </summary>
internal sealed class LocalServer : IAsyncDisposable
{
    private readonly Task<TovrikServerHost> m_start;
    // The site's address, and when it began to serve.
    private readonly TaskCompletionSource<(string Url, TimeSpan At)> m_site = new(TaskCreationOptions.RunContinuationsAsynchronously);

    // Shared on the network: the line that tells the other player how to join, printed once the server serves.
    private readonly string? m_strShareLine;

    private LocalServer(string dataFolder, System.Net.IPAddress? lanAddress)
    {
        if (lanAddress is not null)
        {
            string strHost = lanAddress.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? "[" + lanAddress + "]" : lanAddress.ToString();
            m_strShareLine = $"Tovrik: shared on the local network. Another player joins with: --gateway-site 'http://{strHost}:{CONFIG.DEFAULT_LOCAL_PORT}/$web/'";
        }
        m_start = TovrikServer.StartAsync(new TovrikServerOptions
        {
            // An IPv6 address to share on needs the IPv6 socket (which takes IPv4 as well).
            Host = lanAddress is null ? "127.0.0.1" : lanAddress.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? "::" : "0.0.0.0",
            Port = lanAddress is null ? 0 : CONFIG.DEFAULT_LOCAL_PORT,
            PublicHost = lanAddress?.ToString(),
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
                if (m_site.TrySetException(e.InnerExceptions))
                    Console.Error.WriteLine(StartFailure(e.GetBaseException(), lanAddress is not null));
                else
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
    /// <param name="lanAddress">This machine's local-network address to share the server on, or null for this machine alone.</param>
    public static LocalServer Start(string dataFolder, System.Net.IPAddress? lanAddress = null) => new(dataFolder, lanAddress);

    /// <summary>
    /// The address other players on the local network reach this machine at: the first private or
    /// link-local address of an interface that is up, preferring IPv4 (what players type), or null.
    /// </summary>
    public static System.Net.IPAddress? FindLanAddress() =>
        PickLanAddress(System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(a => a.Address));

    internal static System.Net.IPAddress? PickLanAddress(IEnumerable<System.Net.IPAddress> addresses)
    {
        System.Net.IPAddress? v6 = null;
        foreach (var ip in addresses)
        {
            if (System.Net.IPAddress.IsLoopback(ip) || !CONFIG.IsLocalNetworkAddress(ip))
                continue;
            if (ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork)
                return ip;
            // A link-local IPv6 address needs its interface named, which a typed address lacks.
            if (!ip.IsIPv6LinkLocal)
                v6 ??= ip;
        }
        return v6;
    }

    /// <summary>
    /// The client's gateway setting once the server's update site serves (its game part may still
    /// be starting: the client connects to it only after the boot).
    /// </summary>
    public Task<IReadOnlyDictionary<string, string>> GatewaySettings => GatewayOf(m_site.Task);

    private void SiteServes(string strUrl)
    {
        if (m_site.TrySetResult((strUrl, Bench.BootBench.Now)) && m_strShareLine is not null)
            Console.WriteLine(m_strShareLine);
    }

    /// <summary>The line on standard error when the server does not start (the loading panel shows the reason too).</summary>
    internal static string StartFailure(Exception e, bool bLan)
    {
        for (Exception? inner = e; inner is not null; inner = inner.InnerException)
        {
            if (bLan && inner is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.AddressAlreadyInUse })
                return $"Tovrik: --lan: port {CONFIG.DEFAULT_LOCAL_PORT} is in use (is a game already shared on this machine?); the game is not shared";
        }
        return "Tovrik: the local server did not start: " + e.Message;
    }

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
