using System.Diagnostics;

namespace Tovrik.Engine.Raylib;

/// <summary>
/// Time spent in the raylib calls that hand work to the GL driver: the frame's clear, batch
/// flushes, scissor changes and the buffer swap. Under a software GL the driver's share of a frame
/// dwarfs everything else, so the frame benchmark takes it out to show the layer's own cost. Off
/// (one flag test per call) unless <see cref="Enabled"/>.
/// </summary>
public sealed class DriverTime
{
    private long _ticks;
    private long _start;

    public bool Enabled { get; set; }

    public void Begin()
    {
        if (Enabled)
            _start = Stopwatch.GetTimestamp();
    }

    public void End()
    {
        if (Enabled)
            _ticks += Stopwatch.GetTimestamp() - _start;
    }

    /// <summary>Stopwatch ticks since the last call.</summary>
    public long Take()
    {
        long ticks = _ticks;
        _ticks = 0;
        return ticks;
    }
}
