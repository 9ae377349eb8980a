using Dovanth5;
using Tovrik.Engine.Raylib;

namespace Tovrik.Desktop;

/// <summary>
/// The trace log of a run with the trace-log setting: the program's own lines, raylib's and the
/// layer's reported exceptions, in the client's trace file (<c>AppLog/TraceLog_*.txt</c> in the data
/// folder), so that the game's own lines join them there once it runs.
/// </summary>
internal sealed class DesktopTrace : IDisposable
{
    private readonly CDVLogFile _log;

    private DesktopTrace(CDVLogFile log)
    {
        _log = log;
        RaylibWindow.LogLines += Write;
    }

    /// <summary>The trace of this run, or null when the setting is off.</summary>
    public static DesktopTrace? Start(DesktopSettings settings, string dataFolder)
    {
        if (!settings.TraceLog)
            return null;
        var trace = new DesktopTrace(DOVANTH.OpenLog(dataFolder));
        trace.Write($"Tovrik start: mode {settings.Mode}, window {settings.WindowWidth}x{settings.WindowHeight}, data folder {dataFolder}, " +
            $"settings file {settings.SettingsFile ?? "(none)"}, gateway site {settings.GatewaySite ?? "(local server)"}");
        return trace;
    }

    public void Write(string line) => _log.Write(line, false);

    public void Dispose() => RaylibWindow.LogLines -= Write;
}
