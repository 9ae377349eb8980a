using System.Runtime.ExceptionServices;

namespace Tovrik.Engine;

/// <summary>
/// The loop thread's <see cref="SynchronizationContext"/>: <see cref="Post"/> queues work from any thread, the
/// loop runs the queue once per frame, so <c>await</c> continuations come back to the loop.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly Lock m_lock = new();
    private readonly EngineLoop m_loop;
    private readonly SemaphoreSlim m_signal = new(0);
    private List<WorkItem> m_pending = new();
    private List<WorkItem> m_running = new();
    private bool m_closed;

    internal MainThreadContext(EngineLoop loop)
    {
        m_loop = loop;
    }

    private readonly record struct WorkItem(SendOrPostCallback Callback, object? State, SendWaiter? Waiter);

    /// <summary>Callbacks waiting for the next pump.</summary>
    public int PendingCount
    {
        get
        {
            lock (m_lock)
            {
                return m_pending.Count;
            }
        }
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        Enqueue(new WorkItem(d, state, null));
    }

    /// <summary>Inline on the loop thread; from another thread, queued and waited for (so the loop must be stepping).</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (m_loop.IsLoopThread)
        {
            d(state);
            return;
        }

        using var waiter = new SendWaiter();
        Enqueue(new WorkItem(d, state, waiter));
        waiter.Done.Wait();
        waiter.Error?.Throw();
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Blocks until something is posted or the timeout passes; for hosts that idle between frames.</summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        lock (m_lock)
        {
            if (m_pending.Count > 0)
            {
                return true;
            }
        }

        return m_signal.Wait(timeout);
    }

    private void Enqueue(WorkItem item)
    {
        lock (m_lock)
        {
            // A sender would wait for a pump that never comes.
            if (m_closed && item.Waiter is not null)
            {
                throw Disposed();
            }

            m_pending.Add(item);
        }

        if (m_signal.CurrentCount == 0)
        {
            m_signal.Release();
        }
    }

    /// <summary>Runs what was posted before this call; what those callbacks post waits for the next frame.</summary>
    internal void Pump()
    {
        lock (m_lock)
        {
            if (m_pending.Count == 0)
            {
                return;
            }

            (m_pending, m_running) = (m_running, m_pending);
        }

        List<WorkItem> running = m_running;
        for (int i = 0; i < running.Count; i++)
        {
            WorkItem item = running[i];
            try
            {
                item.Callback(item.State);
            }
            catch (Exception ex) when (item.Waiter is not null)
            {
                item.Waiter.Error = ExceptionDispatchInfo.Capture(ex);
            }
            catch (Exception ex)
            {
                m_loop.ReportException(ex, "MainThreadContext.Post");
            }
            finally
            {
                item.Waiter?.Done.Set();
            }
        }

        running.Clear();
    }

    /// <summary>The loop is gone: senders still waiting fail, later ones fail at once; posts are dropped.</summary>
    internal void Close()
    {
        List<WorkItem> orphans;
        lock (m_lock)
        {
            m_closed = true;
            orphans = m_pending;
            m_pending = new();
        }

        foreach (WorkItem item in orphans)
        {
            if (item.Waiter is { } waiter)
            {
                waiter.Error = ExceptionDispatchInfo.Capture(Disposed());
                waiter.Done.Set();
            }
        }
    }

    private static ObjectDisposedException Disposed() =>
        new(nameof(EngineLoop), "MainThreadContext::Send == the loop is disposed and will not run it");

    private sealed class SendWaiter : IDisposable
    {
        public ManualResetEventSlim Done { get; } = new();

        public ExceptionDispatchInfo? Error { get; set; }

        public void Dispose() => Done.Dispose();
    }
}
