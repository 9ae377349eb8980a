using System.Globalization;
using System.Text;
using Yorlan3;

namespace Dovanth5;

/// <summary>
/// The trace log: time-stamped lines appended to a file whose name changes every hour and repeats
/// after a week, a month or a year, so the folder holds a bounded, self-overwriting set of files.
/// Keeps a ring of all lines and a ring of the lines marked to be shown.
/// </summary>
public class CDVLogFile : IYLLog
{
    public const int YLLOG_SHOWLOG = 20;
    public const int YLLOG_RotateWeekly = 0;
    public const int YLLOG_RotateMonthly = 1;
    public const int YLLOG_RotateYearly = 2;
    public const int YLLOG_RotateMax = 3;
    public const int YLLS_NotOpen = 0;
    public const int YLLS_Opened = 1;
    public const int YLLS_Reopen = 2;

    protected readonly string m_strFile;
    protected StreamWriter? m_file;
    protected int m_iState = YLLS_NotOpen;
    protected int m_iLogHour;
    protected readonly CYLTracer m_Log;
    protected readonly CYLTracer m_Tracer;
    protected int m_iLogChanged;
    protected readonly int m_iShowLogLines = YLLOG_SHOWLOG;
    protected readonly int m_iRotation;
    protected readonly Encoding m_encoding;

    private readonly TimeProvider m_time;
    // Name of the open file: the hour alone repeats every day, the name only once per cycle.
    private string m_strOpenName = "";

    public CDVLogFile(string strPath, string strFile, int iShowLogLines, int iRotation, int iCodePage)
        : this(strPath, strFile, iShowLogLines, iRotation, iCodePage, TimeProvider.System)
    {
    }

    /// <param name="time">Source of the local time of each write.</param>
    public CDVLogFile(string strPath, string strFile, int iShowLogLines, int iRotation, int iCodePage, TimeProvider time)
    {
        if (iShowLogLines < 1)
            throw new ArgumentOutOfRangeException(nameof(iShowLogLines), iShowLogLines, "CDVLogFile == Out of range, iShowLogLines=" + iShowLogLines);
        if (iRotation < YLLOG_RotateWeekly || iRotation >= YLLOG_RotateMax)
            throw new ArgumentOutOfRangeException(nameof(iRotation), iRotation, "CDVLogFile == Out of range, iRotation=" + iRotation);
        m_encoding = Encoding.GetEncoding(iCodePage);
        m_time = time;
        try
        {
            CDVFile.CreateDirectory(strPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Like a failed write: the trace must not stop the caller; each write reports its failure.
            DVDebug.Error("CDVLogFile == cannot make " + strPath + ": " + e.Message);
        }
        m_strFile = strPath + strFile;
        m_iShowLogLines = iShowLogLines;
        m_iRotation = iRotation;
        m_Log = new CYLTracer(iShowLogLines);
        m_Tracer = new CYLTracer(iShowLogLines);
    }

    public int Rotation => m_iRotation;

    /// <summary>Name of the file the lines written at <paramref name="now"/> belong to.</summary>
    public string FileNameFor(DateTime now)
    {
        string strPart = m_iRotation switch
        {
            YLLOG_RotateWeekly => D2((int)now.DayOfWeek) + D2(now.Hour),
            YLLOG_RotateMonthly => D2(now.Day) + D2(now.Hour),
            _ => D2(now.Month) + D2(now.Day) + D2(now.Hour),
        };
        return m_strFile + "_" + strPart + ".txt";
    }

    private static string D2(int i) => i.ToString("00", CultureInfo.InvariantCulture);

    public virtual void Write(string strLog, bool bShow)
    {
        lock (m_Log)
        {
            try
            {
                DateTime now = m_time.GetLocalNow().DateTime;
                string strName = FileNameFor(now);
                if (m_file is null || strName != m_strOpenName)
                {
                    if (m_file is not null)
                    {
                        m_iState = YLLS_Reopen;
                        m_file.Dispose();
                        m_file = null;
                    }
                    // Only a rotation during the run overwrites: the file then holds the previous
                    // cycle's lines. At start-up the current hour's file is appended to.
                    if (m_iState == YLLS_Reopen && File.Exists(strName))
                        File.Delete(strName);
                    m_file = new StreamWriter(strName, append: true, m_encoding);
                    m_strOpenName = strName;
                    m_iState = YLLS_Opened;
                    m_iLogHour = now.Hour;
                }

                string[] ary_strLines = strLog.Replace("\r\n", "\n").Split('\n');
                foreach (string strLine in ary_strLines)
                    m_Tracer.Record(strLine);
                if (bShow)
                {
                    foreach (string strLine in ary_strLines)
                        m_Log.Record(strLine);
                    Interlocked.Exchange(ref m_iLogChanged, 1);
                }

                string strStamp = now.ToString("yyyy'/'MM'/'dd HH':'mm':'ss ", CultureInfo.InvariantCulture);
                foreach (string strLine in ary_strLines)
                {
                    m_file.Write(strStamp);
                    m_file.Write(strLine);
                    m_file.Write('\n');
                }
                m_file.Flush();
            }
            catch (Exception e)
            {
                DVDebug.Error("CDVLogFile.Write exception " + e);
            }
        }
    }

    /// <returns>The shown lines if new ones arrived since the last call, otherwise "".</returns>
    public virtual string GetLog() => Interlocked.Exchange(ref m_iLogChanged, 0) != 0 ? m_Log.GetLog() : "";

    public string GetLogAll() => m_Log.GetLog();

    public string GetTrace() => m_Tracer.GetLog();
}
