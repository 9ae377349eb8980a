/*
 * Starts the real game in its own process on a private Xvfb display and judges it from outside, by
 * exit code, screenshot and the files it leaves. Each test opens a DesktopSession, points the game
 * at a data folder under a temporary folder and begins reading both output pipes before it waits.
 * One run ends by itself after three frames; the other is polled for its configuration files and
 * then sent SIGTERM. The session is disposed when the test method returns, before Dispose deletes
 * the folder.
 */
using System.Diagnostics;
using HVX.Module;
using Tovrik.Engine;

namespace Tovrik.Desktop.Tests;

/// <summary>The program as a player starts it: the client boots against the server it starts itself.</summary>
public sealed class ClientBootTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tovrik-boot-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Alpha is ignored; 0.03 per channel is about 7 steps of 255, which absorbs 8-bit rounding.
    /// </summary>
    private static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) < 0.03f && MathF.Abs(a.G - b.G) < 0.03f && MathF.Abs(a.B - b.B) < 0.03f;

    [SkippableFact]
    public async Task The_first_frames_show_the_loading_panel_while_the_local_server_starts()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await using var session = await DesktopSession.Start(timeout.Token, withXdoTool: false);
        string png = Path.Combine(_folder, "boot.png");

        var game = session.StartGame("--screenshot", png, "--frames", "3", "--data-folder", Path.Combine(_folder, "data"));
        // Both pipes are drained while the game runs, since a full pipe would block it; stderr is
        // kept for the failure message.
        var stderr = game.StandardError.ReadToEndAsync(timeout.Token);
        _ = game.StandardOutput.ReadToEndAsync(timeout.Token);
        await game.WaitForExitAsync(timeout.Token);

        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{await stderr}");
        // The fixed pixel positions count on the default 1280x720 window, as no size is passed.
        var shot = Texture2D.FromPng(File.ReadAllBytes(png));
        // The sky, a little below its top colour 40 pixels down.
        Assert.True(Near(shot.GetPixel(40, 40), Color.Lerp(ModuleStyle.SkyTop, ModuleStyle.SkyBottom, 40f / 720f)), "the loading panel's sky");
        // The bar: its track, or its fill once the boot has moved on.
        Color bar = shot.GetPixel(400, 410);
        Assert.True(Near(bar, ModuleStyle.Track) || Near(bar, ModuleStyle.Accent), "the loading bar");
    }

    [SkippableFact]
    public async Task Without_a_gateway_the_configuration_comes_from_the_program_s_own_server()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await using var session = await DesktopSession.Start(timeout.Token, withXdoTool: false);
        string data = Path.Combine(_folder, "data");
        string downloads = Path.Combine(data, "TVKUpdate");

        var game = session.StartGame("--data-folder", data);
        var stderr = game.StandardError.ReadToEndAsync(timeout.Token);
        _ = game.StandardOutput.ReadToEndAsync(timeout.Token);
        string[] files = ["Gateway.xml", "Multilingual.xml", "Update.xml"];
        // Also stops when the game exits, so an early crash fails with its stderr instead of
        // running into the timeout.
        while (!files.All(f => File.Exists(Path.Combine(downloads, f))) && !game.HasExited)
            await Task.Delay(100, timeout.Token);
        if (game.HasExited)
            Assert.Fail("the program ended early\n" + await stderr);

        // Closing as the desktop does: the program ends, and its server with it.
        using (var term = Process.Start("kill", ["-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            await term.WaitForExitAsync(timeout.Token);
        await game.WaitForExitAsync(timeout.Token);

        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{await stderr}");
        // Read only after the game has ended, so it is no longer being written.
        string gateway = File.ReadAllText(Path.Combine(downloads, "Gateway.xml"));
        Assert.Matches("url=\"http://127\\.0\\.0\\.1:\\d+/\\$web/\"", gateway);
        Assert.True(File.Exists(Path.Combine(data, "server", "tovrik.db")));
    }
}
