/*
 * Calls Program.Parse and Program.SiteWarning directly, without starting a server; Parse takes its
 * environment as a lookup function, so each test supplies its own variables.
 */
using Tovrik.Server;

namespace Tovrik.Server.Tests;

/// <summary>The server program's command line: what cannot work is refused before anything starts, with a line that says why.</summary>
public sealed class ProgramTests
{
    /// <summary>
    /// Answers null for every name, so a TOVRIK_POSTGRES set on the machine cannot change the
    /// outcome of the refused rows.
    /// </summary>
    private static readonly Func<string, string?> NoEnvironment = _ => null;

    /// <summary>
    /// Assert.Throws takes ArgumentException exactly, not a derived type, and the whole message
    /// must match. "short" has 5 characters, below the minimum of 8.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-folder", "/tmp/x" }, "unknown argument: --data-folder (the server's database folder is --data)")]
    [InlineData(new[] { "--cluster", "postgres" }, "cluster postgres needs --storage postgres (the nodes share one database)")]
    [InlineData(new[] { "--storage", "postgres" }, "storage postgres needs the connection string in TOVRIK_POSTGRES")]
    [InlineData(new[] { "--connect-key", "short" }, "connect-key: not 8..128 printable ASCII characters")]
    [InlineData(new[] { "--port", "99999" }, "port: not a number 0..65535: 99999")]
    public void A_command_line_that_cannot_work_is_refused(string[] args, string expected) =>
        Assert.Equal(expected, Assert.Throws<ArgumentException>(() => Program.Parse(args, NoEnvironment)).Message);

    [Fact]
    public void The_connection_string_comes_from_the_environment()
    {
        // Cluster postgres is accepted here because storage postgres accompanies it; the lookup
        // answers to that one name only.
        var o = Program.Parse(["--storage", "postgres", "--cluster", "postgres"], name => name == "TOVRIK_POSTGRES" ? "Host=db;Database=tovrik" : null);
        Assert.Equal("Host=db;Database=tovrik", o.Postgres);
        Assert.Equal(TovrikServerOptions.POSTGRES, o.Cluster);
    }

    [Fact]
    public void A_site_folder_without_an_update_site_is_warned_of()
    {
        string strFolder = Directory.CreateTempSubdirectory("tovrik-site-").FullName;
        try
        {
            Assert.StartsWith("Tovrik server: warning: no update site in " + strFolder, Program.SiteWarning(strFolder));
            Assert.EndsWith("and its levels are the built-in ones", Program.SiteWarning(strFolder));
            // An empty $web folder is enough to turn the warning into null.
            Directory.CreateDirectory(Path.Combine(strFolder, "$web"));
            Assert.Null(Program.SiteWarning(strFolder));
        }
        finally
        {
            // Recursive because $web may exist by now, and a non-empty folder cannot be deleted
            // otherwise.
            Directory.Delete(strFolder, recursive: true);
        }
    }
}
