using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tovrik.Client.Tests.Content;

/// <summary>
/// A real update site: Kestrel on 127.0.0.1, a free port, files served from memory. A file can be
/// made to hold its response until the test releases it, or to break off after half its body.
/// </summary>
public sealed class TestUpdateSite : IAsyncDisposable
{
    private sealed record Entry(byte[] Body, TaskCompletionSource? Gate, bool CutMidBody);

    private readonly ConcurrentDictionary<string, Entry> m_files = new(StringComparer.Ordinal);
    private readonly WebApplication m_app;

    /// <summary>Every request as path and query, in arrival order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Base URL ending in "/".</summary>
    public string Url { get; }

    private TestUpdateSite(WebApplication app)
    {
        m_app = app;
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!;
        Url = addresses.Addresses.First() + "/";
    }

    public static async Task<TestUpdateSite> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel().UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        TestUpdateSite? site = null;
        app.Run(ctx => site!.Serve(ctx));
        await app.StartAsync();
        site = new TestUpdateSite(app);
        return site;
    }

    public void Put(string path, byte[] body) => m_files[path] = new Entry(body, null, false);

    /// <summary>The file is gone: 404.</summary>
    public void Remove(string path) => m_files.TryRemove(path, out _);

    /// <summary>The response starts only when the returned gate is opened.</summary>
    public TaskCompletionSource PutHeld(string path, byte[] body)
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        m_files[path] = new Entry(body, gate, false);
        return gate;
    }

    /// <summary>Announces the whole length, sends half, then drops the connection.</summary>
    public void PutCut(string path, byte[] body) => m_files[path] = new Entry(body, null, true);

    private async Task Serve(HttpContext ctx)
    {
        string path = Uri.UnescapeDataString(ctx.Request.Path.Value!.TrimStart('/'));
        Requests.Enqueue(path + ctx.Request.QueryString.Value);
        if (!m_files.TryGetValue(path, out var entry))
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        if (entry.Gate is not null)
            await entry.Gate.Task.WaitAsync(ctx.RequestAborted);
        ctx.Response.ContentType = "application/octet-stream";
        ctx.Response.ContentLength = entry.Body.Length;
        if (entry.CutMidBody)
        {
            await ctx.Response.Body.WriteAsync(entry.Body.AsMemory(0, entry.Body.Length / 2));
            await ctx.Response.Body.FlushAsync();
            ctx.Abort();
            return;
        }
        await ctx.Response.Body.WriteAsync(entry.Body);
    }

    public async ValueTask DisposeAsync()
    {
        await m_app.StopAsync();
        await m_app.DisposeAsync();
    }
}
