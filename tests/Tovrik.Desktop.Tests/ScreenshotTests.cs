using System.Diagnostics;
using Tovrik.Desktop.Showcase;
using Tovrik.Engine;
using static Tovrik.Desktop.Showcase.ShowcaseLayout;

namespace Tovrik.Desktop.Tests;

/// <summary>
/// Runs the program under a virtual X server in screenshot mode and reads the PNG: what a player
/// would see of the showcase, drawn by the raylib backend through Mesa's software OpenGL.
/// </summary>
public sealed class ScreenshotTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tovrik-shot-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private sealed record Run(Texture2D Picture, string[] ErrorLines);

    private async Task<Run> Screenshot(int width, int height)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        // CI installs Xvfb (.ci/run), so there a missing X server is a failure, not a skip.
        await using var session = await DesktopSession.Start(timeout.Token, withXdoTool: false, screen: "1920x1080x24");

        string png = Path.Combine(_folder, $"shot-{width}x{height}.png");
        var process = session.StartGame("--showcase",
            "--window-size", $"{width}x{height}", "--screenshot", png, "--frames", "5",
            "--data-folder", Path.Combine(_folder, "data"));
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync(timeout.Token);
        string errors = await stderr;
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}\n{await stdout}\n{errors}");
        Assert.True(File.Exists(png), "no PNG was written\n" + errors);
        return new Run(Texture2D.FromPng(File.ReadAllBytes(png)),
            errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    // Places are reference pixels (1280 x 720, top-left origin); the canvas scaler scales them with
    // the window, so a 1920 x 1080 window must show the same picture one and a half times as large.
    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 1920, 1080 } };

    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public async Task Showcase_shows_its_colours_masks_and_text_where_they_belong(int width, int height)
    {
        var run = await Screenshot(width, height);
        var shot = run.Picture;
        Assert.Equal((width, height), (shot.Width, shot.Height));
        float scale = width / (float)Width;

        Color At((int X, int Y) p) => shot.GetPixel((int)(p.X * scale), (int)(p.Y * scale));

        var expected = new (string What, (int X, int Y) Where, Color Colour)[]
        {
            ("background", (1220, 300), Background),
            ("header band", HeaderBox.At(0.95f, 0.5f), HeaderColor),
            ("footer band", FooterBox.At(0.97f, 0.5f), FooterColor),
            ("red swatch", RedSwatch.Centre, Red),
            ("green swatch", GreenSwatch.Centre, Green),
            ("yellow swatch", YellowSwatch.Centre, Yellow),
            ("inactive swatch is not drawn", InactiveSwatch.Centre, Background),
            ("transparent swatch is not drawn", TransparentSwatch.Centre, Background),
            ("white under a half-transparent group", GroupSwatch.Centre, Color.Lerp(Background, Color.White, GroupAlpha)),
            ("filled part of the bar", FillBar.At(FillAmount / 2, 0.5f), ShowcaseLayout.Fill),
            ("unfilled part of the bar", FillBar.At((1 + FillAmount) / 2, 0.5f), Track),
            ("inner mask inside the outer one", (654, 352), Magenta),
            ("inner mask's part outside the outer mask", (730, 352), Background),
            ("checker above the outer mask", (600, 230), Background),
            ("checker left of the outer mask", (460, 300), Background),
            ("line renderer's first segment", (484 + 85 / 2, 580), Color.Lerp(ShowcaseLayout.Fill, Yellow, 0f)),
            ("left of the aspect-preserved icon", AspectIcon.At(0.1f, 0.5f), Background),
            ("aspect-preserved override sprite's centre", AspectIcon.Centre, StarColor),
        };
        var wrong = expected.Where(e => !Near(At(e.Where), e.Colour, 0.03f))
            .Select(e => $"{e.What} at {e.Where}: {Hex(At(e.Where))}, expected {Hex(e.Colour)}").ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));

        // The checkerboard shows inside the outer mask, in both of its colours.
        var insideMask = new[] { At((490, 258)), At((490 + 25, 258)) };
        Assert.Contains(insideMask, c => Near(c, CheckerA, 0.03f));
        Assert.Contains(insideMask, c => Near(c, CheckerB, 0.03f));

        // Text: ink of the text's own colour inside each text box, and none of it just below the box.
        int english = Ink(shot, EnglishText, scale, c => c.R > 0.85f && c.G > 0.85f && c.B > 0.85f);
        int chinese = Ink(shot, ChineseText, scale, c => Near(c, ChineseColor, 0.08f));
        int belowChinese = Ink(shot, ChineseText with { Y = ChineseText.Y + ChineseText.H + 56, H = 12 }, scale, c => Near(c, ChineseColor, 0.08f));
        Assert.True(english > 300 * scale * scale, $"English text: {english} ink pixels");
        Assert.True(chinese > 300 * scale * scale, $"Chinese text: {chinese} ink pixels");
        Assert.Equal(0, belowChinese);

        // No audio device under Xvfb: at most the one line that says so, and no ALSA chatter.
        Assert.True(run.ErrorLines.All(l => l.Contains("no audio device", StringComparison.Ordinal)) && run.ErrorLines.Length <= 1,
            string.Join("\n", run.ErrorLines));
    }

    [Fact]
    public async Task Without_a_display_the_program_says_so_and_exits_instead_of_crashing()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Tovrik.dll"), "--screenshot", Path.Combine(_folder, "none.png"),
            "--data-folder", Path.Combine(_folder, "data") })
            start.ArgumentList.Add(arg);
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");

        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        await process.WaitForExitAsync(timeout.Token);

        Assert.Equal(3, process.ExitCode);
        string message = await stderr;
        // What is missing and what to do about it, in words.
        Assert.Contains("no display", message);
        Assert.Contains("desktop session", message);
        Assert.Contains("xvfb-run", message);
        Assert.False(File.Exists(Path.Combine(_folder, "none.png")));
    }

    // A server that ends when its last client leaves (as an Xvfb without -noreset resets then) shows
    // whether the display check lets go before GLFW connects; a server without GLX lets GLFW start
    // but not the window's OpenGL, which raylib does not survive on its own. Either way: a screenshot
    // or exit code 3 with a message, never a crash.
    [SkippableTheory]
    [InlineData("-terminate", 0)]
    [InlineData("-noreset -extension GLX", 3)]
    public async Task A_display_that_goes_away_or_has_no_OpenGL_never_crashes_the_start(string serverFlags, int expectedExit)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await using var session = await DesktopSession.Start(timeout.Token, withXdoTool: false, serverFlags: serverFlags.Split(' '));
        string png = Path.Combine(_folder, "start.png");

        var (exitCode, output) = await DesktopSession.WaitForExit(
            session.StartGame("--showcase", "--screenshot", png, "--frames", "2", "--data-folder", Path.Combine(_folder, "data")), timeout.Token);

        Assert.True(exitCode == expectedExit, $"exit code {exitCode}\n{output}");
        Assert.Equal(expectedExit == 0, File.Exists(png));
        if (expectedExit != 0)
            Assert.Contains("cannot open the game window", output);
    }

    [SkippableFact]
    public async Task A_screenshot_that_cannot_be_written_is_one_line_of_message()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await using var session = await DesktopSession.Start(timeout.Token, withXdoTool: false);
        // /proc exists and takes no new files, for root neither.
        var game = session.StartGame("--showcase", "--screenshot", "/proc/tovrik-shot.png", "--frames", "2", "--data-folder", Path.Combine(_folder, "data"));
        var stderr = game.StandardError.ReadToEndAsync(timeout.Token);
        _ = game.StandardOutput.ReadToEndAsync(timeout.Token);
        await game.WaitForExitAsync(timeout.Token);

        string[] lines = (await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.Contains("no audio device", StringComparison.Ordinal)).ToArray();
        Assert.Equal(1, game.ExitCode);
        Assert.Equal(["Tovrik: the screenshot could not be written to /proc/tovrik-shot.png (is the folder writable?)"], lines);
    }

    [SkippableFact]
    public async Task The_trace_log_setting_writes_the_trace_file_in_the_data_folder_it_makes()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await using var session = await DesktopSession.Start(timeout.Token, withXdoTool: false);
        string data = Path.Combine(_folder, "new", "data");

        var (exitCode, output) = await DesktopSession.WaitForExit(
            session.StartGame("--showcase", "--trace-log", "--screenshot", Path.Combine(_folder, "t.png"), "--frames", "2", "--data-folder", data), timeout.Token);

        Assert.True(exitCode == 0, $"exit code {exitCode}\n{output}");
        string file = Assert.Single(Directory.GetFiles(Path.Combine(data, "AppLog"), "TraceLog_*.txt"));
        string[] trace = File.ReadAllLines(file);
        Assert.Contains(trace, l => l.Contains("Tovrik start: mode Screenshot", StringComparison.Ordinal));
        Assert.Contains(trace, l => l.Contains("INFO: Initializing raylib", StringComparison.Ordinal));
        Assert.Contains(trace, l => l.EndsWith("Tovrik end: exit code 0", StringComparison.Ordinal));
    }

    private static int Ink(Texture2D shot, Box box, float scale, Func<Color, bool> isInk)
    {
        int n = 0;
        for (int y = (int)(box.Y * scale); y < (int)((box.Y + box.H) * scale); y++)
            for (int x = (int)(box.X * scale); x < (int)((box.X + box.W) * scale); x++)
                if (isInk(shot.GetPixel(x, y)))
                    n++;
        return n;
    }

    private static bool Near(Color a, Color b, float tolerance) =>
        MathF.Abs(a.R - b.R) <= tolerance && MathF.Abs(a.G - b.G) <= tolerance && MathF.Abs(a.B - b.B) <= tolerance;

    private static string Hex(Color c) => $"#{(int)(c.R * 255 + 0.5f):X2}{(int)(c.G * 255 + 0.5f):X2}{(int)(c.B * 255 + 0.5f):X2}";

    internal static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);
}
