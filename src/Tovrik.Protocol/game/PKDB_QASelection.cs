namespace NUV_GamePK;

/// <summary>One question of the word-select game; server side only.</summary>
/// <remarks>Column numbers of the text rows; <see cref="TableBegin"/> and <see cref="TableEnd"/> are bounds.</remarks>
public static class PKDB_QASelection
{
    public const int TableBegin = -1;
    public const int QuestionID = 0;
    public const int GroupID1 = 1;
    public const int GroupID2 = 2;
    public const int GroupID3 = 3;
    public const int Text = 4;
    public const int Img = 5;
    public const int Sound = 6;
    public const int Answer = 7;
    public const int TableEnd = 8;
}
