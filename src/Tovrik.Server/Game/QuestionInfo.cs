/*
 * Turns one table row of text cells into a typed, read-only question, picking cells by column
 * constants; a number cell that does not parse makes the constructor throw.
 */
using System.Globalization;
using NUV_GamePK;

namespace Tovrik.Server.Game;

/// <summary>One question of the vocabulary, parsed from its table row.</summary>
public sealed class QuestionInfo
{
    public QuestionInfo(string[] cells)
    {
        QuestionId = Int(cells[PKDB_QASelection.QuestionID]);
        LessonId = Int(cells[PKDB_QASelection.GroupID1]);
        Kind = Int(cells[PKDB_QASelection.GroupID2]);
        HardLevel = Int(cells[PKDB_QASelection.GroupID3]);
        Text = cells[PKDB_QASelection.Text];
        Img = cells[PKDB_QASelection.Img];
        Sound = cells[PKDB_QASelection.Sound];
        Answer = cells[PKDB_QASelection.Answer];
        // A row may end before this column and then gives an empty text, while the columns above
        // must be present.
        AnswerZh = cells.Length > PKContentTables.AnswerZh ? cells[PKContentTables.AnswerZh] : "";
    }

    public int QuestionId { get; }
    public int LessonId { get; }
    public int Kind { get; }
    public int HardLevel { get; }
    public string Text { get; }
    public string Img { get; }
    public string Sound { get; }

    /// <summary>The English word, the right answer.</summary>
    public string Answer { get; }

    public string AnswerZh { get; }

    /// <summary>
    /// Takes a leading sign but no spaces or separators, whatever the server's culture.
    /// </summary>
    private static int Int(string s) => int.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
}
