namespace NUV_GamePK;

/// <summary>The command in int 0 of <see cref="PKACT.CLSV_GameCommand"/>.</summary>
public static class GCMD
{
    /// <summary>Lower bound of the list; never sent.</summary>
    public const int CmdBegin = 0;

    /// <summary>Go on: the opening "GO!", an answer time that ran out, the finish, records and next-level buttons.</summary>
    public const int Next = 1;

    /// <summary>Back to level select or the lobby from the result panel.</summary>
    public const int Abort = 2;

    public const int Pause = 3;
    public const int Resume = 4;

    /// <summary>The player picked an answer; int 1 carries its index 0..3.</summary>
    public const int Answer = 5;

    public const int PlayAgain = 6;
}
