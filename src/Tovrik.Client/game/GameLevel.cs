using System.Globalization;

namespace NUV_GamePK;

/// <summary>One level of a level list (or, on a hard-level button, the hard level) with the player's result.</summary>
public sealed class GameLevel
{
    /// <summary>Level identifier; on a hard-level button the hard-level number.</summary>
    public int iLevelID;
    public string strLevelName = "";
    public int iQsCount;
    /// <summary>Answer time in seconds.</summary>
    public int iCountdown;
    public int iScore;
    /// <summary>0..3.</summary>
    public int iStars;
    public int iReward;
    /// <summary>Question results, <see cref="PKDEF.QA_ResultCorrect"/> and the like.</summary>
    public int[] ary_iQR = [];
    public string[] ary_strQI = [];

    /// <summary>Question results one <see cref="PKDB_UserGame"/> row carries.</summary>
    public const int MAX_ROW_RESULTS = PKDB_UserGame.QR10 - PKDB_UserGame.QR01 + 1;

    /// <summary>A level from a <see cref="PKDB_GLWordSelect"/> row.</summary>
    public static GameLevel FromLevelRow(PKRow row)
    {
        int iQs = Math.Max(0, row.Int(PKDB_GLWordSelect.QsCount));
        return new GameLevel
        {
            iLevelID = row.Int(PKDB_GLWordSelect.LevelID),
            strLevelName = row.Str(PKDB_GLWordSelect.Name),
            iQsCount = iQs,
            iCountdown = row.Int(PKDB_GLWordSelect.Countdown),
            ary_iQR = new int[iQs],
            ary_strQI = Enumerable.Repeat("", iQs).ToArray(),
        };
    }

    /// <summary>Takes the player's result from a <see cref="PKDB_UserGame"/> row.</summary>
    /// <remarks>
    /// A row has room for ten questions; the results of later questions stay 0 and "" rather than
    /// being read from the columns that follow the ten.
    /// </remarks>
    public void SetResult(PKRow row)
    {
        iScore = row.Int(PKDB_UserGame.Score);
        iStars = row.Int(PKDB_UserGame.Stars);
        iReward = row.Int(PKDB_UserGame.Reward);
        int iRoom = Math.Min(iQsCount, MAX_ROW_RESULTS);
        for (int q = 0; q < iRoom; q++)
        {
            ary_iQR[q] = int.TryParse(row.Str(PKDB_UserGame.QR01 + q), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i) ? i : 0;
            ary_strQI[q] = row.Str(PKDB_UserGame.QI01 + q);
        }
    }
}
