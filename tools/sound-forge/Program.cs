/*
 * Renders the sound set or checks it, depending on the first argument. Render writes WAV while
 * report reads OGG, so encoding is a step between the two runs. The exit code is 0 on success, 1
 * when the report finds a missing or failing file and 2 for wrong arguments.
 */
using System.Globalization;
using Tovrik.SoundForge;

// sound-forge render DIR   writes every effect and loop as float WAV under DIR/effects and DIR/music
// sound-forge report DIR   decodes DIR/effects/*.ogg and DIR/music/*.ogg and prints their figures
if (args.Length != 2 || args[0] is not ("render" or "report"))
{
    Console.Error.WriteLine("usage: sound-forge render OUT_DIR | sound-forge report SOUNDS_DIR");
    return 2;
}

if (args[0] == "report")
    return Report.Run(args[1], Console.Out) ? 0 : 1;

var inv = CultureInfo.InvariantCulture;
string effects = Directory.CreateDirectory(Path.Combine(args[1], "effects")).FullName;
string music = Directory.CreateDirectory(Path.Combine(args[1], "music")).FullName;

// Effects render in parallel, so their lines print in order of completion, and two entries with
// the same Asset would write to the same path.
Parallel.ForEach(Catalogue.Effects, e =>
{
    var samples = Catalogue.RenderEffect(e, out var f);
    WavFile.Write(Path.Combine(effects, e.Asset + ".wav"), [samples], Catalogue.SampleRate);
    Console.WriteLine(string.Create(inv, $"{e.Asset,-24} {samples.Length / (double)Catalogue.SampleRate,6:0.00} s  momentary max {f.MomentaryMax,6:0.0} LUFS  peak {f.PeakDb,5:0.0} dBFS"));
});
Parallel.ForEach(Catalogue.Music, l =>
{
    var channels = Catalogue.RenderLoop(l, out var f);
    WavFile.Write(Path.Combine(music, l.Asset + ".wav"), channels, Catalogue.SampleRate);
    Console.WriteLine(string.Create(inv, $"{l.Asset,-24} {channels[0].Length / (double)Catalogue.SampleRate,6:0.00} s  integrated {f.Integrated,6:0.0} LUFS  peak {f.PeakDb,5:0.0} dBFS"));
});
return 0;
