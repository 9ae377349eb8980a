using System.Globalization;
using YLS_WebSocket;

namespace Tovrik.Server;

/// <summary>Runs one server node until Ctrl+C; settings come from "--name value" arguments, else TOVRIK_NAME variables.</summary>
public static class Program
{
    public const int DEFAULT_PORT = 5080;

    private static readonly string[] s_names =
        ["host", "port", "site", "data", "db", "public-host", "public-port", "public-site", "connect-key", "check-key-mask", "seed", "quiet",
            "storage", "postgres", "cluster", "cluster-id", "silo-host", "silo-port", "portals", "probe-timeout", "login-timeout"];

    public static async Task<int> Main(string[] args)
    {
        TovrikServerOptions options;
        try
        {
            options = Parse(args, Environment.GetEnvironmentVariable);
        }
        catch (ArgumentException e)
        {
            await Console.Error.WriteLineAsync(e.Message);
            await Console.Error.WriteLineAsync("usage: Tovrik.Server [--host 127.0.0.1] [--port " + DEFAULT_PORT + "] [--site FOLDER] [--data FOLDER] [--db FILE]"
                + " [--public-host NAME] [--public-port N] [--public-site URL] [--connect-key KEY] [--check-key-mask N] [--seed N] [--quiet]"
                + " [--storage sqlite|postgres] [--cluster localhost|postgres] [--postgres CONNECTION] [--cluster-id NAME]"
                + " [--silo-host IP] [--silo-port N] [--portals HOST:PORT,...] [--probe-timeout MS] [--login-timeout MS]");
            return 2;
        }

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        // A service manager stops it with SIGTERM: the same orderly stop as Ctrl+C.
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            stop.Cancel();
        });
        await using TovrikServerHost host = await TovrikServer.StartAsync(options, stop.Token);
        // Whatever else stops the host ends the program too.
        using CancellationTokenRegistration onStopping = host.Stopping.Register(stop.Cancel);
        Console.WriteLine("Tovrik server: update site " + host.SiteUrl + "  game " + host.GameUrl + "  storage " + host.Storage + "  node " + host.Node);
        Console.WriteLine("Press Ctrl+C to stop.");
        try
        {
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
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string strName in s_names)
        {
            if (fnEnv("TOVRIK_" + strName.Replace('-', '_').ToUpperInvariant()) is { Length: > 0 } v)
                values[strName] = v;
        }
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal) || !s_names.Contains(a[2..]))
                throw new ArgumentException("unknown argument: " + a);
            string strName = a[2..];
            if (strName == "quiet")
            {
                values[strName] = "1";
                continue;
            }
            if (i + 1 >= args.Length)
                throw new ArgumentException("missing value after " + a);
            values[strName] = args[++i];
        }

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
            o.ConnectKey = s;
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
            Site.PortalList.Parse(s);
            o.Portals = s;
        }
        if (values.TryGetValue("probe-timeout", out s))
            o.ProbeTimeout = TimeSpan.FromMilliseconds(Int(s, "probe-timeout", 100, 600000));
        if (values.TryGetValue("login-timeout", out s))
            o.LoginTimeout = TimeSpan.FromMilliseconds(Int(s, "login-timeout", 1000, 3600000));
        if (!System.Net.IPAddress.TryParse(o.Host, out _))
            throw new ArgumentException("host: not an IP address: " + o.Host);
        if (!System.Net.IPAddress.TryParse(o.SiloHost, out _))
            throw new ArgumentException("silo-host: not an IP address: " + o.SiloHost);
        return o;
    }

    private static int Int(string s, string strName, int iMin, int iMax) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i) && i >= iMin && i <= iMax
            ? i
            : throw new ArgumentException(strName + ": not a number " + iMin + ".." + iMax + ": " + s);
}
