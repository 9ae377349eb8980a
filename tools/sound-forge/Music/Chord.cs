namespace Tovrik.SoundForge.Music;

/// <summary>A chord symbol ("C", "Am", "G7", "Fmaj7", "Dm7", "Bbmaj7", "Dsus4"): root and intervals.</summary>
public sealed class Chord
{
    private Chord(int root, int[] intervals)
    {
        Root = root;
        Intervals = intervals;
    }

    /// <summary>Pitch class of the root, 0 = C.</summary>
    public int Root { get; }

    /// <summary>Semitones above the root, the root (0) first.</summary>
    public int[] Intervals { get; }

    public static Chord Parse(string symbol)
    {
        int i = 0;
        int root = Pitch.PitchClass(symbol, ref i);
        int[] intervals = symbol[i..] switch
        {
            "" => [0, 4, 7],
            "m" => [0, 3, 7],
            "7" => [0, 4, 7, 10],
            "maj7" => [0, 4, 7, 11],
            "m7" => [0, 3, 7, 10],
            "sus2" => [0, 2, 7],
            "sus4" => [0, 5, 7],
            "add9" => [0, 4, 7, 14],
            var q => throw new FormatException($"Chord::Parse == unknown quality \"{q}\" in \"{symbol}\""),
        };
        return new Chord(root, intervals);
    }

    /// <summary>The root's MIDI number in [<paramref name="floor"/>, floor + 11].</summary>
    public int RootFrom(int floor) => floor + ((Root - floor) % 12 + 12) % 12;

    /// <summary>
    /// A chord tone by its degree above the root at <paramref name="floor"/> or higher: 1, 3, 5, 7
    /// (the octave when the chord has no seventh), 8, 10 (the third an octave up), 12; "L5" is the fifth below.
    /// </summary>
    public int Degree(string degree, int floor)
    {
        int r = RootFrom(floor);
        int third = Intervals[1], fifth = Intervals[2];
        int seventh = Intervals.Length > 3 && Intervals[3] < 12 ? Intervals[3] : 12;
        return degree switch
        {
            "1" => r,
            "3" => r + third,
            "5" => r + fifth,
            "7" => r + seventh,
            "8" => r + 12,
            "10" => r + 12 + third,
            "12" => r + 12 + fifth,
            "L5" => r + fifth - 12,
            _ => throw new FormatException($"Chord::Degree == unknown degree \"{degree}\""),
        };
    }

    /// <summary>The chord's tones placed closest to <paramref name="centre"/>, each once, low to high.</summary>
    public int[] Voicing(int centre)
    {
        return Intervals
            .Select(iv => (Root + iv) % 12)
            .Distinct()
            .Select(pc => centre - 6 + ((pc - (centre - 6)) % 12 + 12) % 12)
            .OrderBy(m => m)
            .ToArray();
    }
}
