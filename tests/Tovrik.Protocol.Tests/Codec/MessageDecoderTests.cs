/*
 * Follows bytes from ReadFromBytes into Decode and checks what comes out: 0 while a message is
 * incomplete, its padded size once it is whole, or a negative code. Most tests make their bytes
 * with Wire.Send, or with Wire.Forge where the header has to lie, and compare content through
 * Wire.AssertSameContent. A decoder holds one decoded message at a time, so each must be checked
 * before the next Decode. The last tests cover Copy, which carries content across but not the
 * bytes still waiting.
 */
using Yorlan3;

namespace Tovrik.Protocol.Tests.Codec;

public class MessageDecoderTests
{
    public static TheoryData<YLMSG_CT> CipherTypes => [YLMSG_CT.None, YLMSG_CT.Blowfish16, YLMSG_CT.Blowfish24, YLMSG_CT.Blowfish32];

    [Theory]
    [MemberData(nameof(CipherTypes))]
    public void Fed_one_byte_at_a_time_the_message_appears_with_its_last_padded_byte(YLMSG_CT type)
    {
        CYLMessage msg = Wire.Sample();
        byte[] wire = Wire.Send(Wire.Keyed(type), msg);
        CYLMessage decoder = Wire.Keyed(type);

        // Deciphering is in place: a header deciphered twice would be garbage and fail its sum.
        for (int i = 0; i < wire.Length - 1; i++)
        {
            // One byte short of the padded length there is still no message, even if only padding
            // is missing.
            Assert.Equal(1, decoder.ReadFromBytes(wire, i, 1));
            Assert.Equal(0, decoder.Decode());
            Assert.Equal(0, decoder.DataSize);
        }
        decoder.ReadFromBytes(wire, wire.Length - 1, 1);

        // The result is the padded length, that is, the bytes used from the stream, not MsgSize.
        Assert.Equal(wire.Length, decoder.Decode());
        Assert.Equal(wire.Length, decoder.DataSize);
        Wire.AssertSameContent(msg, decoder);
        Assert.Equal(msg.SN, decoder.SN);
        // The message has been consumed, so a further call must not hand it out again.
        Assert.Equal(0, decoder.Decode());
    }

    [Theory]
    [InlineData(YLMSG_CT.None, false)]
    [InlineData(YLMSG_CT.Blowfish16, false)]
    [InlineData(YLMSG_CT.Blowfish32, true)]
    public void Two_messages_in_one_piece_decode_in_turn(YLMSG_CT type, bool secondHeaderOnly)
    {
        CYLMessage encoder = Wire.Keyed(type);
        CYLMessage first = Wire.Sample(100);
        var second = new CYLMessage();
        // Without a string this message is a bare 16-byte header, which must decode without
        // waiting for a body.
        second.New(200);
        if (!secondHeaderOnly)
            second.AddString("second");
        byte[] piece = [.. Wire.Send(encoder, first), .. Wire.Send(encoder, second)];
        CYLMessage decoder = Wire.Keyed(type);
        decoder.ReadFromBytes(piece, 0, -1);

        int p1 = decoder.Decode();
        // Addition binds tighter than &, so this is MsgSize plus 7 with the low three bits
        // cleared: 33 would give 40.
        Assert.Equal(first.MsgSize() + 7 & ~7, p1);
        // Has to run before the second Decode, which replaces the decoder's content.
        Wire.AssertSameContent(first, decoder);
        int p2 = decoder.Decode();
        Assert.Equal(piece.Length - p1, p2);
        Wire.AssertSameContent(second, decoder);
        Assert.Equal(0, decoder.Decode());
    }

    [Theory]
    [InlineData(YLMSG_CT.Blowfish16, YLMSG_CT.Blowfish16)]
    [InlineData(YLMSG_CT.Blowfish24, YLMSG_CT.Blowfish24)]
    [InlineData(YLMSG_CT.Blowfish32, YLMSG_CT.Blowfish32)]
    public void Same_rounds_and_key_round_trip(YLMSG_CT sender, YLMSG_CT receiver)
    {
        CYLMessage msg = Wire.Sample();
        byte[] wire = Wire.Send(Wire.Keyed(sender), msg);
        // Without this check, a cipher that did nothing would pass the round trip.
        Assert.NotEqual(Wire.Send(new CYLMessage(), msg), wire);

        CYLMessage decoder = Wire.Keyed(receiver);
        decoder.ReadFromBytes(wire, 0, -1);
        Assert.Equal(wire.Length, decoder.Decode());
        Wire.AssertSameContent(msg, decoder);
    }

    [Theory]
    [InlineData(YLMSG_CT.Blowfish32, "another key 1234", YLMSG_CT.Blowfish32)]
    [InlineData(YLMSG_CT.Blowfish16, "0123456789abcdef", YLMSG_CT.Blowfish24)]
    [InlineData(YLMSG_CT.Blowfish16, "0123456789abcdef", YLMSG_CT.None)]
    public void A_different_key_or_rounds_is_refused(YLMSG_CT sender, string receiverKey, YLMSG_CT receiver)
    {
        byte[] wire = Wire.Send(Wire.Keyed(sender), Wire.Sample());
        // The first row changes the key text, the second the rounds, and the third leaves the
        // receiver with no cipher, so it reads cipher bytes as a plain header.
        CYLMessage decoder = Wire.Keyed(receiver, System.Text.Encoding.ASCII.GetBytes(receiverKey));
        decoder.ReadFromBytes(wire, 0, -1);

        // garbage passes the header sum one time in 256; then the size or counts give it away
        Assert.Contains(decoder.Decode(), new[] { -610, -611, -612 });
    }

    [Fact]
    public void Rekeying_with_the_same_type_takes_the_new_key()
    {
        byte[] newKey = "a fresh player key"u8.ToArray();
        CYLMessage msg = Wire.Sample();
        byte[] wire = Wire.Send(Wire.Keyed(YLMSG_CT.Blowfish16, newKey), msg);
        CYLMessage decoder = Wire.Keyed(YLMSG_CT.Blowfish16);

        // The type is the same as before. If SetKey took that to mean nothing had changed, the old
        // key would stay and the message would be refused.
        decoder.SetKey(YLMSG_CT.Blowfish16, newKey);
        decoder.ReadFromBytes(wire, 0, -1);

        Assert.Equal(wire.Length, decoder.Decode());
        Wire.AssertSameContent(msg, decoder);
    }

    /// <summary>
    /// A valid 20-byte message with one int, 0x03E8 = 1000, which takes 24 bytes with padding.
    /// </summary>
    private static readonly byte[] Good = Wire.Forge(20, 1, 1, 1, 0, 0, [0, 0, 3, 0xE8]);

    public static TheoryData<string, byte[], int> BadStreams()
    {
        // Cloned because Good is shared and is also sent as the valid message after each bad one.
        byte[] badHeadSum = (byte[])Good.Clone();
        badHeadSum[15] ^= 1;
        byte[] badBodySum = (byte[])Good.Clone();
        badBodySum[17] ^= 1; // header still fine, body changed
        // Each forged row has one fault. Two ints need 16 + 8 = 24 bytes where 20 are declared,
        // and three strings need three terminators where the body has two bytes, so both fail on
        // the counts with -612. "a\0b\0" holds two strings, so counting three or one gives -615.
        return new()
        {
            { "header sum", badHeadSum, -610 },
            { "size 15", Wire.Forge(15, 1, 1, 0, 0, 0, []), -611 },
            { "size above maximum", Wire.Forge(8193, 1, 1, 0, 0, 0, []), -611 },
            { "ints beyond size", Wire.Forge(20, 1, 1, 2, 0, 0, [0, 0, 0, 1]), -612 },
            { "chars beyond size", Wire.Forge(20, 1, 1, 1, 1, 0, [0, 0, 0, 1]), -612 },
            { "more strings than bytes", Wire.Forge(18, 1, 1, 0, 0, 3, [0, 0]), -612 },
            { "body sum", badBodySum, -613 },
            { "string area unterminated", Wire.Forge(19, 1, 1, 0, 0, 1, "abc"u8), -614 },
            { "fewer strings than counted", Wire.Forge(20, 1, 1, 0, 0, 3, "a\0b\0"u8), -615 },
            { "bytes after the last string", Wire.Forge(20, 1, 1, 0, 0, 1, "a\0b\0"u8), -615 },
            { "bytes after the chars", Wire.Forge(19, 1, 1, 0, 2, 0, [1, 2, 0]), -615 },
        };
    }

    [Theory]
    [MemberData(nameof(BadStreams))]
    public void A_bad_message_returns_its_code_and_drops_everything_buffered(string why, byte[] bad, int code)
    {
        var decoder = new CYLMessage();
        // The good message follows directly in the same read, so it is already buffered when the
        // bad one is met.
        decoder.ReadFromBytes([.. bad, .. Good], 0, -1);

        // Uses Assert.True so that a failure prints the name of the row.
        Assert.True(code == decoder.Decode(), why);
        Assert.Equal(0, decoder.Action);
        Assert.Equal(0, decoder.Decode()); // the good message after it went too

        // The same decoder must work again with no new key or reset.
        decoder.ReadFromBytes(Good, 0, -1);
        Assert.Equal(24, decoder.Decode());
        Assert.Equal(1000, decoder.GetInt(0));
    }

    [Fact]
    public void More_strings_than_the_table_holds_are_refused_not_indexed()
    {
        // 9 empty strings fit a 64-byte message (25 bytes) but not its 64 / 8 string slots
        byte[] wire = Wire.Forge(25, 1, 1, 0, 0, 9, new byte[9]);
        var decoder = new CYLMessage(64, 65001);
        decoder.ReadFromBytes(wire, 0, -1);

        Assert.Equal(-612, decoder.Decode());
        // The count from the refused header must not stay behind, as it would let readers past the
        // 8 slots.
        Assert.Equal(0, decoder.StrCount);
    }

    [Fact]
    public void A_rejected_header_leaves_no_counts_that_index_past_the_tables()
    {
        var decoder = new CYLMessage(64, 65001);
        // The size of 64 is allowed, so the header gets as far as the count check with counts far
        // beyond the tables.
        decoder.ReadFromBytes(Wire.Forge(64, 1, 1, 60000, 60000, 0, []), 0, -1);

        Assert.Equal(-612, decoder.Decode());
        Assert.Equal(0, decoder.IntCount);
        Assert.Equal(0, decoder.CharCount);
    }

    [Fact]
    public void A_pending_header_waits_for_its_body_across_calls()
    {
        CYLMessage msg = Wire.Sample();
        byte[] wire = Wire.Send(Wire.Keyed(YLMSG_CT.Blowfish16), msg);
        CYLMessage decoder = Wire.Keyed(YLMSG_CT.Blowfish16);

        // Exactly the header arrives, one full step for the decoder but not yet a message.
        decoder.ReadFromBytes(wire, 0, 16);
        Assert.Equal(0, decoder.Decode());
        // Called again with no new bytes: the header has been deciphered in place already and must
        // not be deciphered a second time.
        Assert.Equal(0, decoder.Decode());
        decoder.ReadFromBytes(wire, 16, -1);

        Assert.Equal(wire.Length, decoder.Decode());
        Wire.AssertSameContent(msg, decoder);
    }

    [Fact]
    public void A_long_run_of_messages_passes_through_the_buffer_with_compaction()
    {
        var small = new CYLMessage(64, 65001);
        var encoder = new CYLMessage(64, 65001);
        var decoder = new CYLMessage(64, 65001); // 192-byte buffer, compacted past 96
        int decoded = 0;
        // Sizes run from 16 + 4 + 1 = 21 to 43 bytes, padded to between 24 and 48, so message ends
        // keep shifting within the buffer.
        for (int n = 0; n < 200; n++)
        {
            // The action doubles as a sequence number, which exposes a lost, repeated or reordered
            // message.
            small.New(n);
            small.AddInt(n * 31);
            small.AddString(new string('x', n % 23));
            int p = encoder.EncodeFrom(small, true);
            // Feed in odd pieces so messages straddle the compaction point.
            for (int off = 0; off < p; off += 7)
            {
                int want = Math.Min(7, p - off);
                int took = decoder.ReadFromBytes(encoder.Buffer, off, want);
                // The loop moves on by 7 whatever was taken, so a short read would lose bytes.
                // Decoding after each piece has to keep enough room free.
                Assert.Equal(want, took);
                int r;
                while ((r = decoder.Decode()) > 0)
                {
                    Assert.Equal(decoded, decoder.Action);
                    Assert.Equal(decoded * 31, decoder.GetInt(0));
                    Assert.Equal(decoded % 23, decoder.GetString(0).Length);
                    decoded++;
                }
                // The inner loop also stops on an error code, so 0 is asked for explicitly.
                Assert.Equal(0, r);
            }
        }
        Assert.Equal(200, decoded);
    }

    [Theory]
    [InlineData(0, -1, 10, 10)]
    [InlineData(-5, -1, 10, 10)]
    [InlineData(4, -1, 10, 6)]
    [InlineData(4, 3, 10, 3)]
    [InlineData(4, 99, 10, 6)]
    [InlineData(10, -1, 10, 0)]
    [InlineData(0, -1, 100, 48)] // a 16-byte message has a 48-byte buffer
    public void ReadFromBytes_takes_what_exists_and_what_fits(int offset, int length, int dataLength, int expected)
    {
        var decoder = new CYLMessage(16, 65001);
        // A negative offset counts as 0 and a negative length means the rest: offset 4 with length
        // 99 on 10 bytes takes 6.
        Assert.Equal(expected, decoder.ReadFromBytes(new byte[dataLength], offset, length));
        // Fills the buffer to show that the bytes reported were really stored: after 10, only 38
        // more fit.
        Assert.Equal(48 - expected, decoder.ReadFromBytes(new byte[100], 0, -1));
    }

    [Fact]
    public void Copy_takes_content_and_serial_but_not_the_receive_state()
    {
        var decoder = new CYLMessage();
        CYLMessage msg = Wire.Sample();
        decoder.ReadFromBytes(Wire.Send(new CYLMessage(), msg), 0, -1);
        Assert.True(decoder.Decode() > 0);

        var copy = new CYLMessage();
        // With false, the copy moves its own serial number on by one; with true, it takes the one
        // of the source.
        uint own = copy.SN;
        copy.Copy(decoder, false);
        Assert.Equal(unchecked(own + 1), copy.SN);
        copy.Copy(decoder, true);
        Assert.Equal(msg.SN, copy.SN);
        Assert.Equal(decoder.DataSize, copy.DataSize);
        Wire.AssertSameContent(msg, copy);
        // DataSize was copied, but no received bytes came with it, so there is nothing to decode.
        Assert.Equal(0, copy.Decode());

        // the copy is independent of later decodes into the same decoder
        decoder.ReadFromBytes(Wire.Send(new CYLMessage(), Wire.Sample(9)), 0, -1);
        Assert.True(decoder.Decode() > 0);
        Assert.Equal(msg.Action, copy.Action);
    }

    // Into a 64-byte message: 48 bytes after the header, 16 int slots, 8 string slots.
    [Theory]
    [InlineData(10, 8, 0, true)]    // exactly 64 bytes
    [InlineData(100, 0, 0, false)]  // more ints than slots
    [InlineData(10, 30, 0, false)]  // each table fits, the whole does not
    [InlineData(0, 0, 9, false)]    // 25 bytes, but more strings than slots
    public void Copy_into_a_smaller_message_takes_only_what_fits_its_size(int ints, int chars, int strs, bool fits)
    {
        // Large enough to build the source in each row, up to 16 + 400 = 416 bytes for 100 ints.
        var big = new CYLMessage(1024, 65001);
        big.New(3);
        for (int i = 0; i < ints; i++)
            big.AddInt(i);
        for (int i = 0; i < chars; i++)
            big.AddChar((byte)i);
        // Adds empty strings of one byte each, so nine of them make a message of only 25 bytes.
        big.StrCount = strs;
        var small = new CYLMessage(64, 65001);
        // A known action, so that a refused copy can be seen to have changed nothing.
        small.New(8);

        if (fits)
        {
            small.Copy(big, true);
            Wire.AssertSameContent(big, small);
            byte[]? buf = [];
            // 16 + 40 + 8 is 64 already, a multiple of 8, so encoding adds no padding.
            Assert.Equal(64, small.EncodeTo(ref buf));
            return;
        }
        var ex = Assert.Throws<CYLException>(() => small.Copy(big, true));
        Assert.Equal(-611, ex.m_iCode);
        // The parameter is the size of the source even when slots are the limit, so nine strings
        // report 25, which is below 64.
        Assert.Equal(big.MsgSize(), ex.m_iParam);
        // The limits must be checked before the first field is written, or a refused copy would
        // leave the target half changed.
        Assert.Equal((8, 0, 0, 0), (small.Action, small.IntCount, small.CharCount, small.StrCount));
    }
}
