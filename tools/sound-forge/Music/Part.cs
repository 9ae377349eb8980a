using Tovrik.SoundForge.Synth;

namespace Tovrik.SoundForge.Music;

/// <summary>A note in a part, in beats from the start of the loop.</summary>
public readonly record struct NoteEvent(double Beat, double Beats, double Midi, double Velocity);

/// <summary>One instrument's line in a song, with its place in the mix.</summary>
public sealed class Part(string name, Voice voice, IEnumerable<NoteEvent> notes)
{
    public string Name { get; } = name;

    public Voice Voice { get; } = voice;

    public IReadOnlyList<NoteEvent> Notes { get; } = notes.ToList();

    public double Gain { get; init; } = 0.5;

    /// <summary>-1 left .. 1 right.</summary>
    public double Pan { get; init; }

    /// <summary>Share sent to the room.</summary>
    public double Reverb { get; init; } = 0.2;

    /// <summary>How much of each written length the note is held (staccato below 1).</summary>
    public double Legato { get; init; } = 0.95;

    /// <summary>Random timing spread in seconds, either way; drums and plucks sound less mechanical with a little.</summary>
    public double Jitter { get; init; } = 0.004;
}
