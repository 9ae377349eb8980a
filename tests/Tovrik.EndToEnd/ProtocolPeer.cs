using NUV_GamePK;
using Tovrik.Engine;
using Yorlan3;
using YLS_WebSocket;

namespace Tovrik.EndToEnd;

/// <summary>
/// A second player in the same process, speaking the protocol itself (the engine runs one client
/// per process): the real guest login and challenge answer, then the lobby and the match by hand.
/// It runs in the client's frames (its <see cref="Pump"/> component), so its socket continuations
/// come back on the loop like the client's own.
/// </summary>
internal sealed class ProtocolPeer
{
    private readonly GameWorld m_world;
    private readonly CYLWSLogin m_login;
    private CDVWSClient? m_client;
    private uint m_uiType, m_uiId;
    private bool m_bStarted;

    public ProtocolPeer(GameWorld world)
    {
        m_world = world;
        m_login = new CYLWSLogin(null, null, 10000, TPortalSelect.Random, "portal-key", PKDEF.DEFAULT_CONNECT_KEY);
        m_login.AddPortal("127.0.0.1", world.Server.Port);
    }

    /// <summary>Whether question i (from 0) is answered right.</summary>
    public Func<int, bool> Right { get; set; } = _ => true;

    /// <summary>The level it joins once it is in the lobby; 0 stays in the lobby.</summary>
    public int LevelToJoin { get; set; }

    /// <summary>A display name and avatar it asks for once it is in the lobby; null keeps the guest's.</summary>
    public (string Name, int Avatar)? Profile { get; set; }

    public string Nickname { get; private set; } = "";
    public int Questions { get; private set; }
    public List<int> Picked { get; } = [];
    public bool InLobby { get; private set; }
    public bool Finished { get; private set; }

    public void Attach(GameClient c)
    {
        var go = new SceneObject("ProtocolPeer");
        go.KeepAcrossSceneLoads();
        go.AddComponent<Pump>().Peer = this;
    }

    /// <summary>Asks to play <see cref="LevelToJoin"/> now (it is in the lobby already).</summary>
    public void JoinNow() => m_bJoinNow = true;

    private bool m_bJoinNow;

    private void Frame()
    {
        if (m_bJoinNow && m_client is not null)
        {
            m_bJoinNow = false;
            Send(PKACT.CLSV_JoinGame, [(int)EGameNo.Tovrik, LevelToJoin]);
        }
        if (!m_bStarted)
        {
            m_bStarted = true;
            m_login.LoginNewGuest("TestDevice", "GU", (_, _) => { }, (client, type, id) =>
            {
                m_client = client;
                m_uiType = type;
                m_uiId = id;
            });
        }
        m_login.OnTimer();
        if (m_client is null)
            return;
        while (m_client.PeekMsg() is { } mq)
            On(mq.Msg);
    }

    private void On(CYLMessage m)
    {
        switch (m.Action)
        {
            case PKLOBBY.DPCL_ConnectOK:
                var answer = new byte[m.CharCount];
                CYLConnectChallenge.Answer(m.CharArray.AsSpan(0, m.CharCount), CYLConnectChallenge.DEFAULT_MASK, answer);
                Send(PKLOBBY.CLDP_CheckKey, [], answer);
                break;
            case PKACT.SVCL_CharInfo:
                Nickname = m.GetString(0);
                break;
            case PKACT.SVCL_LobbyStart:
                Send(PKACT.CLSV_LobbyStartOK, []);
                if (Profile is { } profile)
                    Send(PKEXT.CLSV_SetProfile, [profile.Avatar], strs: [profile.Name]);
                InLobby = true;
                if (LevelToJoin > 0)
                    Send(PKACT.CLSV_JoinGame, [(int)EGameNo.Tovrik, LevelToJoin]);
                break;
            case PKACT.SVCL_JoinGameResult when m.GetInt(0) >= 0:
                Send(PKACT.CLSV_WaitGame, []);
                break;
            case PKACT.SVCL_EnterGame:
                Send(PKACT.CLSV_GameReady, []);
                break;
            case PKACT.SVCL_GameStart:
                Send(PKACT.CLSV_GameCommand, [GCMD.Next]);
                break;
            case PKACT.SVCL_GameAction:
                OnAction(m);
                break;
        }
    }

    private void OnAction(CYLMessage m)
    {
        switch (m.GetInt(0))
        {
            case GACT.Question:
                var q = PKQuestion.Read(m);
                int correct = Array.IndexOf(q.ary_strAns, m_world.AnswerOf(q));
                int pick = Right(Questions) ? correct : (correct + 1) % 4;
                Questions++;
                Picked.Add(pick);
                Send(PKACT.CLSV_GameCommand, [GCMD.Answer, pick]);
                break;
            case GACT.GameFinish or GACT.AnsRecords:
                Send(PKACT.CLSV_GameCommand, [GCMD.Next]);
                break;
            case GACT.GameResult:
                Finished = true;
                break;
        }
    }

    private void Send(int iAct, int[] ints, byte[]? chars = null, string[]? strs = null)
    {
        var mq = new TYLMQMessage { uiType = m_uiType, uiID = m_uiId };
        mq.Msg.New(iAct);
        foreach (int i in ints)
            mq.Msg.AddInt(i);
        foreach (string str in strs ?? [])
            mq.Msg.AddString(str);
        if (chars is not null)
            mq.Msg.MemToChar(chars, 0, chars.Length);
        m_client?.SendMsg(mq, false);
    }

    /// <summary>Runs the peer once per frame of the client's loop.</summary>
    public sealed class Pump : Component
    {
        public ProtocolPeer? Peer;

        protected override void Update() => Peer?.Frame();
    }
}
