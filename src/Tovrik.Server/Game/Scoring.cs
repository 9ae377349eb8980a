namespace Tovrik.Server.Game;

/// <summary>Points, stars and reward of a match.</summary>
/// <remarks>
/// A right answer earns the level's base points plus its points per second still left on the
/// clock. Stars: none for a loss; a draw earns one star at half the maximum score; a win earns
/// one, a second at half the maximum and a third at four fifths. A level is passed with a star;
/// the reward is the level's reward per star.
/// </remarks>
public static class Scoring
{
    public static int Points(LevelInfo level, int iSecondsLeft) =>
        level.ScoreBase + level.ScorePerSec * Math.Max(0, iSecondsLeft);

    /// <summary>The level's maximum score, or the sum of full points when the match has fewer questions than the level.</summary>
    public static int MaxScore(LevelInfo level, int iQuestions)
    {
        if (iQuestions == level.QsCount && level.ScoreMax > 0)
            return level.ScoreMax;
        return Math.Max(1, iQuestions * Points(level, level.Countdown));
    }

    public static int Stars(int iScore, int iEnemy, int iMax)
    {
        if (iScore < iEnemy || iMax <= 0)
            return 0;
        bool bHalf = iScore * 2 >= iMax;
        if (iScore == iEnemy)
            return bHalf ? 1 : 0;
        return 1 + (bHalf ? 1 : 0) + (iScore * 5 >= iMax * 4 ? 1 : 0);
    }

    public static int Reward(LevelInfo level, int iStars) => iStars * level.Reward;
}
