/*
 * Runs WebRequest against a local HTTP server whose handlers misbehave on purpose, and checks how
 * each limit ends the request and what it leaves behind. Two kinds of time are at work: bytes
 * travel in real time, while the stall and speed limits read a fake clock that moves only when a
 * test advances it. A test therefore first waits for the server or client to reach a known point,
 * then advances the clock, then steps the engine loop so that the request can finish. The handlers
 * and the tests meet through m_holding and m_drip.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Time.Testing;

namespace Tovrik.Engine.Tests;

/// <summary>
/// A request never costs more than its limits, whatever the server does: endless bodies, lying
/// lengths, a body that stops or drips. The stall and speed limits run on the loop's wall clock,
/// a fake one here, so the minutes they span pass in no real time.
/// </summary>
[Collection("Engine")]
public sealed class WebLimitsTests : IDisposable
{
    private const int FileSize = 200_000;
    /// <summary>
    /// Neighbouring bytes differ and the pattern wraps at 256 (byte 20 is 260 - 256 = 4), so a lost
    /// or shifted piece shows in the comparison.
    /// </summary>
    private static readonly byte[] s_file = Enumerable.Range(0, FileSize).Select(i => (byte)(i * 13)).ToArray();

    private readonly FakeTimeProvider m_wall = new();
    private readonly TestEngine m_engine;
    private readonly TestHttpServer m_server;
    /// <summary>
    /// Ends the drip handler's wait for a next byte when the test is over.
    /// </summary>
    private readonly CancellationTokenSource m_stop = new();
    // The drip's bytes: the test hands the server one at a time.
    private readonly BlockingCollection<byte> m_drip = new();
    /// <summary>
    /// Set once a handler has flushed its headers and is about to hold the body back. Continuations
    /// run asynchronously so that they do not run inside the handler's call.
    /// </summary>
    private readonly TaskCompletionSource m_holding = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly string m_folder = Directory.CreateTempSubdirectory("tovrik-web-limits-").FullName;

    public WebLimitsTests()
    {
        m_engine = new TestEngine(wallClock: m_wall);
        m_server = TestHttpServer.Start(app =>
        {
            app.MapGet("/file.bin", () => Results.Bytes(s_file, "application/octet-stream"));
            app.MapGet("/missing", () => Results.Text("no such file", statusCode: 404));
            app.MapGet("/endless", async context =>
            {
                // Chunks of 64 KiB without a Content-Length: the client can find the size only by
                // counting, and 16 chunks reach the 1 MiB cap used below.
                var chunk = new byte[64 << 10];
                while (!context.RequestAborted.IsCancellationRequested)
                    await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
            });
            app.MapGet("/claims-2GiB", async context =>
            {
                // The L is needed: 2 << 30 does not fit an int and would come out negative.
                context.Response.ContentLength = 2L << 30;
                await context.Response.Body.WriteAsync(new byte[1000]);
                await context.Response.Body.FlushAsync();
                // Keeps the connection open, so the request cannot end because the server closed
                // it early.
                await Task.Delay(Timeout.Infinite, context.RequestAborted);
            });
            app.MapGet("/stall", async context =>
            {
                // Promises 100 bytes and sends none; the flush gets the headers out, so the client
                // is waiting for a body.
                context.Response.ContentLength = 100;
                await context.Response.Body.FlushAsync();
                m_holding.TrySetResult();
                await Task.Delay(Timeout.Infinite, context.RequestAborted);
            });
            app.MapGet("/drip", async context =>
            {
                await context.Response.Body.FlushAsync();
                m_holding.TrySetResult();
                using var stop = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, m_stop.Token);
                // Blocks until the test adds a byte. CompleteAdding ends the loop and with it the
                // body, in the normal way; a cancelled token ends it by an exception.
                foreach (byte b in m_drip.GetConsumingEnumerable(stop.Token))
                {
                    await context.Response.Body.WriteAsync(new[] { b }, stop.Token);
                    // Without a flush for each byte the server could hold bytes back, and the
                    // tests wait for the client's count to rise one by one.
                    await context.Response.Body.FlushAsync(stop.Token);
                }
            });
        });
    }

    public void Dispose()
    {
        // Cancelled before the server is disposed, so that a drip handler still waiting for a byte
        // does not hold up the shutdown. The folder goes last, when nothing writes to it any more.
        m_stop.Cancel();
        m_server.Dispose();
        m_engine.Dispose();
        Directory.Delete(m_folder, recursive: true);
    }

    /// <summary>
    /// The file name is fixed because the tests look for that same body.part to see whether a
    /// refused download left it behind.
    /// </summary>
    private WebRequest Start(string path, bool toFile, WebLimits limits) => toFile
        ? WebRequest.GetFile(m_server.BaseUrl + path, Path.Combine(m_folder, "body.part"), limits)
        : WebRequest.Get(m_server.BaseUrl + path, limits);

    [Theory]
    [InlineData("/endless", false)]
    [InlineData("/endless", true)]
    [InlineData("/claims-2GiB", false)]
    [InlineData("/claims-2GiB", true)]
    public void A_body_past_the_cap_is_refused_and_costs_no_more_than_the_cap(string path, bool toFile)
    {
        const int cap = 1 << 20;
        using WebRequest request = Start(path, toFile, WebLimits.Default with { MaxBytes = cap });
        LoopPump.Until(m_engine.Loop, () => request.IsDone);

        Assert.Equal(WebFailure.TooLarge, request.Failure);
        Assert.StartsWith("Body too large", request.Error);
        Assert.Null(request.Bytes);
        // The cap is inclusive, and bytes past it are not counted even when a chunk reaches over
        // it.
        Assert.InRange(request.ReceivedBytes, 0, cap);
        // A length that claims too much is refused before its body is read.
        if (path == "/claims-2GiB")
            Assert.Equal(0, request.ReceivedBytes);
        Assert.False(File.Exists(Path.Combine(m_folder, "body.part")));
    }

    [Fact]
    public void A_body_into_a_file_is_all_there_and_an_error_page_leaves_no_file()
    {
        // The cap below equals the file's size exactly, so this also checks that a body just as
        // large as the cap is accepted.
        string file = Path.Combine(m_folder, "body.part");
        using WebRequest ok = WebRequest.GetFile(m_server.BaseUrl + "/file.bin", file, WebLimits.Default with { MaxBytes = FileSize });
        LoopPump.Until(m_engine.Loop, () => ok.IsDone);
        Assert.Equal((null, WebFailure.None, (byte[]?)null, (long)FileSize), (ok.Error, ok.Failure, ok.Bytes, ok.ReceivedBytes));
        Assert.Equal(s_file, File.ReadAllBytes(file));

        using WebRequest missing = WebRequest.GetFile(m_server.BaseUrl + "/missing", file, WebLimits.Default);
        LoopPump.Until(m_engine.Loop, () => missing.IsDone);
        Assert.Equal(("HTTP 404 Not Found", WebFailure.HttpStatus, 404), (missing.Error, missing.Failure, missing.StatusCode));
        // The first request left a complete file at this path, so the failed one has to remove
        // what was there, not merely write nothing.
        Assert.False(File.Exists(file));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_that_stops_is_given_up_after_the_stall_time(bool toFile)
    {
        using WebRequest request = Start("/stall", toFile, WebLimits.Default);
        // The clock may move only once the server is holding the body back; this wait does not
        // step the loop.
        WaitFor(() => m_holding.Task.IsCompleted);

        m_wall.Advance(TimeSpan.FromSeconds(14));
        m_engine.Steps(3);
        Assert.False(request.IsDone);

        // Brings the silence to 14 + 1 = 15 seconds, the default stall time; the steps at 14
        // showed that it does not end early.
        m_wall.Advance(TimeSpan.FromSeconds(1));
        LoopPump.Until(m_engine.Loop, () => request.IsDone);
        Assert.Equal((WebFailure.Stalled, "Download stalled: no data for 15 s"), (request.Failure, request.Error));
        Assert.False(File.Exists(Path.Combine(m_folder, "body.part")));
    }

    [Fact]
    public void A_body_that_drips_is_given_up_once_a_whole_window_stayed_below_the_floor()
    {
        // The floor asks for 100 x 30 = 3000 bytes in a window; the drip delivers 30.
        var limits = WebLimits.Default with { MinBytesPerSecond = 100, SpeedWindow = TimeSpan.FromSeconds(30) };
        using WebRequest request = Start("/drip", false, limits);
        WaitFor(() => m_holding.Task.IsCompleted);

        // A byte a second: never a stall, but far below 100 bytes a second.
        for (int second = 1; second < 30; second++)
        {
            m_drip.Add((byte)second);
            // The byte must be counted before the clock moves, or it would fall into a later
            // second and the window's total would depend on the network's timing.
            WaitFor(() => request.ReceivedBytes == second);
            m_wall.Advance(TimeSpan.FromSeconds(1));
            m_engine.Step();
            Assert.False(request.IsDone, "given up after " + second + " s");
        }

        // After 29 rounds 29 seconds have passed; this byte and second complete the first whole
        // window, the earliest point at which the speed may be judged.
        m_drip.Add(30);
        WaitFor(() => request.ReceivedBytes == 30);
        m_wall.Advance(TimeSpan.FromSeconds(1));
        LoopPump.Until(m_engine.Loop, () => request.IsDone);
        Assert.Equal(WebFailure.TooSlow, request.Failure);
        Assert.StartsWith("Download too slow: 30 bytes in the last 30 s", request.Error);
    }

    [Fact]
    public void Limits_that_are_off_let_a_slow_body_finish()
    {
        var limits = WebLimits.Default with { StallTimeout = Timeout.InfiniteTimeSpan, MinBytesPerSecond = 0 };
        using WebRequest request = Start("/drip", false, limits);
        WaitFor(() => m_holding.Task.IsCompleted);
        // Ten minutes without a byte, far beyond the default 15 seconds, before the first one is
        // sent.
        m_wall.Advance(TimeSpan.FromMinutes(10));
        m_drip.Add(1);
        WaitFor(() => request.ReceivedBytes == 1);
        // Lets the server end the body, without which the request would wait on.
        m_drip.CompleteAdding();
        LoopPump.Until(m_engine.Loop, () => request.IsDone);
        Assert.Equal((null, WebFailure.None), (request.Error, request.Failure));
        Assert.Equal([1], request.Bytes!);
    }

    private static void WaitFor(Func<bool> done)
    {
        // Real time, not the fake clock: it guards against a hang, and the fake clock stands still
        // during the wait.
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20))
                throw new TimeoutException("the server or the client never got there");
            Thread.Yield();
        }
    }
}
