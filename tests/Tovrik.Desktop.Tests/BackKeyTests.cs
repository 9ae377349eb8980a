using System.Diagnostics;

namespace Tovrik.Desktop.Tests;

/// <summary>
/// The real keyboard path: xdotool types Escape into the game window on a private Xvfb display;
/// raylib reads it, the input source turns it into the layer's back key, and the showcase quits
/// as closing the window does.
/// </summary>
public sealed class BackKeyTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tovrik-keys-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [SkippableFact]
    public async Task Escape_typed_into_the_window_ends_the_game_cleanly()
    {
        string? xvfb = ScreenshotTests.FindOnPath("Xvfb");
        string? xdotool = ScreenshotTests.FindOnPath("xdotool");
        if ((xvfb is null || xdotool is null) && Environment.GetEnvironmentVariable("CI") != "true")
            Skip.If(true, "Xvfb or xdotool is not installed (apt-get install xvfb xauth libgl1-mesa-dri xdotool)");
        Assert.NotNull(xvfb);
        Assert.NotNull(xdotool);
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));

        using var server = Start(xvfb, null, "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp");
        _ = server.StandardError.ReadToEndAsync();
        string? number = await server.StandardOutput.ReadLineAsync(timeout.Token);
        Assert.False(string.IsNullOrWhiteSpace(number), "Xvfb did not start");
        string display = ":" + number!.Trim();
        try
        {
            using var game = Start("dotnet", display, Path.Combine(AppContext.BaseDirectory, "Tovrik.dll"),
                "--window-size", "1280x720", "--data-folder", Path.Combine(_folder, "data"));
            var gameOut = game.StandardOutput.ReadToEndAsync(timeout.Token);
            var gameErr = game.StandardError.ReadToEndAsync(timeout.Token);

            // Waits for the window to be mapped, gives it the keyboard, then presses and releases
            // Escape at once: both reach the game between two frames.
            using var typist = Start(xdotool, display, "search", "--sync", "--name", "^Tovrik$", "windowfocus", "--sync", "%1", "key", "Escape");
            await typist.WaitForExitAsync(timeout.Token);
            Assert.Equal(0, typist.ExitCode);

            await game.WaitForExitAsync(timeout.Token);
            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{await gameOut}\n{await gameErr}");
        }
        finally
        {
            server.Kill();
        }
    }

    private static Process Start(string program, string? display, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        if (display is not null)
            start.Environment["DISPLAY"] = display;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        return Process.Start(start)!;
    }
}
