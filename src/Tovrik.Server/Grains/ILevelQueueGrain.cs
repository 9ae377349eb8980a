using Tovrik.Server.Game;

namespace Tovrik.Server.Grains;

/// <summary>The players waiting on one level, keyed by the level identifier.</summary>
public interface ILevelQueueGrain : IGrainWithIntegerKey
{
    /// <summary>Pairs the player with one already waiting, else waits; after the wait the computer opponent comes in.</summary>
    Task<WaitOutcome> Wait(MatchTicket ticket);

    /// <summary>
    /// Takes the player out of the queue if that connection still waits here. A connection paired
    /// a moment ago, before it heard of it, gets the match back (empty otherwise), to leave it.
    /// </summary>
    Task<Guid> Cancel(string strUserId, Guid session);

    /// <summary>The login id of the player waiting, or null (for checks and tests).</summary>
    Task<string?> WaitingUser();
}
