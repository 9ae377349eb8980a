/*
 * Drives one site build from sources to finished folder, in an order that later steps rely on.
 * Texts and bundles gather in local variables as the stages run: level names and scene labels join
 * the text table, sound and stage bundles join one list. That list goes through the version
 * record, and the resulting numbers end up in the update XML. Site files are written through one
 * SiteOutput, which remembers their paths so that the clean-up can delete the rest. A source error
 * ends the build without undoing what was already written.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using NUV_GamePK;

namespace Tovrik.Content;

/// <summary>What to build from where.</summary>
/// <param name="AssetsDir">The <c>assets/</c> folder.</param>
/// <param name="OutDir">The site folder: <c>$web/</c> and <c>tables/</c> are written inside it.</param>
/// <param name="VersionsFile">The bundle-version record; read, and rewritten when a version moves.</param>
public sealed record BuildOptions(string AssetsDir, string OutDir, string VersionsFile);

/// <summary>Figures of one build, for the summary line and the tests.</summary>
public sealed record BuildResult(int Words, int Lessons, int Levels, int Questions, int Pictures, int Sounds,
    int Bundles, int Files, long Bytes, IReadOnlyList<string> BumpedBundles, IReadOnlyList<GameLevel> LevelPlan);

/// <summary>
/// Builds the update site from the assets, in stages with a progress line each: the vocabulary
/// and levels, the tables the game server seeds from, the pictures, the spoken words and their
/// bundles, the game stage's bundles, the bundle versions, and the three XML files. The same
/// assets and version record give the same bytes.
/// </summary>
public static class SiteBuilder
{
    public const string VersionsFileName = "site/bundle-versions.xml";

    /// <exception cref="ContentSourceException">A bad source; the message names file and line.</exception>
    public static BuildResult Build(BuildOptions options, Action<string>? log = null)
    {
        log ??= _ => { };
        var clock = Stopwatch.StartNew();
        // The time shown is the total since the build began, not the length of the stage.
        void Stage(int n, string text) => log($"[{n}/7] {text} ({clock.ElapsedMilliseconds} ms)");

        string assets = options.AssetsDir;
        var vocabulary = Vocabulary.Load(assets);
        var texts = TextTable.Load(assets);
        var levels = LevelPlanner.PlanLevels(vocabulary);
        // Level names here and scene labels in stage 5 must both be added before the multilingual
        // XML is built from this table, or the client would lack them.
        texts = texts.With(LevelNames.Entries(vocabulary.HardLevels, levels, texts.Languages));
        Stage(1, $"vocabulary: {vocabulary.Words.Count} words, {vocabulary.Lessons.Count} lessons, {levels.Count} levels in {vocabulary.HardLevels.Count} hard levels; {texts.Entries.Count} texts in {texts.Languages.Count} languages");

        var output = new SiteOutput(options.OutDir, SiteLayout.WebFolder, PKContentTables.FOLDER);
        // Questions are counted per word and kind: a lesson of 8 words, 5 with pictures, that
        // lists Picture and Sound gives 5 + 8 = 13 rows.
        var tables = LevelPlanner.BuildTables(vocabulary, levels);
        output.Write(PKContentTables.FOLDER + "/" + PKContentTables.LEVELS_FILE,
            Utf8(PKContentTables.Format("levels", tables.Levels, PKContentTables.LevelColumns)));
        output.Write(PKContentTables.FOLDER + "/" + PKContentTables.QUESTIONS_FILE,
            Utf8(PKContentTables.Format("questions", tables.Questions, PKContentTables.QuestionColumns)));
        Stage(2, $"tables: {tables.Levels.Count} levels, {tables.Questions.Count} questions");

        int pictures = WritePictures(assets, vocabulary, output);
        Stage(3, $"pictures: {pictures} PNG of {PictureRasterizer.Size} px");

        var sounds = SpokenWords.Read(assets, vocabulary);
        // Each recording goes out twice: loose, as in "$web/OGG/C/cat.ogg", and inside its
        // letter's bundle, here "sound_tvk_c".
        foreach (var (id, bytes) in sounds)
            output.Write(Web(SiteLayout.SoundPath(id)), bytes);
        var bundles = new List<(string Path, byte[] Bytes)>();
        foreach (var (letter, writer) in SpokenWords.Bundles(sounds))
            bundles.Add((SiteLayout.SoundBundlePath(letter), writer.ToArray()));
        Stage(4, $"spoken words: {sounds.Count} OGG, {bundles.Count} sound bundles");

        var (stageBundles, sceneTexts) = GameStageContent.Build(assets);
        texts = texts.With(sceneTexts);
        foreach (var (path, writer) in stageBundles)
            bundles.Add((path, writer.ToArray()));
        Stage(5, $"game stage {GameStageContent.StageName}: {stageBundles.Count} bundles");

        string versionsName = Path.GetFileName(options.VersionsFile);
        // A damaged record throws here, when tables, pictures and loose sounds are already written
        // but no bundle is.
        var versions = BundleVersions.Load(options.VersionsFile, versionsName);
        var listed = new List<(string Path, int Version)>();
        // Sorting fixes the order of the update list whatever order the stages added bundles in.
        // The record and the file on disk use the name with its extension, while the list keeps
        // the bare path.
        foreach (var (path, bytes) in bundles.OrderBy(b => b.Path, StringComparer.Ordinal))
        {
            string file = path + SiteLayout.BundleExtension;
            listed.Add((path, versions.VersionOf(file, bytes)));
            output.Write(Web(SiteLayout.UnderWebPath(file)), bytes);
        }
        // The record is saved after the bundles are written. If a run stops in between, the old
        // record is still there and the same assets get the same version numbers next time.
        if (SiteOutput.WriteIfChanged(options.VersionsFile, versions.ToBytes()))
            log($"      bundle versions raised: {string.Join(", ", versions.Bumped)} -> {options.VersionsFile}");
        Stage(6, $"bundle versions: {listed.Count} bundles, {versions.Bumped.Count} new or changed");

        output.Write(Web(SiteLayout.UnderWebPath(SiteLayout.GatewayFile)), GatewayXml.Build([SiteLayout.SiteToken]));
        output.Write(Web(SiteLayout.UnderWebPath(SiteLayout.MultilingualFile)), MultilingualXml.Build(texts));
        output.Write(Web(SiteLayout.UnderWebPath(SiteLayout.UpdateFile)), UpdateXml.Build(listed, [GameStageContent.Stage]));
        output.Write(Web("client.html"), Utf8(ClientPage));
        // Has to follow the last write: a file not yet written in this build would count as stale
        // and be deleted. It touches only the web and tables folders given to SiteOutput above.
        int removed = output.RemoveStale();
        Stage(7, $"xml: {SiteLayout.GatewayFile}, {SiteLayout.MultilingualFile}, {SiteLayout.UpdateFile}; {removed} stale file(s) removed");

        log($"site: {output.FileCount} files, {output.TotalBytes / 1024.0:F0} KiB in {Path.GetFullPath(options.OutDir)} ({clock.ElapsedMilliseconds} ms)");
        return new BuildResult(vocabulary.Words.Count, vocabulary.Lessons.Count, levels.Count, tables.Questions.Count,
            pictures, sounds.Count, listed.Count, output.FileCount, output.TotalBytes, versions.Bumped, levels);
    }

    private static string Web(string path) => SiteLayout.WebFolder + "/" + path;

    private static byte[] Utf8(string s) => new UTF8Encoding(false).GetBytes(s);

    // Rasterising is the slow stage; pictures are independent, so they are drawn in parallel and
    // written in word order.
    private static int WritePictures(string assets, Vocabulary vocabulary, SiteOutput output)
    {
        // Words may share a picture, so each drawing is rasterised once, though it is written
        // below under every word's own path.
        var names = vocabulary.Words.Where(w => w.Picture is not null).Select(w => w.Picture!).Distinct().ToList();
        var pngs = new ConcurrentDictionary<string, byte[]>(StringComparer.Ordinal);
        var failures = new ConcurrentBag<ContentSourceException>();
        Parallel.ForEach(names, name =>
        {
            string rel = Vocabulary.PictureFolder + "/" + name + ".svg";
            try
            {
                pngs[name] = PictureRasterizer.ToPng(File.ReadAllText(Path.Combine(assets, rel), Encoding.UTF8));
            }
            catch (InvalidDataException e)
            {
                failures.Add(new ContentSourceException(rel, 0, e.Message));
            }
        });
        // Failures arrive in whatever order the threads finish, so the first by file name is
        // thrown to report the same one each run. Throwing before the loop below means that one
        // bad drawing keeps all pictures from being written.
        if (!failures.IsEmpty)
            throw failures.OrderBy(f => f.File, StringComparer.Ordinal).First();
        int count = 0;
        foreach (var w in vocabulary.Words)
        {
            if (w.Picture is null)
                continue;
            output.Write(Web(SiteLayout.PicturePath(w.Id)), pngs[w.Picture]);
            count++;
        }
        return count;
    }

    /// <summary>
    /// The indentation of the closing quotes is stripped from each line, and the empty line before
    /// them gives the page its final line break.
    /// </summary>
    private const string ClientPage = """
        <!DOCTYPE html>
        <html lang="en"><head><meta charset="utf-8"><title>Tovrik</title></head>
        <body>
        <h1>Tovrik</h1>
        <p>A new version of Tovrik is needed to play. Please ask for the newest version where you got the game.</p>
        <p lang="zh-CN">需要新版本的 Tovrik 才能继续玩。请到获取游戏的地方下载最新版本。</p>
        </body></html>

        """;
}
