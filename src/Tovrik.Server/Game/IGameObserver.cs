using Orleans.Concurrency;
using Orleans.Runtime;

namespace Tovrik.Server.Game;

/// <summary>A player's connection as grains see it: the match's messages and the notice of a newer login.</summary>
/// <remarks>One-way, so a slow or vanished connection never holds up a match.</remarks>
public interface IGameObserver : IGrainObserver
{
    [OneWay]
    void Push(GamePush push);

    /// <summary>The waiting player was paired: the match <paramref name="match"/> starts on <paramref name="silo"/>.</summary>
    [OneWay]
    void Matched(Guid match, SiloAddress silo);

    /// <summary>A newer connection of the same account took over; this one is told why (<paramref name="text"/>, in its player's language) and closed.</summary>
    [OneWay]
    void Kick(int iCode, ServerText text);
}
