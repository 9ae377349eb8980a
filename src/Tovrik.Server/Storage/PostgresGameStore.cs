/*
 * Keeps accounts, passed levels, settings, exception reports and the level and question tables in
 * PostgreSQL through one Npgsql data source. InitializeAsync has to complete before the other
 * calls, because it creates or migrates the tables their SQL names and reseeds the content in the
 * same transaction. Calls that need one statement rely on autocommit, while SaveResultAsync opens
 * a transaction because it changes two tables. Parameters are unnamed and positional, so the order
 * of the Add calls must match $1, $2 and so on in the SQL. Level and question columns come from
 * the two lists at the top; account and result columns are shared through UserColumns and
 * UserGameColumns.
 */
using System.Globalization;
using System.Text;
using NUV_GamePK;
using Npgsql;
using NpgsqlTypes;

namespace Tovrik.Server.Storage;

/// <summary>
/// The store shared by several nodes: the SQLite store's tables and meaning on PostgreSQL. Every
/// call takes a pooled connection of its own and commits before its task completes (PostgreSQL's
/// synchronous commit), so what a player is told survives any node, and the database, being killed.
/// </summary>
public sealed class PostgresGameStore : IGameStore
{
    /// <summary>Bumped when the tables change; a database of a later version is refused, an earlier one migrated.</summary>
    public const int SCHEMA_VERSION = 2;

    // Serialises schema work of nodes starting at once (any constant shared by every node).
    private const long SCHEMA_LOCK = 0x746F7672696B01;

    /// <summary>
    /// The order is a contract: cell i of a content row is written to column i, and LoadLevelsAsync
    /// hands the cells back in the same order. IsInt must agree with the type in CreateTablesAsync,
    /// since a binary COPY sends the value in the column's own format and converts nothing.
    /// </summary>
    private static readonly (string Name, bool IsInt)[] s_ary_LevelCols =
    [
        ("level_id", true), ("name", false), ("score_base", true), ("score_per_sec", true), ("score_max", true),
        ("countdown", true), ("reward", true), ("qs_count", true), ("qs_lesson_id", true), ("ans_lesson_id", true),
        ("qa_group_id", true), ("next_level_id", true), ("name_zh", false),
    ];

    /// <summary>
    /// Matched to the content rows by position like the level columns: cell 0 is question_id, cell
    /// 4 is text and cell 8 is answer_zh.
    /// </summary>
    private static readonly (string Name, bool IsInt)[] s_ary_QuestionCols =
    [
        ("question_id", true), ("group_id1", true), ("group_id2", true), ("group_id3", true), ("text", false),
        ("img", false), ("sound", false), ("answer", false), ("answer_zh", false),
    ];

    /// <summary>
    /// Built once when the type is initialised, as the text depends on the slot count and not on
    /// the row being saved.
    /// </summary>
    private static readonly string s_strSaveUserGame = BuildSaveUserGame();

    /// <summary>
    /// Each call draws its own connection from here, so calls running at once share no connection
    /// or transaction.
    /// </summary>
    private readonly NpgsqlDataSource m_source;
    /// <summary>
    /// Decides whether DisposeAsync closes the pool or leaves it to whoever passed it in.
    /// </summary>
    private readonly bool m_bOwnsSource;

    /// <summary>A store on its own pool.</summary>
    public PostgresGameStore(string strConnection)
        : this(NpgsqlDataSource.Create(strConnection), true)
    {
    }

    /// <summary>A store on a pool shared with others (the cluster's membership uses the same database).</summary>
    public PostgresGameStore(NpgsqlDataSource source, bool bOwnsSource = false)
    {
        m_source = source;
        m_bOwnsSource = bOwnsSource;
        // Computed once here, so reading Description later needs neither the pool nor the
        // connection string.
        Description = Describe(source.ConnectionString);
    }

    /// <summary>Where the data is, without the password: "postgres user@host:port/database".</summary>
    public string Description { get; }

    /// <summary>The store's pool, for the cluster's membership on the same database.</summary>
    public NpgsqlDataSource DataSource => m_source;

    /// <summary>The connection string's parts that name the database, never its secrets.</summary>
    public static string Describe(string strConnection)
    {
        // The builder fills in defaults for keys that are absent. "Host=db;Username=app" becomes
        // "postgres app@db:5432/app": the port falls back to 5432, and a missing database name
        // falls back to the user name, as PostgreSQL itself does.
        var b = new NpgsqlConnectionStringBuilder(strConnection);
        return "postgres " + b.Username + "@" + b.Host + ":" + b.Port.ToString(CultureInfo.InvariantCulture) + "/" + (b.Database ?? b.Username);
    }

    /// <summary>
    /// Lock, version check, table creation or migration, and reseeding form one transaction. An
    /// exception or cancellation before the commit rolls all of it back, so a half-migrated schema
    /// is not left behind.
    /// </summary>
    public async Task InitializeAsync(PKContentTables content, CancellationToken ct)
    {
        await using NpgsqlConnection conn = await m_source.OpenConnectionAsync(ct);
        await using NpgsqlTransaction tx = await conn.BeginTransactionAsync(ct);
        // The lock belongs to the transaction and is released by its commit or rollback. A second
        // node waits here, then reads the version the first one committed and skips the creation.
        await ExecAsync(conn, tx, "SELECT pg_advisory_xact_lock(" + SCHEMA_LOCK.ToString(CultureInfo.InvariantCulture) + ")", ct);
        // Runs after the lock because two sessions doing CREATE TABLE IF NOT EXISTS at the same
        // moment can still collide in the catalog.
        await ExecAsync(conn, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", ct);
        int? iFound = null;
        await using (var cmd = new NpgsqlCommand("SELECT max(version) FROM schema_version", conn, tx))
        {
            // max over an empty table returns one NULL, which arrives as DBNull and fails the int
            // pattern. iFound then stays null, which marks a new database.
            if (await cmd.ExecuteScalarAsync(ct) is int i)
                iFound = i;
        }
        // A comparison with a null iFound is false, so a new database passes. The throw comes
        // before any table other than schema_version is touched, and disposing the transaction
        // undoes that one too.
        if (iFound > SCHEMA_VERSION)
            throw new InvalidOperationException("PostgresGameStore::InitializeAsync == the database is of a newer server (schema " + iFound + ", this server knows " + SCHEMA_VERSION + ")");
        // A new database gets the current tables at once, diamonds included. iFound stays null, so
        // the "iFound < 2" step below is false and does not add the column a second time.
        if (iFound is null)
        {
            await CreateTablesAsync(conn, tx, ct);
            await ExecAsync(conn, tx, "INSERT INTO schema_version (version) VALUES (" + SCHEMA_VERSION + ")", ct);
        }
        // Older schemas migrate here, one version after the other, inside this transaction.
        if (iFound < 2)
        {
            // The accounts' diamonds, started at what the stored results earned (each level's best).
            await ExecAsync(conn, tx, """
                ALTER TABLE users ADD COLUMN diamonds INTEGER NOT NULL DEFAULT 0;
                UPDATE users SET diamonds = (SELECT COALESCE(SUM(g.reward), 0)::int FROM user_games g WHERE g.user_id = users.user_id);
                UPDATE schema_version SET version = 2;
                """, ct);
        }

        // The content is the truth for levels and questions: a rebuilt site replaces them whole.
        await ExecAsync(conn, tx, "DELETE FROM levels; DELETE FROM questions;", ct);
        // The import takes no transaction argument, but it runs on the connection that has one
        // open and so belongs to it. A repeated level_id breaks the primary key and rolls back the
        // whole start-up, migration included.
        await CopyRowsAsync(conn, "levels", s_ary_LevelCols, content.Levels, ct);
        await CopyRowsAsync(conn, "questions", s_ary_QuestionCols, content.Questions, ct);
        // Makes schema and content visible to other connections together and lets the next waiting
        // node past the advisory lock.
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// Plain CREATE TABLE without IF NOT EXISTS: the caller has found no version, so a table that
    /// is already there is an error that rolls back. users comes first because user_games and
    /// user_settings reference it. The columns in UserGameColumns.Declaration must carry the names
    /// BuildSaveUserGame writes.
    /// </summary>
    private static Task CreateTablesAsync(NpgsqlConnection conn, NpgsqlTransaction tx, CancellationToken ct)
    {
        return ExecAsync(conn, tx, $"""
            CREATE TABLE users (
                user_id TEXT PRIMARY KEY, guest_key TEXT NOT NULL, avatar INTEGER NOT NULL,
                nickname TEXT NOT NULL, char_level INTEGER NOT NULL, created TIMESTAMPTZ NOT NULL,
                diamonds INTEGER NOT NULL DEFAULT 0);
            CREATE TABLE user_games (
                user_id TEXT NOT NULL REFERENCES users(user_id), level_id INTEGER NOT NULL,
                score INTEGER NOT NULL, stars INTEGER NOT NULL, reward INTEGER NOT NULL, score_enemy INTEGER NOT NULL,
                {UserGameColumns.Declaration}, updated TIMESTAMPTZ NOT NULL,
                PRIMARY KEY (user_id, level_id));
            CREATE TABLE user_settings (user_id TEXT PRIMARY KEY REFERENCES users(user_id), settings TEXT NOT NULL);
            CREATE TABLE exception_reports (
                id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY, user_id TEXT NOT NULL, report TEXT NOT NULL, received TIMESTAMPTZ NOT NULL);
            CREATE INDEX exception_reports_user ON exception_reports (user_id);
            CREATE TABLE levels (
                level_id INTEGER PRIMARY KEY, name TEXT NOT NULL, score_base INTEGER NOT NULL, score_per_sec INTEGER NOT NULL,
                score_max INTEGER NOT NULL, countdown INTEGER NOT NULL, reward INTEGER NOT NULL, qs_count INTEGER NOT NULL,
                qs_lesson_id INTEGER NOT NULL, ans_lesson_id INTEGER NOT NULL, qa_group_id INTEGER NOT NULL,
                next_level_id INTEGER NOT NULL, name_zh TEXT NOT NULL);
            CREATE TABLE questions (
                question_id INTEGER PRIMARY KEY, group_id1 INTEGER NOT NULL, group_id2 INTEGER NOT NULL, group_id3 INTEGER NOT NULL,
                text TEXT NOT NULL, img TEXT NOT NULL, sound TEXT NOT NULL, answer TEXT NOT NULL, answer_zh TEXT NOT NULL);
            """, ct);
    }

    // COPY in binary: one round trip for the whole table; the transaction around it keeps readers on the old rows until commit.
    private static async Task CopyRowsAsync(NpgsqlConnection conn, string strTable, (string Name, bool IsInt)[] cols, IReadOnlyList<string[]> rows, CancellationToken ct)
    {
        // Table and column names cannot be sent as parameters, so they are put into the text; they
        // come from the constants of this class.
        await using NpgsqlBinaryImporter copy = await conn.BeginBinaryImportAsync(
            $"COPY {strTable} ({string.Join(", ", cols.Select(c => c.Name))}) FROM STDIN (FORMAT BINARY)", ct);
        foreach (string[] row in rows)
        {
            await copy.StartRowAsync(ct);
            // The column list sets how many cells are read. A shorter row throws an index error,
            // and cells beyond the list are ignored.
            for (int i = 0; i < cols.Length; i++)
            {
                // Accepts "12" and "-1" but throws on an empty cell, on spaces and on "1,000". The
                // exception leaves InitializeAsync and undoes its transaction.
                if (cols[i].IsInt)
                    await copy.WriteAsync(int.Parse(row[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture), NpgsqlDbType.Integer, ct);
                else
                    await copy.WriteAsync(row[i], NpgsqlDbType.Text, ct);
            }
        }
        // The rows count only after this call; disposing the importer without it cancels the copy.
        await copy.CompleteAsync(ct);
    }

    public Task<IReadOnlyList<string[]>> LoadLevelsAsync(CancellationToken ct) =>
        LoadRowsAsync("levels", s_ary_LevelCols, "level_id", ct);

    public Task<IReadOnlyList<string[]>> LoadQuestionsAsync(CancellationToken ct) =>
        LoadRowsAsync("questions", s_ary_QuestionCols, "question_id", ct);

    /// <summary>
    /// Turns integers back into invariant text, so callers get rows of the same shape as the
    /// content tables. The text may be normalised on the way: a cell "007" was stored as 7 and
    /// returns as "7". GetString would throw on NULL, which the NOT NULL columns rule out.
    /// </summary>
    private async Task<IReadOnlyList<string[]>> LoadRowsAsync(string strTable, (string Name, bool IsInt)[] cols, string strOrder, CancellationToken ct)
    {
        // A command made by the data source takes a pooled connection when it runs and gives it
        // back when the reader is disposed.
        await using NpgsqlCommand cmd = m_source.CreateCommand($"SELECT {string.Join(", ", cols.Select(c => c.Name))} FROM {strTable} ORDER BY {strOrder}");
        await using NpgsqlDataReader r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<string[]>();
        while (await r.ReadAsync(ct))
        {
            var row = new string[cols.Length];
            for (int i = 0; i < cols.Length; i++)
                row[i] = cols[i].IsInt ? r.GetInt32(i).ToString(CultureInfo.InvariantCulture) : r.GetString(i);
            rows.Add(row);
        }
        return rows;
    }

    public async Task<StoredUser?> GetUserAsync(string strUserId)
    {
        // user_id is the primary key, so one read settles it: a row or null. The id is compared as
        // given, so the caller must pass it in lower case.
        await using NpgsqlCommand cmd = m_source.CreateCommand($"SELECT {UserColumns.Select} FROM users WHERE user_id = $1");
        Add(cmd, strUserId);
        await using NpgsqlDataReader r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync())
            return null;
        return UserColumns.Read(r, strUserId);
    }

    /// <summary>
    /// The database decides who gets a login id. When two nodes insert the same one at once, one
    /// statement reports 1 row and returns true; the other hits the conflict, reports 0 and returns
    /// false, leaving the first account as it was. diamonds is not listed and starts at its default
    /// of 0.
    /// </summary>
    public async Task<bool> CreateUserAsync(StoredUser user)
    {
        await using NpgsqlCommand cmd = m_source.CreateCommand(
            "INSERT INTO users (user_id, guest_key, avatar, nickname, char_level, created) VALUES ($1, $2, $3, $4, $5, now()) ON CONFLICT (user_id) DO NOTHING");
        Add(cmd, user.UserId);
        Add(cmd, user.GuestKey);
        Add(cmd, user.Avatar);
        Add(cmd, user.Nickname);
        Add(cmd, user.CharLevel);
        return await cmd.ExecuteNonQueryAsync() == 1;
    }

    /// <summary>
    /// An unknown id changes no row and passes silently, unlike in SaveResultAsync.
    /// </summary>
    public async Task UpdateCharLevelAsync(string strUserId, int iCharLevel)
    {
        await using NpgsqlCommand cmd = m_source.CreateCommand("UPDATE users SET char_level = $2 WHERE user_id = $1");
        Add(cmd, strUserId);
        Add(cmd, iCharLevel);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// The level row and the account change share one transaction, so a player cannot end up with
    /// the result but not its diamonds. A null row means only the account is updated.
    /// </summary>
    public async Task SaveResultAsync(string strUserId, StoredUserGame? row, int iReward, int iCharLevel)
    {
        await using NpgsqlConnection conn = await m_source.OpenConnectionAsync();
        await using NpgsqlTransaction tx = await conn.BeginTransactionAsync();
        if (row is not null)
        {
            await using NpgsqlCommand save = UserGameCommand(row, conn, tx);
            await save.ExecuteNonQueryAsync();
        }
        // The sum is made inside the UPDATE, under the row's lock, so two results saved at once
        // both count: 100 diamonds with +5 and +7 end at 112 in either order.
        await using (var cmd = new NpgsqlCommand("UPDATE users SET diamonds = diamonds + $2, char_level = $3 WHERE user_id = $1", conn, tx))
        {
            Add(cmd, strUserId);
            Add(cmd, iReward);
            Add(cmd, iCharLevel);
            // No row changed means the account is missing. The throw skips the commit, and
            // disposing the transaction takes back the level row saved above.
            if (await cmd.ExecuteNonQueryAsync() != 1)
                throw new InvalidOperationException("PostgresGameStore::SaveResultAsync == no account " + strUserId);
        }
        await tx.CommitAsync();
    }

    /// <summary>
    /// Overwrites both values together; an unknown id changes nothing and raises no error.
    /// </summary>
    public async Task SetProfileAsync(string strUserId, string strNickname, int iAvatar)
    {
        await using NpgsqlCommand cmd = m_source.CreateCommand("UPDATE users SET nickname = $2, avatar = $3 WHERE user_id = $1");
        Add(cmd, strUserId);
        Add(cmd, strNickname);
        Add(cmd, iAvatar);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// A player without results, or an unknown one, gets an empty list and not null.
    /// </summary>
    public async Task<IReadOnlyList<StoredUserGame>> GetUserGamesAsync(string strUserId)
    {
        await using NpgsqlCommand cmd = m_source.CreateCommand(
            $"SELECT {UserGameColumns.Select} FROM user_games WHERE user_id = $1 ORDER BY level_id");
        Add(cmd, strUserId);
        var rows = new List<StoredUserGame>();
        await using NpgsqlDataReader r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
            rows.Add(UserGameColumns.Read(r, strUserId));
        return rows;
    }

    /// <summary>
    /// Builds the upsert for one player and level. With n question slots there are 2n + 7
    /// parameters: $1 to $6 for the fixed columns, then n for qr01 onwards, one for info and n for
    /// qi01 onwards. updated takes now() and has no parameter.
    /// </summary>
    private static string BuildSaveUserGame()
    {
        string[] cols = ["user_id", "level_id", "score", "stars", "reward", "score_enemy",
            .. Enumerable.Range(1, PKDB_UserGame.QuestionSlots).Select(i => $"qr{i:00}"), "info",
            .. Enumerable.Range(1, PKDB_UserGame.QuestionSlots).Select(i => $"qi{i:00}")];
        var sb = new StringBuilder("INSERT INTO user_games (").AppendJoin(", ", cols).Append(", updated) VALUES (");
        sb.AppendJoin(", ", cols.Select((_, i) => "$" + (i + 1))).Append(", now()) ON CONFLICT (user_id, level_id) DO UPDATE SET ");
        // The first two columns are the key and stay out of the update. The others take the new
        // row's value, as in "score = EXCLUDED.score", so the latest save wins even with a lower
        // score.
        sb.AppendJoin(", ", cols.Skip(2).Append("updated").Select(c => c + " = EXCLUDED." + c));
        return sb.ToString();
    }

    public async Task SaveUserGameAsync(StoredUserGame row)
    {
        // The connection is opened by hand because UserGameCommand needs one to bind to. With no
        // transaction the single statement commits by itself.
        await using NpgsqlConnection conn = await m_source.OpenConnectionAsync();
        await using NpgsqlCommand cmd = UserGameCommand(row, conn, null);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Binds the values in the order of the column list in BuildSaveUserGame; a change to one needs
    /// the same change in the other. Results and Items must each hold at least QuestionSlots
    /// entries. The caller disposes the command.
    /// </summary>
    private static NpgsqlCommand UserGameCommand(StoredUserGame row, NpgsqlConnection conn, NpgsqlTransaction? tx)
    {
        var cmd = new NpgsqlCommand(s_strSaveUserGame, conn, tx);
        Add(cmd, row.UserId);
        Add(cmd, row.LevelId);
        Add(cmd, row.Score);
        Add(cmd, row.Stars);
        Add(cmd, row.Reward);
        Add(cmd, row.ScoreEnemy);
        for (int i = 0; i < PKDB_UserGame.QuestionSlots; i++)
            Add(cmd, row.Results[i]);
        Add(cmd, row.Info);
        for (int i = 0; i < PKDB_UserGame.QuestionSlots; i++)
            Add(cmd, row.Items[i]);
        return cmd;
    }

    public async Task<string?> GetUserSettingsAsync(string strUserId)
    {
        await using NpgsqlCommand cmd = m_source.CreateCommand("SELECT settings FROM user_settings WHERE user_id = $1");
        Add(cmd, strUserId);
        // Without a row the scalar is null, and so is the result.
        return await cmd.ExecuteScalarAsync() as string;
    }

    public async Task SaveUserSettingsAsync(string strUserId, string strSettings)
    {
        // Replaces the whole settings text. The foreign key requires the account to exist, so an
        // unknown id fails with a database error.
        await using NpgsqlCommand cmd = m_source.CreateCommand(
            "INSERT INTO user_settings (user_id, settings) VALUES ($1, $2) ON CONFLICT (user_id) DO UPDATE SET settings = EXCLUDED.settings");
        Add(cmd, strUserId);
        Add(cmd, strSettings);
        await cmd.ExecuteNonQueryAsync();
    }

    public async Task AddExceptionReportAsync(string strUserId, string strReport, DateTimeOffset received)
    {
        await using NpgsqlCommand cmd = m_source.CreateCommand("INSERT INTO exception_reports (user_id, report, received) VALUES ($1, $2, $3)");
        Add(cmd, strUserId);
        Add(cmd, strReport);
        // Npgsql writes a DateTime of kind Utc to TIMESTAMPTZ. The instant is kept but not the
        // offset: 10:00 +02:00 is stored as 08:00 UTC.
        cmd.Parameters.Add(new NpgsqlParameter<DateTime> { TypedValue = received.UtcDateTime });
        await cmd.ExecuteNonQueryAsync();
    }

    public async Task<int> CountExceptionReportsAsync(string strUserId)
    {
        // count(*) is a bigint and would arrive as a boxed long, which the cast to int below
        // cannot unbox; hence the ::int. The query returns one row even for a player without
        // reports, so the scalar is 0 then, not null.
        await using NpgsqlCommand cmd = m_source.CreateCommand("SELECT count(*)::int FROM exception_reports WHERE user_id = $1");
        Add(cmd, strUserId);
        return (int)(await cmd.ExecuteScalarAsync())!;
    }

    /// <summary>
    /// A parameter without a name is positional: the first one added is $1.
    /// </summary>
    private static void Add(NpgsqlCommand cmd, string s) => cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = s });

    private static void Add(NpgsqlCommand cmd, int i) => cmd.Parameters.Add(new NpgsqlParameter<int> { TypedValue = i });

    /// <summary>
    /// The text may hold several statements separated by semicolons, which works because none of
    /// them has parameters.
    /// </summary>
    private static async Task ExecAsync(NpgsqlConnection conn, NpgsqlTransaction tx, string strSql, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand(strSql, conn, tx);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// A shared pool stays open, since its other users may still need it.
    /// </summary>
    public ValueTask DisposeAsync() => m_bOwnsSource ? m_source.DisposeAsync() : ValueTask.CompletedTask;
}
