using System.Collections.Concurrent;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Yorlan3;
using YLS_WebSocket;

namespace Tovrik.Protocol.Tests.Transport;

/// <summary>A received message or connection event, copied out of the reused item.</summary>
internal sealed record WireItem(uint Id, uint Type, int Act, int[] Ints, string[] Strs, byte[] Chars, string Key)
{
    public static WireItem From(TYLMQMessage mq, string strKey = "")
    {
        CYLMessage m = mq.Msg;
        return new WireItem(
            mq.uiID,
            mq.uiType,
            m.Action,
            Enumerable.Range(0, m.IntCount).Select(m.GetInt).ToArray(),
            Enumerable.Range(0, m.StrCount).Select(m.GetString).ToArray(),
            m.CharArray.AsSpan(0, m.CharCount).ToArray(),
            strKey);
    }

    public string Show() => Wire.Show((Act, Ints, Strs));
}

/// <summary>
/// A Kestrel websocket endpoint on 127.0.0.1, port 0, speaking the wire format through its own
/// connection manager, or running a raw script on the accepted websocket instead.
/// </summary>
internal sealed class WsPeer : IYLMsgHandler, IAsyncDisposable
{
    public const string DispatchLabel = "dispatch";

    public readonly RecLog Log = new();
    public readonly ConcurrentQueue<WireItem> Items = new();
    public readonly ConcurrentDictionary<int, CYLWebSocket> Sockets = new();
    // Which key each connection's decoder holds, by label, so that items show the key they came under.
    private readonly ConcurrentDictionary<uint, string> m_recvKey = new();
    private readonly SemaphoreSlim m_changed = new(0);
    private YLMSG.FN_SEND_MSG? m_fnSendMsg;
    private WebApplication? m_app;
    private int m_iTick;

    private WsPeer()
    {
    }

    public CWSConnManager Manager { get; private set; } = null!;

    public int Port { get; private set; }

    /// <summary>Set to the test's pump, so that a waiting test re-checks the peer's state.</summary>
    public Action? Changed { get; set; }

    /// <summary>Scripted answer to each item; runs on the server's threads.</summary>
    public Func<WsPeer, TYLMQMessage, int>? OnMessage { get; set; }

    public int Tick
    {
        get => Volatile.Read(ref m_iTick);
        set => Volatile.Write(ref m_iTick, value);
    }

    public static async Task<WsPeer> StartAsync(string strKey, Func<WebSocket, CancellationToken, Task>? raw = null, bool bDebug = false,
        WebSocketAcceptContext? accept = null)
    {
        var peer = new WsPeer();
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        WebApplication app = builder.Build();
        peer.m_app = app;
        app.UseWebSockets();
        CancellationToken stopping = app.Lifetime.ApplicationStopping;
        app.Run(async ctx =>
        {
            if (!ctx.WebSockets.IsWebSocketRequest)
            {
                ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            using WebSocket ws = await ctx.WebSockets.AcceptWebSocketAsync(accept ?? new WebSocketAcceptContext());
            if (raw is not null)
            {
                await raw(ws, stopping);
                return;
            }
            CWSConnManager manager = peer.Manager;
            var cws = new CYLWebSocket(null, peer.Log, stopping, CYLWebSocket.DEFAULT_BUFFER_SIZE)
            {
                OnRead = manager.OnWSRead,
                OnDisconnect = manager.OnWSDisonnect,
            };
            peer.Sockets[cws.id] = cws;
            await cws.Accept(ws, ctx.Connection.RemoteIpAddress?.ToString() ?? "", manager.OnWSConnect);
        });
        await app.StartAsync();
        peer.Port = new Uri(app.Urls.First()).Port;
        peer.Manager = new CWSConnManager(null, peer.Log, YLMSG_CT.Blowfish16, YLUTIL.GetKeyFromString(strKey), peer, peer.Port, bDebug)
        {
            fnTickCount = () => peer.Tick,
        };
        return peer;
    }

    public int RecvMsg(TYLMQMessage mqMsg)
    {
        Items.Enqueue(WireItem.From(mqMsg, m_recvKey.GetValueOrDefault(mqMsg.uiID, DispatchLabel)));
        try
        {
            return OnMessage?.Invoke(this, mqMsg) ?? 0;
        }
        finally
        {
            m_changed.Release();
            Changed?.Invoke();
        }
    }

    /// <summary>For tests that drive the peer without a client pump: waits for the peer's items, with a safety net.</summary>
    public async Task WaitUntilAsync(Func<bool> done)
    {
        while (!done())
        {
            if (!await m_changed.WaitAsync(TimeSpan.FromSeconds(15)))
                throw new TimeoutException("the awaited I/O did not complete");
        }
    }

    public void SetFnSendMsg(YLMSG.FN_SEND_MSG? fnSendMsg) => m_fnSendMsg = fnSendMsg;

    public void Timer(object? obj)
    {
    }

    public IEnumerable<WireItem> Of(uint uiID) => Items.Where(i => i.Id == uiID);

    public WireItem[] Messages(uint uiID) =>
        Of(uiID).Where(i => i.Act is not CWSConnManager.YLMQ_CONNECT and not CWSConnManager.YLMQ_DISCONNECT).ToArray();

    public uint FirstConnectionId => Items.First(i => i.Act == CWSConnManager.YLMQ_CONNECT).Id;

    /// <summary>Sends a message through the peer's manager; the result is the manager's.</summary>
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

    public void SetRecvKey(uint uiID, byte[] baKey, string strLabel)
    {
        Assert.Equal(0, Send(uiID, YLMSG.YLMQ_SETKEY_RECV, chars: baKey));
        m_recvKey[uiID] = strLabel;
    }

    public void SetKey(uint uiID, byte[] baKey, string strLabel)
    {
        Assert.Equal(0, Send(uiID, YLMSG.YLMQ_SETKEY, chars: baKey));
        m_recvKey[uiID] = strLabel;
    }

    /// <summary>Puts text on the wire as one websocket message, past the peer's encoder.</summary>
    public void SendRaw(uint uiID, string strText) => Sockets[(int)uiID].SendText(strText, true);

    public async ValueTask DisposeAsync()
    {
        if (m_app is not null)
        {
            await m_app.StopAsync();
            await m_app.DisposeAsync();
        }
    }
}

/// <summary>Encodes messages the way a peer puts them on the wire, with a fixed serial number so the bytes are stable.</summary>
internal static class Wire
{
    /// <summary>A message's content as one comparable line.</summary>
    public static string Show((int Act, int[] Ints, string[] Strs) m) =>
        m.Act + " [" + string.Join(",", m.Ints) + "] [" + string.Join("|", m.Strs) + "]";

    public static string Show(int iAct, int[] ints, string[] strs) => Show((iAct, ints, strs));

    public static byte[] Encode(string strKey, params (int Act, int[] Ints, string[] Strs)[] msgs)
    {
        var encoder = new CYLMessage();
        encoder.SetKey(YLMSG_CT.Blowfish16, YLUTIL.GetKeyFromString(strKey));
        var msg = new CYLMessage();
        var bytes = new List<byte>();
        byte[]? buf = new byte[CYLMessage.YLMSG_DefaultSize];
        foreach (var (act, ints, strs) in msgs)
        {
            msg.New(act);
            foreach (int i in ints)
                msg.AddInt(i);
            foreach (string s in strs)
                msg.AddString(s);
            int iLen = encoder.EncodeMsg(ref buf, msg, 1);
            Assert.True(iLen > 0);
            bytes.AddRange(buf.AsSpan(0, iLen).ToArray());
        }
        return bytes.ToArray();
    }
}
