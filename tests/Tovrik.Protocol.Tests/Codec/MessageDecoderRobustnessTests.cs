/*
 * Runs one decoder per cipher type through 120,000 generated inputs without resetting it, so
 * whatever one input leaves behind meets the next. Fuzzer produces random bytes, forged headers
 * and damaged encodings in turn; the test feeds them in pieces and calls Decode until no message
 * is left, and CheckDecoded reads each accepted message in full. A single seeded Random drives
 * both the generators and the piece sizes, so a run can be repeated, but adding or removing one
 * draw changes everything after it.
 */
using System.Buffers.Binary;
using Yorlan3;

namespace Tovrik.Protocol.Tests.Codec;

/// <summary>
/// The decoder faces whatever a peer sends. Fed random, forged and mutated streams in random
/// pieces, it must never throw, and must answer only 0, a padded size it can hold, or one of its
/// listed codes, leaving counts that index inside its tables.
/// </summary>
public class MessageDecoderRobustnessTests
{
    /// <summary>
    /// Shared by the decoder and the generators, so that forged sizes fall around the decoder's own
    /// limit.
    /// </summary>
    private const int MaxSize = 1024;
    private const int Inputs = 120_000;

    [Theory]
    [InlineData(YLMSG_CT.None, 11)]
    [InlineData(YLMSG_CT.Blowfish16, 12)]
    [InlineData(YLMSG_CT.Blowfish32, 13)]
    public void Hostile_streams_get_only_sizes_zero_or_listed_codes(YLMSG_CT type, int seed)
    {
        var rnd = new Random(seed);
        var fuzz = new Fuzzer(rnd, type);
        CYLMessage decoder = Wire.Keyed(type, maxSize: MaxSize);
        // Collects the kinds of result, with all sizes folded into 1, for the coverage check at
        // the end.
        var seen = new HashSet<int>();

        for (int n = 0; n < Inputs; n++)
        {
            byte[] input = (n % 3) switch
            {
                0 => fuzz.RandomBytes(),
                1 => fuzz.Forged(),
                _ => fuzz.MutatedValid(),
            };
            int off = 0;
            while (off < input.Length)
            {
                // Half of the pieces are 1 to 8 bytes, which splits headers; the others are up to
                // 200 and may carry several messages.
                int piece = Math.Min(input.Length - off, 1 + rnd.Next(rnd.Next(2) == 0 ? 8 : 200));
                // Advances by what was taken, so bytes that did not fit are offered again after
                // Decode has made room.
                off += decoder.ReadFromBytes(input, off, piece);
                int r;
                do
                {
                    r = decoder.Decode();
                    seen.Add(r > 0 ? 1 : r);
                    if (r > 0)
                        CheckDecoded(decoder, r);
                    else
                        Assert.True(r == 0 || (r <= -610 && r >= -615), $"input {n}: unexpected result {r}");
                } while (r > 0);
            }
        }

        // The generators must reach every branch, or the run proves little.
        Assert.Superset(new HashSet<int> { 0, 1, -610, -611, -612, -613, -614, -615 }, seen);
    }

    private static void CheckDecoded(CYLMessage m, int p)
    {
        Assert.True(p >= 16 && p % 8 == 0 && p <= MaxSize + 7, "size " + p);
        Assert.Equal(p, m.DataSize);
        Assert.True(m.MsgSize() <= MaxSize);
        // The getters throw outside their tables, so reading up to each count proves the counts
        // usable.
        for (int i = 0; i < m.IntCount; i++)
            m.GetInt(i);
        for (int i = 0; i < m.CharCount; i++)
            m.GetChar(i);
        for (int i = 0; i < m.StrCount; i++)
            Assert.NotNull(m.GetString(i));
    }

    private sealed class Fuzzer
    {
        private readonly Random m_rnd;
        private readonly CYLMessage m_encoder;
        private readonly CYLMessage m_msg = new(MaxSize, 65001);
        /// <summary>
        /// Null for the plain type. Forged needs its own cipher because it writes its bytes by hand
        /// instead of through m_encoder.
        /// </summary>
        private readonly CYLBlowfish? m_cipher;
        /// <summary>
        /// With a vector other than the decoder's, the first block of a forged message would
        /// decipher wrongly and its header sum would rarely pass.
        /// </summary>
        private readonly byte[] m_iv = "QW7ZP3XK"u8.ToArray();

        public Fuzzer(Random rnd, YLMSG_CT type)
        {
            m_rnd = rnd;
            m_encoder = Wire.Keyed(type, maxSize: MaxSize);
            if (type != YLMSG_CT.None)
            {
                m_cipher = new CYLBlowfish();
                m_cipher.SetRound(Wire.Rounds(type));
                m_cipher.SetKey(Wire.Key16);
            }
        }

        public byte[] RandomBytes()
        {
            var b = new byte[1 + m_rnd.Next(120)];
            m_rnd.NextBytes(b);
            return b;
        }

        // Headers that pass their checksum (usually), with sizes and counts chosen at and around the limits.
        public byte[] Forged()
        {
            // In turn: any 16-bit size, 14 to 17 around the bare header, 1023 to 1025 around the
            // maximum, and 16 to 135 as ordinary cases.
            int size = m_rnd.Next(4) switch
            {
                0 => m_rnd.Next(65536),
                1 => 14 + m_rnd.Next(4),
                2 => MaxSize - 1 + m_rnd.Next(3),
                _ => 16 + m_rnd.Next(120),
            };
            int room = Math.Max(0, size - 16);
            // Each count is picked without regard to the others, so together they can exceed the
            // size even when each fits alone.
            int ints = Pick(room / 4);
            int chars = Pick(room);
            int strs = Pick(room);
            // The array stays between 16 and 1032 bytes while the header keeps the size as drawn:
            // 40000 gets 1032 bytes, and 17 gets 24.
            int padded = (Math.Clamp(size, 16, MaxSize + 8) + 7) & ~7;
            var m = new byte[padded];
            Span<byte> body = m.AsSpan(16);
            m_rnd.NextBytes(body);
            if (m_rnd.Next(2) == 0)
            {
                // a string area of short runs, usually ending in a terminator
                int strStart = 16 + 4 * ints + chars;
                // With large counts strStart lies past the array, and the loop then does nothing.
                for (int i = strStart; i < Math.Min(size, padded); i++)
                    if (m_rnd.Next(3) == 0)
                        m[i] = 0;
                if (size <= padded && size > 16 && m_rnd.Next(4) != 0)
                    m[size - 1] = 0;
            }
            // The size is at 0, the counts at 8, 10 and 12, the body sum at 14 and the header sum
            // at 15.
            BinaryPrimitives.WriteUInt16BigEndian(m, (ushort)size);
            BinaryPrimitives.WriteUInt16BigEndian(m.AsSpan(8), (ushort)ints);
            BinaryPrimitives.WriteUInt16BigEndian(m.AsSpan(10), (ushort)chars);
            BinaryPrimitives.WriteUInt16BigEndian(m.AsSpan(12), (ushort)strs);
            int bodyLen = Math.Clamp(size - 16, 0, padded - 16);
            // Must be written before the header sum, which covers byte 14. About one body sum in
            // six is made wrong, and one header sum in twenty.
            m[14] = (byte)(Wire.Sum(m.AsSpan(16, bodyLen)) + (m_rnd.Next(6) == 0 ? 1 : 0));
            m[15] = (byte)(Wire.Sum(m.AsSpan(0, 15)) + (m_rnd.Next(20) == 0 ? 1 : 0));
            if (m_cipher is not null)
            {
                // A readonly field cannot be passed by ref here, so a local holds the reference.
                byte[] iv = m_iv;
                m_cipher.CBC_Encipher(ref m, ref iv, 0, m.Length);
            }
            // The cut may leave an empty array, which the feeding loop skips.
            return m_rnd.Next(8) == 0 ? m[..m_rnd.Next(m.Length)] : m;
        }

        // Real encodings with a few bytes changed, cut short or run together.
        public byte[] MutatedValid()
        {
            var stream = new List<byte>();
            for (int k = 1 + m_rnd.Next(3); k > 0; k--)
            {
                // At most 4 ints, 4 chars and 4 strings of 20 letters make 16 + 16 + 4 + 84 = 120
                // bytes, so building never hits the limit.
                m_msg.New(m_rnd.Next(65536));
                for (int i = m_rnd.Next(5); i > 0; i--)
                    m_msg.AddInt(m_rnd.Next(int.MinValue, int.MaxValue));
                for (int i = m_rnd.Next(5); i > 0; i--)
                    m_msg.AddChar((byte)m_rnd.Next(256));
                for (int i = m_rnd.Next(5); i > 0; i--)
                    m_msg.AddString(m_rnd.Next(4) == 0 ? "" : new string((char)('a' + m_rnd.Next(26)), 1 + m_rnd.Next(20)));
                int p = m_encoder.EncodeFrom(m_msg, false);
                // Copied out at once, because the next encoding reuses the same buffer.
                stream.AddRange(m_encoder.Buffer.AsSpan(0, p));
            }
            byte[] b = [.. stream];
            // Up to three single-bit flips. In CBC, one flip garbles its whole block and changes
            // one bit of the next.
            for (int flips = m_rnd.Next(4); flips > 0; flips--)
                b[m_rnd.Next(b.Length)] ^= (byte)(1 << m_rnd.Next(8));
            return m_rnd.Next(6) == 0 ? b[..m_rnd.Next(b.Length)] : b;
        }

        /// <summary>
        /// One time in five any 16-bit number, one in five just too many, otherwise something from
        /// 0 to fit.
        /// </summary>
        private int Pick(int fit) => m_rnd.Next(5) switch
        {
            0 => m_rnd.Next(65536),
            1 => fit + 1,
            _ => m_rnd.Next(fit + 1),
        };
    }
}
