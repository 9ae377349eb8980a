using System.Collections.Concurrent;
using System.Diagnostics;

namespace Tovrik.Server.Tests;

/// <summary>
/// The game loop of the test: a single-thread synchronization context on which the clients'
/// websocket continuations run, pumped by the test thread.
/// </summary>
internal sealed class Pump : SynchronizationContext, IDisposable
{
    // A net for real I/O only: game time never waits on it.
    public static readonly TimeSpan Safety = TimeSpan.FromSeconds(60);

    private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> m_work = new();
    /// <summary>Runs <paramref name="a"/> as if on the game loop: what it starts resumes on this pump.</summary>
    public void Enter(Action a)
    {
        SynchronizationContext? previous = Current;
        SetSynchronizationContext(this);
        try
        {
            a();
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }

    // Continuations of connections still closing after the test may arrive late: dropped then.
    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (m_work)
        {
            if (!m_work.IsAddingCompleted)
                m_work.Add((d, state));
        }
    }

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException();

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs posted work until <paramref name="done"/> holds, calling <paramref name="frame"/> before each check.</summary>
    public void RunUntil(Func<bool> done, Action frame, string strWhat) => Enter(() => RunUntilCore(done, frame, strWhat));

    private void RunUntilCore(Func<bool> done, Action frame, string strWhat)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            frame();
            if (done())
                return;
            TimeSpan left = Safety - watch.Elapsed;
            if (left <= TimeSpan.Zero)
                throw new TimeoutException("waited in vain for " + strWhat);
            // Short waits: the server's answers arrive on other threads and wake nothing here.
            if (m_work.TryTake(out var work, TimeSpan.FromMilliseconds(Math.Min(5, left.TotalMilliseconds))))
                work.Callback(work.State);
        }
    }

    /// <summary>Runs whatever is posted for a short while without waiting on anything.</summary>
    public void RunPending(TimeSpan span, Action frame) => Enter(() => RunPendingCore(span, frame));

    private void RunPendingCore(TimeSpan span, Action frame)
    {
        var watch = Stopwatch.StartNew();
        do
        {
            frame();
            if (m_work.TryTake(out var work, TimeSpan.FromMilliseconds(1)))
                work.Callback(work.State);
        }
        while (watch.Elapsed < span);
        frame();
    }

    public void Dispose()
    {
        lock (m_work)
            m_work.CompleteAdding();
    }
}
