namespace Tovrik.Client.Tests.Framework;

/// <summary>What the client writes to the debug console's error stream (warnings and errors) while it is held.</summary>
internal sealed class ConsoleErrors : IDisposable
{
    private readonly TextWriter m_saved = Console.Error;
    private readonly StringWriter m_written = new();

    public ConsoleErrors() => Console.SetError(TextWriter.Synchronized(m_written));

    /// <summary>The lines written so far.</summary>
    public string[] Lines => m_written.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public void Dispose() => Console.SetError(m_saved);
}
