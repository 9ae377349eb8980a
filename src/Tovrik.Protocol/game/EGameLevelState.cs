namespace NUV_GamePK;

/// <summary>State of a hard level in the game menu.</summary>
public enum EGameLevelState
{
    Locked = 0,

    /// <summary>The hard level the player is working on.</summary>
    Proceeding = 1,

    Passed = 2,
    Max = 3,
}
