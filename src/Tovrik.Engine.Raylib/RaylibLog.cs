using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tovrik.Engine.Raylib;

/// <summary>raylib's own console output: start-up chatter only when asked for, errors always.</summary>
internal static class RaylibLog
{
    public static void Install(bool verbose) => RL.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Error);
}
