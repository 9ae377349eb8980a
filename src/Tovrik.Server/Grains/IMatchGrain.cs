using Tovrik.Server.Game;

namespace Tovrik.Server.Grains;

/// <summary>One match: its questions, answers, phase timers and scores; pushes every step to its players.</summary>
public interface IMatchGrain : IGrainWithGuidKey
{
    /// <summary>Starts the match; with one player the computer opponent takes the second seat.</summary>
    Task Start(int iLevelId, MatchTicket[] players);

    /// <summary><c>CLSV_GameReady</c>: the player has loaded the match's assets.</summary>
    Task<bool> Ready(string strUserId);

    /// <summary>A <c>CLSV_GameCommand</c> of the player.</summary>
    Task<CommandOutcome> Command(string strUserId, int iCommand, int iArg);

    /// <summary>
    /// The player's connection is gone: the match goes on without waiting for it. Before the start,
    /// the player is left out of it.
    /// </summary>
    Task Leave(string strUserId);
}
