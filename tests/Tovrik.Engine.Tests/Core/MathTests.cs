/*
 * Checks the colour and rectangle value types against exact expected values. The hex tests cover
 * six- and eight-digit forms with or without a leading #, then strings for which FromHex throws
 * and TryFromHex returns false. The rectangle tests work mostly on a 10 x 5 rect at the origin and
 * settle which edges count as inside.
 */
using System.Numerics;

namespace Tovrik.Engine.Tests;

public sealed class MathTests
{
    [Theory]
    [InlineData("#FF0000", 255, 0, 0, 255)]
    [InlineData("#00ff0080", 0, 255, 0, 128)]
    [InlineData("0000FF", 0, 0, 255, 255)]
    [InlineData("#12345678", 0x12, 0x34, 0x56, 0x78)]
    public void FromHex_reads_rgb_and_rgba(string hex, int r, int g, int b, int a)
    {
        Color c = Color.FromHex(hex);
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, a / 255f), c);
        // Writing the colour out and reading it back must give an equal value, so ToHex has to
        // turn 128 / 255f back into 80 hex, not 7F.
        Assert.Equal(c, Color.FromHex(c.ToHex()));
    }

    [Theory]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#FFF")]
    [InlineData("#FFFFF")]
    [InlineData("#FFFFFFF")]
    [InlineData("#GG0000")]
    [InlineData("+FFFFF")]
    [InlineData(" FFFFF")]
    [InlineData("##FFFFFF")]
    public void FromHex_refuses_anything_else(string hex)
    {
        Assert.Throws<FormatException>(() => Color.FromHex(hex));
        Assert.False(Color.TryFromHex(hex, out _));
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(2f, 1f)]
    public void Lerp_clamps_t(float t, float expected)
    {
        // At t = 0.25 the result is (0.25, 0.75, 0, 1). At t = 2 it is plain red, not the
        // extrapolated (2, -1, 0, 1).
        Assert.Equal(new Color(expected, 1f - expected, 0f, 1f), Color.Lerp(Color.Green, Color.Red, t));
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(9.999f, 4.999f, true)]
    [InlineData(10f, 2f, false)]
    [InlineData(2f, 5f, false)]
    [InlineData(-0.001f, 2f, false)]
    public void Contains_includes_the_min_edges_and_excludes_the_max_edges(float x, float y, bool expected)
    {
        Assert.Equal(expected, new Rect(0, 0, 10, 5).Contains(new Vector2(x, y)));
    }

    [Theory]
    [InlineData(5f, 2f, 10f, 10f, true)]
    [InlineData(10f, 0f, 5f, 5f, false)]
    [InlineData(-5f, -5f, 5f, 5f, false)]
    [InlineData(2f, 1f, 1f, 1f, true)]
    [InlineData(-5f, -5f, 30f, 30f, true)]
    public void Overlaps_needs_shared_area(float x, float y, float w, float h, bool expected)
    {
        var a = new Rect(0, 0, 10, 5);
        var b = new Rect(x, y, w, h);
        Assert.Equal(expected, a.Overlaps(b));
        // The answer must not depend on which rect is asked.
        Assert.Equal(expected, b.Overlaps(a));
    }

    [Fact]
    public void A_rect_with_negative_size_reports_ordered_edges()
    {
        var r = new Rect(10, 10, -4, -6);
        // With x = 10 and width -4 the other edge is 10 - 4 = 6, so XMin is 6 and XMax is 10.
        Assert.Equal((6f, 4f, 10f, 10f), (r.XMin, r.YMin, r.XMax, r.YMax));
        Assert.True(r.Contains(new Vector2(7, 5)));
    }
}
