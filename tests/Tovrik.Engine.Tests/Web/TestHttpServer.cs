/*
 * Runs a real HTTP server inside the test process and drives an engine loop while asynchronous
 * work is on its way. Start adds the caller's routes, blocks until the server listens and returns
 * it with its address; Dispose stops it. Both LoopPump waits idle on the loop's synchronization
 * context, but Until runs frames in between while UntilPosted runs none, so a test can inspect
 * state before the loop takes a completion.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tovrik.Engine.Tests;

/// <summary>Kestrel on 127.0.0.1, a free port.</summary>
internal sealed class TestHttpServer : IDisposable
{
    private readonly WebApplication m_app;

    private TestHttpServer(WebApplication app, string baseUrl)
    {
        m_app = app;
        BaseUrl = baseUrl.TrimEnd('/');
    }

    public string BaseUrl { get; }

    public static TestHttpServer Start(Action<WebApplication> map)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system choose, so the real port can be read from the server's address
        // feature only after the start.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        builder.Logging.ClearProviders();
        WebApplication app = builder.Build();
        map(app);
        app.StartAsync().GetAwaiter().GetResult();
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new TestHttpServer(app, address);
    }

    public void Dispose()
    {
        m_app.StopAsync().GetAwaiter().GetResult();
        m_app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}

internal static class LoopPump
{
    /// <summary>Steps the loop until <paramref name="done"/>, idling on the loop's context between frames; the time-out only guards against a hang.</summary>
    public static void Until(EngineLoop loop, Func<bool> done, int timeoutSeconds = 20)
    {
        // The condition is tested before the clock, so one that already holds returns without a
        // single step.
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(timeoutSeconds))
            {
                throw new TimeoutException("the loop did not get there in " + timeoutSeconds + " s");
            }

            // The wait is capped at 100 ms so that the time-out, and a condition that changes
            // without a post, are still looked at regularly.
            loop.SynchronizationContext.WaitForWork(TimeSpan.FromMilliseconds(100));
            loop.StepFor(10);
        }
    }

    /// <summary>Waits, without stepping, until something has been posted to the loop.</summary>
    public static void UntilPosted(EngineLoop loop, int timeoutSeconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (loop.SynchronizationContext.PendingCount == 0)
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(timeoutSeconds))
            {
                throw new TimeoutException("nothing was posted in " + timeoutSeconds + " s");
            }

            // Posted work stays queued here; the caller has to step the loop to run it.
            loop.SynchronizationContext.WaitForWork(TimeSpan.FromMilliseconds(100));
        }
    }
}
