using Yorlan3;

namespace NUV_GamePK;

/// <summary>
/// <c>SVCL_CharInfo</c>: the player's own character; our server adds the diamonds and the stars
/// earned as ints 2 and 3, which read -1 from a server that sends only the first two.
/// </summary>
public readonly record struct PKCharInfo(int iAvatar, int iLevel, string strName, int iDiamonds = -1, int iStars = -1)
{
    public static PKCharInfo Read(CYLMessage msg) => new(msg.GetInt(0), msg.GetInt(1), msg.GetString(0),
        msg.IntCount > 2 ? msg.GetInt(2) : -1, msg.IntCount > 3 ? msg.GetInt(3) : -1);
}
