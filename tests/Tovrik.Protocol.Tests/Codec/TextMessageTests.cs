/*
 * Covers CYLTextMessage, which splits a text record into columns by a separator and requires an
 * end character. With the header flag set, the first two columns form a header whose second column
 * states how many data columns follow, and the getters index only the data. A structural error
 * returns a negative code and clears the columns, whereas a count that is not a 32-bit number
 * throws FormatException. One instance can decode repeatedly, each result replacing the previous
 * one.
 */
using Yorlan3;

namespace Tovrik.Protocol.Tests.Codec;

public class TextMessageTests
{
    /// <summary>
    /// Header and data lengths include their delimiters and add up to the record length: "0\t2\t"
    /// is 4 and "a\tb\n" is 4. An empty column still counts, so a lone end character gives one
    /// empty column.
    /// </summary>
    [Theory]
    [InlineData("0\t2\ta\tb\n", true, new[] { "a", "b" }, 4, 4)]
    [InlineData("x\t0\n", true, new string[0], 4, 0)]
    [InlineData("1\t\t3\n", false, new[] { "1", "", "3" }, 0, 5)]
    [InlineData("\n", false, new[] { "" }, 0, 1)]
    [InlineData("\t\n", false, new[] { "", "" }, 0, 2)]
    [InlineData("ab\tc\t\n", false, new[] { "ab", "c", "" }, 0, 6)]
    public void Decode_splits_columns_and_measures_header_and_data(string record, bool header, string[] columns, int headLen, int msgLen)
    {
        var tm = new CYLTextMessage(6000);

        Assert.Equal(record.Length, tm.Decode(record, header));

        Assert.Equal(columns.Length, tm.GetColCount());
        for (int i = 0; i < columns.Length; i++)
            Assert.Equal(columns[i], tm.GetAsStr(i));
        Assert.Equal(headLen, tm.HeadLen);
        Assert.Equal(msgLen, tm.MsgLen);
        Assert.Equal(0, tm.ErrCount);
    }

    /// <summary>
    /// A count error shows the columns found, then the stated count plus the two header columns:
    /// "0\t3\ta\tb\n" has 4 but needs 3 + 2 = 5. With a single column there is no count to read, so
    /// only the first number appears.
    /// </summary>
    [Theory]
    [InlineData("0\t3\ta\tb\n", true, -517, "ColCount Error TotalCount:  4, 5")]
    [InlineData("0\n", true, -517, "ColCount Error TotalCount:  1")]
    [InlineData("0\t-2\n", true, -517, "ColCount Error TotalCount:  2, 0")]
    [InlineData("a\tb", false, -515, "EndChar Error:  b, \n")]
    [InlineData("0\t0\t", true, -515, "EndChar Error:  \t, \n")]
    public void A_failed_decode_reports_why_and_leaves_no_columns(string record, bool header, int code, string reason)
    {
        var tm = new CYLTextMessage(6000);
        // A successful decode comes first, so columns or lengths left over from it would be
        // noticed after the failure.
        tm.Decode("ok\tyes\n", false);

        Assert.Equal(code, tm.Decode(record, header));

        Assert.Equal(0, tm.GetColCount());
        Assert.Equal(reason, tm.BadMsg);
        Assert.Equal(record, tm.BadText);
        Assert.Equal(1, tm.ErrCount);
        // A failed decode sets MsgLen to 1, not to 0 and not to the 7 left by the earlier record.
        Assert.Equal(1, tm.MsgLen);
        Assert.Equal(0, tm.HeadLen);
        Assert.Throws<ArgumentOutOfRangeException>(() => tm.GetAsStr(0));
    }

    [Theory]
    [InlineData("3", 3)]
    [InlineData("-42", -42)]
    [InlineData("+7", 7)]
    [InlineData("2147483647", int.MaxValue)]
    public void GetAsInt_reads_signed_decimal(string column, int expected)
    {
        var tm = new CYLTextMessage(6000);
        tm.Decode("x\t" + column + "\n", false);
        Assert.Equal(expected, tm.GetAsInt(1));
    }

    /// <summary>
    /// Surrounding space, group separators and hex are refused. 2147483648 is one above
    /// int.MaxValue and must also give FormatException; Assert.Throws would not accept
    /// OverflowException.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" 3")]
    [InlineData("1,000")]
    [InlineData("0x10")]
    [InlineData("2147483648")]
    public void GetAsInt_throws_on_what_is_not_a_32_bit_decimal(string column)
    {
        var tm = new CYLTextMessage(6000);
        tm.Decode("x\t" + column + "\n", false);
        // The documented failure only: callers (DecodeData_Ary's users) catch FormatException.
        Assert.Throws<FormatException>(() => tm.GetAsInt(1));
    }

    /// <summary>
    /// These counts throw, unlike a readable but mismatched count, which returns -517.
    /// </summary>
    [Theory]
    [InlineData("0\t2147483648\ta\n")]
    [InlineData("0\t-2147483649\ta\n")]
    [InlineData("0\t99999999999999999999\ta\n")]
    public void A_count_outside_32_bits_is_a_format_failure(string record)
    {
        Assert.Throws<FormatException>(() => new CYLTextMessage(6000).Decode(record, true));
    }

    [Fact]
    public void Data_columns_are_indexed_after_the_header_and_never_reach_it()
    {
        var tm = new CYLTextMessage(6000);
        tm.Decode("0\t2\t10\t20\n", true);
        Assert.Equal(10, tm.GetAsInt(0));
        Assert.Equal(20, tm.GetAsInt(1));
        // Index -1 would land on the header's count column if the getter only added an offset
        // without checking the range.
        Assert.Throws<ArgumentOutOfRangeException>(() => tm.GetAsStr(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => tm.GetAsInt(2));
    }

    [Fact]
    public void Empty_input_and_a_non_numeric_count_throw()
    {
        var tm = new CYLTextMessage(6000);
        Assert.ThrowsAny<ArgumentException>(() => tm.Decode("", false));
        Assert.Throws<FormatException>(() => tm.Decode("0\tabc\n", true));
    }

    [Fact]
    public void Delimiters_can_be_changed()
    {
        var tm = new CYLTextMessage(6000);
        tm.SetColChar('|');
        tm.SetEndChar(';');
        // With '|' as separator the tab is ordinary text, so the record holds one data column and
        // all 8 characters are consumed.
        Assert.Equal(8, tm.Decode("0|1|a\tb;", true));
        Assert.Equal("a\tb", tm.GetAsStr(0));
        Assert.Equal(-515, tm.Decode("0|1|a\n", true));
    }
}
