using System.Collections;
using System.Diagnostics;
using Tovrik.Engine;
using Dovanth5;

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

/// <summary>A headless engine loop on a manual clock that runs routines to their end.</summary>
internal sealed class TestLoop : IDisposable
{
    public ManualClock Clock { get; } = new(16);
    public EngineLoop Loop { get; }

    public TestLoop(string? strDataPath = null)
    {
        Loop = new EngineLoop(new EngineLoopOptions { Clock = Clock, DataPath = strDataPath, TargetFrameRate = 0 });
        Loop.LogExceptionsToStandardError = false;
    }

    /// <summary>
    /// Steps frames until the routine has ended. Downloads and file reads finish on their own; the
    /// deadline only keeps a broken run from hanging.
    /// </summary>
    public void Run(IEnumerator routine, int iTimeoutMs = 10_000)
    {
        var started = Loop.StartRoutine(routine);
        var sw = Stopwatch.StartNew();
        while (!started.IsDone)
        {
            if (sw.ElapsedMilliseconds > iTimeoutMs)
                throw new TimeoutException("routine did not finish: " + routine.GetType().Name);
            Loop.Step();
            Thread.Yield();
        }
        if (started.Exception is not null)
            throw new InvalidOperationException("routine failed", started.Exception);
    }

    /// <summary>Steps a fixed number of frames.</summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
            Loop.Step();
    }

    public void Dispose() => Loop.Dispose();
}

/// <summary>Error texts reported by content delivery while it is alive.</summary>
internal sealed class ErrorLog : IDisposable
{
    private readonly List<string> m_lines = [];

    public ErrorLog() => ContentLog.ErrorLogged += OnError;

    private void OnError(string s)
    {
        lock (m_lines)
            m_lines.Add(s);
    }

    public string[] Lines
    {
        get
        {
            lock (m_lines)
                return [.. m_lines];
        }
    }

    public void Dispose() => ContentLog.ErrorLogged -= OnError;
}
