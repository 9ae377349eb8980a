using System.Text;

namespace Yorlan3;

/// <summary>Keeps the most recent trace lines so they can be written out when something fails.</summary>
public sealed class CYLTracer
{
    public const int YLLOG_DEFAULT_COUNT = 15;

    private readonly Queue<string> m_quLines;
    private readonly int m_iMaxRecord;

    public CYLTracer(int iMaxRecord)
    {
        if (iMaxRecord <= 0)
            throw new ArgumentOutOfRangeException(null, "CYLTracer == Out of range, iMaxRecord=" + iMaxRecord);
        m_iMaxRecord = iMaxRecord;
        // Grown as lines come: sizing it by the bound would overflow at int.MaxValue and reserve
        // memory for lines that may never be recorded.
        m_quLines = new Queue<string>();
    }

    // Lines arrive from I/O completion threads as well as the main thread.
    public void Record(string strLog)
    {
        lock (m_quLines)
        {
            m_quLines.Enqueue(strLog);
            while (m_quLines.Count > m_iMaxRecord)
                m_quLines.Dequeue();
        }
    }

    public string GetLog()
    {
        lock (m_quLines)
        {
            var sb = new StringBuilder();
            foreach (string line in m_quLines)
                sb.Append(line).Append('\n');
            return sb.ToString();
        }
    }
}
