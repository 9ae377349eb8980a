namespace Dovanth5;

/// <summary>The platform's debug console: information on standard output, warnings and errors on standard error.</summary>
internal static class DVDebug
{
    public static void Info(string strText) => Console.Out.WriteLine(strText);

    public static void Warning(string strText) => Console.Error.WriteLine("[warning] " + strText);

    public static void Error(string strText) => Console.Error.WriteLine("[error] " + strText);
}
