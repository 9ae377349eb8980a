using Orleans.Runtime;

namespace Tovrik.Server.Game;

/// <summary>A player waiting on a level: who, on which connection, and how to reach it.</summary>
[GenerateSerializer, Immutable]
public sealed class MatchTicket
{
    [Id(0)] public required string UserId { get; init; }
    [Id(1)] public Guid SessionId { get; init; }
    [Id(2)] public string Nickname { get; init; } = "";
    [Id(3)] public int Avatar { get; init; }
    [Id(4)] public int CharLevel { get; init; }
    [Id(5)] public required IGameObserver Observer { get; init; }

    /// <summary>The node holding the player's connection; a match placed for this player lives there.</summary>
    [Id(6)] public required SiloAddress Silo { get; init; }
}

/// <summary>Where a player's wait stands once the queue has taken it.</summary>
[GenerateSerializer, Immutable]
public sealed class WaitOutcome
{
    /// <summary>The node of the queue grain: when it is lost, the player queues again.</summary>
    [Id(0)] public required SiloAddress QueueSilo { get; init; }

    /// <summary>The match the player was paired into at once, or empty while the player waits.</summary>
    [Id(1)] public Guid Match { get; init; }

    [Id(2)] public SiloAddress? MatchSilo { get; init; }
}

/// <summary>The account's answer to a connection taking it over.</summary>
[GenerateSerializer, Immutable]
public sealed class AttachOutcome
{
    /// <summary>False when a newer connection holds the account (a connection attaching again after a node was lost).</summary>
    [Id(0)] public bool Accepted { get; init; }

    /// <summary>The node of the player grain: when it is lost, the connection attaches again.</summary>
    [Id(1)] public required SiloAddress Silo { get; init; }
}

/// <summary>What a player's command means for its connection once the match has answered it.</summary>
[GenerateSerializer, Immutable]
public sealed class CommandOutcome
{
    public const int Accepted = 0;
    public const int Refused = 1;

    /// <summary>The player left the match for the lobby.</summary>
    public const int ToLobby = 2;

    /// <summary>The player wants another match, on <see cref="LevelId"/>.</summary>
    public const int ToQueue = 3;

    [Id(0)] public int Kind { get; init; }
    [Id(1)] public int LevelId { get; init; }

    /// <summary>What the match pushed the caller while it served the command, in the same numbering as the observer's pushes.</summary>
    [Id(2)] public GamePush[] Pushes { get; init; } = [];

    public static readonly CommandOutcome OK = new() { Kind = Accepted };
    public static readonly CommandOutcome No = new() { Kind = Refused };
    public static readonly CommandOutcome Lobby = new() { Kind = ToLobby };
}
