using Tovrik.SoundForge.Dsp;

namespace Tovrik.SoundForge.Synth;

/// <summary>
/// Light percussion made from swept sines and filtered noise. The note's frequency is ignored except
/// by the tom; the velocity scales each hit.
/// </summary>
public static class Drums
{
    /// <summary>A soft kick: a sine falling from about 160 to 48 Hz with a small click.</summary>
    public static float[] Kick(Note n)
    {
        var buffer = new float[n.Samples(0.45)];
        var click = Biquad.LowPass(n.SampleRate, 3500, 0.7);
        double phase = 0, dt = 1.0 / n.SampleRate;
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = i * dt;
            double f = 48 + 110 * Math.Exp(-t / 0.035);
            phase += f * dt;
            double body = Sine.Of(phase) * Envelope.Strike(t, 0.001, 0.16) * Envelope.FadeOut(t, 0.35, 0.1);
            double knock = click.Process(n.Rng.Bipolar()) * Math.Exp(-t / 0.003) * 0.15;
            buffer[i] = (float)((body + knock) * n.Velocity);
        }
        return buffer;
    }

    /// <summary>A snare: a short drum tone under band-limited noise.</summary>
    public static float[] Snare(Note n)
    {
        var buffer = new float[n.Samples(0.3)];
        var bp = Biquad.BandPass(n.SampleRate, 1800, 0.8);
        var lp = Biquad.LowPass(n.SampleRate, 6000, 0.7);
        double dt = 1.0 / n.SampleRate;
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = i * dt;
            double tone = (Sine.Of(185 * t) + 0.5 * Sine.Of(330 * t)) * Math.Exp(-t / 0.05) * 0.5;
            double noise = lp.Process(bp.Process(n.Rng.Bipolar())) * Math.Exp(-t / 0.08) * 1.6;
            buffer[i] = (float)((tone + noise) * Envelope.Strike(t, 0.0008, 1e9) * Envelope.FadeOut(t, 0.25, 0.05) * n.Velocity);
        }
        return buffer;
    }

    /// <summary>A rim or wood-block click.</summary>
    public static float[] Rim(Note n)
    {
        var buffer = new float[n.Samples(0.09)];
        var bp = Biquad.BandPass(n.SampleRate, 3000, 1.5);
        double dt = 1.0 / n.SampleRate;
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = i * dt;
            double s = 0.6 * Sine.Of(1700 * t) * Math.Exp(-t / 0.012) + 0.5 * Sine.Of(520 * t) * Math.Exp(-t / 0.02)
                + bp.Process(n.Rng.Bipolar()) * Math.Exp(-t / 0.004);
            buffer[i] = (float)(s * Envelope.Strike(t, 0.0005, 1e9) * Envelope.FadeOut(t, 0.07, 0.02) * n.Velocity);
        }
        return buffer;
    }

    /// <summary>A closed hi-hat, kept soft and short: noise around 6 kHz for 25 ms.</summary>
    public static float[] Hat(Note n) => Noise(n, 0.08, 6000, 1.2, t => Envelope.Strike(t, 0.0005, 0.022), 0.9);

    /// <summary>An open hi-hat.</summary>
    public static float[] OpenHat(Note n) => Noise(n, 0.35, 5500, 1.0, t => Envelope.Strike(t, 0.001, 0.1) * Envelope.FadeOut(t, 0.25, 0.1), 0.7);

    /// <summary>A shaker: a short swell of noise around 5 kHz.</summary>
    public static float[] Shaker(Note n) => Noise(n, 0.08, 5000, 1.0, t => Envelope.Bump(t, 0, 0.07, 0.3), 1.0);

    /// <summary>A brush swept on a snare.</summary>
    public static float[] Brush(Note n) => Noise(n, 0.22, 2500, 0.6, t => Envelope.Bump(t, 0, 0.2, 0.3), 0.9);

    /// <summary>A hand clap: three quick bursts and a short tail.</summary>
    public static float[] Clap(Note n) => Noise(n, 0.2, 1300, 1.1, t =>
    {
        double bursts = 0;
        for (int j = 0; j < 3; j++)
            bursts = Math.Max(bursts, Envelope.Strike(t - j * 0.009, 0.0005, 0.004));
        return Math.Max(bursts, 0.6 * Envelope.Strike(t - 0.02, 0.001, 0.05)) * Envelope.FadeOut(t, 0.16, 0.04);
    }, 1.6);

    /// <summary>A tom tuned to the note, its pitch dropping a little after the hit.</summary>
    public static float[] Tom(Note n)
    {
        var buffer = new float[n.Samples(0.5)];
        double phase = 0, dt = 1.0 / n.SampleRate;
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = i * dt;
            phase += n.Freq * (1 + 0.5 * Math.Exp(-t / 0.04)) * dt;
            buffer[i] = (float)(Sine.Of(phase) * Envelope.Strike(t, 0.001, 0.2) * Envelope.FadeOut(t, 0.4, 0.1) * n.Velocity);
        }
        return buffer;
    }

    private static float[] Noise(Note n, double seconds, double centre, double q, Func<double, double> env, double level)
    {
        var buffer = new float[n.Samples(seconds)];
        var bp = Biquad.BandPass(n.SampleRate, centre, q);
        var lp = Biquad.LowPass(n.SampleRate, Math.Min(centre * 1.4, 8500), 0.7);
        for (int i = 0; i < buffer.Length; i++)
            buffer[i] = (float)(lp.Process(bp.Process(n.Rng.Bipolar())) * env(i / (double)n.SampleRate) * level * n.Velocity);
        return buffer;
    }
}
