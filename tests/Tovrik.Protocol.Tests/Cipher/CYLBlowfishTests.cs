/*
 * Tests CYLBlowfish from three sides: published vectors for 16 rounds, the BlowfishReference model
 * for other round counts, and the rules for rounds, keys and pi words. Ciphers are made fresh in
 * each test, since a cipher keeps its round count and key schedule between calls. The small
 * helpers at the end convert byte order, produce repeatable test data and encipher copies of a
 * buffer.
 */
using Yorlan3;

namespace Tovrik.Protocol.Tests.Cipher;

public class CYLBlowfishTests
{
    // The published 16-round vectors (key, plain, cipher), bytes in the usual big-endian block
    // order; the set repeats its all-zero row, listed here once.
    [Theory]
    [InlineData("0000000000000000", "0000000000000000", "4EF997456198DD78")]
    [InlineData("FFFFFFFFFFFFFFFF", "FFFFFFFFFFFFFFFF", "51866FD5B85ECB8A")]
    [InlineData("3000000000000000", "1000000000000001", "7D856F9A613063F2")]
    [InlineData("1111111111111111", "1111111111111111", "2466DD878B963C9D")]
    [InlineData("0123456789ABCDEF", "1111111111111111", "61F9C3802281B096")]
    [InlineData("1111111111111111", "0123456789ABCDEF", "7D0CC630AFDA1EC7")]
    [InlineData("FEDCBA9876543210", "0123456789ABCDEF", "0ACEAB0FC6A0A28D")]
    [InlineData("7CA110454A1A6E57", "01A1D6D039776742", "59C68245EB05282B")]
    [InlineData("0131D9619DC1376E", "5CD54CA83DEF57DA", "B1B8CC0B250F09A0")]
    [InlineData("07A1133E4A0B2686", "0248D43806F67172", "1730E5778BEA1DA4")]
    [InlineData("3849674C2602319E", "51454B582DDF440A", "A25E7856CF2651EB")]
    [InlineData("04B915BA43FEB5B6", "42FD443059577FA2", "353882B109CE8F1A")]
    [InlineData("0113B970FD34F2CE", "059B5E0851CF143A", "48F4D0884C379918")]
    [InlineData("0170F175468FB5E6", "0756D8E0774761D2", "432193B78951FC98")]
    [InlineData("43297FAD38E373FE", "762514B829BF486A", "13F04154D69D1AE5")]
    [InlineData("07A7137045DA2A16", "3BDD119049372802", "2EEDDA93FFD39C79")]
    [InlineData("04689104C2FD3B2F", "26955F6835AF609A", "D887E0393C2DA6E3")]
    [InlineData("37D06BB516CB7546", "164D5E404F275232", "5F99D04F5B163969")]
    [InlineData("1F08260D1AC2465E", "6B056E18759F5CCA", "4A057A3B24D3977B")]
    [InlineData("584023641ABA6176", "004BD6EF09176062", "452031C1E4FADA8E")]
    [InlineData("025816164629B007", "480D39006EE762F2", "7555AE39F59B87BD")]
    [InlineData("49793EBC79B3258F", "437540C8698F3CFA", "53C55F9CB49FC019")]
    [InlineData("4FB05E1515AB73A7", "072D43A077075292", "7A8E7BFA937E89A3")]
    [InlineData("49E95D6D4CA229BF", "02FE55778117F12A", "CF9C5D7A4986ADB5")]
    [InlineData("018310DC409B26D6", "1D9D5C5018F728C2", "D1ABB290658BC778")]
    [InlineData("1C587F1C13924FEF", "305532286D6F295A", "55CB3774D13EF201")]
    [InlineData("0101010101010101", "0123456789ABCDEF", "FA34EC4847B268B2")]
    [InlineData("1F1F1F1F0E0E0E0E", "0123456789ABCDEF", "A790795108EA3CAE")]
    [InlineData("E0FEE0FEF1FEF1FE", "0123456789ABCDEF", "C39E072D9FAC631D")]
    [InlineData("0000000000000000", "FFFFFFFFFFFFFFFF", "014933E0CDAFF6E4")]
    [InlineData("FFFFFFFFFFFFFFFF", "0000000000000000", "F256805ED316B2DD")]
    [InlineData("0123456789ABCDEF", "0000000000000000", "245946885754369A")]
    [InlineData("FEDCBA9876543210", "FFFFFFFFFFFFFFFF", "6B5C5A9C5D9E0A5A")]
    public void Standard_vectors_match_once_each_half_is_byte_reversed(string strKey, string strPlain, string strCipher)
    {
        // SetRound is not called, so the vectors also pin the default to 16 rounds.
        var bf = new CYLBlowfish();
        bf.SetKey(Convert.FromHexString(strKey));
        // The cipher reads each 4-byte half as little-endian while the vectors are big-endian:
        // 0123456789ABCDEF becomes 67452301EFCDAB89. The key needs no reversal.
        byte[] buf = ReverseHalves(Convert.FromHexString(strPlain));

        // The cipher works in place and returns the number of bytes it processed.
        Assert.Equal(8, bf.ECB_Encipher(ref buf, 0, 8));
        Assert.Equal(strCipher, Convert.ToHexString(ReverseHalves(buf)));

        // Deciphers the block just enciphered, so this checks the round trip in the same buffer.
        bf.Decipher(ref buf, 0);
        Assert.Equal(strPlain, Convert.ToHexString(ReverseHalves(buf)));
    }

    [Fact]
    public void Key_bytes_cycle_across_the_P_array()
    {
        // For 16 rounds the P array takes 18 words, or 72 key bytes. An 8-byte key and the same
        // key written twice repeat into the same 72 bytes, so both schedules must be equal.
        byte[] key = Convert.FromHexString("7CA110454A1A6E57");
        var bfShort = new CYLBlowfish();
        var bfDoubled = new CYLBlowfish();
        bfShort.SetKey(key);
        bfDoubled.SetKey([.. key, .. key]);

        Assert.Equal(Encipher(bfShort, new byte[32]), Encipher(bfDoubled, new byte[32]));
    }

    // 24 and 32 rounds have no published vectors: compare against a textbook model built on
    // an independent computation of pi. Key lengths not a multiple of 4 exercise the cycling.
    [Theory]
    [InlineData(16, 8)]
    [InlineData(16, 57)]
    [InlineData(18, 8)]
    [InlineData(24, 13)]
    [InlineData(24, 128)]
    [InlineData(30, 16)]
    [InlineData(32, 8)]
    [InlineData(32, 127)]
    public void Every_round_count_matches_the_reference_model(int iRound, int iKeyLength)
    {
        // The seeds depend only on the row, so a failure can be repeated. The P array takes 4 *
        // (rounds + 2) key bytes: with 32 rounds that is 136, so a 127-byte key wraps for the last
        // 9, while with 24 rounds it is 104, so a 128-byte key is not used up.
        byte[] key = RandomBytes(iKeyLength, seed: iRound * 1000 + iKeyLength);
        byte[] plain = RandomBytes(64, seed: iKeyLength);
        byte[] iv = RandomBytes(8, seed: iRound);
        var bf = new CYLBlowfish();
        // The rounds have to be set before the key, because a new round count drops the key.
        bf.SetRound(iRound);
        bf.SetKey(key);

        byte[] buf = plain.ToArray();
        // The vector is passed by ref and read again for the reference below, so the two results
        // match only if the cipher leaves it unchanged.
        Assert.Equal(plain.Length, bf.CBC_Encipher(ref buf, ref iv, 0, plain.Length));
        Assert.Equal(new BlowfishReference(iRound, key).CbcEncipher(plain, iv), buf);
    }

    [Fact]
    public void Changing_rounds_changes_the_cipher_text()
    {
        byte[] key = RandomBytes(16, seed: 1);
        // Key and plain text are the same for all three, so only the round count can make the
        // results differ.
        var texts = new[] { 16, 24, 32 }.Select(iRound =>
        {
            var bf = new CYLBlowfish();
            bf.SetRound(iRound);
            bf.SetKey(key);
            return Convert.ToHexString(Encipher(bf, new byte[8]));
        });

        Assert.Equal(3, texts.Distinct().Count());
    }

    [Fact]
    public void Rekeying_rebuilds_the_schedule_from_pi()
    {
        // Keying mixes the key into the tables and overwrites them, so a second SetKey has to
        // start again from pi; anything left of keyA would make the reused cipher differ from the
        // fresh one.
        byte[] keyA = RandomBytes(8, seed: 2), keyB = RandomBytes(20, seed: 3);
        var bfFresh = new CYLBlowfish();
        bfFresh.SetKey(keyB);
        var bfReused = new CYLBlowfish();
        bfReused.SetKey(keyA);
        bfReused.SetKey(keyB);

        Assert.Equal(Encipher(bfFresh, new byte[16]), Encipher(bfReused, new byte[16]));
    }

    [Theory]
    [InlineData(16)]
    [InlineData(18)]
    [InlineData(24)]
    [InlineData(32)]
    public void Even_rounds_from_16_to_32_are_accepted(int iRound)
    {
        // SetRound returns 0 on success and reports a bad count by throwing, not by a code.
        Assert.Equal(0, new CYLBlowfish().SetRound(iRound));
    }

    /// <summary>
    /// 17 and 31 lie inside the range and fail only for being odd; 14 and 34 are even and fail only
    /// for being outside it.
    /// </summary>
    [Theory]
    [InlineData(14)]
    [InlineData(15)]
    [InlineData(17)]
    [InlineData(31)]
    [InlineData(33)]
    [InlineData(34)]
    [InlineData(0)]
    [InlineData(-16)]
    public void Other_round_counts_throw(int iRound)
    {
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => new CYLBlowfish().SetRound(iRound));
        // The whole message is compared, so the exception must be built without a parameter name,
        // which .NET would append to the text.
        Assert.Equal("CYLBlowfish::SetRound == out of range, iRound=" + iRound, ex.Message);
    }

    [Fact]
    public void Setting_the_same_rounds_keeps_the_key_and_new_rounds_drop_it()
    {
        var bf = new CYLBlowfish();
        // 16 is already the default, so this call changes nothing, and it must not make an unkeyed
        // cipher look keyed.
        Assert.Equal(0, bf.SetRound(16));
        Assert.Equal(CYLCipher.YLCIPHER_ErrNotKeyed, TryEncipher(bf));

        bf.SetKey(new byte[8]);
        // Setting the count already in use must keep the schedule, so enciphering still works
        // without a new SetKey.
        Assert.Equal(0, bf.SetRound(16));
        Assert.Equal(8, TryEncipher(bf));

        // A different count needs a P array of another length, so the old schedule no longer fits
        // and the caller has to set the key again.
        bf.SetRound(24);
        Assert.Equal(CYLCipher.YLCIPHER_ErrNotKeyed, TryEncipher(bf));
        bf.SetKey(new byte[8]);
        Assert.Equal(8, TryEncipher(bf));
    }

    /// <summary>
    /// Both limits are inclusive; 7 and 129, the nearest lengths outside them, are in the next
    /// test.
    /// </summary>
    [Theory]
    [InlineData(8)]
    [InlineData(128)]
    public void Keys_of_8_to_128_bytes_are_accepted(int iLength)
    {
        var bf = new CYLBlowfish();
        Assert.Equal(0, bf.SetKey(new byte[iLength]));
        Assert.Equal(8, TryEncipher(bf));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(129)]
    public void Other_key_lengths_throw_and_leave_the_cipher_unkeyed(int iLength)
    {
        // The cipher starts without a key, so this shows that a refused key does not leave it
        // keyed.
        var bf = new CYLBlowfish();
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => bf.SetKey(new byte[iLength]));
        Assert.Equal("CYLBlowfish::SetKey == Out of range, baKey.Length=" + iLength, ex.Message);
        Assert.Equal(CYLCipher.YLCIPHER_ErrNotKeyed, TryEncipher(bf));
    }

    [Fact]
    public void Pi_table_starts_with_the_standard_P_array_and_S_boxes()
    {
        ReadOnlySpan<uint> pi = CYLBlowfish.PiWords;
        // The positions below follow the 16-round layout: the P array fills words 0 to 17 and
        // S-box i starts at 18 + 256 * i, so at 18, 274, 530 and 786.
        Assert.Equal(1248, pi.Length);
        // P[0], P[1], P[17], then the first and last word of each S-box.
        (int Index, uint Word)[] anchors =
        [
            (0, 0x243F6A88), (1, 0x85A308D3), (17, 0x8979FB1B),
            (18, 0xD1310BA6), (18 + 255, 0x6E85076A),
            (274, 0x4B7A70E9), (274 + 255, 0xDB83ADF7),
            (530, 0xE93D5A68), (530 + 255, 0x406000E0),
            (786, 0x3A39CE37), (786 + 255, 0x3AC372E6),
        ];
        foreach ((int iIndex, uint uiWord) in anchors)
            Assert.True(pi[iIndex] == uiWord, $"word {iIndex}: {pi[iIndex]:X8}, expected {uiWord:X8}");
    }

    [Fact]
    public void Every_pi_word_agrees_with_an_independent_computation()
    {
        ReadOnlySpan<uint> pi = CYLBlowfish.PiWords;
        uint[] expected = PiReference.Words;
        // The reference's length sets how many words are compared. The message gives index and
        // value in hexadecimal, which locates a wrong word directly.
        for (int i = 0; i < expected.Length; i++)
            Assert.True(pi[i] == expected[i], $"word {i}: {pi[i]:X8}, expected {expected[i]:X8}");
    }

    /// <summary>
    /// Reverses every group of four bytes in a copy. The length must be a multiple of 4, or
    /// Array.Reverse throws on the last group. Applying it twice restores the input, so it serves
    /// both directions.
    /// </summary>
    internal static byte[] ReverseHalves(byte[] block)
    {
        byte[] copy = block.ToArray();
        for (int i = 0; i < copy.Length; i += 4)
            Array.Reverse(copy, i, 4);
        return copy;
    }

    /// <summary>
    /// The same seed gives the same bytes within a run, so two calls can stand for one key.
    /// </summary>
    internal static byte[] RandomBytes(int iLength, int seed)
    {
        byte[] bytes = new byte[iLength];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Works on a copy, so the caller's plain text survives. The result code is not looked at, so
    /// the cipher has to be keyed beforehand.
    /// </summary>
    private static byte[] Encipher(CYLBlowfish bf, byte[] plain)
    {
        byte[] buf = plain.ToArray();
        bf.ECB_Encipher(ref buf, 0, buf.Length);
        return buf;
    }

    /// <summary>
    /// Probes whether a cipher is keyed: one block returns 8 if it is, and YLCIPHER_ErrNotKeyed if
    /// it is not.
    /// </summary>
    private static int TryEncipher(CYLBlowfish bf)
    {
        byte[] buf = new byte[8];
        return bf.ECB_Encipher(ref buf, 0, 8);
    }
}
