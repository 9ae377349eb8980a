using System.Diagnostics;

namespace Tovrik.Desktop.Tests;

/// <summary>
/// A private Xvfb display for one test, with the game and xdotool started on it. Skips (outside CI)
/// where Xvfb or xdotool is missing.
/// </summary>
internal sealed class DesktopSession : IAsyncDisposable
{
    /// <summary>
    /// The server flags of every session unless a test asks for others: without -noreset the server
    /// resets itself whenever its last client leaves, and a client connecting then is refused.
    /// </summary>
    public static readonly string[] DefaultServerFlags = ["-noreset"];

    private readonly Process _server;
    private readonly List<Process> _started = [];
    private readonly string? _xdotool;

    private DesktopSession(Process server, string display, string? xdotool)
    {
        _server = server;
        Display = display;
        _xdotool = xdotool;
    }

    public string Display { get; }

    public static async Task<DesktopSession> Start(CancellationToken cancel, bool withXdoTool = true, string screen = "1280x720x24",
        string[]? serverFlags = null)
    {
        string? xvfb = ScreenshotTests.FindOnPath("Xvfb");
        string? xdotool = withXdoTool ? ScreenshotTests.FindOnPath("xdotool") : null;
        if ((xvfb is null || (withXdoTool && xdotool is null)) && Environment.GetEnvironmentVariable("CI") != "true")
            Skip.If(true, "Xvfb or xdotool is not installed (apt-get install xvfb xauth libgl1-mesa-dri xdotool)");
        Assert.NotNull(xvfb);
        if (withXdoTool)
            Assert.NotNull(xdotool);

        // Xvfb picks a free display and writes its number once it accepts clients; unlike
        // xvfb-run -a this cannot race another test for the same display number. It runs under a
        // shell that ends it when its standard input closes, which happens when this process ends
        // however it ends, so that no server outlives a test run.
        var server = Launch("sh", null, stdin: true,
            ["-c", "\"$0\" \"$@\" & x=$!; read -r _; kill $x; wait $x", xvfb,
             "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp", .. serverFlags ?? DefaultServerFlags]);
        try
        {
            _ = server.StandardError.ReadToEndAsync(cancel);
            string? number = await server.StandardOutput.ReadLineAsync(cancel);
            if (string.IsNullOrWhiteSpace(number))
                Assert.Fail("Xvfb did not start");
            return new DesktopSession(server, ":" + number.Trim(), xdotool);
        }
        catch
        {
            await Stop(server, gently: true);
            throw;
        }
    }

    /// <summary>What the end of this process does to the server: its shell's standard input closes.</summary>
    internal void CloseServerInput() => _server.StandardInput.Close();

    /// <summary>Waits for the server (its shell) to end.</summary>
    internal Task ServerExit(CancellationToken cancel) => _server.WaitForExitAsync(cancel);

    /// <summary>Starts the game (Tovrik.dll next to the tests) with <paramref name="args"/>.</summary>
    public Process StartGame(params string[] args) =>
        Track(Launch("dotnet", Display, stdin: false, [Path.Combine(AppContext.BaseDirectory, "Tovrik.dll"), .. args]));

    /// <summary>Runs one xdotool command chain to its end; it fails the test when xdotool does.</summary>
    public async Task XdoTool(CancellationToken cancel, params string[] args) => await XdoToolOutput(cancel, args);

    /// <summary>The same, with what xdotool printed.</summary>
    public async Task<string> XdoToolOutput(CancellationToken cancel, params string[] args)
    {
        var tool = Track(Launch(_xdotool ?? throw new InvalidOperationException("session started without xdotool"), Display, stdin: false, args));
        var output = tool.StandardOutput.ReadToEndAsync(cancel);
        var errors = tool.StandardError.ReadToEndAsync(cancel);
        await tool.WaitForExitAsync(cancel);
        Assert.True(tool.ExitCode == 0, "xdotool: " + await errors);
        return await output;
    }

    /// <summary>
    /// Waits until the game's window is mapped and gives it the keyboard. A window found before it
    /// is mapped cannot take the focus (BadMatch), so the search waits for a visible one.
    /// </summary>
    public Task FocusGameWindow(CancellationToken cancel, params string[] then) =>
        XdoTool(cancel, ["search", "--sync", "--onlyvisible", "--name", "^Tovrik$", "windowfocus", "--sync", "%1", .. then]);

    /// <summary>Waits for the game to end; its output when it failed.</summary>
    public static async Task<(int ExitCode, string Output)> WaitForExit(Process game, CancellationToken cancel)
    {
        var output = game.StandardOutput.ReadToEndAsync(cancel);
        var errors = game.StandardError.ReadToEndAsync(cancel);
        await game.WaitForExitAsync(cancel);
        return (game.ExitCode, await output + await errors);
    }

    private Process Track(Process p)
    {
        _started.Add(p);
        return p;
    }

    private static Process Launch(string program, string? display, bool stdin, string[] args)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = stdin,
            UseShellExecute = false,
        };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        if (display is not null)
            start.Environment["DISPLAY"] = display;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        return Process.Start(start)!;
    }

    // Ends a process and everything it started; never throws, so that the next one is ended too.
    // The server's shell first gets the chance to end Xvfb itself (SIGTERM), which removes its
    // socket and lock file; a kill leaves them behind.
    private static async Task Stop(Process p, bool gently = false)
    {
        try
        {
            if (gently && !p.HasExited)
            {
                p.StandardInput.Close();
                using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                try
                {
                    await p.WaitForExitAsync(grace.Token);
                }
                catch (OperationCanceledException)
                {
                }
            }
            if (!p.HasExited)
                p.Kill(entireProcessTree: true);
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await p.WaitForExitAsync(wait.Token);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or OperationCanceledException or IOException)
        {
        }
        finally
        {
            p.Dispose();
        }
    }

    /// <summary>The X server first, so that nothing of the session outlives a test that failed half-way.</summary>
    public async ValueTask DisposeAsync()
    {
        await Stop(_server, gently: true);
        foreach (var p in _started)
            await Stop(p);
    }
}
