/*
 * Measures Blowfish CBC speed and reports it as MB/s beside the times. CipherBench varies rounds
 * and buffer size in both directions, while BlowfishVsOpenSslBench fixes one case for comparison;
 * both take their cipher from CipherBench.NewCipher and their extra columns from ThroughputConfig.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;
using Yorlan3;

namespace Tovrik.Bench;

/// <summary>Blowfish CBC in place, one thread: whole bundles (8 KiB) and a typical small message.</summary>
[Config(typeof(ThroughputConfig))]
public class CipherBench
{
    private CYLBlowfish m_blowfish = null!;
    /// <summary>
    /// Each call works in place on what the last one left. The bytes change, but Blowfish does the
    /// same work per block whatever they are.
    /// </summary>
    private byte[] m_baBuf = null!;
    private byte[] m_baIVec = null!;

    [Params(16, 32)]
    public int Rounds { get; set; }

    /// <summary>
    /// Must be multiples of the 8 byte block: 4 and 1024 blocks here.
    /// </summary>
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

    /// <summary>
    /// Called outside the measured methods, so the costly key schedule is not part of the figures.
    /// </summary>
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
    /// <summary>
    /// BytesPerCall falls back to this same number for a class without a Bytes parameter; change
    /// both together, or the MB/s column goes wrong.
    /// </summary>
    private const int BufferBytes = 8192;

    private readonly CYLBlowfish m_blowfish = CipherBench.NewCipher(16);
    private byte[] m_baBuf = new byte[BufferBytes];
    private byte[] m_baIVec = new byte[8];

    [Benchmark]
    public int CbcEncipher8K() => m_blowfish.CBC_Encipher(ref m_baBuf, ref m_baIVec, 0, BufferBytes);
}

internal sealed class ThroughputConfig : ManualConfig
{
    /// <summary>
    /// Bytes per nanosecond times 1000 is 10^6 bytes per second: 8192 bytes in 40,960 ns give 200
    /// MB/s.
    /// </summary>
    public ThroughputConfig()
    {
        // 10^6 bytes, as OpenSSL counts.
        AddColumn(StatisticColumn.Median, new MedianRateColumn("MB/s", "Median throughput in 10^6 bytes per second", "F1",
            (benchmarkCase, dMedianNs) => BytesPerCall(benchmarkCase) * 1e3 / dMedianNs));
    }

    // The Bytes parameter, or the 8 KiB of the bench that has none.
    private static int BytesPerCall(BenchmarkCase benchmarkCase) =>
        benchmarkCase.Parameters.Items.FirstOrDefault(p => p.Name == nameof(CipherBench.Bytes))?.Value as int? ?? 8192;
}
