using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Orleans.Runtime;
using Yorlan3;
using YLS_WebSocket;

namespace Tovrik.Server.Session;

/// <summary>
/// The handler of the node's connection manager: one <see cref="GameSession"/> per open websocket,
/// created at its connect notice and ended at its disconnect notice. Only this node's connections
/// are held here; players and matches live in grains, on any node of the cluster.
/// </summary>
internal sealed class GameSocketHub : IYLMsgHandler
{
    private readonly ConcurrentDictionary<int, CYLWebSocket> m_dic_Sockets = new();
    private readonly ConcurrentDictionary<uint, GameSession> m_dic_Sessions = new();
    private readonly Func<int, GameSession> m_fnNewSession;
    private readonly ILogger m_log;
    private YLMSG.FN_SEND_MSG? m_fnSendMsg;

    public GameSocketHub(Func<GameSocketHub, int, GameSession> fnNewSession, ILogger log)
    {
        m_fnNewSession = id => fnNewSession(this, id);
        m_log = log;
    }

    public int SessionCount => m_dic_Sessions.Count;

    /// <summary>A node of the cluster is dead: every connection of this node checks what it held there.</summary>
    public void OnSiloDied(SiloAddress silo)
    {
        foreach (GameSession session in m_dic_Sessions.Values)
            session.SiloLost(silo);
    }

    /// <summary>Called before the socket's connect notice, so the session can close its socket gently.</summary>
    public void Register(CYLWebSocket ws) => m_dic_Sockets[ws.id] = ws;

    public int RecvMsg(TYLMQMessage mqMsg)
    {
        switch (mqMsg.Msg.Action)
        {
            case CWSConnManager.YLMQ_CONNECT:
            {
                // Counted once started (its login time running); the socket's next message comes after this returns.
                GameSession session = m_fnNewSession((int)mqMsg.uiID);
                session.Start();
                m_dic_Sessions[mqMsg.uiID] = session;
                return 0;
            }
            case CWSConnManager.YLMQ_DISCONNECT:
                m_dic_Sockets.TryRemove((int)mqMsg.uiID, out _);
                if (m_dic_Sessions.TryRemove(mqMsg.uiID, out GameSession? gone))
                    gone.OnDisconnected();
                return 0;
            default:
                return m_dic_Sessions.TryGetValue(mqMsg.uiID, out GameSession? s) ? s.Receive(mqMsg) : -1;
        }
    }

    public void SetFnSendMsg(YLMSG.FN_SEND_MSG? fnSendMsg) => m_fnSendMsg = fnSendMsg;

    public void Timer(object? obj)
    {
    }

    /// <summary>Encodes and queues a message (or runs a key command) on its connection.</summary>
    public int Send(TYLMQMessage mqMsg) => m_fnSendMsg?.Invoke(mqMsg, false) ?? 0;

    /// <summary>Closes a connection once what was queued for it has gone out.</summary>
    public void Close(int iSocketId)
    {
        if (m_dic_Sockets.TryGetValue(iSocketId, out CYLWebSocket? ws))
            ws.CloseSocketAfterSends();
    }

    public ILogger Log => m_log;
}
