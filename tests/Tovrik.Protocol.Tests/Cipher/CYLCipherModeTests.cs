/*
 * Puts the ECB and CBC modes of CYLBlowfish through round trips, padding, chaining and argument
 * checks. Keyed sets the round count and then the shared key, and Run gives three of the mode
 * calls one signature so that a single theory can cover them. Buffers are passed by ref because
 * enciphering may replace the array with a longer one. BlockByBlock wraps a CYLBlowfish and
 * inherits the CBC loops of CYLCipher, which gives a second result to compare with the bulk paths.
 * Random data comes from fixed seeds.
 */
using Yorlan3;
using static Tovrik.Protocol.Tests.Cipher.CYLBlowfishTests;

namespace Tovrik.Protocol.Tests.Cipher;

public class CYLCipherModeTests
{
    /// <summary>
    /// Public because the public theory methods take it as a parameter.
    /// </summary>
    public enum Mode { Ecb, CbcEncipher, CbcDecipher }

    /// <summary>
    /// One key for the whole class, so that ciphers made separately in a test agree with each
    /// other.
    /// </summary>
    private static readonly byte[] s_key = RandomBytes(16, seed: 7);

    [Theory]
    [InlineData(16, 8, 0)]
    [InlineData(16, 13, 5)]
    [InlineData(16, 8192, 0)]
    [InlineData(24, 24, 3)]
    [InlineData(24, 1001, 0)]
    [InlineData(32, 16, 1)]
    [InlineData(32, 8195, 7)]
    public void Cbc_round_trips(int iRound, int iLength, int iOffset)
    {
        CYLBlowfish bf = Keyed(iRound);
        // The first iOffset bytes lie outside the enciphered range and must come through
        // unchanged.
        byte[] original = RandomBytes(iOffset + iLength, seed: iLength);
        byte[] iv = RandomBytes(8, seed: iRound);
        byte[] buf = original.ToArray();

        int iPadded = bf.CBC_Encipher(ref buf, ref iv, iOffset, iLength);

        // The length is rounded up to whole 8-byte blocks: 8195 gives (8195 + 7) / 8 * 8 = 8200,
        // and with offset 7 the buffer ends at 8207 bytes.
        Assert.Equal((iLength + 7) / 8 * 8, iPadded);
        Assert.Equal(iOffset + iPadded, buf.Length);
        Assert.Equal(original[..iOffset], buf[..iOffset]);
        Assert.NotEqual(original[iOffset..], buf[iOffset..(iOffset + iLength)]);

        // Deciphering takes the padded length, since a length that is no multiple of 8 is refused.
        // It reuses iv, which works only because enciphering leaves that array as it was.
        Assert.Equal(iPadded, bf.CBC_Decipher(ref buf, ref iv, iOffset, iPadded));
        Assert.Equal(original, buf[..original.Length]);
        Assert.All(buf[original.Length..], b => Assert.Equal(0, b));
    }

    [Fact]
    public void Cbc_encipher_of_13_bytes_grows_the_buffer_to_16_with_zero_padding()
    {
        CYLBlowfish bf = Keyed(16);
        byte[] plain = RandomBytes(13, seed: 13);
        byte[] iv = RandomBytes(8, seed: 1);
        byte[] buf = plain.ToArray();

        Assert.Equal(16, bf.CBC_Encipher(ref buf, ref iv, 0, 13));
        Assert.Equal(16, buf.Length);

        Assert.Equal(16, bf.CBC_Decipher(ref buf, ref iv, 0, 16));
        // Compares the whole buffer, so both its length and the three zero bytes after the 13 of
        // text are checked.
        Assert.Equal([.. plain, 0, 0, 0], buf);
    }

    [Fact]
    public void Padding_bytes_already_in_the_buffer_are_enciphered_as_found()
    {
        CYLBlowfish bf = Keyed(16);
        byte[] original = RandomBytes(16, seed: 16);
        byte[] iv = RandomBytes(8, seed: 2);
        byte[] buf = original.ToArray();
        // Keeps the reference, to tell later whether the cipher replaced the array.
        byte[] same = buf;

        // 13 bytes need 16, and the buffer already has 16, so nothing has to grow. Bytes 13 to 15
        // belong to the second block and keep their values instead of being zeroed.
        Assert.Equal(16, bf.CBC_Encipher(ref buf, ref iv, 0, 13));
        Assert.Same(same, buf);

        bf.CBC_Decipher(ref buf, ref iv, 0, 16);
        Assert.Equal(original, buf);
    }

    [Theory]
    [InlineData(Mode.Ecb)]
    [InlineData(Mode.CbcEncipher)]
    [InlineData(Mode.CbcDecipher)]
    public void A_non_positive_length_runs_to_the_end_of_the_buffer(Mode mode)
    {
        // 27 bytes from offset 3 leave 24, three whole blocks, so the deciphering mode accepts the
        // range to the end as well.
        byte[] original = RandomBytes(27, seed: 27);
        foreach (int iLength in new[] { 0, -1 })
        {
            byte[] expected = original.ToArray();
            // The same call with the length written out gives the expected bytes for lengths 0 and
            // -1.
            Run(mode, Keyed(16), ref expected, new byte[8], 3, 24);
            byte[] buf = original.ToArray();

            Assert.Equal(24, Run(mode, Keyed(16), ref buf, new byte[8], 3, iLength));
            Assert.Equal(expected, buf);
        }
    }

    [Fact]
    public void The_initial_vector_array_is_never_advanced()
    {
        CYLBlowfish bf = Keyed(16);
        byte[] plain = RandomBytes(40, seed: 40);
        byte[] iv = RandomBytes(8, seed: 3);
        byte[] ivCopy = iv.ToArray();

        byte[] first = plain.ToArray(), second = plain.ToArray();
        bf.CBC_Encipher(ref first, ref iv, 0, 40);
        // If the first call had moved iv on to its last cipher block, this one would give
        // different bytes for the same text.
        bf.CBC_Encipher(ref second, ref iv, 0, 40);

        Assert.Equal(first, second);
        Assert.Equal(ivCopy, iv);
    }

    [Fact]
    public void A_message_deciphers_in_two_calls_chained_by_its_last_cipher_block()
    {
        CYLBlowfish bf = Keyed(24);
        byte[] plain = RandomBytes(64, seed: 64);
        byte[] iv = RandomBytes(8, seed: 4);
        byte[] buf = plain.ToArray();
        bf.CBC_Encipher(ref buf, ref iv, 0, 64);

        // CBC combines each deciphered block with the cipher block before it. The second call
        // starts at 16 and so needs bytes 8 to 15 as its vector, copied now because the first call
        // deciphers them in place.
        byte[] ivBody = buf[8..16];
        Assert.Equal(16, bf.CBC_Decipher(ref buf, ref iv, 0, 16));
        Assert.Equal(48, bf.CBC_Decipher(ref buf, ref ivBody, 16, 48));
        Assert.Equal(plain, buf);
    }

    // The block-by-block defaults of the base class and the cipher's bulk CBC paths must agree.
    [Theory]
    [InlineData(Mode.CbcEncipher, 16)]
    [InlineData(Mode.CbcDecipher, 16)]
    [InlineData(Mode.CbcEncipher, 32)]
    [InlineData(Mode.CbcDecipher, 32)]
    public void Bulk_paths_agree_with_block_by_block(Mode mode, int iRound)
    {
        // Four bytes of offset, then twelve blocks.
        byte[] original = RandomBytes(4 + 96, seed: 96);
        byte[] iv = RandomBytes(8, seed: 5);
        var slow = new BlockByBlock(iRound);
        slow.SetKey(s_key);

        byte[] expected = original.ToArray(), actual = original.ToArray();
        Assert.Equal(96, Run(mode, slow, ref expected, iv, 4, 96));
        Assert.Equal(96, Run(mode, Keyed(iRound), ref actual, iv, 4, 96));
        Assert.Equal(expected, actual);
    }

    // Each row breaks every check from the expected one on, so only the first check can answer.
    [Theory]
    [InlineData(Mode.Ecb, false, 0, 8, -1, 0, CYLCipher.YLCIPHER_ErrNotKeyed)]
    [InlineData(Mode.CbcEncipher, false, 0, 7, -1, 0, CYLCipher.YLCIPHER_ErrNotKeyed)]
    [InlineData(Mode.CbcDecipher, false, 0, 7, -1, 12, CYLCipher.YLCIPHER_ErrNotKeyed)]
    [InlineData(Mode.Ecb, true, 0, 8, -1, 0, CYLCipher.YLCIPHER_ErrEmptyBuffer)]
    [InlineData(Mode.CbcEncipher, true, 0, 7, -1, 0, CYLCipher.YLCIPHER_ErrEmptyBuffer)]
    [InlineData(Mode.CbcDecipher, true, 0, 9, -1, 12, CYLCipher.YLCIPHER_ErrEmptyBuffer)]
    [InlineData(Mode.CbcEncipher, true, 16, 7, -1, 0, CYLCipher.YLCIPHER_ErrIVecSize)]
    [InlineData(Mode.CbcDecipher, true, 16, 0, -1, 12, CYLCipher.YLCIPHER_ErrIVecSize)]
    [InlineData(Mode.CbcDecipher, true, 16, 16, 0, 16, CYLCipher.YLCIPHER_ErrIVecSize)]
    [InlineData(Mode.Ecb, true, 16, 7, -1, 0, CYLCipher.YLCIPHER_ErrOutOfRange)]
    [InlineData(Mode.CbcDecipher, true, 16, 8, -1, 12, CYLCipher.YLCIPHER_ErrOutOfRange)]
    [InlineData(Mode.Ecb, true, 16, 8, 8, 9, CYLCipher.YLCIPHER_ErrOutOfRange)]
    [InlineData(Mode.CbcEncipher, true, 16, 8, 1, 16, CYLCipher.YLCIPHER_ErrOutOfRange)]
    [InlineData(Mode.CbcDecipher, true, 16, 8, 8, 12, CYLCipher.YLCIPHER_ErrOutOfRange)]
    [InlineData(Mode.CbcEncipher, true, 16, 8, 17, 0, CYLCipher.YLCIPHER_ErrOutOfRange)]
    [InlineData(Mode.CbcEncipher, true, 16, 8, int.MaxValue, 8, CYLCipher.YLCIPHER_ErrOutOfRange)]
    [InlineData(Mode.CbcEncipher, true, 16, 8, 8, int.MaxValue, CYLCipher.YLCIPHER_ErrOutOfRange)]
    [InlineData(Mode.CbcDecipher, true, 16, 8, 0, 12, CYLCipher.YLCIPHER_ErrNotBlockMultiple)]
    [InlineData(Mode.CbcDecipher, true, 13, 8, 0, 0, CYLCipher.YLCIPHER_ErrNotBlockMultiple)]
    public void Checks_answer_in_order_and_leave_the_buffer_untouched(
        Mode mode, bool bKeyed, int iBufLength, int iVecLength, int iOffset, int iLength, int iExpected)
    {
        // The rows fix the order of checks: key, buffer, vector, range, block multiple. A 7-byte
        // vector with offset -1 therefore answers ErrIVecSize in CBC, but ErrOutOfRange in ECB,
        // where Run passes no vector. The int.MaxValue rows would wrap if offset and length were
        // added as plain ints. Length 0 on 13 bytes means all 13, which is no block multiple.
        var bf = new CYLBlowfish();
        if (bKeyed)
            bf.SetKey(s_key);
        byte[] original = RandomBytes(iBufLength, seed: iBufLength);
        byte[] buf = original.ToArray();
        byte[] same = buf;

        Assert.Equal(iExpected, Run(mode, bf, ref buf, new byte[iVecLength], iOffset, iLength));
        // The reference shows that the array was not replaced, and the next check that its bytes
        // were not written.
        Assert.Same(same, buf);
        Assert.Equal(original, buf);
    }

    private static CYLBlowfish Keyed(int iRound)
    {
        var bf = new CYLBlowfish();
        bf.SetRound(iRound);
        bf.SetKey(s_key);
        return bf;
    }

    /// <summary>
    /// The default arm is CbcDecipher. The vector is a by-value parameter here, so an array put in
    /// its place would not reach the caller, while a new buffer does.
    /// </summary>
    private static int Run(Mode mode, CYLCipher cipher, ref byte[] buf, byte[] iv, int iOffset, int iLength) => mode switch
    {
        Mode.Ecb => cipher.ECB_Encipher(ref buf, iOffset, iLength),
        Mode.CbcEncipher => cipher.CBC_Encipher(ref buf, ref iv, iOffset, iLength),
        _ => cipher.CBC_Decipher(ref buf, ref iv, iOffset, iLength),
    };

    // Supplies only the single-block operations, so the base class's block loops run.
    private sealed class BlockByBlock : CYLCipher
    {
        private readonly CYLBlowfish m_inner = new();

        public BlockByBlock(int iRound) => m_inner.SetRound(iRound);

        public override int SetKey(byte[] baKey)
        {
            m_inner.SetKey(baKey);
            // This flag belongs to the wrapper and is separate from the one in m_inner, so keying
            // the inner cipher does not set it.
            m_bSetKey = true;
            return 0;
        }

        public override void Encipher(ref byte[] baBuf, int iOffset) => m_inner.Encipher(ref baBuf, iOffset);

        public override void Decipher(ref byte[] baBuf, int iOffset) => m_inner.Decipher(ref baBuf, iOffset);
    }
}
