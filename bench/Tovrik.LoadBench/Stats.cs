using System.Collections.Concurrent;
using System.Globalization;

namespace Tovrik.LoadBench;

/// <summary>Round-trip samples per command, in microseconds.</summary>
internal sealed class Stats
{
    private readonly ConcurrentDictionary<string, ConcurrentBag<long>> m_samples = new();

    public void Add(string strCommand, TimeSpan t) =>
        m_samples.GetOrAdd(strCommand, _ => []).Add((long)(t.TotalMilliseconds * 1000));

    public IEnumerable<(string Command, int Count, double P50, double P99)> Rows() =>
        m_samples.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv =>
        {
            long[] a = kv.Value.ToArray();
            Array.Sort(a);
            return (kv.Key, a.Length, At(a, 0.50), At(a, 0.99));
        });

    public double P99All()
    {
        long[] a = m_samples.Values.SelectMany(b => b).ToArray();
        Array.Sort(a);
        return At(a, 0.99);
    }

    private static double At(long[] a, double q) => a.Length == 0 ? 0 : a[Math.Min(a.Length - 1, (int)(q * a.Length))] / 1000.0;

    public static string Ms(double d) => d.ToString("0.00", CultureInfo.InvariantCulture);
}
