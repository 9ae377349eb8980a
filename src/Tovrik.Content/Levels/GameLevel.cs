namespace Tovrik.Content;

/// <summary>One level of the level map, before it becomes a table row.</summary>
/// <param name="Number">Position in its hard level, from 1 (the level identifier's lesson field).</param>
/// <param name="Words">The words its questions ask, at most <see cref="LevelPlanner.MaxQuestions"/>.</param>
public sealed record GameLevel(int LevelId, int HardLevel, int Number, Lesson Lesson, QuestionKind Kind,
    string NameEn, string NameZh, int QuestionCount, int ScoreBase, int ScorePerSec, int ScoreMax,
    int Countdown, int Reward, int NextLevelId, IReadOnlyList<Word> Words);
