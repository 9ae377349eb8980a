using System.Collections;

namespace Tovrik.Engine;

/// <summary>
/// A started iterator, stepped by the loop. What it yields decides when it goes on: null (the next frame),
/// <see cref="WaitSeconds"/>, <see cref="WaitSecondsRealtime"/>, another <see cref="Routine"/> (when that one has
/// ended), an <see cref="IEngineOperation"/> (when done) or an <see cref="IEnumerator"/> (run to its end first,
/// its first step at once). Anything else counts as null.
/// </summary>
public sealed class Routine
{
    private enum Wait
    {
        NextFrame,
        ScaledTime,
        Realtime,
        Routine,
        Operation,
    }

    private readonly RoutineRunner m_runner;
    private readonly List<IEnumerator> m_stack = new(2);
    private Wait m_wait;
    private long m_waitUntil;
    private int m_waitFrame;
    private Routine? m_waitRoutine;
    private IEngineOperation? m_waitOperation;
    private bool m_stepping;
    private bool m_stopRequested;

    internal Routine(IEnumerator body, Component? owner, RoutineRunner runner)
    {
        m_stack.Add(body);
        Owner = owner;
        m_runner = runner;
    }

    /// <summary>The component the routine belongs to; null for a routine of the loop itself.</summary>
    public Component? Owner { get; }

    /// <summary>True once it ran to its end, was stopped or failed.</summary>
    public bool IsDone { get; private set; }

    /// <summary>What ended the routine when a step threw (also set on routines that were waiting on it).</summary>
    public Exception? Exception { get; private set; }

    /// <summary>Ends the routine; its iterators are disposed, so their <c>finally</c> blocks run.</summary>
    public void Stop()
    {
        if (IsDone)
        {
            return;
        }

        if (m_stepping)
        {
            m_stopRequested = true;
            return;
        }

        End(null, report: false);
    }

    internal bool IsDue(EngineTime time)
    {
        if (time.FrameCount <= m_waitFrame)
        {
            return false;
        }

        return m_wait switch
        {
            Wait.NextFrame => true,
            Wait.ScaledTime => time.ScaledTicks >= m_waitUntil,
            Wait.Realtime => time.UnscaledTicks >= m_waitUntil,
            Wait.Routine => m_waitRoutine!.IsDone,
            Wait.Operation => m_waitOperation!.IsDone,
            _ => true,
        };
    }

    /// <summary>Resumes after a wait that <see cref="IsDue"/> reported over.</summary>
    internal void Resume()
    {
        if (m_wait == Wait.Routine && m_waitRoutine!.Exception is { } failure)
        {
            End(failure, report: false);
            return;
        }

        m_waitRoutine = null;
        m_waitOperation = null;
        Advance();
    }

    /// <summary>Steps the top iterator until something makes the routine wait.</summary>
    internal void Advance()
    {
        EngineTime time = m_runner.Time;
        while (!IsDone)
        {
            IEnumerator top = m_stack[^1];
            bool moved;
            m_stepping = true;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                m_stepping = false;
                End(ex, report: true);
                return;
            }

            m_stepping = false;
            if (m_stopRequested)
            {
                End(null, report: false);
                return;
            }

            if (!moved)
            {
                m_stack.RemoveAt(m_stack.Count - 1);
                (top as IDisposable)?.Dispose();
                if (m_stack.Count == 0)
                {
                    End(null, report: false);
                    return;
                }

                continue;
            }

            m_waitFrame = time.FrameCount;
            switch (top.Current)
            {
                case WaitSeconds w:
                    m_wait = Wait.ScaledTime;
                    m_waitUntil = time.ScaledTicks + EngineTime.SecondsToTicks(w.Seconds);
                    return;
                case WaitSecondsRealtime w:
                    m_wait = Wait.Realtime;
                    m_waitUntil = time.UnscaledTicks + EngineTime.SecondsToTicks(w.Seconds);
                    return;
                case Routine r:
                    if (r == this)
                    {
                        End(new InvalidOperationException("Routine == a routine cannot wait on itself"), report: true);
                        return;
                    }

                    m_wait = Wait.Routine;
                    m_waitRoutine = r;
                    return;
                case IEngineOperation op:
                    m_wait = Wait.Operation;
                    m_waitOperation = op;
                    return;
                case IEnumerator nested:
                    m_stack.Add(nested);
                    continue;
                default:
                    m_wait = Wait.NextFrame;
                    return;
            }
        }
    }

    private void End(Exception? failure, bool report)
    {
        IsDone = true;
        Exception = failure;
        m_waitRoutine = null;
        m_waitOperation = null;
        for (int i = m_stack.Count - 1; i >= 0; i--)
        {
            if (m_stack[i] is IDisposable disposable)
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception ex)
                {
                    m_runner.Report(ex, this);
                }
            }
        }

        m_stack.Clear();
        m_runner.Ended();
        if (Owner is not null)
        {
            Owner.m_routineCount--;
        }

        if (report && failure is not null)
        {
            m_runner.Report(failure, this);
        }
    }
}

/// <summary>The loop's routines, resumed once per frame in the order they were started.</summary>
internal sealed class RoutineRunner
{
    private readonly EngineLoop m_loop;
    private readonly List<Routine> m_routines = new();
    private int m_running;

    public RoutineRunner(EngineLoop loop)
    {
        m_loop = loop;
    }

    public EngineTime Time => m_loop.Time;

    /// <summary>Routines started and not yet ended.</summary>
    public int Count => m_running;

    internal void Ended() => m_running--;

    public Routine Start(IEnumerator body, Component? owner)
    {
        var routine = new Routine(body, owner, this);
        if (owner is not null)
        {
            owner.m_routineCount++;
        }

        m_routines.Add(routine);
        m_running++;
        routine.Advance();
        return routine;
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < m_routines.Count && owner.m_routineCount > 0; i++)
        {
            if (m_routines[i].Owner == owner)
            {
                m_routines[i].Stop();
            }
        }
    }

    public void StopAll()
    {
        for (int i = 0; i < m_routines.Count; i++)
        {
            m_routines[i].Stop();
        }

        m_routines.Clear();
    }

    /// <summary>Resumes the routines that are due; those started during this pass wait for the next frame.</summary>
    public void ResumeAll()
    {
        EngineTime time = m_loop.Time;
        int count = m_routines.Count;
        for (int i = 0; i < count && i < m_routines.Count; i++)
        {
            Routine r = m_routines[i];
            if (!r.IsDone && r.IsDue(time))
            {
                r.Resume();
            }
        }

        int kept = 0;
        for (int i = 0; i < m_routines.Count; i++)
        {
            Routine r = m_routines[i];
            if (!r.IsDone)
            {
                m_routines[kept++] = r;
            }
        }

        m_routines.RemoveRange(kept, m_routines.Count - kept);
    }

    public void Report(Exception ex, Routine routine) =>
        m_loop.ReportException(ex, routine.Owner is null ? "Routine" : "Routine of " + routine.Owner.GetType().Name);
}
