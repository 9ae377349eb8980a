/*
 * Tests the tab-separated storage of the level and question tables: a round trip through files,
 * the error text for bad rows, and the handling of line ends. Level and Question build valid rows
 * of 13 and 9 cells, which individual tests save or spoil.
 */
using NUV_GamePK;

namespace Tovrik.Protocol.Tests.Game;

public class ContentTablesTests
{
    private static string[] Level(string strId = "101001") =>
        [strId, "Animals 1", "100", "10", "2000", "10", "20", "8", "1", "1", "0", "101002", "动物 1"];

    /// <summary>
    /// The fifth cell is empty, so the round trip also proves that empty cells keep their place.
    /// </summary>
    private static string[] Question() =>
        ["1", "1", "1", "1", "", "cat.png", "cat", "cat", "猫"];

    [Fact]
    public void Tables_saved_and_loaded_again_keep_every_cell_and_the_row_order()
    {
        // A fresh name per run keeps parallel or repeated runs apart.
        string strDir = Path.Combine(Path.GetTempPath(), "tvk-tables-" + Guid.NewGuid().ToString("N"));
        try
        {
            var tables = new PKContentTables([Level("101001"), Level("101002")], [Question()]);
            tables.Save(strDir);
            var back = PKContentTables.Load(strDir);
            Assert.Equal(tables.Levels, back.Levels);
            Assert.Equal(tables.Questions, back.Questions);
            // Nothing may remain under the temporary name once Save has returned.
            Assert.False(File.Exists(Path.Combine(strDir, PKContentTables.LEVELS_FILE + ".tmp")));
        }
        finally
        {
            Directory.Delete(strDir, true);
        }
    }

    [Theory]
    [InlineData("1\t2\n", "lv.tsv:1: 2 columns, expected 13")]
    [InlineData("# comment\n\n101001\tA\tx\t10\t2000\t10\t20\t8\t1\t1\t0\t0\tZ\n", "lv.tsv:3: column 2 is not an integer: \"x\"")]
    public void A_bad_row_names_its_file_and_line(string strText, string strMessage)
    {
        var ex = Assert.Throws<InvalidDataException>(() => PKContentTables.ParseLevels("lv.tsv", strText));
        Assert.Equal(strMessage, ex.Message);
    }

    [Fact]
    public void A_cell_with_a_separator_is_refused_when_written()
    {
        string[] row = Level();
        // Written as is, the newline would end the row early and make one row read back as two.
        row[PKDB_GLWordSelect.Name] = "two\nlines";
        Assert.Throws<ArgumentException>(() => PKContentTables.Format("levels", [row], PKContentTables.LevelColumns));
    }

    [Fact]
    public void A_row_with_CRLF_reads_like_one_with_LF()
    {
        var rows = PKContentTables.ParseQuestions("q.tsv", "1\t1\t1\t1\t\tcat.png\tcat\tcat\t猫\r\n");
        // The last cell is checked because a carriage return left by the split would stick to it.
        Assert.Equal("猫", rows[0][PKContentTables.AnswerZh]);
    }
}
