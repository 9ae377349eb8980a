using System.Diagnostics;

namespace Tovrik.Server.Session;

/// <summary>
/// A connection's allowance of messages: a bucket of <see cref="Burst"/> refilled at
/// <see cref="PerSecond"/> on real time (a flood is about the machine, not the game clock).
/// </summary>
public sealed class MessageBudget
{
    private readonly int m_iBurst;
    private readonly double m_dPerTick;
    private double m_dTokens;
    private long m_lLast;

    public MessageBudget(int iPerSecond, int iBurst)
    {
        PerSecond = iPerSecond;
        Burst = iBurst;
        m_iBurst = iBurst;
        m_dPerTick = (double)iPerSecond / Stopwatch.Frequency;
        m_dTokens = iBurst;
        m_lLast = Stopwatch.GetTimestamp();
    }

    public int PerSecond { get; }
    public int Burst { get; }

    /// <summary>Takes one message from the allowance; false when it is spent. Called by one receive loop at a time.</summary>
    public bool Take()
    {
        long lNow = Stopwatch.GetTimestamp();
        m_dTokens = Math.Min(m_iBurst, m_dTokens + (lNow - m_lLast) * m_dPerTick);
        m_lLast = lNow;
        if (m_dTokens < 1)
            return false;
        m_dTokens -= 1;
        return true;
    }
}
