using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Yorlan3;
using YLS_WebSocket;

namespace Tovrik.Bench;

/// <summary>
/// One connection's send and receive paths with a 16-round Blowfish key, per message:
/// "Small" is action 16020 with the int 1000 (20 bytes, 24 on the wire); "Question" is a
/// question-sized message of 2 ints and 7 strings of about 10 characters.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(MessageBenchConfig))]
public class MessageBench
{
    private static readonly byte[] s_baKey = "Tovrik bench key"u8.ToArray();
    private static readonly string[] s_ary_strQuestion =
        ["pic/apple.png", "snd/apple.ogg", "apple", "orange", "strawberry", "grapefruit", "watermelon"];

    private readonly CYLMessage m_msg = new();
    private readonly CYLMessage m_encoder = new();
    private readonly CYLMessage m_decoder = new();
    private readonly CYLMessage m_received = new();
    private string m_strHex = "";
    private byte[] m_baWire = [];

    [Params("Small", "Question")]
    public string Shape { get; set; } = "Small";

    [GlobalSetup]
    public void Setup()
    {
        m_encoder.SetKey(YLMSG_CT.Blowfish16, s_baKey);
        m_decoder.SetKey(YLMSG_CT.Blowfish16, s_baKey);
        Build();
        int p = m_encoder.EncodeFrom(m_msg, false);
        m_baWire = m_encoder.Buffer.AsSpan(0, p).ToArray();
        m_strHex = YLUTIL.ToHexString(m_baWire, 0, p);
        if (Receive() != p)
            throw new InvalidOperationException("the bench message does not round-trip");
    }

    /// <summary>Build, number, encode and encipher into the connection's buffer.</summary>
    [Benchmark]
    public int BuildEncode()
    {
        Build();
        return m_encoder.EncodeFrom(m_msg, false);
    }

    /// <summary>The whole send path: build, encode, hex text for the socket.</summary>
    [Benchmark]
    public string Send()
    {
        Build();
        int p = m_encoder.EncodeFrom(m_msg, false);
        return YLUTIL.ToHexString(m_encoder.Buffer, 0, p);
    }

    /// <summary>Feed, decipher, check, read and copy out, from bytes already off the hex.</summary>
    [Benchmark]
    public int ReadDecodeCopy()
    {
        m_decoder.ReadFromBytes(m_baWire, 0, -1);
        int p = m_decoder.Decode();
        m_received.Copy(m_decoder, true);
        return p;
    }

    /// <summary>The whole receive path: hex text to bytes, feed, decode, copy out.</summary>
    [Benchmark]
    public int Receive()
    {
        byte[] ba = YLUTIL.FromHexString(m_strHex);
        m_decoder.ReadFromBytes(ba, 0, -1);
        int p = m_decoder.Decode();
        m_received.Copy(m_decoder, true);
        return p;
    }

    private void Build()
    {
        if (Shape == "Small")
        {
            m_msg.New(16020);
            m_msg.AddInt(1000);
            return;
        }
        m_msg.New(32310);
        m_msg.AddInt(3);
        m_msg.AddInt(17);
        foreach (string str in s_ary_strQuestion)
            m_msg.AddString(str);
    }
}

internal sealed class MessageBenchConfig : ManualConfig
{
    public MessageBenchConfig()
    {
        // One message per call.
        AddColumn(StatisticColumn.Median, new MedianRateColumn("Msg/s", "Median messages per second", "N0",
            (_, dMedianNs) => 1e9 / dMedianNs));
    }
}
