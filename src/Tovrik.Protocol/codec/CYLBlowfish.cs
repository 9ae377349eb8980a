using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Yorlan3;

/// <summary>
/// Blowfish with an even number of rounds from 16 to 32. Blocks are two little-endian 32-bit
/// halves (not the usual big-endian), and the initial tables are taken from pi starting at the
/// word that follows the r + 2 P-array words, so 16 rounds is the published cipher.
/// </summary>
public sealed unsafe partial class CYLBlowfish : CYLCipher
{
    public const int YLBF_MinRound = 16;
    public const int YLBF_MaxRound = 32;

    private const int SBoxCount = 4;
    private const int SBoxSize = 256;

    private int m_iRound;
    private readonly uint[] m_ary_uiP = new uint[YLBF_MaxRound + 2];
    private readonly uint[,] m_ary_uiS = new uint[SBoxCount, SBoxSize];
    // The halves of the last block transformed; the loops themselves keep them in registers.
    private uint m_uiL;
    private uint m_uiR;

    public CYLBlowfish()
    {
        m_iRound = YLBF_MinRound;
    }

    internal static ReadOnlySpan<uint> PiWords => s_ary_uiPi;

    public int SetRound(int iRound)
    {
        if (iRound == m_iRound)
            return 0;
        if (iRound < YLBF_MinRound || iRound > YLBF_MaxRound || (iRound & 1) != 0)
            throw new ArgumentOutOfRangeException(null, "CYLBlowfish::SetRound == out of range, iRound=" + iRound);
        m_iRound = iRound;
        m_bSetKey = false;
        return 0;
    }

    public override int SetKey(byte[] baKey)
    {
        ArgumentNullException.ThrowIfNull(baKey);
        if (baKey.Length < YLCIPHER_MinKeySize || baKey.Length > YLCIPHER_MaxKeySize)
            throw new ArgumentOutOfRangeException(null, "CYLBlowfish::SetKey == Out of range, baKey.Length=" + baKey.Length);

        int iRound = m_iRound;
        int iPCount = iRound + 2;
        fixed (uint* p = m_ary_uiP)
        fixed (uint* s = m_ary_uiS)
        {
            s_ary_uiPi.AsSpan(0, iPCount).CopyTo(new Span<uint>(p, iPCount));
            s_ary_uiPi.AsSpan(iPCount, SBoxCount * SBoxSize).CopyTo(new Span<uint>(s, SBoxCount * SBoxSize));

            // Key bytes cycle across the P entries as big-endian words.
            int j = 0;
            for (int k = 0; k < iPCount; k++)
            {
                uint uiWord = 0;
                for (int n = 0; n < 4; n++)
                {
                    uiWord = (uiWord << 8) | baKey[j];
                    if (++j == baKey.Length)
                        j = 0;
                }
                p[k] ^= uiWord;
            }

            // One chain of (L, R) replaces the P-array and then every S-box entry.
            uint l = 0, r = 0;
            for (int k = 0; k < iPCount; k += 2)
            {
                EncipherHalves(p, s, iRound, ref l, ref r);
                p[k] = l;
                p[k + 1] = r;
            }
            for (int k = 0; k < SBoxCount * SBoxSize; k += 2)
            {
                EncipherHalves(p, s, iRound, ref l, ref r);
                s[k] = l;
                s[k + 1] = r;
            }
            m_uiL = l;
            m_uiR = r;
        }
        m_bSetKey = true;
        return 0;
    }

    public override void Encipher(ref byte[] baBuf, int iOffset) => TransformBlock(baBuf, iOffset, bDecipher: false);

    public override void Decipher(ref byte[] baBuf, int iOffset) => TransformBlock(baBuf, iOffset, bDecipher: true);

    private void TransformBlock(byte[] baBuf, int iOffset, bool bDecipher)
    {
        ArgumentNullException.ThrowIfNull(baBuf);
        Span<byte> block = baBuf.AsSpan(iOffset, 8);
        uint l = BinaryPrimitives.ReadUInt32LittleEndian(block);
        uint r = BinaryPrimitives.ReadUInt32LittleEndian(block[4..]);
        fixed (uint* p = m_ary_uiP)
        fixed (uint* s = m_ary_uiS)
        {
            if (bDecipher)
                DecipherHalves(p, s, m_iRound, ref l, ref r);
            else
                EncipherHalves(p, s, m_iRound, ref l, ref r);
        }
        BinaryPrimitives.WriteUInt32LittleEndian(block, l);
        BinaryPrimitives.WriteUInt32LittleEndian(block[4..], r);
        m_uiL = l;
        m_uiR = r;
    }

    protected override void CbcEncipherBlocks(byte[] baBuf, int iOffset, int iLength, ReadOnlySpan<byte> baIVec)
    {
        if (iLength == 0)
            return;
        uint l = BinaryPrimitives.ReadUInt32LittleEndian(baIVec);
        uint r = BinaryPrimitives.ReadUInt32LittleEndian(baIVec[4..]);
        int iRound = m_iRound;
        fixed (uint* p = m_ary_uiP)
        fixed (uint* s = m_ary_uiS)
        fixed (byte* pBuf = &baBuf[iOffset])
        {
            for (byte* b = pBuf, end = pBuf + iLength; b < end; b += 8)
            {
                l ^= Load(b);
                r ^= Load(b + 4);
                EncipherHalves(p, s, iRound, ref l, ref r);
                Store(b, l);
                Store(b + 4, r);
            }
        }
        m_uiL = l;
        m_uiR = r;
    }

    protected override void CbcDecipherBlocks(byte[] baBuf, int iOffset, int iLength, ReadOnlySpan<byte> baIVec)
    {
        if (iLength == 0)
            return;
        uint vl = BinaryPrimitives.ReadUInt32LittleEndian(baIVec);
        uint vr = BinaryPrimitives.ReadUInt32LittleEndian(baIVec[4..]);
        uint l = 0, r = 0;
        int iRound = m_iRound;
        fixed (uint* p = m_ary_uiP)
        fixed (uint* s = m_ary_uiS)
        fixed (byte* pBuf = &baBuf[iOffset])
        {
            byte* b = pBuf, end = pBuf + iLength;
            for (; end - b >= 16; b += 16)
            {
                uint cl0 = Load(b), cr0 = Load(b + 4), cl1 = Load(b + 8), cr1 = Load(b + 12);
                uint l1 = cl1, r1 = cr1;
                l = cl0;
                r = cr0;
                DecipherHalves2(p, s, iRound, ref l, ref r, ref l1, ref r1);
                Store(b, l ^ vl);
                Store(b + 4, r ^ vr);
                Store(b + 8, l1 ^ cl0);
                Store(b + 12, r1 ^ cr0);
                l = l1;
                r = r1;
                vl = cl1;
                vr = cr1;
            }
            if (b < end)
            {
                l = Load(b);
                r = Load(b + 4);
                DecipherHalves(p, s, iRound, ref l, ref r);
                Store(b, l ^ vl);
                Store(b + 4, r ^ vr);
            }
        }
        m_uiL = l;
        m_uiR = r;
    }

    // The box offsets stay on the pointer so they fold into the load's address. BEXTR takes the
    // middle bytes in one instruction instead of a shift and a zero-extension.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint F(uint* s, uint x)
    {
        uint b, c;
        if (Bmi1.IsSupported)
        {
            b = Bmi1.BitFieldExtract(x, 16, 8);
            c = Bmi1.BitFieldExtract(x, 8, 8);
        }
        else
        {
            b = (byte)(x >> 16);
            c = (byte)(x >> 8);
        }
        return ((s[x >> 24] + (s + SBoxSize)[b]) ^ (s + 2 * SBoxSize)[c]) + (s + 3 * SBoxSize)[(byte)x];
    }

    // Two rounds per step so the halves never swap, and each P word is XORed into a half before
    // F is ready rather than after, which keeps it off the round's critical path. The trailing
    // swap and the last P words fold into the output.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void EncipherHalves(uint* p, uint* s, int iRound, ref uint l, ref uint r)
    {
        uint xl = l ^ p[0], xr = r;
        uint* pEnd = p + iRound;
        for (; p < pEnd; p += 2)
        {
            xr = (xr ^ p[1]) ^ F(s, xl);
            xl = (xl ^ p[2]) ^ F(s, xr);
        }
        l = xr ^ pEnd[1];
        r = xl;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void DecipherHalves(uint* p, uint* s, int iRound, ref uint l, ref uint r)
    {
        uint* q = p + iRound + 1;
        uint xl = l ^ q[0], xr = r;
        for (; q > p + 1; q -= 2)
        {
            xr = (xr ^ q[-1]) ^ F(s, xl);
            xl = (xl ^ q[-2]) ^ F(s, xr);
        }
        l = xr ^ p[0];
        r = xl;
    }

    // Two independent blocks in step: CBC deciphering has no chain between block transforms,
    // so the second block's lookups fill the first one's latency.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void DecipherHalves2(uint* p, uint* s, int iRound, ref uint l0, ref uint r0, ref uint l1, ref uint r1)
    {
        uint* q = p + iRound + 1;
        uint xl0 = l0 ^ q[0], xr0 = r0, xl1 = l1 ^ q[0], xr1 = r1;
        for (; q > p + 1; q -= 2)
        {
            uint k1 = q[-1], k2 = q[-2];
            xr0 = (xr0 ^ k1) ^ F(s, xl0);
            xr1 = (xr1 ^ k1) ^ F(s, xl1);
            xl0 = (xl0 ^ k2) ^ F(s, xr0);
            xl1 = (xl1 ^ k2) ^ F(s, xr1);
        }
        l0 = xr0 ^ p[0];
        r0 = xl0;
        l1 = xr1 ^ p[0];
        r1 = xl1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Load(byte* b)
    {
        uint v = Unsafe.ReadUnaligned<uint>(b);
        return BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Store(byte* b, uint v) =>
        Unsafe.WriteUnaligned(b, BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v));
}
