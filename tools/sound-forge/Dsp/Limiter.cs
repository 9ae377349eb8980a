namespace Tovrik.SoundForge.Dsp;

/// <summary>
/// Look-ahead peak limiter: the gain falls over 5 ms before a peak and recovers over about 120 ms, so
/// no sample passes the ceiling and the gain never steps (a step would click). A loop is limited as
/// a circle, so that its seam sees the same gain on both sides.
/// </summary>
public static class Limiter
{
    public static void Apply(float[][] channels, int sampleRate, double ceiling, bool circular)
    {
        int n = channels[0].Length;
        int look = (int)(0.005 * sampleRate);
        double release = 1 - Math.Exp(-1 / (0.12 * sampleRate));
        // A loop runs twice and the second lap is kept, by which time the gain has settled.
        int laps = circular ? 2 : 1;
        int total = n * laps + look;
        Func<int, double> level = i =>
        {
            if (!circular && i >= n)
                return 0;
            int j = i % n;
            double m = 0;
            foreach (var ch in channels)
                m = Math.Max(m, Math.Abs(ch[j]));
            return m;
        };

        // Gain each sample needs, then the least of it over the look-ahead window.
        var need = new double[total];
        for (int i = 0; i < total; i++)
        {
            double m = level(i);
            need[i] = m > ceiling ? ceiling / m : 1;
        }
        var ahead = SlidingMin(need, look);

        var gain = new double[total];
        double g = 1;
        for (int i = 0; i < total; i++)
        {
            g = Math.Min(ahead[i], g + (1 - g) * release);
            gain[i] = g;
        }

        // A box average over the window: each term is at most the need at its end, so is the mean.
        var smooth = new double[total];
        double sum = 0;
        for (int i = 0; i < total; i++)
        {
            sum += gain[i];
            if (i > look)
                sum -= gain[i - look - 1];
            smooth[i] = sum / Math.Min(i + 1, look + 1);
        }

        int from = (laps - 1) * n;
        foreach (var ch in channels)
        {
            for (int i = 0; i < n; i++)
                ch[i] = (float)(ch[i] * smooth[from + i]);
        }
    }

    /// <summary>min(values[i .. i + window]) for every i, with a monotonic queue.</summary>
    private static double[] SlidingMin(double[] values, int window)
    {
        var result = new double[values.Length];
        var queue = new LinkedList<int>();
        int next = 0;
        for (int i = 0; i < values.Length; i++)
        {
            int end = Math.Min(values.Length - 1, i + window);
            for (; next <= end; next++)
            {
                while (queue.Count > 0 && values[queue.Last!.Value] >= values[next])
                    queue.RemoveLast();
                queue.AddLast(next);
            }
            while (queue.First!.Value < i)
                queue.RemoveFirst();
            result[i] = values[queue.First.Value];
        }
        return result;
    }
}
