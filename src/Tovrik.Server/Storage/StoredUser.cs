namespace Tovrik.Server.Storage;

/// <summary>One account: a guest's login id (lower case), its password, avatar, nickname, character level and diamonds.</summary>
[GenerateSerializer, Immutable]
public sealed record StoredUser
{
    [Id(0)] public required string UserId { get; init; }

    /// <summary>The guest password; the connection key is derived from it, so it is kept as given.</summary>
    [Id(1)] public required string GuestKey { get; init; }

    [Id(2)] public int Avatar { get; init; }
    [Id(3)] public string Nickname { get; init; } = "";
    [Id(4)] public int CharLevel { get; init; } = 1;

    /// <summary>Every match's reward, added up.</summary>
    [Id(5)] public int Diamonds { get; init; }
}
