using Tovrik.SoundForge.Dsp;
using Tovrik.SoundForge.Synth;

namespace Tovrik.SoundForge.Effects;

/// <summary>Buttons, page slides and the warning: short and soft, heard many times a game.</summary>
public static class UiSounds
{
    /// <summary>A soft wooden tick.</summary>
    public static float[] ButtonClick(int fs)
    {
        var take = new Take(fs, 0.14, "ButtonClick");
        var knock = Biquad.BandPass(fs, 2500, 1.2);
        take.Add(take.Shape(0.1, (t, rng) =>
            (0.7 * Sine.Of(1250 * t - 3 * t * t) * Math.Exp(-t / 0.011)
             + 0.45 * Sine.Of(640 * t) * Math.Exp(-t / 0.018)
             + 0.5 * knock.Process(rng.Bipolar()) * Math.Exp(-t / 0.002))
            * Envelope.Strike(t, 0.0006, 1e9)), 0, reverb: 0.1);
        return take.Finish(room: 0.5, wet: 0.3, fade: 0.03);
    }

    /// <summary>A bubble pop rising into a marimba note: a confirming press.</summary>
    public static float[] ButtonEffect(int fs)
    {
        var take = new Take(fs, 0.5, "ButtonEffect");
        take.Add(Pop(take, 380, 1050, 0.05), 0, 0.8);
        take.Play(Tones.Marimba, "A5", 0.035, 0.3, 0.7, 0.8);
        take.Play(Tones.MusicBox, "E6", 0.035, 0.3, 0.2, 0.7);
        return take.Finish(fade: 0.08);
    }

    /// <summary>A whoosh: noise through a band-pass that sweeps up and settles.</summary>
    public static float[] Slide(int fs)
    {
        var take = new Take(fs, 0.5, "Slide");
        take.Add(take.SweptNoise(0.42, t => 500 + 2600 * Envelope.Bump(t, 0, 0.42, 0.55), 1.8,
            t => Envelope.Bump(t, 0, 0.42, 0.45)), 0, 1.4, 0.25);
        take.Add(take.SweptNoise(0.42, t => 1200 + 3200 * Envelope.Bump(t, 0, 0.42, 0.55), 3,
            t => Envelope.Bump(t, 0.03, 0.4, 0.5)), 0, 0.4, 0.25);
        return take.Finish(fade: 0.06);
    }

    /// <summary>Two marimba notes stepping down over a falling pop: "back".</summary>
    public static float[] GoBack(int fs)
    {
        var take = new Take(fs, 0.55, "GoBack");
        take.Add(Pop(take, 900, 420, 0.07), 0, 0.6);
        take.Play(Tones.Marimba, "G5", 0.0, 0.2, 0.6, 0.8);
        take.Play(Tones.Marimba, "D5", 0.09, 0.3, 0.7, 0.8);
        return take.Finish(fade: 0.1);
    }

    /// <summary>A gentle two-tone alert, twice: noticeable without alarm.</summary>
    public static float[] Warning(int fs)
    {
        var take = new Take(fs, 0.95, "Warning");
        for (int r = 0; r < 2; r++)
        {
            take.Play(Tones.Flute, "A5", r * 0.38, 0.15, 0.8, 0.9, 0.15);
            take.Play(Tones.Flute, "E5", r * 0.38 + 0.18, 0.15, 0.8, 0.9, 0.15);
            take.Play(Tones.Marimba, "A5", r * 0.38, 0.1, 0.3, 0.7, 0.1);
        }
        return take.Finish(fade: 0.1);
    }

    /// <summary>A sine whose pitch glides from <paramref name="from"/> to <paramref name="to"/> Hz as it dies: a bubble.</summary>
    internal static float[] Pop(Take take, double from, double to, double seconds)
    {
        double phase = 0;
        double dt = 1.0 / take.SampleRate;
        return take.Shape(seconds + 0.02, (t, _) =>
        {
            double x = Math.Min(1, t / seconds);
            phase += (from + (to - from) * (1 - (1 - x) * (1 - x))) * dt;
            return Sine.Of(phase) * Envelope.Strike(t, 0.002, seconds / 3) * Envelope.FadeOut(t, seconds, 0.02);
        });
    }
}
