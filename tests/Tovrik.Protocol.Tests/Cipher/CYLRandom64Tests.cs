/*
 * Checks that CYLRandom64 does not repeat itself, whether it is given a tick count or none.
 */
using Yorlan3;

namespace Tovrik.Protocol.Tests.Cipher;

public class CYLRandom64Tests
{
    [Theory]
    [InlineData(0L)]
    [InlineData(639_000_000_000_000_000L)]
    [InlineData(3_155_378_975_999_999_999L)] // the last tick of year 9999
    public void Generators_created_in_the_same_tick_give_different_sequences(long lTicks)
    {
        // Both get the same ticks, so something other than the ticks has to set their sequences
        // apart.
        var first = new CYLRandom64(lTicks);
        var second = new CYLRandom64(lTicks);

        uint[] a = Draw(first, 8), b = Draw(second, 8);

        Assert.NotEqual(a, b);
        Assert.Equal(a.Length, a.Distinct().Count());
    }

    [Fact]
    public void The_clock_seeded_generator_keeps_moving()
    {
        uint[] values = Draw(new CYLRandom64(), 64);
        Assert.Equal(values.Length, values.Distinct().Count());
    }

    /// <summary>
    /// ToArray draws the numbers once; a lazy sequence would draw new ones at each enumeration.
    /// </summary>
    private static uint[] Draw(CYLRandom64 random, int iCount) =>
        Enumerable.Range(0, iCount).Select(_ => random.Random32()).ToArray();
}
