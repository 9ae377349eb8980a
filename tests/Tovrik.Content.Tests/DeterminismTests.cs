/*
 * Builds sites from copied or small assets and compares output bytes, write times and bundle
 * versions between builds. Both tests go through one helper that builds into a fresh folder and
 * returns the result with a snapshot of the files. The version record lies beside the assets and
 * is passed to each build in turn, so a later build is measured against what an earlier one
 * recorded. The order of build, edit and build again is therefore what gives the version checks
 * their meaning.
 */
namespace Tovrik.Content.Tests;

/// <summary>The same input gives the same bytes; a change moves only the versions it must.</summary>
public sealed class DeterminismTests
{
    /// <summary>
    /// The parameter called versions is the path of the version record, while the third item
    /// returned is the output folder, which the first test needs to build into again.
    /// </summary>
    private static (BuildResult Result, SortedDictionary<string, byte[]> Files, string Versions) Build(string assets, string versions)
    {
        string outDir = TestAssets.NewTempDir();
        var result = SiteBuilder.Build(new BuildOptions(assets, outDir, versions));
        return (result, TestAssets.Snapshot(outDir), outDir);
    }

    [Fact]
    public void Two_builds_of_the_same_assets_give_identical_bytes()
    {
        string assets = TestAssets.CopyOfRepoAssets();
        string record = Path.Combine(assets, SiteBuilder.VersionsFileName);
        var first = Build(assets, record);
        var second = Build(assets, record);
        // Equal key sets come first, so the lookup by path below cannot miss and an extra file in
        // the second build is noticed too.
        Assert.Equal(first.Files.Keys, second.Files.Keys);
        foreach (var (path, bytes) in first.Files)
            Assert.True(bytes.AsSpan().SequenceEqual(second.Files[path]), path + " differs between two builds");

        // Building again into the same folder rewrites nothing and leaves nothing extra.
        var stamps = Directory.EnumerateFiles(first.Versions, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        SiteBuilder.Build(new BuildOptions(assets, first.Versions, record));
        foreach (var (file, stamp) in stamps)
            Assert.Equal(stamp, File.GetLastWriteTimeUtc(file));
        // The loop above visits only files that existed before, so the count is what catches an
        // added one.
        Assert.Equal(stamps.Count, Directory.EnumerateFiles(first.Versions, "*", SearchOption.AllDirectories).Count());
    }

    public static TheoryData<string, string[]> Changes => new()
    {
        // A new recording of one word: only that letter's sound bundle.
        { "re-record cat", ["sound_tvk_c.bundle"] },
        // A new word: only the bundle of its first letter.
        { "add camel", ["sound_tvk_c.bundle"] },
        // Another English spelling or Chinese word: the tables change, no bundle does.
        { "retranslate dog", [] },
        // A word taken out: its bundle shrinks.
        { "remove pig", ["sound_tvk_p.bundle"] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Changing_one_word_bumps_only_the_bundles_that_hold_it(string change, string[] bumped)
    {
        string assets = TestAssets.Small();
        string record = Path.Combine(assets, SiteBuilder.VersionsFileName);
        var before = Build(assets, record);
        // The first build must bump something, or an empty list after the edit would prove little
        // about how changes are detected.
        Assert.NotEmpty(before.Result.BumpedBundles);
        var versionsBefore = Versions(before.Files);

        string words = Path.Combine(assets, Vocabulary.WordsFile);
        string sounds = Path.Combine(assets, SpokenWords.Folder);
        switch (change)
        {
            case "re-record cat":
                // The row and file name of cat stay as they are and only the sound bytes change,
                // so the bump has to come from content.
                File.Copy(Path.Combine(sounds, "dog.ogg"), Path.Combine(sounds, "cat.ogg"), overwrite: true);
                break;
            case "add camel":
                // The new row reuses the cow picture, so only a recording has to be supplied.
                // Camel joins the existing bundle for the letter c.
                File.AppendAllText(words, "camel\tcamel\t骆驼\t1\tcow\n");
                File.Copy(Path.Combine(sounds, "cow.ogg"), Path.Combine(sounds, "camel.ogg"));
                break;
            case "retranslate dog":
                // The id and picture columns are left alone; only the English and Chinese texts
                // change, and those are not held in a bundle.
                File.WriteAllText(words, File.ReadAllText(words).Replace("dog\tdog\t狗", "dog\tdoggy\t小狗"));
                break;
            case "remove pig":
                // Panda takes the place of pig in lesson 1, which keeps the lesson's word count,
                // and four are needed for a question. It also keeps a word under p, so that bundle
                // still exists and its version can go up by one.
                File.WriteAllText(words, File.ReadAllText(words).Replace("pig\tpig\t猪\t1\tpig\n", "").Replace("brother\tbrother\t兄弟\t2\t-\n", "brother\tbrother\t兄弟\t2\t-\npanda\tpanda\t熊猫\t1\tcat\n"));
                File.Copy(Path.Combine(sounds, "cow.ogg"), Path.Combine(sounds, "panda.ogg"));
                break;
        }
        var after = Build(assets, record);

        Assert.Equal(bumped, after.Result.BumpedBundles);
        var versionsAfter = Versions(after.Files);
        // Each bundle known before must still be listed, or the lookup throws. A bumped one must
        // rise by exactly one, for example from 1 to 2, and the others must stay equal. The listed
        // paths have no extension, so it is added for the comparison.
        foreach (var (bundle, version) in versionsBefore)
            Assert.Equal(bumped.Contains(bundle + ".bundle") ? version + 1 : version, versionsAfter[bundle]);
    }

    // Bundle path -> version, as Update.xml lists them.
    private static Dictionary<string, int> Versions(SortedDictionary<string, byte[]> files)
    {
        var doc = new System.Xml.XmlDocument();
        doc.LoadXml(System.Text.Encoding.UTF8.GetString(files["$web/" + SiteLayout.UnderWebPath(SiteLayout.UpdateFile)]));
        return doc.SelectNodes("//BundleVersion/Bundle")!.Cast<System.Xml.XmlElement>()
            .ToDictionary(b => b.GetAttribute("path"), b => int.Parse(b.GetAttribute("version"), System.Globalization.CultureInfo.InvariantCulture));
    }
}
