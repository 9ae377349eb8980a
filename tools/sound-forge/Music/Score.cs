namespace Tovrik.SoundForge.Music;

/// <summary>
/// The little notations the songs are written in. Lengths are in sixteenth notes and carry over to
/// the next token until changed; bars are separated by '|' and each must add up to a whole bar.
/// </summary>
public static class Score
{
    private const int BarSixteenths = 16;

    /// <summary>A written line: "E5:4 G5 C6:6 B5:2 | A5:4 ...", "-" a rest, "C4+E4+G4:16" a chord.</summary>
    public static IEnumerable<NoteEvent> Line(string text, double velocity = 0.8, int transpose = 0)
    {
        var notes = new List<NoteEvent>();
        int at = 0, length = 4, bar = 0;
        foreach (string barText in text.Split('|'))
        {
            int barStart = at;
            foreach (string token in barText.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string[] parts = token.Split(':');
                if (parts.Length > 1)
                    length = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
                double accent = parts[0].EndsWith('>') ? 1.2 : 1;
                string pitches = parts[0].TrimEnd('>');
                if (pitches != "-")
                {
                    foreach (string p in pitches.Split('+'))
                        notes.Add(new NoteEvent(at / 4.0, length / 4.0, Pitch.Midi(p) + transpose, Math.Min(1, velocity * accent)));
                }
                at += length;
            }
            if (at - barStart != BarSixteenths)
                throw new FormatException($"Score::Line == bar {bar + 1} holds {at - barStart} sixteenths: \"{barText.Trim()}\"");
            bar++;
        }
        return notes;
    }

    /// <summary>
    /// Chord tones by degree (see <see cref="Chord.Degree"/>) over one chord a bar, with a pattern of
    /// one or more bars ("1:4 5:4 8:4 5:4 | 1:8 5:8") that repeats; a '>' after a degree accents it.
    /// </summary>
    public static IEnumerable<NoteEvent> OverChords(string[] chords, string pattern, int floor, double velocity = 0.7)
    {
        string[] bars = pattern.Split('|');
        var notes = new List<NoteEvent>();
        for (int b = 0; b < chords.Length; b++)
        {
            var chord = Chord.Parse(chords[b]);
            int at = 0, length = 4;
            foreach (string token in bars[b % bars.Length].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string[] parts = token.Split(':');
                if (parts.Length > 1)
                    length = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
                double accent = parts[0].EndsWith('>') ? 1.25 : 1;
                string degrees = parts[0].TrimEnd('>');
                if (degrees != "-")
                {
                    foreach (string d in degrees.Split('+'))
                        notes.Add(new NoteEvent(b * 4 + at / 4.0, length / 4.0, chord.Degree(d, floor), Math.Min(1, velocity * accent)));
                }
                at += length;
            }
            if (at != BarSixteenths)
                throw new FormatException($"Score::OverChords == pattern bar holds {at} sixteenths: \"{bars[b % bars.Length].Trim()}\"");
        }
        return notes;
    }

    /// <summary>Each bar's chord held for the bar, voiced around <paramref name="centre"/>.</summary>
    public static IEnumerable<NoteEvent> Held(string[] chords, int centre, double velocity = 0.6)
    {
        for (int b = 0; b < chords.Length; b++)
        {
            foreach (int m in Chord.Parse(chords[b]).Voicing(centre))
                yield return new NoteEvent(b * 4, 4, m, velocity);
        }
    }

    /// <summary>
    /// A step pattern of sixteenths, one or more bars of 16 characters ('|' between bars allowed),
    /// repeated over <paramref name="bars"/>: 'X' full, 'x' 0.7, 'o' 0.45, '.' 0.25, '-' nothing.
    /// </summary>
    public static IEnumerable<NoteEvent> Steps(string pattern, int bars, double velocity = 1, double midi = 60)
    {
        string steps = pattern.Replace("|", "").Replace(" ", "");
        if (steps.Length % BarSixteenths != 0)
            throw new FormatException($"Score::Steps == {steps.Length} steps are not whole bars");
        for (int i = 0; i < bars * BarSixteenths; i++)
        {
            double level = steps[i % steps.Length] switch
            {
                'X' => 1,
                'x' => 0.7,
                'o' => 0.45,
                '.' => 0.25,
                '-' => 0,
                var c => throw new FormatException($"Score::Steps == unknown step '{c}'"),
            };
            if (level > 0)
                yield return new NoteEvent(i / 4.0, 0.25, midi, level * velocity);
        }
    }

    /// <summary>Only the notes in bars [<paramref name="from"/>, <paramref name="to"/>).</summary>
    public static IEnumerable<NoteEvent> Bars(this IEnumerable<NoteEvent> notes, int from, int to) =>
        notes.Where(n => n.Beat >= from * 4 && n.Beat < to * 4);
}
