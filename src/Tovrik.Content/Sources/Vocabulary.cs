/*
 * Turns three tab-separated tables into one checked word list, where lessons refer to hard levels
 * and words refer to lessons. Load runs the readers in that order, and ReadWords also fills the
 * word list of each lesson. CheckLessons comes last, because its rules need every word in place.
 * The first broken rule throws a ContentSourceException, so a Vocabulary exists only when all
 * checks have passed.
 */
using NUV_GamePK;

namespace Tovrik.Content;

/// <summary>The kinds of question a lesson can make a level of, in level order.</summary>
public enum QuestionKind
{
    /// <summary>
    /// The numbers come from PKContentTables, so reordering the members here does not renumber
    /// them.
    /// </summary>
    Picture = PKContentTables.KindPicture,
    Sound = PKContentTables.KindSound,
    Text = PKContentTables.KindText,
}

/// <summary>One word of the vocabulary.</summary>
/// <param name="Picture">Name of its SVG under the picture folder, or null for a word without picture.</param>
public sealed record Word(string Id, string English, string Chinese, int Lesson, string? Picture, int Line);

/// <summary>
/// Kinds keeps the order written in the file; ReadLessons lets through neither an empty list nor a
/// repeated kind.
/// </summary>
public sealed record Lesson(int Id, int HardLevel, string NameEn, string NameZh, IReadOnlyList<QuestionKind> Kinds, int Line)
{
    /// <summary>
    /// Empty until ReadWords adds to it. As a list it counts by reference in record equality, so
    /// two lessons with equal values still compare as different.
    /// </summary>
    public List<Word> Words { get; } = [];
}

/// <param name="Countdown">Seconds to answer one question.</param>
public sealed record HardLevel(int Id, int Countdown, int ScoreBase, int ScorePerSec, int Reward, int Line);

/// <summary>
/// The word list, the lessons and the hard levels, read from <c>assets/words/</c> and checked
/// together, so that every level the builder makes can be asked.
/// </summary>
public sealed class Vocabulary
{
    /// <summary>
    /// These paths are relative to the assets folder and double as the file names shown in errors.
    /// </summary>
    public const string WordsFile = "words/words.tsv";
    public const string LessonsFile = "words/lessons.tsv";
    public const string HardLevelsFile = "words/hardlevels.tsv";
    public const string PictureFolder = "pictures/svg";

    /// <summary>The hard-level menu has six buttons.</summary>
    public const int MaxHardLevels = 6;

    /// <summary>A question has four answers, all from its lesson.</summary>
    public const int MinWordsPerLesson = PKDEF.QA_AnswerCount;

    private Vocabulary(List<Word> words, List<Lesson> lessons, List<HardLevel> hardLevels)
    {
        Words = words;
        Lessons = lessons;
        HardLevels = hardLevels;
    }

    /// <summary>Words in file order.</summary>
    public IReadOnlyList<Word> Words { get; }

    /// <summary>Lessons in file order, each with its words in file order.</summary>
    public IReadOnlyList<Lesson> Lessons { get; }

    /// <summary>Hard levels by number, from 1.</summary>
    public IReadOnlyList<HardLevel> HardLevels { get; }

    /// <exception cref="ContentSourceException">A bad row; the message names file and line.</exception>
    public static Vocabulary Load(string assetsDir)
    {
        // Each reader needs the result of the one before it, so these calls can't be reordered.
        var hardLevels = ReadHardLevels(assetsDir);
        var lessons = ReadLessons(assetsDir, hardLevels);
        var words = ReadWords(assetsDir, lessons);
        CheckLessons(lessons, hardLevels);
        return new Vocabulary(words, [.. lessons.Values], hardLevels);
    }

    private static List<HardLevel> ReadHardLevels(string assetsDir)
    {
        var list = new List<HardLevel>();
        foreach (var row in TsvSource.Read(Path.Combine(assetsDir, HardLevelsFile), HardLevelsFile, 5))
        {
            // The level map has one button per hard level; hard levels are numbered 1, 2, 3, ...
            int id = row.Int(0, "hard level", 1, MaxHardLevels);
            // Ids must run without gaps or repeats, so level n sits at index n - 1, which
            // CheckLessons relies on. With one level read, a row numbered 3 fails with "expected
            // 2".
            if (id != list.Count + 1)
                throw row.Error($"hard level {id} out of order: expected {list.Count + 1}");
            list.Add(new HardLevel(id,
                row.Int(1, "countdown", 3, 99),
                row.Int(2, "base score", 0, 10000),
                row.Int(3, "score per second", 0, 10000),
                row.Int(4, "reward", 0, 1_000_000),
                row.Line));
        }
        if (list.Count == 0)
            throw new ContentSourceException(HardLevelsFile, 0, "no hard level");
        return list;
    }

    private static Dictionary<int, Lesson> ReadLessons(string assetsDir, List<HardLevel> hardLevels)
    {
        // Keyed by number for ReadWords to look up. Entries are only added, and Load passes Values
        // on as the lessons in file order.
        var lessons = new Dictionary<int, Lesson>();
        foreach (var row in TsvSource.Read(Path.Combine(assetsDir, LessonsFile), LessonsFile, 5))
        {
            int id = row.Int(0, "lesson", 1, 99999);
            if (lessons.ContainsKey(id))
                throw row.Error($"lesson {id} is listed twice (first on line {lessons[id].Line})");
            int hard = row.Int(1, "hard level", 1, int.MaxValue);
            // The upper limit is the number of levels really read, so CheckLessons can use the
            // value as an array index.
            if (hard > hardLevels.Count)
                throw row.Error($"hard level {hard} is not in {HardLevelsFile}");
            var kinds = new List<QuestionKind>();
            // Extra spaces are dropped, so "picture  sound" gives two kinds. Names are
            // case-sensitive: "Picture" is refused.
            foreach (string k in row.Text(4, "kinds").Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                QuestionKind kind = k switch
                {
                    "picture" => QuestionKind.Picture,
                    "sound" => QuestionKind.Sound,
                    "text" => QuestionKind.Text,
                    _ => throw row.Error($"unknown kind \"{k}\" (picture, sound or text)"),
                };
                // A repeat would also be counted as one more level in CheckLessons.
                if (kinds.Contains(kind))
                    throw row.Error($"kind \"{k}\" is listed twice");
                kinds.Add(kind);
            }
            lessons.Add(id, new Lesson(id, hard, row.Text(2, "English name"), row.Text(3, "Chinese name"), kinds, row.Line));
        }
        if (lessons.Count == 0)
            throw new ContentSourceException(LessonsFile, 0, "no lesson");
        return lessons;
    }

    private static List<Word> ReadWords(string assetsDir, Dictionary<int, Lesson> lessons)
    {
        var words = new List<Word>();
        // Keeps the whole earlier word, so that a duplicate id can be reported with the line of
        // its first use.
        var byId = new Dictionary<string, Word>(StringComparer.Ordinal);
        foreach (var row in TsvSource.Read(Path.Combine(assetsDir, WordsFile), WordsFile, 5))
        {
            string id = row.Text(0, "word id");
            if (!IsValidId(id))
                throw row.Error($"word id \"{id}\" must be 2 to 40 characters of a-z, 0-9 and \"_\", starting with a letter or digit");
            if (byId.TryGetValue(id, out var first))
                throw row.Error($"word id \"{id}\" is used twice (first on line {first.Line})");
            string english = row.Text(1, "English");
            string chinese = row.Text(2, "Chinese");
            int lessonId = row.Int(3, "lesson", 1, 99999);
            if (!lessons.TryGetValue(lessonId, out var lesson))
                throw row.Error($"lesson {lessonId} is not in {LessonsFile}");
            // An empty cell is an error; a word without a picture must say so with "-", which
            // becomes null below.
            string? picture = row.Text(4, "picture (\"-\" for none)");
            if (picture == "-")
            {
                picture = null;
            }
            else
            {
                // The name becomes part of a path, so separators, colons and a leading dot are
                // refused: "a/b" and ".cat" fail, while "red.cat" goes on to be looked up as
                // red.cat.svg.
                if (picture.IndexOfAny(['/', '\\', ':']) >= 0 || picture.StartsWith('.'))
                    throw row.Error($"picture \"{picture}\" must be a plain file name");
                if (!File.Exists(Path.Combine(assetsDir, PictureFolder, picture + ".svg")))
                    throw row.Error($"picture \"{picture}\" has no file {PictureFolder}/{picture}.svg");
            }
            // Compares only with words already read for this lesson, ignoring case: "Apple" after
            // "apple" fails, but the same English may appear in another lesson.
            foreach (var other in lesson.Words)
            {
                if (string.Equals(other.English, english, StringComparison.OrdinalIgnoreCase))
                    throw row.Error($"\"{english}\" is already in lesson {lessonId} (line {other.Line}); the four answers of a question must differ");
            }
            var word = new Word(id, english, chinese, lessonId, picture, row.Line);
            byId.Add(id, word);
            words.Add(word);
            // The same Word object goes into the full list and into its lesson, so both keep file
            // order.
            lesson.Words.Add(word);
        }
        return words;
    }

    /// <summary>
    /// Checks what no single row can show: enough words and pictures per lesson, and a valid number
    /// of levels per hard level. Errors point at the row of the lesson or hard level concerned.
    /// </summary>
    private static void CheckLessons(Dictionary<int, Lesson> lessons, List<HardLevel> hardLevels)
    {
        // One slot more than there are hard levels, so that the 1-based number is the index; slot
        // 0 stays unused.
        var levelsPerHard = new int[hardLevels.Count + 1];
        foreach (var lesson in lessons.Values)
        {
            if (lesson.Words.Count < MinWordsPerLesson)
                throw new ContentSourceException(LessonsFile, lesson.Line,
                    $"lesson {lesson.Id} has {lesson.Words.Count} word(s); a question needs {MinWordsPerLesson} answers from its lesson");
            // One word with a picture is enough to pass.
            if (lesson.Kinds.Contains(QuestionKind.Picture) && !lesson.Words.Any(w => w.Picture is not null))
                throw new ContentSourceException(LessonsFile, lesson.Line,
                    $"lesson {lesson.Id} makes a picture level but none of its words has a picture");
            // Each kind of a lesson makes one level: lessons with 3 and 2 kinds on the same hard
            // level add up to 5.
            levelsPerHard[lesson.HardLevel] += lesson.Kinds.Count;
        }
        for (int h = 1; h <= hardLevels.Count; h++)
        {
            // Kinds is never empty, so a count of 0 can only mean that no lesson names this hard
            // level.
            if (levelsPerHard[h] == 0)
                throw new ContentSourceException(HardLevelsFile, hardLevels[h - 1].Line, $"hard level {h} has no lesson");
            // A count equal to GL_FormatLesson is already too many.
            if (levelsPerHard[h] >= PKDEF.GL_FormatLesson)
                throw new ContentSourceException(HardLevelsFile, hardLevels[h - 1].Line,
                    $"hard level {h} has {levelsPerHard[h]} levels; a level number must stay below {PKDEF.GL_FormatLesson}");
        }
    }

    /// <summary>
    /// Accepts "a1" and "ice_cream"; refuses "a" (too short), "_a" (leading underscore) and "Apple"
    /// (capital letter).
    /// </summary>
    internal static bool IsValidId(string id)
    {
        if (id.Length < 2 || id.Length > 40 || id[0] == '_')
            return false;
        foreach (char c in id)
        {
            // In a pattern "and" binds tighter than "or", so this reads as two ranges or an
            // underscore, and the outer "!" negates the whole.
            if (!(c is >= 'a' and <= 'z' or >= '0' and <= '9' or '_'))
                return false;
        }
        return true;
    }
}
