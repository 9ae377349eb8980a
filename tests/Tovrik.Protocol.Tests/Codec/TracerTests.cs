/*
 * Tests CYLTracer, a bounded log that drops its oldest lines once full and returns the rest as
 * text, each line ended by a newline. The single-threaded tests compare the whole text, while the
 * concurrent one reads the log during writing and checks only its bound and line shape, since the
 * order across threads is not fixed.
 */
using Yorlan3;

namespace Tovrik.Protocol.Tests.Codec;

public class TracerTests
{
    /// <summary>
    /// With 20 lines and room for 15, the first kept is 20 - 15 + 1 = 6. The int.MaxValue case
    /// rules out allocating all slots up front, as that exceeds the largest .NET array.
    /// </summary>
    [Theory]
    [InlineData(15, 20, 6)]
    [InlineData(15, 15, 1)]
    [InlineData(1, 3, 3)]
    [InlineData(5, 2, 1)]
    [InlineData(int.MaxValue, 3, 1)]
    public void Keeps_the_most_recent_lines_oldest_first(int max, int recorded, int firstKept)
    {
        var tracer = new CYLTracer(max);
        for (int i = 1; i <= recorded; i++)
            tracer.Record("line " + i);

        string expected = string.Concat(Enumerable.Range(firstKept, recorded - firstKept + 1).Select(i => "line " + i + "\n"));
        Assert.Equal(expected, tracer.GetLog());
    }

    [Fact]
    public void An_empty_tracer_gives_empty_text()
    {
        Assert.Equal("", new CYLTracer(CYLTracer.YLLOG_DEFAULT_COUNT).GetLog());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_non_positive_size_throws(int max)
    {
        var ex = Assert.ThrowsAny<ArgumentException>(() => new CYLTracer(max));
        // The exact text matters: passing a parameter name to ArgumentException would append it to
        // Message.
        Assert.Equal("CYLTracer == Out of range, iMaxRecord=" + max, ex.Message);
    }

    [Fact]
    public async Task Concurrent_records_neither_lose_the_bound_nor_tear_lines()
    {
        var tracer = new CYLTracer(50);
        var writers = Enumerable.Range(0, 4).Select(t => Task.Run(() =>
        {
            for (int i = 0; i < 20000; i++)
                tracer.Record($"t{t}-{i}");
        })).ToArray();
        while (!writers.All(w => w.IsCompleted))
            AssertWellFormed(tracer.GetLog(), atMost: 50);
        await Task.WhenAll(writers);
        AssertWellFormed(tracer.GetLog(), atMost: 50);
    }

    private static void AssertWellFormed(string log, int atMost)
    {
        // The final newline makes Split return a trailing empty element, so the number of lines is
        // one less than the array length.
        string[] lines = log.Split('\n');
        Assert.Equal("", lines[^1]);
        Assert.True(lines.Length - 1 <= atMost);
        Assert.All(lines[..^1], l => Assert.Matches(@"^t\d-\d+$", l));
    }
}
