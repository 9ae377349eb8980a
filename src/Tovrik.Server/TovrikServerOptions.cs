using NUV_GamePK;
using YLS_WebSocket;

namespace Tovrik.Server;

/// <summary>The settings of one server node; every value has a working default.</summary>
public sealed class TovrikServerOptions
{
    public const string SQLITE = "sqlite";
    public const string POSTGRES = "postgres";
    public const string LOCALHOST = "localhost";

    /// <summary>Address to listen on: loopback by default; "0.0.0.0" serves a LAN.</summary>
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>Port of the update site and the game websocket; 0 takes a free one.</summary>
    public int Port { get; set; }

    /// <summary>
    /// Called (on a pool thread) with the update site's address on the listening host once the site
    /// serves, before the start ends: the silo may still be coming up (the game's websocket opens
    /// with it).
    /// </summary>
    public Action<string>? SiteServing { get; set; }

    /// <summary>The folder holding <c>$web/</c> and <c>tables/</c>; default <c>site</c> beside the server's assembly.</summary>
    public string? SiteFolder { get; set; }

    /// <summary>The folder of the database; default a <c>Tovrik/server</c> folder in the user's local data.</summary>
    public string? DataFolder { get; set; }

    /// <summary>The SQLite file; default <c>tovrik.db</c> in <see cref="DataFolder"/>.</summary>
    public string? DatabasePath { get; set; }

    /// <summary>Where accounts and progress are kept: <see cref="SQLITE"/> (a file of this node) or <see cref="POSTGRES"/> (shared by every node).</summary>
    public string Storage { get; set; } = SQLITE;

    /// <summary>The PostgreSQL connection string (Npgsql's form) of the storage and the cluster; a secret, never logged.</summary>
    public string? Postgres { get; set; }

    /// <summary>How the silo finds its cluster: <see cref="LOCALHOST"/> (this process is the whole cluster) or <see cref="POSTGRES"/> (every node on one database).</summary>
    public string Cluster { get; set; } = LOCALHOST;

    /// <summary>The name the nodes of one cluster share (several clusters can share one database).</summary>
    public string ClusterId { get; set; } = "tovrik";

    /// <summary>The address the silo listens on and the other nodes reach it at; loopback unless the nodes are on several machines.</summary>
    public string SiloHost { get; set; } = "127.0.0.1";

    /// <summary>The silo's own port; 0 takes a free one.</summary>
    public int SiloPort { get; set; }

    /// <summary>Picks the free silo port when <see cref="SiloPort"/> is 0 (tests put one taken in its way).</summary>
    internal Func<System.Net.IPAddress, int>? SiloPortPicker { get; set; }

    /// <summary>How often a node probes the others; a node missing <see cref="MissedProbes"/> probes in a row is declared dead.</summary>
    public TimeSpan ProbeTimeout { get; set; } = TimeSpan.FromSeconds(5);

    public int MissedProbes { get; set; } = 3;

    /// <summary>
    /// The portal list written into the XML: "host:port" entries separated by commas, one per node
    /// players may log in through; default this node alone (<see cref="PublicHost"/>, <see cref="PublicPort"/>).
    /// </summary>
    public string? Portals { get; set; }

    /// <summary>Where every game time comes from (matching wait, computer answers, answer time, phase time-outs).</summary>
    public TimeProvider? TimeProvider { get; set; }

    /// <summary>Key of every connection's first messages; must match the clients' dispatch key.</summary>
    public string ConnectKey { get; set; } = PKDEF.DEFAULT_CONNECT_KEY;

    /// <summary>The one-byte mask of the connect challenge; must match the clients'.</summary>
    public byte CheckKeyMask { get; set; } = CYLConnectChallenge.DEFAULT_MASK;

    /// <summary>The update-site URL written into the XML; default "http://" + public host + ":" + port + "/$web/".</summary>
    public string? PublicSiteUrl { get; set; }

    /// <summary>The game host written into the XML's portal list; default the listening host (this machine's name when it listens on every address).</summary>
    public string? PublicHost { get; set; }

    /// <summary>The game port written into the XML's portal list; default the listening port.</summary>
    public int? PublicPort { get; set; }

    /// <summary>Messages a connection may send per second on average, and at once.</summary>
    public int MessagesPerSecond { get; set; } = 50;

    public int MessageBurst { get; set; } = 200;

    /// <summary>
    /// How long a connection may take to log in (id, then the answered challenge) before it is
    /// closed; a client logs in at once, so only a stalled or idle one is cut.
    /// </summary>
    public TimeSpan LoginTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Seed of the server's pseudo-random choices (questions, answer places, computer answers); none for a fresh one each run.</summary>
    public int? RandomSeed { get; set; }

    /// <summary>Phase lengths; the defaults are the game's.</summary>
    public Game.GameTimings Timings { get; set; } = new();

    /// <summary>Writes the server's events to the console (the websocket library's own lines stay off).</summary>
    public bool ConsoleLog { get; set; }
}
