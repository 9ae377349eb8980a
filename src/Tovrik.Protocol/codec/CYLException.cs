namespace Yorlan3;

/// <summary>The library's exception: a negative code, the value that caused it, and a text.</summary>
public class CYLException : Exception
{
    public readonly int m_iCode;
    public readonly int m_iParam;

    public CYLException(int iCode, int iParam, string strMsg)
        : base(strMsg)
    {
        m_iCode = iCode;
        m_iParam = iParam;
    }

    public override string ToString() => "Code=" + m_iCode + " Param=" + m_iParam + " " + Message;
}
