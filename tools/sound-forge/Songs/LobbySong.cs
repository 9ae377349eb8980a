/*
 * Builds a 16-bar loop of 16 * 4 * 60 / 96 = 40 s. Score turns the tune, chord patterns and drum
 * steps into timed notes, and each set goes into a Part with its instrument and mix settings. The
 * chord count sets the song's length, and the tune must keep the same number of bars, since Line
 * checks how long each bar is but not how many there are.
 */
using Tovrik.SoundForge.Music;
using Tovrik.SoundForge.Synth;

namespace Tovrik.SoundForge.Songs;

/// <summary>The level map: calm and cheerful, a music-box tune over marimba, C major, 96 beats a minute.</summary>
public static class LobbySong
{
    public static Song Build()
    {
        string[] chords = ["C", "G", "Am", "F", "C", "F", "G", "G7", "F", "G", "Em", "Am", "Dm7", "G", "C", "G7"];
        // Lengths are sixteenths but notes start in beats: the first bar, 4 + 4 + 6 + 2 = 16, puts
        // its notes at beats 0, 1, 2 and 3.5.
        const string tune =
            "E5:4 G5:4 C6:6 B5:2 | A5:4 G5:4 D5:8 | C5:4 E5:4 A5:6 G5:2 | F5:4 E5:4 C5:8 |" +
            "E5:4 G5:4 C6:4 D6:4 | C6:4 A5:4 F5:8 | G5:4 B5:4 D6:4 B5:4 | A5:4 G5:4 F5:4 D5:4 |" +
            "A5:6 G5:2 F5:4 A5:4 | B5:6 A5:2 G5:4 D5:4 | E5:4 G5:4 B5:4 G5:4 | A5:6 B5:2 C6:8 |" +
            "D6:4 C6:4 A5:4 F5:4 | G5:4 B5:4 D6:8 | C6:4 G5:4 E5:4 G5:4 | F5:4 D5:4 B4:4 D5:4";
        var melody = Score.Line(tune, 0.75).ToList();
        // The flute plays copies of bars 8 to 15 an octave down, leaving the shared melody
        // unchanged: its first note, A5, goes from MIDI 81 to 69, which is 440 Hz.
        return new Song
        {
            Name = "Yellow_Rose_of_Berkeley",
            Bpm = 96,
            Bars = chords.Length,
            Room = 0.82,
            Parts =
            [
                new Part("tune", Tones.MusicBox, melody) { Gain = 0.42, Pan = 0.1, Reverb = 0.35 },
                new Part("flute", Tones.Flute, melody.Bars(8, 16).Select(n => n with { Midi = n.Midi - 12, Velocity = 0.6 }))
                    { Gain = 0.16, Pan = -0.25, Reverb = 0.35 },
                new Part("marimba", Tones.Marimba, Score.OverChords(chords, "1:2 5:2 8:2 5:2 10:2 5:2 8:2 5:2", 48, 0.5))
                    { Gain = 0.3, Pan = -0.3, Reverb = 0.25 },
                new Part("pad", Tones.Pad, Score.Held(chords, 60, 0.5)) { Gain = 0.1, Reverb = 0.4 },
                new Part("bass", Tones.Bass, Score.OverChords(chords, "1:6 5:2 8:4 5:4", 36, 0.7)) { Gain = 0.34, Reverb = 0.05, Legato = 0.85 },
                new Part("kick", Drums.Kick, Score.Steps("X-------x-------", chords.Length, 0.55)) { Gain = 0.63, Reverb = 0.05 },
                new Part("rim", Drums.Rim, Score.Steps("----x-------x--.", chords.Length, 0.6)) { Gain = 0.55, Pan = 0.2, Reverb = 0.2 },
                new Part("shaker", Drums.Shaker, Score.Steps("..o...o...o...o.", chords.Length, 0.8)) { Gain = 0.55, Pan = 0.35, Reverb = 0.1 },
            ],
        };
    }
}
