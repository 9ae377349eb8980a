/*
 * Boots a full HVXMain against local update sites and checks the files requested, the status lines
 * and whether the game stage is entered. A test fills the sites, points an AppWorld at the
 * gateway's URL and steps frames until a condition holds; the boot does not run before the first
 * step, so files, stored settings and the built-in scene can still be prepared after the world is
 * made. The world resets static state that the client shares, so these tests belong to the
 * "Engine" collection, whose tests do not run in parallel with each other. Sites are declared
 * before the world and therefore disposed after it.
 */
using System.Text;
using Dovanth5;
using HVX;
using Tovrik.Client.Tests.Content;
using Tovrik.Client.Tests.Framework;
using Tovrik.Engine;

namespace Tovrik.Client.Tests.App;

/// <summary>The boot against real update sites: Kestrel on 127.0.0.1, files served from memory.</summary>
[Collection("Engine")]
public sealed class BootTests
{
    /// <summary>
    /// Used both as the key a file is served under and as the start of each expected request path,
    /// so it has no leading slash.
    /// </summary>
    private const string WebPath = "v10000/android/";

    /// <summary>
    /// Keeps the sites in the order given, which is the order the downloader is expected to list
    /// them in. The XML comment makes the client step over a node that is not an UpdateServer.
    /// </summary>
    private static string Gateway(params string[] ary_strSites) =>
        "<Gateway><!-- the update sites -->" + string.Concat(ary_strSites.Select(s => $"<UpdateServer url=\"{s}\"/>")) + "</Gateway>";

    /// <summary>
    /// Holds just the two messages that appear as a final status in BrokenConfigurations; the
    /// language name "English" is what the cached boot expects in GLOBAL.CurrLanguage.
    /// </summary>
    private const string Multilingual =
        "<LanguageType><Language Name=\"English\" Text=\"English\" DefaultSelect=\"1\"><LanguageInMessage>"
        + "<Message Index=\"Sys_RequireUpdate_App\" Content=\"Please update\"/><Message Index=\"Sys_UpdateConfigError\" Content=\"Config error\"/>"
        + "</LanguageInMessage></Language></LanguageType>";

    /// <summary>
    /// The first literal is not interpolated, so {UID} reaches the client as written and is filled
    /// in when the store page is opened. The bundle's version 2 has to agree with the Files.xml
    /// seeded in the cached boot, which has no site to fetch a newer copy from.
    /// </summary>
    private static string Update(string strPermission = "<Permission RequireUpdate=\"N\" HasUpdate=\"N\"/>") =>
        "<config><ClientUpdate><Android path=\"https://store.example/tvk?u={UID}\"/></ClientUpdate><ClientMaintain Tag=\"N\" Reason=\"\"/><ClientLink/>"
        + $"<ClientConfig version=\"{HVXMainCore.DEFAULT_VERSION}\">{strPermission}"
        + "<ServerList><Portal host=\"127.0.0.1\" port=\"9\"/></ServerList>"
        + "<BundleVersion><Bundle path=\"pk/words\" version=\"2\"/></BundleVersion>"
        + "<StageConfig><Stage name=\"StageGamePK\" id=\"1\"><Scene name=\"GamePK\" path=\"\"/><Bundle path=\"pk/words\"/></Stage></StageConfig>"
        + "</ClientConfig></config>";

    private static readonly byte[] WordsBundle = StageContent.TextBundle("words", "apple banana");

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Serves the shared Multilingual text; a test that needs another one puts it under the same
    /// path afterwards.
    /// </summary>
    private static void PutConfig(TestUpdateSite site, string strGateway, string strUpdate)
    {
        site.Put(WebPath + "Gateway.xml", Utf8(strGateway));
        site.Put(WebPath + "Multilingual.xml", Utf8(Multilingual));
        site.Put(WebPath + "Update.xml", Utf8(strUpdate));
    }

    /// <summary>
    /// Update() names the scene "GamePK" with an empty path, so it has to be registered as built in
    /// before the boot reaches the stage.
    /// </summary>
    private static void RegisterGameScene(AppWorld w)
    {
        var root = SceneObject.CreateDetached("Panel_Game");
        root.Tag = "Panel";
        w.Loop.Scenes.RegisterBuiltInScene("GamePK", SceneWriter.WriteScene("GamePK", [root]));
    }

    /// <summary>
    /// Cuts the query off, so "a/Gateway.xml?x=1" counts as "a/Gateway.xml". Order and duplicates
    /// stay, which lets a test check the sequence and count repeated boots.
    /// </summary>
    private static string[] Requested(TestUpdateSite site) => site.Requests.Select(r => r.Split('?')[0]).ToArray();

    /// <summary>
    /// Starting a site and disposing it yields a well-formed loopback URL where nothing listens any
    /// more, so a download fails on connecting instead of getting an HTTP error.
    /// </summary>
    private static async Task<string> ClosedSiteUrl()
    {
        var site = await TestUpdateSite.StartAsync();
        string strUrl = site.Url;
        await site.DisposeAsync();
        return strUrl;
    }

    [Fact]
    public async Task The_configuration_comes_from_the_gateway_and_the_update_sites_replace_it_only_after_Update_xml()
    {
        await using var gateway = await TestUpdateSite.StartAsync();
        await using var update1 = await TestUpdateSite.StartAsync();
        await using var update2 = await TestUpdateSite.StartAsync();
        // The second URL loses its trailing slash here, while the site list asserted below expects
        // the full URL, so the client has to put the slash back.
        PutConfig(gateway, Gateway(update1.Url, update2.Url.TrimEnd('/')), Update());
        update1.Put(WebPath + "pk/words.bundle", WordsBundle);
        update2.Put(WebPath + "pk/words.bundle", WordsBundle);
        using var w = new AppWorld(gateway.Url);
        RegisterGameScene(w);

        w.StepUntil(() => w.Core.stageNow is StageGamePK);

        // The gateway serves no bundle and must not be asked for one: the three configuration
        // files come from it, then the first update site delivers the bundle and the second is
        // left alone.
        Assert.Equal([WebPath + "Gateway.xml", WebPath + "Multilingual.xml", WebPath + "Update.xml"], Requested(gateway));
        Assert.Equal([WebPath + "pk/words.bundle"], Requested(update1));
        Assert.Empty(update2.Requests);
        // The gateway's own URL is absent, which shows that the update sites replace the list and
        // are not appended to it.
        Assert.Equal([update1.Url, update2.Url], w.Core.downloader.sites.Select(s => s.siteUrl));
        Assert.Equal(1, StageGamePK.Entered);
        Assert.False(w.Core.isAppLoading);
        // Only the first five lines are compared, so later status lines may change without
        // breaking this test.
        Assert.Equal(["Loading Config ...", "Loading Game ...", "Loading Game ...", "Downloading Resources ...", "Loading Scene ..."], w.Status.Take(5));
        Assert.Contains("[DOVANTH] EnterStage<StageGamePK>", w.Lines);
        Assert.Contains("Add Portal  = 127.0.0.1:9", w.Lines);
    }

    [Fact]
    public async Task No_network_and_no_cached_files_stop_the_boot_at_the_gateway()
    {
        using var w = new AppWorld(await ClosedSiteUrl());

        w.StepUntil(() => w.Status.Contains("Load GatewayXML Fail"));
        // Extra frames give a boot that wrongly went on the chance to write another status, which
        // the check of the last line would catch.
        w.Steps(3);

        Assert.Contains("[HVXMainCore] AppLoading: Download GatewayXML Fail!", w.Lines);
        Assert.Contains(w.Lines, l => l.StartsWith("[HVXMainCore] AppLoading > Load GatewayXML Fail: ", StringComparison.Ordinal));
        Assert.Equal("Load GatewayXML Fail", w.Status[^1]);
        Assert.True(w.Core.isAppLoading);   // stays set: the boot is not started again
        Assert.True(w.Core.isShowLoading);
    }

    // Before the language file the dialog speaks the language the player chose last time.
    [Theory]
    [InlineData("", "The game's update site answered with an error (HTTP 404 Not Found). Please try again later.", "Retry", "Quit")]
    [InlineData("zh-CN", "游戏的更新站点出错了（HTTP 404 Not Found），请稍后再试。", "重试", "退出")]
    public async Task A_boot_that_cannot_get_its_files_says_why_and_Enter_boots_again(string strLanguage, string strMessage, string strRetry, string strQuit)
    {
        // A running site with no files answers 404, which the dialog reports as an error of the
        // site, unlike the closed port of the test above.
        await using var gateway = await TestUpdateSite.StartAsync();
        using var w = new AppWorld(gateway.Url);
        RegisterGameScene(w);
        var input = new ScriptedInput();
        w.Loop.InputSource = input;
        // Stored before the first frame, because the dialog must pick its language while no
        // language file has arrived.
        if (strLanguage.Length > 0)
            GLOBAL_FUNC.SetLocalSetting(GLOBAL.LanguageKey, strLanguage);

        w.StepUntil(() => w.Canvas.moduleDialog is { ShowingChoice: true });
        var dialog = w.Canvas.moduleDialog!;
        Assert.Equal(strMessage, dialog.CacheMessage);
        Assert.Equal(strRetry, dialog.m_goBtnOK_General!.SceneObject.GetComponentInChildren<Text>()!.Content);
        Assert.Equal(strQuit, dialog.m_goBtnCancel_General!.SceneObject.GetComponentInChildren<Text>()!.Content);
        Assert.True(dialog.m_goBtnCancel_General.SceneObject.ActiveSelf);
        Assert.Equal("Load GatewayXML Fail", w.Status[^1]);

        // The site comes back; Enter, the dialog's main button, boots again from the start.
        PutConfig(gateway, Gateway(gateway.Url), Update());
        // The gateway now names itself as the update site, so it has to serve the bundle too.
        gateway.Put(WebPath + "pk/words.bundle", WordsBundle);
        input.PressKey(Key.Enter);
        w.StepUntil(() => w.Core.stageNow is StageGamePK);
        Assert.False(dialog.Showing);
        // One request per boot: the first got the 404, the second came after Enter.
        Assert.Equal(2, Requested(gateway).Count(r => r == WebPath + "Gateway.xml"));
    }

    [Fact]
    public async Task Cached_files_carry_the_boot_when_the_network_is_down()
    {
        // The same dead URL serves as gateway and as the update site named in the cached
        // Gateway.xml, so nothing can be downloaded at any step.
        string strClosed = await ClosedSiteUrl();
        using var w = new AppWorld(strClosed);
        RegisterGameScene(w);
        w.Seed("Gateway.xml", Gateway(strClosed));
        w.Seed("Multilingual.xml", Multilingual);
        w.Seed("Update.xml", Update());
        // Seed creates the download folder but not the "pk" folder below it, and it writes text,
        // so the binary bundle is placed by hand.
        Directory.CreateDirectory(w.DownloadDir + "pk");
        File.WriteAllBytes(w.DownloadDir + "pk/words.bundle", WordsBundle);
        // Records the cached bundle as version 2, the version Update() asks for; a different
        // number would call for a download that cannot succeed here.
        w.Seed("Files.xml", "<?xml version=\"1.0\" encoding=\"utf-8\" ?>\n<FileList>\n<file name=\"pk/words.bundle\" ver=\"2\"></file>\n</FileList>\n");

        w.StepUntil(() => w.Core.stageNow is StageGamePK);

        Assert.Contains("[HVXMainCore] AppLoading: Download GatewayXML Fail!", w.Lines);
        Assert.Contains("[HVXMainCore] AppLoading: Download LanguageXML Fail!", w.Lines);
        Assert.Contains("[HVXMainCore] AppLoading: Download UpdateXML Fail!", w.Lines);
        Assert.Equal("English", GLOBAL.CurrLanguage);
    }

    /// <summary>
    /// Each row spoils one thing. Well-formed gateway XML without a usable site ends with "Loading
    /// Config Fail!", while cut-off XML ends with the "Load ... Fail" of its own file. Renaming
    /// ServerList to Other keeps Update.xml well-formed, so that row tests a missing section and
    /// not a parse error. The DOCTYPE row requires a document that declares entities to be
    /// rejected.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenConfigurations => new()
    {
        // Gateway.xml, Multilingual.xml, Update.xml, the status the boot ends with
        { "<Gateway/>", Multilingual, "", "Loading Config Fail!" },
        { Gateway("http://updates.example/$web/", "ftp://files.example/"), Multilingual, "", "Loading Config Fail!" },
        { "<Gateway><UpdateServer/></Gateway>", Multilingual, "", "Loading Config Fail!" },
        { "<Gateway><UpdateServer", Multilingual, "", "Load GatewayXML Fail" },
        { Gateway("https://updates.example/$web/"), "<LanguageType><Language", "", "Load MultilingualXML Fail" },
        { Gateway("https://updates.example/$web/"), Multilingual, "<config><", "Load UpdateXML Fail" },
        { Gateway("https://updates.example/$web/"), Multilingual, Update().Replace("RequireUpdate=\"N\"", "RequireUpdate=\"Y\""), "Please update" },
        { Gateway("https://updates.example/$web/"), Multilingual, Update().Replace("<ServerList>", "<Other>").Replace("</ServerList>", "</Other>"), "Config error" },
        { Gateway("https://updates.example/$web/"), "<!DOCTYPE x [<!ENTITY e \"boom\">]><LanguageType/>", "", "Load MultilingualXML Fail" },
    };

    [Theory]
    [MemberData(nameof(BrokenConfigurations))]
    public async Task A_configuration_that_cannot_be_used_ends_the_boot_with_its_status(string strGateway, string strLanguage, string strUpdate, string strStatus)
    {
        await using var gateway = await TestUpdateSite.StartAsync();
        PutConfig(gateway, strGateway, strUpdate);
        // Replaces the valid language file that PutConfig has just stored under this path.
        gateway.Put(WebPath + "Multilingual.xml", Utf8(strLanguage));
        var opened = new List<Uri>();
        using var w = new AppWorld(gateway.Url, urlOpener: u =>
        {
            // Records the address instead of starting a browser; true tells the engine that it was
            // opened.
            opened.Add(u);
            return true;
        });

        w.StepUntil(() => w.Status.Contains(strStatus));
        w.Steps(3);

        Assert.Equal(strStatus, w.Status[^1]);
        Assert.True(w.Core.isAppLoading);
        Assert.Equal(0, StageGamePK.Entered);
        // The update sites come in only after a usable Update.xml.
        Assert.Equal([gateway.Url], w.Core.downloader.sites.Select(s => s.siteUrl));
        // With nobody logged in, {UID} becomes an empty text, so "tvk?u={UID}" opens as "tvk?u=".
        if (strStatus == "Please update")
            Assert.Equal([new Uri("https://store.example/tvk?u=")], opened);
        else
            Assert.Empty(opened);
        // Picks out the row with the plain http site: the other "Loading Config Fail!" rows do not
        // name updates.example, and the https rows end with another status.
        if (strGateway.Contains("updates.example/$web/\"", StringComparison.Ordinal) && strStatus == "Loading Config Fail!")
            Assert.Contains("[HVXMainCore] AppLoading > Update site refused (https, or http on a loopback or local-network address only): http://updates.example/$web/", w.Lines);
    }
}
