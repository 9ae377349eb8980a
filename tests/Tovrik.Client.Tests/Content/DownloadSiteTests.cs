/*
 * Runs CDVDownloader against a local test site and a temporary folder, and checks what reaches the
 * disk, the saved file list and the site's request log. xUnit calls InitializeAsync before each
 * test and DisposeAsync after it, so every test has its own site, folder and engine loop. A test
 * puts files on the site, creates a downloader, and steps the loop until the operation ends. The
 * list is saved separately from the download, so tests call WaitFileListSaved before reading it,
 * often through a second downloader that loads it anew.
 */
using System.Text;
using Dovanth5;

namespace Tovrik.Client.Tests.Content;

/// <summary>The downloader against a real update site and a real download folder.</summary>
[Collection("Engine")]
public sealed class DownloadSiteTests : IAsyncLifetime
{
    /// <summary>
    /// Used both when a file is put on the site and by the downloader when it asks for one, so the
    /// two always agree on the address.
    /// </summary>
    private const string WebPath = "v10000/android/";
    private readonly TempFolder m_dir = new();
    private readonly ManualTimeProvider m_clock = new(new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// The site and the loop are filled in by InitializeAsync, since starting the site is
    /// asynchronous and a constructor cannot await it.
    /// </summary>
    private TestUpdateSite m_site = null!;
    private TestLoop m_loop = null!;

    // The download folder sits one level down, so that escapes into its parent can be seen.
    private string DataDir => Path.Combine(m_dir.Root, "dl") + Path.DirectorySeparatorChar;

    public async Task InitializeAsync()
    {
        m_site = await TestUpdateSite.StartAsync();
        // The engine keeps its data beside the download folder, not in it. Tests that expect the
        // download folder to be empty rely on this.
        m_loop = new TestLoop(m_dir.File("engine"));
    }

    public async Task DisposeAsync()
    {
        // The folder goes last, because the loop has its data path inside it and the site may
        // still be serving a file when the test ends.
        m_loop.Dispose();
        await m_site.DisposeAsync();
        m_dir.Dispose();
    }

    /// <summary>
    /// A test that needs a list or files from an earlier run must write them before calling this,
    /// as the downloader takes its stored files from the list on disk.
    /// </summary>
    private CDVDownloader NewDownloader()
    {
        var downloader = new CDVDownloader(DataDir, "Files.xml", WebPath, m_clock);
        downloader.AddDownloadSite(m_site.Url);
        return downloader;
    }

    /// <summary>
    /// Byte i is i * 31 + seed, cut to eight bits: Body(3, 5) gives 5, 36, 67. The seed makes files
    /// of equal length differ, so a mixed-up file shows in the comparison.
    /// </summary>
    private static byte[] Body(int n, int seed) => Enumerable.Range(0, n).Select(i => (byte)(i * 31 + seed)).ToArray();

    // Files that pass the check of their kind: a bundle that opens, an XML file that parses.
    private static byte[] Bundle(int n, int seed) =>
        new Tovrik.Engine.BundleWriter().AddAsset("blob", Tovrik.Engine.BundleAssetTypes.TextAsset, "blob.bin", Body(n, seed)).ToArray();

    /// <summary>
    /// n counts only the filling. The two tags add 17 bytes, so Xml(100) is 117 bytes long.
    /// </summary>
    private static byte[] Xml(int n) => Encoding.UTF8.GetBytes("<config>" + new string('x', n) + "</config>");

    /// <summary>
    /// ReadAllText drops the byte order mark, so comparisons with this text need not allow for it.
    /// </summary>
    private string ListText() => File.ReadAllText(DataDir + "Files.xml", Encoding.UTF8);

    [Fact]
    public void Batch_fills_the_folder_and_the_list()
    {
        m_site.Put(WebPath + "Update.xml", Xml(3000));
        m_site.Put(WebPath + "game.bundle", Bundle(200 << 10, 2));
        m_site.Put(WebPath + "empty.txt", []);
        m_site.Put(WebPath + "pics/cat.bundle", Bundle(10, 3));
        var downloader = NewDownloader();
        // Four different cases in one batch: a file with version 0, a large bundle, an empty file,
        // and a file in a subfolder that does not exist yet.
        CDVLoadFile[] need = [new("Update.xml", 0, 0), new("game.bundle", 7, 0), new("empty.txt", 1, 0), new("pics/cat.bundle", 1, 0)];

        var batch = downloader.DownloadBatch(need, null)!;
        m_loop.Run(batch);

        Assert.True(batch.isDone, "error " + batch.error);
        // The end of the batch does not mean that the list is on disk. Without this wait, reading
        // Files.xml could come too early.
        Assert.True(downloader.WaitFileListSaved(TimeSpan.FromSeconds(10)));
        Assert.Equal(1f, batch.progress);
        Assert.Equal(Xml(3000), File.ReadAllBytes(DataDir + "Update.xml"));
        Assert.Equal(Bundle(10, 3), File.ReadAllBytes(DataDir + "pics/cat.bundle"));
        Assert.Equal(Bundle(200 << 10, 2), File.ReadAllBytes(DataDir + "game.bundle"));
        Assert.Equal(0, new FileInfo(DataDir + "empty.txt").Length);
        byte[] list = File.ReadAllBytes(DataDir + "Files.xml");
        // The list begins with the UTF-8 byte order mark. It is checked on the raw bytes and then
        // skipped by starting the text at offset 3.
        Assert.Equal([0xEF, 0xBB, 0xBF], list.Take(3));
        // The list uses plain line feeds, while the line ends of this literal depend on how the
        // source was checked out, hence the replacement. The blank last line stands for the line
        // feed after the closing tag.
        Assert.Equal("""
            <?xml version="1.0" encoding="utf-8" ?>
            <FileList>
            <file name="Update.xml" ver="0"></file>
            <file name="game.bundle" ver="7"></file>
            <file name="empty.txt" ver="1"></file>
            <file name="pics/cat.bundle" ver="1"></file>
            </FileList>

            """.ReplaceLineEndings("\n"), Encoding.UTF8.GetString(list, 3, list.Length - 3));
        Assert.False(File.Exists(DataDir + "Files.xml.tmp"));
        Assert.All(m_site.Requests, r => Assert.Matches(@"^v10000/android/[\w./]+\?t=\d{18}$", r));
        Assert.True(downloader.SelectSite()!.speedAvg > 0);
        Assert.Equal(EDVDLFlags.NewVersion, downloader.CheckNeedDownload(need)); // version 0 is always fetched again
    }

    [Fact]
    public void A_new_version_is_rewritten_in_place_and_read_back_in_order()
    {
        Directory.CreateDirectory(DataDir);
        // Only the list is written, not the two bundles. The entry for b.bundle at version 4 is
        // enough for it to count as present, so it must not be requested.
        File.WriteAllText(DataDir + "Files.xml", """
            <?xml version="1.0" encoding="utf-8" ?>
            <FileList>
            <file name="a.bundle" ver="1"></file>
            <file name="b.bundle" ver="4"></file>
            </FileList>
            """);
        m_site.Put(WebPath + "a.bundle", Bundle(10, 3));
        m_site.Put(WebPath + "c.bundle", Bundle(10, 4));
        var downloader = NewDownloader();

        m_loop.Run(downloader.DownloadBatch([new("c.bundle", 1, 0), new("a.bundle", 2, 0), new("b.bundle", 4, 0)], null)!);
        Assert.True(downloader.WaitFileListSaved(TimeSpan.FromSeconds(10)));

        var reread = new CDVDownloader(DataDir, "Files.xml", WebPath, m_clock);
        // The batch asked for c, a, b. The updated a.bundle keeps its old place, and the new
        // c.bundle goes to the end, so the order follows the list and not the batch.
        Assert.Equal(["a.bundle:2", "b.bundle:4", "c.bundle:1"], reread.localFiles.Select(f => f.strFile + ":" + f.iVer));
        Assert.DoesNotContain(m_site.Requests, r => r.StartsWith(WebPath + "b.bundle"));
    }

    [Fact]
    public void Names_needing_escapes_round_trip_through_the_list()
    {
        const string Odd = "it's a \"quote\" <&> file.txt";
        m_site.Put(WebPath + Odd, Body(5, 5));
        var downloader = NewDownloader();

        m_loop.Run(downloader.Download(new CDVLoadFile(Odd, 3, 0))!);
        Assert.True(downloader.WaitFileListSaved(TimeSpan.FromSeconds(10)));

        // The double quotes, angle brackets and ampersand are escaped; the apostrophe stays as it
        // is, since the attribute is enclosed in double quotes.
        Assert.Contains("<file name=\"it's a &quot;quote&quot; &lt;&amp;&gt; file.txt\" ver=\"3\"></file>", ListText());
        var reread = new CDVDownloader(DataDir, "Files.xml", WebPath, m_clock);
        Assert.Equal(EDVDLFlags.Exist, reread.CheckFile(new CDVLoadFile(Odd, 3, 0)));
        Assert.Equal(Body(5, 5), File.ReadAllBytes(DataDir + Odd));
    }

    [Fact]
    public void A_list_that_cannot_be_written_leaves_the_old_one_and_later_saves_still_happen()
    {
        m_site.Put(WebPath + "one.bin", Body(10, 11));
        m_site.Put(WebPath + "two.bin", Body(10, 12));
        var downloader = NewDownloader();
        m_loop.Run(downloader.Download(new CDVLoadFile("one.bin", 1, 0))!);
        Assert.True(downloader.WaitFileListSaved(TimeSpan.FromSeconds(10)));
        string strBefore = ListText();
        Directory.CreateDirectory(DataDir + "Files.xml.tmp"); // the temp file cannot be made
        using var errors = new ErrorLog();

        var blocked = downloader.Download(new CDVLoadFile("two.bin", 1, 0))!;
        m_loop.Run(blocked);
        Assert.True(downloader.WaitFileListSaved(TimeSpan.FromSeconds(10)));

        Assert.True(blocked.isDone);
        // A list that fails to save does not fail the download: the operation is done, the old
        // list is intact, and the error is only logged.
        Assert.Equal(strBefore, ListText());
        Assert.Contains(errors.Lines, l => l.StartsWith("[CDVDownloader] SaveFileList > "));

        Directory.Delete(DataDir + "Files.xml.tmp");
        m_loop.Run(downloader.Download(new CDVLoadFile("one.bin", 2, 0))!);
        Assert.True(downloader.WaitFileListSaved(TimeSpan.FromSeconds(10)));
        // two.bin was downloaded while saving was blocked, yet it is listed now. A save writes the
        // whole list from memory, so the next one makes up for the one that failed.
        Assert.Contains("<file name=\"one.bin\" ver=\"2\"></file>\n<file name=\"two.bin\" ver=\"1\"></file>", ListText());
    }

    /// <summary>
    /// missing.bin is never put on the site, so the request itself fails; cut.bin is there, but its
    /// response breaks off.
    /// </summary>
    public static TheoryData<string> FailingFiles => new() { "missing.bin", "cut.bin" };

    [Theory]
    [MemberData(nameof(FailingFiles))]
    public void A_failed_download_aborts_lowers_the_site_and_saves_nothing(string name)
    {
        m_site.PutCut(WebPath + "cut.bin", Body(256 << 10, 6));
        m_site.Put(WebPath + "after.bin", Body(10, 7));
        var downloader = NewDownloader();

        // The failing file comes first, so the absence of a request for after.bin shows that the
        // batch ends at the first failure.
        var batch = downloader.DownloadBatch([new(name, 1, 0), new("after.bin", 1, 0)], null)!;
        m_loop.Run(batch);

        Assert.False(batch.isDone);
        Assert.Equal(DVERR.DownloadAbort, batch.error);
        Assert.True(downloader.WaitFileListSaved(TimeSpan.FromSeconds(10)));
        Assert.False(File.Exists(DataDir + name));
        // No file was completed, so not even an empty list may appear.
        Assert.False(File.Exists(DataDir + "Files.xml"));
        Assert.DoesNotContain(m_site.Requests, r => r.StartsWith(WebPath + "after.bin"));
        Assert.Equal(-1000, downloader.SelectSite()!.speedAvg);
    }

    // Each arrives whole as far as HTTP goes, and is not what its name says.
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "Update.xml", Encoding.UTF8.GetBytes("<config><ClientMaintain Tag=\"N\"") },
        { "Update.xml", [] },
        { "game.bundle", Bundle(4000, 1)[..(Bundle(4000, 1).Length / 2)] },
        { "game.bundle", Body(3000, 2) },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public async Task A_file_that_fails_its_check_keeps_the_old_copy_and_comes_from_the_other_site(string name, byte[] damaged)
    {
        // Old and good copies must themselves be valid for their kind and differ in content, so
        // that the file on disk shows which one is there.
        byte[] good = name.EndsWith(".xml", StringComparison.Ordinal) ? Xml(100) : Bundle(4000, 1);
        byte[] old = name.EndsWith(".xml", StringComparison.Ordinal) ? Xml(10) : Bundle(100, 9);
        Directory.CreateDirectory(DataDir);
        File.WriteAllBytes(DataDir + name, old);
        // The old copy is listed with version 1 and the test asks for 2, so the download is a
        // replacement and there is something to lose.
        File.WriteAllText(DataDir + "Files.xml", "<FileList><file name=\"" + name + "\" ver=\"1\"></file></FileList>");
        m_site.Put(WebPath + name, damaged);
        await using var healthy = await TestUpdateSite.StartAsync();
        healthy.Put(WebPath + name, good);

        // Alone, the damaged site fails the download, and the old copy stays listed and whole.
        var downloader = NewDownloader();
        var op = downloader.Download(new CDVLoadFile(name, 2, 0))!;
        m_loop.Run(op);
        Assert.Equal((false, DVERR.DownloadAbort, EDVFailure.Damaged), (op.isDone, op.error, op.failure));
        Assert.Equal(old, File.ReadAllBytes(DataDir + name));
        Assert.False(File.Exists(DataDir + name + CDVDownloadOperation.TEMP_SUFFIX));
        // The list still says version 1, so version 2 remains to be fetched. Exist here would mean
        // that the damaged file had been recorded.
        Assert.Equal(EDVDLFlags.NewVersion, downloader.CheckFile(new CDVLoadFile(name, 2, 0)));
        Assert.True(downloader.SelectSite()!.speedAvg < 0);

        // With a second site, the file is tried there once and taken from it.
        downloader.AddDownloadSite(healthy.Url);
        op = downloader.Download(new CDVLoadFile(name, 2, 0))!;
        m_loop.Run(op);
        Assert.True(op.isDone, "error " + op.error);
        Assert.Equal(good, File.ReadAllBytes(DataDir + name));
        Assert.True(downloader.WaitFileListSaved(TimeSpan.FromSeconds(10)));
        Assert.Contains("<file name=\"" + name + "\" ver=\"2\"></file>", ListText());
        Assert.Single(healthy.Requests);
    }

    [Fact]
    public void A_stored_file_that_failed_to_load_is_discarded_from_the_list_and_the_disk()
    {
        m_site.Put(WebPath + "a.bundle", Bundle(10, 1));
        m_site.Put(WebPath + "b.bundle", Bundle(10, 2));
        var downloader = NewDownloader();
        m_loop.Run(downloader.DownloadBatch([new("a.bundle", 1, 0), new("b.bundle", 1, 0)], null)!);

        Assert.True(downloader.Discard("a.bundle"));
        Assert.True(downloader.WaitFileListSaved(TimeSpan.FromSeconds(10)));
        Assert.False(File.Exists(DataDir + "a.bundle"));
        // The first downloader holds its list in memory. A second one reads the disk and so proves
        // that the removal was saved.
        var reread = new CDVDownloader(DataDir, "Files.xml", WebPath, m_clock);
        Assert.Equal(["b.bundle"], reread.localFiles.Select(f => f.strFile));
        Assert.Equal(EDVDLFlags.NotExist, downloader.CheckFile(new CDVLoadFile("a.bundle", 1, 0)));
        // The list itself is never a stored file to discard.
        Assert.False(downloader.Discard("Files.xml"));
        Assert.True(File.Exists(DataDir + "Files.xml"));
    }

    [Fact]
    public void A_slow_response_keeps_the_operation_waiting_until_it_arrives()
    {
        // The site holds back the response until the gate is set, so the test decides when the
        // file arrives and needs no timed wait.
        var gate = m_site.PutHeld(WebPath + "slow.bin", Body(1000, 8));
        var downloader = NewDownloader();
        var op = downloader.Download(new CDVLoadFile("slow.bin", 1, 0))!;
        // Started directly, because TestLoop.Run steps until the routine ends and would run into
        // its deadline while the response is held.
        var routine = m_loop.Loop.StartRoutine(op);

        m_loop.Frames(20);
        Assert.False(routine.IsDone);
        Assert.Equal(CDVDownloadOperation.EDVDLState.Download, op.state);
        // While the response is outstanding the progress stays below 90; 100 is reached only when
        // the operation is done.
        Assert.InRange(op.progressDetail, 0, 89);

        gate.SetResult();
        m_loop.Run(Wait(routine));
        Assert.True(op.isDone);
        Assert.Equal(100, op.progressDetail);
        Assert.Equal(Body(1000, 8), File.ReadAllBytes(DataDir + "slow.bin"));
    }

    /// <summary>
    /// Lets TestLoop.Run wait for a routine that is already running: Run starts what it is given,
    /// so it gets this small routine, which ends when the other one does.
    /// </summary>
    private static System.Collections.IEnumerator Wait(Tovrik.Engine.Routine routine)
    {
        yield return routine;
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("sub/../../escape.txt")]
    [InlineData("/tmp/escape.txt")]
    [InlineData("..\\escape.txt")]
    [InlineData("C:\\escape.txt")]
    [InlineData("")]
    public void Names_leaving_the_folder_are_refused_before_any_request(string name)
    {
        // The site is given a file under this very name, so an empty request log means that the
        // downloader refused it, not that the file was missing.
        m_site.Put(WebPath + name, Body(10, 9));
        var downloader = NewDownloader();
        using var errors = new ErrorLog();

        var op = downloader.Download(new CDVLoadFile(name, 1, 0))!;
        m_loop.Run(op);

        Assert.Equal(DVERR.DownloadAbort, op.error);
        Assert.Empty(m_site.Requests);
        Assert.Contains(errors.Lines, l => l.Contains("outside the download folder: " + name));
        // The download folder is dl below the root, so ../escape.txt would land exactly here.
        Assert.False(File.Exists(Path.Combine(m_dir.Root, "escape.txt")));
        Assert.Empty(Directory.GetFileSystemEntries(DataDir));
    }

    [Theory]
    [InlineData("a..b.bundle")]
    [InlineData("sub/..hidden..")]
    public void Names_with_dots_but_no_parent_segment_are_downloaded(string name)
    {
        // A name ending in .bundle is checked by opening it and needs a real bundle; the other
        // name has no such check and can carry plain bytes.
        byte[] body = name.EndsWith(".bundle", StringComparison.Ordinal) ? Bundle(10, 9) : Body(10, 9);
        m_site.Put(WebPath + name, body);
        var downloader = NewDownloader();

        var op = downloader.Download(new CDVLoadFile(name, 1, 0))!;
        m_loop.Run(op);

        Assert.True(op.isDone, "error " + op.error);
        Assert.Equal(body, File.ReadAllBytes(Path.Combine(DataDir, name)));
    }

    [Theory]
    [InlineData("linked/escape.txt", true)]   // a folder link leading out
    [InlineData("escape.txt", false)]         // a file link, dangling: creating it would create its target
    public void Names_through_a_link_below_the_folder_are_refused(string name, bool bFolderLink)
    {
        // The folder has to exist before a link can be made in it, so the test creates it ahead of
        // the downloader.
        Directory.CreateDirectory(DataDir);
        string strOutside = Path.Combine(m_dir.Root, "outside");
        Directory.CreateDirectory(strOutside);
        if (bFolderLink)
            Directory.CreateSymbolicLink(DataDir + "linked", strOutside);
        else
            File.CreateSymbolicLink(DataDir + "escape.txt", Path.Combine(strOutside, "escape.txt"));
        m_site.Put(WebPath + name, Body(10, 9));
        var downloader = NewDownloader();
        using var errors = new ErrorLog();

        var op = downloader.Download(new CDVLoadFile(name, 1, 0))!;
        m_loop.Run(op);

        Assert.Equal(DVERR.DownloadAbort, op.error);
        Assert.Empty(m_site.Requests);
        Assert.Contains(errors.Lines, l => l.Contains("outside the download folder: " + name));
        // Looks at the far side of the link: whichever kind it is, nothing may have been written
        // through it.
        Assert.Empty(Directory.GetFileSystemEntries(strOutside));
    }
}
