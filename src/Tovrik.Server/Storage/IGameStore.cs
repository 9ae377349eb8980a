using NUV_GamePK;

namespace Tovrik.Server.Storage;

/// <summary>
/// Everything the server keeps: accounts (with their diamonds), passed levels, user settings, exception reports, and the
/// level and question tables seeded from the content. Every write is committed when its task
/// completes, so what a player is told afterwards survives the process being killed.
/// </summary>
/// <remarks>Implementations are safe for concurrent use from any grain.</remarks>
public interface IGameStore : IAsyncDisposable
{
    /// <summary>Where the data is, for a person to read (no secret in it).</summary>
    string Description { get; }

    /// <summary>Creates the tables when missing and replaces the level and question tables with <paramref name="content"/>.</summary>
    Task InitializeAsync(PKContentTables content, CancellationToken ct);

    /// <summary>Level rows (the level table's columns, then the Chinese name), in level order.</summary>
    Task<IReadOnlyList<string[]>> LoadLevelsAsync(CancellationToken ct);

    /// <summary>Question rows (the question table's columns, then the Chinese answer), in id order.</summary>
    Task<IReadOnlyList<string[]>> LoadQuestionsAsync(CancellationToken ct);

    /// <summary>The account of a lower-case login id, or null.</summary>
    Task<StoredUser?> GetUserAsync(string strUserId);

    /// <summary>Adds an account; false when the login id is taken.</summary>
    Task<bool> CreateUserAsync(StoredUser user);

    Task UpdateCharLevelAsync(string strUserId, int iCharLevel);

    /// <summary>
    /// One player's result of a match, all or nothing: <paramref name="iReward"/> added to the
    /// account's diamonds, its character level set, and with <paramref name="row"/> the level's
    /// row added or replaced.
    /// </summary>
    Task SaveResultAsync(string strUserId, StoredUserGame? row, int iReward, int iCharLevel);

    /// <summary>Sets the display name and avatar the player picked.</summary>
    Task SetProfileAsync(string strUserId, string strNickname, int iAvatar);

    /// <summary>The levels a player has passed, in level order.</summary>
    Task<IReadOnlyList<StoredUserGame>> GetUserGamesAsync(string strUserId);

    /// <summary>Adds or replaces the row of that player and level.</summary>
    Task SaveUserGameAsync(StoredUserGame row);

    /// <summary>The stored settings text list, or null when the player has saved none.</summary>
    Task<string?> GetUserSettingsAsync(string strUserId);

    Task SaveUserSettingsAsync(string strUserId, string strSettings);

    Task AddExceptionReportAsync(string strUserId, string strReport, DateTimeOffset received);

    /// <summary>How many exception reports a player has sent (for checks and tests).</summary>
    Task<int> CountExceptionReportsAsync(string strUserId);
}
