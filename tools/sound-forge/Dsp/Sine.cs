namespace Tovrik.SoundForge.Dsp;

/// <summary>
/// Sine by table with linear interpolation (error about 2e-8, far below 16-bit resolution): the
/// generator sums hundreds of millions of partials, and the table keeps a full render in seconds.
/// </summary>
public static class Sine
{
    private const int Size = 1 << 14;
    private static readonly float[] Table = Build();

    private static float[] Build()
    {
        var t = new float[Size + 1];
        for (int i = 0; i <= Size; i++)
            t[i] = (float)Math.Sin(2 * Math.PI * i / Size);
        return t;
    }

    /// <summary>sin(2π·<paramref name="cycles"/>).</summary>
    public static double Of(double cycles)
    {
        double p = (cycles - Math.Floor(cycles)) * Size;
        int i = (int)p;
        double f = p - i;
        return Table[i] + (Table[i + 1] - Table[i]) * f;
    }
}
