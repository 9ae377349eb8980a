using Tovrik.Engine;

namespace Tovrik.Desktop.Tests;

/// <summary>
/// A newcomer's first runs of the program, as the README has them: the screenshot that shows the
/// level menu, and a game quit with Escape. Neither says anything is wrong when nothing is.
/// </summary>
public sealed class NewcomerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tovrik-newcomer-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // The game writes its trace log while it is read.
    private static string Read(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    private static string[] Warnings(string output) =>
        [.. output.Split('\n').Where(l => l.StartsWith("[warning]", StringComparison.Ordinal) || l.StartsWith("[error]", StringComparison.Ordinal))];

    [SkippableFact]
    public async Task The_readme_screenshot_shows_the_level_menu_from_a_fresh_data_folder_and_warns_nothing()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await using var session = await DesktopSession.Start(timeout.Token, withXdoTool: false);
        string png = Path.Combine(_folder, "menu.png"), data = Path.Combine(_folder, "data");

        var game = session.StartGame("--data-folder", data, "--screenshot", png, "--wait-for", "menu");
        var (exitCode, output) = await DesktopSession.WaitForExit(game, timeout.Token);

        Assert.True(exitCode == 0, $"exit code {exitCode}\n{output}");
        Assert.Empty(Warnings(output));
        var shot = Texture2D.FromPng(File.ReadAllBytes(png));
        // The first hard level's card, a new player's current one: its green between the figure that stands on it and its star.
        var card = shot.GetPixel(335, 210);
        Assert.True(MathF.Abs(card.R - 0x3C / 255f) < 0.03f && MathF.Abs(card.G - 0xCB / 255f) < 0.03f && MathF.Abs(card.B - 0x5A / 255f) < 0.03f,
            $"the first card at (335, 210) is {card.R:F3} {card.G:F3} {card.B:F3}");
        // The guest and the game's own server live in the data folder given.
        Assert.True(File.Exists(Path.Combine(data, "server", "tovrik.db")));
        Assert.True(File.Exists(Path.Combine(data, "Preferences.json")));
    }

    [SkippableFact]
    public async Task Escape_on_the_menu_asks_and_Enter_then_quits_without_a_warning()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await using var session = await DesktopSession.Start(timeout.Token);
        string data = Path.Combine(_folder, "data");
        var game = session.StartGame("--data-folder", data, "--trace-log");
        var output = game.StandardOutput.ReadToEndAsync(timeout.Token);
        var errors = game.StandardError.ReadToEndAsync(timeout.Token);

        // The menu is up once the game has read the server's menu; its cards pop in within a second.
        string logs = Path.Combine(data, "AppLog");
        while (!(Directory.Exists(logs) && Directory.GetFiles(logs).Any(f => Read(f).Contains("LayerGameLevel] ShowGameMenu True", StringComparison.Ordinal))))
        {
            if (game.HasExited)
                Assert.Fail("the game ended before its menu\n" + await errors);
            await Task.Delay(200, timeout.Token);
        }
        await Task.Delay(1000, timeout.Token);

        // Held a moment, as a finger does: a press and release within one frame is another matter.
        await session.FocusGameWindow(timeout.Token, "keydown", "Escape", "sleep", "0.2", "keyup", "Escape");
        await Task.Delay(1500, timeout.Token);
        if (game.HasExited)
            Assert.Fail("Escape on the menu quit without asking\n" + await errors);

        // The window goes with the release: xdotool finds no window to send it to, and says so.
        await session.FocusGameWindow(timeout.Token, "keydown", "Return", "sleep", "0.2");
        await session.XdoTool(timeout.Token, "keyup", "Return");
        await game.WaitForExitAsync(timeout.Token);

        string stderr = await errors;
        _ = await output;
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{stderr}");
        Assert.Empty(Warnings(stderr));
    }
}
