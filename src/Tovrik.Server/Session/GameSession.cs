using System.Threading.Channels;
using NUV_GamePK;
using Tovrik.Server.Cluster;
using Tovrik.Server.Game;
using Tovrik.Server.Grains;
using Yorlan3;
using YLS_WebSocket;

namespace Tovrik.Server.Session;

/// <summary>
/// One websocket connection: turns its messages into grain calls, one at a time in arrival order,
/// and the match's pushes into messages. Received messages, pushes and the connection's end all
/// pass through one queue, so everything this connection sends keeps its order.
/// </summary>
/// <remarks>
/// The account, the queue and the match it talks to may live on other nodes. The connection knows
/// each one's node; when that node is declared dead it attaches again, queues again, or ends the
/// lost match for the player with a message and the lobby.
///
/// The queue runs its reader on the writer's thread when the session is idle (synchronous
/// continuations): a message goes from the socket's receive loop to its grain call without a hop
/// through the thread pool, which under load is where the waiting is.
/// </remarks>
internal sealed partial class GameSession : IGameObserver
{
    public const int CHALLENGE_LENGTH = 8;
    public const int MAX_LOGIN_ID_LENGTH = 64;
    public const int MAX_REPORT_LENGTH = 16000;

    /// <summary>A wait whose queue was out of reach is tried again this often, this many times (the cluster catching up with a lost node).</summary>
    public static readonly TimeSpan WAIT_RETRY_DELAY = TimeSpan.FromMilliseconds(500);
    public const int WAIT_RETRIES = 60;
    private const int NEW_GUEST_TRIES = 5;

    private enum State { Connected, Challenge, Lobby, Closed }

    private abstract record Work;
    private sealed record Received(WireMsg Msg) : Work;
    private sealed record Pushed(GamePush Push) : Work;
    private sealed record Kicked(int Code, ServerText Text) : Work;
    private sealed record Paired(Guid Match, SiloAddress Silo) : Work;
    private sealed record NodeLost(SiloAddress Silo) : Work;
    private sealed record WaitAgain(int Level, int Attempt) : Work;
    private sealed record LoginOver : Work;
    private sealed record Disconnected : Work;

    // Pushes of one match, put back in order.
    private sealed class MatchStream
    {
        public int Next;
        public readonly SortedDictionary<int, GamePush> Early = [];
    }

    private readonly GameSocketHub m_hub;
    private readonly IGrainFactory m_grains;
    private readonly SiloWatch m_nodes;
    private readonly ServerSettings m_settings;
    private readonly int m_iSocketId;
    private readonly Channel<Work> m_work = Channel.CreateUnbounded<Work>(new UnboundedChannelOptions { SingleReader = true, AllowSynchronousContinuations = true });
    private readonly TYLMQMessage m_send = new();
    private readonly MessageBudget m_budget;
    private readonly Dictionary<Guid, MatchStream> m_dic_Streams = [];
    private readonly HashSet<Guid> m_hs_Ignored = [];
    private readonly Guid m_session = Guid.NewGuid();
    private volatile bool m_bRefusing;
    private volatile bool m_bDisconnected;
    private State m_state = State.Connected;
    private bool m_bNewGuest;
    private byte[] m_baChallenge = [];
    private string m_strUserId = "";
    private IPlayerGrain? m_player;
    private IGameObserver? m_selfRef;
    private int m_iErrors;
    private bool m_bWelcomed;
    private ServerLanguage m_eLanguage = ServerLanguage.Both;
    private int m_iJoinedLevel;
    private int m_iWaitLevel;
    private Guid m_match;
    // The match this wait was paired into, until its first push makes it the connection's match.
    private Guid m_pairedMatch;
    private ITimer? m_loginTimer;
    private SiloAddress? m_playerSilo;
    private SiloAddress? m_queueSilo;
    private SiloAddress? m_pairedSilo;
    private SiloAddress? m_matchSilo;

    public GameSession(GameSocketHub hub, IGrainFactory grains, SiloWatch nodes, ServerSettings settings, int iSocketId)
    {
        m_hub = hub;
        m_grains = grains;
        m_nodes = nodes;
        m_settings = settings;
        m_iSocketId = iSocketId;
        m_budget = new MessageBudget(settings.MessagesPerSecond, settings.MessageBurst);
        m_send.uiType = CWSConnManager.WSCONN_TYPE;
        m_send.uiID = (uint)iSocketId;
    }

    public void Start()
    {
        m_loginTimer = m_settings.Clock.CreateTimer(_ => m_work.Writer.TryWrite(new LoginOver()), null, m_settings.LoginTimeout, Timeout.InfiniteTimeSpan);
        _ = Task.Run(RunAsync);
    }

    /// <summary>From the socket's receive loop: takes the message out of the reused item and queues it.</summary>
    public int Receive(TYLMQMessage mqMsg)
    {
        if (m_bRefusing)
            return 0;
        if (!m_budget.Take())
        {
            // A flood: one refusal, then the connection goes; nothing it sent after is looked at.
            m_bRefusing = true;
            m_hub.Log.LogWarning("Connection {Socket}: message budget spent, closing", m_iSocketId);
            var mq = new TYLMQMessage { uiType = CWSConnManager.WSCONN_TYPE, uiID = (uint)m_iSocketId };
            mq.Msg.New(PKLOBBY.YLMQ_BADMESSAGE);
            m_hub.Send(mq);
            m_hub.Close(m_iSocketId);
            return 0;
        }
        m_work.Writer.TryWrite(new Received(WireMsg.From(mqMsg.Msg)));
        return 0;
    }

    public void OnDisconnected()
    {
        m_bDisconnected = true;
        m_work.Writer.TryWrite(new Disconnected());
    }

    public void Push(GamePush push) => m_work.Writer.TryWrite(new Pushed(push));

    public void Kick(int iCode, ServerText text) => m_work.Writer.TryWrite(new Kicked(iCode, text));

    public void Matched(Guid match, SiloAddress silo) => m_work.Writer.TryWrite(new Paired(match, silo));

    /// <summary>From the node's membership watch: <paramref name="silo"/> is declared dead.</summary>
    public void SiloLost(SiloAddress silo) => m_work.Writer.TryWrite(new NodeLost(silo));

    private async Task RunAsync()
    {
        await foreach (Work work in m_work.Reader.ReadAllAsync())
        {
            try
            {
                switch (work)
                {
                    case Received r when m_state != State.Closed && !m_bRefusing:
                        await OnMessage(r.Msg);
                        break;
                    case Pushed p when m_state == State.Lobby:
                        OnPush(p.Push);
                        break;
                    case Kicked k when m_state != State.Closed:
                        Send(PKLOBBY.SVCL_ShowSYSMSG, strs: [Text(k.Text)]);
                        Send(PKLOBBY.YLMQ_SOCKETERROR, [k.Code], [Text(k.Text)]);
                        Close();
                        break;
                    case Paired p when m_state == State.Lobby && m_iWaitLevel > 0 && !InMatch:
                        m_pairedSilo = p.Silo;
                        m_pairedMatch = p.Match;
                        if (m_nodes.IsDead(p.Silo))
                            await Queue(m_iWaitLevel);
                        break;
                    case NodeLost n when m_state == State.Lobby && !m_bRefusing:
                        await OnNodeLost(n.Silo);
                        break;
                    case WaitAgain w when m_state == State.Lobby && m_iWaitLevel == w.Level && m_queueSilo is null && m_pairedSilo is null && !InMatch:
                        await Queue(w.Level, w.Attempt);
                        break;
                    case LoginOver when m_state is State.Connected or State.Challenge && !m_bRefusing:
                        // A connection that does not log in holds a socket and a session for nothing.
                        m_hub.Log.LogInformation("Connection {Socket}: no login within {Seconds} s, closing", m_iSocketId, m_settings.LoginTimeout.TotalSeconds);
                        Close();
                        break;
                    case Disconnected:
                        m_state = State.Closed;
                        m_loginTimer?.Dispose();
                        await CleanUp();
                        m_work.Writer.TryComplete();
                        return;
                }
            }
            catch (Exception e) when (work is Received)
            {
                // A message that does not fit its action (too few fields, a failed call) counts as an error.
                m_hub.Log.LogInformation("Connection {Socket}: {Act} failed: {Error}", m_iSocketId, ((Received)work).Msg.Act, e.Message);
                Error();
            }
            catch (Exception e)
            {
                m_hub.Log.LogWarning(e, "Connection {Socket}: {Work} failed", m_iSocketId, work.GetType().Name);
            }
        }
    }

    private async Task OnMessage(WireMsg msg)
    {
        switch (m_state)
        {
            case State.Connected when msg.Act == PKACT.CLSV_ConnectNewGuest && !m_bNewGuest:
                await NewGuest();
                return;
            case State.Connected when msg.Act == PKACT.CLSV_ConnectGuest:
                try
                {
                    await LoginGuest(msg.Strs.Length > 0 ? msg.Strs[0] : "");
                }
                catch (Exception e)
                {
                    // The account is out of reach for now (its node is being lost): the client logs in again.
                    m_hub.Log.LogWarning("Connection {Socket}: login failed: {Error}", m_iSocketId, e.Message);
                    Close();
                }
                return;
            case State.Connected:
                Refuse("before login");
                return;
            case State.Challenge when msg.Act == PKLOBBY.CLDP_CheckKey:
                try
                {
                    await CheckKey(msg.Chars);
                }
                catch (Exception e)
                {
                    m_hub.Log.LogWarning("Connection {Socket}: login failed: {Error}", m_iSocketId, e.Message);
                    Close();
                }
                return;
            case State.Challenge when msg.Act is PKLOBBY.CLDP_NetQuality or PKLOBBY.CLDP_ExceptionReport:
                await Lobby(msg);
                return;
            case State.Challenge:
                Refuse("before the connect challenge was answered");
                return;
            case State.Lobby:
                await Lobby(msg);
                return;
        }
    }

    private bool InMatch => m_match != Guid.Empty;

    // A call to the match, tried again through a node's loss unless the match's own node is the one lost.
    private Task<T> MatchCall<T>(Func<IMatchGrain, Task<T>> fnCall)
    {
        IMatchGrain match = m_grains.GetGrain<IMatchGrain>(m_match);
        SiloAddress? silo = m_matchSilo;
        return Call(() => fnCall(match), () => !m_nodes.IsDead(silo));
    }

    // A grain call tried again through a node's loss while this connection is open.
    private Task<T> Call<T>(Func<Task<T>> fnCall, Func<bool>? fnGoOn = null, bool bIdempotent = false) =>
        GrainCalls.RetryAsync(fnCall, () => !m_bDisconnected && (fnGoOn?.Invoke() ?? true), bIdempotent);

    private Task Call(Func<Task> fnCall) => GrainCalls.RetryAsync(fnCall, () => !m_bDisconnected);

    // Each step on its own: one grain out of reach (its node lost) does not keep the others from hearing.
    private async Task CleanUp()
    {
        Guid paired = m_pairedMatch;
        if (m_iWaitLevel > 0)
        {
            // A pairing that came just before the connection ended may not have reached it: the queue knows.
            ILevelQueueGrain queue = m_grains.GetGrain<ILevelQueueGrain>(m_iWaitLevel);
            await CleanUpStep(async () =>
            {
                Guid late = await queue.Cancel(m_strUserId, m_session);
                if (paired == Guid.Empty)
                    paired = late;
            });
        }
        if (InMatch)
            await CleanUpStep(() => m_grains.GetGrain<IMatchGrain>(m_match).Leave(m_strUserId), () => !m_nodes.IsDead(m_matchSilo));
        else if (paired != Guid.Empty)
        {
            // Paired but not yet entered: the match leaves this player out instead of waiting for it to load.
            await CleanUpStep(() => m_grains.GetGrain<IMatchGrain>(paired).Leave(m_strUserId), () => !m_nodes.IsDead(m_pairedSilo));
        }
        if (m_player is not null)
            await CleanUpStep(() => m_player.Detach(m_session));
        if (m_selfRef is not null)
            m_grains.DeleteObjectReference<IGameObserver>(m_selfRef);
    }

    private async Task CleanUpStep(Func<Task> fnStep, Func<bool>? fnGoOn = null)
    {
        try
        {
            await GrainCalls.RetryAsync(fnStep, fnGoOn);
        }
        catch (Exception e)
        {
            m_hub.Log.LogWarning("Connection {Socket}: clean-up step failed: {Error}", m_iSocketId, e.Message);
        }
    }

    // A command out of turn or out of range: counted; past the limit the connection goes.
    private void Error()
    {
        if (++m_iErrors <= PKDEF.MAX_ERR_COUNT)
            return;
        m_hub.Log.LogInformation("Connection {Socket}: too many errors, closing", m_iSocketId);
        Send(PKLOBBY.YLMQ_SOCKETERROR, [PKDEF.ERR_TooManyErrors], [Text(ServerText.TooManyErrors)]);
        Refuse("too many errors");
    }

    private void Refuse(string strWhy)
    {
        m_hub.Log.LogInformation("Connection {Socket}: refused, {Why}", m_iSocketId, strWhy);
        Send(PKLOBBY.YLMQ_BADMESSAGE);
        Close();
    }

    private void Close()
    {
        m_bRefusing = true;
        m_hub.Close(m_iSocketId);
    }

    // A text of the server's own in the language this connection's player named (both until then).
    private string Text(ServerText id) => ServerTexts.Get(id, m_eLanguage);

    private void Send(WireMsg msg)
    {
        msg.WriteTo(m_send.Msg, m_eLanguage);
        m_hub.Send(m_send);
    }

    private void Send(int iAct, int[]? ints = null, string[]? strs = null, byte[]? chars = null)
    {
        CYLMessage m = m_send.Msg;
        m.New(iAct);
        foreach (int i in ints ?? [])
            m.AddInt(i);
        foreach (string s in strs ?? [])
            m.AddString(s);
        if (chars is not null)
            m.MemToChar(chars, 0, chars.Length);
        m_hub.Send(m_send);
    }

    private void SendCommand(int iAct, byte[] baKey)
    {
        m_send.Msg.New(iAct);
        m_send.Msg.MemToChar(baKey, 0, baKey.Length);
        m_hub.Send(m_send);
    }
}
