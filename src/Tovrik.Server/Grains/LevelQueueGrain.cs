using Tovrik.Server.Game;

namespace Tovrik.Server.Grains;

/// <summary>
/// One level's waiting queue. Two players waiting on the level are paired at once; a player left
/// alone for the wait gets the computer opponent. At most one player waits at a time.
/// </summary>
public sealed class LevelQueueGrain : Grain, ILevelQueueGrain
{
    private readonly GameRuntime m_runtime;
    private MatchTicket? m_waiting;
    private IGrainTimer? m_timer;

    public LevelQueueGrain(GameRuntime runtime) => m_runtime = runtime;

    private int LevelId => (int)this.GetPrimaryKeyLong();

    public async Task Wait(MatchTicket ticket)
    {
        if (m_waiting is { } other && other.UserId != ticket.UserId)
        {
            StopTimer();
            m_waiting = null;
            await StartMatch([other, ticket]);
            return;
        }
        // A player who asks again (or from a new connection) keeps one place, with a new wait.
        StopTimer();
        m_waiting = ticket;
        m_timer = this.RegisterGrainTimer(OnWaitOver, ticket,
            new GrainTimerCreationOptions(TimeSpan.FromMilliseconds(m_runtime.Timings.AiWait), Timeout.InfiniteTimeSpan));
    }

    public Task Cancel(string strUserId, Guid session)
    {
        if (m_waiting is { } w && w.UserId == strUserId && w.SessionId == session)
        {
            StopTimer();
            m_waiting = null;
        }
        return Task.CompletedTask;
    }

    private async Task OnWaitOver(MatchTicket ticket, CancellationToken ct)
    {
        if (!ReferenceEquals(m_waiting, ticket))
            return;
        StopTimer();
        m_waiting = null;
        await StartMatch([ticket]);
    }

    private Task StartMatch(MatchTicket[] players) =>
        GrainFactory.GetGrain<IMatchGrain>(Guid.NewGuid()).Start(LevelId, players);

    private void StopTimer()
    {
        m_timer?.Dispose();
        m_timer = null;
    }
}
