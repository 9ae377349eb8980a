/*
 * Chooses the trace and log delegates once, in the constructor, so derived classes can call Trace
 * and WriteLog without null checks.
 */
using Yorlan3;

namespace YLS_WebSocket;

/// <summary>Gives a transport object a trace channel and a log channel, each silent when not supplied.</summary>
public class CYLUnit
{
    public delegate void FN_TRACE(string str);

    public delegate void FN_LOG(string str, bool bShow);

    protected readonly CYLTracer? m_Tracer;
    protected readonly IYLLog? m_Log;
    protected readonly FN_TRACE m_fnTrace;
    protected readonly FN_LOG m_fnLog;

    public CYLUnit(CYLTracer? tracer, IYLLog? log)
    {
        m_Tracer = tracer;
        m_Log = log;
        m_fnTrace = tracer is not null ? tracer.Record : EmptyTrace;
        // Without a log, WriteLog prints nothing even when bShow is true, because EmptyLog also
        // replaces the console output.
        m_fnLog = log is not null ? WriteLogConsole : EmptyLog;
    }

    public FN_TRACE Trace => m_fnTrace;

    public FN_LOG WriteLog => m_fnLog;

    public CYLTracer? GetTracer => m_Tracer;

    public IYLLog? GetLogFile => m_Log;

    public void WriteLogConsole(string str, bool bShow)
    {
        // The null check matters for direct calls to this public method, which can still reach the
        // console without a log.
        m_Log?.Write(str, bShow);
        if (bShow)
            Console.WriteLine(str);
    }

    public static void EmptyTrace(string str)
    {
    }

    public static void EmptyLog(string str, bool bShow)
    {
    }
}
