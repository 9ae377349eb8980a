using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Tovrik.Server.Tests;

/// <summary>
/// A PostgreSQL server of the test run: a fresh data folder (initdb), the server on a free loopback
/// port, stopped when the run ends. PostgreSQL refuses to run as root, so as root it runs as
/// "nobody" with the folder handed to that user. A watchdog shell stops it should this process die
/// without disposing it. Each test takes a database of its own.
/// </summary>
internal sealed class PostgresServer : IAsyncDisposable
{
    private const string User = "tovrik";
    private static readonly TimeSpan s_startLimit = TimeSpan.FromSeconds(90);

    private readonly string m_strBin;
    private readonly string m_strFolder;
    private readonly Process m_watchdog;
    private readonly string[] m_ary_strAs;
    private int m_iDatabases;

    private PostgresServer(string strBin, string strFolder, Process watchdog, string[] strAs, int iPort)
    {
        m_strBin = strBin;
        m_strFolder = strFolder;
        m_watchdog = watchdog;
        m_ary_strAs = strAs;
        Port = iPort;
    }

    public int Port { get; }

    /// <summary>Why the server cannot run here (outside CI only; in CI that is a failure), or null.</summary>
    public static string? MissingReason()
    {
        if (FindBin() is not null)
            return null;
        return "PostgreSQL is not installed (apt-get install postgresql; or set TOVRIK_PG_BIN to the folder of initdb and postgres)";
    }

    /// <summary>The folder holding initdb, pg_ctl and postgres: TOVRIK_PG_BIN, the PATH, or Debian's /usr/lib/postgresql/N/bin (newest).</summary>
    public static string? FindBin()
    {
        static bool Has(string d) => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "postgres")) && File.Exists(Path.Combine(d, "pg_ctl"));
        if (Environment.GetEnvironmentVariable("TOVRIK_PG_BIN") is { Length: > 0 } strEnv && Has(strEnv))
            return strEnv;
        foreach (string d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (Has(d))
                return d;
        }
        const string Debian = "/usr/lib/postgresql";
        if (!Directory.Exists(Debian))
            return null;
        return Directory.GetDirectories(Debian)
            .Select(v => (Version: int.TryParse(Path.GetFileName(v), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : -1, Bin: Path.Combine(v, "bin")))
            .Where(v => v.Version >= 0 && Has(v.Bin))
            .OrderByDescending(v => v.Version)
            .Select(v => v.Bin)
            .FirstOrDefault();
    }

    public static async Task<PostgresServer> StartAsync()
    {
        string strBin = FindBin() ?? throw new InvalidOperationException(MissingReason());
        string strFolder = Directory.CreateTempSubdirectory("tovrik-pg-").FullName;
        string strData = Path.Combine(strFolder, "data");
        // As root: run every PostgreSQL program as nobody, in a folder that user owns.
        string[] strAs = Environment.IsPrivilegedProcess ? ["setpriv", "--reuid=nobody", "--regid=nogroup", "--clear-groups", "--"] : [];
        if (strAs.Length > 0)
            await RunAsync("chown", ["nobody:nogroup", strFolder]);
        await RunAsync(strAs, Path.Combine(strBin, "initdb"), ["-D", strData, "-U", User, "-A", "trust", "-E", "UTF8", "--no-locale", "--no-sync"]);

        for (int iAttempt = 1; ; iAttempt++)
        {
            int iPort = FreePort();
            var server = new PostgresServer(strBin, strFolder, Launch(strBin, strFolder, strAs, iPort), strAs, iPort);
            try
            {
                await server.WaitReadyAsync();
                return server;
            }
            catch when (iAttempt < 3 && server.m_watchdog.HasExited && server.Log().Contains("Address already in use", StringComparison.Ordinal))
            {
                // The port was free when picked and taken before the server bound it (a busy machine): pick again.
                server.m_watchdog.Dispose();
            }
            catch
            {
                await server.DisposeAsync();
                throw;
            }
        }
    }

    // The watchdog owns the server: it ends it when the server or this process is gone.
    private static Process Launch(string strBin, string strFolder, string[] strAs, int iPort)
    {
        string strData = Path.Combine(strFolder, "data");
        string strServer = string.Join(' ', strAs.Append(Path.Combine(strBin, "postgres")).Concat(
        [
            "-D", strData, "-p", iPort.ToString(CultureInfo.InvariantCulture), "-c", "listen_addresses=127.0.0.1",
            "-c", "unix_socket_directories=" + strFolder, "-c", "max_connections=400", "-c", "fsync=off",
            "-c", "synchronous_commit=off", "-c", "full_page_writes=off",
        ]).Select(Quote));
        string strScript = $"{strServer} >{Quote(Path.Combine(strFolder, "server.log"))} 2>&1 & pg=$!; "
            + $"while kill -0 {Environment.ProcessId} 2>/dev/null && kill -0 $pg 2>/dev/null; do sleep 1; done; "
            + "kill -INT $pg 2>/dev/null; wait $pg";
        var psi = new ProcessStartInfo("bash", ["-c", strScript]) { UseShellExecute = false, RedirectStandardInput = true };
        return Process.Start(psi)!;
    }

    private string AdminConnection => Connection("postgres");

    public string Connection(string strDatabase) => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1",
        Port = Port,
        Username = User,
        Database = strDatabase,
        Timeout = 30,
        CommandTimeout = 60,
        MaxPoolSize = 60,
    }.ToString();

    private async Task WaitReadyAsync()
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                await using var conn = new NpgsqlConnection(AdminConnection + ";Pooling=false");
                await conn.OpenAsync();
                return;
            }
            catch (Exception e) when (e is NpgsqlException or SocketException or TimeoutException)
            {
                if (m_watchdog.HasExited || watch.Elapsed > s_startLimit)
                    throw new InvalidOperationException("PostgreSQL did not start: " + Log(), e);
                await Task.Delay(100);
            }
        }
    }

    /// <summary>A new empty database; its connection string.</summary>
    public async Task<string> NewDatabaseAsync()
    {
        string strName = "t" + Environment.ProcessId + "_" + Interlocked.Increment(ref m_iDatabases);
        await using var conn = new NpgsqlConnection(AdminConnection + ";Pooling=false");
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand("CREATE DATABASE " + strName, conn);
        await cmd.ExecuteNonQueryAsync();
        return Connection(strName);
    }

    public string Log()
    {
        try
        {
            return File.ReadAllText(Path.Combine(m_strFolder, "server.log"));
        }
        catch (IOException)
        {
            return "";
        }
    }

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        try
        {
            if (!m_watchdog.HasExited)
                await RunAsync(m_ary_strAs, Path.Combine(m_strBin, "pg_ctl"), ["stop", "-D", Path.Combine(m_strFolder, "data"), "-m", "immediate", "-w"]);
        }
        catch (InvalidOperationException)
        {
        }
        if (!m_watchdog.WaitForExit(TimeSpan.FromSeconds(30)))
            m_watchdog.Kill(true);
        m_watchdog.Dispose();
        try
        {
            Directory.Delete(m_strFolder, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static Task RunAsync(string strFile, string[] args) => RunAsync([], strFile, args);

    private static async Task RunAsync(string[] strAs, string strFile, string[] args)
    {
        string[] all = [.. strAs, strFile, .. args];
        var psi = new ProcessStartInfo(all[0], all[1..]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        using Process p = Process.Start(psi)!;
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> errors = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        if (p.ExitCode != 0)
            throw new InvalidOperationException(Path.GetFileName(strFile) + " failed (" + p.ExitCode + "): " + await output + await errors);
    }

    private static string Quote(string s) => "'" + s.Replace("'", "'\\''") + "'";

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}

/// <summary>
/// The run's PostgreSQL for the tests that need one. Outside CI a machine without PostgreSQL skips
/// them with the reason; in CI (CI=true) it is a failure.
/// </summary>
public sealed class PostgresFixture : IAsyncLifetime
{
    internal PostgresServer? Server { get; private set; }

    public string? SkipReason { get; private set; }

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public async Task InitializeAsync()
    {
        SkipReason = PostgresServer.MissingReason();
        if (SkipReason is not null && !InCi)
            return;
        Server = await PostgresServer.StartAsync();
        SkipReason = null;
    }

    /// <summary>A new database of the run's server; skips the test when there is none.</summary>
    public Task<string> NewDatabaseAsync()
    {
        Skip.If(Server is null, SkipReason);
        return Server!.NewDatabaseAsync();
    }

    public async Task DisposeAsync()
    {
        if (Server is not null)
            await Server.DisposeAsync();
    }
}

[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresFixture>
{
    public const string Name = "postgres";
}
