using Tovrik.SoundForge.Synth;

namespace Tovrik.SoundForge.Effects;

/// <summary>The win, lose and draw phrases at the end of a match.</summary>
public static class ResultSounds
{
    /// <summary>A small fanfare: three quick brass pick-ups into a held C major chord, with sparkle.</summary>
    public static float[] Fanfare(int fs)
    {
        var take = new Take(fs, 2.6, "Fanfare");
        string[][] voices = [["G4", "G4", "G4", "C5"], ["E4", "E4", "E4", "G4"], ["C4", "C4", "C4", "E4"]];
        double[] at = [0, 0.15, 0.3, 0.45];
        double[] hold = [0.1, 0.1, 0.12, 1.1];
        for (int v = 0; v < voices.Length; v++)
        {
            for (int i = 0; i < at.Length; i++)
                take.Add(Tones.Brass(take.Note(voices[v][i], hold[i], i == 3 ? 0.85 : 0.7)), at[i], v == 0 ? 0.5 : 0.35, 0.3);
        }
        take.Add(Drums.Tom(take.Note(98, 0.3, 0.6)), 0.45, 0.35, 0.2);
        string[] sparkle = ["C6", "E6", "G6", "C7"];
        for (int i = 0; i < sparkle.Length; i++)
            take.Play(Tones.Glock, sparkle[i], 0.5 + i * 0.08, 0.3, 0.2, 0.7, 0.4);
        return take.Finish(room: 0.8, wet: 0.6, fade: 0.4);
    }

    /// <summary>
    /// Lost, but kindly: the "wah wah wah waaah" of a muted trombone, four notes creeping down a
    /// semitone at a time, the last one wobbling.
    /// </summary>
    public static float[] SadTrombone(int fs)
    {
        var take = new Take(fs, 3.1, "SadTrombone");
        string[] notes = ["D4", "C#4", "C4", "B3"];
        for (int i = 0; i < 3; i++)
            take.Add(Tones.Brass(take.Note(notes[i], 0.36, 0.8), Wah(0.36)), i * 0.45, 0.8, 0.25);
        double last = 1.35;
        var end = take.Note(notes[3], 1.3, 0.8);
        take.Add(Tones.Brass(end, t => 0.45 + 0.55 * (0.5 + 0.5 * Math.Cos(2 * Math.PI * 3.5 * Math.Max(0, t - 0.25))) * Envelope.FadeOut(t, 0.9, 0.4),
            vibrato: 0.02), last, 0.8, 0.25);
        return take.Finish(room: 0.75, wet: 0.5, fade: 0.3);
    }

    /// <summary>A draw: an even brass phrase that ends on an open, unresolved chord.</summary>
    public static float[] Draw(int fs)
    {
        var take = new Take(fs, 2.5, "Draw");
        take.Add(Tones.Brass(take.Note("C4", 0.26, 0.75)), 0, 0.8, 0.25);
        take.Add(Tones.Brass(take.Note("E4", 0.26, 0.75)), 0.32, 0.8, 0.25);
        take.Add(Tones.Brass(take.Note("D4", 1.1, 0.75), vibrato: 0.004), 0.64, 0.8, 0.25);
        take.Add(Tones.Brass(take.Note("G3", 1.1, 0.6), vibrato: 0.003), 0.64, 0.55, 0.25);
        take.Play(Tones.Marimba, "G4", 0.64, 0.3, 0.3, 0.7, 0.3);
        take.Play(Tones.Marimba, "D5", 0.64, 0.3, 0.2, 0.7, 0.3);
        return take.Finish(room: 0.75, wet: 0.5, fade: 0.35);
    }

    /// <summary>A plunger mute opening after the attack and closing before the end of a note.</summary>
    private static Func<double, double> Wah(double seconds) => t => 0.35 + 0.65 * Envelope.Bump(t, 0, seconds + 0.05, 0.35);
}
