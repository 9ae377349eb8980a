using System.Globalization;
using NUV_GamePK;

namespace Tovrik.Server.Game;

/// <summary>One level of the word-select game, parsed from its table row; <see cref="Row"/> is the text row clients get.</summary>
public sealed class LevelInfo
{
    public LevelInfo(string[] cells)
    {
        LevelId = Int(cells[PKDB_GLWordSelect.LevelID]);
        Name = cells[PKDB_GLWordSelect.Name];
        ScoreBase = Int(cells[PKDB_GLWordSelect.ScoreBase]);
        ScorePerSec = Int(cells[PKDB_GLWordSelect.ScorePerSec]);
        ScoreMax = Int(cells[PKDB_GLWordSelect.ScoreMax]);
        Countdown = Math.Clamp(Int(cells[PKDB_GLWordSelect.Countdown]), 1, 600);
        Reward = Int(cells[PKDB_GLWordSelect.Reward]);
        QsCount = Int(cells[PKDB_GLWordSelect.QsCount]);
        QsLessonId = Int(cells[PKDB_GLWordSelect.QsLessonID]);
        AnsLessonId = Int(cells[PKDB_GLWordSelect.AnsLessonID]);
        QaGroupId = Int(cells[PKDB_GLWordSelect.QAGroupID]);
        NextLevelId = Int(cells[PKDB_GLWordSelect.NextLevelID]);
        NameZh = cells.Length > PKContentTables.LevelNameZh ? cells[PKContentTables.LevelNameZh] : "";
        Row = string.Join('\t', cells.Take(PKDB_GLWordSelect.TableEnd)) + "\n";
    }

    public int LevelId { get; }
    public int HardLevel => PKDEF.LevelID_GetHardLevel(LevelId);
    public int GameNo => PKDEF.LevelID_GetGameNo(LevelId);
    public string Name { get; }
    public int ScoreBase { get; }
    public int ScorePerSec { get; }
    public int ScoreMax { get; }
    public int Countdown { get; }
    public int Reward { get; }
    public int QsCount { get; }
    public int QsLessonId { get; }
    public int AnsLessonId { get; }

    /// <summary>The question kind the level draws (1 picture, 2 sound, 3 text), or 0 for any.</summary>
    public int QaGroupId { get; }

    public int NextLevelId { get; }
    public string NameZh { get; }

    /// <summary>The level's <c>PKDB_GLWordSelect</c> row as sent in a level list.</summary>
    public string Row { get; }

    private static int Int(string s) => int.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
}
