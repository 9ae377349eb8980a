using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tovrik.EndToEnd;

/// <summary>
/// A picture and sound site on 127.0.0.1 that serves some files whole and lets others drip: the
/// length is announced, then a byte comes every 100 ms until the client gives the request up.
/// </summary>
/// <remarks>
/// Started and stopped without an await, so that a test goes on on the thread its engine loop
/// belongs to.
/// </remarks>
internal sealed class DripSite : IDisposable
{
    private readonly ConcurrentDictionary<string, (byte[] Body, bool Drip)> m_files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TaskCompletionSource> m_given = new(StringComparer.Ordinal);
    private readonly WebApplication m_app;

    private DripSite(WebApplication app)
    {
        m_app = app;
        Url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/";
    }

    /// <summary>Base URL ending in "/".</summary>
    public string Url { get; }

    /// <summary>Paths asked for, in arrival order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public static DripSite Start() => Task.Run(StartAsync).GetAwaiter().GetResult();

    private static async Task<DripSite> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel().UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        DripSite? site = null;
        app.Run(ctx => site!.Serve(ctx));
        await app.StartAsync();
        site = new DripSite(app);
        return site;
    }

    public void Put(string path, byte[] body) => m_files[path] = (body, false);

    public void PutDrip(string path, int iLength = 50_000) => m_files[path] = (new byte[iLength], true);

    /// <summary>Whether the client has given up the dripping request for <paramref name="path"/>.</summary>
    public bool GivenUp(string path) => Given(path).Task.IsCompleted;

    private TaskCompletionSource Given(string path) =>
        m_given.GetOrAdd(path, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    private async Task Serve(HttpContext ctx)
    {
        string path = Uri.UnescapeDataString(ctx.Request.Path.Value!.TrimStart('/'));
        Requests.Enqueue(path);
        if (!m_files.TryGetValue(path, out var file))
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        ctx.Response.ContentType = "application/octet-stream";
        ctx.Response.ContentLength = file.Body.Length;
        if (!file.Drip)
        {
            await ctx.Response.Body.WriteAsync(file.Body);
            return;
        }
        try
        {
            for (int i = 0; i < file.Body.Length; i++)
            {
                await ctx.Response.Body.WriteAsync(file.Body.AsMemory(i, 1), ctx.RequestAborted);
                await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                await Task.Delay(100, ctx.RequestAborted);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            Given(path).TrySetResult();
        }
    }

    public void Dispose() => Task.Run(async () =>
    {
        await m_app.StopAsync();
        await m_app.DisposeAsync();
    }).GetAwaiter().GetResult();
}
