/*
 * Keeps the server's data in one SQLite file. InitializeAsync has to run first: on a connection of
 * its own it creates or migrates the tables and reseeds levels and questions, then starts the
 * writer with its statements prepared. Later writes are passed as delegates through WriteAsync to
 * the single SqliteWriter, where each fetches its command and sets the parameters by position.
 * Reads skip the writer and open a pooled connection each. DisposeAsync refuses further writes,
 * disposes the writer and then empties the pool.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using NUV_GamePK;

namespace Tovrik.Server.Storage;

/// <summary>
/// The default store: one SQLite file in WAL mode with full syncs, so a committed write survives a
/// killed process. Writes go through one writer that commits those waiting together
/// (<see cref="SqliteWriter"/>); each read opens a pooled connection of its own (in WAL mode a reader
/// never waits for the writer), which makes the store safe to use from any grain at once.
/// </summary>
public sealed class SqliteGameStore : IGameStore
{
    /// <summary>Bumped when the tables change; a file of a later version is refused, an earlier one migrated in place.</summary>
    public const int SCHEMA_VERSION = 2;

    /// <summary>
    /// Cell i of a content row goes to column i and comes back at the same place. No types are
    /// listed, because SQLite converts the bound text by the column's declared type.
    /// </summary>
    private static readonly string[] s_ary_strLevelCols =
    [
        "level_id", "name", "score_base", "score_per_sec", "score_max", "countdown", "reward", "qs_count",
        "qs_lesson_id", "ans_lesson_id", "qa_group_id", "next_level_id", "name_zh",
    ];

    /// <summary>
    /// Same rule as for the levels: the position in the content row decides the column, from
    /// question_id at 0 to answer_zh at 8.
    /// </summary>
    private static readonly string[] s_ary_strQuestionCols =
    [
        "question_id", "group_id1", "group_id2", "group_id3", "text", "img", "sound", "answer", "answer_zh",
    ];


    /// <summary>
    /// SaveUserGame fills these by index, so the order here must match both its assignments and the
    /// column list in the SQL below. With n question slots there are 2n + 8 entries. The numbers in
    /// $qr0 and $qi0 start at 0 and serve just to make the names distinct.
    /// </summary>
    private static readonly string[] s_ary_strSaveUserGameParams =
    [
        "$user", "$level", "$score", "$stars", "$reward", "$enemy",
        .. Enumerable.Range(0, PKDB_UserGame.QuestionSlots).Select(i => "$qr" + i),
        "$info",
        .. Enumerable.Range(0, PKDB_UserGame.QuestionSlots).Select(i => "$qi" + i),
        "$updated",
    ];

    /// <summary>
    /// Must stay below the parameter array, as static fields are initialised in textual order and
    /// the array would still be null. OR REPLACE removes the old row of that player and level and
    /// inserts a new one, so a column left out of this list would lose its stored value.
    /// UserGameColumns.Qr and Qi must each name QuestionSlots columns for the counts to agree.
    /// </summary>
    private static readonly string s_strSaveUserGame =
        "INSERT OR REPLACE INTO user_games (user_id, level_id, score, stars, reward, score_enemy, " + UserGameColumns.Qr + ", info, " + UserGameColumns.Qi + ", updated) VALUES ("
        + string.Join(", ", s_ary_strSaveUserGameParams) + ")";

    // The writes, each a statement kept prepared on the writer's connection with its parameters.
    private static readonly (string Sql, string[] Params) s_createUser = (
        "INSERT OR IGNORE INTO users (user_id, guest_key, avatar, nickname, char_level, created) VALUES ($id, $key, $avatar, $nick, $level, $created)",
        ["$id", "$key", "$avatar", "$nick", "$level", "$created"]);
    /// <summary>
    /// The array sets the index of each parameter, not its place in the SQL: $id is index 0 here
    /// although $level comes first in the statement.
    /// </summary>
    private static readonly (string Sql, string[] Params) s_updateCharLevel = ("UPDATE users SET char_level = $level WHERE user_id = $id", ["$id", "$level"]);
    private static readonly (string Sql, string[] Params) s_saveUserGame = (s_strSaveUserGame, s_ary_strSaveUserGameParams);
    /// <summary>
    /// Adds to the stored value inside the statement, so no earlier read of the balance is needed.
    /// </summary>
    private static readonly (string Sql, string[] Params) s_addReward = (
        "UPDATE users SET diamonds = diamonds + $add, char_level = $level WHERE user_id = $id", ["$id", "$add", "$level"]);
    private static readonly (string Sql, string[] Params) s_setProfile = (
        "UPDATE users SET nickname = $nick, avatar = $avatar WHERE user_id = $id", ["$id", "$nick", "$avatar"]);
    /// <summary>
    /// Replaces the player's whole settings text, as user_id is the primary key.
    /// </summary>
    private static readonly (string Sql, string[] Params) s_saveSettings = ("INSERT OR REPLACE INTO user_settings (user_id, settings) VALUES ($id, $s)", ["$id", "$s"]);
    private static readonly (string Sql, string[] Params) s_addReport = ("INSERT INTO exception_reports (user_id, report, received) VALUES ($id, $r, $t)", ["$id", "$r", "$t"]);
    /// <summary>
    /// InitializeAsync walks this list to prepare the statements, so a new write statement belongs
    /// in it. It must stay below the tuples it collects, which would otherwise still be empty when
    /// it is initialised.
    /// </summary>
    private static readonly (string Sql, string[] Params)[] s_ary_writes = [s_createUser, s_updateCharLevel, s_saveUserGame, s_addReward, s_setProfile, s_saveSettings, s_addReport];

    /// <summary>
    /// Run when the file has no users table, so it already describes the current schema, diamonds
    /// included; a new column has to be added both here and in a migration. Times are TEXT, written
    /// in the round-trip format by the methods below.
    /// </summary>
    private static readonly string s_strCreateTables = $"""
        CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS users (
            user_id TEXT PRIMARY KEY, guest_key TEXT NOT NULL, avatar INTEGER NOT NULL,
            nickname TEXT NOT NULL, char_level INTEGER NOT NULL, created TEXT NOT NULL,
            diamonds INTEGER NOT NULL DEFAULT 0);
        CREATE TABLE IF NOT EXISTS user_games (
            user_id TEXT NOT NULL REFERENCES users(user_id), level_id INTEGER NOT NULL,
            score INTEGER NOT NULL, stars INTEGER NOT NULL, reward INTEGER NOT NULL, score_enemy INTEGER NOT NULL,
            {UserGameColumns.Declaration}, updated TEXT NOT NULL,
            PRIMARY KEY (user_id, level_id));
        CREATE TABLE IF NOT EXISTS user_settings (user_id TEXT PRIMARY KEY REFERENCES users(user_id), settings TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS exception_reports (
            id INTEGER PRIMARY KEY AUTOINCREMENT, user_id TEXT NOT NULL, report TEXT NOT NULL, received TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS levels (
            level_id INTEGER PRIMARY KEY, name TEXT NOT NULL, score_base INTEGER NOT NULL, score_per_sec INTEGER NOT NULL,
            score_max INTEGER NOT NULL, countdown INTEGER NOT NULL, reward INTEGER NOT NULL, qs_count INTEGER NOT NULL,
            qs_lesson_id INTEGER NOT NULL, ans_lesson_id INTEGER NOT NULL, qa_group_id INTEGER NOT NULL,
            next_level_id INTEGER NOT NULL, name_zh TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS questions (
            question_id INTEGER PRIMARY KEY, group_id1 INTEGER NOT NULL, group_id2 INTEGER NOT NULL, group_id3 INTEGER NOT NULL,
            text TEXT NOT NULL, img TEXT NOT NULL, sound TEXT NOT NULL, answer TEXT NOT NULL, answer_zh TEXT NOT NULL);
        """;

    // Schema 2: the accounts' diamonds, started at what the stored results earned (each level's best).
    private static readonly string s_strMigrateTo2 = """
        CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);
        ALTER TABLE users ADD COLUMN diamonds INTEGER NOT NULL DEFAULT 0;
        UPDATE users SET diamonds = (SELECT COALESCE(SUM(g.reward), 0) FROM user_games g WHERE g.user_id = users.user_id);
        """;

    /// <summary>
    /// Reads, setup, writer and pool clearing use this same string; the pool belongs to the string,
    /// so DisposeAsync can find it again.
    /// </summary>
    private readonly string m_strConnection;
    /// <summary>
    /// Created by the first write, which is normally the last step of InitializeAsync. DisposeAsync
    /// can tell from it whether there is a writer to close.
    /// </summary>
    private readonly Lazy<SqliteWriter> m_writer;
    /// <summary>
    /// Volatile because the thread that disposes sets it while others may be about to write.
    /// </summary>
    private volatile bool m_bDisposed;

    public SqliteGameStore(string strDatabasePath)
    {
        // SQLite creates a missing file but not a missing folder. The folder name is null when the
        // path is a root.
        string? strFolder = Path.GetDirectoryName(Path.GetFullPath(strDatabasePath));
        if (strFolder is not null)
            Directory.CreateDirectory(strFolder);
        // ReadWriteCreate lets the first open create the file. DefaultTimeout is the number of
        // seconds a command keeps retrying while another connection holds the lock.
        m_strConnection = new SqliteConnectionStringBuilder
        {
            DataSource = strDatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        DatabasePath = strDatabasePath;
        m_writer = new Lazy<SqliteWriter>(() => new SqliteWriter(m_strConnection));
    }

    public string DatabasePath { get; }

    public string Description => "sqlite " + DatabasePath;

    // A connection for reads; the setup writes its tables on one too, before any other write.
    private async Task<SqliteConnection> OpenAsync(CancellationToken ct = default, bool bWrite = false)
    {
        var conn = new SqliteConnection(m_strConnection);
        await conn.OpenAsync(ct);
        // These settings belong to the connection and not to the file, so they are made anew after
        // opening. Connections for reads do without them.
        if (bWrite)
        {
            using SqliteCommand cmd = conn.CreateCommand();
            // A commit returns only once it is on disk.
            cmd.CommandText = "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON;";
            await cmd.ExecuteNonQueryAsync(ct);
        }
        // The caller owns the connection; disposing it gives it back to the pool.
        return conn;
    }

    /// <summary>
    /// Hands a delegate to the writer and completes with its result. The method is not async, so
    /// after disposal it throws at the call itself instead of returning a failed task.
    /// </summary>
    private Task<T> WriteAsync<T>(Func<SqliteWriter, T> fnWrite)
    {
        ObjectDisposedException.ThrowIf(m_bDisposed, this);
        return m_writer.Value.WriteAsync(fnWrite);
    }

    /// <summary>
    /// Sets up the file on a connection of its own, in one transaction, and then warms up the
    /// writer. A failure before the commit leaves tables, version and content as they were.
    /// </summary>
    public async Task InitializeAsync(PKContentTables content, CancellationToken ct)
    {
        await using SqliteConnection conn = await OpenAsync(ct, bWrite: true);
        // Comes before the transaction because SQLite cannot switch to WAL inside one. The mode is
        // stored in the file, so connections opened later have it too.
        await ExecAsync(conn, "PRAGMA journal_mode=WAL;", ct);

        // One immediate transaction: a second process starting on the same file waits, then finds the work done.
        await using SqliteTransaction tx = (SqliteTransaction)await conn.BeginTransactionAsync(ct);
        // Read inside the transaction, so a process that had to wait sees the version the other
        // one committed.
        int? iFound = await FoundVersionAsync(conn, tx, ct);
        // False for a null iFound, so a new file passes; a later version is refused before
        // anything is changed.
        if (iFound > SCHEMA_VERSION)
            throw new InvalidOperationException("SqliteGameStore::InitializeAsync == the database is of a newer server (schema " + iFound + ", this server knows " + SCHEMA_VERSION + ")");
        // Three cases: null creates the current tables, 1 adds the diamonds column and fills it
        // from the stored rewards, 2 does neither. The middle step must not run twice, since
        // adding a column that exists is an error.
        if (iFound is null)
            await ExecAsync(conn, s_strCreateTables, ct, tx);
        else if (iFound < 2)
            await ExecAsync(conn, s_strMigrateTo2, ct, tx);
        // Leaves exactly one version row, whatever was there: a file found at 1 says 2 from this
        // commit on. The table exists in each case, as both scripts create it and a file found at
        // 2 already has it.
        await ExecAsync(conn, "DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES (" + SCHEMA_VERSION + ");", ct, tx);
        // The content is the truth for levels and questions: a rebuilt site replaces them whole.
        await ExecAsync(conn, "DELETE FROM levels; DELETE FROM questions;", ct, tx);
        // Parents of nothing: no foreign key points at levels or questions, so emptying and
        // refilling them does not disturb the players' results.
        await InsertRowsAsync(conn, tx, "levels", s_ary_strLevelCols, content.Levels, ct);
        await InsertRowsAsync(conn, tx, "questions", s_ary_strQuestionCols, content.Questions, ct);
        // Must come before the writer prepares its statements on another connection, which sees
        // the tables only once they are committed.
        await tx.CommitAsync(ct);

        // The writer starts now with its statements prepared, so the first players do not wait for that.
        await WriteAsync(w =>
        {
            // The statements are prepared through the same Command call, with the same text and
            // names, that the write methods use later.
            foreach ((string strSql, string[] names) in s_ary_writes)
                w.Command(strSql, names).Prepare();
            // WriteAsync needs a result type; the value is not used.
            return 0;
        });
    }

    // The schema of the file: null for a new file; a file from before the version table had only the accounts' tables.
    private static async Task<int?> FoundVersionAsync(SqliteConnection conn, SqliteTransaction tx, CancellationToken ct)
    {
        using SqliteCommand cmd = conn.CreateCommand();
        // Microsoft.Data.Sqlite refuses a command that does not carry the transaction open on its
        // connection.
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name IN ('schema_version', 'users')";
        var tables = new HashSet<string>(StringComparer.Ordinal);
        await using (SqliteDataReader r = await cmd.ExecuteReaderAsync(ct))
        {
            // The reader is disposed right after this loop, because the command's text cannot be
            // changed while its reader is open.
            while (await r.ReadAsync(ct))
                tables.Add(r.GetString(0));
        }
        // The accounts table decides: without it the file counts as new, even if a schema_version
        // table is present.
        if (!tables.Contains("users"))
            return null;
        if (!tables.Contains("schema_version"))
            return 1;
        cmd.CommandText = "SELECT max(version) FROM schema_version";
        // SQLite integers arrive as long, hence the pattern. An empty version table gives DBNull,
        // which counts as version 1.
        return await cmd.ExecuteScalarAsync(ct) is long l ? (int)l : 1;
    }

    /// <summary>
    /// Runs one command again for each row, inside the caller's transaction, so the rows appear
    /// together at its commit.
    /// </summary>
    private static async Task InsertRowsAsync(SqliteConnection conn, SqliteTransaction tx, string strTable, string[] cols, IReadOnlyList<string[]> rows, CancellationToken ct)
    {
        using SqliteCommand cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        // Three columns would give VALUES ($p0, $p1, $p2). With OR REPLACE a repeated id does not
        // fail: the later row takes the place of the earlier one.
        cmd.CommandText = $"INSERT OR REPLACE INTO {strTable} ({string.Join(", ", cols)}) VALUES ({string.Join(", ", cols.Select((_, i) => "$p" + i))})";
        // Values are bound as text; the INTEGER columns turn "12" into the number 12 on storing,
        // so no parsing is needed here.
        var pars = cols.Select((_, i) => cmd.Parameters.Add("$p" + i, SqliteType.Text)).ToArray();
        foreach (string[] row in rows)
        {
            // The column list sets how many cells are used: a shorter row throws, and extra cells
            // are ignored.
            for (int i = 0; i < cols.Length; i++)
                pars[i].Value = row[i];
            await cmd.ExecuteNonQueryAsync(ct);
        }
    }

    public Task<IReadOnlyList<string[]>> LoadLevelsAsync(CancellationToken ct) =>
        LoadRowsAsync("levels", s_ary_strLevelCols, "level_id", ct);

    public Task<IReadOnlyList<string[]>> LoadQuestionsAsync(CancellationToken ct) =>
        LoadRowsAsync("questions", s_ary_strQuestionCols, "question_id", ct);

    /// <summary>
    /// Reads on its own connection. In WAL mode it sees the last committed state, so a reseed in
    /// progress does not show up as an empty table.
    /// </summary>
    private async Task<IReadOnlyList<string[]>> LoadRowsAsync(string strTable, string[] cols, string strOrder, CancellationToken ct)
    {
        await using SqliteConnection conn = await OpenAsync(ct);
        using SqliteCommand cmd = conn.CreateCommand();
        cmd.CommandText = $"SELECT {string.Join(", ", cols)} FROM {strTable} ORDER BY {strOrder}";
        var rows = new List<string[]>();
        await using SqliteDataReader r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            var row = new string[cols.Length];
            // GetValue gives a long for an integer and a string for text. Both become invariant
            // text, so the rows have the shape of the content tables again.
            for (int i = 0; i < cols.Length; i++)
                row[i] = Convert.ToString(r.GetValue(i), CultureInfo.InvariantCulture) ?? "";
            rows.Add(row);
        }
        return rows;
    }

    public async Task<StoredUser?> GetUserAsync(string strUserId)
    {
        await using SqliteConnection conn = await OpenAsync();
        using SqliteCommand cmd = conn.CreateCommand();
        // The id is the primary key, so there is at most one row. The comparison is exact, so
        // callers pass the id in lower case.
        cmd.CommandText = $"SELECT {UserColumns.Select} FROM users WHERE user_id = $id";
        cmd.Parameters.AddWithValue("$id", strUserId);
        await using SqliteDataReader r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync())
            return null;
        return UserColumns.Read(r, strUserId);
    }

    public Task<bool> CreateUserAsync(StoredUser user)
    {
        // Taken when the call is made, so time spent waiting for the writer does not shift it.
        string strCreated = DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture);
        return WriteAsync(w =>
        {
            SqliteCommand cmd = w.Command(s_createUser.Sql, s_createUser.Params);
            SqliteParameterCollection p = cmd.Parameters;
            // The indexes follow the array in s_createUser. The command is kept and used again, so
            // each run must set all its parameters or it would reuse the values of the previous
            // one.
            p[0].Value = user.UserId;
            p[1].Value = user.GuestKey;
            p[2].Value = user.Avatar;
            p[3].Value = user.Nickname;
            p[4].Value = user.CharLevel;
            p[5].Value = strCreated;
            // OR IGNORE skips the insert when the id is taken and reports 0 rows, which gives
            // false and leaves the existing account alone.
            return cmd.ExecuteNonQuery() == 1;
        });
    }

    /// <summary>
    /// An unknown id updates no row and raises no error; the row count is hidden from the caller by
    /// the plain Task.
    /// </summary>
    public Task UpdateCharLevelAsync(string strUserId, int iCharLevel) =>
        WriteAsync(w =>
        {
            SqliteCommand cmd = w.Command(s_updateCharLevel.Sql, s_updateCharLevel.Params);
            cmd.Parameters[0].Value = strUserId;
            cmd.Parameters[1].Value = iCharLevel;
            return cmd.ExecuteNonQuery();
        });

    public async Task<IReadOnlyList<StoredUserGame>> GetUserGamesAsync(string strUserId)
    {
        await using SqliteConnection conn = await OpenAsync();
        using SqliteCommand cmd = conn.CreateCommand();
        // Ordered by level_id, as the interface promises; a player without results gets an empty
        // list.
        cmd.CommandText = $"SELECT {UserGameColumns.Select} FROM user_games WHERE user_id = $id ORDER BY level_id";
        cmd.Parameters.AddWithValue("$id", strUserId);
        var rows = new List<StoredUserGame>();
        await using SqliteDataReader r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
            rows.Add(UserGameColumns.Read(r, strUserId));
        return rows;
    }

    public Task SaveUserGameAsync(StoredUserGame row)
    {
        string strUpdated = DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture);
        // The delegate runs later on the writer, so the row must not be changed before the task
        // completes.
        return WriteAsync(w => SaveUserGame(w, row, strUpdated));
    }

    /// <summary>
    /// Runs inside a writer delegate, so that SaveResultAsync can put it in the same write as the
    /// account update.
    /// </summary>
    private static int SaveUserGame(SqliteWriter w, StoredUserGame row, string strUpdated)
    {
        SqliteCommand cmd = w.Command(s_saveUserGame.Sql, s_saveUserGame.Params);
        SqliteParameterCollection p = cmd.Parameters;
        // One index runs over all parameters. With n slots, 0 to 5 are the fixed columns, 6 to n +
        // 5 the results, n + 6 the info, n + 7 to 2n + 6 the items, and 2n + 7 the time. Results
        // and Items must each hold at least n entries.
        int i = 0;
        p[i++].Value = row.UserId;
        p[i++].Value = row.LevelId;
        p[i++].Value = row.Score;
        p[i++].Value = row.Stars;
        p[i++].Value = row.Reward;
        p[i++].Value = row.ScoreEnemy;
        for (int q = 0; q < PKDB_UserGame.QuestionSlots; q++)
            p[i++].Value = row.Results[q];
        p[i++].Value = row.Info;
        for (int q = 0; q < PKDB_UserGame.QuestionSlots; q++)
            p[i++].Value = row.Items[q];
        p[i].Value = strUpdated;
        return cmd.ExecuteNonQuery();
    }

    public Task SaveResultAsync(string strUserId, StoredUserGame? row, int iReward, int iCharLevel)
    {
        string strUpdated = DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture);
        // One write is one savepoint: the row and the account change together or not at all.
        return WriteAsync(w =>
        {
            // A null row leaves user_games alone and changes just the account.
            if (row is not null)
                SaveUserGame(w, row, strUpdated);
            SqliteCommand cmd = w.Command(s_addReward.Sql, s_addReward.Params);
            cmd.Parameters[0].Value = strUserId;
            cmd.Parameters[1].Value = iReward;
            cmd.Parameters[2].Value = iCharLevel;
            // Throwing is what undoes the level row saved above, so a missing account must not be
            // passed over with a normal return. The exception reaches the caller through the task.
            if (cmd.ExecuteNonQuery() != 1)
                throw new InvalidOperationException("SqliteGameStore::SaveResultAsync == no account " + strUserId);
            return 0;
        });
    }

    /// <summary>
    /// Sets both values in one statement; an unknown id changes nothing and is not reported.
    /// </summary>
    public Task SetProfileAsync(string strUserId, string strNickname, int iAvatar) =>
        WriteAsync(w =>
        {
            SqliteCommand cmd = w.Command(s_setProfile.Sql, s_setProfile.Params);
            cmd.Parameters[0].Value = strUserId;
            cmd.Parameters[1].Value = strNickname;
            cmd.Parameters[2].Value = iAvatar;
            return cmd.ExecuteNonQuery();
        });

    public async Task<string?> GetUserSettingsAsync(string strUserId)
    {
        await using SqliteConnection conn = await OpenAsync();
        using SqliteCommand cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT settings FROM user_settings WHERE user_id = $id";
        cmd.Parameters.AddWithValue("$id", strUserId);
        // With no row the scalar is null, which tells the caller that nothing was saved yet.
        return await cmd.ExecuteScalarAsync() as string;
    }

    /// <summary>
    /// Inserts or replaces the player's one row, so the previous text is gone afterwards and there
    /// is nothing to merge.
    /// </summary>
    public Task SaveUserSettingsAsync(string strUserId, string strSettings) =>
        WriteAsync(w =>
        {
            SqliteCommand cmd = w.Command(s_saveSettings.Sql, s_saveSettings.Params);
            cmd.Parameters[0].Value = strUserId;
            cmd.Parameters[1].Value = strSettings;
            return cmd.ExecuteNonQuery();
        });

    public Task AddExceptionReportAsync(string strUserId, string strReport, DateTimeOffset received)
    {
        // The "O" format keeps the sender's offset, so 10:00 +02:00 is stored as written and not
        // converted to UTC.
        string strReceived = received.ToString("O", CultureInfo.InvariantCulture);
        return WriteAsync(w =>
        {
            SqliteCommand cmd = w.Command(s_addReport.Sql, s_addReport.Params);
            cmd.Parameters[0].Value = strUserId;
            cmd.Parameters[1].Value = strReport;
            cmd.Parameters[2].Value = strReceived;
            return cmd.ExecuteNonQuery();
        });
    }

    public async Task<int> CountExceptionReportsAsync(string strUserId)
    {
        await using SqliteConnection conn = await OpenAsync();
        using SqliteCommand cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM exception_reports WHERE user_id = $id";
        cmd.Parameters.AddWithValue("$id", strUserId);
        // COUNT arrives as a long, so it is converted and not cast; a player without reports gives
        // 0.
        return Convert.ToInt32(await cmd.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Pass tx whenever a transaction is open on the connection; null is for work outside one, such
    /// as the journal mode. The text may hold several statements, which run in order.
    /// </summary>
    private static async Task ExecAsync(SqliteConnection conn, string strSql, CancellationToken ct, SqliteTransaction? tx = null)
    {
        using SqliteCommand cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = strSql;
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public ValueTask DisposeAsync()
    {
        // What is queued is committed first.
        m_bDisposed = true;
        // Asking for Value without this check would start a writer just to close it. The flag is
        // set before, so a write that begins afterwards is refused.
        if (m_writer.IsValueCreated)
            m_writer.Value.Dispose();
        // Pooled connections keep the file open; let it go so the same file can be opened again at once.
        using var conn = new SqliteConnection(m_strConnection);
        // The connection is never opened; it serves to name the pool through its connection
        // string.
        SqliteConnection.ClearPool(conn);
        return ValueTask.CompletedTask;
    }
}
