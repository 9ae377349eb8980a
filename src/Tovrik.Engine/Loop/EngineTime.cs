namespace Tovrik.Engine;

/// <summary>
/// The loop's view of time. Kept in clock ticks so that waits compare exactly on a manual clock; the float
/// properties are for game code, the double ones for long runs.
/// </summary>
public sealed class EngineTime
{
    private long m_scaledTicks;
    private long m_unscaledTicks;
    private long m_deltaTicks;
    private long m_unscaledDeltaTicks;
    private long m_frameStartTicks;
    private float m_timeScale = 1f;
    private float m_fixedDeltaTime = 0.02f;
    private readonly IClock m_clock;
    private readonly TimeSpan m_clockStart;

    internal EngineTime(IClock clock)
    {
        m_clock = clock;
        m_clockStart = clock.Elapsed;
    }

    /// <summary>Scaled seconds since the previous frame; during fixed steps, <see cref="FixedDeltaTime"/>.</summary>
    public float DeltaTime => InFixedStep ? m_fixedDeltaTime : (float)(m_deltaTicks / (double)TimeSpan.TicksPerSecond);

    public float UnscaledDeltaTime => (float)(m_unscaledDeltaTicks / (double)TimeSpan.TicksPerSecond);

    /// <summary>Scaled seconds since the loop started, as of this frame's start.</summary>
    public float Time => (float)TimeAsDouble;

    public double TimeAsDouble => m_scaledTicks / (double)TimeSpan.TicksPerSecond;

    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    public double UnscaledTimeAsDouble => m_unscaledTicks / (double)TimeSpan.TicksPerSecond;

    /// <summary>Multiplies scaled time (0 pauses it); unscaled time and realtime are not affected.</summary>
    public float TimeScale
    {
        get => m_timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "EngineTime::TimeScale == must be finite and not negative");
            }

            m_timeScale = value;
        }
    }

    /// <summary>Scaled seconds per fixed step.</summary>
    public float FixedDeltaTime
    {
        get => m_fixedDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "EngineTime::FixedDeltaTime == must be finite and positive");
            }

            m_fixedDeltaTime = value;
        }
    }

    /// <summary>Frames begun so far; 1 during the first frame.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Seconds of clock time since the loop started, read now (it moves within a frame on a real clock).</summary>
    public float RealtimeSinceStartup => (float)RealtimeSinceStartupAsDouble;

    public double RealtimeSinceStartupAsDouble => (m_clock.Elapsed - m_clockStart).TotalSeconds;

    /// <summary>Milliseconds of clock time since the loop started, wrapping like <see cref="Environment.TickCount"/>.</summary>
    public int TickCount => unchecked((int)(long)(m_clock.Elapsed - m_clockStart).TotalMilliseconds);

    public bool InFixedStep { get; internal set; }

    internal long ScaledTicks => m_scaledTicks;

    internal long UnscaledTicks => m_unscaledTicks;

    internal long DeltaTicks => m_deltaTicks;

    internal void BeginFrame(TimeSpan frameTime)
    {
        long now = (frameTime - m_clockStart).Ticks;
        long unscaled = System.Math.Max(0, now - m_frameStartTicks);
        m_frameStartTicks = System.Math.Max(now, m_frameStartTicks);
        m_unscaledDeltaTicks = unscaled;
        m_unscaledTicks += unscaled;
        m_deltaTicks = m_timeScale == 1f ? unscaled : (long)System.Math.Round(unscaled * (double)m_timeScale);
        m_scaledTicks += m_deltaTicks;
        FrameCount++;
    }

    internal static long SecondsToTicks(double seconds) =>
        double.IsNaN(seconds) || seconds <= 0 ? 0 : seconds >= TimeSpan.MaxValue.TotalSeconds ? long.MaxValue / 2 : (long)System.Math.Round(seconds * TimeSpan.TicksPerSecond);
}
