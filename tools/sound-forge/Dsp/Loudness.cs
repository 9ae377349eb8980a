namespace Tovrik.SoundForge.Dsp;

/// <summary>
/// Loudness after ITU-R BS.1770-4 (K-weighting, 400 ms blocks overlapping by 75 %, absolute gate at
/// -70 LUFS and relative gate 10 LU below): integrated loudness for music, and the loudest single
/// 400 ms block ("momentary maximum") for effects, which are often shorter than the gating needs.
/// </summary>
public static class Loudness
{
    public readonly record struct Figures(double Integrated, double MomentaryMax, double PeakDb, double RmsDb, double DcOffset);

    public static Figures Measure(float[][] channels, int sampleRate)
    {
        int n = channels[0].Length;
        var power = new double[n];
        double peak = 0, sumSq = 0, sum = 0;
        foreach (var ch in channels)
        {
            var pre = KShelf(sampleRate);
            var rlb = KHighPass(sampleRate);
            for (int i = 0; i < n; i++)
            {
                double x = ch[i];
                double y = rlb.Process(pre.Process(x));
                power[i] += y * y;
                peak = Math.Max(peak, Math.Abs(x));
                sumSq += x * x;
                sum += x;
            }
        }

        int block = (int)(0.4 * sampleRate);
        int hop = block / 4;
        var blocks = new List<double>();
        if (n < block)
        {
            // A sound shorter than one block is measured as one block padded with silence.
            blocks.Add(power.Sum() / block);
        }
        else
        {
            var prefix = new double[n + 1];
            for (int i = 0; i < n; i++)
                prefix[i + 1] = prefix[i] + power[i];
            for (int start = 0; start + block <= n; start += hop)
                blocks.Add((prefix[start + block] - prefix[start]) / block);
        }

        double momentaryMax = blocks.Max(Lufs);
        var gated = blocks.Where(z => Lufs(z) > -70).ToList();
        double integrated = double.NegativeInfinity;
        if (gated.Count > 0)
        {
            double relative = Lufs(gated.Average()) - 10;
            var kept = gated.Where(z => Lufs(z) > relative).ToList();
            integrated = Lufs(kept.Average());
        }
        double samples = (double)n * channels.Length;
        return new Figures(integrated, momentaryMax, Db(peak), Db(Math.Sqrt(sumSq / samples)), sum / samples);
    }

    private static double Lufs(double meanSquare) => -0.691 + 10 * Math.Log10(Math.Max(meanSquare, 1e-20));

    public static double Db(double amplitude) => 20 * Math.Log10(Math.Max(amplitude, 1e-10));

    /// <summary>The head's high shelf, +4 dB above about 1.7 kHz.</summary>
    private static Biquad KShelf(int fs)
    {
        const double f0 = 1681.974450955533, gain = 3.999843853973347, q = 0.7071752369554196;
        double k = Math.Tan(Math.PI * f0 / fs);
        double vh = Math.Pow(10, gain / 20);
        double vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        return Biquad.Raw(vh + vb * k / q + k * k, 2 * (k * k - vh), vh - vb * k / q + k * k, a0, 2 * (k * k - 1), 1 - k / q + k * k);
    }

    /// <summary>The revised low-frequency B-curve: a high-pass at about 38 Hz.</summary>
    private static Biquad KHighPass(int fs)
    {
        const double f0 = 38.13547087602444, q = 0.5003270373238773;
        double k = Math.Tan(Math.PI * f0 / fs);
        double a0 = 1 + k / q + k * k;
        // The curve's numerator is 1, -2, 1 as it stands, not divided by a0.
        return Biquad.Raw(a0, -2 * a0, a0, a0, 2 * (k * k - 1), 1 - k / q + k * k);
    }
}
