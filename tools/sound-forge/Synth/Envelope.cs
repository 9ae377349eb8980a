namespace Tovrik.SoundForge.Synth;

/// <summary>Amplitude shapes shared by the voices; each starts and ends at zero so no note clicks.</summary>
public static class Envelope
{
    /// <summary>
    /// Attack (raised cosine), exponential decay to the sustain level, and after the gate a release
    /// that reaches exactly zero at <paramref name="release"/> seconds.
    /// </summary>
    public static double Adsr(double t, double gate, double attack, double decay, double sustain, double release)
    {
        if (t < 0)
            return 0;
        double held = Held(Math.Min(t, gate), attack, decay, sustain);
        if (t <= gate)
            return held;
        double r = (t - gate) / release;
        return r >= 1 ? 0 : held * (1 - r) * (1 - r);
    }

    private static double Held(double t, double attack, double decay, double sustain)
    {
        if (t < attack)
            return 0.5 - 0.5 * Math.Cos(Math.PI * t / attack);
        return sustain + (1 - sustain) * Math.Exp(-(t - attack) / decay);
    }

    /// <summary>A struck or plucked sound: a short rise, then exponential decay with time constant <paramref name="tau"/>.</summary>
    public static double Strike(double t, double attack, double tau)
    {
        if (t < 0)
            return 0;
        if (t < attack)
            return 0.5 - 0.5 * Math.Cos(Math.PI * t / attack);
        return Math.Exp(-(t - attack) / tau);
    }

    /// <summary>1 until <paramref name="start"/>, then a cosine fall to 0 over <paramref name="length"/> seconds.</summary>
    public static double FadeOut(double t, double start, double length)
    {
        if (t <= start)
            return 1;
        double r = (t - start) / length;
        return r >= 1 ? 0 : 0.5 + 0.5 * Math.Cos(Math.PI * r);
    }

    /// <summary>A smooth bump from 0 to 1 and back over [start, end], peaking at <paramref name="peak"/> (0..1 of the span).</summary>
    public static double Bump(double t, double start, double end, double peak = 0.5)
    {
        if (t <= start || t >= end)
            return 0;
        double x = (t - start) / (end - start);
        double y = x < peak ? x / peak : (1 - x) / (1 - peak);
        return 0.5 - 0.5 * Math.Cos(Math.PI * y);
    }
}
