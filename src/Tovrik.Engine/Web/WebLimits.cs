namespace Tovrik.Engine;

/// <summary>
/// What a request may cost before it is given up: a body larger than <see cref="MaxBytes"/> (a
/// length that claims more is refused before anything is read), no byte for
/// <see cref="StallTimeout"/>, or fewer than <see cref="MinBytesPerSecond"/> on average over the
/// last <see cref="SpeedWindow"/>. The times run on the loop's wall clock.
/// </summary>
public sealed record WebLimits
{
    /// <summary>The defaults: no cap on the size, 15 s without a byte, 1 KiB/s over a minute.</summary>
    public static readonly WebLimits Default = new();

    /// <summary>Largest body taken, in bytes.</summary>
    public long MaxBytes { get; init; } = long.MaxValue;

    /// <summary>How long a request may go without a byte of its body (from its start, so also before the headers); infinite: no limit.</summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>The slowest average a request may keep up over <see cref="SpeedWindow"/>; 0: no floor.</summary>
    public int MinBytesPerSecond { get; init; } = 1024;

    /// <summary>The span the speed floor is averaged over; a request younger than this is not judged by it.</summary>
    public TimeSpan SpeedWindow { get; init; } = TimeSpan.FromMinutes(1);

    internal bool Watched => StallTimeout != Timeout.InfiniteTimeSpan || MinBytesPerSecond > 0;
}
