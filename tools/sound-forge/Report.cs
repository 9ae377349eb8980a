using System.Globalization;
using Tovrik.Engine;
using Tovrik.SoundForge.Dsp;

namespace Tovrik.SoundForge;

/// <summary>
/// Decodes the committed OGG files with the game's own decoder and prints what each one measures:
/// length, loudness in the file and as played, peak, DC, energy above 8 kHz and, for loops, the
/// jump at the loop point. Returns false when a file is missing or fails a check.
/// </summary>
public static class Report
{
    private const double PeakLimitDb = -1.0;
    private const double MaxDc = 0.002;
    private const double HighSplitHz = 8000;

    public static bool Run(string soundsFolder, TextWriter output)
    {
        bool ok = true;
        long bytes = 0;
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine("| File | Plays as | Length s | Ch | File LUFS | As played LUFS | Peak dBFS | RMS dBFS | DC | >8 kHz share | >8 kHz-heavy s | Seam | Size KB |");
        output.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        var rows = Catalogue.Effects.Select(e => ("effects", e.Asset, e.Member, e.PlayedAt, 0))
            .Concat(Catalogue.Music.Select(m => ("music", m.Asset, m.Member, m.PlayedAt, m.Build().Bars)));
        foreach (var (folder, asset, member, playedAt, bars) in rows)
        {
            bool loop = bars > 0;
            string path = Path.Combine(soundsFolder, folder, asset + ".ogg");
            if (!File.Exists(path))
            {
                output.WriteLine($"| {asset} | {member} | missing |");
                ok = false;
                continue;
            }
            var data = File.ReadAllBytes(path);
            bytes += data.Length;
            var clip = AudioClip.FromOgg(data, asset);
            var channels = Deinterleave(clip);
            var f = Loudness.Measure(channels, clip.Frequency);
            double level = loop ? f.Integrated : f.MomentaryMax;
            double played = level + Loudness.Db(playedAt);

            var frames = BandShares.HighShares(channels, clip.Frequency, HighSplitHz);
            var audible = frames.Where(x => x.LevelDb > -50).ToList();
            double share = audible.Count == 0 ? 0 : audible.Average(x => x.HighShare);
            double heavy = audible.Count(x => x.HighShare > 0.2) * (BandShares.FrameSize / 2.0) / clip.Frequency;

            double seam = loop ? SeamJump(channels, bars) : EdgeLevel(channels, clip.Frequency);
            var problems = new List<string>();
            if (f.PeakDb >= PeakLimitDb)
                problems.Add("peak");
            if (Math.Abs(f.DcOffset) > MaxDc)
                problems.Add("DC");
            if (heavy > 0.25)
                problems.Add("hiss");
            if (loop ? seam > 2 : seam > 0.01)
                problems.Add(loop ? "seam" : "edge");
            if (loop && (clip.Length < 30 || clip.Length > 60))
                problems.Add("length");
            ok &= problems.Count == 0;

            string kind = loop ? "integrated" : "momentary max";
            output.WriteLine(string.Create(inv,
                $"| {asset} | {member} x{playedAt:0.##} | {clip.Length:0.00} | {clip.Channels} | {level:0.0} ({kind}) | {played:0.0} | {f.PeakDb:0.0} | {f.RmsDb:0.0} | {f.DcOffset:0.0000} | {share * 100:0.0}% | {heavy:0.00} | {seam:0.00}{(loop ? "x" : "")} | {data.Length / 1024.0:0} |{(problems.Count > 0 ? " FAIL: " + string.Join(", ", problems) : "")}"));
        }
        output.WriteLine(string.Create(inv, $"Total: {bytes / 1024.0 / 1024.0:0.00} MB"));
        return ok;
    }

    private static float[][] Deinterleave(AudioClip clip)
    {
        var channels = Enumerable.Range(0, clip.Channels).Select(_ => new float[clip.FrameCount]).ToArray();
        for (int i = 0; i < clip.FrameCount; i++)
        {
            for (int c = 0; c < clip.Channels; c++)
                channels[c][i] = clip.Samples[i * clip.Channels + c];
        }
        return channels;
    }

    /// <summary>
    /// The step from the last sample back to the first, against the steps at the other bar lines:
    /// the loop starts on a downbeat, where notes begin anyway, so a seamless loop point looks like
    /// any other bar line (about 1 or less) and a click stands out far above it.
    /// </summary>
    private static double SeamJump(float[][] channels, int bars)
    {
        double worst = 0;
        foreach (var ch in channels)
        {
            int n = ch.Length;
            var downbeats = new List<double>();
            for (int k = 1; k < bars; k++)
            {
                int at = (int)Math.Round((double)k * n / bars);
                double m = 0;
                for (int i = at - 64; i <= at + 64; i++)
                    m = Math.Max(m, Math.Abs(ch[i] - ch[i - 1]));
                downbeats.Add(m);
            }
            downbeats.Sort();
            double typical = Math.Max(downbeats[downbeats.Count / 2], 1e-6);
            worst = Math.Max(worst, Math.Abs(ch[0] - ch[^1]) / typical);
        }
        return worst;
    }

    /// <summary>
    /// The first sample and the largest in the last millisecond: an effect should start from
    /// silence (its attack may rise at once) and have faded to silence at its end.
    /// </summary>
    private static double EdgeLevel(float[][] channels, int rate)
    {
        int ms = rate / 1000;
        double m = 0;
        foreach (var ch in channels)
        {
            m = Math.Max(m, Math.Abs(ch[0]));
            for (int i = 1; i <= ms; i++)
                m = Math.Max(m, Math.Abs(ch[^i]));
        }
        return m;
    }
}
