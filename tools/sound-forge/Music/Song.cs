using Tovrik.SoundForge.Dsp;
using Tovrik.SoundForge.Synth;

namespace Tovrik.SoundForge.Music;

/// <summary>
/// A loop of whole 4/4 bars. Rendered as one lap whose ringing past the end (notes and room) is
/// folded back onto the start, which is exactly what an endlessly repeated loop sounds like, so the
/// loop point has no seam.
/// </summary>
public sealed class Song
{
    public required string Name { get; init; }

    public required double Bpm { get; init; }

    public required int Bars { get; init; }

    public required IReadOnlyList<Part> Parts { get; init; }

    /// <summary>Delay of the off-beat eighths as a share of a beat (0 straight, about 0.08 a light swing).</summary>
    public double Swing { get; init; }

    public double Room { get; init; } = 0.8;

    public double ReverbWet { get; init; } = 1;

    public double Seconds => Bars * 4 * 60 / Bpm;

    public float[][] Render(int sampleRate)
    {
        double beat = 60 / Bpm;
        int loop = (int)Math.Round(Seconds * sampleRate);
        var mix = new Mix(sampleRate, Seconds + 6, 2);
        foreach (var part in Parts)
        {
            var rng = new Rng(Seeds.Of(Name + "/" + part.Name));
            foreach (var e in part.Notes)
            {
                double start = Warp(e.Beat) * beat + rng.Bipolar() * part.Jitter;
                double hold = (Warp(e.Beat + e.Beats) - Warp(e.Beat)) * beat * part.Legato;
                double velocity = e.Velocity * (1 + 0.06 * rng.Bipolar());
                var note = new Note(sampleRate, Pitch.Freq(e.Midi), hold, Math.Clamp(velocity, 0, 1), new Rng(rng.NextUInt()));
                // A note pushed before the start belongs at the end of the previous lap.
                mix.Add(part.Voice(note), start < 0 ? start + Seconds : start, part.Gain, part.Pan, part.Reverb);
            }
        }
        mix.ApplyReverb(new Reverb(sampleRate, Room, 0.45), ReverbWet);
        return mix.Fold(loop);
    }

    /// <summary>Swing: the first half of each beat stretched, the second squeezed.</summary>
    private double Warp(double beats)
    {
        double whole = Math.Floor(beats), f = beats - whole;
        double mid = 0.5 + Swing;
        return whole + (f < 0.5 ? f / 0.5 * mid : mid + (f - 0.5) / 0.5 * (1 - mid));
    }
}
