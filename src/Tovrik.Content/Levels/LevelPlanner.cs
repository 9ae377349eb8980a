using System.Globalization;
using NUV_GamePK;

namespace Tovrik.Content;

/// <summary>
/// Turns the vocabulary into the level map and the question pool: each lesson makes one level
/// per question kind it lists, in lesson order inside its hard level; each word makes one
/// question per kind it can be asked in (a picture question needs a picture).
/// </summary>
public static class LevelPlanner
{
    /// <summary>A user-game row has room for ten question results.</summary>
    public const int MaxQuestions = 10;

    public static IReadOnlyList<GameLevel> PlanLevels(Vocabulary vocabulary)
    {
        var levels = new List<GameLevel>();
        foreach (var hard in vocabulary.HardLevels)
        {
            int number = 0;
            foreach (var lesson in vocabulary.Lessons.Where(l => l.HardLevel == hard.Id))
            {
                foreach (var kind in lesson.Kinds)
                {
                    number++;
                    var words = AskableWords(lesson, kind);
                    int count = Math.Min(words.Count, MaxQuestions);
                    int perQuestion = hard.ScoreBase + hard.ScorePerSec * hard.Countdown;
                    levels.Add(new GameLevel(
                        LevelId(hard.Id, number), hard.Id, number, lesson, kind,
                        lesson.NameEn + " · " + KindNameEn(kind), lesson.NameZh + "·" + KindNameZh(kind),
                        count, hard.ScoreBase, hard.ScorePerSec, count * perQuestion,
                        hard.Countdown, hard.Reward, 0, words));
                }
            }
        }
        // Each level leads to the next on the map; the last hard level's last level has none.
        for (int i = 0; i + 1 < levels.Count; i++)
            levels[i] = levels[i] with { NextLevelId = levels[i + 1].LevelId };
        return levels;
    }

    /// <summary>Level identifier: game number x 100000 + hard level x 1000 + level number.</summary>
    public static int LevelId(int hardLevel, int number) =>
        ((int)EGameNo.Tovrik * PKDEF.GL_FormatHardLevel + hardLevel) * PKDEF.GL_FormatLesson + number;

    public static List<Word> AskableWords(Lesson lesson, QuestionKind kind) =>
        kind == QuestionKind.Picture ? [.. lesson.Words.Where(w => w.Picture is not null)] : [.. lesson.Words];

    public static string KindNameEn(QuestionKind kind) => kind switch
    {
        QuestionKind.Picture => "Look",
        QuestionKind.Sound => "Listen",
        _ => "Read",
    };

    public static string KindNameZh(QuestionKind kind) => kind switch
    {
        QuestionKind.Picture => "看图",
        QuestionKind.Sound => "听音",
        _ => "看词",
    };

    /// <summary>The level and question tables the game server seeds its database from.</summary>
    public static PKContentTables BuildTables(Vocabulary vocabulary, IReadOnlyList<GameLevel> levels)
    {
        var levelRows = new List<string[]>(levels.Count);
        foreach (var l in levels)
        {
            var row = new string[PKContentTables.LevelColumns];
            row[PKDB_GLWordSelect.LevelID] = Num(l.LevelId);
            row[PKDB_GLWordSelect.Name] = l.NameEn;
            row[PKDB_GLWordSelect.ScoreBase] = Num(l.ScoreBase);
            row[PKDB_GLWordSelect.ScorePerSec] = Num(l.ScorePerSec);
            row[PKDB_GLWordSelect.ScoreMax] = Num(l.ScoreMax);
            row[PKDB_GLWordSelect.Countdown] = Num(l.Countdown);
            row[PKDB_GLWordSelect.Reward] = Num(l.Reward);
            row[PKDB_GLWordSelect.QsCount] = Num(l.QuestionCount);
            row[PKDB_GLWordSelect.QsLessonID] = Num(l.Lesson.Id);
            row[PKDB_GLWordSelect.AnsLessonID] = Num(l.Lesson.Id);
            row[PKDB_GLWordSelect.QAGroupID] = Num((int)l.Kind);
            row[PKDB_GLWordSelect.NextLevelID] = Num(l.NextLevelId);
            row[PKContentTables.LevelNameZh] = l.NameZh;
            levelRows.Add(row);
        }

        var questionRows = new List<string[]>();
        foreach (var lesson in vocabulary.Lessons)
        {
            var hard = lesson.HardLevel;
            foreach (var kind in lesson.Kinds)
            {
                foreach (var w in AskableWords(lesson, kind))
                {
                    var row = new string[PKContentTables.QuestionColumns];
                    row[PKDB_QASelection.QuestionID] = Num(questionRows.Count + 1);
                    row[PKDB_QASelection.GroupID1] = Num(lesson.Id);
                    row[PKDB_QASelection.GroupID2] = Num((int)kind);
                    row[PKDB_QASelection.GroupID3] = Num(hard);
                    row[PKDB_QASelection.Text] = kind == QuestionKind.Text ? w.Chinese : "";
                    row[PKDB_QASelection.Img] = kind == QuestionKind.Picture ? SiteLayout.PictureFileName(w.Id) : "";
                    row[PKDB_QASelection.Sound] = kind == QuestionKind.Sound ? SiteLayout.SoundAssetName(w.Id) : "";
                    row[PKDB_QASelection.Answer] = w.English;
                    row[PKContentTables.AnswerZh] = w.Chinese;
                    questionRows.Add(row);
                }
            }
        }
        return new PKContentTables(levelRows, questionRows);
    }

    private static string Num(int i) => i.ToString(CultureInfo.InvariantCulture);
}
