using System.Runtime.CompilerServices;

namespace Tovrik.Engine;

/// <summary>Work that finishes over several frames: a scene or bundle load, a web request, an asset unload.</summary>
public interface IEngineOperation
{
    /// <summary>True once finished, whether it worked or failed (then <see cref="Error"/> says why).</summary>
    bool IsDone { get; }

    /// <summary>0..1; 1 once done.</summary>
    float Progress { get; }

    /// <summary>Null when fine; the reason when the operation failed.</summary>
    string? Error { get; }

    /// <summary>Raised once when the operation finishes; a handler added after that runs at once.</summary>
    event Action<IEngineOperation>? Completed;
}

/// <summary>
/// The usual <see cref="IEngineOperation"/>: the owner reports progress and completes it, on the loop thread so
/// that handlers and routines see the change there (completing from another thread is safe but runs the handlers there).
/// It can be awaited; the continuation comes back to the context it was awaited on.
/// </summary>
public class EngineOperation : IEngineOperation
{
    private readonly Lock m_lock = new();
    private Action<IEngineOperation>? m_completed;
    private float m_progress;
    private volatile bool m_isDone;

    public bool IsDone => m_isDone;

    public float Progress => m_isDone ? 1f : m_progress;

    public string? Error { get; private set; }

    public event Action<IEngineOperation>? Completed
    {
        add
        {
            if (value is null)
            {
                return;
            }

            // Under the lock, so a handler added while another thread completes is neither lost nor run twice.
            lock (m_lock)
            {
                if (!m_isDone)
                {
                    m_completed += value;
                    return;
                }
            }

            value(this);
        }

        remove
        {
            lock (m_lock)
            {
                m_completed -= value;
            }
        }
    }

    /// <summary>Sets the progress (clamped to 0..1); ignored once done.</summary>
    protected void SetProgress(float progress)
    {
        if (!m_isDone && !float.IsNaN(progress))
        {
            m_progress = System.Math.Clamp(progress, 0f, 1f);
        }
    }

    /// <summary>Finishes the operation (with an error text when it failed) and raises <see cref="Completed"/>; later calls are ignored.</summary>
    protected void Complete(string? error = null)
    {
        Action<IEngineOperation>? handlers;
        lock (m_lock)
        {
            if (m_isDone)
            {
                return;
            }

            Error = error;
            m_progress = 1f;
            m_isDone = true;
            handlers = m_completed;
            m_completed = null;
        }

        if (handlers is null)
        {
            return;
        }

        // Each handler on its own, so one that throws does not keep the others from hearing of it.
        foreach (Delegate handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<IEngineOperation>)handler)(this);
            }
            catch (Exception ex)
            {
                EngineLoop.Report(EngineLoop.Current, ex, GetType().Name + ".Completed");
            }
        }
    }

    public OperationAwaiter GetAwaiter() => new(this);

    /// <summary>Awaits an operation; <see cref="GetResult"/> returns nothing, the outcome is on the operation.</summary>
    public readonly struct OperationAwaiter : INotifyCompletion
    {
        private readonly EngineOperation m_operation;

        internal OperationAwaiter(EngineOperation operation)
        {
            m_operation = operation;
        }

        public bool IsCompleted => m_operation.IsDone;

        public void GetResult()
        {
        }

        public void OnCompleted(Action continuation)
        {
            SynchronizationContext? context = SynchronizationContext.Current;
            m_operation.Completed += _ =>
            {
                if (context is null || context == SynchronizationContext.Current)
                {
                    continuation();
                }
                else
                {
                    context.Post(static c => ((Action)c!)(), continuation);
                }
            };
        }
    }
}

/// <summary>An operation that is finished when made; for callers that must return one.</summary>
public sealed class CompletedOperation : EngineOperation
{
    public CompletedOperation(string? error = null)
    {
        Complete(error);
    }
}
