using NUV_GamePK;
using Tovrik.Server.Storage;

namespace Tovrik.Server.Game;

/// <summary>
/// The levels and questions, read once from the store at start. Content, not game state: every
/// node reads the same tables, so holding them per process is safe.
/// </summary>
public sealed class GameCatalog
{
    public const int MAX_HARD_LEVELS = 6;

    private readonly Dictionary<int, LevelInfo> m_dic_Levels;
    private readonly Dictionary<int, LevelInfo[]> m_dic_HardLevels;
    private readonly Dictionary<int, QuestionInfo[]> m_dic_Lessons;

    public GameCatalog(IEnumerable<string[]> levelRows, IEnumerable<string[]> questionRows)
    {
        LevelInfo[] levels = levelRows.Select(r => new LevelInfo(r))
            .Where(l => l.GameNo == (int)EGameNo.Tovrik && l.HardLevel is >= 1 and <= MAX_HARD_LEVELS)
            .OrderBy(l => l.LevelId).ToArray();
        m_dic_Levels = levels.ToDictionary(l => l.LevelId);
        m_dic_HardLevels = levels.GroupBy(l => l.HardLevel).ToDictionary(g => g.Key, g => g.ToArray());
        Questions = questionRows.Select(r => new QuestionInfo(r)).ToArray();
        m_dic_Lessons = Questions.GroupBy(q => q.LessonId).ToDictionary(g => g.Key, g => g.ToArray());
    }

    public IReadOnlyList<QuestionInfo> Questions { get; }

    public static async Task<GameCatalog> LoadAsync(IGameStore store, CancellationToken ct) =>
        new(await store.LoadLevelsAsync(ct), await store.LoadQuestionsAsync(ct));

    public LevelInfo? Level(int iLevelId) => m_dic_Levels.GetValueOrDefault(iLevelId);

    /// <summary>The levels of a hard level in list order; empty when it has none.</summary>
    public IReadOnlyList<LevelInfo> HardLevel(int iHardLevel) => m_dic_HardLevels.GetValueOrDefault(iHardLevel) ?? [];

    /// <summary>The questions of a lesson; empty when it has none.</summary>
    public IReadOnlyList<QuestionInfo> Lesson(int iLessonId) => m_dic_Lessons.GetValueOrDefault(iLessonId) ?? [];

    /// <summary>Index of a level in its hard level's list, or -1.</summary>
    public int IndexInHardLevel(LevelInfo level)
    {
        IReadOnlyList<LevelInfo> list = HardLevel(level.HardLevel);
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].LevelId == level.LevelId)
                return i;
        }
        return -1;
    }
}
