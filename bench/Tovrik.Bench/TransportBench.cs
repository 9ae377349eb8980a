using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Microsoft.AspNetCore.Builder;
using Yorlan3;
using YLS_WebSocket;

namespace Tovrik.Bench;

/// <summary>
/// Round trips on loopback through the whole transport: client send, encode and encipher, hex,
/// websocket, the server's connection manager, echo, and back into the client's queue; against a
/// bare <see cref="ClientWebSocket"/> echo of the same hex text on the same server. Both clients run
/// their continuations on a single-thread pumped context, as the game loop does. RoundTrip has one
/// message in flight (its median is the latency); Burst keeps 64 in flight (messages per second).
/// </summary>
[Config(typeof(Columns))]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 20)]
public class TransportBench
{
    public const int Burst = 64;
    private const string Key = "transport-bench-dispatch-key";

    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            AddColumn(StatisticColumn.Median, StatisticColumn.OperationsPerSecond);
        }
    }

    private WebApplication m_server = null!;
    private Pump m_pump = null!;
    private CDVWSClient m_client = null!;
    private readonly TYLMQMessage m_mq = new();
    private ClientWebSocket m_bare = null!;
    private byte[] m_baText = [];
    private readonly byte[] m_baRecv = new byte[CYLWebSocket.DEFAULT_BUFFER_SIZE];

    [GlobalSetup]
    public void Setup()
    {
        m_server = LoopbackSites.StartWebSocketEcho(YLUTIL.GetKeyFromString(Key), new EchoHandler(), out int iPort);
        m_pump = new Pump();
        m_pump.Install();

        m_client = new CDVWSClient(null, null, CYLWSLogin.MAX_MSG_SIZE);
        m_client.Open("127.0.0.1", iPort, YLMSG_CT.Blowfish16, YLUTIL.GetKeyFromString(Key));
        TYLMQMessage? connect = null;
        m_pump.RunUntil(() => (connect = m_client.PeekMsg()) is not null);
        m_mq.uiType = connect!.uiType;
        m_mq.uiID = connect.uiID;
        // A typical game message: an action with a few ints and two short words.
        CYLMessage msg = m_mq.Msg;
        msg.New(32310);
        msg.AddInt(3);
        msg.AddInt(17);
        msg.AddInt(250);
        msg.AddString("apple");
        msg.AddString("banana");

        var encoder = new CYLMessage();
        encoder.SetKey(YLMSG_CT.Blowfish16, YLUTIL.GetKeyFromString(Key));
        int iLen = encoder.EncodeFrom(msg, false);
        m_baText = Encoding.UTF8.GetBytes(YLUTIL.ToHexString(encoder.Buffer, 0, iLen));

        m_bare = new ClientWebSocket();
        Task connectBare = ConnectBare(new Uri("ws://127.0.0.1:" + iPort + LoopbackSites.RawEchoPath));
        m_pump.RunUntil(() => connectBare.IsCompleted);
        connectBare.GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_client.Close();
        m_bare.Abort();
        // The host's own awaits must not be posted to the pump, which nobody runs any more.
        SynchronizationContext.SetSynchronizationContext(null);
        m_server.StopAsync().GetAwaiter().GetResult();
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("RoundTrip")]
    public int Bare_RoundTrip()
    {
        m_pump.Install();
        Task<int> t = BareRound(1);
        m_pump.RunUntil(() => t.IsCompleted);
        return t.Result;
    }

    [Benchmark]
    [BenchmarkCategory("RoundTrip")]
    public int Stack_RoundTrip()
    {
        m_pump.Install();
        m_client.SendMsg(m_mq, false);
        TYLMQMessage? echo = null;
        m_pump.RunUntil(() => (echo = m_client.PeekMsg()) is not null);
        return echo!.Msg.IntCount;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Burst)]
    [BenchmarkCategory("Burst")]
    public int Bare_Burst()
    {
        m_pump.Install();
        Task<int> t = BareRound(Burst);
        m_pump.RunUntil(() => t.IsCompleted);
        return t.Result;
    }

    [Benchmark(OperationsPerInvoke = Burst)]
    [BenchmarkCategory("Burst")]
    public int Stack_Burst()
    {
        m_pump.Install();
        for (int i = 0; i < Burst; i++)
            m_client.SendMsg(m_mq, false);
        int iGot = 0;
        m_pump.RunUntil(() =>
        {
            while (m_client.PeekMsg() is not null)
                iGot++;
            return iGot == Burst;
        });
        return iGot;
    }

    // Awaited here so that its completion is posted to the pump.
    private async Task ConnectBare(Uri uri) => await m_bare.ConnectAsync(uri, CancellationToken.None);

    // Sends the text n times, then reads the n echoes whole.
    private async Task<int> BareRound(int n)
    {
        for (int i = 0; i < n; i++)
            await m_bare.SendAsync(m_baText, WebSocketMessageType.Text, true, CancellationToken.None);
        int iBytes = 0;
        for (int i = 0; i < n; i++)
        {
            int iMsg = 0;
            ValueWebSocketReceiveResult r;
            do
            {
                r = await m_bare.ReceiveAsync(m_baRecv.AsMemory(iMsg), CancellationToken.None);
                iMsg += r.Count;
            }
            while (!r.EndOfMessage);
            iBytes += iMsg;
        }
        return iBytes;
    }

    /// <summary>The server side of the stack: each message back on its connection.</summary>
    private sealed class EchoHandler : IYLMsgHandler
    {
        private YLMSG.FN_SEND_MSG? m_fnSendMsg;

        public int RecvMsg(TYLMQMessage mqMsg)
        {
            if (mqMsg.Msg.Action is not CWSConnManager.YLMQ_CONNECT and not CWSConnManager.YLMQ_DISCONNECT)
                m_fnSendMsg!(mqMsg, false);
            return 0;
        }

        public void SetFnSendMsg(YLMSG.FN_SEND_MSG? fnSendMsg) => m_fnSendMsg = fnSendMsg;

        public void Timer(object? obj)
        {
        }
    }

    /// <summary>The game loop's context: posted continuations run on the benchmark thread when pumped.</summary>
    private sealed class Pump : SynchronizationContext
    {
        private static readonly TimeSpan s_safety = TimeSpan.FromSeconds(10);
        private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> m_work = new();

        public void Install()
        {
            if (Current != this)
                SetSynchronizationContext(this);
        }

        public override void Post(SendOrPostCallback d, object? state) => m_work.Add((d, state));

        public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException();

        public override SynchronizationContext CreateCopy() => this;

        public void RunUntil(Func<bool> done)
        {
            long lStart = Stopwatch.GetTimestamp();
            while (!done())
            {
                TimeSpan left = s_safety - Stopwatch.GetElapsedTime(lStart);
                if (left <= TimeSpan.Zero || !m_work.TryTake(out var work, left))
                    throw new TimeoutException("no echo within the safety time");
                work.Callback(work.State);
            }
        }
    }
}
