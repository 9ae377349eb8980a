using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using NUV_GamePK;
using Orleans.Configuration;
using Orleans.Hosting;
using Orleans.Runtime;
using Tovrik.Server.Cluster;
using Tovrik.Server.Game;
using Tovrik.Server.Session;
using Tovrik.Server.Site;
using Tovrik.Server.Storage;
using Yorlan3;
using YLS_WebSocket;

namespace Tovrik.Server;

/// <summary>
/// Starts one server node: Kestrel with the update site under "/$web/" and the game websocket at
/// "/", and a co-hosted Orleans silo holding players, waiting queues and matches.
/// </summary>
public static class TovrikServer
{
    /// <summary>The Orleans service id of every Tovrik cluster.</summary>
    public const string SERVICE_ID = "tovrik";

    /// <summary>Starts tried when the silo port picked here is taken before the silo binds it.</summary>
    private const int SILO_PORT_TRIES = 5;

    /// <summary>
    /// Starts a node and returns once it serves; the caller's thread is only held for the short
    /// synchronous part of the start.
    /// </summary>
    public static Task<TovrikServerHost> StartAsync(TovrikServerOptions options, CancellationToken ct = default) =>
        Task.Run(() => StartCoreAsync(options, ct), ct);

    private static async Task<TovrikServerHost> StartCoreAsync(TovrikServerOptions options, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!PKDEF.IsValidKey(options.ConnectKey))
            throw new ArgumentException("TovrikServer::StartAsync == the connect key must be 8..128 printable ASCII characters");
        if (options.Cluster is not (TovrikServerOptions.LOCALHOST or TovrikServerOptions.POSTGRES))
            throw new ArgumentException("TovrikServer::StartAsync == unknown cluster \"" + options.Cluster + "\"");
        if (options.Storage is not (TovrikServerOptions.SQLITE or TovrikServerOptions.POSTGRES))
            throw new ArgumentException("TovrikServer::StartAsync == unknown storage \"" + options.Storage + "\"");
        bool bPgCluster = options.Cluster == TovrikServerOptions.POSTGRES;
        bool bPgStore = options.Storage == TovrikServerOptions.POSTGRES;
        // Nodes of one cluster must see one store, or a player's progress would depend on the node.
        if (bPgCluster && !bPgStore)
            throw new ArgumentException("TovrikServer::StartAsync == a cluster on postgres needs the storage on postgres too");
        if ((bPgCluster || bPgStore) && string.IsNullOrWhiteSpace(options.Postgres))
            throw new ArgumentException("TovrikServer::StartAsync == postgres needs a connection string");
        if (!IPAddress.TryParse(options.SiloHost, out IPAddress? siloIp))
            throw new ArgumentException("TovrikServer::StartAsync == the silo host must be an IP address");
        IReadOnlyList<Portal>? portals = options.Portals is { Length: > 0 } strPortals ? PortalList.Parse(strPortals) : null;

        string strSite = Path.GetFullPath(options.SiteFolder ?? Path.Combine(AppContext.BaseDirectory, "site"));
        string strData = Path.GetFullPath(options.DataFolder ?? Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Tovrik", "server"));
        string strDb = Path.GetFullPath(options.DatabasePath ?? Path.Combine(strData, "tovrik.db"));
        TimeProvider clock = options.TimeProvider ?? TimeProvider.System;

        string strTables = Path.Combine(strSite, PKContentTables.FOLDER);
        PKContentTables content = Directory.Exists(strTables) ? PKContentTables.Load(strTables) : BuiltInVocabulary.Create();
        IGameStore store = bPgStore ? new PostgresGameStore(options.Postgres!) : new SqliteGameStore(strDb);
        try
        {
            return await StartWithStoreAsync(options, store, content, strSite, clock, siloIp, portals, ct);
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
    }

    private static async Task<TovrikServerHost> StartWithStoreAsync(TovrikServerOptions options, IGameStore store, PKContentTables content,
        string strSite, TimeProvider clock, IPAddress siloIp, IReadOnlyList<Portal>? portals, CancellationToken ct)
    {
        bool bPgCluster = options.Cluster == TovrikServerOptions.POSTGRES;
        // The database is opened and read while the host is put together.
        Task<GameCatalog> catalogLoad = Task.Run(async () =>
        {
            await store.InitializeAsync(content, ct);
            GameCatalog loaded = await GameCatalog.LoadAsync(store, ct);
            if (bPgCluster)
                await PostgresMembership.EnsureAsync(((PostgresGameStore)store).DataSource, ct);
            return loaded;
        }, ct);
        try
        {
            for (int iAttempt = 1; ; iAttempt++)
            {
                // A silo port picked here was free when picked; another program may take it before
                // the silo binds it (an outgoing connection's port, on a busy machine): pick again.
                int iSiloPort = options.SiloPort > 0 ? options.SiloPort : (options.SiloPortPicker ?? FreePort)(siloIp);
                try
                {
                    return await StartHostAsync(options, store, catalogLoad, strSite, clock, siloIp, iSiloPort, portals, ct);
                }
                catch (Exception e) when (options.SiloPort == 0 && iAttempt < SILO_PORT_TRIES && IsAddressInUse(e))
                {
                }
            }
        }
        catch
        {
            // The caller disposes the store: its reading ends first.
            await Task.WhenAny(catalogLoad);
            throw;
        }
    }

    private static async Task<TovrikServerHost> StartHostAsync(TovrikServerOptions options, IGameStore store, Task<GameCatalog> catalogLoad,
        string strSite, TimeProvider clock, IPAddress siloIp, int iSiloPort, IReadOnlyList<Portal>? portals, CancellationToken ct)
    {
        bool bPgCluster = options.Cluster == TovrikServerOptions.POSTGRES;

        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        if (options.ConsoleLog)
        {
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            builder.Logging.SetMinimumLevel(LogLevel.Information);
            builder.Logging.AddFilter("Orleans", LogLevel.Warning);
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
            builder.Logging.AddFilter("Polly", LogLevel.Warning);
        }
        IPAddress listen = IPAddress.Parse(options.Host);
        builder.WebHost.UseKestrel(k => k.Listen(listen, options.Port));

        List<ServiceDescriptor> beforeSilo = [.. builder.Services.Where(d => d.ServiceType == typeof(IHostedService))];
        builder.UseOrleans(silo =>
        {
            if (bPgCluster)
            {
                silo.UseAdoNetClustering(o =>
                {
                    o.Invariant = PostgresMembership.INVARIANT;
                    o.DataSource = ((PostgresGameStore)store).DataSource;
                });
                silo.Configure<ClusterOptions>(o =>
                {
                    o.ClusterId = options.ClusterId;
                    o.ServiceId = SERVICE_ID;
                });
                // Silo to silo only; the players' traffic is the websocket's.
                silo.ConfigureEndpoints(siloIp, iSiloPort, gatewayPort: 0, listenOnAnyHostAddress: false);
#pragma warning disable ORLEANSEXP003
                // The directory that rebuilds a dead node's share from the living nodes' activations:
                // with the default one, grains whose entries the dead node held would be activated a
                // second time, and a match on a living node would lose its players' calls.
                silo.AddDistributedGrainDirectory();
#pragma warning restore ORLEANSEXP003
            }
            else
            {
                silo.UseLocalhostClustering(siloPort: iSiloPort, gatewayPort: 0, serviceId: SERVICE_ID, clusterId: SERVICE_ID + "-" + iSiloPort);
            }
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                o.NumMissedProbesLimit = options.MissedProbes;
                o.ProbeTimeout = options.ProbeTimeout;
            });
            // Grain timers run on the game clock; the silo's own upkeep stays on real time.
            silo.Services.AddKeyedSingleton(TimeProviderNames.Grains, clock);
        });
        // The silo comes up behind the site, which serves while it starts.
        SiloStart siloStart = SiloStart.Defer(builder.Services, beforeSilo, ct);
        GameCatalog catalog = await catalogLoad;
        var runtime = new GameRuntime(clock, catalog, options.Timings, options.RandomSeed);
        builder.Services.AddSingleton<IGameStore>(store);
        builder.Services.AddSingleton(runtime);

        WebApplication app = builder.Build();
        ILogger log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tovrik.Server");
        var settings = new ServerSettings
        {
            CheckKeyMask = options.CheckKeyMask,
            MessagesPerSecond = options.MessagesPerSecond,
            MessageBurst = options.MessageBurst,
            LoginTimeout = options.LoginTimeout,
            Clock = clock,
        };
        // Both once the silo is up; sessions are made only then.
        IGrainFactory? grains = null;
        SiloWatch? nodes = null;
        var hub = new GameSocketHub((h, id) => new GameSession(h, grains!, nodes!, settings, id), log);
        CWSConnManager? manager = null;
        UpdateSite? site = null;

        app.UseWebSockets();
        CancellationToken stopping = app.Lifetime.ApplicationStopping;
        app.Run(async ctx =>
        {
            if (ctx.Request.Path.StartsWithSegments("/$web", out PathString rest) && site is not null)
            {
                if (!HttpMethods.IsGet(ctx.Request.Method) && !HttpMethods.IsHead(ctx.Request.Method))
                {
                    ctx.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                    return;
                }
                string strRel = rest.HasValue ? rest.Value!.TrimStart('/') : "";
                await site.ServeAsync(ctx, strRel);
                return;
            }
            if (ctx.Request.Path == "/" && ctx.WebSockets.IsWebSocketRequest && manager is not null)
            {
                using System.Net.WebSockets.WebSocket ws = await ctx.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext
                {
                    KeepAliveInterval = CYLWebSocket.DEFAULT_KEEPALIVE_INTERVAL,
                    KeepAliveTimeout = CYLWebSocket.DEFAULT_KEEPALIVE_TIMEOUT,
                });
                var socket = new CYLWebSocket(null, null, stopping, CYLWebSocket.DEFAULT_BUFFER_SIZE)
                {
                    OnRead = manager.OnWSRead,
                    OnDisconnect = manager.OnWSDisonnect,
                };
                hub.Register(socket);
                await socket.Accept(ws, ctx.Connection.RemoteIpAddress?.ToString() ?? "", manager.OnWSConnect);
                return;
            }
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
        });

        await app.StartAsync(ct);
        try
        {
            Uri bound = new(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
            int iPort = bound.Port;
            string strHost = options.PublicHost ?? (listen.Equals(IPAddress.Any) || listen.Equals(IPAddress.IPv6Any) ? Dns.GetHostName() : options.Host);
            int iPublicPort = options.PublicPort ?? iPort;
            // The portal's form of host and port puts an IPv6 address in brackets, as a URL needs it.
            string strSiteUrl = options.PublicSiteUrl ?? "http://" + new Portal(strHost, iPublicPort) + UpdateSite.PREFIX;
            site = new UpdateSite(Path.Combine(strSite, "$web"), strSiteUrl, portals ?? [new Portal(strHost, iPublicPort)], DateTimeOffset.UtcNow);
            // A server on every address is reached from this machine through its loopback.
            string strLocalHost = listen.Equals(IPAddress.Any) ? "127.0.0.1" : listen.Equals(IPAddress.IPv6Any) ? "[::1]" : bound.Host;
            string strLocalSiteUrl = "http://" + strLocalHost + ":" + iPort + UpdateSite.PREFIX;
            options.SiteServing?.Invoke(strLocalSiteUrl);

            await siloStart.Started;
            grains = app.Services.GetRequiredService<IGrainFactory>();
            nodes = new SiloWatch(app.Services.GetRequiredService<IClusterMembershipService>(),
                app.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress, log);
            nodes.SiloDied += hub.OnSiloDied;
            nodes.Start();
            manager = new CWSConnManager(null, null, YLMSG_CT.Blowfish16, YLUTIL.GetKeyFromString(options.ConnectKey), hub, iPort, false);
            return new TovrikServerHost(app, store, nodes, hub, strHost, iPort, strLocalSiteUrl, strSiteUrl);
        }
        catch
        {
            try
            {
                await app.StopAsync(CancellationToken.None);
                await app.DisposeAsync();
                if (nodes is not null)
                    await nodes.DisposeAsync();
            }
            catch (Exception stopError)
            {
                // What failed the start is the error to report, not what the half-made host says on its way down.
                log.LogDebug(stopError, "TovrikServer: stopping after a failed start");
            }
            throw;
        }
    }

    private static bool IsAddressInUse(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            if (x is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse })
                return true;
            if (x is AggregateException a && a.InnerExceptions.Any(IsAddressInUse))
                return true;
        }
        return false;
    }

    private static int FreePort(IPAddress address)
    {
        using var l = new TcpListener(address, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
