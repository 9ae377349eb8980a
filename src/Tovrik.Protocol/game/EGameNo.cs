namespace NUV_GamePK;

/// <summary>Game numbers; this game is <see cref="Tovrik"/>.</summary>
public enum EGameNo
{
    None = 0,
    Tovrik = 1,
}
