namespace Tovrik.Content.Tests;

/// <summary>The repository's assets folder and throw-away copies of it.</summary>
internal static class TestAssets
{
    public static string RepoAssets { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, Vocabulary.WordsFile)))
                return candidate;
        }
        throw new InvalidOperationException("no assets folder above " + AppContext.BaseDirectory);
    }

    private static readonly System.Collections.Concurrent.ConcurrentBag<string> s_made = MakeBag();

    private static System.Collections.Concurrent.ConcurrentBag<string> MakeBag()
    {
        var bag = new System.Collections.Concurrent.ConcurrentBag<string>();
        // The copies and sites are a few MB each; they go when the test process ends.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            foreach (string dir in bag)
            {
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        };
        return bag;
    }

    public static string NewTempDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tvk-content-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        s_made.Add(dir);
        return dir;
    }

    /// <summary>A full copy of the repository's assets, to change without touching the real ones.</summary>
    public static string CopyOfRepoAssets()
    {
        string dir = NewTempDir();
        CopyDir(RepoAssets, dir);
        return dir;
    }

    /// <summary>
    /// A small valid assets folder: one hard level, one lesson of four pictured words and one of
    /// four words without pictures, with the real pictures, sounds and texts.
    /// </summary>
    public static string Small()
    {
        string dir = NewTempDir();
        Write(dir, Vocabulary.HardLevelsFile, "1\t10\t10\t1\t10\n");
        Write(dir, Vocabulary.LessonsFile, "1\t1\tFarm\t农场\tpicture sound text\n2\t1\tFamily\t家人\tsound text\n");
        Write(dir, Vocabulary.WordsFile, string.Join("", SmallWords.Select(w => w + "\n")));
        foreach (string picture in new[] { "cat", "dog", "cow", "pig" })
            Copy(dir, Vocabulary.PictureFolder + "/" + picture + ".svg");
        foreach (string id in new[] { "cat", "dog", "cow", "pig", "mother", "father", "sister", "brother" })
            Copy(dir, SpokenWords.Folder + "/" + id + ".ogg");
        Copy(dir, TextTable.LanguagesFile);
        Copy(dir, TextTable.TextsFile);
        Directory.CreateDirectory(Path.Combine(dir, GameArt.EmojiFolder));
        CopyDir(Path.Combine(RepoAssets, GameArt.EmojiFolder), Path.Combine(dir, GameArt.EmojiFolder));
        return dir;
    }

    /// <summary>The word rows of <see cref="Small"/>; row i is on line i + 1.</summary>
    public static readonly string[] SmallWords =
    [
        "cat\tcat\t猫\t1\tcat",
        "dog\tdog\t狗\t1\tdog",
        "cow\tcow\t奶牛\t1\tcow",
        "pig\tpig\t猪\t1\tpig",
        "mother\tmother\t妈妈\t2\t-",
        "father\tfather\t爸爸\t2\t-",
        "sister\tsister\t姐妹\t2\t-",
        "brother\tbrother\t兄弟\t2\t-",
    ];

    public static void Write(string assets, string relative, string text)
    {
        string path = Path.Combine(assets, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static void Copy(string assets, string relative)
    {
        string to = Path.Combine(assets, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(Path.Combine(RepoAssets, relative), to);
    }

    private static void CopyDir(string from, string to)
    {
        foreach (string dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>Every file of a folder by relative path, with its bytes.</summary>
    public static SortedDictionary<string, byte[]> Snapshot(string dir)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            files.Add(Path.GetRelativePath(dir, file).Replace('\\', '/'), File.ReadAllBytes(file));
        return files;
    }
}
