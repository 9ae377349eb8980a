/*
 * Pins the hex conversion and key preparation helpers of YLUTIL, mostly through tables of edge
 * cases. Hex output is lowercase while input may be either case, and a key is sized by its UTF-8
 * bytes to between 8 and 128.
 */
using YLS_WebSocket;

namespace Tovrik.Protocol.Tests.Units;

public class YLUTILTests
{
    /// <summary>
    /// The leading 0x00 would expose a dropped zero digit, and 0xAB gives letters whose case
    /// matters.
    /// </summary>
    private static readonly byte[] Bytes = [0x00, 0xAB, 0x10];

    /// <summary>
    /// A length of zero or less means up to the end, and a negative offset counts as 0, so (-4, 2)
    /// gives the first two bytes.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "00ab10")]
    [InlineData(1, 0, "ab10")]
    [InlineData(3, 0, "")]
    [InlineData(7, 2, "")]
    [InlineData(-4, 2, "00ab")]
    [InlineData(1, 1, "ab")]
    [InlineData(1, 5, "ab10")]   // longer than what is there: to the end
    [InlineData(0, -1, "00ab10")]
    public void ToHexString_is_lowercase_pairs_of_the_chosen_range(int offset, int length, string expected)
    {
        Assert.Equal(expected, YLUTIL.ToHexString(Bytes, offset, length));
    }

    [Theory]
    [InlineData("00AB10")]
    [InlineData("00ab10")]
    [InlineData("00aB10")]
    public void FromHexString_reads_either_case(string hex)
    {
        Assert.Equal(Bytes, YLUTIL.FromHexString(hex));
    }

    /// <summary>
    /// "00 1" and "+1" have even length, so they fail only if spaces and signs are rejected as
    /// digits.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("0g")]
    [InlineData("00 1")]
    [InlineData("+1")]
    public void FromHexString_throws_on_odd_length_or_non_hex(string hex)
    {
        Assert.Throws<FormatException>(() => YLUTIL.FromHexString(hex));
    }

    [Fact]
    public void Hex_round_trips_every_byte_value()
    {
        byte[] all = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        string hex = YLUTIL.ToHexString(all, 0, 0);
        Assert.Equal(hex.ToLowerInvariant(), hex);
        Assert.Equal(all, YLUTIL.FromHexString(hex));
    }

    /// <summary>
    /// Length counts bytes, not characters: three Chinese characters take 3 bytes each, giving 9
    /// and no padding.
    /// </summary>
    [Theory]
    [InlineData("abcde", 8)]
    [InlineData("", 8)]
    [InlineData("12345678", 8)]
    [InlineData("中文字", 9)]
    public void GetKeyFromString_pads_short_keys_with_zeros_to_8(string key, int expectedLength)
    {
        byte[] utf8 = System.Text.Encoding.UTF8.GetBytes(key);
        byte[] k = YLUTIL.GetKeyFromString(key);

        Assert.Equal(expectedLength, k.Length);
        Assert.Equal(utf8, k[..utf8.Length]);
        Assert.All(k[utf8.Length..], b => Assert.Equal(0, b));
    }

    [Theory]
    [InlineData(128, 128)]
    [InlineData(129, 128)]
    [InlineData(200, 128)]
    public void GetKeyFromString_cuts_long_keys_to_128(int length, int expected)
    {
        // ASCII letters take one byte each, so cutting at byte 128 matches key[..128].
        string key = string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + i % 26)));
        byte[] k = YLUTIL.GetKeyFromString(key);
        Assert.Equal(expected, k.Length);
        Assert.Equal(System.Text.Encoding.ASCII.GetBytes(key[..expected]), k);

        var bf = new Yorlan3.CYLBlowfish();
        Assert.Equal(0, bf.SetKey(k));
    }
}
