using System.Globalization;
using Yorlan3;

namespace NUV_GamePK;

/// <summary>
/// One page of <c>SVCL_GameList</c>: the levels P x 12 .. P x 12 + C - 1 of a hard level and the
/// result rows of the ones on it the player has passed, in level order from the page's first.
/// </summary>
public sealed record PKGameListPage(int iTotal, int iPage, GameLevel[] ary_Levels, PKRow[] ary_Results)
{
    /// <summary>
    /// The page; a message without its three ints, with a negative count, or with a page or rows
    /// that lie outside its list or its strings throws <see cref="FormatException"/>.
    /// </summary>
    public static PKGameListPage Read(CYLMessage msg)
    {
        if (msg.IntCount < 3)
            throw new FormatException("SVCL_GameList == " + I(msg.IntCount) + " ints, not 3");
        int L = msg.GetInt(0), P = msg.GetInt(1), c = msg.GetInt(2);
        int iPages = Math.Max(1, (int)(((long)L + PKDEF.COUNT_LevelPerPage - 1) / PKDEF.COUNT_LevelPerPage));
        if (L < 0 || P < 0 || c < 0 || P >= iPages || c > PKDEF.COUNT_LevelPerPage
            || (long)P * PKDEF.COUNT_LevelPerPage + c > L || c > msg.StrCount)
            throw new FormatException("SVCL_GameList == " + I(L) + " levels, page " + I(P) + ", " + I(c) + " rows, "
                + I(msg.StrCount) + " strings");
        var levels = new GameLevel[c];
        for (int j = 0; j < c; j++)
            levels[j] = GameLevel.FromLevelRow(PKRow.Decode(msg.GetString(j)));
        var results = new PKRow[msg.StrCount - c];
        for (int k = 0; k < results.Length; k++)
            results[k] = PKRow.Decode(msg.GetString(c + k));
        return new PKGameListPage(L, P, levels, results);
    }

    private static string I(int i) => i.ToString(CultureInfo.InvariantCulture);
}
