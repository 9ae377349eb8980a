using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tovrik.EndToEnd;

/// <summary>The ways a site, or the network in front of it, breaks a file.</summary>
public enum SiteFault
{
    None,
    /// <summary>Content-Length says half the file, and half is sent: the answer is whole, the file is not.</summary>
    LyingLength,
    /// <summary>The true Content-Length, half the body, then the connection closes.</summary>
    CutShort,
    /// <summary>No length, half the body, then the connection is reset.</summary>
    ResetMidBody,
    /// <summary>A chunked body that never ends.</summary>
    EndlessChunked,
    /// <summary>The headers, then nothing.</summary>
    Stall,
    /// <summary>A byte each time the test drips one.</summary>
    Drip,
    NotFound,
    ServerError,
    /// <summary>A redirect to itself, for ever.</summary>
    RedirectLoop,
    /// <summary>Gateway.xml names a dead site before this one.</summary>
    DeadFirstSite,
    /// <summary>A well-formed XML file of 2 MiB.</summary>
    OversizeXml,
}

/// <summary>
/// An update site in front of the reference server's: it passes every request on, except that
/// the one file it is told to break it breaks in the way it is told, until it is healed. Kestrel
/// on 127.0.0.1, a free port; the server must name this site in its files (its public site URL),
/// so that every download of the client comes through here.
/// </summary>
internal sealed class FaultySite : IAsyncDisposable
{
    public const string DeadSite = "http://127.0.0.1:1/$web/";

    private static readonly HttpClient s_upstream = new();
    private readonly WebApplication m_app;
    private readonly SemaphoreSlim m_drip = new(0);
    private volatile string? m_strFile;
    private volatile SiteFault m_fault;
    private int m_iHeld;
    private int m_iDripped;

    private FaultySite(WebApplication app)
    {
        m_app = app;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Url = address + "/$web/";
    }

    /// <summary>The site's base URL, "http://127.0.0.1:port/$web/".</summary>
    public string Url { get; }

    /// <summary>The server's own site that files come from ("http://127.0.0.1:port/$web/").</summary>
    public string Upstream { get; set; } = "";

    /// <summary>How many requests for the broken file have been answered so far (headers sent, for a stall or a drip).</summary>
    public int Held => Volatile.Read(ref m_iHeld);

    /// <summary>Bytes the drip has sent.</summary>
    public int Dripped => Volatile.Read(ref m_iDripped);

    public static async Task<FaultySite> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel().UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        FaultySite? site = null;
        app.Run(ctx => site!.Serve(ctx));
        await app.StartAsync();
        site = new FaultySite(app);
        return site;
    }

    /// <summary>Breaks <paramref name="strFile"/> (a file name under the site's web path) in the way given.</summary>
    public void Break(string strFile, SiteFault fault)
    {
        m_strFile = strFile;
        m_fault = fault;
    }

    public void Heal() => m_fault = SiteFault.None;

    public void DripOne() => m_drip.Release();

    private async Task Serve(HttpContext ctx)
    {
        string strPath = ctx.Request.Path.Value ?? "/";
        SiteFault fault = m_fault;
        bool bBroken = fault != SiteFault.None && m_strFile is { } strFile && strPath.EndsWith("/" + strFile, StringComparison.Ordinal);
        if (bBroken && fault == SiteFault.RedirectLoop)
        {
            ctx.Response.Redirect(ctx.Request.Path + ctx.Request.QueryString);
            return;
        }
        if (bBroken && fault is SiteFault.NotFound or SiteFault.ServerError)
        {
            ctx.Response.StatusCode = fault == SiteFault.NotFound ? StatusCodes.Status404NotFound : StatusCodes.Status500InternalServerError;
            return;
        }

        byte[] body;
        using (var response = await s_upstream.GetAsync(Upstream.TrimEnd('/')[..^"/$web".Length] + strPath + ctx.Request.QueryString, ctx.RequestAborted))
        {
            body = await response.Content.ReadAsByteArrayAsync(ctx.RequestAborted);
            if (!response.IsSuccessStatusCode)
            {
                ctx.Response.StatusCode = (int)response.StatusCode;
                return;
            }
        }
        ctx.Response.ContentType = "application/octet-stream";
        if (!bBroken)
        {
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body, ctx.RequestAborted);
            return;
        }

        Interlocked.Increment(ref m_iHeld);
        switch (fault)
        {
            case SiteFault.LyingLength:
                ctx.Response.ContentLength = body.Length / 2;
                await ctx.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), ctx.RequestAborted);
                break;
            case SiteFault.CutShort:
                ctx.Response.ContentLength = body.Length;
                await ctx.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), ctx.RequestAborted);
                await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                ctx.Abort();
                break;
            case SiteFault.ResetMidBody:
                await ctx.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), ctx.RequestAborted);
                await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                ctx.Abort();
                break;
            case SiteFault.EndlessChunked:
                var chunk = new byte[64 << 10];
                while (!ctx.RequestAborted.IsCancellationRequested)
                    await ctx.Response.Body.WriteAsync(chunk, ctx.RequestAborted);
                break;
            case SiteFault.Stall:
                ctx.Response.ContentLength = body.Length;
                await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                await Task.Delay(Timeout.Infinite, ctx.RequestAborted);
                break;
            case SiteFault.Drip:
                ctx.Response.ContentLength = body.Length;
                for (int i = 0; i < body.Length; i++)
                {
                    await m_drip.WaitAsync(ctx.RequestAborted);
                    await ctx.Response.Body.WriteAsync(body.AsMemory(i, 1), ctx.RequestAborted);
                    await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                    Interlocked.Increment(ref m_iDripped);
                }
                break;
            case SiteFault.DeadFirstSite:
                string strGateway = Encoding.UTF8.GetString(body);
                int iFirst = strGateway.IndexOf("<UpdateServer", StringComparison.Ordinal);
                body = Encoding.UTF8.GetBytes(strGateway.Insert(iFirst, "<UpdateServer url=\"" + DeadSite + "\" />\n  "));
                ctx.Response.ContentLength = body.Length;
                await ctx.Response.Body.WriteAsync(body, ctx.RequestAborted);
                break;
            case SiteFault.OversizeXml:
                string strXml = Encoding.UTF8.GetString(body);
                int iRoot = strXml.IndexOf("<config>", StringComparison.Ordinal) + "<config>".Length;
                body = Encoding.UTF8.GetBytes(strXml.Insert(iRoot, "<!--" + new string('x', 2 << 20) + "-->"));
                ctx.Response.ContentLength = body.Length;
                await ctx.Response.Body.WriteAsync(body, ctx.RequestAborted);
                break;
        }
    }

    public async ValueTask DisposeAsync()
    {
        m_fault = SiteFault.None;
        await m_app.StopAsync();
        await m_app.DisposeAsync();
    }
}
