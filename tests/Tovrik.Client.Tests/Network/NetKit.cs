using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using Dovanth5;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tovrik.Client.Tests.Content;
using Tovrik.Engine;
using Yorlan3;
using YLS_WebSocket;

namespace Tovrik.Client.Tests.Network;

/// <summary>A received message, copied out of the reused queue item.</summary>
internal sealed record Seen(int Act, int[] Ints, byte[] Chars, string[] Strs)
{
    public static Seen From(TYLMQMessage mq)
    {
        CYLMessage m = mq.Msg;
        return new Seen(
            m.Action,
            Enumerable.Range(0, m.IntCount).Select(m.GetInt).ToArray(),
            m.CharArray.AsSpan(0, m.CharCount).ToArray(),
            Enumerable.Range(0, m.StrCount).Select(m.GetString).ToArray());
    }
}

/// <summary>
/// A game server on 127.0.0.1, port 0: Kestrel's websockets with the transport's own connection
/// manager. It hands out a guest account, moves a guest's connection to the password's key and
/// then does only what the test tells it.
/// </summary>
internal sealed class NetPeer : IYLMsgHandler, IDisposable
{
    public const string DispatchKey = "dispatch-key-for-facade-tests";
    public const string GuestId = "GU+facade01";
    public const string GuestPw = "Pw-0f-the-Gue5t!";

    public readonly ConcurrentQueue<(uint Id, Seen Msg)> Items = new();
    private readonly ConcurrentQueue<uint> m_guests = new();
    private YLMSG.FN_SEND_MSG? m_fnSendMsg;
    private WebApplication? m_app;

    private NetPeer()
    {
    }

    public CWSConnManager Manager { get; private set; } = null!;

    public int Port { get; private set; }

    /// <summary>Refuse new websockets: a login started now never connects and stays under way.</summary>
    public volatile bool RefuseSockets;

    /// <summary>Called whenever the peer received something, from the server's threads.</summary>
    public Action? Changed { get; set; }

    /// <summary>Starts the server off the test thread, whose context may be the loop's.</summary>
    public static NetPeer Start() => Task.Run(StartAsync).GetAwaiter().GetResult();

    private static async Task<NetPeer> StartAsync()
    {
        var peer = new NetPeer();
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        WebApplication app = builder.Build();
        peer.m_app = app;
        app.UseWebSockets();
        CancellationToken stopping = app.Lifetime.ApplicationStopping;
        app.Run(async ctx =>
        {
            if (!ctx.WebSockets.IsWebSocketRequest || peer.RefuseSockets)
            {
                ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            using WebSocket ws = await ctx.WebSockets.AcceptWebSocketAsync();
            CWSConnManager manager = peer.Manager;
            var cws = new CYLWebSocket(null, null, stopping, CYLWebSocket.DEFAULT_BUFFER_SIZE)
            {
                OnRead = manager.OnWSRead,
                OnDisconnect = manager.OnWSDisonnect,
            };
            await cws.Accept(ws, ctx.Connection.RemoteIpAddress?.ToString() ?? "", manager.OnWSConnect);
        });
        await app.StartAsync();
        peer.Port = new Uri(app.Urls.First()).Port;
        peer.Manager = new CWSConnManager(null, null, YLMSG_CT.Blowfish16, YLUTIL.GetKeyFromString(DispatchKey), peer, peer.Port, false);
        return peer;
    }

    public int RecvMsg(TYLMQMessage mqMsg)
    {
        CYLMessage m = mqMsg.Msg;
        Items.Enqueue((mqMsg.uiID, Seen.From(mqMsg)));
        switch (m.Action)
        {
            case CYLWSLogin.CLSV_ConnectNewGuest:
                Send(mqMsg.uiID, CYLWSLogin.SVCL_NewGuest, strs: [GuestId, GuestPw]);
                break;
            case CYLWSLogin.CLSV_ConnectGuest:
                // The reply to the login already comes under the password's key.
                Send(mqMsg.uiID, YLMSG.YLMQ_SETKEY, chars: YLUTIL.GetKeyFromString(GuestPw));
                m_guests.Enqueue(mqMsg.uiID);
                break;
        }
        Changed?.Invoke();
        return 0;
    }

    public void SetFnSendMsg(YLMSG.FN_SEND_MSG? fnSendMsg) => m_fnSendMsg = fnSendMsg;

    public void Timer(object? obj)
    {
    }

    /// <summary>Connections logged in as the guest, oldest first.</summary>
    public uint[] Guests => [.. m_guests];

    public Seen[] Received(int iAct) => Items.Where(i => i.Msg.Act == iAct).Select(i => i.Msg).ToArray();

    public int Send(uint uiID, int iAct, int[]? ints = null, string[]? strs = null, byte[]? chars = null)
    {
        var mq = new TYLMQMessage { uiType = CWSConnManager.WSCONN_TYPE, uiID = uiID };
        mq.Msg.New(iAct);
        foreach (int i in ints ?? [])
            mq.Msg.AddInt(i);
        foreach (string s in strs ?? [])
            mq.Msg.AddString(s);
        if (chars is not null)
            mq.Msg.MemToChar(chars, 0, chars.Length);
        return m_fnSendMsg!(mq, false);
    }

    public void Close(uint uiID) => Send(uiID, YLMSG.YLMQ_CLOSE_CONN);

    public void Dispose() => Task.Run(async () =>
    {
        if (m_app is not null)
        {
            await m_app.StopAsync();
            await m_app.DisposeAsync();
        }
    }).GetAwaiter().GetResult();
}

/// <summary>The framework's stage state as the test sets it: a stage runs unless told otherwise.</summary>
internal sealed class TestStageHost : IDVStageHost
{
    public bool Stage = true;
    public string? Loading;
    public readonly List<Seen> StageSeen = [];

    public bool hasStage => Stage;

    public bool isStageLoading => !string.IsNullOrEmpty(Loading);

    public string? stageLoading => Loading;

    public void DispatchRead(TYLMQMessage cDispatchMsg) => StageSeen.Add(Seen.From(cDispatchMsg));
}

/// <summary>The facade with a look into its queue and a count of the probe answers it read.</summary>
public sealed class TestNetwork : CDVNetwork
{
    public int ProbeAnswers;

    /// <summary>Items waiting in the connection's queue; read by taking them out and putting them back in order.</summary>
    public int Queued()
    {
        if (m_DispatchClient is null)
            return 0;
        var items = new List<TYLMQMessage>();
        while (m_DispatchClient.PeekMsg() is { } item)
            items.Add(item);
        foreach (TYLMQMessage item in items)
            m_DispatchClient.RecvMsg(item);
        return items.Count;
    }

    public override int Recv_DPCL_NetQualityReturn(TYLMQMessage cDispatchMsg)
    {
        ProbeAnswers++;
        return base.Recv_DPCL_NetQualityReturn(cDispatchMsg);
    }
}

/// <summary>A main object whose before-stage hook pumps the network, as the app's does.</summary>
public sealed class NetMain : CDVMain
{
    public CDVNetwork? Net;
    public readonly List<string> Exceptions = [];

    public void SetStage(CDVStage? stage) => m_stageNow = stage;

    protected override void UpdateBeforeStage() => Net?.UpdateByMain();

    public override void SendException(string strErr) => Exceptions.Add(strErr);
}

/// <summary>
/// The client on a headless engine loop with a manual clock that moves only when told, its
/// facade logged in to a <see cref="NetPeer"/>. The loop's context is current on the test thread,
/// so websocket continuations run in the loop's frames.
/// </summary>
internal sealed class NetWorld : IDisposable
{
    // A safety net for real I/O only; no step waits on it for timed behaviour.
    private static readonly TimeSpan s_safety = TimeSpan.FromSeconds(15);

    private readonly TempFolder m_dir = new();
    private readonly SynchronizationContext? m_previous;
    private readonly TracedLines m_lines;

    public NetPeer Peer { get; }
    public ManualClock Clock { get; } = new();
    public EngineLoop Loop { get; }
    public NetMain Main { get; }
    public TestNetwork Net { get; }
    public TestStageHost Host { get; } = new();
    public readonly List<(int Result, string Msg)> Results = [];

    public NetWorld(NetPeer peer, bool bShowTrace = false)
    {
        Peer = peer;
        DOVANTH.ResetForTests();
        m_lines = new TracedLines();
        Loop = new EngineLoop(new EngineLoopOptions { Clock = Clock, DataPath = m_dir.Root, TargetFrameRate = 0 });
        Loop.LogExceptionsToStandardError = false;
        m_previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Loop.SynchronizationContext);
        peer.Changed = () => Loop.SynchronizationContext.Post(static _ => { }, null);

        Main = new SceneObject("Main").AddComponent<NetMain>();
        Main.m_bShowTraceLog = bShowTrace;
        DOVANTH.main = Main;
        Net = new SceneObject("NetworkSystem").AddComponent<TestNetwork>();
        Net.m_stageHost = Host;
        Net.Init(10000, "portal-key-for-facade-tests", NetPeer.DispatchKey, 30100, 16030, TPortalSelect.Fastest, 65001, false);
        Net.AddPortal("127.0.0.1", peer.Port);
        Net.SetLoginResultFunc((r, s) => Results.Add((r, s)));
        Main.Net = Net;
    }

    public string[] Lines => m_lines.All;

    /// <summary>Steps frames (no clock time passes) until <paramref name="done"/> holds, waiting for I/O between them.</summary>
    public void StepUntil(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            Loop.Step();
            if (done())
                return;
            TimeSpan left = s_safety - watch.Elapsed;
            if (left <= TimeSpan.Zero)
                throw new TimeoutException("the awaited I/O did not complete; last lines:\n" + string.Join("\n", Lines.TakeLast(15)));
            Loop.SynchronizationContext.WaitForWork(left < TimeSpan.FromMilliseconds(20) ? left : TimeSpan.FromMilliseconds(20));
        }
    }

    /// <summary>A new guest's login up to its hand-over; the connection's id on the peer.</summary>
    public uint LogIn()
    {
        int iGuests = Peer.Guests.Length;
        Net.ConnectNewGuest("TestDevice", "GU");
        StepUntil(() => Net.connectState == EDVNetworkConnect.DispatchComplete && Peer.Guests.Length > iGuests);
        return Peer.Guests[^1];
    }

    /// <summary>Sends from the peer and steps until the facade's queue holds <paramref name="iQueued"/> items.</summary>
    public void Arrive(uint uiID, int iQueued, params int[] ary_iAct)
    {
        foreach (int iAct in ary_iAct)
            Assert.True(Peer.Send(uiID, iAct, ints: [iAct]) > 0);
        StepUntil(() => Net.Queued() >= iQueued);
    }

    public void Dispose()
    {
        SynchronizationContext.SetSynchronizationContext(m_previous);
        Loop.Dispose();
        DOVANTH.ResetForTests();
        m_dir.Dispose();
    }
}

/// <summary>Every line given to the framework's trace and log from its making until the framework is reset.</summary>
internal sealed class TracedLines
{
    private readonly List<string> m_lines = [];

    public TracedLines() => DOVANTH.Traced += Add;

    // Lines come from I/O threads too.
    private void Add(string strLine)
    {
        lock (m_lines)
            m_lines.Add(strLine);
    }

    public string[] All
    {
        get
        {
            lock (m_lines)
                return [.. m_lines];
        }
    }
}
