using Microsoft.Data.Sqlite;

namespace Tovrik.Server.Storage;

/// <summary>
/// The one writer of a SQLite file (group commit): writes queue up, and every write waiting when
/// the writer comes free goes into one transaction, committed with one full sync. A write's task
/// completes only after its batch's commit, so a write is on disk when its caller hears of it,
/// exactly as with a commit of its own; but a burst of writes costs a few syncs instead of one
/// each, and no thread of the pool sleeps on SQLite's lock or waits for the disk.
/// </summary>
/// <remarks>
/// Each write runs in a savepoint of its own: a write that fails is rolled back alone and its
/// caller gets the error; the others of its batch still commit. A failed commit fails the batch.
/// The writer's statements stay prepared on its connection between batches.
/// </remarks>
internal sealed class SqliteWriter : IDisposable
{
    /// <summary>At most this many writes share a commit, so one commit never holds the lock for long.</summary>
    public const int MAX_BATCH = 256;

    private readonly string m_strConnection;
    private readonly Queue<Write> m_queue = new();
    private readonly List<Write> m_batch = new(MAX_BATCH);
    private readonly Dictionary<string, SqliteCommand> m_dic_Commands = new(StringComparer.Ordinal);
    private readonly Thread m_thread;
    private SqliteConnection? m_conn;
    private bool m_bStopping;

    public SqliteWriter(string strConnection)
    {
        m_strConnection = strConnection;
        m_thread = new Thread(Run) { IsBackground = true, Name = "SQLite writer" };
        m_thread.Start();
    }

    /// <summary>Queues a write; the task completes once it is committed (or fails with its own error or the commit's).</summary>
    public Task<T> WriteAsync<T>(Func<SqliteWriter, T> fnWrite)
    {
        var w = new Write<T>(fnWrite);
        lock (m_queue)
        {
            ObjectDisposedException.ThrowIf(m_bStopping, this);
            m_queue.Enqueue(w);
            if (m_queue.Count == 1)
                Monitor.Pulse(m_queue);
        }
        return w.Task;
    }

    /// <summary>
    /// A command on the writer's connection, kept prepared under its text; its parameters are
    /// created once by name and take their values per use. Only for the write functions.
    /// </summary>
    public SqliteCommand Command(string strSql, ReadOnlySpan<string> paramNames)
    {
        if (m_dic_Commands.TryGetValue(strSql, out SqliteCommand? cmd))
            return cmd;
        cmd = m_conn!.CreateCommand();
        cmd.CommandText = strSql;
        foreach (string strName in paramNames)
            cmd.Parameters.Add(new SqliteParameter { ParameterName = strName });
        m_dic_Commands[strSql] = cmd;
        return cmd;
    }

    private void Exec(string strSql) => Command(strSql, []).ExecuteNonQuery();

    private void Run()
    {
        while (TakeBatch())
        {
            try
            {
                m_conn ??= Open();
                Exec("BEGIN IMMEDIATE");
                foreach (Write w in m_batch)
                    RunOne(w);
                Exec("COMMIT");
            }
            catch (Exception e)
            {
                RollBack();
                foreach (Write w in m_batch)
                    w.Fail(w.Error ?? e);
                continue;
            }
            foreach (Write w in m_batch)
                w.Complete();
        }
        foreach (SqliteCommand cmd in m_dic_Commands.Values)
            cmd.Dispose();
        m_conn?.Dispose();
    }

    private void RunOne(Write w)
    {
        Exec("SAVEPOINT w");
        try
        {
            w.Run(this);
        }
        catch (Exception e)
        {
            w.Error = e;
            Exec("ROLLBACK TO w");
        }
        Exec("RELEASE w");
    }

    private void RollBack()
    {
        try
        {
            if (m_conn is { State: System.Data.ConnectionState.Open })
                Exec("ROLLBACK");
        }
        catch (SqliteException)
        {
            // No transaction left: it never began, or SQLite ended it itself.
        }
    }

    // Waits for writes and takes those waiting; false once stopped and drained.
    private bool TakeBatch()
    {
        m_batch.Clear();
        lock (m_queue)
        {
            while (m_queue.Count == 0)
            {
                if (m_bStopping)
                    return false;
                Monitor.Wait(m_queue);
            }
            while (m_batch.Count < MAX_BATCH && m_queue.TryDequeue(out Write? w))
                m_batch.Add(w);
        }
        return true;
    }

    private SqliteConnection Open()
    {
        var conn = new SqliteConnection(m_strConnection);
        conn.Open();
        using SqliteCommand cmd = conn.CreateCommand();
        // A commit returns only once it is on disk.
        cmd.CommandText = "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON;";
        cmd.ExecuteNonQuery();
        return conn;
    }

    /// <summary>Commits what is queued, then closes the connection.</summary>
    public void Dispose()
    {
        lock (m_queue)
        {
            if (m_bStopping)
                return;
            m_bStopping = true;
            Monitor.Pulse(m_queue);
        }
        m_thread.Join();
    }

    private abstract class Write
    {
        public Exception? Error;

        public abstract void Run(SqliteWriter writer);

        public abstract void Complete();

        public abstract void Fail(Exception e);
    }

    private sealed class Write<T>(Func<SqliteWriter, T> fnWrite) : Write
    {
        // Continuations go to the pool: the writer thread only writes.
        private readonly TaskCompletionSource<T> m_tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? m_result;

        public Task<T> Task => m_tcs.Task;

        public override void Run(SqliteWriter writer) => m_result = fnWrite(writer);

        public override void Complete()
        {
            if (Error is not null)
                m_tcs.TrySetException(Error);
            else
                m_tcs.TrySetResult(m_result!);
        }

        public override void Fail(Exception e) => m_tcs.TrySetException(e);
    }
}
