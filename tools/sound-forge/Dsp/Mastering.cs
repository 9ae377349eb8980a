namespace Tovrik.SoundForge.Dsp;

/// <summary>How a sound's loudness is judged when it is brought to its target.</summary>
public enum LoudnessMeasure
{
    /// <summary>Gated integrated loudness: music.</summary>
    Integrated,
    /// <summary>The loudest 400 ms: short effects.</summary>
    MomentaryMax,
}

/// <summary>
/// The last stage of every sound: DC removed, brought to its loudness target, peaks held under the
/// ceiling. The limiter takes away a little loudness, so the gain is corrected a few times.
/// </summary>
public static class Mastering
{
    /// <summary>Sample ceiling: -1.5 dBFS leaves room for the encoder's overshoot under -1 dBFS.</summary>
    public const double CeilingDb = -1.5;

    public static Loudness.Figures Apply(float[][] channels, int sampleRate, double targetLufs, LoudnessMeasure measure, bool loop)
    {
        // An effect has its DC taken out before its fade (see Take.Finish), so that it still ends at silence.
        if (loop)
        {
            foreach (var ch in channels)
                RemoveDc(ch, sampleRate, loop);
        }

        var dry = channels.Select(c => (float[])c.Clone()).ToArray();
        double ceiling = Math.Pow(10, CeilingDb / 20);
        double gain = 1;
        Loudness.Figures figures = default;
        for (int pass = 0; pass < 4; pass++)
        {
            figures = Loudness.Measure(channels, sampleRate);
            double now = measure == LoudnessMeasure.Integrated ? figures.Integrated : figures.MomentaryMax;
            if (pass > 0 && Math.Abs(now - targetLufs) < 0.05)
                break;
            gain *= Math.Pow(10, (targetLufs - now) / 20);
            for (int c = 0; c < channels.Length; c++)
            {
                for (int i = 0; i < dry[c].Length; i++)
                    channels[c][i] = (float)(dry[c][i] * gain);
            }
            Limiter.Apply(channels, sampleRate, ceiling, loop);
        }
        return Loudness.Measure(channels, sampleRate);
    }

    /// <summary>A 20 Hz high-pass; a loop is filtered twice round and the second lap kept.</summary>
    public static void RemoveDc(float[] x, int sampleRate, bool loop)
    {
        var hp = Biquad.HighPass(sampleRate, 20, 0.7071);
        if (loop)
        {
            foreach (float v in x)
                hp.Process(v);
        }
        hp.Process(x);
    }
}
