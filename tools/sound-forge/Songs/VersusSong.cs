/*
 * Builds a 16-bar loop of exactly 16 * 4 * 60 / 128 = 30 s. That is the shortest length Report
 * accepts for a loop, so a higher Bpm or fewer bars would fail its length check. Score turns the
 * texts into notes, and the tune, chord list and tom pattern must all cover the same 16 bars.
 */
using Tovrik.SoundForge.Music;
using Tovrik.SoundForge.Synth;

namespace Tovrik.SoundForge.Songs;

/// <summary>Matching and the versus screen: tense but fun, a chiptune chase in A minor at 128 beats a minute.</summary>
public static class VersusSong
{
    public static Song Build()
    {
        string[] chords = ["Am", "Am", "F", "G", "Am", "Am", "F", "E", "Dm", "Em", "F", "G", "Am", "F", "G", "E7"];
        // The short notes between rests are written out as "A4:2 -:2", and a rest counts towards
        // the bar's 16 sixteenths like a note.
        const string tune =
            "A4:2 -:2 C5:2 -:2 E5:2 D5:2 C5:2 B4:2 | A4:2 -:2 E5:4 -:4 A4:2 B4:2 | C5:2 -:2 A4:2 -:2 F5:4 E5:2 D5:2 | D5:2 -:2 B4:2 -:2 G5:4 F5:2 E5:2 |" +
            "A4:2 -:2 C5:2 -:2 E5:2 D5:2 C5:2 B4:2 | A4:2 -:2 E5:2 -:2 A5:4 G5:2 E5:2 | F5:4 E5:4 D5:4 C5:4 | B4:4 G#4:4 E4:4 -:4 |" +
            "D5:2 F5:2 A5:4 G5:2 F5:2 E5:2 D5:2 | E5:2 G5:2 B5:4 A5:2 G5:2 E5:4 | F5:2 A5:2 C6:4 B5:2 A5:2 G5:2 F5:2 | G5:4 D5:4 B4:4 D5:4 |" +
            "E5:2 -:2 E5:2 -:2 A5:4 E5:4 | F5:2 -:2 F5:2 -:2 A5:4 F5:4 | G5:2 -:2 G5:2 -:2 B5:4 D6:4 | B5:4 G#5:4 E5:2 D5:2 B4:4";
        int bars = chords.Length;
        // The echo part has no delay: it doubles the lead on the same beats in bars 8 to 15. The
        // hat pattern is two bars long and so repeats eight times. The tom pattern is as long as
        // the song, 15 silent bars and one fill, so it plays once a lap, at beats 62.5, 63, 63.5
        // and 63.75; if the bar count changes, its 15 must change too.
        return new Song
        {
            Name = "110",
            Bpm = 128,
            Bars = bars,
            Room = 0.75,
            ReverbWet = 0.8,
            Parts =
            [
                new Part("lead", Tones.ChipLead, Score.Line(tune, 0.8)) { Gain = 0.3, Pan = 0.05, Reverb = 0.2, Legato = 0.8 },
                new Part("echo", Tones.Marimba, Score.Line(tune, 0.6).Bars(8, 16)) { Gain = 0.2, Pan = -0.35, Reverb = 0.3 },
                new Part("arp", Tones.ChipLead, Score.OverChords(chords, "1:1 3:1 5:1 8:1 5:1 3:1 1:1 3:1 5:1 8:1 5:1 3:1 1:1 3:1 5:1 8:1", 57, 0.5))
                    { Gain = 0.15, Pan = -0.4, Reverb = 0.2, Legato = 0.5, Jitter = 0.002 },
                new Part("pad", Tones.Pad, Score.Held(chords, 62, 0.5)) { Gain = 0.06, Reverb = 0.4 },
                new Part("bass", Tones.ChipBass, Score.OverChords(chords, "1:2 8:2 1:2 8:2 1:2 8:2 1:2 8:2", 33, 0.75))
                    { Gain = 0.32, Reverb = 0.03, Legato = 0.7, Jitter = 0.002 },
                new Part("kick", Drums.Kick, Score.Steps("X---X---X---X---", bars, 0.7)) { Gain = 0.48, Reverb = 0.03 },
                new Part("clap", Drums.Clap, Score.Steps("----X-------X---", bars, 0.7)) { Gain = 1.4, Pan = 0.1, Reverb = 0.3 },
                new Part("hat", Drums.Hat, Score.Steps("--x---x---x---x-|--x---x---x-.-xo", bars, 0.7)) { Gain = 0.75, Pan = 0.3, Reverb = 0.05 },
                new Part("tom", Drums.Tom, Score.Steps(new string('-', 15 * 16) + "----------X-X-XX", bars, 0.7, 43)) { Gain = 0.23, Pan = -0.1, Reverb = 0.2 },
            ],
        };
    }
}
