/*
 * Tests how HVXMainCore.ApplyUpdateXML reads the update document and when it stops the boot. The
 * constants and the helpers Doc, Head and Config build a valid document in which a test replaces
 * one section at a time. Each apply test starts an unbooted AppWorld, calls InitCore with the
 * stage name, applies the document, and then checks the return value, the static GLOBAL and
 * DOVANTH state, and the logged lines. A true result means the boot stops; REQUIRE_UPDATE shows
 * whether the failure came before the permission was read.
 */
using Dovanth5;
using HVX;
using Tovrik.Engine;

namespace Tovrik.Client.Tests.App;

/// <summary>
/// xUnit runs the tests of one collection one after another. These tests need that, because the
/// apply writes to static state that tests running side by side would overwrite.
/// </summary>
[Collection("Engine")]
public sealed class UpdateXmlTests
{
    /// <summary>
    /// The element says there is no update and its Win child says there is one, so HAS_UPDATE
    /// afterwards tells which of the two was read.
    /// </summary>
    private const string Permission = "<Permission RequireUpdate=\"N\" HasUpdate=\"N\"><Win RequireUpdate=\"N\" HasUpdate=\"Y\"/></Permission>";
    private const string Servers = "<ServerList><Portal host=\"127.0.0.1\" port=\"5100\"/><Portal host=\"10.0.0.2\" port=\"5200\"/></ServerList>";
    /// <summary>
    /// pk/ui is listed twice, with versions 3 and 4, to show which entry wins.
    /// </summary>
    private const string Versions = "<BundleVersion><Bundle path=\"pk/ui\" version=\"3\"/><Bundle path=\"pk/snd\" version=\"2\"/>"
        + "<Bundle path=\"pk/scene\" version=\"5\"/><Bundle path=\"pk/ui\" version=\"4\"/></BundleVersion>";
    /// <summary>
    /// Mixes the cases a stage can hold: a scene with a path and one without, a bundle with no load
    /// attribute, one whose load is no number, and pk/none, which the version table lacks. Of these
    /// five entries, three become stage files.
    /// </summary>
    private const string Stages = "<StageConfig><Stage name=\"StageGamePK\" id=\"1\" order=\"2\">"
        + "<Scene name=\"GamePK\" path=\"pk/scene\"/><Scene name=\"GamePK_Extra\" path=\"\"/>"
        + "<Bundle path=\"pk/ui\"/><Bundle path=\"pk/snd\" load=\"x\"/><Bundle path=\"pk/none\"/></Stage></StageConfig>";

    private const string Store = "<ClientUpdate><Android path=\"https://store.example/tvk\"/></ClientUpdate>";
    private const string Maintain = "<ClientMaintain Tag=\"N\" Reason=\"all fine\"/>";
    private const string Links = "<ClientLink><Url id=\"TVK_ImgWord\" path=\"https://cdn.example/img/\"/><Url id=\"NoPath\"/></ClientLink>";

    /// <summary>
    /// Null picks the valid default for that half, while an empty string would leave the half out.
    /// The configuration is the first parameter although the head comes first in the document.
    /// </summary>
    private static string Doc(string? strConfig = null, string? strHead = null) =>
        "<config>" + (strHead ?? Head()) + (strConfig ?? Config()) + "</config>";

    /// <summary>
    /// Passing "" for one argument drops that node and keeps the other two valid, so a failing test
    /// points at a single cause.
    /// </summary>
    private static string Head(string strStore = Store, string strMaintain = Maintain, string strLinks = Links) => strStore + strMaintain + strLinks;

    /// <summary>
    /// The version defaults to the one the core looks for. Any other, such as 0.9 in the rows
    /// below, makes the apply pass over this block.
    /// </summary>
    private static string Config(string strVersion = HVXMainCore.DEFAULT_VERSION, string strPermission = Permission, string strServers = Servers,
        string strVersions = Versions, string strStages = Stages) =>
        $"<ClientConfig version=\"{strVersion}\">{strPermission}{strServers}{strVersions}{strStages}</ClientConfig>";

    /// <summary>
    /// The last column follows the order of reading. A failure in the head, the version match or
    /// the permission leaves REQUIRE_UPDATE true; once the permission has been read, a failure in
    /// the servers, bundle versions or stages still stops the boot but leaves it false.
    /// </summary>
    public static TheoryData<string, bool, bool> Documents => new()
    {
        // document, apply stops the boot, REQUIRE_UPDATE after it
        { Doc(), false, false },
        { Doc(strHead: Head(strStore: "")), true, true },                                                          // no store node
        { Doc(strHead: Head(strMaintain: "")), true, true },                                                       // no maintenance node
        { Doc(strHead: Head(strLinks: "")), true, true },                                                          // no link node
        { Doc(Config(strVersion: "0.9")), true, true },                                                           // no configuration for this version
        { Doc(Config(strVersion: "0.9") + Config()), false, false },                                               // the matching one is read
        { Doc(Config(strPermission: "")), true, true },
        { Doc(Config(strPermission: "<Permission RequireUpdate=\"Y\" HasUpdate=\"N\"/>")), true, true },
        { Doc(Config(strServers: "")), true, false },
        { Doc(Config(strVersions: "")), true, false },
        { Doc(Config(strServers: "<ServerList><Portal host=\"h\" port=\"eighty\"/></ServerList>")), true, false }, // a port that is no number ends the apply
        { Doc(Config(strStages: "<StageConfig><Stage name=\"StageGamePK\" id=\"1\"><Scene name=\"S\" path=\"pk/lost\"/></Stage></StageConfig>")), true, false }, // a scene file missing from the table
        { Doc(Config(strStages: "<StageConfig><Stage name=\"StageUnknown\" id=\"4\"><Scene name=\"S\" path=\"\"/></Stage></StageConfig>")), false, false }, // logged, the apply goes on
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void Apply_returns_whether_the_boot_stops(string strDoc, bool bStop, bool bRequireUpdate)
    {
        using var w = new AppWorld(bBoot: false);
        w.InitCore(nameof(StageGamePK));

        Assert.Equal(bStop, w.Core.ApplyUpdateXML(AppWorld.Xml(strDoc)));
        Assert.Equal(bRequireUpdate, GLOBAL.REQUIRE_UPDATE);
    }

    /// <summary>
    /// Has neither order nor load, and lists the scene before the bundle, although the stage files
    /// come out with the bundle first.
    /// </summary>
    private const string OneStage = "<StageConfig><Stage name=\"StageGamePK\" id=\"1\"><Scene name=\"GamePK\" path=\"pk/scene\"/><Bundle path=\"pk/ui\"/></Stage></StageConfig>";

    public static TheoryData<string, string, bool, string?> MissingAttributes => new()
    {
        // document with one attribute left out, the attribute the error names, REQUIRE_UPDATE after the apply,
        // a line the apply would have written had it read the attribute as ""
        { Doc(strHead: Head(strStore: "<ClientUpdate><Android/></ClientUpdate>")), "Android/@path", true, null },
        { Doc(strHead: Head(strMaintain: "<ClientMaintain Reason=\"r\"/>")), "ClientMaintain/@Tag", true, "GLOBAL.MAINTAINING = True" },
        { Doc(strHead: Head(strMaintain: "<ClientMaintain Tag=\"N\"/>")), "ClientMaintain/@Reason", true, "GLOBAL.MAINTAIN_REASON = " },
        { Doc("<ClientConfig/>" + Config()), "ClientConfig/@version", true, null },
        { Doc(Config(strPermission: "<Permission HasUpdate=\"N\"/>")), "Permission/@RequireUpdate", true, null },
        { Doc(Config(strPermission: "<Permission RequireUpdate=\"N\"/>")), "Permission/@HasUpdate", false, "Check Update Permission OK" },
        { Doc(Config(strServers: "<ServerList><Portal port=\"5100\"/></ServerList>")), "Portal/@host", false, "Add Portal  = :5100" },
        { Doc(Config(strServers: "<ServerList><Portal host=\"127.0.0.1\"/></ServerList>")), "Portal/@port", false, null },
        { Doc(Config(strVersions: "<BundleVersion><Bundle version=\"3\"/></BundleVersion>")), "Bundle/@path", false, "Check Update Bundle Version OK" },
        { Doc(Config(strVersions: "<BundleVersion><Bundle path=\"pk/ui\"/></BundleVersion>")), "Bundle/@version", false, null },
        { Doc(Config(strStages: "<StageConfig><Stage id=\"1\"><Bundle path=\"pk/ui\"/></Stage></StageConfig>")), "Stage/@name", false, null },
        { Doc(Config(strStages: "<StageConfig><Stage name=\"StageGamePK\"><Bundle path=\"pk/ui\"/></Stage></StageConfig>")), "Stage/@id", false, null },
        { Doc(Config(strStages: "<StageConfig><Stage name=\"StageGamePK\" id=\"1\"><Scene path=\"pk/scene\"/></Stage></StageConfig>")), "Scene/@name", false, null },
        { Doc(Config(strStages: "<StageConfig><Stage name=\"StageGamePK\" id=\"1\"><Bundle load=\"1\"/></Stage></StageConfig>")), "Bundle/@path", false, null },
    };

    [Theory]
    [MemberData(nameof(MissingAttributes))]
    public void A_missing_attribute_ends_the_whole_apply(string strDoc, string strAttribute, bool bRequireUpdate, string? strNotWritten)
    {
        using var w = new AppWorld(bBoot: false);
        w.InitCore(nameof(StageGamePK));

        // Each row stops the boot, even where the rest of the document is valid. The row with a
        // bare ClientConfig shows this best: a matching configuration follows it and is not
        // reached.
        Assert.True(w.Core.ApplyUpdateXML(AppWorld.Xml(strDoc)));

        Assert.Equal(bRequireUpdate, GLOBAL.REQUIRE_UPDATE);
        // Searched for as part of a line, so text around the message does not matter. The line
        // checks after it compare whole lines.
        Assert.Contains(w.Lines, l => l.Contains("[HVXMainCore] ApplyUpdateXML > No attribute: " + strAttribute, StringComparison.Ordinal));
        if (strNotWritten is not null)
            Assert.DoesNotContain(strNotWritten, w.Lines);
        Assert.DoesNotContain("Check Update Stage Config OK", w.Lines);
        // The stage must have no files at all. This holds also for the rows that fail inside the
        // Stage element, so a half-read stage leaves nothing behind.
        Assert.Null(DOVANTH.GetStageFiles(nameof(StageGamePK)));
    }

    /// <summary>
    /// In the second row order is present but empty, which must count the same as absent.
    /// </summary>
    public static TheoryData<string, string[]> OptionalAttributes => new()
    {
        // stage configuration whose optional attributes are absent, the stage files it gives
        { OneStage, ["pk/ui.bundle", "pk/scene.bundle"] },                                                                        // no order, no load
        { "<StageConfig><Stage name=\"StageGamePK\" id=\"1\" order=\"\"><Scene name=\"Built\"/><Bundle path=\"pk/ui\"/></Stage></StageConfig>", ["pk/ui.bundle"] }, // a scene without path
    };

    [Theory]
    [MemberData(nameof(OptionalAttributes))]
    public void Optional_attributes_may_be_absent(string strStages, string[] ary_strFiles)
    {
        using var w = new AppWorld(bBoot: false);
        w.InitCore(nameof(StageGamePK));

        // Only the stage section is replaced, so the bundle versions that the expected files are
        // looked up in are the default ones.
        Assert.False(w.Core.ApplyUpdateXML(AppWorld.Xml(Doc(Config(strStages: strStages)))));

        Assert.Equal(ary_strFiles, DOVANTH.GetStageFiles(nameof(StageGamePK))!.Select(f => f.strFile));
        // Without a usable order the stage gets no entry here, not an entry with a made-up value
        // such as 0.
        Assert.Empty(w.Core.M_DicGameOrder);
    }

    [Fact]
    public void A_full_document_sets_links_portals_versions_order_and_the_stage_files()
    {
        using var w = new AppWorld(bBoot: false);
        w.InitCore(nameof(StageGamePK));

        Assert.False(w.Core.ApplyUpdateXML(AppWorld.Xml(Doc())));

        Assert.Equal("https://store.example/tvk", w.Core.appUpdateURL);
        Assert.Equal((false, "all fine"), (GLOBAL.MAINTAINING, GLOBAL.MAINTAIN_REASON));
        // The link without a path, NoPath, is left out and does not end the apply, unlike a
        // missing attribute in the rows above.
        Assert.Equal(new Dictionary<string, string> { ["TVK_ImgWord"] = "https://cdn.example/img/" }, GLOBAL.LINK_LIST);
        Assert.False(GLOBAL.HAS_UPDATE); // this platform (Linux) reads the Permission element itself
        // The two spaces before the equals sign are part of the logged line, and the comparison is
        // exact.
        Assert.Contains("Add Portal  = 127.0.0.1:5100", w.Lines);
        Assert.Contains("Add Portal  = 10.0.0.2:5200", w.Lines);
        // A later Bundle with the same path replaces the earlier one.
        Assert.Equal(4, w.Core.dicBundleVersion["pk/ui.bundle"].iVer);
        // The key is the stage's id and the value its order: id="1" order="2" gives [1] = 2.
        Assert.Equal(new Dictionary<int, int> { [1] = 2 }, w.Core.M_DicGameOrder);
        Assert.True(DOVANTH.IsGameNoRegistered(1));

        // Two bundles and one scene bundle: three records, the scene last and the very record of the table.
        CDVLoadFile[] files = DOVANTH.GetStageFiles(nameof(StageGamePK))!;
        // pk/none is not in the version table, so it gets no record, only the log line checked at
        // the end. GamePK_Extra has an empty path and adds no file either.
        Assert.Equal(["pk/ui.bundle", "pk/snd.bundle", "pk/scene.bundle"], files.Select(f => f.strFile));
        Assert.Equal([4, 2, 5], files.Select(f => f.iVer));
        Assert.Equal([3, 0, 3], files.Select(f => f.iFlagLoadAssets)); // no load attribute keeps 3; one that is no number gives 0
        // The stage has its own record for a bundle, so the load flag set on it does not reach the
        // version table. The scene's record is shared with the table, so a change to one is a
        // change to both.
        Assert.NotSame(w.Core.dicBundleVersion["pk/ui.bundle"], files[0]);
        Assert.Same(w.Core.dicBundleVersion["pk/scene.bundle"], files[2]);
        Assert.Contains("[HVXMainCore] Bundle not exist in m_dicBundleVersion, name = pk/none.bundle", w.Lines);
    }

    /// <summary>
    /// Maintenance by itself does not stop the boot: the apply returns false for both tags, and Y
    /// only adds the two warnings.
    /// </summary>
    [Theory]
    [InlineData("N", new string[0])]
    [InlineData("Y", new[] { "[warning] GLOBAL.MAINTAINING = True", "[warning] GLOBAL.MAINTAIN_REASON = all fine" })]
    public void The_checks_that_pass_are_trace_lines_and_only_maintenance_warns(string strTag, string[] ary_strWarnings)
    {
        using var w = new AppWorld(bBoot: false);
        w.InitCore(nameof(StageGamePK));
        // Created after InitCore, so that the lines collected are those of the apply and not of
        // the start.
        using var errors = new Tovrik.Client.Tests.Framework.ConsoleErrors();

        Assert.False(w.Core.ApplyUpdateXML(AppWorld.Xml(Doc(strHead: Head(strMaintain: "<ClientMaintain Tag=\"" + strTag + "\" Reason=\"all fine\"/>")))));

        // Compares the whole list of warnings in order, so one extra warning from any check fails
        // the test.
        Assert.Equal(ary_strWarnings, errors.Lines.Where(l => l.StartsWith("[warning]", StringComparison.Ordinal)));
        string[] ary_strChecks = ["Check Update Permission", "Check Update Permission OK", "Check Update ServerList", "Check Update ServerList OK",
            "Check Update Bundle Version", "Check Update Bundle Version OK", "Check Update Stage Config", "Check Update Stage Config OK"];
        Assert.All(ary_strChecks, strCheck => Assert.Contains(strCheck, w.Lines));
    }

    [Fact]
    public void Windows_reads_its_platform_child()
    {
        using var w = new AppWorld(bBoot: false, strPlatform: "Windows");
        w.InitCore(nameof(StageGamePK));

        // The same document gives HAS_UPDATE false on Linux. Here the Win child is read, and its
        // HasUpdate="Y" decides.
        Assert.False(w.Core.ApplyUpdateXML(AppWorld.Xml(Doc())));
        Assert.True(GLOBAL.HAS_UPDATE);
        Assert.False(GLOBAL.REQUIRE_UPDATE);

        // Without its child the permission cannot be read.
        Assert.True(w.Core.ApplyUpdateXML(AppWorld.Xml(Doc(Config(strPermission: "<Permission RequireUpdate=\"N\"/>")))));
    }

    /// <summary>
    /// Null means the platform has no child of its own and reads the Permission element itself. The
    /// Windows child is named Win, not after the platform string, so the mapping has to match the
    /// document.
    /// </summary>
    [Theory]
    [InlineData("Android", "Android")]
    [InlineData("Windows", "Win")]
    [InlineData("macOS", "Mac")]
    [InlineData("Linux", null)]
    public void Platform_children(string strPlatform, string? strChild) => Assert.Equal(strChild, HVXMainCore.PermissionChild(strPlatform));

    [Fact]
    public void A_stage_with_id_minus_one_gets_its_files_but_no_game_number_and_a_scene_without_path_no_slot()
    {
        using var w = new AppWorld(bBoot: false);
        w.InitCore(nameof(StageGamePK));
        string strStages = "<StageConfig><Stage name=\"StageGamePK\" id=\"-1\"><Scene name=\"Built\" path=\"\"/><Bundle path=\"pk/ui\" load=\"1\"/></Stage></StageConfig>";

        Assert.False(w.Core.ApplyUpdateXML(AppWorld.Xml(Doc(Config(strStages: strStages)))));

        Assert.False(DOVANTH.IsGameNoRegistered(-1));
        Assert.Empty(w.Core.M_DicGameOrder);
        // The id of -1 holds back only the registration of a game number; the stage still receives
        // its bundle. load="1" is a number and replaces the 3 that a bundle without the attribute
        // keeps.
        CDVLoadFile file = Assert.Single(DOVANTH.GetStageFiles(nameof(StageGamePK))!);
        Assert.Equal(("pk/ui.bundle", 1), (file.strFile, file.iFlagLoadAssets));
    }

    [Fact]
    public void Names_that_leave_the_download_folder_and_links_that_are_not_web_addresses_are_refused()
    {
        using var w = new AppWorld(bBoot: false);
        w.InitCore(nameof(StageGamePK));
        // Of the three links only the http one may stay. The file and javascript paths are
        // well-formed attributes, so it is the scheme that refuses them.
        string strHead = "<ClientUpdate><Android path=\"x\"/></ClientUpdate><ClientMaintain Tag=\"Y\" Reason=\"r\"/><ClientLink>"
            + "<Url id=\"TVK_SoundWord\" path=\"file:///etc/\"/><Url id=\"Help\" path=\"javascript:alert(1)\"/><Url id=\"Ok\" path=\"http://127.0.0.1:9/ogg/\"/></ClientLink>";
        // One name climbs out through a parent segment, the other only has two dots inside a
        // segment. A check that refused any ".." would wrongly drop the second.
        string strVersions = "<BundleVersion><Bundle path=\"../escape\" version=\"1\"/><Bundle path=\"pk/a..b\" version=\"1\"/></BundleVersion>";
        string strStages = "<StageConfig><Stage name=\"StageGamePK\" id=\"1\"><Scene name=\"S\" path=\"\"/><Bundle path=\"../escape\"/><Bundle path=\"pk/a..b\"/></Stage></StageConfig>";

        // A refused name or link costs only its own entry: the apply goes on to the end and does
        // not stop the boot.
        Assert.False(w.Core.ApplyUpdateXML(AppWorld.Xml(Doc(Config(strVersions: strVersions, strStages: strStages), strHead))));

        Assert.True(GLOBAL.MAINTAINING);
        Assert.Equal(["Ok"], GLOBAL.LINK_LIST.Keys);
        Assert.Equal(["pk/a..b.bundle"], w.Core.dicBundleVersion.Keys);
        // The stage asks for ../escape too. It was kept out of the version table, so the stage
        // gets no file for it.
        Assert.Equal(["pk/a..b.bundle"], DOVANTH.GetStageFiles(nameof(StageGamePK))!.Select(f => f.strFile));
        Assert.Contains("[HVXMainCore] ApplyUpdateXML > Bundle refused, not a name inside the download folder: ../escape.bundle", w.Lines);
        Assert.Contains("[HVXMainCore] ApplyUpdateXML > Link refused, not an http or https address: TVK_SoundWord", w.Lines);
    }

    [Fact]
    public void A_taken_game_number_and_order_are_logged_and_the_stage_skipped()
    {
        using var w = new AppWorld(bBoot: false);
        w.InitCore(nameof(StageGamePK));
        // Both stages have id 1 and differ in their order, so the order kept afterwards shows
        // which of them counted.
        string strStages = "<StageConfig><Stage name=\"StageGamePK\" id=\"1\" order=\"1\"><Scene name=\"S\" path=\"\"/></Stage>"
            + "<Stage name=\"StageGamePK\" id=\"1\" order=\"5\"><Scene name=\"T\" path=\"\"/></Stage></StageConfig>";

        Assert.False(w.Core.ApplyUpdateXML(AppWorld.Xml(Doc(Config(strStages: strStages)))));

        Assert.Contains("[HVXMainCore] ApplyUpdateXML > GameNo 1 is registered already: StageGamePK", w.Lines);
        // The first stage's order stays. An entry of 5 would mean that the skipped stage had still
        // overwritten it.
        Assert.Equal(new Dictionary<int, int> { [1] = 1 }, w.Core.M_DicGameOrder);
    }
}
