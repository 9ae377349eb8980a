using Yorlan3;

namespace NUV_GamePK;

/// <summary>
/// One page of <c>SVCL_GameList</c>: the levels P x 12 .. P x 12 + C - 1 of a hard level and the
/// result rows of the ones on it the player has passed, in level order from the page's first.
/// </summary>
public sealed record PKGameListPage(int iTotal, int iPage, GameLevel[] ary_Levels, PKRow[] ary_Results)
{
    public static PKGameListPage Read(CYLMessage msg)
    {
        int c = Math.Max(0, msg.GetInt(2));
        var levels = new GameLevel[c];
        for (int j = 0; j < c; j++)
            levels[j] = GameLevel.FromLevelRow(PKRow.Decode(msg.GetString(j)));
        var results = new PKRow[Math.Max(0, msg.StrCount - c)];
        for (int k = 0; k < results.Length; k++)
            results[k] = PKRow.Decode(msg.GetString(c + k));
        return new PKGameListPage(msg.GetInt(0), msg.GetInt(1), levels, results);
    }
}
