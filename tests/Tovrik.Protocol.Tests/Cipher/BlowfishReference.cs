/*
 * Computes Blowfish cipher text step by step, as a model to compare another implementation with.
 * The constructor copies the P array and four S-boxes out of the pi words, mixes in the key, then
 * overwrites every entry by enciphering with the partly updated tables; CbcEncipher only reads the
 * finished tables. The round count must be even, the key not empty and the input whole 8-byte
 * blocks, none of which is checked.
 */
using System.Buffers.Binary;

namespace Tovrik.Protocol.Tests.Cipher;

/// <summary>
/// Plain textbook Blowfish (array S-boxes, swap every round) over r rounds with tables from
/// <see cref="PiReference"/>; the yardstick for round counts that have no published vectors.
/// </summary>
internal sealed class BlowfishReference
{
    private readonly int m_iRound;
    private readonly uint[] m_p;
    private readonly uint[][] m_s = new uint[4][];

    public BlowfishReference(int iRound, byte[] baKey)
    {
        m_iRound = iRound;
        uint[] pi = PiReference.Words;
        // The range makes a copy, so mixing in the key leaves the shared pi words intact. The
        // S-boxes follow directly, so box 0 starts at word 18 for 16 rounds but at word 26 for 24.
        m_p = pi[..(iRound + 2)];
        for (int i = 0; i < 4; i++)
            m_s[i] = pi.AsSpan(iRound + 2 + 256 * i, 256).ToArray();

        int j = 0;
        for (int k = 0; k < m_p.Length; k++)
        {
            uint word = 0;
            // j runs on from word to word: a 5-byte key gives bytes 0, 1, 2, 3 to the first word
            // and 4, 0, 1, 2 to the second.
            for (int n = 0; n < 4; n++, j = (j + 1) % baKey.Length)
                word = (word << 8) | baKey[j];
            m_p[k] ^= word;
        }

        // The halves carry over from the P array into the boxes, and each pair is stored before
        // the next encipherment uses the tables, so the order cannot change.
        uint l = 0, r = 0;
        for (int k = 0; k < m_p.Length; k += 2)
        {
            (l, r) = EncipherHalves(l, r);
            (m_p[k], m_p[k + 1]) = (l, r);
        }
        foreach (uint[] box in m_s)
        {
            for (int k = 0; k < 256; k += 2)
            {
                (l, r) = EncipherHalves(l, r);
                (box[k], box[k + 1]) = (l, r);
            }
        }
    }

    /// <summary>CBC over whole blocks, each block two little-endian halves.</summary>
    public byte[] CbcEncipher(byte[] baPlain, byte[] baIVec)
    {
        byte[] output = new byte[baPlain.Length];
        // The chaining value lives in locals, so the caller's vector is not modified.
        uint vl = BinaryPrimitives.ReadUInt32LittleEndian(baIVec), vr = BinaryPrimitives.ReadUInt32LittleEndian(baIVec.AsSpan(4));
        for (int i = 0; i < baPlain.Length; i += 8)
        {
            uint l = BinaryPrimitives.ReadUInt32LittleEndian(baPlain.AsSpan(i)) ^ vl;
            uint r = BinaryPrimitives.ReadUInt32LittleEndian(baPlain.AsSpan(i + 4)) ^ vr;
            (vl, vr) = EncipherHalves(l, r);
            BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(i), vl);
            BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(i + 4), vr);
        }
        return output;
    }

    private (uint L, uint R) EncipherHalves(uint l, uint r)
    {
        for (int i = 0; i < m_iRound; i++)
        {
            l ^= m_p[i];
            r ^= F(l);
            (l, r) = (r, l);
        }
        (l, r) = (r, l);
        // With the last round's swap undone, the final two P entries are applied: for 16 rounds,
        // P[17] to the left half and P[16] to the right.
        return (l ^ m_p[m_iRound + 1], r ^ m_p[m_iRound]);
    }

    /// <summary>
    /// Each byte of x, highest first, indexes its own box; the sums wrap at 32 bits.
    /// </summary>
    private uint F(uint x) =>
        ((m_s[0][x >> 24] + m_s[1][(byte)(x >> 16)]) ^ m_s[2][(byte)(x >> 8)]) + m_s[3][(byte)x];
}
