using System.Globalization;
using NUV_GamePK;
using Tovrik.Server.Storage;

namespace Tovrik.Server.Game;

/// <summary>
/// What a player may play, from the levels passed: within a hard level the levels open one after
/// the other in list order, and a hard level opens once every level of the hard levels before it is
/// passed. The first level not yet passed is the current one.
/// </summary>
public sealed class Progress
{
    private readonly GameCatalog m_catalog;
    private readonly Dictionary<int, StoredUserGame> m_dic_Passed;

    public Progress(GameCatalog catalog, IEnumerable<StoredUserGame> passed)
    {
        m_catalog = catalog;
        m_dic_Passed = passed.ToDictionary(p => p.LevelId);
    }

    public int PassedCount => m_dic_Passed.Count;

    /// <summary>The stars earned: each passed level's best result's stars, added up.</summary>
    public int StarCount => m_dic_Passed.Values.Sum(p => p.Stars);

    public StoredUserGame? Passed(int iLevelId) => m_dic_Passed.GetValueOrDefault(iLevelId);

    public void Record(StoredUserGame row)
    {
        if (row.IsBetterThan(Passed(row.LevelId)))
            m_dic_Passed[row.LevelId] = row;
    }

    /// <summary>How many levels of a hard level, from its first, are passed without a gap.</summary>
    public int PassedPrefix(int iHardLevel)
    {
        IReadOnlyList<LevelInfo> list = m_catalog.HardLevel(iHardLevel);
        int i = 0;
        while (i < list.Count && m_dic_Passed.ContainsKey(list[i].LevelId))
            i++;
        return i;
    }

    public bool IsHardLevelOpen(int iHardLevel)
    {
        if (m_catalog.HardLevel(iHardLevel).Count == 0)
            return false;
        for (int h = 1; h < iHardLevel; h++)
        {
            if (PassedPrefix(h) < m_catalog.HardLevel(h).Count)
                return false;
        }
        return true;
    }

    public EGameLevelState HardLevelState(int iHardLevel)
    {
        if (!IsHardLevelOpen(iHardLevel))
            return EGameLevelState.Locked;
        return PassedPrefix(iHardLevel) == m_catalog.HardLevel(iHardLevel).Count ? EGameLevelState.Passed : EGameLevelState.Proceeding;
    }

    /// <summary>A level that exists, has questions, and is passed or current.</summary>
    public bool CanPlay(int iLevelId)
    {
        LevelInfo? level = m_catalog.Level(iLevelId);
        if (level is null || m_catalog.Lesson(level.QsLessonId).Count == 0 || !IsHardLevelOpen(level.HardLevel))
            return false;
        return m_dic_Passed.ContainsKey(iLevelId) || m_catalog.IndexInHardLevel(level) <= PassedPrefix(level.HardLevel);
    }

    /// <summary>
    /// <c>SVCL_GameMenu</c>: ints [game number, 0, 6], one row per hard level: "hard level TAB
    /// state", and our two columns after them, the levels passed as the level list shows them
    /// and the hard level's number of levels.
    /// </summary>
    public WireMsg Menu()
    {
        var rows = new string[GameCatalog.MAX_HARD_LEVELS];
        for (int h = 1; h <= GameCatalog.MAX_HARD_LEVELS; h++)
            rows[h - 1] = string.Join('\t', I(h), I((int)HardLevelState(h)), I(ShownPassed(h)), I(m_catalog.HardLevel(h).Count)) + "\n";
        return WireMsg.Of(PKACT.SVCL_GameMenu, [(int)EGameNo.Tovrik, 0, rows.Length], rows);
    }

    // The passed levels a hard level's list shows: its passed first levels, none while it is locked.
    private int ShownPassed(int iHardLevel) => IsHardLevelOpen(iHardLevel) ? PassedPrefix(iHardLevel) : 0;

    private static string I(int i) => i.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The <c>SVCL_GameList</c> pages of a hard level: ints [levels, page, rows on the page], the
    /// page's level rows, then the rows of its passed levels from the page's first level on. A hard
    /// level without levels is one empty page.
    /// </summary>
    public WireMsg[] List(int iHardLevel)
    {
        IReadOnlyList<LevelInfo> list = m_catalog.HardLevel(iHardLevel);
        int iPassed = ShownPassed(iHardLevel);
        int iPages = Math.Max(1, (list.Count + PKDEF.COUNT_LevelPerPage - 1) / PKDEF.COUNT_LevelPerPage);
        var pages = new WireMsg[iPages];
        for (int p = 0; p < iPages; p++)
        {
            int iFirst = p * PKDEF.COUNT_LevelPerPage;
            int iEnd = Math.Min(list.Count, iFirst + PKDEF.COUNT_LevelPerPage);
            var strs = new List<string>();
            for (int i = iFirst; i < iEnd; i++)
                strs.Add(list[i].Row);
            for (int i = iFirst; i < Math.Min(iEnd, iPassed); i++)
                strs.Add(m_dic_Passed[list[i].LevelId].ToRow());
            pages[p] = WireMsg.Of(PKACT.SVCL_GameList, [list.Count, p, iEnd - iFirst], strs.ToArray());
        }
        return pages;
    }
}
