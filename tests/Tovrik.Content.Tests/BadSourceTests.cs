/*
 * Damages a small valid set of content files in one named way per case and checks that the build
 * refuses it with a ContentSourceException. Each case row gives the fault name, the file and line
 * to be blamed, and a piece of the expected message. The switch turns the name into an edit of the
 * word array or of a file on disk, the word table is then written out, and the build runs on the
 * result.
 */
namespace Tovrik.Content.Tests;

/// <summary>A bad source row stops the build with a message naming the file and the line.</summary>
public sealed class BadSourceTests
{
    // Words of the small fixture are on lines 1..8 of words.tsv; lessons on lines 1..2.
    public static TheoryData<string, string, int, string> Cases => new()
    {
        { "duplicate id", Vocabulary.WordsFile, 9, "used twice (first on line 2)" },
        { "missing picture", Vocabulary.WordsFile, 3, "has no file pictures/svg/calf.svg" },
        { "too few columns", Vocabulary.WordsFile, 4, "4 columns, expected 5" },
        { "lesson of three words", Vocabulary.LessonsFile, 2, "lesson 2 has 3 word(s); a question needs 4 answers" },
        { "unknown lesson", Vocabulary.WordsFile, 1, "lesson 7 is not in words/lessons.tsv" },
        { "missing sound", Vocabulary.WordsFile, 6, "has no spoken word sounds/words/father.ogg" },
        { "same English twice in a lesson", Vocabulary.WordsFile, 2, "\"cat\" is already in lesson 1 (line 1)" },
        { "bad number", Vocabulary.HardLevelsFile, 1, "countdown is not a whole number: \"ten\"" },
        { "unknown text kind", TextTable.TextsFile, 2, "unknown kind \"mesage\"" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_source_names_file_and_line(string fault, string file, int line, string reason)
    {
        string assets = TestAssets.Small();
        string[] words = [.. TestAssets.SmallWords];
        switch (fault)
        {
            case "duplicate id": words = [.. words, "dog\tpuppy\t小狗\t1\tdog"]; break;
            case "missing picture": words[2] = "cow\tcow\t奶牛\t1\tcalf"; break;
            case "too few columns": words[3] = "pig\tpig\t猪\t1"; break;
            case "lesson of three words": words = [.. words.Take(7)]; break;
            case "unknown lesson": words[0] = "cat\tcat\t猫\t7\tcat"; break;
            case "missing sound": File.Delete(Path.Combine(assets, SpokenWords.Folder, "father.ogg")); break;
            case "same English twice in a lesson": words[1] = "dog\tcat\t狗\t1\tdog"; break;
            case "bad number": TestAssets.Write(assets, Vocabulary.HardLevelsFile, "1\tten\t10\t1\t10\n"); break;
            case "unknown text kind": TestAssets.Write(assets, TextTable.TextsFile, "# kinds\nmesage\t-\tSys_Init\tStarting\t启动\n"); break;
        }
        // Written for each fault, since the array edits above reach the build only through this
        // file.
        TestAssets.Write(assets, Vocabulary.WordsFile, string.Join("", words.Select(w => w + "\n")));

        var e = Assert.Throws<ContentSourceException>(() =>
            SiteBuilder.Build(new BuildOptions(assets, TestAssets.NewTempDir(), Path.Combine(assets, SiteBuilder.VersionsFileName))));
        Assert.Equal(file, e.File);
        Assert.Equal(line, e.Line);
        Assert.Contains(reason, e.Message);
        Assert.StartsWith($"{file}:{line}: ", e.Message);
    }
}
