/*
 * Builds a 16-bar loop of about 43.6 s (16 * 4 * 60 / 88). Notes are written on a straight grid,
 * and the swing is applied later, when Song.Render warps their beats. Tune, chords and drums
 * therefore swing together, and the text here stays in plain sixteenths.
 */
using Tovrik.SoundForge.Music;
using Tovrik.SoundForge.Synth;

namespace Tovrik.SoundForge.Songs;

/// <summary>
/// The answer records after a match: smooth and relaxed, vibraphone and electric piano over a light
/// swing in F major, 88 beats a minute.
/// </summary>
public static class RecordsSong
{
    public static Song Build()
    {
        // Each chord carries a seventh, and the piano pattern asks for degree 7 in every bar.
        string[] chords = ["Fmaj7", "Dm7", "Gm7", "C7", "Fmaj7", "Am7", "Bbmaj7", "C7", "Dm7", "Gm7", "Bbmaj7", "C7", "Am7", "Dm7", "Gm7", "C7"];
        // A 'b' after the letter lowers it a semitone: Bb4 is 11 - 1 = 10 in octave 4, which gives
        // MIDI 70.
        const string tune =
            "A5:6 G5:2 E5:8 | F5:6 E5:2 D5:4 C5:4 | Bb4:4 D5:4 F5:6 D5:2 | E5:4 G5:4 Bb5:4 G5:4 |" +
            "A5:8 C6:4 A5:4 | G5:6 E5:2 C5:8 | D5:4 F5:4 A5:6 F5:2 | G5:12 -:4 |" +
            "A5:4 F5:4 D5:4 F5:4 | Bb5:6 A5:2 G5:8 | F5:4 A5:4 D6:6 C6:2 | Bb5:4 G5:4 E5:8 |" +
            "C6:6 A5:2 G5:4 E5:4 | F5:6 E5:2 D5:8 | D5:4 F5:4 Bb5:4 A5:4 | G5:4 E5:4 C5:4 E5:4";
        int bars = chords.Length;
        // With Swing at 0.08 a note written at beat 0.5 sounds at 0.58, about 55 ms late at this
        // tempo, while one at 0.75 moves to 0.79 and whole beats stay put.
        return new Song
        {
            Name = "FS_suavity_082",
            Bpm = 88,
            Bars = bars,
            Swing = 0.08,
            Room = 0.84,
            Parts =
            [
                new Part("tune", Tones.Vibes, Score.Line(tune, 0.7)) { Gain = 0.4, Pan = 0.15, Reverb = 0.35, Legato = 0.9 },
                new Part("piano", Tones.EPiano, Score.OverChords(chords, "-:2 1+3+5+7:6 -:4 3+5+7:4", 53, 0.5))
                    { Gain = 0.16, Pan = -0.3, Reverb = 0.3, Legato = 0.85 },
                new Part("pad", Tones.Pad, Score.Held(chords, 60, 0.4)) { Gain = 0.05, Reverb = 0.45 },
                new Part("bass", Tones.Bass, Score.OverChords(chords, "1:6 5:2 8:4 5:4", 36, 0.65)) { Gain = 0.32, Reverb = 0.05, Legato = 0.9 },
                new Part("kick", Drums.Kick, Score.Steps("X-----o-X-------", bars, 0.5)) { Gain = 0.45, Reverb = 0.03 },
                new Part("brush", Drums.Brush, Score.Steps("----x-------x---", bars, 0.7)) { Gain = 0.72, Pan = 0.1, Reverb = 0.25 },
                new Part("ride", Drums.Hat, Score.Steps("x---x-.-x---x-.-", bars, 0.55)) { Gain = 0.72, Pan = 0.3, Reverb = 0.15 },
            ],
        };
    }
}
