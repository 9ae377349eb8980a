using System.Diagnostics;

namespace Tovrik.Engine;

/// <summary>The loop's time source: a monotonic elapsed time since the clock was made.</summary>
public interface IClock
{
    /// <summary>Time elapsed now; reading it has no effect.</summary>
    TimeSpan Elapsed { get; }

    /// <summary>Called by the loop once at the start of every frame; returns that frame's time.</summary>
    TimeSpan BeginFrame();
}

/// <summary>Real time from a <see cref="Stopwatch"/>.</summary>
public sealed class SystemClock : IClock
{
    private readonly long m_start = Stopwatch.GetTimestamp();

    public TimeSpan Elapsed => Stopwatch.GetElapsedTime(m_start);

    public TimeSpan BeginFrame() => Elapsed;
}

/// <summary>
/// Time that moves only when told to: by <see cref="Advance"/>, and by <see cref="StepMilliseconds"/> at the start
/// of every frame. Tests and bots run on it so that every timer is deterministic.
/// </summary>
public sealed class ManualClock : IClock
{
    private long m_ticks;
    private long m_stepTicks;

    /// <param name="stepMilliseconds">How far each frame moves the clock by itself (0: only <see cref="Advance"/> does).</param>
    public ManualClock(double stepMilliseconds = 0)
    {
        StepMilliseconds = stepMilliseconds;
    }

    public double StepMilliseconds
    {
        get => m_stepTicks / (double)TimeSpan.TicksPerMillisecond;
        set => m_stepTicks = ToTicks(value);
    }

    public TimeSpan Elapsed => new(Interlocked.Read(ref m_ticks));

    public void Advance(double milliseconds) => Interlocked.Add(ref m_ticks, ToTicks(milliseconds));

    public void Advance(TimeSpan time)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(time, TimeSpan.Zero);
        Interlocked.Add(ref m_ticks, time.Ticks);
    }

    public TimeSpan BeginFrame() => new(Interlocked.Add(ref m_ticks, m_stepTicks));

    private static long ToTicks(double milliseconds)
    {
        if (!(milliseconds >= 0) || double.IsInfinity(milliseconds))
        {
            throw new ArgumentOutOfRangeException(nameof(milliseconds), milliseconds, "ManualClock == time only moves forward by a finite amount");
        }

        return (long)System.Math.Round(milliseconds * TimeSpan.TicksPerMillisecond);
    }
}
