/*
 * Fills the record by position from the message's integers 0 and 1 and string 0.
 */
using Yorlan3;

namespace NUV_GamePK;

/// <summary><c>SVCL_CharInfo</c>: the player's own character.</summary>
public readonly record struct PKCharInfo(int iAvatar, int iLevel, string strName)
{
    public static PKCharInfo Read(CYLMessage msg) => new(msg.GetInt(0), msg.GetInt(1), msg.GetString(0));
}
