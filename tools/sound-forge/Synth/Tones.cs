using Tovrik.SoundForge.Dsp;

namespace Tovrik.SoundForge.Synth;

/// <summary>The pitched voices of the set: mallets, music box, plucks, bass, pads, leads and brass.</summary>
public static class Tones
{
    /// <summary>A comb tine: a pure tone that rings, with a faint metallic overtone at the strike.</summary>
    public static float[] MusicBox(Note n)
    {
        double tau = Math.Clamp(1.1 * Math.Sqrt(523 / n.Freq), 0.4, 2.0);
        Partial[] p = [new(1, 1, tau), new(2, 0.06, tau * 0.4), new(5.4, 0.12, tau * 0.1)];
        return Additive.Render(n, 4 * tau, p, t => Envelope.Strike(t, 0.0015, 1e9) * Envelope.FadeOut(t, 3 * tau, tau));
    }

    /// <summary>A wooden bar: the fundamental with the bar's tuned fourth harmonic and a soft mallet knock.</summary>
    public static float[] Marimba(Note n)
    {
        double tau = Math.Clamp(0.5 * Math.Pow(330 / n.Freq, 0.6), 0.12, 0.9);
        Partial[] p = [new(1, 1, tau), new(3.93, 0.3, tau * 0.2), new(9.2, 0.05, tau * 0.06)];
        var tone = Additive.Render(n, 5 * tau, p, t => Envelope.Strike(t, 0.0015, 1e9) * Envelope.FadeOut(t, 4 * tau, tau));
        AddKnock(tone, n, 0.08, 2500);
        return tone;
    }

    /// <summary>Metal bars with a slow tremolo; damped when the note is let go.</summary>
    public static float[] Vibes(Note n)
    {
        Partial[] p = [new(1, 1, 2.0), new(4.0, 0.2, 0.3), new(10.0, 0.04, 0.08)];
        double end = n.Seconds + 0.35;
        double trem = n.Rng.Next();
        return Additive.Render(n, end, p,
            t => Envelope.Strike(t, 0.002, 1e9) * Envelope.FadeOut(t, n.Seconds, 0.35) * (1 - 0.12 * (1 + Sine.Of(trem + 4.8 * t))));
    }

    /// <summary>A glockenspiel bar: bright and short, for sparkle.</summary>
    public static float[] Glock(Note n)
    {
        Partial[] p = [new(1, 1, 0.7), new(2.76, 0.25, 0.18), new(5.4, 0.08, 0.05)];
        return Additive.Render(n, 2.5, p, t => Envelope.Strike(t, 0.001, 1e9) * Envelope.FadeOut(t, 2.0, 0.5));
    }

    /// <summary>A plucked string: harmonics shaped by the pluck point, the higher ones dying sooner.</summary>
    public static float[] Pluck(Note n)
    {
        double tau = Math.Clamp(0.5 * Math.Pow(196 / n.Freq, 0.4), 0.15, 1.2);
        int count = Math.Max(1, (int)(7000 / n.Freq));
        var p = Additive.Harmonics(count, k => Math.Abs(Math.Sin(Math.PI * k * 0.2)) / Math.Pow(k, 1.1), k => tau / (1 + 0.35 * (k - 1)));
        double end = Math.Min(n.Seconds, 5 * tau) + 0.08;
        return Additive.Render(n, end, p, t => Envelope.Strike(t, 0.002, 1e9) * Envelope.FadeOut(t, end - 0.08, 0.08));
    }

    /// <summary>A round electric bass: a held fundamental and overtones that fade after the attack.</summary>
    public static float[] Bass(Note n)
    {
        Partial[] p = [new(1, 1), new(2, 0.3, 0.4), new(3, 0.12, 0.2), new(4, 0.05, 0.12)];
        return Additive.Render(n, n.Seconds + 0.08, p, t => Envelope.Adsr(t, n.Seconds, 0.006, 0.35, 0.65, 0.08));
    }

    /// <summary>A triangle-like bass in the manner of old game consoles, softened.</summary>
    public static float[] ChipBass(Note n)
    {
        Partial[] p = [new(1, 1), new(3, 1 / 9.0), new(5, 1 / 25.0), new(7, 1 / 49.0), new(2, 0.08, 0.1)];
        return Additive.Render(n, n.Seconds + 0.05, p, t => Envelope.Adsr(t, n.Seconds, 0.004, 0.15, 0.6, 0.05));
    }

    /// <summary>A warm sustained chord voice: two slightly detuned soft saws.</summary>
    public static float[] Pad(Note n)
    {
        int count = Math.Max(1, Math.Min(12, (int)(5000 / n.Freq)));
        var p = Additive.Harmonics(count, k => Math.Exp(-(k - 1) / 3.0) / k);
        double end = n.Seconds + 0.7;
        Func<double, double> amp = t => Envelope.Adsr(t, n.Seconds, 0.35, 0.6, 0.85, 0.7);
        var a = Additive.Render(n, end, p, amp, t => 1.0035);
        var b = Additive.Render(n, end, p, amp, t => 0.9965);
        for (int i = 0; i < a.Length; i++)
            a[i] = (a[i] + b[i]) * 0.5f;
        return a;
    }

    /// <summary>A soft square lead with a little vibrato: the "chiptune" colour.</summary>
    public static float[] ChipLead(Note n)
    {
        var p = Enumerable.Range(0, 8).Select(j => 2 * j + 1).Select(k => new Partial(k, Math.Exp(-(k - 1) / 8.0) / k)).ToArray();
        return Additive.Render(n, n.Seconds + 0.05, p, t => Envelope.Adsr(t, n.Seconds, 0.004, 0.08, 0.6, 0.05),
            vibrato: 0.005, vibratoDelay: 0.12, topHz: 6000);
    }

    /// <summary>A breathy flute-like lead.</summary>
    public static float[] Flute(Note n)
    {
        Partial[] p = [new(1, 1), new(2, 0.18), new(3, 0.07), new(4, 0.025)];
        double end = n.Seconds + 0.12;
        Func<double, double> env = t => Envelope.Adsr(t, n.Seconds, 0.05, 0.3, 0.8, 0.12);
        var tone = Additive.Render(n, end, p, env, vibrato: 0.004, vibratoRate: 5, vibratoDelay: 0.25);
        var breath = Biquad.BandPass(n.SampleRate, n.Freq * 2, 3);
        for (int i = 0; i < tone.Length; i++)
            tone[i] += (float)(breath.Process(n.Rng.Bipolar()) * 0.06 * env(i / (double)n.SampleRate) * n.Velocity);
        return tone;
    }

    /// <summary>
    /// An electric piano by phase modulation: the bell-like bite of the attack softens as the
    /// modulation index falls.
    /// </summary>
    public static float[] EPiano(Note n)
    {
        double end = n.Seconds + 0.2;
        var buffer = new float[n.Samples(end)];
        double dt = 1.0 / n.SampleRate;
        double tau = Math.Clamp(1.6 * Math.Pow(262 / n.Freq, 0.3), 0.6, 2.5);
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = i * dt;
            double index = n.Velocity * (1.4 * Math.Exp(-t / 0.22) + 0.25);
            double phase = n.Freq * t;
            double mod = Sine.Of(phase) * index / (2 * Math.PI);
            double amp = Envelope.Strike(t, 0.002, tau) * Envelope.FadeOut(t, n.Seconds, 0.2);
            buffer[i] = (float)((Sine.Of(phase + mod) + 0.15 * Sine.Of(2 * phase) * Math.Exp(-t / 0.4)) * amp * n.Velocity);
        }
        return buffer;
    }

    /// <summary>
    /// A brass voice whose brightness follows its loudness, as a real horn's does; <paramref name="wah"/>
    /// (0..1 over time) closes it further, like a plunger mute.
    /// </summary>
    public static float[] Brass(Note n, Func<double, double>? wah = null, double vibrato = 0.006, double attack = 0.03)
    {
        double end = n.Seconds + 0.12;
        var buffer = new float[n.Samples(end)];
        double dt = 1.0 / n.SampleRate;
        int count = Math.Max(1, (int)(7000 / n.Freq));
        var offset = Enumerable.Range(0, count).Select(_ => n.Rng.Next()).ToArray();
        double phase = 0, vib = n.Rng.Next();
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = i * dt;
            double env = Envelope.Adsr(t, n.Seconds, attack, 0.25, 0.8, 0.12);
            double bright = 0.8 + 5.5 * env * n.Velocity * (wah?.Invoke(t) ?? 1);
            double r = Math.Exp(-1 / bright);
            double f = n.Freq * (1 - 0.015 * Math.Exp(-t / 0.03));
            if (t > 0.2)
                f *= 1 + vibrato * Math.Min(1, (t - 0.2) / 0.3) * Sine.Of(vib + 5 * t);
            double sum = 0, level = 1;
            for (int k = 1; k <= count; k++)
            {
                double edge = Math.Min(1, (7000 - k * f) / 1500);
                if (edge > 0)
                    sum += level * edge * Sine.Of(k * phase + offset[k - 1]);
                level *= r;
            }
            buffer[i] = (float)(sum * env * n.Velocity * 0.5);
            phase += f * dt;
        }
        return buffer;
    }

    /// <summary>Adds a mallet's knock: a few milliseconds of low-passed noise.</summary>
    internal static void AddKnock(float[] tone, Note n, double level, double cutoff)
    {
        var lp = Biquad.LowPass(n.SampleRate, cutoff, 0.7);
        int len = Math.Min(tone.Length, n.Samples(0.02));
        for (int i = 0; i < len; i++)
        {
            double t = i / (double)n.SampleRate;
            tone[i] += (float)(lp.Process(n.Rng.Bipolar()) * level * n.Velocity * Envelope.Strike(t, 0.0005, 0.003));
        }
    }
}
