using System.Diagnostics;
using System.Globalization;

namespace Tovrik.Desktop.Bench;

/// <summary>
/// Frame times of a measured run, split into the GL driver's share (the clear, batch flushes,
/// scissor changes, the swap) and the rest, and the managed memory around the run.
/// </summary>
public sealed class FrameStats
{
    private readonly double[] _frameMs;
    private readonly double[] _driverMs;
    private int _count;
    private long _start;

    public FrameStats(int frames)
    {
        _frameMs = new double[frames];
        _driverMs = new double[frames];
    }

    public int Count => _count;

    /// <summary>Managed heap after the warm-up frames (after a full collection).</summary>
    public long MemoryBefore { get; private set; }

    /// <summary>Managed heap after the last frame (after a full collection).</summary>
    public long MemoryAfter { get; private set; }

    /// <summary>Bytes allocated on the main thread during the measured frames.</summary>
    public long Allocated { get; private set; }

    private long _allocStart;

    public void BeginRun()
    {
        MemoryBefore = GC.GetTotalMemory(forceFullCollection: true);
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
    }

    public void BeginFrame() => _start = Stopwatch.GetTimestamp();

    /// <param name="driverTicks">Stopwatch ticks of the frame spent in calls into the GL driver.</param>
    public void EndFrame(long driverTicks)
    {
        if (_count >= _frameMs.Length)
            return;
        _frameMs[_count] = Stopwatch.GetElapsedTime(_start).TotalMilliseconds;
        _driverMs[_count] = driverTicks * 1000.0 / Stopwatch.Frequency;
        _count++;
    }

    public void EndRun()
    {
        Allocated = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
        MemoryAfter = GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>Median frame time, milliseconds.</summary>
    public double Median => MedianOf(i => _frameMs[i]);

    /// <summary>Median time of a frame in the GL driver, milliseconds.</summary>
    public double DriverMedian => MedianOf(i => _driverMs[i]);

    /// <summary>Median time of a frame outside the GL driver (update, draw list, quad submission), milliseconds.</summary>
    public double OwnMedian => MedianOf(i => _frameMs[i] - _driverMs[i]);

    private double MedianOf(Func<int, double> value)
    {
        if (_count == 0)
            return double.NaN;
        var sorted = new double[_count];
        for (int i = 0; i < _count; i++)
            sorted[i] = value(i);
        Array.Sort(sorted);
        return _count % 2 == 1 ? sorted[_count / 2] : (sorted[_count / 2 - 1] + sorted[_count / 2]) / 2;
    }

    /// <summary>One line a script can read: key=value pairs.</summary>
    public string Report(string mode, int quads, int glyphs, int textures, int uploads) => string.Create(CultureInfo.InvariantCulture,
        $"mode={mode} frames={_count} median_ms={Median:F3} own_us={OwnMedian * 1000:F1} driver_ms={DriverMedian:F3} " +
        $"quads={quads} glyphs={glyphs} textures={textures} uploads={uploads} " +
        $"managed_before={MemoryBefore} managed_after={MemoryAfter} allocated_per_frame={(double)Allocated / Math.Max(1, _count):F1}");
}
