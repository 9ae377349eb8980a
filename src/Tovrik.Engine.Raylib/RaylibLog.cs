using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tovrik.Engine.Raylib;

/// <summary>
/// raylib's own log lines: start-up chatter only when asked for, errors always, each line also to
/// <see cref="Lines"/>. While the window opens it watches for a failed platform or OpenGL start,
/// after which raylib 5.5 goes on into its first GL call and crashes.
/// </summary>
internal static unsafe class RaylibLog
{
    // raylib's texts for a start that failed inside InitWindow, before its GL state is made.
    private static readonly string[] s_startFailures =
    [
        "GLFW: Failed to initialize GLFW",
        "GLFW: Failed to initialize Window",
        "PLATFORM: Failed to initialize graphics device",
        "GLAD: Cannot load OpenGL extensions",
    ];

    // GLFW errors that leave the start intact: a missing cursor shape or feature, a hint it does not know.
    private static readonly int[] s_harmlessGlfwErrors = [0x10003, 0x10004, 0x1000B, 0x1000C, 0x1000D];

    private const string GlfwErrorPrefix = "GLFW: Error: ";
    private const string GlfwDescription = " Description: ";

    private static bool s_installed;
    private static volatile bool s_verbose;
    private static Action<string>? s_startFailed;

    /// <summary>Every line raylib logs at the chosen level ("INFO: ...", "WARNING: ..."), e.g. for a trace file.</summary>
    public static event Action<string>? Lines;

    public static void Install(bool verbose)
    {
        s_verbose = verbose;
        if (!s_installed)
        {
            RL.SetTraceLogCallback(&OnLog);
            s_installed = true;
        }
        // The start failures are warnings, so warnings always reach the callback; it prints them only when verbose.
        RL.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
    }

    /// <summary>Quiet unless a window already chose otherwise.</summary>
    public static void EnsureInstalled()
    {
        if (!s_installed)
            Install(verbose: false);
    }

    /// <summary>
    /// Runs raylib's window start with the failure watch on: a failed start calls
    /// <paramref name="failed"/> with the reason and ends the process with <paramref name="exitCode"/>,
    /// since raylib cannot be stopped before it crashes.
    /// </summary>
    public static void WatchStart(Action start, Action<string> failed, int exitCode)
    {
        s_startFailed = reason =>
        {
            try
            {
                failed(reason);
            }
            catch (Exception e)
            {
                // Called from raylib's log callback: nothing may leave it, and the end must come.
                Console.Error.WriteLine("RaylibWindow::Open == " + reason + " (" + e.Message + ")");
            }
            Environment.Exit(exitCode);
        };
        try
        {
            start();
        }
        finally
        {
            s_startFailed = null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        string text;
        try
        {
            text = Logging.GetLogMessage((nint)format, (nint)args);
        }
        catch (Exception)
        {
            text = new string(format);
        }
        var kind = (TraceLogLevel)level;
        string line = kind switch
        {
            TraceLogLevel.Trace => "TRACE: ",
            TraceLogLevel.Debug => "DEBUG: ",
            TraceLogLevel.Info => "INFO: ",
            TraceLogLevel.Warning => "WARNING: ",
            TraceLogLevel.Error => "ERROR: ",
            TraceLogLevel.Fatal => "FATAL: ",
            _ => "",
        } + text;
        try
        {
            if (s_verbose || kind >= TraceLogLevel.Error)
                Console.WriteLine(line);
            Lines?.Invoke(line);
        }
        catch (Exception e)
        {
            // Nothing may leave a native callback; a failing log sink must not take raylib down.
            Console.Error.WriteLine("RaylibLog == " + e.Message);
        }

        if (s_startFailed is { } failed && kind >= TraceLogLevel.Warning && StartFailure(text) is { } reason)
            failed(reason);
    }

    // A GLFW error while the window starts may leave raylib with no window, which it then uses
    // before it checks (and crashes); its own failure lines come too late for some of them.
    private static string? StartFailure(string text)
    {
        if (text.StartsWith(GlfwErrorPrefix, StringComparison.Ordinal))
        {
            int end = text.IndexOf(GlfwDescription, StringComparison.Ordinal);
            if (end < 0 || !int.TryParse(text.AsSpan(GlfwErrorPrefix.Length, end - GlfwErrorPrefix.Length), out int code))
                return text;
            return Array.IndexOf(s_harmlessGlfwErrors, code) >= 0
                ? null
                : text[(end + GlfwDescription.Length)..] + " (GLFW error " + code + ")";
        }
        foreach (string failure in s_startFailures)
        {
            if (text.StartsWith(failure, StringComparison.Ordinal))
                return text;
        }
        return null;
    }
}
