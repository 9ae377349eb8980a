namespace Dovanth5;

/// <summary>Why a download or a load of content failed, in the terms a player is told.</summary>
public enum EDVFailure
{
    None = 0,
    /// <summary>No update site could be reached.</summary>
    Unreachable = 1,
    /// <summary>The site answered with an error (an HTTP status, a redirect that led nowhere).</summary>
    ServerError = 2,
    /// <summary>The transfer stopped, or went slower than the floor.</summary>
    Stalled = 3,
    /// <summary>The file was far larger than a file of its kind may be.</summary>
    TooLarge = 4,
    /// <summary>The file arrived, or was stored, damaged: cut short, or not what its kind must be.</summary>
    Damaged = 5,
    /// <summary>The file could not be written or moved into the download folder.</summary>
    Disk = 6,
    /// <summary>The files arrived whole but do not fit together (a scene they should hold is not there).</summary>
    Unusable = 7,
}
