/*
 * Builds a 24-bar loop in three eight-bar sections, A B A, lasting 24 * 4 * 60 / 150 = 38.4 s.
 * Chords and tune are written separately as text, Score turns both into notes, and the chord count
 * sizes the song and its drum patterns. Samples are made only in Song.Render, but a tune bar or
 * chord pattern of the wrong length already throws in Build.
 */
using Tovrik.SoundForge.Music;
using Tovrik.SoundForge.Synth;

namespace Tovrik.SoundForge.Songs;

/// <summary>
/// The last five seconds of a question: the question music's key (G major) at 150 beats a minute,
/// with ticking sixteenths and a clock-like wood block. Hurried, still friendly.
/// </summary>
public static class HurrySong
{
    public static Song Build()
    {
        string[] a = ["G", "G", "C", "C", "D", "D", "G", "D"];
        string[] b = ["Em", "C", "G", "D", "Em", "C", "Am", "D7"];
        // The sections must stand in the same A B A order as in the tune below, because a chord
        // and a tune bar are matched only by their position.
        string[] chords = [.. a, .. b, .. a];
        const string tuneA =
            "G5:2 D5:2 B4:2 D5:2 G5:2 D5:2 B4:2 D5:2 | G5:2 A5:2 B5:2 A5:2 G5:4 D5:4 | E5:2 C5:2 G4:2 C5:2 E5:2 C5:2 G4:2 C5:2 | E5:2 D5:2 C5:2 D5:2 E5:4 G5:4 |" +
            "F#5:2 D5:2 A4:2 D5:2 F#5:2 D5:2 A4:2 D5:2 | F#5:2 G5:2 A5:2 B5:2 A5:4 F#5:4 | G5:4 B5:4 D6:4 B5:4 | A5:4 F#5:4 D5:4 -:4";
        const string tuneB =
            "B5:4 G5:2 E5:2 B5:4 G5:4 | C6:4 G5:2 E5:2 C6:4 G5:4 | B5:2 A5:2 G5:2 A5:2 B5:2 D6:2 B5:4 | A5:2 G5:2 F#5:2 G5:2 A5:8 |" +
            "G5:2 F#5:2 E5:2 F#5:2 G5:4 B5:4 | E5:2 D5:2 C5:2 D5:2 E5:4 G5:4 | A5:2 G5:2 E5:2 C5:2 A4:4 C5:4 | D5:4 F#5:4 A5:4 C6:4";
        // The added '|' separates the last token of one section from the first of the next. A
        // section that also ended in '|' would leave an empty bar of 0 sixteenths, which Line
        // rejects. Two parts share the list: the marimba plays all of it, and the lead doubles
        // bars 16 to 23, from beat 64 (25.6 s) on.
        var tune = Score.Line(tuneA + "|" + tuneB + "|" + tuneA, 0.75).ToList();
        int bars = chords.Length;
        return new Song
        {
            Name = "FS_musical_059",
            Bpm = 150,
            Bars = bars,
            Room = 0.72,
            ReverbWet = 0.8,
            Parts =
            [
                new Part("tune", Tones.Marimba, tune) { Gain = 0.4, Pan = 0.1, Reverb = 0.25 },
                new Part("lead", Tones.ChipLead, tune.Bars(16, 24)) { Gain = 0.13, Pan = -0.1, Reverb = 0.2, Legato = 0.7 },
                new Part("arp", Tones.Pluck, Score.OverChords(chords, "1:1 5:1 8:1 5:1 1:1 5:1 8:1 5:1 1:1 5:1 8:1 5:1 1:1 5:1 8:1 10:1", 55, 0.45))
                    { Gain = 0.19, Pan = -0.35, Reverb = 0.15, Jitter = 0.002 },
                new Part("pad", Tones.Pad, Score.Held(chords, 62, 0.45)) { Gain = 0.05, Reverb = 0.35 },
                new Part("bass", Tones.ChipBass, Score.OverChords(chords, "1:2 8:2 1:2 8:2 1:2 8:2 1:2 8:2", 31, 0.75))
                    { Gain = 0.33, Reverb = 0.03, Legato = 0.7, Jitter = 0.002 },
                new Part("kick", Drums.Kick, Score.Steps("X---X---X---X---", bars, 0.65)) { Gain = 0.45, Reverb = 0.03 },
                new Part("snare", Drums.Snare, Score.Steps("----X-------X---", bars, 0.5)) { Gain = 0.62, Pan = 0.05, Reverb = 0.2 },
                new Part("hat", Drums.Hat, Score.Steps("x.o.x.o.x.o.x.o.", bars, 0.7)) { Gain = 0.7, Pan = 0.3, Reverb = 0.03, Jitter = 0.002 },
                new Part("clock", Drums.Rim, Score.Steps("X---x---X---x---", bars, 0.6)) { Gain = 0.35, Pan = -0.2, Reverb = 0.1, Jitter = 0.001 },
            ],
        };
    }
}
