namespace Tovrik.SoundForge.Synth;

/// <summary>One sine component of a voice: frequency as a ratio of the note's, level, decay time constant.</summary>
public readonly record struct Partial(double Ratio, double Amp, double Tau = double.PositiveInfinity);

/// <summary>
/// Additive synthesis: a note as a sum of decaying sines. Being built from sines, every voice is
/// band-limited by construction; components near the top limit are faded out, so a high note never
/// gets the hiss or aliasing a sawtooth would.
/// </summary>
public static class Additive
{
    /// <summary>No component above this is made: keeps the set soft on small speakers and young ears.</summary>
    public const double TopHz = 9000;

    /// <param name="amp">Overall amplitude over time (seconds from the start).</param>
    /// <param name="pitch">Frequency multiplier over time (glides, bends), or null.</param>
    /// <param name="vibrato">Depth of vibrato as a frequency ratio (0.005 = half a percent).</param>
    public static float[] Render(Note n, double seconds, IReadOnlyList<Partial> partials, Func<double, double> amp,
        Func<double, double>? pitch = null, double vibrato = 0, double vibratoRate = 5.5, double vibratoDelay = 0.2,
        double topHz = TopHz)
    {
        var buffer = new float[n.Samples(seconds)];
        double dt = 1.0 / n.SampleRate;
        int count = partials.Count;
        var level = new double[count];
        var fall = new double[count];
        var offset = new double[count];
        for (int k = 0; k < count; k++)
        {
            level[k] = partials[k].Amp;
            fall[k] = double.IsPositiveInfinity(partials[k].Tau) ? 1 : Math.Exp(-dt / partials[k].Tau);
            offset[k] = n.Rng.Next();
        }
        double phase = 0;
        double vibPhase = n.Rng.Next();
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = i * dt;
            double f = n.Freq * (pitch?.Invoke(t) ?? 1);
            if (vibrato > 0 && t > vibratoDelay)
                f *= 1 + vibrato * Math.Min(1, (t - vibratoDelay) / 0.3) * Dsp.Sine.Of(vibPhase + vibratoRate * t);
            double sum = 0;
            for (int k = 0; k < count; k++)
            {
                double fk = partials[k].Ratio * f;
                if (fk < topHz)
                {
                    double edge = Math.Min(1, (topHz - fk) / 1500);
                    sum += level[k] * edge * Dsp.Sine.Of(partials[k].Ratio * phase + offset[k]);
                }
                level[k] *= fall[k];
            }
            buffer[i] = (float)(sum * amp(t) * n.Velocity);
            phase += f * dt;
        }
        return buffer;
    }

    /// <summary>Harmonics 1..<paramref name="count"/> with the given level rule and decay rule.</summary>
    public static Partial[] Harmonics(int count, Func<int, double> amp, Func<int, double>? tau = null) =>
        Enumerable.Range(1, count).Select(k => new Partial(k, amp(k), tau?.Invoke(k) ?? double.PositiveInfinity)).ToArray();
}
