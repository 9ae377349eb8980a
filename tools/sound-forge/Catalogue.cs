using Tovrik.SoundForge.Dsp;
using Tovrik.SoundForge.Effects;
using Tovrik.SoundForge.Music;
using Tovrik.SoundForge.Songs;

namespace Tovrik.SoundForge;

/// <summary>
/// Every sound of the game under its asset name, with the loudness it is mastered to. The game
/// plays some sounds below full volume (the music at 0.2 to 1, the lose and draw phrases at 0.35);
/// their targets are raised by that much so that, as heard, the effects sit near -18 LUFS, the
/// result phrases near -20 and the music between -22 and -28, under the effects and a spoken word.
/// </summary>
public static class Catalogue
{
    public sealed record Effect(string Asset, string Member, Func<int, float[]> Build, double TargetLufs, double PlayedAt = 1);

    public sealed record Loop(string Asset, string Member, Func<Song> Build, double TargetLufs, double PlayedAt);

    public const int SampleRate = 44100;

    public static readonly Effect[] Effects =
    [
        new("SND463", "ButtonClick", UiSounds.ButtonClick, -26),
        new("SND143", "ButtonEffect", UiSounds.ButtonEffect, -21),
        new("SND462", "Slide", UiSounds.Slide, -22),
        new("SND464", "GoBack", UiSounds.GoBack, -21),
        new("Button66", "VSBoom", VersusSounds.VSBoom, -17),
        new("4-2-3", "VSElectry", VersusSounds.VSElectry, -19),
        new("SND180", "GameStart1", GameSounds.GameStart1, -19),
        new("tv", "GameStart2", GameSounds.GameStart2, -19),
        new("8334", "AnsCorrect", GameSounds.AnsCorrect, -18),
        new("fail", "AnsWrong", GameSounds.AnsWrong, -19),
        new("warning", "Warning", UiSounds.Warning, -19),
        new("ZR606", "TimeStart", GameSounds.TimeStart, -18),
        new("testcountdown", "TimeCountdown", GameSounds.TimeCountdown, -20),
        new("ZR419", "TimeEnd", GameSounds.TimeEnd, -19),
        // The fanfare and the cheer sound together, so each is a little lower.
        new("musical", "ResultPassed1", ResultSounds.Fanfare, -20.5),
        new("kidsyeah", "ResultPassed2", Cheer.KidsYeah, -21.5),
        new("Trumpet 10-04", "ResultFail", ResultSounds.SadTrombone, -11, 0.35),
        new("Trumpet 10-05", "ResultDraw", ResultSounds.Draw, -11, 0.35),
    ];

    public static readonly Loop[] Music =
    [
        new("Yellow_Rose_of_Berkeley", "Lobby", LobbySong.Build, -14, 0.2),
        new("110", "JoiningGame", VersusSong.Build, -22, 1.0),
        new("FS_musical_059", "Playing1", HurrySong.Build, -16, 0.3),
        new("FS_musical_060", "Playing2", QuestionSong.Build, -16, 0.3),
        new("FS_suavity_082", "Playing3", RecordsSong.Build, -16, 0.3),
    ];

    public static float[] RenderEffect(Effect e, out Loudness.Figures figures)
    {
        float[][] channels = [e.Build(SampleRate)];
        figures = Mastering.Apply(channels, SampleRate, e.TargetLufs, LoudnessMeasure.MomentaryMax, loop: false);
        return channels[0];
    }

    public static float[][] RenderLoop(Loop l, out Loudness.Figures figures)
    {
        var channels = l.Build().Render(SampleRate);
        figures = Mastering.Apply(channels, SampleRate, l.TargetLufs, LoudnessMeasure.Integrated, loop: true);
        return channels;
    }
}
