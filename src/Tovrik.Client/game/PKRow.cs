using System.Globalization;
using Yorlan3;

namespace NUV_GamePK;

/// <summary>
/// One text row of a game message (columns split by TAB, ended by a line feed, no header), read
/// with the client's row limit. A column the row lacks reads as "" and a column that is not a
/// number as 0, so a short row from the server leaves fields empty instead of ending the handler.
/// </summary>
public readonly struct PKRow
{
    /// <summary>Longest row the client decodes.</summary>
    public const int MAX_ROW_LENGTH = 6000;

    private readonly string[] m_ary_strCols;

    private PKRow(string[] ary_strCols) => m_ary_strCols = ary_strCols;

    /// <summary>Columns of the row; 0 when it did not decode.</summary>
    public int Count => m_ary_strCols?.Length ?? 0;

    public static PKRow Decode(string? strRow)
    {
        if (string.IsNullOrEmpty(strRow) || strRow.Length > MAX_ROW_LENGTH)
            return new PKRow([]);
        var text = new CYLTextMessage(MAX_ROW_LENGTH);
        if (text.Decode(strRow, false) < 0)
            return new PKRow([]);
        var cols = new string[text.GetColCount()];
        for (int i = 0; i < cols.Length; i++)
            cols[i] = text.GetAsStr(i);
        return new PKRow(cols);
    }

    /// <summary>The text of a row built from columns, as the server writes it.</summary>
    public static string Make(params object[] ary_objCols) =>
        string.Join('\t', ary_objCols.Select(o => Convert.ToString(o, CultureInfo.InvariantCulture))) + "\n";

    public string Str(int i) => (uint)i < (uint)Count ? m_ary_strCols[i] : "";

    public int Int(int i) =>
        int.TryParse(Str(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : 0;
}
