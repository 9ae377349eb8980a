using System.Collections;

namespace Dovanth5;

/// <summary>A routine that also reports completion, progress and the error that stopped it.</summary>
public interface IDVAsyncOperation : IEnumerator
{
    bool isDone { get; }
    int progressMax { get; }
    int progressDetail { get; }
    float progress { get; }
    int error { get; }
    bool isError { get; }
}

/// <summary>Work done elsewhere (an I/O thread) and polled once per step.</summary>
public interface IDVAsyncWorker
{
    /// <returns>True once the work has completed successfully.</returns>
    bool DoWork();
    int progressMax { get; }
    int progressDetail { get; }
    int error { get; }
    bool isError { get; }
}

public enum EDVAsyncProgressMode
{
    IndexOnly = 0,
    AddCurrent = 1,
}

/// <summary>
/// Base of every content operation. Either polls an <see cref="IDVAsyncWorker"/> each step, or is
/// subclassed with its own state machine that puts the work to wait on into <c>m_current</c>.
/// </summary>
public class CDVAsyncOperation : IDVAsyncOperation
{
    protected IDVAsyncWorker? m_worker;
    protected bool m_bIsDone;
    protected int m_iProgressMax = 1;
    protected int m_iProgress;
    protected int m_iError;
    protected object? m_current;

    public CDVAsyncOperation()
    {
    }

    public CDVAsyncOperation(IDVAsyncWorker worker)
    {
        m_worker = worker;
        m_iProgressMax = worker.progressMax;
    }

    /// <summary>A finished operation is not restarted.</summary>
    public virtual void Reset()
    {
    }

    public virtual bool isDone => m_bIsDone;
    public virtual int progressMax => m_iProgressMax;
    public virtual int progressDetail => m_iProgress;
    public virtual float progress => (float)progressDetail / progressMax;
    public virtual int error => m_iError;
    public virtual bool isError => m_iError != 0;

    public virtual object? Current
    {
        get
        {
            ContentLog.Trace("[" + GetType().Name + "] Current > " + (m_current?.GetType().Name ?? "null"));
            return m_current;
        }
    }

    /// <returns>False once the operation has finished, done or failed.</returns>
    public virtual bool Step()
    {
        if (m_worker is null)
            return false;
        m_bIsDone = m_worker.DoWork();
        m_iProgress = m_worker.progressDetail;
        m_iError = m_worker.error;
        return !isDone && !isError;
    }

    bool IEnumerator.MoveNext() => Step();
}

/// <summary>Runs operations one after another; the first failure stops the batch.</summary>
public class CDVAsyncBatch : CDVAsyncOperation
{
    protected readonly List<IDVAsyncOperation> m_listOp = [];
    protected EDVAsyncProgressMode m_eProgressMode;

    public CDVAsyncBatch(EDVAsyncProgressMode eProgressMode)
    {
        m_eProgressMode = eProgressMode;
    }

    public void AddWork(IDVAsyncOperation? op)
    {
        if (op is null)
            return;
        m_listOp.Add(op);
        m_iProgressMax = m_listOp.Count;
    }

    private IDVAsyncOperation? RunningOp => m_iProgress < m_listOp.Count ? m_listOp[m_iProgress] : null;

    /// <summary>The operation whose failure stopped the batch; null while none did.</summary>
    public virtual IDVAsyncOperation? failedOperation => m_failed;

    private IDVAsyncOperation? m_failed;

    public virtual int currentProgressMax => RunningOp?.progressMax ?? 1;
    public virtual int currentProgressDetail => RunningOp?.progressDetail ?? 0;
    public virtual float currentProgress => RunningOp?.progress ?? 0f;

    public override float progress => m_eProgressMode == EDVAsyncProgressMode.AddCurrent
        ? (m_iProgress >= m_iProgressMax ? 1f : (m_iProgress + currentProgress) / m_iProgressMax)
        : (float)progressDetail / progressMax;

    public override bool Step()
    {
        ContentLog.Trace("[CDVAsyncBatch] Step > " + m_iProgress);
        if (m_current is IDVAsyncOperation running)
        {
            if (running.isError)
            {
                m_iError = running.error;
                m_failed = running;
                return false;
            }
            m_iProgress++;
        }
        if (m_iProgress < m_listOp.Count)
        {
            m_current = m_listOp[m_iProgress];
            return true;
        }
        m_bIsDone = true;
        m_current = null;
        m_iProgress = m_iProgressMax;
        return false;
    }
}

/// <summary>
/// A batch that runs on another routine, seen from outside: it reports that batch's state, and
/// waiting on it only watches. Stepping the running batch a second time would move it past an
/// operation that is still running.
/// </summary>
internal sealed class CDVWatchedBatch : CDVAsyncBatch
{
    private readonly CDVAsyncBatch m_running;

    public CDVWatchedBatch(CDVAsyncBatch running)
        : base(EDVAsyncProgressMode.AddCurrent)
    {
        m_running = running;
    }

    public override bool isDone => m_running.isDone;
    public override int progressMax => m_running.progressMax;
    public override int progressDetail => m_running.progressDetail;
    public override float progress => m_running.progress;
    public override int error => m_running.error;
    public override bool isError => m_running.isError;
    public override IDVAsyncOperation? failedOperation => m_running.failedOperation;
    public override int currentProgressMax => m_running.currentProgressMax;
    public override int currentProgressDetail => m_running.currentProgressDetail;
    public override float currentProgress => m_running.currentProgress;

    /// <returns>True (look again next frame) until the running batch has finished.</returns>
    public override bool Step() => !isDone && !isError;
}
