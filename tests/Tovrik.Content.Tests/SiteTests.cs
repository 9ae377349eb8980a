/*
 * Checks the finished site from several sides: bundle versions, the XML files, the level and
 * question tables, and the pictures and sounds they point to. The tests share one BuiltSite, built
 * once for the class, and only read from it. Data is decoded with the client's and engine's own
 * readers where they exist, so a wrong format fails as well as a wrong value. Bundles loaded on
 * the way are unloaded again by the test that loaded them.
 */
using System.Globalization;
using System.Xml;
using Dovanth5;
using NUV_GamePK;
using Tovrik.Engine;

namespace Tovrik.Content.Tests;

/// <summary>The built site is complete and every piece decodes the way the client reads it.</summary>
public sealed class SiteTests(BuiltSite site) : IClassFixture<BuiltSite>
{
    [Fact]
    public void Committed_bundle_versions_are_current()
    {
        // A build of the committed assets must not move a version: otherwise the record in
        // assets/ was not committed with the content that changed it.
        Assert.Empty(site.Result.BumpedBundles);
        // The bumped list alone would not show a record that was rewritten in another form, so the
        // bytes are compared as well.
        Assert.Equal(File.ReadAllBytes(Path.Combine(TestAssets.RepoAssets, SiteBuilder.VersionsFileName)), File.ReadAllBytes(site.VersionsFile));
    }

    [Fact]
    public void Every_file_Update_xml_names_exists_with_the_version_of_its_content()
    {
        var doc = site.Xml(SiteLayout.UpdateFile);
        // The version in the path selects the one configuration block checked here; the bundles
        // and stages below are looked up inside it.
        var config = (XmlElement)doc.SelectSingleNode("config/ClientConfig[@version='" + SiteLayout.ClientVersion + "']")!;
        Assert.NotNull(config);

        // The record is in the client's file-list layout: the client's own reader takes it.
        string listDir = TestAssets.NewTempDir();
        File.Copy(site.VersionsFile, Path.Combine(listDir, "Files.xml"));
        // Keys are file names with their extension, so the paths from Update.xml need the
        // extension added before they can be looked up.
        var record = new CDVDownloader(listDir + "/", "Files.xml", SiteLayout.WebPath).localFiles.ToDictionary(f => f.strFile!, f => f.iVer);

        var listed = new Dictionary<string, int>();
        foreach (XmlElement b in config.SelectNodes("BundleVersion/Bundle")!)
        {
            string file = b.GetAttribute("path") + SiteLayout.BundleExtension;
            int version = int.Parse(b.GetAttribute("version"), CultureInfo.InvariantCulture);
            // Add throws on a repeated key, so a bundle listed twice fails the test here.
            listed.Add(file, version);
            byte[] bytes = site.WebBytes(SiteLayout.UnderWebPath(file));
            Assert.Equal(record[file], version);
            // No assertion follows, because the check is that loading and unloading complete. The
            // GUID gives each load a name of its own.
            var bundle = AssetBundle.LoadFromMemory(bytes, "test-" + Guid.NewGuid().ToString("N"));
            bundle.Unload(true);
        }
        // A stage may refer only to bundles in the version list collected above, whether for its
        // scenes or for its content.
        foreach (XmlElement stage in config.SelectNodes("StageConfig/Stage")!)
        {
            foreach (XmlElement scene in stage.SelectNodes("Scene")!)
                Assert.Contains(scene.GetAttribute("path") + SiteLayout.BundleExtension, listed.Keys);
            foreach (XmlElement bundle in stage.SelectNodes("Bundle")!)
                Assert.Contains(bundle.GetAttribute("path") + SiteLayout.BundleExtension, listed.Keys);
        }
        var gameStage = (XmlElement)config.SelectSingleNode("StageConfig/Stage[@name='StageGamePK']")!;
        Assert.Equal("1", gameStage.GetAttribute("id"));
        Assert.Equal("1", gameStage.GetAttribute("order"));

        // The scene bundle is loaded a second time because the loop above unloaded it, and the
        // scene's assets are to be found while it is loaded.
        var sceneBundle = AssetBundle.LoadFromMemory(site.WebBytes(SiteLayout.UnderWebPath(GameStageContent.SceneBundle + SiteLayout.BundleExtension)), "test-scene-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.True(sceneBundle.HoldsScenes);
            Assert.Contains(GameStageContent.SceneName, sceneBundle.SceneNames);
            // The scene reads back with the engine's reader, its pictures and animations from its own bundle.
            using var zip = new System.IO.Compression.ZipArchive(new MemoryStream(site.WebBytes(SiteLayout.UnderWebPath(GameStageContent.SceneBundle + SiteLayout.BundleExtension))));
            // The entry is copied to memory first because the parser is given a byte array rather
            // than a stream.
            using var json = new MemoryStream();
            zip.GetEntry("scenes/" + GameStageContent.SceneName + ".json")!.Open().CopyTo(json);
            var roots = SceneReader.Instantiate(SceneFile.Parse(json.ToArray(), GameStageContent.SceneName), LoadedAssets.Instance);
            // The order of the roots is checked too, and the next line relies on it: index 1 is
            // the Canvas.
            Assert.Equal(["Main Camera", "Canvas"], roots.Select(r => r.Name));
            Assert.NotNull(roots[1].FindDescendant("Panel_GameMain"));
        }
        finally
        {
            // Unloading waits until the roots have been inspected, since they were built with
            // assets looked up among the loaded ones.
            sceneBundle.Unload(true);
        }
    }

    [Fact]
    public void Update_xml_carries_what_the_client_reads()
    {
        var doc = site.Xml(SiteLayout.UpdateFile);
        Assert.NotNull(doc.SelectSingleNode("config/ClientUpdate/Android/@path"));
        Assert.Equal("N", doc.SelectSingleNode("config/ClientMaintain/@Tag")!.Value);
        Assert.NotNull(doc.SelectSingleNode("config/ClientMaintain/@Reason"));
        var links = doc.SelectNodes("config/ClientLink/Url")!.Cast<XmlElement>().ToDictionary(u => u.GetAttribute("id"), u => u.GetAttribute("path"));
        // The built file must still hold the literal tokens. They are replaced when the file is
        // served, so a real address here would tie the site to one host.
        Assert.Equal("{tvk:site}tvk_img_word/", links["TVK_ImgWord"]);
        Assert.Equal("{tvk:site}OGG/", links["TVK_SoundWord"]);
        var config = doc.SelectSingleNode("config/ClientConfig")!;
        // Each platform needs its own Permission element. A missing one fails at the attribute
        // read, and any value but N fails the comparison.
        foreach (string platform in new[] { "Android", "Win", "Mac", "iOS", "WebGL" })
        {
            var p = (XmlElement)config.SelectSingleNode("Permission/" + platform)!;
            Assert.Equal("N", p.GetAttribute("RequireUpdate"));
        }
        var portal = (XmlElement)config.SelectSingleNode("ServerList/Portal")!;
        Assert.Equal("{tvk:host}", portal.GetAttribute("host"));
        Assert.Equal("{tvk:port}", portal.GetAttribute("port"));

        var gateway = site.Xml(SiteLayout.GatewayFile);
        Assert.Equal("{tvk:site}", ((XmlElement)gateway.SelectSingleNode("//UpdateServer")!).GetAttribute("url"));
    }

    [Fact]
    public void Multilingual_xml_has_every_text_in_every_language()
    {
        var doc = site.Xml(SiteLayout.MultilingualFile);
        var languages = doc.SelectNodes("LanguageType/Language")!.Cast<XmlElement>().ToList();
        // The order is fixed as well as the names, because index 0 is used as English and index 1
        // as Chinese further down.
        Assert.Equal(["en", "zh-CN"], languages.Select(l => l.GetAttribute("Name")));
        Assert.Single(languages, l => l.GetAttribute("DefaultSelect") == "1");
        foreach (var language in languages)
        {
            // ToDictionary throws if an Index occurs twice in one language, and the lookup by id
            // below throws if a text is missing.
            var messages = language.SelectNodes("LanguageInMessage/Message")!.Cast<XmlElement>()
                .ToDictionary(m => m.GetAttribute("Index"), m => m.GetAttribute("Content"));
            // The texts the boot and the game stage ask for by name.
            foreach (string id in new[] { "Sys_RequireUpdate", "Sys_UpdateConfigError", "Sys_Disconnect", "Login_LoginGame_Wait", "Login_LoginGame_TimeOut", "Lobby_ShowLoading" })
                Assert.False(string.IsNullOrWhiteSpace(messages[id]), id + " in " + language.GetAttribute("Name"));
            Assert.NotEmpty(((XmlElement)language.SelectSingleNode("LanguageForGameName/GameName[@Id='1']")!).GetAttribute("Name"));
            Assert.NotNull(language.SelectSingleNode("LanguageInPrefab/Prefab[@Name='Panel_Dialog_General']/Text/Widget[@Name='Text_Dialog_Title']"));
            Assert.NotNull(language.SelectSingleNode("LanguageForServerMessage/Scene[@Name='Common']/MessageIdType/Message[@Id='Welcome']/@MsgContent"));
        }
        // Every level and hard level is named in each language under its identifier.
        string Name(XmlElement language, int id) => ((XmlElement)language.SelectSingleNode($"LanguageForGameName/GameName[@Id='{id}']")!).GetAttribute("Name");
        // The plan kept in the build result is the expected side, so this compares what was
        // planned with what was written, in both languages at once.
        foreach (var level in site.Result.LevelPlan)
            Assert.Equal((level.NameEn, level.NameZh), (Name(languages[0], level.LevelId), Name(languages[1], level.LevelId)));
        Assert.Equal(("Level 1", "第1级"), (Name(languages[0], 101000), Name(languages[1], 101000)));
        string zh = ((XmlElement)languages[1].SelectSingleNode("LanguageInMessage/Message[@Index='Lobby_ShowLoading']")!).GetAttribute("Content");
        // At least one character must lie in the range 4E00 to 9FFF, so an English text left in
        // the Chinese table fails.
        Assert.Contains(zh, c => c >= '\u4e00' && c <= '\u9fff');
    }

    [Fact]
    public void A_win_and_a_draw_are_called_the_same_on_the_finish_panel_and_on_the_result()
    {
        var doc = site.Xml(SiteLayout.MultilingualFile);
        foreach (XmlElement language in doc.SelectNodes("LanguageType/Language")!)
        {
            // XPath is case sensitive: here the Scene attribute is name in lower case, while
            // Widget uses Name.
            string Text(string name) => ((XmlElement)language.SelectSingleNode(
                $"LanguageInScene/Scene[@name='{GameStageContent.StageName}']/Text/Widget[@Name='{name}']")!).GetAttribute("Content");
            Assert.Equal(Text("Text_Win_Title"), Text("Text_PageI_Title_Win"));
            Assert.Equal(Text("Text_Flat_Title"), Text("Text_PageI_Title_Flat"));
        }
    }

    [Fact]
    public void Six_hard_levels_of_at_least_twelve_levels_each_chained_to_the_next()
    {
        // The tables are read from the output folder with the content loader, not from the build
        // result, so the count below compares the two.
        var tables = PKContentTables.Load(Path.Combine(site.OutDir, PKContentTables.FOLDER));
        var levels = tables.Levels;
        Assert.Equal(site.Result.Levels, levels.Count);
        // GroupBy yields keys in the order they first appear, so the next check covers the order
        // of the hard levels as well as their presence.
        var byHard = levels.GroupBy(l => PKDEF.LevelID_GetHardLevel(Int(l[PKDB_GLWordSelect.LevelID]))).ToList();
        Assert.Equal([1, 2, 3, 4, 5, 6], byHard.Select(g => g.Key));
        Assert.All(byHard, g => Assert.True(g.Count() >= 12, $"hard level {g.Key} has {g.Count()} levels"));
        for (int i = 0; i < levels.Count; i++)
        {
            int id = Int(levels[i][PKDB_GLWordSelect.LevelID]);
            Assert.Equal(1, PKDEF.LevelID_GetGameNo(id));
            int next = Int(levels[i][PKDB_GLWordSelect.NextLevelID]);
            // Each row must name the ID of the row after it, and the last must hold 0. With 72
            // rows, row 70 points to the ID of row 71, and row 71 holds 0. The chain therefore
            // runs across the borders between hard levels.
            Assert.Equal(i + 1 < levels.Count ? Int(levels[i + 1][PKDB_GLWordSelect.LevelID]) : 0, next);
            Assert.NotEmpty(levels[i][PKDB_GLWordSelect.Name]);
            Assert.NotEmpty(levels[i][PKContentTables.LevelNameZh]);
            Assert.InRange(Int(levels[i][PKDB_GLWordSelect.Countdown]), 5, 30);
        }
        Assert.True(site.Result.Words >= 180);
    }

    [Fact]
    public void Every_question_a_level_can_ask_has_its_picture_or_sound_and_four_answers()
    {
        var tables = PKContentTables.Load(Path.Combine(site.OutDir, PKContentTables.FOLDER));
        var questions = tables.Questions;
        // Each letter's sound bundle is loaded once, on the first word that needs it, and kept for
        // later words until the finally block.
        var bundles = new Dictionary<char, AssetBundle>();
        try
        {
            foreach (var level in tables.Levels)
            {
                int lesson = Int(level[PKDB_GLWordSelect.QsLessonID]);
                int kind = Int(level[PKDB_GLWordSelect.QAGroupID]);
                int count = Int(level[PKDB_GLWordSelect.QsCount]);
                Assert.InRange(count, 5, 10);
                // A question counts for a level only if both its lesson and its kind match. The
                // pool must be at least as large as the number asked: a level asking 10 with 9 in
                // the pool fails.
                var pool = questions.Where(q => Int(q[PKDB_QASelection.GroupID1]) == lesson && Int(q[PKDB_QASelection.GroupID2]) == kind).ToList();
                Assert.True(pool.Count >= count, $"level {level[0]} asks {count} of {pool.Count}");
                // Answers come from the level's answer lesson, which is a separate column from the
                // question lesson, and from questions of any kind there. Distinct is needed
                // because the same answer can occur in several questions and would otherwise be
                // counted more than once.
                var answers = questions.Where(q => Int(q[PKDB_QASelection.GroupID1]) == Int(level[PKDB_GLWordSelect.AnsLessonID]))
                    .Select(q => q[PKDB_QASelection.Answer]).Distinct().Count();
                Assert.True(answers >= PKDEF.QA_AnswerCount, $"level {level[0]} has {answers} answers");
            }
            foreach (var q in questions)
            {
                string img = q[PKDB_QASelection.Img], sound = q[PKDB_QASelection.Sound], text = q[PKDB_QASelection.Text];
                switch (Int(q[PKDB_QASelection.GroupID2]))
                {
                    // For a name such as cat.png the path ends in CA/cat.png, so a picture filed
                    // under the wrong folder or letter case fails on reading.
                    case PKContentTables.KindPicture:
                        // The client fetches picture folder + first two letters, upper case + "/" + name.
                        var texture = Texture2D.FromPng(site.WebBytes(SiteLayout.PictureFolder + img[..2].ToUpperInvariant() + "/" + img));
                        Assert.True(texture.Width >= 256 && texture.Height >= 256);
                        // Every fourth value of the pixel data is the alpha, at indexes 3, 7, 11
                        // and so on. At least one must be 0, so a picture without a transparent
                        // spot fails.
                        Assert.Contains(texture.Pixels.Where((_, i) => i % 4 == 3), a => a == 0);
                        break;
                    case PKContentTables.KindSound:
                        // A dot would mean a file name such as cat.ogg, which is the loose form;
                        // the bundle is asked for the bare name.
                        Assert.DoesNotContain('.', sound);
                        // A word such as cat gives c and leads to sound_tvk_c.bundle.
                        char letter = SiteLayout.SoundBundleLetter(sound);
                        if (!bundles.TryGetValue(letter, out var bundle))
                        {
                            bundle = AssetBundle.LoadFromMemory(site.WebBytes(SiteLayout.UnderWebPath(SiteLayout.SoundBundlePrefix + letter + SiteLayout.BundleExtension)), "test-" + Guid.NewGuid().ToString("N"));
                            bundles.Add(letter, bundle);
                        }
                        var clip = bundle.LoadAsset<AudioClip>(sound);
                        Assert.NotNull(clip);
                        Assert.InRange(clip.Length, 0.2f, 3f);
                        // The same word fetched loose, as a name with ".ogg".
                        var loose = AudioClip.FromOgg(site.WebBytes(SiteLayout.SoundFolder + sound[..1].ToUpperInvariant() + "/" + sound + ".ogg"));
                        // Equal frame counts show that the bundled clip and the loose file hold a
                        // recording of the same length.
                        Assert.Equal(clip.FrameCount, loose.FrameCount);
                        break;
                    // Any kind other than picture and sound is asked as text, so the text column
                    // must be filled.
                    default:
                        Assert.NotEmpty(text);
                        break;
                }
            }
        }
        finally
        {
            // Runs after a failed assertion too, so no sound bundle stays loaded for later tests.
            foreach (var b in bundles.Values)
                b.Unload(true);
        }
    }

    private sealed class NoAssets : IAssetResolver
    {
        public Asset? FindAsset(Type type, string name) => null;
    }

    /// <summary>
    /// Table cells are strings. Parsing does not depend on the machine's culture, and an empty or
    /// non-numeric cell throws and so fails the test.
    /// </summary>
    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);
}
