using System.Diagnostics;

namespace Tovrik.Desktop.Tests;

/// <summary>
/// A private Xvfb display for one test, with the game and xdotool started on it. Skips (outside CI)
/// where Xvfb or xdotool is missing.
/// </summary>
internal sealed class DesktopSession : IAsyncDisposable
{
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

    public static async Task<DesktopSession> Start(CancellationToken cancel, bool withXdoTool = true, string screen = "1280x720x24")
    {
        string? xvfb = ScreenshotTests.FindOnPath("Xvfb");
        string? xdotool = withXdoTool ? ScreenshotTests.FindOnPath("xdotool") : null;
        if ((xvfb is null || (withXdoTool && xdotool is null)) && Environment.GetEnvironmentVariable("CI") != "true")
            Skip.If(true, "Xvfb or xdotool is not installed (apt-get install xvfb xauth libgl1-mesa-dri xdotool)");
        Assert.NotNull(xvfb);
        if (withXdoTool)
            Assert.NotNull(xdotool);

        // Xvfb picks a free display and writes its number once it accepts clients; unlike
        // xvfb-run -a this cannot race another test for the same display number.
        var server = Launch(xvfb, null, "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp");
        _ = server.StandardError.ReadToEndAsync(cancel);
        string? number = await server.StandardOutput.ReadLineAsync(cancel);
        if (string.IsNullOrWhiteSpace(number))
        {
            server.Kill();
            Assert.Fail("Xvfb did not start");
        }
        return new DesktopSession(server, ":" + number.Trim(), xdotool);
    }

    /// <summary>Starts the game (Tovrik.dll next to the tests) with <paramref name="args"/>.</summary>
    public Process StartGame(params string[] args) =>
        Track(Launch("dotnet", Display, [Path.Combine(AppContext.BaseDirectory, "Tovrik.dll"), .. args]));

    /// <summary>Runs one xdotool command chain to its end; it fails the test when xdotool does.</summary>
    public async Task XdoTool(CancellationToken cancel, params string[] args)
    {
        using var tool = Launch(_xdotool ?? throw new InvalidOperationException("session started without xdotool"), Display, args);
        var errors = tool.StandardError.ReadToEndAsync(cancel);
        await tool.WaitForExitAsync(cancel);
        Assert.True(tool.ExitCode == 0, "xdotool: " + await errors);
    }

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

    private static Process Launch(string program, string? display, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        if (display is not null)
            start.Environment["DISPLAY"] = display;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        return Process.Start(start)!;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var p in _started)
        {
            if (!p.HasExited)
                p.Kill();
            await p.WaitForExitAsync();
            p.Dispose();
        }
        _server.Kill();
        await _server.WaitForExitAsync();
        _server.Dispose();
    }
}
