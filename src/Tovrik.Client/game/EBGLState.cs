namespace NUV_GamePK;

/// <summary>The looks of a level button.</summary>
public enum EBGLState
{
    None = -1,
    /// <summary>Normal look, not clickable.</summary>
    Locked = 0,
    /// <summary>Passed look, clickable.</summary>
    Passed = 1,
    /// <summary>Normal look, clickable: the level to play next.</summary>
    LevelNow = 2,
    Max = 3,
}
