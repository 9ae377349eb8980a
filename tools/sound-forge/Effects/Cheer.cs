using Tovrik.SoundForge.Dsp;

namespace Tovrik.SoundForge.Effects;

/// <summary>
/// A small crowd of children calling "yaaay": each voice a harmonic series at a child's pitch
/// (about 290 to 430 Hz) whose harmonics are weighted by three vowel resonances moving from "ee"
/// through "a" (as in "cat") to "e", with the pitch rising in excitement and falling away.
/// </summary>
public static class Cheer
{
    private readonly record struct Vowel(double F1, double F2, double F3);

    private static readonly Vowel Ee = new(370, 3000, 3700);
    private static readonly Vowel Ah = new(1000, 2300, 3300);
    private static readonly Vowel Eh = new(560, 2600, 3500);

    /// <summary>One voice, <paramref name="seconds"/> long.</summary>
    public static float[] Voice(Take take, double f0, double seconds, Rng rng)
    {
        double dt = 1.0 / take.SampleRate;
        double phase = 0, wander = 0;
        double vib = rng.Next(), vibRate = rng.Range(5, 7);
        var breathL = Biquad.BandPass(take.SampleRate, 1000, 2);
        var breathH = Biquad.BandPass(take.SampleRate, 2500, 2);
        return take.Shape(seconds, (t, noise) =>
        {
            double x = t / seconds;
            double contour = 0.88 + 0.32 * Smooth(x, 0, 0.35) - 0.14 * Smooth(x, 0.55, 1);
            wander = wander * 0.9995 + rng.Bipolar() * 0.0004;
            double f = f0 * contour * (1 + wander + 0.02 * Dsp.Sine.Of(vib + vibRate * t));
            phase += f * dt;

            Vowel v = x < 0.07 ? Ee : x < 0.24 ? Mix(Ee, Ah, Smooth(x, 0.07, 0.24)) : x < 0.62 ? Ah : Mix(Ah, Eh, Smooth(x, 0.62, 0.95));
            double sum = 0;
            for (int k = 1; k * f < 6000; k++)
            {
                double fk = k * f;
                double weight = Resonance(fk, v.F1, 110) * Resonance(fk, v.F2, 170) * Resonance(fk, v.F3, 260);
                sum += weight / k * Dsp.Sine.Of(k * phase);
            }
            if (t % 0.002 < dt)
            {
                breathL.SetBandPass(take.SampleRate, v.F1, 2);
                breathH.SetBandPass(take.SampleRate, v.F2, 3);
            }
            double breath = (breathL.Process(noise.Bipolar()) + 0.6 * breathH.Process(noise.Bipolar())) * 0.12;
            double amp = Smooth(t, 0, 0.05) * (1 - Smooth(x, 0.7, 1)) * (0.8 + 0.2 * Smooth(x, 0.05, 0.3));
            return (sum * 0.25 + breath) * amp;
        });
    }

    /// <summary>The crowd: several voices starting a little apart, then some clapping.</summary>
    public static float[] KidsYeah(int fs)
    {
        var take = new Take(fs, 2.1, "KidsYeah");
        var rng = new Rng(Seeds.Of("KidsYeah/crowd"));
        for (int v = 0; v < 8; v++)
        {
            double f0 = rng.Range(290, 430);
            double at = rng.Range(0, 0.12);
            double seconds = rng.Range(0.95, 1.3);
            take.Add(Voice(take, f0, seconds, new Rng(rng.NextUInt())), at, rng.Range(0.6, 1), 0.35);
        }
        for (int c = 0; c < 5; c++)
        {
            for (double at = 0.3 + rng.Range(0, 0.1); at < 1.8; at += rng.Range(0.2, 0.26))
                take.Add(Synth.Drums.Clap(take.Note(1000, 0.1, rng.Range(0.5, 0.9))), at, 0.9, 0.3);
        }
        return take.Finish(room: 0.8, wet: 0.6, fade: 0.3);
    }

    /// <summary>Level of a resonance at <paramref name="f"/>, 1 far below it, peaking at its centre.</summary>
    private static double Resonance(double f, double centre, double bandwidth)
    {
        double r = f / centre;
        double a = 1 - r * r, b = f * bandwidth / (centre * centre);
        return 1 / Math.Sqrt(a * a + b * b);
    }

    private static Vowel Mix(Vowel a, Vowel b, double w) =>
        new(a.F1 + (b.F1 - a.F1) * w, a.F2 + (b.F2 - a.F2) * w, a.F3 + (b.F3 - a.F3) * w);

    private static double Smooth(double x, double from, double to)
    {
        double u = Math.Clamp((x - from) / (to - from), 0, 1);
        return u * u * (3 - 2 * u);
    }
}
