/*
 * Keeps log lines in memory so that tests can assert on their text and writing thread; the queue
 * takes writers from several threads.
 */
using System.Collections.Concurrent;
using Yorlan3;

namespace Tovrik.Protocol.Tests.Transport;

/// <summary>A log sink that keeps every line with the thread that wrote it.</summary>
internal sealed class RecLog : IYLLog
{
    public readonly ConcurrentQueue<(int Thread, string Line)> Lines = new();

    public void Write(string strLog, bool bShow) => Lines.Enqueue((Environment.CurrentManagedThreadId, strLog));

    /// <summary>
    /// Counts lines, not occurrences within a line.
    /// </summary>
    public int Count(string strPart) => Lines.Count(l => l.Line.Contains(strPart, StringComparison.Ordinal));

    public bool Has(string strPart) => Count(strPart) > 0;

    public void AssertAllOn(int iThread) => Assert.All(Lines, l => Assert.Equal(iThread, l.Thread));

    /// <summary>
    /// Ignores case, so a hex key is found in either spelling.
    /// </summary>
    public void AssertNoneContains(IEnumerable<string> secrets)
    {
        foreach (string secret in secrets)
            Assert.DoesNotContain(Lines, l => l.Line.Contains(secret, StringComparison.OrdinalIgnoreCase));
    }
}
