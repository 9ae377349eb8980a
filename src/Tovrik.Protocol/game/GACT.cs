namespace NUV_GamePK;

/// <summary>The action in int 0 of <see cref="PKACT.SVCL_GameAction"/>.</summary>
public static class GACT
{
    /// <summary>Lower bound of the list; never received.</summary>
    public const int ActBegin = 1000;

    /// <summary>A new question: int 1 answer seconds; strings picture, sound, text, then the four answers.</summary>
    public const int Question = 1001;

    public const int Pause = 1002;

    /// <summary>Verdict on the player's own answer: ints points, total, picked index, correct index.</summary>
    public const int MyAnswer = 1003;

    /// <summary>The opponent has answered: ints result (&gt; 0 correct), opponent's total.</summary>
    public const int EnemyAnswer = 1004;

    /// <summary>The question is closed: ints own index, correct index, opponent's index.</summary>
    public const int QAResult = 1005;

    /// <summary>The last question is over: int 3 stars for the win panel.</summary>
    public const int GameFinish = 1006;

    /// <summary>Per-question records: string i "Chinese\tEnglish\n", int i+1 the result.</summary>
    public const int AnsRecords = 1007;

    /// <summary>Int 3 stars, int 4 reward, string 0 the next level (empty: none).</summary>
    public const int GameResult = 1008;
}
