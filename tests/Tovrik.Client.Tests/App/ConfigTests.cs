/*
 * Checks how CONFIG turns its defaults and a dictionary of settings into paths, keys and gateway
 * sites. CONFIG is static state shared by the whole process, so the class joins the xUnit
 * collection "Engine", whose tests do not run in parallel with one another, and each test resets
 * CONFIG first and again in a finally block. The order of calls is Reset, ApplySettings where
 * settings are wanted, a new EngineLoop, then Init.
 */
using HVX;
using Tovrik.Client.Tests.Content;
using Tovrik.Engine;
using YLS_WebSocket;

namespace Tovrik.Client.Tests.App;

[Collection("Engine")]
public sealed class ConfigTests
{
    [Fact]
    public void Init_sets_the_paths_and_the_gateway_sites_which_are_none_before()
    {
        using var dir = new TempFolder();
        CONFIG.Reset();
        try
        {
            Assert.Equal((null, null, null), (CONFIG.pathDownload, CONFIG.gatewayURL, CONFIG.updateURL));

            // Init builds the download path from the data path of the loop's platform, so a loop
            // on the temporary folder has to be running before it is called.
            using var loop = new EngineLoop(new EngineLoopOptions { Clock = new ManualClock(), DataPath = dir.Root, TargetFrameRate = 0 });
            CONFIG.Init();
            Assert.Equal("./HVXConfig/Quorvel/", CONFIG.pathConfig);
            Assert.Equal(loop.Platform.DataPath + "/TVKUpdate/", CONFIG.pathDownload);
            Assert.Equal(["http://127.0.0.1:48100/$web/"], CONFIG.gatewayURL!);
            Assert.Empty(CONFIG.updateURL!);
            Assert.Equal("config/ClientUpdate/Android", CONFIG.configClientUpdate);
        }
        finally
        {
            CONFIG.Reset();
        }
    }

    [Fact]
    public void Settings_replace_the_keys_the_mask_and_the_gateway_sites()
    {
        using var dir = new TempFolder();
        CONFIG.Reset();
        try
        {
            Assert.Equal(("Harbor#Lanterns=Quill 7734 &Mossy^Kelp|Dune*Wrens_", "Wombat gliders drift over 9 quiet fjords!", "Copper Finch 7 Beneath Glacia"),
                (CONFIG.PORTAL_KEY, CONFIG.DISPATCH_KEY, CONFIG.LOCAL_KEY));
            // The site list is split at semicolons, trimmed and closed with a slash: the second
            // entry comes in ending in "$web " and goes out ending in "$web/".
            CONFIG.ApplySettings(new Dictionary<string, string>
            {
                ["portalKey"] = "portal key of a LAN server",
                ["dispatchKey"] = "dispatch key of a LAN server",
                ["localKey"] = "a local key of this install",
                ["gatewaySite"] = "https://updates.example/$web/ ; http://127.0.0.1:8080/$web ; http://localhost:9/",
                ["checkKeyMask"] = "0xA5",
                ["windowSize"] = "800x600",   // the program's own settings pass through
            });
            using var loop = new EngineLoop(new EngineLoopOptions { Clock = new ManualClock(), DataPath = dir.Root, TargetFrameRate = 0 });
            CONFIG.Init();

            Assert.Equal(("portal key of a LAN server", "dispatch key of a LAN server", "a local key of this install", (byte)0xA5),
                (CONFIG.PORTAL_KEY, CONFIG.DISPATCH_KEY, CONFIG.LOCAL_KEY, CONFIG.CHECKKEY_MASK));
            Assert.Equal(["https://updates.example/$web/", "http://127.0.0.1:8080/$web/", "http://localhost:9/"], CONFIG.gatewayURL!);
            // The local address depends on the port passed in, not on the gatewaySite setting
            // applied above.
            Assert.Equal("http://127.0.0.1:5123/$web/", CONFIG.LocalGatewayURL(5123));
        }
        finally
        {
            CONFIG.Reset();
        }
    }

    /// <summary>
    /// The mask has to fit a byte, hence the rows just outside 0 to 255.
    /// </summary>
    [Theory]
    [InlineData("portalKey", "short")]
    [InlineData("localKey", "Ключ на кириллице, длинный")]
    [InlineData("dispatchKey", "a key with a\nline break")]
    [InlineData("gatewaySite", "ftp://files.example/$web/")]
    [InlineData("gatewaySite", "https://x.example/$web/?a=1")]
    [InlineData("gatewaySite", " ; ")]
    [InlineData("gatewaySite", "http://192.0.2.7:8080/$web/")]   // plain http from another host
    [InlineData("gatewaySite", "https://ok.example/ http://updates.example/")]
    [InlineData("checkKeyMask", "256")]
    [InlineData("checkKeyMask", "-1")]
    public void A_bad_setting_is_refused_whole_and_its_value_is_not_repeated(string strName, string strValue)
    {
        CONFIG.Reset();
        try
        {
            // The indexer overwrites, so in the portalKey row "short" takes the place of the good
            // key. In the other rows the good key stands beside the bad setting, and the default
            // found afterwards shows that nothing was applied.
            var settings = new Dictionary<string, string> { ["portalKey"] = "a good new portal key", [strName] = strValue };
            var e = Assert.Throws<ArgumentException>(() => CONFIG.ApplySettings(settings));
            Assert.Contains(strName, e.Message);
            // A refusal of a gateway site is exempt, so its message may quote the value; keys and
            // masks must stay out of it.
            if (strName != "gatewaySite")
                Assert.DoesNotContain(strValue.Trim(), e.Message);
            Assert.Equal(CONFIG.DEFAULT_PORTAL_KEY, CONFIG.PORTAL_KEY);
            Assert.Equal(CYLConnectChallenge.DEFAULT_MASK, CONFIG.CHECKKEY_MASK);
        }
        finally
        {
            CONFIG.Reset();
        }
    }
}
