/*
 * Collects timings from many bots at once and turns them into percentiles, a timeline or raw
 * lines. Add may be called concurrently; the reading methods copy the samples and sort the copy,
 * and the program calls them after the bots have ended. Times are held as whole microseconds and
 * come out in milliseconds.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Tovrik.LoadBench;

/// <summary>Round-trip samples per command, in microseconds, each with the time it ended.</summary>
internal sealed class Stats
{
    /// <summary>
    /// At is in Stopwatch ticks since m_lStart, Us in microseconds; the two units must not be
    /// mixed.
    /// </summary>
    private readonly ConcurrentDictionary<string, ConcurrentBag<(long At, long Us)>> m_samples = new();
    private readonly long m_lStart = Stopwatch.GetTimestamp();

    /// <summary>
    /// The end time is taken here, so call this right after the reply. Fractions are cut: 1.2345 ms
    /// is stored as 1234.
    /// </summary>
    public void Add(string strCommand, TimeSpan t) =>
        m_samples.GetOrAdd(strCommand, _ => []).Add((Stopwatch.GetTimestamp() - m_lStart, (long)(t.TotalMilliseconds * 1000)));

    public IEnumerable<(string Command, int Count, double P50, double P99)> Rows() =>
        m_samples.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv =>
        {
            long[] a = kv.Value.Select(s => s.Us).ToArray();
            Array.Sort(a);
            return (kv.Key, a.Length, At(a, 0.50), At(a, 0.99));
        });

    public double P99All()
    {
        long[] a = m_samples.Values.SelectMany(b => b).Select(s => s.Us).ToArray();
        Array.Sort(a);
        return At(a, 0.99);
    }

    /// <summary>The p99 over all commands per window of the run, to tell a burst from a steady tail.</summary>
    public string Timeline(int iWindowSeconds)
    {
        // Integer division by this numbers the windows: with 10 s, a sample at 25 s falls in
        // window 2, shown as "20s". Windows without samples are left out.
        long lWindow = Stopwatch.Frequency * iWindowSeconds;
        var windows = m_samples.Values.SelectMany(b => b).GroupBy(s => s.At / lWindow).OrderBy(g => g.Key);
        return string.Join(", ", windows.Select(g =>
        {
            long[] a = g.Select(s => s.Us).ToArray();
            Array.Sort(a);
            return string.Create(CultureInfo.InvariantCulture, $"{g.Key * iWindowSeconds}s {Ms(At(a, 0.99))}");
        }));
    }

    /// <summary>Every sample as "command,ms since the start,ms" lines, for a closer look.</summary>
    public void WriteSamples(TextWriter w, string strPrefix)
    {
        double dTick = 1000.0 / Stopwatch.Frequency;
        foreach ((string strCommand, ConcurrentBag<(long At, long Us)> bag) in m_samples)
        {
            foreach ((long lAt, long lUs) in bag)
                w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{strPrefix}{strCommand},{lAt * dTick:0.0},{lUs / 1000.0:0.000}"));
        }
    }

    /// <summary>
    /// Of 10 samples, q 0.50 takes index 5 and 0.99 index 9, the largest. The array must be sorted;
    /// an empty one gives 0.
    /// </summary>
    private static double At(long[] a, double q) => a.Length == 0 ? 0 : a[Math.Min(a.Length - 1, (int)(q * a.Length))] / 1000.0;

    public static string Ms(double d) => d.ToString("0.00", CultureInfo.InvariantCulture);
}
