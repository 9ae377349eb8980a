namespace Tovrik.Desktop.Tests;

/// <summary>The test sessions' X servers never outlive the tests, however a test ends.</summary>
public sealed class DesktopSessionTests
{
    // The time the server made its socket: another run's server may take the display number the
    // moment ours is gone (suites run side by side), so a socket there afterwards must be a newer one.
    private static DateTime? SocketMade(string display)
    {
        string path = "/tmp/.X11-unix/X" + display.TrimStart(':');
        return File.Exists(path) ? File.GetLastWriteTimeUtc(path) : null;
    }

    [SkippableFact]
    public async Task The_X_server_ends_with_the_session_and_when_the_test_process_goes_away()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        string display;
        DateTime? made;
        await using (var session = await DesktopSession.Start(timeout.Token, withXdoTool: false))
        {
            display = session.Display;
            made = SocketMade(display);
            Assert.NotNull(made);
        }
        Assert.NotEqual(made, SocketMade(display));

        // A test process that dies takes the write end of the server's standard input with it.
        await using var orphaned = await DesktopSession.Start(timeout.Token, withXdoTool: false);
        made = SocketMade(orphaned.Display);
        Assert.NotNull(made);
        orphaned.CloseServerInput();
        await orphaned.ServerExit(timeout.Token);
        Assert.NotEqual(made, SocketMade(orphaned.Display));
    }
}
