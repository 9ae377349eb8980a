namespace Tovrik.SoundForge.Music;

/// <summary>Note names ("C4", "F#5", "Bb3"; middle C is C4) to MIDI numbers and frequencies (A4 = 440 Hz).</summary>
public static class Pitch
{
    private static readonly int[] Steps = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G

    public static int Midi(string name)
    {
        int i = 0;
        int pc = PitchClass(name, ref i);
        if (!int.TryParse(name.AsSpan(i), out int octave))
            throw new FormatException($"Pitch::Midi == no octave in \"{name}\"");
        return (octave + 1) * 12 + pc;
    }

    /// <summary>The pitch class (0 = C) of a name's letter and accidental, from <paramref name="i"/> on.</summary>
    public static int PitchClass(string name, ref int i)
    {
        char letter = char.ToUpperInvariant(name[i]);
        if (letter is < 'A' or > 'G')
            throw new FormatException($"Pitch::PitchClass == \"{name}\" is not a note");
        int pc = Steps[letter - 'A'];
        i++;
        while (i < name.Length && name[i] is '#' or 'b')
            pc += name[i++] == '#' ? 1 : -1;
        return ((pc % 12) + 12) % 12;
    }

    public static double Freq(double midi) => 440 * Math.Pow(2, (midi - 69) / 12);

    public static double Freq(string name) => Freq(Midi(name));
}
