/*
 * Checks what a game store does at start-up with a database whose schema version differs from its
 * own. The upgrade test writes version 1 tables with raw SQL, then starts a store on them twice
 * and compares what it reads back with the seeded rows. The refusal test lets the SQLite store
 * create its own file, raises the stored version by hand and expects the next start to throw. Both
 * seed through a separate ADO.NET connection that is closed before the store under test opens, so
 * the database itself is all that passes between the steps.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using NUV_GamePK;
using Tovrik.Server.Storage;

namespace Tovrik.Server.Tests;

/// <summary>
/// A database written by the server of schema 1 (no diamonds) is upgraded in place by either
/// store: every account, result, setting and report is kept, and the diamonds start at what the
/// kept results earned.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class StoreMigrationTests(PostgresFixture pg)
{
    /// <summary>
    /// Column names qr01 to qr10, zero-padded by the 00 format. The seed INSERTs name their columns
    /// with this list, so their ten values match by name and not by the table's column order.
    /// </summary>
    private static readonly string s_strQr = string.Join(", ", Enumerable.Range(1, 10).Select(i => $"qr{i:00}"));
    private static readonly string s_strQi = string.Join(", ", Enumerable.Range(1, 10).Select(i => $"qi{i:00}"));
    /// <summary>
    /// Column definitions for CREATE TABLE: ten integers, then info, then ten texts. The names must
    /// match those in the two lists above, or the seed INSERTs fail.
    /// </summary>
    private static readonly string s_strUserGameCols =
        string.Join(", ", Enumerable.Range(1, 10).Select(i => $"qr{i:00} INTEGER NOT NULL DEFAULT 0"))
        + ", info TEXT NOT NULL DEFAULT '', "
        + string.Join(", ", Enumerable.Range(1, 10).Select(i => $"qi{i:00} TEXT NOT NULL DEFAULT ''"));

    // The tables of schema 1 with a few rows; each store's own type of a time and of a report's id.
    private static string Schema1(string strTime, string strReportId) => $"""
        CREATE TABLE schema_version (version INTEGER NOT NULL);
        CREATE TABLE users (
            user_id TEXT PRIMARY KEY, guest_key TEXT NOT NULL, avatar INTEGER NOT NULL,
            nickname TEXT NOT NULL, char_level INTEGER NOT NULL, created {strTime} NOT NULL);
        CREATE TABLE user_games (
            user_id TEXT NOT NULL REFERENCES users(user_id), level_id INTEGER NOT NULL,
            score INTEGER NOT NULL, stars INTEGER NOT NULL, reward INTEGER NOT NULL, score_enemy INTEGER NOT NULL,
            {s_strUserGameCols}, updated {strTime} NOT NULL,
            PRIMARY KEY (user_id, level_id));
        CREATE TABLE user_settings (user_id TEXT PRIMARY KEY REFERENCES users(user_id), settings TEXT NOT NULL);
        CREATE TABLE exception_reports (
            id {strReportId}, user_id TEXT NOT NULL, report TEXT NOT NULL, received {strTime} NOT NULL);
        CREATE TABLE levels (
            level_id INTEGER PRIMARY KEY, name TEXT NOT NULL, score_base INTEGER NOT NULL, score_per_sec INTEGER NOT NULL,
            score_max INTEGER NOT NULL, countdown INTEGER NOT NULL, reward INTEGER NOT NULL, qs_count INTEGER NOT NULL,
            qs_lesson_id INTEGER NOT NULL, ans_lesson_id INTEGER NOT NULL, qa_group_id INTEGER NOT NULL,
            next_level_id INTEGER NOT NULL, name_zh TEXT NOT NULL);
        CREATE TABLE questions (
            question_id INTEGER PRIMARY KEY, group_id1 INTEGER NOT NULL, group_id2 INTEGER NOT NULL, group_id3 INTEGER NOT NULL,
            text TEXT NOT NULL, img TEXT NOT NULL, sound TEXT NOT NULL, answer TEXT NOT NULL, answer_zh TEXT NOT NULL);
        INSERT INTO schema_version (version) VALUES (1);
        INSERT INTO users VALUES ('gu+old', 'pw-old-0123456789', 20000, '挑戰者0042', 4, {Now(strTime)});
        INSERT INTO users VALUES ('gu+new', 'pw-new-0123456789', 10000, '挑戰者0043', 1, {Now(strTime)});
        INSERT INTO user_games (user_id, level_id, score, stars, reward, score_enemy, {s_strQr}, info, {s_strQi}, updated)
            VALUES ('gu+old', 101001, 180, 3, 30, 40, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0, 'AI', '11', '12', '13', '', '', '', '', '', '', '', {Now(strTime)});
        INSERT INTO user_games (user_id, level_id, score, stars, reward, score_enemy, {s_strQr}, info, {s_strQi}, updated)
            VALUES ('gu+old', 101002, 90, 1, 10, 80, 1, -1, 0, 0, 0, 0, 0, 0, 0, 0, 'gu+new', '21', '22', '23', '', '', '', '', '', '', '', {Now(strTime)});
        INSERT INTO user_settings VALUES ('gu+old', 'GENERAL_BGM_VOL 0.25');
        INSERT INTO exception_reports (user_id, report, received) VALUES ('gu+old', 'NullReference', {Now(strTime)});
        """;

    /// <summary>
    /// The result is spliced into the SQL as an expression, so the text form carries its own
    /// quotes. TEXT columns get a fixed ISO 8601 time with seven fraction digits and an offset; any
    /// other type gets PostgreSQL's now().
    /// </summary>
    private static string Now(string strTime) => strTime == "TEXT" ? "'2026-01-01T08:00:00.0000000+00:00'" : "now()";

    /// <summary>
    /// The names are compared literally: "sqlite" or "postgres" picks the database, the DDL types
    /// and the store class.
    /// </summary>
    public static TheoryData<string> Stores() => ["sqlite", "postgres"];

    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task A_schema_1_database_is_upgraded_in_place_and_keeps_everything(string strStore)
    {
        string strFolder = Directory.CreateTempSubdirectory("tovrik-store-").FullName;
        try
        {
            string strSqlite = Path.Combine(strFolder, "tovrik.db");
            // A PostgreSQL database is requested just for that case; in the SQLite case the empty
            // string is passed along but not used.
            string strPostgres = strStore == "postgres" ? await pg.NewDatabaseAsync() : "";
            await using (DbConnection conn = await OpenAsync(strStore, strSqlite, strPostgres))
                await ExecAsync(conn, strStore == "sqlite" ? Schema1("TEXT", "INTEGER PRIMARY KEY AUTOINCREMENT") : Schema1("TIMESTAMPTZ", "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY"));

            // Twice: the second start finds the upgrade done and adds nothing.
            for (int iStart = 0; iStart < 2; iStart++)
            {
                // Disposed at the end of the round, so the second round is a new store instance
                // that knows only what the database holds.
                await using IGameStore store = strStore == "sqlite" ? new SqliteGameStore(strSqlite) : new PostgresGameStore(strPostgres);
                await store.InitializeAsync(BuiltInVocabulary.Create(), CancellationToken.None);

                StoredUser old = (await store.GetUserAsync("gu+old"))!;
                // The 40 diamonds are the rewards of the two seeded results, 30 + 10. Nothing in
                // the loop changes this user, so a second crediting would show as 80 in the second
                // round.
                Assert.Equal(("pw-old-0123456789", PKDEF.AVATAR_Girl, "挑戰者0042", 4, 40), (old.GuestKey, old.Avatar, old.Nickname, old.CharLevel, old.Diamonds));
                // This user has no results, so the upgrade gives 0. The second round must find the
                // 5 saved at the end of the first, which an upgrade run again from the results
                // would lose.
                Assert.Equal(iStart == 0 ? 0 : 5, (await store.GetUserAsync("gu+new"))!.Diamonds);
                IReadOnlyList<StoredUserGame> rows = await store.GetUserGamesAsync("gu+old");
                // The order counts: level 101001 comes before 101002. Items is zero-based, so
                // Items[2] is column qi03, seeded as '13' and '23'.
                Assert.Equal([(101001, 180, 3, 30, "AI", "13"), (101002, 90, 1, 10, "gu+new", "23")],
                    rows.Select(r => (r.LevelId, r.Score, r.Stars, r.Reward, r.Info, r.Items[2])));
                // Columns qr01 to qr03 of level 101002; the -1 shows that negative results survive
                // too.
                Assert.Equal([1, -1, 0], rows[1].Results[..3]);
                Assert.Equal("GENERAL_BGM_VOL 0.25", await store.GetUserSettingsAsync("gu+old"));
                Assert.Equal(1, await store.CountExceptionReportsAsync("gu+old"));

                // The new column is written as well as read.
                if (iStart == 0)
                    await store.SaveResultAsync("gu+new", null, 5, 2);
                // Checked in both rounds: right after the save, and again after a restart. The
                // level was seeded as 1, so the 2 must have been written. A missing user gives (0,
                // 0) and fails the comparison.
                Assert.Equal((5, 2), (await store.GetUserAsync("gu+new")) is { } u ? (u.Diamonds, u.CharLevel) : default);
            }
            await using (DbConnection conn = await OpenAsync(strStore, strSqlite, strPostgres))
            {
                await using DbCommand cmd = conn.CreateCommand();
                cmd.CommandText = "SELECT version FROM schema_version";
                // Convert evens out the providers' integer types, as SQLite returns a long and
                // Npgsql an int for this column. An empty table gives null, which converts to 0
                // and fails.
                Assert.Equal(2L, Convert.ToInt64(await cmd.ExecuteScalarAsync()));
            }
        }
        finally
        {
            // Pooled SQLite connections keep the file open after they are disposed, and on Windows
            // an open file cannot be deleted, so the pools are emptied before the folder goes.
            SqliteConnection.ClearAllPools();
            Directory.Delete(strFolder, true);
        }
    }

    [Fact]
    public async Task A_sqlite_file_of_a_later_schema_is_refused_and_left_as_it_is()
    {
        string strFolder = Directory.CreateTempSubdirectory("tovrik-store-").FullName;
        string strDb = Path.Combine(strFolder, "tovrik.db");
        try
        {
            // Creates the file at the store's current version with one user in it; the block
            // disposes the store before the version is changed.
            await using (var store = new SqliteGameStore(strDb))
            {
                await store.InitializeAsync(BuiltInVocabulary.Create(), CancellationToken.None);
                await store.CreateUserAsync(new StoredUser { UserId = "gu+a", GuestKey = "pw-a-0123456789ab" });
            }
            // Adding one to the stored version keeps it ahead of the server's own, so this test
            // needs no change when the schema version rises.
            await using (DbConnection conn = await OpenAsync("sqlite", strDb, ""))
                await ExecAsync(conn, "UPDATE schema_version SET version = version + 1");

            await using var later = new SqliteGameStore(strDb);
            // ThrowsAsync accepts this exact exception type, not a derived one.
            var e = await Assert.ThrowsAsync<InvalidOperationException>(() => later.InitializeAsync(BuiltInVocabulary.Create(), CancellationToken.None));
            Assert.Contains("newer server", e.Message);
            // The store that refused to start is still used for reading: the user and the levels
            // put there by the first start must be intact.
            Assert.NotNull(await later.GetUserAsync("gu+a"));
            Assert.NotEmpty(await later.LoadLevelsAsync(CancellationToken.None));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(strFolder, true);
        }
    }

    /// <summary>
    /// The caller owns the open connection and must dispose it. SQLite creates a missing file on
    /// opening, which is how the version 1 file comes into being.
    /// </summary>
    private static async Task<DbConnection> OpenAsync(string strStore, string strSqlite, string strPostgres)
    {
        DbConnection conn = strStore == "sqlite" ? new SqliteConnection("Data Source=" + strSqlite) : new NpgsqlConnection(strPostgres);
        await conn.OpenAsync();
        return conn;
    }

    /// <summary>
    /// Takes a whole script: both providers run several statements separated by semicolons in one
    /// command.
    /// </summary>
    private static async Task ExecAsync(DbConnection conn, string strSql)
    {
        await using DbCommand cmd = conn.CreateCommand();
        cmd.CommandText = strSql;
        await cmd.ExecuteNonQueryAsync();
    }
}
