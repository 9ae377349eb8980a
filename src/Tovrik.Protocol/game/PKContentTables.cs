using System.Globalization;
using System.Text;

namespace NUV_GamePK;

/// <summary>
/// The game's level and question tables as the content builder writes them and the game server
/// seeds its database from: <c>levels.tsv</c> and <c>questions.tsv</c> in a <c>tables/</c> folder
/// beside the update site's <c>$web/</c>.
/// </summary>
/// <remarks>
/// One row per line in the text-row format the server sends (columns split by TAB, LF ends the
/// row, no header), so a row goes to a client unchanged. Lines that start with '#' are comments.
/// A level row has the <see cref="PKDB_GLWordSelect"/> columns and then <see cref="LevelNameZh"/>;
/// a question row has the <see cref="PKDB_QASelection"/> columns and then <see cref="AnswerZh"/>.
/// Question columns: GroupID1 the lesson, GroupID2 the question kind (<see cref="KindPicture"/>,
/// <see cref="KindSound"/>, <see cref="KindText"/>), GroupID3 the hard level; Answer the English
/// word; Img and Sound the file names under the site's picture and sound links, empty when unused.
/// </remarks>
public sealed class PKContentTables
{
    public const string FOLDER = "tables";
    public const string LEVELS_FILE = "levels.tsv";
    public const string QUESTIONS_FILE = "questions.tsv";

    /// <summary>Column of a level row after the shared ones: the level's name in Chinese.</summary>
    public const int LevelNameZh = PKDB_GLWordSelect.TableEnd;

    /// <summary>Column of a question row after the shared ones: the answer word in Chinese.</summary>
    public const int AnswerZh = PKDB_QASelection.TableEnd;

    public const int LevelColumns = LevelNameZh + 1;
    public const int QuestionColumns = AnswerZh + 1;

    public const int KindPicture = 1;
    public const int KindSound = 2;
    public const int KindText = 3;

    private static readonly int[] s_ary_iLevelInts =
    [
        PKDB_GLWordSelect.LevelID, PKDB_GLWordSelect.ScoreBase, PKDB_GLWordSelect.ScorePerSec,
        PKDB_GLWordSelect.ScoreMax, PKDB_GLWordSelect.Countdown, PKDB_GLWordSelect.Reward,
        PKDB_GLWordSelect.QsCount, PKDB_GLWordSelect.QsLessonID, PKDB_GLWordSelect.AnsLessonID,
        PKDB_GLWordSelect.QAGroupID, PKDB_GLWordSelect.NextLevelID,
    ];

    private static readonly int[] s_ary_iQuestionInts =
    [
        PKDB_QASelection.QuestionID, PKDB_QASelection.GroupID1, PKDB_QASelection.GroupID2, PKDB_QASelection.GroupID3,
    ];

    public PKContentTables(IReadOnlyList<string[]> levels, IReadOnlyList<string[]> questions)
    {
        Levels = levels;
        Questions = questions;
    }

    /// <summary>Level rows in file order, each <see cref="LevelColumns"/> wide.</summary>
    public IReadOnlyList<string[]> Levels { get; }

    /// <summary>Question rows in file order, each <see cref="QuestionColumns"/> wide.</summary>
    public IReadOnlyList<string[]> Questions { get; }

    /// <summary>Reads both tables from a <c>tables/</c> folder.</summary>
    /// <exception cref="InvalidDataException">A row is malformed; the text names the file and line.</exception>
    public static PKContentTables Load(string strFolder)
    {
        string strLevels = Path.Combine(strFolder, LEVELS_FILE);
        string strQuestions = Path.Combine(strFolder, QUESTIONS_FILE);
        return new PKContentTables(
            ReadRows(strLevels, File.ReadAllText(strLevels, Encoding.UTF8), LevelColumns, s_ary_iLevelInts),
            ReadRows(strQuestions, File.ReadAllText(strQuestions, Encoding.UTF8), QuestionColumns, s_ary_iQuestionInts));
    }

    /// <summary>Parses one table's text; <paramref name="strSource"/> names it in errors.</summary>
    /// <exception cref="InvalidDataException">A row is malformed.</exception>
    public static List<string[]> ParseLevels(string strSource, string strText) =>
        ReadRows(strSource, strText, LevelColumns, s_ary_iLevelInts);

    /// <inheritdoc cref="ParseLevels"/>
    public static List<string[]> ParseQuestions(string strSource, string strText) =>
        ReadRows(strSource, strText, QuestionColumns, s_ary_iQuestionInts);

    /// <summary>Writes both tables into <paramref name="strFolder"/>, each through a temp file renamed over it.</summary>
    public void Save(string strFolder)
    {
        Directory.CreateDirectory(strFolder);
        WriteAtomically(Path.Combine(strFolder, LEVELS_FILE), Format("levels", Levels, LevelColumns));
        WriteAtomically(Path.Combine(strFolder, QUESTIONS_FILE), Format("questions", Questions, QuestionColumns));
    }

    /// <summary>The text of one table; a cell holding TAB, CR or LF is refused.</summary>
    /// <exception cref="ArgumentException">A row has the wrong width or a cell holds a separator.</exception>
    public static string Format(string strTable, IReadOnlyList<string[]> rows, int iColumns)
    {
        var sb = new StringBuilder();
        sb.Append("# ").Append(strTable).Append(": one row per line, columns split by TAB\n");
        foreach (string[] row in rows)
        {
            if (row.Length != iColumns)
                throw new ArgumentException($"PKContentTables::Format == a {strTable} row has {row.Length} columns, not {iColumns}");
            for (int i = 0; i < row.Length; i++)
            {
                if (row[i].AsSpan().IndexOfAny('\t', '\n', '\r') >= 0)
                    throw new ArgumentException($"PKContentTables::Format == a {strTable} cell holds a TAB or line break: \"{row[i]}\"");
                sb.Append(row[i]).Append('\t');
            }
            sb.Length--;
            sb.Append('\n');
        }
        return sb.ToString();
    }

    private static List<string[]> ReadRows(string strSource, string strText, int iColumns, int[] ary_iIntColumns)
    {
        var rows = new List<string[]>();
        int iLine = 0;
        foreach (string strRaw in strText.Split('\n'))
        {
            iLine++;
            string strLine = strRaw.EndsWith('\r') ? strRaw[..^1] : strRaw;
            if (strLine.Length == 0 || strLine[0] == '#')
                continue;
            string[] cells = strLine.Split('\t');
            if (cells.Length != iColumns)
                throw new InvalidDataException($"{strSource}:{iLine}: {cells.Length} columns, expected {iColumns}");
            foreach (int c in ary_iIntColumns)
            {
                if (!int.TryParse(cells[c], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
                    throw new InvalidDataException($"{strSource}:{iLine}: column {c} is not an integer: \"{cells[c]}\"");
            }
            rows.Add(cells);
        }
        return rows;
    }

    private static void WriteAtomically(string strPath, string strText)
    {
        string strTemp = strPath + ".tmp";
        using (var fs = new FileStream(strTemp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            byte[] ba = new UTF8Encoding(false).GetBytes(strText);
            fs.Write(ba);
            fs.Flush(flushToDisk: true);
        }
        File.Move(strTemp, strPath, overwrite: true);
    }
}
