using Dovanth5;
using HVX;
using HVX.Module;

namespace Tovrik.EndToEnd;

/// <summary>
/// The real boot and stage entry against an update site that breaks one file the way real ones
/// do. Whatever breaks, the player is told why (or the client finishes on the other site), the
/// client's memory stays bounded, the file list never records a file that did not pass its check,
/// and once the site is healthy Retry brings the hard-level menu.
/// </summary>
[Collection("Game")]
public sealed class SiteFaultTests
{
    private const string UiBundle = "game_pk_ui.bundle";
    private const string SceneBundle = "game_pk_scene.bundle";

    // Well above what the client's own working set moves by, well below the bodies it refuses.
    private const long MemoryBound = 96L << 20;

    public static TheoryData<string, SiteFault, EDVFailure, string> Faults => new()
    {
        { UiBundle, SiteFault.LyingLength, EDVFailure.Damaged, "" },
        { UiBundle, SiteFault.CutShort, EDVFailure.Damaged, "" },
        { SceneBundle, SiteFault.ResetMidBody, EDVFailure.Damaged, "" },
        { UiBundle, SiteFault.EndlessChunked, EDVFailure.TooLarge, "" },
        { "Update.xml", SiteFault.Stall, EDVFailure.Stalled, "" },
        { UiBundle, SiteFault.Drip, EDVFailure.Stalled, "" },
        { UiBundle, SiteFault.NotFound, EDVFailure.ServerError, "HTTP 404 Not Found" },
        { "Gateway.xml", SiteFault.ServerError, EDVFailure.ServerError, "HTTP 500 Internal Server Error" },
        { SceneBundle, SiteFault.RedirectLoop, EDVFailure.ServerError, "HTTP 302 Found" },
        { "Update.xml", SiteFault.OversizeXml, EDVFailure.TooLarge, "" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_broken_file_ends_in_the_failure_dialog_and_Retry_on_a_healthy_site_reaches_the_menu(
        string strFile, SiteFault fault, EDVFailure eExpected, string strDetail)
    {
        await using var site = await FaultySite.StartAsync();
        await using var world = await GameWorld.StartAsync(front: site);
        site.Break(strFile, fault);
        long lBaseline = GC.GetTotalMemory(forceFullCollection: true);
        long lPeak = 0;
        var c = world.StartClient(strGateway: site.Url);

        if (fault is SiteFault.Stall or SiteFault.Drip)
        {
            // The time-outs run on the client's wall clock: the test moves it a second at a time.
            world.Until(() => site.Held > 0, "the site holding " + strFile);
            for (int i = 0; i < 70 && !FailureShown(c); i++)
            {
                if (fault == SiteFault.Drip)
                {
                    site.DripOne();
                    world.Until(() => site.Dripped > i || FailureShown(c), "a byte of the drip");
                }
                world.Frames(2);
                world.WallClock.Advance(TimeSpan.FromSeconds(1));
                world.Frames(2);
            }
        }
        world.Until(() => FailureShown(c), "the failure dialog", extra: () => lPeak = Math.Max(lPeak, GC.GetTotalMemory(false)));

        Assert.Equal(ClientTexts.Failure(eExpected, strDetail), Dialog(c).CacheMessage);
        if (fault is SiteFault.Stall or SiteFault.Drip)
            Assert.Contains(c.Lines, l => l.Contains(fault == SiteFault.Stall ? "Download stalled: no data for 15 s" : "Download too slow", StringComparison.Ordinal));
        Assert.Null(c.Stage);
        Assert.InRange(lPeak - lBaseline, long.MinValue, MemoryBound);
        var downloader = c.Main.downloader;
        Assert.True(downloader.WaitFileListSaved(TimeSpan.FromSeconds(10)));
        Assert.DoesNotContain(strFile, new CDVDownloader(downloader.dataPath, "Files.xml", downloader.webPath).localFiles.Select(f => f.strFile));
        Assert.False(File.Exists(downloader.dataPath + strFile + CDVDownloadOperation.TEMP_SUFFIX));

        site.Heal();
        c.Input.Click("Panel_Dialog_General/Panel_Help+/Panel_Button/Button_OK");
        world.Until(() => c.Stage is not null && c.Shown("Panel_BigLevel"), "the hard-level menu after Retry");
        Assert.Empty(c.Exceptions);
    }

    private static ModulePanelDialog Dialog(GameClient c) => c.Main.globalCanvas?.moduleDialog ?? throw new InvalidOperationException("no dialog yet");

    private static bool FailureShown(GameClient c) => c.Main.globalCanvas?.moduleDialog is { ShowingChoice: true };

    [Fact]
    public async Task A_dead_site_listed_first_costs_one_try_and_the_game_comes_from_the_other()
    {
        await using var site = await FaultySite.StartAsync();
        await using var world = await GameWorld.StartAsync(front: site);
        site.Break("Gateway.xml", SiteFault.DeadFirstSite);
        var c = world.StartClient(strGateway: site.Url);

        world.Until(() => c.Stage is not null && c.Shown("Panel_BigLevel"), "the hard-level menu");
        Assert.False(Dialog(c).Showing);
        Assert.Equal([FaultySite.DeadSite, site.Url], c.Main.downloader.sites.Select(s => s.siteUrl));
        // The first bundle failed on the dead site, and every later one went to the live one first.
        Assert.Single(c.Lines, l => l.StartsWith("[CDVDownloadOperation] BeginDownload " + FaultySite.DeadSite, StringComparison.Ordinal));
        Assert.True(c.Main.downloader.sites[0].speedAvg < 0);
    }

    [Fact]
    public async Task A_stored_bundle_cut_short_by_an_older_client_is_discarded_and_fetched_again()
    {
        await using var world = await GameWorld.StartAsync();
        var c = world.StartClient();
        world.Until(() => c.Stage is not null && c.Shown("Panel_BigLevel"), "the hard-level menu");
        string strStored = c.Main.downloader.dataPath + UiBundle;
        world.StopClient();
        // What an older client left: the file cut in half, and listed as current.
        byte[] whole = File.ReadAllBytes(strStored);
        File.WriteAllBytes(strStored, whole[..(whole.Length / 2)]);

        c = world.StartClient();
        world.Until(() => FailureShown(c), "the failure dialog");
        Assert.Equal(ClientTexts.Failure(EDVFailure.Damaged, ""), Dialog(c).CacheMessage);
        Assert.False(File.Exists(strStored));
        Assert.Equal(EDVDLFlags.NotExist, c.Main.downloader.CheckFile(new CDVLoadFile(UiBundle, 1, 0)));

        c.Input.Click("Panel_Dialog_General/Panel_Help+/Panel_Button/Button_OK");
        world.Until(() => c.Stage is not null && c.Shown("Panel_BigLevel"), "the hard-level menu after Retry");
        Assert.Equal(whole, File.ReadAllBytes(strStored));
        Assert.Empty(c.Exceptions);
    }
}
