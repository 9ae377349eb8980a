/*
 * Checks the downloader's decisions without a running site or engine loop: which files a local
 * list makes necessary, which lists are rejected, which site is picked and how its speed is
 * measured. Most tests write a Files.xml, build a downloader on it and compare the flags or
 * entries it returns. The speed tests drive a download site directly, pairing each BeginDownload
 * with an EndDownload under the same serial number and moving a manual clock in between, so the
 * results do not depend on real time.
 */
using Dovanth5;

namespace Tovrik.Client.Tests.Content;

public sealed class DownloaderTests : IDisposable
{
    private readonly TempFolder m_dir = new();
    private readonly ManualTimeProvider m_clock = new(new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.Zero));

    public void Dispose() => m_dir.Dispose();

    /// <summary>
    /// The list must be on disk before the downloader is built on it. Null writes no file, which
    /// gives a downloader with no local entries.
    /// </summary>
    private CDVDownloader WithList(string? xml)
    {
        if (xml is not null)
            File.WriteAllText(m_dir.File("Files.xml"), xml);
        return new CDVDownloader(m_dir.Dir, "Files.xml", "v10000/android/", m_clock);
    }

    /// <summary>
    /// The expected flags below rest on these two entries: a.bundle at version 5 and b.xml at
    /// version 1.
    /// </summary>
    private const string ListA5 = """
        <?xml version="1.0" encoding="utf-8" ?>
        <FileList>
        <!-- a comment is not an entry -->
        <file name="a.bundle" ver="5"></file>
        <file name="b.xml" ver="1"></file>
        </FileList>
        """;

    /// <summary>
    /// Neither a.bundle nor b.xml is ever created in the folder, so Exist comes from the list alone
    /// and not from a look at the disk. A missing name wins over version 0: it gives NotExist, not
    /// NewVersion.
    /// </summary>
    [Theory]
    [InlineData("Files.xml", 7, EDVDLFlags.Exist)]       // the list itself is never downloaded
    [InlineData("./Files.xml", 7, EDVDLFlags.Exist)]     // nor under another spelling
    [InlineData("FILES.XML", 7, EDVDLFlags.Exist)]
    [InlineData("Files.xml.tmp", 7, EDVDLFlags.Exist)]   // nor the file its save renames over it
    [InlineData("Files.xml.tmp/x", 7, EDVDLFlags.Exist)] // nor anything below either: a folder there stops every save
    [InlineData("files.XML.tmp/a/b", 7, EDVDLFlags.Exist)]
    [InlineData("Files.xml/x", 7, EDVDLFlags.Exist)]
    [InlineData("Files.xml.tmpx", 7, EDVDLFlags.NotExist)] // a name that only starts alike is an ordinary file
    [InlineData("missing", 3, EDVDLFlags.NotExist)]
    [InlineData("missing", 0, EDVDLFlags.NotExist)]
    [InlineData("a.bundle", 0, EDVDLFlags.NewVersion)]   // version 0: fetched at every check
    [InlineData("a.bundle", 3, EDVDLFlags.Exist)]        // local copy newer than wanted
    [InlineData("a.bundle", 5, EDVDLFlags.Exist)]
    [InlineData("a.bundle", 6, EDVDLFlags.NewVersion)]
    public void CheckFile_rules(string name, int iVer, EDVDLFlags expected)
    {
        Assert.Equal(expected, WithList(ListA5).CheckFile(new CDVLoadFile(name, iVer, 0)));
    }

    /// <summary>
    /// Entries are "name:version". One outdated file decides the result even beside a missing one,
    /// as in missing:1 with a.bundle:6. Otherwise a mix of present and missing gives NotComplete,
    /// and an empty or wholly missing set gives NotExist.
    /// </summary>
    public static TheoryData<string[], EDVDLFlags> NeedDownloadCases => new()
    {
        { [], EDVDLFlags.NotExist },
        { ["a.bundle:3", "b.xml:1"], EDVDLFlags.Exist },
        { ["a.bundle:3", "missing:1"], EDVDLFlags.NotComplete },
        { ["missing:1", "other:2"], EDVDLFlags.NotExist },
        { ["missing:1", "a.bundle:6"], EDVDLFlags.NewVersion },
        { ["a.bundle:3", "b.xml:0"], EDVDLFlags.NewVersion },
    };

    [Theory]
    [MemberData(nameof(NeedDownloadCases))]
    public void CheckNeedDownload_rules(string[] files, EDVDLFlags expected)
    {
        var list = files.Select(f => f.Split(':')).Select(p => new CDVLoadFile(p[0], int.Parse(p[1]), 0)).ToArray();
        var downloader = WithList(ListA5);

        Assert.Equal(expected, downloader.CheckNeedDownload(list));

        // The array starts with one element on purpose: the call must hand back one flag per
        // wanted file, even none for an empty list. For a.bundle:3 and missing:1 the count is 1,
        // since only the second is not Exist.
        EDVDLFlags[] flags = [EDVDLFlags.NotComplete];
        int iCount = downloader.CheckDownloadFiles(list, ref flags);
        Assert.Equal(list.Length, flags.Length);
        Assert.Equal(flags.Count(f => f != EDVDLFlags.Exist), iCount);
    }

    [Fact]
    public void Nothing_to_download_gives_no_operation_and_leaves_the_batch_alone()
    {
        var downloader = WithList(ListA5);
        // The operations are never run here, so this site is not contacted.
        downloader.AddDownloadSite("http://127.0.0.1:9/");
        var batch = new CDVAsyncBatch(EDVAsyncProgressMode.AddCurrent);

        // Version 2 is older than the local 5, and Files.xml is the list itself, so neither is due
        // and the result is null.
        Assert.Null(downloader.DownloadBatch([new("a.bundle", 2, 0), new("Files.xml", 0, 0)], batch));
        Assert.Equal(1, batch.progressMax);
        Assert.Null(downloader.Download(new CDVLoadFile("b.xml", 1, 0)));
        Assert.NotNull(downloader.Download(new CDVLoadFile("b.xml", 2, 0)));
    }

    [Fact]
    public void Without_a_site_a_download_aborts_instead_of_throwing()
    {
        var downloader = WithList(null);
        var batch = downloader.DownloadBatch([new("a.bundle", 1, 0)], null)!;

        // No engine is needed, as the batch ends without a request. The missing site must come out
        // as an error on the batch, since an exception would escape from RunToEnd and fail the
        // test.
        Routines.RunToEnd(batch);

        Assert.Equal(DVERR.DownloadAbort, batch.error);
        Assert.False(File.Exists(m_dir.File("a.bundle")));
    }

    /// <summary>
    /// A single bad entry discards the whole list: in the row with a.bundle twice the first entry
    /// is fine by itself, yet nothing is kept. In the DOCTYPE row the entity stands for a.bundle,
    /// so expanding it would yield an entry and fail the test.
    /// </summary>
    public static TheoryData<string> UnreadableLists => new()
    {
        """<FileList><file name="a.bundle"></file></FileList>""",
        """<FileList><file ver="1"></file></FileList>""",
        """<FileList><file name="a.bundle" ver="five"></file></FileList>""",
        """<FileList><file name="a.bundle" ver="1"></file><file name="a.bundle" ver="2"></file></FileList>""",
        """<FileList><file name="../outside.bundle" ver="1"></file></FileList>""",
        """<FileList><file name="/etc/passwd" ver="1"></file></FileList>""",
        """<FileList><file name="a.bundle" ver="1"></file>""",
        """<?xml version="1.0"?><!DOCTYPE FileList [<!ENTITY x "a.bundle">]><FileList><file name="&x;" ver="1"></file></FileList>""",
        """<?xml version="1.0x"?><FileList><file name="a.bundle" ver="1"></file></FileList>""",
    };

    [Theory]
    [MemberData(nameof(UnreadableLists))]
    public void An_unreadable_list_counts_as_empty(string xml)
    {
        var downloader = WithList(xml);

        Assert.Empty(downloader.localFiles);
        Assert.Equal(EDVDLFlags.NotExist, downloader.CheckFile(new CDVLoadFile("a.bundle", 1, 0)));
    }

    /// <summary>
    /// FileList elements count at any depth, and their entries join into one sequence in document
    /// order. A negative version such as -1 is accepted, and iFlagLoadAssets is 3 although the XML
    /// says nothing about it.
    /// </summary>
    [Fact]
    public void Entries_of_every_FileList_element_are_read_in_order()
    {
        var downloader = WithList("""
            <root><FileList><file name="x" ver="2"/></FileList>
            <sub><FileList><file name="y" ver="-1"/><file name="z" ver="3"/></FileList></sub></root>
            """);

        Assert.Equal(["x:2", "y:-1", "z:3"], downloader.localFiles.Select(f => f.strFile + ":" + f.iVer));
        Assert.All(downloader.localFiles, f => Assert.Equal(3, f.iFlagLoadAssets));
    }

    [Fact]
    public void Equal_sites_pick_the_first_added_until_it_fails()
    {
        var downloader = WithList(null);
        Assert.Null(downloader.SelectSite());
        Assert.True(downloader.AddDownloadSite("http://one/"));
        Assert.True(downloader.AddDownloadSite("http://two/"));
        Assert.False(downloader.AddDownloadSite("http://one/"));

        var first = downloader.SelectSite()!;
        Assert.Equal("http://one/", first.siteUrl);
        // A byte count of -1 marks the download as failed. The average falls from 0 to -1000,
        // below the untouched second site, which is then picked.
        first.EndDownload(first.BeginDownload(), -1);

        Assert.Equal(-1000, first.speedAvg);
        Assert.Equal(0, first.speedMax);
        Assert.Equal("http://two/", downloader.SelectSite()!.siteUrl);
        Assert.True(downloader.RemoveDownloadSite("http://two/"));
        Assert.False(downloader.RemoveDownloadSite("http://two/"));
        // A failed site only ranks lower; it is still picked when no other is left.
        Assert.Same(first, downloader.SelectSite());
    }

    [Fact]
    public void Web_path_follows_the_downloader()
    {
        var downloader = WithList(null);
        downloader.AddDownloadSite("http://one/");

        // Changed after the site was added, so the site must build its url from the current web
        // path and not from the one at adding time.
        downloader.webPath = "v10001/android/";

        Assert.Equal("http://one/v10001/android/", downloader.SelectSite()!.url);
    }

    /// <summary>
    /// The sample is bytes divided by whole milliseconds, at least 1, then times 1000. So 1000
    /// bytes in 3 ms give 333 and then 333,000. 5 &lt;&lt; 20 bytes in 1 ms would give
    /// 5,242,880,000, which is capped at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(1000, 0, 1_000_000)]          // under 2 ms counts as 1 ms
    [InlineData(1000, 1, 1_000_000)]
    [InlineData(1000, 2, 500_000)]
    [InlineData(1000, 3, 333_000)]            // bytes per millisecond first, then times 1000
    [InlineData(5 << 20, 1, int.MaxValue)]    // does not wrap negative
    [InlineData(0, 10, 0)]
    public void Speed_sample_from_bytes_and_elapsed_time(int iBytes, int iElapsedMs, int expected)
    {
        var site = new CDVDownloadSite("http://one/", "", m_clock);

        int sn = site.BeginDownload();
        m_clock.Advance(TimeSpan.FromMilliseconds(iElapsedMs));
        site.EndDownload(sn, iBytes);

        Assert.Equal(expected, site.speedSamples[0]);
        // With one sample the average equals it, so unused slots of the ring must not be counted.
        Assert.Equal(expected, site.speedAvg);
    }

    /// <summary>A nanosecond clock, as the platform's is, read from a set timestamp.</summary>
    private sealed class NanosecondClock(long lStart) : TimeProvider
    {
        public long Timestamp = lStart;
        public override long TimestampFrequency => 1_000_000_000;
        public override long GetTimestamp() => Timestamp;
    }

    [Fact]
    public void Speed_sample_is_right_however_long_the_clock_has_run()
    {
        // 10 ms that cross the point where timestamp × 1000 no longer fits 64 bits.
        var clock = new NanosecondClock(long.MaxValue / 1000 - 5_000_000);
        var site = new CDVDownloadSite("http://one/", "", clock);

        int sn = site.BeginDownload();
        // Ten million nanoseconds are 10 ms, so 1000 bytes give 100 per millisecond and a sample
        // of 100,000.
        clock.Timestamp += 10_000_000;
        site.EndDownload(sn, 1000);

        Assert.Equal(100_000, site.speedAvg);
    }

    [Fact]
    public void Ring_of_five_samples_gives_average_and_maximum()
    {
        var site = new CDVDownloadSite("http://one/", "", m_clock);
        // Records one download of 10 ms, so a rate of 3 means 30 bytes and a sample of 3000.
        void Sample(int bytesPerMs)
        {
            int sn = site.BeginDownload();
            m_clock.Advance(TimeSpan.FromMilliseconds(10));
            site.EndDownload(sn, bytesPerMs * 10);
        }

        foreach (int s in new[] { 1, 2, 3, 4, 5, 6 }) // the sixth replaces the first
            Sample(s);
        // The sixth sample lands in slot 0, and the average is (6000 + 2000 + 3000 + 4000 + 5000)
        // / 5 = 4000.
        Assert.Equal([6000, 2000, 3000, 4000, 5000], site.speedSamples);
        Assert.Equal(4000, site.speedAvg);
        Assert.Equal(6000, site.speedMax);

        int failed = site.BeginDownload();
        // The next slot is 1, so -4000 replaces 2000 and the average drops to 14,000 / 5 = 2800.
        site.EndDownload(failed, -1);                    // failure: minus the average
        Assert.Equal(-4000, site.speedSamples[1]);
        Assert.Equal((6000 - 4000 + 3000 + 4000 + 5000) / 5, site.speedAvg);

        // This serial number has already ended, and 999 was never handed out; neither may add a
        // sample, so the average stays at 2800.
        site.EndDownload(failed, 100);                   // no longer running: ignored
        site.EndDownload(999, 100);
        Assert.Equal(2800, site.speedAvg);
    }

    /// <summary>
    /// The second number is taken while the first download is still open, so several downloads can
    /// run on one site and are told apart by their number.
    /// </summary>
    [Fact]
    public void Serial_numbers_start_at_one()
    {
        var site = new CDVDownloadSite("http://one/", "", m_clock);
        Assert.Equal(1, site.BeginDownload());
        Assert.Equal(2, site.BeginDownload());
    }
}
