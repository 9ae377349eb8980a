/*
 * Gathers figures on its own process from two sides and folds them into one line of text. A timer
 * callback keeps the highest pool queue and thread count, while runtime events pair a suspension
 * with the restart that ends it to give a pause length. Both write under one lock, and Report
 * reads their results under it. Counters read at construction are subtracted in Report, so
 * collections, allocations and GC pause time count from then.
 */
using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;
using System.Runtime;

namespace Tovrik.LoadBench;

/// <summary>
/// What the process under load went through: its memory, its collections and their pauses (from
/// the runtime's own GC events), and the thread pool's thread count and queue, sampled every 50 ms.
/// A starved pool shows as a long queue and a growing thread count; a long pause as the max pause.
/// </summary>
internal sealed class ProcessWatch : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;

    /// <summary>
    /// Set in the constructor body, when the base constructor may already have switched events on.
    /// The other fields have initializers, which run before that, so event callbacks can use them
    /// but not this one.
    /// </summary>
    private readonly Timer m_sampler;
    private readonly object m_lock = new();
    private readonly List<double> m_pauses = [];
    private readonly double[] m_ary_dMaxByGen = new double[3];
    private readonly List<string> m_long = [];
    private readonly long m_lStart = DateTime.UtcNow.Ticks;
    /// <summary>
    /// Generation of the collection seen in the current suspension, or -1 for none.
    /// </summary>
    private int m_iGcDepth = -1;
    private readonly int[] m_collections0 = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
    private readonly TimeSpan m_pause0 = GC.GetTotalPauseDuration();
    private readonly long m_lAllocated0 = GC.GetTotalAllocatedBytes();
    /// <summary>
    /// UTC ticks at which the open suspension began; 0 means none is open.
    /// </summary>
    private long m_lSuspendTicks;
    private long m_lMaxQueue;
    private int m_iMaxThreads;

    public ProcessWatch() =>
        m_sampler = new Timer(_ => Sample(), null, 0, 50);

    private void Sample()
    {
        // Timer callbacks run on pool threads and may overlap, so the maxima are updated under the
        // lock.
        long lQueue = ThreadPool.PendingWorkItemCount;
        int iThreads = ThreadPool.ThreadCount;
        lock (m_lock)
        {
            m_lMaxQueue = Math.Max(m_lMaxQueue, lQueue);
            m_iMaxThreads = Math.Max(m_iMaxThreads, iThreads);
        }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Informational, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // GCSuspendEEBegin (9) to GCRestartEEEnd (3): the time managed threads stood still, for a
        // collection (GCStart, 1, says which generation) or another reason.
        if (e.EventId == 9)
            Interlocked.Exchange(ref m_lSuspendTicks, e.TimeStamp.Ticks);
        else if (e.EventId == 1 && e.Payload is { Count: > 1 } && e.Payload[1] is uint uiDepth)
            m_iGcDepth = (int)uiDepth;
        else if (e.EventId == 3 && Interlocked.Exchange(ref m_lSuspendTicks, 0) is long lStart and > 0)
        {
            // For example, 120,000 ticks between the two events are 12 ms, which also earns an
            // entry in m_long.
            double dMs = TimeSpan.FromTicks(e.TimeStamp.Ticks - lStart).TotalMilliseconds;
            // Taking the value also resets it, so a later suspension without a GCStart is not
            // charged to this generation.
            int iGen = Interlocked.Exchange(ref m_iGcDepth, -1);
            lock (m_lock)
            {
                m_pauses.Add(dMs);
                if (iGen is >= 0 and <= 2)
                    m_ary_dMaxByGen[iGen] = Math.Max(m_ary_dMaxByGen[iGen], dMs);
                if (dMs >= 10)
                    m_long.Add(string.Create(CultureInfo.InvariantCulture, $"{dMs:0} ms (gen{(iGen < 0 ? "-" : iGen)}) at {TimeSpan.FromTicks(e.TimeStamp.Ticks - m_lStart).TotalSeconds:0.0} s"));
            }
        }
    }

    /// <summary>One line of figures for the report (the same in either process).</summary>
    public string Report()
    {
        using Process self = Process.GetCurrentProcess();
        double dMax, dP99;
        int iPauses;
        long lQueue;
        int iThreads;
        string strByGen, strLong;
        lock (m_lock)
        {
            strByGen = string.Join('/', m_ary_dMaxByGen.Select(d => d.ToString("0.0", CultureInfo.InvariantCulture)));
            strLong = m_long.Count == 0 ? "none" : string.Join(", ", m_long.Take(12)) + (m_long.Count > 12 ? ", ..." : "");
            double[] a = [.. m_pauses];
            Array.Sort(a);
            iPauses = a.Length;
            dMax = a.Length > 0 ? a[^1] : 0;
            // With 150 pauses the index is 148, the second longest; with 50 it is 49, the longest.
            dP99 = a.Length > 0 ? a[Math.Min(a.Length - 1, (int)(0.99 * a.Length))] : 0;
            lQueue = m_lMaxQueue;
            iThreads = m_iMaxThreads;
        }
        var ci = CultureInfo.InvariantCulture;
        // Shifting right by 20 turns bytes into MiB. The GC pause total is the runtime's own
        // counter, while the suspension count comes from events and includes other reasons, so the
        // two need not agree.
        return string.Create(ci,
            $"working set {self.WorkingSet64 >> 20} MiB (peak {self.PeakWorkingSet64 >> 20}), managed heap {GC.GetTotalMemory(false) >> 20} MiB, "
            + $"allocated {(GC.GetTotalAllocatedBytes() - m_lAllocated0) >> 20} MiB, "
            + $"{(GCSettings.IsServerGC ? "server" : "workstation")} GC {GCSettings.LatencyMode} heaps {GC.GetConfigurationVariables().GetValueOrDefault("HeapCount")}: "
            + $"gen0/1/2 {GC.CollectionCount(0) - m_collections0[0]}/{GC.CollectionCount(1) - m_collections0[1]}/{GC.CollectionCount(2) - m_collections0[2]}, "
            + $"GC paused {(GC.GetTotalPauseDuration() - m_pause0).TotalMilliseconds:0} ms, runtime suspended {iPauses} times (p99 {dP99:0.00} ms, max {dMax:0.00} ms), "
            + $"max GC pause gen0/1/2 {strByGen} ms, pauses of 10 ms or more: {strLong}; "
            + $"pool threads max {iThreads}, queue max {lQueue}");
    }

    public override void Dispose()
    {
        // This does not wait for a running callback, but a late sample touches only the lock and
        // the two maxima.
        m_sampler.Dispose();
        base.Dispose();
    }
}
