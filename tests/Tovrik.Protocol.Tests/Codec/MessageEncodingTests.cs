/*
 * Pins the byte layout and return codes of CYLMessage encoding. A typical test fills a message
 * with New and then the Add calls, encodes it through a second instance, and either reads the raw
 * bytes or passes them to a third instance with ReadFromBytes and then Decode. Encoding returns
 * the padded length, a multiple of 8, while the first two wire bytes hold the unpadded size, so
 * tests that slice the body use the latter. Failures show up either as negative codes or as
 * CYLException, depending on the case.
 */
using System.Text;
using Yorlan3;

namespace Tovrik.Protocol.Tests.Codec;

/// <summary>
/// Wire offsets, big-endian: 0 size, 2 action, 4 serial, 8 int count, 10 char count, 12 string
/// count, 14 body sum, 15 header sum, 16 body.
/// </summary>
public class MessageEncodingTests
{
    [Fact]
    public void Encodes_the_documented_20_bytes_of_action_16020()
    {
        var msg = new CYLMessage();
        msg.New(16020);
        msg.AddInt(1000);
        var encoder = new CYLMessage();
        // The array starts empty, so EncodeMsg has to hand back a larger one through the ref
        // parameter.
        byte[]? buf = [];

        int p = encoder.EncodeMsg(ref buf, msg, 1);

        Assert.Equal(24, p);
        Assert.Equal(24, encoder.DataSize);
        // 0014 is size 20 and 3E94 is action 16020. The body sum FD is 3 * 7 + 0xE8 = 253, and F1
        // is the same sum over the first 15 bytes. Only 20 of the 24 bytes are compared because
        // the last four are padding.
        Assert.Equal("00143E9400000001000100000000FDF1000003E8", Convert.ToHexString(buf!, 0, 20));
    }

    [Fact]
    public void Signed_ints_come_back_signed()
    {
        var msg = new CYLMessage();
        msg.New(7);
        msg.AddInt(-1);
        msg.AddInt(int.MinValue);
        byte[] wire = Wire.Send(new CYLMessage(), msg);
        Assert.Equal("FFFFFFFF80000000", Convert.ToHexString(wire, 16, 8));

        var decoder = new CYLMessage();
        decoder.ReadFromBytes(wire, 0, -1);
        Assert.Equal(24, decoder.Decode());
        Assert.Equal(-1, decoder.GetInt(0));
        Assert.Equal(int.MinValue, decoder.GetInt(1));
    }

    [Theory]
    [InlineData(YLMSG_CT.None)]
    [InlineData(YLMSG_CT.Blowfish16)]
    public void Header_only_message_is_16_bytes_and_decodes_whatever_byte_14_holds(YLMSG_CT type)
    {
        var msg = new CYLMessage();
        msg.New(CYLMessage.YLMSG_MaxAct);
        byte[] plain = Wire.Send(new CYLMessage(), msg);
        Assert.Equal(16, plain.Length);
        Assert.Equal(16, plain[0] << 8 | plain[1]);

        // byte 14 is arbitrary for an empty body; only the header sum must cover it
        plain[14] ^= 0x5A;
        // Byte 15 covers byte 14, so it is recomputed after the change, and before enciphering,
        // which covers the header too.
        plain[15] = Wire.Sum(plain.AsSpan(0, 15));
        byte[] wire = type == YLMSG_CT.None ? plain : Wire.Encipher(plain, Wire.Rounds(type), Wire.Key16);

        CYLMessage decoder = Wire.Keyed(type);
        decoder.ReadFromBytes(wire, 0, -1);
        Assert.Equal(16, decoder.Decode());
        Assert.Equal(CYLMessage.YLMSG_MaxAct, decoder.Action);
        Assert.Equal(0, decoder.IntCount + decoder.CharCount + decoder.StrCount);
    }

    [Theory]
    [InlineData(YLMSG_CT.None, 0x00)]
    [InlineData(YLMSG_CT.None, 0xFF)]
    [InlineData(YLMSG_CT.Blowfish24, 0xA5)]
    public void Padding_carries_no_meaning(YLMSG_CT type, byte pad)
    {
        var msg = new CYLMessage();
        msg.New(99);
        msg.AddChar(0x42);
        // 16 header bytes plus one char give 17, which pads to 24 and leaves bytes 17 to 23 as the
        // padding filled below.
        Assert.Equal(17, msg.MsgSize());

        var encoder = Wire.Keyed(type);
        // the sender leaves whatever its buffer holds in the pad bytes
        encoder.Buffer.AsSpan(17, 7).Fill(pad);
        byte[] wire = Wire.Send(encoder, msg);
        Assert.Equal(24, wire.Length);
        // Under a cipher the pad bytes are enciphered with the rest, so their value is visible
        // only in a plain message.
        if (type == YLMSG_CT.None)
            Assert.All(wire[17..], b => Assert.Equal(pad, b));

        CYLMessage decoder = Wire.Keyed(type);
        decoder.ReadFromBytes(wire, 0, -1);
        Assert.Equal(24, decoder.Decode());
        Assert.Equal(0x42, decoder.GetChar(0));
    }

    [Theory]
    [InlineData(new[] { "" }, "00")]
    [InlineData(new[] { "ab", "" }, "616200" + "00")]
    [InlineData(new[] { "", "x", "" }, "00" + "7800" + "00")]
    [InlineData(new[] { "ab", "cd" }, "616200" + "636400")]
    public void Strings_are_terminated_by_one_zero_byte_each(string[] strings, string expectedHex)
    {
        var msg = new CYLMessage();
        msg.New(1);
        foreach (string s in strings)
            msg.AddString(s);
        byte[] wire = Wire.Send(new CYLMessage(), msg);
        // The size field excludes padding, so the slice below ends exactly at the last terminator.
        int size = wire[0] << 8 | wire[1];

        Assert.Equal(expectedHex, Convert.ToHexString(wire, 16, size - 16));
        var decoder = new CYLMessage();
        decoder.ReadFromBytes(wire, 0, -1);
        Assert.True(decoder.Decode() > 0);
        Wire.AssertSameContent(msg, decoder);
    }

    [Theory]
    [InlineData("é", 1, 2)]
    [InlineData("中文字", 3, 9)]
    [InlineData("a\U0001F600b", 4, 6)] // a surrogate pair: two UTF-16 units, four UTF-8 bytes
    public void Non_ascii_is_counted_in_utf16_units_but_sent_as_utf8(string text, int units, int utf8Bytes)
    {
        var msg = new CYLMessage();
        msg.New(5);
        msg.AddString(text);
        // MsgSize counts UTF-16 units before encoding: for three Chinese characters it gives 16 +
        // 3 + 1 = 20, while the wire size is 16 + 9 + 1 = 26. It is therefore no bound on the
        // encoded length.
        Assert.Equal(16 + units + 1, msg.MsgSize());

        byte[] wire = Wire.Send(new CYLMessage(), msg);
        int size = wire[0] << 8 | wire[1];
        Assert.Equal(16 + utf8Bytes + 1, size);
        Assert.Equal(Encoding.UTF8.GetBytes(text), wire[16..(16 + utf8Bytes)]);

        var decoder = new CYLMessage();
        decoder.ReadFromBytes(wire, 0, -1);
        Assert.True(decoder.Decode() > 0);
        Assert.Equal(text, decoder.GetString(0));
        // a decoder knows only the wire: its string bytes are the UTF-8 ones
        Assert.Equal(size, decoder.MsgSize());
    }

    [Fact]
    public void Counted_size_may_fit_while_the_utf8_encoding_is_refused_by_the_peer()
    {
        var msg = new CYLMessage(1024, 65001);
        msg.New(5);
        msg.AddString(new string('中', 1000)); // 1001 counted bytes, 3001 on the wire
        Assert.Equal(1017, msg.MsgSize());

        var encoder = new CYLMessage(1024, 65001);
        int p = encoder.EncodeFrom(msg, false);
        // 16 + 3001 = 3017, padded to 3024. The encoder accepts this although its own maximum is
        // 1024; the limit takes effect only when the peer decodes.
        Assert.Equal(3024, p);

        var peer = new CYLMessage(1024, 65001);
        peer.ReadFromBytes(encoder.Buffer, 0, p);
        Assert.Equal(-611, peer.Decode());
    }

    [Fact]
    public void An_encoding_longer_than_the_size_field_can_hold_is_refused()
    {
        var msg = new CYLMessage(CYLMessage.YLMSG_MaxSize, 65001);
        msg.New(5);
        // The counted size is just 16 + 30001 = 30017, so adding the string succeeds and the
        // excess appears only during encoding. A wrapped size would read 90017 - 65536 = 24481.
        msg.AddString(new string('中', 30000)); // 90001 bytes: the 16-bit size field would wrap
        var encoder = new CYLMessage(CYLMessage.YLMSG_MaxSize, 65001);

        var ex = Assert.Throws<CYLException>(() => encoder.EncodeFrom(msg, false));
        Assert.Equal(-611, ex.m_iCode);
        // The exception leaves DataSize at 0, so no partial message looks ready to send.
        Assert.Equal(0, encoder.DataSize);
    }

    [Fact]
    public void EncodeTo_grows_a_short_array_and_keeps_its_content()
    {
        var msg = new CYLMessage(64, 65001);
        msg.New(3);
        msg.AddInt(1000);
        byte[]? buf = [0xAA, 0xBB];

        int p = msg.EncodeTo(ref buf);

        Assert.Equal(24, p);
        // The array grows to the message's maximum size of 64, not to the 24 bytes used.
        Assert.Equal(64, buf!.Length);
        // The message encodes itself here, so the serial on the wire is its own.
        Assert.Equal(msg.SN, (uint)(buf[4] << 24 | buf[5] << 16 | buf[6] << 8 | buf[7]));
        Assert.All(buf[24..], b => Assert.Equal(0, b));
    }

    [Fact]
    public void Utf8_that_overflows_the_output_array_throws_instead_of_writing_past_it()
    {
        var msg = new CYLMessage(64, 65001);
        msg.New(3);
        // The counted size 16 + 41 = 57 fits the maximum of 64, but the encoded one is 16 + 121 =
        // 137.
        msg.AddString(new string('中', 40)); // 41 counted, 121 bytes into a 64-byte array
        byte[]? buf = [];
        Assert.Throws<CYLException>(() => msg.EncodeTo(ref buf));
    }

    /// <summary>
    /// A null array or message is reported by return code, not by an exception.
    /// </summary>
    [Fact]
    public void Missing_arguments_return_minus_100()
    {
        var encoder = new CYLMessage();
        byte[]? none = null;
        byte[]? some = [];
        Assert.Equal(-100, encoder.EncodeMsg(ref none, new CYLMessage(), 1));
        Assert.Equal(-100, encoder.EncodeMsg(ref some, null, 1));
        Assert.Equal(-100, encoder.EncodeFrom(null, true));
    }

    [Fact]
    public void Cipher_errors_are_returned_and_stored_as_the_data_size()
    {
        var encoder = new CYLMessage();
        encoder.SetKey(YLMSG_CT.Blowfish16, null); // cipher selected, never keyed
        Assert.Equal(-1100, encoder.EncodeFrom(Wire.Sample(), false));
        // DataSize can be negative after a failed encode, so check its sign before using it as a
        // length.
        Assert.Equal(-1100, encoder.DataSize);
    }

    [Fact]
    public void EncodeFrom_numbers_consecutively_unless_copying_the_serial()
    {
        var encoder = new CYLMessage();
        var msg = Wire.Sample();
        uint start = encoder.SN;

        encoder.EncodeFrom(msg, false);
        encoder.EncodeFrom(msg, false);
        // The starting serial is read, not assumed, and the sum is unchecked because a uint serial
        // may wrap to 0.
        Assert.Equal(unchecked(start + 2), encoder.SN);
        // The serial on the wire equals SN after the call, so the counter advances before it is
        // written.
        Assert.Equal(encoder.SN, ReadSN(encoder.Buffer));

        encoder.EncodeFrom(msg, true);
        Assert.Equal(msg.SN, ReadSN(encoder.Buffer));
    }

    private static uint ReadSN(byte[] b) => (uint)(b[4] << 24 | b[5] << 16 | b[6] << 8 | b[7]);
}
