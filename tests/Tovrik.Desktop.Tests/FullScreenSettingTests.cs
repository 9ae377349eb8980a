using System.Text.RegularExpressions;

namespace Tovrik.Desktop.Tests;

/// <summary>The settings panel's full screen on the real window: the window follows at once, and the next start begins there.</summary>
public sealed partial class FullScreenSettingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tovrik-fullscreen-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [GeneratedRegex(@"Geometry: (\d+)x(\d+)")]
    private static partial Regex Geometry();

    private static async Task WaitForMenu(System.Diagnostics.Process game, string data, CancellationToken cancel)
    {
        string logs = Path.Combine(data, "AppLog");
        while (!(Directory.Exists(logs) && Directory.GetFiles(logs).Any(f => Read(f).Contains("LayerGameLevel] ShowGameMenu True", StringComparison.Ordinal))))
        {
            if (game.HasExited)
                Assert.Fail("the game ended before its menu\n" + await game.StandardError.ReadToEndAsync(cancel));
            await Task.Delay(200, cancel);
        }
        // The log keeps growing: the next wait looks for the menu of the next start only.
        foreach (string f in Directory.GetFiles(logs))
            File.Delete(f);
        await Task.Delay(1000, cancel);
    }

    private static string Read(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    private static async Task<(int W, int H)> WindowSize(DesktopSession session, CancellationToken cancel)
    {
        string text = await session.XdoTool(cancel, "search", "--sync", "--onlyvisible", "--name", "^Tovrik$", "getwindowgeometry", "%1");
        var m = Geometry().Match(text);
        Assert.True(m.Success, text);
        return (int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    // A key held a moment, as a finger holds it.
    private static Task Press(DesktopSession session, CancellationToken cancel, string key) =>
        session.FocusGameWindow(cancel, "keydown", key, "sleep", "0.15", "keyup", key, "sleep", "0.4");

    [SkippableFact]
    public async Task Full_screen_from_the_settings_takes_the_window_to_the_screen_and_the_next_start_begins_there()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        await using var session = await DesktopSession.Start(timeout.Token, screen: "1600x900x24");
        string data = Path.Combine(_folder, "data");
        var game = session.StartGame("--data-folder", data, "--trace-log", "--window-size", "1280x720");
        _ = game.StandardOutput.ReadToEndAsync(timeout.Token);
        await WaitForMenu(game, data, timeout.Token);
        Assert.Equal((1280, 720), await WindowSize(session, timeout.Token));

        // S, down to the full screen row, Enter; then the panel closed.
        foreach (string key in (string[])["s", "Down", "Down", "Return"])
            await Press(session, timeout.Token, key);
        await Task.Delay(1000, timeout.Token);
        Assert.Equal((1600, 900), await WindowSize(session, timeout.Token));
        await Press(session, timeout.Token, "Escape");
        game.Kill();
        await game.WaitForExitAsync(timeout.Token);

        // The next start of the same player: full screen from the start, without the option.
        game = session.StartGame("--data-folder", data, "--trace-log", "--window-size", "1280x720");
        _ = game.StandardOutput.ReadToEndAsync(timeout.Token);
        await WaitForMenu(game, data, timeout.Token);
        Assert.Equal((1600, 900), await WindowSize(session, timeout.Token));
    }
}
