using Microsoft.AspNetCore.Builder;
using Tovrik.Server.Cluster;
using Tovrik.Server.Session;
using Tovrik.Server.Storage;

namespace Tovrik.Server;

/// <summary>A running server node; disposing it stops the node.</summary>
public sealed class TovrikServerHost : IAsyncDisposable
{
    private readonly WebApplication m_app;
    private readonly IGameStore m_store;
    private readonly SiloWatch m_nodes;
    private readonly GameSocketHub m_hub;
    private int m_iDisposed;

    internal TovrikServerHost(WebApplication app, IGameStore store, SiloWatch nodes, GameSocketHub hub, string strHost, int iPort, string strLocalSiteUrl, string strSiteUrl)
    {
        m_app = app;
        m_store = store;
        m_nodes = nodes;
        m_hub = hub;
        Host = strHost;
        Port = iPort;
        LocalSiteUrl = strLocalSiteUrl;
        SiteUrl = strSiteUrl;
    }

    /// <summary>The host players connect to (what the XML names).</summary>
    public string Host { get; }

    /// <summary>The bound port of the site and the game websocket.</summary>
    public int Port { get; }

    /// <summary>"ws://" + listening address + ":" + port: the game websocket.</summary>
    public string GameUrl => "ws" + LocalSiteUrl[4..^UpdateSiteSuffix].TrimEnd('/');

    /// <summary>The update site on the listening address, ending in "/$web/".</summary>
    public string LocalSiteUrl { get; }

    /// <summary>The update-site URL written into the XML.</summary>
    public string SiteUrl { get; }

    /// <summary>The SQLite file, or null when the data is on PostgreSQL.</summary>
    public string? DatabasePath => (m_store as SqliteGameStore)?.DatabasePath;

    /// <summary>Where the data is, for a person to read (no secret in it).</summary>
    public string Storage => m_store.Description;

    /// <summary>This node's silo as the cluster names it ("address:port@generation").</summary>
    public string Node => m_nodes.LocalSilo.ToString();

    /// <summary>Cancelled when the node begins to stop, whoever stops it (disposal, SIGTERM).</summary>
    public CancellationToken Stopping => m_app.Lifetime.ApplicationStopping;

    /// <summary>Open game connections of this node.</summary>
    public int Connections => m_hub.SessionCount;

    internal IServiceProvider Services => m_app.Services;

    private const int UpdateSiteSuffix = 5; // "$web/"

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref m_iDisposed, 1) != 0)
            return;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            await m_app.StopAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
        }
        await m_app.DisposeAsync();
        await m_nodes.DisposeAsync();
        await m_store.DisposeAsync();
    }
}
