using System.Net;
using System.Net.Sockets;
using System.Security;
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
        if (options.Cluster != "localhost")
            throw new ArgumentException("TovrikServer::StartAsync == unknown cluster \"" + options.Cluster + "\"");

        string strSite = Path.GetFullPath(options.SiteFolder ?? Path.Combine(AppContext.BaseDirectory, "site"));
        string strData = Path.GetFullPath(options.DataFolder ?? Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Tovrik", "server"));
        string strDb = Path.GetFullPath(options.DatabasePath ?? Path.Combine(strData, "tovrik.db"));
        TimeProvider clock = options.TimeProvider ?? TimeProvider.System;

        string strTables = Path.Combine(strSite, PKContentTables.FOLDER);
        PKContentTables content = Directory.Exists(strTables) ? PKContentTables.Load(strTables) : BuiltInVocabulary.Create();
        var store = new SqliteGameStore(strDb);
        await store.InitializeAsync(content, ct);
        GameCatalog catalog = await GameCatalog.LoadAsync(store, ct);

        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        if (options.ConsoleLog)
        {
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            builder.Logging.SetMinimumLevel(LogLevel.Information);
            builder.Logging.AddFilter("Orleans", LogLevel.Warning);
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        }
        IPAddress listen = IPAddress.Parse(options.Host);
        builder.WebHost.UseKestrel(k => k.Listen(listen, options.Port));

        int iSiloPort = options.SiloPort > 0 ? options.SiloPort : FreePort();
        string strClusterId = "tovrik-" + iSiloPort;
        builder.UseOrleans(silo =>
        {
            silo.UseLocalhostClustering(siloPort: iSiloPort, gatewayPort: 0, serviceId: "tovrik", clusterId: strClusterId);
            silo.Configure<ClusterMembershipOptions>(o => o.NumMissedProbesLimit = 3);
            // Grain timers run on the game clock; the silo's own upkeep stays on real time.
            silo.Services.AddKeyedSingleton(TimeProviderNames.Grains, clock);
        });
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
        };
        IGrainFactory grains = app.Services.GetRequiredService<IGrainFactory>();
        var hub = new GameSocketHub((h, id) => new GameSession(h, grains, settings, id), log);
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
            string strSiteUrl = options.PublicSiteUrl ?? "http://" + strHost + ":" + iPublicPort + UpdateSite.PREFIX;
            site = new UpdateSite(Path.Combine(strSite, "$web"),
            [
                new("{tvk:site}", SecurityElement.Escape(strSiteUrl)),
                new("{tvk:host}", SecurityElement.Escape(strHost)),
                new("{tvk:port}", iPublicPort.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ], DateTimeOffset.UtcNow);
            manager = new CWSConnManager(null, null, YLMSG_CT.Blowfish16, YLUTIL.GetKeyFromString(options.ConnectKey), hub, iPort, false);
            return new TovrikServerHost(app, store, hub, strHost, iPort, "http://" + bound.Host + ":" + iPort + UpdateSite.PREFIX, strSiteUrl, strDb);
        }
        catch
        {
            await app.StopAsync(CancellationToken.None);
            await app.DisposeAsync();
            throw;
        }
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
