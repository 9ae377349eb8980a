using System.Buffers;
using System.Net;
using System.Text;

namespace Tovrik.Engine;

/// <summary>
/// An HTTP GET as an engine operation. The transfer runs on the I/O threads; <see cref="EngineOperation.IsDone"/>,
/// <see cref="Bytes"/>, <see cref="EngineOperation.Error"/> and the <c>Completed</c> handlers change on the loop
/// thread (when the request was made with a loop running), so game code never sees a half-finished request.
/// Failures never throw: they end the request with an error text.
/// </summary>
public sealed partial class WebRequest : EngineOperation, IDisposable
{
    /// <summary>Time-out of a whole request, headers and body, unless <see cref="Get"/> is given another.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(60);

    private const int MaxRedirects = 8;

    // Content-Length sizes the body's array up to this; a larger claim has to be borne out by what arrives.
    private const int TrustedLengthCap = 32 << 20;
    private const int UnknownLengthStart = 64 << 10;
    private static readonly Lazy<HttpClient> s_client = new(CreateClient);

    private readonly CancellationTokenSource m_cancel = new();
    private readonly SynchronizationContext? m_context;
    private long m_receivedBytes;
    private long m_contentLength = -1;
    private volatile bool m_aborted;
    private bool m_timedOut;
    private (int Status, byte[]? Body, string? Error) m_pending;

    private WebRequest(string url, SynchronizationContext? context)
    {
        Url = url;
        m_context = context;
    }

    public string Url { get; }

    /// <summary>The HTTP status of the response; 0 when none arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>Body bytes received so far (updated while the transfer runs).</summary>
    public long ReceivedBytes => Interlocked.Read(ref m_receivedBytes);

    /// <summary>The announced body length, or -1 when the server did not send one.</summary>
    public long ContentLength => Interlocked.Read(ref m_contentLength);

    /// <summary>The body once done: also for an HTTP error status; null when the transfer failed.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>The body as UTF-8 text ("" when there is none).</summary>
    public string Text => Bytes is { } bytes ? Encoding.UTF8.GetString(bytes) : "";

    /// <summary>Starts a GET of an http or https URL; redirects are followed.</summary>
    public static WebRequest Get(string url, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        SynchronizationContext? context = EngineLoop.Current?.SynchronizationContext ?? SynchronizationContext.Current;
        var request = new WebRequest(url, context);
        if (!PlatformServices.TryParseWebUrl(url, out Uri? uri))
        {
            request.Finish(0, null, "Invalid URL: " + url);
            return request;
        }

        TimeSpan limit = timeout ?? DefaultTimeout;
        if (limit != Timeout.InfiniteTimeSpan)
        {
            request.m_cancel.CancelAfter(limit);
        }

        _ = request.RunAsync(uri);
        return request;
    }

    /// <summary>Cancels the transfer; the request ends with the error "Request aborted".</summary>
    public void Abort()
    {
        m_aborted = true;
        try
        {
            m_cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Already finished and disposed.
        }
    }

    public void Dispose()
    {
        Abort();
        m_cancel.Dispose();
    }

    private async Task RunAsync(Uri uri)
    {
        int status = 0;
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

            byte[] body = await ReadBodyAsync(response.Content, length).ConfigureAwait(false);
            string? error = response.IsSuccessStatusCode
                ? null
                : "HTTP " + status + (string.IsNullOrEmpty(response.ReasonPhrase) ? "" : " " + response.ReasonPhrase);
            Post(status, body, error);
        }
        catch (OperationCanceledException)
        {
            m_timedOut = !m_aborted;
            Post(status, null, m_aborted ? "Request aborted" : "Request timeout");
        }
        catch (Exception ex)
        {
            // Whatever went wrong, the request must end: a routine or an await is waiting on it.
            Post(status, null, DescribeFailure(ex));
        }
        finally
        {
            // Frees the time-out timer now rather than when it would have fired.
            m_cancel.Dispose();
        }
    }

    private async Task<byte[]> ReadBodyAsync(HttpContent content, long? length)
    {
        if (length > Array.MaxLength)
        {
            throw new InvalidDataException("Body too large: " + length + " bytes");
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

                filled += read;
                Received(read, length);
            }

            if (filled < length)
            {
                // The transport reports a cut connection itself; this keeps a short body from passing as the file.
                throw new InvalidDataException("Body cut short: " + filled + " of " + length + " bytes");
            }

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

    /// <summary>Moves what has arrived into a pooled array twice the size, giving back the old one if it was pooled.</summary>
    private static byte[] Grow(byte[] buffer, int filled, bool sized)
    {
        if (filled >= Array.MaxLength)
        {
            throw new InvalidDataException("Body too large");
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

    /// <summary>True when the request ended because its time-out passed.</summary>
    public bool TimedOut => IsDone && m_timedOut;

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
}
