namespace Tovrik.Server;

/// <summary>The settings the connections need, taken from the options at start.</summary>
internal sealed class ServerSettings
{
    public byte CheckKeyMask { get; init; }
    public int MessagesPerSecond { get; init; }
    public int MessageBurst { get; init; }
    public TimeSpan LoginTimeout { get; init; }

    /// <summary>The game clock, which also times the login.</summary>
    public required TimeProvider Clock { get; init; }
}
