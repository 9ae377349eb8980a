using System.Net.WebSockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Dovanth5;
using Microsoft.AspNetCore.Builder;
using Tovrik.Engine;
using Yorlan3;
using YLS_WebSocket;

namespace Tovrik.Bench;

/// <summary>
/// Round trips on loopback through the client's whole stack: the facade's <c>SendMsg</c>, the
/// connection's encoder, hex, websocket, the server's connection manager, echo, the client's
/// queue and the facade's per-frame pump into a message handler, all stepped on the engine loop.
/// Against a bare <see cref="ClientWebSocket"/> that sends the same hex text to a raw echo on the
/// same server, its continuations also run on the loop. RoundTrip has one message in flight (the
/// median is the latency); Burst keeps 64 in flight (messages per second).
/// </summary>
[Config(typeof(Columns))]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 20)]
public class StackRoundTripBench
{
    public const int Burst = 64;
    private const string DispatchKey = "stack-bench-dispatch-key";
    private const string GuestPw = "stack-bench-guest-pw";
    private const int GameAction = 32310;

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(StatisticColumn.Median, StatisticColumn.OperationsPerSecond);
    }

    /// <summary>The server side: a guest login, then every message echoed on its connection.</summary>
    private sealed class EchoServer : IYLMsgHandler
    {
        private YLMSG.FN_SEND_MSG? m_fnSend;
        private readonly TYLMQMessage m_key = new();

        public int RecvMsg(TYLMQMessage mqMsg)
        {
            switch (mqMsg.Msg.Action)
            {
                case CWSConnManager.YLMQ_CONNECT:
                case CWSConnManager.YLMQ_DISCONNECT:
                    return 0;
                case CYLWSLogin.CLSV_ConnectNewGuest:
                    mqMsg.Msg.New(CYLWSLogin.SVCL_NewGuest);
                    mqMsg.Msg.AddString("GU+stackbench");
                    mqMsg.Msg.AddString(GuestPw);
                    break;
                case CYLWSLogin.CLSV_ConnectGuest:
                    lock (m_key)
                    {
                        m_key.uiType = mqMsg.uiType;
                        m_key.uiID = mqMsg.uiID;
                        byte[] baKey = YLUTIL.GetKeyFromString(GuestPw);
                        m_key.Msg.New(YLMSG.YLMQ_SETKEY);
                        m_key.Msg.MemToChar(baKey, 0, baKey.Length);
                        m_fnSend!(m_key, false);
                    }
                    return 0;
            }
            m_fnSend!(mqMsg, false);
            return 0;
        }

        public void SetFnSendMsg(YLMSG.FN_SEND_MSG? fnSendMsg) => m_fnSend = fnSendMsg;

        public void Timer(object? obj)
        {
        }
    }

    /// <summary>The app's main object as far as the pump goes: its before-stage hook pumps the network.</summary>
    public sealed class BenchMain : CDVMain
    {
        public CDVNetwork? Net;

        public void SetStage(CDVStage stage) => m_stageNow = stage;

        protected override void UpdateBeforeStage() => Net?.UpdateByMain();
    }

    private WebApplication m_server = null!;
    private EngineLoop m_loop = null!;
    private CDVNetwork m_net = null!;
    private int m_iReceived;
    private ClientWebSocket m_bare = null!;
    private byte[] m_baText = [];
    private readonly byte[] m_baRecv = new byte[CYLWebSocket.DEFAULT_BUFFER_SIZE];

    [GlobalSetup]
    public void Setup()
    {
        m_server = LoopbackSites.StartWebSocketEcho(YLUTIL.GetKeyFromString(DispatchKey), new EchoServer(), out int iPort);
        m_loop = new EngineLoop(new EngineLoopOptions { TargetFrameRate = 0, DataPath = Path.Combine(Path.GetTempPath(), "tvk-stack-bench") });
        m_loop.LogExceptionsToStandardError = true;
        SynchronizationContext.SetSynchronizationContext(m_loop.SynchronizationContext);

        var main = new SceneObject("Main").AddComponent<BenchMain>();
        DOVANTH.main = main;
        main.SetStage(new SceneObject("Stage").AddComponent<CDVStage>());
        m_net = new SceneObject("NetworkSystem").AddComponent<CDVNetwork>();
        main.Net = m_net;
        m_net.Init(10000, "stack-bench-portal-key", DispatchKey, 30100, 16030, TPortalSelect.Fastest, 65001, false);
        m_net.AddPortal("127.0.0.1", iPort);
        m_net.AddMessageHandler(GameAction, _ => m_iReceived++);
        m_net.ConnectNewGuest("StackBench", "GU");
        StepUntil(() => m_net.connectState == EDVNetworkConnect.DispatchComplete);

        // The same text the stack puts on the wire for this message.
        BuildMessage();
        var encoder = new CYLMessage();
        encoder.SetKey(YLMSG_CT.Blowfish16, YLUTIL.GetKeyFromString(GuestPw));
        int iLen = encoder.EncodeFrom(m_net.msgSend, false);
        m_baText = Encoding.UTF8.GetBytes(YLUTIL.ToHexString(encoder.Buffer, 0, iLen));

        m_bare = new ClientWebSocket();
        Task connect = m_bare.ConnectAsync(new Uri("ws://127.0.0.1:" + iPort + LoopbackSites.RawEchoPath), CancellationToken.None);
        StepUntil(() => connect.IsCompleted);
        connect.GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_bare.Abort();
        m_bare.Dispose();
        m_net.Disconnect();
        m_loop.Dispose();
        SynchronizationContext.SetSynchronizationContext(null);
        Task.Run(async () =>
        {
            await m_server.StopAsync();
            await m_server.DisposeAsync();
        }).GetAwaiter().GetResult();
    }

    // A typical game message: an action with a few ints and two short words.
    private void BuildMessage()
    {
        m_net.NewMsg(GameAction);
        m_net.AddInt(3);
        m_net.AddInt(17);
        m_net.AddInt(250);
        m_net.AddString("apple");
        m_net.AddString("banana");
    }

    [BenchmarkCategory("RoundTrip"), Benchmark(Baseline = true)]
    public void Bare_RoundTrip() => StepUntil(BareExchange(1));

    [BenchmarkCategory("RoundTrip"), Benchmark]
    public void Stack_RoundTrip() => StackExchange(1);

    [BenchmarkCategory("Burst"), Benchmark(Baseline = true, OperationsPerInvoke = Burst)]
    public void Bare_Burst() => StepUntil(BareExchange(Burst));

    [BenchmarkCategory("Burst"), Benchmark(OperationsPerInvoke = Burst)]
    public void Stack_Burst() => StackExchange(Burst);

    private void StackExchange(int iCount)
    {
        int iTarget = m_iReceived + iCount;
        for (int i = 0; i < iCount; i++)
        {
            BuildMessage();
            m_net.SendMsg(false);
        }
        StepUntil(() => m_iReceived >= iTarget);
    }

    private async Task BareExchange(int iCount)
    {
        for (int i = 0; i < iCount; i++)
            await m_bare.SendAsync(m_baText, WebSocketMessageType.Text, true, CancellationToken.None);
        for (int i = 0; i < iCount; i++)
        {
            int iSize = 0;
            while (true)
            {
                ValueWebSocketReceiveResult r = await m_bare.ReceiveAsync(m_baRecv.AsMemory(iSize), CancellationToken.None);
                iSize += r.Count;
                if (r.EndOfMessage)
                    break;
            }
            if (iSize != m_baText.Length)
                throw new InvalidOperationException("echo of " + iSize + " bytes, sent " + m_baText.Length);
        }
    }

    private void StepUntil(Task task)
    {
        StepUntil(() => task.IsCompleted);
        task.GetAwaiter().GetResult();
    }

    // Frames of the game loop, each as soon as the sockets posted work.
    private void StepUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("no echo within 30 s");
            m_loop.SynchronizationContext.WaitForWork(TimeSpan.FromSeconds(1));
            m_loop.Step();
        }
    }
}
