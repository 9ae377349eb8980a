using Microsoft.Extensions.Logging;
using Orleans.Runtime;
using Orleans.Runtime.Placement;
using Tovrik.Server.Cluster;
using Tovrik.Server.Game;

namespace Tovrik.Server.Grains;

/// <summary>
/// One level's waiting queue. Two players waiting on the level are paired at once; a player left
/// alone for the wait gets the computer opponent. At most one player waits at a time.
/// </summary>
/// <remarks>
/// One queue per level in the whole cluster; it lives on the node of the player who woke it. A
/// match is placed on the node of the player whose arrival started it (the one who came second,
/// or the lone player), so a match lost with a node has lost at most one of its players' nodes.
/// Each player is told the match's node before it starts.
/// </remarks>
[Orleans.Placement.PreferLocalPlacement]
public sealed class LevelQueueGrain : Grain, ILevelQueueGrain
{
    private readonly GameRuntime m_runtime;
    private readonly SiloAddress m_node;
    private readonly ILogger<LevelQueueGrain> m_log;
    private MatchTicket? m_waiting;
    private IGrainTimer? m_timer;
    // The connections paired out of the wait by this queue, each with its match and when, for a
    // connection ending before it has heard; kept for the match's loading time.
    private readonly Dictionary<Guid, (Guid Match, long At)> m_dic_Paired = [];

    public LevelQueueGrain(GameRuntime runtime, ILocalSiloDetails local, ILogger<LevelQueueGrain> log)
    {
        m_runtime = runtime;
        m_node = local.SiloAddress;
        m_log = log;
    }

    private int LevelId => (int)this.GetPrimaryKeyLong();

    public Task<WaitOutcome> Wait(MatchTicket ticket)
    {
        if (m_waiting is { } other && other.UserId != ticket.UserId)
        {
            StopTimer();
            m_waiting = null;
            var match = Guid.NewGuid();
            Paired(other, match);
            other.Observer.Matched(match, ticket.Silo);
            _ = StartMatch(match, [other, ticket]);
            return Task.FromResult(new WaitOutcome { QueueSilo = m_node, Match = match, MatchSilo = ticket.Silo });
        }
        // A player who asks again (or from a new connection) keeps one place, with a new wait.
        StopTimer();
        m_waiting = ticket;
        m_timer = this.RegisterGrainTimer(OnWaitOver, ticket,
            new GrainTimerCreationOptions(TimeSpan.FromMilliseconds(m_runtime.Timings.AiWait), Timeout.InfiniteTimeSpan));
        return Task.FromResult(new WaitOutcome { QueueSilo = m_node });
    }

    public Task<Guid> Cancel(string strUserId, Guid session)
    {
        if (m_waiting is { } w && w.UserId == strUserId && w.SessionId == session)
        {
            StopTimer();
            m_waiting = null;
        }
        return Task.FromResult(m_dic_Paired.Remove(session, out (Guid Match, long At) paired) ? paired.Match : Guid.Empty);
    }

    private void Paired(MatchTicket ticket, Guid match)
    {
        long lNow = m_runtime.Clock.GetTimestamp();
        TimeSpan keep = TimeSpan.FromMilliseconds(m_runtime.Timings.Loading);
        foreach ((Guid session, (Guid _, long lAt)) in m_dic_Paired)
        {
            if (m_runtime.Clock.GetElapsedTime(lAt, lNow) > keep)
                m_dic_Paired.Remove(session);
        }
        m_dic_Paired[ticket.SessionId] = (match, lNow);
    }

    public Task<string?> WaitingUser() => Task.FromResult(m_waiting?.UserId);

    private Task OnWaitOver(MatchTicket ticket, CancellationToken ct)
    {
        if (!ReferenceEquals(m_waiting, ticket))
            return Task.CompletedTask;
        StopTimer();
        m_waiting = null;
        var match = Guid.NewGuid();
        Paired(ticket, match);
        ticket.Observer.Matched(match, ticket.Silo);
        _ = StartMatch(match, [ticket]);
        return Task.CompletedTask;
    }

    // On the node of the last ticket (a hint the placement honours while that node is in the cluster).
    // Outside the queue's turn, so that a node being lost holds up no other wait on the level; tried
    // again through the loss (a new activation is refused while the lost node holds its directory
    // entry), which a start may be, as it checks its phase.
    private async Task StartMatch(Guid match, MatchTicket[] players)
    {
        RequestContext.Set(IPlacementDirector.PlacementHintKey, players[^1].Silo);
        try
        {
            IMatchGrain grain = GrainFactory.GetGrain<IMatchGrain>(match);
            await GrainCalls.RetryAsync(() => grain.Start(LevelId, players), bIdempotent: true);
        }
        catch (Exception e)
        {
            // The players were told the match's node; if it is the one lost they queue again.
            m_log.LogError(e, "Level {Level}: match {Match} could not start", LevelId, match);
        }
    }

    private void StopTimer()
    {
        m_timer?.Dispose();
        m_timer = null;
    }
}
