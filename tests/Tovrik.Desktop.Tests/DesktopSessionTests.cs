namespace Tovrik.Desktop.Tests;

/// <summary>The test sessions' X servers never outlive the tests, however a test ends.</summary>
public sealed class DesktopSessionTests
{
    private static bool SocketExists(string display) => File.Exists("/tmp/.X11-unix/X" + display.TrimStart(':'));

    [SkippableFact]
    public async Task The_X_server_ends_with_the_session_and_when_the_test_process_goes_away()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        string display;
        await using (var session = await DesktopSession.Start(timeout.Token, withXdoTool: false))
        {
            display = session.Display;
            Assert.True(SocketExists(display));
        }
        Assert.False(SocketExists(display));

        // A test process that dies takes the write end of the server's standard input with it.
        await using var orphaned = await DesktopSession.Start(timeout.Token, withXdoTool: false);
        orphaned.CloseServerInput();
        await orphaned.ServerExit(timeout.Token);
        Assert.False(SocketExists(orphaned.Display));
    }
}
