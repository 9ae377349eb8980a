namespace NUV_GamePK;

/// <summary>Background music, by index into the configuration's music list.</summary>
public enum EBGM
{
    None = -1,
    Lobby = 0,
    JoiningGame = 1,
    /// <summary>The last seconds of a question.</summary>
    Playing1 = 2,
    /// <summary>A question.</summary>
    Playing2 = 3,
    /// <summary>The answer records.</summary>
    Playing3 = 4,
    Max = 5,
}
