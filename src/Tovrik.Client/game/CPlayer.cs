namespace NUV_GamePK;

/// <summary>One player of a match: the player or the opponent.</summary>
public sealed class CPlayer
{
    /// <summary>Nickname.</summary>
    public string strName = "";

    /// <summary>Avatar code: <see cref="PKDEF.AVATAR_AI"/>, <see cref="PKDEF.AVATAR_Boy"/> or <see cref="PKDEF.AVATAR_Girl"/>.</summary>
    public int iAvatar;

    /// <summary>Character level.</summary>
    public int iLevel;

    /// <summary>Diamonds and stars earned, -1 when the server does not say.</summary>
    public int iDiamonds = -1;

    public int iStars = -1;

    public void Set(string strNewName, int iNewAvatar, int iNewLevel)
    {
        strName = strNewName;
        iAvatar = iNewAvatar;
        iLevel = iNewLevel;
    }

    public void SetTotals(int iNewDiamonds, int iNewStars)
    {
        iDiamonds = iNewDiamonds;
        iStars = iNewStars;
    }
}
