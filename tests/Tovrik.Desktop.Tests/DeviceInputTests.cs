using Tovrik.Engine;
using static Tovrik.Desktop.Showcase.ShowcaseLayout;

namespace Tovrik.Desktop.Tests;

/// <summary>
/// The real devices: xdotool drives keyboard and mouse in the game window on a private Xvfb
/// display; raylib reads them and the input source hands them to the layer.
/// </summary>
public sealed class DeviceInputTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tovrik-input-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [SkippableFact]
    public async Task Escape_typed_into_the_window_ends_the_game_cleanly()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        await using var session = await DesktopSession.Start(timeout.Token);
        var game = session.StartGame("--showcase", "--window-size", "1280x720", "--data-folder", Path.Combine(_folder, "data"));

        // Waits for the window, gives it the keyboard, then presses and releases Escape.
        await session.FocusGameWindow(timeout.Token, "key", "Escape");

        var (exitCode, output) = await DesktopSession.WaitForExit(game, timeout.Token);
        Assert.True(exitCode == 0, $"exit code {exitCode}\n{output}");
    }

    [SkippableFact]
    public async Task Alt_and_Enter_typed_at_once_put_the_window_in_full_screen()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        await using var session = await DesktopSession.Start(timeout.Token);
        var game = session.StartGame("--showcase", "--window-size", "800x600", "--data-folder", Path.Combine(_folder, "data"));

        // xdotool's chord: Alt down, Enter down and up, Alt up, a few milliseconds apart, so that
        // Alt is up again by the poll that sees Enter.
        await session.FocusGameWindow(timeout.Token, "key", "alt+Return");
        string geometry = "";
        for (int i = 0; i < 50 && !geometry.Contains("1280x720", StringComparison.Ordinal); i++)
        {
            await Task.Delay(100, timeout.Token);
            geometry = await session.XdoTool(timeout.Token, "search", "--onlyvisible", "--name", "^Tovrik$", "getwindowgeometry", "%1");
        }
        Assert.Contains("Geometry: 1280x720", geometry);
        game.Kill(entireProcessTree: true);
    }

    [SkippableFact]
    public async Task A_mouse_button_held_over_a_button_shows_its_pressed_tint()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        await using var session = await DesktopSession.Start(timeout.Token);
        string png = Path.Combine(_folder, "pressed.png");
        // Five seconds of frames at 60 Hz: on a busy machine too the pointer is in place long before the last one.
        var game = session.StartGame("--showcase", "--window-size", "1280x720", "--screenshot", png, "--frames", "300",
            "--data-folder", Path.Combine(_folder, "data"));

        var (x, y) = SoundButtonBox.At(0.05f, 0.5f);
        await session.FocusGameWindow(timeout.Token, "mousemove", "--window", "%1", x.ToString(), y.ToString(), "mousedown", "1");

        var (exitCode, output) = await DesktopSession.WaitForExit(game, timeout.Token);
        Assert.True(exitCode == 0, $"exit code {exitCode}\n{output}");
        var shot = Texture2D.FromPng(File.ReadAllBytes(png));

        // The pressed tint and the disabled tint dim the same face by the same factor; the disabled
        // one is drawn at half alpha over the background, which is undone here.
        var pressed = shot.GetPixel(x, y);
        var (dx, dy) = DisabledButtonBox.At(0.05f, 0.5f);
        var disabled = shot.GetPixel(dx, dy);
        var expected = new Color(2 * disabled.R - Background.R, 2 * disabled.G - Background.G, 2 * disabled.B - Background.B);
        Assert.True(MathF.Abs(pressed.R - expected.R) < 0.02f && MathF.Abs(pressed.G - expected.G) < 0.02f && MathF.Abs(pressed.B - expected.B) < 0.02f,
            $"pressed button at ({x}, {y}) is {pressed.R:F3} {pressed.G:F3} {pressed.B:F3}, expected {expected.R:F3} {expected.G:F3} {expected.B:F3}");
    }

    /// <summary>Waits for a line in the game's trace log (written with --trace-log into its data folder), at most <paramref name="within"/>.</summary>
    internal static async Task<bool> TraceHas(string data, string line, System.Diagnostics.Process game, CancellationToken cancel,
        TimeSpan? within = null)
    {
        string logs = Path.Combine(data, "AppLog");
        var until = DateTime.UtcNow + (within ?? TimeSpan.FromMinutes(2));
        while (!game.HasExited && DateTime.UtcNow < until)
        {
            foreach (string file in Directory.Exists(logs) ? Directory.GetFiles(logs, "TraceLog_*.txt") : [])
            {
                using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                if ((await new StreamReader(stream).ReadToEndAsync(cancel)).Contains(line, StringComparison.Ordinal))
                    return true;
            }
            await Task.Delay(100, cancel);
        }
        return false;
    }

    /// <summary>The game on its own server, up to its hard-level menu, with its trace log in the data folder.</summary>
    private async Task<System.Diagnostics.Process> GameAtTheMenu(DesktopSession session, string data, CancellationToken cancel)
    {
        var game = session.StartGame("--window-size", "1280x720", "--data-folder", data, "--trace-log");
        Assert.True(await TraceHas(data, "Recv_SVCL_GameMenu", game, cancel), "the hard-level menu never came");
        return game;
    }

    [SkippableFact]
    public async Task A_click_whose_press_and_release_come_at_once_picks_the_hard_level_under_it()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await using var session = await DesktopSession.Start(timeout.Token);
        string data = Path.Combine(_folder, "data");
        var game = await GameAtTheMenu(session, data, timeout.Token);
        Assert.True(await TraceHas(data, "input: every press and release in its order", game, timeout.Token), "GLFW's callbacks are not hooked");

        // xdotool's click sends the release a few milliseconds after the press: one poll sees both.
        // Level 1's card is 370 left of the middle and 60 above it.
        await session.FocusGameWindow(timeout.Token, "mousemove", "--window", "%1", "270", "300", "sleep", "0.5", "click", "1");

        Assert.True(await TraceHas(data, "BigLevel click GameLevel 1", game, timeout.Token, TimeSpan.FromSeconds(20)), "the click did not reach the card");
        game.Kill(entireProcessTree: true);
    }

    [SkippableFact]
    public async Task Enter_typed_on_the_hard_level_menu_presses_the_focused_hard_level_and_the_next_Enter_its_first_level()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await using var session = await DesktopSession.Start(timeout.Token);
        string data = Path.Combine(_folder, "data");
        var game = await GameAtTheMenu(session, data, timeout.Token);

        // xdotool's key sends the release a few milliseconds after the press.
        await session.FocusGameWindow(timeout.Token, "sleep", "0.5", "key", "Return");
        Assert.True(await TraceHas(data, "BigLevel click GameLevel 1", game, timeout.Token, TimeSpan.FromSeconds(20)), "Enter did not press the card");
        Assert.True(await TraceHas(data, "Recv_SVCL_GameList", game, timeout.Token, TimeSpan.FromSeconds(20)), "the level list never came");
        await session.XdoTool(timeout.Token, "sleep", "1", "key", "KP_Enter");
        Assert.True(await TraceHas(data, "GameLevel click ", game, timeout.Token, TimeSpan.FromSeconds(20)), "Enter did not open the first level");
        game.Kill(entireProcessTree: true);
    }
}
