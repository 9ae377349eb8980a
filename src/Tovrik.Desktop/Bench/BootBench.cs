using System.Diagnostics;
using System.Globalization;
using Dovanth5;
using HVX;
using Tovrik.Engine;

namespace Tovrik.Desktop.Bench;

/// <summary>
/// Time from the process's start to the game stage's first frame, and where it goes: the runtime
/// up to Main, the window, the local server, the boot's configuration files, the stage entry.
/// Times are wall-clock milliseconds since the OS started the process.
/// </summary>
internal static class BootBench
{
    private static readonly TimeSpan s_limit = TimeSpan.FromMinutes(2);
    private static readonly DateTime s_processStart = Process.GetCurrentProcess().StartTime;

    /// <summary>When Main began (the runtime's own start before it).</summary>
    public static TimeSpan MainAt { get; private set; }

    /// <summary>When the window and the engine were up.</summary>
    public static TimeSpan WindowAt { get; set; }

    public static TimeSpan Now => DateTime.Now - s_processStart;

    public static void MarkMain() => MainAt = Now;

    /// <returns>One line of key=value pairs; null when the game stage did not come within the limit.</returns>
    public static string? Measure(EngineLoop loop, LocalServer? server)
    {
        TimeSpan? settings = null, entry = null;
        bool bStage = false;
        int frames = 0;
        while (!loop.QuitRequested && Now < s_limit)
        {
            loop.Step();
            frames++;
            settings ??= CONFIG.gatewayURL is not null ? Now : null;
            entry ??= DOVANTH.isStageLoading ? Now : null;
            // The stage becomes current inside a frame; its first frame of its own is the next one.
            if (DOVANTH.main?.stageNow is NUV_GamePK.StageGamePK)
            {
                if (bStage)
                {
                    TimeSpan stage = Now;
                    return string.Create(CultureInfo.InvariantCulture,
                        $"mode=boot total_ms={Ms(stage)} main_ms={Ms(MainAt)} window_ms={Ms(WindowAt - MainAt)} " +
                        $"server_ms={(server?.ServedAt is { } s && s > WindowAt ? Ms(s - WindowAt) : 0)} " +
                        $"config_ms={Ms((entry ?? stage) - (settings ?? WindowAt))} entry_ms={Ms(stage - (entry ?? stage))} frames={frames} " +
                        $"managed_mb={GC.GetTotalMemory(forceFullCollection: true) >> 20}");
                }
                bStage = true;
            }
        }
        return null;
    }

    private static long Ms(TimeSpan t) => (long)Math.Round(t.TotalMilliseconds);
}
