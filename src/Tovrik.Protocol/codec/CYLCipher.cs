namespace Yorlan3;

/// <summary>
/// Base of the system's block ciphers: key state, block size and the ECB/CBC modes over byte
/// arrays. The modes work in place; a buffer too short for the padded length is replaced by a
/// zero-extended copy, which is why it is passed by reference.
/// </summary>
public class CYLCipher
{
    public const int YLCIPHER_MinKeySize = 8;
    public const int YLCIPHER_MaxKeySize = 128;

    public const int YLCIPHER_ErrNotKeyed = -1100;
    public const int YLCIPHER_ErrEmptyBuffer = -1101;
    public const int YLCIPHER_ErrNotBlockMultiple = -1102;
    public const int YLCIPHER_ErrIVecSize = -1103;
    public const int YLCIPHER_ErrOutOfRange = -103;

    protected bool m_bSetKey;
    protected readonly int m_iBlockSize;

    protected CYLCipher()
    {
        m_iBlockSize = 8;
    }

    public int BlockSize => m_iBlockSize;

    public virtual int SetKey(byte[] baKey) => 0;

    public virtual void Encipher(ref byte[] baBuf, int iOffset)
    {
    }

    public virtual void Decipher(ref byte[] baBuf, int iOffset)
    {
    }

    public int ECB_Encipher(ref byte[] baBuf, int iOffset, int iLength)
    {
        ArgumentNullException.ThrowIfNull(baBuf);
        int iError = CheckBlockArgs(baBuf, m_iBlockSize, iOffset, ref iLength);
        if (iError != 0)
            return iError;

        int iPadded = RoundUpToBlock(iLength);
        EnsureLength(ref baBuf, iOffset + iPadded);
        // Block by block: ECB only whitens the serial-number counter, one block per call.
        for (int i = iOffset, iEnd = iOffset + iPadded; i < iEnd; i += m_iBlockSize)
            Encipher(ref baBuf, i);
        return iPadded;
    }

    /// <summary>
    /// Enciphers by CBC. <paramref name="baIVec"/> is read, never advanced: every call starts a
    /// new chain from the same vector. Bytes between the end of the data and the padded end are
    /// enciphered as found.
    /// </summary>
    public int CBC_Encipher(ref byte[] baBuf, ref byte[] baIVec, int iOffset, int iLength)
    {
        ArgumentNullException.ThrowIfNull(baBuf);
        ArgumentNullException.ThrowIfNull(baIVec);
        int iError = CheckBlockArgs(baBuf, baIVec.Length, iOffset, ref iLength);
        if (iError != 0)
            return iError;

        int iPadded = RoundUpToBlock(iLength);
        EnsureLength(ref baBuf, iOffset + iPadded);
        CbcEncipherBlocks(baBuf, iOffset, iPadded, baIVec);
        return iPadded;
    }

    /// <summary>
    /// Deciphers by CBC without padding. Returns the deciphered length. A message may be
    /// deciphered in parts, passing the last cipher block of one part as the next part's vector.
    /// </summary>
    public int CBC_Decipher(ref byte[] baBuf, ref byte[] baIVec, int iOffset, int iLength)
    {
        ArgumentNullException.ThrowIfNull(baBuf);
        ArgumentNullException.ThrowIfNull(baIVec);
        int iError = CheckBlockArgs(baBuf, baIVec.Length, iOffset, ref iLength);
        if (iError != 0)
            return iError;
        if (iLength % m_iBlockSize != 0)
            return YLCIPHER_ErrNotBlockMultiple;

        CbcDecipherBlocks(baBuf, iOffset, iLength, baIVec);
        return iLength;
    }

    // Bulk CBC hooks over whole blocks; lengths are multiples of the block size and in range.
    // The defaults go block by block through the virtual single-block operations; a cipher
    // overrides them to keep the chain in registers.

    protected virtual void CbcEncipherBlocks(byte[] baBuf, int iOffset, int iLength, ReadOnlySpan<byte> baIVec)
    {
        ReadOnlySpan<byte> chain = baIVec;
        for (int i = iOffset, iEnd = iOffset + iLength; i < iEnd; i += m_iBlockSize)
        {
            Span<byte> block = baBuf.AsSpan(i, m_iBlockSize);
            for (int j = 0; j < block.Length; j++)
                block[j] ^= chain[j];
            Encipher(ref baBuf, i);
            chain = block;
        }
    }

    protected virtual void CbcDecipherBlocks(byte[] baBuf, int iOffset, int iLength, ReadOnlySpan<byte> baIVec)
    {
        Span<byte> chain = stackalloc byte[m_iBlockSize];
        Span<byte> kept = stackalloc byte[m_iBlockSize];
        baIVec.CopyTo(chain);
        for (int i = iOffset, iEnd = iOffset + iLength; i < iEnd; i += m_iBlockSize)
        {
            Span<byte> block = baBuf.AsSpan(i, m_iBlockSize);
            block.CopyTo(kept);
            Decipher(ref baBuf, i);
            for (int j = 0; j < block.Length; j++)
                block[j] ^= chain[j];
            kept.CopyTo(chain);
        }
    }

    // The checks run in a fixed order so callers see the same code for the same mistake.
    // iVecLength is the block size for ECB, which has no vector. On success iLength is the
    // effective data length (a non-positive request means "to the end of the buffer").
    private int CheckBlockArgs(byte[] baBuf, int iVecLength, int iOffset, ref int iLength)
    {
        if (!m_bSetKey)
            return YLCIPHER_ErrNotKeyed;
        if (baBuf.Length == 0)
            return YLCIPHER_ErrEmptyBuffer;
        if (iVecLength != m_iBlockSize)
            return YLCIPHER_ErrIVecSize;
        if (iOffset < 0 || iOffset > baBuf.Length)
            return YLCIPHER_ErrOutOfRange;
        if (iLength <= 0)
            iLength = baBuf.Length - iOffset;
        else if (iLength > baBuf.Length - iOffset)
            return YLCIPHER_ErrOutOfRange;
        return 0;
    }

    private int RoundUpToBlock(int iLength) => (iLength + m_iBlockSize - 1) / m_iBlockSize * m_iBlockSize;

    private static void EnsureLength(ref byte[] baBuf, int iLength)
    {
        if (baBuf.Length < iLength)
        {
            byte[] baLonger = new byte[iLength];
            baBuf.CopyTo(baLonger, 0);
            baBuf = baLonger;
        }
    }
}
