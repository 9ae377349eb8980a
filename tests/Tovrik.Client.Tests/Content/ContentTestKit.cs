using System.Collections;
using System.Diagnostics;

namespace Tovrik.Client.Tests.Content;

/// <summary>A clock that moves only when told to; local time is UTC.</summary>
internal sealed class ManualTimeProvider(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset m_now = start;
    private long m_lTimestamp;

    public override DateTimeOffset GetUtcNow() => m_now;
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    public override long TimestampFrequency => 1000;
    public override long GetTimestamp() => m_lTimestamp;

    public void Set(DateTime utc) => m_now = new DateTimeOffset(utc, TimeSpan.Zero);

    public void Advance(TimeSpan span)
    {
        m_now += span;
        m_lTimestamp += (long)span.TotalMilliseconds;
    }
}

/// <summary>A temporary folder removed after the test.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "tvk-content-" + Guid.NewGuid().ToString("N"));

    /// <summary>The folder path with a trailing separator, as the content classes expect.</summary>
    public string Dir => Root + Path.DirectorySeparatorChar;

    public TempFolder() => Directory.CreateDirectory(Root);

    public string File(string name) => Path.Combine(Root, name);

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

internal static class Routines
{
    /// <summary>
    /// Runs a routine the way the main object's runner does, without an engine: a nested routine
    /// runs to its end first. Only for work that completes on its own (file I/O); the deadline is
    /// a safety net, not a wait for timed behaviour.
    /// </summary>
    public static void RunToEnd(IEnumerator routine, int iTimeoutMs = 10_000)
    {
        var sw = Stopwatch.StartNew();
        while (routine.MoveNext())
        {
            if (sw.ElapsedMilliseconds > iTimeoutMs)
                throw new TimeoutException("routine did not finish: " + routine.GetType().Name);
            if (routine.Current is IEnumerator nested)
                RunToEnd(nested, iTimeoutMs);
            else
                Thread.Yield();
        }
    }
}
