using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Yorlan3;
using YLS_WebSocket;

namespace Tovrik.Bench;

/// <summary>Kestrel sites on 127.0.0.1 for the benchmarks that need a real server behind a socket.</summary>
internal static class LoopbackSites
{
    /// <summary>The path on which the websocket echo site echoes raw text instead of going through its connection manager.</summary>
    public const string RawEchoPath = "/raw";

    /// <summary>
    /// Starts a Kestrel app without logging on a port the system picks; <paramref name="configure"/>
    /// adds its middleware and handler before the start.
    /// </summary>
    public static WebApplication Start(Action<WebApplication> configure, out int iPort)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel().UseUrls("http://127.0.0.1:0");
        WebApplication app = builder.Build();
        configure(app);
        // Off the caller's context, in case a benchmark has already installed one that nobody pumps yet.
        Task.Run(() => app.StartAsync()).GetAwaiter().GetResult();
        string strUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        iPort = new Uri(strUrl).Port;
        return app;
    }

    /// <summary>
    /// The server of the websocket benchmarks: any path but <see cref="RawEchoPath"/> speaks through a
    /// <see cref="CWSConnManager"/> (Blowfish16 under <paramref name="baConnKey"/>) to <paramref name="handler"/>,
    /// which does the echoing; <see cref="RawEchoPath"/> echoes each text message as it came.
    /// </summary>
    public static WebApplication StartWebSocketEcho(byte[] baConnKey, IYLMsgHandler handler, out int iPort)
    {
        // The manager wants the open port, known only once the site runs; no client connects before it is set.
        CWSConnManager? manager = null;
        WebApplication app = Start(site =>
        {
            site.UseWebSockets();
            CancellationToken stopping = site.Lifetime.ApplicationStopping;
            site.Run(async ctx =>
            {
                if (!ctx.WebSockets.IsWebSocketRequest)
                {
                    ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
                    return;
                }
                using WebSocket ws = await ctx.WebSockets.AcceptWebSocketAsync();
                if (ctx.Request.Path == RawEchoPath)
                {
                    await RawEcho(ws, stopping);
                    return;
                }
                var cws = new CYLWebSocket(null, null, stopping, CYLWebSocket.DEFAULT_BUFFER_SIZE)
                {
                    OnRead = manager!.OnWSRead,
                    OnDisconnect = manager.OnWSDisonnect,
                };
                await cws.Accept(ws, ctx.Connection.RemoteIpAddress?.ToString() ?? "", manager.OnWSConnect);
            });
        }, out iPort);
        manager = new CWSConnManager(null, null, YLMSG_CT.Blowfish16, baConnKey, handler, iPort, false);
        return app;
    }

    private static async Task RawEcho(WebSocket ws, CancellationToken token)
    {
        var buffer = new byte[CYLWebSocket.DEFAULT_BUFFER_SIZE];
        try
        {
            while (true)
            {
                int iSize = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    r = await ws.ReceiveAsync(buffer.AsMemory(iSize), token);
                    if (r.MessageType == WebSocketMessageType.Close)
                        return;
                    iSize += r.Count;
                }
                while (!r.EndOfMessage);
                await ws.SendAsync(buffer.AsMemory(0, iSize), WebSocketMessageType.Text, true, token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
    }
}
