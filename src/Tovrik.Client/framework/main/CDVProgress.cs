using System.Globalization;

namespace Dovanth5;

/// <summary>
/// Splits one loading bar into step ranges. The counters are process-wide: every handle reads and
/// moves the same three values, so a loading begun by one part can be continued by another.
/// </summary>
public class CDVProgress
{
    private static float m_fLoading;
    private static float m_fLoadingMax = 1;
    private static float m_fLoadingRange;

    /// <summary>Units completed so far.</summary>
    internal static float loading => m_fLoading;

    /// <summary>Total units of the current loading.</summary>
    internal static float loadingMax => m_fLoadingMax;

    internal static void ResetCounters()
    {
        m_fLoading = 0;
        m_fLoadingMax = 1;
        m_fLoadingRange = 0;
    }

    public void ResetProgress(float fLoadingMax)
    {
        DOVANTH.Trace("[CDVProgress] ResetProgress LoadingMax=" + F(fLoadingMax), true);
        m_fLoading = 0;
        m_fLoadingMax = fLoadingMax;
        m_fLoadingRange = 0;
        DOVANTH.TickOffset();
    }

    public float progress
    {
        get
        {
            if (m_fLoadingMax <= 0)
                return 0;
            if (m_fLoading >= m_fLoadingMax)
                return 1;
            return m_fLoading / m_fLoadingMax;
        }
    }

    /// <returns>The step's share of the bar, the value the display's setters take as range.</returns>
    public float CurrentProgressRange(float fLoadingRange)
    {
        if (m_fLoading + fLoadingRange > m_fLoadingMax)
        {
            string strErr = "[CDVProgress] CurrentProgressRange too big: Loading=" + F(m_fLoading) + " Range=" + F(fLoadingRange) + " Max=" + F(m_fLoadingMax);
            DOVANTH.WriteLog(strErr, true);
            DVDebug.Error(strErr);
            m_fLoadingRange = Math.Max(0, m_fLoadingMax - m_fLoading);
        }
        else
        {
            m_fLoadingRange = fLoadingRange;
        }
        return Share();
    }

    public float FinalProgressRange()
    {
        m_fLoadingRange = Math.Max(0, m_fLoadingMax - m_fLoading);
        return Share();
    }

    public void CurrentProgressDone()
    {
        DOVANTH.Trace("[CDVProgress] Tick=" + DOVANTH.TickOffset() + " CurrentProgressDone", true);
        m_fLoading += m_fLoadingRange;
    }

    private static float Share()
    {
        DOVANTH.Trace("[CDVProgress] Loading=" + F(m_fLoading) + " Range=" + F(m_fLoadingRange) + " Max=" + F(m_fLoadingMax), true);
        // An empty bar has no share to give; 0/0 would hand the display NaN.
        return m_fLoadingMax > 0 ? m_fLoadingRange / m_fLoadingMax : 0;
    }

    internal static string F(float f) => f.ToString(CultureInfo.InvariantCulture);
}
