namespace Tovrik.Engine;

/// <summary>Why a <see cref="WebRequest"/> failed, for a caller that tells the player in words of its own.</summary>
public enum WebFailure
{
    None = 0,
    /// <summary>Not an http or https address.</summary>
    InvalidUrl,
    /// <summary>No connection: the host is unknown, refuses, or does not answer.</summary>
    Unreachable,
    /// <summary>The server answered with an error status (<see cref="WebRequest.StatusCode"/>).</summary>
    HttpStatus,
    /// <summary>No byte arrived for the stall time-out.</summary>
    Stalled,
    /// <summary>Bytes kept coming, but slower than the speed floor.</summary>
    TooSlow,
    /// <summary>The body is, or claims to be, larger than allowed.</summary>
    TooLarge,
    /// <summary>The connection broke before the body was whole.</summary>
    CutShort,
    /// <summary>The whole request outlived the time-out it was given.</summary>
    Timeout,
    /// <summary>Aborted by its owner.</summary>
    Aborted,
    /// <summary>The body could not be written to its file.</summary>
    WriteFailed,
}
