using System.Diagnostics;
using System.Globalization;

namespace Tovrik.Desktop.Bench;

/// <summary>Frame times of a measured run and the managed memory around it.</summary>
public sealed class FrameStats
{
    private readonly double[] _frameMs;
    private int _count;
    private long _start;

    public FrameStats(int frames) => _frameMs = new double[frames];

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

    public void EndFrame()
    {
        if (_count < _frameMs.Length)
            _frameMs[_count++] = Stopwatch.GetElapsedTime(_start).TotalMilliseconds;
    }

    public void EndRun()
    {
        Allocated = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
        MemoryAfter = GC.GetTotalMemory(forceFullCollection: true);
    }

    public double Median
    {
        get
        {
            if (_count == 0)
                return double.NaN;
            var sorted = _frameMs.AsSpan(0, _count).ToArray();
            Array.Sort(sorted);
            return _count % 2 == 1 ? sorted[_count / 2] : (sorted[_count / 2 - 1] + sorted[_count / 2]) / 2;
        }
    }

    /// <summary>One line a script can read: key=value pairs.</summary>
    public string Report(string mode, int quads, int glyphs, int textures, int uploads) => string.Create(CultureInfo.InvariantCulture,
        $"mode={mode} frames={_count} median_ms={Median:F3} quads={quads} glyphs={glyphs} textures={textures} uploads={uploads} " +
        $"managed_before={MemoryBefore} managed_after={MemoryAfter} allocated_per_frame={(double)Allocated / Math.Max(1, _count):F1}");
}
