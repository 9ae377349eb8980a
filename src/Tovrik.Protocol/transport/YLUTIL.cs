using System.Text;

namespace YLS_WebSocket;

/// <summary>Hexadecimal text of the wire and cipher keys from key strings.</summary>
public static class YLUTIL
{
    private const int KeyMinSize = 8;
    private const int KeyMaxSize = 128;

    /// <summary>Lowercase hex of ba[iOffset .. iOffset + iLen); a non-positive or too large length means "to the end".</summary>
    public static string ToHexString(byte[] ba, int iOffset, int iLen)
    {
        int iStart = iOffset > 0 ? iOffset : 0;
        int iAvailable = ba.Length - iStart;
        if (iLen <= 0 || iLen > iAvailable)
            iLen = iAvailable;
        if (iLen <= 0)
            return "";
        return Convert.ToHexStringLower(ba, iStart, iLen);
    }

    /// <summary>Bytes of a hex text of either case; odd length or a non-hex character throws <see cref="FormatException"/>.</summary>
    public static byte[] FromHexString(string hex) => Convert.FromHexString(hex);

    /// <summary>The UTF-8 bytes of the text, cut to 128 or padded with zeros to 8, so any text keys the cipher.</summary>
    public static byte[] GetKeyFromString(string strKey)
    {
        byte[] ba = Encoding.UTF8.GetBytes(strKey);
        if (ba.Length > KeyMaxSize)
            return ba[..KeyMaxSize];
        if (ba.Length < KeyMinSize)
        {
            var padded = new byte[KeyMinSize];
            ba.CopyTo(padded, 0);
            return padded;
        }
        return ba;
    }
}
