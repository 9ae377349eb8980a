using System.Text;

namespace Dovanth5;

public enum EDVFileWork
{
    Read = 0,
    Write = 1,
}

/// <summary>
/// One asynchronous read or write of a <see cref="CDVFile"/>. Its progress and error are written by
/// the I/O completion thread with atomic exchanges and polled by the main thread.
/// </summary>
public class CDVFileWorker : IDVAsyncWorker
{
    internal int m_iProgress;
    internal int m_iError;
    internal readonly CDVFile m_objParent;
    internal EDVFileWork m_work;
    internal readonly byte[] m_baBuffer;
    internal readonly int m_iSize;
    internal readonly long m_iiPosition;
    internal readonly bool m_bAutoClose = true;
    internal CDVFileWorker? m_workerPrev;
    internal CDVFileWorker? m_workerNext;

    // The stream this request was started on; a completion arriving after the file was closed
    // (and perhaps reopened) must not touch the new stream's queue.
    internal FileStream? m_stream;

    internal CDVFileWorker(CDVFile parent, EDVFileWork work, byte[] baBuffer, int iSize, long iiPosition, bool bAutoClose)
    {
        m_objParent = parent;
        m_work = work;
        m_baBuffer = baBuffer;
        m_iSize = iSize;
        m_iiPosition = iiPosition;
        m_bAutoClose = bAutoClose;
    }

    public bool DoWork() => Volatile.Read(ref m_iProgress) >= m_iSize && Volatile.Read(ref m_iError) == 0;
    public int progressMax => m_iSize;
    public int progressDetail => Volatile.Read(ref m_iProgress);
    public int error => Volatile.Read(ref m_iError);
    public bool isError => error != 0;

    public void SetProgress(int iProgress) => Interlocked.Exchange(ref m_iProgress, iProgress);
    public void SetError(int iError) => Interlocked.Exchange(ref m_iError, iError);
}

/// <summary>
/// One local file for asynchronous input and output. Asynchronous requests are queued and run one
/// after another in the order issued; the last one may close the file when it completes.
/// The object itself is the lock for the stream and the queue.
/// </summary>
public class CDVFile
{
    public const int BUFFER_SIZE = 65536;

    protected bool m_bIsNew = true;
    protected string? m_strFilePath;
    protected FileStream? m_file;
    protected CDVFileWorker? m_worker;
    protected int m_iError;

    private static readonly AsyncCallback s_fnEndWrite = EndWrite;
    private static readonly AsyncCallback s_fnEndRead = EndRead;

    public bool isNewFile => m_bIsNew;
    public string? filePath => m_strFilePath;
    public int error => m_iError;

    public long length
    {
        get
        {
            lock (this)
                return m_file?.Length ?? 0;
        }
    }

    /// <param name="mode">1 create-new, 2 create, 3 open, 4 open-or-create, 5 truncate, 6 append.</param>
    public bool OpenFile(string strFilePath, int mode)
    {
        Close();
        m_bIsNew = !File.Exists(strFilePath);
        var eMode = (FileMode)mode;
        if (eMode == FileMode.CreateNew && !m_bIsNew)
            return false;
        if (eMode == FileMode.Create)
            m_bIsNew = true;
        return Open(strFilePath, eMode, FileAccess.ReadWrite);
    }

    public bool OpenFileReadOnly(string strFilePath)
    {
        Close();
        m_bIsNew = false;
        if (!File.Exists(strFilePath))
            return false;
        return Open(strFilePath, FileMode.Open, FileAccess.Read);
    }

    private bool Open(string strFilePath, FileMode eMode, FileAccess eAccess)
    {
        try
        {
            Attach(new FileStream(strFilePath, eMode, eAccess, FileShare.Read, BUFFER_SIZE, FileOptions.Asynchronous), strFilePath);
            return true;
        }
        catch (Exception)
        {
            lock (this)
            {
                m_strFilePath = "";
                m_file = null;
            }
            return false;
        }
    }

    /// <summary>Takes an open stream as the file's; tests hand in a stream whose requests they hold.</summary>
    internal void Attach(FileStream stream, string strFilePath)
    {
        lock (this)
        {
            m_file = stream;
            m_strFilePath = strFilePath;
        }
    }

    /// <summary>Closes the stream; requests still queued are never started.</summary>
    public void Close() => CloseFile();

    /// <returns>False when closing failed to flush what the stream still buffered.</returns>
    private bool CloseFile()
    {
        lock (this)
        {
            bool bFlushed = true;
            try
            {
                m_file?.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                bFlushed = false;
            }
            m_file = null;
            for (var w = m_worker; w is not null;)
            {
                var prev = w.m_workerPrev;
                // A request with a predecessor has not started and now never will: fail it, so
                // that its operation ends instead of waiting for ever.
                if (prev is not null)
                    w.SetError(DVERR.FileWorkException);
                w.m_workerPrev = null;
                w.m_workerNext = null;
                w = prev;
            }
            m_worker = null;
            m_strFilePath = "";
            return bFlushed;
        }
    }

    /// <returns>Bytes written, or a DVERR code.</returns>
    public int Write(byte[] baSource, int iSize, long iiPosition)
    {
        lock (this)
        {
            if (m_file is null)
                return DVERR.FileNotOpened;
            int n = Math.Min(baSource.Length, iSize);
            if (n < 1)
                return 0;
            try
            {
                m_file.Seek(iiPosition, SeekOrigin.Begin);
                m_file.Write(baSource, 0, n);
                return n;
            }
            catch (Exception)
            {
                return DVERR.FileWriteException;
            }
        }
    }

    /// <returns>Bytes read, or a DVERR code. <paramref name="baTarget"/> is grown when too short.</returns>
    public int Read(ref byte[] baTarget, int iSize, long iiPosition)
    {
        lock (this)
        {
            if (m_file is null)
                return DVERR.FileNotOpened;
            try
            {
                long iiLength = m_file.Length;
                if (iiPosition >= iiLength)
                    return 0;
                int n = (int)Math.Min(iSize, iiLength - iiPosition);
                if (n < 1)
                    return 0;
                if (baTarget.Length < n)
                    Array.Resize(ref baTarget, n);
                m_file.Seek(iiPosition, SeekOrigin.Begin);
                return m_file.Read(baTarget, 0, n);
            }
            catch (Exception)
            {
                return DVERR.FileReadException;
            }
        }
    }

    public int ReadAll(ref byte[] baTarget) => Read(ref baTarget, (int)Math.Min(length, int.MaxValue), 0);

    public CDVAsyncOperation? WriteAsync(byte[] baSource, int iSize, long iiPosition, bool bAutoClose)
    {
        if (m_file is null)
            return null;
        int n = Math.Min(baSource.Length, iSize);
        if (n <= 0)
            return null;
        try
        {
            var worker = new CDVFileWorker(this, EDVFileWork.Write, baSource, n, iiPosition, bAutoClose);
            Enqueue(worker);
            return new CDVAsyncOperation(worker);
        }
        catch (Exception)
        {
            m_iError = DVERR.FileWriteException;
            return null;
        }
    }

    /// <summary>Reads into the buffer <paramref name="baTarget"/> holds on return (grown when too short).</summary>
    public CDVAsyncOperation? ReadAsync(ref byte[] baTarget, int iSize, long iiPosition, bool bAutoClose)
    {
        if (m_file is null)
            return null;
        try
        {
            long iiLength = length;
            if (iiPosition >= iiLength)
                return null;
            if (iiPosition + iSize > iiLength)
                iSize = (int)(iiLength - iiPosition);
            if (iSize <= 0)
                return null;
            if (baTarget.Length < iSize)
                Array.Resize(ref baTarget, iSize);
            var worker = new CDVFileWorker(this, EDVFileWork.Read, baTarget, iSize, iiPosition, bAutoClose);
            Enqueue(worker);
            return new CDVAsyncOperation(worker);
        }
        catch (Exception)
        {
            m_iError = DVERR.FileReadException;
            return null;
        }
    }

    public CDVAsyncOperation? ReadAllAsync(ref byte[] baTarget, bool bAutoClose) =>
        ReadAsync(ref baTarget, (int)Math.Min(length, int.MaxValue), 0, bAutoClose);

    private void Enqueue(CDVFileWorker worker)
    {
        lock (this)
        {
            if (m_file is null)
                throw new ObjectDisposedException(nameof(CDVFile));
            var tail = m_worker;
            // The tail is set before the request starts: a completion that runs inline must find
            // itself as the tail to leave the file idle.
            m_worker = worker;
            worker.m_stream = m_file;
            if (tail is null)
            {
                try
                {
                    Begin(worker);
                }
                catch
                {
                    // Never started: left as the tail, it would hold every later request back.
                    if (m_worker == worker)
                        m_worker = null;
                    throw;
                }
            }
            else
            {
                tail.m_workerNext = worker;
                worker.m_workerPrev = tail;
            }
        }
    }

    /// <summary>Seeks and starts the platform I/O of one request (caller holds the lock).</summary>
    private static void Begin(CDVFileWorker worker)
    {
        var stream = worker.m_stream!;
        stream.Seek(worker.m_iiPosition, SeekOrigin.Begin);
        if (worker.m_work == EDVFileWork.Write)
            stream.BeginWrite(worker.m_baBuffer, 0, worker.m_iSize, s_fnEndWrite, worker);
        else
            stream.BeginRead(worker.m_baBuffer, 0, worker.m_iSize, s_fnEndRead, worker);
    }

    private static void EndWrite(IAsyncResult ar)
    {
        var worker = (CDVFileWorker)ar.AsyncState!;
        try
        {
            worker.m_stream!.EndWrite(ar);
        }
        catch (Exception)
        {
            worker.SetError(DVERR.FileWriteException);
            worker.m_objParent.CloseIfCurrent(worker);
            return;
        }
        // The queue moves on (and an auto-close happens) before the request reports done, so a
        // caller that sees it done never finds the file still open.
        NextWork(worker);
        worker.SetProgress(worker.m_iSize);
    }

    private static void EndRead(IAsyncResult ar)
    {
        var worker = (CDVFileWorker)ar.AsyncState!;
        int n;
        try
        {
            n = worker.m_stream!.EndRead(ar);
        }
        catch (Exception)
        {
            worker.SetError(DVERR.FileReadException);
            worker.m_objParent.CloseIfCurrent(worker);
            return;
        }
        // Error before progress: a poller that sees the full count must not miss the error.
        if (n < worker.m_iSize)
            worker.SetError(DVERR.FileReadNotComplete);
        NextWork(worker);
        worker.SetProgress(n);
    }

    private void CloseIfCurrent(CDVFileWorker worker)
    {
        lock (this)
        {
            if (worker.m_stream == m_file)
                Close();
        }
    }

    /// <summary>Starts the request queued behind <paramref name="worker"/>, or leaves the file idle.</summary>
    private static bool NextWork(CDVFileWorker worker)
    {
        var file = worker.m_objParent;
        lock (file)
        {
            // Closed (or reopened) meanwhile: this request's queue no longer exists.
            if (worker.m_stream != file.m_file)
                return false;
            var next = worker.m_workerNext;
            if (next is null)
            {
                file.m_worker = null;
                // A small write only reached the stream's buffer; closing is what puts it on disk.
                if (worker.m_bAutoClose && !file.CloseFile() && worker.m_work == EDVFileWork.Write)
                    worker.SetError(DVERR.FileWriteException);
                return false;
            }
            next.m_workerPrev = null;
            if (next.m_work is not (EDVFileWork.Read or EDVFileWork.Write))
            {
                next.SetError(DVERR.FileWorkInvalid);
                file.Close();
                return false;
            }
            try
            {
                Begin(next);
                return true;
            }
            catch (Exception)
            {
                next.SetError(DVERR.FileWorkException);
                file.Close();
                return false;
            }
        }
    }

    /// <returns>False when the folder already exists.</returns>
    public static bool CreateDirectory(string strFilePath)
    {
        if (Directory.Exists(strFilePath))
            return false;
        Directory.CreateDirectory(strFilePath);
        return true;
    }

    private static readonly Encoding s_utf8Bom = new UTF8Encoding(encoderShouldEmitUTF8Identifier: true);

    /// <summary>Creates or overwrites the file with the text; UTF-8 with a byte-order mark by default.</summary>
    public static void SaveTextFile(string strFile, string strText, Encoding? codePage = null) =>
        File.WriteAllText(strFile, strText, codePage ?? s_utf8Bom);

    /// <summary>Reads the whole file; a byte-order mark is recognised and skipped.</summary>
    public static string LoadTextFile(string strFile, Encoding? codePage = null) =>
        File.ReadAllText(strFile, codePage ?? s_utf8Bom);
}
