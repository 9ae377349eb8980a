/*
 * Builds level and question rows in memory from a fixed word list, as text in the column order
 * that the SQLite and PostgreSQL stores write to their tables. Create walks the lessons once,
 * adding one level row and WORDS_PER_LESSON question rows for each. A level row and its question
 * rows carry the same lesson number and kind, and question ids run on across lessons.
 */
using System.Globalization;
using NUV_GamePK;

namespace Tovrik.Server.Storage;

/// <summary>
/// A small vocabulary for a server started without built content: hard level 1 has 25 levels of
/// written-word questions (three pages of the level list), hard level 2 two levels of picture
/// questions with spoken words.
/// </summary>
public static class BuiltInVocabulary
{
    public const int QUESTIONS_PER_LEVEL = 3;
    public const int WORDS_PER_LESSON = 4;
    public const int HARD1_LEVELS = 25;
    public const int HARD2_LEVELS = 2;
    public const int SCORE_BASE = 10;
    public const int SCORE_PER_SEC = 2;
    public const int COUNTDOWN = 10;
    public const int REWARD = 10;

    private static readonly (string En, string Zh)[] s_words =
    [
        ("apple", "苹果"), ("banana", "香蕉"), ("cat", "猫"), ("dog", "狗"), ("egg", "蛋"), ("fish", "鱼"),
        ("girl", "女孩"), ("hat", "帽子"), ("ice", "冰"), ("juice", "果汁"), ("kite", "风筝"), ("lion", "狮子"),
        ("moon", "月亮"), ("nose", "鼻子"), ("orange", "橙"), ("pen", "笔"), ("queen", "女王"), ("rain", "雨"),
        ("sun", "太阳"), ("tree", "树"), ("umbrella", "雨伞"), ("van", "货车"), ("water", "水"), ("box", "盒子"),
        ("yellow", "黄色"), ("zebra", "斑马"), ("bird", "鸟"), ("book", "书"), ("cake", "蛋糕"), ("duck", "鸭子"),
    ];

    public static PKContentTables Create()
    {
        var levels = new List<string[]>();
        var questions = new List<string[]>();
        int iLessonCount = HARD1_LEVELS + HARD2_LEVELS;
        int iQuestionId = 1;
        for (int iLesson = 1; iLesson <= iLessonCount; iLesson++)
        {
            int iHard = iLesson <= HARD1_LEVELS ? 1 : 2;
            int iLevelId = PKDEF.LevelID_Make((int)EGameNo.Tovrik, iHard, iLesson);
            // Lesson 25 links to lesson 26 under hard level 2, so the chain crosses the two hard
            // levels; lesson 27, the last, gets 0.
            int iNext = iLesson < iLessonCount ? PKDEF.LevelID_Make((int)EGameNo.Tovrik, iLesson + 1 <= HARD1_LEVELS ? 1 : 2, iLesson + 1) : 0;
            int iKind = iHard == 1 ? PKContentTables.KindText : PKContentTables.KindPicture;
            // Base score plus the per-second score for a full countdown, for each question: 3 *
            // (10 + 2 * 10) = 90.
            int iScoreMax = QUESTIONS_PER_LEVEL * (SCORE_BASE + SCORE_PER_SEC * COUNTDOWN);
            levels.Add(
            [
                S(iLevelId), "Lesson " + S(iLesson), S(SCORE_BASE), S(SCORE_PER_SEC), S(iScoreMax), S(COUNTDOWN), S(REWARD),
                S(QUESTIONS_PER_LEVEL), S(iLesson), S(iLesson), S(iKind), S(iNext), "第" + S(iLesson) + "课",
            ]);
            // Lesson 1 takes indexes 4 to 7 (egg, fish, girl, hat). The modulo wraps around the 30
            // words, so lesson 7 takes 28, 29, 0 and 1, and lesson 16 starts at 64 % 30 = 4 again.
            for (int k = 0; k < WORDS_PER_LESSON; k++)
            {
                (string en, string zh) = s_words[(iLesson * WORDS_PER_LESSON + k) % s_words.Length];
                bool bPicture = iKind == PKContentTables.KindPicture;
                questions.Add(
                [
                    S(iQuestionId++), S(iLesson), S(iKind), S(iHard),
                    bPicture ? "" : zh, bPicture ? en : "", bPicture ? en + ".ogg" : "", en, zh,
                ]);
            }
        }
        return new PKContentTables(levels, questions);
    }

    private static string S(int i) => i.ToString(CultureInfo.InvariantCulture);
}
