using NUV_GamePK;
using Tovrik.Server.Game;
using Tovrik.Server.Grains;
using Tovrik.Server.Storage;

namespace Tovrik.Server.Session;

/// <summary>
/// Waiting on a level, the match's commands and pushes, and what a lost node or the end of the
/// connection means for them.
/// </summary>
internal sealed partial class GameSession
{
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
                Kick(PKDEF.ERR_DuplicateLogin, ServerText.DuplicateLogin);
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
            Send(PKLOBBY.SVCL_ShowSYSMSG, strs: [Text(ServerText.MatchLost)]);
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
}
