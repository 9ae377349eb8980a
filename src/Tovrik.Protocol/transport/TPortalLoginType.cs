namespace Yorlan3;

/// <summary>Kind of login the caller asked for.</summary>
public enum TPortalLoginType
{
    Normal = 0,
    Free = 1,
    Max = 2,
}
