using System.Globalization;
using Yorlan3;

namespace NUV_GamePK;

/// <summary>
/// One hard level of <c>SVCL_GameMenu</c>: its number and its <see cref="EGameLevelState"/> value;
/// from our server also its levels done and its number of levels (-1 from a row without them).
/// </summary>
public readonly record struct PKHardLevel(int iHardLevel, int iState, int iDone = -1, int iLevels = -1);

/// <summary><c>SVCL_GameMenu</c>: the hard levels and their states.</summary>
public sealed record PKGameMenu(int iGameNo, PKHardLevel[] ary_Rows)
{
    /// <summary>The menu; a message without its three ints or with a count its rows do not fill throws <see cref="FormatException"/>.</summary>
    public static PKGameMenu Read(CYLMessage msg)
    {
        if (msg.IntCount < 3)
            throw new FormatException("SVCL_GameMenu == " + msg.IntCount.ToString(CultureInfo.InvariantCulture) + " ints, not 3");
        int n = msg.GetInt(2);
        if (n < 0 || n > msg.StrCount)
            throw new FormatException("SVCL_GameMenu == a count of " + n.ToString(CultureInfo.InvariantCulture) + " with "
                + msg.StrCount.ToString(CultureInfo.InvariantCulture) + " rows");
        var rows = new PKHardLevel[n];
        for (int i = 0; i < n; i++)
        {
            var row = PKRow.Decode(msg.GetString(i));
            rows[i] = row.Count >= 4 ? new PKHardLevel(row.Int(0), row.Int(1), row.Int(2), row.Int(3)) : new PKHardLevel(row.Int(0), row.Int(1));
        }
        return new PKGameMenu(msg.GetInt(0), rows);
    }
}
