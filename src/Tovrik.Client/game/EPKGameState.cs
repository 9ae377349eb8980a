namespace NUV_GamePK;

/// <summary>State of the question phase of a match.</summary>
public enum EPKGameState
{
    None = 0,
    /// <summary>A question arrived and is being revealed.</summary>
    QuestionShow = 1,
    /// <summary>The answer time runs.</summary>
    Question = 2,
    /// <summary>The player's answer has been judged.</summary>
    MyAnswer = 3,
    /// <summary>The answer time ran out.</summary>
    CountdwonEnd = 4,
    /// <summary>The question is closed.</summary>
    QAResult = 5,
    GameRecords = 6,
    Max = 7,
}
