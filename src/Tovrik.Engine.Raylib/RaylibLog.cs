using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tovrik.Engine.Raylib;

/// <summary>raylib's own console output: start-up chatter only when asked for, errors always.</summary>
internal static class RaylibLog
{
    private static bool s_installed;

    public static void Install(bool verbose)
    {
        RL.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Error);
        s_installed = true;
    }

    /// <summary>Quiet unless a window already chose otherwise.</summary>
    public static void EnsureInstalled()
    {
        if (!s_installed)
            Install(verbose: false);
    }
}
