namespace Tovrik.Server.Game;

/// <summary>One question of a match: the vocabulary row, its four answers and where the right one is.</summary>
public sealed record MatchQuestion(QuestionInfo Question, string[] Answers, int Correct)
{
    /// <summary>
    /// Draws a level's questions: from its question lesson (of its question kind when it names one),
    /// at most ten (what a result row holds); wrong answers come from its answer lesson, topped up from
    /// the whole vocabulary when that lesson has too few other words.
    /// </summary>
    public static List<MatchQuestion> Pick(GameCatalog catalog, LevelInfo level, Random rng)
    {
        IReadOnlyList<QuestionInfo> lesson = catalog.Lesson(level.QsLessonId);
        QuestionInfo[] pool = lesson.Where(q => level.QaGroupId <= 0 || q.Kind == level.QaGroupId).ToArray();
        if (pool.Length == 0)
            pool = lesson.ToArray();
        rng.Shuffle(pool);
        int iCount = Math.Min(Math.Clamp(level.QsCount, NUV_GamePK.PKDEF.QA_MinCountPerLevel, NUV_GamePK.PKDB_UserGame.QuestionSlots), pool.Length);

        string[] ansLesson = catalog.Lesson(level.AnsLessonId).Select(q => q.Answer).ToArray();
        var picked = new List<MatchQuestion>(iCount);
        for (int i = 0; i < iCount; i++)
        {
            QuestionInfo q = pool[i];
            List<string> wrong = Distinct(ansLesson, q.Answer);
            if (wrong.Count < 3)
                wrong = Distinct(ansLesson.Concat(catalog.Questions.Select(x => x.Answer)), q.Answer);
            string[] others = wrong.ToArray();
            rng.Shuffle(others);
            var answers = new string[NUV_GamePK.PKDEF.QA_AnswerCount];
            int iCorrect = rng.Next(answers.Length);
            int k = 0;
            for (int a = 0; a < answers.Length; a++)
                answers[a] = a == iCorrect ? q.Answer : (k < others.Length ? others[k++] : "");
            picked.Add(new MatchQuestion(q, answers, iCorrect));
        }
        return picked;
    }

    private static List<string> Distinct(IEnumerable<string> words, string strRight) =>
        words.Where(w => w.Length > 0 && !string.Equals(w, strRight, StringComparison.OrdinalIgnoreCase))
            .Distinct(StringComparer.OrdinalIgnoreCase).ToList();
}
