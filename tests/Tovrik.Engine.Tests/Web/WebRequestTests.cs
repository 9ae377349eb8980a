/*
 * Exercises WebRequest against real local servers: a TestHttpServer that the constructor starts
 * with a handful of routes, and a raw TcpListener where a response must break its own
 * Content-Length. Engine-driven tests start a request, then pump the loop with LoopPump until the
 * request changes, because completion is delivered on the loop's thread. The remaining tests await
 * the request directly or expect it to be finished as soon as Get returns. Served bodies share one
 * byte pattern, so a test can recompute the expected bytes from their positions.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Tovrik.Engine.Tests;

[Collection("Engine")]
public sealed class WebRequestTests : IDisposable
{
    private const int FileSize = 300_000;
    /// <summary>
    /// The /hang route waits on this until Dispose completes it. Asynchronous continuations keep
    /// the handler from resuming inside the TrySetResult call.
    /// </summary>
    private readonly TaskCompletionSource m_release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TestHttpServer m_server;

    public WebRequestTests()
    {
        // Byte i is i * 7 modulo 256. As 7 is odd, the pattern repeats only after 256 bytes, so
        // lost or shifted data shows up unless the shift is a multiple of 256.
        byte[] file = Enumerable.Range(0, FileSize).Select(i => (byte)(i * 7)).ToArray();
        m_server = TestHttpServer.Start(app =>
        {
            app.MapGet("/file.bin", () => Results.Bytes(file, "application/octet-stream"));
            app.MapGet("/moved", () => Results.Redirect("/file.bin"));
            app.MapGet("/unsized/{size:int}", async (HttpContext context, int size) =>
            {
                // No Content-Length: Kestrel sends the body chunked, here in three writes.
                int third = size / 3;
                // The last write takes the remainder: 65536 splits into 21845, 21845 and 21846,
                // while size 1 gives two empty writes and then one byte.
                await context.Response.Body.WriteAsync(file.AsMemory(0, third));
                // Flushing here starts the response before the body is complete, so the headers go
                // out without a length even when size is 0.
                await context.Response.Body.FlushAsync();
                await context.Response.Body.WriteAsync(file.AsMemory(third, third));
                await context.Response.Body.WriteAsync(file.AsMemory(2 * third, size - 2 * third));
            });
            app.MapGet("/empty", () => Results.Bytes([], "application/octet-stream"));
            app.MapGet("/missing", () => Results.Text("nope", statusCode: 404));
            app.MapGet("/hang", async context =>
            {
                // Ten bytes are announced and five are sent, which leaves the client at exactly
                // half its progress with the headers already received.
                context.Response.ContentLength = 10;
                await context.Response.Body.WriteAsync(new byte[5]);
                await context.Response.Body.FlushAsync();
                // Waiting with RequestAborted also lets the handler end when the client drops the
                // connection, as the abort and time-out tests make it do.
                await m_release.Task.WaitAsync(context.RequestAborted);
            });
        });
    }

    public void Dispose()
    {
        // Release the handler before stopping the server, so that a /hang call still waiting does
        // not hold up the shutdown.
        m_release.TrySetResult();
        m_server.Dispose();
    }

    /// <summary>
    /// A 404 sets Error but keeps its body: the four bytes of "nope" stay readable. The redirect is
    /// followed, so /moved reports the status and length of /file.bin.
    /// </summary>
    [Theory]
    [InlineData("/file.bin", 200, null, FileSize)]
    [InlineData("/moved", 200, null, FileSize)]
    [InlineData("/missing", 404, "HTTP 404 Not Found", 4)]
    public void A_finished_request_reports_status_error_and_body(string path, int status, string? error, int length)
    {
        using var engine = new TestEngine();
        int loopThread = Environment.CurrentManagedThreadId;
        int completedOn = 0;
        using WebRequest request = WebRequest.Get(m_server.BaseUrl + path);
        // Subscribing after Get misses nothing, because the completion is raised on this thread
        // during the later Step.
        request.Completed += _ => completedOn = Environment.CurrentManagedThreadId;

        // The transfer ends on an I/O thread; the request changes only when the loop takes the completion.
        LoopPump.UntilPosted(engine.Loop);
        Assert.False(request.IsDone);
        engine.Step();

        Assert.True(request.IsDone);
        Assert.Equal(loopThread, completedOn);
        Assert.Equal((status, error, length, length), (request.StatusCode, request.Error, request.Bytes!.Length, (int)request.ReceivedBytes));
        Assert.Equal(1f, request.Progress);
        if (status == 200)
        {
            Assert.Equal(FileSize, request.ContentLength);
            // The product is 86415, which is 143 modulo 256. The constant conversion needs
            // unchecked, since the language rejects an out-of-range constant cast otherwise.
            Assert.Equal(unchecked((byte)(12345 * 7)), request.Bytes[12345]);
        }
        else
        {
            Assert.Equal("nope", request.Text);
        }
    }

    /// <summary>
    /// The sizes cover no body, a single byte, exact multiples of 64 KiB and a size that is no such
    /// multiple.
    /// </summary>
    [Theory]
    [InlineData("/unsized/0", 0)]
    [InlineData("/unsized/1", 1)]
    [InlineData("/unsized/65536", 65536)]
    [InlineData("/unsized/131072", 131072)]
    [InlineData("/unsized/300000", FileSize)]
    [InlineData("/empty", 0)]
    public void A_body_arrives_whole_with_or_without_a_length(string path, int length)
    {
        using var engine = new TestEngine();
        using WebRequest request = WebRequest.Get(m_server.BaseUrl + path);
        LoopPump.Until(engine.Loop, () => request.IsDone);

        Assert.Null(request.Error);
        if (path.StartsWith("/unsized", StringComparison.Ordinal))
        {
            // -1 means the server announced no length, as distinct from 0. The /empty route is
            // left out because its response does carry a length.
            Assert.Equal(-1, request.ContentLength);
        }

        Assert.Equal(length, request.ReceivedBytes);
        Assert.Equal(Enumerable.Range(0, length).Select(i => (byte)(i * 7)), request.Bytes!);
    }

    /// <summary>
    /// With 100 bytes announced, 60 or 0 sent counts as cut; 100 sent is the control case, showing
    /// that closing the connection after a full body is no error.
    /// </summary>
    [Theory]
    [InlineData(100, 60, true)]
    [InlineData(100, 0, true)]
    [InlineData(100, 100, false)]
    public async Task A_body_cut_before_its_length_fails_without_a_body(int announced, int sent, bool cut)
    {
        // A raw socket can announce one length and send another. Port 0 lets the system pick a
        // free port, which is read back from LocalEndpoint.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Task serve = ServeOnceAsync(listener, announced, sent);

        using WebRequest request = WebRequest.Get("http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/cut.bin");
        // No engine is created here, so the await itself has to complete without a loop being
        // pumped.
        await request;
        await serve.WaitAsync(TimeSpan.FromSeconds(20));
        listener.Stop();

        Assert.True(request.IsDone);
        if (cut)
        {
            Assert.False(string.IsNullOrEmpty(request.Error));
            Assert.Equal(WebFailure.CutShort, request.Failure);
            Assert.Null(request.Bytes);
        }
        else
        {
            Assert.Null(request.Error);
            Assert.Equal(sent, request.Bytes!.Length);
        }
    }

    /// <summary>Answers one request with the announced Content-Length, then sends <paramref name="sent"/> bytes and closes.</summary>
    private static async Task ServeOnceAsync(TcpListener listener, int announced, int sent)
    {
        using TcpClient client = await listener.AcceptTcpClientAsync();
        NetworkStream stream = client.GetStream();
        var head = new List<byte>();
        var one = new byte[1];
        // Reads byte by byte until the blank line that ends the request head. The count test comes
        // first because the from-end indexes need four elements.
        while (head.Count < 4 || head[^4] != '\r' || head[^3] != '\n' || head[^2] != '\r' || head[^1] != '\n')
        {
            // A read of zero bytes means the client closed before finishing its head, so there is
            // nothing to answer.
            if (await stream.ReadAsync(one) == 0)
            {
                return;
            }

            head.Add(one[0]);
        }

        byte[] response = System.Text.Encoding.ASCII.GetBytes(
            "HTTP/1.1 200 OK\r\nContent-Length: " + announced + "\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(response);
        await stream.WriteAsync(new byte[sent]);
        // Ending the send side tells the client that no more bytes follow, which is how a short
        // body becomes visible to it.
        client.Client.Shutdown(SocketShutdown.Send);
    }

    [Fact]
    public void A_refused_connection_ends_the_request_with_an_error_not_an_exception()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        // The port was free a moment ago and nothing listens on it now, so the connect is refused.
        probe.Stop();
        using var engine = new TestEngine();

        using WebRequest request = WebRequest.Get("http://127.0.0.1:" + port + "/file.bin");
        LoopPump.Until(engine.Loop, () => request.IsDone);

        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Equal((0, null, 0L, WebFailure.Unreachable), (request.StatusCode, request.Bytes, request.ReceivedBytes, request.Failure));
        // The failure belongs to the request alone; the engine must not have had an exception
        // reported to it.
        Assert.Empty(engine.Reported);
    }

    [Fact]
    public void A_routine_waits_on_a_request_and_an_abort_ends_it()
    {
        using var engine = new TestEngine();
        using WebRequest request = WebRequest.Get(m_server.BaseUrl + "/hang");
        string? seenError = "not resumed";
        // The sentinel text tells "still waiting" apart from a null Error, which would mean the
        // routine resumed after a success.
        engine.Loop.StartRoutine(WaitFor(request, r => seenError = r.Error));
        LoopPump.Until(engine.Loop, () => request.ReceivedBytes == 5);
        Assert.Equal(0.5f, request.Progress);
        Assert.Equal("not resumed", seenError);

        request.Abort();
        LoopPump.Until(engine.Loop, () => seenError != "not resumed");
        Assert.Equal("Request aborted", seenError);
        Assert.Null(request.Bytes);
    }

    [Fact]
    public void A_request_that_outlives_its_time_out_ends_as_timed_out()
    {
        using var engine = new TestEngine();
        using WebRequest request = WebRequest.Get(m_server.BaseUrl + "/hang", TimeSpan.FromMilliseconds(300));
        LoopPump.Until(engine.Loop, () => request.IsDone);

        Assert.Equal(("Request timeout", true), (request.Error, request.TimedOut));
        // The headers arrived before the 300 ms ran out, so the status stays 200 although the
        // request failed.
        Assert.Equal(200, request.StatusCode);
    }

    private static System.Collections.IEnumerator WaitFor(WebRequest request, Action<WebRequest> after)
    {
        // Yielding the request suspends the routine until it is done; the callback then sees its
        // final state.
        yield return request;
        after(request);
    }

    /// <summary>
    /// No server or loop is involved: Get itself must return a finished request for other schemes,
    /// relative paths, malformed text and the empty string.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not a url")]
    [InlineData("/relative/path")]
    [InlineData("")]
    public void Anything_but_an_http_url_is_refused_at_once(string url)
    {
        using WebRequest request = WebRequest.Get(url);
        Assert.True(request.IsDone);
        Assert.StartsWith("Invalid URL", request.Error);
        Assert.Null(request.Bytes);
    }
}
