/*
 * Provides the codec tests with keyed messages, sample content, raw wire bytes and a content
 * comparison. Forge computes lengths and sums itself and Encipher applies the cipher directly, so
 * a decoder can be tested without relying on the encoder. Send takes the other route and runs a
 * real encoder. Sum is shared by Forge and by tests that alter a header byte and must make the
 * checksum right again.
 */
using System.Buffers.Binary;
using Yorlan3;

namespace Tovrik.Protocol.Tests.Codec;

/// <summary>Builds raw messages byte by byte, independently of the encoder under test.</summary>
internal static class Wire
{
    public static readonly byte[] Key16 = "0123456789abcdef"u8.ToArray();

    /// <summary>A plain message whose header fields are given directly, with both checksums made right.</summary>
    public static byte[] Forge(int size, int action, uint sn, int ints, int chars, int strs, ReadOnlySpan<byte> body, int paddedLength = -1)
    {
        // Rounds up to a multiple of 8: a 4-byte body gives (16 + 4 + 7) / 8 * 8 = 24, and an
        // empty one gives 16. An explicit length must still hold 16 bytes plus the body, or CopyTo
        // throws.
        int padded = paddedLength >= 0 ? paddedLength : Math.Max(16, (16 + body.Length + 7) / 8 * 8);
        var m = new byte[padded];
        BinaryPrimitives.WriteUInt16BigEndian(m, (ushort)size);
        BinaryPrimitives.WriteUInt16BigEndian(m.AsSpan(2), (ushort)action);
        BinaryPrimitives.WriteUInt32BigEndian(m.AsSpan(4), sn);
        BinaryPrimitives.WriteUInt16BigEndian(m.AsSpan(8), (ushort)ints);
        BinaryPrimitives.WriteUInt16BigEndian(m.AsSpan(10), (ushort)chars);
        BinaryPrimitives.WriteUInt16BigEndian(m.AsSpan(12), (ushort)strs);
        body.CopyTo(m.AsSpan(16));
        m[14] = Sum(body);
        // Computed last because the header sum covers the body sum in byte 14.
        m[15] = Sum(m.AsSpan(0, 15));
        return m;
    }

    /// <summary>
    /// Bytes 3 and E8 give 3 * 7 + 232 = 253. Overflow of the uint is harmless, as only the low 8
    /// bits are returned; empty input gives 0.
    /// </summary>
    public static byte Sum(ReadOnlySpan<byte> data)
    {
        uint h = 0;
        foreach (byte b in data)
            h = h * 7 + b;
        return (byte)h;
    }

    /// <summary>Enciphers a whole padded message the way a peer does: one CBC pass from the fixed vector.</summary>
    public static byte[] Encipher(byte[] plain, int rounds, byte[] key)
    {
        var bf = new CYLBlowfish();
        bf.SetRound(rounds);
        bf.SetKey(key);
        // The cipher works in place, so a clone keeps the caller's plain bytes. The vector is also
        // passed by ref and is therefore created anew on each call.
        byte[] buf = (byte[])plain.Clone();
        byte[] iv = "QW7ZP3XK"u8.ToArray();
        Assert.Equal(buf.Length, bf.CBC_Encipher(ref buf, ref iv, 0, buf.Length));
        return buf;
    }

    public static int Rounds(YLMSG_CT type) => type switch
    {
        YLMSG_CT.Blowfish16 => 16,
        YLMSG_CT.Blowfish24 => 24,
        YLMSG_CT.Blowfish32 => 32,
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    public static CYLMessage Keyed(YLMSG_CT type, byte[]? key = null, int maxSize = CYLMessage.YLMSG_DefaultSize)
    {
        var m = new CYLMessage(maxSize, 65001);
        m.SetKey(type, type == YLMSG_CT.None ? null : key ?? Key16);
        return m;
    }

    /// <summary>Encodes msg with the encoder and returns exactly the P bytes to send.</summary>
    public static byte[] Send(CYLMessage encoder, CYLMessage msg)
    {
        // Copying the serial makes the wire bytes carry msg's own number instead of the encoder's
        // next one.
        int p = encoder.EncodeFrom(msg, bCopySN: true);
        Assert.True(p > 0, "encode failed: " + p);
        // The buffer is larger than the message and is reused by later encodes, so the bytes are
        // copied out.
        return encoder.Buffer.AsSpan(0, p).ToArray();
    }

    public static CYLMessage Sample(int action = 4321)
    {
        var m = new CYLMessage();
        m.New(action);
        m.AddInt(-1);
        m.AddInt(123456789);
        m.AddChar(0x7F);
        m.AddString("alpha");
        m.AddString("");
        m.AddString("word");
        return m;
    }

    /// <summary>
    /// Counts are compared first, so the loops never index past what actual holds. Serials are not
    /// compared.
    /// </summary>
    public static void AssertSameContent(CYLMessage expected, CYLMessage actual)
    {
        Assert.Equal(expected.Action, actual.Action);
        Assert.Equal(expected.IntCount, actual.IntCount);
        Assert.Equal(expected.CharCount, actual.CharCount);
        Assert.Equal(expected.StrCount, actual.StrCount);
        for (int i = 0; i < expected.IntCount; i++)
            Assert.Equal(expected.GetInt(i), actual.GetInt(i));
        for (int i = 0; i < expected.CharCount; i++)
            Assert.Equal(expected.GetChar(i), actual.GetChar(i));
        for (int i = 0; i < expected.StrCount; i++)
            Assert.Equal(expected.GetString(i), actual.GetString(i));
        // Holds only for ASCII strings after a decode, because a decoded message counts UTF-8
        // bytes and a built one UTF-16 units.
        Assert.Equal(expected.MsgSize(), actual.MsgSize());
    }
}
