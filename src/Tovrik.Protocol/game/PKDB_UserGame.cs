namespace NUV_GamePK;

/// <summary>One level a player has passed, as a text row.</summary>
/// <remarks>
/// Room for ten question results (<see cref="QR01"/>.., a QA_Result* value) and ten question items
/// (<see cref="QI01"/>..); <see cref="UpdateBegin"/> is the first column an update rewrites.
/// </remarks>
public static class PKDB_UserGame
{
    public const int TableBegin = -1;
    public const int UserID = 0;
    public const int LevelID = 1;
    public const int Score = 2;
    public const int Stars = 3;
    public const int Reward = 4;
    public const int ScoreEnemy = 5;
    public const int QR01 = 6;
    public const int QR02 = 7;
    public const int QR03 = 8;
    public const int QR04 = 9;
    public const int QR05 = 10;
    public const int QR06 = 11;
    public const int QR07 = 12;
    public const int QR08 = 13;
    public const int QR09 = 14;
    public const int QR10 = 15;
    public const int Info = 16;
    public const int QI01 = 17;
    public const int QI02 = 18;
    public const int QI03 = 19;
    public const int QI04 = 20;
    public const int QI05 = 21;
    public const int QI06 = 22;
    public const int QI07 = 23;
    public const int QI08 = 24;
    public const int QI09 = 25;
    public const int QI10 = 26;
    public const int TableEnd = 27;
    public const int UpdateBegin = 2;

    /// <summary>Questions one row can carry results and items for.</summary>
    public const int QuestionSlots = QR10 - QR01 + 1;
}
