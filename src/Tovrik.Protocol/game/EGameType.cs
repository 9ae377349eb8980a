namespace NUV_GamePK;

/// <summary>Kinds of game; the client implements the word-select game.</summary>
public enum EGameType
{
    None = 0,
    WordSelect = 1,
    WordSpell = 2,
}
