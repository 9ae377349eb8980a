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
        DVDebug.Error(strText);
        ErrorLogged?.Invoke(strText);
    }
}
