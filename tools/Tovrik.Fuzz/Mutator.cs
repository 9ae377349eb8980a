/*
 * Builds fuzz inputs by damaging valid ones. Make copies a picked seed into a growable list,
 * passes it through Mutate one or more times, and may then let the target repair checksums in the
 * finished array. Each Mutate call asks Position where to strike and works on whatever the earlier
 * steps left, even an empty list. One generator supplies the random draws in sequence, so adding,
 * removing or reordering a draw changes what the later ones produce.
 */
using System.Buffers.Binary;

namespace Tovrik.Fuzz;

/// <summary>
/// Makes input number <c>n</c> of a run from the seeds alone, so that an input that crashed or
/// hung the worker can be made again by the supervisor: a seed picked by a generator seeded with
/// (run seed, n), then one to eight stacked mutations.
/// </summary>
internal static class Mutator
{
    /// <summary>
    /// Edges of signed and unsigned widths and values beside powers of two. They are held as long
    /// and cut to the width written: 65535 as one byte is 0xFF, 65536 as two bytes is 0.
    /// </summary>
    private static readonly long[] Interesting =
    [
        0, 1, 2, 7, 8, 15, 16, 31, 32, 63, 64, 100, 127, 128, 255, 256, 511, 512, 1000, 1024, 4096, 32767, 32768, 65535, 65536,
        100000, 0x7FFFFF, 0xFFFFFF, 0x1000000, 0x3FFFFFFE, 0x3FFFFFFF, 0x7FFFFFFE, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFE, 0xFFFFFFFF,
        -1, -2, -128, -129, -32768, -32769, long.MaxValue, long.MinValue,
    ];

    public static byte[] Make(FuzzTarget target, IReadOnlyList<byte[]> seeds, int runSeed, long n)
    {
        var random = new Random(HashCode.Combine(runSeed, n, 0x5eed));
        var seed = seeds[random.Next(seeds.Count)];
        // Ranges are taken from the unmutated seed and not moved afterwards, so after an insertion
        // or deletion they may cover other bytes.
        var hot = target.HotSpots(seed);
        var data = new List<byte>(seed);
        // Three times in four this gives 1 to 3 mutations, otherwise 1 to 8.
        int count = 1 + (random.Next(4) == 0 ? random.Next(8) : random.Next(3));
        for (int i = 0; i < count; i++)
            Mutate(data, random, seeds, target.Tokens, hot);
        var result = data.ToArray();
        // About one input in five keeps its stale checksums, so the reader's rejection path is
        // exercised too.
        if (random.Next(10) < 8)
            target.FixUp(result, random);
        return result;
    }

    private static int Position(List<byte> data, Random random, IReadOnlyList<(int Start, int Length)> hot)
    {
        if (data.Count == 0)
            return 0;
        if (hot.Count > 0 && random.Next(2) == 0)
        {
            var (start, length) = hot[random.Next(hot.Count)];
            // A range of zero length yields its start. A position past the end of shortened data
            // falls through to the uniform pick below.
            int at = start + random.Next(Math.Max(1, length));
            if (at < data.Count)
                return at;
        }
        return random.Next(data.Count);
    }

    private static void Mutate(List<byte> data, Random random, IReadOnlyList<byte[]> seeds, IReadOnlyList<byte[]> tokens,
        IReadOnlyList<(int Start, int Length)> hot)
    {
        int at = Position(data, random, hot);
        // With tokens, 10 and 11 both reach the default case, a chance of 2 in 12. Without them
        // the default cannot be drawn, so the empty list is not indexed.
        switch (random.Next(tokens.Count > 0 ? 12 : 10))
        {
            case 0: // flip a bit
                if (data.Count > 0)
                    data[at] ^= (byte)(1 << random.Next(8));
                break;
            case 1: // an interesting byte
                if (data.Count > 0)
                    data[at] = (byte)Interesting[random.Next(Interesting.Length)];
                break;
            case 2: // an interesting 16, 32 or 64-bit value, either byte order
            {
                int width = random.Next(3) switch { 0 => 2, 1 => 4, _ => 8 };
                // A quarter of the values lie within 8 of the current size, to hit length and
                // offset checks at their edge.
                long v = random.Next(4) == 0 ? data.Count + random.Next(-8, 9) : Interesting[random.Next(Interesting.Length)];
                Span<byte> b = stackalloc byte[8];
                // The shift moves the low bytes to the front: 0x1234 at width 2 is shifted by 48
                // and starts 12 34. Little endian already has them first.
                if (random.Next(2) == 0)
                    BinaryPrimitives.WriteInt64BigEndian(b, v << (64 - 8 * width));
                else
                    BinaryPrimitives.WriteInt64LittleEndian(b, v);
                for (int i = 0; i < width && at + i < data.Count; i++)
                    data[at + i] = b[i];
                break;
            }
            case 3: // add or subtract a little
                if (data.Count > 0)
                    data[at] = (byte)(data[at] + random.Next(-16, 17));
                break;
            case 4: // delete a range
                // Removes up to 8 or up to 256 bytes with equal chance, clipped to the end of the
                // data.
                if (data.Count > 1)
                    data.RemoveRange(at, Math.Min(data.Count - at, 1 + random.Next(random.Next(2) == 0 ? 8 : 256)));
                break;
            case 5: // copy a range elsewhere
                if (data.Count > 1)
                {
                    int from = random.Next(data.Count);
                    int length = Math.Min(data.Count - from, 1 + random.Next(64));
                    // GetRange returns a separate list, so inserting into the same data cannot
                    // disturb the bytes being copied.
                    data.InsertRange(at, data.GetRange(from, length));
                }
                break;
            case 6: // random bytes
            {
                var bytes = new byte[1 + random.Next(16)];
                random.NextBytes(bytes);
                data.InsertRange(at, bytes);
                break;
            }
            case 7: // cut the end
                // A cut at position 0 leaves nothing; later steps then get position 0, where
                // insertion still works.
                if (data.Count > 1)
                    data.RemoveRange(at, data.Count - at);
                break;
            case 8: // splice another seed in
            {
                var other = seeds[random.Next(seeds.Count)];
                if (other.Length > 0)
                {
                    int from = random.Next(other.Length);
                    int length = Math.Min(other.Length - from, 1 + random.Next(512));
                    data.InsertRange(at, other.AsSpan(from, length).ToArray());
                }
                break;
            }
            case 9: // overwrite with a run of one byte
            {
                byte b = (byte)Interesting[random.Next(Interesting.Length)];
                int length = 1 + random.Next(32);
                for (int i = 0; i < length && at + i < data.Count; i++)
                    data[at + i] = b;
                break;
            }
            default: // a token, inserted or over what is there
            {
                var token = tokens[random.Next(tokens.Count)];
                if (random.Next(2) == 0)
                {
                    data.InsertRange(at, token);
                }
                else
                {
                    int length = Math.Min(data.Count - at, 1 + random.Next(12));
                    data.RemoveRange(at, length);
                    data.InsertRange(at, token);
                }
                break;
            }
        }
    }
}
