using Yorlan3;

namespace NUV_GamePK;

/// <summary>One hard level of <c>SVCL_GameMenu</c>: its number and its <see cref="EGameLevelState"/> value.</summary>
public readonly record struct PKHardLevel(int iHardLevel, int iState);

/// <summary><c>SVCL_GameMenu</c>: the hard levels and their states.</summary>
public sealed record PKGameMenu(int iGameNo, PKHardLevel[] ary_Rows)
{
    public static PKGameMenu Read(CYLMessage msg)
    {
        int n = Math.Max(0, msg.GetInt(2));
        var rows = new PKHardLevel[n];
        for (int i = 0; i < n; i++)
        {
            var row = PKRow.Decode(msg.GetString(i));
            rows[i] = new PKHardLevel(row.Int(0), row.Int(1));
        }
        return new PKGameMenu(msg.GetInt(0), rows);
    }
}
