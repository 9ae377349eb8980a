using System.Security.Cryptography;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using NUV_GamePK;
using Orleans.Runtime;
using Tovrik.Server.Cluster;
using Tovrik.Server.Game;
using Tovrik.Server.Grains;
using Tovrik.Server.Storage;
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
internal sealed class GameSession : IGameObserver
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
    private sealed record Kicked(int Code, string Text) : Work;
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

    public void Kick(int iCode, string strText) => m_work.Writer.TryWrite(new Kicked(iCode, strText));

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
                        Send(PKLOBBY.SVCL_ShowSYSMSG, strs: [k.Text]);
                        Send(PKLOBBY.YLMQ_SOCKETERROR, [k.Code], [k.Text]);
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

    private async Task NewGuest()
    {
        m_bNewGuest = true;
        for (int i = 0; i < NEW_GUEST_TRIES; i++)
        {
            string strLoginId = GuestNames.NewLoginId();
            var user = new StoredUser
            {
                UserId = GuestNames.Normalize(strLoginId),
                GuestKey = GuestNames.NewPassword(),
                Avatar = GuestNames.NewAvatar(),
                Nickname = GuestNames.NewNickname(),
                CharLevel = 1,
            };
            bool bCreated;
            try
            {
                bCreated = await Call(() => m_grains.GetGrain<IPlayerGrain>(user.UserId).CreateGuest(user));
            }
            catch (Exception e)
            {
                m_hub.Log.LogError(e, "Connection {Socket}: a new guest could not be stored", m_iSocketId);
                break;
            }
            if (bCreated)
            {
                m_hub.Log.LogInformation("Connection {Socket}: new guest {User}", m_iSocketId, user.UserId);
                Send(PKACT.SVCL_NewGuest, strs: [strLoginId, user.GuestKey]);
                return;
            }
        }
        // Still under the dispatch key: the client's login is waiting for its new id and reads this.
        Send(PKLOBBY.YLMQ_SOCKETERROR, [PKDEF.ERR_DBException], [ServerTexts.DatabaseError]);
        Close();
    }

    private async Task LoginGuest(string strLoginId)
    {
        StoredUser? user = null;
        string strUserId = GuestNames.Normalize(strLoginId);
        if (strLoginId.Length is > 0 and <= MAX_LOGIN_ID_LENGTH)
            user = await Call(() => m_grains.GetGrain<IPlayerGrain>(strUserId).GetAccount(), bIdempotent: true);
        if (user is null)
        {
            m_hub.Log.LogInformation("Connection {Socket}: unknown login id", m_iSocketId);
            // Only the dispatch key is known for an unknown id; a client already on its own key cannot read this.
            Send(PKLOBBY.YLMQ_SOCKETERROR, [PKDEF.ERR_LoginIDNotExist], [ServerTexts.LoginIdNotExist]);
            Close();
            return;
        }
        m_strUserId = strUserId;
        m_player = m_grains.GetGrain<IPlayerGrain>(strUserId);
        // The client switched its receive key before its request and its send key right after it.
        byte[] baKey = YLUTIL.GetKeyFromString(user.GuestKey);
        SendCommand(YLMSG.YLMQ_SETKEY, baKey);
        m_baChallenge = RandomNumberGenerator.GetBytes(CHALLENGE_LENGTH);
        Send(PKLOBBY.DPCL_ConnectOK, chars: m_baChallenge);
        m_state = State.Challenge;
    }

    private async Task CheckKey(byte[] baAnswer)
    {
        if (!CYLConnectChallenge.Check(m_baChallenge, m_settings.CheckKeyMask, baAnswer))
        {
            m_hub.Log.LogInformation("Connection {Socket}: wrong answer to the connect challenge", m_iSocketId);
            Refuse("wrong challenge answer");
            return;
        }
        m_selfRef = m_grains.CreateObjectReference<IGameObserver>(this);
        AttachOutcome attached = await Call(() => m_player!.Attach(m_session, m_selfRef, false), bIdempotent: true);
        m_playerSilo = attached.Silo;
        StoredUser user = (await Call(m_player!.GetAccount, bIdempotent: true))!;
        m_state = State.Lobby;
        m_loginTimer?.Dispose();
        Send(PKACT.SVCL_CharInfo, [user.Avatar, user.CharLevel], [user.Nickname]);
        Send(PKACT.SVCL_LobbyStart);
    }

    private async Task Lobby(WireMsg msg)
    {
        IPlayerGrain player = m_player!;
        switch (msg.Act)
        {
            case PKACT.CLSV_LobbyStartOK:
                if (!m_bWelcomed)
                {
                    m_bWelcomed = true;
                    // One system marquee: no player texts, one system text.
                    Send(PKLOBBY.LBCL_Marquee, [0, 1], [ServerTexts.Welcome]);
                }
                break;
            case PKLOBBY.CLDP_UserSetting:
                Send(PKLOBBY.LBCL_UserSetting, strs: [await Call(player.GetSettings, bIdempotent: true) ?? TextList.Encode(TextList.DefaultSettings)]);
                break;
            case PKLOBBY.CLDP_SaveUserSetting:
                string[]? items = TextList.Decode(msg.Strs[0]);
                if (items is null || !TextList.IsSettings(items))
                {
                    Error();
                    break;
                }
                await Call(() => player.SaveSettings(TextList.Encode(items)));
                break;
            case PKLOBBY.CLDP_NetQuality:
                Send(PKLOBBY.DPCL_NetQualityReturn, [msg.Ints[0]]);
                break;
            case PKLOBBY.CLDP_ExceptionReport:
                string strReport = msg.Strs[0];
                await Call(() => player.AddExceptionReport(strReport.Length > MAX_REPORT_LENGTH ? strReport[..MAX_REPORT_LENGTH] : strReport));
                break;
            case PKLOBBY.CLDP_Logout:
                Close();
                break;
            case PKACT.CLSV_SelectGame:
                await SelectGame(player, msg.Ints[0], msg.Ints[1]);
                break;
            case PKACT.CLSV_JoinGame:
                await JoinGame(player, msg.Ints[0], msg.Ints[1]);
                break;
            case PKACT.CLSV_WaitGame:
                if (m_iJoinedLevel <= 0 || InMatch || m_iWaitLevel > 0)
                {
                    Error();
                    break;
                }
                int iLevel = m_iJoinedLevel;
                m_iJoinedLevel = 0;
                await Queue(iLevel);
                break;
            case PKACT.CLSV_GameReady:
                if (!InMatch || !await MatchCall(m => m.Ready(m_strUserId)))
                    Error();
                break;
            case PKACT.CLSV_GameCommand:
                await GameCommand(msg.Ints[0], msg.Ints.Length > 1 ? msg.Ints[1] : -1);
                break;
            default:
                Error();
                break;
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

    private async Task SelectGame(IPlayerGrain player, int iGameNo, int iHardLevel)
    {
        if (iGameNo != (int)EGameNo.Tovrik || iHardLevel is < 0 or > GameCatalog.MAX_HARD_LEVELS)
        {
            Error();
            return;
        }
        if (iHardLevel == 0)
        {
            Send(await Call(player.GetMenu, bIdempotent: true));
            return;
        }
        foreach (WireMsg page in await Call(() => player.GetList(iHardLevel), bIdempotent: true))
            Send(page);
    }

    private async Task JoinGame(IPlayerGrain player, int iGameNo, int iLevelId)
    {
        if (InMatch || m_iWaitLevel > 0 || iGameNo != (int)EGameNo.Tovrik || !await Call(() => player.CanPlay(iLevelId), bIdempotent: true))
        {
            Send(PKACT.SVCL_JoinGameResult, [PKDEF.ERR_InvalidCommand]);
            return;
        }
        m_iJoinedLevel = iLevelId;
        Send(PKACT.SVCL_JoinGameResult, [0]);
    }

    private async Task Queue(int iLevelId, int iAttempt = 0)
    {
        m_iWaitLevel = iLevelId;
        m_queueSilo = null;
        m_pairedSilo = null;
        m_pairedMatch = Guid.Empty;
        WaitOutcome outcome;
        try
        {
            StoredUser user = (await Call(m_player!.GetAccount, bIdempotent: true))!;
            // A wait asked twice keeps one place: it may be tried again after a time-out.
            outcome = await Call(() => m_grains.GetGrain<ILevelQueueGrain>(iLevelId).Wait(new MatchTicket
            {
                UserId = m_strUserId,
                SessionId = m_session,
                Nickname = user.Nickname,
                Avatar = user.Avatar,
                CharLevel = user.CharLevel,
                Observer = m_selfRef!,
                Silo = m_nodes.LocalSilo,
            }), bIdempotent: true);
        }
        catch (Exception e)
        {
            // The queue (or the match it started) is out of reach, its node being lost: where the wait
            // stands is unknown. The node's loss queues the player again, and so does a retry shortly,
            // for a loss the cluster already knew of before its directory did.
            m_hub.Log.LogWarning("Connection {Socket}: waiting on level {Level} failed: {Error}", m_iSocketId, iLevelId, e.Message);
            if (iAttempt < WAIT_RETRIES)
                _ = Task.Delay(WAIT_RETRY_DELAY).ContinueWith(_ => m_work.Writer.TryWrite(new WaitAgain(iLevelId, iAttempt + 1)), TaskScheduler.Default);
            return;
        }
        if (m_iWaitLevel != iLevelId || InMatch)
            return;
        m_queueSilo = outcome.QueueSilo;
        m_pairedSilo ??= outcome.MatchSilo;
        if (m_pairedMatch == Guid.Empty)
            m_pairedMatch = outcome.Match;
    }

    // What this connection held on a dead node: the account (attach again), the queue or a match not
    // yet entered (queue again), or the match itself (over: the player is told and goes to the lobby).
    private async Task OnNodeLost(SiloAddress silo)
    {
        if (silo.Equals(m_playerSilo))
        {
            AttachOutcome? attached = null;
            try
            {
                attached = await Call(() => m_player!.Attach(m_session, m_selfRef!, true), bIdempotent: true);
            }
            catch (Exception e)
            {
                m_hub.Log.LogWarning("Connection {Socket}: could not attach again: {Error}", m_iSocketId, e.Message);
            }
            if (attached is { Accepted: false })
            {
                Kick(PKDEF.ERR_DuplicateLogin, ServerTexts.DuplicateLogin);
                return;
            }
            m_playerSilo = attached?.Silo;
        }
        if (InMatch && silo.Equals(m_matchSilo))
        {
            m_hub.Log.LogInformation("Connection {Socket}: match {Match} was lost with its node", m_iSocketId, m_match);
            LeaveMatch();
            // The lobby first: it closes any dialog, and the notice then stays on screen.
            Send(PKACT.SVCL_LobbyStart);
            Send(PKLOBBY.SVCL_ShowSYSMSG, strs: [ServerTexts.MatchLost]);
            return;
        }
        bool bWaitLost = m_pairedSilo is not null ? silo.Equals(m_pairedSilo) : m_queueSilo is null || silo.Equals(m_queueSilo);
        if (!InMatch && m_iWaitLevel > 0 && bWaitLost)
        {
            m_hub.Log.LogInformation("Connection {Socket}: the wait on level {Level} was lost with its node, queued again", m_iSocketId, m_iWaitLevel);
            await Queue(m_iWaitLevel);
        }
    }

    private async Task GameCommand(int iCommand, int iArg)
    {
        if (!InMatch)
        {
            Error();
            return;
        }
        CommandOutcome outcome = await MatchCall(m => m.Command(m_strUserId, iCommand, iArg));
        // The command's own pushes come with its answer, in the match's numbering.
        foreach (GamePush push in outcome.Pushes)
            OnPush(push);
        switch (outcome.Kind)
        {
            case CommandOutcome.Refused:
                Error();
                break;
            case CommandOutcome.ToLobby:
                LeaveMatch();
                Send(PKACT.SVCL_LobbyStart);
                break;
            case CommandOutcome.ToQueue:
                LeaveMatch();
                if (await Call(() => m_player!.CanPlay(outcome.LevelId), bIdempotent: true))
                    await Queue(outcome.LevelId);
                else
                    Send(PKACT.SVCL_LobbyStart);
                break;
        }
    }

    private void LeaveMatch()
    {
        m_dic_Streams.Remove(m_match);
        m_match = Guid.Empty;
        m_matchSilo = null;
    }

    private void OnPush(GamePush push)
    {
        if (!m_dic_Streams.TryGetValue(push.MatchId, out MatchStream? stream))
        {
            // A push of a match this connection has left waits for a first push that never comes: dropped.
            stream = new MatchStream();
            m_dic_Streams[push.MatchId] = stream;
        }
        if (push.Seq < stream.Next)
            return;
        if (push.Seq == stream.Next && stream.Early.Count == 0)
        {
            // In order, as nearly always: no reordering needed.
            stream.Next++;
            Deliver(push);
            return;
        }
        stream.Early[push.Seq] = push;
        while (stream.Early.Remove(stream.Next, out GamePush? next))
        {
            stream.Next++;
            Deliver(next);
        }
    }

    private void Deliver(GamePush push)
    {
        if (push.Seq == 0 && InMatch && push.MatchId != m_match)
        {
            // A second match for one wait (queued again while a pairing was on its way): only the first is played.
            m_hs_Ignored.Add(push.MatchId);
            _ = CleanUpStep(() => m_grains.GetGrain<IMatchGrain>(push.MatchId).Leave(m_strUserId));
        }
        if (m_hs_Ignored.Contains(push.MatchId))
            return;
        if (push.Seq == 0)
        {
            // The first push of a match carries SVCL_EnterGame: the wait is over.
            m_match = push.MatchId;
            m_matchSilo = push.Silo;
            m_iWaitLevel = 0;
            m_queueSilo = null;
            m_pairedSilo = null;
            m_pairedMatch = Guid.Empty;
            if (m_nodes.IsDead(push.Silo))
                SiloLost(push.Silo!);
        }
        foreach (WireMsg msg in push.Msgs)
            Send(msg);
        if (push.Ended && m_match == push.MatchId)
            LeaveMatch();
    }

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
        Send(PKLOBBY.YLMQ_SOCKETERROR, [PKDEF.ERR_TooManyErrors], [ServerTexts.TooManyErrors]);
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

    private void Send(WireMsg msg)
    {
        msg.WriteTo(m_send.Msg);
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
