using System.Globalization;

namespace Tovrik.Content;

/// <summary>
/// The names of the levels in every language, written into the language file as game names keyed
/// by the level identifier (a hard level by its identifier with level number 0). The server's
/// level rows carry the English name only; the client shows the current language's name from here.
/// </summary>
public static class LevelNames
{
    /// <summary>The identifier a hard level's name goes under: its levels' identifier with level number 0.</summary>
    public static int HardLevelId(int hardLevel) => LevelPlanner.LevelId(hardLevel, 0);

    /// <summary>The label the hard-level menu shows in every language.</summary>
    public static string HardLevelLabel(int hardLevel) => "Level " + hardLevel.ToString(CultureInfo.InvariantCulture);

    public static string HardLevelNameZh(int hardLevel) => "第" + hardLevel.ToString(CultureInfo.InvariantCulture) + "级";

    /// <summary>One game name per hard level and per level, its texts in the order of <paramref name="languages"/>.</summary>
    public static IEnumerable<TextEntry> Entries(IEnumerable<HardLevel> hardLevels, IEnumerable<GameLevel> levels, IReadOnlyList<TextLanguage> languages)
    {
        foreach (var hard in hardLevels)
            yield return Entry(HardLevelId(hard.Id), HardLevelLabel(hard.Id), HardLevelNameZh(hard.Id), languages);
        foreach (var level in levels)
            yield return Entry(level.LevelId, level.NameEn, level.NameZh, languages);
    }

    // Chinese for a Chinese language key, English for any other.
    private static TextEntry Entry(int id, string en, string zh, IReadOnlyList<TextLanguage> languages) =>
        new(TextKind.GameName, "-", id.ToString(CultureInfo.InvariantCulture),
            [.. languages.Select(l => l.Key.StartsWith("zh", StringComparison.OrdinalIgnoreCase) ? zh : en)], 0);
}
