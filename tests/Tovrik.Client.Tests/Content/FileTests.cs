/*
 * Exercises CDVFile against real files in a temporary folder; xUnit builds a new test object for
 * each case, so no two cases share a folder. Most tests open a file, start asynchronous requests,
 * drive each returned operation with Routines.RunToEnd, then check the operation, the state of the
 * CDVFile and the bytes on disk. Tests of request order need a write that is certainly unfinished,
 * so they attach a HeldWriteStream, which ends a write only when CompleteNext is called. The
 * remaining tests cover open modes, the synchronous calls and the static text and folder helpers.
 */
using Dovanth5;

namespace Tovrik.Client.Tests.Content;

public sealed class FileTests : IDisposable
{
    private readonly TempFolder m_dir = new();

    public void Dispose() => m_dir.Dispose();

    private string Existing(string name, byte[] content)
    {
        string path = m_dir.File(name);
        File.WriteAllBytes(path, content);
        return path;
    }

    private static byte[] Fill(int n, byte b) => Enumerable.Repeat(b, n).ToArray();

    /// <summary>
    /// The file holds the bytes 0 to 9, so each byte equals its offset and a wrong start position
    /// shows in the data. Asking for 10 at offset 4 leaves 10 - 4 = 6 bytes, so the operation
    /// reports 6 and the buffer begins with 4 to 9.
    /// </summary>
    [Theory]
    [InlineData(10, 10, null)]   // at the end: nothing to read
    [InlineData(10, 11, null)]   // past the end
    [InlineData(10, 4, 6)]       // more asked than remains: cut to the rest
    [InlineData(10, 0, 10)]
    public void ReadAsync_cuts_to_what_remains(int iAsk, long iiPos, int? iExpectedMax)
    {
        var file = new CDVFile();
        Assert.True(file.OpenFileReadOnly(Existing("r.bin", Enumerable.Range(0, 10).Select(i => (byte)i).ToArray())));
        // Starts empty, so the bytes compared below can only come from an array that ReadAsync
        // puts in its place through the ref argument.
        byte[] buf = [];

        var op = file.ReadAsync(ref buf, iAsk, iiPos, true);

        if (iExpectedMax is null)
        {
            // A null operation together with error 0 means there was nothing to do. A refused
            // request also gives null, but sets an error code.
            Assert.Null(op);
            Assert.Equal(0, file.error);
            return;
        }
        Assert.NotNull(op);
        Assert.Equal(iExpectedMax, op.progressMax);
        Routines.RunToEnd(op);
        Assert.True(op.isDone);
        // Only the leading bytes are compared, so the test puts no demand on the length of the
        // buffer itself.
        Assert.Equal(Enumerable.Range((int)iiPos, iExpectedMax.Value).Select(i => (byte)i), buf.Take(iExpectedMax.Value));
        Assert.Equal("", file.filePath); // auto-closed by its only request
    }

    [Fact]
    public void Back_to_back_writes_run_in_order_and_the_last_closes_the_file()
    {
        var file = new CDVFile();
        string path = m_dir.File("w.bin");
        using var stream = new HeldWriteStream(path);
        file.Attach(stream, path);

        // Both writes start at offset 0, so the content reveals their order: run as issued, the
        // four B's replace the first four A's and the file begins with BBBBA. In the reverse order
        // the A's would cover them.
        var first = file.WriteAsync(Fill(1 << 20, (byte)'A'), 1 << 20, 0, false)!;
        var second = file.WriteAsync(Fill(4, (byte)'B'), 4, 0, true)!;
        Assert.Equal(1, stream.Started); // the second waits for the first
        stream.CompleteNext();
        // The callback of the first write runs inside CompleteNext, so the second has already
        // begun when that call returns, without stepping any operation.
        Assert.Equal(2, stream.Started);
        stream.CompleteNext();
        Routines.RunToEnd(first);
        Routines.RunToEnd(second);

        Assert.True(first.isDone && second.isDone);
        Assert.Equal("", file.filePath);
        byte[] content = File.ReadAllBytes(path);
        Assert.Equal(1 << 20, content.Length);
        Assert.Equal("BBBBA", System.Text.Encoding.ASCII.GetString(content, 0, 5));
    }

    [Fact]
    public void A_write_issued_after_the_queue_drained_starts_at_once()
    {
        var file = new CDVFile();
        string path = m_dir.File("idle.bin");
        // The mode numbers behave like System.IO.FileMode: 1 is CreateNew, 2 is Create and 4 is
        // OpenOrCreate.
        Assert.True(file.OpenFile(path, 2));

        var first = file.WriteAsync("abc"u8.ToArray(), 3, 0, false)!;
        Routines.RunToEnd(first);
        Assert.Equal(path, file.filePath); // no auto-close: still open and idle
        var second = file.WriteAsync("def"u8.ToArray(), 3, 3, false)!;
        Routines.RunToEnd(second);
        file.Close();

        Assert.True(second.isDone);
        Assert.Equal("abcdef", File.ReadAllText(path));
    }

    [Fact]
    public void Close_with_queued_requests_never_starts_them()
    {
        var file = new CDVFile();
        string path = m_dir.File("closed.bin");
        using var stream = new HeldWriteStream(path);
        file.Attach(stream, path);

        var running = file.WriteAsync(Fill(1 << 20, 1), 1 << 20, 0, false)!;
        // Queued behind the held write, with its offset at 2 MiB, past the 1 MiB the first one
        // covers. It also asks for auto-close, although the file is closed by hand before its turn
        // comes.
        var queued = file.WriteAsync(Fill(16, 2), 16, 1 << 21, true)!;
        file.Close();
        // The request in flight ends after the close; the queued one must not start then.
        stream.CompleteNext();
        Routines.RunToEnd(running);
        // The dropped request must still come to an end for whoever waits on it: it finishes with
        // an error code and isDone stays false.
        Routines.RunToEnd(queued);

        Assert.Equal(1, stream.Started);
        Assert.False(queued.isDone);
        Assert.Equal(DVERR.FileWorkException, queued.error);
        Assert.Equal("", file.filePath);
        Assert.Equal(0, file.length);
    }

    [Fact]
    public void A_request_that_cannot_start_does_not_hold_back_the_next()
    {
        var file = new CDVFile();
        Assert.True(file.OpenFileReadOnly(Existing("ro.bin", [1, 2, 3])));
        byte[] buf = [];

        // The refused write yields no operation, so no completion will ever arrive to move the
        // queue on. The read that follows must start regardless.
        Assert.Null(file.WriteAsync([9], 1, 0, false)); // a read-only stream refuses the write
        Assert.Equal(DVERR.FileWriteException, file.error);
        var read = file.ReadAllAsync(ref buf, true);

        Assert.NotNull(read);
        Routines.RunToEnd(read);
        Assert.True(read.isDone);
        Assert.Equal([1, 2, 3], buf);
    }

    [Fact]
    public void Create_new_on_an_existing_file_fails_and_leaves_it_closed()
    {
        string path = Existing("exists.bin", [1, 2, 3]);
        var file = new CDVFile();

        // Mode 1 demands a missing file. After the failure the object has no path, a write on it
        // gives no operation, and the bytes already on disk stay as they were.
        Assert.False(file.OpenFile(path, 1));
        Assert.False(file.isNewFile);
        Assert.Equal("", file.filePath);
        Assert.Null(file.WriteAsync([9], 1, 0, true));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
    }

    [Theory]
    [InlineData(2, false, true)]  // create: counts as new even over an existing file
    [InlineData(4, false, false)] // open-or-create on an existing file
    [InlineData(4, true, true)]   // open-or-create on a missing file
    public void IsNewFile_follows_mode_and_existence(int mode, bool bMissing, bool bNew)
    {
        string path = bMissing ? m_dir.File("missing.bin") : Existing("there.bin", [1]);
        var file = new CDVFile();

        Assert.True(file.OpenFile(path, mode));
        Assert.Equal(bNew, file.isNewFile);
        file.Close();
    }

    /// <summary>
    /// The synchronous calls return either a byte count or an error code through the same int, so a
    /// caller has to tell the two apart.
    /// </summary>
    [Fact]
    public void Synchronous_calls_report_codes_and_grow_the_target()
    {
        var file = new CDVFile();
        byte[] buf = new byte[2];
        Assert.Equal(DVERR.FileNotOpened, file.Read(ref buf, 2, 0));
        Assert.Equal(DVERR.FileNotOpened, file.Write([1], 1, 0));

        Assert.True(file.OpenFile(m_dir.File("sync.bin"), 2));
        // The count is limited by the source as well as by the size asked for: an empty array with
        // size 5 writes 0 bytes.
        Assert.Equal(0, file.Write([], 5, 0));
        // Three of the four bytes go to offsets 2 to 4, so the length becomes 2 + 3 = 5 and the
        // skipped offsets 0 and 1 read back as zero. ReadAll then has to replace the two-byte
        // buffer with one of five.
        Assert.Equal(3, file.Write([7, 8, 9, 10], 3, 2)); // size cuts the source
        Assert.Equal(5, file.length);
        Assert.Equal(5, file.ReadAll(ref buf));
        Assert.Equal([0, 0, 7, 8, 9], buf);
        // Offset 5 is the end of the file, which gives a count of 0 and not an error.
        Assert.Equal(0, file.Read(ref buf, 4, 5));
        file.Close();
    }

    [Fact]
    public void No_bytes_make_no_operation()
    {
        var file = new CDVFile();
        Assert.True(file.OpenFile(m_dir.File("empty.bin"), 2));
        byte[] buf = [];

        Assert.Null(file.WriteAsync([1, 2], 0, 0, true));
        Assert.Null(file.ReadAllAsync(ref buf, true)); // empty file
        Assert.Equal(0, file.error);
        file.Close();
    }

    [Fact]
    public void Text_files_round_trip_with_a_byte_order_mark()
    {
        string path = m_dir.File("t.xml");
        CDVFile.SaveTextFile(path, "naïve <x>");

        // The file starts with the UTF-8 byte order mark, and loading must strip it, or the text
        // would come back one character longer.
        Assert.Equal([0xEF, 0xBB, 0xBF], File.ReadAllBytes(path).Take(3));
        Assert.Equal("naïve <x>", CDVFile.LoadTextFile(path));
        Assert.True(CDVFile.CreateDirectory(m_dir.File("sub/deeper")));
        // The result tells whether the folder was made by this call, so an existing folder gives
        // false.
        Assert.False(CDVFile.CreateDirectory(m_dir.File("sub/deeper")));
    }
}

/// <summary>
/// A file stream whose asynchronous writes wait until the test completes them, one at a time and
/// in order, so that a request is certainly in flight (or certainly queued) when the test acts.
/// A completed write reaches the file unless the stream was closed meanwhile.
/// </summary>
internal sealed class HeldWriteStream(string path) : FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read, 4096, FileOptions.Asynchronous)
{
    private sealed class Pending(object? state, AsyncCallback? callback, byte[] buffer, int offset, int count, long position) : IAsyncResult
    {
        public readonly AsyncCallback? Callback = callback;
        public readonly byte[] Buffer = buffer;
        public readonly int Offset = offset, Count = count;
        /// <summary>
        /// Taken when the write begins, since the stream may be positioned elsewhere by the time
        /// the write is carried out.
        /// </summary>
        public readonly long Position = position;
        public volatile bool Completed;

        public object? AsyncState => state;
        public WaitHandle AsyncWaitHandle => throw new NotSupportedException();
        public bool CompletedSynchronously => false;
        public bool IsCompleted => Completed;
    }

    private readonly Queue<Pending> m_pending = new();
    private bool m_bClosed;

    /// <summary>Writes begun so far.</summary>
    public int Started { get; private set; }

    /// <summary>
    /// Keeps a reference to the caller's buffer, not a copy, so the content must stay unchanged
    /// until CompleteNext has written it.
    /// </summary>
    public override IAsyncResult BeginWrite(byte[] buffer, int offset, int count, AsyncCallback? callback, object? state)
    {
        var pending = new Pending(state, callback, buffer, offset, count, Position);
        lock (m_pending)
        {
            Started++;
            m_pending.Enqueue(pending);
        }
        return pending;
    }

    /// <summary>
    /// Empty because CompleteNext has already written the bytes, and the base class could not end a
    /// result it did not create.
    /// </summary>
    public override void EndWrite(IAsyncResult asyncResult)
    {
    }

    /// <summary>Ends the oldest held write; its callback runs on this thread.</summary>
    public void CompleteNext()
    {
        // Throws InvalidOperationException when no write is held, so a test must have one begun
        // before each call.
        Pending pending;
        lock (m_pending)
            pending = m_pending.Dequeue();
        if (!m_bClosed)
        {
            base.Seek(pending.Position, SeekOrigin.Begin);
            base.Write(pending.Buffer, pending.Offset, pending.Count);
        }
        pending.Completed = true;
        // Invoked last and outside the lock: the callback sees a finished result and may begin the
        // next write, which goes through BeginWrite into the same queue.
        pending.Callback?.Invoke(pending);
    }

    protected override void Dispose(bool disposing)
    {
        // Set before the base stream closes, so a held write completed afterwards skips the seek
        // and write but still reports to its callback.
        m_bClosed = true;
        base.Dispose(disposing);
    }
}
