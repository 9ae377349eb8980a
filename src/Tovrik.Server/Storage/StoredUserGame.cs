using System.Globalization;
using System.Text;
using NUV_GamePK;

namespace Tovrik.Server.Storage;

/// <summary>One level a player has passed, with the columns of the user-game table.</summary>
[GenerateSerializer, Immutable]
public sealed class StoredUserGame
{
    [Id(0)] public required string UserId { get; init; }
    [Id(1)] public int LevelId { get; init; }
    [Id(2)] public int Score { get; init; }
    [Id(3)] public int Stars { get; init; }
    [Id(4)] public int Reward { get; init; }
    [Id(5)] public int ScoreEnemy { get; init; }

    /// <summary>Results of questions 1..10 (a QA_Result* value); unused slots are 0.</summary>
    [Id(6)] public int[] Results { get; init; } = new int[PKDB_UserGame.QuestionSlots];

    [Id(7)] public string Info { get; init; } = "";

    /// <summary>Items of questions 1..10 (the question's id); unused slots are empty.</summary>
    [Id(8)] public string[] Items { get; init; } = Enumerable.Repeat("", PKDB_UserGame.QuestionSlots).ToArray();

    /// <summary>True when this result should replace <paramref name="old"/>: more stars, or as many and a higher score.</summary>
    public bool IsBetterThan(StoredUserGame? old) =>
        old is null || Stars > old.Stars || (Stars == old.Stars && Score > old.Score);

    /// <summary>The text row the client reads (TAB between columns, LF at the end).</summary>
    public string ToRow()
    {
        var sb = new StringBuilder(128);
        sb.Append(UserId).Append('\t')
            .Append(LevelId.ToString(CultureInfo.InvariantCulture)).Append('\t')
            .Append(Score.ToString(CultureInfo.InvariantCulture)).Append('\t')
            .Append(Stars.ToString(CultureInfo.InvariantCulture)).Append('\t')
            .Append(Reward.ToString(CultureInfo.InvariantCulture)).Append('\t')
            .Append(ScoreEnemy.ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < PKDB_UserGame.QuestionSlots; i++)
            sb.Append('\t').Append(Results[i].ToString(CultureInfo.InvariantCulture));
        sb.Append('\t').Append(Info);
        for (int i = 0; i < PKDB_UserGame.QuestionSlots; i++)
            sb.Append('\t').Append(Items[i]);
        return sb.Append('\n').ToString();
    }
}
