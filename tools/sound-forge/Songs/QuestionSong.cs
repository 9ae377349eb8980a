/*
 * Builds a 16-bar loop of about 34.3 s (16 * 4 * 60 / 112). The tune and the one-chord-a-bar list
 * run side by side, and Score places both on the same beats. Song.Render seeds each part's random
 * stream from the song's and the part's names, so renaming either changes the fine timing and
 * velocities of the result.
 */
using Tovrik.SoundForge.Music;
using Tovrik.SoundForge.Synth;

namespace Tovrik.SoundForge.Songs;

/// <summary>
/// The music under each question: light and upbeat but sparse, so a spoken word stays clear over
/// it. Marimba and plucked strings in G major, 112 beats a minute.
/// </summary>
public static class QuestionSong
{
    public static Song Build()
    {
        string[] chords = ["G", "Em", "C", "D", "G", "Em", "Am7", "D7", "C", "D", "Bm7", "Em", "C", "D", "G", "D7"];
        // Rests must be written out: the eighth bar needs its "-:8", because D5:8 alone would hold
        // only 8 sixteenths and Line would throw.
        const string tune =
            "B4:6 D5:2 G5:8 | E5:6 D5:2 B4:8 | C5:4 E5:4 G5:6 E5:2 | D5:4 F#5:4 A5:8 |" +
            "B5:6 A5:2 G5:8 | G5:6 F#5:2 E5:8 | E5:4 C5:4 A4:4 C5:4 | D5:8 -:8 |" +
            "E5:4 G5:4 C6:8 | D6:4 A5:4 F#5:8 | D5:4 F#5:4 B5:6 A5:2 | G5:8 E5:8 |" +
            "C5:4 E5:4 G5:4 C6:4 | B5:4 A5:4 F#5:4 D5:4 | G5:12 -:4 | F#5:4 E5:4 D5:4 C5:4";
        int bars = chords.Length;
        // The tune is parsed a second time for the sparkle part to give it a lower velocity, 0.5
        // against 0.75. That part enters at bar 8 (beat 32) an octave up, so its first note, E5,
        // goes from MIDI 76 to 88.
        return new Song
        {
            Name = "FS_musical_060",
            Bpm = 112,
            Bars = bars,
            Room = 0.78,
            Parts =
            [
                new Part("tune", Tones.Marimba, Score.Line(tune, 0.75)) { Gain = 0.42, Pan = 0.1, Reverb = 0.3 },
                new Part("sparkle", Tones.MusicBox, Score.Line(tune, 0.5).Bars(8, 16).Select(n => n with { Midi = n.Midi + 12 }))
                    { Gain = 0.08, Pan = 0.35, Reverb = 0.4 },
                new Part("pluck", Tones.Pluck, Score.OverChords(chords, "1:2 5:2 8:2 5:2 1:2 5:2 8:2 10:2", 50, 0.55))
                    { Gain = 0.22, Pan = -0.35, Reverb = 0.2 },
                new Part("pad", Tones.Pad, Score.Held(chords, 62, 0.45)) { Gain = 0.05, Reverb = 0.4 },
                new Part("bass", Tones.Bass, Score.OverChords(chords, "1:4 -:2 1:2 5:4 -:2 5:2", 36, 0.7)) { Gain = 0.29, Reverb = 0.04, Legato = 0.8 },
                new Part("kick", Drums.Kick, Score.Steps("X-----x-X-------", bars, 0.6)) { Gain = 0.4, Reverb = 0.03 },
                new Part("snare", Drums.Snare, Score.Steps("----x-------x---", bars, 0.5)) { Gain = 0.63, Pan = 0.05, Reverb = 0.2 },
                new Part("shaker", Drums.Shaker, Score.Steps(".o.o.o.o.o.o.o.x", bars, 0.8)) { Gain = 0.35, Pan = 0.35, Reverb = 0.1 },
            ],
        };
    }
}
