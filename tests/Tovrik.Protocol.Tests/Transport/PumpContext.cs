using System.Collections.Concurrent;
using System.Diagnostics;

namespace Tovrik.Protocol.Tests.Transport;

/// <summary>
/// A single-thread synchronization context pumped by the test, standing in for the game loop:
/// continuations of the client's websocket operations run here, one at a time, on the test thread.
/// </summary>
internal sealed class PumpContext : SynchronizationContext, IDisposable
{
    // A safety net for real I/O only; nothing waits on it for timed behaviour.
    private static readonly TimeSpan s_safety = TimeSpan.FromSeconds(15);

    private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> m_work = new();
    private readonly SynchronizationContext? m_previous;

    public PumpContext()
    {
        m_previous = Current;
        ThreadId = Environment.CurrentManagedThreadId;
        SetSynchronizationContext(this);
    }

    public int ThreadId { get; }

    public override void Post(SendOrPostCallback d, object? state) => m_work.Add((d, state));

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("the game loop only takes posted work");

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Lets a waiting <see cref="RunUntil"/> re-check its condition (called from other threads).</summary>
    public void Wake() => Post(static _ => { }, null);

    /// <summary>Runs posted work one item per step, calling <paramref name="frame"/> before each check, until <paramref name="done"/> holds.</summary>
    public void RunUntil(Func<bool> done, Action? frame = null)
    {
        Assert.Equal(ThreadId, Environment.CurrentManagedThreadId);
        var watch = Stopwatch.StartNew();
        while (true)
        {
            frame?.Invoke();
            if (done())
                return;
            TimeSpan left = s_safety - watch.Elapsed;
            if (left <= TimeSpan.Zero || !m_work.TryTake(out var work, left))
                throw new TimeoutException("the awaited I/O did not complete");
            work.Callback(work.State);
        }
    }

    public void Dispose() => SetSynchronizationContext(m_previous);
}
