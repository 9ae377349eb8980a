using Tovrik.SoundForge.Dsp;

namespace Tovrik.SoundForge.Synth;

/// <summary>One note handed to a voice: its pitch, how long it is held, how hard it is played.</summary>
/// <param name="Seconds">Time from the start to the release; ringing voices may sound longer.</param>
/// <param name="Velocity">0..1, scales loudness (and brightness where the voice has it).</param>
public readonly record struct Note(int SampleRate, double Freq, double Seconds, double Velocity, Rng Rng)
{
    public int Samples(double seconds) => (int)Math.Ceiling(seconds * SampleRate);
}

/// <summary>A voice turns a note into mono samples, release tail included.</summary>
public delegate float[] Voice(Note note);
