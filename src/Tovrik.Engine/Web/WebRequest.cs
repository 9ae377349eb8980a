using System.Buffers;
using System.Net;
using System.Net.Http;
using System.Text;

namespace Tovrik.Engine;

/// <summary>
/// An HTTP GET as an engine operation. The transfer runs on the I/O threads; <see cref="EngineOperation.IsDone"/>,
/// <see cref="Bytes"/>, <see cref="EngineOperation.Error"/> and the <c>Completed</c> handlers change on the loop
/// thread (when the request was made with a loop running), so game code never sees a half-finished request.
/// The body goes into memory (<see cref="Get(string, WebLimits, TimeSpan?)"/>) or straight into a file
/// (<see cref="GetFile"/>), never past its <see cref="WebLimits"/>. Failures never throw: they end the
/// request with an error text and a <see cref="Failure"/>.
/// </summary>
public sealed partial class WebRequest : EngineOperation, IDisposable
{
    private const int MaxRedirects = 8;

    // Content-Length sizes the body's array up to this; a larger claim has to be borne out by what arrives.
    private const int TrustedLengthCap = 32 << 20;
    private const int UnknownLengthStart = 64 << 10;
    private const int FileChunk = 64 << 10;
    private static readonly TimeSpan WatchPeriod = TimeSpan.FromSeconds(1);
    private static readonly Lazy<HttpClient> s_client = new(CreateClient);

    private readonly CancellationTokenSource m_cancel = new();
    private readonly SynchronizationContext? m_context;
    private readonly WebLimits m_limits;
    private readonly TimeProvider m_time;
    private long m_receivedBytes;
    private long m_contentLength = -1;
    // Set once, by whichever ends the request first: the watchdog, the body's reader, the time-out,
    // or the whole body (Settled), after which nothing can fail it any more.
    private int m_failure;
    private const int Settled = -1;
    private string? m_failureText;
    private (int Status, byte[]? Body, string? Error) m_pending;

    private WebRequest(string url, SynchronizationContext? context, WebLimits limits, TimeProvider time, string? filePath)
    {
        Url = url;
        m_context = context;
        m_limits = limits;
        m_time = time;
        FilePath = filePath;
    }

    /// <summary>The limits of requests made without their own; the app sets them from its settings at start-up.</summary>
    public static WebLimits DefaultLimits { get; set; } = WebLimits.Default;

    public string Url { get; }

    /// <summary>The HTTP status of the response; 0 when none arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>Body bytes received so far (updated while the transfer runs).</summary>
    public long ReceivedBytes => Interlocked.Read(ref m_receivedBytes);

    /// <summary>The announced body length, or -1 when the server did not send one.</summary>
    public long ContentLength => Interlocked.Read(ref m_contentLength);

    /// <summary>The body once done: also for an HTTP error status; null when the transfer failed or went into a file.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>The body as UTF-8 text ("" when there is none).</summary>
    public string Text => Bytes is { } bytes ? Encoding.UTF8.GetString(bytes) : "";

    /// <summary>The file the body goes into (<see cref="GetFile"/>); null for a body in memory.</summary>
    public string? FilePath { get; }

    /// <summary>Why the request failed; <see cref="WebFailure.None"/> while it runs and when it worked.</summary>
    public WebFailure Failure => IsDone && Volatile.Read(ref m_failure) is > 0 and var failure ? (WebFailure)failure : WebFailure.None;

    /// <summary>True when the request ended because its time-out passed.</summary>
    public bool TimedOut => Failure == WebFailure.Timeout;

    /// <summary>Starts a GET of an http or https URL with the <see cref="DefaultLimits"/>; redirects are followed.</summary>
    /// <param name="timeout">A limit on the whole request besides the stall and speed limits; none by default.</param>
    public static WebRequest Get(string url, TimeSpan? timeout = null) => Get(url, DefaultLimits, timeout);

    /// <summary>Starts a GET whose body is kept in memory, within <paramref name="limits"/>.</summary>
    public static WebRequest Get(string url, WebLimits limits, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(limits);
        return Start(url, limits, timeout, null);
    }

    /// <summary>
    /// Starts a GET whose body is written into <paramref name="filePath"/> (made or overwritten), so
    /// that a body of any size costs no more memory than a buffer. The file holds the whole body,
    /// on the disk, once the request is done without an error; after a failure it is gone.
    /// </summary>
    public static WebRequest GetFile(string url, string filePath, WebLimits limits)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(limits);
        return Start(url, limits, null, filePath);
    }

    private static WebRequest Start(string url, WebLimits limits, TimeSpan? timeout, string? filePath)
    {
        EngineLoop? loop = EngineLoop.Current;
        SynchronizationContext? context = loop?.SynchronizationContext ?? SynchronizationContext.Current;
        var request = new WebRequest(url, context, limits, loop?.WallClock ?? TimeProvider.System, filePath);
        if (!PlatformServices.TryParseWebUrl(url, out Uri? uri))
        {
            request.m_failure = (int)WebFailure.InvalidUrl;
            request.Finish(0, null, "Invalid URL: " + url);
            return request;
        }

        if (timeout is { } limit && limit != Timeout.InfiniteTimeSpan)
        {
            request.m_cancel.CancelAfter(limit);
        }

        _ = request.RunAsync(uri);
        return request;
    }

    /// <summary>Cancels the transfer; the request ends with the error "Request aborted".</summary>
    public void Abort()
    {
        GiveUp(WebFailure.Aborted, "Request aborted");
    }

    public void Dispose()
    {
        Abort();
        m_cancel.Dispose();
    }

    /// <summary>Ends the transfer for <paramref name="failure"/> unless something else ended it first.</summary>
    private void GiveUp(WebFailure failure, string text)
    {
        if (Interlocked.CompareExchange(ref m_failure, (int)failure, 0) != 0)
        {
            return;
        }

        m_failureText = text;
        try
        {
            m_cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Already finished and disposed.
        }
    }

    private async Task RunAsync(Uri uri)
    {
        int status = 0;
        using ITimer? watchdog = m_limits.Watched ? StartWatchdog() : null;
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            using HttpResponseMessage response = await s_client.Value
                .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, m_cancel.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            long? length = response.Content.Headers.ContentLength;
            if (length is > 0)
            {
                Interlocked.Exchange(ref m_contentLength, length.Value);
            }

            if (length > m_limits.MaxBytes)
            {
                throw new BodyException(WebFailure.TooLarge, "Body too large: " + length + " bytes announced, at most " + m_limits.MaxBytes);
            }

            string? error = response.IsSuccessStatusCode
                ? null
                : "HTTP " + status + (string.IsNullOrEmpty(response.ReasonPhrase) ? "" : " " + response.ReasonPhrase);
            byte[]? body;
            if (FilePath is null)
            {
                body = await ReadBodyAsync(response.Content, length).ConfigureAwait(false);
            }
            else
            {
                // An error page is not the file: it is not written, and nothing is left on the disk.
                body = null;
                if (error is null)
                {
                    await WriteBodyAsync(response.Content, length, FilePath).ConfigureAwait(false);
                }
                else
                {
                    TryDelete(FilePath);
                }
            }

            // The answer is whole: a give-up that came too late for it changes nothing.
            Interlocked.Exchange(ref m_failure, error is null ? Settled : (int)WebFailure.HttpStatus);
            Post(status, body, error);
        }
        catch (OperationCanceledException)
        {
            // Canceled by GiveUp (watchdog, abort), or by the whole-request time-out.
            if (Interlocked.CompareExchange(ref m_failure, (int)WebFailure.Timeout, 0) == 0)
            {
                m_failureText = "Request timeout";
            }

            Failed(status, m_failureText ?? "Request aborted");
        }
        catch (BodyException ex)
        {
            Interlocked.CompareExchange(ref m_failure, (int)ex.Failure, 0);
            Failed(status, ex.Message);
        }
        catch (Exception ex)
        {
            // Whatever went wrong, the request must end: a routine or an await is waiting on it.
            Interlocked.CompareExchange(ref m_failure, (int)Classify(ex), 0);
            Failed(status, DescribeFailure(ex));
        }
        finally
        {
            // Frees the time-out timer now rather than when it would have fired.
            m_cancel.Dispose();
        }
    }

    private void Failed(int status, string error)
    {
        if (FilePath is not null)
        {
            TryDelete(FilePath);
        }

        Post(status, null, error);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The owner writes over it next time.
        }
    }

    // Only a connection that never came is "unreachable": a site that answered and then broke off
    // (a reset may even overtake its headers) has been reached.
    private static WebFailure Classify(Exception ex) => ex is HttpRequestException
    {
        HttpRequestError: HttpRequestError.NameResolutionError or HttpRequestError.ConnectionError
            or HttpRequestError.SecureConnectionError or HttpRequestError.ProxyTunnelError,
    }
        ? WebFailure.Unreachable
        : WebFailure.CutShort;

    /// <summary>
    /// Samples the bytes received once a second on the wall clock: no change for the stall time-out,
    /// or too few over the speed window, gives the request up.
    /// </summary>
    private ITimer StartWatchdog()
    {
        var samples = new Queue<(long Timestamp, long Bytes)>();
        long start = m_time.GetTimestamp();
        long lastChange = start;
        long lastBytes = 0;
        samples.Enqueue((start, 0));
        return m_time.CreateTimer(_ =>
        {
            // One tick at a time: a fake clock advanced on another thread may call in again.
            lock (samples)
            {
                long now = m_time.GetTimestamp();
                long bytes = ReceivedBytes;
                if (bytes != lastBytes)
                {
                    lastBytes = bytes;
                    lastChange = now;
                }
                else if (m_limits.StallTimeout != Timeout.InfiniteTimeSpan && m_time.GetElapsedTime(lastChange, now) >= m_limits.StallTimeout)
                {
                    GiveUp(WebFailure.Stalled, "Download stalled: no data for " + (int)m_limits.StallTimeout.TotalSeconds + " s");
                    return;
                }

                if (m_limits.MinBytesPerSecond <= 0)
                {
                    return;
                }

                samples.Enqueue((now, bytes));
                while (samples.Count > 2 && m_time.GetElapsedTime(samples.ElementAt(1).Timestamp, now) >= m_limits.SpeedWindow)
                {
                    samples.Dequeue();
                }

                var (oldest, oldBytes) = samples.Peek();
                TimeSpan span = m_time.GetElapsedTime(oldest, now);
                if (span >= m_limits.SpeedWindow && bytes - oldBytes < m_limits.MinBytesPerSecond * span.TotalSeconds)
                {
                    GiveUp(WebFailure.TooSlow, "Download too slow: " + (bytes - oldBytes) + " bytes in the last " + (int)span.TotalSeconds
                        + " s, at least " + m_limits.MinBytesPerSecond + " bytes a second wanted");
                }
            }
        }, null, WatchPeriod, WatchPeriod);
    }

    private async Task<byte[]> ReadBodyAsync(HttpContent content, long? length)
    {
        if (length > Array.MaxLength)
        {
            throw new BodyException(WebFailure.TooLarge, "Body too large: " + length + " bytes");
        }

        // The body lands in one array sized from Content-Length, so one that is as long as it says is
        // handed over as it is, uncopied. The length is only a claim and sizes the array up to a cap;
        // a body without one, or beyond the cap, grows in pooled arrays and is copied out once at the end.
        bool sized = length <= TrustedLengthCap;
        byte[] buffer = !sized ? ArrayPool<byte>.Shared.Rent(UnknownLengthStart) : length == 0 ? [] : new byte[length!.Value];
        int filled = 0;
        byte[]? probe = null;
        try
        {
            await using Stream stream = await content.ReadAsStreamAsync(m_cancel.Token).ConfigureAwait(false);
            while (true)
            {
                if (filled == buffer.Length)
                {
                    // Full: for a sized array usually the whole body, which one byte more would contradict.
                    probe ??= new byte[1];
                    if (await stream.ReadAsync(probe, m_cancel.Token).ConfigureAwait(false) == 0)
                    {
                        break;
                    }

                    CheckSize(filled + 1L);
                    buffer = Grow(buffer, filled, sized);
                    sized = false;
                    buffer[filled++] = probe[0];
                    Received(1, length);
                    continue;
                }

                int read = await stream.ReadAsync(buffer.AsMemory(filled), m_cancel.Token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                CheckSize(filled + (long)read);
                filled += read;
                Received(read, length);
            }

            CheckWhole(filled, length);
            return sized ? buffer : buffer.AsSpan(0, filled).ToArray();
        }
        finally
        {
            if (!sized)
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }

    private async Task WriteBodyAsync(HttpContent content, long? length, string path)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(FileChunk);
        try
        {
            await using Stream stream = await content.ReadAsStreamAsync(m_cancel.Token).ConfigureAwait(false);
            FileStream file;
            try
            {
                file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new BodyException(WebFailure.WriteFailed, "Cannot write " + path + ": " + e.Message);
            }

            await using (file.ConfigureAwait(false))
            {
                long filled = 0;
                while (true)
                {
                    int read = await stream.ReadAsync(buffer, m_cancel.Token).ConfigureAwait(false);
                    if (read == 0)
                    {
                        break;
                    }

                    CheckSize(filled + read);
                    await Write(file, buffer.AsMemory(0, read)).ConfigureAwait(false);
                    filled += read;
                    Received(read, length);
                }

                CheckWhole(filled, length);
                try
                {
                    // On the disk before the owner renames it into place: a power cut must not
                    // leave the name on bytes that never arrived.
                    file.Flush(flushToDisk: true);
                }
                catch (IOException e)
                {
                    throw new BodyException(WebFailure.WriteFailed, "Cannot write " + path + ": " + e.Message);
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        async ValueTask Write(FileStream file, ReadOnlyMemory<byte> bytes)
        {
            try
            {
                await file.WriteAsync(bytes, m_cancel.Token).ConfigureAwait(false);
            }
            catch (IOException e)
            {
                throw new BodyException(WebFailure.WriteFailed, "Cannot write " + path + ": " + e.Message);
            }
        }
    }

    private void CheckSize(long size)
    {
        if (size > m_limits.MaxBytes)
        {
            throw new BodyException(WebFailure.TooLarge, "Body too large: more than " + m_limits.MaxBytes + " bytes");
        }
    }

    private static void CheckWhole(long filled, long? length)
    {
        if (filled < length)
        {
            // The transport reports a cut connection itself; this keeps a short body from passing as the file.
            throw new BodyException(WebFailure.CutShort, "Body cut short: " + filled + " of " + length + " bytes");
        }
    }

    /// <summary>Moves what has arrived into a pooled array twice the size, giving back the old one if it was pooled.</summary>
    private static byte[] Grow(byte[] buffer, int filled, bool sized)
    {
        if (filled >= Array.MaxLength)
        {
            throw new BodyException(WebFailure.TooLarge, "Body too large");
        }

        byte[] grown = ArrayPool<byte>.Shared.Rent((int)System.Math.Min(System.Math.Max(2L * filled, UnknownLengthStart), Array.MaxLength));
        buffer.AsSpan(0, filled).CopyTo(grown);
        if (!sized)
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        return grown;
    }

    private void Received(int count, long? length)
    {
        long received = Interlocked.Add(ref m_receivedBytes, count);
        if (length is > 0)
        {
            SetProgress((float)System.Math.Min(0.999, received / (double)length.Value));
        }
    }

    private static string DescribeFailure(Exception ex)
    {
        Exception inner = ex;
        while (inner.InnerException is not null && inner is HttpRequestException)
        {
            inner = inner.InnerException;
        }

        return ex is HttpRequestException && inner != ex ? ex.Message + " (" + inner.Message + ")" : ex.Message;
    }

    private void Post(int status, byte[]? body, string? error)
    {
        if (m_context is null)
        {
            Finish(status, body, error);
            return;
        }

        // Parked on the request until the loop takes it, so the post carries no state of its own.
        m_pending = (status, body, error);
        m_context.Post(static s =>
        {
            var request = (WebRequest)s!;
            var (status, body, error) = request.m_pending;
            request.m_pending = default;
            request.Finish(status, body, error);
        }, this);
    }

    private void Finish(int status, byte[]? body, string? error)
    {
        StatusCode = status;
        Bytes = body;
        Complete(error);
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = MaxRedirects,
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = TimeSpan.FromSeconds(15),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };

        var client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Tovrik/1.0");
        return client;
    }

    /// <summary>A body given up for a reason of its own.</summary>
    private sealed class BodyException(WebFailure failure, string message) : Exception(message)
    {
        public WebFailure Failure { get; } = failure;
    }
}
