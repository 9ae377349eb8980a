using System.Diagnostics;
using System.Globalization;

namespace Tovrik.Desktop.Tests;

/// <summary>
/// Ctrl+C (SIGINT) and a termination request (SIGTERM) end the real program in every mode as closing
/// the window does: within seconds, with the destroy hooks run and the trace written to its end.
/// </summary>
public sealed class SignalTests : IDisposable
{
    private const int LargeCount = 100_000_000;

    private readonly string _folder = Directory.CreateTempSubdirectory("tovrik-signal-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string[], bool, string, int> Runs => new()
    {
        // arguments, whether the game runs (against its own server), the signal, the exit code
        { [], true, "INT", 0 },
        { ["--autoplay"], true, "TERM", 0 },
        { ["--autoplay=5"], true, "INT", 0 },
        // Cut short, these did not do what they were asked: code 1, as when they fail.
        { ["--autoplay", "--bench-frames", Count()], true, "TERM", 1 },
        { ["--screenshot", "{folder}/never.png", "--frames", Count()], true, "INT", 1 },
        { ["--bench-frames", Count()], false, "TERM", 1 },
    };

    private static string Count() => LargeCount.ToString(CultureInfo.InvariantCulture);

    [SkippableTheory]
    [MemberData(nameof(Runs))]
    public async Task A_signal_ends_the_program_cleanly_in_every_mode(string[] args, bool bGame, string signal, int exitCode)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await using var session = await DesktopSession.Start(timeout.Token);
        string data = Path.Combine(_folder, "data");
        var game = session.StartGameAsFromATerminal([.. args.Select(a => a.Replace("{folder}", _folder, StringComparison.Ordinal)), "--trace-log", "--data-folder", data]);
        var output = DesktopSession.WaitForExit(game, timeout.Token);

        // Running: its window is up and, for the game, its configuration came from its own server.
        await session.XdoTool(timeout.Token, "search", "--sync", "--onlyvisible", "--name", "^Tovrik$");
        string update = Path.Combine(data, "TVKUpdate", "Update.xml");
        while (bGame && !File.Exists(update) && !game.HasExited)
            await Task.Delay(50, timeout.Token);
        if (game.HasExited)
            Assert.Fail("the program ended before the signal\n" + (await output).Output);

        using (var kill = Process.Start("kill", ["-" + signal, game.Id.ToString(CultureInfo.InvariantCulture)]))
            await kill.WaitForExitAsync(timeout.Token);
        var ended = await Task.WhenAny(output, Task.Delay(TimeSpan.FromSeconds(20), timeout.Token));
        Assert.True(ended == output, "still running 20 s after SIG" + signal);

        var (code, text) = await output;
        Assert.True(code == exitCode, $"exit code {code}\n{text}");
        string trace = string.Join("\n", Directory.GetFiles(Path.Combine(data, "AppLog"), "TraceLog_*.txt").Order().Select(File.ReadAllText));
        Assert.Contains("Tovrik end: exit code " + exitCode, trace, StringComparison.Ordinal);
        if (bGame)
            Assert.Contains("[CDVMain] OnDestroy", trace, StringComparison.Ordinal);
    }
}
