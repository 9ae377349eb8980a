using System.Runtime.InteropServices;
using Tovrik.Engine;

namespace Tovrik.Desktop;

/// <summary>
/// Ctrl+C (SIGINT) and a termination request (SIGTERM) end the run as closing the window does: the
/// loop stops after its frame, the destroy hooks run and files are flushed. The loop is told
/// directly, not through the backend's input poll, which the bot's scripted input replaces. Held for
/// the whole run, so that a request that comes before the loop exists (while the local server, whose
/// host stops itself on the same signals, comes up) still ends the run.
/// </summary>
internal sealed class QuitOnSignals : IDisposable
{
    private readonly Lock m_lock = new();
    private readonly PosixSignalRegistration[] m_registrations;
    private EngineLoop? m_loop;
    private bool m_bRequested;

    public QuitOnSignals()
    {
        m_registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle),
        ];
    }

    /// <summary>True once a signal came.</summary>
    public bool Requested
    {
        get
        {
            lock (m_lock)
                return m_bRequested;
        }
    }

    /// <summary>The loop to end; when a signal came already, it runs no frame.</summary>
    public void Attach(EngineLoop? loop)
    {
        lock (m_lock)
        {
            m_loop = loop;
            if (m_bRequested)
                loop?.Quit();
        }
    }

    /// <summary>On the runtime's signal thread: the default (the process killed at once) is cancelled.</summary>
    internal void Handle(PosixSignalContext context)
    {
        context.Cancel = true;
        lock (m_lock)
        {
            m_bRequested = true;
            m_loop?.Quit();
        }
    }

    public void Dispose()
    {
        foreach (var registration in m_registrations)
            registration.Dispose();
    }
}
