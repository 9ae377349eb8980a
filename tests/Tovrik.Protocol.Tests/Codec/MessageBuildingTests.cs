/*
 * Pins the limits CYLMessage keeps while a message is being built. Its size is 16 header bytes, 4
 * per int, 1 per char, and each string's bytes plus a terminator. Small makes a 64-byte message so
 * that rows can sit exactly on the limit and one past it. A refused change throws with a code and
 * a parameter, and the tests then check that counts, size or content are as before.
 */
using Yorlan3;

namespace Tovrik.Protocol.Tests.Codec;

public class MessageBuildingTests
{
    // A 64-byte message: 48 bytes after the header, 16 int slots, 8 string slots.
    private static CYLMessage Small(int ints = 0, int chars = 0, int strs = 0)
    {
        // New comes first because it cuts the message back to its bare header; the counts set
        // after it go through the checked setters.
        var m = new CYLMessage(64, 65001);
        m.New(1);
        m.IntCount = ints;
        m.CharCount = chars;
        m.StrCount = strs;
        return m;
    }

    [Theory]
    [InlineData("int", 0, 0, 0, 12, true)]
    [InlineData("int", 0, 0, 0, 13, false)]
    [InlineData("int", 0, 8, 0, 10, true)]
    [InlineData("int", 0, 9, 0, 10, false)]
    [InlineData("int", 0, 0, 0, -1, false)]
    [InlineData("int", 0, 0, 0, int.MaxValue, false)] // 4 x value must not wrap into range
    [InlineData("char", 0, 0, 0, 48, true)]
    [InlineData("char", 0, 0, 0, 49, false)]
    [InlineData("char", 11, 0, 0, 4, true)]
    [InlineData("char", 11, 0, 0, 5, false)]
    [InlineData("char", 0, 0, 3, 45, true)]
    [InlineData("char", 0, 0, 3, 46, false)]
    [InlineData("str", 0, 0, 0, 8, true)]
    [InlineData("str", 0, 0, 0, 9, false)]
    [InlineData("str", 0, 0, 0, -1, false)]
    public void Count_setters_keep_the_message_within_its_maximum_size(string table, int ints, int chars, int strs, int value, bool fits)
    {
        // With 8 chars, 10 ints make 16 + 8 + 40 = 64 and fit, while 9 chars make 65. Nine empty
        // strings would need only 25 bytes but exceed the 8 slots.
        CYLMessage m = Small(ints, chars, strs);
        // Held as a delegate so that the same assignment can run directly or inside Assert.Throws.
        Action set = table switch
        {
            "int" => () => m.IntCount = value,
            "char" => () => m.CharCount = value,
            _ => () => m.StrCount = value,
        };
        if (fits)
        {
            set();
            Assert.True(m.MsgSize() <= 64);
            return;
        }
        var ex = Assert.Throws<CYLException>(set);
        Assert.Equal(-103, ex.m_iCode);
        Assert.Equal(value, ex.m_iParam);
        Assert.Equal($"CYLMessage::{(table == "int" ? "Int" : table == "char" ? "Char" : "Str")}Count == Set value is out of range", ex.Message);
        // A refused setter leaves all three counts alone, not just its own.
        Assert.Equal((ints, chars, strs), (m.IntCount, m.CharCount, m.StrCount));
    }

    [Fact]
    public void Growing_the_string_table_past_the_size_fails_with_611_and_keeps_the_count()
    {
        CYLMessage m = Small(ints: 10, chars: 4); // 60 bytes used: room for 4 empty strings
        m.StrCount = 4;

        // Five strings are within the 8 slots, so it is the size check that answers, and its
        // parameter is the size that would result, 60 + 5 = 65.
        var ex = Assert.Throws<CYLException>(() => m.StrCount = 5);
        Assert.Equal(-611, ex.m_iCode);
        Assert.Equal(65, ex.m_iParam);
        Assert.Equal("CYLMessage::CalcStrLen == MsgSize is too big", ex.Message);
        Assert.Equal(4, m.StrCount);
        Assert.Equal(64, m.MsgSize());
    }

    [Theory]
    [InlineData(0, 47, true)]   // 16 + 47 + 1 = 64
    [InlineData(0, 48, false)]
    [InlineData(2, 45, true)]   // two empty strings first: 16 + 2 + 45 + 1 = 64
    [InlineData(2, 46, false)]
    public void AddString_counts_the_text_against_the_maximum_size(int before, int length, bool fits)
    {
        CYLMessage m = Small(strs: before);
        string s = new('w', length);
        if (fits)
        {
            m.AddString(s);
            Assert.Equal(before + 1, m.StrCount);
            Assert.Equal(s, m.GetString(before));
            Assert.Equal(16 + before + length + 1, m.MsgSize());
            return;
        }
        var ex = Assert.Throws<CYLException>(() => m.AddString(s));
        Assert.Equal(-611, ex.m_iCode);
        // The failed add must not leave an empty slot behind, which would show up here as one more
        // string and one more byte.
        Assert.Equal(before, m.StrCount);
        Assert.Equal(16 + before, m.MsgSize());
    }

    [Theory]
    [InlineData("a\0b", 1)]
    [InlineData("\0", 0)]
    [InlineData("typed text\0", 10)]
    public void A_string_holding_a_0_character_is_refused_before_a_peer_could_refuse_the_message(string text, int at)
    {
        // Sent, the 0 would split the string and the receiver would answer -615 and drop the connection.
        CYLMessage m = Small(strs: 1);
        // The parameter is the index of the 0 character, 10 in the last row, so a 0 at the very
        // end is refused too.
        var ex = Assert.Throws<CYLException>(() => m.AddString(text));
        Assert.Equal((-615, at), (ex.m_iCode, ex.m_iParam));
        Assert.Throws<CYLException>(() => m.SetString(0, text));
        // The failed SetString keeps the old text of slot 0, which is empty and still costs its
        // terminator.
        Assert.Equal((1, ""), (m.StrCount, m.GetString(0)));
        Assert.Equal(16 + 1, m.MsgSize());
    }

    [Fact]
    public void SetString_grows_with_empty_strings_and_corrects_the_string_bytes()
    {
        CYLMessage m = Small();
        // Index 2 on an empty table creates slots 0 and 1 as well, each costing one byte for its
        // terminator.
        m.SetString(2, "abc");
        Assert.Equal(3, m.StrCount);
        Assert.Equal(["", "", "abc"], new[] { m.GetString(0), m.GetString(1), m.GetString(2) });
        Assert.Equal(16 + 1 + 1 + 4, m.MsgSize());

        // One replacement is shorter and one longer, so the old length must be taken off before
        // the new is added: 6 + 1 + 2 bytes of strings remain.
        m.SetString(2, "z");
        m.SetString(0, "hello");
        Assert.Equal(16 + 6 + 1 + 2, m.MsgSize());

        // Lowering the count also takes off the bytes of the dropped strings, leaving only "hello"
        // and its terminator.
        m.StrCount = 1;
        Assert.Equal(16 + 6, m.MsgSize());
        Assert.Throws<CYLException>(() => m.GetString(1));
        m.StrCount = 2; // slots that come back are empty, not what they held before
        Assert.Equal("", m.GetString(1));
    }

    [Theory]
    [InlineData("int", -1)]
    [InlineData("int", 2)]
    [InlineData("char", -1)]
    [InlineData("char", 1)]
    [InlineData("str", -1)]
    [InlineData("str", 3)]
    [InlineData("str", int.MinValue)]
    public void Reading_outside_a_table_throws_103_with_the_index(string table, int idx)
    {
        // Two ints, one char and three strings: the positive rows use the first index past each
        // table.
        var m = new CYLMessage();
        m.New(1);
        m.AddInt(1);
        m.AddInt(2);
        m.AddChar(3);
        m.AddString("a");
        m.AddString("b");
        m.AddString("c");
        // Typed as object so that one Assert.Throws serves three return types.
        Func<object> get = table switch
        {
            "int" => () => m.GetInt(idx),
            "char" => () => m.GetChar(idx),
            _ => () => m.GetString(idx),
        };

        var ex = Assert.Throws<CYLException>(get);
        Assert.Equal(-103, ex.m_iCode);
        Assert.Equal(idx, ex.m_iParam);
        // The getter's text says "String", where the count setter's says "Str".
        Assert.Equal($"CYLMessage::Get{(table == "int" ? "Int" : table == "char" ? "Char" : "String")} == idx is out of range", ex.Message);
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(65535, true)]
    [InlineData(65536, false)]
    public void New_accepts_actions_0_to_65535(int act, bool ok)
    {
        // Starts from a filled message, so success must show the content cleared and failure must
        // show action 77 still there.
        var m = Wire.Sample(77);
        uint sn = m.SN;
        if (ok)
        {
            m.New(act);
            Assert.Equal(act, m.Action);
            // The serial number grows by one and may wrap from the top of uint to 0.
            Assert.Equal(unchecked(sn + 1), m.SN);
            Assert.Equal(16, m.MsgSize());
            return;
        }
        var ex = Assert.ThrowsAny<ArgumentException>(() => m.New(act));
        // The exact match also rules out a parameter name on the exception, since .NET would
        // append it to Message.
        Assert.Equal("CYLMessage::New ==> iAct is out of range, iAct=" + act, ex.Message);
        Assert.Equal(77, m.Action);
    }

    [Theory]
    [InlineData(15, 8192)]
    [InlineData(32769, 8192)]
    [InlineData(-1, 8192)]
    [InlineData(16, 16)]
    [InlineData(32768, 32768)]
    public void Maximum_size_outside_16_to_32768_becomes_8192(int requested, int used)
    {
        var m = new CYLMessage(requested, 65001);
        // The raw buffer is three times the maximum size, the char array just once.
        Assert.Equal(3 * used, m.Buffer.Length);
        Assert.Equal(used, m.CharArray.Length);
        m.New(1);
        // Finds the limit in force from outside: all but the 16 header bytes can be chars, and one
        // more is refused.
        m.CharCount = used - 16;
        Assert.Throws<CYLException>(() => m.CharCount = used - 15);
    }

    [Fact]
    public void MemToChar_places_bytes_and_refuses_what_would_not_fit()
    {
        CYLMessage m = Small(ints: 2);
        // Takes the first 3 of the 4 source bytes to position 2, so the char count becomes 2 + 3 =
        // 5.
        m.MemToChar([1, 2, 3, 4], 2, 3);
        Assert.Equal(5, m.CharCount);
        Assert.Equal(new byte[] { 1, 2, 3 }, m.CharArray[2..5]);

        // The size asked for is also one more than the source holds, but the message limit answers
        // first.
        var ex = Assert.Throws<CYLException>(() => m.MemToChar(new byte[40], 0, 41)); // 16 + 8 + 41 > 64
        Assert.Equal(-611, ex.m_iCode);
        Assert.Equal(41, ex.m_iParam);
        Assert.Equal("CYLMessage::MemToChar == MsgSize is too big. iSize=41", ex.Message);
        Assert.Equal(5, m.CharCount);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    public void An_invalid_cipher_type_throws_and_leaves_the_message_plain(int type)
    {
        // The encoder starts out with a working cipher, so the test shows that a failed SetKey
        // drops the old one too.
        CYLMessage encoder = Wire.Keyed(YLMSG_CT.Blowfish16);
        var ex = Assert.ThrowsAny<ArgumentException>(() => encoder.SetKey((YLMSG_CT)type, Wire.Key16));
        Assert.Equal("CYLMessage::SetKey == Invalid CipherType: " + type, ex.Message);

        CYLMessage msg = Wire.Sample();
        byte[] wire = Wire.Send(encoder, msg);
        // A decoder without a key can read the bytes only if they were sent in plain form.
        var plainDecoder = new CYLMessage();
        plainDecoder.ReadFromBytes(wire, 0, -1);
        Assert.Equal(wire.Length, plainDecoder.Decode());
    }

    [Fact]
    public void Exception_text_carries_code_and_parameter()
    {
        Assert.Equal("Code=-103 Param=7 bad index", new CYLException(-103, 7, "bad index").ToString());
    }
}
