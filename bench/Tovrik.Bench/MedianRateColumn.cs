/*
 * Adds a summary table column that passes each benchmark's median time in nanoseconds to a
 * caller-supplied function and prints the resulting rate in the invariant culture.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Tovrik.Bench;

/// <summary>A rate derived from the median time of one call, e.g. bytes or messages per second.</summary>
internal sealed class MedianRateColumn(string strName, string strLegend, string strFormat, Func<BenchmarkCase, double, double> fnRate) : IColumn
{
    /// <summary>
    /// The name is part of the id, so rate columns with different names keep distinct ids.
    /// </summary>
    public string Id => nameof(MedianRateColumn) + "." + strName;
    public string ColumnName => strName;
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => strLegend;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        double? dMedianNs = summary[benchmarkCase]?.ResultStatistics?.Median;
        // A null median (no report or statistics) fails this test just as zero does, so fnRate
        // only gets positive times; with 1e9 / median and "N0", 500 ns prints 2,000,000.
        return dMedianNs is > 0
            ? fnRate(benchmarkCase, dMedianNs.Value).ToString(strFormat, CultureInfo.InvariantCulture)
            : "-";
    }
}
