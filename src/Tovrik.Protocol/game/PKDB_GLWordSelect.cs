namespace NUV_GamePK;

/// <summary>One level of the word-select game, as a text row.</summary>
/// <remarks>Column numbers of the text rows; <see cref="TableBegin"/> and <see cref="TableEnd"/> are bounds.</remarks>
public static class PKDB_GLWordSelect
{
    public const int TableBegin = -1;
    public const int LevelID = 0;
    public const int Name = 1;
    public const int ScoreBase = 2;
    public const int ScorePerSec = 3;
    public const int ScoreMax = 4;
    public const int Countdown = 5;
    public const int Reward = 6;
    public const int QsCount = 7;
    public const int QsLessonID = 8;
    public const int AnsLessonID = 9;
    public const int QAGroupID = 10;
    public const int NextLevelID = 11;
    public const int TableEnd = 12;
}
