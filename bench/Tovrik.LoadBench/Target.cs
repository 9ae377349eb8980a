using System.Net;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tovrik.Server;
using YLS_WebSocket;

namespace Tovrik.LoadBench;

/// <summary>
/// What the bots load: the bare Kestrel websocket echo (the anchor) or the game server, on
/// loopback, with a watch on the process it runs in.
/// </summary>
internal sealed class Target : ILoadTarget
{
    private readonly WebApplication? m_echo;
    private readonly TovrikServerHost? m_server;
    private readonly ProcessWatch m_watch;

    private Target(WebApplication? echo, TovrikServerHost? server, int iPort, ProcessWatch watch)
    {
        m_echo = echo;
        m_server = server;
        Port = iPort;
        m_watch = watch;
    }

    public int Port { get; }

    public static async Task<Target> StartEchoAsync()
    {
        var watch = new ProcessWatch();
        WebApplicationBuilder b = WebApplication.CreateSlimBuilder();
        b.Logging.ClearProviders();
        b.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        WebApplication app = b.Build();
        app.UseWebSockets();
        app.Run(async ctx =>
        {
            using WebSocket ws = await ctx.WebSockets.AcceptWebSocketAsync();
            var buf = new byte[CYLWebSocket.DEFAULT_BUFFER_SIZE];
            while (true)
            {
                ValueWebSocketReceiveResult r = await ws.ReceiveAsync(buf.AsMemory(), ctx.RequestAborted);
                if (r.MessageType == WebSocketMessageType.Close)
                    return;
                await ws.SendAsync(buf.AsMemory(0, r.Count), WebSocketMessageType.Text, r.EndOfMessage, ctx.RequestAborted);
            }
        });
        await app.StartAsync();
        return new Target(app, null, new Uri(app.Urls.First()).Port, watch);
    }

    /// <summary>The server on the real clock with the built-in vocabulary, its database in <paramref name="strFolder"/>.</summary>
    public static async Task<Target> StartServerAsync(string strFolder)
    {
        var watch = new ProcessWatch();
        TovrikServerHost host = await TovrikServer.StartAsync(new TovrikServerOptions
        {
            DataFolder = strFolder,
            SiteFolder = Path.Combine(strFolder, "site"),
            MessagesPerSecond = 50,
        });
        return new Target(null, host, host.Port, watch);
    }

    /// <summary>Memory, collections, pauses and the thread pool since the start.</summary>
    public string Report() => m_watch.Report();

    public Task<string> ReportAsync() => Task.FromResult(Report());

    public async ValueTask DisposeAsync()
    {
        if (m_echo is not null)
            await m_echo.DisposeAsync();
        if (m_server is not null)
            await m_server.DisposeAsync();
        m_watch.Dispose();
    }

    /// <summary>
    /// The child process's side: starts the target, writes "port N", then answers "report" with
    /// one line and stops at "stop" (or when its input ends, so it never outlives the bots).
    /// </summary>
    public static async Task<int> ServeAsync(string strWhat, string? strFolder)
    {
        await using Target target = strWhat == "echo" ? await StartEchoAsync() : await StartServerAsync(strFolder!);
        Console.WriteLine("port " + target.Port);
        while (await Console.In.ReadLineAsync() is { } strLine)
        {
            if (strLine == "report")
                Console.WriteLine("report " + target.Report());
            else if (strLine == "stop")
                break;
        }
        return 0;
    }
}
