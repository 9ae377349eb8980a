using Tovrik.SoundForge.Dsp;
using Tovrik.SoundForge.Music;
using Tovrik.SoundForge.Synth;

namespace Tovrik.SoundForge.Effects;

/// <summary>The sounds of a match: start stings, the countdown, answers and the end of the time.</summary>
public static class GameSounds
{
    /// <summary>A quick rising arpeggio on marimba, crowned by a glockenspiel note.</summary>
    public static float[] GameStart1(int fs)
    {
        var take = new Take(fs, 1.5, "GameStart1");
        string[] notes = ["G4", "C5", "E5", "G5", "C6"];
        for (int i = 0; i < notes.Length; i++)
            take.Play(Tones.Marimba, notes[i], i * 0.07, 0.2, 0.55, 0.7 + 0.05 * i);
        take.Play(Tones.Glock, "C6", 4 * 0.07, 0.5, 0.35, 0.8, 0.3);
        return take.Finish(fade: 0.3);
    }

    /// <summary>A three-tone vibraphone chime over a soft chord, like a show's opening.</summary>
    public static float[] GameStart2(int fs)
    {
        var take = new Take(fs, 2.2, "GameStart2");
        take.Play(Tones.Vibes, "C5", 0.0, 1.2, 0.6, 0.8, 0.3);
        take.Play(Tones.Vibes, "E5", 0.2, 1.0, 0.6, 0.8, 0.3);
        take.Play(Tones.Vibes, "A5", 0.4, 1.3, 0.7, 0.85, 0.3);
        foreach (string p in new[] { "F3", "A3", "C4", "E4" })
            take.Play(Tones.Pad, p, 0.35, 0.9, 0.18, 0.6, 0.3);
        return take.Finish(fade: 0.4);
    }

    /// <summary>"Ready": three soft beeps a second apart with ticks between; "go" follows at three seconds.</summary>
    public static float[] TimeCountdown(int fs)
    {
        var take = new Take(fs, 2.75, "TimeCountdown");
        for (int s = 0; s < 3; s++)
        {
            take.Add(Beep(take, Pitch.Freq("A5"), 0.14), s, 0.8, 0.15);
            take.Add(UiSounds.ButtonClick(fs), s + 0.5, 0.45, 0.05);
        }
        return take.Finish(fade: 0.1);
    }

    /// <summary>"Go!": a whistle sliding up into a bright major chord.</summary>
    public static float[] TimeStart(int fs)
    {
        var take = new Take(fs, 1.0, "TimeStart");
        double phase = 0, dt = 1.0 / fs;
        take.Add(take.Shape(0.16, (t, _) =>
        {
            phase += (700 + 700 * Math.Min(1, t / 0.12)) * dt;
            return (Sine.Of(phase) + 0.2 * Sine.Of(2 * phase)) * Envelope.Bump(t, 0, 0.16, 0.6);
        }), 0, 0.35, 0.1);
        foreach (string p in new[] { "C5", "E5", "G5", "C6" })
            take.Play(Tones.Marimba, p, 0.1, 0.3, 0.35, 0.9);
        take.Add(Tones.Brass(take.Note("C5", 0.18, 0.8)), 0.1, 0.35, 0.25);
        take.Add(Tones.Brass(take.Note("G4", 0.18, 0.8)), 0.1, 0.3, 0.25);
        take.Play(Tones.Glock, "C7", 0.12, 0.2, 0.12, 0.7, 0.3);
        return take.Finish(fade: 0.2);
    }

    /// <summary>Time is up: a soft "ding-dong" stepping down a major third.</summary>
    public static float[] TimeEnd(int fs)
    {
        var take = new Take(fs, 1.7, "TimeEnd");
        take.Play(Tones.Vibes, "E5", 0, 0.35, 0.7, 0.85, 0.3);
        take.Play(Tones.Vibes, "C5", 0.32, 1.0, 0.75, 0.85, 0.3);
        take.Play(Tones.MusicBox, "E6", 0, 0.3, 0.12, 0.7, 0.3);
        take.Play(Tones.MusicBox, "C6", 0.32, 0.3, 0.12, 0.7, 0.3);
        return take.Finish(fade: 0.35);
    }

    /// <summary>Right answer: a quick sparkling major arpeggio, marimba under music box.</summary>
    public static float[] AnsCorrect(int fs)
    {
        var take = new Take(fs, 1.1, "AnsCorrect");
        string[] notes = ["G5", "C6", "E6", "G6"];
        for (int i = 0; i < notes.Length; i++)
        {
            take.Play(Tones.MusicBox, notes[i], i * 0.055, 0.3, 0.45, 0.75 + 0.05 * i, 0.3);
            take.Play(Tones.Marimba, notes[i], i * 0.055, 0.2, 0.35, 0.7, 0.2, -12);
        }
        return take.Finish(fade: 0.25);
    }

    /// <summary>Wrong answer: a soft low "bu-bum", a muted square stepping down, never harsh.</summary>
    public static float[] AnsWrong(int fs)
    {
        var take = new Take(fs, 0.6, "AnsWrong");
        var p = Enumerable.Range(0, 6).Select(j => 2 * j + 1).Select(k => new Partial(k, 1.0 / (k * k * 0.5 + 0.5))).ToArray();
        Func<double, double> tremble = t => 1 - 0.18 * (0.5 + 0.5 * Sine.Of(22 * t));
        var first = Additive.Render(take.Note("Eb4", 0.13, 0.9), 0.16, p, t => Envelope.Adsr(t, 0.12, 0.01, 0.1, 0.8, 0.04) * tremble(t), topHz: 2200);
        var second = Additive.Render(take.Note("B3", 0.26, 0.9), 0.33, p,
            t => Envelope.Adsr(t, 0.25, 0.01, 0.2, 0.7, 0.08) * tremble(t), pitch: t => 1 - 0.03 * Math.Min(1, t / 0.3), topHz: 2200);
        take.Add(first, 0, 0.8, 0.1).Add(second, 0.16, 0.8, 0.1);
        return take.Finish(wet: 0.3, fade: 0.05);
    }

    /// <summary>A soft sine beep with a little octave, rounded at both ends.</summary>
    internal static float[] Beep(Take take, double freq, double seconds) =>
        take.Shape(seconds + 0.06, (t, _) =>
            (Sine.Of(freq * t) + 0.2 * Sine.Of(2 * freq * t)) * Envelope.Adsr(t, seconds, 0.006, 0.08, 0.7, 0.06));
}
