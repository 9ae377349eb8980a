using System.Globalization;

namespace Yorlan3;

/// <summary>
/// One delimited text record: columns split by a column character, closed by an end character,
/// optionally led by two header columns (a free column and the data column count).
/// </summary>
public sealed class CYLTextMessage
{
    private int m_iHeadLen;
    private int m_iMsgLen;
    private int m_iErrCount;
    private string m_strBad = "";
    private string m_strBadMsg = "";
    private bool m_bHasHeader;
    private int m_iHeadColCount;
    private readonly int m_iMaxMsgLength;
    private string[] m_ary_strData = [];
    private char m_cColChar;
    private char m_cEndChar;

    public CYLTextMessage(int iMaxMsgLength)
    {
        m_iMaxMsgLength = iMaxMsgLength;
        m_iErrCount = 0;
        m_cColChar = '\t';
        m_cEndChar = '\n';
        New();
    }

    /// <summary>Characters of the header columns with their separators; 0 without header.</summary>
    public int HeadLen => m_iHeadLen;

    /// <summary>Characters of the data columns, each counted with one separator.</summary>
    public int MsgLen => m_iMsgLen;

    public int ErrCount => m_iErrCount;
    public string BadText => m_strBad;
    public string BadMsg => m_strBadMsg;
    public bool HasHeader => m_bHasHeader;
    public int MaxMsgLength => m_iMaxMsgLength;

    public void New()
    {
        m_bHasHeader = false;
        m_strBad = "";
        m_strBadMsg = "";
        m_ary_strData = [];
        m_iHeadColCount = 0;
        m_iHeadLen = 0;
        m_iMsgLen = 0;
    }

    public void SetColChar(char cColChar) => m_cColChar = cColChar;

    public void SetEndChar(char cEndChar) => m_cEndChar = cEndChar;

    /// <summary>Splits <paramref name="strIn"/> into columns; its length on success, -515 or -517 on failure.</summary>
    /// <exception cref="FormatException">With a header, a count column that is not a 32-bit decimal number.</exception>
    public int Decode(string strIn, bool bHasHeader)
    {
        ArgumentNullException.ThrowIfNull(strIn);
        if (strIn.Length == 0)
            throw new ArgumentException("CYLTextMessage::Decode == strIn is empty");

        m_bHasHeader = bHasHeader;
        m_iHeadColCount = 0;
        m_iHeadLen = 0;
        m_iMsgLen = 1;

        char cLast = strIn[^1];
        if (cLast != m_cEndChar)
            return YLTM2_RET_ERR(-515, strIn, "EndChar Error:  " + cLast + ", " + m_cEndChar);

        m_ary_strData = Split(strIn, strIn.Length - 1, m_cColChar);

        if (bHasHeader)
        {
            int iCount = m_ary_strData.Length;
            if (iCount < 2)
                return YLTM2_RET_ERR(-517, strIn, "ColCount Error TotalCount:  " + iCount);
            m_iHeadLen = m_ary_strData[0].Length + 1 + m_ary_strData[1].Length + 1;
            long lExpected = (long)ParseInt(m_ary_strData[1]) + 2;
            if (iCount != lExpected)
                return YLTM2_RET_ERR(-517, strIn, "ColCount Error TotalCount:  " + iCount + ", " + lExpected);
            m_iHeadColCount = 2;
        }

        int iLen = 0;
        for (int i = m_iHeadColCount; i < m_ary_strData.Length; i++)
            iLen += m_ary_strData[i].Length + 1;
        m_iMsgLen = iLen;
        return strIn.Length;
    }

    public int GetColCount() => m_ary_strData.Length - m_iHeadColCount;

    public string GetAsStr(int idx)
    {
        if ((uint)idx >= (uint)GetColCount())
            throw new ArgumentOutOfRangeException(null, "CYLTextMessage::GetAsStr == idx is out of range");
        return m_ary_strData[idx + m_iHeadColCount];
    }

    /// <exception cref="FormatException">The column is not a 32-bit decimal number.</exception>
    public int GetAsInt(int idx)
    {
        if ((uint)idx >= (uint)GetColCount())
            throw new ArgumentOutOfRangeException(null, "CYLTextMessage::GetAsInt == idx is out of range");
        return ParseInt(m_ary_strData[idx + m_iHeadColCount]);
    }

    public int YLTM2_RET_ERR(int r, string strDecode, string strBadMsg)
    {
        m_iMsgLen = 1;
        m_iHeadLen = 0;
        m_strBad = strDecode;
        m_strBadMsg = strBadMsg;
        m_bHasHeader = false;
        m_iHeadColCount = 0;
        m_iErrCount++;
        m_ary_strData = [];
        return r;
    }

    // Splits strIn[0 .. iLen) at every cColChar; an empty range is one empty column.
    private static string[] Split(string strIn, int iLen, char cColChar)
    {
        ReadOnlySpan<char> rest = strIn.AsSpan(0, iLen);
        var cols = new string[rest.Count(cColChar) + 1];
        int iStart = 0;
        for (int i = 0; i < cols.Length - 1; i++)
        {
            int iSep = iStart + rest[iStart..].IndexOf(cColChar);
            cols[i] = strIn.Substring(iStart, iSep - iStart);
            iStart = iSep + 1;
        }
        cols[^1] = strIn.Substring(iStart, iLen - iStart);
        return cols;
    }

    // Decimal with an optional sign only: no spaces, no group separators, whatever the culture.
    // A number outside 32 bits is text that is not an int32 as well: FormatException, never OverflowException.
    private static int ParseInt(string s) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i) ? i
            : throw new FormatException("CYLTextMessage::GetAsInt == \"" + (s.Length <= 40 ? s : s[..40] + "...") + "\" is not a 32-bit decimal number");
}
