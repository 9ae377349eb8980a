namespace NUV_GamePK;

/// <summary>How a match ended for the player, decided from the two totals.</summary>
public enum EMatchOutcome
{
    Lose = -1,
    Draw = 0,
    Win = 1,
}

/// <summary>The arithmetic of what a match shows: score bars, the answer countdown, the outcome, the records list.</summary>
public static class PKMatchRules
{
    /// <summary>Score bar height at the maximum score.</summary>
    public const float SCORE_BAR_MAX = 208f;

    /// <summary>Score bar height at score 0.</summary>
    public const float SCORE_BAR_MIN = 28f;

    /// <summary>Rows of the records list visible without scrolling.</summary>
    public const int VIEW_GAME_RECORDS = 5;

    /// <summary>Height of one records row.</summary>
    public const float RECORD_ROW_HEIGHT = 67f;

    /// <summary>Seconds left with the hourglass showing instead of the number.</summary>
    public const int HOURGLASS_SECONDS = 5;

    /// <summary>Bar growth per point; the bar step is undefined for a maximum of 0 or less, which then shows no growth.</summary>
    public static float BarChangePerScore(int iScoreMax) =>
        iScoreMax > 0 ? (SCORE_BAR_MAX - SCORE_BAR_MIN) / iScoreMax : 0f;

    public static float BarHeight(float fChangePerScore, int iScore) => SCORE_BAR_MIN + fChangePerScore * iScore;

    /// <summary>Whole seconds left: elapsed milliseconds divided by 1000, remainder dropped.</summary>
    public static int RemainingSeconds(int iTimeLimit, int iElapsedMs) => iTimeLimit - iElapsedMs / 1000;

    public static EMatchOutcome Outcome(int iScoreUser, int iScoreEnemy) =>
        (EMatchOutcome)Math.Sign(iScoreUser - iScoreEnemy);

    /// <summary>
    /// The records scroll bar for <paramref name="iRecords"/> rows: its handle size, its number of
    /// steps (0 = free) and how far the list moves between its ends.
    /// </summary>
    public static (float fHandle, int iSteps, float fSlide) RecordsScroll(int iRecords) =>
        iRecords > VIEW_GAME_RECORDS
            ? ((float)VIEW_GAME_RECORDS / iRecords, iRecords - VIEW_GAME_RECORDS + 1, (iRecords - VIEW_GAME_RECORDS) * RECORD_ROW_HEIGHT)
            : (1f, 0, 0f);
}
