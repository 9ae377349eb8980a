using Orleans.Runtime;

namespace Tovrik.Server.Game;

/// <summary>
/// Messages a match sends one player, numbered per player and match so the session keeps their
/// order whatever order the calls arrive in.
/// </summary>
[GenerateSerializer, Immutable]
public sealed class GamePush
{
    [Id(0)] public Guid MatchId { get; init; }

    /// <summary>0 for the match's first push to this player (the one with <c>SVCL_EnterGame</c>), then 1, 2, ...</summary>
    [Id(1)] public int Seq { get; init; }

    [Id(2)] public WireMsg[] Msgs { get; init; } = [];

    /// <summary>The player's part in the match is over after these messages.</summary>
    [Id(3)] public bool Ended { get; init; }

    /// <summary>The node the match lives on: when it is lost, so is the match.</summary>
    [Id(4)] public SiloAddress? Silo { get; init; }
}
