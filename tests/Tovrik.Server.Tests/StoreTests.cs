/*
 * Exercises SqliteGameStore with many writes in flight at once and with writes still queued at
 * disposal. xUnit creates a new instance of the class for each test, so InitializeAsync and
 * DisposeAsync give each one its own folder and database. The tests start writes without awaiting
 * them and check the individual tasks afterwards.
 */
using Microsoft.Data.Sqlite;
using Tovrik.Server.Storage;

namespace Tovrik.Server.Tests;

/// <summary>The SQLite store's writes share commits: each still lands, or fails, on its own.</summary>
public sealed class StoreTests : IAsyncLifetime
{
    private readonly string m_strFolder = Directory.CreateTempSubdirectory("tovrik-store-").FullName;
    private SqliteGameStore m_store = null!;

    private string DbPath => Path.Combine(m_strFolder, "tovrik.db");

    public async Task InitializeAsync()
    {
        m_store = new SqliteGameStore(DbPath);
        await m_store.InitializeAsync(BuiltInVocabulary.Create(), default);
    }

    public async Task DisposeAsync()
    {
        // The store has to let go of its file before the folder can be deleted.
        await m_store.DisposeAsync();
        Directory.Delete(m_strFolder, true);
    }

    private static StoredUser User(string strId) => new() { UserId = strId, GuestKey = "key-" + strId, Avatar = 1, Nickname = "N" + strId, CharLevel = 1 };

    private static StoredUserGame Row(string strUser, int iLevel) => new() { UserId = strUser, LevelId = iLevel, Score = 100, Stars = 2, Info = "AI" };

    [Fact]
    public async Task Writes_issued_together_each_land_and_a_failing_one_fails_alone()
    {
        // Queued all at once, so they share batches: a taken id, a row of no account and good writes mixed.
        var creates = Enumerable.Range(0, 300).Select(i => m_store.CreateUserAsync(User("u" + i))).ToArray();
        // Issued after the 300 creates, so the earlier u7 wins and this one returns false instead
        // of throwing.
        Task<bool> taken = m_store.CreateUserAsync(User("u7"));
        Task orphan = m_store.SaveUserGameAsync(Row("nobody", 101001));
        // Issued before the creates are awaited, so these rows rely on writes being applied in
        // order. Levels repeat every three users: u299 gets 101001 + 2 = 101003.
        var rows = Enumerable.Range(0, 300).Select(i => m_store.SaveUserGameAsync(Row("u" + i, 101001 + i % 3))).ToArray();

        Assert.All(await Task.WhenAll(creates), Assert.True);
        Assert.False(await taken);
        await Assert.ThrowsAsync<SqliteException>(() => orphan);
        await Task.WhenAll(rows);

        Assert.Equal("key-u299", (await m_store.GetUserAsync("u299"))!.GuestKey);
        Assert.Equal(101001 + 299 % 3, Assert.Single(await m_store.GetUserGamesAsync("u299")).LevelId);
        Assert.Empty(await m_store.GetUserGamesAsync("nobody"));
        Assert.Null(await m_store.GetUserAsync("nobody"));
    }

    [Fact]
    public async Task Writes_still_queued_when_the_store_is_disposed_are_committed()
    {
        var writes = Enumerable.Range(0, 100).Select(i => m_store.CreateUserAsync(User("d" + i))).ToArray();
        await m_store.DisposeAsync();
        Assert.All(await Task.WhenAll(writes), Assert.True);

        await Assert.ThrowsAsync<ObjectDisposedException>(() => m_store.CreateUserAsync(User("late")));

        // Reopens the same file without initializing it, so what is read was committed earlier.
        // Assigning the field lets DisposeAsync close this store.
        m_store = new SqliteGameStore(DbPath);
        Assert.NotNull(await m_store.GetUserAsync("d99"));
        Assert.Null(await m_store.GetUserAsync("late"));
    }
}
