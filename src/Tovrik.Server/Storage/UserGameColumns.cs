/*
 * Builds the column lists for the user-game SQL and turns a selected row into a StoredUserGame.
 * Read goes by ordinal, so a query must return Select's columns first and in its order. The user
 * id comes from the caller, not the row.
 */
using System.Data.Common;
using NUV_GamePK;

namespace Tovrik.Server.Storage;

/// <summary>The user-game table's columns as every store declares, selects and reads them.</summary>
internal static class UserGameColumns
{
    private const int QrStart = 5;
    /// <summary>
    /// With 10 slots, results take ordinals 5..14, info 15 and items 16..25.
    /// </summary>
    private const int InfoCol = QrStart + PKDB_UserGame.QuestionSlots;

    /// <summary>
    /// Qr and Qi must stay above Select: static initializers run in textual order, and Select would
    /// otherwise embed nulls as empty text.
    /// </summary>
    public static readonly string Qr = string.Join(", ", Enumerable.Range(1, PKDB_UserGame.QuestionSlots).Select(i => $"qr{i:00}"));
    public static readonly string Qi = string.Join(", ", Enumerable.Range(1, PKDB_UserGame.QuestionSlots).Select(i => $"qi{i:00}"));

    /// <summary>The columns of <see cref="Read"/>, in its order.</summary>
    public static readonly string Select = $"level_id, score, stars, reward, score_enemy, {Qr}, info, {Qi}";

    /// <summary>The question columns of the table's declaration.</summary>
    public static readonly string Declaration =
        string.Join(", ", Enumerable.Range(1, PKDB_UserGame.QuestionSlots).Select(i => $"qr{i:00} INTEGER NOT NULL DEFAULT 0"))
        + ", info TEXT NOT NULL DEFAULT '', "
        + string.Join(", ", Enumerable.Range(1, PKDB_UserGame.QuestionSlots).Select(i => $"qi{i:00} TEXT NOT NULL DEFAULT ''"));

    /// <summary>
    /// Both arrays get one element per slot, which StoredUserGame.ToRow relies on when it indexes
    /// them.
    /// </summary>
    public static StoredUserGame Read(DbDataReader r, string strUserId) => new()
    {
        UserId = strUserId,
        LevelId = r.GetInt32(0),
        Score = r.GetInt32(1),
        Stars = r.GetInt32(2),
        Reward = r.GetInt32(3),
        ScoreEnemy = r.GetInt32(4),
        Results = Enumerable.Range(QrStart, PKDB_UserGame.QuestionSlots).Select(r.GetInt32).ToArray(),
        Info = r.GetString(InfoCol),
        Items = Enumerable.Range(InfoCol + 1, PKDB_UserGame.QuestionSlots).Select(r.GetString).ToArray(),
    };
}
