namespace Yorlan3;

/// <summary>The one-byte checksums of the message format.</summary>
public static class CYLHash
{
    /// <summary>
    /// h = h * 7 + b over Data[iOffset .. iOffset + iLength), modulo <paramref name="uiMod"/>.
    /// A non-positive length reaches to the end of <paramref name="Data"/>; the range is clipped to it.
    /// </summary>
    public static uint GetHash(byte[] Data, uint uiMod, int iOffset, int iLength)
    {
        if (uiMod < 2)
            return 0;
        int start = iOffset > 0 ? iOffset : 0;
        long end = iLength <= 0 ? Data.Length : (long)start + iLength;
        if (end > Data.Length)
            end = Data.Length;
        if (start >= end)
            return 0;
        return Hash(new ReadOnlySpan<byte>(Data, start, (int)(end - start))) % uiMod;
    }

    internal static uint Hash(ReadOnlySpan<byte> data)
    {
        uint h = 0;
        int i = 0;
        // Four bytes per step (h * 7^4 + b0 * 7^3 + b1 * 7^2 + b2 * 7 + b3): one multiply on the
        // dependency chain per four bytes instead of per byte.
        for (; data.Length - i >= 4; i += 4)
        {
            ReadOnlySpan<byte> q = data.Slice(i, 4);
            h = unchecked(h * 2401 + q[0] * 343u + q[1] * 49u + q[2] * 7u + q[3]);
        }
        for (; i < data.Length; i++)
            h = unchecked(h * 7 + data[i]);
        return h;
    }
}
