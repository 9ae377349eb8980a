/*
 * Turns the command line and the environment into server options, starts the node and keeps the
 * process alive until something asks it to stop. Parse collects raw texts by name first, then
 * converts and checks them, and reports any bad input it finds as an ArgumentException, which Main
 * prints with the usage text. Ctrl+C, SIGTERM and the host's own stopping all cancel one token
 * source, and Main waits on that token both during the start and afterwards. Leaving Main then
 * disposes the host.
 */
using System.Globalization;
using YLS_WebSocket;

namespace Tovrik.Server;

/// <summary>Runs one server node until Ctrl+C; settings come from "--name value" arguments, else TOVRIK_NAME variables.</summary>
public static class Program
{
    public const int DEFAULT_PORT = 5080;

    /// <summary>
    /// Names without the leading dashes. Parse uses this one list both to look up variables and to
    /// accept arguments, so a new option needs an entry here, a read in Parse and a mention in
    /// USAGE.
    /// </summary>
    private static readonly string[] s_names =
        ["host", "port", "site", "data", "db", "public-host", "public-port", "public-site", "connect-key", "check-key-mask", "seed", "quiet",
            "storage", "postgres", "cluster", "cluster-id", "silo-host", "silo-port", "portals", "probe-timeout", "login-timeout"];

    private const string USAGE = "usage: Tovrik.Server [--host 127.0.0.1] [--port 5080] [--site FOLDER] [--data FOLDER] [--db FILE]"
        + " [--public-host NAME] [--public-port N] [--public-site URL] [--connect-key KEY] [--check-key-mask N] [--seed N] [--quiet]"
        + " [--storage sqlite|postgres] [--cluster localhost|postgres] [--postgres CONNECTION] [--cluster-id NAME]"
        + " [--silo-host IP] [--silo-port N] [--portals HOST:PORT,...] [--probe-timeout MS] [--login-timeout MS]"
        + "\neach option also reads from a variable TOVRIK_NAME (TOVRIK_PUBLIC_HOST for --public-host); give the connection string as TOVRIK_POSTGRES";

    /// <summary>
    /// The exit code tells a calling script what happened: 0 for help or an orderly stop, 2 for
    /// arguments that do not parse, 1 for a node that could not start.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        if (args is ["--help"] or ["-h"])
        {
            Console.WriteLine(USAGE);
            return 0;
        }
        TovrikServerOptions options;
        try
        {
            options = Parse(args, Environment.GetEnvironmentVariable);
        }
        catch (ArgumentException e)
        {
            await Console.Error.WriteLineAsync(e.Message);
            await Console.Error.WriteLineAsync(USAGE);
            return 2;
        }

        // A node without a site still plays (bots, a node behind another's site), so this only warns.
        if (SiteWarning(options.SiteFolder) is { } strWarning)
            await Console.Error.WriteLineAsync(strWarning);

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime would end the process at once, and the host would not be
            // disposed.
            e.Cancel = true;
            stop.Cancel();
        };
        // A service manager stops it with SIGTERM: the same orderly stop as Ctrl+C.
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            stop.Cancel();
        });
        TovrikServerHost started;
        try
        {
            started = await TovrikServer.StartAsync(options, stop.Token);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // A stop requested while the node is still starting is an orderly end. The filter lets
            // a cancellation with another cause, such as an inner time-out, fall through to the
            // next handler and count as a failed start.
            return 0;
        }
        catch (Exception e)
        {
            // A port in use, a database that cannot be reached or refuses the login: one line, not a stack.
            await Console.Error.WriteLineAsync("Tovrik server: cannot start: " + Describe(e));
            return 1;
        }
        // Disposal runs in reverse order of declaration: the Stopping registration goes first,
        // then the host, and the token source last, so nothing cancels a source that is already
        // disposed.
        await using TovrikServerHost host = started;
        // Whatever else stops the host ends the program too.
        using CancellationTokenRegistration onStopping = host.Stopping.Register(stop.Cancel);
        Console.WriteLine("Tovrik server: update site " + host.SiteUrl + "  game " + host.GameUrl + "  storage " + host.Storage + "  node " + host.Node);
        Console.WriteLine("Press Ctrl+C to stop.");
        try
        {
            // This delay never finishes by itself; cancelling the token is the way out, and the
            // exception it raises is expected.
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
        }
        return 0;
    }

    /// <summary>
    /// The options of a command line; a variable TOVRIK_PUBLIC_HOST stands for "--public-host". The
    /// PostgreSQL connection string holds a password: give it as TOVRIK_POSTGRES (a command line is
    /// visible to every user of the machine).
    /// </summary>
    /// <exception cref="ArgumentException">An unknown name or a value that does not parse.</exception>
    public static TovrikServerOptions Parse(string[] args, Func<string, string?> fnEnv)
    {
        // Variables are filled in first and arguments overwrite them, so the command line wins. If
        // an argument is repeated, its last value counts.
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string strName in s_names)
        {
            // The name public-host is looked up as TOVRIK_PUBLIC_HOST. A variable that is set but
            // empty counts as not set.
            if (fnEnv("TOVRIK_" + strName.Replace('-', '_').ToUpperInvariant()) is { Length: > 0 } v)
                values[strName] = v;
        }
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // The general check below would refuse this name too; the separate test only gives a
            // more helpful message.
            if (a == "--data-folder")
                throw new ArgumentException("unknown argument: --data-folder (the server's database folder is --data)");
            if (!a.StartsWith("--", StringComparison.Ordinal) || !s_names.Contains(a[2..]))
                throw new ArgumentException("unknown argument: " + a);
            string strName = a[2..];
            // The one option without a value. Its presence is what counts, not its text, so
            // TOVRIK_QUIET=0 also turns the console log off.
            if (strName == "quiet")
            {
                values[strName] = "1";
                continue;
            }
            if (i + 1 >= args.Length)
                throw new ArgumentException("missing value after " + a);
            // Takes the next argument as the value whatever it looks like, so "--seed -5" works;
            // advancing i keeps the loop from reading the value as an option.
            values[strName] = args[++i];
        }

        // Only names found in values are assigned below; the others keep the defaults of
        // TovrikServerOptions, apart from the port and the console log set here.
        var o = new TovrikServerOptions { Port = DEFAULT_PORT, ConsoleLog = !values.ContainsKey("quiet") };
        if (values.TryGetValue("host", out string? s))
            o.Host = s;
        if (values.TryGetValue("port", out s))
            o.Port = Int(s, "port", 0, 65535);
        if (values.TryGetValue("site", out s))
            o.SiteFolder = s;
        if (values.TryGetValue("data", out s))
            o.DataFolder = s;
        if (values.TryGetValue("db", out s))
            o.DatabasePath = s;
        if (values.TryGetValue("public-host", out s))
            o.PublicHost = s;
        if (values.TryGetValue("public-port", out s))
            o.PublicPort = Int(s, "public-port", 1, 65535);
        if (values.TryGetValue("public-site", out s))
            o.PublicSiteUrl = s;
        if (values.TryGetValue("connect-key", out s))
            o.ConnectKey = NUV_GamePK.PKDEF.IsValidKey(s) ? s : throw new ArgumentException("connect-key: not 8..128 printable ASCII characters");
        if (values.TryGetValue("check-key-mask", out s))
            o.CheckKeyMask = CYLConnectChallenge.TryParseMask(s, out byte b) ? b : throw new ArgumentException("check-key-mask: not a number 0..255: " + s);
        if (values.TryGetValue("seed", out s))
            o.RandomSeed = Int(s, "seed", int.MinValue, int.MaxValue);
        if (values.TryGetValue("storage", out s))
            o.Storage = s is TovrikServerOptions.SQLITE or TovrikServerOptions.POSTGRES ? s : throw new ArgumentException("storage: sqlite or postgres: " + s);
        if (values.TryGetValue("cluster", out s))
            o.Cluster = s is TovrikServerOptions.LOCALHOST or TovrikServerOptions.POSTGRES ? s : throw new ArgumentException("cluster: localhost or postgres: " + s);
        if (values.TryGetValue("postgres", out s))
            o.Postgres = s;
        if (values.TryGetValue("cluster-id", out s))
            o.ClusterId = s;
        if (values.TryGetValue("silo-host", out s))
            o.SiloHost = s;
        if (values.TryGetValue("silo-port", out s))
            o.SiloPort = Int(s, "silo-port", 0, 65535);
        if (values.TryGetValue("portals", out s))
        {
            // The parsed list is dropped and the text itself is kept; the call is made only for
            // the exception it may raise, which then appears while the options are read.
            Site.PortalList.Parse(s);
            o.Portals = s;
        }
        if (values.TryGetValue("probe-timeout", out s))
            o.ProbeTimeout = TimeSpan.FromMilliseconds(Int(s, "probe-timeout", 100, 600000));
        if (values.TryGetValue("login-timeout", out s))
            o.LoginTimeout = TimeSpan.FromMilliseconds(Int(s, "login-timeout", 1000, 3600000));
        // Checks between options wait until everything is assigned, because the values may come in
        // any order and from both sources.
        if (o.Cluster == TovrikServerOptions.POSTGRES && o.Storage != TovrikServerOptions.POSTGRES)
            throw new ArgumentException("cluster postgres needs --storage postgres (the nodes share one database)");
        if ((o.Storage == TovrikServerOptions.POSTGRES || o.Cluster == TovrikServerOptions.POSTGRES) && string.IsNullOrWhiteSpace(o.Postgres))
            throw new ArgumentException("storage postgres needs the connection string in TOVRIK_POSTGRES");
        if (!System.Net.IPAddress.TryParse(o.Host, out _))
            throw new ArgumentException("host: not an IP address: " + o.Host);
        if (!System.Net.IPAddress.TryParse(o.SiloHost, out _))
            throw new ArgumentException("silo-host: not an IP address: " + o.SiloHost);
        return o;
    }

    /// <summary>
    /// The warning for a site folder (by default <c>site</c> beside the program) without an update
    /// site: a game client cannot start from it. Null when it has one.
    /// </summary>
    public static string? SiteWarning(string? strSite)
    {
        // A relative folder is resolved against the current directory, whereas the default lies
        // beside the program. The full path makes the warning show which folder was really
        // examined.
        string strFolder = Path.GetFullPath(strSite ?? Path.Combine(AppContext.BaseDirectory, "site"));
        // The $web folder alone decides whether there is a warning; a missing tables folder only
        // lengthens its text.
        return Directory.Exists(Path.Combine(strFolder, "$web"))
            ? null
            : "Tovrik server: warning: no update site in " + strFolder + " (no $web folder; the content builder, src/Tovrik.Content, makes one):"
                + " a game cannot start from this node's site" + (Directory.Exists(Path.Combine(strFolder, "tables")) ? "" : ", and its levels are the built-in ones");
    }

    /// <summary>The exception's message and the cause beneath it, for one line.</summary>
    private static string Describe(Exception e)
    {
        // Walks the whole chain of inner exceptions but skips a message the line already contains,
        // ignoring case and a final dot. With "Start failed: connection refused", an inner
        // "Connection refused." adds nothing, while an inner "Timeout" appends " (Timeout)".
        string strLine = e.Message;
        for (Exception? inner = e.InnerException; inner is not null; inner = inner.InnerException)
        {
            if (!strLine.Contains(inner.Message.TrimEnd('.'), StringComparison.OrdinalIgnoreCase))
                strLine += " (" + inner.Message + ")";
        }
        return strLine;
    }

    /// <summary>
    /// Accepts digits with an optional leading sign, independent of the machine's culture; spaces
    /// and thousands separators are refused. Both limits are inclusive, and a number too large for
    /// an int gets the same message as one out of range.
    /// </summary>
    private static int Int(string s, string strName, int iMin, int iMax) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i) && i >= iMin && i <= iMax
            ? i
            : throw new ArgumentException(strName + ": not a number " + iMin + ".." + iMax + ": " + s);
}
