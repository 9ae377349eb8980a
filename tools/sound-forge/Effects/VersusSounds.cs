using Tovrik.SoundForge.Dsp;
using Tovrik.SoundForge.Synth;

namespace Tovrik.SoundForge.Effects;

/// <summary>The versus screen: a cartoon boom as the two players meet, then an electric crackle.</summary>
public static class VersusSounds
{
    /// <summary>
    /// A deep boom: a falling sub tone for the weight, a tom in the low mids so small speakers still
    /// carry it, and a dull burst of noise for the impact.
    /// </summary>
    public static float[] VSBoom(int fs)
    {
        var take = new Take(fs, 1.6, "VSBoom");
        double sub = 0, dt = 1.0 / fs;
        take.Add(take.Shape(1.4, (t, _) =>
        {
            sub += (36 + 60 * Math.Exp(-t / 0.12)) * dt;
            return Sine.Of(sub) * Envelope.Strike(t, 0.002, 0.45) * Envelope.FadeOut(t, 1.1, 0.3);
        }), 0, 0.9, 0.1);
        take.Add(Drums.Tom(take.Note(110, 0.4, 0.9)), 0, 0.5, 0.3);
        take.Add(Drums.Tom(take.Note(165, 0.3, 0.7)), 0.005, 0.25, 0.3);
        var lp = Biquad.LowPass(fs, 900, 0.7);
        take.Add(take.Shape(0.6, (t, rng) => lp.Process(rng.Bipolar()) * Envelope.Strike(t, 0.001, 0.09)), 0, 1.2, 0.6);
        return take.Finish(room: 0.85, wet: 0.6, fade: 0.3);
    }

    /// <summary>
    /// Electricity, cartoon style: a buzzing tone whose pitch jitters, chopped into crackles, with a
    /// rising zing and sparks of band-passed noise. Kept under 7 kHz so that it fizzes without hiss.
    /// </summary>
    public static float[] VSElectry(int fs)
    {
        const double length = 1.35;
        var take = new Take(fs, length + 0.25, "VSElectry");
        var rng = new Rng(Seeds.Of("VSElectry/crackle"));

        // Crackle: the buzz is let through in short random bursts, denser at the start.
        var bursts = new List<(double At, double Len, double Level)>();
        for (double at = 0; at < length - 0.05; at += rng.Range(0.012, 0.05) * (1 + at))
            bursts.Add((at, rng.Range(0.01, 0.045), rng.Range(0.4, 1)));
        Func<double, double> crackle = t =>
        {
            double a = 0.25;
            foreach (var b in bursts)
                a = Math.Max(a, b.Level * Envelope.Bump(t, b.At, b.At + b.Len, 0.2));
            return a;
        };

        double phase = 0, wander = 0, dt = 1.0 / fs;
        int harmonics = 40;
        take.Add(take.Shape(length, (t, r) =>
        {
            wander = wander * 0.999 + r.Bipolar() * 0.002;
            phase += 98 * (1 + 4 * wander) * dt;
            double buzz = 0;
            for (int k = 1; k <= harmonics; k++)
            {
                double fk = 98 * k;
                if (fk > 5500)
                    break;
                buzz += Sine.Of(k * phase) / k * (fk > 4000 ? (5500 - fk) / 1500 : 1);
            }
            return buzz * crackle(t) * Envelope.Bump(t, 0, length, 0.12);
        }), 0, 0.45, 0.25);

        // The zing: a sine sweeping up with fast wobble.
        double zing = 0;
        take.Add(take.Shape(0.7, (t, _) =>
        {
            zing += (350 + 1500 * (t / 0.7) * (t / 0.7)) * (1 + 0.04 * Sine.Of(31 * t)) * dt;
            return (Sine.Of(zing) + 0.3 * Sine.Of(2 * zing)) * Envelope.Bump(t, 0, 0.7, 0.7);
        }), 0.05, 0.3, 0.3);

        // Sparks.
        for (int i = 0; i < 7; i++)
        {
            double at = rng.Range(0.05, length - 0.2);
            double centre = rng.Range(2500, 4500);
            take.Add(take.SweptNoise(0.06, _ => centre, 2.5, t => Envelope.Strike(t, 0.0005, 0.012)), at, 0.5, 0.3);
        }
        return take.Finish(room: 0.75, wet: 0.5, fade: 0.2);
    }
}
