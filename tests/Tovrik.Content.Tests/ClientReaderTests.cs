using System.Xml;
using Dovanth5;
using HVX;
using Tovrik.Engine;

namespace Tovrik.Content.Tests;

/// <summary>The game stage as the app registers it by name.</summary>
public sealed class StageGamePK : HVXBaseStage
{
}

/// <summary>
/// The site's Update.xml and Multilingual.xml go through the client's own readers, with the
/// tokens filled in the way the server fills them when it serves them. The readers work on the
/// client's process-wide state, which no other test of this assembly touches.
/// </summary>
public sealed class ClientReaderTests(BuiltSite site) : IClassFixture<BuiltSite>
{
    private const string SiteUrl = "http://127.0.0.1:48123/$web/";

    private XmlDocument Served(string file)
    {
        string text = File.ReadAllText(site.Web(SiteLayout.UnderWebPath(file)))
            .Replace(SiteLayout.SiteToken, SiteUrl).Replace(SiteLayout.HostToken, "127.0.0.1").Replace(SiteLayout.PortToken, "48123");
        var doc = new XmlDocument { XmlResolver = null };
        doc.LoadXml(text);
        return doc;
    }

    [Fact]
    public void The_client_applies_Update_xml_and_Multilingual_xml_of_the_site()
    {
        using var loop = new EngineLoop(new EngineLoopOptions { Clock = new ManualClock(), DataPath = TestAssets.NewTempDir(), TargetFrameRate = 0 });
        new SceneObject("NetworkSystem").AddComponent<NetworkSystem>();
        new SceneObject("GlobalCanvas").AddComponent<GlobalCanvas>();
        var core = new SceneObject("Main").AddComponent<HVXMainCore>();
        core.InitMainCore();
        DOVANTH.RegStage<StageGamePK>();

        Assert.False(core.ApplyUpdateXML(Served(SiteLayout.UpdateFile)));
        Assert.False(GLOBAL.REQUIRE_UPDATE);
        Assert.False(GLOBAL.MAINTAINING);
        Assert.Equal(SiteUrl + "tvk_img_word/", GLOBAL.LINK_LIST["TVK_ImgWord"]);
        Assert.Equal(SiteUrl + "OGG/", GLOBAL.LINK_LIST["TVK_SoundWord"]);
        Assert.Equal(1, core.M_DicGameOrder[1]);
        Assert.Equal(site.Result.Bundles, core.dicBundleVersion.Count);
        Assert.Contains("sound_tvk_c.bundle", core.dicBundleVersion.Keys);
        // The stage's two content bundles and then its scene bundle, each with its version.
        var files = DOVANTH.GetStageFiles(nameof(StageGamePK))!;
        Assert.Equal(["game_pk_ui.bundle", "game_pk_sound.bundle", "game_pk_scene.bundle"], files.Select(f => f.strFile));
        Assert.All(files, f => Assert.Equal(core.dicBundleVersion[f.strFile!].iVer, f.iVer));

        Assert.True(core.ApplyMultilingualXML(Served(SiteLayout.MultilingualFile)));
        Assert.Equal("zh-CN", GLOBAL.CurrLanguage);
        // Every message of the text table is a StringList name the client knows, with its text.
        var texts = TextTable.Load(TestAssets.RepoAssets);
        int zh = texts.Languages.ToList().FindIndex(l => l.Key == "zh-CN");
        foreach (var e in texts.Entries.Where(e => e.Kind == TextKind.Message))
            Assert.Equal(e.Texts[zh], LANGUAGE.GetString(Enum.Parse<StringList>(e.Name)));
        Assert.Equal("Tovrik 单词对战", LANGUAGE.GetGameName(1));
    }
}
