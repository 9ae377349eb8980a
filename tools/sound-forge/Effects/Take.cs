using Tovrik.SoundForge.Dsp;
using Tovrik.SoundForge.Music;
using Tovrik.SoundForge.Synth;

namespace Tovrik.SoundForge.Effects;

/// <summary>
/// The mono bus one effect is built on: voices placed at times, a touch of room, and a fade to
/// silence at the end so that no effect stops on a non-zero sample.
/// </summary>
public sealed class Take
{
    private readonly Mix _mix;
    private readonly Rng _rng;

    public Take(int sampleRate, double seconds, string name)
    {
        SampleRate = sampleRate;
        Seconds = seconds;
        _mix = new Mix(sampleRate, seconds, 1);
        _rng = new Rng(Seeds.Of(name));
    }

    /// <summary>Silence before every effect, in seconds.</summary>
    public const double LeadIn = 0.005;

    public int SampleRate { get; }

    public double Seconds { get; }

    public Rng Rng => _rng;

    public Note Note(double freq, double seconds, double velocity = 0.8) =>
        new(SampleRate, freq, seconds, velocity, new Rng(_rng.NextUInt()));

    public Note Note(string pitch, double seconds, double velocity = 0.8) => Note(Pitch.Freq(pitch), seconds, velocity);

    /// <summary>Plays <paramref name="voice"/> at <paramref name="at"/> seconds, <paramref name="transpose"/> semitones from the written pitch.</summary>
    public Take Play(Voice voice, string pitch, double at, double seconds, double gain = 1, double velocity = 0.8, double reverb = 0.2, int transpose = 0)
    {
        _mix.Add(voice(Note(Pitch.Freq(Pitch.Midi(pitch) + transpose), seconds, velocity)), at, gain, 0, reverb);
        return this;
    }

    public Take Add(float[] samples, double at, double gain = 1, double reverb = 0.2)
    {
        _mix.Add(samples, at, gain, 0, reverb);
        return this;
    }

    /// <summary>The finished effect: room added, DC taken out, the last <paramref name="fade"/> seconds faded out.</summary>
    public float[] Finish(double room = 0.7, double wet = 0.5, double fade = 0.05)
    {
        _mix.ApplyReverb(new Reverb(SampleRate, room, 0.5), wet);
        var samples = _mix.Channels[0];
        Mastering.RemoveDc(samples, SampleRate, loop: false);
        int fadeLength = Math.Min(samples.Length, (int)(fade * SampleRate));
        for (int i = 0; i < fadeLength; i++)
        {
            double x = (double)(i + 1) / fadeLength;
            samples[samples.Length - fadeLength + i] *= (float)(0.5 + 0.5 * Math.Cos(Math.PI * x));
        }
        // A few milliseconds of silence first: the encoder's first block then smears a sharp attack
        // into the silence (inaudibly) instead of starting the file on a step.
        var led = new float[(int)(LeadIn * SampleRate) + samples.Length];
        samples.CopyTo(led, led.Length - samples.Length);
        return led;
    }

    /// <summary>A buffer filled by <paramref name="sample"/>(t, noise) over <paramref name="seconds"/>.</summary>
    public float[] Shape(double seconds, Func<double, Rng, double> sample)
    {
        var buffer = new float[(int)Math.Ceiling(seconds * SampleRate)];
        var rng = new Rng(_rng.NextUInt());
        for (int i = 0; i < buffer.Length; i++)
            buffer[i] = (float)sample(i / (double)SampleRate, rng);
        return buffer;
    }

    /// <summary>
    /// Noise through a band-pass whose centre follows <paramref name="centre"/>(t) (retuned every 32
    /// samples), shaped by <paramref name="amp"/>(t): whooshes and crackle.
    /// </summary>
    public float[] SweptNoise(double seconds, Func<double, double> centre, double q, Func<double, double> amp)
    {
        var buffer = new float[(int)Math.Ceiling(seconds * SampleRate)];
        var rng = new Rng(_rng.NextUInt());
        var bp = Biquad.BandPass(SampleRate, centre(0), q);
        // Two low-pass stages: the air of a whoosh without hiss.
        var lp = Biquad.LowPass(SampleRate, 6000, 0.7);
        var lp2 = Biquad.LowPass(SampleRate, 6000, 0.7);
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = i / (double)SampleRate;
            if (i % 32 == 0)
                bp.SetBandPass(SampleRate, centre(t), q);
            buffer[i] = (float)(lp2.Process(lp.Process(bp.Process(rng.Bipolar()))) * amp(t));
        }
        return buffer;
    }
}
