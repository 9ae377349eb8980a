/*
 * Checks CYLHash.GetHash against hand-worked sums and a bytewise loop, and CYLBitConverter against
 * fixed byte layouts in both orders.
 */
using Yorlan3;

namespace Tovrik.Protocol.Tests.Codec;

public class HashAndByteOrderTests
{
    private static readonly byte[] Data = [0, 0, 3, 0xE8, 0x10, 0xFF, 0x01];

    [Theory]
    [InlineData(256u, 0, 4, 0xFDu)]                  // the documented body sum of int 1000
    [InlineData(256u, 4, 0, 0x0Au)]                  // non-positive length: to the end (0x10, 0xFF, 0x01)
    [InlineData(256u, -3, 2, 0u)]                    // negative offset counts as 0
    [InlineData(256u, 5, 100, 0xFAu)]                // end capped at the data (0xFF, 0x01)
    [InlineData(1u, 0, 7, 0u)]                       // modulus below 2
    [InlineData(1000u, 0, 7, 349u)]                  // 89349 modulo 1000
    public void GetHash_sums_h_times_7_plus_b_over_the_clipped_range(uint mod, int offset, int length, uint expected)
    {
        // The second row runs 16, then 16 * 7 + 255 = 367, then 367 * 7 + 1 = 2570, and 2570
        // modulo 256 is 0x0A.
        Assert.Equal(expected, CYLHash.GetHash(Data, mod, offset, length));
    }

    [Fact]
    public void GetHash_of_long_data_matches_the_bytewise_definition()
    {
        var rnd = new Random(7);
        var data = new byte[1001];
        rnd.NextBytes(data);
        for (int len = 1; len <= 13; len++)
        {
            // The sum wraps at 32 bits and is reduced once at the end. As 256 divides 2^32, the
            // wrapping does not change the result.
            uint h = 0;
            for (int i = 3; i < 3 + len * 70 && i < data.Length; i++)
                h = unchecked(h * 7 + data[i]);
            Assert.Equal(h % 256, CYLHash.GetHash(data, 256, 3, len * 70));
        }
    }

    [Theory]
    [InlineData(false, "1234ABCD")]
    [InlineData(true, "CDAB3412")]
    public void Byte_order_is_chosen_per_converter(bool little, string hex32)
    {
        var bc = new CYLBitConverter { IsLittleEndian = little };
        // Seven bytes hold an unused first byte, four at offset 1 and two at offset 5, so both
        // values start at odd offsets.
        var ba = new byte[7];

        bc.WriteBytes(ba, 1, 0x1234ABCDu);
        bc.WriteBytes(ba, 5, (ushort)0xBEEF);

        Assert.Equal(hex32, Convert.ToHexString(ba, 1, 4));
        Assert.Equal(0x1234ABCDu, bc.ToUInt32(ba, 1));
        Assert.Equal((ushort)0xBEEF, bc.ToUInt16(ba, 5));
        // Reading back with the same converter would succeed in either order, so a raw byte is
        // checked too.
        Assert.Equal(little ? (byte)0xEF : (byte)0xBE, ba[5]);
    }
}
