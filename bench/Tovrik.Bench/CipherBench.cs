using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Yorlan3;

namespace Tovrik.Bench;

/// <summary>Blowfish CBC in place, one thread: whole bundles (8 KiB) and a typical small message.</summary>
[Config(typeof(ThroughputConfig))]
public class CipherBench
{
    private CYLBlowfish m_blowfish = null!;
    private byte[] m_baBuf = null!;
    private byte[] m_baIVec = null!;

    [Params(16, 32)]
    public int Rounds { get; set; }

    [Params(32, 8192)]
    public int Bytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_blowfish = NewCipher(Rounds);
        m_baBuf = new byte[Bytes];
        new Random(1).NextBytes(m_baBuf);
        m_baIVec = "QW7ZP3XK"u8.ToArray();
    }

    [Benchmark]
    public int CbcEncipher() => m_blowfish.CBC_Encipher(ref m_baBuf, ref m_baIVec, 0, m_baBuf.Length);

    [Benchmark]
    public int CbcDecipher() => m_blowfish.CBC_Decipher(ref m_baBuf, ref m_baIVec, 0, m_baBuf.Length);

    internal static CYLBlowfish NewCipher(int iRound)
    {
        var bf = new CYLBlowfish();
        bf.SetRound(iRound);
        bf.SetKey("Tovrik bench key"u8.ToArray());
        return bf;
    }
}

/// <summary>The one figure set against OpenSSL's bf-cbc: 16 rounds, 8 KiB, enciphering.</summary>
[Config(typeof(ThroughputConfig))]
public class BlowfishVsOpenSslBench
{
    private const int BufferBytes = 8192;

    private readonly CYLBlowfish m_blowfish = CipherBench.NewCipher(16);
    private byte[] m_baBuf = new byte[BufferBytes];
    private byte[] m_baIVec = new byte[8];

    [Benchmark]
    public int CbcEncipher8K() => m_blowfish.CBC_Encipher(ref m_baBuf, ref m_baIVec, 0, BufferBytes);
}

internal sealed class ThroughputConfig : ManualConfig
{
    public ThroughputConfig()
    {
        AddColumn(StatisticColumn.Median, new ThroughputColumn());
    }
}

/// <summary>MB/s (10^6 bytes, as OpenSSL counts) from the median time of one call.</summary>
internal sealed class ThroughputColumn : IColumn
{
    public string Id => nameof(ThroughputColumn);
    public string ColumnName => "MB/s";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "Median throughput in 10^6 bytes per second";

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        double? dMedianNs = summary[benchmarkCase]?.ResultStatistics?.Median;
        if (dMedianNs is not > 0)
            return "-";
        int iBytes = benchmarkCase.Parameters.Items.FirstOrDefault(p => p.Name == nameof(CipherBench.Bytes))?.Value as int? ?? 8192;
        return (iBytes * 1e3 / dMedianNs.Value).ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
    }
}
