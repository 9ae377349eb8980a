namespace Dovanth5;

/// <summary>
/// The one path content delivery reports through: trace lines go to the facade's trace,
/// errors to the facade's log and the debug console.
/// </summary>
internal static class ContentLog
{
    /// <summary>Every error text, as it is reported; lets callers and tests watch failures.</summary>
    internal static event Action<string>? ErrorLogged;

    // Step lines are many; they stay out of the ring that goes with error reports.
    public static void Trace(string strText) => DOVANTH.Trace(strText, false);

    public static void Error(string strText)
    {
        DOVANTH.WriteLog(strText, true);
        DebugConsole.Error(strText);
        ErrorLogged?.Invoke(strText);
    }
}

/// <summary>The platform's debug console, as far as content delivery needs it: standard error.</summary>
internal static class DebugConsole
{
    public static void Error(string strText) => Console.Error.WriteLine("[error] " + strText);
}
